using Zub.Engine;

namespace Zub.Game;

/// <summary>The collect tab: whether collecting every star flips the prop between shown and hidden.</summary>
public sealed class CollectModle : BaseModle
{
    public const int CollectStarId = (int)GameItemType.CollectStar;

    public Toggle? collectToggle;
    public CollectCtrBehaviour? mCollectCtr;
    public GameObject? curTarget;

    protected override void OnStart() => collectToggle?.onValueChanged.AddListener(OnToggleItemClick);

    public override void ShowModle(GameObject? target)
    {
        base.ShowModle(target);
        curTarget = target;
        mCollectCtr = target?.GetComponent<CollectCtrBehaviour>();
        bool on = mCollectCtr != null && mCollectCtr.collectTypeList.Count > 0;
        collectToggle?.SetIsOnWithoutNotify(on);
        // A collect switch with nothing to collect shows as off, and off means it goes.
        if (!on && mCollectCtr != null) OnToggleItemClick(false);
    }

    public void OnToggleItemClick(bool isOn)
    {
        if (isOn)
        {
            if (mCollectCtr is { IsDestroyed: false } || curTarget == null || curTarget.IsDestroyed) return;
            mCollectCtr = curTarget.AddComponent<CollectCtrBehaviour>();
            mCollectCtr.AddCollector(CollectStarId);
        }
        else if (mCollectCtr != null)
        {
            if (!mCollectCtr.IsDestroyed) EngineObject.DestroyImmediate(mCollectCtr);
            mCollectCtr = null;
        }
    }
}
