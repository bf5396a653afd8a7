/*
 * Checks the black cover that UIController lays over the game: the freeze frame, the fade to black
 * for a jump, the stop with a message and the white screenshot flash, and also the input blocker
 * and the version text. The tests step a UIScene through chosen moments of each sequence and read
 * the cover's state, its child images and the stored screenshot.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

public sealed class UIControllerTests : IDisposable
{
    private readonly UIScene scene = new();
    private UIController ui => scene.Controller;
    private GameObject Cover => ui.blackPanel!;
    /// <summary>
    /// Child 1 of the cover is the image that fades; child 0 is shown until the frame is captured.
    /// </summary>
    private float FadeAlpha => Cover.transform.GetChild(1).gameObject.GetComponent<Image>()!.color.a;

    public void Dispose()
    {
        // The debug flag is static and would stay on for later tests.
        Logger.IsDebug = false;
        scene.Dispose();
    }

    [Fact]
    public void TheFreezeFrameCoverCapturesThenRunsTheCallbackAfterATenthOfASecond()
    {
        Logger.IsDebug = true;
        using var log = new LogCapture();
        int called = 0;
        ui.ShowBlackScene(() => called++);
        Assert.True(Cover.activeSelf);
        Assert.True(Cover.transform.GetChild(0).gameObject.activeSelf);

        scene.Step(0.02f);
        // Without a window the capture fails; the steps go on with a blank frame.
        Assert.Equal(new[] { "ZUB: 截屏开始", "ZUB: 截屏失败" }, log.Lines.Where(l => l.StartsWith("ZUB")));
        Assert.False(Cover.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(1f, Cover.GetComponent<RawImage>()!.color.a);
        Assert.NotNull(ui.screenShot);
        // 0.08 s after the start the callback must still wait; the next run reaches 0.14 s, past
        // the tenth of a second.
        scene.Run(0.06f, 0.02f);
        Assert.Equal(0, called);
        scene.Run(0.06f, 0.02f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void HidingTheCoverFadesThroughBlackAndASecondHideDuringTheFadeDoesNothingMore()
    {
        // Hiding a cover that was not shown must leave it off.
        ui.HideBlackScene();
        scene.Step();
        Assert.False(Cover.activeSelf);

        ui.ShowBlackScene(null);
        scene.Run(0.2f);
        ui.HideBlackScene();
        // Checks fall at 0.45 s, in mid-fade, at 0.9 s, when the screenshot has been let go, and
        // at 1.3 s, when the cover is off.
        scene.Run(0.45f);
        Assert.InRange(FadeAlpha, 0.3f, 0.8f);
        ui.HideBlackScene();
        scene.Run(0.45f);
        Assert.Null(ui.screenShot);
        Assert.Null(Cover.GetComponent<RawImage>()!.texture);
        scene.Run(0.4f);
        Assert.False(Cover.activeSelf);

        // A stale second fade-out would switch this new cover off again.
        ui.ShowBlackScene(null);
        // Two seconds outlast the whole fade, so a leftover one would have ended by now.
        scene.Run(2f);
        Assert.True(Cover.activeSelf);
    }

    [Fact]
    public void GoToPosFadesToBlackRunsTheCallbackAndFadesBack()
    {
        int called = 0;
        ui.GoToPos(() => called++);
        Assert.True(Cover.activeSelf);
        // The callback runs between 0.4 and 0.6 s, once the screen is black; by 1.1 s the cover
        // has faded out again.
        scene.Run(0.4f);
        Assert.Equal(0, called);
        scene.Run(0.2f);
        Assert.Equal(1, called);
        Assert.Equal(Color.black.r, Cover.transform.GetChild(1).gameObject.GetComponent<Image>()!.color.r);
        scene.Run(0.5f);
        Assert.False(Cover.activeSelf);
        Assert.Null(ui.onBlackScreen);
    }

    [Fact]
    public void GoToPosWhileTheCoverShowsRunsTheCallbackAtOnce()
    {
        ui.ShowBlackScene(null);
        int called = 0;
        ui.GoToPos(() => called++);
        Assert.Equal(1, called);
        // The jump must not start a fade of its own, which would take away the cover that was
        // already there.
        scene.Run(1.5f);
        Assert.True(Cover.activeSelf);
    }

    [Fact]
    public void StoppingTheCoverDropsItNextFrameAndToastsTheMessage()
    {
        ui.ShowBlackScene(null);
        scene.Run(0.2f);
        ui.StopBlackScene("跳转失败");
        // The stop takes effect in the next frame, so the cover is still active right after the
        // call.
        Assert.True(Cover.activeSelf);
        scene.Step();
        Assert.False(Cover.activeSelf);
        Assert.Null(ui.screenShot);
        Assert.Equal("跳转失败", Toaster.toaster!.textField!.text);
    }

    [Fact]
    public void TheScreenshotFlashGoesWhiteAndClearsAfterFadingOut()
    {
        ui.ShotAnimation();
        var fade = Cover.transform.GetChild(1).gameObject.GetComponent<Image>()!;
        Assert.Equal(Color.white.WithAlpha(0f), fade.color);
        scene.Run(0.4f);
        Assert.Equal(1f, fade.color.a, 3);
        scene.Run(0.4f);
        Assert.Equal(0f, fade.color.a, 3);
        Assert.True(Cover.activeSelf);
        // At 0.8 s the flash is transparent but the cover is still on; by 1.35 s it is off and the
        // screenshot is gone.
        scene.Run(0.55f);
        Assert.False(Cover.activeSelf);
        Assert.Null(ui.screenShot);
    }

    [Fact]
    public void TheInputLockShowsTheBlockerAndTheVersionGetsItsSuffix()
    {
        ui.LockInput(true);
        Assert.True(ui.screenCover!.activeSelf);
        // A point near the corner must hit something, which shows that the blocker catches touches
        // there.
        Assert.NotNull(EventSystem.Raycast(new System.Numerics.Vector2(10, 10)));
        ui.LockInput(false);
        Assert.False(ui.screenCover.activeSelf);
        ui.SetVersion("1.0.3");
        Assert.Equal("1.0.3版本", ui.versionText!.text);
    }
}
