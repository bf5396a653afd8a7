using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Colour, material and texture tiling of a placed primitive, saved as the colour-and-material
/// attribute. Every write goes through the world's one shared property block, refilled from this
/// component's own values first, so one material serves every primitive.
/// </summary>
public class PrimitiveColorMatBehavior : PropDataBehavior, IAttribute, IColorMatLook
{
    protected Renderer? rd;
    public int matId;
    /// <summary>The palette swatch last chosen; kept for the colour panel and legacy maps, not saved.</summary>
    public int colorId;
    public Color color = Color.white;
    /// <summary>x and y tile the texture; z is carried as the horizontal offset.</summary>
    public Vector3 tiling = new(1, 1, 0);
    /// <summary>Set by the legacy reader: the colour comes from the palette at <see cref="colorId"/>.</summary>
    public bool useColorId;

    protected static MaterialPropertyBlock mpb => PropBlocks.Current.colorMat;

    public virtual Renderer? Rd
    {
        get
        {
            if (rd == null || rd.IsDestroyed) rd = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
            return rd;
        }
    }

    public virtual MatDataLibrary? GetLibrary() => LibraryController.inst?.matDatas;

    public override void Init()
    {
        if (useColorId && LibraryController.inst is { } lc)
        {
            if (colorId >= 0 && colorId < lc.colors.Size()) color = lc.colors.Get(colorId);
            else PropLookLog.Once($"colour {colorId} is not in the palette; the prop keeps its colour");
        }
        SetMaterialHelper(matId);
        SetColor(color);
        SetScaleAbsolute(tiling);
    }

    public virtual BehaviorKV? ToAttr() => new((int)BehaviorKey.ColorMaterial, MapJson.Serialize(new ColorMatData
    {
        cols = DataUtils.ColorToString(color),
        mat = matId,
        tile = DataUtils.Vector3ToString(tiling),
    }));

    public virtual void ParseAttr(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var data = MapJson.Deserialize<ColorMatData>(text);
        if (data == null) return;
        color = DataUtils.DeSerializeColor(data.cols);
        matId = data.mat;
        tiling = DataUtils.DeSerializeVector3(data.tile);
    }

    public virtual void SetColor(Color c)
    {
        color = new Color(c.r, c.g, c.b, color.a);
        SetColorHelper(PropLookNames.Color, color);
    }

    public virtual void SetColor(Color c, int id)
    {
        SetColor(c);
        colorId = id;
    }

    /// <summary>The id decides; the material argument is not used.</summary>
    public virtual void SetMaterial(Material? m, int id)
    {
        SetMaterialHelper(id);
        matId = id;
    }

    public virtual void SetColorHelper(string colorName, Color c)
    {
        var r = Rd;
        if (r == null) return;
        RestoreBlock();
        mpb.SetColor(colorName, c);
        r.SetPropertyBlock(mpb);
    }

    public virtual void SetMaterialHelper(int materialId)
    {
        var r = Rd;
        var data = GetLibrary()?.Get(materialId);
        if (r == null) return;
        if (data == null)
        {
            PropLookLog.Once($"material {materialId} is not in the material table; the prop keeps its look");
            return;
        }
        var pair = LibraryController.inst?.GetPrimitvieMaterials();
        r.GetPropertyBlock(mpb);
        if (color.a >= 1f && data.alpha < 1f)
        {
            // An opaque prop turns transparent: gloss, metallic and tiling stay as the block held them.
            if (pair?.Get(1) is { } transparent) r.sharedMaterial = transparent;
            color = color with { a = data.alpha };
            WriteTexture(materialId, data);
            mpb.SetColor(PropLookNames.Color, color);
            if (data.normalMap != null) mpb.SetTexture(PropLookNames.BumpMap, data.normalMap);
        }
        else
        {
            if (data.alpha >= 1f && pair?.Get(0) is { } opaque) r.sharedMaterial = opaque;
            WriteTexture(materialId, data);
            if (data.normalMap != null) mpb.SetTexture(PropLookNames.BumpMap, data.normalMap);
            color = color with { a = data.alpha };
            mpb.SetColor(PropLookNames.Color, color);
            mpb.SetFloat(PropLookNames.Glossiness, data.smoothness);
            mpb.SetFloat(PropLookNames.Metallic, data.metallic);
            mpb.SetVector(PropLookNames.MainTexSt, new Vector4(tiling.X, tiling.Y, tiling.Z, 0));
        }
        r.SetPropertyBlock(mpb);
    }

