using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// For any object with a character controller: a hit above the ground level sets the step offset to
/// 0 when it is higher than the object's position and to 1 otherwise, so the capsule climbs low
/// ledges but does not creep up walls.
/// </summary>
public sealed class PlayerRefiner : Component, IControllerHitHandler
{
    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (hit.point.Y <= 0.01f) return;
        hit.controller.stepOffset = hit.point.Y > transform.position.Y ? 0f : 1f;
    }
}
