namespace Zub.Game;

/// <summary>The full-room mark's attribute.</summary>
public sealed class CommonCtrData
{
    public bool fullCtr;
}
