using Xunit;
using Zub.Engine;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Map;

/// <summary>Documents the reader refuses: the scene is left as it was and the user is told once.</summary>
public sealed class MapRefusalTests
{
    private MapScene scene = new();
    private List<string> told;

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public MapRefusalTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        told = scene.Told;
    }

    /// <summary>The scene a refusal runs in: a game controller with spawn points, and with the editor as the map scene has it.</summary>
    private void Open(bool editor)
    {
        if (editor)
        {
            var edit = new Editor.EditScene();
            scene = edit.Map;
            told = edit.Toasts;
        }
        else scene.WithController();
    }

    public static TheoryData<string, bool> DuplicateStageIds => new()
    {
        // The last member decides both the layout and the record read, so the map is written as it was read.
        { Content("playable_small.json").Replace("\"tempid\":", "\"stid\":0,\"tempid\":").Replace("{\"stid\":1,", "{\"stid\":1,\"stid\":0,")[..^1] + ",\"stid\":1}", true },
        { Content("playable_small.json")[..^1] + ",\"stid\":-1}", false },
        { Content("playable_small.json")[..^1] + ",\"stid\":0}", false },
        { Content("legacy_layout.json").Replace("{\"sbid\":3,", "{\"stid\":0,\"sbid\":3,")[..^1] + ",\"stid\":0}", true },
    };

    [Theory]
    [MemberData(nameof(DuplicateStageIds))]
    public void TwoStageIdsAreReadByOneRule(string text, bool builds)
    {
        Assert.Equal(builds, scene.Build(text));
        if (!builds) return;
        var written = scene.Write()!;
        Assert.StartsWith("{\"stid\":1,", written);
        Assert.True(new MapScene().Build(written));
    }

    private static string Mutate(string text, string from, string to)
    {
        Assert.Contains(from, text);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }

    // The document's directional light record replaced by another.
    private static string WithLight(string doc, string light) =>
        System.Text.RegularExpressions.Regex.Replace(doc, "\"light\":\\{[^}]*\\}", "\"light\":" + light.Replace("$", "$$"));

    public static TheoryData<string> NonFiniteDocuments()
    {
        var current = Content("playable_small.json");
        var legacy = Content("legacy_layout.json");
        var data = new TheoryData<string>();
        foreach (var bad in new[] { "NaN", "Infinity", "-Infinity", "1e39" })
        {
            data.Add(Mutate(current, "\"p\":\"0.0000, 0.5000, -8.0000\"", $"\"p\":\"{bad}, 0.5000, -8.0000\"")); // spawn position
            data.Add(Mutate(current, "\"r\":\"30.0000, 0.0000, 0.0000\"", $"\"r\":\"30.0000, {bad}, 0.0000\"")); // edit-centre rotation
            data.Add(Doc(Node("1", p: $"0.0000, 0.0000, {bad}")));                                               // node position
            data.Add(Doc(Node("1")).Replace("\"s\":\"1.0000, 1.0000, 1.0000\"", $"\"s\":\"1.0000, {bad}, 1.0000\"")); // node scale
            data.Add(WithLight(Doc(Node("1")), $"{{\"litype\":1,\"pos\":null,\"rot\":null,\"Int\":{bad},\"anx\":0,\"any\":0,\"rng\":1,\"spoa\":1,\"lico\":null}}")); // payload number
            data.Add(WithLight(Doc(Node("1")), $"{{\"litype\":1,\"Int\":\"{bad}\"}}")); // number as text
            data.Add(Mutate(legacy, "\"Int\":1.5", $"\"Int\":{bad}"));                                          // older light
            data.Add(Mutate(legacy, "\"sca\":\"2, 1, 2\"", $"\"sca\":\"2, {bad}, 2\""));                          // older scale
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NonFiniteDocuments))]
    public void NonFiniteNumbersAreRefusedAndToldOnce(string text)
    {
        Open(editor: true);
        Assert.True(scene.Build(Content("template_empty.json")));
        told.Clear();
        var before = scene.RootState();

        Assert.False(scene.Build(text));

        Assert.Equal(new[] { SavingParser.BuildFailedText }, told);
        Assert.Equal(before, scene.RootState());
        Assert.Equal(0, scene.Root.childCount);
    }

    [Fact]
    public void ARefusedBuildPutsBackEveryRootValue()
    {
        var gc = scene.WithController();
        Assert.True(scene.Build(Content("template_empty.json")));
        var before = scene.RootState();

        // Every root value differs from the map before, and the last node fails.
        var text = Content("playable_small.json");
        text = text[..text.LastIndexOf("]}", StringComparison.Ordinal)] + "," + Node("99", p: "1, 2") + "]}";
        Assert.False(scene.Build(text));

        Assert.Equal(before, scene.RootState());
        Assert.Equal(0, gc.GetFlyPermission());
    }

    private static readonly string Failing = Node("99", p: "1, 2");

    /// <summary>One document per stage value a build may change, each refused at its last node.</summary>
    public static TheoryData<string, string> RefusedAfterChangingOneValue()
    {
        var doc = Doc(Node("1"), Failing);
        var legacy = Content("legacy_layout.json");
        return new TheoryData<string, string>
        {
            { "ground look", Mutate(doc, "\"grnd\":{\"mat\":8,\"cols\":\"FFFFFF\"}", "\"grnd\":{\"mat\":3,\"cols\":\"FF0000\"}") },
            { "sky look", Mutate(doc, "\"skid\":2,\"colorType\":1,\"skycol\":\"D1D1D1\"", "\"skid\":4,\"colorType\":3,\"skycol\":\"00FF00\"") },
            { "light look", WithLight(doc, "{\"litype\":1,\"pos\":null,\"rot\":null,\"Int\":2.5,\"anx\":10,\"any\":20,\"rng\":3,\"spoa\":7,\"lico\":\"0000FF\"}") },
            { "music choice", Mutate(doc, "\"bgsound\":null,\"sbgsound\":null", "\"bgsound\":[{\"musicName\":\"a\",\"musicAuthor\":\"b\",\"musicUrl\":\"http://127.0.0.1/a.mp3\"}],\"sbgsound\":{\"musicType\":2,\"musicId\":1003}") },
            { "buy list", Doc(Node("1", type: 1, mod: 0, attr: "{\"k\":9,\"v\":\"true\"}"), Failing) },
            { "ids", Doc(Node("900"), Node("901"), Failing) },
            { "older looks", FailingAtTheEnd(legacy) },
            { "prop root offset", FailingAtTheEnd(Mutate(legacy, "{\"mas\":1,\"pos\":\"0, 0, 0\",\"rot\":\"0, 0, 0\"", "{\"mas\":1,\"pos\":\"5, 1, 5\",\"rot\":\"0, 45, 0\"")) },
            { "mannequin pose", Mutate(doc, "\"modle\":" + ZeroPose, "\"modle\":{\"p\":\"4.0000, 0.0000, 3.0000\",\"r\":\"0.0000, 90.0000, 0.0000\"}") },
            { "edit centre and camera aim", Mutate(doc, "\"editspawn\":null", "\"editspawn\":{\"p\":\"7.0000, 2.0000, -3.0000\",\"r\":\"30.0000, 45.0000, 0.0000\"}") },
            { "malformed edit centre", Mutate(Doc(Node("1")), "\"editspawn\":null", "\"editspawn\":{\"p\":\"7.0000, 2.0000\",\"r\":\"30.0000, 45.0000, 0.0000\"}") },
            { "malformed mannequin pose", Mutate(Doc(Node("1")), "\"modle\":" + ZeroPose, "\"modle\":{\"p\":\"4.0000, 0.0000, 3.0000\",\"r\":\"0.0000, 90\"}") },
        };
    }

    private static string FailingAtTheEnd(string legacy) =>
        legacy[..legacy.LastIndexOf("]}", StringComparison.Ordinal)] + ",{\"id\":0,\"pos\":\"1, 2\"}]}";

    [Theory]
    [MemberData(nameof(RefusedAfterChangingOneValue))]
    public void ARefusedDocumentPutsBackEachStageValueItChanged(string what, string text)
    {
        foreach (bool editor in new[] { false, true })
        {
            scene = new MapScene();
            Open(editor);
            // A mannequin already stands where the map before put it.
            Assert.True(scene.Build(Doc(Node("5", type: 1, mod: 0, attr: "{\"k\":9,\"v\":\"false\"}")).Replace("\"modle\":" + ZeroPose, "\"modle\":{\"p\":\"1.0000, 0.0000, 1.0000\",\"r\":\"0.0000, 0.0000, 0.0000\"}")));
            scene.Step();
            Assert.Equal(editor, GameUtils.GetNudeModel() != null);
            var before = scene.RootState();

            Assert.False(scene.Build(text), what);

            Assert.Equal(before, scene.RootState());
        }
    }

    [Fact]
    public void ARefusedLegacyDocumentLeavesNothingUnderTheSpawnPoint()
    {
        var gc = scene.WithController(1);
        var before = scene.RootState();
        var text = Content("legacy_layout.json").Replace(
            "{\"spa\":1,\"pos\":\"0, 0.5, -6\",\"rot\":\"0, 90, 0\"}",
            "{\"spa\":1,\"pos\":\"0, 0.5, -6\",\"rot\":\"0, 90, 0\",\"prims\":[{\"mod\":12,\"pos\":\"0, 0, 0\"}]},{\"pos\":\"0, 0, 0\"}");

        Assert.False(scene.Build(text));

        Assert.Equal(0, gc.spawns[0].transform.childCount);
        Assert.Equal(before, scene.RootState());
    }

    // A number written as a member value or inside a vector text; a word such as an id is text.
    private static readonly System.Text.RegularExpressions.Regex NonFiniteNumber =
        new(":-?(NaN|Infinity)[,}\\]]|\"(p|r|s)\":\"([^\",]*,)*\\s*[-+]?(NaN|Infinity)\\s*(,[^\"]*)?\"");

    private static readonly System.Text.RegularExpressions.Regex OnlyIds = new("\"onlyid\":\"[^\"]*\"");

    /// <summary>
    /// Thousands of small random edits of the sample maps: the reader never throws, a refusal leaves the
    /// scene as it was (the editor's mannequin, centre and aim included, nothing left on the stage), a
    /// saved map reads back to the same text, and nothing non-finite is ever written back. Every finding
    /// is gathered; ZUB_MAP_FUZZ_CASES runs another number of cases (a long run outside the suite).
    /// </summary>
    [Theory]
    [InlineData("playable_small.json", 2000, false)]
    [InlineData("playable_small.json", 500, true)]
    [InlineData("legacy_layout.json", 800, false)]
    public void RandomlyMutatedMapsNeverEscapeOrLeaveTheStageChanged(string sample, int mutations, bool editor)
    {
        // A long run saves every built case twice; the suite's run every fourth.
        int secondSaveEvery = 4;
        if (int.TryParse(Environment.GetEnvironmentVariable("ZUB_MAP_FUZZ_CASES"), out var cases) && cases > 0) (mutations, secondSaveEvery) = (cases, 1);
        var original = Content(sample);
        var rng = new Random(20261226);
        string[] inserts = { "NaN", "Infinity", "1e39", "-", "\"", ",", "{", "}", "[", "]", "null", "0", "9", ":", " ", "true", "\"stid\":1,", "\"stid\":0," };
        Open(editor);
        // A saved map, not a new one from a template (which would take the template's ambient sound).
        GameController.inst!.gameInfo.DIYMapId = "100234";
        int refused = 0;
        var findings = new List<string>();
        var kinds = new Dictionary<string, int>();
        void Found(string kind, string detail)
        {
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            if (findings.Count < 5) findings.Add(kind + ": " + detail);
        }
        for (int i = 0; i < mutations; i++)
        {
            var text = original;
            for (int edits = rng.Next(1, 4); edits > 0; edits--)
            {
                int at = rng.Next(text.Length);
                text = rng.Next(3) switch
                {
                    0 => text.Remove(at, Math.Min(rng.Next(1, 6), text.Length - at)),
                    1 => text.Insert(at, inserts[rng.Next(inserts.Length)]),
                    _ => text.Remove(at, 1).Insert(at, inserts[rng.Next(inserts.Length)]),
                };
            }
            told.Clear();
            var before = scene.RootState();
            bool built;
            try { built = scene.Build(text); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"mutation {i} escaped: {e}\n{text}"); }
            if (built)
            {
                var first = scene.Write() ?? "";
                if (NonFiniteNumber.IsMatch(first)) Found("non-finite number written", $"mutation {i}\n{text}");
                // Saved again after the map is read back the way the game reads it: the same text. The
                // map is cleared as the game clears one, without the collection a clear asks for.
                if ((i - refused) % secondSaveEvery != 0) { scene.Step(); continue; }
                scene.Root.DestroyChildren();
                MessageHelper.Broadcast(MessageName.ClearMapData);
                scene.Step();
                if (!scene.Build(first)) Found("saved map refused", $"mutation {i}\n{first}");
                else if (OnlyIds.Replace(scene.Write() ?? "", "") != OnlyIds.Replace(first, "")) Found("second save differs", $"mutation {i}\n{first}\n{scene.Write()}");
            }
            else
            {
                refused++;
                var after = scene.RootState();
                if (before != after) Found("refusal changed the stage", $"mutation {i}\n{before}\n{after}\n{text}");
                if (scene.Root.childCount != 0) Found("refusal left nodes", $"mutation {i}\n{text}");
                if (told.Count != 1) Found("told " + told.Count + " times", $"mutation {i}\n{text}");
            }
            scene.Step();
        }
        output.WriteLine($"{sample}{(editor ? " with the editor" : "")}: {mutations} cases, {mutations - refused} built (every {secondSaveEvery} saved twice), {refused} refused, {findings.Count} findings");
        Assert.True(findings.Count == 0, $"{mutations} cases, {refused} refused; " + string.Join(", ", kinds.Select(k => $"{k.Value} {k.Key}")) + "\n" + string.Join("\n\n", findings));
        Assert.InRange(refused, 1, mutations - 1);
    }
}
