using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Static batches: opaque props that stand still and share a texture and lighting are merged, per
/// cell of space, into a few big meshes drawn with one call each. Whether a prop stands still is
/// seen, not declared: a prop joins a batch once its pose and look have not changed for a few frames
/// and leaves it on the frame it changes (moved by the editor or by a behaviour, recoloured,
/// disabled, destroyed); its batch is then built again without it. So moving platforms and props
/// being dragged never enter a batch, and props at rest are drawn merged.
/// Small meshes only: a big mesh gains little from merging and would copy many vertices per prop.
/// Mirrored props stay out (their faces wind the other way).
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn as instanced copies.</summary>
    public const int MaxMeshVertices = 1024;
    /// <summary>Side of the cells of space that batches are cut into, so a camera skips batches out of view.</summary>
    public const float CellSize = 64f;
    /// <summary>Frames a prop must stand still before it joins: briefly after it first shows, longer after it moved.</summary>
    public const int NewSettleFrames = 2, MovedSettleFrames = 30;
    /// <summary>
    /// Vertices merged into new batches per frame at most: a big map that has just opened fills its
    /// batches over a few frames instead of in one long one; its props are drawn as copies meanwhile.
    /// Batches that change are built again at once (their old meshes still hold the props that left).
    /// </summary>
    public const int NewVerticesPerFrame = 200_000;

    internal readonly record struct GroupKey(Texture2D? texture, bool lit, bool plain, int layer, bool castShadows, int x, int y, int z);

    /// <summary>The props of one key and cell, and the merged meshes made of them.</summary>
    internal sealed class Group(GroupKey key)
    {
        public readonly GroupKey key = key;
        public readonly List<DrawEntry> members = new();
        public readonly List<MergedMesh> meshes = new();
        public bool dirty;
        public int confirmed;
        /// <summary>True once the batch has meshes: before that its members are drawn as copies.</summary>
        public bool built;
    }

    private readonly Dictionary<GroupKey, Group> groups = new();
    private readonly List<Group> toRemove = new();
    private MergedVertex[] vertexScratch = new MergedVertex[1024];
    private PlainMergedVertex[] plainScratch = new PlainMergedVertex[1024];
    private ushort[] indexScratch = new ushort[1536];
    private World? world;
    private int frame;

    /// <summary>The frame counter the entries are refreshed against.</summary>
    public int currentFrame => frame;

    /// <summary>Merged meshes built since the renderer started (a move rebuilds one cell of one key).</summary>
    public int rebuilds { get; private set; }

    public IEnumerable<Group> Groups => groups.Values;

    /// <summary>
    /// Starts a frame: refreshes every mesh renderer's entry, moves props into and out of batches,
    /// and builds the batches that changed. With <paramref name="enabled"/> off every batch is emptied.
    /// </summary>
    public void Update(World w, bool enabled)
    {
        frame++;
        if (!ReferenceEquals(w, world)) { Clear(); world = w; }
        foreach (var g in groups.Values) g.confirmed = 0;
        foreach (var r in w.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !r.isActiveAndEnabled) continue;
            var e = DrawEntry.For(mr, this, frame);
            if (e.group != null)
            {
                if (!enabled || !e.drawable || e.changedFrame == frame) Leave(e);
                else { e.group.confirmed++; continue; }
            }
            if (enabled && Eligible(e)) Join(e);
        }
        int budget = NewVerticesPerFrame;
        foreach (var g in groups.Values)
        {
            // Members that were not seen this frame were disabled or destroyed.
            if (g.confirmed != g.members.Count)
                for (int i = g.members.Count - 1; i >= 0; i--)
                    if (g.members[i].seenFrame != frame) Leave(g.members[i]);
            if (!g.dirty) continue;
            if (g.members.Count == 0) { Build(g); toRemove.Add(g); continue; }
            if (!g.built)
            {
                // One batch at least per frame, however big.
                if (budget <= 0) continue;
                foreach (var e in g.members) budget -= e.mesh!.vertexCount;
            }
            Build(g);
        }
        foreach (var g in toRemove) groups.Remove(g.key);
        toRemove.Clear();
    }

    private bool Eligible(DrawEntry e) =>
        e.drawable && !e.transparent && !e.mirrored && e.mesh!.vertexCount <= MaxMeshVertices
        && frame - e.changedFrame >= (e.everChanged ? MovedSettleFrames : NewSettleFrames);

    private void Join(DrawEntry e)
    {
        var c = e.worldBounds.center / CellSize;
        var key = new GroupKey(e.look.texture, e.look.lit, IsPlain(e.look), e.layer, e.castShadows, (int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
        if (!groups.TryGetValue(key, out var g)) groups[key] = g = new Group(key);
        e.group = g;
        e.groupIndex = g.members.Count;
        g.members.Add(e);
        g.confirmed++;
        g.dirty = true;
    }

    /// <summary>
    /// A surface with no emission and no gloss, whose colour four bytes hold: its batch takes the lean
    /// vertex and the program without that work.
    /// </summary>
    internal static bool IsPlain(SurfaceLook look) =>
        look.gloss == 0 && look.emission.r == 0 && look.emission.g == 0 && look.emission.b == 0
        && InUnit(look.color.r) && InUnit(look.color.g) && InUnit(look.color.b) && InUnit(look.color.a);

    private static bool InUnit(float v) => v is >= 0 and <= 1;

    private static void Leave(DrawEntry e)
    {
        var g = e.group!;
        int last = g.members.Count - 1;
        var moved = g.members[last];
        g.members[e.groupIndex] = moved;
        moved.groupIndex = e.groupIndex;
        g.members.RemoveAt(last);
        e.group = null;
        g.dirty = true;
    }

    private void Build(Group g)
    {
        foreach (var m in g.meshes) m.Dispose();
        g.meshes.Clear();
        g.dirty = false;
        g.built = true;
        int nv = 0, ni = 0;
        var bounds = default(Bounds);
        foreach (var e in g.members)
        {
            var mesh = e.mesh!;
            int verts = mesh.vertexCount, tris = mesh.triangles.Length;
            if (nv + verts > MergedMesh.MaxVertices) { Flush(g, nv, ni, bounds); nv = ni = 0; }
            if (g.key.plain) Grow(ref plainScratch, nv + verts);
            else Grow(ref vertexScratch, nv + verts);
            if (indexScratch.Length < ni + tris) Array.Resize(ref indexScratch, Math.Max(indexScratch.Length * 2, ni + tris));
            if (nv == 0) bounds = e.worldBounds;
            else bounds.Encapsulate(e.worldBounds);
            Append(e, g.key.plain, nv, ni);
            nv += verts;
            ni += tris;
        }
        if (nv > 0) Flush(g, nv, ni, bounds);
    }

    private static void Grow<T>(ref T[] scratch, int needed)
    {
        if (scratch.Length < needed) Array.Resize(ref scratch, Math.Max(scratch.Length * 2, needed));
    }

    private void Flush(Group g, int nv, int ni, Bounds bounds)
    {
        g.meshes.Add(g.key.plain
            ? new MergedMesh(plainScratch.AsSpan(0, nv), indexScratch.AsSpan(0, ni), bounds)
            : new MergedMesh(vertexScratch.AsSpan(0, nv), indexScratch.AsSpan(0, ni), bounds));
        rebuilds++;
    }

    /// <summary>Writes a prop's mesh in world space at the given places, with the defaults the device upload uses.</summary>
    private void Append(DrawEntry e, bool plain, int at, int indexAt)
    {
        var mesh = e.mesh!;
        var look = e.look;
        var model = e.model;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var color = new Vector4(look.color.r, look.color.g, look.color.b, look.color.a);
        uint rgba = PlainMergedVertex.Pack(look.color);
        var emission = new Vector4(look.emission.r, look.emission.g, look.emission.b, look.gloss);
        var scale = new Vector2(look.st.X, look.st.Y);
        var offset = new Vector2(look.st.Z, look.st.W);
        for (int i = 0; i < v.Length; i++)
        {
            var normal = Vector3.TransformNormal(i < n.Length ? n[i] : Vector3.UnitY, normalMatrix);
            if (normal.LengthSquared() > 0) normal = Vector3.Normalize(normal);
            var position = Vector3.Transform(v[i], model);
            var texCoord = (i < uv.Length ? uv[i] : Vector2.Zero) * scale + offset;
            if (plain) plainScratch[at + i] = new PlainMergedVertex { position = position, normal = normal, uv = texCoord, rgba = rgba };
            else vertexScratch[at + i] = new MergedVertex { position = position, normal = normal, uv = texCoord, color = color, emission = emission };
        }
        var tris = mesh.triangles;
        for (int i = 0; i < tris.Length; i++) indexScratch[indexAt + i] = (ushort)(at + tris[i]);
    }

    /// <summary>Drops every batch (a new world, or the renderer going away).</summary>
    public void Clear()
    {
        foreach (var g in groups.Values)
        {
            foreach (var m in g.meshes) m.Dispose();
            foreach (var e in g.members) e.group = null;
        }
        groups.Clear();
    }

    public void Dispose() => Clear();
}
