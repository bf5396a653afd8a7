using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Puts voice chat into a build: the voice service over the room service's relay, with the default
/// microphone and speakers where they exist (silence otherwise), and the pass source that proves the
/// player with its game session. Call before the map scene is made.
/// </summary>
public static class VoiceChatSetup
{
    /// <param name="relay">The relay's base address, http://127.0.0.1:PORT/.</param>
    /// <param name="session">The current game session id.</param>
    /// <param name="openSource">Where the voice comes from instead of the default microphone (a tone or a file for a demo).</param>
    /// <param name="recognition">The host's speech-to-text service, http://127.0.0.1:PORT/; null: speech is not recognised.</param>
    public static RelayVoiceService Register(Uri relay, Func<string> session, Func<IVoiceSource?>? openSource = null, Uri? recognition = null)
    {
        var ws = new UriBuilder(relay) { Scheme = relay.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        // A sink registered beforehand takes the voices instead of the speakers (a test counts what it gets).
        IVoiceSink sink = Seams.Peek<IVoiceSink>() ?? (OpenAlVoiceSink.TryOpen() is { } speakers ? speakers : new NullVoiceSink());
        var service = new RelayVoiceService(new RelayVoiceOptions
        {
            Relay = ws,
            Sink = sink,
            OpenSource = openSource ?? (() => OpenAlCaptureSource.TryOpen()),
            Recognition = recognition == null ? null : SpeechRecognitionClient.For(recognition),
        });
        Seams.Register<IVoiceService>(service);
        Seams.Register<IVoicePassSource>(new RelayVoicePassSource(relay, session));
        return service;
    }

    /// <summary>The session of the map scene's online room client, or empty when there is none.</summary>
    public static string CurrentSession() => (ClientMgr.Instance?.Room as OnlineRoomClient)?.Session.sessionId ?? "";
}
