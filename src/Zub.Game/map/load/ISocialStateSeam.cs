namespace Zub.Game;

/// <summary>The like and follow panel as the quit sequence sees it.</summary>
public interface ISocialStateSeam
{
    /// <summary>The fresh-state value reported to the host on quit (0 without a panel).</summary>
    int FreshState();

    /// <summary>Empties the like and follow registry.</summary>
    void ResetRegistry();
}
