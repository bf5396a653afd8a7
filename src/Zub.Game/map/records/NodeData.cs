namespace Zub.Game;

/// <summary>One prop node of a map document, with its nested children; written alone it is the text of one prop.</summary>
public sealed class NodeData
{
    public string? onlyid;
    public string? diyId;
    public int type;
    public int mod;
    public string? p;
    public string? r;
    public string? s;
    public List<BehaviorKV>? attr = new();
    public List<NodeData>? prims = new();
}
