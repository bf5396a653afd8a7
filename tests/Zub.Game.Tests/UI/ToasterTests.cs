/*
 * Checks the toast's text and its fade over time in a stepped UIScene, and what happens when no
 * toaster exists.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

public sealed class ToasterTests : IDisposable
{
    private readonly UIScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AToastShowsItsTextThenFadesAwayAndANewOneReplacesIt()
    {
        Toaster.Toast("需要先解锁才能编辑哦");
        scene.Run(0.5f);
        var t = Toaster.toaster!;
        Assert.Equal("需要先解锁才能编辑哦", t.textField!.text);
        Assert.Equal(1f, t.group!.alpha, 3);

        Toaster.Toast("编号最多到99号");
        Assert.Equal("编号最多到99号", t.textField.text);
        // Stops 0.1 s before the second toast's hold ends: full alpha here shows that it got its
        // own whole time.
        scene.Run(Toaster.FadeIn + Toaster.Hold - 0.1f);
        Assert.Equal(1f, t.group.alpha, 3);
        scene.Run(Toaster.FadeOut + 0.2f);
        Assert.Equal(0f, t.group.alpha, 3);
        Assert.False(t.IsShowing);
    }

    [Fact]
    public void WithoutAToasterAToastOnlyLogs()
    {
        // Destroys the toaster with the rest of the UI before the call.
        scene.Dispose();
        World.Reset();
        using var log = new LogCapture();
        Toaster.Toast("x");
        Assert.Contains("toaster == null", log.Lines);
    }
}
