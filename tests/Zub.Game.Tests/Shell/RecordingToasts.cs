using Zub.Engine;

namespace Zub.Game.Tests.Shell;

/// <summary>Toasts recorded as the scene's real toaster shows them (one is made when the scene has none).</summary>
internal static class RecordingToasts
{
    public static Toaster Install(Action<string> toast)
    {
        var toaster = Toaster.toaster;
        if (toaster == null || toaster.IsDestroyed)
        {
            toaster = new GameObject("Toaster").AddComponent<Toaster>();
            toaster.textField = toaster.gameObject.AddComponent<Text>();
        }
        toaster.Shown += toast;
        return toaster;
    }
}

internal sealed class FakeStageLights(Func<int> count, Action open) : IStageLights
{
    public int Count() => count();
    public void OpenClosePanel() => open();
}
