namespace Zub.Game;

/// <summary>The editor's clean-up dialog, closed when play starts.</summary>
public interface ICleanPanel
{
    void Close();
}
