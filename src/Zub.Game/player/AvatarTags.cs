using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The texts every avatar carries over its head: the player's nickname ("nick") and the chat bubble
/// ("chataxis", hidden until a chat line arrives) with its text and its emote image slot. Both texts sit on
/// a dark plate, so they read over white sky and light tiles as over dark ground.
/// </summary>
public static class AvatarTags
{
    public const string NickName = "nick", ChatAxisName = "chataxis", ChatTextName = "chatText", EmoImgName = "emoImg";
    /// <summary>Heights above the player's centre: the nickname just over the head, the bubble over the nickname.</summary>
    public const float NickHeight = 1.2f, BubbleHeight = 1.68f;
    public static readonly Color NickColor = new(1f, 0.95f, 0.6f);

    /// <summary>Gives an avatar object its nickname and chat bubble (once) and the bubble's behaviour.</summary>
    public static void Attach(GameObject avatar)
    {
        if (avatar.transform.Find(NickName) != null) return;
        var nick = Text3D(avatar.transform, NickName, NickHeight, 0.26f, NickColor);
        nick.text = "";
        var axis = new GameObject(ChatAxisName, avatar.transform);
        axis.transform.localPosition = new Vector3(0, BubbleHeight, 0);
        Text3D(axis.transform, ChatTextName, 0, 0.3f, Color.white).wrapWidth = 3f;
        new GameObject(EmoImgName, axis.transform).transform.localPosition = new Vector3(0, 0.35f, 0);
        avatar.AddComponent<TextChatBehaviour>();
    }

    /// <summary>Shows a nickname over the avatar object (its child "nick").</summary>
    public static void SetNick(GameObject? avatar, string? nick)
    {
        if (avatar?.transform.Find(NickName)?.GetComponent<TextMesh>() is { } text) text.text = nick ?? "";
    }

    /// <summary>The nickname shown over the avatar object, or null when it has none.</summary>
    public static TextMesh? Nick(GameObject? avatar) => avatar?.transform.Find(NickName)?.GetComponent<TextMesh>();

    private static TextMesh Text3D(Transform parent, string name, float height, float size, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0, height, 0);
        go.AddComponent<FaceCamera>();
        var text = go.AddComponent<TextMesh>();
        text.fontSize = size;
        text.color = color;
        go.AddComponent<TextBacking>();
        return text;
    }
}
