namespace Zub.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? own;

    /// <summary>The mesh, possibly shared with other objects.</summary>
    public Mesh? sharedMesh { get; set; }

    /// <summary>This object's own copy of the mesh, made on first use (for editing vertices).</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh == null) return null;
            if (!ReferenceEquals(own, sharedMesh)) own = sharedMesh = PrimitiveMeshes.Copy(sharedMesh);
            return own;
        }
        set => sharedMesh = own = value;
    }
}
