using Zub.Engine;

namespace Zub.Game;

/// <summary>Touch handler of pack mode: a tap marks or unmarks a prop; orbit, pinch and pan work as in map edit.</summary>
public class PackModeHandler : EditModeHandler
{
    public new readonly PackModeController controller;

    public PackModeHandler(PackModeController controller) : base(controller) { this.controller = controller; }

    public override void OnShortTouchEnd(Touch touch)
    {
        var cam = controller.cam ?? Camera.main;
        if (cam == null) return;
        Physics.SyncTransforms();
        var ray = cam.ScreenPointToRay(touch.position);
        if (Physics.Raycast(ray, out var hit, 2 * controller.maxCamDist)) controller.WantToPack(hit.gameObject);
    }
}
