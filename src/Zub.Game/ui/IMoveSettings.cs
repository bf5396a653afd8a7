namespace Zub.Game;

/// <summary>Opens the movement settings dialog for a prop; the editor's settings panels register it.</summary>
public interface IMoveSettings
{
    void Open(Zub.Engine.GameObject? prop);
}
