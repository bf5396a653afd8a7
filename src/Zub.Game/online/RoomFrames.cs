using System.Globalization;
using System.Numerics;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>
/// The local pose sampled each physics step and sent about every 66 ms as a text frame; the frames the relay
/// pushes, parsed on the network thread and handed to the puppets, and the puppets shown only on the local
/// player's map.
/// </summary>
public sealed class RoomFrames
{
    private readonly OnlineRoomClient client;
    private readonly Dictionary<string, string> curPlayerPortal = new(StringComparer.Ordinal);
    private Dictionary<string, string> lastPlayerPortal = new(StringComparer.Ordinal);
    private int lastFrameTime;
    private long framesReceived;

    /// <summary>Frame pushes received so far.</summary>
    public long FramesReceived => Interlocked.Read(ref framesReceived);

    internal RoomFrames(OnlineRoomClient client) => this.client = client;

    /// <summary>Each physics step: samples the local pose and sends a frame when one is due.</summary>
    public void FixedStep()
    {
        var gc = GameController.inst;
        if (ClientMgr.LocalPlayer() is PlayerControl pc && !pc.IsDestroyed)
        {
            lock (client.Puppets.avatarLock)
            {
                samplePos = pc.transform.position;
                sampleRot = pc.isOneView || pc.Model == null ? pc.transform.rotation : pc.Model.rotation;
                sampleMoving = pc.m_IsMoving;
                sampleGround = pc.isGround;
                sampleFlying = pc.isFlying;
            }
        }
        if (gc?.gameMode == GameController.GameMode.Portal && OnlineRoomClient.PortalMapId() is { Length: > 0 } portal) client.selfDiyMapId = portal;
        int total = Interlocked.Add(ref lastFrameTime, (int)(GameTime.fixedDeltaTime * 1000f));
        int step = OnlineRoomClient.Settings.FrameStepMs;
        if (client.isCanSendFrame && client.isEnterRoom && total >= step)
        {
            SendStep();
            Interlocked.Exchange(ref lastFrameTime, total % step);
        }
    }

    private Vector3 samplePos;
    private Quaternion sampleRot = Quaternion.Identity;
    private bool sampleMoving, sampleGround = true, sampleFlying;

    /// <summary>Sets the pose the next frames carry (tests and harnesses without a player object).</summary>
    public void SetLocalPose(Vector3 pos, Quaternion rot, bool moving, bool grounded, bool flying)
    {
        lock (client.Puppets.avatarLock)
        {
            samplePos = pos;
            sampleRot = rot;
            sampleMoving = moving;
            sampleGround = grounded;
            sampleFlying = flying;
        }
    }

    public void SendStep()
    {
        string text;
        lock (client.Puppets.avatarLock) text = PoseFrame.Format(samplePos, sampleRot, sampleMoving, sampleGround, client.selfDiyMapId, sampleFlying);
        Global.Room?.SendFrame(new SendFramePara { Data = text }, null);
    }

    public void StartFramStep(bool isReconnect)
    {
        Logger.Log("ClientMgr StartFramStep");
        var room = Global.Room;
        if (room == null) return;
        // Record changes call this again while the first start is out; one start at a time is enough.
        if (Interlocked.Exchange(ref client.frameSyncPending, 1) == 1) return;
        room.StartFrameSync(ev =>
        {
            Interlocked.Exchange(ref client.frameSyncPending, 0);
            if (ev.Code == 0)
            {
                Logger.Log("ClientMgr StartFramStep Success");
                EngineLog.Debug(EngineLog.Level.Error, "开启帧同步成功");
                client.lastFrameOnline = true;
                client.isStartFrameSyncSuccess = true;
                StartClientSendFrame();
                return;
            }
            Logger.Log("ClientMgr StartFramStep fail code:" + ev.Code.ToString(CultureInfo.InvariantCulture) + "  Seq:" + ev.Seq);
            client.Post(() =>
            {
                client.isStartFrameSyncSuccess = false;
                if (!isReconnect) client.RetryEnterRoom();
            });
        });
    }

    public void StartClientSendFrame()
    {
        Logger.Log("***********StartClientSendFrame");
        client.isCanSendFrame = true;
        Interlocked.Exchange(ref lastFrameTime, 0);
    }

    public void StopClientSendFrame()
    {
        Logger.Log("***********StopClientSendFrame");
        client.isCanSendFrame = false;
        Interlocked.Exchange(ref lastFrameTime, 0);
    }

    /// <summary>One frame push (network thread): poses to the puppets, and the players' map ids.</summary>
    public void OnRecvFrameStep(BroadcastEvent ev)
    {
        if (ev.Data is not RecvFrameBst { Frame: { } frame }) return;
        Interlocked.Increment(ref framesReceived);
        string me = Player.Id;
        lock (client.Puppets.avatarLock)
        {
            curPlayerPortal.Clear();
            foreach (var item in frame.Items)
            {
                if (!PoseFrame.TryParse(item.Data, out var data)) continue;
                if (!string.Equals(item.PlayerId, me, StringComparison.Ordinal) && client.Puppets.otherPlayers.TryGetValue(item.PlayerId, out var ctr)) ctr.OnFrame(data);
                curPlayerPortal[item.PlayerId] = data.curDiyMapId;
            }
            if (IsDictEquals(curPlayerPortal, lastPlayerPortal)) return;
            var copy = new Dictionary<string, string>(curPlayerPortal, StringComparer.Ordinal);
            lastPlayerPortal = copy;
            client.Post(() => DealProtal(copy));
        }
    }

    public static bool IsDictEquals(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !string.Equals(v, w, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Shows only the puppets whose players are on the local player's map, by the map ids of one frame push.</summary>
    public void DealProtal(RecvFrameBst? bst)
    {
        var maps = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in bst?.Frame?.Items ?? Enumerable.Empty<FrameItem>())
            if (!Listener.IsMe(item.PlayerId) && PoseFrame.TryParse(item.Data, out var data)) maps[item.PlayerId] = data.curDiyMapId;
        DealProtal(maps);
    }

    private void DealProtal(Dictionary<string, string> maps)
    {
        foreach (var (id, mapId) in maps)
        {
            if (client.Puppets.otherPlayers.TryGetValue(id, out var ctr) && !ctr.IsDestroyed)
                ctr.gameObject.SetActive(string.Equals(mapId, client.selfDiyMapId, StringComparison.Ordinal));
        }
    }

}
