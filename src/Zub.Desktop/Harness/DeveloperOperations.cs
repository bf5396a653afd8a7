using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The map workflow's developer operations: keep a map or a picture in a local folder, build a local or
/// downloaded map in place of the current one, build a material text, put a photo on the selected prop.
/// Nothing on the game's road calls them; the test buttons and a developer do.
/// </summary>
public static class DeveloperOperations
{
    public const string SavedText = "成功";
    public const string ReadText = "读取成功";
    public const string ImageSavedText = "保存图片成功";

    /// <summary>The folder under the application's data path where these operations keep their files.</summary>
    public static string LocalSavingDir => Path.Combine(App.persistentDataPath, "ObsoleteResources", "LocalSaving");

    public static string MapFile => Path.Combine(LocalSavingDir, "savingt.txt");
    public static string ImageFile => Path.Combine(LocalSavingDir, "savingistring.png");

    /// <summary>Writes the current map document to <see cref="MapFile"/>; false when there is no map or it cannot be written.</summary>
    public static bool SaveToLocal()
    {
        string? doc = GameUtils.GetStage()?.AllToData();
        if (doc == null) return Failed("save to local: the scene has no stage");
        if (!TryWrite(MapFile, () => OutputFile.WriteText(MapFile, doc))) return false;
        Logger.Log(doc);
        Logger.Log("save to local success");
        Toaster.Toast(SavedText);
        return true;
    }

    /// <summary>Clears the stage, loads a test material's pre-rendered bundle when one is named, then builds <see cref="MapFile"/>.</summary>
    public static void ReadFromLocal(OfflineRenderData? testBundle = null)
    {
        string text;
        try { text = File.ReadAllText(MapFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed("read from local: " + e.Message);
            return;
        }
        var loader = LoadSaveController.Instance;
        GameUtils.GetStage()?.Clear();
        if (testBundle == null || loader == null)
        {
            LocalEnterGame(text);
            return;
        }
        loader.StartCoroutine(OfflineResManager.Instance.LoadAllFiles([testBundle], () => LocalEnterGame(text)));
    }

    /// <summary>Builds a local map document in place of the stage.</summary>
    public static bool LocalEnterGame(string text)
    {
        if (!new SavingParser().ParseAndBuild(text)) return false;
        Toaster.Toast(ReadText);
        Logger.Log("读取本地json 成功:" + text);
        return true;
    }

    /// <summary>Clears the stage, downloads the map at <paramref name="url"/> with its bundles and opens it as an existing map.</summary>
    public static void ReadFromLocalJsonUrl(string url)
    {
        var loader = LoadSaveController.Instance;
        var gc = GameController.inst;
        if (loader == null || gc == null)
        {
            Failed("read from address: no map scene");
            return;
        }
        GameUtils.GetStage()?.Clear();
        RemoteGetter.Get(url, text =>
        {
            gc.OriginalMapJsonData = text;
            loader.StartCoroutine(OfflineResManager.Instance.LoadAllFiles(gc.gameInfo.renderList, () =>
            {
                loader.EnterGame();
                Toaster.Toast(ReadText);
            }));
        }, error =>
        {
            EngineLog.Warning("read from address: " + error);
            Toaster.Toast(LoadSaveController.DownloadFailedText);
        });
    }

    /// <summary>Writes a play picture of the main camera to <see cref="ImageFile"/>.</summary>
    public static bool SaveImageToLocal()
    {
        var cam = Camera.main;
        var png = cam == null ? null : ScreenShotUtils.ScreenShotPlaying(cam, new Rect(0, 0, Screen.width, Screen.height));
        if (png == null) return Failed("save image to local: no picture");
        if (!TryWrite(ImageFile, () => OutputFile.WriteBytes(ImageFile, png))) return false;
        Toaster.Toast(ImageSavedText);
        return true;
    }

    /// <summary>Builds a material's node text and places it on the stage, as the material store's test entry does.</summary>
    public static GameObject? ReadUGC(string text) => new SavingParser().BuildPrefabFromData(text);

    /// <summary>Puts a photo on the prop selected in the edit mode; nothing without a selection.</summary>
    public static bool SetTexture(Texture2D texture)
    {
        var target = GameController.inst?.CurrentMode is EditModeController edit ? edit.CurrentTarget : null;
        var renderer = target?.GetComponentInChildren<MeshRenderer>();
        if (renderer?.sharedMaterial is not { } material) return Failed("set texture: no prop selected in the edit mode");
        material.mainTexture = texture;
        material.color = material.color.WithAlpha(1f);
        return true;
    }

    private static bool TryWrite(string file, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (OutputFile.IsWriteFailure(e))
        {
            return Failed($"{Path.GetFileName(file)} not written: {e.Message}");
        }
    }

    private static bool Failed(string why)
    {
        EngineLog.Warning(why);
        return false;
    }
}
