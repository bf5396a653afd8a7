namespace Zub.Engine;

/// <summary>How a tween's progress maps to its value.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InCubic,
    OutCubic,
    InOutCubic,
    InExpo,
    OutExpo,
    InOutExpo,
}
