using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The editor's generated icons: one small picture per style and posture name, a disc in a colour
/// of its own with as many rings as the name's number, so neighbouring styles never look the same.
/// </summary>
public static class AvatarIcons
{
    public const int Size = 64;

    /// <summary>An atlas with an icon for each name of the option table and each posture.</summary>
    public static SpriteAtlas Build(RoleConfigData table)
    {
        var atlas = new SpriteAtlas();
        var names = new IEnumerable<RoleIconData>[]
        {
            table.hairIcons, table.eyeStyles, table.browStyles, table.noseStyles, table.mouseStyles, table.faceStyles,
            table.clothes, table.hatStyles, table.glassesStyles, table.accessoriesStyles, table.shoesStyles,
        }.SelectMany(rows => rows).Select(r => r.spriteName).Concat(RoleProfileView.RoleEmos);
        foreach (var name in names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal))
            atlas.Add(new Sprite(new UITexture(Size, Size, Draw(name)), name: name));
        return atlas;
    }

    private static byte[] Draw(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        float hue = h % 360 / 360f;
        var fill = FromHue(hue);
        int rings = 1 + (int)(h / 360 % 3);
        bool none = name.EndsWith("_none", StringComparison.Ordinal);
        var px = new byte[Size * Size * 4];
        float c0 = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float d = MathF.Sqrt((x - c0) * (x - c0) + (y - c0) * (y - c0)) / c0;
            if (d > 1f) continue;
            int i = (y * Size + x) * 4;
            // A style that means "nothing" is a crossed-out ring.
            bool ink = none ? d > 0.8f || MathF.Abs(x - y) < 3 : (int)(d * rings * 2) % 2 == 0;
            var col = ink ? fill : new Color(1, 1, 1);
            px[i] = (byte)(col.r * 255); px[i + 1] = (byte)(col.g * 255); px[i + 2] = (byte)(col.b * 255); px[i + 3] = 255;
        }
        return px;
    }

    private static Color FromHue(float hue)
    {
        float r = Math.Clamp(MathF.Abs(hue * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(hue * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(hue * 6 - 4), 0, 1);
        return new Color(0.25f + 0.6f * r, 0.25f + 0.6f * g, 0.25f + 0.6f * b);
    }
}
