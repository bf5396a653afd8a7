namespace Zub.Engine;

/// <summary>The one audio format of voice chat: 16 kHz mono 16-bit, sent as 20 ms Opus packets.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 16000;
    public const int FrameSamples = SampleRate / 50;
    public const int MaxPacket = 1275;
}
