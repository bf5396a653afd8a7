namespace Zub.Game;

/// <summary>The room client's timings, one set per world (tests shorten them).</summary>
public sealed class RoomSettings
{
    /// <summary>An entry request with no answer by then fails and takes the retry road.</summary>
    public float EnterDeadlineSeconds = 15f;

    /// <summary>A leave with no answer by then quits anyway.</summary>
    public float LeaveTimeoutSeconds = 3f;

    /// <summary>Milliseconds between two pose frames.</summary>
    public int FrameStepMs = 66;

    public static RoomSettings Current => Zub.Engine.World.Current.Services.Get<RoomSettings>();
}
