namespace Zub.Game;

/// <summary>Skybox face textures, indexed by skybox id.</summary>
public sealed class SkyTextureLibrary : Library<SkyboxSprite?>
{
    public SkyTextureLibrary() { }
    public SkyTextureLibrary(IEnumerable<SkyboxSprite?> items) : base(items) { }
}
