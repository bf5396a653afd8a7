namespace Zub.Game;

/// <summary>Special item ids that props and relayed logic updates are told apart by.</summary>
public enum GameItemType
{
    DText = 1010,
    PortalButton = 1015,
    PortalPoint = 1016,
    MoveNode = 1017,
    Switch = 1018,
    TTS = 1019,
    MagneticBoard = 1020,
    TrapBox = 1021,
    FlyPermission = 1022,
    CollectStar = 1023,
    CollectSwitch = 1024,
    NudeModel = 1025,
    AmbientSound = 1026,
}
