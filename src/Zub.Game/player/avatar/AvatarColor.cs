/*
 * Turns table colour text into an opaque Color; refused text, null included, gives false and
 * white.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Avatar colours: a number sign and six hexadecimal digits, either case.</summary>
public static class AvatarColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.white;
        if (text is not { Length: 7 } || text[0] != '#') return false;
        // AllowHexSpecifier takes neither sign nor spaces, so all six must be digits.
        if (!int.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out int v)) return false;
        // #FF8000 gives 255, 128, 0, stored as 1, 0.502, 0.
        color = new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
        return true;
    }
}
