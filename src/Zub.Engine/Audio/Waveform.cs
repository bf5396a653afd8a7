namespace Zub.Engine;

/// <summary>Tone shapes of the synthesiser.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    /// <summary>A sine with two quiet overtones: round, like a soft mallet or an electric piano.</summary>
    Soft,
    /// <summary>Odd overtones that fade faster than the fundamental: a plucked or struck bar.</summary>
    Bell,
}
