using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The one entry that builds any map text, of either layout, or any single prop text into the stage.
/// A document that fails part-way is a failed load: the stage is cleared, the user is told, and the
/// partial scene is neither shown as loaded nor saved over the map.
/// </summary>
public sealed class SavingParser
{
    /// <summary>Toast of a map that could not be built.</summary>
    public const string BuildFailedText = "地图数据解析失败";

    /// <summary>Why the last build failed; empty after one that did not.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Builds a map document; false when it failed (the stage is then empty and marked as failed).</summary>
    public bool ParseAndBuild(string? text)
    {
        var stage = GameUtils.GetStage();
        if (stage == null)
        {
            EngineLog.Error("SavingParser ParseAndBuild: the scene has no stage");
            return false;
        }
        // Whatever the build touches outside the prop root is put back when it is refused.
        var before = StageSnapshot.Take(stage);
        try
        {
            if (text == null) throw new FormatException("the map document is missing");
            using (BulkBuildGC.For(text)) Build(stage, text);
            stage.isBuildFailed = false;
        }
        catch (Exception e)
        {
            // The user has the toast and the caller the reason; the details are for the log file.
            Error = e.Message;
            EngineLog.Debug(EngineLog.Level.Error, "SavingParser ParseAndBuild error: " + e.Message);
            stage.Clear();
            before.Restore();
            stage.isBuildFailed = true;
            try { Notice(BuildFailedText); }
            catch (Exception te) { EngineLog.Exception("SavingParser telling the user", te); }
            SetCurPrefabCount(stage);
            return false;
        }
        SetCurPrefabCount(stage);
        return true;
    }

    private static void Notice(string text) => Toaster.Toast(text);

    /// <summary>
    /// Reads the document once as the current record. Its <c>stid</c> (the last member of that name, as
    /// the serializer takes it) decides the layout; a text that does not read as the current record is
    /// of the older layout unless its last <c>stid</c> says otherwise, when the read error stands.
    /// </summary>
    private static void Build(StageData stage, string text)
    {
        FullMapData? data;
        try { data = MapJson.Deserialize<FullMapData>(text); }
        catch (JsonException) when (ReadStageId(text) <= 0) { data = null; }
        if (data != null && data.stid > 0) SceneParser.Build(data);
        else LegacyBuild(stage, text);
    }

    /// <summary>The version rule: <c>stid</c> above 0 is the current format; 0, negative or absent is the older layout.</summary>
    public static bool IsCurrentFormat(string text) => ReadStageId(text) > 0;

    /// <summary>
    /// Reads only the root's <c>stid</c>; a document with several takes the last, as the reader proper
    /// does, so a map is never built as one layout and written back as another.
    /// </summary>
    internal static int ReadStageId(string text)
    {
        // The same depth bound as the reader proper: a deep prop list ahead of the id must not fail here.
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = MapJson.Settings.MaxDepth };
        if (!reader.Read()) throw new FormatException("the map document is empty");
        if (reader.TokenType != JsonToken.StartObject) throw new FormatException("the map document is no JSON object");
        int stid = 0;
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var name = (string)reader.Value!;
            if (!reader.Read()) break;
            if (name == "stid") stid = JToken.Load(reader).ToObject<int>(MapJson.Serializer);
            else reader.Skip();
        }
        return stid;
    }

    private static void SetCurPrefabCount(StageData stage)
    {
        var gc = GameController.inst;
        if (gc == null) return;
        int count = stage.GetPrefabNode().gameObject.GetComponentsInChildren<PropNode>().Length;
        gc.AddPrefabCount(count - gc.PrefabCount, false);
    }

    /// <summary>
    /// Builds a single prop text: an older entry (it has "id") under the prop root, unregistered, or a
    /// current node text. Null when it could not be built; nothing half-built is left behind.
    /// </summary>
    public GameObject? BuildPrefabFromData(string? text)
    {
        try
        {
            if (text == null) throw new FormatException("the prop text is missing");
            var tree = ParseTree(text);
            if (tree.ContainsKey("id")) return new LegacyBuilder(SceneParser.RequireStage()).BuildPrefab(tree);
            return SceneParser.BuildNode(text);
        }
        catch (Exception e)
        {
            EngineLog.Error("SavingParser BuildPrefabFromData error: " + e.Message);
            return null;
        }
    }

    internal static JObject ParseTree(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double, MaxDepth = MapJson.Settings.MaxDepth,
        };
        return JToken.ReadFrom(reader) as JObject ?? throw new FormatException("the text is no JSON object");
    }

    private static void LegacyBuild(StageData stage, string text)
    {
        var head = MapJson.Deserialize<MapData>(text) ?? throw new FormatException("the map document is empty");
        new LegacyBuilder(stage).Build(head, ParseTree(text));
    }

    internal static int ToInt(JToken token) => token.ToObject<int>(MapJson.Serializer);

    internal static float ToFloat(JToken token) => token.ToObject<float>(MapJson.Serializer);

    internal static string ToText(JToken token) =>
        token.Type == JTokenType.String ? (string)token! : token.ToString(Formatting.None);

    internal static CultureInfo Invariant => CultureInfo.InvariantCulture;
}
