using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The generated stand-in for the avatar: a coloured body, head and eyes sized to the player's
/// capsule, so the player reads as a character until dressed avatars exist.
/// </summary>
public sealed class PlaceholderFigure : Component
{
    public static GameObject Build(Transform parent)
    {
        var root = new GameObject("Player", parent);
        root.AddComponent<PlaceholderFigure>();
        Part(root, PrimitiveType.Capsule, new Color(0.95f, 0.45f, 0.2f), new Vector3(0, -0.25f, 0), new Vector3(0.6f, 0.55f, 0.5f));
        Part(root, PrimitiveType.Sphere, new Color(1f, 0.85f, 0.7f), new Vector3(0, 0.55f, 0), new Vector3(0.5f));
        Part(root, PrimitiveType.Sphere, new Color(0.1f, 0.1f, 0.15f), new Vector3(-0.1f, 0.6f, 0.22f), new Vector3(0.08f));
        Part(root, PrimitiveType.Sphere, new Color(0.1f, 0.1f, 0.15f), new Vector3(0.1f, 0.6f, 0.22f), new Vector3(0.08f));
        Part(root, PrimitiveType.Cube, new Color(0.2f, 0.35f, 0.85f), new Vector3(0, -0.05f, 0.26f), new Vector3(0.3f, 0.25f, 0.06f));
        return root;
    }

    private static void Part(GameObject root, PrimitiveType type, Color colour, Vector3 at, Vector3 size)
    {
        var go = new GameObject(type.ToString(), root.transform);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Material.Default) { color = colour };
        go.transform.localPosition = at;
        go.transform.localScale = size;
    }
}
