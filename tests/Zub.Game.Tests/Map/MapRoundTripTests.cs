/*
 * Builds map documents into a headless MapScene and compares the text written back, which holds
 * the reader and the writer to one format. Documents come from the sample files or from Doc and
 * Node, often changed by a text replacement. The usual path is an optional AddController, then
 * scene.Build, then checks on the live nodes or on scene.Write; Rewrite repeats the build and
 * write in another scene. Some tests instead compare the hand-made JSON paths for nodes and colour
 * payloads with the general serializer. A controller and any behaviour override have to be in
 * place before Build.
 */
using Xunit;
using Zub.Engine;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Map;

public sealed class MapRoundTripTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own scene, and the
    /// MapScene constructor resets the static registries, overrides and buy list before the test
    /// body runs.
    /// </summary>
    private readonly MapScene scene = new();

    /// <summary>
    /// The text has to come out the same whether or not a GameController is there to hold the fly
    /// ban, the ambient sound and the spawn points.
    /// </summary>
    [Theory]
    [InlineData("template_empty.json", false)]
    [InlineData("playable_small.json", false)]
    [InlineData("all_items.json", false)]
    [InlineData("props_tour.json", true)]
    [InlineData("playable_small.json", true)]
    [InlineData("all_items.json", true)]
    public void SampleDocumentsAreWrittenBackByteForByte(string file, bool withController)
    {
        var text = Content(file);
        // The controller must exist before Build hands out the spawn poses. all_items.json gets
        // three points because it also poses a third one, which
        // ControllerTakesFlyBanAmbientAndSpawnPoses reads as spawns[2].
        if (withController) AddController(spawnPoints: file == "all_items.json" ? 3 : 2);
        Assert.True(scene.Build(text));
        Assert.Equal(text, scene.Write());
    }


    /// <summary>
    /// Serves both as input and as the expected fragment, so it has to be spelled as the writer
    /// spells it, with four decimals. The pose differs from ZeroPose; otherwise a reader that
    /// dropped it would go unnoticed.
    /// </summary>
    private const string KeptPose = "\"modle\":{\"p\":\"2.0000, 0.0000, -6.0000\",\"r\":\"0.0000, 180.0000, 0.0000\"}";

    /// <summary>Documents whose second reading must give back the text the first one wrote, and what that text holds.</summary>
    public static TheoryData<string, string, string> ReadBackAsWritten()
    {
        // string.Replace returns its input unchanged when nothing matches, so the searched
        // fragments below must repeat the sample file's text exactly, down to number formats such
        // as 10.0.
        var legacy = Content("legacy_layout.json");
        return new TheoryData<string, string, string>
        {
            // The older directional light's range and cone are kept although they light nothing.
            { "older directional light", legacy.Replace("\"rng\":10.0,\"spoa\":30.0,\"lico\":\"FFF4D6\"", "\"rng\":4.5,\"spoa\":12.0,\"lico\":\"FFF4D6\""), "\"rng\":4.5,\"spoa\":12," },
            { "talking prop without a sound address", Doc(Node("1", mod: 1019, attr: "{\"k\":14,\"v\":\"{\\\"url\\\":null,\\\"txt\\\":\\\"hi\\\",\\\"type\\\":101011}\"}")), "\\\"url\\\":null," },
            // Without the editor's mannequin in the scene the pose the document was read with stays.
            { "map whose mannequin is not in the scene", Doc().Replace("\"modle\":" + ZeroPose, KeptPose), KeptPose },
            // The ground's start-up shows its colour, never a palette number.
            { "older ground with a palette number", legacy.Replace("\"grnd\":{\"cols\":\"88CC88\",\"mat\":2}", "\"grnd\":{\"col\":3,\"mat\":2}"), "\"grnd\":{\"mat\":2,\"cols\":\"FFFFFF\"}" },
        };
    }

    [Theory]
    [MemberData(nameof(ReadBackAsWritten))]
    public void DocumentsReadBackToWhatTheyWrote(string what, string text, string written)
    {
        // The row's description is passed as the assertion message, so a failed build names the
        // document it came from.
        Assert.True(scene.Build(text), what);
        var first = scene.Write()!;
        Assert.Contains(written, first);
        // An older document's nodes get their ids at the first reading of what it was converted to.
        var second = Rewrite(first, what);
        Assert.Contains(written, second);
        // Byte equality is asked only from the second text on: the first may still lack ids, the
        // second has them, and a third reading must change nothing more.
        Assert.Equal(second, Rewrite(second, what));
    }

    /// <summary>Documents whose first save must read back to the same text (an older document's new ids aside).</summary>
    public static TheoryData<string, string> SavedTwiceTheSame()
    {
        // These rows carry no expected fragment, only the demand that two saves agree. An edit to
        // the sample file therefore has to be matched in the searched texts here, or a row would
        // test the unedited document.
        var legacy = Content("legacy_layout.json");
        return new TheoryData<string, string>
        {
            { "portal without its payload", Doc(Node("1", mod: 1011)) },
            { "portal with an empty payload", Doc(Node("1", mod: 1011, attr: "{\"k\":5,\"v\":null}")) },
            { "older point light with a colour number", legacy.Replace("{\"mod\":12,\"pos\":\"0, 0.5, 0\"", "{\"mod\":1005,\"pos\":\"0, 2, 0\",\"col\":3,\"int\":1.2},{\"mod\":12,\"pos\":\"0, 0.5, 0\"") },
            { "older directional light turned about its beam", legacy.Replace("\"rot\":\"50, 330, 0\"", "\"rot\":\"50, 330, 25\"") },
            { "older directional light entry turned about its beam", legacy.Replace("{\"id\":1004,", "{\"id\":1004,\"rot\":\"120, 10, 40\",") },
        };
    }

    /// <summary>
    /// Matches the key together with its value. Cutting it out leaves the same stray comma in both
    /// texts, so they stay comparable although they are no longer valid JSON.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex OnlyIds = new("\"onlyid\":\"[^\"]*\"");

    [Theory]
    [MemberData(nameof(SavedTwiceTheSame))]
    public void ASecondSaveWritesWhatTheFirstDid(string what, string text)
    {
        Assert.True(scene.Build(text), what);
        var first = scene.Write()!;
        var second = Rewrite(first, what);
        // Ids are removed from both sides because an older document's nodes may have none in the
        // first text and numbers in the second; everything else must be equal to the character.
        Assert.Equal(OnlyIds.Replace(first, ""), OnlyIds.Replace(second, ""));
    }

    private static string Rewrite(string text, string what)
    {
        // A new MapScene resets the static state and becomes the current stage, so nothing from
        // the earlier build can leak into this one. The caller's own scene is no longer the
        // current one afterwards, so its Write must be called before this.
        var again = new MapScene();
        Assert.True(again.Build(text), what);
        return again.Write()!;
    }

    /// <summary>
    /// Mixes characters JSON must escape (quote, backslash, controls below U+0020) with ones on
    /// which writers differ: U+007F, U+0085, the separators U+2028 and U+2029, HTML characters and
    /// a Chinese letter. The leading "1.0000, " looks like an ordinary vector, so a shortcut
    /// judging by the start of a text would be caught.
    /// </summary>
    private const string Awkward = "1.0000, \"q\"\u0001 \u4e2d\\ \n\r\t\f\b\u001f\u007f\u0085\u2028\u2029</>&'";

    [Fact]
    public void TheNodeWriterWritesWhatTheSerializerWrites()
    {
        // Each value aims at a branch of the writer: null against empty strings, a null entry
        // inside both lists, a null attribute value, the smallest int, and nested nodes with null
        // lists next to one with its defaults.
        var record = new NodeData
        {
            onlyid = "7", diyId = null, type = 2, mod = -3, p = Awkward, r = null, s = "",
            attr = [new BehaviorKV(1, "{\"cols\":\"FF0000\"}"), null!, new BehaviorKV(9, null), new BehaviorKV(int.MinValue, Awkward)],
            prims = [new NodeData { attr = null, prims = null }, null!, new NodeData()],
        };
        var sb = new System.Text.StringBuilder();
        NodeDataWriter.Write(sb, record);
        Assert.Equal(MapJson.Serialize(record), sb.ToString());
    }

    /// <summary>
    /// The middle row leaves both texts null and the last one needs escaping, so the comparison
    /// covers more than the plain colour. Newtonsoft with the same settings is the reference.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 3, "1.0000, 1.0000, 1.0000")]
    [InlineData(null, -1, null)]
    [InlineData(Awkward, int.MaxValue, "")]
    public void TheColourPayloadIsWrittenAsTheSerializerWritesIt(string? cols, int mat, string? tile)
    {
        var data = new ColorMatData { cols = cols, mat = mat, tile = tile };
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(data, MapJson.Settings), MapJson.Serialize(data));
    }

    /// <summary>
    /// The first row is the plain layout. The others depart from it one way or another: an escape,
    /// a null, a missing or reordered key, an extra space, a number one past int.MaxValue, a
    /// fraction, trailing text and a missing brace. No row states a result; the two readers only
    /// have to agree.
    /// </summary>
    [Theory]
    [InlineData("{\"cols\":\"FF0000\",\"mat\":3,\"tile\":\"1.0000, 1.0000, 1.0000\"}")]
    [InlineData("{\"cols\":\"\",\"mat\":-2147483648,\"tile\":\"\"}")]
    [InlineData("{\"cols\":\"A\\u0042\",\"mat\":0,\"tile\":\"x\"}")]
    [InlineData("{\"cols\":null,\"mat\":0,\"tile\":\"x\"}")]
    [InlineData("{\"mat\":5,\"cols\":\"00FF00\"}")]
    [InlineData("{ \"cols\":\"FF0000\",\"mat\":3,\"tile\":\"t\"}")]
    [InlineData("{\"cols\":\"FF0000\",\"mat\":2147483648,\"tile\":\"t\"}")]
    [InlineData("{\"cols\":\"FF0000\",\"mat\":1.5,\"tile\":\"t\"}")]
    [InlineData("{\"cols\":\"FF0000\",\"mat\":3,\"tile\":\"t\"} x")]
    [InlineData("{\"cols\":\"FF0000\",\"mat\":3,\"tile\":\"t\"")]
    public void TheColourPayloadReadsAsTheSerializerReadsIt(string text)
    {
        // Folds each outcome into a text so that results and failures can be compared alike: the
        // three fields joined by bars, "null" for no object, "error" for a JSON exception. Any
        // other exception type escapes and fails the test.
        static string Read(Func<ColorMatData?> read)
        {
            try { return read() is { } d ? $"{d.cols}|{d.mat}|{d.tile}" : "null"; }
            catch (Newtonsoft.Json.JsonException) { return "error"; }
        }
        Assert.Equal(Read(() => Newtonsoft.Json.JsonConvert.DeserializeObject<ColorMatData>(text, MapJson.Settings)), Read(() => MapJson.Deserialize<ColorMatData>(text)));
    }

    [Fact]
    public void EveryAttributeKindSurvivesInItsPlace()
    {
        var text = Content("all_items.json");
        Assert.True(scene.Build(text));
        var kinds = scene.Root.GetComponentsInChildren<PropNode>(true).SelectMany(n => n.GetAttribute()).Select(kv => kv.k).Distinct().Order();
        // The second argument of Range is a count, so this is 1 to 19. The sample file must
        // therefore carry at least one attribute of each of these kinds, and a kind lost while
        // reading leaves a gap.
        Assert.Equal(Enumerable.Range(1, 19), kinds);
    }

    [Fact]
    public void AMaterialInTheBundleCacheTakesItsModelsAndKeepsItsRecords()
    {
        var bundle = new ResBundle();
        var cube = LibraryController.inst!.CreateItem(12)!;
        bundle.AddTemplate(cube, ResBundle.PrefabName);
        EngineObject.DestroyImmediate(cube);
        // The key is the material's diyId, and the entry has to be there before Build, which
        // otherwise has no bundle to take the models from.
        OfflineResManager.Instance.allOfflines["5001"] = bundle;

        var text = Content("all_items.json");
        Assert.True(scene.Build(text));
        var material = scene.Root.GetComponentsInChildren<PropNode>().Single(n => n.diyId == "5001");
        // A child without a PropNode counts as -1, which tells the bundle's bare model from nodes
        // built out of records.
        var built = material.transform.Children.Select(c => c.GetComponent<PropNode>()?.mod ?? -1).ToArray();
        Assert.Equal(new[] { -1, (int)GameItemType.DText }, built); // the bundle's model, then the text from its record
        Assert.Equal(text, scene.Write()); // the records the bundle stands in for are written back in their places
    }

    [Fact]
    public void ControllerTakesFlyBanAmbientAndSpawnPoses()
    {
        // Three points are needed because the last check reads spawns[2].
        var gc = AddController(spawnPoints: 3);
        Assert.True(scene.Build(Content("all_items.json")));
        Assert.True(gc.flyBan);
        Assert.Equal(2002, gc.ambientId);
        Assert.Equal("4.0000, 0.5000, -8.0000", DataUtils.Vector3ToString(gc.spawns[2].transform.position));
    }

    /// <summary>
    /// An empty map id marks a new map, and there the template decides: the document says 2005, yet
    /// template 1 gives 2002 and template 7 gives 0. With the id "m1" the document's own 2005
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("", 1, 2002)]
    [InlineData("", 7, 0)]
    [InlineData("m1", 1, 2005)]
    public void ANewMapTakesTheAmbientSoundOfItsTemplate(string mapId, int tempid, int expected)
    {
        var gc = AddController(spawnPoints: 0);
        // Replaces the "m1" set by AddController, and does so before Build, where the choice
        // between template and document is made.
        gc.gameInfo.DIYMapId = mapId;
        Assert.True(scene.Build(Doc().Replace("\"ambId\":0", "\"ambId\":2005").Replace("\"tempid\":0", "\"tempid\":" + tempid)));
        Assert.Equal(expected, gc.ambientId);
    }

    [Fact]
    public void ANewMapWithoutTemplateIsWrittenWithTheTemplateDefaults()
    {
        var gc = AddController(spawnPoints: 1);
        gc.gameInfo.DIYMapId = "";
        SceneParser.ParseAndBuildEmptyScene();
        var text = scene.Write()!;
        Assert.Contains("\"sbgsound\":{\"musicType\":2,\"musicId\":1007},\"flyban\":1,", text);
        Assert.Contains("\"ambId\":2001,", text);
        // The map id is still empty, so this reading goes through the new-map rules again and has
        // to arrive at the same text.
        Assert.True(scene.Build(text));
        Assert.Equal(text, scene.Write());
    }

    [Fact]
    public void WithOneSpawnEntryOnlyTheFirstSpawnPointMoves()
    {
        var gc = AddController(spawnPoints: 3);
        // A position away from the origin, so that a point the reader left alone can be told from
        // one it reset.
        gc.spawns[1].transform.position = new System.Numerics.Vector3(7, 7, 7);
        Assert.True(scene.Build(Content("template_empty.json")));
        Assert.Equal("0.0000, 0.5000, -8.0000", DataUtils.Vector3ToString(gc.spawns[0].transform.position));
        Assert.Equal("7.0000, 7.0000, 7.0000", DataUtils.Vector3ToString(gc.spawns[1].transform.position));
    }

    [Fact]
    public void ResourceEditWritingEmptiesEveryIdNestedOnesToo()
    {
        var gc = AddController(spawnPoints: 0);
        Assert.True(scene.Build(Doc(Node("1", type: 0, mod: 0, prims: Node("2", attr: PlainLook)))));
        // The mode is read at writing time. Switching back to Edit brings "1" and "2" out again,
        // which shows that the ids are only left out of the text and stay on the nodes.
        gc.gameMode = GameController.GameMode.ResEdit;
        Assert.Equal(Doc(Node("", type: 0, mod: 0, prims: Node("", attr: PlainLook))), WithoutMusic(scene.Write()));
        gc.gameMode = GameController.GameMode.Edit;
        Assert.Equal(Doc(Node("1", type: 0, mod: 0, prims: Node("2", attr: PlainLook))), WithoutMusic(scene.Write()));
    }

    // A map scene writes the music choice its reader made (a never-published map gets its template's track).
    private static string WithoutMusic(string? text) =>
        System.Text.RegularExpressions.Regex.Replace(text ?? "", "\"bgsound\":\\[\\],\"sbgsound\":\\{[^}]*\\}", "\"bgsound\":null,\"sbgsound\":null");

    [Fact]
    public void TopLevelPathMarkersAreLeftOutButGroupedOnesAreWritten()
    {
        // No document is built here, so the stage needs the sky number that Doc writes as "sbid":2
        // for the texts to match.
        scene.Stage.skyboxId = 2;
        var marker = new GameObject("ray", scene.Root).AddComponent<PropNode>();
        marker.type = -1;
        marker.mod = 1017;
        var group = GameUtils.CreatePrefab().GetComponent<PropNode>()!;
        var inner = new GameObject("ray", group.transform).AddComponent<PropNode>();
        inner.type = -1;
        inner.mod = 1017;
        // Only the group remains at top level, with its inner marker under it. The ids are empty
        // because these nodes were made by hand and not through Build.
        Assert.Equal(Doc(Node("", type: 0, mod: 0, prims: Node("", mod: 1017))), scene.Write());
    }

    /// <summary>
    /// The comparison is case-sensitive, so "True" gives false. The node joins canBuyList in both
    /// cases: the list follows the presence of kind 9, not its value.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":9,\"v\":\"true\"}", true)]
    [InlineData("{\"k\":9,\"v\":\"True\"}", false)]
    public void BuyFlagIsSetOnlyByTheExactTextTrue(string attr, bool expected)
    {
        Assert.True(scene.Build(Doc(Node("1", type: 1, mod: 0, attr: attr))));
        var node = scene.Root.GetChild(0).GetComponent<PropNode>()!;
        Assert.Equal(expected, node.canBuyInMap);
        Assert.Contains(node, SceneParser.canBuyList);
    }

    [Fact]
    public void NodeKindsDecideWhatIsWritten()
    {
        // A material without attributes gets its buy flag; a single item never writes children;
        // kinds outside the table are dropped while a kind without its behaviour is kept as text.
        BehaviorKinds.Override((int)BehaviorKey.Attention, null);
        var ugc = Node("1", type: 1, mod: 0);
        var single = Node("2", type: -1, mod: 12, prims: Node("3"), attr: PlainLook + ",{\"k\":42,\"v\":\"x\"},{\"k\":8,\"v\":\"\\\"\\\"\"}");
        Assert.True(scene.Build(Doc(ugc, single)));
        // Of the second node's attributes the colour and kind 8 remain while 42 is gone, and its
        // child "3" is missing because type -1 writes no children.
        Assert.Equal(Doc(Node("1", type: 1, mod: 0, attr: "{\"k\":9,\"v\":\"false\"}"), Node("2", type: -1, mod: 12, attr: PlainLook + ",{\"k\":8,\"v\":\"\\\"\\\"\"}")), scene.Write());
    }

    [Fact]
    public void BehavioursThatExistTakeTheirAttributesFoundOrAdded()
    {
        // Overrides are static and dropped by the next MapScene constructor, so they have to be
        // set after the scene field is created and before Build.
        BehaviorKinds.Override((int)BehaviorKey.Move, typeof(TestAttribute));
        BehaviorKinds.Override((int)BehaviorKey.Switch, typeof(TestAttribute));
        // Kind 6 adds its behaviour; kind 13 is only read by a behaviour the item already carries.
        Assert.True(scene.Build(Doc(Node("1", attr: PlainLook + ",{\"k\":13,\"v\":\"s\"},{\"k\":6,\"v\":\"m\"}"))));
        var go = scene.Root.GetChild(0).gameObject;
        var added = Assert.Single(go.GetComponents<TestAttribute>());
        // Both kinds map to the same type, so had kind 13 added a behaviour, "s" would stand here
        // too. It comes first in the document, when the item has no such behaviour yet, and so is
        // passed over.
        Assert.Equal(new[] { "m" }, added.Parsed);
        Assert.Equal(1, added.InitCount);
        Assert.Equal(Doc(Node("1", attr: PlainLook + ",{\"k\":6,\"v\":\"m\"}")), scene.Write());
    }

    private GameController AddController(int spawnPoints)
    {
        var go = new GameObject("GameController");
        var gc = go.AddComponent<GameController>();
        gc.gameInfo.DIYMapId = "m1"; // an existing map unless a test says otherwise
        // With zero points spwan and spawns stay as the component made them, so a test gets a
        // controller without any spawn objects.
        if (spawnPoints > 0)
        {
            gc.spwan = new GameObject("spawn");
            gc.spawns = Enumerable.Range(0, spawnPoints).Select(i => new GameObject("sp" + i, gc.spwan.transform)).ToArray();
            // As the map scene's spawn points do, each carries the editor's spawn-point handle (the writer finds them by it).
            foreach (var spawn in gc.spawns) spawn.AddComponent<SpawnPointTransformBehavior>();
        }
        return gc;
    }

    /// <summary>
    /// Logs the calls the reader makes on a behaviour, so a test can check which texts arrived, in
    /// which order, and how often Init ran.
    /// </summary>
    public sealed class TestAttribute : PropDataBehavior, IAttribute
    {
        public readonly List<string> Parsed = new();
        public int InitCount;

        /// <summary>
        /// Answers with the Move key whichever kind the type was mapped to, which is why the
        /// written text shows kind 6.
        /// </summary>
        public BehaviorKV? ToAttr() => new(BehaviorKey.Move, attr);

        public void ParseAttr(string text)
        {
            // The list keeps every text in order, so a repeated call would show, while attr holds
            // only the latest one for ToAttr to return.
            Parsed.Add(text);
            attr = text;
        }

        public override void Init() => InitCount++;
    }
}
