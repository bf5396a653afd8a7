using Zub.Engine;

namespace Zub.Game;

/// <summary>How one built-in background loop is written: key, mode, tempo, chords and voices.</summary>
public sealed record MusicStyle(int Key, bool Minor, int Bpm, int[] Chords, Waveform Lead, Waveform Pad, bool Pentatonic = false, bool Drums = false);
