/*
 * Moves a rider's node under the carry node and back, with playerNode as the rider in place and
 * curData as the room state last taken. Offline, the trigger's button leads through StartTransfer
 * and MoveToBoard to GetOnBoard. Online it only sends a request; the relayed change enters at
 * OnUpdateLogic, and RefreshByData then boards, swaps or frees the rider. ForseUnBind picks the
 * way off: BoardRider when the manager holds this as its local board, otherwise UnBindPlayer.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A magnetic ride board: one player at a time rides under its carry node, at 0.95 above it for the
/// local player (0 for a remote avatar, whose pose already stands on its feet), and travels with the
/// board until leaving. Online, boarding and leaving go through the room: a bind counts only for the
/// sender the room stamped on it, while anyone may unbind.
/// </summary>
public sealed class MagneticBoardBehaviour : BaseLogicBehaviour, ISenderStampedLogic, IEditorCreated
{
    public const string TAG = "MagneticBoardBehaviour: ";
    /// <summary>The local rider's height above the carry node.</summary>
    public const float LocalRiderHeight = 0.95f;

    public Transform? carryNode;
    /// <summary>Parts drawn only in the editor.</summary>
    public readonly List<MeshRenderer> meshRenderers = new();
    /// <summary>
    /// The rider's node, null while the board is free; boarding and the button offer both depend on
    /// it.
    /// </summary>
    public Transform? playerNode;
    /// <summary>
    /// Rider's local height, which must be set before GetOnBoard reads it.
    /// </summary>
    public float defaultHigh;
    /// <summary>
    /// Can name a player while playerNode is still null, when that player's avatar does not exist
    /// yet.
    /// </summary>
    public MagneticData? curData;
    public bool isJumping;
    public Tween? jumptween;
    public PropTrigger? triBehaviour;

    public override void Init()
    {
        base.Init();
        // A board without the named node carries its rider on its own transform.
        carryNode ??= transform.Find(PropBehaviourSetups.CarryNodeName) ?? transform;
        triBehaviour = PropTrigger.Wire(this, OnEnterTrigger, OnExitTrigger);
    }

    /// <summary>Made or copied in the editor.</summary>
    void IEditorCreated.OnCreate() => OnCreate(null);

    /// <summary>
    /// Registers the board with the manager under its hash code; the argument is not used. Both
    /// editor creation and loading pass through here.
    /// </summary>
    public override void OnCreate(object? data)
    {
        Logger.Log("MagneticBoardManager: OnCreate:" + GetHashCode());
        MagneticBoardManager.Instance.AddBoard(GetHashCode(), this);
    }

    public override BehaviorKV? ToAttr()
    {
        // There are no settings to save; the empty object just records that the prop is a board.
        attr = "{}";
        return new BehaviorKV((int)BehaviorKey.MagneticBoard, attr);
    }

    public override void ParseAttr(string text)
    {
        attr = text;
        // The text is kept but not parsed; registering is what loading has to achieve.
        OnCreate(null);
    }

    public void OnEnterTrigger()
    {
        // A taken board offers no button.
        if (playerNode != null) return;
        InteractButton.Show(OnInteractive, ButtonType.MagneticBoard, PortalPlayPanel.IconName.magneticBoard);
    }

    public void OnExitTrigger() => InteractButton.Hide();

    public void OnInteractive()
    {
        if (!IsOnline) StartTransfer();
        else
        {
            Logger.Log("请求上板子");
            // Nobody is moved yet: the ride starts when the bind arrives as a relayed change.
            MagneticBoardManager.Instance.SendBindBoard(GetOnlyId());
        }
    }

    public void StartTransfer()
    {
        defaultHigh = LocalRiderHeight;
        // MoveToBoard is handed over as a callback, so it may run later; without a UI it runs
        // right away.
        if (UIController.inst is { } ui) ui.GoToPos(MoveToBoard);
        else MoveToBoard();
    }

    public void MoveToBoard()
    {
        // Looked up here and not earlier, since the call can come through the callback. With no
        // local player the board stays free.
        var player = BoardRider.LocalPlayer;
        if (player == null) return;
        BoardRider.OnBoard(this);
        GetOnBoard(player.transform);
    }

    /// <summary>
    /// Parents the node without keeping its world position, then sets its height. On an unscaled,
    /// level carry node at height 2, the local player stands at 2.95 and a remote avatar at 2.
    /// </summary>
    public void GetOnBoard(Transform node)
    {
        Logger.Log("GetOnBoard");
        playerNode = node;
        var carry = carryNode ?? transform;
        node.SetParent(carry, false);
        node.localPosition = new Vector3(0, defaultHigh, 0);
        if (triBehaviour != null) triBehaviour.enabled = false;
        if (IsLocal(node))
        {
            var player = node.gameObject.GetComponent<PlayerControl>()!;
            player.isGround = true;
            // Needs the final world position, so it comes after the parenting and the height.
            player.Character.Teleport(node.position);
            StartCoroutine(FaceForwardNextFrame(node, player));
        }
        else node.localRotation = Quaternion.Identity;
        SetFrameState(node, true);
    }

    private IEnumerator FaceForwardNextFrame(Transform node, PlayerControl player)
    {
        yield return null;
        // The rider may have left or been replaced during the waited frame; such a node must not
        // be turned.
        if (playerNode != node) yield break;
        // SetFrameState gave the node the world's heading on boarding; this turns it to the carry
        // node's.
        node.localRotation = Quaternion.Identity;
        if (player.Model is { } model) model.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// The flag matters for remote avatars only; the local player's rotation is reset to the
    /// world's on boarding and leaving alike.
    /// </summary>
    public void SetFrameState(Transform node, bool isAvoidFrame)
    {
        Logger.Log("SetFrameState:" + isAvoidFrame);
        if (IsLocal(node)) node.rotation = Quaternion.Identity;
        else node.gameObject.GetComponent<IRemoteRiderFrames>()?.SetAvoidFrame(isAvoidFrame);
    }

    private static bool IsLocal(Transform node) => node.gameObject.GetComponent<PlayerControl>() is { } p && p == BoardRider.LocalPlayer;

    /// <summary>
    /// Puts the node back under its original parent at the same world position and frees the board.
    /// A missing or destroyed node is skipped, but the state is still cleared.
    /// </summary>
    public void UnBindPlayer()
    {
        // Stopped first, or the hop would go on moving a node that has left.
        jumptween?.Kill();
        jumptween = null;
        var node = playerNode;
        if (node != null && !node.IsDestroyed && node.gameObject is { } riderObject)
        {
            var origin = riderObject.GetComponent<CommonPlayerController>()?.originParent;
            node.SetParent(origin, true);
            SetFrameState(node, false);
            if (node.gameObject.GetComponent<PlayerControl>() is { } p) p.Character.Teleport(node.position);
        }
        playerNode = null;
        if (triBehaviour != null) triBehaviour.enabled = true;
        // Cleared by hand because the killed hop is not there to finish and do it.
        isJumping = false;
        curData = null;
    }

    public void UpToBoard(Transform node)
    {
        if (IsLocal(node))
        {
            defaultHigh = LocalRiderHeight;
            if (UIController.inst is { } ui) ui.GoToPos(MoveToBoard);
            else MoveToBoard();
        }
        else
        {
            // Set again on each boarding, as the previous rider may have left the local height
            // behind.
            defaultHigh = 0;
            GetOnBoard(node);
        }
    }

    /// <summary>
    /// Brings the rider in line with a relayed state. Status 1 boards the named player; any other
    /// status frees the board, whoever is named. Data without a player id is ignored, so the rider
    /// stays.
    /// </summary>
    public void RefreshByData(MagneticData? data)
    {
        string text = data == null ? "" : JsonConvert.SerializeObject(data);
        Logger.Log("RefreshByData :" + text);
        if (data == null || string.IsNullOrEmpty(data.playerId))
        {
            Logger.Log("RefreshByData 数据为空不做处理:" + text);
            return;
        }
        if (data.status == 1)
        {
            Logger.Log("RefreshByData 上板子");
            var player = PlayerObject(data.playerId);
            // The avatar may not exist yet. When the bind came through OnUpdateLogic, curData
            // still holds it and OnPlayerRefresh can try again.
            if (player == null)
            {
                Logger.Log("RefreshByData 玩家模型还未创建");
                return;
            }
            if (playerNode == null) UpToBoard(player.transform);
            else if (playerNode == player.transform) Logger.Log("已经绑定了，无需重复绑定");
            else
            {
                ForseUnBind();
                // UnBindPlayer clears curData, so the new bind is stored again. If A rides and a
                // bind for B arrives, A is freed, curData names B, and B boards.
                curData = data;
                UpToBoard(player.transform);
            }
        }
        else
        {
            Logger.Log("RefreshByData 下板子");
            if (playerNode != null) ForseUnBind();
        }
    }

    // The local player for the own id, else that remote player's avatar, else none yet.
    private static GameObject? PlayerObject(string playerId)
    {
        var client = ClientMgr.Instance;
        if (client == null) return null;
        if (playerId == client.PlayerId && BoardRider.LocalPlayer is { } local) return local.gameObject;
        return client.GetPlayerNodeById(playerId);
    }

    public void ForseUnBind()
    {
        if (playerNode == null) return;
        if (IsLocal(playerNode))
        {
            Logger.Log("ForseUnBind 我自己");
            if (MagneticBoardManager.Existing is { } m && m.localBoard == this) BoardRider.DownBoard();
            else UnBindPlayer();
        }
        else
        {
            Logger.Log("ForseUnBind 其他人");
            UnBindPlayer();
        }
    }

    /// <summary>A relayed change without the room's sender stamp: only leaving is taken from it.</summary>
    public override void OnUpdateLogic(string json)
    {
        var data = Parse(json);
        if (data is { status: 1 })
        {
            Logger.LogError(TAG + "a bind without the room's sender is refused");
            return;
        }
        // Assigned after the refusal above, so a refused bind leaves the known state alone.
        curData = data;
        RefreshByData(curData);
    }

    /// <summary>A relayed change with the sender the room stamped: a bind counts for that sender only.</summary>
    public void OnUpdateLogic(string json, string fromPlayerId)
    {
        var data = Parse(json);
        // With sender B, a bind naming A is refused, while an unbind naming A passes. An empty
        // sender refuses all binds.
        if (data is { status: 1 } && (string.IsNullOrEmpty(fromPlayerId) || data.playerId != fromPlayerId))
        {
            Logger.LogError(TAG + "a bind for " + data.playerId + " sent by " + fromPlayerId + " is refused");
            return;
        }
        curData = data;
        RefreshByData(curData);
    }

    private static MagneticData? Parse(string json)
    {
        // Null or empty text gives null, as does broken JSON after the log; RefreshByData ignores
        // null.
        try { return JsonConvert.DeserializeObject<MagneticData>(json ?? ""); }
        catch (JsonException e)
        {
            Logger.LogError(TAG + "relayed data does not parse: " + e.Message);
            return null;
        }
    }

    public void OnPlayerRefresh()
    {
        Logger.Log(TAG + "OnPlayerRefresh");
        // Replays the last state, which boards a player whose avatar was missing earlier; one
        // already aboard is left as is.
        RefreshByData(curData);
    }

    public void OnPosMoveButtonClick(ButtonType type)
    {
        Logger.Log(TAG + "OnPosMoveButtonClick");
        if (!IsOnline) ForseUnBind();
        else if (curData != null && curData.playerId == ClientMgr.Instance?.PlayerId)
        {
            Logger.Log("点击交互按钮，发现自己在板子上:" + JsonConvert.SerializeObject(curData));
            MagneticBoardManager.Instance.SendUnBindBoard(GetOnlyId());
        }
    }

    public void OnPlayerDestroy(string playerId)
    {
        if (curData == null || curData.playerId != playerId) return;
        curData = null;
        // The node is let go without being moved back, unlike in UnBindPlayer, because its player
        // is going away.
        playerNode = null;
        jumptween?.Kill();
        jumptween = null;
        if (triBehaviour != null) triBehaviour.enabled = true;
    }

    public override void OnModeChange(GameController.GameMode mode)
    {
        bool edit = mode == GameController.GameMode.Edit;
        if (edit) ForseUnBind();
        foreach (var r in meshRenderers) if (r != null) r.enabled = edit;
    }

    public override void SetDefault()
    {
        if (playerNode != null) ForseUnBind();
        // A bind can wait here with nobody aboard, in which case ForseUnBind was not called to
        // clear it.
        curData = null;
    }

    /// <summary>Hides the board: its rider leaves (online through an unbind request).</summary>
    protected override void OnDisable()
    {
        if (!IsOnline) ForseUnBind();
        else if (curData != null && !string.IsNullOrEmpty(curData.playerId)) MagneticBoardManager.Existing?.SendUnBindBoard(GetOnlyId());
    }

    protected override void OnDestroy()
    {
        // The rider's node is a child of the board, so it is handed back before the board leaves
        // the manager.
        ForseUnBind();
        MagneticBoardManager.Existing?.RemoveBoard(this);
    }

    /// <summary>The board's own hop of its rider; offered, the players' hop is their controller's.</summary>
    public void Jump()
    {
        // One hop at a time, and only with a rider. The local player goes from 0.95 up to 1.95 and
        // back, 0.4 each way.
        if (playerNode == null || isJumping) return;
        isJumping = true;
        var node = playerNode;
        var seq = Tweens.Sequence(node);
        seq.Append(node.TweenLocalHeight(defaultHigh + 1, 0.4f).WithEase(Ease.OutSine));
        seq.Append(node.TweenLocalHeight(defaultHigh, 0.4f).WithEase(Ease.InSine));
        seq.OnDone(() => isJumping = false);
        jumptween = seq;
    }
}
