using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Where the cloud text-to-speech service is and the keys the module signs its requests with. They
/// are read from a settings file outside the repository (ZUB_TTS_SETTINGS, else
/// ~/.config/zub/tts.json) or from the ZUB_TTS_* environment; a host that runs its own service may
/// put its settings in place for the run. The keys are never written to a log.
/// </summary>
public sealed class TtsSettings
{
    /// <summary>The service's address, e.g. "http://127.0.0.1:PORT/tts".</summary>
    public string endpoint = "";
    public string region = "region-1";
    /// <summary>Access key id: 36 letters and digits.</summary>
    public string secretId = "";
    /// <summary>Secret key: 32 letters and digits.</summary>
    public string secretKey = "";
    /// <summary>Longest a call may take, in seconds.</summary>
    public double timeoutSeconds = 15;

    /// <summary>True when a call can be made: an http(s) address and both keys.</summary>
    [JsonIgnore]
    public bool IsComplete =>
        secretId.Length > 0 && secretKey.Length > 0 &&
        Uri.TryCreate(endpoint, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    private sealed class Slot { public TtsSettings? value; }

    /// <summary>The run's settings: those put in place, else the ones read from the file or environment.</summary>
    public static TtsSettings Current
    {
        get
        {
            var slot = World.Current.Services.Get<Slot>();
            return slot.value ??= Load();
        }
    }

    /// <summary>Puts the settings of this run in place (a host that runs its own service).</summary>
    public static void Use(TtsSettings settings) => World.Current.Services.Get<Slot>().value = settings;

    /// <summary>Reads the settings file, then lets the environment override each value.</summary>
    public static TtsSettings Load()
    {
        var s = new TtsSettings();
        string path = Environment.GetEnvironmentVariable("ZUB_TTS_SETTINGS") ?? DefaultPath();
        try
        {
            if (path.Length > 0 && File.Exists(path)) JsonConvert.PopulateObject(File.ReadAllText(path), s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message names the file, never its content.
            EngineLog.Warning($"text-to-speech settings at {path} could not be read: {e.GetType().Name}");
        }
        s.endpoint = Environment.GetEnvironmentVariable("ZUB_TTS_ENDPOINT") ?? s.endpoint;
        s.region = Environment.GetEnvironmentVariable("ZUB_TTS_REGION") ?? s.region;
        s.secretId = Environment.GetEnvironmentVariable("ZUB_TTS_SECRET_ID") ?? s.secretId;
        s.secretKey = Environment.GetEnvironmentVariable("ZUB_TTS_SECRET_KEY") ?? s.secretKey;
        return s;
    }

    private static string DefaultPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".config");
        return home.Length == 0 && config.Length == 0 ? "" : Path.Combine(config, "zub", "tts.json");
    }

    // The keys stay out of every text this record is turned into.
    public override string ToString() => $"TtsSettings({endpoint}, {region}, keys {(IsComplete ? "set" : "missing")})";
}
