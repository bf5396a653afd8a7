namespace Zub.Engine;

/// <summary>Sprites by name (chat bubbles and other small pictures).</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new();

    public int spriteCount => sprites.Count;
    public void Add(Sprite sprite) => sprites[sprite.name] = sprite;
    public Sprite? GetSprite(string name) => sprites.TryGetValue(name, out var s) ? s : null;
}
