using Zub.Engine;

namespace Zub.Game;

/// <summary>A panel holding the footstep sound toggle; the toggle's owner reads it.</summary>
public sealed class StepMusicPanel : Component
{
    public Toggle? ToggleStepMusic;
}
