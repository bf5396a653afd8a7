using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The play HUD's parts of the logic props: the collected-star count at the top, the owner's
/// full-room button and a rider's leave button at the right. All hidden until their props ask.
/// </summary>
public sealed class LogicPropHud : Component, ILogicHud
{
    public GameObject? collectPanel;
    public Text? collectText;
    public Button? fullButton;
    public Button? leaveButton;
    public Button? jumpOnBoardButton;

    /// <summary>Builds the parts under the HUD canvas and registers them for the props.</summary>
    public static LogicPropHud Build(Transform hud)
    {
        var hudParts = new LogicPropHud();
        var go = new UINode("LogicPropHud")
        {
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Children =
            {
                new UINode("CollectPanel")
                {
                    Active = false,
                    Rect = { anchorMin = new(0.5f, 1), anchorMax = new(0.5f, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -24), sizeDelta = new(220, 64) },
                    Components = { UISkin.Panel(UISkin.PanelColor) },
                    Children =
                    {
                        new UINode("CollectText") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Label("0/0", 32) } },
                    },
                },
                RightEdge(UIParts.Button("FullButton", "满员", new Vector2(150, 80), out hudParts.fullButton), 120),
                RightEdge(UIParts.Button("LeaveBoardButton", "下板", new Vector2(150, 80), out hudParts.leaveButton), 20),
                RightEdge(UIParts.Button("JumpOnBoardButton", "跳板", new Vector2(150, 80), out hudParts.jumpOnBoardButton), 20, 190),
            },
        }.Build(hud);
        go.AddComponent(hudParts);
        hudParts.collectPanel = go.transform.Find("CollectPanel")!.gameObject;
        hudParts.fullButton!.gameObject.SetActive(false);
        hudParts.leaveButton!.gameObject.SetActive(false);
        hudParts.jumpOnBoardButton!.gameObject.SetActive(false);
        hudParts.jumpOnBoardButton.onClick.AddListener(() => (GameController.inst?.PlayMode?.player as PlayerControl)?.JumpOnCurBoard());
        hudParts.collectText = hudParts.collectPanel.GetComponentInChildren<Text>(true);
        hudParts.fullButton!.onClick.AddListener(() => CommonCtrManager.Instance.OnFullButton());
        hudParts.leaveButton!.onClick.AddListener(() => MagneticBoardManager.Instance.UnBindBoard());
        Seams.Register<ILogicHud>(hudParts);
        return hudParts;
    }

    private static UINode RightEdge(UINode node, float y, float fromEdge = 24)
    {
        node.Rect.anchorMin = node.Rect.anchorMax = node.Rect.pivot = new Vector2(1, 0.5f);
        node.Rect.anchoredPosition = new Vector2(-fromEdge, y);
        return node;
    }

    public void SetCollectActive(bool on) => collectPanel?.SetActive(on);

    public void SetCollectText(string text)
    {
        if (collectText != null) collectText.text = text;
    }

    public void SetFullBtnActive(bool on) => fullButton?.gameObject.SetActive(on);

    public void SwitchMagneticBoardMode(bool onBoard)
    {
        leaveButton?.gameObject.SetActive(onBoard);
        jumpOnBoardButton?.gameObject.SetActive(onBoard);
    }

    protected override void OnDestroy() => Seams.Unregister<ILogicHud>(this);
}
