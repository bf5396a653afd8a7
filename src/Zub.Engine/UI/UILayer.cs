namespace Zub.Engine;

/// <summary>The four sorted layers canvases draw in, back to front; touches reach the front first.</summary>
public enum UILayer
{
    Back = 0,
    Main = 1,
    Popup = 2,
    Top = 3,
}
