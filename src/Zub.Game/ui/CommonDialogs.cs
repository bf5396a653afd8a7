namespace Zub.Game;

/// <summary>The templates of the common dialogs, registered with the panel library.</summary>
internal static class CommonDialogs
{
    internal static void Register()
    {
    }
}
