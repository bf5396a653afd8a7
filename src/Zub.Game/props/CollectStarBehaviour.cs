using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A collect star. Picking it up acts on its collect unit (the star, or the Basic group holding it,
/// or the moving holder that carries that): after the 0.95 s pick animation every star of the unit
/// is collected and the unit goes into the hidden holder. A collected star picked again (two players
/// within the animation, or a repeated echo) changes nothing, so it counts once.
/// </summary>
public sealed class CollectStarBehaviour : BaseLogicBehaviour, IEditorCreated
{
    public const string MoveNodeName = "moveNode";

    public bool isCollected;
    public Vector3 originPos;
    public Transform? originNode;
    public float originY;
    public Sequence? animTweenSeq;
    public PropTrigger? triBehaviour;
    public HighlightBehavior? hlBehaviour;

    public override void Init()
    {
        base.Init();
        triBehaviour = PropTrigger.Wire(this, OnEnterTrigger, OnExitTrigger);
        hlBehaviour = GetComponent<HighlightBehavior>();
    }

    /// <summary>Made or copied in the editor.</summary>
    void IEditorCreated.OnCreate() => OnCreate(null);

    public override void OnCreate(object? data) => CollectPropManager.Instance.AddCollectStar(GetHashCode(), this);

    public void OnEnterTrigger()
    {
        if (isCollected || IsPicking) return;
        hlBehaviour?.HighLight();
        InteractButton.Show(OnInteractive, ButtonType.Collect, PortalPlayPanel.IconName.collect);
    }

    public void OnExitTrigger()
    {
        hlBehaviour?.ResetHighlight();
        InteractButton.Hide();
    }

    /// <summary>The pick animation is running.</summary>
    public bool IsPicking => animTweenSeq is { IsActive: true };

    public void OnInteractive()
    {
        if (isCollected || IsPicking) return;
        hlBehaviour?.ResetHighlight();
        InteractButton.Hide();
        if (IsOnline) SendUpdateLogic();
        else LocalCollect();
    }

    public void LocalCollect()
    {
        var unit = GetCompNodeTransfron();
        PlayCollectAnim(() =>
        {
            foreach (var star in unit.GetComponentsInChildren<CollectStarBehaviour>(true)) star.DealLogic();
        });
    }

    /// <summary>One pick-up item per shown star of the unit, sent together when the animation ends.</summary>
    public void SendUpdateLogic()
    {
        var unit = GetCompNodeTransfron();
        var items = unit.GetComponentsInChildren<CollectStarBehaviour>()
            .Select(s => new UpdateLogicItem { id = s.GetOnlyId(), type = (int)GameItemType.CollectStar, data = Newtonsoft.Json.JsonConvert.SerializeObject(new SwitchData { status = 1 }) })
            .ToArray();
        PlayCollectAnim(() => ClientMgr.Instance?.SendUpdateLogicList(items));
    }

    public override void OnUpdateLogic(string paramJson) => DealLogic();

    public override void DealLogic()
    {
        Logger.Log("CollectStarBehaviour DealLogic");
        if (isCollected)
        {
            Logger.Log("CollectStarBehaviour DealLogic: already collected");
            return;
        }
        SetCollectState(1);
    }

    public void SetCollectState(int state)
    {
        isCollected = state == 1;
        if (triBehaviour != null) triBehaviour.enabled = state != 1;
        SetVisibleState(state);
        CollectPropManager.Instance.SetCollectState(this, state);
    }

    public void SetVisibleState(int state)
    {
        var unit = GetCompNodeTransfron();
        if (state == 1)
        {
            var holder = CollectPropManager.GetCollectRootNode();
            if (holder != null && unit.parent != holder)
            {
                Logger.Log("修改父节点");
                unit.SetParent(holder, true);
            }
        }
        else if (GameUtils.GetStage()?.GetPrefabNode() is { } root && unit.parent != root && unit.parent == CollectPropManager.GetCollectRootNode())
            unit.SetParent(root, true);
    }

    /// <summary>The star's collect unit: a Basic group holding it, or the moving holder carrying that, else the star.</summary>
    public Transform GetCompNodeTransfron()
    {
        var unit = transform;
        var parent = transform.parent;
        if (parent != null && parent.gameObject.GetComponent<PropNode>() is { type: (int)PrefabType.Basic }) unit = parent;
        else Logger.Log("父节点是自己");
        if (unit.parent != null && unit.parent.gameObject.name == MoveNodeName)
        {
            Logger.Log("父节点是移动节点MoveNode");
            unit = unit.parent;
        }
        return unit;
    }

    /// <summary>The pick-up: the unit hops (0.95 s), then the continuation runs and the unit is put back at its height.</summary>
    public void PlayCollectAnim(Action then)
    {
        animTweenSeq?.Kill();
        (GameController.inst?.PlayMode?.player as PlayerControl)?.PlayPickUp();
        Seams.Get<IPropSounds>()?.PlayPickUp(gameObject);
        if (triBehaviour != null) triBehaviour.enabled = false;
        var unit = GetCompNodeTransfron();
        float y0 = originY = unit.position.Y;
        var seq = Tweens.Sequence(unit);
        seq.Append(unit.TweenHeight(y0, 0.2f));
        seq.Append(unit.TweenHeight(y0 + 0.1f, 0.2f));
        seq.Append(unit.TweenHeight(y0 - 0.1f, 0.2f));
        seq.Append(unit.TweenHeight(y0 + 0.8f, 0.35f));
        seq.OnDone(() =>
        {
            Logger.Log("播放完毕");
            animTweenSeq = null;
            if (triBehaviour != null) triBehaviour.enabled = true;
            then();
            var p = unit.position;
            unit.position = new Vector3(p.X, y0, p.Z);
        });
        animTweenSeq = seq;
    }

    public override void OnModeChange(GameController.GameMode mode)
    {
        var unit = GetCompNodeTransfron();
        if (mode == GameController.GameMode.Edit)
        {
            animTweenSeq?.Kill();
            animTweenSeq = null;
            if (originNode == unit) unit.position = originPos;
            SetCollectState(0);
        }
        else
        {
            originNode = unit;
            originPos = unit.position;
        }
    }

    public override void SetDefault()
    {
        isCollected = false;
        if (triBehaviour != null) triBehaviour.enabled = true;
    }

    public override BehaviorKV? ToAttr()
    {
        attr = "\"\"";
        return new BehaviorKV((int)BehaviorKey.CollectStar, attr);
    }

    public override void ParseAttr(string text)
    {
        attr = text;
        OnCreate(null);
    }

    protected override void OnDestroy()
    {
        CollectPropManager.Existing?.RemoveCollectStar(this);
        animTweenSeq?.Kill();
    }
}
