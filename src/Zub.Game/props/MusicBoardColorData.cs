using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The music board's palettes by sound id: entry 0 (silence) grey, then twelve block colours and
/// twelve glow colours repeating every twelve sounds.
/// </summary>
public sealed class MusicBoardColorData
{
    /// <summary>Sound ids 0 (silence) to 36.</summary>
    public const int SoundCount = 36;

    public readonly Color[] dColors =
    {
        new(1f, 0f, 0.11f), new(1f, 0.41f, 0f), new(0.69f, 0.62f, 0f), new(0.5f, 0.66f, 0f),
        new(0f, 0.19f, 1f), new(0.89f, 0f, 1f), new(1f, 0.33f, 0.88f), new(1f, 0.2f, 0f),
        new(1f, 0.93f, 0.1f), new(0f, 0.62f, 0.06f), new(0f, 0.6f, 0.36f), new(0.71f, 0.18f, 1f),
    };

    public readonly Color[] lColors =
    {
        new(1f, 0.32f, 0.3f), new(1f, 0.47f, 0.3f), new(1f, 0.7f, 0f), new(0.52f, 1f, 0f),
        new(0.16f, 0.65f, 1f), new(0.64f, 0.38f, 1f), new(1f, 0.53f, 0.99f), new(1f, 0.75f, 0.47f),
        new(1f, 0.5f, 0.32f), new(0.32f, 0.32f, 0.85f), new(0.32f, 0.32f, 0.85f), new(0.86f, 0.59f, 1f),
    };

    /// <summary>Block colour by sound id.</summary>
    public readonly Color[] allColors = new Color[SoundCount + 1];
    /// <summary>Glow colour by sound id.</summary>
    public readonly Color[] matColors = new Color[SoundCount + 1];

    public static readonly Color Silent = new(0.75f, 0.75f, 0.75f, 1f);

    public MusicBoardColorData()
    {
        allColors[0] = matColors[0] = Silent;
        for (int s = 1; s <= SoundCount; s++)
        {
            allColors[s] = dColors[(s - 1) % 12];
            matColors[s] = lColors[(s - 1) % 12];
        }
    }
}
