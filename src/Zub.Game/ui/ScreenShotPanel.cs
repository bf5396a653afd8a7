using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The editor's framing panel: a frame over the scene, a shot button and a back button. It computes
/// the centred rectangle that is captured and binds the buttons for a cover or the material store's shot.
/// The map edit panel makes it once; it stands for the menu's framing as long as it lives.
/// </summary>
public sealed class ScreenShotPanel : Panel, IShotPanel
{
    /// <summary>The screen height the nominal sizes are given for.</summary>
    public const float NominalHeight = 1125f;
    private const float CanvasHeight = 1080f;
    public static readonly Vector2 MapCover = new(1740, 1113), ResCover = new(846, 846);

    public Sprite? editImg, resEditImg;
    public Button? btn, backBtn;
    public Image? image;
    public Transform? resBackPos, BackPos, ShotPos, resShotPos;

    /// <summary>Builds the panel (hidden) over the whole HUD canvas.</summary>
    public static ScreenShotPanel Build(Transform parent)
    {
        var panel = new ScreenShotPanel
        {
            editImg = Sprite.Of(Frame(MapCover), new Vector4(8)),
            resEditImg = Sprite.Of(Frame(ResCover), new Vector4(8)),
        };
        var frame = new Image { raycastTarget = false, type = Image.Type.Sliced };
        panel.image = frame;
        var root = new UINode("ScreenShotPanel")
        {
            Active = false,
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Components = { panel },
            Children =
            {
                new UINode("image") { Rect = { sizeDelta = MapCover * (CanvasHeight / NominalHeight) }, Components = { frame } },
                // The buttons stand clear of the frame's border: inside the wide map frame, whose sides
                // leave no room beside it, and below the square material frame.
                Anchor("ShotPos", new(1, 0.5f), new(-250, 0)),
                Anchor("resShotPos", new(0.5f, 0), new(160, 60)),
                Anchor("BackPos", new(0, 1), new(250, -90)),
                Anchor("resBackPos", new(0.5f, 0), new(-160, 60)),
                UIParts.Button("btn", "拍摄", new Vector2(200, 96), out panel.btn),
                UIParts.Button("backBtn", "返回", new Vector2(200, 96), out panel.backBtn, new Color(0.4f, 0.42f, 0.48f)),
            },
        }.Build(parent);
        panel.ShotPos = root.transform.Find("ShotPos");
        panel.resShotPos = root.transform.Find("resShotPos");
        panel.BackPos = root.transform.Find("BackPos");
        panel.resBackPos = root.transform.Find("resBackPos");
        panel.Init(parent.gameObject);
        return panel;
    }

    protected override void OnDestroy() => Seams.Unregister<IShotPanel>(this);

    public void Open(bool isUpLoadRes)
    {
        SetTitle();
        IsActive = true;
        SetButton(isUpLoadRes);
    }

    public void Close() => IsActive = false;

    private static UINode Anchor(string name, Vector2 anchor, Vector2 at) => new(name)
    {
        Rect = { anchorMin = anchor, anchorMax = anchor, anchoredPosition = at, sizeDelta = new(10, 10) },
    };

    // A frame picture: a bright border around a clear middle.
    private static Texture2D Frame(Vector2 size)
    {
        var t = new Texture2D(32, 32) { name = "frame" + (int)size.X };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, x < 4 || y < 4 || x > 27 || y > 27 ? Color.white : Color.clear);
        t.Apply();
        return t;
    }

    /// <summary>Until <see cref="SetButton"/> rebinds it, the shot button takes a full-screen cover.</summary>
    public override void Init(GameObject parent)
    {
        // Registered here, not on creation: the panel is built hidden and is not created before it first shows.
        Seams.Register<IShotPanel>(this);
        btn?.onClick.RemoveAllListeners();
        btn?.onClick.AddListener(() => LoadSaveController.Instance?.GetScreenShot());
    }

    /// <summary>The frame picture and the button places of the game mode.</summary>
    public void SetTitle()
    {
        switch (GameController.inst?.gameMode)
        {
            case GameController.GameMode.Edit:
                Place(editImg, MapCover, ShotPos, BackPos);
                break;
            case GameController.GameMode.ResEdit:
                Place(resEditImg, ResCover, resShotPos, resBackPos);
                break;
        }
    }

    // The frame is drawn around what the shot takes: the nominal size on the HUD's 1080-high canvas.
    private void Place(Sprite? frame, Vector2 nominal, Transform? shot, Transform? back)
    {
        if (image != null)
        {
            image.sprite = frame;
            if (image.GetComponent<RectTransform>() is { } rt) rt.sizeDelta = nominal * (CanvasHeight / NominalHeight);
        }
        MoveTo(btn, shot);
        MoveTo(backBtn, back);
    }

    private static void MoveTo(Component? what, Transform? where)
    {
        if (what == null || where == null) return;
        if (what.GetComponent<RectTransform>() is { } rt && where.gameObject.GetComponent<RectTransform>() is { } at)
        {
            rt.anchorMin = at.anchorMin;
            rt.anchorMax = at.anchorMax;
            rt.anchoredPosition = at.anchoredPosition;
        }
        else what.transform.position = where.position;
    }

    /// <summary>Binds the buttons for the material store's shot (<paramref name="isUpLoadRes"/>) or for a cover.</summary>
    public void SetButton(bool isUpLoadRes)
    {
        btn?.onClick.RemoveAllListeners();
        backBtn?.onClick.RemoveAllListeners();
        var framing = Seams.Get<IShotFraming>();
        if (isUpLoadRes)
        {
            Place(resEditImg, ResCover, resShotPos, resBackPos);
            var cam = framing?.EditCamera;
            var rig = framing?.VirtualCamera;
            if (cam == null || rig == null)
            {
                // Nothing to frame with: back still ends the publish, so the editor is not left behind a frame.
                backBtn?.onClick.AddListener(() => Seams.Get<IMaterialShotListener>()?.OnMaterialShotStopped());
                return;
            }
            backBtn?.onClick.AddListener(() => ScreenShotUtils.StopShotMaterial(cam, rig));
            btn?.onClick.AddListener(() =>
            {
                var runner = GameController.inst;
                if (runner != null) runner.StartCoroutine(ScreenShotUtils.StartShotMaterial(cam, rig, GetResScreen()));
            });
            return;
        }
        backBtn?.onClick.AddListener(() =>
        {
            if (framing != null) framing.ScreenShotEnd();
            else Seams.Get<ISaveMenuSeam>()?.EndMenuScreenShot();
        });
        SetTitle();
        switch (GameController.inst?.gameMode)
        {
            case GameController.GameMode.Edit:
                btn?.onClick.AddListener(() => LoadSaveController.Instance?.GetScreenShot(GetScreen(MapCover.X, MapCover.Y)));
                break;
            case GameController.GameMode.ResEdit:
                btn?.onClick.AddListener(() => LoadSaveController.Instance?.GetScreenShot(GetScreen(ResCover.X, ResCover.Y)));
                break;
        }
    }

    /// <summary>The centred capture rectangle of a nominal size given for a screen 1125 pixels high.</summary>
    public static Rect GetScreen(float screenShotW, float screenShotH)
    {
        float scale = Screen.height / NominalHeight;
        float w = scale * screenShotW, h = scale * screenShotH;
        return new Rect(Screen.width / 2 - w / 2, Screen.height / 2 - h / 2, w, h);
    }

    public static Rect GetMapScreen() => GetScreen(MapCover.X, MapCover.Y);

    public static Rect GetResScreen() => GetScreen(ResCover.X, ResCover.Y);
}
