using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The desktop's Escape key: the same quit road as the on-screen buttons. In guest and portal play it
/// presses the quit panel's button (room menu or way back); elsewhere it asks whether to quit, as
/// the editor menu's quit button does; with the question up it answers no.
/// </summary>
public sealed class QuitKey : Component
{
    public const string KeyName = "Escape";

    protected override void OnUpdate()
    {
        if (!Input.IsKeyPressed(KeyName)) return;
        var loader = LoadSaveController.Instance;
        var ui = UIController.inst;
        if (ui?.askForQuitPanel is { IsActive: true })
        {
            loader?.AskForQuit(false);
            return;
        }
        if (ui?.quitPanel is QuitPanel { IsActive: true } quit) quit.Press();
        else loader?.AskForQuit(true);
    }
}
