using System.Globalization;
using Zub.Engine;

namespace Zub.Game;

/// <summary>A colour palette.</summary>
public sealed class ColorLibrary : Library<Color>
{
    public bool reset;

    public ColorLibrary() { }
    public ColorLibrary(IEnumerable<Color> items) : base(items) { }

    /// <summary>Replaces the list.</summary>
    public List<Color> Colors
    {
        get => source;
        set => source = value ?? new List<Color>();
    }

    /// <summary>
    /// Replaces the palette with the colours of "/LocalSaving/colors.txt" under the data path: each
    /// non-empty line gives the colour "#" + its characters 2 to 7.
    /// </summary>
    public void Set() => Set(AppContext.BaseDirectory);

    public void Set(string dataPath)
    {
        string file = Path.Combine(dataPath, "LocalSaving", "colors.txt");
        if (!File.Exists(file)) { Logger.LogError("colors.txt missing: " + file); return; }
        var lines = File.ReadAllLines(file);
        Logger.Log(lines.Length.ToString(CultureInfo.InvariantCulture));
        var list = new List<Color>();
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            if (line.Length >= 7 && TryParseHex(line.Substring(1, 6), out var c)) list.Add(c);
            else Logger.Log(i + " miss");
        }
        source = list;
    }

    /// <summary>Six hexadecimal digits, red green blue, opaque.</summary>
    public static bool TryParseHex(string hex, out Color color)
    {
        color = default;
        if (hex.Length != 6 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
