using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Keeps its camera behind a target (the pivot that the view turns): at the target's position plus
/// <see cref="followOffset"/> turned by the target's rotation, looking the way the target looks. The
/// followed point lags the target per world axis by the damping times (seconds; 0 follows at once),
/// and the camera is pulled in front of map geometry that stands between it and the target.
/// Runs after every update of the frame. Disabled, it leaves the camera where it is.
/// </summary>
public sealed class FollowCamera : Component
{
    private Vector3 tracked;
    private bool hasTracked;

    /// <summary>The pivot followed and looked through.</summary>
    public Transform? target { get; set; }
    /// <summary>Camera position in the target's frame; z is the distance behind it (negative).</summary>
    public Vector3 followOffset { get; set; } = new(0, 0, -7);
    public float xDamping { get; set; }
    /// <summary>Vertical lag of the followed point, in seconds.</summary>
    public float yDamping { get; set; }
    public float zDamping { get; set; }
    /// <summary>Layers that block the camera; 0 turns the collision off.</summary>
    public int collisionMask { get; set; }
    /// <summary>Room kept between the camera and what blocks it, in units.</summary>
    public float collisionRadius { get; set; } = 0.2f;
    /// <summary>
    /// Closest, in units, that blocking geometry pulls the camera to the target (never past the
    /// follow distance itself). A camera pulled any closer would sit inside the followed figure;
    /// from here it sees through the blocking wall instead.
    /// </summary>
    public float minDistance { get; set; }

    /// <summary>The follow distance, as a positive length (the negated z of the offset).</summary>
    public float distance
    {
        get => -followOffset.Z;
        set => followOffset = followOffset with { Z = -value };
    }

    /// <summary>The point the camera currently follows (the damped target position).</summary>
    public Vector3 trackedPoint => tracked;

    protected internal override void OnEnable() => hasTracked = false;

    protected internal override void OnLateUpdate() => Follow(GameTime.deltaTime);

    /// <summary>Jumps to the target at once, dropping the lag.</summary>
    public void Snap()
    {
        hasTracked = false;
        Follow(0f);
    }

    private void Follow(float dt)
    {
        if (target == null || target.IsDestroyed) return;
        var goal = target.position;
        if (!hasTracked)
        {
            tracked = goal;
            hasTracked = true;
        }
        else
        {
            tracked = new Vector3(
                Damp(tracked.X, goal.X, xDamping, dt),
                Damp(tracked.Y, goal.Y, yDamping, dt),
                Damp(tracked.Z, goal.Z, zDamping, dt));
        }
        var rotation = target.rotation;
        var wanted = tracked + Vector3.Transform(followOffset, rotation);
        transform.position = Unblocked(tracked, wanted);
        transform.rotation = rotation;
    }

    private Vector3 Unblocked(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (collisionMask == 0 || length < 1e-4f) return to;
        var physics = PhysicsWorld.Existing;
        if (physics == null) return to;
        var dir = d / length;
        if (!physics.SphereCast(from, collisionRadius, dir, out var hit, length, collisionMask)) return to;
        return from + dir * Math.Max(Math.Min(minDistance, length), hit.distance);
    }

    private static float Damp(float from, float to, float time, float dt)
    {
        if (time <= 0f || dt <= 0f) return dt <= 0f && time > 0f ? from : to;
        return to + (from - to) * MathF.Exp(-dt / time);
    }
}
