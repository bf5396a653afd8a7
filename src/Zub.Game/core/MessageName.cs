namespace Zub.Game;

/// <summary>The names of the event bus's messages.</summary>
public static class MessageName
{
    /// <summary>Payload: the new <see cref="GameController.GameMode"/>.</summary>
    public const string ChangeMode = "ChangeMode";
    /// <summary>No payload; the stage has just been cleared.</summary>
    public const string ClearMapData = "ClearMapData";
    /// <summary>Payload: the <c>ButtonType</c> of the interaction.</summary>
    public const string PosMoveButtonClick = "PosMoveButtonClick";
    /// <summary>No payload; the remote players have been set up.</summary>
    public const string PlayerRefresh = "PlayerRefresh";
    /// <summary>Payload: the id (string) of the remote player that went away.</summary>
    public const string PlayerDestroy = "PlayerDestroy";
    /// <summary>Payload: a player's status record.</summary>
    public const string TypeData = "TypeData";
    /// <summary>Payload: the record that stops a looping emote.</summary>
    public const string StopLoopData = "StopLoopData";
    /// <summary>Payload: a chat message record.</summary>
    public const string ChatMsg = "ChatMsg";
    public const string PlayMoveData = "PlayMoveData";
    public const string TalkData = "TalkData";
}
