using Raylib_cs;

namespace Zub.Engine;

/// <summary>
/// A merged mesh on the device: one vertex array with 16-bit indices, and the world box around it.
/// Its vertices are either <see cref="MergedVertex"/> (colour, emission and gloss per vertex) or the
/// lean <see cref="PlainMergedVertex"/>; <see cref="plain"/> says which program draws it.
/// </summary>
internal sealed unsafe class MergedMesh : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>The most vertices one merged mesh holds: its indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private uint vao, vbo, ebo;
    public readonly int indexCount;
    public readonly Bounds bounds;
    public readonly bool plain;

    public MergedMesh(ReadOnlySpan<MergedVertex> vertices, ReadOnlySpan<ushort> indices, Bounds bounds)
    {
        this.bounds = bounds;
        indexCount = indices.Length;
        int stride = sizeof(MergedVertex);
        Check(vertices.Length, indices);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (MergedVertex* v = vertices) vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * stride, false);
        Attribute(0, 3, GlFloat, false, stride, 0);
        Attribute(2, 3, GlFloat, false, stride, 12);
        Attribute(1, 2, GlFloat, false, stride, 24);
        Attribute(3, 4, GlFloat, false, stride, 32);
        Attribute(4, 4, GlFloat, false, stride, 48);
        ebo = Indices(indices);
    }

    public MergedMesh(ReadOnlySpan<PlainMergedVertex> vertices, ReadOnlySpan<ushort> indices, Bounds bounds)
    {
        this.bounds = bounds;
        plain = true;
        indexCount = indices.Length;
        int stride = sizeof(PlainMergedVertex);
        Check(vertices.Length, indices);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (PlainMergedVertex* v = vertices) vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * stride, false);
        Attribute(0, 3, GlFloat, false, stride, 0);
        Attribute(2, 3, GlFloat, false, stride, 12);
        Attribute(1, 2, GlFloat, false, stride, 24);
        Attribute(3, 4, GlUnsignedByte, true, stride, 32);
        ebo = Indices(indices);
    }

    // An index past the vertices would have the device read outside the vertex buffer.
    private static void Check(int vertexCount, ReadOnlySpan<ushort> indices)
    {
        if (vertexCount > MaxVertices) throw new InvalidOperationException($"{vertexCount} vertices do not fit 16-bit indices");
        foreach (var i in indices)
            if (i >= vertexCount) throw new InvalidOperationException($"index {i} is outside the merged mesh's {vertexCount} vertices");
    }

    private static uint Indices(ReadOnlySpan<ushort> indices)
    {
        uint ebo;
        fixed (ushort* i = indices) ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return ebo;
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, offset);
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
