using Zub.Engine;

namespace Zub.Game;

/// <summary>The button that opens a prop's movement settings.</summary>
public sealed class SetButtomPanel : BasePanel<SetButtomPanel>
{
    public Button? openViewBtn;
    /// <summary>The prop whose movement settings the button opens.</summary>
    public GameObject? bav;

    /// <summary>Opens the movement settings dialog on the canvas layer for a prop (set by the editor's settings panels).</summary>
    public static Action<GameObject?>? openMoveSettings;

    protected override void OnStart() => openViewBtn?.onClick.AddListener(() => openMoveSettings?.Invoke(bav));

    public void SetBehaviour(GameObject? target) => bav = target;
}
