using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zub.Engine;
using Color = Zub.Engine.Color;

namespace Zub.Game.Tests.Load;

/// <summary>Small scene trees to bake, and helpers to compare trees and run step routines.</summary>
internal static class BundleFixture
{
    /// <summary>A group with a tinted cube, a textured sphere turned and scaled, and a hidden cylinder below it.</summary>
    public static GameObject Tree(string name = "prefab")
    {
        var root = new GameObject(name);
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.SetParent(root.transform, false);
        cube.transform.localPosition = new Vector3(1, 0.5f, 0);
        var red = new Material(Shader.Lit) { name = "red" };
        red.color = new Color(1, 0, 0, 1);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = red;

        var sphere = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        sphere.name = "mesh";
        sphere.transform.SetParent(root.transform, false);
        sphere.transform.localPosition = new Vector3(-2, 1, 3);
        sphere.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0);
        sphere.transform.localScale = new Vector3(2, 1, 1);
        var tex = new Material(Shader.Find("Unlit")) { name = "checker" };
        tex.mainTexture = Texture2D.Checker(Color.white, Color.black, 8, 2);
        tex.mainTextureScale = new Vector2(3, 2);
        sphere.GetComponent<MeshRenderer>()!.sharedMaterial = tex;

        var hidden = GameObject.CreatePrimitive(PrimitiveType.Cylinder);
        hidden.transform.SetParent(sphere.transform, false);
        hidden.transform.localPosition = new Vector3(0, -1, 0);
        hidden.SetActive(false);
        return root;
    }

    /// <summary>World box around every renderer in the tree, inactive ones included.</summary>
    public static Bounds WorldBounds(GameObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = r.bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all ?? new Bounds(root.transform.position, Vector3.Zero);
    }

    public static int Triangles(GameObject root) =>
        root.GetComponentsInChildren<MeshFilter>(true).Sum(f => (f.sharedMesh?.triangles.Length ?? 0) / 3);

    public static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > eps)
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
    }

    /// <summary>Steps the loop until the routine ends; real seconds bound it because downloads run on real time.</summary>
    public static void Run(GameLoop loop, IEnumerator routine, double seconds = 10)
    {
        var c = World.Current.Coroutines.Start(routine);
        var watch = Stopwatch.StartNew();
        while (!c.IsDone)
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("routine did not end");
            loop.Step(0.02f);
            Thread.Sleep(1);
        }
    }
}
