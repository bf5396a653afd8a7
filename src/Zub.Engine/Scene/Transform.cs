using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, and the parent/child tree.
/// World values are derived from the chain of parents; the local-to-world matrix is kept until this
/// transform or one above it changes (a dirty mark spreads down the tree, stopping at marked nodes,
/// so a node that is clean has clean parents all the way up).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Matrix4x4 world;
    private bool dirty = true;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            if (localPos == value) return;
            localPos = value;
            Invalidate();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            var q = Quaternion.Normalize(value);
            if (localRot == q) return;
            localRot = q;
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            if (localScl == value) return;
            localScl = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Counts the times the world pose went stale (this transform or one above it changed), so a
    /// cache of something placed by it can tell that it must be made again.
    /// </summary>
    internal int poseChanges { get; private set; }

    private void Invalidate()
    {
        if (dirty) return;
        dirty = true;
        poseChanges++;
        foreach (var c in children) c.Invalidate();
    }

    /// <summary>Local Euler degrees (Z, then X, then Y), read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!dirty) return world;
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            world = parent == null ? m : m * parent.localToWorldMatrix;
            dirty = false;
            return world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.rotation * localRotation);
        set => localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    /// <summary>World scale, ignoring any skew that rotated non-uniform parents introduce.</summary>
    public Vector3 lossyScale => parent == null ? localScale : MathUtil.Multiply(parent.lossyScale, localScale);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRotation * q);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = LookRotation(dir, worldUp);
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        gameObject.world.AssertMainThread("reparenting an object");
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");

        bool wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;

        if (parent != null) parent.children.Remove(this);
        else if (!detachedForDestroy) gameObject.world.RemoveRoot(gameObject);
        detachedForDestroy = false;

        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else gameObject.world.AddRoot(gameObject);
        Invalidate();

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject.world.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : gameObject.world.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        gameObject.world.AssertMainThread("reordering siblings");
        if (parent == null) { gameObject.world.SetRootIndex(gameObject, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a name path "a/b/c" (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Destroys every child, as <see cref="EngineObject.Destroy"/> on each would: they are switched off
    /// and leave this transform now, and go at the end of the frame. Made for clearing thousands of
    /// children, which one by one would each pass through the roots.
    /// </summary>
    public void DestroyChildren() => gameObject.world.DestroyChildren(this);

    // Set on a child taken out for destruction: it has no parent, yet it is not one of the roots.
    private bool detachedForDestroy;

    internal List<Transform> DetachAllForDestroy()
    {
        var taken = new List<Transform>(children);
        foreach (var c in taken)
        {
            c.parent = null;
            c.detachedForDestroy = true;
            c.Invalidate();
        }
        children.Clear();
        return taken;
    }

    internal void DetachForDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else if (!detachedForDestroy) gameObject.world.RemoveRoot(gameObject);
        parent = null;
        Invalidate();
    }
}
