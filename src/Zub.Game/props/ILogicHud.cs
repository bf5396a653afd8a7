namespace Zub.Game;

/// <summary>The play HUD's parts the logic props drive: the collect count, the full-room button, the board mode.</summary>
public interface ILogicHud
{
    void SetCollectActive(bool on);
    void SetCollectText(string text);
    void SetFullBtnActive(bool on);
    /// <summary>The HUD of a rider (the leave button) or of a walker.</summary>
    void SwitchMagneticBoardMode(bool onBoard);
}
