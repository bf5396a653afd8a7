/*
 * Runs the open KeyboardPrompt for one frame per Draw call, taking input first and painting
 * second. Text and open state live in the prompt; this class keeps only the reference. A frame
 * that submits or cancels returns before the box is painted.
 */
using Raylib_cs;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>Draws the keyboard prompt over the game and feeds it the window's typed characters.</summary>
internal sealed class KeyboardOverlay : IOverlayPass
{
    private readonly KeyboardPrompt prompt;

    public KeyboardOverlay(KeyboardPrompt prompt) { this.prompt = prompt; }

    public int Order => 10_000;

    public void Draw()
    {
        if (!prompt.IsOpen) return;
        // Empties Raylib's queue, which yields 0 at its end, before Enter is checked, so
        // characters typed this frame are part of the submitted text.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) prompt.Type(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) prompt.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) { prompt.Submit(); return; }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { prompt.Cancel(); return; }

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int boxH = 90, y = h - boxH - 20;
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, 110));
        Raylib.DrawRectangle(20, y, w - 40, boxH, new Raylib_cs.Color(250, 250, 250, 240));
        string shown = prompt.Text.Length == 0 ? prompt.Info.placeHolder : prompt.Text;
        var colour = prompt.Text.Length == 0 ? new Raylib_cs.Color(140, 140, 140, 255) : new Raylib_cs.Color(20, 20, 20, 255);
        // The cursor flips every half second: at 1.2 s the value is 2 and it shows, at 1.6 s it is
        // 3 and it hides.
        Raylib.DrawText(shown + ((int)(Raylib.GetTime() * 2) % 2 == 0 ? "_" : ""), 36, y + 18, 24, colour);
        Raylib.DrawText("Enter: send   Esc: close", 36, y + 56, 16, new Raylib_cs.Color(90, 90, 90, 255));
    }
}
