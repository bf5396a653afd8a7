using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Talks to the avatar host about the user's avatar: learns the data directory from the game record,
/// reads the profile with its stored avatar, picks the record to edit and hands it to the editor,
/// and writes the edited record back.
/// </summary>
public sealed class RoleLoadAndSave : Component
{
    public const string GetImagePath = "image3d/getImage";
    public const string SetImagePath = "image3d/setImage";
    public const string SavedToast = "保存人物形象成功";
    public const string SaveFailedToast = "保存人物形象失败，请检查网络";

    public static RoleLoadAndSave? Instance
    {
        get => WorldSlot<RoleLoadAndSave, RoleLoadAndSave>.Current.Value;
        private set => WorldSlot<RoleLoadAndSave, RoleLoadAndSave>.Current.Value = value;
    }

    public RoleData loadRoleData = new();
    public SyncPlayerInfo syncPlayerInfo = new();
    /// <summary>The record to save; the editor sets it just before it asks for a save.</summary>
    public RoleData? roleData;

    /// <summary>True while a save is out: a second press then sends nothing.</summary>
    public bool IsSaving { get; private set; }

    private static MobileInterface? Bridge => MobileInterface.Instance;

    protected override void OnCreate()
    {
        Instance = this;
        var bridge = Bridge;
        if (bridge == null)
        {
            EngineLog.Error("RoleLoadAndSave: no host bridge");
            return;
        }
        bridge.onGetGameJson.Set(GetGameJsonRole);
        bridge.GetGameJsonRole();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void GetGameJsonRole(string text)
    {
        var record = GetGameJson.Parse(text, out var error);
        if (record == null)
        {
            EngineLog.Warning("RoleLoadAndSave: " + error);
            return;
        }
        MobileSaver.dataDir = record.configInfo!.dataDir ?? "";
    }

    public void GetRoleData() => Bridge?.MakeHttpRequest(GetImagePath, 0, "", OnGetRoleDataSuccess, OnGetRoleDataFaill);

    public void OnGetRoleDataSuccess(string text)
    {
        // An answer that holds no profile is a failed read: editing a random avatar in its place would
        // save it over the one the user has.
        if (!ReadProfile(text, out var profile, out var error))
        {
            EngineLog.Warning("RoleLoadAndSave: the profile answer is unusable (" + error + "); the module closes");
            Bridge?.QuitRole();
            return;
        }
        syncPlayerInfo = profile!;
        try
        {
            var tables = RoleConfigDataManager.Instance;
            tables.LoadRoleConfig();
            if (profile!.initialized == 1)
            {
                if (!RoleDataText.TryParse(profile.imageJson, out var stored, out var why))
                {
                    EngineLog.Warning("RoleLoadAndSave: the stored avatar is unreadable: " + why);
                    Toaster.Toast(RoleMenuView.DataError);
                    Exit();
                    return;
                }
                loadRoleData = stored!;
                tables.CurRoleData = stored;
            }
            else
            {
                if (profile.gender == 0) profile.gender = 1;
                tables.CurRoleData = tables.GetRandomRole(profile.gender);
            }
            var menu = RoleMenuView.Ins;
            if (menu == null) EngineLog.Warning("RoleLoadAndSave: no editor to hand the record to");
            else menu.Init();
        }
        catch (Exception e)
        {
            EngineLog.Exception("RoleLoadAndSave: the avatar could not be made from the profile", e);
            var rig = CustomRoleMgr.Instance?.rController;
            if (rig != null) rig.gameObject.SetActive(false);
            Toaster.Toast(RoleMenuView.DataError);
            Exit();
        }
    }

    /// <summary>The profile in a relayed answer; false for an empty or unreadable answer or one whose data is no profile.</summary>
    public static bool ReadProfile(string? text, out SyncPlayerInfo? profile, out string error)
    {
        profile = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty answer"; return false; }
        if (!FlatJson.TryFromJson<RoleResponseData>(text, out var answer, out var e1)) { error = "answer does not parse: " + e1; return false; }
        if (string.IsNullOrWhiteSpace(answer.data)) { error = "answer holds no data"; return false; }
        if (!FlatJson.TryFromJson<SyncPlayerInfo>(answer.data, out var p, out var e2)) { error = "data is no profile: " + e2; return false; }
        if (string.IsNullOrEmpty(p.uid)) { error = "the profile has no user id"; return false; }
        profile = p;
        error = "";
        return true;
    }

    public void OnGetRoleDataFaill(string text)
    {
        EngineLog.Warning("RoleLoadAndSave: the profile could not be read: " + text);
        Bridge?.QuitRole();
    }

    private static void Exit()
    {
        var mgr = CustomRoleMgr.Instance;
        if (mgr != null) mgr.ExitScene();
        else Bridge?.QuitRole();
    }

    public void SavelRoleData()
    {
        if (IsSaving)
        {
            EngineLog.Info("RoleLoadAndSave: a save is already out; this press is ignored");
            return;
        }
        if (roleData == null) Logger.Log("roleData == null");
        else if (!RoleDataText.IsFinite(roleData))
        {
            EngineLog.Warning("RoleLoadAndSave: the record has a number that is not finite; not saved");
            Toaster.Toast(SaveFailedToast);
            return;
        }
        var info = new PlayerRoleInfo
        {
            uid = NullIfEmpty(syncPlayerInfo.uid),
            imageJson = roleData == null ? null : RoleDataText.ToJson(roleData),
            gender = syncPlayerInfo.gender,
            nick = NullIfEmpty(syncPlayerInfo.nick),
            headUrl = null,
        };
        string body = JsonConvert.SerializeObject(info);
        Logger.Log("RoleLoadAndSave: save " + body);
        var bridge = Bridge;
        if (bridge == null) return;
        IsSaving = true;
        bridge.MakeHttpRequest(SetImagePath, 1, body, SaveRoleDataSuccess, SaveRoleDataFaill);
    }

    /// <summary>The host takes an absent text as null, never as an empty one.</summary>
    internal static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    public void SaveRoleDataSuccess(string text)
    {
        IsSaving = false;
        Toaster.Toast(SavedToast);
        var mgr = CustomRoleMgr.Instance;
        switch (mgr?.peopleImage?.startType)
        {
            case 0:
                mgr.ChooseProfilPanel?.GetComponent<ChooseProfilPanel>()?.ShowPanel();
                break;
            case 1:
            case 2:
                mgr.ProfilePanelActivity(true);
                break;
        }
    }

    public void SaveRoleDataFaill(string text)
    {
        IsSaving = false;
        Toaster.Toast(SaveFailedToast);
    }
}
