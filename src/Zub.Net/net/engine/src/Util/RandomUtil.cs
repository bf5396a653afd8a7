/*
 * Advances one process-wide state under a lock, so callers share a single sequence that Init
 * restarts from its seed.
 */
namespace ZubEngine.NetEngine.src.Util;

/// <summary>A linear congruential generator in double precision.</summary>
public static class RandomUtil
{
    private const double Multiplier = 1103515245;
    private const double Increment = 123456789;
    private const double Modulus = 4294967295;
    private static readonly object Gate = new();
    private static double _state;

    public static void Init(double seed)
    {
        lock (Gate) _state = seed;
    }

    /// <summary>The next number in [0, 1).</summary>
    public static double Random()
    {
        lock (Gate)
        {
            // Large products are rounded to double precision, so integer arithmetic would change
            // the sequence. Seed 0 gives state 123456789 and returns about 0.0287.
            _state = (Multiplier * _state + Increment) % Modulus;
            return _state / Modulus;
        }
    }
}
