namespace Zub.Engine;

/// <summary>Something a step routine can yield to wait on; it is asked once a frame.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
