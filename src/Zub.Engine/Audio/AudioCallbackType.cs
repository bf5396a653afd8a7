namespace Zub.Engine;

/// <summary>What an event callback reports.</summary>
public enum AudioCallbackType
{
    /// <summary>Every sound of the event ended or was stopped.</summary>
    EndOfEvent = 0,
}
