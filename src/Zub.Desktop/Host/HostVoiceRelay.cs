using System.Globalization;
using Zub.Engine;
using Zub.Game;
using Zub.Net.Voice;
using Zub.RoomService;

namespace Zub.Desktop;

/// <summary>
/// Voice chat on the desktop. The window that starts the local room service also starts its voice relay
/// (the room port + 1000), which hands passes only to players who are in that online room with their game
/// session; every window talks to the relay at that address, whoever started it. The voice comes from
/// the default microphone, or from a tone or a WAV file when the options ask for one.
/// </summary>
public sealed class HostVoiceRelay : IDisposable
{
    private readonly DesktopHostOptions options;
    private readonly VoiceRelaySettings settings;
    private readonly Func<IVoiceSource?>? source;
    private RelayVoiceService? client;

    public HostVoiceRelay(DesktopHostOptions options)
    {
        this.options = options;
        settings = VoiceRelaySettings.FromSetting(options.voiceKey);
        source = SourceOf(options.voiceSource);
    }

    /// <summary>The relay every window of this room port uses.</summary>
    public Uri Address => new("http://127.0.0.1:" + (options.roomPort + LocalRoomService.VoicePortOffset).ToString(CultureInfo.InvariantCulture) + "/");

    /// <summary>The host's speech-to-text service the game's recordings are heard by; set before <see cref="RegisterClient"/>.</summary>
    public Uri? Recognition { get; set; }

    /// <summary>The voice service the game uses, once <see cref="RegisterClient"/> has run.</summary>
    public RelayVoiceService? Client => client;

    /// <summary>Starts the relay beside a room service this host has just started.</summary>
    public void Attach(LocalRoomService local)
    {
        try
        {
            var relay = local.StartVoice(settings);
            EngineLog.Info("desktop host: voice relay on 127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or IOException or InvalidOperationException)
        {
            // The room works without it; only voice chat is missing.
            EngineLog.Warning("desktop host: the voice relay could not start: " + e.Message);
        }
    }

    /// <summary>Gives the game its voice service and pass source; before the first map scene.</summary>
    public void RegisterClient()
    {
        client?.Dispose();
        client = VoiceChatSetup.Register(Address, VoiceChatSetup.CurrentSession, source, Recognition);
    }

    /// <summary>
    /// The voice of the "voiceSource" option: empty or "mic" the default microphone, "tone" or "tone:HZ" a
    /// steady tone, anything else a 16 kHz mono WAV file (played once).
    /// </summary>
    internal static Func<IVoiceSource?>? SourceOf(string option)
    {
        if (string.IsNullOrEmpty(option) || option == "mic") return null;
        if (option == "tone" || option.StartsWith("tone:", StringComparison.Ordinal))
        {
            double hz = 440;
            if (option.Length > 5 && !(double.TryParse(option[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out hz) && hz is > 20 and < 8000))
                throw new ArgumentException($"--voice-source takes tone:HZ with HZ from 20 to 8000, not \"{option}\"");
            return () => new ToneSource(new SystemClock(), hz);
        }
        if (!File.Exists(option)) throw new ArgumentException($"--voice-source: no WAV file at {option}");
        string path = Path.GetFullPath(option);
        return () => WavFileSource.Open(path, new SystemClock());
    }

    public void Dispose()
    {
        client?.Dispose();
        client = null;
    }
}
