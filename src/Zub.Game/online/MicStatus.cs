namespace Zub.Game;

/// <summary>The microphone's state; the value is also the index of the icon shown.</summary>
public enum MicStatus { high = 0, low = 1, open = 2, close = 3 }
