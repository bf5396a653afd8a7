using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The editor's generated icons, one small picture per style and posture name. Hair and outfits are
/// drawn from the avatar's own generated parts and the face's features from their own textures, so
/// each button shows the style as it looks; the other names get a disc in a colour of its own with
/// as many rings as the name's number, so neighbouring styles never look the same.
/// </summary>
public static class AvatarIcons
{
    public const int Size = 64;

    /// <summary>An atlas with an icon for each name of the option table and each posture.</summary>
    public static SpriteAtlas Build(RoleConfigData table)
    {
        var atlas = new SpriteAtlas();
        var drawn = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var looks = PartLooks(table);
        foreach (var row in table.hairIcons.Concat(table.clothes))
            if (!string.IsNullOrEmpty(row.spriteName) && looks(row) is { } picture) drawn.TryAdd(row.spriteName, picture);
        var features = FeatureLooks(table);
        foreach (var row in new IEnumerable<RoleIconData>[] { table.eyeStyles, table.browStyles, table.noseStyles, table.mouseStyles, table.faceStyles }.SelectMany(rows => rows))
            if (!string.IsNullOrEmpty(row.spriteName) && features(row) is { } picture) drawn.TryAdd(row.spriteName, picture);
        var names = new IEnumerable<RoleIconData>[]
        {
            table.hairIcons, table.eyeStyles, table.browStyles, table.noseStyles, table.mouseStyles, table.faceStyles,
            table.clothes, table.hatStyles, table.glassesStyles, table.accessoriesStyles, table.shoesStyles,
        }.SelectMany(rows => rows).Select(r => r.spriteName).Concat(RoleProfileView.RoleEmos);
        foreach (var name in names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal))
            atlas.Add(new Sprite(new UITexture(Size, Size, drawn.TryGetValue(name, out var px) ? px : Draw(name)), name: name));
        return atlas;
    }

    /// <summary>
    /// Pictures of hair and outfit rows from the generated parts: a hair style on the bare head in the
    /// table's first hair and skin colours, an outfit in its own texture over the body. The style number
    /// is the first number in the row's texture name, as the rig picks its part.
    /// </summary>
    private static Func<RoleIconData, byte[]?> PartLooks(RoleConfigData table)
    {
        var set = AvatarModels.RigBones();
        var skin = FirstColour(table.skinColors, DefaultSkin);
        var hair = FirstColour(table.hairColors, new Color(0.35f, 0.22f, 0.14f));
        var textures = AvatarTextures.All().ToDictionary(t => t.name, t => t.texture, StringComparer.Ordinal);
        Mesh? face = null, body = null;
        return row =>
        {
            int style = StyleNumber(row.texName);
            if (style is < 1 or > 3) return null;
            if (table.hairIcons.Contains(row))
            {
                face ??= AvatarModels.Face(set).mesh;
                return PartPicture.Draw(Size, AvatarModels.Hair(set, style).mesh, hair, null, (face, skin, null));
            }
            body ??= AvatarModels.Body(set).mesh;
            textures.TryGetValue(row.texName, out var cloth);
            return PartPicture.Draw(Size, AvatarModels.Clothes(set, style).mesh, Color.white, cloth, (body, skin, null));
        };
    }

    /// <summary>
    /// Pictures of the face's features: the style's own texture (a pair side by side for eyes, brows
    /// and blushers) on a disc of the table's first skin colour, brows and blushers in their first
    /// colour as the face tints them. A style without a texture (none) keeps its crossed-out ring.
    /// </summary>
    private static Func<RoleIconData, byte[]?> FeatureLooks(RoleConfigData table)
    {
        var textures = AvatarTextures.All().ToDictionary(t => t.name, t => t.texture, StringComparer.Ordinal);
        var skin = FirstColour(table.skinColors, DefaultSkin);
        var brow = FirstColour(table.browColors, Color.white);
        var blush = FirstColour(table.faceStyleColors, Color.white);
        return row =>
        {
            if (string.IsNullOrEmpty(row.texName)) return null;
            var tint = table.browStyles.Contains(row) ? brow : table.faceStyles.Contains(row) ? blush : Color.white;
            if (textures.TryGetValue(row.texName, out var single)) return FeaturePicture(skin, tint, (single, 6, 58, 6, 58));
            if (textures.TryGetValue(row.texName + "_left", out var left) && textures.TryGetValue(row.texName + "_right", out var right))
                return FeaturePicture(skin, tint, (left, 3, 32, 17, 46), (right, 32, 61, 17, 46));
            return null;
        };
    }

    private static readonly Color DefaultSkin = new(0.96f, 0.8f, 0.68f);

    private static Color FirstColour(List<RoleColorData> rows, Color fallback) =>
        rows.Count > 0 && AvatarColor.TryParse(rows[0].hexColor, out var c) ? c : fallback;

    /// <summary>A skin disc with textures laid over it, each in its square (icon pixels, x and top-down y ranges).</summary>
    private static byte[] FeaturePicture(Color skin, Color tint, params (Texture2D texture, int x0, int x1, int y0, int y1)[] parts) => Disc((x, y, _) =>
        {
            var col = skin;
            foreach (var (texture, x0, x1, y0, y1) in parts)
            {
                if (x < x0 || x >= x1 || y < y0 || y >= y1) continue;
                // The icon's rows run from the top, the texture's from the bottom.
                var t = texture.GetPixel((x - x0) * texture.width / (x1 - x0), (y1 - 1 - y) * texture.height / (y1 - y0));
                float a = t.a;
                col = new Color(col.r + (t.r * tint.r - col.r) * a, col.g + (t.g * tint.g - col.g) * a, col.b + (t.b * tint.b - col.b) * a);
            }
            return col;
        });

    /// <summary>An icon's round picture: each pixel of the disc painted from its place (x, y from the top, distance from the middle 0..1), clear outside.</summary>
    private static byte[] Disc(Func<int, int, float, Color> paint)
    {
        var px = new byte[Size * Size * 4];
        float c0 = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float d = MathF.Sqrt((x - c0) * (x - c0) + (y - c0) * (y - c0)) / c0;
            if (d > 1f) continue;
            var col = paint(x, y, d);
            int i = (y * Size + x) * 4;
            px[i] = (byte)(col.r * 255); px[i + 1] = (byte)(col.g * 255); px[i + 2] = (byte)(col.b * 255); px[i + 3] = 255;
        }
        return px;
    }

    private static int StyleNumber(string? texName)
    {
        if (string.IsNullOrEmpty(texName)) return 0;
        var digits = new string(texName.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, out int n) ? n : 0;
    }

    private static byte[] Draw(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        float hue = h % 360 / 360f;
        var fill = FromHue(hue);
        int rings = 1 + (int)(h / 360 % 3);
        bool none = name.EndsWith("_none", StringComparison.Ordinal);
        return Disc((x, y, d) =>
        {
            // A style that means "nothing" is a crossed-out ring.
            bool ink = none ? d > 0.8f || MathF.Abs(x - y) < 3 : (int)(d * rings * 2) % 2 == 0;
            return ink ? fill : new Color(1, 1, 1);
        });
    }

    private static Color FromHue(float hue)
    {
        float r = Math.Clamp(MathF.Abs(hue * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(hue * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(hue * 6 - 4), 0, 1);
        return new Color(0.25f + 0.6f * r, 0.25f + 0.6f * g, 0.25f + 0.6f * b);
    }
}
