using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>
/// Writes node records straight to a JSON writer, member by member in declaration order, with the
/// same text the general serializer gives them (absent values as <c>null</c>): a map writes tens of
/// thousands of them, and the serializer's per-object contract and value lookups cost far more than the text.
/// </summary>
internal static class NodeDataWriter
{
    public static void Write(JsonWriter w, NodeData? node)
    {
        if (node == null)
        {
            w.WriteNull();
            return;
        }
        w.WriteStartObject();
        w.WritePropertyName("onlyid");
        w.WriteValue(node.onlyid);
        w.WritePropertyName("diyId");
        w.WriteValue(node.diyId);
        w.WritePropertyName("type");
        w.WriteValue(node.type);
        w.WritePropertyName("mod");
        w.WriteValue(node.mod);
        w.WritePropertyName("p");
        w.WriteValue(node.p);
        w.WritePropertyName("r");
        w.WriteValue(node.r);
        w.WritePropertyName("s");
        w.WriteValue(node.s);
        w.WritePropertyName("attr");
        if (node.attr == null) w.WriteNull();
        else
        {
            w.WriteStartArray();
            foreach (var kv in node.attr)
            {
                if (kv == null)
                {
                    w.WriteNull();
                    continue;
                }
                w.WriteStartObject();
                w.WritePropertyName("k");
                w.WriteValue(kv.k);
                w.WritePropertyName("v");
                w.WriteValue(kv.v);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WritePropertyName("prims");
        if (node.prims == null) w.WriteNull();
        else
        {
            w.WriteStartArray();
            foreach (var child in node.prims) Write(w, child);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
