namespace Zub.Game;

/// <summary>
/// The editor's framing of a picture, as the shot panel needs it: edit mode's camera and its follow
/// rig object (for the material cover), and the end of framing (the back button). The editor registers it.
/// </summary>
public interface IShotFraming
{
    Zub.Engine.Camera? EditCamera { get; }
    Zub.Engine.GameObject? VirtualCamera { get; }
    void ScreenShotEnd();
}
