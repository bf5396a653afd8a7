using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// What the renderer keeps about one mesh renderer between frames: its resolved look, world matrix
/// and world bounds, made again only when the renderer's materials, property block, mesh or pose
/// change; and whether (and where) it is merged into a static batch.
/// </summary>
internal sealed class DrawEntry
{
    private readonly StaticBatches owner;
    private Material? material;
    private int materialVersion = -1, blockVersion = -1, materialsChanged = -1, meshVersion = -1, pose = -1;
    private bool seenBefore;

    private DrawEntry(StaticBatches owner) => this.owner = owner;

    public Mesh? mesh { get; private set; }
    public SurfaceLook look { get; private set; }
    public bool transparent { get; private set; }
    public Matrix4x4 model { get; private set; }
    public Bounds worldBounds { get; private set; }
    public bool mirrored { get; private set; }
    public int layer { get; private set; }
    public bool castShadows { get; private set; }
    /// <summary>False when there is nothing to draw: no mesh, an empty one, one whose indices name missing vertices, or no material.</summary>
    public bool drawable { get; private set; }

    /// <summary>The frame of the last refresh, and of the last change a refresh found.</summary>
    public int seenFrame { get; private set; } = -1;
    public int changedFrame { get; private set; }
    /// <summary>True once the entry changed after it was first seen: it has moved or been edited.</summary>
    public bool everChanged { get; private set; }

    /// <summary>The static batch holding the entry, and its place in the batch's member list.</summary>
    public StaticBatches.Group? group;
    public int groupIndex;

    /// <summary>True when a built batch draws the entry (and casts its shadow), so it is not drawn alone.</summary>
    public bool merged => group is { built: true };

    /// <summary>The renderer's entry for <paramref name="batches"/>, up to date for <paramref name="frame"/>.</summary>
    public static DrawEntry For(MeshRenderer r, StaticBatches batches, int frame)
    {
        if (r.drawCache is not DrawEntry e || e.owner != batches) r.drawCache = e = new DrawEntry(batches);
        if (e.seenFrame != frame) e.Refresh(r, frame);
        return e;
    }

    private void Refresh(MeshRenderer r, int frame)
    {
        seenFrame = frame;
        bool changed = false;
        var m = r.DrawMesh;
        if (!ReferenceEquals(m, mesh) || (m != null && m.version != meshVersion))
        {
            mesh = m;
            meshVersion = m?.version ?? -1;
            changed = true;
            pose = -1;
        }
        var mats = r.DrawMaterials;
        var mat = mats.Length > 0 ? mats[0] : null;
        var block = r.Block;
        if (!ReferenceEquals(mat, material) || r.materialsChanged != materialsChanged || block.version != blockVersion
            || (mat != null && mat.version != materialVersion))
        {
            material = mat;
            materialsChanged = r.materialsChanged;
            blockVersion = block.version;
            materialVersion = mat?.version ?? -1;
            if (mat != null)
            {
                look = SurfaceLook.Resolve(r, mat);
                transparent = mat.renderMode == RenderMode.Transparent;
            }
            changed = true;
        }
        var t = r.transform;
        if (t.poseChanges != pose || pose == -1)
        {
            model = t.localToWorldMatrix;
            pose = t.poseChanges;
            mirrored = model.GetDeterminant() < 0;
            if (mesh != null) worldBounds = mesh.bounds.Transformed(model);
            changed = true;
        }
        int l = r.gameObject.layer;
        if (l != layer || r.castShadows != castShadows)
        {
            layer = l;
            castShadows = r.castShadows;
            changed = true;
        }
        drawable = mesh != null && mesh.triangles.Length > 0 && material != null && mesh.IndicesInRange;
        if (changed)
        {
            if (seenBefore) everChanged = true;
            changedFrame = frame;
        }
        seenBefore = true;
    }
}
