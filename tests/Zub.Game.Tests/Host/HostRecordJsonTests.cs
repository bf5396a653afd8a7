/*
 * Pins the JSON text exchanged with the host and how it is read back, along three paths. FlatJson
 * writes fields in declaration order, turns nulls into empty values and reads leniently inside a
 * strictly formed object. JsonConvert writes the smaller general records. GetGameJson.Parse fills
 * in absent parts of the game record but refuses one without configuration. Several expectations
 * are whole strings, so adding, renaming or reordering a field in one of those records breaks its
 * test.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

public sealed class HostRecordJsonTests
{
    /// <summary>
    /// The text of a DIYMapDetail with nothing filled in. The order is part of the expectation, so
    /// a new serialised field has to be added here at its declared place.
    /// </summary>
    private const string EmptyDetail =
        "{\"DIYMapId\":\"\",\"jsonUrl\":\"\",\"matPublishJsonUrl\":\"\",\"mapName\":\"\",\"ownerUid\":\"\",\"pngUrl\":\"\",\"description\":\"\","
        + "\"gameId\":0,\"price\":0,\"publishInfo\":{},\"defaultPrices\":[],\"isPublish\":0,\"editorVersion\":\"\",\"mapTags\":[],"
        + "\"mapType\":0,\"isForbidPlayMusic\":0,\"inUseMaterial\":[],\"inUseMap\":[]}";

    [Fact]
    public void SaveRequestWritesEveryMemberInOrderWithAbsentTextsAndArraysEmpty()
    {
        // Nulls are forced into members of several kinds: jsonUrl and recordId must come out as
        // "", inUseMap and delKeys as [], and publishInfo as {}.
        var request = new SetMapRequest { mapDetail = new DIYMapDetail { jsonUrl = null!, inUseMap = null!, publishInfo = null! }, delKeys = null!, recordId = null! };
        Assert.Equal(
            "{\"oper\":0,\"mapDetail\":" + EmptyDetail + ",\"gameId\":0,\"delKeys\":[],\"delPublishKeys\":[],\"overWrittenId\":\"\",\"mapType\":0,\"recordId\":\"\"}",
            FlatJson.ToJson(request));
    }

    [Fact]
    public void FilledSaveRequestWrapsAsTheParameterTextOfTheRelayedRequest()
    {
        var detail = new DIYMapDetail
        {
            DIYMapId = "m1", mapName = "我的\"图\"", ownerUid = "u1", gameId = 12, editorVersion = "1.0.3", mapType = 2,
            inUseMaterial = ["a", "b"], defaultPrices = [5],
        };
        var request = new SetMapRequest { oper = 1, mapDetail = detail, gameId = 12, mapType = 2, recordId = "r9" };
        string param = FlatJson.ToJson(request);
        Assert.Contains("\"DIYMapId\":\"m1\"", param);
        Assert.Contains("\"mapName\":\"我的\\\"图\\\"\"", param);
        Assert.Contains("\"defaultPrices\":[5]", param);
        Assert.Contains("\"inUseMaterial\":[\"a\",\"b\"],\"inUseMap\":[]}", param);
        // The save request travels as a string inside another record, so its text is escaped a
        // second time: the quote before oper gains one backslash, and the already escaped quotes
        // within mapName end up with three.
        var http = new HTTPRequest { path = SetMapRequest.Path, requestType = SetMapRequest.RequestType, paramStr = param };
        string text = FlatJson.ToJson(http);
        Assert.StartsWith("{\"path\":\"/zubGame/setGameMap\",\"requestType\":1,\"paramStr\":\"{\\\"oper\\\":1,", text);
        Assert.EndsWith("\",\"identifier\":\"\",\"headerStr\":\"\"}", text);
        // Two reads undo the two layers: the outer one restores paramStr as plain text, the inner
        // one the record, with the quotes in mapName intact.
        var back = FlatJson.FromJson<SetMapRequest>(FlatJson.FromJson<HTTPRequest>(text).paramStr);
        Assert.Equal("我的\"图\"", back.mapDetail.mapName);
        Assert.Equal(["a", "b"], back.mapDetail.inUseMaterial);
        Assert.Equal("r9", back.recordId);
    }

    [Fact]
    public void KeyboardRequestIsFlatWithNumbersAndChineseTextsAsTheyAre()
    {
        var info = new KeyBoardInfo { placeHolder = "请输入文字...", inputMode = 2, maxLength = 100, lengthTips = "已超出字数限制" };
        Assert.Equal(
            "{\"type\":0,\"placeHolder\":\"请输入文字...\",\"inputMode\":2,\"maxLength\":100,\"inputFlag\":0,\"lengthTips\":\"已超出字数限制\",\"defaultText\":\"\",\"textSecurity\":0}",
            FlatJson.ToJson(info));
    }

    [Fact]
    public void GeneralRecordsWriteFieldsByNameInDeclarationOrder()
    {
        Assert.Equal("{\"fullPath\":\"/d/u1_12_987.png\",\"format\":1}", JsonConvert.SerializeObject(new UpLoadImg { fullPath = "/d/u1_12_987.png", format = 1 }));
        Assert.Equal("{\"skipType\":2,\"DIYMapId\":\"m1\",\"gameId\":12,\"toUid\":\"\"}", JsonConvert.SerializeObject(new NativeParams { skipType = 2, DIYMapId = "m1", gameId = 12 }));
        Assert.Equal("{\"uid\":\"u1\",\"imageJson\":\"\",\"gender\":1,\"nick\":\"小明\",\"headUrl\":\"\",\"initialized\":\"1\",\"startType\":0}",
            JsonConvert.SerializeObject(new PeopleImage { uid = "u1", gender = 1, nick = "小明", initialized = "1" }));
        // param is itself a serialised record, which is why its quotes appear escaped inside the
        // outer one.
        Assert.Equal("{\"action\":1,\"param\":\"{\\\"imageUrl\\\":\\\"http://x/y.png\\\"}\"}",
            JsonConvert.SerializeObject(new SaveImageToLocalBean { action = 1, param = JsonConvert.SerializeObject(new SaveImageBean { imageUrl = "http://x/y.png" }) }));
    }

    /// <summary>
    /// B has the value 7 but stands second, so a 7 in the output shows that the numeric value is
    /// written, not the position or the name.
    /// </summary>
    private enum Kind { A = 0, B = 7 }

    /// <summary>
    /// The initial values 1, 5 and "keep" differ from the type defaults, so a read that leaves a
    /// field alone can be told from one that clears it. The dictionary, the object and the static
    /// field are there to be left out.
    /// </summary>
    private sealed class Probe
    {
        public float f = 1f;
        public double d;
        public bool b;
        public Kind k;
        public List<int> list = new();
        public Inner inner = new();
        public Dictionary<string, int> skipped = new();
        public object? untyped = "left out";
        public long big = 5;
        public static int notAField = 3;
    }

    private sealed class Inner
    {
        public string s = "keep";
        public int[] n = [];
    }

    [Fact]
    public void FlatUtilityWritesRealsBoolsEnumsAndLeavesOutWhatItCannotHold()
    {
        var p = new Probe { f = 0.1f, d = 2, b = true, k = Kind.B, list = [1, -2] };
        // The double 2 is written as 2.0, and the float 0.1 in its short form, without the extra
        // digits that widening it to double would bring. Nothing marks the members that were left
        // out.
        Assert.Equal("{\"f\":0.1,\"d\":2.0,\"b\":true,\"k\":7,\"list\":[1,-2],\"inner\":{\"s\":\"keep\",\"n\":[]},\"big\":5}", FlatJson.ToJson(p));
    }

    /// <summary>
    /// The rows give no keys, wrong types, and usable values. Text for a float, a number for a
    /// string and null for a long each leave the initial value in place without failing the read.
    /// For a long, 12.9 is cut to 12, not rounded to 13, and an unknown key is skipped along with
    /// its nested value.
    /// </summary>
    [Theory]
    [InlineData("{}", 1f, "keep", 5L)]
    [InlineData("{\"f\":\"text\",\"inner\":{\"s\":3},\"big\":null}", 1f, "keep", 5L)]
    [InlineData("{\"f\":2.5,\"inner\":{\"s\":\"x\\u00e9\\n\"},\"big\":12.9,\"unknown\":[1,{\"a\":2}]}", 2.5f, "xé\n", 12L)]
    public void FlatUtilityKeepsDefaultsForMissingOrMismatchedKeys(string json, float f, string s, long big)
    {
        var p = FlatJson.FromJson<Probe>(json);
        Assert.Equal(f, p.f);
        Assert.Equal(s, p.inner.s);
        Assert.Equal(big, p.big);
    }

    /// <summary>
    /// In order: empty text, an array, an object left open, text after the closing brace, and a
    /// single-quoted name, which Json.NET would accept but FlatJson does not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"f\":1")]
    [InlineData("{\"f\":1} trailing")]
    [InlineData("{'f':1}")]
    public void FlatUtilityRefusesTextsThatAreNotOneObject(string json)
    {
        Assert.False(FlatJson.TryFromJson<Probe>(json, out var p, out var error));
        Assert.NotNull(error);
        // A refused text still hands back a Probe holding its initial values, so p can be read
        // after a failure.
        Assert.Equal(1f, p.f);
    }

    [Fact]
    public void GameRecordGetsDefaultPartsAndKeepsAnyValueOfTheRecommendationField()
    {
        // onLineDataInfo and orbixImage are absent and musicInfo is an explicit null; all three
        // must come back as default objects. Only configInfo has to be supplied by the host.
        string text = "{\"ugcMapDataInfo\":{\"myUid\":\"u1\",\"DIYMapId\":\"m1\",\"gameId\":12,\"mapType\":1,\"aliRec\":{\"a\":[1,\"x\"]},"
            + "\"renderList\":[{\"materialMapId\":\"k\",\"renderUrl\":\"http://h/b\"}]},\"musicInfo\":null,\"configInfo\":{\"dataDir\":\"/d/\",\"gpuInstance\":2}}";
        var record = GetGameJson.Parse(text, out var error);
        Assert.Null(error);
        Assert.NotNull(record);
        Assert.Equal(0, record.onLineDataInfo!.roomMode);
        Assert.Equal("", record.onLineDataInfo.shareExtra);
        Assert.Empty(record.musicInfo!.musicInfos);
        Assert.Equal("", record.orbixImage!.uid);
        Assert.Equal("u1", record.ugcMapDataInfo!.myUid);
        // aliRec may hold any JSON value, so it is compared as text; Formatting.None keeps line
        // breaks and indents out of it.
        Assert.Equal("{\"a\":[1,\"x\"]}", record.ugcMapDataInfo.aliRec!.ToString(Formatting.None));
        Assert.Equal("http://h/b", record.ugcMapDataInfo.renderList![0].renderUrl);
        Assert.Equal(2, record.configInfo!.gpuInstance);
    }

    /// <summary>
    /// The first row is valid JSON that lacks configInfo, the second is cut off, the third is
    /// empty, and the last parses but yields no record. Each must return null together with an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("{\"ugcMapDataInfo\":{}}")]
    [InlineData("{\"configInfo\":")]
    [InlineData("")]
    [InlineData("null")]
    public void GameRecordWithoutConfigurationOrThatDoesNotParseIsRefused(string text)
    {
        Assert.Null(GetGameJson.Parse(text, out var error));
        Assert.NotNull(error);
    }
}
