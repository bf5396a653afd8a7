using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Zub.Engine;

/// <summary>
/// The device copies of meshes, textures and render targets: uploads, read-backs of targets and
/// of the screen, and releases (queued from any thread, freed on the render thread).
/// </summary>
internal sealed unsafe class RaylibGpuResources : IDisposable
{
    // Every set keeps its own copies: two drawers sharing meshes and textures (the game's renderer and
    // a benchmark's floor, or a renderer of an earlier window) each upload once and free only their own.
    // The resource's deviceData remembers the copy used last, so the set that drew it last finds it
    // without a look-up; a copy from an earlier window's graphics context is never another set's.
    private abstract class GpuCopy { public RaylibGpuResources? owner; }
    private sealed class GpuMesh : GpuCopy { public RlMesh mesh; public int version; }
    private sealed class GpuTexture : GpuCopy { public RlTexture texture; public int version; }
    private sealed class GpuTarget : GpuCopy { public RenderTexture2D target; }

    private readonly Dictionary<object, GpuCopy> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> released = new();

    /// <summary>Copies made since the set was made (a copy made again after a change counts again).</summary>
    public int uploads { get; private set; }

    /// <summary>Copies this set holds now.</summary>
    public int held => uploaded.Count;

    private T? Own<T>(object resource, object? last) where T : GpuCopy
    {
        if (last is T mine && mine.owner == this) return mine;
        return uploaded.TryGetValue(resource, out var c) ? c as T : null;
    }

    private void Keep(object resource, GpuCopy copy)
    {
        copy.owner = this;
        uploaded[resource] = copy;
        uploads++;
    }

    public RlMesh Upload(Engine.Mesh mesh)
    {
        var own = Own<GpuMesh>(mesh, mesh.deviceData);
        if (own != null && own.version == mesh.version)
        {
            mesh.deviceData = own;
            return own.mesh;
        }
        if (own != null) Raylib.UnloadMesh(own.mesh);
        var m = Build(mesh);
        Raylib.UploadMesh(ref m, false);
        var copy = new GpuMesh { mesh = m, version = mesh.version };
        Keep(mesh, copy);
        mesh.deviceData = copy;
        return m;
    }

