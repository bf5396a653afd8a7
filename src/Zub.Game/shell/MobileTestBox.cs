using Zub.Engine;

namespace Zub.Game;

/// <summary>Developer harness: a box the save pipeline reports its steps to; it shows nothing.</summary>
public sealed class MobileTestBox : Component
{
    public static MobileTestBox? inst
    {
        get => WorldSlot<MobileTestBox, MobileTestBox>.Current.Value;
        set => WorldSlot<MobileTestBox, MobileTestBox>.Current.Value = value;
    }

    /// <summary>Not used.</summary>
    public Text? text;

    protected override void OnCreate() => inst = this;

    public void Set(string txt) { }
}
