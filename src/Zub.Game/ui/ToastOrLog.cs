using Zub.Engine;

namespace Zub.Game;

/// <summary>A toast where the scene has a toaster; in a scene without UI the message still reaches the log.</summary>
internal static class ToastOrLog
{
    public static void Show(string text)
    {
        if (Toaster.toaster != null) Toaster.Toast(text);
        else EngineLog.Info(text);
    }
}
