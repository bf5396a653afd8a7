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
}
