using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The app's avatar services as the desktop host answers them: the profile with its stored avatar,
/// the save of an edited avatar or of a new profile picture, and the profile picture's address. The
/// desktop has one user, so a call about anyone else is refused, and an avatar text the game could
/// not read back is never stored. The player's name is the one brought into the run, until the avatar
/// editor saves another.
/// </summary>
public sealed class HostAvatarService(HostStore store, HostFileServer server, string uid, string nick)
{
    /// <summary>The name the user plays under in this run.</summary>
    public string Nick { get; private set; } = nick ?? "";

    public const string GetImagePath = "image3d/getImage";
    public const string SetImagePath = "image3d/setImage";
    public const string GetPicturePath = "peopleImage/getImage";

    public void Register(HostRelayTable relay)
    {
        relay.Register(GetImagePath, GetImage);
        relay.Register(SetImagePath, SetImage);
        relay.Register(GetPicturePath, GetPicture);
    }

    /// <summary>The user's profile as the avatar scene reads it; the picture's address as it stands in this run.</summary>
    public SyncPlayerInfo Profile()
    {
        var p = store.GetAvatar(uid, Nick);
        p.headUrl = server.CurrentAddress(p.headUrl);
        return p;
    }

    private HostRelayTable.Result GetImage(HTTPRequest request) => Answer(request, FlatJson.ToJson(Profile()));

    private HostRelayTable.Result SetImage(HTTPRequest request)
    {
        PlayerRoleInfo? info;
        try { info = JsonConvert.DeserializeObject<PlayerRoleInfo>(request.paramStr ?? ""); }
        catch (JsonException e) { return HostRelayTable.Result.Fail("保存请求无法解析: " + e.Message); }
        if (info == null) return HostRelayTable.Result.Fail("保存请求是空的");
        if (!IsUser(info.uid)) return HostRelayTable.Result.Fail("不能保存别人的形象");
        var p = store.GetAvatar(uid, Nick);
        if (info.imageJson != null)
        {
            if (!RoleDataText.TryParse(info.imageJson, out _, out var error))
                return HostRelayTable.Result.Fail("人物形象数据有误: " + error);
            p.imageJson = info.imageJson;
            p.gender = info.gender;
            p.initialized = 1;
            if (!string.IsNullOrEmpty(info.nick)) p.nick = info.nick;
        }
        if (info.headUrl != null)
        {
            if (!HeadPictureLoader.IsAllowed(info.headUrl)) return HostRelayTable.Result.Fail("头像地址无效");
            p.headUrl = info.headUrl;
        }
        store.SetAvatar(p);
        Nick = p.nick;
        EngineLog.Info($"desktop host: {uid} saved {(info.imageJson != null ? "an avatar" : "")}{(info.imageJson != null && info.headUrl != null ? " and " : "")}{(info.headUrl != null ? "a profile picture" : "")}");
        return Answer(request, "");
    }

    private HostRelayTable.Result GetPicture(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<GiveUid>(request.paramStr, out var ask, out var error))
            return HostRelayTable.Result.Fail("头像请求无法解析: " + error);
        if (!IsUser(ask.userId)) return HostRelayTable.Result.Fail("用户不存在: " + ask.userId);
        return Answer(request, JsonConvert.SerializeObject(new PlayerImage { headUrl = Profile().headUrl }));
    }

    // An absent id is the user's own: the module sends null for an empty one.
    private bool IsUser(string? id) => string.IsNullOrEmpty(id) || string.Equals(id, uid, StringComparison.Ordinal);

    private static HostRelayTable.Result Answer(HTTPRequest request, string data) =>
        HostRelayTable.Result.Ok(FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 1, data = data }));
}
