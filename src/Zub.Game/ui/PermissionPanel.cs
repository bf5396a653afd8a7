/*
 * Builds a dimmed full-screen dialog saying that voice chat needs the microphone, and wires its
 * two buttons. Template creates the tree and stores both buttons in the fields; OnStart attaches
 * the listeners to them, so a field still null by then leaves its button without an action.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Asks for the microphone permission: to the app's settings, or close.</summary>
public sealed class PermissionPanel : BasePanel<PermissionPanel>
{
    public Button? button;
    public Button? quitButton;

    protected override void OnStart()
    {
        button?.onClick.AddListener(() =>
        {
            // Without a MobileInterface instance no settings page opens, but the dialog still
            // hides.
            MobileInterface.Instance?.OpenNativeSettingsPage();
            Hide();
        });
        quitButton?.onClick.AddListener(Hide);
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new PermissionPanel();
        var node = UIParts.FullScreen("PermissionPanel", dialog, new Color(0, 0, 0, 0.5f));
        var box = UIParts.Dialog("Box", new Vector2(820, 420));
        box.Children.Add(new UINode("Text")
        {
            Rect = { anchorMin = new(0, 0.4f), anchorMax = new(1, 1), offsetMin = new(40, 0), offsetMax = new(-40, -30) },
            Components = { UISkin.Label("语音聊天需要麦克风权限，请在系统设置中开启", 34) },
        });
        var go = UIParts.Button("button", "去设置", new Vector2(300, 96), out var settings);
        // Both buttons hang from the bottom centre at 170 and -170; being 300 wide, they stand 340
        // - 300 = 40 apart.
        go.Rect.anchorMin = go.Rect.anchorMax = new Vector2(0.5f, 0);
        go.Rect.anchoredPosition = new Vector2(170, 90);
        var quit = UIParts.Button("quitButton", "关闭", new Vector2(300, 96), out var close, new Color(0.4f, 0.42f, 0.48f));
        quit.Rect.anchorMin = quit.Rect.anchorMax = new Vector2(0.5f, 0);
        quit.Rect.anchoredPosition = new Vector2(-170, 90);
        box.Children.Add(go);
        box.Children.Add(quit);
        node.Children.Add(box);
        var root = node.Build();
        dialog.button = settings;
        dialog.quitButton = close;
        return root;
    }
}
