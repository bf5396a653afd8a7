using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>
/// The general serializer as documents use it: members by name in declaration order, no indentation,
/// <c>null</c> for absent objects, members the record lacks ignored. Its own settings, so nothing that
/// changes the library's global defaults can change what a document looks like.
/// </summary>
public static class MapJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
        TypeNameHandling = TypeNameHandling.None,
        // Groups nest two levels per node; this allows groups about a hundred deep, far past what the
        // editor makes, while a hostile document still cannot run the builder's recursion out of stack.
        MaxDepth = 256,
        // A number that is not finite ("NaN", "Infinity", or one past the float range) is refused, so a
        // document can never carry one into the scene and write it back. Set on the float contracts only,
        // so no other member pays for a converter lookup.
        ContractResolver = FiniteNumberConverter.Resolver,
    };

    /// <summary>A serializer of <see cref="Settings"/>, for reading tree tokens as the documents do.</summary>
    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    /// <summary>
    /// The reading serializer: as <see cref="Serializer"/>, and text after the record is an error, as the
    /// library's one-call reader has it. Made once: every attribute payload of a map is read and written
    /// through here, and a serializer made per call cost more than the payload's own text.
    /// </summary>
    private static readonly JsonSerializer Reader = MakeReader();

    public static string Serialize(object? value)
    {
        // Every primitive of a map writes one of these when the map is saved.
        if (value is ColorMatData colorMat) return ColorMatText.Write(colorMat);
        var sw = new StringWriter(new StringBuilder(256), CultureInfo.InvariantCulture);
        using (var jw = new JsonTextWriter(sw) { Formatting = Serializer.Formatting })
            Serializer.Serialize(jw, value, null);
        return sw.ToString();
    }

    /// <summary>Reads a record; malformed text throws <see cref="JsonException"/>.</summary>
    public static T? Deserialize<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Every primitive of a map reads one of these when the map is built.
        if (typeof(T) == typeof(ColorMatData) && ColorMatText.TryRead(text) is { } colorMat) return (T)(object)colorMat;
        using var reader = new JsonTextReader(new StringReader(text));
        return (T?)Reader.Deserialize(reader, typeof(T));
    }

    private static JsonSerializer MakeReader()
    {
        var s = JsonSerializer.Create(Settings);
        s.CheckAdditionalContent = true;
        return s;
    }
}
