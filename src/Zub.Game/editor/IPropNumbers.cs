namespace Zub.Game;

/// <summary>
/// The number ranges of the numbered props (teleport pairs, switches) as the editor needs them; the
/// teleport and switch registries register it. Without it no range is full and pairs take number 1.
/// </summary>
public interface IPropNumbers
{
    /// <summary>The number a new teleport pair takes.</summary>
    int GetNextPid();
    /// <summary>The highest teleport number in use.</summary>
    int GetCurMax();
    /// <summary>Highest button and point numbers handed out.</summary>
    int portalBtnMax { get; }
    int portalPosMax { get; }
    /// <summary>The next numbers for a duplicated button or point.</summary>
    int NextButtonNumber();
    int NextPointNumber();
    /// <summary>Whether <paramref name="count"/> more switch numbers would pass the limit.</summary>
    bool SwitchIsOverMax(int count);
    int SwitchCurIndex { get; }
}
