namespace ZubEngine.NetEngine.src.Util;

/// <summary>One scheduled callback of an <see cref="IEngineScheduler"/>.</summary>
public interface IEngineTimerHandle : IDisposable
{
}
