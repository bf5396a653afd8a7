using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// Writes the built stage as a map document to the harness's file: in the last frame of a run with a
/// frame budget, when the map quits, or at exit, whichever comes first, and only once a map was built.
/// </summary>
public sealed class HarnessSaver : Component
{
    public string file = "";
    public int? lastFrame;
    private int frames;
    private bool written;

    public static HarnessSaver Attach(string file, int? frames)
    {
        var go = new GameObject("HarnessSaver");
        DontDestroyOnLoad(go);
        var saver = go.AddComponent<HarnessSaver>();
        saver.file = file;
        saver.lastFrame = frames;
        LoadSaveController.QuitStarting += saver.OnQuit;
        AppDomain.CurrentDomain.ProcessExit += saver.OnProcessExit;
        return saver;
    }

    protected override void OnLateUpdate()
    {
        frames++;
        if (lastFrame is { } n && frames >= n) Write();
    }

    protected override void OnDestroy()
    {
        LoadSaveController.QuitStarting -= OnQuit;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    private void OnQuit() => Write();

    // The process is going whatever happens here: a failure is logged, never thrown at the runtime.
    private void OnProcessExit(object? sender, EventArgs e)
    {
        try { Write(); }
        catch (Exception ex) { EngineLog.Exception("harness: map not written at exit", ex); }
    }

    /// <summary>Writes the document once; false when there is no built map to write.</summary>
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
            string full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = full + ".tmp";
            File.WriteAllText(temp, doc);
            File.Move(temp, full, overwrite: true);
            written = true;
            EngineLog.Info("harness: map written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("harness: map not written to " + file + ": " + e.Message);
            return false;
        }
    }
}
