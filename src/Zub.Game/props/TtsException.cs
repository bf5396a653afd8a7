namespace Zub.Game;

/// <summary>A failed text-to-speech call, with a reason fit for the log (never a key or signature).</summary>
public sealed class TtsException(string message) : Exception(message);
