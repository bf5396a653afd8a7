using ZubEngine.NetEngine.src.Util;

namespace Zub.Net.Tests.Engine;

/// <summary>A log sink that hands each line to the test; lines of one level only, as the test asks.</summary>
internal sealed class CollectingLogSink(Action<string>? write, Action<string>? error) : INetLogSink
{
    public void Write(string line) => write?.Invoke(line);

    public void Error(string line) => error?.Invoke(line);

    /// <summary>Puts the sink in place for the span of <paramref name="body"/>, then restores the one before.</summary>
    public static async Task WhileAsync(INetLogSink sink, Func<Task> body)
    {
        var before = NetLog.Output;
        NetLog.Output = sink;
        try
        {
            await body();
        }
        finally
        {
            NetLog.Output = before;
        }
    }
}
