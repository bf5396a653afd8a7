/*
 * Highlights a text object by activating a frame object and stretching it to the text's size; the
 * start hook and HighLight both fill the same cached references, so either may run first.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>A sign's highlight: a frame behind the text, sized to the sign.</summary>
public sealed class TextHighLightBehavior : HighlightBehavior
{
    public const string FrameName = "frame";
    public GameObject? image;
    private TextBehavior? textBehavior;

    protected override void OnStart()
    {
        textBehavior = GetComponent<TextBehavior>();
        image ??= GameUtils.GetInFirstLayer(gameObject, FrameName);
    }

    public override void HighLight()
    {
        image ??= GameUtils.GetInFirstLayer(gameObject, FrameName);
        textBehavior ??= GetComponent<TextBehavior>();
        EngineLog.Debug(EngineLog.Level.Info, "text highlight " + (image?.name ?? "none"));
        if (image == null) return;
        image.SetActive(true);
        var size = textBehavior?.GetSize() ?? Vector3.One;
        // A 3 by 1 text gives a 3.2 by 1.2 frame; with no text component the size falls back to
        // one, giving 1.2 by 1.2.
        image.transform.localScale = new Vector3(size.X + 0.2f, size.Y + 0.2f, 1f);
        EngineLog.Debug(EngineLog.Level.Info, "text highlight size " + image.transform.localScale);
    }

    public override void ResetHighlight() => image?.SetActive(false);
}
