using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Gives the resource edit and pack modes the map scene's edit camera: the same aim and follow body
/// as map edit, so pack mode keeps the view of the editor it was entered from. Call after the map
/// editor's rig.
/// </summary>
public static class ResEditRig
{
    public static void Attach(GameController gc)
    {
        var edit = gc.EditMode;
        if (edit == null) return;
        if (gc.ResEditMode is { } res)
        {
            res.cam = edit.cam;
            res.virtualCam = edit.virtualCam;
            res.limiter.pivot = edit.limiter.pivot;
            res.limiter.SetMinMax(edit.limiter.min, edit.limiter.max);
            res.genPoint = edit.genPoint;
            res.mapCenter = edit.mapCenter;
            // A material has no players: the spawn points stay out of its view.
            res.spawnPoint = gc.spwan;
        }
        if (gc.PackMode is { } pack)
        {
            pack.cam = edit.cam;
            pack.virtualCam = edit.virtualCam;
            pack.limiter.pivot = edit.limiter.pivot;
            pack.limiter.SetMinMax(edit.limiter.min, edit.limiter.max);
            pack.genPoint = edit.genPoint;
        }
    }
}