    /// <summary>With instancing the shared texture array's layer (material 1 uses layer 0), else the material's texture.</summary>
    private static void WriteTexture(int materialId, MaterialData data)
    {
        if (GameController.inst is { isGPUInstance: true }) mpb.SetFloat(PropLookNames.Index, materialId == 1 ? 0 : materialId);
        else mpb.SetTexture(PropLookNames.MainTex, data.texture);
    }

    void IDefaultColor.SetDefaultColor(Color c) => SetColor(c);

    void IColorMatLook.SetTexture(Texture? texture)
    {
        if (texture is Texture2D t) SetTexture(t);
    }

    /// <summary>A user photo over the material until the next colour, tiling or material change; not saved.</summary>
    public void SetTexture(Texture2D texture2D)
    {
        var r = Rd;
        if (r == null) return;
        r.GetPropertyBlock(mpb);
        mpb.SetTexture(PropLookNames.MainTex, texture2D);
        color = color with { a = 1f };
        mpb.SetColor(PropLookNames.Color, new Color(color.r, color.g, color.b, 1f));
        mpb.SetFloat(PropLookNames.Glossiness, 1f);
        mpb.SetFloat(PropLookNames.Metallic, 0f);
        mpb.SetVector(PropLookNames.MainTexSt, new Vector4(tiling.X, tiling.Y, tiling.Z, 0));
        r.SetPropertyBlock(mpb);
    }

    /// <summary>A scale drag step: the larger of the x and z changes (z on a tie) goes to tiling x, the y change to tiling y.</summary>
    public void SetScale(Vector3 scale, Vector3 lastScale)
    {
        float dx = scale.X - lastScale.X, dy = scale.Y - lastScale.Y, dz = scale.Z - lastScale.Z;
        tiling.X += MathF.Abs(dx) > MathF.Abs(dz) ? dx : dz;
        tiling.Y += dy;
        if (tiling.X < 0) tiling.X = 0;
        if (tiling.Y < 0) tiling.Y = 0;
        ApplyTiling();
    }

    public void SetScaleAbsolute(Vector3 t)
    {
        if (matId == 1) return;
        tiling = t;
        ApplyTiling();
    }

    public void AdjustTiling(float value)
    {
        if (matId == 1) return;
        tiling.X = Math.Max(0, tiling.X + value);
        tiling.Y = Math.Max(0, tiling.Y + value);
        ApplyTiling();
    }

    private void ApplyTiling()
    {
        var r = Rd;
        if (r == null) return;
        RestoreBlock();
        mpb.SetVector(PropLookNames.MainTexSt, new Vector4(tiling.X, tiling.Y, 0, 0));
        r.SetPropertyBlock(mpb);
    }

    /// <summary>
    /// Rewrites the shared block from this component's fields and applies it; the renderer's own
    /// normal map is kept. The block is emptied first: whatever the last prop left in it (its normal
    /// map, a photo) must not reach this renderer.
    /// </summary>
    public void RestoreBlock()
    {
        var r = Rd;
        var data = GetLibrary()?.Get(matId);
        if (r == null || data == null) return;
        r.GetPropertyBlock(mpb);
        var bump = mpb.HasTexture(PropLookNames.BumpMap) ? mpb.GetTexture(PropLookNames.BumpMap) : null;
        mpb.Clear();
        if (bump != null) mpb.SetTexture(PropLookNames.BumpMap, bump);
        WriteTexture(matId, data);
        mpb.SetFloat(PropLookNames.Glossiness, data.smoothness);
        mpb.SetFloat(PropLookNames.Metallic, data.metallic);
        mpb.SetColor(PropLookNames.Color, color);
        mpb.SetVector(PropLookNames.MainTexSt, new Vector4(tiling.X, tiling.Y, tiling.Z, 0));
        r.SetPropertyBlock(mpb);
    }
}
