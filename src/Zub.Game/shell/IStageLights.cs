namespace Zub.Game;

/// <summary>
/// The map's placed lights as the frame-rate reaction sees them: how many there are, and the panel that
/// offers to switch them off. Unregistered, the controller counts the light props itself and opens
/// the built-in panel.
/// </summary>
public interface IStageLights
{
    int Count();
    void OpenClosePanel();
}
