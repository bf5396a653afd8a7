/*
 * Checks that static mesh colliders with the same shape, pose, layer and trigger setting put one
 * set of shapes in the physics tree between them, while each copy can still be hit, moved or
 * destroyed alone. Ring builds the copies, Down asks by raycast which object answers at a spot,
 * and TreeShapes counts what the tree holds. Moves and new colliders are followed by
 * SyncTransforms before the tree is queried. One ring is 24 shapes, so the expected counts are
 * multiples of 24, one for each separate set.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Physics;

/// <summary>Static copies of one solid at one pose: one set of shapes in the tree, each copy still solid on its own.</summary>
public sealed class ShapeShareTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own world and TreeShapes starts
    /// without another test's colliders.
    /// </summary>
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    private static GameObject Ring(string name, Vector3 at, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Tube);
        return go;
    }

    /// <summary>
    /// Casts from 5 above the spot straight down for 20 units and gives the name of the object hit,
    /// or null when nothing on the masked layers is met.
    /// </summary>
    private static string? Down(Vector3 at, int mask = LayerMask.Everything) =>
        Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20, mask) ? hit.gameObject.name : null;

    /// <summary>
    /// Offset from a ring's centre to its solid wall; a ray down the centre itself passes through
    /// the hole.
    /// </summary>
    private static readonly Vector3 OnWall = new(0.42f, 0, 0);

    [Fact]
    public void A_pile_of_copies_holds_one_set_of_shapes_and_stays_solid_while_any_copy_is_left()
    {
        var pile = Enumerable.Range(0, 50).Select(i => Ring("ring" + i, Vector3.Zero)).ToList();
        Engine.Physics.SyncTransforms();
        // Every copy still reports its full 24 shapes, though the tree holds 24 in total and not
        // 50 x 24 = 1200.
        Assert.All(pile, go => Assert.Equal(24, go.GetComponent<MeshCollider>()!.Shapes.Count));
        Assert.Equal(24, TreeShapes());
        Assert.Equal("ring0", Down(OnWall));
        Assert.Null(Down(Vector3.Zero)); // the hole

        // The holder goes: another copy takes over, in the same place.
        EngineObject.DestroyImmediate(pile[0]);
        // No SyncTransforms comes between the destruction and this ray, so the takeover has to
        // show in the very next query.
        Assert.StartsWith("ring", Down(OnWall));
        Assert.NotEqual("ring0", Down(OnWall));
        Assert.Equal(24, TreeShapes());

        // A copy moved away is solid where it went; the pile stays where it was.
        pile[10].transform.position = new Vector3(5, 0, 0);
        Engine.Physics.SyncTransforms();
        Assert.Equal("ring10", Down(new Vector3(5, 0, 0) + OnWall));
        Assert.NotNull(Down(OnWall));
        // 24 for the pile left at the origin and 24 for ring10, which now has a set of its own.
        Assert.Equal(48, TreeShapes());

        // Skips pile[0], destroyed above, and leaves ring10 as the only survivor, so the origin
        // must become empty.
        foreach (var go in pile.Skip(1).Where(g => g != pile[10])) EngineObject.DestroyImmediate(go);
        Assert.Null(Down(OnWall));
        Assert.Equal(24, TreeShapes());
    }

    [Fact]
    public void Copies_nudged_by_a_hair_share_as_exact_ones_do_and_one_moved_further_does_not()
    {
        var rng = new Random(7);
        // Next(9) gives 0 to 8, so the result runs from -0.0004 to 0.0004; the fixed seed keeps
        // the nudges repeatable.
        float Hair() => (rng.Next(9) - 4) / 10000f; // up to 0.4 mm either way
        var pile = Enumerable.Range(0, 40).Select(i =>
        {
            var go = Ring("ring" + i, new Vector3(Hair(), Hair(), Hair()));
            // Turns the copies by 0, 0.01 or 0.02 degrees in rotation, so small differences of
            // angle must be shared as well.
            go.transform.rotation = MathUtil.Euler(0, i % 3 * 0.01f, 0);
            return go;
        }).ToList();
        var apart = Ring("apart", new Vector3(0.003f, 0, 0));
        Engine.Physics.SyncTransforms();

        Assert.Equal(48, TreeShapes()); // the nudged pile's one set, and the ring 3 mm off its own
        Assert.StartsWith("ring", Down(OnWall));
        // Leaves only ring39, which must then answer for the pile wherever its own nudge put it.
        foreach (var go in pile.Take(39)) EngineObject.DestroyImmediate(go);
        Assert.Equal("ring39", Down(OnWall));
        EngineObject.DestroyImmediate(pile[39]);
        Assert.Equal("apart", Down(OnWall + new Vector3(0.003f, 0, 0)));
        Assert.Equal(24, TreeShapes());
    }

    [Fact]
    public void Copies_on_other_layers_or_that_are_triggers_keep_shapes_of_their_own()
    {
        Ring("plain", Vector3.Zero);
        Ring("other layer", Vector3.Zero, layer: 5);
        var trigger = Ring("trigger", Vector3.Zero);
        trigger.GetComponent<MeshCollider>()!.isTrigger = true;
        Engine.Physics.SyncTransforms();

        // Three sets of 24: the plain ring, the one on layer 5 and the trigger.
        Assert.Equal(72, TreeShapes());
        Assert.Equal("other layer", Down(OnWall, 1 << 5));
        Assert.Equal("plain", Down(OnWall, 1 << 0));

        // A copy that changes layer leaves the pile it was in for the one of its new layer.
        var late = Ring("late", Vector3.Zero);
        Engine.Physics.SyncTransforms();
        // The late ring matches the plain one, so it adds nothing until its layer changes; then a
        // fourth set makes 96.
        Assert.Equal(72, TreeShapes());
        late.layer = 7;
        Engine.Physics.SyncTransforms();
        Assert.Equal("late", Down(OnWall, 1 << 7));
        Assert.Equal(96, TreeShapes());
    }

    [Fact]
    public void A_character_stands_on_a_copy_in_a_pile_and_touches_it()
    {
        BoxMap.Floor();
        for (int i = 0; i < 20; i++) BoxMap.Box("step" + i, new Vector3(0, 0, 2), new Vector3(2, 0.3f, 2));
        var cc = BoxMap.Character(new Vector3(0, 0, -2));
        var touched = new List<string>();
        cc.Hit += h => touched.Add(h.gameObject.name);
        // 35 steps of 0.1 carry the character from z = -2 towards the boxes around z = 2, while
        // the downward part keeps it pressed to the ground.
        for (int i = 0; i < 35; i++) cc.Move(new Vector3(0, -0.2f, 0.1f));

        Assert.Equal(0.3f, BoxMap.Feet(cc), 1);
        // Of the 20 equal boxes, the first one made is the one the hit event must name.
        Assert.Contains("step0", touched);
    }

    private static int TreeShapes() =>
        PhysicsWorld.Current.ColliderShapeCount;
}
