using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The music board's highlight keeps a colour memory of its own, because the board changes the same
/// colour when its keys glow.
/// </summary>
public sealed class MusicBoardHightlightBehavior : HighlightBehavior
{
    private readonly Dictionary<Renderer, Color> originalColors = new();

    private static MaterialPropertyBlock block => PropBlocks.Current.musicBoard;

    public override void HighLight()
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            r.GetPropertyBlock(block);
            var c = ColorOf(r, block, PropLookNames.Color);
            originalColors[r] = c;
            block.SetColor(PropLookNames.Color, GetHighlightColor(c));
            r.SetPropertyBlock(block);
        }
    }

    public override void ResetHighlight()
    {
        foreach (var (r, c) in originalColors)
        {
            if (r.IsDestroyed) continue;
            r.GetPropertyBlock(block);
            block.SetColor(PropLookNames.Color, c);
            r.SetPropertyBlock(block);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        originalColors.Clear();
    }
}
