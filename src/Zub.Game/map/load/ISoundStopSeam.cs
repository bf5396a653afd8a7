namespace Zub.Game;

/// <summary>Stops the background music, the ambient sound and every other sound; the quit sequence calls it.</summary>
public interface ISoundStopSeam
{
    void StopAllSound();
}
