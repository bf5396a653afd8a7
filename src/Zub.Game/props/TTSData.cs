namespace Zub.Game;

/// <summary>The talking prop's attribute: where its sound record is, its text and its voice.</summary>
public sealed class TTSData
{
    public string? url;
    public string? txt;
    public int type;
}
