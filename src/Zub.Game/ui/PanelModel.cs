namespace Zub.Game;

/// <summary>The four layers dialogs are made on.</summary>
public enum PanelModel
{
    Edit = 0,
    ResEdit = 1,
    Play = 2,
    Canvas = 3,
}
