using Zub.Engine;

namespace Zub.Game;

/// <summary>A notice that closes itself 3.5 s after the latest message.</summary>
public sealed class AlarmTips : BasePanel<AlarmTips>
{
    /// <summary>Seconds a notice stays.</summary>
    public const float ShowSeconds = 3.5f;

    public GameObject? TipsBg;
    public Text? tipsText;

    private Coroutine? pendingHide;

    public static void ShowTips(string msg)
    {
        Show(PanelModel.Canvas);
        Instance?.LocalShow(msg);
    }

    /// <summary>Shows the message and restarts the 3.5 s until the notice closes.</summary>
    public void LocalShow(string msg)
    {
        if (pendingHide != null) StopCoroutine(pendingHide);
        if (tipsText != null) tipsText.text = msg;
        pendingHide = Invoke(LocalHide, ShowSeconds);
    }

    public void LocalHide()
    {
        pendingHide = null;
        Hide();
    }
}
