using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The quit confirmation: "确定" runs the quit sequence, "取消" closes it again. The load workflow
/// shows and hides it (<see cref="LoadSaveController.AskForQuit"/>); it covers the screen so nothing
/// beneath takes a touch while it is up.
/// </summary>
public sealed class AskForQuitPanel : Panel
{
    public const string QuestionText = "确定要退出吗？";
    public const string ConfirmText = "确定";
    public const string CancelText = "取消";

    public Button? confirmButton;
    public Button? cancelButton;

    /// <summary>Builds the panel (hidden) over the whole of the HUD canvas.</summary>
    public static AskForQuitPanel Build(Transform parent)
    {
        Button confirm = null!, cancel = null!;
        var go = new UINode("AskForQuitPanel")
        {
            Active = false,
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Components = { new Image { color = new Color(0f, 0f, 0f, 0.5f) } },
            Children =
            {
                new UINode("Dialog")
                {
                    Rect = { sizeDelta = new(720, 380) },
                    Components = { UISkin.Panel(UISkin.PanelColor) },
                    Children =
                    {
                        new UINode("Question")
                        {
                            Rect = { anchoredPosition = new(0, 70), sizeDelta = new(640, 100) },
                            Components = { UISkin.Label(QuestionText, 44) },
                        },
                        UIParts.Button("CancelButton", CancelText, new Vector2(240, 90), out cancel, new Color(0.45f, 0.47f, 0.52f)),
                        UIParts.Button("ConfirmButton", ConfirmText, new Vector2(240, 90), out confirm),
                    },
                },
            },
        }.Build(parent);
        cancel.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-150, -90);
        confirm.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(150, -90);
        var panel = (AskForQuitPanel)go.AddComponent(new AskForQuitPanel { confirmButton = confirm, cancelButton = cancel });
        confirm.onClick.AddListener(panel.Confirm);
        cancel.onClick.AddListener(panel.Cancel);
        return panel;
    }

    private void Confirm()
    {
        if (LoadSaveController.Instance is { } loader) loader.Quit();
        else IsActive = false;
    }

    private void Cancel()
    {
        if (LoadSaveController.Instance is { } loader) loader.AskForQuit(false);
        else IsActive = false;
    }
}
