namespace Zub.Game;

/// <summary>The kinds of a node's behaviour attributes, written as <c>k</c> of a <see cref="BehaviorKV"/>.</summary>
public enum BehaviorKey
{
    ColorMaterial = 1,
    Light = 2,
    MusicBoard = 3,
    Text = 4,
    Portal = 5,
    Move = 6,
    Like = 7,
    Attention = 8,
    UGC = 9,
    PortalButton = 10,
    PortalPoint = 11,
    ActiveCtr = 12,
    Switch = 13,
    TTS = 14,
    MagneticBoard = 15,
    TrapBox = 16,
    CollectStar = 17,
    CollectCtr = 18,
    CommonCtr = 19,
}
