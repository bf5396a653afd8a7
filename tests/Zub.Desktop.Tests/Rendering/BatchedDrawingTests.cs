using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Desktop.Tests.Rendering;

/// <summary>
/// Merged static props (plain surfaces through the lean vertex, glossy and glowing ones through the full
/// one) and grouped blended props must look exactly like the plain path, before and after edits, and
/// with more lights than one pass takes.
/// </summary>
public sealed class BatchedDrawingTests
{
    [WindowFact]
    public void BatchedAndPlainPicturesMatchBeforeAndAfterPropsChange()
    {
        using var harness = new WindowHarness();
        OverTheProps();
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.eulerAngles = new Vector3(55, 30, 0);
        sun.shadows = LightShadows.Soft;
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.transform.position = new Vector3(0, 3, 4);
        lamp.range = 12;
        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.transform.position = new Vector3(0, -0.5f, 4);

        var opaque = new Engine.Material(Engine.Shader.Lit) { name = "props" };
        var glass = new Engine.Material(Engine.Shader.Find("Transparent")) { name = "glass" };
        var textures = Enumerable.Range(0, 3).Select(i => Texture2D.Checker(Engine.Color.white, new Engine.Color(0.3f + 0.2f * i, 0.5f, 0.8f), 32, 2 + i)).ToArray();
        var block = new MaterialPropertyBlock();
        var props = new List<GameObject>();
        for (int i = 0; i < 48; i++)
        {
            var go = GameObject.CreatePrimitive(i % 7 == 3 ? PrimitiveType.Sphere : PrimitiveType.Cube);
            go.transform.position = new Vector3(i % 8 * 1.4f - 5, (i % 3) * 0.3f, i / 8 * 1.4f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0, 0);
            var r = go.GetComponent<MeshRenderer>()!;
            // Every third is glass, and glass overlaps glass on screen, so drawing order shows.
            bool see = i % 3 == 1;
            r.sharedMaterial = see ? glass : opaque;
            block.Clear();
            block.SetColor(Engine.Material.ColorName, new Engine.Color(0.4f + i % 4 * 0.15f, 0.5f, 1f - i % 6 * 0.1f, see ? 0.5f : 1f));
            block.SetTexture(Engine.Material.MainTexName, textures[i % 3]);
            // Some glow, some shine: their batches keep emission and gloss per vertex.
            if (i % 5 == 0) block.SetColor(Engine.Material.EmissionColorName, new Engine.Color(0.3f, 0.1f, 0));
            if (i % 5 == 2) block.SetFloat("_Glossiness", 0.8f);
            r.SetPropertyBlock(block);
            props.Add(go);
        }
        // A child whose parent moves must move in the batch too.
        var carrier = new GameObject("carrier");
        carrier.transform.position = new Vector3(3, 0, 9);
        props[45].transform.SetParent(carrier.transform);

        var renderer = harness.Renderer;
        harness.Frames(StaticBatchesSettle);
        var before = Compare(harness, "at rest");
        var (plainMeshes, fullMeshes) = renderer.MergedMeshes;
        Assert.True(plainMeshes > 0 && fullMeshes > 0, $"{plainMeshes} lean and {fullMeshes} full merged meshes: both kinds of batch should be drawn");
        Assert.True(renderer.DrawCalls < 30, $"{renderer.DrawCalls} draws for 49 objects: the props were not batched");

        // Edited after batching: moved, recoloured, reparented by its parent's move, removed.
        props[9].transform.position += new Vector3(0, 1.5f, 0);
        block.Clear();
        block.SetColor(Engine.Material.ColorName, Engine.Color.red);
        props[20].GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        carrier.transform.position += new Vector3(-1.2f, 0, 0);
        props[30].SetActive(false);
        var moved = Compare(harness, "on the frame of the edits");
        Assert.True(Differing(before, moved) > 0.002, "the edits did not show");

        // Once still again the edited props join the batches again.
        harness.Frames(40);
        Compare(harness, "after the edited props settled");
    }

