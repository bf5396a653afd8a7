using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The app's like, follow, map-info and check-in services as the desktop host answers them: likes and follows
/// are kept in the host's store, and a portal's map info names a map of the host's store with the
/// address of its document on the host's server.
/// </summary>
public sealed class HostSocialService(HostSocialStore social, HostStore maps, HostFileServer server, string uid)
{
    public void Register(HostRelayTable relay)
    {
        relay.Register(SocialRequests.VotePath, VoteMap);
        relay.Register(SocialRequests.FollowPath, FollowUser);
        relay.Register(SetPortalResponse.Path, MapInfo);
        relay.Register(CheckInPath, CheckIn);
    }

    /// <summary>Where a play screenshot checks in at a map.</summary>
    public const string CheckInPath = "/peopleImage/screenshotInteract";

    // The app keeps a check-in in the player's album; here the picture is already on the host's
    // server, so a check-in with a picture of that server is taken and logged.
    private HostRelayTable.Result CheckIn(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<ScreenShotPlaying>(request.paramStr, out var shot, out var error))
            return Refuse(request, "打卡请求无法解析: " + error);
        if (!TakesPhoto(shot.photoUrl)) return Refuse(request, "打卡照片不存在");
        EngineLog.Info($"desktop host: {uid} checked in at map {shot.mapId} with {shot.photoUrl}");
        return Answer(request, "");
    }

    private bool TakesPhoto(string? url) => !string.IsNullOrEmpty(url) && server.FileOfAddress(url) != null;

    private HostRelayTable.Result VoteMap(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<VoteMapRequest>(request.paramStr, out var vote, out var error))
            return Refuse(request, "点赞请求无法解析: " + error);
        if (string.IsNullOrEmpty(vote.DIYMapId) || maps.FindMap(vote.DIYMapId) == null)
            return Refuse(request, "地图不存在: " + vote.DIYMapId);
        social.Like(uid, vote.DIYMapId, vote.callSource);
        EngineLog.Info($"desktop host: {uid} likes map {vote.DIYMapId}");
        return Answer(request, "");
    }

    private HostRelayTable.Result FollowUser(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<FollowUserRequest>(request.paramStr, out var follow, out var error))
            return Refuse(request, "关注请求无法解析: " + error);
        if (string.IsNullOrEmpty(follow.toUid)) return Refuse(request, "没有要关注的用户");
        if (follow.toUid == uid) return Refuse(request, "不可以关注自己哦");
        social.Follow(uid, follow.toUid, follow.mapId);
        EngineLog.Info($"desktop host: {uid} follows {follow.toUid}");
        return Answer(request, "");
    }

    private HostRelayTable.Result MapInfo(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<SetPortalResponse>(request.paramStr, out var ask, out var error))
            return Refuse(request, "地图请求无法解析: " + error);
        var row = string.IsNullOrEmpty(ask.DIYMapId) ? null : maps.FindMap(ask.DIYMapId);
        if (row == null) return Refuse(request, "地图不存在: " + ask.DIYMapId);
        string json = server.CurrentAddress(row.JsonUrl);
        if (string.IsNullOrEmpty(json)) return Refuse(request, "地图没有文档: " + ask.DIYMapId);
        var info = new UgcMapInfoData
        {
            DIYMapId = row.MapId,
            uid = row.OwnerUid,
            jsonUrl = json,
            pngUrl = server.CurrentAddress(row.PngUrl),
            mapName = row.Name,
            isFollow = social.Follows(uid, row.OwnerUid) ? 1 : 0,
            userFeedBack = social.Likes(uid, row.MapId) ? 1 : 0,
            renderList = [],
        };
        return Answer(request, Newtonsoft.Json.JsonConvert.SerializeObject(new GoMapInfo { ugcMapInfo = info }));
    }

    // Answers go back as the app's envelope, with the request's identifier so the bridge can match them.
    private static HostRelayTable.Result Answer(HTTPRequest request, string data) =>
        HostRelayTable.Result.Ok(FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 1, data = data }));

    // A refusal is an answer the service gave: isSuccess 0 with the reason, as the app's services do.
    private static HostRelayTable.Result Refuse(HTTPRequest request, string reason) =>
        HostRelayTable.Result.Ok(FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 0, data = reason }));
}
