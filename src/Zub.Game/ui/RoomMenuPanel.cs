using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The dialog of guest play's exit button: the online room's players with nickname and head picture
/// (a tap opens that player's profile page in the host app), leave, and go on playing.
/// </summary>
public sealed class RoomMenuPanel : BasePanel<RoomMenuPanel>
{
    public const string MeNick = "我";
    public const int ProfilePage = 25;

    public Button? closeBtn, exitBtn, continueBtn;
    public GameObject? content;
    public Texture2D? defaultImg;
    public GameObject? exitLoadAnim;
    public RectTransform? contentTransform;
    /// <summary>Scrolls the list when the rows are taller than the space for them.</summary>
    public ScrollRect? scroll;
    /// <summary>A row's height and the gap between rows, in canvas units.</summary>
    public const float RowHeight = 96, RowSpacing = 12;
    /// <summary>The row made for each player: a child "nick", a child "profilemask/profile" and a button.</summary>
    public PrefabTemplate? rowTemplate = new("Row", Row);

    protected override void OnCreate()
    {
        base.OnCreate();
        contentTransform = content?.GetComponent<RectTransform>();
    }

    protected override void OnStart()
    {
        Bind(closeBtn, OnCloseBtnClick);
        Bind(exitBtn, OnExitBtnClick);
        Bind(continueBtn, OnContinueBtnClick);
    }

    private static void Bind(Button? b, Action a)
    {
        b?.onClick.RemoveListener(a);
        b?.onClick.AddListener(a);
    }

    public override void OnDialogBecameVisible()
    {
        UpdatePlayerList();
        exitLoadAnim?.SetActive(false);
    }

    /// <summary>One row per player of the engine room, in the room record's order.</summary>
    public void UpdatePlayerList()
    {
        if (content == null) return;
        // Rows go at once, not at the end of the frame: a menu shown twice in a frame still has one row each.
        foreach (var child in content.transform.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        var room = ZubEngine.NetEngine.Global.Room;
        if (room == null || rowTemplate == null) return;
        var client = ClientMgr.Instance;
        foreach (var entry in room.RoomInfo.PlayerList)
        {
            var row = rowTemplate.Instantiate(contentTransform?.transform ?? content.transform);
            row.transform.localPosition = Vector3.Zero;
            row.transform.localRotation = Quaternion.Identity;
            row.transform.localScale = Vector3.One;
            // A profile a peer wrote badly still gets its row, with what can be read.
            if (!FlatJson.TryFromJson<SyncPlayerInfo>(entry.CustomProfile, out var profile, out _)) profile = new SyncPlayerInfo();
            row.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => OnHeadBtnClick(profile));
            if (client != null && client.GetSyncPlayerInfoByZubId(profile.uid ?? "") is { } known)
            {
                if (string.IsNullOrEmpty(profile.nick)) profile.nick = known.nick;
                if (!string.IsNullOrEmpty(known.headUrl)) profile.headUrl = known.headUrl;
            }
            var nick = row.transform.Find("nick")?.GetComponent<Text>();
            if (nick != null) nick.text = profile.nick ?? "";
            var image = row.transform.Find("profilemask/profile")?.GetComponent<RawImage>();
            if (image != null)
            {
                // The default shows until a picture arrives, and stays when none does.
                if (defaultImg != null) image.texture = TextureImage.Of(defaultImg);
                if (!string.IsNullOrEmpty(profile.headUrl)) StartCoroutine(LoadSprite(profile.headUrl, image));
            }
            if (nick != null && entry.Id == ZubEngine.NetEngine.Player.Id) nick.text = MeNick;
        }
        // The content is as tall as its rows, so the list scrolls exactly over them; it opens at the top.
        int rows = content.transform.childCount;
        if (contentTransform != null)
        {
            contentTransform.sizeDelta = new Vector2(contentTransform.sizeDelta.X, rows == 0 ? 0 : rows * RowHeight + (rows - 1) * RowSpacing);
            contentTransform.anchoredPosition = new Vector2(contentTransform.anchoredPosition.X, 0);
        }
        scroll?.StopMovement();
    }

    /// <summary>Loads a head picture into a row; an address that is not http(s), too large or no picture leaves the default.</summary>
    public IEnumerator LoadSprite(string url, RawImage image)
    {
        var fetch = HeadPictureLoader.Fetch(url);
        yield return fetch;
        var texture = HeadPictureLoader.Decode(fetch.Result);
        if (texture != null && image != null) image.texture = TextureImage.Of(texture);
    }

