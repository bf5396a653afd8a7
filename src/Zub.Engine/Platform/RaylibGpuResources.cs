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
    // Device copies remember the set that made them: a copy from an earlier window's
    // graphics context is worthless in a new one and is made again.
    private sealed class GpuMesh { public RlMesh mesh; public int version; public RaylibGpuResources? owner; }
    private sealed class GpuTexture { public RlTexture texture; public int version; public RaylibGpuResources? owner; }
    private sealed class GpuTarget { public RenderTexture2D target; public RaylibGpuResources? owner; }

    private readonly HashSet<object> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<(object resource, object? copy)> released = new();

    public RlMesh Upload(Engine.Mesh mesh)
    {
        if (mesh.deviceData is GpuMesh g && g.owner == this && g.version == mesh.version) return g.mesh;
        if (mesh.deviceData is GpuMesh old && old.owner == this) Raylib.UnloadMesh(old.mesh);
        var m = new RlMesh();
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var tris = mesh.triangles;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length;
        m.VertexCount = count;
        m.TriangleCount = tris.Length / 3;
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : tris[i];
            var p = v[src];
            var nn = src < n.Length ? n[src] : Vector3.UnitY;
            var t = src < uv.Length ? uv[src] : Vector2.Zero;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        mesh.deviceData = new GpuMesh { mesh = m, version = mesh.version, owner = this };
        uploaded.Add(mesh);
        return m;
    }

    public RlTexture Upload(Engine.Texture2D tex)
    {
        if (tex.deviceData is GpuTexture g && g.owner == this)
        {
            if (g.version == tex.version) return g.texture;
            if (g.texture.Width == tex.width && g.texture.Height == tex.height)
            {
                fixed (byte* p = tex.GetRawTextureData()) Raylib.UpdateTexture(g.texture, p);
                if (g.texture.Mipmaps > 1) { var t2 = g.texture; Raylib.GenTextureMipmaps(ref t2); g.texture = t2; }
                g.version = tex.version;
                return g.texture;
            }
            Raylib.UnloadTexture(g.texture);
        }
        RlTexture t;
        fixed (byte* p = tex.GetRawTextureData())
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
        tex.deviceData = new GpuTexture { texture = t, version = tex.version, owner = this };
        uploaded.Add(tex);
        return t;
    }

    public RenderTexture2D RenderTarget(RenderTexture rt)
    {
        if (rt.deviceData is GpuTarget g && g.owner == this) return g.target;
        var target = Raylib.LoadRenderTexture(rt.width, rt.height);
        rt.deviceData = new GpuTarget { target = target, owner = this };
        uploaded.Add(rt);
        return target;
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
        if (source.deviceData is not GpuTarget g || g.owner != this) return new Engine.Texture2D(source.width, source.height);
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

    /// <summary>Queues a device copy to be freed; any thread may call it.</summary>
    public void Release(object resource)
    {
        // A texture forgets its copy as soon as it asks for the release: keep the copy here, or
        // there would be nothing left to free when the frame ends.
        var copy = CopyOf(resource);
        lock (released) released.Add((resource, copy));
    }

    public void FreeReleased()
    {
        (object resource, object? copy)[] items;
        lock (released)
        {
            if (released.Count == 0) return;
            items = released.ToArray();
            released.Clear();
        }
        foreach (var (o, copy) in items) Free(o, copy);
    }

    private void Free(object o, object? copy)
    {
        switch (copy)
        {
            case GpuTexture g when g.owner == this: Raylib.UnloadTexture(g.texture); break;
            case GpuTarget g when g.owner == this: Raylib.UnloadRenderTexture(g.target); break;
            case GpuMesh g when g.owner == this: Raylib.UnloadMesh(g.mesh); break;
            default: return;
        }
        switch (o)
        {
            case Engine.Texture t when ReferenceEquals(t.deviceData, copy): t.deviceData = null; break;
            case Engine.Mesh m when ReferenceEquals(m.deviceData, copy): m.deviceData = null; break;
        }
        // Made again since the release was asked for: the new copy is still to be freed some day.
        if (CopyOf(o) == null) uploaded.Remove(o);
    }

    private static object? CopyOf(object o) => o switch { Engine.Texture t => t.deviceData, Engine.Mesh m => m.deviceData, _ => null };

    public void Dispose()
    {
        FreeReleased();
        foreach (var o in uploaded.ToArray()) Free(o, CopyOf(o));
    }
}
