using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The play HUD's fixed panel: the row of play buttons each play mode chooses from (back to the
/// editor, retry, chat through the host's keyboard, the movement-sound toggle, the check-in
/// photo, the room invitation, the emote menu, speech), and the receiver of the room's chat and
/// emote packets. The stick and the jump, fly and view buttons are the player's own controls.
/// </summary>
public sealed class PlayPanel : Panel, IPlayHud
{
    private static readonly Vector2 ButtonSize = new(150, 80);
    private const float Spacing = 16f;

    public Button? returnButton, retryButton, chatButton, shotButton, inviteButton, emoButton, talkButton;
    /// <summary>The movement-sound toggle: on silences the player's movement sounds.</summary>
    public Toggle? footToggle;
    /// <summary>The toggle's first child's image, the sound icon: shown while the sounds play.</summary>
    public Image? footImg;

    /// <summary>The buttons the running play mode shows.</summary>
    public PlayButtons Buttons { get; private set; }

    public const string ChatPlaceHolder = "请输入文字...";
    public const string ChatLengthTips = "已超出字数限制";
    public const int ChatMaxLength = 18;
    public const string ShotFailToast = "打卡失败";
    public const string ShotDoneToast = "打卡成功";

    /// <summary>Movement sounds are off (the toggle is on).</summary>
    public bool footToggleOn;

