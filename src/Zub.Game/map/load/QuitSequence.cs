using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The quit sequence of a map: sound stopped, the social state reported, the screen blacked out, the
/// stage cleared and the host told to exit. It runs once; a map that could not open quits after its message.
/// </summary>
internal sealed class QuitSequence
{
    private readonly LoadSaveController owner;

    public QuitSequence(LoadSaveController owner) { this.owner = owner; }

    /// <summary>Shows or hides the ask-for-quit dialog, locking touches while it is up.</summary>
    public static void AskForQuit(bool isQuit)
    {
        InputReceiver.locked = isQuit;
        var ui = UIController.inst;
        var panel = ui?.askForQuitPanel;
        if (panel != null)
        {
            panel.IsActive = isQuit;
            panel.transform.SetAsLastSibling();
        }
        // Answered no: the menu's sub panel closes; the menu itself stays with the editor.
        if (!isQuit && ui?.menuPanel is MenuPanel menu) menu.Show(false);
        else if (!isQuit && ui?.menuPanel != null) ui.menuPanel.IsActive = false;
    }

    public void Quit()
    {
        if (owner.isQuitting) return;
        owner.isQuitting = true;
        Logger.Log("LoadSaveController Quit");
        try { LoadSaveController.RaiseQuitStarting(); }
        catch (Exception e) { EngineLog.Exception("quit listener", e); }
        owner.isAutoSaving = false;
        InputReceiver.locked = true;
        Seams.Get<ISoundStopSeam>()?.StopAllSound();
        var social = Seams.Get<ISocialStateSeam>();
        if (MobileInterface.Instance is { } bridge) bridge.UpdateSocialState(social?.FreshState() ?? 0);
        social?.ResetRegistry();
        owner.StartCoroutine(QuitSteps());
    }

    private IEnumerator QuitSteps()
    {
        BlackScreen();
        var stage = GameUtils.GetStage();
        if (stage != null)
        {
            stage.Clear();
            stage.ReleaseRes();
        }
        owner.isMapReady = false;
        yield return new WaitForSeconds(0.1f);
        var bridge = MobileInterface.Instance;
        if (bridge != null)
        {
            bridge.Quit();
            EngineObject.Destroy(bridge.gameObject);
        }
    }

    /// <summary>Marks the load failed and quits once the player could read the message.</summary>
    public void QuitAfterMessage()
    {
        if (owner.loadFailed || owner.isQuitting) return;
        owner.loadFailed = true;
        owner.isAutoSaving = false;
        InputReceiver.locked = true;
        if (owner.gameObject.activeInHierarchy) owner.Invoke(Quit, Toaster.FadeIn + Toaster.Hold);
        else Quit();
    }

    /// <summary>The main camera draws nothing but black, the gizmos and the UI go.</summary>
    public static void BlackScreen()
    {
        var cam = Camera.main;
        if (cam != null)
        {
            cam.cullingMask = 0;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
        }
        foreach (var mode in new[] { GameController.GameMode.Edit, GameController.GameMode.ResEdit })
        {
            var gizmo = Seams.Get<IEditGizmos>()?.Gizmo(mode);
            if (gizmo != null) gizmo.Enabled = false;
        }
        GameObject.Find("UICamera")?.SetActive(false);
        // This build draws its UI without a camera of its own: its root goes instead.
        if (UIController.inst is { } ui) ui.gameObject.SetActive(false);
    }
}
