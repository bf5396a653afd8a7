/*
 * Shows a message over a dimmed screen with one button, which asks ClientMgr to quit the game.
 * ShowTips is the way in: it shows the dialog on the Canvas layer, then sets the text. Template
 * builds the tree and fills the two fields the instance methods use.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The room's message that the player has to leave; its button leaves the room.</summary>
public sealed class ForceExitPanel : BasePanel<ForceExitPanel>
{
    public Button? leftBtn;
    public Text? contentText;

    public override void OnDialogBecameVisible() => Cancelable = false;

    protected override void OnStart() => leftBtn?.onClick.AddListener(OnLeftBtnClick);

    public void OnLeftBtnClick()
    {
        EngineLog.Info("OnLeftBtnClick");
        // Without a ClientMgr the click is only logged and the dialog stays up.
        if (ClientMgr.Instance != null) ClientMgr.Instance.QuitGame();
    }

    public static void ShowTips(string msg)
    {
        Show(PanelModel.Canvas);
        // If there is no Instance even after Show, the message is dropped without an error.
        Instance?.LocalShow(msg);
    }

    public void LocalShow(string msg)
    {
        if (contentText != null) contentText.text = msg;
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new ForceExitPanel();
        var node = UIParts.FullScreen("ForceExitPanel", dialog, new Color(0, 0, 0, 0.5f));
        Text text = null!;
        var box = UIParts.Dialog("Box", new Vector2(820, 420));
        // The text starts at 0.35 of the box's height of 420, which leaves 147 units under it for
        // the button.
        box.Children.Add(new UINode("contentText")
        {
            Rect = { anchorMin = new(0, 0.35f), anchorMax = new(1, 1), offsetMin = new(40, 0), offsetMax = new(-40, -30) },
            Components = { (text = new Text { fontSize = 36, alignment = TextAnchor.MiddleCenter }) },
        });
        var btn = UIParts.Button("leftBtn", "确定", new Vector2(320, 96), out var leftBtn);
        btn.Rect.anchorMin = btn.Rect.anchorMax = new Vector2(0.5f, 0);
        btn.Rect.anchoredPosition = new Vector2(0, 90);
        box.Children.Add(btn);
        node.Children.Add(box);
        var root = node.Build();
        dialog.contentText = text;
        dialog.leftBtn = leftBtn;
        return root;
    }
}
