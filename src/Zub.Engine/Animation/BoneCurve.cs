using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// The keys of one channel of one bone, found by the bone's name under the animator. Values between
/// keys are interpolated linearly (rotations spherically); before the first and after the last key
/// the end keys hold.
/// </summary>
public sealed class BoneCurve
{
    public BoneCurve(string bone, BoneChannel channel, params BoneKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        this.bone = bone;
        this.channel = channel;
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public string bone { get; }
    public BoneChannel channel { get; }
    public IReadOnlyList<BoneKey> keys { get; }

    /// <summary>The channel's value at <paramref name="time"/>, as position, Euler degrees or scale.</summary>
    public Vector3 Sample(float time)
    {
        var k = keys;
        if (time <= k[0].time || k.Count == 1) return k[0].value;
        for (int i = 1; i < k.Count; i++)
        {
            if (time > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float t = span <= 0 ? 1 : (time - k[i - 1].time) / span;
            return Vector3.Lerp(k[i - 1].value, k[i].value, t);
        }
        return k[^1].value;
    }

    /// <summary>A rotation channel's value as a rotation.</summary>
    public Quaternion SampleRotation(float time)
    {
        var k = keys;
        if (time <= k[0].time || k.Count == 1) return MathUtil.Euler(k[0].value);
        for (int i = 1; i < k.Count; i++)
        {
            if (time > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float t = span <= 0 ? 1 : (time - k[i - 1].time) / span;
            return Quaternion.Slerp(MathUtil.Euler(k[i - 1].value), MathUtil.Euler(k[i].value), t);
        }
        return MathUtil.Euler(k[^1].value);
    }
}
