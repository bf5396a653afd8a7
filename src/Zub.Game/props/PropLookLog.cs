using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Logs a look problem once per world: a document from another player naming a material, sky or
/// preset this build does not have would otherwise repeat the same line for every prop.
/// </summary>
public sealed class PropLookLog
{
    private readonly HashSet<string> said = new();

    public static void Once(string message)
    {
        var log = World.Current.Services.Get<PropLookLog>();
        lock (log.said)
            if (!log.said.Add(message)) return;
        EngineLog.Warning(message);
    }
}
