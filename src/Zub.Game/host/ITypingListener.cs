namespace Zub.Game;

/// <summary>The room client's side of the host keyboard closing: the typing state ends.</summary>
public interface ITypingListener
{
    void OnTypingEnded();
}
