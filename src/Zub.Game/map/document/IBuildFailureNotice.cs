namespace Zub.Game;

/// <summary>How the user is told that a map could not be built; without one the toaster tells.</summary>
public interface IBuildFailureNotice
{
    void Tell(string text);
}
