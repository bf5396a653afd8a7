using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Gives placed props their colliders: each generated part gets the collider of its shape (a mesh
/// collider for shapes without a simple one) on the layer "Props"; the parts of a trap box become
/// walk-in triggers on the layer "TouchEvent". Pre-rendered bundle models get one mesh collider each.
/// </summary>
public static class PropColliders
{
    /// <summary>Adds the colliders of a prop's own parts; child props have their own.</summary>
    public static void AddTo(GameObject prop)
    {
        if (prop.GetComponent<KeptChildNodes>() != null) return;
        bool trap = prop.GetComponent<PropNode>() is { mod: (int)GameItemType.TrapBox };
        Visit(prop.transform, prop.transform, trap);
    }

    private static void Visit(Transform t, Transform root, bool trap)
    {
        if (t != root && t.gameObject.GetComponent<PropNode>() != null) return;
        var filter = t.gameObject.GetComponent<MeshFilter>();
        if (filter?.sharedMesh is { } mesh && t.gameObject.GetComponent<Collider>() == null)
        {
            // On its layer before the collider enters the world: copies of a prop pasted in place
            // share one set of shapes only while their layers agree.
            if (trap) t.gameObject.layer = GameLayers.TouchEventLayer;
            else if (t.gameObject.layer == 0) t.gameObject.layer = GameLayers.PropsLayer;
            var c = Make(t.gameObject, mesh);
            if (trap) c.isTrigger = true;
        }
        foreach (var child in t.Children.ToArray()) Visit(child, root, trap);
    }

    private static Collider Make(GameObject go, Mesh mesh)
    {
        if (mesh == PrimitiveMeshes.Get(PrimitiveType.Cube)) return go.AddComponent<BoxCollider>();
        if (mesh == PrimitiveMeshes.Get(PrimitiveType.Sphere)) return go.AddComponent<SphereCollider>();
        if (mesh == PrimitiveMeshes.Get(PrimitiveType.Capsule)) return go.AddComponent<CapsuleCollider>();
        if (mesh == PrimitiveMeshes.Get(PrimitiveType.Cylinder)) return go.AddComponent<CylinderCollider>();
        if (mesh == PrimitiveMeshes.Get(PrimitiveType.Plane)) return Box(go, new Vector3(10, 0.02f, 10));
        if (mesh == PrimitiveMeshes.Get(PrimitiveType.Quad)) return Box(go, new Vector3(1, 1, 0.02f));
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }

    private static BoxCollider Box(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>Each copy of a bundle's models: a mesh collider on the first mesh renderer of its tree, on the layer "Props".</summary>
    public static void AddBundleColliders(IEnumerable<GameObject>? copies)
    {
        if (copies == null) return;
        foreach (var copy in copies)
        {
            var renderer = copy.GetComponentInChildren<MeshRenderer>(true);
            if (renderer == null || renderer.gameObject.GetComponent<Collider>() != null) continue;
            var go = renderer.gameObject;
            if (go.layer == 0) go.layer = GameLayers.PropsLayer;
            var mc = go.AddComponent<MeshCollider>();
            mc.sharedMesh = go.GetComponent<MeshFilter>()?.sharedMesh;
        }
    }
}
