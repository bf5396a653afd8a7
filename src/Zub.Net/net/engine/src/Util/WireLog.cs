namespace ZubEngine.NetEngine.src.Util;

/// <summary>
/// Where the schema layer reports faults. The engine subscribes its error log at start; until
/// it does, faults go to standard error so a dropped message is never silent.
/// </summary>
internal static class WireLog
{
    internal static event Action<string>? Errors;

    internal static void Error(string line)
    {
        var sinks = Errors;
        if (sinks != null) sinks(line);
        else Console.Error.WriteLine(line);
    }
}
