namespace Zub.Game;

/// <summary>The stage's self-moving props, started when play starts and stopped when it ends.</summary>
public interface IMovingProps
{
    /// <summary>Starts (true) or stops all self-moving props; <paramref name="resetPose"/> puts them back at their rest pose.</summary>
    void SetMoveSelfBehavior(bool isOn, bool resetPose);
}
