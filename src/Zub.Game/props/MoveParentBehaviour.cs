using Zub.Engine;

namespace Zub.Game;

/// <summary>The invisible carrier a prop rides along its path; its tweens end with it.</summary>
public sealed class MoveParentBehaviour : Component
{
    protected override void OnDestroy() => transform.KillTweens();
}
