namespace Zub.Engine;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopMode
{
    /// <summary>Each round runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}
