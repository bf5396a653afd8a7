using Zub.Engine;

namespace Zub.Game;

/// <summary>The initial-state tab: whether the prop is shown or hidden when play starts.</summary>
public sealed class DefaultSetPanel : BaseModle
{
    public GameObject? ToggleView;
    public Toggle? activeToggle, inActiveToggle;
    public GameObject? curTarget;
    public ActiveCtrBehaviour? mActiveCtr;

    protected override void OnStart()
    {
        activeToggle?.onValueChanged.AddListener(on => OnToggleItemClick(activeToggle, on));
        inActiveToggle?.onValueChanged.AddListener(on => OnToggleItemClick(inActiveToggle, on));
    }

    public override void ShowModle(GameObject? target)
    {
        base.ShowModle(target);
        curTarget = target;
        mActiveCtr = SwitchPanel.TakeActiveCtr(target);
        bool shown = mActiveCtr?.defaultActive ?? true;
        activeToggle?.SetIsOnWithoutNotify(shown);
        inActiveToggle?.SetIsOnWithoutNotify(!shown);
    }

    /// <summary>
    /// Only the toggle that turns on decides: a toggle reporting that it went off says nothing about
    /// the prop, whichever order the two toggles report in.
    /// </summary>
    public void OnToggleItemClick(Toggle? toggleItem, bool isOn)
    {
        if (!isOn || toggleItem == null || mActiveCtr is not { IsDestroyed: false } ctr) return;
        ctr.defaultActive = ReferenceEquals(toggleItem, activeToggle);
    }

    protected override void OnDestroy()
    {
        activeToggle?.onValueChanged.RemoveAllListeners();
        inActiveToggle?.onValueChanged.RemoveAllListeners();
    }
}
