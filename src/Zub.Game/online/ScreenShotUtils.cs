using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Off-screen pictures of the scene: map covers and save pictures from the editors, play shots, the
/// material cover and the profile picture. Each renders a camera into a texture of the screen's size,
/// reads the rectangle back and encodes it as PNG, and gives the camera and the scene back as they were.
/// </summary>
public static class ScreenShotUtils
{
    // The material cover in progress: the copy, and what it changed on the camera.
    private sealed class CoverState
    {
        public GameObject? shotCopy;
        public bool shotHasText;
        public int savedMask;
        public int savedVirtualLayer;
        public bool shotPrepared;
        /// <summary>Bumped by every step of a material cover: a pending shot whose number is no longer current was cancelled.</summary>
        public int generation;
        /// <summary>Shots waiting their frames with input blocked.</summary>
        public int waiting;
        /// <summary>The follow camera's aim and offset before the cover framed the prop; null when it did not move them.</summary>
        public FollowCamera? framedBy;
        public System.Numerics.Vector3 savedAim, savedOffset;
    }

    /// <summary>How much of the cover's square the round outline of the prop spans across, once framed.</summary>
    public const float CoverFill = 0.8f;

    private static CoverState Cover => World.Current.Services.Get<CoverState>();

    private static GameObject? shotCopy { get => Cover.shotCopy; set => Cover.shotCopy = value; }
    private static int savedMask { get => Cover.savedMask; set => Cover.savedMask = value; }
    private static int savedVirtualLayer { get => Cover.savedVirtualLayer; set => Cover.savedVirtualLayer = value; }
    private static bool shotPrepared { get => Cover.shotPrepared; set => Cover.shotPrepared = value; }

    /// <summary>The clone of the prop being photographed for the material cover; null outside one.</summary>
    public static GameObject? curTarget => Cover.shotCopy;

    /// <summary>Locks and unlocks all touch input and the UI while a cover is taken.</summary>
    private static void LockInput(bool isLock)
    {
        InputReceiver.locked = isLock;
        UIController.inst?.LockInput(isLock);
    }

    public static int RemoveLayer(int layers, int target) => layers & ~(1 << (target & 31));

    public static int AddLayer(int layers, int target) => layers | (1 << (target & 31));

    /// <summary>
    /// The editors' picture: the rectangle of the camera's view without the excluded layer. Outside the
    /// two edit modes an empty picture; null when it could not be made.
    /// </summary>
    public static byte[]? ScreenShot(Camera camera, Rect rect)
    {
        var mode = GameController.inst?.gameMode ?? GameController.GameMode.Play;
        if (mode != GameController.GameMode.Edit && mode != GameController.GameMode.ResEdit) return Array.Empty<byte>();
        var restore = new List<Action>();
        try
        {
            HideGizmo(mode, restore);
            TextureFormat format;
            if (mode == GameController.GameMode.ResEdit)
            {
                var scene = Seams.Peek<IShotScene>();
                var ground = scene != null ? scene.Ground : GameUtils.GetGround();
                if (ground != null)
                {
                    int old = ground.layer;
                    ground.layer = ShotLayers.Get(ShotLayers.ShotExclude);
                    restore.Add(() => { if (ground) ground.layer = old; });
                }
                var flags = camera.clearFlags;
                var bg = camera.backgroundColor;
                camera.clearFlags = CameraClearFlags.SolidColor;
                camera.backgroundColor = new Color(0, 0, 0, 0);
                restore.Add(() => { camera.clearFlags = flags; camera.backgroundColor = bg; });
                format = TextureFormat.RGBA32;
            }
            else
            {
                foreach (var trap in Seams.Peek<IShotScene>()?.TrapBoxes ?? Array.Empty<GameObject>())
                {
                    if (trap == null || !trap.activeSelf) continue;
                    trap.SetActive(false);
                    restore.Add(() => { if (trap) trap.SetActive(true); });
                }
                format = TextureFormat.RGB24;
            }
            return Capture(camera, rect, format, ShotLayers.ShotExclude);
        }
        catch (Exception e)
        {
            EngineLog.Exception("ScreenShot", e);
            return null;
        }
        finally
        {
            for (int i = restore.Count - 1; i >= 0; i--) restore[i]();
        }
    }

    /// <summary>The same picture for play: the excluded layer and the name texts hidden, no alpha.</summary>
    public static byte[]? ScreenShotPlaying(Camera camera, Rect rect)
    {
        try
        {
            int mask = camera.cullingMask;
            try
            {
                camera.cullingMask = RemoveLayer(mask, ShotLayers.Get(ShotLayers.GameText));
                return Capture(camera, rect, TextureFormat.RGB24, ShotLayers.ShotExclude);
            }
            finally { camera.cullingMask = mask; }
        }
        catch (Exception e)
        {
            EngineLog.Exception("ScreenShotPlaying", e);
            return null;
        }
    }

