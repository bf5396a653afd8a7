namespace Zub.Engine;

/// <summary>A source of touches polled once a frame (the mouse as one finger, real touches, a test script).</summary>
public interface ITouchSource
{
    /// <summary>Returns the touches of the frame that starts now.</summary>
    IReadOnlyList<Touch> Poll();
}
