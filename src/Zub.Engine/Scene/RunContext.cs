namespace Zub.Engine;

/// <summary>
/// The engine's per-run state, owned by one <see cref="World"/>: frame time, input, screen, app settings,
/// the log sink, scene and host-message state, the registered resources and the world's main thread.
/// The static front doors (<see cref="GameTime"/>, <see cref="Engine.Input"/>, <see cref="Engine.Screen"/>,
/// <see cref="Engine.App"/>, <see cref="EngineLog"/> and the rest) read and write the current world's context,
/// so a fresh world starts clean and two worlds never see each other's state. Game-side per-run state
/// goes in <see cref="World.Services"/> the same way.
/// What is the same for every run stays process-wide: the scene builders, the layer names, the overlay
/// passes of the one window, and reflection caches.
/// </summary>
public sealed class RunContext
{
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public AppState App { get; } = new();
    public SceneState Scenes { get; } = new();
    public HostMessageQueue HostMessages { get; } = new();
    public HostActivityTable HostActivities { get; } = new();
    public ResourceTable Resources { get; } = new();

    /// <summary>Receives every log line of this run; the console by default.</summary>
    public Action<EngineLog.Level, string> LogSink { get; set; } = EngineLog.ConsoleSink;

    /// <summary>The managed id of the thread that runs this world: the one that made it, or the one that last ran its frames.</summary>
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    internal TweenDriver? tweenDriver;
}
