/*
 * Checks what a loaded map gives the player: spawn entries that survive loading and saving,
 * colliders on loaded props and bundle models, and a start at the right spawn point. Documents go
 * through SavingParser into the static engine world, and SceneParser writes that world back to
 * JSON. The PlayScene field must exist first, since building it resets the world and creates the
 * controller and player that the tests use.
 */
using Newtonsoft.Json.Linq;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

public sealed class SpawnPointTests : IDisposable
{
    private readonly PlayScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_document_with_eight_spawn_entries_round_trips_all_of_them()
    {
        // Gives the entries distinct values so a swapped or repeated one shows: entry 2 is at 2,
        // 0.5, -5 and turned 90 degrees, and the last is turned 315.
        var spawns = Enumerable.Range(0, 8).Select(i => new JObject
        {
            ["p"] = $"{i}.0000, 0.5000, {-i - 3}.0000",
            ["r"] = $"0.0000, {i * 45}.0000, 0.0000",
        });
        var doc = JObject.Parse(Map.MapScene.Content("playable_small.json"));
        doc["newspawn"] = new JArray(spawns);
        Assert.True(new SavingParser().ParseAndBuild(doc.ToString()));

        var written = JObject.Parse(SceneParser.MapToJson()!);
        var back = (JArray)written["newspawn"]!;
        Assert.Equal(8, back.Count);
        for (int i = 0; i < 8; i++)
        {
            // Compared as parsed numbers, so a different way of writing the same value is no
            // failure.
            Assert.Equal(DataUtils.DeSerializeVector3(doc["newspawn"]![i]!["p"]!.ToString()), DataUtils.DeSerializeVector3(back[i]!["p"]!.ToString()));
            // The input holds Euler degrees but the saved r is a quaternion, so it is turned back
            // before comparing. Only Y was set, and it must come back between 0 and 360: entry 7
            // as 315, not -45.
            Assert.Equal(DataUtils.DeSerializeVector3(doc["newspawn"]![i]!["r"]!.ToString()).Y, MathUtil.ToEuler(DataUtils.DeSerializeQuaternion(back[i]!["r"]!.ToString())).Y, 2);
        }
    }

    [Fact]
    public void Each_copy_of_a_bundle_model_gets_one_mesh_collider_on_its_first_renderer()
    {
        // The ToList at the end matters: without it each pass over copies would run the Select
        // again and create new objects, and the loop below would inspect ones that never got
        // colliders.
        var copies = Enumerable.Range(0, 2).Select(i =>
        {
            var copy = new GameObject("copy" + i);
            copy.transform.position = new System.Numerics.Vector3(i * 5, 0.5f, 5);
            var mesh = GameObject.CreatePrimitive(PrimitiveType.Cube);
            mesh.name = "mesh";
            mesh.transform.SetParent(copy.transform, false);
            // A second renderer below the first; a collider on it as well would break the
            // single-collider check.
            GameObject.CreatePrimitive(PrimitiveType.Sphere).transform.SetParent(mesh.transform, false);
            return copy;
        }).ToList();
        PropColliders.AddBundleColliders(copies);
        foreach (var copy in copies)
        {
            var colliders = copy.GetComponentsInChildren<Collider>();
            var only = Assert.Single(colliders);
            Assert.IsType<MeshCollider>(only);
            Assert.Equal("mesh", only.gameObject.name);
            Assert.Equal(GameLayers.PropsLayer, only.gameObject.layer);
        }
        // Starts at X 5.2 and runs along +Z, so it meets the second copy, at X 5, and not the
        // first at X 0. No frame has run, so the collider must be known to physics at once.
        Assert.True(Engine.Physics.Raycast(new System.Numerics.Vector3(5.2f, 0.6f, 0), System.Numerics.Vector3.UnitZ, out var hit));
        Assert.Equal("mesh", hit.gameObject.name);
    }

    [Fact]
    public void Portal_play_puts_the_same_player_at_the_spawn_point()
    {
        scene.Game.ToPortalMode();
        // Portal play has its own mode object and activation time, so PlayScene.Play cannot be
        // used to start it.
        scene.Seconds(scene.Game.PortalPlayMode!.activateTime + 0.5f);
        Assert.Same(scene.Player, scene.Game.PortalPlayMode.player);
        Assert.True(scene.Player.gameObject.activeInHierarchy);
        Assert.Equal(scene.Spawn.Z, scene.Player.transform.position.Z, 3);
        Assert.True(scene.Character.isGrounded);
    }

    [Fact]
    public void The_player_starts_at_the_spawn_point_the_room_assigned()
    {
        // The id counts from 1 and the list from 0, so id 5 is spawns[4]. It has to be set before
        // play starts, when the player is placed.
        scene.Game.playerSpawnId = 5;
        scene.Play();
        var spawn = scene.Game.spawns[4].transform.position;
        Assert.Equal(spawn.X, scene.Player.transform.position.X, 3);
        Assert.Equal(spawn.Z, scene.Player.transform.position.Z, 3);
    }

    [Fact]
    public void Loaded_props_get_colliders_on_the_props_layer_and_the_player_stands_on_them()
    {
        Assert.True(new SavingParser().ParseAndBuild(Map.MapScene.Content("playable_small.json")));
        var colliders = GameUtils.GetStage()!.GetPrefabNode().GetComponentsInChildren<Collider>();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.True(c.gameObject.layer == GameLayers.PropsLayer || c.gameObject.layer == GameLayers.TouchEventLayer));
        scene.Play();
        Assert.True(scene.Character.isGrounded);
    }
}
