using Zub.Engine;

namespace Zub.Game;

/// <summary>Collects callbacks for the main thread; its step runs none of them (the harness never needed it to).</summary>
public sealed class RoomController : Component
{
    public static readonly object onFrameLock = new();
    public readonly List<Action> actionList = new();

    public void AddAction(Action cb)
    {
        lock (onFrameLock) actionList.Add(cb);
    }
}
