/*
 * Faces the camera on enabling and at each update, keeping the last rotation when there is no main
 * camera.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Keeps its object turned about the vertical toward the main camera.</summary>
public sealed class LookAtPlayer : Component
{
    protected override void OnEnable() => Face();
    protected override void OnUpdate() => Face();

    private void Face()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var at = cam.transform.position;
        var d = new Vector3(at.X, transform.position.Y, at.Z) - transform.position;
        // A camera straight above or below leaves no horizontal direction to normalize.
        if (d.LengthSquared() < 1e-8f) return;
        transform.rotation = Transform.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
