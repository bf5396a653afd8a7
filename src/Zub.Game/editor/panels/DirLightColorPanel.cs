namespace Zub.Game;

/// <summary>The directional light's colour picker.</summary>
public sealed class DirLightColorPanel : LightColorPanel
{
    protected override ColorLibrary? Source(LibraryController lc) => lc.dirLightColor;
}
