namespace ZubEngine.NetEngine.src.Util;

/// <summary>The default log sink: both levels to the console's error stream.</summary>
public sealed class ConsoleNetLogSink : INetLogSink
{
    public static readonly ConsoleNetLogSink Instance = new();

    public void Write(string line) => Console.Error.WriteLine(line);

    public void Error(string line) => Console.Error.WriteLine(line);
}
