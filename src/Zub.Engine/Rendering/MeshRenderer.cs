namespace Zub.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh (the first when there is one).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    internal Mesh? DrawMesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = DrawMesh;
            if (m == null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
