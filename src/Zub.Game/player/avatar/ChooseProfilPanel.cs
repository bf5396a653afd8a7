/*
 * Runs the head picture panel around imageUrl, the address of the newest picture asked for.
 * ShowPanel asks the host for the user's picture, and the panel opens only once OnRequestSuccess
 * has read a valid answer. That answer and OnHeadUrlUpdated, reached through the listener
 * registration, both go through ShowImage, which checks the address and starts the Download
 * coroutine. Quit and DownloadUrlToLocal later hand the same imageUrl to the host side.
 */
using System.Collections;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The head picture panel: shows the current profile picture and offers to pose the avatar for a
/// new one, to pick one on the host's own page, to save it on the device, or to finish.
/// </summary>
public sealed class ChooseProfilPanel : Component, IHeadPictureListener
{
    public const string GetPicturePath = "peopleImage/getImage";
    /// <summary>The host's own head picture page.</summary>
    public const int PicturePage = 35;

    public Image? porfilimage;
    public GameObject? choosePanle;
    public Button? backBtn, changeBtn, cancleBtn, moveChooseBtn, picChooseBtn, downloadBtn;
    public string? imageUrl;

    protected override void OnCreate() => Seams.Register<IHeadPictureListener>(this);

    protected override void OnDestroy() => Seams.Unregister<IHeadPictureListener>(this);

    protected override void OnStart()
    {
        backBtn?.onClick.AddListener(Quit);
        changeBtn?.onClick.AddListener(() => ShowChoosePanel(true));
        cancleBtn?.onClick.AddListener(() => ShowChoosePanel(false));
        moveChooseBtn?.onClick.AddListener(ShowMoveChoosePanel);
        downloadBtn?.onClick.AddListener(DownloadUrlToLocal);
        picChooseBtn?.onClick.AddListener(GoToPicPage);
    }

    public void ShowPanel()
    {
        // Without a load component or a uid, the request still goes out with an empty userId.
        var ask = new GiveUid { userId = RoleLoadAndSave.Instance?.syncPlayerInfo.uid ?? "" };
        MobileInterface.Instance?.MakeHttpRequest(GetPicturePath, 0, FlatJson.ToJson(ask), OnRequestSuccess, Toaster.Toast);
    }

    public void OnRequestSuccess(string text)
    {
        var answer = MobileInterface.ReadGeneral<RoleResponseData>(text, "peopleImage/getImage");
        // The answer is nested: its data field is itself JSON text and needs a second read. If
        // either read gives null, the panel stays as it was.
        var picture = answer == null ? null : MobileInterface.ReadGeneral<PlayerImage>(answer.data, "peopleImage/getImage data");
        if (picture == null) return;
        gameObject.SetActive(true);
        ShowImage(picture.headUrl);
    }

    /// <summary>Shows the picture at <paramref name="address"/>: web addresses only, of a bounded size.</summary>
    public void ShowImage(string? address)
    {
        // Set before the check, so a download still running for an earlier address finds a
        // mismatch and drops its result, even when the new address is refused.
        imageUrl = address;
        if (!HeadPictureLoader.IsAllowed(address))
        {
            // An empty address passes silently; only a non-empty one that is refused brings up the
            // toast.
            if (!string.IsNullOrEmpty(address)) Toaster.Toast("头像地址无效");
            return;
        }
        StartCoroutine(Download(address!));
    }

    private IEnumerator Download(string address)
    {
        var fetch = HeadPictureLoader.Fetch(address);
        yield return new WaitUntil(() => fetch.IsCompleted);
        // A newer picture replaced this one while it was on its way.
        if (!string.Equals(address, imageUrl, StringComparison.Ordinal)) yield break;
        var sprite = DataUtils.ToSprite(fetch.Result, 0);
        if (sprite == null)
        {
            Toaster.Toast("头像下载失败");
            yield break;
        }
        if (porfilimage == null) yield break;
        porfilimage.sprite = sprite;
        porfilimage.transform.Find("Hint")?.gameObject.SetActive(false);
    }

    public void ShowChoosePanel(bool show) => choosePanle?.SetActive(show);

    public void ShowMoveChoosePanel()
    {
        ShowChoosePanel(false);
        gameObject.SetActive(false);
        CustomRoleMgr.Instance?.ProfilePanelActivity(true);
    }

    public void DownloadUrlToLocal()
    {
        // The inner bean travels as a JSON string inside the outer JSON, so it is serialized
        // twice.
        var bean = new SaveImageToLocalBean { action = 0, param = JsonConvert.SerializeObject(new SaveImageBean { imageUrl = imageUrl! }) };
        MobileInterface.Instance?.SaveImageUrlToLocal(JsonConvert.SerializeObject(bean));
    }

    public void GoToPicPage()
    {
        ShowChoosePanel(false);
        var bridge = MobileInterface.Instance;
        if (bridge == null) return;
        // The handler is registered before the page opens, so it is in place for whatever the page
        // sends back.
        bridge.AddClientRespose(MobileInterface.onUpdateDataAction, bridge.UpdateDataAction);
        bridge.OpenNativePageRole(JsonConvert.SerializeObject(new NativeParams { skipType = PicturePage }));
    }

    public void OnHeadUrlUpdated(string headUrl)
    {
        ShowImage(headUrl);
        ShowChoosePanel(false);
    }

    public void Quit()
    {
        gameObject.SetActive(false);
        RoleProfileView.FinishOrbixHeadUrlSetup(imageUrl);
    }
}
