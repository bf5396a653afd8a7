namespace ZubEngine.NetEngine.src.Util;

/// <summary>Receives the engine's log lines, already masked.</summary>
public interface INetLogSink
{
    void Write(string line);

    void Error(string line);
}
