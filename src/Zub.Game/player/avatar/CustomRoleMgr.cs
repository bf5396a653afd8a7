using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The avatar scene's manager: starts the host traffic, arranges the screens by the host's start
/// type, tells the host when the scene is shown and closes the module.
/// </summary>
public sealed class CustomRoleMgr : Component
{
    /// <summary>Seconds between a legal record and telling the hosts that the scene is shown.</summary>
    public const float ShowDelay = 0.5f;

    public static CustomRoleMgr? Instance
    {
        get => WorldSlot<CustomRoleMgr, CustomRoleMgr>.Current.Value;
        private set => WorldSlot<CustomRoleMgr, CustomRoleMgr>.Current.Value = value;
    }

    public RoleController? rController;
    public GameObject? BtnRoleReturn, BtnProfileReturn, RoleMenuPanel, ProfilePanel, ChooseProfilPanel;
    public PeopleImage? peopleImage;

    private RoleFileIds? fileIds;

    protected override void OnCreate()
    {
        ProfilePanelActivity(false);
        Instance = this;
        App.orientation = App.ScreenOrientation.Portrait;
        fileIds = new RoleFileIds(() => RoleLoadAndSave.Instance?.syncPlayerInfo.uid);
        Seams.Register<ISavedFileIds>(fileIds);
    }

    protected override void OnStart()
    {
        RoleLoadAndSave.Instance?.GetRoleData();
        var bridge = MobileInterface.Instance;
        if (bridge == null) return;
        bridge.AddClientRespose(MobileInterface.getPeopleImage, GetPeopleImage);
        bridge.GetPeopleImage();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (fileIds != null) Seams.Unregister<ISavedFileIds>(fileIds);
    }

    public void ProfilePanelActivity(bool isShow)
    {
        rController?.ChangeAnimCtr(isShow, RoleMenuView.Ins?.roleData.eId ?? 1);
        ProfilePanel?.SetActive(isShow);
    }

    public void GetPeopleImage(string text)
    {
        var image = MobileInterface.ReadGeneral<PeopleImage>(text, "getPeopleImage");
        if (image == null) return;
        peopleImage = image;
        string label = image.startType switch
        {
            0 => "设置页3D形象 -startType = ",
            1 => "新用户登录+选择头像 -startType = ",
            2 => "单独选择头像 -startType = ",
            _ => "startType = ",
        };
        Logger.Log(label + image.startType);
        if (image.startType is < 0 or > 2) return;
        RoleMenuPanel?.SetActive(true);
        ProfilePanelActivity(image.startType == 2);
        BtnRoleReturn?.SetActive(image.startType == 0);
        BtnProfileReturn?.SetActive(image.startType != 1);
    }

    /// <summary>Tells both hosts, a moment after the editor is built, that the scene is shown.</summary>
    public void Show() => StartCoroutine(ShowLater());

    private static IEnumerator ShowLater()
    {
        yield return new WaitForSeconds(ShowDelay);
        var bridge = MobileInterface.Instance;
        bridge?.GetGameInfoRole();
        // The map side is told too where it runs beside the avatar flow; when only the avatar
        // activity is up there is nobody to tell, and the call would only log a failure.
        if (AndroidInterface.GetObject() != null) bridge?.GetGameInfo();
    }

    public void ExitScene() => StartCoroutine(QuitAtEndOfFrame());

    public void OnQuitBtnClick() => StartCoroutine(QuitAtEndOfFrame());

    private static IEnumerator QuitAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        MobileInterface.Instance?.QuitRole();
    }
}
