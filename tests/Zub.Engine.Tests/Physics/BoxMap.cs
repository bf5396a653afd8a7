using System.Numerics;

namespace Zub.Engine.Tests.Physics;

/// <summary>A generated test map: a floor, and boxes placed by their bottom centre and size.</summary>
internal static class BoxMap
{
    public static GameObject Floor() => Box("floor", new Vector3(0, -1, 0), new Vector3(100, 1, 100));

    /// <summary>A static box standing on <paramref name="bottom"/>.</summary>
    public static GameObject Box(string name, Vector3 bottom, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = bottom + new Vector3(0, size.Y / 2, 0);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A capsule character standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterController Character(Vector3 feet, float stepOffset = 0.4f)
    {
        var go = new GameObject("character");
        go.transform.position = feet + new Vector3(0, 1f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 2f;
        cc.stepOffset = stepOffset;
        return cc;
    }

    /// <summary>Feet height of a character made by <see cref="Character"/>.</summary>
    public static float Feet(CharacterController cc) => cc.transform.position.Y - 1f;
}
