namespace Zub.Engine;

/// <summary>
/// Messages from the host to a named bridge object of the current world: a method name and one text.
/// The host may send from any thread; each message reaches its receiver on the main thread in a frame
/// after the one in which it was sent, so an answer never arrives inside the call that asked for it.
/// </summary>
public static class HostMessages
{
    private static HostMessageQueue Queue => World.Current.Context.HostMessages;

    /// <summary>Queues a message for the bridge object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string text)
    {
        var world = World.Current;
        world.Context.HostMessages.Send(objectName, method, text, world.Context.Time.frameCount);
    }

    /// <summary>Messages waiting for a later frame.</summary>
    public static int Pending => Queue.Pending;

    /// <summary>Drops every queued message and receiver (tests).</summary>
    public static void Reset() => Queue.Reset();

    internal static void Register(HostMessageReceiver receiver) => receiver.gameObject.world.Context.HostMessages.Register(receiver);

    internal static void Unregister(HostMessageReceiver receiver) => receiver.gameObject.world.Context.HostMessages.Unregister(receiver);

    /// <summary>Delivers, once per frame, every message sent before this frame.</summary>
    internal static void Pump(World world) => world.Context.HostMessages.Pump(world.Context.Time.frameCount);
}
