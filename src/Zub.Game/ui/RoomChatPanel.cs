using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The room's banner at the top of the play screen: who, and what they said, which emote they played
/// or what happened to them (joined, left, failed at a trap, collected every star). Each line stays
/// 5 s; a new line replaces it and starts the 5 s again.
/// </summary>
public sealed class RoomChatPanel : BasePanel<RoomChatPanel>
{
    /// <summary>Seconds a line stays on screen.</summary>
    public const float ShowSeconds = 5f;
    public const int TextType = 2, EmoteType = 4;

    public Text? m_PlayerName;
    public Text? m_ChatContent;
    public GameObject? m_EmoImg;
    public Text? m_EmoImgName;

    private Coroutine? pendingHide;

    /// <summary>Shows the banner on the play layer with one line; nothing in a scene without the dialog layer.</summary>
    public static void ShowLine(string playerName, string content, int recType)
    {
        if (UIPanelManager.Instance == null)
        {
            EngineLog.Info("RoomChatPanel: no dialog layer in this scene; " + playerName + " " + content);
            return;
        }
        Show(PanelModel.Play);
        Instance?.SetRecChat(playerName, content, recType);
    }

    /// <summary>
    /// A chat or emote packet of the room: shown in the banner with the sender's nickname (an emote by its
    /// name) and handed on as "ChatMsg" to the sender's avatar. A failed packet, an unreadable record or a
    /// sender without a profile is dropped.
    /// </summary>
    public static void ReceiveChatMsg(ServerPacket packet)
    {
        if (packet == null || packet.retcode != 0) return;
        ChatContentData? data;
        try { data = Newtonsoft.Json.JsonConvert.DeserializeObject<ChatContentData>(packet.content ?? ""); }
        catch (Newtonsoft.Json.JsonException) { return; }
        if (data == null || string.IsNullOrEmpty(data.text)) return;
        data.msgType = packet.msgType;
        var profile = PlayerInfoManager.GetZubPlayerInfoById(data.playerId);
        if (profile == null) return;
        string shown = data.msgType == EmoteType
            ? int.TryParse(data.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) ? MoveClipInfo.GetName(id) : ""
            : data.text;
        ShowLine(profile.nick, shown, data.msgType);
        MessageHelper.Broadcast(MessageName.ChatMsg, data);
    }

    /// <summary>One banner line: type 2 a text, type 4 an emote's name; other types change only the name.</summary>
    public void SetRecChat(string playerName, string content, int recType)
    {
        if (m_PlayerName != null) m_PlayerName.text = playerName ?? "";
        if (recType == EmoteType)
        {
            if (m_ChatContent != null) m_ChatContent.text = "";
            bool named = !string.IsNullOrEmpty(content);
            if (named && m_EmoImgName != null) m_EmoImgName.text = content;
            m_EmoImg?.SetActive(named);
        }
        else if (recType == TextType)
        {
            if (m_ChatContent != null) m_ChatContent.text = content ?? "";
            m_EmoImg?.SetActive(false);
        }
        if (pendingHide != null) StopCoroutine(pendingHide);
        pendingHide = Invoke(HidePanel, ShowSeconds);
    }

    public void HidePanel()
    {
        pendingHide = null;
        Hide();
    }

    /// <summary>The built-in template of this dialog: a dark strip at the top centre, under the HUD's row of buttons.</summary>
    internal static GameObject Template()
    {
        var panel = new RoomChatPanel { Cancelable = false };
        var root = new UINode("RoomChatPanel")
        {
            Rect = { anchorMin = new(0.5f, 1), anchorMax = new(0.5f, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -205), sizeDelta = new(760, 72) },
            Components = { Quiet(UISkin.Panel(UISkin.PanelColor)), panel },
            Children =
            {
                new UINode("m_PlayerName")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f), anchoredPosition = new(20, 0), sizeDelta = new(220, 0) },
                    Components = { Quiet(Colored(UISkin.Label("", 30, TextAnchor.MiddleLeft), new Color(1f, 0.85f, 0.3f))) },
                },
                new UINode("m_ChatContent")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin = new(250, 0), offsetMax = new(-20, 0) },
                    Components = { Quiet(UISkin.Label("", 30, TextAnchor.MiddleLeft)) },
                },
                new UINode("m_EmoImg")
                {
                    Active = false,
                    Rect = { anchorMin = new(0, 0.5f), anchorMax = new(0, 0.5f), pivot = new(0, 0.5f), anchoredPosition = new(250, 0), sizeDelta = new(220, 56) },
                    Components = { Quiet(UISkin.Panel(UISkin.ButtonColor)) },
                    Children =
                    {
                        new UINode("m_EmoImgName")
                        {
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                            Components = { Quiet(UISkin.Label("", 28)) },
                        },
                    },
                },
            },
        }.Build();
        panel.m_PlayerName = root.transform.Find("m_PlayerName")!.GetComponent<Text>();
        panel.m_ChatContent = root.transform.Find("m_ChatContent")!.GetComponent<Text>();
        panel.m_EmoImg = root.transform.Find("m_EmoImg")!.gameObject;
        panel.m_EmoImgName = panel.m_EmoImg.GetComponentInChildren<Text>(true);
        return root;
    }

    // The banner only shows: taps go through to the play screen under it.
    private static T Quiet<T>(T graphic) where T : Graphic
    {
        graphic.raycastTarget = false;
        return graphic;
    }

    private static Text Colored(Text text, Color color)
    {
        text.color = color;
        return text;
    }
}
