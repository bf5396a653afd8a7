using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The ground's colour and material, saved in the map root's ground record. The ground keeps a block
/// of its own and always shows its colour at alpha 0.36.
/// </summary>
public sealed class StageColorBehavior : PrimitiveColorMatBehavior
{
    public const string GroundName = "Ground";
    public const float GroundAlpha = 0.36f;

    private MaterialPropertyBlock? block;

    /// <summary>The first renderer under the scene object "Ground".</summary>
    public override Renderer? Rd
    {
        get
        {
            if (rd == null || rd.IsDestroyed) rd = GameObject.Find(GroundName)?.GetComponentInChildren<Renderer>(true);
            return rd;
        }
    }

    public void ToDefault()
    {
        matId = MapScene.DefaultGroundId;
        color = Color.white;
    }

    public override void Init()
    {
        SetMaterialHelper(matId);
        SetColor(color);
    }

    public MapGroundData GetGroundData() => new() { mat = matId, cols = DataUtils.ColorToString(color) };

    public override void SetMaterialHelper(int id)
    {
        var material = LibraryController.inst?.groundMaterials.Get(id);
        if (material == null)
        {
            PropLookLog.Once($"ground material {id} is not in the ground table; the ground keeps its look");
            return;
        }
        foreach (var r in Renderers()) r.sharedMaterial = material;
    }

    public override void SetColorHelper(string colorName, Color c)
    {
        block ??= new MaterialPropertyBlock();
        block.SetColor(colorName, new Color(c.r, c.g, c.b, GroundAlpha));
        var ground = Rd;
        if (ground == null) return;
        ground.SetPropertyBlock(block);
        foreach (var apron in Aprons(ground))
        {
            // The same texel size as the ground; a shade darker, so the map's edge still shows.
            apronBlock ??= new MaterialPropertyBlock();
            apronBlock.SetColor(colorName, new Color(c.r * ApronShade, c.g * ApronShade, c.b * ApronShade, GroundAlpha));
            var st = ground.sharedMaterial?.GetVector(PropLookNames.MainTexSt) ?? new System.Numerics.Vector4(1, 1, 0, 0);
            var scale = apron.transform.localScale;
            apronBlock.SetVector(PropLookNames.MainTexSt, new System.Numerics.Vector4(st.X * scale.X, st.Y * scale.Z, st.Z, st.W));
            apron.SetPropertyBlock(apronBlock);
        }
    }

    private MaterialPropertyBlock? apronBlock;

    /// <summary>Name of the ground's child that carries the ground on to the horizon.</summary>
    public const string ApronName = "GroundApron";
    private const float ApronShade = 0.88f;

    private IEnumerable<Renderer> Renderers()
    {
        var first = Rd;
        if (first == null) yield break;
        yield return first;
        foreach (var r in Aprons(first)) yield return r;
    }

    private static IEnumerable<Renderer> Aprons(Renderer ground)
    {
        var t = ground.transform.Find(ApronName);
        var r = t?.gameObject.GetComponent<Renderer>();
        if (r != null) yield return r;
    }
}
