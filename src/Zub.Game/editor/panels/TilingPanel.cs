/*
 * Turns taps on two buttons into a tiling step of +1 or -1 for the edit mode that is running.
 * Build only creates and places the buttons; Init has to be called afterwards to make them
 * respond.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Two buttons that make the selected primitive's texture tiling coarser or finer.</summary>
public sealed class TilingPanel : Panel
{
    public Button? positiveButton;
    public Button? negativeButton;

    /// <summary>
    /// Call it once: a second call adds another pair of listeners, and each tap would then adjust
    /// twice.
    /// </summary>
    public void Init()
    {
        positiveButton?.onClick.AddListener(() => Adjust(1));
        negativeButton?.onClick.AddListener(() => Adjust(-1));
    }

    public static void Adjust(int axis)
    {
        // With no controller, or in any other game mode, the tap is ignored.
        var gc = GameController.inst;
        if (gc?.gameMode == GameController.GameMode.Edit) gc.EditMode?.AdjustTiling(axis);
        else if (gc?.gameMode == GameController.GameMode.ResEdit) gc.ResEditMode?.AdjustTiling(axis);
    }

    public static TilingPanel Build(Transform parent)
    {
        var panel = new TilingPanel();
        var go = new UINode("TilingPanel")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(0, 0), pivot = new(0, 0), anchoredPosition = new(0, 244), sizeDelta = new(300, 90) },
            Children =
            {
                UIParts.Button("PositiveButton", "纹理变大", new Vector2(140, 80), out panel.positiveButton),
                UIParts.Button("NegativeButton", "纹理变小", new Vector2(140, 80), out panel.negativeButton),
            },
        }.Build(parent);
        go.AddComponent(panel);
        // Buttons 140 wide at 0 and 152 leave a gap of 12 and end at 292, inside the 300-wide
        // panel.
        foreach (var (b, x) in new[] { (panel.positiveButton!, 0f), (panel.negativeButton!, 152f) })
        {
            var rt = b.gameObject.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(x, 0);
        }
        return panel;
    }
}
