using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Which component owns each attribute kind, and whether the reader adds it when the item lacks it.
/// Components are looked up by class name in this assembly, so a behaviour starts reading and writing
/// its attribute as soon as its class exists; until then its text is kept as it was read.
/// </summary>
public static class BehaviorKinds
{
    public enum OnLoad { Found, Added, NotRead }

    private static readonly (string className, OnLoad onLoad)[] Table =
    [
        ("", OnLoad.NotRead), // 0: no kind
        ("PrimitiveColorMatBehavior", OnLoad.Found),
        ("LightBehavior", OnLoad.Found),
        ("MusicBoardBehaviour", OnLoad.Found),
        ("TextBehavior", OnLoad.Found),
        ("PortalPrimitiveBehaviour", OnLoad.Found),
        ("MoveSelfBehavior", OnLoad.Added),
        ("LikeBehaviour", OnLoad.Found),
        ("AttentionBehaviour", OnLoad.NotRead),
        ("", OnLoad.NotRead), // 9: the node component's buy flag
        ("PortalButtonBehaviour", OnLoad.Found),
        ("PortalPointBehaviour", OnLoad.Found),
        ("ActiveCtrBehaviour", OnLoad.Added),
        ("SwitchLogicBehaviour", OnLoad.Found),
        ("TTSBehaviour", OnLoad.Found),
        ("MagneticBoardBehaviour", OnLoad.Found),
        ("TrapBoxBehaviour", OnLoad.Found),
        ("CollectStarBehaviour", OnLoad.Found),
        ("CollectCtrBehaviour", OnLoad.Added),
        ("CommonCtrBehaviour", OnLoad.Added),
    ];

    private static readonly Type?[] Resolved = new Type?[Table.Length];
    private static readonly bool[] Looked = new bool[Table.Length];

    public static bool IsKnown(int k) => k >= 1 && k < Table.Length;

    public static OnLoad LoadRule(int k) => IsKnown(k) ? Table[k].onLoad : OnLoad.NotRead;

    /// <summary>The component class of a kind, or null when this build has none (or the kind has no component).</summary>
    public static Type? ComponentOf(int k)
    {
        if (!IsKnown(k) || Table[k].className.Length == 0) return null;
        lock (Resolved)
        {
            if (!Looked[k])
            {
                var t = typeof(BehaviorKinds).Assembly.GetType("Zub.Game." + Table[k].className);
                Resolved[k] = t != null && typeof(Component).IsAssignableFrom(t) && typeof(IAttribute).IsAssignableFrom(t) ? t : null;
                Looked[k] = true;
            }
            return Resolved[k];
        }
    }

    public static Type? ComponentOf(BehaviorKey k) => ComponentOf((int)k);

    /// <summary>Puts another class in charge of a kind, or none (null); tests use it to stand in for behaviours.</summary>
    internal static void Override(int k, Type? type)
    {
        lock (Resolved)
        {
            Resolved[k] = type;
            Looked[k] = true;
        }
    }

    /// <summary>Forgets overrides; classes are looked up by name again.</summary>
    internal static void ResetOverrides()
    {
        lock (Resolved) Array.Clear(Looked);
    }
}
