/*
 * Stores a list of ids as JSON in the prop's attribute; the flip itself comes from
 * CollectPropManager.OpenCollectSwitch, which finds these components under the stage, hidden ones
 * included.
 */
using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>A prop that the collect switch flips between shown and hidden once every star is collected.</summary>
public sealed class CollectCtrBehaviour : BaseLogicBehaviour
{
    public List<int> collectTypeList = new();

    public void AddCollector(int type)
    {
        // Adding 3 twice stores one 3, so a single RemoveCollector(3) undoes both.
        if (!collectTypeList.Contains(type)) collectTypeList.Add(type);
    }

    public void RemoveCollector(int type) => collectTypeList.Remove(type);

    public override void OnModeChange(GameController.GameMode mode) => SwitchControlled.OnModeChange(this, mode);

    public override void SetDefault() => SwitchControlled.SetDefault(this);

    public override BehaviorKV? ToAttr()
    {
        attr = JsonConvert.SerializeObject(new CollectCtrData { idxs = collectTypeList });
        return new BehaviorKV((int)BehaviorKey.CollectCtr, attr);
    }

    public override void ParseAttr(string text)
    {
        attr = text;
        try
        {
            // The text "null" keeps the current list, an object without idxs empties it, and
            // malformed JSON is logged with the list unchanged.
            if (JsonConvert.DeserializeObject<CollectCtrData>(text) is { } data) collectTypeList = data.idxs ?? new List<int>();
        }
        catch (JsonException e) { Logger.LogError("CollectCtrBehaviour ParseAttr: " + e.Message); }
    }
}
