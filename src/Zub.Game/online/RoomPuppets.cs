using System.Numerics;
using Newtonsoft.Json;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>
/// The room's other players as puppets: made from the room record, dressed from the avatar batch the host
/// answers, named, given their talk animation and removed when their players leave. The frame callback reads
/// the table on the network thread under <see cref="avatarLock"/>; the main thread changes it under the same lock.
/// </summary>
public sealed class RoomPuppets
{
    private readonly OnlineRoomClient client;
    internal readonly object avatarLock = new();
    internal readonly Dictionary<string, OtherPlayerCtr> otherPlayers = new(StringComparer.Ordinal);
    private List<SyncPlayerInfo>? refreshSyncPlayerInfoList;
    private GameObject? otherPlayerNode;

    internal RoomPuppets(OnlineRoomClient client) => this.client = client;

    public void RequestPlayerInfo()
    {
        var room = Global.Room;
        if (room == null) return;
        var record = room.RoomInfo;
        if (record.Id.Length == 0) return;
        var req = new RolesImageReq { uids = string.Join(",", record.PlayerList.Select(p => p.Id)) };
        MobileInterface.Instance?.MakeHttpRequest(OnlineRoomClient.ImagesPath, 0, FlatJson.ToJson(req), OnPlayerInfoSuccess, OnPlayerInfoFail);
    }

    internal void OnPlayerInfoSuccess(string text)
    {
        if (client.released) return;
        try
        {
            if (FlatJson.TryFromJson<HttpResponse>(text, out var answer, out _) && answer.isSuccess == 1)
            {
                refreshSyncPlayerInfoList = JsonConvert.DeserializeObject<RolesImageRsp>(answer.data)?.images ?? new();
                CheckInitOtherPlayer();
                return;
            }
        }
        catch (JsonException e)
        {
            EngineLog.Debug(EngineLog.Level.Error, "ClientMgr OnPlayerInfoSuccess: the answer does not read: " + e.Message);
        }
        ClientMgr.ShowToast(OnlineRoomClient.ImagesFailedToast);
    }

    internal void OnPlayerInfoFail(string text)
    {
        ClientMgr.ShowToast(OnlineRoomClient.ImagesFailedToast);
        EngineLog.Debug(EngineLog.Level.Error, "ClientMgr OnPlayerInfoFail" + text);
    }

    /// <summary>Makes a puppet for every other player of the room record and removes those of players who are gone.</summary>
    public void CheckInitOtherPlayer()
    {
        var room = Global.Room;
        if (room == null)
        {
            Logger.LogError("ClientMgr CheckInitOtherPlayer error :Global.Room is null!");
            return;
        }
        var record = room.RoomInfo;
        foreach (var p in record.PlayerList)
        {
            if (Listener.IsMe(p.Id)) DressLocalPlayer(p.Id);
            else if (!otherPlayers.ContainsKey(p.Id)) CreateNewPlayer(p.Id);
        }
        if (record.PlayerList.Count != otherPlayers.Count + 1)
        {
            foreach (var id in otherPlayers.Keys.Where(id => !record.PlayerList.Any(p => p.Id == id)).ToList()) DestroyLeftPlayer(id);
        }
        FreshAllImage();
        MessageHelper.Broadcast(MessageName.PlayerRefresh);
    }

    // The local avatar learns its room record and shows its nickname; its look is its own profile's.
    private void DressLocalPlayer(string playerId)
    {
        if (ClientMgr.LocalPlayer() is not PlayerControl pc || pc.Model is not { } model) return;
        var data = model.GetComponent<PlayerData>() ?? model.gameObject.AddComponent<PlayerData>();
        data.playerInfo = PlayerInfoManager.GetVantuPlayerInfoById(playerId);
        var profile = PlayerInfoManager.GetZubPlayerInfoById(playerId) ?? new SyncPlayerInfo { uid = playerId };
        if (GameController.inst?.orbixImage is { imageJson.Length: > 0 } mine) profile.imageJson = mine.imageJson;
        data.syncPlayerInfo = profile;
        if (!pc.isChanged) ChangeClothes(model.gameObject);
        if (pc.isOneView) model.gameObject.SetActive(false);
        AvatarTags.SetNick(model.gameObject, profile.nick);
    }

    public void CreateNewPlayer(string playerId)
    {
        if (string.IsNullOrEmpty(playerId) || Listener.IsMe(playerId) || otherPlayers.ContainsKey(playerId)) return;
        if (otherPlayerNode == null || otherPlayerNode.IsDestroyed) otherPlayerNode = new GameObject("OtherPlayerNode");
        var go = new GameObject("OtherPlayer_" + playerId, otherPlayerNode.transform);
        var spawn = GameUtils.GetSpawnPoint();
        if (spawn != null) go.transform.position = spawn.transform.position;
        // The puppet stands at the player's feet; the figure is built around the player's centre.
        var figure = PlaceholderFigure.Build(go.transform);
        figure.transform.localPosition = new Vector3(0, GameConsts.MY_PLAYER_HIGH, 0);
        var data = figure.GetComponent<PlayerData>()!;
        data.playerInfo = GetRoomPlayer(playerId);
        data.syncPlayerInfo = PlayerInfoManager.GetZubPlayerInfoById(playerId);
        ChangeClothes(figure);
        AvatarTags.SetNick(figure, data.syncPlayerInfo?.nick);
        var ctr = go.AddComponent<OtherPlayerCtr>();
        ctr.playerId = playerId;
        lock (avatarLock) otherPlayers[playerId] = ctr;
    }

