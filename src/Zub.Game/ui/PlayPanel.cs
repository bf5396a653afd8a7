using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The play HUD's fixed panel: the row of play buttons each play mode chooses from. The return and
/// retry buttons are wired here; the room, emote, voice and photo buttons get their listeners from
/// the parts that own those features.
/// </summary>
public sealed class PlayPanel : Panel, IPlayHud
{
    private static readonly Vector2 ButtonSize = new(150, 80);
    private const float Spacing = 16f;

    public Button? returnButton, retryButton, chatButton, footButton, shotButton, inviteButton, emoButton, talkButton;

    /// <summary>The buttons the running play mode shows.</summary>
    public PlayButtons Buttons { get; private set; }

    /// <summary>Builds the panel (hidden) along the bottom-right edge of the HUD canvas.</summary>
    public static PlayPanel Build(Transform parent)
    {
        var panel = new PlayPanel();
        var row = new UINode("PlayPanel")
        {
            Active = false,
            Rect = { anchorMin = new(1, 0), anchorMax = new(1, 0), pivot = new(1, 0), anchoredPosition = new(-24, 64), sizeDelta = new(1400, 80) },
            Children =
            {
                UIParts.Button("ReturnButton", "返回", ButtonSize, out panel.returnButton),
                UIParts.Button("RetryButton", "重来", ButtonSize, out panel.retryButton),
                UIParts.Button("ChatButton", "聊天", ButtonSize, out panel.chatButton),
                UIParts.Button("FootButton", "飞行", ButtonSize, out panel.footButton),
                UIParts.Button("ShotButton", "拍照", ButtonSize, out panel.shotButton),
                UIParts.Button("InviteButton", "邀请", ButtonSize, out panel.inviteButton),
                UIParts.Button("EmoButton", "动作", ButtonSize, out panel.emoButton),
                UIParts.Button("TalkButton", "语音", ButtonSize, out panel.talkButton),
            },
        }.Build(parent);
        row.AddComponent(panel);
        panel.returnButton!.onClick.AddListener(GotoEditModel);
        panel.retryButton!.onClick.AddListener(Retry);
        return panel;
    }

    public void SetButtons(PlayButtons buttons)
    {
        Buttons = buttons;
        Show(returnButton, buttons.Return);
        Show(retryButton, buttons.Retry);
        Show(chatButton, buttons.Chat);
        Show(footButton, buttons.Foot);
        Show(shotButton, buttons.ScreenShot);
        Show(inviteButton, buttons.Invite);
        Show(emoButton, buttons.Emote);
        Show(talkButton, buttons.Talk);
        Arrange();
    }

    /// <summary>Starts the map's music through the music seam.</summary>
    public void PlayBGMusic() => Seams.Get<IMapMusic>()?.PlayBGMusic();

    /// <summary>The fly controls come with the player; until then there is no button to ban.</summary>
    public void SetFlyBan() { }

    private static void Show(Button? b, bool on) => b?.gameObject.SetActive(on);

    // Shown buttons are packed from the right edge so hiding one leaves no gap.
    private void Arrange()
    {
        float x = 0;
        Button?[] order = [talkButton, emoButton, inviteButton, shotButton, footButton, chatButton, retryButton, returnButton];
        foreach (var b in order)
        {
            if (b == null || !b.gameObject.activeSelf) continue;
            var rt = b.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
            rt.pivot = new Vector2(1, 0.5f);
            rt.anchoredPosition = new Vector2(-x, 0);
            x += ButtonSize.X + Spacing;
        }
    }

    private static void GotoEditModel()
    {
        Seams.Get<IMapMusic>()?.StopMusicAndAmbient();
        var gc = GameController.inst;
        if (gc == null) return;
        if (gc.curProtalState == PortalState.Start) gc.curProtalState = PortalState.Prepare;
        Seams.Get<IMovingProps>()?.SetMoveSelfBehavior(false, true);
        gc.ToEditMode(GameController.GameMode.Edit);
    }

    private static void Retry()
    {
        var player = (GameController.inst?.CurrentMode as PlayModeController)?.player;
        if (UIController.inst is { } ui) ui.GoToPos(() => player?.ReturnToPos());
        else player?.ReturnToPos();
    }
}
