namespace Zub.Game;

/// <summary>The answer to a save (flat JSON, the <see cref="HttpResponse.data"/> of the host's answer).</summary>
public sealed class SetMapResponse
{
    /// <summary>Not empty after the first save of a new map.</summary>
    public string DIYMapId = "";
    public string pngUrl = "";
    /// <summary>To be sent with later saves.</summary>
    public string recordId = "";
}
