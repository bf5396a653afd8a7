using Zub.Engine;

namespace Zub.Game;

/// <summary>Base of the local and the remote players: the parent the player started under and the room player id.</summary>
public class CommonPlayerController : Component
{
    /// <summary>The object's parent when it started, or none; a board ride re-parents the player and returns it here.</summary>
    public Transform? originParent;
    /// <summary>The running board-hop tween, or none.</summary>
    public Tween? jumptween;
    /// <summary>The room player id (remote players).</summary>
    public string playerId = "";

    protected override void OnStart()
    {
        originParent = transform.parent;
        Logger.Log("CommonPlayerController Start");
    }

    public Transform? GetOriginParentTransform() => originParent;
}
