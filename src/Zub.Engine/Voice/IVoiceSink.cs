using System.Numerics;

namespace Zub.Engine;

/// <summary>Where the other members' voices go: the speakers, placed in 3D, or nowhere in tests.</summary>
public interface IVoiceSink : IDisposable
{
    /// <summary>The listener's place and axes, in the voice service's order.</summary>
    void SetListener(Vector3 position, Vector3 forward, Vector3 up);
    /// <summary>One decoded frame of a member, spoken at <paramref name="position"/>.</summary>
    void Play(string userId, ReadOnlySpan<short> pcm, Vector3 position, bool spatial);
    /// <summary>The member left: its voice stops.</summary>
    void Drop(string userId);
}
