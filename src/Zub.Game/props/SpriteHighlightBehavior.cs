namespace Zub.Game;

/// <summary>The highlight of sprite props; it brightens like the base.</summary>
public sealed class SpriteHighlightBehavior : HighlightBehavior
{
}
