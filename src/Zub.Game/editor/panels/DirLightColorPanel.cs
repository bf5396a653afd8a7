using Zub.Engine;

namespace Zub.Game;

/// <summary>The directional light's colour picker.</summary>
public sealed class DirLightColorPanel : LightColorPanel
{
    protected override ColorLibrary? Source(LibraryController lc) => lc.dirLightColor;

    // The directional light belongs to the map alone.
    protected override void Pick(Color color) => EditPanelHost.Edit?.SetLightColor(color);
}
