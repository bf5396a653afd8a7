using Zub.Engine;

namespace Zub.Game;

/// <summary>A picture that turns while a save runs; speed 0 holds it still.</summary>
public sealed class LoadingSpinner : Component
{
    /// <summary>Turns a second at speed 1.</summary>
    public const float DegreesPerSecond = 360f;

    public float speed;

    protected override void OnUpdate()
    {
        if (speed == 0) return;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = e with { Z = (e.Z - speed * DegreesPerSecond * GameTime.unscaledDeltaTime) % 360f };
    }
}
