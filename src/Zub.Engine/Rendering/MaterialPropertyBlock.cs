namespace Zub.Engine;

/// <summary>Per-renderer overrides of material values; the renderer's block wins over its material.</summary>
public sealed class MaterialPropertyBlock : MaterialProperties
{
}
