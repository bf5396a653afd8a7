namespace Zub.Game;

/// <summary>Touch handler of the play modes: one finger drives the joystick, another turns the view.</summary>
public class PlayModeHandler : InputHandler
{
    public readonly PlayModeController controller;
    public float moveTouchId = -1;
    public float rotTouchId = -1;

    public PlayModeHandler(PlayModeController controller) { this.controller = controller; }
}
