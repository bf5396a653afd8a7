namespace Zub.Game;

/// <summary>The kind of a prop node, written as <c>type</c> of a <see cref="NodeData"/>.</summary>
public enum PrefabType
{
    /// <summary>One primitive or special item.</summary>
    Single = -1,
    /// <summary>A group made in the editor.</summary>
    Basic = 0,
    /// <summary>A material placed in a map.</summary>
    UGC = 1,
    /// <summary>A ready-made model.</summary>
    PGC = 2,
    /// <summary>A logic prop.</summary>
    Logic = 3,
}
