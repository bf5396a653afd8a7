using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds the avatar scene: a lit stage with one avatar facing the camera, a second camera that
/// frames its upper body for the profile picture, the portrait UI with the editor, and the load
/// component and scene manager that start the host traffic.
/// </summary>
public static class AvatarScene
{
    /// <summary>Pixels of the square profile picture.</summary>
    public const int ProfileSize = 512;
    /// <summary>Share of its own colour the skin gives off in this scene's dimmer light.</summary>
    public const float SkinGlow = 0.25f;

    /// <summary>Where the main camera stands and looks: the avatar stands in the top half, above the menu.</summary>
    public static readonly Vector3 CameraAt = new(0, -0.95f, -4.4f), CameraAim = new(0, -1.06f, 0);

    public static CustomRoleMgr Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.8f, 0.82f, 0.96f);
        camera.transform.position = CameraAt;
        camera.transform.LookAt(CameraAim);

        var sunObject = new GameObject("Directional Light");
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        // Neutral light, dimmer than a map's: past the renderer's tone-map shoulder the pale skins
        // lose their warmth and read as grey, so the skin makes up the rest itself (skinGlow below).
        sun.intensity = 0.55f;
        sunObject.transform.rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.6f, 1f)), Vector3.UnitY);
        RenderSettings.sun = sun;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);

        var stand = new GameObject("RoleStand");
        stand.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var figure = AvatarFigure.Build(stand.transform).GetComponent<AvatarFigure>()!;
        if (figure.role != null) figure.role.skinGlow = SkinGlow;

        var profileCamObject = new GameObject("ProfileCamera");
        var profileCam = profileCamObject.AddComponent<Camera>();
        profileCam.clearFlags = CameraClearFlags.SolidColor;
        profileCam.backgroundColor = new Color(0.8f, 0.82f, 0.96f);
        profileCam.targetTexture = new RenderTexture(ProfileSize, ProfileSize, 24);
        profileCam.fieldOfView = 30f;
        profileCamObject.transform.position = new Vector3(0, 0.35f, -2.6f);
        profileCamObject.transform.LookAt(new Vector3(0, 0.3f, 0));

        // The avatar plays its emotes here too, with their sounds on its own clip player; the map
        // scene's sound hub, which owns them there, is not part of this scene.
        Seams.Register<IEmoteSound>(new PropAndEmoteSounds());

        var ui = GameUI.Build(AvatarEditorUI.Portrait);
        var tables = RoleConfigDataManager.Instance;
        var screens = AvatarEditorUI.Build(ui.transform.Find("HUD")!, tables.Table);
        screens.Menu.rController = figure.role;
        screens.Menu.roleData = RoleDataVerify.DefRoleData.Clone();
        var profile = screens.ProfilePanel.GetComponent<RoleProfileView>()!;
        profile.animator = figure.animator;
        profile.profileCamera = profileCam;
        profile.characterAtlas = screens.Menu.chaAtlas;

        new GameObject("RoleLoadAndSave").AddComponent<RoleLoadAndSave>();
        var mgrObject = new GameObject("CustomRoleMgr");
        mgrObject.SetActive(false);
        var mgr = mgrObject.AddComponent<CustomRoleMgr>();
        mgr.rController = figure.role;
        mgr.RoleMenuPanel = screens.MenuPanel;
        mgr.BtnRoleReturn = screens.RoleReturn;
        mgr.BtnProfileReturn = screens.ProfileReturn;
        mgr.ProfilePanel = screens.ProfilePanel;
        mgr.ChooseProfilPanel = screens.ChoosePanel;
        screens.RoleReturnButton.onClick.AddListener(mgr.OnQuitBtnClick);
        mgrObject.SetActive(true);
        return mgr;
    }
}
