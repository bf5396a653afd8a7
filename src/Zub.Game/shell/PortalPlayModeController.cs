namespace Zub.Game;

/// <summary>Play in a map entered through a portal prop.</summary>
public class PortalPlayModeController : PlayModeController
{
    public override void OnModeStart()
    {
        base.OnModeStart();
        if (GameController.inst != null) GameController.inst.playerSpawnId = 0;
    }
}
