using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds the map scene's editor parts: the gizmo bridge and the gizmo root (off until an edit mode
/// starts), the edit camera's aim and follow body on the main camera, the map centre, and the
/// desktop's keys and mouse for the editor; tells the save which portal maps are in use; and tells the screenshot and quit code where the gizmo is.
/// </summary>
public static class EditorRig
{
    /// <summary>Pitch of the edit camera at the start, and its limits, degrees.</summary>
    public const float StartPitch = 40f, MinPitch = 5f, MaxPitch = 85f;
    /// <summary>Distance of the edit camera from its aim at the start.</summary>
    public const float StartDistance = 22f;

    public static void Attach(GameController gc)
    {
        var bridge = new GameObject("GizmoController");
        bridge.AddComponent<GizmoController>();
        var engine = GizmoEngine.Get();
        engine.gameObject.SetActive(false);
        gc.gizmoRoot = engine.gameObject;
        Seams.Register<IEditGizmos>(new EditGizmos());
        Seams.Register<IMapsInUseSeam>(new MapsInUse());

        var edit = gc.EditMode;
        if (edit == null) return;
        var aim = new GameObject("CamAim");
        aim.transform.localEulerAngles = new Vector3(StartPitch, 0, 0);
        edit.limiter.pivot = aim.transform;
        edit.limiter.SetMinMax(MinPitch, MaxPitch);
        edit.genPoint = aim.transform;
        edit.mapCenter = new GameObject("MapCenter").transform;
        edit.gameObject.AddComponent<OnlineStoreController>();

        var main = Camera.main;
        if (main != null)
        {
            edit.cam = main;
            engine.viewCamera = main;
            var follow = main.gameObject.AddComponent<FollowCamera>();
            follow.target = aim.transform;
            follow.followOffset = new Vector3(0, 0, -StartDistance);
            follow.enabled = false;
            edit.virtualCam = follow;
        }
        bridge.AddComponent<EditDesktopInput>();
    }

    private sealed class EditGizmos : IEditGizmos
    {
        public ObjectTransformGizmo? Gizmo(GameController.GameMode mode) =>
            mode switch
            {
                GameController.GameMode.Edit => GameController.inst?.EditMode?.CurrentGizmo,
                GameController.GameMode.ResEdit => GameController.inst?.ResEditMode?.CurrentGizmo,
                _ => null,
            };
    }
}
