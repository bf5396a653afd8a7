using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Parameters of an event: written under short keys, the four common ones first, then the event's own.</summary>
[JsonConverter(typeof(EventParamConverter))]
public class BaseEventParam
{
    /// <summary>Engine version.</summary>
    public string Sv { get; set; } = "";

    public int Sc { get; set; }

    /// <summary>The local player's id.</summary>
    public string Pi { get; set; } = "";

    /// <summary>The game id.</summary>
    public string Gi { get; set; } = "";

    internal void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("sv", Sv);
        writer.WriteNumber("sc", Sc);
        writer.WriteString("pi", Pi);
        writer.WriteString("gi", Gi);
        WriteOwn(writer);
        writer.WriteEndObject();
    }

    /// <summary>Writes the event's own keys after the common ones.</summary>
    protected virtual void WriteOwn(Utf8JsonWriter writer)
    {
    }

    private sealed class EventParamConverter : JsonConverter<BaseEventParam>
    {
        public override BaseEventParam? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => throw new NotSupportedException("event parameters are read by their own record");

        public override void Write(Utf8JsonWriter writer, BaseEventParam value, JsonSerializerOptions options) => value.Write(writer);
    }
}
