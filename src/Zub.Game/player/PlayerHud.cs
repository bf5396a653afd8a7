using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The player's own controls on the HUD while it plays: the joystick at the lower left; at the lower
/// right jump, the fly-on and fly-off buttons (<see cref="flyBtns"/>), fly up and fly down while
/// flying, and above them the view switch with its two images. Shown only while the player is; the
/// fly group only where the map allows flying.
/// </summary>
public sealed class PlayerHud : Component
{
    public PlayerControl? player;
    public GameObject? content;
    /// <summary>The group of the fly-on and fly-off buttons.</summary>
    public GameObject? flyBtns;
    public Button? setFlyButton, setDownButton;
    public GameObject? jumpButton;
    public GameObject? flyHighButton, flyDownButton;
    public Button? changeViewButton;
    /// <summary>The view button's images: first person, third person.</summary>
    public readonly List<GameObject> viewImages = new();
    /// <summary>The HUD shows the flying controls.</summary>
    public bool isFly;

    public const string FlyOnLabel = "飞", FlyOffLabel = "降落";
    public const string FirstPersonLabel = "第一人称", ThirdPersonLabel = "第三人称";

    /// <summary>The player rides a board: its own hop and the fly group make way for the board's buttons.</summary>
    private bool Riding => player is { IsOnBoard: true };

    private bool shownRiding;

    protected override void OnEnable()
    {
        isFly = false;
        ApplyFly();
        player?.SetFly(false, false);
        SetFlyBan();
    }

    /// <summary>A flying HUD lands first; then the fly group shows unless the map bans flying (or a board is ridden).</summary>
    public void SetFlyBan()
    {
        if (isFly) SetMoveStatus();
        flyBtns?.SetActive(PlayerControl.CanFly && !Riding);
    }

    protected override void OnUpdate()
    {
        if (player == null || content == null) return;
        bool show = player.gameObject.activeInHierarchy;
        if (content.activeSelf != show) content.SetActive(show);
        if (!show) return;
        // The player lands or takes off by other roads too (the ground, a trap, retry): the HUD follows.
        bool flying = player.isFlying || player.FlyStartPending;
        if (flying != isFly) SetUIActivity();
        if (Riding != shownRiding) ApplyFly();
        bool allowed = PlayerControl.CanFly && !Riding;
        if (flyBtns != null && flyBtns.activeSelf != allowed) flyBtns.SetActive(allowed);
    }

    /// <summary>Flips the HUD between walking (jump, fly on) and flying (fly off, up, down).</summary>
    public void SetUIActivity()
    {
        isFly = !isFly;
        ApplyFly();
    }

    private void ApplyFly()
    {
        shownRiding = Riding;
        jumpButton?.SetActive(!isFly && !shownRiding);
        setDownButton?.gameObject.SetActive(isFly);
        flyHighButton?.SetActive(isFly);
        flyDownButton?.SetActive(isFly);
        setFlyButton?.gameObject.SetActive(!isFly);
    }

    /// <summary>The fly-on and fly-off buttons: nothing during an emote or while the player is hidden.</summary>
    public void SetMoveStatus()
    {
        if (player == null || player.animCon is { isPlaying: true } || !player.gameObject.activeInHierarchy) return;
        SetUIActivity();
        player.SetFly(isFly, false);
    }

    /// <summary>Shows the view button's first image in first person, the second in third person.</summary>
    public void SetChangeViewButton(bool isOne)
    {
        if (viewImages.Count < 2) return;
        viewImages[0].SetActive(isOne);
        viewImages[1].SetActive(!isOne);
    }

