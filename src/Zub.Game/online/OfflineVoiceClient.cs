using Zub.Engine;

namespace Zub.Game;

/// <summary>No voice service: never in a voice room.</summary>
public sealed class OfflineVoiceClient : IVoiceClient
{
    public bool InRoom => false;
    public void Enter(string roomId) { }
    public void Leave() { }
    public void SetMicOpen(bool open) { }
}
