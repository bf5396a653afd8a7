using System.Numerics;
using System.Runtime.InteropServices;

namespace Zub.Engine;

/// <summary>One vertex of a merged mesh, laid out as the merged vertex stage reads it (64 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MergedVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public Vector4 color;
    public Vector4 emission;
}
