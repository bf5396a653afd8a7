using Zub.Engine;

namespace Zub.Game.Tests.Shell;

/// <summary>Toasts and light-panel calls recorded for a test, registered in the current world's seams.</summary>
internal sealed class RecordingToasts(Action<string> toast) : IToastSink
{
    public void Toast(string text) => toast(text);

    public static void Install(Action<string> toast) => Seams.Register<IToastSink>(new RecordingToasts(toast));
}

internal sealed class FakeStageLights(Func<int> count, Action open) : IStageLights
{
    public int Count() => count();
    public void OpenClosePanel() => open();
}