    /// <summary>Builds the panel (hidden) along the bottom-right edge of the HUD canvas.</summary>
    public static PlayPanel Build(Transform parent)
    {
        var panel = new PlayPanel();
        var row = new UINode("PlayPanel")
        {
            Active = false,
            // Along the top right, under the quit button, clear of the stick and the jump and fly buttons.
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-24, -110), sizeDelta = new(1400, 80) },
            Children =
            {
                UIParts.Button("ReturnButton", "返回", ButtonSize, out panel.returnButton),
                UIParts.Button("RetryButton", "重来", ButtonSize, out panel.retryButton),
                UIParts.Button("ChatButton", "聊天", ButtonSize, out panel.chatButton),
                FootToggle(out panel.footToggle, out panel.footImg),
                UIParts.Button("ShotButton", "拍照", ButtonSize, out panel.shotButton),
                UIParts.Button("InviteButton", "邀请", ButtonSize, out panel.inviteButton),
                UIParts.Button("EmoButton", "动作", ButtonSize, out panel.emoButton),
                UIParts.Button("TalkButton", "语音", ButtonSize, out panel.talkButton),
            },
        }.Build(parent);
        row.AddComponent(panel);
        panel.returnButton!.onClick.AddListener(GotoEditModel);
        panel.retryButton!.onClick.AddListener(Retry);
        panel.footToggle!.isOn = false;
        panel.footToggle.onValueChanged.AddListener(panel.OnFootToggleClick);
        panel.chatButton!.onClick.AddListener(panel.OnChatClick);
        panel.shotButton!.onClick.AddListener(panel.OnShotClick);
        panel.emoButton!.onClick.AddListener(() => EmoMenuPanel.Show(PanelModel.Canvas));
        panel.inviteButton!.onClick.AddListener(() => ClientMgr.Instance?.OpenShareRoomDialog());
        panel.talkButton!.onClick.AddListener(OpenSpeechToText);
        EmoMenuPanel.RegisterTemplate();
        GameServer.Instance.AddGameResq(2, panel.ReceiveChatMsg);
        GameServer.Instance.AddGameResq(4, panel.ReceiveChatMsg);
        return panel;
    }

    public const string SoundOffLabel = "静音";

    // The sound icon covers the toggle's muted face while the sounds play; switched on (silenced) it
    // steps aside and the muted face shows.
    private static UINode FootToggle(out Toggle? toggle, out Image? icon)
    {
        var t = new Toggle();
        var picture = new Image { raycastTarget = false, sprite = Sprite.Of(SoundIcon()) };
        toggle = t;
        icon = picture;
        return new UINode("FootToggle")
        {
            Rect = { sizeDelta = ButtonSize },
            Components = { UISkin.Panel(new Color(0.45f, 0.47f, 0.52f)), t },
            Children =
            {
                new UINode("Icon") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { picture } },
                new UINode("Muted")
                {
                    Active = false,
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { Quiet(UISkin.Label(SoundOffLabel, 30)) },
                },
            },
        };
    }

    private static Text Quiet(Text text)
    {
        text.raycastTarget = false;
        return text;
    }

    private static Texture2D? soundIcon;

    /// <summary>The sound icon: a white note on the buttons' blue, drawn once.</summary>
    private static Texture2D SoundIcon()
    {
        if (soundIcon != null) return soundIcon;
        const int size = 96;
        var rgba = ProceduralArt.Icon(ProceduralArt.Glyph.Note, UISkin.ButtonColor, Color.white, size);
        return soundIcon = LibraryContent.Texture(rgba, size, "Icon_sound");
    }
    private const int OfflineRoomMode = 3;

    private static PlayerControl? Player => (GameController.inst?.CurrentMode as PlayModeController)?.player as PlayerControl;

    /// <summary>The emote menu's choice: the local player decides whether it plays.</summary>
    public void PlaySpecMove(int i, string name) => Player?.PlayMove(i);

    /// <summary>The movement-sound toggle: on silences footsteps, jumps, landings and flying.</summary>
    public void OnFootToggleClick(bool isToggle)
    {
        footToggleOn = isToggle;
        footImg?.gameObject.SetActive(!isToggle);
        if (footToggle != null && footToggle.transform.childCount > 1) footToggle.transform.GetChild(1).gameObject.SetActive(isToggle);
        var player = Player;
        if (player == null) return;
        player.isOpenMoveSound = !isToggle;
        var sound = Seams.Get<IPlayerSound>();
        // Silencing stops what the effect players are playing now (steps, a landing), not only the flight.
        if (isToggle) AudioController.Inst?.StopAudio();
        else if (sound != null && sound.audioState == MoveAudioState.Fly) sound.PlayFlyAudio();
    }

    // ---- chat ----

    /// <summary>Opens the host's keyboard; the typed text comes back to <see cref="ShowKeyBoard"/>.</summary>
    public void OnChatClick()
    {
        var mobile = MobileInterface.Instance;
        if (mobile == null) return;
        mobile.AddClientRespose(MobileInterface.showKeyboard, ShowKeyBoard);
        mobile.ShowKeyboard(FlatJson.ToJson(new KeyBoardInfo
        {
            type = 0, placeHolder = ChatPlaceHolder, inputMode = 2, maxLength = ChatMaxLength, inputFlag = 0,
            lengthTips = ChatLengthTips, defaultText = "", textSecurity = 0,
        }));
        ClientMgr.Instance?.SendPlayerTypeStatus(true);
    }

    /// <summary>The typed text goes to the room; the own line shows only through the room's echo.</summary>
    public void ShowKeyBoard(string content)
    {
        ClientMgr.Instance?.SendChat(content, ClientMgr.LogReply("PlayPanel SendToGameSvr"));
    }

    /// <summary>
    /// A chat or emote packet of the room: shown in the room's banner with the sender's nickname and
    /// handed on as "ChatMsg" to the sender's avatar. The sender is the one the room stamped on the
    /// packet; a failed packet, an unreadable record or a sender without a profile is dropped.
    /// </summary>
    public void ReceiveChatMsg(ServerPacket packet) => RoomChatPanel.ReceiveChatMsg(packet);

    // ---- check-in photo ----

    /// <summary>Flash, capture the whole screen, save it and have the host upload it; the address then checks in.</summary>
    public void OnShotClick()
    {
        UIController.inst?.ShotAnimation();
        AudioController.Inst?.PlayUIAudio("screenShot");
        var cam = Camera.main;
        if (cam == null) return;
        var bytes = ScreenShotUtils.ScreenShotPlaying(cam, new Rect(0, 0, Screen.width, Screen.height));
        Logger.LogError("PlayPanel:img   " + (bytes?.Length ?? 0));
        if (bytes == null || bytes.Length == 0) return;
        string path = MobileSaver.SaveImg(bytes);
        var mobile = MobileInterface.Instance;
        if (mobile == null) return;
        mobile.onImageUpload.Set(GetUrl);
        mobile.UploadImage(Newtonsoft.Json.JsonConvert.SerializeObject(new UpLoadImg { fullPath = path, format = 1 }));
    }

    /// <summary>The uploaded picture's address: checks the map in with it.</summary>
    public void GetUrl(string url)
    {
        Logger.LogError("PlayPanel:GetUrl  ");
        var mobile = MobileInterface.Instance;
        if (mobile == null) return;
        var record = FlatJson.ToJson(new ScreenShotPlaying { oper = 0, mapId = GameController.inst?.gameInfo.DIYMapId ?? "", photoUrl = url ?? "" });
        mobile.MakeHttpRequest("/peopleImage/screenshotInteract", 0, record, _ => Toaster.Toast(ShotDoneToast), _ => Toaster.Toast(ShotFailToast));
    }

    public void SetButtons(PlayButtons buttons)
    {
        Buttons = buttons;
        Show(returnButton, buttons.Return);
        Show(retryButton, buttons.Retry);
        // An offline room (room mode 3) relays nothing: chat and the invitation would answer nothing there.
        bool offlineRoom = GameController.inst?.onLineDataInfo?.roomMode == OfflineRoomMode;
        Show(chatButton, buttons.Chat && !offlineRoom);
        footToggle?.gameObject.SetActive(buttons.Foot);
        Show(shotButton, buttons.ScreenShot);
        Show(inviteButton, buttons.Invite && !offlineRoom);
        Show(emoButton, buttons.Emote);
        Show(talkButton, buttons.Talk);
        Arrange();
    }

    /// <summary>
    /// The microphone button, when voice chat starts: hidden in an offline room or when asked; shown
    /// on the play layer otherwise, and when it would sit on the invitation (less than 100 to its
    /// right) the invitation moves 143 to the left.
    /// </summary>
    public void ShowMicButton(bool isShow)
    {
        if (!isShow || GameController.inst?.onLineDataInfo?.roomMode == OfflineRoomMode || UIPanelManager.Instance == null)
        {
            MicButtonPanel.Hide();
            return;
        }
        MicButtonPanel.Show(PanelModel.Play);
        if (MicButtonPanel.Instance?.micBtn?.GetComponent<RectTransform>() is not { } mic || inviteButton?.GetComponent<RectTransform>() is not { } invite) return;
        // Both in the canvas's units: the two buttons live under different parents.
        float scale = invite.rootCanvas?.scaleFactor ?? 1f;
        if ((mic.screenRect.center.X - invite.screenRect.center.X) / scale < MicGap)
            invite.anchoredPosition -= new Vector2(InviteShift, 0);
    }

    public const float MicGap = 100f, InviteShift = 143f;

    /// <summary>Starts the map's music through the music seam.</summary>
    public void PlayBGMusic() => Seams.Get<IMapMusic>()?.PlayBGMusic();

    /// <summary>A map that bans flying first lands a flying player; the fly buttons follow the ban.</summary>
    public void SetFlyBan()
    {
        if (!PlayerControl.CanFly && Player is { isFlying: true } p) p.SetFly(false, true);
    }

    /// <summary>Lets the view button take taps, or not.</summary>
    public void SetCanClickChangeView(bool canChange)
    {
        if (Player?.changeViewButton is { } view) view.interactable = canChange;
    }

    private static void Show(Button? b, bool on) => b?.gameObject.SetActive(on);

    // Shown buttons are packed from the right edge so hiding one leaves no gap.
    private void Arrange()
    {
        float x = 0;
        Component?[] order = [talkButton, emoButton, inviteButton, shotButton, footToggle, chatButton, retryButton, returnButton];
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

    private static void OpenSpeechToText()
    {
        SpeechToTextPanel.Show(PanelModel.Canvas);
        SpeechToTextPanel.Instance?.StartSpeech();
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
        if (Player is { isFlying: true } flying && flying.animCon is not { isPlaying: true }) flying.SetFly(false, true);
        MessageHelper.Broadcast(MessageName.PosMoveButtonClick, ButtonType.ReTry);
        var player = (GameController.inst?.CurrentMode as PlayModeController)?.player;
        if (UIController.inst is { } ui) ui.GoToPos(() => player?.ReturnToPos());
        else player?.ReturnToPos();
    }
}
