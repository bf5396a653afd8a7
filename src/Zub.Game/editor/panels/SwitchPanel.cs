/*
 * Rebuilds a list of switch buttons each time a target is shown, and keeps the target's
 * switchIndexList in step with the selection marks. ShowModle stores the target, takes its
 * ActiveCtrBehaviour and calls InitSwitchView, which creates the buttons and marks the numbers
 * already bound. Taps and the clear button then change the behaviour and the marks together, and
 * each path ends in RefreshClearBtnState.
 */
using System.Globalization;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The switch tab: the map's switch numbers; each tap binds the prop to a number or frees it, the clear button frees it from all.</summary>
public sealed class SwitchPanel : BaseModle
{
    public Button? clearBtn;
    public PrefabTemplate? btnPrefab;
    public Transform? svContent;
    public GameObject? curTarget;
    public ActiveCtrBehaviour? mActiveCtr;
    public readonly Dictionary<int, Button> itemDict = new();

    protected override void OnStart() => clearBtn?.onClick.AddListener(OnClearBtnClick);

    /// <summary>The prop's switch-controlled behaviour, added when it has none.</summary>
    internal static ActiveCtrBehaviour? TakeActiveCtr(GameObject? target)
    {
        // A target that is null or destroyed yields null, and the rest of the panel then treats
        // the prop as having no bindings. Otherwise merely showing the tab is enough to add the
        // component.
        if (target == null || target.IsDestroyed) return null;
        return target.GetComponent<ActiveCtrBehaviour>() ?? target.AddComponent<ActiveCtrBehaviour>();
    }

    public override void ShowModle(GameObject? target)
    {
        base.ShowModle(target);
        curTarget = target;
        mActiveCtr = TakeActiveCtr(target);
        InitSwitchView();
    }

    public void InitSwitchView()
    {
        // Emptied along with the old buttons, so that OnClearBtnClick does not go on to reach
        // destroyed ones.
        itemDict.Clear();
        if (svContent != null)
        {
            // Copied to an array first, so removing children cannot disturb the loop.
            foreach (var child in Enumerable.Range(0, svContent.childCount).Select(svContent.GetChild).ToArray())
            {
                // The clear button may sit in the same container and must survive the rebuild.
                if (clearBtn != null && ReferenceEquals(child, clearBtn.transform))
                {
                    Logger.Log("不移除 clearBtn");
                    continue;
                }
                Logger.Log("移除 子节点");
                EngineObject.Destroy(child.gameObject);
            }
        }
        var numbers = SwitchLogicManager.Inst.GetSwitchIndexList();
        Logger.Log("开关数量：" + numbers.Count);
        var bound = mActiveCtr?.switchIndexList ?? new List<int>();
        foreach (int number in numbers)
        {
            if (btnPrefab == null || svContent == null) break;
            var go = btnPrefab.Instantiate(svContent);
            go.SetActive(true);
            var button = go.GetComponent<Button>();
            if (button == null) continue;
            if (go.transform.Find("ContentText")?.GetComponent<Text>() is { } label) label.text = number.ToString(CultureInfo.InvariantCulture);
            Select(button)?.SetActive(bound.Contains(number));
            int n = number;
            button.onClick.AddListener(() => OnItemClick(button, n));
            itemDict[number] = button;
        }
        RefreshClearBtnState();
    }

    public void OnItemClick(Button itemBtn, int switchIndex)
    {
        // Without a live behaviour the tap changes neither the mark nor any binding.
        if (mActiveCtr is not { IsDestroyed: false } ctr) return;
        var mark = Select(itemBtn);
        // The mark's visibility, not the list, decides between freeing and binding, so marks must
        // always match switchIndexList.
        if (mark is { activeSelf: true })
        {
            mark.SetActive(false);
            ctr.RemoveSwitch(switchIndex);
        }
        else
        {
            mark?.SetActive(true);
            ctr.AddCtrSwitch(switchIndex);
        }
        RefreshClearBtnState();
    }

    public void OnClearBtnClick()
    {
        Logger.Log("点击了清除按钮1");
        mActiveCtr?.ClearSwitch();
        foreach (var button in itemDict.Values) Select(button)?.SetActive(false);
        Logger.Log("点击了清除按钮2:" + (mActiveCtr?.switchIndexList.Count ?? 0));
        RefreshClearBtnState();
    }

    public void RefreshClearBtnState()
    {
        // The clear button's own mark means "bound to nothing", which also covers a missing
        // behaviour.
        if (clearBtn != null) Select(clearBtn)?.SetActive(mActiveCtr == null || mActiveCtr.switchIndexList.Count == 0);
    }

    private static GameObject? Select(Component button) => button.transform.Find("SelectImage")?.gameObject;
}
