using System.Globalization;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Shows a text cut to a number of characters, with "..." when it was longer.</summary>
public sealed class TextEllipsis : Component
{
    /// <summary>Most characters shown before the ellipsis.</summary>
    public int textLimit = 20;
    public Text? textComp;

    public void SetText(string val)
    {
        textComp ??= gameObject.GetComponent<Text>();
        if (textComp == null) return;
        textComp.text = Cut(val, textLimit);
    }

    /// <summary>
    /// The first <paramref name="limit"/> characters and "..." when the text is longer. Characters
    /// are text elements, so a cut never splits a surrogate pair or a combined character.
    /// </summary>
    public static string Cut(string val, int limit)
    {
        val ??= "";
        limit = Math.Max(0, limit);
        var info = new StringInfo(val);
        if (info.LengthInTextElements <= limit) return val;
        return info.SubstringByTextElements(0, limit) + "...";
    }
}
