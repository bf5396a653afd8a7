namespace Zub.Engine;

/// <summary>Told when a posted event ends, with the cookie given when it was posted and its playing id.</summary>
public delegate void AudioEventCallback(object? cookie, AudioCallbackType type, uint playingId);
