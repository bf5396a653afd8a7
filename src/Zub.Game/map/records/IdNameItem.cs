namespace Zub.Game;

/// <summary>One row of the ready-made model table: model id and template name.</summary>
public sealed class IdNameItem
{
    public int id;
    public string name = "";

    public IdNameItem() { }
    public IdNameItem(int id, string name) { this.id = id; this.name = name; }
}