    [WindowFact]
    public void HundredsOfLightsOutOfReachChangeNothingAndKeepTheBatches()
    {
        using var harness = new WindowHarness();
        OverTheProps();
        RenderSettings.ambientSkyColor = RenderSettings.ambientEquatorColor = RenderSettings.ambientGroundColor = new Engine.Color(0.1f, 0.1f, 0.1f);
        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.transform.position = new Vector3(0, -0.5f, 4);
        for (int i = 0; i < 40; i++)
        {
            var go = GameObject.CreatePrimitive(i % 4 == 1 ? PrimitiveType.Sphere : PrimitiveType.Cube);
            go.transform.position = new Vector3(i % 8 * 1.4f - 5, 0, i / 8 * 1.4f);
            go.GetComponent<MeshRenderer>()!.sharedMaterial!.color = new Engine.Color(0.9f, 0.8f - i % 3 * 0.2f, 0.5f);
        }
        // Six coloured lamps over the props: all of them reach the props.
        for (int i = 0; i < 6; i++)
        {
            var lamp = new GameObject($"lamp {i}").AddComponent<Light>();
            lamp.transform.position = new Vector3(i % 3 * 4 - 4, 2, i / 3 * 5 + 1);
            lamp.range = 9;
            lamp.color = new Engine.Color(i % 2, 0.6f, 1 - i % 2);
        }
        var renderer = harness.Renderer;
        harness.Frames(StaticBatchesSettle);
        var few = Decode(harness.Shot());
        int fewDraws = renderer.DrawCalls;

        // Far more lights than one pass takes, every added one far away: each batch gets the six that reach it.
        for (int i = 0; i < 300; i++)
        {
            var far = new GameObject($"far {i}").AddComponent<Light>();
            far.transform.position = new Vector3(300 + i % 20 * 10, 0, 300 + i / 20 * 10);
            far.range = 6;
        }
        harness.Frames(StaticBatchesSettle);
        var many = Compare(harness, "with 306 lights");
        double off = Differing(few, many);
        Assert.True(off < 0.0005, $"{off:P3} of the pixels changed when lights far out of reach were added");
        Assert.True(renderer.DrawCalls <= fewDraws + 4, $"{renderer.DrawCalls} draws with many lights against {fewDraws} with six: the batches fell apart");
    }

    /// <summary>The main camera, looking down over the props' rows.</summary>
    private static void OverTheProps()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.transform.position = new Vector3(0, 6, -4);
        cam.transform.LookAt(new Vector3(0, 0, 4));
    }

    // Frames after which props at rest are in their batches again.
    private const int StaticBatchesSettle = 3;

    /// <summary>The next frame drawn batched, then the same frame drawn plain; fails when they differ beyond rounding.</summary>
    private static Texture2D Compare(WindowHarness harness, string when)
    {
        var renderer = harness.Renderer;
        var batched = Decode(harness.Shot());
        renderer.batching = false;
        var plain = Decode(harness.Shot());
        renderer.batching = true;
        harness.Frames(StaticBatchesSettle);
        double off = Differing(batched, plain);
        Assert.True(off < 0.0005, $"{when}: {off:P3} of the pixels differ between the batched and the plain picture");
        return batched;
    }

    // Through the screenshot's own file format, so what is compared is what a saved picture holds.
    private static Texture2D Decode(Texture2D shot)
    {
        Assert.True(PngCodec.TryDecode(shot.EncodeToPNG(), out int w, out int h, out var rgba));
        var t = new Texture2D(w, h);
        rgba.CopyTo(t.GetRawTextureData(), 0);
        return t;
    }

    /// <summary>The share of pixels with a channel more than 6 levels apart.</summary>
    private static double Differing(Texture2D a, Texture2D b)
    {
        var pa = a.GetRawTextureData();
        var pb = b.GetRawTextureData();
        Assert.Equal(pa.Length, pb.Length);
        int off = 0;
        for (int i = 0; i < pa.Length; i += 4)
            if (Math.Abs(pa[i] - pb[i]) > 6 || Math.Abs(pa[i + 1] - pb[i + 1]) > 6 || Math.Abs(pa[i + 2] - pb[i + 2]) > 6) off++;
        return off / (double)(pa.Length / 4);
    }
}
