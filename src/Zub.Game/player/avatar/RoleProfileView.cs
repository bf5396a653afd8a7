/*
 * Takes a picture of the posed avatar and passes it to the host in one of two ways. Sharing goes
 * from shot to file to share dialog and ends there. Confirming is a chain of callbacks: the file
 * is uploaded, the address that comes back is sent in a save request, and only when that succeeds
 * is the flow finished with the address. The buttons must exist before OnEnable, which selects the
 * first posture. The address is kept in imageUrl between the last two steps, and CanConfirm limits
 * how often the chain can start.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The profile picture view: the avatar takes one of six postures, the avatar camera's picture is
/// uploaded through the avatar host and its address becomes the profile picture; the picture can
/// also go to the host's share dialog.
/// </summary>
public sealed class RoleProfileView : Component
{
    public const string ShotFailedToast = "截图失败";
    /// <summary>Seconds the confirm button stays disarmed after a press.</summary>
    public const float ConfirmRearm = 1f;

    /// <summary>
    /// Each name is used twice, as a sprite in characterAtlas and as the animator state that
    /// SetRoleEmoSelect plays, so a new entry needs both.
    /// </summary>
    public static readonly string[] RoleEmos = { "posture_01", "posture_02", "posture_03", "posture_04", "posture_05", "posture_06" };

    public Button? BtnReturn, BtnShare, BtnConfirm;
    public SpriteAtlas? characterAtlas;
    public RectTransform? content;
    /// <summary>
    /// Called once per posture in OnCreate, so a replacement must be set before then.
    /// </summary>
    public Func<Transform, RoleEmoItem> RoleEmoItem = Game.RoleEmoItem.Build;
    public Animator? animator;
    public Camera? profileCamera;
    public readonly List<RoleEmoItem> emoBtns = new();
    /// <summary>
    /// False from an accepted press until ConfirmRearm seconds later; the timer alone sets it back,
    /// whatever becomes of the shot or the upload.
    /// </summary>
    public bool CanConfirm = true;
    /// <summary>
    /// The address being saved: set before the save request, read when it succeeds and cleared when
    /// it fails.
    /// </summary>
    public string? imageUrl;

    protected override void OnCreate()
    {
        var parent = content != null ? content.transform : transform;
        foreach (var name in RoleEmos)
        {
            var item = RoleEmoItem(parent);
            if (item.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
                rt.pivot = new Vector2(0, 0.5f);
                // The count is read before the item is added, so the first button sits at x 0, the
                // second at 170 and the sixth at 850.
                rt.anchoredPosition = new Vector2(emoBtns.Count * 170, 0);
            }
            item.SetSprite(characterAtlas?.GetSprite(name));
            item.SetEmoName(name, SetRoleEmoSelect);
            emoBtns.Add(item);
        }
    }

    protected override void OnEnable()
    {
        // Pressing the first button by code keeps the selected button and the avatar's posture in
        // step each time the view is shown.
        if (emoBtns.Count > 0) emoBtns[0].OnSelectClick();
    }

    protected override void OnStart()
    {
        BtnReturn?.onClick.AddListener(OnReturnBtnClick);
        BtnShare?.onClick.AddListener(OnShareBtnClick);
        BtnConfirm?.onClick.AddListener(OnConfirmBtnClick);
    }

    public void SetRoleEmoSelect(string name) => animator?.Play(name);

    /// <summary>
    /// Read afresh at each use. Without a manager or picture it is 0, so return hides the view and
    /// finishing sends action 1.
    /// </summary>
    private static int StartType => CustomRoleMgr.Instance?.peopleImage?.startType ?? 0;

    public void OnReturnBtnClick()
    {
        switch (StartType)
        {
            case 0:
                Hide();
                CustomRoleMgr.Instance?.ChooseProfilPanel?.SetActive(true);
                break;
            case 1:
                Hide();
                break;
            case 2:
                CustomRoleMgr.Instance?.OnQuitBtnClick();
                break;
        }
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        // Takes the avatar out of the posture chosen here.
        animator?.Play("interface_idle");
    }

    /// <summary>The avatar camera's whole picture as PNG; null (logged) when there is none.</summary>
    private byte[]? Shoot()
    {
        if (profileCamera == null) return null;
        try
        {
            var png = ScreenShotUtils.TakeProfileShot(profileCamera, new Rect(0, 0, profileCamera.pixelWidth, profileCamera.pixelHeight));
            // An empty result counts as no picture, so callers need to test for null only.
            return png is { Length: > 0 } ? png : null;
        }
        catch (Exception e)
        {
            EngineLog.Exception("RoleProfileView: the profile shot failed", e);
            return null;
        }
    }

    public void OnShareBtnClick()
    {
        // A hidden view takes no shot and starts no coroutine.
        if (!gameObject.activeInHierarchy) return;
        var png = Shoot();
        if (png == null)
        {
            EngineLog.Warning("RoleProfileView: nothing to share");
            return;
        }
        // The shot is already taken here; only the file write and the host call wait for the end
        // of the frame.
        StartCoroutine(ShareAtEndOfFrame(png));
    }

    private static IEnumerator ShareAtEndOfFrame(byte[] png)
    {
        yield return new WaitForEndOfFrame();
        string? path = Save(png);
        if (path == null) yield break;
        MobileInterface.Instance?.OpenNativeSharProfile(JsonConvert.SerializeObject(new NativeShareParams { imagePath = path, format = 1 }));
    }

    private static string? Save(byte[] png)
    {
        // Only file and access errors become null; other exceptions pass through to the coroutine.
        try { return MobileSaver.SaveProfileImg(png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("RoleProfileView: the picture could not be written: " + e.Message);
            return null;
        }
    }

    public void OnConfirmBtnClick()
    {
        if (!CanConfirm) return;
        CanConfirm = false;
        // Started before the shot, so the button is armed again even when the shot fails and the
        // method returns early.
        StartCoroutine(WaitForFrameAndConfirm());
        var png = Shoot();
        if (png == null)
        {
            Toaster.Toast(ShotFailedToast);
            return;
        }
        StartCoroutine(UploadAtEndOfFrame(png));
    }

    private IEnumerator WaitForFrameAndConfirm()
    {
        yield return new WaitForSeconds(ConfirmRearm);
        CanConfirm = true;
    }

    private IEnumerator UploadAtEndOfFrame(byte[] png)
    {
        yield return new WaitForEndOfFrame();
        var bridge = MobileInterface.Instance;
        string? path = Save(png);
        if (bridge == null || path == null)
        {
            Toaster.Toast(ShotFailedToast);
            yield break;
        }
        // Both handlers are set before the upload is asked for, so an answer finds them however
        // soon it comes.
        bridge.onImageUpload.Set(SaveScreenShotProfile);
        // An upload that fails must end here, not at whichever request listened for failures last.
        bridge.onSaveFail.Set(OnUploadFail);
        bridge.UploadRoleImage(JsonConvert.SerializeObject(new UpLoadImg { fullPath = path, format = 1 }));
        ShowLoader(true);
    }

    /// <summary>
    /// The loader and the label take turns: one is shown while the other is hidden. A button
    /// without either child is accepted.
    /// </summary>
    private void ShowLoader(bool show)
    {
        if (BtnConfirm == null) return;
        BtnConfirm.transform.Find("loader")?.gameObject.SetActive(show);
        BtnConfirm.transform.Find("Text")?.gameObject.SetActive(!show);
    }

    private void OnUploadFail(string text)
    {
        EngineLog.Warning("RoleProfileView: the picture upload failed: " + text);
        ShowLoader(false);
        Toaster.Toast(RoleLoadAndSave.SaveFailedToast);
    }

    public void SaveScreenShotProfile(string url)
    {
        ShowLoader(false);
        // A refused address stops the chain here: no request is sent and imageUrl keeps its
        // earlier value.
        if (!HeadPictureLoader.IsAllowed(url))
        {
            EngineLog.Warning("RoleProfileView: the host gave no web address for the picture");
            Toaster.Toast(RoleLoadAndSave.SaveFailedToast);
            return;
        }
        // Kept in a field because the success callback receives the response text, not the
        // address.
        imageUrl = url;
        var info = new PlayerRoleInfo { uid = RoleLoadAndSave.NullIfEmpty(RoleLoadAndSave.Instance?.syncPlayerInfo.uid), headUrl = url };
        string body = JsonConvert.SerializeObject(info);
        Logger.Log("RoleProfileView: save " + body);
        MobileInterface.Instance?.MakeHttpRequest(RoleLoadAndSave.SetImagePath, 1, body, SaveRoleDataSuccess, SaveRoleDataFaill);
    }

    public void SaveRoleDataSuccess(string text)
    {
        Toaster.Toast(RoleLoadAndSave.SavedToast);
        if (imageUrl != null) FinishOrbixHeadUrlSetup(imageUrl);
    }

    public void SaveRoleDataFaill(string text)
    {
        Toaster.Toast(RoleLoadAndSave.SaveFailedToast);
        imageUrl = null;
    }

    /// <summary>Ends the avatar flow with the picture's address: action 0 after a new user's first setup, else 1.</summary>
    public static void FinishOrbixHeadUrlSetup(string? url) =>
        MobileInterface.Instance?.FinishOrbixHeadUrlSetup(JsonConvert.SerializeObject(new OrbixImageBean { imageUrl = url!, action = StartType == 1 ? 0 : 1 }));

    public void OpenNativeShareDialog(string text) => Logger.Log("OpenNativeShareDialog " + text);
}
