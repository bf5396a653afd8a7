using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The generated looks shared by the panels: a rounded, nine-sliced panel sprite and the colours.</summary>
public static class UISkin
{
    // A panel holds text, so it hides what is behind it: a bright sign or button showing through
    // would read into its words. Toasts and banners let a trace of the scene through, too faint to read.
    public static readonly Color PanelColor = new(0.12f, 0.13f, 0.17f, 1f);
    public static readonly Color ToastColor = new(0f, 0f, 0f, 0.9f);
    public static readonly Color ButtonColor = new(0.2f, 0.55f, 0.95f);
    public static readonly Color TextColor = Color.white;

    private static Sprite? rounded;

    /// <summary>A white rounded rectangle with 16-pixel corners, sliced so it stretches to any size.</summary>
    public static Sprite Rounded => rounded ??= MakeRounded(48, 16);

    private static Sprite MakeRounded(int size, int radius)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance outside the inner square decides the coverage of the corner pixels.
            float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return new Sprite(new UITexture(size, size, px), border: new Vector4(radius, radius, radius, radius), name: "rounded");
    }

    /// <summary>A rounded panel image of a colour.</summary>
    public static Image Panel(Color color) => new() { sprite = Rounded, type = Image.Type.Sliced, color = color };

    /// <summary>
    /// A label on a dark rounded backing that grows with its text, for words drawn straight over the
    /// scene (the frame rate, the version) that must read on white sky as well as on dark ground.
    /// </summary>
    public static UINode BackedLabel(string name, RectTransform rect, Text label, bool active = true) => new(name)
    {
        Rect = rect,
        Active = active,
        Components =
        {
            new HorizontalLayoutGroup { padding = new Padding(12, 12, 2, 2), childAlignment = TextAnchor.MiddleCenter },
            new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.PreferredSize, verticalFit = ContentSizeFitter.FitMode.PreferredSize },
            new Image { sprite = Rounded, type = Image.Type.Sliced, color = ToastColor, raycastTarget = false },
        },
        Children = { new UINode("Text") { Components = { label } } },
    };

    public static Text Label(string text, float size, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        new() { text = text, fontSize = size, alignment = alignment, color = TextColor };
}
