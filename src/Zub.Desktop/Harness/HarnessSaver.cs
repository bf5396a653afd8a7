using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// Writes the built stage as a map document to the harness's file: in the last frame of a run with a
/// frame budget, when the map quits, or at the end of the run, whichever comes first, and only once a
/// map was built. A run that ends without the file written says why in <see cref="Error"/>.
/// </summary>
public sealed class HarnessSaver : Component
{
    public string file = "";
    public int? lastFrame;
    private int frames;
    private bool written;

    /// <summary>Why the file is not written yet.</summary>
    public string Error { get; private set; } = "no map was built";

    public static HarnessSaver Attach(string file, int? frames)
    {
        var go = new GameObject("HarnessSaver");
        DontDestroyOnLoad(go);
        var saver = go.AddComponent<HarnessSaver>();
        saver.file = file;
        saver.lastFrame = frames;
        LoadSaveController.QuitStarting += saver.OnQuit;
        return saver;
    }

    protected override void OnLateUpdate()
    {
        frames++;
        if (lastFrame is { } n && frames >= n) Write();
    }

    protected override void OnDestroy() => LoadSaveController.QuitStarting -= OnQuit;

    private void OnQuit() => Write();

    /// <summary>Writes the document once; false when there is no built map to write or the file cannot be written.</summary>
    public bool Write()
    {
        if (written) return true;
        // Only the run this saver belongs to: a later world (tests run many) is none of its business.
        if (GameObject.FindObjectOfType<HarnessSaver>(true) != this) return false;
        if (LoadSaveController.Instance is not { isMapReady: true } loader || GameObject.FindObjectOfType<LoadSaveController>(true) != loader) return false;
        string? doc = GameUtils.GetStage()?.AllToData();
        if (doc == null) return false;
        try
        {
            OutputFile.WriteText(file, doc);
            written = true;
            EngineLog.Info("harness: map written to " + Path.GetFullPath(file));
            return true;
        }
        catch (Exception e) when (OutputFile.IsWriteFailure(e))
        {
            Error = e.Message;
            EngineLog.Error("harness: map not written to " + file + ": " + e.Message);
            return false;
        }
    }
}
