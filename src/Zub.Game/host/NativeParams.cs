namespace Zub.Game;

/// <summary>Which app page to open, "openNativePage" (general JSON).</summary>
public sealed class NativeParams
{
    public int skipType;
    public string DIYMapId = "";
    public int gameId;
    public string toUid = "";
}