    /// <summary>Builds the controls under the HUD canvas for <paramref name="player"/>.</summary>
    public static PlayerHud Build(Transform hud, PlayerControl player)
    {
        var root = new UINode("PlayerControls") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } }.Build(hud);
        var content = new UINode("Content")
        {
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Children =
            {
                new UINode("JoyStick")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, anchoredPosition = new Vector2(220, 220), sizeDelta = new Vector2(240, 240) },
                    Components = { UISkin.Panel(new Color(0, 0, 0, 0.3f)) },
                    Children =
                    {
                        new UINode("Knob") { Rect = { sizeDelta = new Vector2(110, 110) }, Components = { UISkin.Panel(new Color(1, 1, 1, 0.7f)) } },
                    },
                },
                Corner(UIParts.Button("JumpButton", "跳", new Vector2(150, 150), out var jump), new Vector2(-140, 160)),
                Corner(new UINode("FlyBtns")
                {
                    Rect = { sizeDelta = new Vector2(120, 120) },
                    Children =
                    {
                        UIParts.Button("SetFlyButton", FlyOnLabel, new Vector2(120, 120), out var flyOn),
                        UIParts.Button("SetDownButton", FlyOffLabel, new Vector2(120, 120), out var flyOff, new Color(0.95f, 0.55f, 0.2f)),
                    },
                }, new Vector2(-320, 120)),
                Corner(UIParts.Button("FlyHighButton", "上", new Vector2(120, 120), out _), new Vector2(-140, 300)),
                Corner(UIParts.Button("FlyDownButton", "下", new Vector2(120, 120), out _), new Vector2(-140, 140)),
                Corner(ViewButton(out var view), new Vector2(-160, 620)),
            },
        }.Build(root.transform);
        content.SetActive(false);

        var pad = content.transform.Find("JoyStick")!;
        var stick = pad.gameObject.AddComponent<JoyStick>();
        stick.stick = pad.Find("Knob")!.GetComponent<RectTransform>();
        stick.origPos = pad.GetComponent<RectTransform>()!.anchoredPosition;
        // The stick is drawn only: its touches go to the play mode's handler, not to the UI.
        foreach (var g in pad.gameObject.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;

        var hudComponent = new PlayerHud();
        jump.onClick.AddListener(player.Jump);
        flyOn.onClick.AddListener(hudComponent.SetMoveStatus);
        flyOff.onClick.AddListener(hudComponent.SetMoveStatus);
        view.onClick.AddListener(player.ChangeView);
        player.changeViewButton = view;
        var up = content.transform.Find("FlyHighButton")!.gameObject;
        var down = content.transform.Find("FlyDownButton")!.gameObject;
        up.AddComponent<ButtonPress>();
        down.AddComponent<ButtonPress>();

        hudComponent.player = player;
        hudComponent.content = content;
        hudComponent.jumpButton = jump.gameObject;
        hudComponent.flyBtns = content.transform.Find("FlyBtns")!.gameObject;
        hudComponent.setFlyButton = flyOn;
        hudComponent.setDownButton = flyOff;
        hudComponent.flyHighButton = up;
        hudComponent.flyDownButton = down;
        hudComponent.changeViewButton = view;
        hudComponent.viewImages.Add(view.transform.GetChild(0).gameObject);
        hudComponent.viewImages.Add(view.transform.GetChild(1).gameObject);
        hudComponent.SetChangeViewButton(false);
        hudComponent.ApplyFly();
        root.AddComponent(hudComponent);
        player.hud = hudComponent;
        return hudComponent;
    }

    // The view button: its first child is the first-person image, its second the third-person one.
    private static UINode ViewButton(out Button button)
    {
        var b = new Button();
        button = b;
        return new UINode("ChangeViewButton")
        {
            Rect = { sizeDelta = new Vector2(220, 90) },
            Components = { UISkin.Panel(UISkin.ButtonColor), b },
            Children = { ViewImage("OneViewImage", FirstPersonLabel, new Color(0.16f, 0.5f, 0.3f)), ViewImage("ThirdViewImage", ThirdPersonLabel, UISkin.ButtonColor) },
        };
    }

    private static UINode ViewImage(string name, string label, Color color) => new(name)
    {
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
        Components = { UISkin.Panel(color) },
        Children =
        {
            new UINode("Text") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Label(label, 32) } },
        },
        Then = go => { foreach (var g in go.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false; },
    };

    private static UINode Corner(UINode node, Vector2 at)
    {
        node.Rect.anchorMin = new Vector2(1, 0);
        node.Rect.anchorMax = new Vector2(1, 0);
        node.Rect.anchoredPosition = at;
        return node;
    }
}
