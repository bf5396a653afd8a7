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
        : this(bounds, false, indices.Length)
        => (vao, vbo, ebo) = Load(vertices, indices,
            [(0, 3, GlFloat, false, 0), (2, 3, GlFloat, false, 12), (1, 2, GlFloat, false, 24), (3, 4, GlFloat, false, 32), (4, 4, GlFloat, false, 48)]);

    public MergedMesh(ReadOnlySpan<PlainMergedVertex> vertices, ReadOnlySpan<ushort> indices, Bounds bounds)
        : this(bounds, true, indices.Length)
        => (vao, vbo, ebo) = Load(vertices, indices,
            [(0, 3, GlFloat, false, 0), (2, 3, GlFloat, false, 12), (1, 2, GlFloat, false, 24), (3, 4, GlUnsignedByte, true, 32)]);

    private MergedMesh(Bounds bounds, bool plain, int indexCount) => (this.bounds, this.plain, this.indexCount) = (bounds, plain, indexCount);

    /// <summary>One vertex array: the vertices with their inputs at fixed places (location, size, type, normalised, offset), and the indices.</summary>
    private static (uint vao, uint vbo, uint ebo) Load<T>(ReadOnlySpan<T> vertices, ReadOnlySpan<ushort> indices,
        ReadOnlySpan<(uint location, int size, int type, bool normalized, int offset)> inputs) where T : unmanaged
    {
        Check(vertices.Length, indices);
        int stride = sizeof(T);
        uint vao = Rlgl.LoadVertexArray(), vbo, ebo;
        Rlgl.EnableVertexArray(vao);
        fixed (T* v = vertices) vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * stride, false);
        foreach (var (location, size, type, normalized, offset) in inputs)
        {
            Rlgl.SetVertexAttribute(location, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute(location);
        }
        fixed (ushort* i = indices) ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return (vao, vbo, ebo);
    }

    // An index past the vertices would have the device read outside the vertex buffer.
    private static void Check(int vertexCount, ReadOnlySpan<ushort> indices)
    {
        if (vertexCount > MaxVertices) throw new InvalidOperationException($"{vertexCount} vertices do not fit 16-bit indices");
        foreach (var i in indices)
            if (i >= vertexCount) throw new InvalidOperationException($"index {i} is outside the merged mesh's {vertexCount} vertices");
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