    public void OnHeadBtnClick(SyncPlayerInfo syncPlayerInfo)
    {
        EngineLog.Info("点击了玩家头像" + syncPlayerInfo.uid);
        var page = new NativeParams { skipType = ProfilePage, DIYMapId = "", gameId = 0, toUid = syncPlayerInfo.uid ?? "" };
        MobileInterface.Instance?.OpenNativePage(JsonConvert.SerializeObject(page));
    }

    public void OnExitBtnClick()
    {
        if (GameController.inst?.onLineDataInfo is { roomMode: not 3 } && ClientMgr.Instance is { } client) client.LeaveRoom();
        else LoadSaveController.Instance?.Quit();
        exitLoadAnim?.SetActive(true);
    }

    public void OnCloseBtnClick()
    {
        exitLoadAnim?.SetActive(false);
        Hide();
    }

    public void OnContinueBtnClick() => OnCloseBtnClick();

    /// <summary>The built-in template of this dialog, with its row template and default picture.</summary>
    internal static GameObject Template()
    {
        var dialog = new RoomMenuPanel { defaultImg = Texture2D.Solid(new Color(0.55f, 0.58f, 0.65f)) };
        var node = UIParts.FullScreen("RoomMenuPanel", dialog, new Color(0, 0, 0, 0.5f));
        var box = UIParts.Dialog("Box", new Vector2(900, 760));
        box.Children.Add(new UINode("Title")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = new(0, 90) },
            Components = { UISkin.Label("房间成员", 40) },
        });
        // The list scrolls inside the space between the title and the buttons, clipped to it: a full room's
        // eight rows are taller than that space, and they never reach the buttons below.
        box.Children.Add(new UINode("viewport")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin = new(40, 170), offsetMax = new(-40, -100) },
            Components = { new Image { color = Color.white.WithAlpha(0.01f) }, new RectMask() },
            Children =
            {
                new UINode("content")
                {
                    Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = Vector2.Zero },
                    Components = { new VerticalLayoutGroup { spacing = RowSpacing, childControlWidth = false, childControlHeight = false } },
                },
            },
        });
        dialog.closeBtn = DialogButtons.Add(box, "closeBtn", "关闭", new(1, 1), new(-70, -45), new Vector2(110, 70));
        dialog.exitBtn = DialogButtons.Add(box, "exitBtn", "退出", new(0.5f, 0), new(-170, 80), new Vector2(300, 96));
        dialog.continueBtn = DialogButtons.Add(box, "continueBtn", "继续游戏", new(0.5f, 0), new(170, 80), new Vector2(300, 96));
        box.Children.Add(new UINode("exitLoadAnim") { Active = false, Rect = { sizeDelta = new(300, 60) }, Components = { UISkin.Label("正在退出...", 30) } });
        node.Children.Add(box);
        var root = node.Build();
        var viewport = root.transform.Find("Box/viewport")!.gameObject;
        dialog.content = viewport.transform.Find("content")!.gameObject;
        dialog.contentTransform = dialog.content.GetComponent<RectTransform>();
        dialog.scroll = (ScrollRect)viewport.AddComponent(new ScrollRect { content = dialog.contentTransform, viewport = viewport.GetComponent<RectTransform>(), horizontal = false, vertical = true });
        dialog.exitLoadAnim = root.transform.Find("Box/exitLoadAnim")!.gameObject;
        return root;
    }

    // A player row: the head picture (its button opens the profile page) and the nickname.
    private static GameObject Row() => new UINode("Row")
    {
        Rect = { sizeDelta = new(820, RowHeight) },
        Children =
        {
            new UINode("profilemask")
            {
                Rect = { anchorMin = new(0, 0.5f), anchorMax = new(0, 0.5f), pivot = new(0, 0.5f), sizeDelta = new(88, 88) },
                Components = { new Image { color = Color.clear }, new Button() },
                Children = { new UINode("profile") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { new RawImage { raycastTarget = false } } } },
            },
            new UINode("nick") { Rect = { anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin = new(110, 0), offsetMax = Vector2.Zero }, Components = { UISkin.Label("", 34, TextAnchor.MiddleLeft) } },
        },
    }.Build();
}
