namespace Zub.Engine;

/// <summary>Advances the world's tweens; made on first use and kept across scene loads.</summary>
public sealed class TweenDriver : Component
{
    internal readonly List<Tween> tweens = new();

    protected internal override void OnUpdate() => Tweens.Tick(this);
}
