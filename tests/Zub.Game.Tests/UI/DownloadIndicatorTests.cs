/*
 * Checks when the full-screen wait message shows during RemoteGetter downloads. The tests fetch
 * files from a LoopbackFiles server and step the UIScene by hand while real time passes for the
 * network, until a callback reports the end. InitializeAsync adds the RemoteGetter to the world
 * that the scene field has just built, and DisposeAsync puts back the static timeout.
 */
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.UI;

/// <summary>A real download from a loopback server: a slow one shows the wait message, a quick one shows nothing.</summary>
public sealed class DownloadIndicatorTests : IAsyncLifetime
{
    private readonly UIScene scene = new();
    private readonly LoopbackFiles files = new();
    private readonly double savedTimeout = RemoteGetter.TimeoutSeconds;

    public Task InitializeAsync()
    {
        new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
        files.Put("/map.json", "{\"stid\":1}");
        files.Stall("/slow.json");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        RemoteGetter.TimeoutSeconds = savedTimeout;
        scene.Dispose();
        await files.DisposeAsync();
    }

    private static bool WaitShown => LoadingFullPanel.Instance is { } p && p.gameObject.activeSelf;

    /// <summary>Steps tiny frames in real time until the download's callback ran; true when any frame showed the message.</summary>
    private bool Download(string path)
    {
        bool done = false, seen = false;
        // Success and failure both set done, so a stalled download that times out ends the loop
        // too.
        RemoteGetter.Get(files.Url(path), _ => done = true, _ => done = true);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done && DateTime.UtcNow < deadline)
        {
            // Game time moves 1 ms per pass, so a quick download ends long before the half second
            // or so that the message waits.
            scene.Step(0.001f);
            seen |= WaitShown;
            Thread.Sleep(2);
        }
        Assert.True(done, "no callback for " + path);
        // One more frame lets the indicator react to the end before the caller checks WaitShown.
        scene.Step(0.001f);
        return seen;
    }

    [Fact]
    public void A_quick_download_shows_no_wait_message()
    {
        Assert.False(Download("/map.json"));
        Assert.False(WaitShown);
    }

    [Fact]
    public void A_slow_download_shows_the_wait_message_until_it_ends()
    {
        RemoteGetter.TimeoutSeconds = 2;
        bool done = false;
        RemoteGetter.Get(files.Url("/slow.json"), _ => done = true, _ => done = true);
        // Eight frames of 0.05 s must show nothing; four more, to 0.6 s, must show the message.
        scene.Run(0.4f);
        Assert.False(WaitShown);
        scene.Run(0.2f);
        Assert.True(WaitShown);
        Assert.Equal(DownloadIndicator.LoadingText, LoadingFullPanel.Instance!.contentText!.text);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done && DateTime.UtcNow < deadline)
        {
            scene.Step();
            Thread.Sleep(5);
        }
        Assert.True(done);
        scene.Step();
        Assert.False(WaitShown);
    }

    [Fact]
    public void The_indicator_never_closes_a_wait_message_someone_else_opened()
    {
        LoadingFullPanel.ShowTips("正在下载音频文件...");
        RemoteGetter.TimeoutSeconds = 1;
        Download("/slow.json");
        Assert.True(WaitShown);
        Assert.Equal("正在下载音频文件...", LoadingFullPanel.Instance!.contentText!.text);
    }
}
