/*
 * Forwards gravity, casts, overlaps and transform syncing to the current world's physics, and
 * holds no state itself. Reading gravity, querying and syncing go through PhysicsWorld.Existing,
 * so they never create the physics and fall back to a default, a miss or nothing. Setting gravity
 * goes through Current, which creates it on first use.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>Static access to the current world's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    public static Vector3 gravity
    {
        // Matches the starting gravity in PhysicsWorld, so creating the physics does not change
        // the value read; keep the two equal.
        get => PhysicsWorld.Existing?.gravity ?? new Vector3(0, -9.81f, 0);
        set => PhysicsWorld.Current.gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        // The conditional call below may be skipped, which would leave the out parameter
        // unassigned.
        hit = default;
        return PhysicsWorld.Existing?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <summary>
    /// Passes no trigger setting, so trigger colliders are ignored.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        // A zero direction is a miss; a radius below MinExtent is raised to it.
        return PhysicsWorld.Existing?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <summary>
    /// Without physics the result is an empty array, not null.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        PhysicsWorld.Existing?.OverlapSphere(position, radius, layerMask, triggers).ToArray() ?? Array.Empty<Collider>();

    /// <summary>Brings colliders to transforms moved since the last physics step, for queries in the same frame.</summary>
    public static void SyncTransforms() => PhysicsWorld.Existing?.SyncTransforms();
}
