/*
 * Builds the notice that the network is connecting and keeps its signal picture moving. Template
 * creates the tree and stores the picture in wifiImg; OnStart begins the animation from that
 * field, so the field must be set before OnStart runs.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Shown while the connection is restored: the signal picture pulses.</summary>
public sealed class NetTipsPanel : BasePanel<NetTipsPanel>
{
    public GameObject? wifiImg;

    protected override void OnStart()
    {
        // Grows to 1.2 in half a second, then jumps back and grows again, without end because of
        // the -1. Without a picture the whole chain is skipped.
        wifiImg?.transform.TweenScale(1.2f, 0.5f).WithEase(Ease.OutSine).Loop(-1, LoopMode.Restart);
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new NetTipsPanel();
        GameObject wifi = null!;
        var root = new UINode("NetTipsPanel")
        {
            Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(520, 220) },
            Components = { UISkin.Panel(UISkin.ToastColor), dialog },
            Children =
            {
                new UINode("wifiImg")
                {
                    Rect = { anchoredPosition = new(0, 30), sizeDelta = new(80, 80) },
                    Components = { UISkin.Panel(new Color(0.4f, 0.8f, 1f)) },
                    Then = g => wifi = g,
                },
                new UINode("Text")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0.5f, 0), anchoredPosition = new(0, 20), sizeDelta = new(0, 60) },
                    Components = { UISkin.Label("网络连接中...", 32) },
                },
            },
        }.Build();
        // The callback on the picture's node sets wifi during Build, so it can only be copied
        // here.
        dialog.wifiImg = wifi;
        return root;
    }
}
