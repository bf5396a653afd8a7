using System.Numerics;

namespace Zub.Engine;

/// <summary>One run's input: the touches of the current frame and what the desktop reports (read through <see cref="Input"/>).</summary>
public sealed class InputState
{
    private IReadOnlyList<Touch> touches = Array.Empty<Touch>();

    /// <summary>Where touches come from; null means no touches.</summary>
    public ITouchSource? Source { get; set; }

    public IReadOnlyList<Touch> Touches => touches;

    public IKeySource? Keys { get; set; }
    public float mouseWheel { get; set; }
    public string inputString { get; set; } = "";
    public Vector2 mousePosition { get; set; }

    /// <summary>Reads this frame's touches from the source.</summary>
    public void Poll() => touches = Source?.Poll() ?? Array.Empty<Touch>();

    public void Reset()
    {
        touches = Array.Empty<Touch>();
        Source = null;
        Keys = null;
        mouseWheel = 0;
        inputString = "";
    }
}
