using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The highlight of the interactive props (switches, stars, boards, portals, like, follow and
/// talking props): only the colour of each part is brightened and put back, so the parts keep
/// every other value of their blocks (a lit thumbs-up keeps its glow).
/// </summary>
public sealed class InavHighlightBehaviour : HighlightBehavior
{
    /// <summary>Added to a colour channel below 0.2 before the factor.</summary>
    public float highLight = 0.1f;
    private readonly MaterialPropertyBlock commonBlock = new();
    public readonly Dictionary<Renderer, SaveBlock> mSaveDict = new();

    private IEnumerable<MeshRenderer> Parts() =>
        GetComponentsInChildren<MeshRenderer>().Where(r => r.sharedMaterial is { } m && m.HasColor(colorName));

    public override void Init()
    {
        base.Init();
        foreach (var r in Parts())
        {
            r.GetPropertyBlock(commonBlock);
            if (commonBlock.HasColor(colorName)) continue;
            commonBlock.SetColor(colorName, r.sharedMaterial!.GetColor(colorName));
            r.SetPropertyBlock(commonBlock);
        }
    }

    public override void HighLight()
    {
        foreach (var r in Parts())
        {
            r.GetPropertyBlock(commonBlock);
            var c = ColorOf(r, commonBlock, colorName);
            mSaveDict[r] = new SaveBlock { color = c };
            commonBlock.SetColor(colorName, Brighter(c));
            r.SetPropertyBlock(commonBlock);
        }
    }

    public override void ResetHighlight()
    {
        foreach (var (r, saved) in mSaveDict)
        {
            if (r.IsDestroyed) continue;
            r.GetPropertyBlock(commonBlock);
            commonBlock.SetColor(colorName, saved.color);
            r.SetPropertyBlock(commonBlock);
        }
    }

    private Color Brighter(Color c)
    {
        float Up(float v, float m) => (v < 0.2f ? v + highLight : v) * m;
        return new Color(Up(c.r, colorMultiplier.X), Up(c.g, colorMultiplier.Y), Up(c.b, colorMultiplier.Z), c.a < 0.5f ? c.a * 1.4f : c.a);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        mSaveDict.Clear();
    }
}
