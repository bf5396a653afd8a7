namespace Zub.Game;

/// <summary>The kinds of interaction carried by the event "PosMoveButtonClick".</summary>
public enum ButtonType
{
    Attention = 0,
    Like = 1,
    MagneticBoard = 2,
    PortalButton = 3,
    PortalPrimitive = 4,
    UGCBuy = 5,
    Switch = 6,
    TrapBox = 7,
    ReTry = 8,
    Collect = 9,
}
