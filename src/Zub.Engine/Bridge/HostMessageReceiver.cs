namespace Zub.Engine;

/// <summary>
/// Base of a bridge object that the host addresses by its object name. The subclass maps incoming
/// method names to its own handlers from a fixed table; names it does not know are refused, so the
/// host's text never selects code by reflection.
/// </summary>
public abstract class HostMessageReceiver : Component
{
    protected internal override void OnEnable() => HostMessages.Register(this);

    protected internal override void OnDisable() => HostMessages.Unregister(this);

    protected internal override void OnUpdate() => HostMessages.Pump(gameObject.world);

    /// <summary>Handles one host message; returns false when the method is not in the table.</summary>
    protected internal abstract bool Receive(string method, string text);
}
