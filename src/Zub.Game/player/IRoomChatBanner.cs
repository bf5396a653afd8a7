namespace Zub.Game;

/// <summary>The room's chat banner on the play layer: a player's chat line or emote name under the nickname. Unregistered, nothing is shown.</summary>
public interface IRoomChatBanner
{
    void SetRecChat(string nick, string text, int msgType);
}
