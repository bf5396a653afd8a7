using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zub.Game;

/// <summary>
/// The like and follow requests of the current visit: the game record's map and owner, or in portal
/// mode the portal map and its author.
/// </summary>
public static class SocialRequests
{
    public const string VotePath = "zubGame/voteMap";
    public const string FollowPath = "social/followUser";

    public static bool InPortal(GameController gc) => gc.gameMode == GameController.GameMode.Portal && gc.ugcMapInfoData != null;

    public static VoteMapRequest Vote(GameController gc) => new()
    {
        DIYMapId = InPortal(gc) ? gc.ugcMapInfoData!.DIYMapId : gc.gameInfo.DIYMapId,
        type = 0,
        comment = "",
        callSource = gc.gameInfo.callSource,
        aliRec = Text(gc.gameInfo.aliRec),
    };

    public static FollowUserRequest Follow(GameController gc) => new()
    {
        toUid = InPortal(gc) ? gc.ugcMapInfoData!.uid : gc.gameInfo.ownerUid,
        mapId = InPortal(gc) ? gc.ugcMapInfoData!.DIYMapId : gc.gameInfo.DIYMapId,
        callSource = gc.gameInfo.callSource,
        aliRec = Text(gc.gameInfo.aliRec),
    };

    // A text value goes on as its text; any other value as its compact JSON.
    private static string Text(JToken? token) => token switch
    {
        null or { Type: JTokenType.Null } => "",
        { Type: JTokenType.String } => token.Value<string>() ?? "",
        _ => token.ToString(Formatting.None),
    };

    /// <summary>
    /// Whether a relayed answer reports success: an <see cref="HttpResponse"/> whose isSuccess is 1.
    /// Anything else (an unreadable text, isSuccess 0) is a failure, with its data as the reason.
    /// </summary>
    public static bool Succeeded(string? answer, out string reason)
    {
        reason = "";
        if (!Zub.Engine.FlatJson.TryFromJson<HttpResponse>(answer ?? "", out var r, out var error))
        {
            reason = "the answer does not parse: " + error;
            return false;
        }
        if (r.isSuccess == 1) return true;
        reason = r.data;
        return false;
    }
}
