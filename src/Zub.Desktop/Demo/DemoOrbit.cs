using System.Numerics;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>Circles the camera around the middle of the demo scene; dragging a finger turns it faster.</summary>
public sealed class DemoOrbit : Component
{
    /// <summary>Degrees a second.</summary>
    public float Speed { get; set; } = 12f;
    public float Radius { get; set; } = 10f;
    public float Height { get; set; } = 5.5f;
    /// <summary>Degrees around the middle, 0 looking along +Z.</summary>
    public float Angle { get; set; } = 20f;

    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        Angle += Speed * GameTime.deltaTime;
        foreach (var t in Input.Touches)
            if (t.phase == TouchPhase.Moved) Angle -= t.deltaPosition.X * 0.25f;
        Place();
    }

    private void Place()
    {
        float a = Angle * MathUtil.Deg2Rad;
        transform.position = new Vector3(-MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        transform.LookAt(new Vector3(0, 0.5f, 0));
    }
}
