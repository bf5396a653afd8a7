using Zub.Engine;

namespace Zub.Game;

/// <summary>The voice service: one voice room at a time and the microphone.</summary>
public interface IVoiceClient
{
    bool InRoom { get; }
    void Enter(string roomId);
    void Leave();
    void SetMicOpen(bool open);
}
