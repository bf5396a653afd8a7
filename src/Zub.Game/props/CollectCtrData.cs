namespace Zub.Game;

/// <summary>The collect-controlled prop's attribute: the item ids whose collection it reacts to.</summary>
public sealed class CollectCtrData
{
    public List<int>? idxs;
}
