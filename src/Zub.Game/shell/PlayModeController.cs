using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Test play from the editor; base of guest play and portal play. Starting turns the scene from
/// editing to playing (camera and player on, the play HUD, self-moving props, the editor's menu and
/// gizmos gone, the freeze-frame cover faded out); ending turns the play parts off again.
/// </summary>
public class PlayModeController : ModeController
{
    /// <summary>The local player; the player code sets it.</summary>
    public IPlayModePlayer? player;
    /// <summary>The play camera of the follow-camera rig.</summary>
    public Component? cam;
    public Transform? camPivot;
    public RotationLimiter limiter = new();
    /// <summary>View turning speed, degrees per pixel per second.</summary>
    public float camRotSpeed;
    /// <summary>Invisible walls at the map's border, present only in play.</summary>
    public GameObject? airWall;
    /// <summary>Delay before the player is shown after a play mode starts, in seconds.</summary>
    public float activateTime;

    private Coroutine? activation;

    public PlayModeController() { activateTime = 2f; }

    /// <summary>A fresh handler on each switch, so per-finger state never outlives the mode.</summary>
    public override InputHandler GetHandler() => new PlayModeHandler(this);

    public override void OnModeStart()
    {
        var main = Camera.main;
        if (main != null) main.cullingMask = ScreenShotUtils.RemoveLayer(main.cullingMask, ShotLayers.Get(ShotLayers.ShotExclude));
        if (cam != null) cam.enabled = true;
        player?.ReturnToPos();
        player?.SetFollowCamera(cam);
        if (activation != null) StopCoroutine(activation);
        activation = Invoke(ActivatePlayer, activateTime);
        airWall?.SetActive(true);

        var ui = UIController.inst;
        if (ui?.playPanel != null) ui.playPanel.IsActive = true;
        if (ui?.menuPanel != null) ui.menuPanel.IsActive = false;
        if (ui?.quitPanel != null) ui.quitPanel.IsActive = false;
        ShowButton();
        if (Hud is { } hud)
        {
            hud.PlayBGMusic();
            hud.SetFlyBan();
        }
        ui?.HideBlackScene();
        // The props belong to the stage; they register their seam.
        Seams.Get<IMovingProps>()?.SetMoveSelfBehavior(true, false);
        GameController.inst?.gizmoRoot?.SetActive(false);
        CleanPanel.Hide();
    }

    public override void OnModeEnd()
    {
        var main = Camera.main;
        if (main != null) main.cullingMask = ScreenShotUtils.AddLayer(main.cullingMask, ShotLayers.Get(ShotLayers.ShotExclude));
        if (cam != null) cam.enabled = false;
        // A mode that ends before the player was shown never shows it, even when play starts again soon.
        if (activation != null) StopCoroutine(activation);
        activation = null;
        player?.gameObject.SetActive(false);
        airWall?.SetActive(false);
        var ui = UIController.inst;
        if (ui?.playPanel != null) ui.playPanel.IsActive = false;
        // The star count sits on the HUD beside the play panel, not in it: it goes with play too.
        Seams.Peek<ILogicHud>()?.SetCollectActive(false);
    }

    /// <summary>Shows the player, unless play has ended since (the camera is off then).</summary>
    public void ActivatePlayer()
    {
        activation = null;
        if (cam != null && !cam.enabled) return;
        player?.gameObject.SetActive(true);
    }

    /// <summary>Test play: back to the editor, walk or fly, and the screenshot.</summary>
    public void ShowButton() =>
        Hud?.SetButtons(new PlayButtons(Return: true, Retry: false, Chat: false, Foot: true, ScreenShot: true, Invite: false, Emote: false, Talk: false));

    /// <summary>The play HUD, when the scene has one.</summary>
    protected static IPlayHud? Hud => UIController.inst?.playPanel as IPlayHud;

    /// <summary>Makes <paramref name="onClick"/> the only listener of the quit panel's button.</summary>
    protected static void SetQuitListener(Action onClick)
    {
        var button = UIController.inst?.quitPanel?.GetComponentInChildren<Button>(true);
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(onClick);
    }

    protected static void ShowQuitPanelHideMenu()
    {
        var ui = UIController.inst;
        if (ui?.menuPanel != null) ui.menuPanel.IsActive = false;
        if (ui?.quitPanel != null) ui.quitPanel.IsActive = true;
    }
}
