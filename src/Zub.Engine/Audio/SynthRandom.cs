namespace Zub.Engine;

/// <summary>A small seeded generator (xorshift) so that synthesised sounds come out the same on every run.</summary>
public sealed class SynthRandom
{
    private uint state;

    public SynthRandom(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (NextUInt() >> 8) / 8388608f - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) / 16777216f;

    /// <summary>Uniform in [0, count).</summary>
    public int Next(int count) => (int)(NextUInt() % (uint)count);
}
