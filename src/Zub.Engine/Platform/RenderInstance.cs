using System.Numerics;
using System.Runtime.InteropServices;

namespace Zub.Engine;

/// <summary>The per-copy values of one instanced draw, laid out as the instance buffer holds them.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct RenderInstance
{
    public readonly Matrix4x4 transform;
    public readonly Vector4 color;
    public readonly Vector4 st;
    public readonly Vector4 emission;

    public RenderInstance(Matrix4x4 transform, SurfaceLook look)
    {
        this.transform = transform;
        color = new Vector4(look.color.r, look.color.g, look.color.b, look.color.a);
        st = look.st;
        emission = new Vector4(look.emission.r, look.emission.g, look.emission.b, look.gloss);
    }
}