    /// <summary>
    /// The mesh in raylib's layout, in memory raylib frees with the mesh. Every write goes through a
    /// span as long as its allocation, and every index is checked against the vertices it names:
    /// an index past them would have the device read outside the vertex buffer.
    /// </summary>
    private static RlMesh Build(Engine.Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var tris = mesh.triangles;
        foreach (int t in tris)
            if ((uint)t >= (uint)v.Length) throw new InvalidOperationException($"mesh '{mesh.name}': index {t} is outside its {v.Length} vertices");
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length;
        var m = new RlMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        var positions = NativeFloats(ref m.Vertices, count * 3);
        var normals = NativeFloats(ref m.Normals, count * 3);
        var texCoords = NativeFloats(ref m.TexCoords, count * 2);
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : tris[i];
            var p = v[src];
            var nn = src < n.Length ? n[src] : Vector3.UnitY;
            var t = src < uv.Length ? uv[src] : Vector2.Zero;
            positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
            normals[i * 3] = nn.X; normals[i * 3 + 1] = nn.Y; normals[i * 3 + 2] = nn.Z;
            texCoords[i * 2] = t.X; texCoords[i * 2 + 1] = t.Y;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            var indices = new Span<ushort>(m.Indices, tris.Length);
            for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
        }
        return m;
    }

    private static Span<float> NativeFloats(ref float* field, int length)
    {
        field = (float*)Raylib.MemAlloc((uint)(length * sizeof(float)));
        if (field == null && length > 0) throw new OutOfMemoryException("raylib could not allocate a mesh");
        return new Span<float>(field, length);
    }

    public RlTexture Upload(Engine.Texture2D tex)
    {
        var own = Own<GpuTexture>(tex, tex.deviceData);
        var pixels = RgbaOf(tex.GetRawTextureData(), tex.width, tex.height);
        if (own != null)
        {
            tex.deviceData = own;
            if (own.version == tex.version) return own.texture;
            if (own.texture.Width == tex.width && own.texture.Height == tex.height)
            {
                fixed (byte* p = pixels) Raylib.UpdateTexture(own.texture, p);
                if (own.texture.Mipmaps > 1) { var t2 = own.texture; Raylib.GenTextureMipmaps(ref t2); own.texture = t2; }
                own.version = tex.version;
                return own.texture;
            }
            Raylib.UnloadTexture(own.texture);
        }
        RlTexture t;
        fixed (byte* p = pixels)
        {
            var image = new RlImage { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureWrap(t, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        if (tex.filterMode == FilterMode.Point) Raylib.SetTextureFilter(t, TextureFilter.Point);
        else
        {
            // Mipmaps keep tiled ground and walls from shimmering at a distance.
            if (tex.width > 4 || tex.height > 4) Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        var copy = new GpuTexture { texture = t, version = tex.version };
        Keep(tex, copy);
        tex.deviceData = copy;
        return t;
    }

    /// <summary>
    /// The pixels raylib is about to read: exactly <paramref name="width"/> x <paramref name="height"/>
    /// RGBA, or it would read past the end of the array.
    /// </summary>
    internal static ReadOnlySpan<byte> RgbaOf(ReadOnlySpan<byte> pixels, int width, int height)
    {
        long needed = (long)width * height * 4;
        if (width <= 0 || height <= 0 || pixels.Length < needed)
            throw new InvalidOperationException($"a {width} x {height} picture needs {needed} bytes, it has {pixels.Length}");
        return pixels[..(int)needed];
    }

    public RenderTexture2D RenderTarget(RenderTexture rt)
    {
        var own = Own<GpuTarget>(rt, rt.deviceData);
        if (own == null)
        {
            own = new GpuTarget { target = Raylib.LoadRenderTexture(rt.width, rt.height) };
            Keep(rt, own);
        }
        rt.deviceData = own;
        return own.target;
    }

    /// <summary>The frame on the screen so far, bottom row first; <paramref name="flush"/> sends the draws still batched first.</summary>
    public Engine.Texture2D? ReadScreen(bool flush)
    {
        if (flush) Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) return null;
        try
        {
            // The screen read comes top row first; textures keep the bottom row first.
            var tex = new Engine.Texture2D(w, h);
            var dst = tex.GetRawTextureData();
            int stride = w * 4;
            for (int y = 0; y < h; y++)
                Marshal.Copy((IntPtr)(pixels + (h - 1 - y) * stride), dst, y * stride, stride);
            return tex;
        }
        finally { Raylib.MemFree(pixels); }
    }

    /// <summary>The pixels of a render target; a target never drawn reads as transparent black.</summary>
    public Engine.Texture2D? ReadTarget(RenderTexture source)
    {
        if (Own<GpuTarget>(source, source.deviceData) is not { } g) return new Engine.Texture2D(source.width, source.height);
        var image = Raylib.LoadImageFromTexture(g.target.Texture);
        try
        {
            if (image.Data == null) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Engine.Texture2D(image.Width, image.Height);
            Marshal.Copy((IntPtr)image.Data, tex.GetRawTextureData(), 0, image.Width * image.Height * 4);
            return tex;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Queues this set's copy of a resource to be freed; any thread may call it.</summary>
    public void Release(object resource)
    {
        lock (released) released.Add(resource);
    }

    public void FreeReleased()
    {
        object[] items;
        lock (released)
        {
            if (released.Count == 0) return;
            items = released.ToArray();
            released.Clear();
        }
        foreach (var o in items) Free(o);
    }

    private void Free(object o)
    {
        if (!uploaded.Remove(o, out var copy)) return;
        switch (copy)
        {
            case GpuTexture g: Raylib.UnloadTexture(g.texture); break;
            case GpuTarget g: Raylib.UnloadRenderTexture(g.target); break;
            case GpuMesh g: Raylib.UnloadMesh(g.mesh); break;
        }
        switch (o)
        {
            case Engine.Texture t when ReferenceEquals(t.deviceData, copy): t.deviceData = null; break;
            case Engine.Mesh m when ReferenceEquals(m.deviceData, copy): m.deviceData = null; break;
        }
    }

    public void Dispose()
    {
        FreeReleased();
        foreach (var o in uploaded.Keys.ToArray()) Free(o);
    }
}
