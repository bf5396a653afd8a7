/*
 * Covers the screen with a dimmed wait message that has no button of its own. ShowTips shows it on
 * the Canvas layer and sets the text that Template left empty.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>A full-screen wait message; its opener closes it.</summary>
public sealed class LoadingFullPanel : BasePanel<LoadingFullPanel>
{
    public Text? contentText;

    public override void OnDialogBecameVisible() => Cancelable = false;

    public static void ShowTips(string msg)
    {
        Show(PanelModel.Canvas);
        // Comes after Show so that a dialog Show has just created gets the text; with no Instance
        // the message is lost.
        Instance?.LocalShow(msg);
    }

    public void LocalShow(string msg)
    {
        if (contentText != null) contentText.text = msg;
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new LoadingFullPanel();
        var node = UIParts.FullScreen("LoadingFullPanel", dialog, new Color(0, 0, 0, 0.6f));
        Text text = null!;
        node.Children.Add(new UINode("contentText")
        {
            Rect = { sizeDelta = new(1200, 120) },
            Components = { (text = UISkin.Label("", 40)) },
        });
        var root = node.Build();
        dialog.contentText = text;
        return root;
    }
}
