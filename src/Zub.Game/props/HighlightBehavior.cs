using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Lights a prop up (pack marking, a portal in reach) by brightening one colour of every mesh under
/// it, and restores each renderer's block exactly as it was when the highlight began.
/// </summary>
public class HighlightBehavior : PropMonoBehavior
{
    public Color highlightColor;
    public Color originalColor;
    /// <summary>Factor for red, green and blue.</summary>
    public Vector3 colorMultiplier = new(1.3f, 1.3f, 1.3f);
    public string colorName = PropLookNames.Color;
    private Renderer? rd;
    protected readonly Dictionary<Renderer, SaveBlock> originals = new();
    protected readonly Dictionary<Renderer, MaterialPropertyBlock> originalMpbs = new();

    protected static MaterialPropertyBlock mpb => PropBlocks.Current.highlight;

    /// <summary>The colour a renderer had at the last highlight; only <see cref="color"/> is filled.</summary>
    public sealed class SaveBlock
    {
        public int index;
        public Texture? texture;
        public float smoothness;
        public float metallic;
        public float source;
        public Color color;
        public Vector4 tiling;
    }

    public Renderer? Rd
    {
        get
        {
            if (rd == null || rd.IsDestroyed) rd = GetComponentInChildren<Renderer>(true);
            return rd;
        }
    }

    public override void Finish()
    {
        base.Finish();
        ResetHighlight();
    }

    public virtual void HighLight()
    {
        originalMpbs.Clear();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            var saved = new MaterialPropertyBlock();
            r.GetPropertyBlock(saved);
            originalMpbs[r] = saved;
            r.GetPropertyBlock(mpb);
            var c = ColorOf(r, mpb, colorName);
            originals[r] = new SaveBlock { color = c };
            mpb.SetColor(colorName, GetHighlightColor(c));
            r.SetPropertyBlock(mpb);
        }
    }

    public virtual void ResetHighlight()
    {
        foreach (var (r, saved) in originalMpbs)
            if (!r.IsDestroyed) r.SetPropertyBlock(saved);
    }

    public void SetColorHelper(Renderer render, MaterialPropertyBlock block, Color color)
    {
        mpb.SetColor(colorName, color);
        render.SetPropertyBlock(mpb);
    }

    /// <summary>Channels below 0.2 gain 0.1 before the factor; an alpha below 0.5 is raised by 0.4 of itself. No clamping.</summary>
    public Color GetHighlightColor(Color c)
    {
        float Up(float v, float m) => (v < 0.2f ? v + 0.1f : v) * m;
        return new Color(Up(c.r, colorMultiplier.X), Up(c.g, colorMultiplier.Y), Up(c.b, colorMultiplier.Z), c.a < 0.5f ? c.a * 1.4f : c.a);
    }

    /// <summary>
    /// The colour a renderer shows under a name: its block's, else its material's. A renderer whose
    /// block never received the colour would otherwise be brightened from black.
    /// </summary>
    protected static Color ColorOf(Renderer r, MaterialPropertyBlock block, string name)
    {
        if (block.HasColor(name)) return block.GetColor(name);
        var m = r.sharedMaterial;
        return m != null && m.HasColor(name) ? m.GetColor(name) : default;
    }

    // A prop destroyed while lit keeps no hold on its renderers.
    protected override void OnDestroy()
    {
        originals.Clear();
        originalMpbs.Clear();
    }
}
