using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The pack mode's panel: back to the edit mode, mark every prop, clear the marks, and pack. The
/// pack button is pressable only while two or more props are marked.
/// </summary>
public sealed class PackPanel : Panel
{
    public const string BackText = "返回";
    public const string PackText = "打包";
    public const string SelectAllText = "全选";
    public const string UnselectAllText = "取消全选";

    public Button? backButton;
    public Button? packButton;
    public Button? selectAllButton;
    public Button? unselectAllButton;

    private static PackModeController? Mode => GameController.inst?.PackMode;

    /// <summary>Showing the panel starts with the pack button off: nothing is marked yet.</summary>
    public override bool IsActive
    {
        get => base.IsActive;
        set
        {
            base.IsActive = value;
            if (value && packButton != null) packButton.interactable = false;
        }
    }

    protected override void OnStart()
    {
        backButton?.onClick.AddListener(() =>
        {
            var gc = GameController.inst;
            gc?.ToEditMode(gc.gameMode);
        });
        packButton?.onClick.AddListener(() => Mode?.Pack());
        selectAllButton?.onClick.AddListener(() => Mode?.SelectAll());
        unselectAllButton?.onClick.AddListener(() => Mode?.UnselectAll());
    }

    public void Show(int packCount)
    {
        IsActive = true;
        if (packButton != null) packButton.interactable = packCount > 1;
    }

    /// <summary>The panel along the top of a parent (the HUD canvas), hidden until pack mode starts.</summary>
    public static PackPanel Build(Transform parent)
    {
        var panel = new PackPanel();
        var go = new UINode("PackPanel")
        {
            Rect = { anchorMin = new(0.5f, 1), anchorMax = new(0.5f, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -24), sizeDelta = new(1000, 130) },
            Components = { UISkin.Panel(UISkin.PanelColor) },
        }.Build(parent);
        go.AddComponent(panel);
        var buttons = new (string name, string label)[] { ("BackButton", BackText), ("SelectAllButton", SelectAllText), ("UnselectAllButton", UnselectAllText), ("PackButton", PackText) };
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var node = UIParts.Button(buttons[i].name, buttons[i].label, new Vector2(220, 100), out made[i]);
            node.Rect.anchorMin = node.Rect.anchorMax = node.Rect.pivot = new Vector2(0, 0.5f);
            node.Rect.anchoredPosition = new Vector2(20 + i * 245, 0);
            node.Build(go.transform);
        }
        (panel.backButton, panel.selectAllButton, panel.unselectAllButton, panel.packButton) = (made[0], made[1], made[2], made[3]);
        go.SetActive(false);
        return panel;
    }
}
