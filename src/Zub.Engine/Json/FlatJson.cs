/*
 * Converts between record objects and JSON text by reflection, with one filtered field list per
 * type steering both directions, so a field that is not written is not read either. Writing is a
 * mutual recursion of WriteRecord and WriteValue into one StringBuilder. Reading first lets
 * JsonText.Parse turn the whole text into dictionaries, lists and Number tokens, then BindRecord
 * and TryConvert move these into a new or given object. FieldCache is the only state kept between
 * calls and is guarded by its own lock.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Zub.Engine;

/// <summary>
/// The engine's flat record utility: writes and reads the public instance fields of plain records
/// (classes or structs with a parameterless constructor), by name in declaration order.
/// Field types: numbers, bool, string, enums (as numbers), nested plain records, and arrays or lists
/// of those. Dictionaries, untyped and interface fields are left out; there is no polymorphism.
/// Writing puts an absent text as "", an absent array as [] and an absent record as its defaults;
/// reading keeps the default of every field whose key is missing or whose value has another kind.
/// </summary>
public static class FlatJson
{
    /// <summary>Nesting beyond this is left out, so a record that contains its own type still ends.</summary>
    public const int MaxDepth = 10;

    public static string ToJson(object? record)
    {
        var sb = new StringBuilder();
        if (record == null) return "{}";
        WriteRecord(sb, record.GetType(), record, 0);
        return sb.ToString();
    }

    /// <summary>Reads a record; throws <see cref="FormatException"/> when the text is not a JSON object.</summary>
    public static T FromJson<T>(string json) where T : new() => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        // The object is created first so that its constructor and field initialisers supply the
        // defaults for missing keys. A struct stays in this one box while its fields are set.
        var target = Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type.Name}");
        var value = JsonText.Parse(json);
        if (value is not Dictionary<string, object?> obj) throw new FormatException("JSON text is not an object");
        return BindRecord(type, target, obj, 0);
    }

    /// <summary>Reads into an existing record (a class); keys that are missing leave its fields as they are.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        // A struct passed as object is a boxed copy, so the caller would never see the changes.
        if (target.GetType().IsValueType) throw new ArgumentException("overwrite needs a class record");
        if (JsonText.Parse(json) is not Dictionary<string, object?> obj) throw new FormatException("JSON text is not an object");
        // The text is fully parsed by now, so malformed JSON leaves the target untouched. Only
        // top-level fields are merged: a nested record is replaced by a new one, and
        // {"pos":{"x":1}} resets the other fields of pos to their defaults.
        BindRecord(target.GetType(), target, obj, 0);
    }

    /// <summary>Reads a record without throwing; <paramref name="error"/> says why it failed.</summary>
    public static bool TryFromJson<T>(string? json, out T record, out string? error) where T : new()
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            record = new T();
            error = "empty text";
            return false;
        }
        try
        {
            record = FromJson<T>(json);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            // A failed read hands out a fresh default record, never a half-filled one. Exception
            // types outside the filter still reach the caller.
            record = new T();
            error = e.Message;
            return false;
        }
    }

    // ---- fields ----

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        // Dictionary does not allow reads during a write, so lookup and fill share the lock. The
        // returned array is the cached one; callers must not change it.
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            // Reflection promises no field order, so the metadata token, which follows declaration
            // order within a type, fixes it. Readonly and NonSerialized fields are dropped here
            // for both directions.
            f = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(x => !x.IsInitOnly && !x.IsDefined(typeof(NonSerializedAttribute), false) && Supported(x.FieldType, 0))
                .OrderBy(x => x.MetadataToken)
                .ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static bool IsScalar(Type t) =>
        t == typeof(string) || t == typeof(bool) || t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)
        || t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(char);

    /// <summary>
    /// A struct needs no constructor, as Activator can zero it, but a class needs a public
    /// parameterless one. The generic test also drops nullable values: int? is Nullable&lt;int&gt;.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && !t.IsArray && t != typeof(string) && t != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t) && !t.IsGenericType
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>
    /// Matches List&lt;&gt; itself only; a class derived from a list, or an int[,], gives null.
    /// </summary>
    private static Type? ElementOf(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static bool Supported(Type t, int depth)
    {
        // Scalars are tested first because decimal, a non-primitive struct, would also pass
        // IsRecord. A record's own fields are not examined here, so a type containing itself
        // causes no endless recursion.
        if (IsScalar(t)) return true;
        var e = ElementOf(t);
        if (e != null) return ElementOf(e) == null && (IsScalar(e) || IsRecord(e));
        return IsRecord(t);
    }

    // ---- writing ----

    private static void WriteRecord(StringBuilder sb, Type t, object? value, int depth)
    {
        // An absent record is written as a new instance. For a class with a field of its own type
        // this repeats at each level until the depth limit stops it.
        value ??= Activator.CreateInstance(t);
        sb.Append('{');
        bool first = true;
        foreach (var f in FieldsOf(t))
        {
            // Skipped before the comma is written, so no stray comma remains. At the limit scalars
            // are still written; records and arrays are not.
            if (depth >= MaxDepth && !IsScalar(f.FieldType)) continue;
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, f.Name);
            sb.Append(':');
            WriteValue(sb, f.FieldType, f.GetValue(value), depth + 1);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Dispatches on the declared type, not the runtime type, so a derived object in a field loses
    /// its extra fields. Array elements get the same depth as their array.
    /// </summary>
    private static void WriteValue(StringBuilder sb, Type t, object? v, int depth)
    {
        if (t == typeof(string)) { WriteString(sb, (string?)v ?? ""); return; }
        // The zero character becomes an empty text, which does not convert back, so on reading
        // such a field keeps its default.
        if (t == typeof(char)) { WriteString(sb, v is char c && c != '\0' ? c.ToString() : ""); return; }
        if (t == typeof(bool)) { sb.Append((bool)v! ? "true" : "false"); return; }
        // Must precede the general scalar branch, where an enum would come out as its name instead
        // of a number.
        if (t.IsEnum) { sb.Append(Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return; }
        // Formatted as a float before widening: 0.1f gives 0.1, while its double value would print
        // as 0.10000000149011612.
        if (t == typeof(float)) { WriteReal(sb, (float)v!, ((float)v!).ToString("R", CultureInfo.InvariantCulture)); return; }
        if (t == typeof(double)) { WriteReal(sb, (double)v!, ((double)v!).ToString("R", CultureInfo.InvariantCulture)); return; }
        if (IsScalar(t)) { sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); return; }
        var e = ElementOf(t);
        if (e != null)
        {
            sb.Append('[');
            // Both arrays and List<T> implement IList; null fails the test and leaves [].
            if (v is IList list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteValue(sb, e, list[i], depth);
                }
            }
            sb.Append(']');
            return;
        }
        WriteRecord(sb, t, v, depth);
    }

    private static void WriteReal(StringBuilder sb, double value, string text)
    {
        // JSON has no NaN or infinity; those become 0 so the text always parses again.
        if (double.IsNaN(value) || double.IsInfinity(value)) { sb.Append('0'); return; }
        sb.Append(text);
        // Marks the number as real: 3 becomes 3.0, while 1E+20 already shows it and stays as it
        // is.
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) sb.Append(".0");
    }

    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- reading ----

    private static object BindRecord(Type t, object target, Dictionary<string, object?> obj, int depth)
    {
        // Walks the fields, not the keys, so unknown keys are ignored. Names must match in case.
        foreach (var f in FieldsOf(t))
        {
            if (!obj.TryGetValue(f.Name, out var raw)) continue;
            if (depth >= MaxDepth && !IsScalar(f.FieldType)) continue;
            // A value that does not convert is skipped without an error, and the field keeps what
            // the target already held.
            if (TryConvert(f.FieldType, raw, depth + 1, out var converted)) f.SetValue(target, converted);
        }
        return target;
    }

    private static bool TryConvert(Type t, object? raw, int depth, out object? result)
    {
        result = null;
        // JSON null counts as no value, so a field keeps its default even if it could hold null.
        if (raw == null) return false;
        if (t == typeof(string))
        {
            if (raw is string s) { result = s; return true; }
            return false;
        }
        if (t == typeof(char))
        {
            if (raw is string s && s.Length == 1) { result = s[0]; return true; }
            return false;
        }
        if (t == typeof(bool))
        {
            if (raw is bool b) { result = b; return true; }
            return false;
        }
        if (raw is JsonText.Number n)
        {
            try
            {
                // Enums are converted through their underlying integer type, whose range then
                // applies.
                var target = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
                object value;
                if (target == typeof(float)) value = (float)double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
                else if (target == typeof(double)) value = double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
                else if (target == typeof(decimal)) value = decimal.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
                else if (IsScalar(target))
                {
                    // Whole-number fields take the integral part of a real number.
                    decimal d = decimal.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    // Decimal holds the full long and ulong ranges exactly, which double does not.
                    // Truncation goes towards zero, so 2.9 gives 2 and -2.9 gives -2; 300 for a
                    // byte overflows and is rejected below.
                    value = Convert.ChangeType(decimal.Truncate(d), target, CultureInfo.InvariantCulture);
                }
                else return false;
                // ToObject does not check for a named member, so an unknown number is kept as that
                // enum value.
                result = t.IsEnum ? Enum.ToObject(t, value) : value;
                return true;
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
            {
                return false;
            }
        }
        var e2 = ElementOf(t);
        if (e2 != null)
        {
            if (raw is not List<object?> items) return false;
            // Arrays are also collected in a list first and copied at the end.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(e2))!;
            foreach (var item in items)
            {
                // A bad element is replaced, not dropped, so later ones keep their index:
                // [1,"x",3] read as int[] gives 1, 0, 3. A class record becomes null, a string
                // empty.
                if (TryConvert(e2, item, depth, out var v)) list.Add(v);
                else list.Add(e2.IsValueType ? Activator.CreateInstance(e2) : (e2 == typeof(string) ? "" : null));
            }
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(e2, list.Count);
                list.CopyTo(arr, 0);
                result = arr;
            }
            else result = list;
            return true;
        }
        if (IsRecord(t) && raw is Dictionary<string, object?> obj)
        {
            // Starts from a new instance, so keys missing in the nested object get that type's
            // defaults.
            result = BindRecord(t, Activator.CreateInstance(t)!, obj, depth);
            return true;
        }
        return false;
    }
}
