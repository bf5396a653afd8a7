/*
 * Loads older map documents and checks the tree, lights, colours and stage values built from them.
 * Describe and Pose turn the built nodes into short strings, so one comparison covers many values,
 * while Colour and Light unpack a node's single attribute. Other tests save the result in the
 * current format and load it again, or pass single prop texts of either layout to the parser.
 * Child indexes such as GetChild(2) rely on the order asserted in the first test.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Map;

public sealed class LegacyMapTests
{
    private readonly MapScene scene = new();

    private static string Pose(Transform t) => DataUtils.Vector3ToString(t.localPosition) + " | " + DataUtils.QuaternionToString(t.localRotation) + " | " + DataUtils.Vector3ToString(t.localScale);

    /// <summary>
    /// Writes a node as type/mod/diyId, followed by its child nodes in parentheses. A trailing
    /// slash means an empty diyId, and "-" stands for a transform without a PropNode, such as the
    /// root. Children without a PropNode are left out together with what lies below them.
    /// "(0/0/(-1/12/))" is thus a group holding one part with mod 12.
    /// </summary>
    private static string Describe(Transform t)
    {
        var node = t.GetComponent<PropNode>();
        var head = node == null ? "-" : $"{node.type}/{node.mod}/{node.diyId}";
        var kids = string.Concat(t.Children.Where(c => c.GetComponent<PropNode>() != null).Select(c => "(" + Describe(c) + ")"));
        return head + kids;
    }

    [Fact]
    public void LegacyFixtureBuildsTheExpectedTree()
    {
        Assert.True(scene.Build(Content("legacy_layout.json")));

        // Lights come first (the "lights" array is built before "pref"); the unknown light type made nothing.
        Assert.Equal("-(-1/1005/)(-1/1006/)(0/0/(-1/12/)(0/0/(-1/13/)))(2/2001/)(1/0/5001(-1/1010/))", Describe(scene.Root));
        // The two lights take indexes 0 and 1, so the first group is at 2.
        var group = scene.Root.GetChild(2);
        Assert.Equal("0.0000, 0.0000, 3.0000 | 0.0000, 0.0000, 0.0000 | 1.0000, 1.0000, 1.0000", Pose(group));
        // Child poses are local, so the group's offset of 3 along Z does not show in them.
        Assert.Equal("0.0000, 0.5000, 0.0000 | 0.0000, 0.0000, 0.0000 | 2.0000, 1.0000, 2.0000", Pose(group.GetChild(0)));
        Assert.Equal("3.0000, 0.0000, 0.0000 | 0.0000, 90.0000, 0.0000 | 1.0000, 1.0000, 1.0000", Pose(group.GetChild(1)));
        Assert.Equal("-6.0000, 0.0000, 6.0000 | 0.0000, 45.0000, 0.0000 | 1.0000, 1.0000, 1.0000", Pose(scene.Root.GetChild(3)));

        // Older nodes are not registered and get no ids; the stage takes the root keys.
        Assert.Empty(scene.Registry.propNodeDict);
        Assert.All(scene.Root.GetComponentsInChildren<PropNode>(true), n => Assert.Equal("", n.onlyid));
        Assert.Equal(3, scene.Stage.skyboxId);
        Assert.Equal(1, scene.Stage.stageId); // a legacy document leaves the stage id as it was
        var ground = GameUtils.GetGround()!.GetComponent<StageColorBehavior>()!;
        Assert.Equal(("88CC88", 2), (DataUtils.ColorToString(ground.color), ground.matId));
        // The colour is checked twice: in the record kept for saving and in the gradient of the
        // sky component in the scene.
        Assert.Equal("556655", scene.Stage.keptSky!.groundcol);
        Assert.Equal("556655", DataUtils.ColorToString(GameUtils.GetStage()!.GetComponentInChildren<SkyboxBehavior>()!.gradient.ground));
    }

    [Fact]
    public void LightsKeepTheirOwnValuesAndAnUnknownTypeChangesNothing()
    {
        Assert.True(scene.Build(Content("legacy_layout.json")));
        var point = Light(scene.Root.GetChild(0));
        var spot = Light(scene.Root.GetChild(1));
        Assert.Equal((2, 1.5f, 8f, 30, "FFE0A0"), (point.litype, point.Int, point.rng, point.spoa, point.lico));
        Assert.Equal((0, 2f, 12f, 30, "A0C0FF"), (spot.litype, spot.Int, spot.rng, spot.spoa, spot.lico));
        // This and the rotation below are world values, unlike the local ones in Pose.
        Assert.Equal("1.0000, 4.0000, 1.0000", DataUtils.Vector3ToString(scene.Root.GetChild(0).position));
        Assert.Equal("90.0000, 0.0000, 0.0000", DataUtils.QuaternionToString(scene.Root.GetChild(1).rotation));
        // The "lights" element sets the directional light, then the entry with id 1004 changes the keys it gives.
        var dir = scene.Stage.keptLight!;
        Assert.Equal((1, 0.8f, 40, 300, 10f, 30, "FFFFFF"), (dir.litype, dir.Int, dir.anx, dir.any, dir.rng, dir.spoa, dir.lico));
    }

    [Fact]
    public void ColourKeysBecomeTheColourAttribute()
    {
        Assert.True(scene.Build(Content("legacy_layout.json")));
        var group = scene.Root.GetChild(2);
        var red = Colour(group.GetChild(0));
        Assert.Equal(("FF0000", 1, "1.0000, 1.0000, 0.0000"), (red.cols, red.mat, red.tile));
        var numbered = Colour(group.GetChild(1).GetChild(0)); // "col": 3, a colour number of the palette
        // The expected colour is looked up in the palette, so the test holds whatever colour has
        // number 3.
        Assert.Equal(DataUtils.ColorToString(LibraryController.inst!.colors.Get(3)), numbered.cols);
    }

    [Fact]
    public void AnAttributeTextOfASpecialItemIsKeptUnderItsKind()
    {
        Assert.True(scene.Build(Content("legacy_layout.json")));
        var sign = scene.Root.GetChild(4).GetChild(0).GetComponent<PropNode>()!;
        Assert.Equal(1010, sign.mod);
        var kv = Assert.Single(sign.GetAttribute());
        // The value is itself JSON held as a string and is compared character by character, so its
        // member order counts too.
        Assert.Equal(((int)BehaviorKey.Text, "{\"tex\":\"旧地图\",\"textcol\":\"FFFFFF\"}"), (kv.k, kv.v));
    }

    /// <summary>
    /// Assert.Single both requires exactly one attribute and returns it; the kind is checked before
    /// the value is parsed as that record.
    /// </summary>
    private static ColorMatData Colour(Transform t)
    {
        var kv = Assert.Single(t.GetComponent<PropNode>()!.GetAttribute());
        Assert.Equal((int)BehaviorKey.ColorMaterial, kv.k);
        return JsonConvert.DeserializeObject<ColorMatData>(kv.v!)!;
    }

    private static LightPropData Light(Transform t)
    {
        var kv = Assert.Single(t.GetComponent<PropNode>()!.GetAttribute());
        Assert.Equal((int)BehaviorKey.Light, kv.k);
        return JsonConvert.DeserializeObject<LightPropData>(kv.v!)!;
    }

    [Fact]
    public void ALegacyMapIsSavedInTheCurrentFormatAndReadsBackTheSame()
    {
        Assert.True(scene.Build(Content("legacy_layout.json")));
        var written = scene.Write()!;
        // stid 1 is the stage's own id, which the older document does not change, while sbid 3
        // comes from that document.
        Assert.StartsWith("{\"stid\":1,\"sbid\":3,", written);

        var again = new MapScene();
        Assert.True(again.Build(written));
        // Ids are blanked first, because the first save has empty ones and the reloaded map has
        // received new ones.
        Assert.Equal(StripIds(written), StripIds(again.Write()!));
        // The nine are the nodes in the tree of the first test: two lights, two groups, parts 12
        // and 13, 2001, 5001 and 1010.
        Assert.Equal(9, again.Registry.propNodeDict.Count); // the next current-format load gives them ids
    }

    /// <summary>
    /// The pattern matches empty ids as well as numeric ones, so both saves end up with the same
    /// text.
    /// </summary>
    private static string StripIds(string text) => System.Text.RegularExpressions.Regex.Replace(text, "\"onlyid\":\"\\d*\"", "\"onlyid\":\"\"");

    [Fact]
    public void ACurrentLayoutWithoutStageIdGoesToTheLegacyReaderAndFails()
    {
        // Without stid the format check answers false, which sends the entries to the older
        // reader.
        var text = Content("playable_small.json").Replace("\"stid\":1,", "");
        Assert.False(SavingParser.IsCurrentFormat(text));
        Assert.False(scene.Build(text)); // its entries have no "id"
        Assert.Equal(new[] { SavingParser.BuildFailedText }, scene.Told);
    }

    [Fact]
    public void SinglePropTextsOfEitherLayoutBuildUnderThePropRoot()
    {
        var parser = new SavingParser();
        // The parser is given no scene and has to find the current prop root itself.
        var legacy = parser.BuildPrefabFromData("{\"id\":0,\"pos\":\"1, 2, 3\",\"prims\":[{\"mod\":12,\"pos\":\"0, 0, 0\"}]}");
        var current = parser.BuildPrefabFromData(Node("", type: 0, mod: 0, prims: Node("")));
        Assert.NotNull(legacy);
        Assert.NotNull(current);
        Assert.Equal(scene.Root, legacy!.transform.parent);
        Assert.Equal("1.0000, 2.0000, 3.0000", DataUtils.Vector3ToString(legacy.transform.localPosition));
        Assert.Equal("", legacy.GetComponent<PropNode>()!.onlyid);
        Assert.Equal(2, scene.Registry.propNodeDict.Count); // only the current node text registers
        // The first child is valid, but the unknown mod 999 fails the whole prop.
        Assert.Null(parser.BuildPrefabFromData("{\"id\":0,\"prims\":[{\"mod\":12},{\"mod\":999}]}"));
        Assert.Null(parser.BuildPrefabFromData(Node("", type: 0, mod: 0, prims: Node("", p: "1, 2"))));
        // The two children are the props that built; the two failed texts added none.
        Assert.Equal(2, scene.Root.childCount); // nothing half-built stays behind
    }
}
