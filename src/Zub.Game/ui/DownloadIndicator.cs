using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Shows the full-screen wait message while downloads run for longer than <see cref="DelaySeconds"/>,
/// so a slow map or bundle download is not an empty field; quick ones show nothing. It closes only
/// the message it opened itself.
/// </summary>
public sealed class DownloadIndicator : Component, IDownloadWatch
{
    public const string LoadingText = "加载中...";

    /// <summary>Seconds of real time a download may run before the wait message shows.</summary>
    public float DelaySeconds { get; set; } = 0.5f;

    private int running;
    private float since;
    private bool shown;

    public int Running => running;

    protected override void OnEnable() => Seams.Register<IDownloadWatch>(this);

    protected override void OnDisable()
    {
        Seams.Unregister<IDownloadWatch>(this);
        HideOwn();
    }

    public void DownloadStarted()
    {
        if (running++ == 0) since = GameTime.realtimeSinceStartup;
    }

    public void DownloadEnded()
    {
        if (running == 0) return;
        if (--running == 0) HideOwn();
    }

    protected override void OnUpdate()
    {
        if (running == 0 || shown || GameTime.realtimeSinceStartup - since < DelaySeconds) return;
        // Someone else's wait message is up: it already says to wait, and it is theirs to close.
        if (LoadingFullPanel.Instance is { } other && other.gameObject.activeSelf) return;
        shown = true;
        LoadingFullPanel.ShowTips(LoadingText);
    }

    private void HideOwn()
    {
        if (!shown) return;
        shown = false;
        LoadingFullPanel.Hide();
    }
}
