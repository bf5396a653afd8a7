namespace Zub.Game;

/// <summary>
/// Takes the player's short messages instead of the scene's <see cref="Toaster"/> when registered
/// (a test reads them; another shell shows them its own way).
/// </summary>
public interface IToastSink
{
    void Toast(string text);
}
