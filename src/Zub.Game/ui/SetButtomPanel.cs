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
            // Left of the view: on the right the open menu's column would lie under it.
            Rect = { anchorMin = new(0, 0.5f), anchorMax = new(0, 0.5f), pivot = new(0, 0.5f), anchoredPosition = new(24, 120), sizeDelta = new(240, 100) },
            Components = { dialog },
            Children = { btn },
        }.Build();
        dialog.openViewBtn = b;
        return root;
    }
}
