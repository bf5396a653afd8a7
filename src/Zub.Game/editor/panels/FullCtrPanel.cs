/*
 * Ties one toggle to the presence of a CommonCtrBehaviour on the shown prop. ShowModle takes the
 * component from the target, and a tap then adds it with isFullCtr set or destroys it. ShowModle
 * has to run first, since it supplies the target a tap works on.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The full-room tab: whether the prop flips between shown and hidden when the online room is full.</summary>
public sealed class FullCtrPanel : BaseModle
{
    public Toggle? fullToggle;
    public CommonCtrBehaviour? mCtrBehaviour;
    public GameObject? curTarget;

    protected override void OnStart() => fullToggle?.onValueChanged.AddListener(OnToggleItemClick);

    public override void ShowModle(GameObject? target)
    {
        Logger.Log("FullCtrPanel ShowModle");
        base.ShowModle(target);
        curTarget = target;
        mCtrBehaviour = target?.GetComponent<CommonCtrBehaviour>();
        // Set without notifying, so that merely showing a prop neither adds nor destroys its
        // component.
        fullToggle?.SetIsOnWithoutNotify(mCtrBehaviour is { isFullCtr: true });
    }

    public void OnToggleItemClick(bool isOn)
    {
        if (isOn && mCtrBehaviour == null)
        {
            if (curTarget == null || curTarget.IsDestroyed) return;
            mCtrBehaviour = curTarget.AddComponent<CommonCtrBehaviour>();
            mCtrBehaviour.OnCreate(null);
            mCtrBehaviour.isFullCtr = true;
        }
        else if (!isOn && mCtrBehaviour != null)
        {
            if (!mCtrBehaviour.IsDestroyed) EngineObject.DestroyImmediate(mCtrBehaviour);
            // Cleared so that the next switch-on takes the adding branch again.
            mCtrBehaviour = null;
        }
    }
}
