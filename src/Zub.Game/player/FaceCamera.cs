using Zub.Engine;

namespace Zub.Game;

/// <summary>Keeps a world text turned to the main camera, so a nickname or a chat bubble reads from any side.</summary>
public sealed class FaceCamera : Component
{
    protected override void OnLateUpdate()
    {
        if (Camera.main is not { } cam) return;
        var t = transform;
        var away = t.position - cam.transform.position;
        if (away.LengthSquared() > 1e-6f) t.rotation = Transform.LookRotation(away, System.Numerics.Vector3.UnitY);
    }
}
