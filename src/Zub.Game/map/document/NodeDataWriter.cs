using System.Text;

namespace Zub.Game;

/// <summary>
/// Writes node records straight as text, member by member in declaration order, with the same text
/// the general serializer gives them (absent values as <c>null</c>): a map writes tens of thousands of
/// them, and the serializer's per-object contract and value lookups cost far more than the text.
/// </summary>
internal static class NodeDataWriter
{
    public static void Write(StringBuilder sb, NodeData? node)
    {
        if (node == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append("{\"onlyid\":");
        DocumentText.String(sb, node.onlyid);
        sb.Append(",\"diyId\":");
        DocumentText.String(sb, node.diyId);
        sb.Append(",\"type\":");
        DocumentText.Int(sb, node.type);
        sb.Append(",\"mod\":");
        DocumentText.Int(sb, node.mod);
        sb.Append(",\"p\":");
        DocumentText.String(sb, node.p);
        sb.Append(",\"r\":");
        DocumentText.String(sb, node.r);
        sb.Append(",\"s\":");
        DocumentText.String(sb, node.s);
        sb.Append(",\"attr\":");
        if (node.attr == null) sb.Append("null");
        else
        {
            sb.Append('[');
            for (int i = 0; i < node.attr.Count; i++)
            {
                if (i > 0) sb.Append(',');
                var kv = node.attr[i];
                if (kv == null)
                {
                    sb.Append("null");
                    continue;
                }
                sb.Append("{\"k\":");
                DocumentText.Int(sb, kv.k);
                sb.Append(",\"v\":");
                DocumentText.String(sb, kv.v);
                sb.Append('}');
            }
            sb.Append(']');
        }
        sb.Append(",\"prims\":");
        if (node.prims == null) sb.Append("null");
        else
        {
            sb.Append('[');
            for (int i = 0; i < node.prims.Count; i++)
            {
                if (i > 0) sb.Append(',');
                Write(sb, node.prims[i]);
            }
            sb.Append(']');
        }
        sb.Append('}');
    }
}
