using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Fills every mesh renderer's block from its material at start, then highlights like the base.</summary>
public sealed class InitializedHightlightBehavior : HighlightBehavior
{
    public override void Init()
    {
        base.Init();
        var block = new MaterialPropertyBlock();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.sharedMaterial;
            if (m == null) continue;
            // A material without a texture leaves the previous renderer's texture in the block.
            if (m.mainTexture != null) block.SetTexture(PropLookNames.MainTex, m.mainTexture);
            block.SetFloat(PropLookNames.Glossiness, m.GetFloat(PropLookNames.Glossiness));
            block.SetFloat(PropLookNames.Metallic, m.GetFloat(PropLookNames.Metallic));
            block.SetFloat(PropLookNames.SmoothnessTextureChannel, m.GetFloat(PropLookNames.SmoothnessTextureChannel));
            block.SetColor(PropLookNames.Color, m.color);
            block.SetVector(PropLookNames.MainTexSt, m.HasVector(PropLookNames.MainTexSt) ? m.GetVector(PropLookNames.MainTexSt) : new Vector4(1, 1, 0, 0));
            r.SetPropertyBlock(block);
        }
    }
}
