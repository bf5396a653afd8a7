using Raylib_cs;

namespace Zub.Engine;

/// <summary>A merged mesh on the device: one vertex array with 16-bit indices, and the world box around it.</summary>
internal sealed unsafe class MergedMesh : IDisposable
{
    private const int GlFloat = 0x1406;

    /// <summary>The most vertices one merged mesh holds: its indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private uint vao, vbo, ebo;
    public readonly int indexCount;
    public readonly Bounds bounds;

    public MergedMesh(ReadOnlySpan<MergedVertex> vertices, ReadOnlySpan<ushort> indices, Bounds bounds)
    {
        this.bounds = bounds;
        indexCount = indices.Length;
        int stride = sizeof(MergedVertex);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (MergedVertex* v = vertices) vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * stride, false);
        Attribute(0, 3, stride, 0);
        Attribute(2, 3, stride, 12);
        Attribute(1, 2, stride, 24);
        Attribute(3, 4, stride, 32);
        Attribute(4, 4, stride, 48);
        fixed (ushort* i = indices) ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    private static void Attribute(uint location, int size, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Draw()
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
    }
}
