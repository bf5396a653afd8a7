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
        public int savedMask;
        public int savedVirtualLayer;
        public bool shotPrepared;
    }

    private static CoverState Cover => World.Current.Services.Get<CoverState>();

    private static GameObject? shotCopy { get => Cover.shotCopy; set => Cover.shotCopy = value; }
    private static int savedMask { get => Cover.savedMask; set => Cover.savedMask = value; }
    private static int savedVirtualLayer { get => Cover.savedVirtualLayer; set => Cover.savedVirtualLayer = value; }
    private static bool shotPrepared { get => Cover.shotPrepared; set => Cover.shotPrepared = value; }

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

    /// <summary>A picture of one layer only, the gizmo hidden as for the editors' pictures.</summary>
    public static byte[]? ScreenShotLayer(Camera camera, Rect rect, int layer)
    {
        var restore = new List<Action>();
        int mask = camera.cullingMask;
        try
        {
            HideGizmo(GameController.inst?.gameMode ?? GameController.GameMode.Play, restore);
            camera.cullingMask = 1 << (layer & 31);
            return Screenshot.CaptureCamera(camera, rect, TextureFormat.RGBA32, 24);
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

    /// <summary>
    /// Gets the material cover ready: a copy of the prop where it stands, alone on the include layer
    /// that the camera and the virtual camera object are switched to. Nothing without a target.
    /// </summary>
    public static void ScreenShotMaterial(Camera camera, GameObject virtualCamera, Rect rect, GameObject? target)
    {
        if (target == null) return;
        DropCopy();
        var copier = Seams.Peek<IMaterialCopier>();
        var copy = copier != null ? copier.Copy(target) : VisualCopy(target);
        copy.transform.position = target.transform.position;
        copy.transform.rotation = target.transform.rotation;
        copier?.InitBehaviours(copy);
        int include = ShotLayers.Get(ShotLayers.ShotInclude);
        SetLayerDeep(copy, include);
        shotCopy = copy;
        if (!shotPrepared)
        {
            savedMask = camera.cullingMask;
            savedVirtualLayer = virtualCamera.layer;
            shotPrepared = true;
        }
        camera.cullingMask = 1 << include;
        virtualCamera.layer = include;
    }

    /// <summary>Takes the material cover (a step on the main thread) and hands the PNG to the store.</summary>
    public static IEnumerator StartShotMaterial(Camera camera, GameObject virtualCamera, Rect rect)
    {
        LockInput(true);
        bool twoFrames = shotCopy != null && (Seams.Peek<IMaterialCopier>()?.HasText(shotCopy) ?? false);
        yield return new WaitFrames(twoFrames ? 2 : 1);
        LockInput(false);
        byte[]? png = null;
        var flags = camera.clearFlags;
        var bg = camera.backgroundColor;
        var restore = new List<Action>();
        try
        {
            int layer = ShotLayers.Get(ShotLayers.ResShotInclude);
            virtualCamera.layer = layer;
            if (shotCopy != null) SetLayerDeep(shotCopy, layer);
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0, 0, 0, 0);
            camera.cullingMask = 1 << layer;
            HideGizmo(GameController.inst?.gameMode ?? GameController.GameMode.Play, restore);
            png = Screenshot.CaptureCamera(camera, rect, TextureFormat.RGBA32, 24);
        }
        catch (Exception e)
        {
            EngineLog.Exception("StartShotMaterial", e);
            png = null;
        }
        finally
        {
            for (int i = restore.Count - 1; i >= 0; i--) restore[i]();
            camera.clearFlags = flags;
            camera.backgroundColor = bg;
            RestoreCamera(camera, virtualCamera);
        }
        Seams.Get<IMaterialShotListener>()?.OnMaterialShot(png);
    }

    /// <summary>Cancels the material cover: camera and layer back, the copy gone, the store told.</summary>
    public static void StopShotMaterial(Camera camera, GameObject virtualCamera)
    {
        RestoreCamera(camera, virtualCamera);
        Seams.Get<IMaterialShotListener>()?.OnMaterialShotStopped();
    }

    /// <summary>The rectangle of the camera's own target picture as RGBA PNG (the profile picture).</summary>
    public static byte[] TakeProfileShot(Camera camera, Rect rect)
    {
        var previous = RenderTexture.active;
        RenderTexture.active = camera.targetTexture;
        var picture = new Texture2D(Math.Max(1, (int)rect.width), Math.Max(1, (int)rect.height), TextureFormat.RGBA32);
        picture.ReadPixels(rect, 0, 0);
        picture.Apply();
        RenderTexture.active = previous;
        return picture.EncodeToPNG();
    }

    private static byte[] Capture(Camera camera, Rect rect, TextureFormat format, string excluded)
    {
        int mask = camera.cullingMask;
        try
        {
            camera.cullingMask = RemoveLayer(mask, ShotLayers.Get(excluded));
            return Screenshot.CaptureCamera(camera, rect, format, 24);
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

    private static void SetLayerDeep(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayerDeep(child.gameObject, layer);
    }

    private static GameObject VisualCopy(GameObject target)
    {
        var b = new ResBundle();
        b.AddTemplate(target, target.name);
        return b.Instantiate(0);
    }
}
