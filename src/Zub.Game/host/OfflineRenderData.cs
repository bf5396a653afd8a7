namespace Zub.Game;

/// <summary>A pre-rendered bundle a map needs: the material's id and the bundle's address.</summary>
public sealed class OfflineRenderData
{
    public string materialMapId = "";
    public string renderUrl = "";
}
