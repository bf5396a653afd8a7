using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// How many items a prop tree counts for in the item counter: its prop nodes that hold no other
/// prop node. A group counts for its parts and not for itself, the same way up and down, so a copy
/// and its removal change the counter by the same amount.
/// </summary>
public static class EditItemCount
{
    public static int Of(GameObject prop)
    {
        int n = 0;
        foreach (var node in prop.GetComponentsInChildren<PropNode>())
            if (!HoldsNode(node)) n++;
        return Math.Max(n, 1);
    }

    private static bool HoldsNode(PropNode node)
    {
        foreach (var child in node.GetComponentsInChildren<PropNode>())
            if (!ReferenceEquals(child, node)) return true;
        return false;
    }
}