    internal static PlayerData? DataOf(OtherPlayerCtr ctr) => ctr.IsDestroyed ? null : ctr.GetComponentInChildren<PlayerData>(true);

    /// <summary>
    /// Dresses an avatar object from its profile, the avatar text and the nickname filled from the last batch
    /// when the profile has none; without any avatar text the object is left as it is.
    /// </summary>
    public void ChangeClothes(GameObject playerNode)
    {
        var data = playerNode.GetComponent<PlayerData>() ?? playerNode.GetComponentInChildren<PlayerData>(true);
        var info = data?.syncPlayerInfo;
        if (info != null && GetSyncPlayerInfoByZubId(info.uid) is { } batch)
        {
            if (string.IsNullOrEmpty(info.imageJson)) info.imageJson = batch.imageJson;
            if (string.IsNullOrEmpty(info.nick)) info.nick = batch.nick;
        }
        if (string.IsNullOrEmpty(info?.imageJson))
        {
            EngineLog.Debug(EngineLog.Level.Error, "ClientMgr 人物形象为空");
            return;
        }
        var figure = playerNode.GetComponent<AvatarFigure>() ?? playerNode.GetComponentInChildren<AvatarFigure>(true);
        if (figure == null || !figure.Dress(info.imageJson)) return;
        playerNode.SetActive(true);
        if (figure.anim is { } anim) EngineLog.Debug(EngineLog.Level.Info, "ClientMgr ChangeClothes " + anim.gameObject.name);
    }

    internal void FreshAllImage()
    {
        foreach (var ctr in otherPlayers.Values)
        {
            if (DataOf(ctr) is not { } data) continue;
            var fresh = PlayerInfoManager.GetZubPlayerInfoById(ctr.playerId);
            bool changed = fresh != null && (fresh.imageJson != data.syncPlayerInfo?.imageJson || data.syncPlayerInfo?.imageJson is null or "");
            data.syncPlayerInfo = fresh ?? data.syncPlayerInfo;
            data.playerInfo ??= GetRoomPlayer(ctr.playerId);
            if (changed) ChangeClothes(data.gameObject);
            AvatarTags.SetNick(data.gameObject, data.syncPlayerInfo?.nick);
        }
    }

    /// <summary>A member's entry of the current room record, or null.</summary>
    public PlayerInfo? GetRoomPlayer(string playerId) => Global.Room is { } r ? Room.FindPlayer(r.RoomInfo, playerId) : null;

    /// <summary>Voice chat's talk state for the remote avatars whose profile carries this user id.</summary>
    public void SetTalking(string userId, bool isTalking)
    {
        foreach (var ctr in otherPlayers.Values)
        {
            if (DataOf(ctr) is { syncPlayerInfo.uid: var uid } data && string.Equals(uid, userId, StringComparison.Ordinal))
                data.GetComponentInChildren<AnimationController>(true)?.OnTalkSend(isTalking);
        }
    }

    public void DestroyLeftPlayer(string playerId)
    {
        OtherPlayerCtr? ctr;
        lock (avatarLock)
        {
            if (!otherPlayers.Remove(playerId, out ctr)) return;
        }
        if (!ctr.IsDestroyed) GameObject.Destroy(ctr.gameObject);
    }

    public void DestroyAllOtherPlayer()
    {
        List<OtherPlayerCtr> all;
        lock (avatarLock)
        {
            all = otherPlayers.Values.ToList();
            otherPlayers.Clear();
        }
        foreach (var ctr in all)
            if (!ctr.IsDestroyed) GameObject.Destroy(ctr.gameObject);
    }

    public GameObject? GetRemotePlayer(string playerId) =>
        otherPlayers.TryGetValue(playerId ?? "", out var ctr) && !ctr.IsDestroyed ? ctr.gameObject : null;

    public SyncPlayerInfo? GetSyncPlayerInfoByZubId(string zubId) => refreshSyncPlayerInfoList?.FirstOrDefault(p => p.uid == zubId);

    /// <summary>A room player's profile from the room record, its nick and picture filled from the last batch.</summary>
    public SyncPlayerInfo? GetPlayerInfo(string playerId)
    {
        var room = Global.Room;
        if (room == null) return null;
        SyncPlayerInfo? found = null;
        foreach (var p in room.RoomInfo.PlayerList)
        {
            if (p.Id != playerId || string.IsNullOrEmpty(p.CustomProfile)) continue;
            if (FlatJson.TryFromJson<SyncPlayerInfo>(p.CustomProfile, out var info, out var error)) found = info;
            else EngineLog.Debug(EngineLog.Level.Error, "PlayerInfoManager GetZubPlayerInfoById Error:" + error);
        }
        if (found != null && (found.nick.Length == 0 || found.headUrl.Length == 0) && GetSyncPlayerInfoByZubId(found.uid) is { } batch)
        {
            // The batch fills only what the player did not bring: the name a player enters with is the one shown.
            if (found.nick.Length == 0) found.nick = batch.nick;
            if (found.headUrl.Length == 0) found.headUrl = batch.headUrl;
        }
        return found;
    }

}
