using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// A view of the world along the object's forward (+Z), +Y up. Perspective by default.
/// Screen points are pixels from the bottom-left of the camera's target; their z is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.192f, 0.302f, 0.475f, 0f);
    /// <summary>Layers drawn, bit n for layer n.</summary>
    public int cullingMask { get; set; } = LayerMask.Everything;
    /// <summary>Cameras draw from low depth to high; later ones draw over earlier ones.</summary>
    public float depth { get; set; }
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Part of the target drawn into, in 0..1 of its size.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in World.Current.Rendering.Cameras)
                if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras by ascending depth.</summary>
    public static Camera[] allCameras =>
        World.Current.Rendering.Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    public int pixelWidth => Math.Max(1, (int)(TargetWidth * rect.width));
    public int pixelHeight => Math.Max(1, (int)(TargetHeight * rect.height));
    public Rect pixelRect => new(rect.x * TargetWidth, rect.y * TargetHeight, pixelWidth, pixelHeight);
    public float aspect => pixelWidth / (float)pixelHeight;

    private int TargetWidth => targetTexture?.width ?? Screen.width;
    private int TargetHeight => targetTexture?.height ?? Screen.height;

    /// <summary>World to view space (row vectors), view space left-handed with +Z forward.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>Draws this camera at once into its target (screen cameras are drawn each frame anyway).</summary>
    public void Render() => Graphics.device?.RenderCamera(this);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * t * aspect);
            ny = v.Y / (z * t);
        }
        return new Vector3((nx + 1) * 0.5f, (ny + 1) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var pr = pixelRect;
        return new Vector3(pr.x + vp.X * pr.width, pr.y + vp.Y * pr.height, vp.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1 on both axes).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var rot = transform.rotation;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(local, rot), transform.forward);
        }
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dirView = new Vector3(nx * t * aspect, ny * t, 1);
        var dir = Vector3.Transform(dirView, rot);
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var pr = pixelRect;
        return ViewportPointToRay(new Vector3((screen.X - pr.x) / pr.width, (screen.Y - pr.y) / pr.height, 0));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        float nx = (screen.X - pr.x) / pr.width * 2 - 1, ny = (screen.Y - pr.y) / pr.height * 2 - 1;
        Vector3 local = orthographic
            ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z)
            : new Vector3(nx * MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * aspect * screen.Z, ny * MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * screen.Z, screen.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    protected internal override void OnEnable() => gameObject.world.Rendering.Add(this);
    protected internal override void OnDisable() => gameObject.world.Rendering.Remove(this);
}
