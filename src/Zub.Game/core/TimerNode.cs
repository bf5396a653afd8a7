namespace Zub.Game;

/// <summary>One scheduled call of <see cref="TimerManager"/>. Times are seconds.</summary>
public sealed class TimerNode
{
    public TimerManager.TimerHandler callback = null!;
    public float duration;
    public float delay;
    /// <summary>Firings left; 0 or less repeats until unscheduled.</summary>
    public int repeat;
    public float passedTime;
    public object? param;
    public bool isRemoved;
    public int timerId;
}
