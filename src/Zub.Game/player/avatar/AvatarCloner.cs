/*
 * Copies an object tree depth first: each call builds one object under the given parent, carries
 * over its local placement and the component types handled here, then calls itself for the
 * children. Other components are not carried over.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Copies a model of the source model or an effect template: its objects, meshes, materials and the avatar's own parts.</summary>
public static class AvatarCloner
{
    /// <summary>
    /// The parent must not be the source or lie below it: the new object is attached before the
    /// children are read, so the copy would be copied again without end.
    /// </summary>
    public static GameObject Clone(GameObject source, Transform parent)
    {
        var go = new GameObject(source.name, parent);
        go.layer = source.layer;
        go.transform.localPosition = source.transform.localPosition;
        go.transform.localRotation = source.transform.localRotation;
        go.transform.localScale = source.transform.localScale;
        if (source.GetComponent<SkinnedMeshRenderer>() is { } skin)
        {
            var copy = go.AddComponent<SkinnedMeshRenderer>();
            // Only the array is new; its entries are still the source's bone transforms, which
            // therefore pose the copy too.
            copy.bones = (Transform?[])skin.bones.Clone();
            copy.rootBone = skin.rootBone;
            copy.sharedMesh = skin.sharedMesh;
        }
        else if (source.GetComponent<MeshFilter>() is { } filter) go.AddComponent<MeshFilter>().sharedMesh = filter.sharedMesh;
        if (source.GetComponent<MeshRenderer>() is { } r)
        {
            var to = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
            // Empty slots stay null, so material indices keep matching the mesh's parts.
            to.sharedMaterials = r.sharedMaterials.Select(m => m == null ? null : new Material(m) { name = m.name }).ToArray();
            to.castShadows = r.castShadows;
        }
        if (source.GetComponent<RandomMoveGameObject>() is { } random) go.AddComponent<RandomMoveGameObject>().isChangeTexture = random.isChangeTexture;
        if (source.GetComponent<LookAtPlayer>() != null) go.AddComponent<LookAtPlayer>();
        if (source.GetComponent<EffectSpin>() is { } spin) go.AddComponent<EffectSpin>().degreesPerSecond = spin.degreesPerSecond;
        foreach (var child in source.transform.Children.ToArray()) Clone(child.gameObject, go.transform);
        return go;
    }
}
