namespace Zub.Game;

/// <summary>The emote table as stored.</summary>
public sealed class EmoConfigData
{
    public List<EmoIconData> emoIcons = new();
}
