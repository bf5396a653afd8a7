using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The player's own controls on the HUD while it plays: the joystick at the lower left, and jump,
/// fly, fly up, fly down and view buttons at the lower right. Shown only while the player is; the
/// fly buttons only where the map allows flying, and the fly up and down buttons only while flying.
/// </summary>
public sealed class PlayerHud : Component
{
    public PlayerControl? player;
    public GameObject? content;
    public GameObject? flyButton;
    public GameObject? jumpButton;
    public GameObject? flyUpButton;
    public GameObject? flyDownButton;
    public Text? viewLabel;

    protected override void OnUpdate()
    {
        if (player == null || content == null) return;
        bool show = player.gameObject.activeInHierarchy;
        if (content.activeSelf != show) content.SetActive(show);
        if (!show) return;
        bool flying = player.isFlying;
        flyButton?.SetActive(PlayerControl.CanFly);
        jumpButton?.SetActive(!flying);
        flyUpButton?.SetActive(flying);
        flyDownButton?.SetActive(flying);
        if (viewLabel != null) viewLabel.text = player.isOneView ? "第一人称" : "第三人称";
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
                Corner(UIParts.Button("FlyButton", "飞", new Vector2(120, 120), out var fly), new Vector2(-320, 120)),
                Corner(UIParts.Button("FlyHighButton", "上", new Vector2(120, 120), out _), new Vector2(-140, 300)),
                Corner(UIParts.Button("FlyDownButton", "下", new Vector2(120, 120), out _), new Vector2(-140, 140)),
                Corner(UIParts.Button("ViewButton", "第三人称", new Vector2(220, 90), out var view), new Vector2(-160, 620)),
            },
        }.Build(root.transform);
        content.SetActive(false);

        var pad = content.transform.Find("JoyStick")!;
        var stick = root.AddComponent<PlayJoyStick>();
        stick.pad = pad.GetComponent<RectTransform>();
        stick.knob = pad.Find("Knob")!.GetComponent<RectTransform>();
        // The stick is drawn only: its touches go to the play mode's handler, not to the UI.
        foreach (var g in pad.gameObject.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;

        jump.onClick.AddListener(player.Jump);
        // Fly on and off wait for a running emote to end.
        fly.onClick.AddListener(() =>
        {
            if (player.animCon is { isPlaying: true } || !player.gameObject.activeInHierarchy) return;
            player.SetFly(!player.isFlying, true);
        });
        view.onClick.AddListener(player.ChangeView);
        player.changeViewButton = view;
        var up = content.transform.Find("FlyHighButton")!.gameObject;
        var down = content.transform.Find("FlyDownButton")!.gameObject;
        up.AddComponent<ButtonPress>();
        down.AddComponent<ButtonPress>();

        var hudComponent = root.AddComponent<PlayerHud>();
        hudComponent.player = player;
        hudComponent.content = content;
        hudComponent.jumpButton = jump.gameObject;
        hudComponent.flyButton = fly.gameObject;
        hudComponent.flyUpButton = up;
        hudComponent.flyDownButton = down;
        hudComponent.viewLabel = view.GetComponentInChildren<Text>(true); // the controls are still hidden here
        return hudComponent;
    }

    private static UINode Corner(UINode node, Vector2 at)
    {
        node.Rect.anchorMin = new Vector2(1, 0);
        node.Rect.anchorMax = new Vector2(1, 0);
        node.Rect.anchoredPosition = at;
        return node;
    }
}
