using Zub.Engine;

namespace Zub.Game;

/// <summary>Developer harness: logs a slider's value.</summary>
public sealed class SliderTest : Component
{
    public void SetEyeHorAspect(float even) => EngineLog.Info("evev" + even.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
