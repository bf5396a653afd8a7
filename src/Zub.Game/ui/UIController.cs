using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Holds the fixed panels and the full-screen cover, and runs the screen transitions: the
/// freeze-frame cover while the scene changes under the player, the fade to black and back,
/// and the white flash of a screenshot.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Seconds of each half of the black fades.</summary>
    public const float FadeSeconds = 0.5f;
    public const float FlashSeconds = 0.4f;

    public static UIController? inst
    {
        get => WorldSlot<UIController, UIController>.Current.Value;
        set => WorldSlot<UIController, UIController>.Current.Value = value;
    }

    /// <summary>The UI camera (the joystick reads touches through it).</summary>
    public Camera? uiCamera;
    /// <summary>The play HUD's joystick (its own component type).</summary>
    public Component? joyStick;
    public Panel? resEditPanel;
    public Panel? editPanel;
    public Panel? packPanel;
    public Panel? playPanel;
    public Panel? menuPanel;
    /// <summary>Full-screen cover: a raw image showing a captured frame; child 0 the loading text, child 1 the fade layer.</summary>
    public GameObject? blackPanel;
    public Panel? quitPanel;
    public Panel? askForQuitPanel;
    /// <summary>A transparent full-screen blocker of UI touches.</summary>
    public GameObject? screenCover;
    public Text? versionText;
    /// <summary>Sprites of the chat bubbles.</summary>
    public SpriteAtlas? uiAtlas;
    /// <summary>What to run when the fade to black is complete.</summary>
    public Action? onBlackScreen;
    /// <summary>The frame captured for the cover.</summary>
    public UITexture? screenShot;

    private bool hidingBlackScene;

    protected override void OnCreate() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
        DropShot();
    }

    protected override void OnStart()
    {
        editPanel?.Init(gameObject);
        resEditPanel?.Init(gameObject);
    }

    private RawImage? Cover => blackPanel?.GetComponent<RawImage>();
    private GameObject? LoadingText => blackPanel != null && blackPanel.transform.childCount > 0 ? blackPanel.transform.GetChild(0).gameObject : null;
    private Image? FadeLayer => blackPanel != null && blackPanel.transform.childCount > 1 ? blackPanel.transform.GetChild(1).gameObject.GetComponent<Image>() : null;

    /// <summary>Whether the cover is up (a frozen frame or a fade).</summary>
    public bool IsBlackSceneShowing => blackPanel != null && blackPanel.activeSelf;

    // ---- freeze-frame cover ----

    /// <summary>Freezes the current frame on the cover, then runs the callback.</summary>
    public void ShowBlackScene(Action? callback) => StartCoroutine(ShowBlackSceneSteps(callback));

    private IEnumerator ShowBlackSceneSteps(Action? callback)
    {
        var cover = Cover;
        if (cover != null) cover.color = cover.color.WithAlpha(0f);
        LoadingText?.SetActive(true);
        blackPanel?.SetActive(true);
        yield return new WaitForEndOfFrame();

        Logger.Log("ZUB: 截屏开始");
        bool captured = false;
        FrameCapture.Request(shot =>
        {
            DropShot();
            screenShot = shot ?? new UITexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
            Logger.Log(shot != null ? "ZUB: 截屏成功" : "ZUB: 截屏失败");
            captured = true;
        });
        if (!captured) yield return new WaitUntil(() => captured);

        LoadingText?.SetActive(false);
        if (cover != null)
        {
            cover.texture = screenShot;
            cover.color = cover.color.WithAlpha(1f);
        }
        yield return new WaitForSeconds(0.1f);
        callback?.Invoke();
    }

    /// <summary>Fades the cover out through black when it is showing; a second call during the fade-out does nothing.</summary>
    public void HideBlackScene()
    {
        if (blackPanel == null || !blackPanel.activeSelf || hidingBlackScene) return;
        hidingBlackScene = true;
        StartCoroutine(HideBlackSceneSteps());
    }

    private IEnumerator HideBlackSceneSteps()
    {
        yield return new WaitForSeconds(0.2f);
        var fade = FadeLayer;
        if (fade == null) { EndHide(); yield break; }
        fade.color = Color.black.WithAlpha(0f);
        fade.TweenAlpha(1f, FadeSeconds).OnDone(() =>
        {
            var cover = Cover;
            if (cover != null)
            {
                cover.texture = null;
                cover.color = cover.color.WithAlpha(0f);
            }
            DropShot();
            fade.TweenAlpha(0f, FadeSeconds).OnDone(EndHide);
        });
    }

    private void EndHide()
    {
        blackPanel?.SetActive(false);
        hidingBlackScene = false;
    }

    /// <summary>Drops the cover at once (next frame) and shows the message as a toast.</summary>
    public void StopBlackScene(string msg) => StartCoroutine(StopBlackSceneSteps(msg));

    private IEnumerator StopBlackSceneSteps(string msg)
    {
        yield return null;
        var cover = Cover;
        if (cover != null) cover.texture = null;
        DropShot();
        blackPanel?.SetActive(false);
        Toaster.Toast(msg);
    }

    // ---- fade to black and back ----

    /// <summary>Fades to black, runs the callback while the screen is black, then fades back.</summary>
    public void GoToPos(Action? complete)
    {
        if (blackPanel == null || blackPanel.activeSelf)
        {
            complete?.Invoke();
            return;
        }
        onBlackScreen = complete;
        blackPanel.SetActive(true);
        var cover = Cover;
        if (cover != null) cover.color = cover.color.WithAlpha(0f);
        LoadingText?.SetActive(false);
        var fade = blackPanel.GetComponentsInChildren<Image>().FirstOrDefault(i => i.gameObject != blackPanel);
        if (fade == null) return;
        fade.color = Color.black.WithAlpha(0f);
        fade.TweenAlpha(1f, FadeSeconds).OnDone(() =>
        {
            try { onBlackScreen?.Invoke(); }
            catch (Exception e) { EngineLog.Exception("GoToPos callback", e); }
            fade.TweenAlpha(0f, FadeSeconds).OnDone(() =>
            {
                blackPanel.SetActive(false);
                onBlackScreen = null;
            });
        });
    }

    // ---- screenshot flash ----

    /// <summary>The white flash of a screenshot, with the shot frozen on the cover meanwhile.</summary>
    public void ShotAnimation() => StartCoroutine(ShotAnimationSteps());

    private IEnumerator ShotAnimationSteps()
    {
        var cover = Cover;
        if (cover != null) cover.color = cover.color.WithAlpha(0f);
        LoadingText?.SetActive(false);
        var fade = FadeLayer;
        if (fade != null) fade.color = Color.white.WithAlpha(0f);
        blackPanel?.SetActive(true);
        fade?.TweenAlpha(1f, FlashSeconds).WithEase(Ease.InExpo).OnDone(() =>
            fade.TweenAlpha(0f, FlashSeconds).WithEase(Ease.OutExpo).OnDone(() =>
                Tweens.Delay(this, 0.5f, () =>
                {
                    var c = Cover;
                    if (c != null)
                    {
                        c.texture = null;
                        c.color = c.color.WithAlpha(0f);
                    }
                    DropShot();
                    blackPanel?.SetActive(false);
                })));
        yield return new WaitForEndOfFrame();

        bool captured = false;
        FrameCapture.Request(shot =>
        {
            DropShot();
            screenShot = shot ?? new UITexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
            captured = true;
        });
        if (!captured) yield return new WaitUntil(() => captured);
        if (cover != null)
        {
            cover.texture = screenShot;
            cover.color = cover.color.WithAlpha(1f);
        }
        yield return new WaitForSeconds(0.1f);
    }

    private void DropShot()
    {
        screenShot?.Dispose();
        screenShot = null;
    }

    // ---- small switches ----

    /// <summary>Shows or hides the blocker of UI touches (saving, screenshots).</summary>
    public void LockInput(bool isLock) => screenCover?.SetActive(isLock);

    public void SetVersion(string version)
    {
        if (versionText == null) return;
        versionText.text = version + "版本";
        // The label's backing stays hidden until there is a version to show on it.
        versionText.transform.parent?.gameObject.SetActive(true);
    }

    public void SwitchEditMode(bool isOn) { }

    public void SwitchMaterialMode(int mode) { }
}
