/*
 * Checks ray, sphere cast and overlap queries against simple colliders, and the trigger callbacks
 * set off by a moving body. Most tests build a few boxes with BoxMap and query at once; where a
 * collider is moved or scaled, they step the loop or sync the transforms before asking again. The
 * trigger tests move a kinematic box through zones, one loop step per position, and compare the
 * order of events that a TriggerLog has recorded. Each test gets its own world scope, so colliders
 * do not carry over.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    private readonly GameLoop loop = new(new ManualClock());


    [Fact]
    public void Rays_and_sphere_casts_find_the_nearest_collider_on_the_masked_layers()
    {
        BoxMap.Box("near", new Vector3(0, 0, 3), new Vector3(2, 2, 1), layer: 9);
        BoxMap.Box("far", new Vector3(0, 0, 6), new Vector3(2, 2, 1), layer: 8);
        var origin = new Vector3(0, 1, 0);

        // The near box is 1 deep around z 3, so its face is at 2.5. The ray runs at y 1, half the
        // height of both boxes.
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.gameObject.name);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f);

        // The mask holds only layer 8, so the ray passes through the near box on layer 9. The far
        // face is at 5.5, beyond the limit of 4 in the query after it.
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out hit, 100, 1 << 8));
        Assert.Equal("far", hit.gameObject.name);
        Assert.False(Engine.Physics.Raycast(origin, Vector3.UnitZ, out _, 4f, 1 << 8));

        Assert.True(Engine.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out hit, 100, 1 << 8));
        Assert.Equal("far", hit.gameObject.name);
        // The distance is how far the sphere's centre travels, one radius less than the distance
        // to the face.
        Assert.Equal(5.5f - 0.5f, hit.distance, 2);
    }

    [Fact]
    public void Triggers_are_skipped_by_queries_unless_asked_for()
    {
        var zone = BoxMap.Box("zone", new Vector3(0, 0, 3), new Vector3(2, 2, 1));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 10, LayerMask.Everything, QueryTriggerInteraction.Collide));
        // Overlaps follow the same default as rays, though the sphere's centre is in the middle of
        // the zone.
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 1, 3), 1f));
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void Sphere_overlaps_reach_the_collider_surface_not_its_centre(float gap, bool found)
    {
        // A long bar whose centre is 20 away but whose end is `gap` away.
        BoxMap.Box("bar", new Vector3(gap + 20, 0, 0), new Vector3(40, 1, 1), layer: 8);
        // The bar's near end is at x = gap + 20 - 40 / 2 = gap. A radius of 5 therefore reaches it
        // at 4.9 and not at 5.1, while the centre is far out of reach in both cases.
        var hits = Engine.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 5f, 1 << 8);
        Assert.Equal(found, hits.Length == 1);
    }

    [Fact]
    public void A_collider_follows_its_transform_at_the_next_step_and_a_disabled_one_is_gone()
    {
        var box = BoxMap.Box("box", new Vector3(0, 0, 3), new Vector3(1, 1, 1));
        // Sets the centre, not the bottom as BoxMap does, so y 0.5 keeps the box standing on 0.
        box.transform.position = new Vector3(10, 0.5f, 3);
        loop.Step(0.02f);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _));
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 0.5f, 0), Vector3.UnitZ, out _));

        // A width of 30 around x 10 spans -5 to 25, so the ray at x 0, which missed before, now
        // hits. Here the explicit sync takes the place of a loop step.
        box.transform.localScale = new Vector3(30, 1, 1);
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _));

        // Queried right away, without a step or sync: a deactivated object has to drop out of
        // queries at once.
        box.SetActive(false);
        Assert.False(Engine.Physics.Raycast(new Vector3(10, 0.5f, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Sphere_capsule_cylinder_and_mesh_colliders_stop_rays_at_their_surfaces()
    {
        var sphere = new GameObject("sphere");
        sphere.transform.position = new Vector3(0, 0, 5);
        sphere.AddComponent<SphereCollider>().radius = 1f;
        var capsule = new GameObject("capsule");
        capsule.transform.position = new Vector3(5, 0, 5);
        // Keeps its default size; the expected distance of 4.5 relies on a default radius of 0.5,
        // as it does for the cylinder.
        capsule.AddComponent<CapsuleCollider>();
        var cylinder = new GameObject("cylinder");
        cylinder.transform.position = new Vector3(10, 0, 5);
        cylinder.AddComponent<CylinderCollider>();
        var mesh = GameObject.CreatePrimitive(PrimitiveType.Cube);
        mesh.transform.position = new Vector3(15, 0, 5);
        // The cube's half size of 0.5 doubles to 1, which puts its face at 5 - 1 = 4.
        mesh.transform.localScale = new Vector3(2, 2, 2);
        mesh.AddComponent<MeshCollider>();

        // The mesh's ray keeps off the face's diagonal, where its two triangles meet.
        foreach (var (x, distance) in new[] { (0f, 4f), (5f, 4.5f), (10f, 4.5f), (15.3f, 4f) })
        {
            Assert.True(Engine.Physics.Raycast(new Vector3(x, x > 15 ? 0.2f : 0, 0), Vector3.UnitZ, out var hit), $"missed at x {x}");
            Assert.Equal(distance, hit.distance, 2);
        }
    }

    [Fact]
    public void A_mesh_collider_given_its_mesh_again_keeps_up_with_changes_to_that_mesh()
    {
        // A copy, because the vertices are changed below and the primitive is used by other tests.
        var mesh = PrimitiveMeshes.Copy(PrimitiveMeshes.Get(PrimitiveType.Cube));
        var go = new GameObject("mesh");
        go.transform.position = new Vector3(0, 0, 5);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        var origin = new Vector3(0.3f, 0.2f, 0);
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 2);

        mesh.vertices = mesh.vertices.Select(v => v * 2).ToArray();
        // The reference is the same as before but the vertices are not. The assignment must still
        // rebuild the shape: the face moves from 5 - 0.5 = 4.5 to 5 - 1 = 4, and an old shape
        // would still answer 4.5.
        collider.sharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Equal(4f, hit.distance, 2);
    }

    private sealed class TriggerLog : Component, ITriggerHandler
    {
        public readonly List<string> events = new();
        public void OnTriggerEnter(Collider other) => events.Add("enter " + other.gameObject.name);
        /// <summary>
        /// Stays that follow one another become one entry, so the number of steps spent inside does
        /// not matter, while a second enter or exit would still appear.
        /// </summary>
        public void OnTriggerStay(Collider other) { if (events.LastOrDefault() != "stay " + other.gameObject.name) events.Add("stay " + other.gameObject.name); }
        public void OnTriggerExit(Collider other) => events.Add("exit " + other.gameObject.name);
    }

    [Fact]
    public void A_kinematic_body_passing_through_a_trigger_calls_enter_stay_and_exit_on_both()
    {
        var zone = BoxMap.Box("zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();
        var mover = new GameObject("mover");
        var box = mover.AddComponent<BoxCollider>();
        box.motion = ColliderMotion.Kinematic;
        var moverLog = mover.AddComponent<TriggerLog>();
        BoxMap.Box("bystander", new Vector3(0, 0, 3), new Vector3(1, 1, 1)); // static: sets nothing off

        // The zone spans z 2 to 4. The mover starts outside, is inside at both 3 and 3.2, which
        // leaves a step after entering for stay, and is outside again at 8.
        foreach (float z in new[] { 0f, 3f, 3.2f, 8f })
        {
            mover.transform.position = new Vector3(0, 1, z);
            loop.Step(0.02f);
        }
        Assert.Equal(new[] { "enter mover", "stay mover", "exit mover" }, zoneLog.events);
        Assert.Equal(new[] { "enter zone", "stay zone", "exit zone" }, moverLog.events);
    }

    [Fact]
    public void Each_trigger_of_a_pile_at_one_pose_is_entered_and_left_and_found_on_its_own()
    {
        // ToList creates the zones now. A lazy Select would build them only when the asserts walk
        // through it, after the mover has passed.
        var zones = Enumerable.Range(0, 30).Select(i =>
        {
            var zone = BoxMap.Box("zone" + i, new Vector3(0, 0, 3), new Vector3(2, 2, 2));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
            return zone.AddComponent<TriggerLog>();
        }).ToList();
        var mover = new GameObject("mover");
        mover.AddComponent<BoxCollider>().motion = ColliderMotion.Kinematic;
        var moverLog = mover.AddComponent<TriggerLog>();

        foreach (float z in new[] { 0f, 3f, 3.2f, 8f })
        {
            mover.transform.position = new Vector3(0, 1, z);
            loop.Step(0.02f);
        }
        Assert.All(zones, log => Assert.Equal(new[] { "enter mover", "stay mover", "exit mover" }, log.events));
        // Counted instead of compared as a list, because the order in which zones at the same pose
        // report is not part of the check.
        Assert.Equal(30, moverLog.events.Count(e => e.StartsWith("enter zone", StringComparison.Ordinal)));
        // Expects one result per collider, even though all 30 share a pose. The mover has gone on
        // to z 8, so it is not among them, nor in the query without triggers below.
        Assert.Equal(30, Engine.Physics.OverlapSphere(new Vector3(0, 1, 3), 0.5f, triggers: QueryTriggerInteraction.Collide).Length);
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 1, 3), 0.5f));
    }
}
