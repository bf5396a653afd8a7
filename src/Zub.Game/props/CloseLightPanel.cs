using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Opened once per map scene when guest play runs slowly on a map with placed lights: offers to
/// switch them all off, then stays as a small on/off switch for them. The directional light stays on.
/// </summary>
public sealed class CloseLightPanel : BasePanel<CloseLightPanel>
{
    public const string OfferText = "当前场景较为卡顿，是否关闭场景中的灯光？";
    public const float MicButtonShift = 143f;

    public Button? quitBtn;
    public Button? closeBtn;
    public Button? switchBtn;
    public GameObject? offImage;
    public GameObject? onImage;
    public GameObject? BG;
    public bool isLightOFF;

    protected override void OnStart()
    {
        quitBtn?.onClick.AddListener(() => BG?.SetActive(false));
        closeBtn?.onClick.AddListener(OnClickCloseLight);
        switchBtn?.onClick.AddListener(() => LightSwicth(!isLightOFF));
        SetBtnPos();
    }

    /// <summary>Makes room for the voice chat's microphone button when it is on screen.</summary>
    public void SetBtnPos()
    {
        var mic = GameObject.Find("MicButtonPanel");
        if (mic == null || !mic.activeInHierarchy || switchBtn == null) return;
        var rt = switchBtn.gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition -= new Vector2(MicButtonShift, 0);
    }

    public void OnClickCloseLight()
    {
        LightSwicth(true);
        BG?.SetActive(false);
    }

    public void LightSwicth(bool isOff)
    {
        GameController.inst?.LightSwith(!isOff);
        isLightOFF = isOff;
        ShowBtn(isOff);
    }

    public void ShowBtn(bool isOff)
    {
        onImage?.SetActive(!isOff);
        offImage?.SetActive(isOff);
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new CloseLightPanel { Cancelable = false };
        var quit = UIParts.Button("quitBtn", "不用了", new Vector2(200, 80), out var q, new Color(0.45f, 0.47f, 0.52f));
        quit.Rect.anchorMin = quit.Rect.anchorMax = new Vector2(0.5f, 0);
        quit.Rect.anchoredPosition = new Vector2(-120, 70);
        var close = UIParts.Button("closeBtn", "关闭灯光", new Vector2(200, 80), out var c);
        close.Rect.anchorMin = close.Rect.anchorMax = new Vector2(0.5f, 0);
        close.Rect.anchoredPosition = new Vector2(120, 70);
        var bg = new UINode("BG")
        {
            Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(560, 260) },
            Components = { UISkin.Panel(UISkin.PanelColor) },
            Children =
            {
                new UINode("Text") { Rect = { anchorMin = new(0, 0.45f), anchorMax = new(1, 1), offsetMin = new(24, 0), offsetMax = new(-24, -16) }, Components = { UISkin.Label(OfferText, 30) } },
                quit, close,
            },
        };
        var sw = UIParts.Button("switchBtn", "", new Vector2(120, 120), out var s, new Color(0.15f, 0.16f, 0.2f, 0.85f));
        sw.Rect.anchorMin = sw.Rect.anchorMax = new Vector2(1, 0);
        sw.Rect.pivot = new Vector2(1, 0);
        // Left of the column of jump, fly up, the board's leave button and the view switch, above the fly buttons.
        sw.Rect.anchoredPosition = new Vector2(-300, 390);
        sw.Children.Add(SwitchImage("onImage", new Color(1f, 0.82f, 0.3f), "灯开"));
        sw.Children.Add(SwitchImage("offImage", new Color(0.35f, 0.36f, 0.4f), "灯关"));
        var root = new UINode("CloseLightPanel")
        {
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Components = { dialog },
            Children = { bg, sw },
        }.Build();
        dialog.quitBtn = q;
        dialog.closeBtn = c;
        dialog.switchBtn = s;
        GameObject? Named(string name) => root.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.name == name)?.gameObject;
        dialog.BG = Named("BG");
        dialog.onImage = Named("onImage");
        dialog.offImage = Named("offImage");
        dialog.offImage?.SetActive(false);
        return root;
    }

    // The word sits on its own node: one node draws one graphic.
    private static UINode SwitchImage(string name, Color color, string word) => new(name)
    {
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-24, -24) },
        Components = { UISkin.Panel(color) },
        Children = { new UINode("Text") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Label(word, 28) } } },
    };
}
