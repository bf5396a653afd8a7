using System.Numerics;
using System.Runtime.InteropServices;

namespace Zub.Engine;

/// <summary>
/// One vertex of a merged mesh whose props have no emission and no gloss (36 bytes): the colour in
/// four bytes, nothing for the light work such props never need.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PlainMergedVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public uint rgba;

    /// <summary>Packs a colour as the device reads four normalised bytes: red in the lowest.</summary>
    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}
