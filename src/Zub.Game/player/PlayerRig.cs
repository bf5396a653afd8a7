using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds the map scene's play parts: the ground's collider, the border walls, the local player
/// (capsule, stand-in figure, camera pivot, interact finder, keys), the follow camera on the main
/// camera and the player's HUD controls, and hands them to the three play modes.
/// </summary>
public static class PlayerRig
{
    /// <summary>The capsule of the local player: its origin sits 0.9 above its feet.</summary>
    public const float Height = 1.8f, Radius = 0.35f;
    /// <summary>Pitch of the camera pivot at the start, degrees (the third-person view).</summary>
    public const float StartPitch = 30f;
    /// <summary>View turning speed of the play modes, degrees per pixel per second.</summary>
    public const float TurnSpeed = 18f;

    public static PlayerControl Attach(GameController gc)
    {
        DialogTemplates.Register<PortalPlayPanel>(PortalPlayPanel.Template);
        AddGroundCollider();
        var walls = BuildAirWalls();

        var go = new GameObject("MyPlayer") { layer = GameLayers.PlayerLayer };
        go.SetActive(false);
        var cc = go.AddComponent<CharacterController>();
        cc.height = Height;
        cc.radius = Radius;
        cc.stepOffset = 0.4f;
        cc.collisionMask = GameLayers.SolidMask;
        var player = go.AddComponent<PlayerControl>();
        // Hidden until the player's own avatar record dresses it.
        PlaceholderFigure.Build(go.transform).SetActive(false);
        var pivot = new GameObject("LookCenter", go.transform);
        pivot.transform.localPosition = new Vector3(0, 0.6f, 0);
        pivot.transform.localEulerAngles = new Vector3(StartPitch, 0, 0);
        player.lookCenter = pivot.transform;
        var finder = go.AddComponent<CenterTriggerController>();
        go.AddComponent<PlayerKeyboard>();

        var main = Camera.main;
        FollowCamera? follow = null;
        if (main != null)
        {
            finder.camcenter = main.transform;
            follow = main.gameObject.GetComponent<FollowCamera>() ?? main.gameObject.AddComponent<FollowCamera>();
            follow.target = pivot.transform;
            follow.followOffset = new Vector3(0, 0, PlayerControl.THIRD_CAM_FOLLOW_OFFSET);
            follow.collisionMask = GameLayers.SolidMask & ~(1 << GameLayers.AirwallLayer);
            follow.minDistance = CameraMinDistance;
            follow.enabled = false;
        }

        foreach (var mode in new PlayModeController?[] { gc.PlayMode, gc.GuestPlayMode, gc.PortalPlayMode })
        {
            if (mode == null) continue;
            mode.player = player;
            mode.cam = follow;
            mode.camPivot = pivot.transform;
            mode.limiter.pivot = pivot.transform;
            mode.limiter.SetMinMax(PlayerControl.THIRD_VIEW_MIN, PlayerControl.THIRD_VIEW_MAX);
            mode.camRotSpeed = TurnSpeed;
            mode.airWall = walls;
        }

        var ui = UIController.inst;
        var hud = ui?.transform.Find("HUD");
        if (ui != null && hud != null)
        {
            var controls = PlayerHud.Build(hud, player);
            ui.joyStick = controls.GetComponentInChildren<JoyStick>(true);
        }
        return player;
    }

    /// <summary>
    /// Closest a prop behind the player pulls the third-person camera to the view's pivot, in units:
    /// just clear of the avatar's head and hair, so the player sees through the prop instead of
    /// into the head.
    /// </summary>
    public const float CameraMinDistance = 1.3f;

    private static void AddGroundCollider()
    {
        var ground = GameObject.Find("Ground");
        if (ground == null || ground.GetComponent<Collider>() != null) return;
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 0.1f, 10);
        box.center = new Vector3(0, -0.05f, 0);
    }

    /// <summary>Four walls at the map's border, on the layer "Airwall"; the play modes switch them on.</summary>
    private static GameObject BuildAirWalls()
    {
        var root = new GameObject("AirWall");
        float w = GameConsts.width, h = GameConsts.height, tall = 200f, thick = 1f;
        void Wall(string name, Vector3 at, Vector3 size)
        {
            var wall = new GameObject(name, root.transform) { layer = GameLayers.AirwallLayer };
            wall.transform.position = at;
            wall.AddComponent<BoxCollider>().size = size;
        }
        Wall("North", new Vector3(0, tall / 2, h / 2 + thick / 2), new Vector3(w + 2 * thick, tall, thick));
        Wall("South", new Vector3(0, tall / 2, -h / 2 - thick / 2), new Vector3(w + 2 * thick, tall, thick));
        Wall("East", new Vector3(w / 2 + thick / 2, tall / 2, 0), new Vector3(thick, tall, h));
        Wall("West", new Vector3(-w / 2 - thick / 2, tall / 2, 0), new Vector3(thick, tall, h));
        root.SetActive(false);
        return root;
    }
}
