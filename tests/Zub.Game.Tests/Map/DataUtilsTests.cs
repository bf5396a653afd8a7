/*
 * Checks the text codecs for vectors, rotations, colours and floats, the picture decoder and the
 * JSON record serializer, mostly against exact expected strings. The constructor switches to a
 * German culture and Dispose puts the saved one back; xUnit makes a new instance for each test
 * case, so the switch surrounds every case. Several tests also read the written text back, because
 * a value has to survive saving and loading.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Map;

/// <summary>Codecs run under a culture with a decimal comma: documents must not depend on the device's language.</summary>
public sealed class DataUtilsTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so this holds the culture from
    /// before the switch.
    /// </summary>
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;

    public DataUtilsTests()
    {
        // Under this culture a plain ToString would write 1,5000, and the comma already separates
        // vector components, so a codec that used the current culture would fail the cases below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = saved;
        CultureInfo.CurrentUICulture = saved;
    }

    /// <summary>
    /// In the last case 1.23456 rounds up to 1.2346, and -0.00001 rounds to zero and must be
    /// written without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, "0.0000, 0.0000, 0.0000")]
    [InlineData(1f, 0.5f, -2f, "1.0000, 0.5000, -2.0000")]
    [InlineData(1.23456f, -0.00001f, 1234.5f, "1.2346, 0.0000, 1234.5000")]
    public void VectorTextHasFourDecimalsAndAPoint(float x, float y, float z, string expected)
    {
        Assert.Equal(expected, DataUtils.Vector3ToString(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Blanks around a number are ignored and so is a fourth number.
    /// </summary>
    [Theory]
    [InlineData("1, 2, 3, 4", 1f, 2f, 3f)]
    [InlineData(" 1.5 ,-2.25,3", 1.5f, -2.25f, 3f)]
    [InlineData("1,2,3", 1f, 2f, 3f)]
    [InlineData("1,5, 2", 1f, 5f, 2f)] // a decimal comma splits like any other comma
    public void VectorTextReadsTheFirstThreeNumbers(string text, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), DataUtils.DeSerializeVector3(text));
    }

    [Theory]
    [InlineData("1, 2")]
    [InlineData("a, 2, 3")]
    [InlineData("")]
    [InlineData(null)]
    public void MalformedVectorTextIsAnError(string? text)
    {
        Assert.Throws<FormatException>(() => DataUtils.DeSerializeVector3(text));
    }

    /// <summary>
    /// Negative angles wrap by a full turn: -90 about Y is written as 360 - 90 = 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, -90f, "0.0000, 270.0000, 0.0000")]
    [InlineData(1f, 0f, 0f, 90f, "90.0000, 0.0000, 0.0000")]
    [InlineData(1f, 0f, 0f, -90f, "270.0000, 0.0000, 0.0000")]
    [InlineData(0f, 0f, 1f, 30f, "0.0000, 0.0000, 30.0000")]
    [InlineData(0f, 1f, 0f, 0f, "0.0000, 0.0000, 0.0000")]
    public void RotationTextIsEulerDegreesInZeroTo360(float ax, float ay, float az, float degrees, string expected)
    {
        var q = Quaternion.CreateFromAxisAngle(new Vector3(ax, ay, az), degrees * MathUtil.Deg2Rad);
        Assert.Equal(expected, DataUtils.QuaternionToString(q));
    }

    [Theory]
    [InlineData("0.0000, 270.0000, 0.0000")]
    [InlineData("10.0000, 45.0000, 0.0000")]
    [InlineData("30.0000, 0.0000, 0.0000")]
    [InlineData("350.0000, 200.0000, 15.0000")]
    [InlineData("50.0000, 330.0000, 0.0000")]
    public void RotationTextReadsBackToTheSameText(string text)
    {
        Assert.Equal(text, DataUtils.QuaternionToString(DataUtils.DeSerializeQuaternion(text)));
    }

    /// <summary>
    /// At a pitch of 90 or 270 degrees yaw and roll turn about the same axis, so many angle triples
    /// describe one orientation. The text may therefore change on the first write, and only the
    /// orientation is compared with the input.
    /// </summary>
    [Theory]
    [InlineData("90.0000, 30.0000, 20.0000")]
    [InlineData("270.0000, 45.0000, 10.0000")]
    public void GimbalRotationKeepsItsOrientationThroughText(string text)
    {
        var q = DataUtils.DeSerializeQuaternion(text);
        var written = DataUtils.QuaternionToString(q);
        var back = DataUtils.DeSerializeQuaternion(written);
        // q and -q are the same rotation, hence the absolute value; a dot product near 1 means
        // equal orientations.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{text} was written as {written}");
        // Once written, the triple has to be stable, or a map would change with each save.
        Assert.Equal(written, DataUtils.QuaternionToString(back));
    }

    [Fact]
    public void ColourTextIsSixUpperCaseDigitsWithoutAlpha()
    {
        // 0.5 * 255 = 127.5 rounds up to 128, which is 80 in hex; the alpha of 0.3 is dropped.
        Assert.Equal("FF8000", DataUtils.ColorToString(new Color(1f, 0.5f, 0f, 0.3f)));
        // Components outside 0 to 1 are clamped: -1 gives 00 and 2 gives FF.
        Assert.Equal("00FF00", DataUtils.ColorToString(new Color(-1f, 2f, 0f)));
        // Reading gives 128/255 rather than the 0.5 that was written, and alpha comes back as 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), DataUtils.DeSerializeColor("FF8000"));
    }

    /// <summary>
    /// This reader takes the digits without a leading #, the reverse of DeSerializeColorByHex, and
    /// answers bad text with a clear colour instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("GG0000")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#FF8000")]
    public void UnreadableColourIsClear(string? text)
    {
        Assert.Equal(Color.clear, DataUtils.DeSerializeColor(text));
    }

    /// <summary>
    /// A three-digit colour doubles each digit, so #F80 is FF, 88, 00 or 255, 136, 0. Eight digits
    /// carry alpha last, and without the # the result is all zeros.
    /// </summary>
    [Theory]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("#336699", 51, 102, 153, 255)]
    [InlineData("336699", 0, 0, 0, 0)]
    public void HexColourTextIsReadAsItStands(string text, int r, int g, int b, int a)
    {
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), DataUtils.DeSerializeColorByHex(text));
    }

    /// <summary>
    /// Whole numbers keep a ".0", and very small ones use the exponent form.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(1e-7f, "1E-07")]
    public void FloatsAreWrittenInTheShortestFormThatReadsBack(float f, string expected)
    {
        Assert.Equal(expected, DataUtils.FloatToString(f));
        Assert.Equal(f, float.Parse(expected, CultureInfo.InvariantCulture));
        // The document serializer writes record floats the same way.
        Assert.Contains("\"Int\":" + expected + ",", MapJson.Serialize(new LightPropData { Int = f }));
    }

    [Fact]
    public void SpriteCoversTheWholeDecodedPictureTopRowFirst()
    {
        // Two pixels wide, three rows high, four bytes per pixel. The top row is row 2, so its
        // first pixel starts at byte 2 * 2 * 4 = 16 and its alpha is byte 19.
        var bottomUp = new byte[2 * 3 * 4];
        bottomUp[(2 * 2) * 4] = 255; // first pixel of the top row (the last row bottom-up) is red
        bottomUp[(2 * 2) * 4 + 3] = 255;
        var sprite = DataUtils.ToSprite(PngCodec.Encode(2, 3, bottomUp, withAlpha: true), 100)!;
        var texture = Assert.IsType<UITexture>(sprite.texture);
        Assert.Equal((2, 3), (texture.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        // Bytes that are no picture give null, not an exception.
        Assert.Null(DataUtils.ToSprite(new byte[] { 1, 2, 3 }, 100));
    }

    [Fact]
    public void DocumentRecordsKeepMemberOrderAndWriteNullForAbsentObjects()
    {
        // attr and prims are not set here, yet they are written as empty arrays, so a new record
        // starts with empty lists.
        var text = MapJson.Serialize(new NodeData { onlyid = "1", diyId = "", type = -1, mod = 12, p = "a", r = "b", s = "c" });
        Assert.Equal("{\"onlyid\":\"1\",\"diyId\":\"\",\"type\":-1,\"mod\":12,\"p\":\"a\",\"r\":\"b\",\"s\":\"c\",\"attr\":[],\"prims\":[]}", text);
        Assert.StartsWith("{\"stid\":0,\"sbid\":0,\"grnd\":null,\"bgsound\":null,", MapJson.Serialize(new FullMapData()));
        // Unknown members are skipped, and a list missing from the text stays empty rather than
        // null.
        var read = MapJson.Deserialize<NodeData>("{\"mod\":5,\"unknown\":[1,2]}")!;
        Assert.Equal(5, read.mod);
        Assert.Empty(read.attr!);
        // ThrowsAny also accepts exceptions derived from JsonException, so the test does not
        // depend on which one the cut-off text raises.
        Assert.ThrowsAny<JsonException>(() => MapJson.Deserialize<NodeData>("{\"mod\":"));
    }
}
