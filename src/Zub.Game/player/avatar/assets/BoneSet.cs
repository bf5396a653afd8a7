using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The bone slots of one generated mesh, in the order its weights use, and their bind poses.</summary>
internal sealed class BoneSet
{
    private readonly List<string> names;

    public BoneSet(IEnumerable<string> names) { this.names = names.ToList(); }

    public IReadOnlyList<string> Names => names;

    public int Index(string bone)
    {
        int i = names.IndexOf(bone);
        if (i < 0) throw new ArgumentException($"bone {bone} is not in this mesh's set");
        return i;
    }

    public BoneWeight W(string bone) => BoneWeight.One(Index(bone));

    /// <summary>Weight <paramref name="t"/> on <paramref name="b"/>, the rest on <paramref name="a"/>.</summary>
    public BoneWeight Blend(string a, string b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t <= 0) return W(a);
        if (t >= 1) return W(b);
        return new BoneWeight(Index(a), 1 - t, Index(b), t);
    }

    public Matrix4x4[] Bindposes() =>
        names.Select(n => Matrix4x4.Invert(AvatarSkeleton.Binds[n], out var inv) ? inv : Matrix4x4.Identity).ToArray();
}
