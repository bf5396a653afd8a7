namespace Zub.Engine;

/// <summary>Up to four bones moving one vertex, by index into the renderer's bone list, with weights that add up to one.</summary>
public readonly record struct BoneWeight(int boneIndex0, float weight0, int boneIndex1 = 0, float weight1 = 0, int boneIndex2 = 0, float weight2 = 0, int boneIndex3 = 0, float weight3 = 0)
{
    public static BoneWeight One(int bone) => new(bone, 1f);
}
