namespace Zub.Game;

/// <summary>The editor's clean-up dialog, closed when play starts.</summary>
public interface ICleanPanel
{
    void Close();

    /// <summary>Opens it again on the canvas layer (after the cover picture); a panel that cannot reopen does nothing.</summary>
    void Open() { }
}
