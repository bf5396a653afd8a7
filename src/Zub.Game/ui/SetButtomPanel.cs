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
            // Low on the right beside the test-play button: higher up the open menu's column and the
            // transform buttons lie, on the left the property panels.
            Rect = { anchorMin = new(1, 0), anchorMax = new(1, 0), pivot = new(1, 0), anchoredPosition = new(-184, 190), sizeDelta = new(240, 100) },
            Components = { dialog },
            Children = { btn },
        }.Build();
        dialog.openViewBtn = b;
        return root;
    }
}
