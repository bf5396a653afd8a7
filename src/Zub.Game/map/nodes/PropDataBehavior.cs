using Zub.Engine;

namespace Zub.Game;

/// <summary>Base of the prop components that carry an attribute text.</summary>
public abstract class PropDataBehavior : Component, IPropBehavior
{
    /// <summary>The component's last attribute text.</summary>
    public string? attr;

    public virtual void Init() { }
    public virtual void Finish() { }
    public virtual void InitDefaultArg(object? data) { }
    public virtual void SetAttr(string val) => attr = val;
}
