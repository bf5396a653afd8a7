using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The chat bubble over an avatar: a room chat line of this avatar's player shows over its head for
/// 5 s; a new line replaces it and starts the 5 s again. Emotes of the same event are played by the
/// avatar's animation controller.
/// </summary>
public sealed class TextChatBehaviour : Component
{
    public const float ShowSeconds = 5f;

    public GameObject? chatAxis;
    public TextMesh? charText;
    public AnimationController? anim;
    public PlayerData? playerData;
    public GameObject? emoImg;

    private Coroutine? pendingHide;

    protected override void OnCreate()
    {
        MessageHelper.AddListener<ChatContentData>(MessageName.ChatMsg, OnRecChat);
        chatAxis = transform.Find(AvatarTags.ChatAxisName)?.gameObject;
        charText = chatAxis?.GetComponentInChildren<TextMesh>(true);
        anim = GetComponentInChildren<AnimationController>(true);
        emoImg = chatAxis?.transform.Find(AvatarTags.EmoImgName)?.gameObject;
        chatAxis?.SetActive(false);
    }

    protected override void OnDestroy() => MessageHelper.RemoveListener<ChatContentData>(MessageName.ChatMsg, OnRecChat);

    /// <summary>The room id of this avatar's player: its room record's, else its controller's.</summary>
    public string PlayerId
    {
        get
        {
            playerData ??= GetComponentInParent<PlayerData>();
            if (playerData?.playerInfo is { Id.Length: > 0 } info) return info.Id;
            return GetComponentInParent<PlayerControl>() != null ? ZubEngine.NetEngine.Player.Id : GetComponentInParent<CommonPlayerController>()?.playerId ?? "";
        }
    }

    public void OnRecChat(ChatContentData data)
    {
        if (data == null || string.IsNullOrEmpty(data.text) || IsDestroyed) return;
        string id = PlayerId;
        if (id.Length == 0 || !string.Equals(id, data.playerId, StringComparison.Ordinal)) return;
        // A hidden avatar (the local one in first person) shows no bubble.
        if (data.msgType != RoomChatPanel.TextType || chatAxis == null || !gameObject.activeInHierarchy) return;
        if (charText != null) charText.text = data.text;
        emoImg?.SetActive(false);
        chatAxis.SetActive(true);
        if (pendingHide != null) StopCoroutine(pendingHide);
        pendingHide = Invoke(HideText, ShowSeconds);
    }

    public void HideText()
    {
        pendingHide = null;
        chatAxis?.SetActive(false);
    }
}
