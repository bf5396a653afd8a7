using System.Globalization;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Measures the frame rate over short intervals, shows it, and tells the game controller when it
/// drops to 14 frames a second or less.
/// </summary>
public sealed class FPSCounter : Component
{
    /// <summary>Frames a second at or below which the game reacts.</summary>
    public const int SlowFps = 14;

    /// <summary>Length of one measuring interval, in seconds.</summary>
    public float UpdateInterval = 0.3f;
    private float _framesAccumulated;
    private float _framesDrawnInTheInterval;
    private float _timeLeft;
    private int _currentFPS;
    /// <summary>Where the rate is shown; optional.</summary>
    public Text? showFPS;

    public int CurrentFPS => _currentFPS;

    protected override void OnStart()
    {
        // The label's backing shows from the start, so it never stands empty.
        if (showFPS != null && showFPS.text.Length == 0) showFPS.text = "FPS:";
        if (GetComponent<Text>() == null)
        {
            EngineLog.Warning("FPSCounter requires a GUIText component.");
            return;
        }
        _timeLeft = UpdateInterval;
    }

    protected override void OnUpdate() => Frame(GameTime.deltaTime, GameTime.timeScale);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    internal void Frame(float dt, float timeScale)
    {
        _framesDrawnInTheInterval += 1;
        // A frame of no length (the loop's first) has no rate; it only counts as drawn.
        if (dt > 0) _framesAccumulated += timeScale / dt;
        _timeLeft -= dt;
        if (_timeLeft > 0) return;

        _currentFPS = (int)Math.Clamp(_framesAccumulated / _framesDrawnInTheInterval, 0f, 300f);
        if (showFPS != null) showFPS.text = "FPS:" + _currentFPS.ToString(CultureInfo.InvariantCulture);
        var gc = GameController.inst;
        // Loading a map is slow on every device; only a running mode's frame rate says anything
        // about the map, and the once-a-scene advice is kept for it.
        if (_currentFPS <= SlowFps && gc != null && gc.CurrentMode != null)
        {
            gc.ShowCloseLightPanel();
            gc.ShowAdviseDeletePanel();
        }
        _timeLeft = UpdateInterval;
        _framesAccumulated = 0;
        _framesDrawnInTheInterval = 0;
    }
}
