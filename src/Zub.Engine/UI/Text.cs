namespace Zub.Engine;

/// <summary>
/// A text element: size in canvas units, colour, alignment, wrapping, optional best fit between
/// two sizes, and colour tags when rich text is on.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    public enum Overflow { Wrap, Overflow }

    private string value = "";

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float fontSize { get; set; } = 28;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public Overflow horizontalOverflow { get; set; } = Overflow.Wrap;
    /// <summary>When false, lines below the rectangle are not drawn.</summary>
    public bool verticalOverflow { get; set; }
    public bool richText { get; set; } = true;
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Shrinks (or grows) the size between the two limits so the text fits its rectangle.</summary>
    public bool bestFit { get; set; }
    public float minSize { get; set; } = 10;
    public float maxSize { get; set; } = 40;

    public Text() { raycastTarget = false; }

    private (string text, float w, float h, float min, float max, Overflow o, float spacing) fitKey;
    private float fitSize;

    /// <summary>The size the text is laid out with: the font size, or the best fit.</summary>
    public float resolvedFontSize
    {
        get
        {
            if (!bestFit) return fontSize;
            var r = rectTransform.localRect;
            var key = (value, r.width, r.height, minSize, maxSize, horizontalOverflow, lineSpacing);
            if (key == fitKey) return fitSize;
            fitKey = key;
            fitSize = minSize;
            for (float s = maxSize; s > minSize; s -= 1f)
            {
                var l = Layout(s, r.width);
                if (l.height <= r.height + 0.01f && (horizontalOverflow == Overflow.Wrap || l.width <= r.width + 0.01f)) { fitSize = s; break; }
            }
            return fitSize;
        }
    }

    private (string text, float size, float? width, bool rich, float spacing, Color color) drawKey;
    private TextLayout? drawLayout;

    /// <summary>The layout in pixels the drawing uses, kept while nothing that shapes it changes.</summary>
    internal TextLayout PixelLayout(float pixelSize, float? width)
    {
        var key = (value, pixelSize, width, richText, lineSpacing, color);
        if (drawLayout != null && key == drawKey) return drawLayout;
        drawKey = key;
        return drawLayout = TextLayout.Build(value, pixelSize, color, width, richText, lineSpacing);
    }

    /// <summary>Lays the text out in its rectangle (canvas units).</summary>
    public TextLayout GetLayout() => Layout(resolvedFontSize, rectTransform.localRect.width);

    private TextLayout Layout(float size, float width) =>
        TextLayout.Build(text, size, color, horizontalOverflow == Overflow.Wrap ? width : null, richText, lineSpacing);

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float preferredWidth => TextLayout.Build(text, fontSize, color, null, richText, lineSpacing).width;

    /// <summary>Height of the text wrapped in its current width, in canvas units.</summary>
    public float preferredHeight => Layout(fontSize, rectTransform.localRect.width).height;

    float ILayoutElement.minWidth => 0;
    float ILayoutElement.minHeight => 0;
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.flexibleHeight => -1;

    internal override void Draw(UIRect r, float alpha) => UIDraw.Text(this, r, alpha);
}
