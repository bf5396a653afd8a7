using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zub.Engine;

/// <summary>
/// A collider made of a mesh's triangles (one-sided for rays: back faces do not stop them).
/// Without a mesh set it takes the one of the object's <see cref="MeshFilter"/> when enabled.
/// A mesh that is a closed box (plates, walls and bars are) gets one box shape instead of its twelve
/// triangles, and any other closed convex mesh (cones, pyramids, wedges...) one hull of its corners:
/// it blocks, carries and is found the same, and a ray from inside still passes out.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private int builtVersion = -1;

    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            // The same unchanged mesh again (as set right after the collider took it from its filter) keeps its shapes.
            if (ReferenceEquals(value, mesh) && value != null && !MeshChanged) return;
            mesh = value;
            MarkDirty();
        }
    }

    protected internal override void OnEnable()
    {
        mesh ??= GetComponent<MeshFilter>()?.sharedMesh;
        base.OnEnable();
    }

    protected override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        if (mesh == null || mesh.triangles.Length < 3) return Array.Empty<RigidBodyShape>();
        builtVersion = mesh.version;
        var solid = owner != null ? owner.SolidOf(mesh) : MeshSolid.Of(mesh);
        if (solid.box is { } box) return new[] { BoxShapeOf(box, scale) };
        try
        {
            if (solid.hull is { } corners && HullOf(mesh, corners, scale) is { } hull) return new[] { hull };
            if (solid.parts is { } parts && PartsOf(mesh, parts, scale) is { } pieces) return pieces;
            var triangles = owner != null ? owner.SharedTriangles(mesh, scale, center, Triangulate) : Triangulate(mesh, scale, center);
            return TriangleShape.CreateAllShapes(triangles);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A broken mesh from a bundle must not take the prop down with it; it just does not collide.
            EngineLog.Warning($"mesh collider on '{gameObject.name}': {e.Message}");
            return Array.Empty<RigidBodyShape>();
        }
    }

    private RigidBodyShape BoxShapeOf(Bounds box, Vector3 scale)
    {
        var size = Vector3.Max(box.size * scale, new Vector3(PhysicsWorld.MinExtent));
        var offset = (box.center - center) * scale;
        var shape = new BoxShape(size.X, size.Y, size.Z);
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, offset.ToJ());
    }

    /// <summary>One convex shape for a convex mesh; null when the scale flattens it, when its triangles serve.</summary>
    private RigidBodyShape? HullOf(Mesh mesh, Vector3[] corners, Vector3 scale)
    {
        if (scale.X < PhysicsWorld.MinExtent || scale.Y < PhysicsWorld.MinExtent || scale.Z < PhysicsWorld.MinExtent) return null;
        var c = center;
        PointCloudShape Make() => new(corners.Select(p => ((p - c) * scale).ToJ()).ToArray());
        try
        {
            return owner != null ? owner.SharedHull(mesh, scale, c, Make).Clone() : Make();
        }
        catch (InvalidOperationException)
        {
            return null; // too thin to have a volume the library accepts
        }
    }

    internal override object? ShapeIdentity => mesh == null ? null : (mesh, mesh.version, center);

    private protected override void SharesShapes() => builtVersion = mesh?.version ?? -1;

    /// <summary>One hull per convex piece, shared per mesh and scale as <see cref="HullOf"/> is; null when the scale flattens it.</summary>
    private RigidBodyShape[]? PartsOf(Mesh mesh, Vector3[][] parts, Vector3 scale)
    {
        if (scale.X < PhysicsWorld.MinExtent || scale.Y < PhysicsWorld.MinExtent || scale.Z < PhysicsWorld.MinExtent) return null;
        var c = center;
        PointCloudShape[] Make() => parts.Select(part => new PointCloudShape(part.Select(p => ((p - c) * scale).ToJ()).ToArray())).ToArray();
        try
        {
            var shared = owner != null ? owner.SharedParts(mesh, scale, c, Make) : Make();
            var copies = new RigidBodyShape[shared.Length];
            for (int i = 0; i < shared.Length; i++) copies[i] = shared[i].Clone();
            return copies;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // Seen from inside, every triangle is a back face.
    internal override bool StopsRayFrom(JVector normal) => normal.LengthSquared() > 0;

    private static TriangleMesh Triangulate(Mesh mesh, Vector3 scale, Vector3 center)
    {
        var source = mesh.vertices;
        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = ((source[i] - center) * scale).ToJ();
        var source3 = mesh.triangles;
        int whole = source3.Length - source3.Length % 3;
        // Our meshes wind front faces clockwise; the physics library takes them the other way round.
        var indices = new int[whole];
        for (int i = 0; i < whole; i += 3)
        {
            indices[i] = source3[i];
            indices[i + 1] = source3[i + 2];
            indices[i + 2] = source3[i + 1];
        }
        return new TriangleMesh(vertices, indices, true);
    }

    /// <summary>Whether the mesh has changed since the shapes were built.</summary>
    internal bool MeshChanged => mesh != null && mesh.version != builtVersion;
}
