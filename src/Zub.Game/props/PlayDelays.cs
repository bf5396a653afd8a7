using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The delayed actions of play on one component (a press's later flip, a teleport, an online send):
/// all of them are cancelled when the mode changes, and one that comes due outside play does nothing.
/// </summary>
public sealed class PlayDelays
{
    private readonly Component owner;
    private readonly List<Coroutine> pending = new();

    public PlayDelays(Component owner) => this.owner = owner;

    /// <summary>Actions waiting to run.</summary>
    public int Count => pending.Count;

    /// <summary>Whether play is running: the game mode is a play mode (or there is no game controller).</summary>
    public static bool InPlay => GameController.inst is not { } gc
        || gc.gameMode is GameController.GameMode.Play or GameController.GameMode.Portal;

    public void Run(Action action, float seconds)
    {
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) return;
        Coroutine? c = null;
        c = owner.Invoke(() =>
        {
            pending.Remove(c!);
            if (InPlay) action();
        }, seconds);
        pending.Add(c);
    }

    public void CancelAll()
    {
        foreach (var c in pending) owner.StopCoroutine(c);
        pending.Clear();
    }
}
