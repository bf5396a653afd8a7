using Zub.Engine;

namespace Zub.Game;

/// <summary>The map's flying switch in the editor.</summary>
public sealed class FlyPermisionPanel : BasePanel<FlyPermisionPanel>
{
    public Toggle? ToggleFlyPermision;

    protected override void OnStart()
    {
        if (ToggleFlyPermision == null) return;
        ToggleFlyPermision.onValueChanged.AddListener(OnToggleClick);
        ToggleFlyPermision.isOn = GameController.inst is { flyBan: false };
    }

    public void OnToggleClick(bool isToggle)
    {
        if (GameController.inst != null) GameController.inst.flyBan = !isToggle;
    }
}
