/*
 * Turns one JSON token into a finite float or double, or throws with the reader's path. Resolver
 * hands this converter to the contracts of the four types it accepts, so a serializer using that
 * resolver calls ReadJson for each such value. ReadJson first widens every accepted token to a
 * double, then narrows and checks it in one place at the end. Numbers are parsed and printed with
 * the invariant culture, so the machine's locale has no effect.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Zub.Game;

/// <summary>
/// Reads float and double members as the serializer does, but refuses a value that is not finite:
/// the literals NaN and Infinity, and numbers beyond the member's range (1e39 for a float).
/// Writing is left to the serializer.
/// </summary>
public sealed class FiniteNumberConverter : JsonConverter
{
    /// <summary>The serializer's usual contracts, with this converter on the float and double ones.</summary>
    public static readonly IContractResolver Resolver = new FiniteResolver();

    /// <summary>
    /// While this is false the serializer writes these values itself and does not call WriteJson,
    /// which only throws.
    /// </summary>
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) =>
        objectType == typeof(float) || objectType == typeof(double) || objectType == typeof(float?) || objectType == typeof(double?);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        bool nullable = objectType == typeof(float?) || objectType == typeof(double?);
        bool single = objectType == typeof(float) || objectType == typeof(float?);
        double d;
        switch (reader.TokenType)
        {
            case JsonToken.Null:
            case JsonToken.Undefined:
                if (nullable) return null;
                throw new JsonSerializationException($"null is no number at {reader.Path}");
            case JsonToken.Float:
            case JsonToken.Integer:
                // The boxed type depends on the reader: an integer is normally a long, but a
                // BigInteger once it no longer fits. Each type needs its own arm because unboxing
                // a long directly as double would throw.
                d = reader.Value switch
                {
                    double v => v,
                    float v => v,
                    long v => v,
                    int v => v,
                    decimal v => (double)v,
                    BigInteger v => (double)v,
                    var v => Convert.ToDouble(v, CultureInfo.InvariantCulture),
                };
                break;
            case JsonToken.String:
                var text = (string?)reader.Value;
                // An empty string counts as null for a nullable member; for a plain one it falls
                // through to TryParse, fails and throws.
                if (string.IsNullOrEmpty(text) && nullable) return null;
                // NumberStyles.Float takes exponents and surrounding spaces but no thousands
                // separators, so "1,5" is refused. "NaN" does parse here and is stopped by the
                // checks below.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                    throw new JsonSerializationException($"'{text}' is no number at {reader.Path}");
                break;
            case JsonToken.Boolean:
                d = (bool)reader.Value! ? 1 : 0;
                break;
            default:
                throw new JsonSerializationException($"{reader.TokenType} is no number at {reader.Path}");
        }
        if (single)
        {
            // Finiteness is tested after narrowing, since a value such as 1e39 is a valid double
            // and becomes infinite only in this cast. The message prints the double, which still
            // shows the number that was read.
            float f = (float)d;
            if (!float.IsFinite(f)) throw new JsonSerializationException($"{d.ToString("R", CultureInfo.InvariantCulture)} is no finite number at {reader.Path}");
            return f;
        }
        if (!double.IsFinite(d)) throw new JsonSerializationException($"{d.ToString("R", CultureInfo.InvariantCulture)} is no finite number at {reader.Path}");
        return d;
    }

    private sealed class FiniteResolver : DefaultContractResolver
    {
        private static readonly FiniteNumberConverter Converter = new();

        protected override JsonContract CreateContract(Type objectType)
        {
            // The base contract is kept and only its converter is set, so other types behave as
            // they do under the default resolver.
            var contract = base.CreateContract(objectType);
            if (Converter.CanConvert(objectType)) contract.Converter = Converter;
            return contract;
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException();
}
