/*
 * Exercises the ready-made dialogs, such as the alarm tip, the forced exit and the loading panel,
 * by opening them through static methods and reading them through their static Instance. Time
 * passes only when a test runs or steps its UIScene, so delays and tweens can be checked at chosen
 * moments. Each test has a scene of its own, disposed when the test ends.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

public sealed class CommonDialogTests : IDisposable
{
    private readonly UIScene scene = new();

    public void Dispose()
    {
        scene.Dispose();
    }

    [Fact]
    public void ASecondAlarmTipRestartsTheThreeAndAHalfSeconds()
    {
        AlarmTips.ShowTips("房间已解散");
        scene.Run(2f);
        AlarmTips.ShowTips("正在重新连接");
        var tips = AlarmTips.Instance!;
        Assert.Equal("正在重新连接", tips.tipsText!.text);
        Assert.Same(UIPanelManager.Instance!.ModelPanel[(int)PanelModel.Canvas], tips.transform.parent);

        // The second tip came at 2 s, so this is 5.4 s after the first, whose own 3.5 s would have
        // ended long ago. A further 0.2 s makes 3.6 s since the second tip, just past its time.
        scene.Run(3.4f);
        Assert.True(tips.gameObject.activeSelf);
        scene.Run(0.2f);
        Assert.False(tips.gameObject.activeSelf);
        Assert.Empty(UIPanelManager.Instance.dialogList);
    }

    [Fact]
    public void TheForceExitButtonOnlyLogsWithoutARoomClientAndQuitsWithOne()
    {
        // The capture starts before the click, so that it holds the line the button logs.
        using var log = new LogCapture();
        ForceExitPanel.ShowTips("你已被移出房间");
        scene.Step();
        var panel = ForceExitPanel.Instance!;
        Assert.False(panel.Cancelable);
        Assert.Equal("你已被移出房间", panel.contentText!.text);

        panel.leftBtn!.Click();
        Assert.Contains("OnLeftBtnClick", log.Lines);

        // With a room client the button lets the room go (the client stops listening to typing).
        var client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        // Creating the client registers it as the typing listener, so an empty registration after
        // the click shows that the button reached it.
        Assert.Same(client, Seams.Peek<ITypingListener>());
        panel.leftBtn.Click();
        Assert.Null(Seams.Peek<ITypingListener>());
        EngineObject.DestroyImmediate(client.gameObject);
    }

    [Fact]
    public void TheLoadingPanelShowsItsMessageAndCannotBeCancelled()
    {
        LoadingFullPanel.ShowTips("正在下载音频文件...");
        var p = LoadingFullPanel.Instance!;
        Assert.Equal("正在下载音频文件...", p.contentText!.text);
        Assert.False(p.Cancelable);
        // A back press must leave a panel that is not cancelable open; only Hide closes it.
        p.OnBackPressed();
        Assert.True(p.gameObject.activeSelf);
        LoadingFullPanel.Hide();
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void TheFlyingToggleShowsTheBanAtItsFirstOpeningAndWritesIt()
    {
        var gc = new GameObject("gc");
        // The object is inactive while the component is added, so the ban is set before the
        // controller becomes active.
        gc.SetActive(false);
        var controller = gc.AddComponent<GameController>();
        controller.flyBan = true;
        gc.SetActive(true);

        FlyPermisionPanel.Show(PanelModel.Edit);
        scene.Step();
        var toggle = FlyPermisionPanel.Instance!.ToggleFlyPermision!;
        // The toggle is the ban turned round: on means flying is allowed, so a ban of true opens
        // it switched off.
        Assert.False(toggle.isOn);

        toggle.isOn = true;
        Assert.False(controller.flyBan);
        toggle.isOn = false;
        Assert.True(controller.flyBan);
    }

    [Fact]
    public void TheNetTipsSignalPulsesForever()
    {
        NetTipsPanel.Show(PanelModel.Canvas);
        // A step of zero length runs a frame without moving the time, so the pulse is measured
        // from here.
        scene.Step(0f);
        var img = NetTipsPanel.Instance!.wifiImg!.transform;
        scene.Run(0.25f);
        Assert.InRange(img.localScale.X, 1.1f, 1.2f);
        scene.Run(0.25f);
        scene.Run(3f);
        // After 0.25 + 0.25 + 3 = 3.5 s the tween is still alive, so the pulse must repeat.
        Assert.True(Tweens.IsTweening(img));
    }

    [Fact]
    public void TheHideButtonKeepsOnlyTheLatestAction()
    {
        HideButtonPanel.Show(PanelModel.Edit);
        var p = HideButtonPanel.Instance!;
        int a = 0, b = 0;
        p.SetHideButtonAction(() => a++);
        p.SetHideButtonAction(() => b++);
        p.btn!.Click();
        // The second action replaces the first and is not added to it, so one click leaves a at 0
        // and raises b to 1.
        Assert.Equal((0, 1), (a, b));
        p.SetBuyUGCButton();
        Assert.False(p.btn.gameObject.activeSelf);
    }
}
