using Zub.Engine;

namespace Zub.Game;

/// <summary>What the panels reach on the running scene: the two edit modes and the libraries.</summary>
internal static class EditPanelHost
{
    public static EditModeController? Edit => GameController.inst?.EditMode;
    public static ResEditModeController? ResEdit => GameController.inst?.ResEditMode;
    public static LibraryController? Library => LibraryController.inst;

    /// <summary>The button's image shows a sprite (kept white so it is not tinted), or a colour when there is none.</summary>
    public static void Paint(GameObject button, Sprite? sprite, Color? tint = null)
    {
        var image = button.GetComponent<Image>();
        if (image == null) return;
        if (sprite != null) { image.sprite = sprite; image.type = Image.Type.Simple; }
        if (tint is { } c) image.color = c with { a = 1f };
    }

    public static void OnTap(GameObject button, Action action) => button.GetComponent<Button>()?.onClick.AddListener(action);
}
