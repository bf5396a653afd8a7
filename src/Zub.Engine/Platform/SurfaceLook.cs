/*
 * Flattens a material and its renderer's block into one value, choosing property by property, so a
 * block that sets only a colour keeps the material's texture. StaticBatches groups props by parts
 * of the result and bakes the rest into vertices.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>What a renderer's surface looks like: its material's values with the renderer's own block over them.</summary>
internal readonly record struct SurfaceLook(Color color, Texture2D? texture, Vector4 st, Color emission, float gloss, bool lit)
{
    public static SurfaceLook Resolve(MeshRenderer r, Material mat)
    {
        var block = r.Block;
        bool none = block.isEmpty;
        var color = !none && block.HasColor(Material.ColorName) ? block.GetColor(Material.ColorName) : mat.color;
        // The block's _Index also picks the layer of an array that comes from the material; the
        // cast truncates, so 2.9 gives layer 2.
        var tex = (!none && block.HasTexture(Material.MainTexName) ? block.GetTexture(Material.MainTexName) : mat.mainTexture) switch
        {
            Texture2D t => t,
            Texture2DArray array => array.Layer((int)(!none && block.HasFloat("_Index") ? block.GetFloat("_Index") : mat.GetFloat("_Index"))),
            _ => null,
        };
        // X and Y scale the uv, Z and W offset it; the fallback leaves it unchanged.
        var st = !none && block.HasVector(Material.MainTexStName) ? block.GetVector(Material.MainTexStName)
            : mat.HasVector(Material.MainTexStName) ? mat.GetVector(Material.MainTexStName) : new Vector4(1, 1, 0, 0);
        var emission = !none && block.HasColor(Material.EmissionColorName) ? block.GetColor(Material.EmissionColorName)
            : mat.IsKeywordEnabled(Material.EmissionKeyword) || mat.HasColor(Material.EmissionColorName) ? mat.emissionColor : Color.black;
        float gloss = !none && block.HasFloat("_Glossiness") ? block.GetFloat("_Glossiness") : mat.GetFloat("_Glossiness");
        return new SurfaceLook(color, tex, st, emission, gloss, !mat.shader.isUnlit);
    }
}
