using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The button that opens a prop's movement settings.</summary>
public sealed class SetButtomPanel : BasePanel<SetButtomPanel>
{
    public Button? openViewBtn;
    /// <summary>The prop whose movement settings the button opens.</summary>
    public GameObject? bav;

    protected override void OnStart() => openViewBtn?.onClick.AddListener(() => Seams.Get<IMoveSettings>()?.Open(bav));

    public void SetBehaviour(GameObject? target) => bav = target;

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new SetButtomPanel();
        var btn = UIParts.Button("openViewBtn", "运动设置", new Vector2(220, 90), out var b);
        var root = new UINode("SetButtomPanel")
        {
            // Under the step buttons, left of the transform buttons: the open menu's column runs down
            // the right edge, the property panels lie on the left and the item picker at the bottom.
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-540, -605), sizeDelta = new(240, 100) },
            Components = { dialog },
            Children = { btn },
        }.Build();
        dialog.openViewBtn = b;
        return root;
    }
}
