using System.Globalization;
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

/// <summary>Plates, walls and bars read from a map collide as one box each; the player meets them as before.</summary>
public sealed class BoxPropTests : IDisposable
{
    private const int Plate = 24, Wall = 25;
    private readonly PlayScene scene = new();

    public void Dispose() => scene.Dispose();

    private static GameObject Place(int mod, Vector3 position, Vector3 scale)
    {
        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F4}, {v.Y:F4}, {v.Z:F4}");
        var go = SceneParser.BuildNode($"{{\"onlyid\":\"{mod}\",\"diyId\":\"\",\"type\":-1,\"mod\":{mod},\"p\":\"{V(position)}\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"{V(scale)}\",\"attr\":[],\"prims\":[]}}");
        Assert.IsType<MeshCollider>(go.GetComponentInChildren<Collider>());
        return go;
    }

    [Fact]
    public void The_player_walks_onto_a_plate_and_stands_on_its_top()
    {
        // A plate is a tenth of its height: 0.2 high at this scale, within a step.
        var plate = Place(Plate, scene.Spawn + new Vector3(0, 0.1f, 2.5f), new Vector3(3, 2, 2));
        scene.Play();
        scene.Player.Move(new Vector2(0, 100));
        scene.Seconds(0.6f);
        scene.Player.Move(Vector2.Zero);
        scene.Seconds(1);
        Assert.Equal(plate, scene.Player.hitGameObject);
        Assert.True(scene.Character.isGrounded);
        Assert.InRange(scene.Feet, 0.19f, 0.25f);
    }

    [Fact]
    public void Walking_into_a_wall_prop_stops_at_its_face_and_reports_the_hit()
    {
        // A wall is a tenth of its depth: 1 deep at this scale, its near face 2.5 ahead.
        var wall = Place(Wall, scene.Spawn + new Vector3(0, 1.5f, 3), new Vector3(6, 3, 10));
        scene.Play();
        var touched = new HashSet<GameObject>();
        scene.Character.Hit += h => touched.Add(h.gameObject);
        scene.Player.Move(new Vector2(0, 100));
        scene.Seconds(2);
        float front = scene.Spawn.Z + 2.5f - PlayerRig.Radius;
        Assert.InRange(scene.Player.transform.position.Z, front - 0.05f, front);
        Assert.Contains(wall, touched);
    }
}
