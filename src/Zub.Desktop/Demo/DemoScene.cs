/*
 * Builds the demo scene in code, with no asset files. DesktopRunner registers Build under Name and
 * loads it when no game scene has been chosen. Build sets the ambient light, then creates the
 * camera, sun, ground, coloured shapes, point light and spot light; Place makes each shape with a
 * material of its own, which lets Build adjust the glass cube and the light bulb afterwards.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// A generated scene shown until the game's own scenes exist: a ground, lit primitives, a warm
/// point light, a spot light and a camera circling the middle.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Where the point light stands; the ground below it is the brightest.</summary>
    public static readonly Vector3 PointLightPosition = new(-3f, 1.2f, -2f);

    public static void Build()
    {
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = new Color(0.32f, 0.36f, 0.42f);
        RenderSettings.ambientEquatorColor = new Color(0.22f, 0.22f, 0.24f);
        RenderSettings.ambientGroundColor = new Color(0.10f, 0.09f, 0.08f);

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.45f, 0.62f, 0.82f);
        cam.fieldOfView = 55;
        // No camera position is set here because DemoOrbit places it on start: at its default
        // angle of 20 degrees and radius 10, that is about (-3.4, 5.5, -9.4), looking at the
        // middle.
        camera.AddComponent<DemoOrbit>();

        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = new Vector3(50, 330, 0);
        var sunLight = sun.AddComponent<Light>();
        sunLight.type = LightType.Directional;
        sunLight.intensity = 0.6f;
        sunLight.color = new Color(1f, 0.96f, 0.9f);
        sunLight.shadows = LightShadows.Soft;

        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.name = "Ground";
        ground.transform.localScale = new Vector3(3, 1, 3);
        ground.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Lit) { name = "ground", color = new Color(0.55f, 0.55f, 0.52f) };

        // Heights go with scales so that shapes rest on the ground at y = 0: a unit cube sits at
        // 0.5, and a sphere of diameter 1.2 at 0.6.
        Place(PrimitiveType.Cube, new Vector3(0, 0.5f, 0), new Color(0.85f, 0.3f, 0.25f), Vector3.One, new Vector3(0, 30, 0));
        Place(PrimitiveType.Sphere, new Vector3(2.2f, 0.6f, 1.2f), new Color(0.25f, 0.55f, 0.9f), new Vector3(1.2f), Vector3.Zero);
        Place(PrimitiveType.Cylinder, new Vector3(-2.2f, 0.75f, 1.8f), new Color(0.3f, 0.75f, 0.35f), new Vector3(0.8f, 0.75f, 0.8f), Vector3.Zero);
        Place(PrimitiveType.Cone, new Vector3(1.5f, 0.5f, -2.2f), new Color(0.95f, 0.75f, 0.2f), Vector3.One, Vector3.Zero);
        Place(PrimitiveType.Torus, new Vector3(3.8f, 0.15f, -0.8f), new Color(0.7f, 0.35f, 0.8f), new Vector3(1.6f), Vector3.Zero);
        Place(PrimitiveType.Capsule, new Vector3(-0.5f, 1f, 3.2f), new Color(0.9f, 0.9f, 0.9f), new Vector3(0.7f, 0.5f, 0.7f), Vector3.Zero);
        var glass = Place(PrimitiveType.Cube, new Vector3(0.8f, 0.5f, 2.4f), new Color(0.4f, 0.9f, 1f, 0.45f), new Vector3(0.8f), new Vector3(0, 10, 0));
        // The alpha of 0.45 in the colour goes together with the transparent render mode. Changing
        // the shared material touches this cube alone, since Place creates a new one per call.
        glass.GetComponent<MeshRenderer>()!.sharedMaterial!.renderMode = RenderMode.Transparent;

        var bulb = Place(PrimitiveType.Sphere, PointLightPosition, new Color(1f, 0.8f, 0.5f), new Vector3(0.25f), Vector3.Zero);
        bulb.name = "Point Light";
        var bulbMaterial = bulb.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The point light sits at the centre of this sphere, so its surface faces away from it. An
        // unlit shader shows the bulb in its own colour whatever the lighting.
        bulbMaterial.shader = Shader.Find("Unlit");
        var point = bulb.AddComponent<Light>();
        point.type = LightType.Point;
        point.color = new Color(1f, 0.75f, 0.45f);
        point.intensity = 2.2f;
        point.range = 5f;

        var spot = new GameObject("Spot Light");
        spot.transform.position = new Vector3(3.5f, 4f, 3.5f);
        // Aims at the ground beneath the blue sphere, which stands at x 2.2, z 1.2. The position
        // must be set first, as the direction is worked out from it.
        spot.transform.LookAt(new Vector3(2.2f, 0, 1.2f));
        var spotLight = spot.AddComponent<Light>();
        spotLight.type = LightType.Spot;
        spotLight.color = new Color(0.6f, 0.8f, 1f);
        spotLight.intensity = 1.5f;
        spotLight.range = 9f;
        spotLight.spotAngle = 40f;
    }

    /// <summary>
    /// Creates a primitive and replaces its material with a fresh lit one, so a later change to one
    /// shape's material leaves the others alone. The primitive must carry a MeshRenderer. The
    /// returned object lets the caller rename it or add components, as the point light does.
    /// </summary>
    private static GameObject Place(PrimitiveType type, Vector3 position, Color color, Vector3 scale, Vector3 euler)
    {
        var go = GameObject.CreatePrimitive(type);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.transform.eulerAngles = euler;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Lit) { name = type.ToString(), color = color };
        return go;
    }
}
