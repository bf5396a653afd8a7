/*
 * Shows one short message and closes it after a delay. ShowTips opens the single dialog through
 * BasePanel.Show and passes the text to LocalShow, which replaces the running timer with a new
 * one. When the timer fires, LocalHide closes the dialog through Hide. The field pendingHide
 * carries the timer between these calls.
 */
using System.Numerics;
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
        // Without this stop the older timer would close the newer notice early: with messages at 0
        // s and 2 s, it would go at 3.5 s instead of 5.5 s.
        if (pendingHide != null) StopCoroutine(pendingHide);
        if (tipsText != null) tipsText.text = msg;
        pendingHide = Invoke(LocalHide, ShowSeconds);
    }

    public void LocalHide()
    {
        // Forgets the timer that has just fired, so the next LocalShow has nothing to stop.
        pendingHide = null;
        Hide();
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new AlarmTips();
        Text text = null!;
        var root = new UINode("AlarmTips")
        {
            Rect = { anchorMin = new(0.5f, 1), anchorMax = new(0.5f, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -60), sizeDelta = new(1000, 110) },
            Components = { dialog },
            Children =
            {
                new UINode("TipsBg")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { UISkin.Panel(UISkin.ToastColor) },
                    Children =
                    {
                        new UINode("tipsText")
                        {
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-48, -16) },
                            Components = { (text = new Text { fontSize = 34, alignment = TextAnchor.MiddleCenter, bestFit = true, minSize = 20, maxSize = 34 }) },
                        },
                    },
                },
            },
        }.Build();
        dialog.TipsBg = root.transform.Find("TipsBg")!.gameObject;
        dialog.tipsText = text;
        return root;
    }
}