    /// <summary>A picture of the given layers only, the gizmo hidden as for the editors' pictures.</summary>
    public static byte[]? ScreenShotLayer(Camera camera, Rect rect, int layerMask)
    {
        var restore = new List<Action>();
        int mask = camera.cullingMask;
        try
        {
            HideGizmo(GameController.inst?.gameMode ?? GameController.GameMode.Play, restore);
            camera.cullingMask = layerMask;
            return TakeShot(camera, rect, TextureFormat.RGBA32);
        }
        catch (Exception e)
        {
            EngineLog.Exception("ScreenShotLayer", e);
            return null;
        }
        finally
        {
            camera.cullingMask = mask;
            for (int i = restore.Count - 1; i >= 0; i--) restore[i]();
        }
    }

    /// <summary>Renders the camera once off-screen and returns the rectangle as PNG (no picture for an empty rectangle).</summary>
    public static byte[] TakeShot(Camera camera, Rect rect, TextureFormat format) => Screenshot.CaptureCamera(camera, rect, format, 24);

    public static byte[] TakeShot(Camera camera, Rect rect) => TakeShot(camera, rect, TextureFormat.RGB24);

    /// <summary>The mask with only the given layers set.</summary>
    public static int KeepOnly(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) mask = AddLayer(mask, l);
        return mask;
    }

    /// <summary>A new texture of the source's format at the target size, each pixel sampled bilinearly at (column / width, row / height).</summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        var result = new Texture2D(Math.Max(1, targetWidth), Math.Max(1, targetHeight), source.format);
        for (int row = 0; row < result.height; row++)
            for (int col = 0; col < result.width; col++)
                result.SetPixel(col, row, Bilinear(source, (float)col / result.width, (float)row / result.height));
        result.Apply();
        return result;
    }

    private static Color Bilinear(Texture2D t, float u, float v)
    {
        float x = u * (t.width - 1), y = v * (t.height - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, t.width - 1), y1 = Math.Min(y0 + 1, t.height - 1);
        float fx = x - x0, fy = y - y0;
        Color Lerp(Color a, Color b, float f) => new(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);
        return Lerp(Lerp(t.GetPixel(x0, y0), t.GetPixel(x1, y0), fx), Lerp(t.GetPixel(x0, y1), t.GetPixel(x1, y1), fx), fy);
    }

    /// <summary>
    /// Gets the material cover ready: a copy of the prop where it stands, alone on the include layer
    /// that the camera and the virtual camera object are switched to. Nothing without a target.
    /// </summary>
    public static void ScreenShotMaterial(Camera camera, GameObject virtualCamera, Rect rect, GameObject? target)
    {
        if (target == null) return;
        // A cover still waiting for its frames belongs to the prop before: it is cancelled.
        Cover.generation++;
        DropCopy();
        var copy = VisualCopy(target);
        copy.transform.position = target.transform.position;
        copy.transform.rotation = target.transform.rotation;
        Cover.shotHasText = target.GetComponentInChildren<TextBehavior>(true) != null;
        int include = ShotLayers.Get(ShotLayers.ShotInclude);
        SetAllInChildren(copy, include);
        shotCopy = copy;
        if (!shotPrepared)
        {
            savedMask = camera.cullingMask;
            savedVirtualLayer = virtualCamera.layer;
            shotPrepared = true;
        }
        camera.cullingMask = 1 << include;
        virtualCamera.layer = include;
        FrameCover(camera, virtualCamera, copy);
    }

    /// <summary>
    /// Brings the edit camera to the prop: its aim to the middle of the prop and its distance to where
    /// the prop's round outline spans <see cref="CoverFill"/> of the cover's square, keeping the
    /// player's angle of view. From the editing distance a prop would be a speck in its own cover;
    /// the player can still turn and zoom before the shot. Given back with the camera.
    /// </summary>
    private static void FrameCover(Camera camera, GameObject virtualCamera, GameObject copy)
    {
        // The camera object may carry the player's follow as well as the editor's: the one at work frames.
        var follow = virtualCamera.GetComponents<FollowCamera>().FirstOrDefault(f => f.enabled) ?? virtualCamera.GetComponent<FollowCamera>();
        if (follow is not { target: { IsDestroyed: false } aim } || camera.orthographic) return;
        if (BoundsOf(copy) is not { } box) return;
        float radius = Math.Max(box.extents.Length(), 0.05f);
        float squareHalf = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * (ScreenShotPanel.ResCover.Y / ScreenShotPanel.NominalHeight);
        float distance = radius / MathF.Sin(MathF.Atan(squareHalf * CoverFill));
        var cover = Cover;
        if (cover.framedBy == null)
        {
            cover.framedBy = follow;
            cover.savedAim = aim.position;
            cover.savedOffset = follow.followOffset;
        }
        aim.position = box.center;
        follow.followOffset = new System.Numerics.Vector3(0, 0, -distance);
        follow.Snap();
    }

    /// <summary>The world box around the meshes shown under <paramref name="root"/>; null when there are none.</summary>
    private static Bounds? BoundsOf(GameObject root)
    {
        Bounds? box = null;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.sharedMesh is not { } mesh || !filter.gameObject.activeInHierarchy) continue;
            var world = mesh.bounds.Transformed(filter.transform.localToWorldMatrix);
            if (box is { } b)
            {
                b.Encapsulate(world);
                box = b;
            }
            else box = world;
        }
        return box;
    }

    private static void UnframeCover()
    {
        var cover = Cover;
        if (cover.framedBy is not { } follow) return;
        cover.framedBy = null;
        if (follow.IsDestroyed) return;
        if (follow.target is { IsDestroyed: false } aim) aim.position = cover.savedAim;
        follow.followOffset = cover.savedOffset;
        follow.Snap();
    }

    /// <summary>
    /// Takes the material cover (a step on the main thread) and hands the PNG to the store. A second
    /// press, a new cover or a cancel before the frames have passed cancels this one; the camera is
    /// given back whichever way the cover ends.
    /// </summary>
    public static IEnumerator StartShotMaterial(Camera camera, GameObject virtualCamera, Rect rect)
    {
        var cover = Cover;
        int mine = ++cover.generation;
        cover.waiting++;
        LockInput(true);
        // A 3D text lays itself out in its first frame.
        bool twoFrames = shotCopy != null && cover.shotHasText;
        try { yield return new WaitFrames(twoFrames ? 2 : 1); }
        finally
        {
            // Input stays blocked while another cover is still waiting its frames.
            if (--cover.waiting == 0) LockInput(false);
        }
        if (mine != cover.generation) yield break;
        byte[]? png = null;
        var flags = camera.clearFlags;
        var bg = camera.backgroundColor;
        try
        {
            int layer = ShotLayers.Get(ShotLayers.ResShotInclude);
            virtualCamera.layer = layer;
            if (shotCopy != null) SetAllInChildren(shotCopy, layer);
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0, 0, 0, 0);
            png = ScreenShotLayer(camera, rect, 1 << layer);
        }
        finally
        {
            camera.clearFlags = flags;
            camera.backgroundColor = bg;
            RestoreCamera(camera, virtualCamera);
        }
        Seams.Get<IMaterialShotListener>()?.OnMaterialShot(png);
    }

    /// <summary>Cancels the material cover: camera and layer back, the copy gone, the store told.</summary>
    public static void StopShotMaterial(Camera camera, GameObject virtualCamera)
    {
        Cover.generation++;
        RestoreCamera(camera, virtualCamera);
        Seams.Get<IMaterialShotListener>()?.OnMaterialShotStopped();
    }

    /// <summary>The rectangle of the camera's own target picture as RGBA PNG (the profile picture).</summary>
    public static byte[] TakeProfileShot(Camera camera, Rect rect)
    {
        var previous = RenderTexture.active;
        try
        {
            RenderTexture.active = camera.targetTexture;
            var picture = new Texture2D(Math.Max(1, (int)rect.width), Math.Max(1, (int)rect.height), TextureFormat.RGBA32);
            picture.ReadPixels(rect, 0, 0);
            picture.Apply();
            return picture.EncodeToPNG();
        }
        finally { RenderTexture.active = previous; }
    }

    private static byte[] Capture(Camera camera, Rect rect, TextureFormat format, string excluded)
    {
        int mask = camera.cullingMask;
        try
        {
            camera.cullingMask = RemoveLayer(mask, ShotLayers.Get(excluded));
            return TakeShot(camera, rect, format);
        }
        finally { camera.cullingMask = mask; }
    }

    private static void HideGizmo(GameController.GameMode mode, List<Action> restore)
    {
        if (mode != GameController.GameMode.Edit && mode != GameController.GameMode.ResEdit) return;
        var gizmo = Seams.Get<IEditGizmos>()?.Gizmo(mode);
        if (gizmo == null) return;
        bool was = gizmo.Enabled;
        gizmo.Enabled = false;
        restore.Add(() => gizmo.Enabled = was);
    }

    private static void RestoreCamera(Camera camera, GameObject virtualCamera)
    {
        UnframeCover();
        if (shotPrepared)
        {
            camera.cullingMask = savedMask;
            if (virtualCamera) virtualCamera.layer = savedVirtualLayer;
            shotPrepared = false;
        }
        DropCopy();
    }

    private static void DropCopy()
    {
        if (shotCopy != null) EngineObject.Destroy(shotCopy);
        shotCopy = null;
    }

    /// <summary>Puts an object and everything below it on <paramref name="layer"/>.</summary>
    public static void SetAllInChildren(GameObject target, int layer)
    {
        target.layer = layer;
        foreach (var child in target.transform.Children) SetAllInChildren(child.gameObject, layer);
    }

    private static GameObject VisualCopy(GameObject target)
    {
        var b = new ResBundle();
        b.AddTemplate(target, target.name);
        return b.Instantiate(0);
    }
}
