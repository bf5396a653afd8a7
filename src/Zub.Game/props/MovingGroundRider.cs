using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Carries the local player along with what it stands on: when the ground under the character moves
/// or turns between two frames (a self-moving prop), the player moves and turns with it, so it rides
/// a platform instead of sliding off it.
/// </summary>
public sealed class MovingGroundRider : Component
{
    private CharacterController? character;
    private Transform? ground, touched;
    private Matrix4x4 last;

    protected override void OnEnable()
    {
        character = GetComponent<CharacterController>();
        if (character != null) character.Hit += OnHit;
    }

    protected override void OnDisable()
    {
        if (character != null) character.Hit -= OnHit;
        ground = touched = null;
    }

    private void OnHit(ControllerColliderHit hit)
    {
        // Ground only: a surface facing up under the capsule's middle.
        if (hit.normal.Y > 0.5f && hit.point.Y <= transform.position.Y) touched = hit.collider.transform;
    }

    protected override void OnLateUpdate()
    {
        var now = character != null && character.isGrounded ? touched : null;
        touched = null;
        if (now != null && now.gameObject.IsDestroyed) now = null;
        if (now != ground)
        {
            ground = now;
            if (ground != null) last = ground.localToWorldMatrix;
            return;
        }
        if (ground == null) return;
        var m = ground.localToWorldMatrix;
        if (m == last) return;
        if (Matrix4x4.Invert(last, out var inv))
        {
            var pos = transform.position;
            var carried = Vector3.Transform(Vector3.Transform(pos, inv), m);
            var before = Vector3.TransformNormal(Vector3.UnitZ, last);
            var after = Vector3.TransformNormal(Vector3.UnitZ, m);
            float yaw = MathF.Atan2(after.X, after.Z) - MathF.Atan2(before.X, before.Z);
            if (MathF.Abs(yaw) > 1e-6f)
                transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * transform.rotation);
            if (character != null) character.Teleport(carried);
            else transform.position = carried;
        }
        last = m;
    }
}
