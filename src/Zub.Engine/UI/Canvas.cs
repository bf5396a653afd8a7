using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// The root of a widget tree, drawn over the 3D scene. Its rectangle is the screen, measured in
/// canvas units: the screen is scaled against a reference resolution, matching width or height
/// (or a blend of both, on a log scale).
/// </summary>
public sealed class Canvas : Component
{
    private static int nextOrder;
    internal int creationOrder = Interlocked.Increment(ref nextOrder);

    /// <summary>The design resolution in canvas units.</summary>
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 scales with the screen's width, 1 with its height, between blends them.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Which of the four layers the canvas draws in.</summary>
    public UILayer layer { get; set; } = UILayer.Main;
    /// <summary>Order within the layer; higher draws later (in front).</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            float lw = MathF.Log2(Math.Max(1, Screen.width) / referenceResolution.X);
            float lh = MathF.Log2(Math.Max(1, Screen.height) / referenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The screen in canvas units.</summary>
    public UIRect canvasRect
    {
        get
        {
            float f = scaleFactor;
            return new UIRect(0, 0, Screen.width / f, Screen.height / f);
        }
    }

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    /// <summary>The device's safe area in canvas units.</summary>
    public UIRect safeAreaRect
    {
        get
        {
            var s = Screen.safeArea;
            return new UIRect(s.x, s.y, s.w, s.h).Scaled(1f / scaleFactor);
        }
    }

    private static readonly List<Canvas> Enabled = new();

    protected internal override void OnCreate()
    {
        _ = rectTransform;
        UIOverlay.EnsureRegistered();
        EventSystem.Ensure();
    }

    protected internal override void OnEnable()
    {
        lock (Enabled) if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected internal override void OnDisable()
    {
        lock (Enabled) Enabled.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        lock (Enabled) Enabled.Remove(this);
    }

    protected internal override void OnLateUpdate()
    {
        // Wrapped text's height depends on the width a group gives it, so a second pass settles it.
        if (!isRootCanvas) return;
        UILayout.Rebuild(transform);
        UILayout.Rebuild(transform);
    }

    /// <summary>Every active root canvas of the current world, back to front.</summary>
    public static List<Canvas> RootCanvasesInOrder()
    {
        var list = new List<Canvas>();
        var world = World.Current;
        lock (Enabled)
        {
            // Canvases of worlds that were replaced (tests) are dropped as they are met.
            Enabled.RemoveAll(c => c.IsDestroyed);
            foreach (var c in Enabled)
                if (c.gameObject.world == world && c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
        }
        list.Sort((a, b) =>
        {
            int k = a.layer.CompareTo(b.layer);
            if (k != 0) return k;
            k = a.sortingOrder.CompareTo(b.sortingOrder);
            return k != 0 ? k : a.creationOrder.CompareTo(b.creationOrder);
        });
        return list;
    }
}
