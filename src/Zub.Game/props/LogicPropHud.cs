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
                TopLeft(UIParts.Button("FullButton", "满员", new Vector2(150, 80), out hudParts.fullButton), new Vector2(FullBtnX, FullBtnY)),
                UnderViewButton(UIParts.Button("LeaveBoardButton", "下板", new Vector2(150, 80), out hudParts.leaveButton)),
                // The hop sits beside 下板: both show only while riding a board.
                UnderViewButton(UIParts.Button("JumpOnBoardButton", "跳板", new Vector2(150, 80), out hudParts.jumpOnBoardButton), -330),
            },
        }.Build(hud);
        go.AddComponent(hudParts);
        hudParts.collectPanel = go.transform.Find("CollectPanel")!.gameObject;
        hudParts.fullButton!.gameObject.SetActive(false);
        hudParts.leaveButton!.gameObject.SetActive(false);
        hudParts.jumpOnBoardButton!.gameObject.SetActive(false);
        hudParts.jumpOnBoardButton.onClick.AddListener(() => (GameController.inst?.PlayMode?.player as PlayerControl)?.JumpOnCurBoard());
        hudParts.collectText = hudParts.collectPanel.GetComponentInChildren<Text>(true);
        // Only the map's owner sees the button (the manager shows it so); a tap opens the switch.
        hudParts.fullButton!.onClick.AddListener(() =>
        {
            Logger.Log("OnFullCtrBtnClick");
            CommonCtrManager.Instance.OpenFullSwitch();
        });
        hudParts.leaveButton!.onClick.AddListener(() => MagneticBoardManager.Instance.UnBindBoard());
        Seams.Register<ILogicHud>(hudParts);
        return hudParts;
    }

    /// <summary>The full-room button's x beside the collect count, and without it; its y at the top.</summary>
    public const float FullBtnXWithCollect = 724f, FullBtnX = 470f, FullBtnY = -60f;

    private static UINode TopLeft(UINode node, Vector2 at)
    {
        node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(0, 1);
        node.Rect.anchoredPosition = at;
        return node;
    }

    // In the column of the player's controls, right under the view switch (which is centred 160 from
    // the right edge and 620 from the bottom).
    private static UINode UnderViewButton(UINode node, float x = -160)
    {
        node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(1, 0);
        node.Rect.anchoredPosition = new Vector2(x, 520);
        return node;
    }

    public void SetCollectActive(bool on)
    {
        collectPanel?.SetActive(on);
        AdapterBtnPos();
    }

    /// <summary>Puts the full-room button beside the collect count when that shows, else further left.</summary>
    public void AdapterBtnPos()
    {
        if (fullButton?.GetComponent<RectTransform>() is not { } rt) return;
        Logger.Log("AdapterBtnPos srcPos:" + rt.anchoredPosition);
        rt.anchoredPosition = rt.anchoredPosition with { X = collectPanel is { activeSelf: true } ? FullBtnXWithCollect : FullBtnX };
    }

    /// <summary>Shows the count; an empty text leaves the one shown.</summary>
    public void SetCollectText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (collectText != null) collectText.text = text;
    }

    public void SetFullBtnActive(bool on)
    {
        Logger.Log("SetFullBtnActive:" + (on ? "True" : "False"));
        fullButton?.gameObject.SetActive(on);
        AdapterBtnPos();
    }

    /// <summary>The board's buttons while riding; the player's own jump and fly group follow the ride themselves.</summary>
    public void SwitchMagneticBoardMode(bool onBoard)
    {
        leaveButton?.gameObject.SetActive(onBoard);
        jumpOnBoardButton?.gameObject.SetActive(onBoard);
    }

    protected override void OnDestroy() => Seams.Unregister<ILogicHud>(this);
}
