/*
 * Enters the prop in CommonCtrManager on Init and takes it out on destruction. The manager's entry
 * count decides whether the owner is offered the full-room button, while the flip searches the
 * stage and toggles only props with isFullCtr set.
 */
using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>A prop that the full-room switch flips once the room is full (when <see cref="isFullCtr"/>).</summary>
public sealed class CommonCtrBehaviour : BaseLogicBehaviour
{
    public bool isFullCtr;

    public override void Init()
    {
        base.Init();
        OnCreate(null);
    }

    public override void OnCreate(object? data)
    {
        Logger.Log("CommonCtrBehaviour: OnCreate:" + GetHashCode());
        // The manager uses TryAdd, so a repeated OnCreate leaves one entry.
        CommonCtrManager.Instance.AddCommonCtr(GetHashCode(), this);
    }

    public override void OnModeChange(GameController.GameMode mode) => SwitchControlled.OnModeChange(this, mode);

    public override void SetDefault() => SwitchControlled.SetDefault(this);

    public override BehaviorKV? ToAttr()
    {
        attr = JsonConvert.SerializeObject(new CommonCtrData { fullCtr = isFullCtr });
        return new BehaviorKV((int)BehaviorKey.CommonCtr, attr);
    }

    public override void ParseAttr(string text)
    {
        attr = text;
        try
        {
            if (JsonConvert.DeserializeObject<CommonCtrData>(text) is { } data) isFullCtr = data.fullCtr;
        }
        catch (JsonException e) { Logger.LogError("CommonCtrBehaviour ParseAttr: " + e.Message); }
    }

    /// <summary>
    /// Goes through Existing because Instance could create a new manager after the scene has
    /// released the old one.
    /// </summary>
    protected override void OnDestroy() => CommonCtrManager.Existing?.RemoveCommonCtr(this);
}
