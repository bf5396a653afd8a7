using System.Globalization;
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

/// <summary>
/// Props of box and convex meshes read from a map collide as one shape each; the player stands on,
/// walks against and is stopped by them just as by the same props made of triangles.
/// </summary>
public sealed class SolidPropTests
{
    private const int Plate = 24, Wall = 25, HexPrism = 23, Pyramid = 16, Wedge = 19;

    private static GameObject Place(int mod, Vector3 position, Vector3 scale)
    {
        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F4}, {v.Y:F4}, {v.Z:F4}");
        return SceneParser.BuildNode($"{{\"onlyid\":\"{mod}\",\"diyId\":\"\",\"type\":-1,\"mod\":{mod},\"p\":\"{V(position)}\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"{V(scale)}\",\"attr\":[],\"prims\":[]}}");
    }

    /// <summary>The same surface with one triangle twice over, which no solid is: the collider keeps its triangles.</summary>
    private static Mesh AsTriangles(Mesh mesh)
    {
        var copy = PrimitiveMeshes.Copy(mesh);
        var t = copy.triangles;
        copy.triangles = t.Concat(t[..3]).ToArray();
        return copy;
    }

    private readonly record struct Outcome(Vector3 position, float feet, bool grounded, bool onProp, bool touched);

    /// <summary>Places the prop ahead of the spawn point, walks into or onto it, then stands still.</summary>
    private static Outcome Walk(int mod, Vector3 offset, Vector3 scale, float walk, bool triangles)
    {
        using var scene = new PlayScene();
        var prop = Place(mod, scene.Spawn + offset, scale);
        var collider = Assert.IsType<MeshCollider>(prop.GetComponentInChildren<Collider>());
        if (triangles) collider.sharedMesh = AsTriangles(collider.sharedMesh!);
        scene.Play();
        var touched = new HashSet<GameObject>();
        scene.Character.Hit += h => touched.Add(h.gameObject);
        scene.Player.Move(new Vector2(0, 100));
        scene.Seconds(walk);
        scene.Player.Move(Vector2.Zero);
        scene.Seconds(1);
        return new Outcome(scene.Player.transform.position - scene.Spawn, scene.Feet, scene.Character.isGrounded,
            scene.Player.hitGameObject == collider.gameObject, touched.Contains(collider.gameObject));
    }

    public static TheoryData<string, int, Vector3, Vector3, float, bool?> Props => new()
    {
        // Plates and walls are a tenth of their height and depth: a step up, and a wall 1 deep.
        { "onto a plate", Plate, new Vector3(0, 0.1f, 2.5f), new Vector3(3, 2, 2), 0.6f, false },
        { "into a wall", Wall, new Vector3(0, 1.5f, 3), new Vector3(6, 3, 10), 2f, true },
        { "into a hexagonal prism", HexPrism, new Vector3(0, 1, 3), new Vector3(3, 2, 3), 2f, true },
        { "onto a low hexagonal prism", HexPrism, new Vector3(0, 0.1f, 2.5f), new Vector3(3, 0.2f, 3), 0.8f, false },
        { "into a pyramid", Pyramid, new Vector3(0, 1.5f, 3), new Vector3(3, 3, 3), 2f, true },
        { "against a wedge", Wedge, new Vector3(0, 0.25f, 2.5f), new Vector3(2, 0.5f, 2), 1f, null },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void The_player_meets_a_solid_prop_as_it_met_its_triangles(string what, int mod, Vector3 offset, Vector3 scale, float walk, bool? stops)
    {
        var solid = Walk(mod, offset, scale, walk, triangles: false);
        var triangles = Walk(mod, offset, scale, walk, triangles: true);
        Assert.True(Vector3.Distance(solid.position, triangles.position) < 0.02f, $"{what}: {solid.position} against {triangles.position}");
        Assert.Equal(triangles.feet, solid.feet, 2);
        Assert.Equal((triangles.grounded, triangles.onProp, triangles.touched), (solid.grounded, solid.onProp, solid.touched));
        Assert.True(solid.touched || solid.onProp, $"{what}: the player never met the prop");
        if (stops == true) Assert.True(solid.position.Z < 2.5f, $"{what}: the prop did not stop the player");
        if (stops == false) Assert.True(solid.onProp && solid.feet > 0.1f, $"{what}: the player is not up on the prop");
    }

    [Fact]
    public void A_wall_prop_stops_the_player_at_its_face()
    {
        var end = Walk(Wall, new Vector3(0, 1.5f, 3), new Vector3(6, 3, 10), 2f, triangles: false);
        float front = 2.5f - PlayerRig.Radius;
        Assert.InRange(end.position.Z, front - 0.05f, front);
        Assert.True(end.touched);
    }

    [Fact]
    public void The_player_stands_on_top_of_a_plate_prop()
    {
        var end = Walk(Plate, new Vector3(0, 0.1f, 2.5f), new Vector3(3, 2, 2), 0.6f, triangles: false);
        Assert.True(end.onProp && end.grounded);
        Assert.InRange(end.feet, 0.19f, 0.25f);
    }
}
