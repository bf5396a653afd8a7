/*
 * Overrides six touch callbacks of InputHandler so that each writes one line to the info log,
 * which shows the order in which they fire; only the movement callback adds data, the touch's
 * deltaPosition.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Developer harness: a touch handler that logs every callback it gets.</summary>
public sealed class TestHandler : InputHandler
{
    public override void OnTouchBegin(Touch touch) => EngineLog.Info("touch begin");
    public override void OnShortTouchEnd(Touch touch) => EngineLog.Info("short touch");
    public override void OnTouchStay(Touch touch) => EngineLog.Info("touch stay");
    public override void OnLongTouchEnd(Touch touch) => EngineLog.Info("lont touch");
    public override void OnMovementTouchStay(Touch touch) => EngineLog.Info("moving " + touch.deltaPosition);
    public override void OnMultipleTouchesStay(Touch[] touches) => EngineLog.Info("multiple touches");
}
