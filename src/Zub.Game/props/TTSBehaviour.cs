using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The talking prop: a player who uses it hears its text in its voice. The sound record stored at
/// <see cref="base64Url"/> is downloaded and played; a prop whose sound was never made (a map
/// written by hand, or an upload that never finished) has its text spoken through the cloud client.
/// </summary>
public sealed class TTSBehaviour : PropDataBehavior, IAttribute
{
    public const string ClipName = "ttsClip";
    /// <summary>Largest sound record read, in characters, before it is parsed.</summary>
    public const int MaxRecordChars = TTSManager.MaxAudioChars + 1024;

    public string base64Url = "";
    // A map that gave no sound address at all is written back the same while none is made.
    private bool urlAbsent;
    public string txt = "";
    public int soundType = TTSVoices.DefaultVoice;
    public PropTrigger? triBehaviour;
    public HighlightBehavior? hlBehaviour;

    private int generation;

    public override void Init()
    {
        base.Init();
        triBehaviour = PropTrigger.Wire(this, OnEnterTrigger, OnExitTrigger);
        hlBehaviour = GetComponent<HighlightBehavior>();
    }

    public void OnEnterTrigger()
    {
        hlBehaviour?.HighLight();
        InteractButton.ShowDirect(OnInteractive);
    }

    public void OnExitTrigger()
    {
        hlBehaviour?.ResetHighlight();
        InteractButton.Hide();
    }

    public void OnInteractive()
    {
        hlBehaviour?.ResetHighlight();
        Seams.Get<IPropSounds>()?.PlayClick(gameObject);
        InteractButton.PlayState(this, "Inacbtn");
        if (!string.IsNullOrEmpty(base64Url)) PlayJsonUrl(base64Url);
        else if (!string.IsNullOrWhiteSpace(txt)) Speak(txt);
    }

    /// <summary>Downloads the sound record and plays it; only http(s) addresses are fetched.</summary>
    public void PlayJsonUrl(string url)
    {
        int mine = ++generation;
        if (!IsWebAddress(url))
        {
            Logger.LogError("TTSBehaviour: the sound record's address is not http(s); not fetched");
            Toaster.Toast(TTSManager.FailToast);
            return;
        }
        RemoteGetter.Get(url, text =>
        {
            if (mine != generation || IsDestroyed) return;
            var audio = ReadRecord(text);
            if (audio == null) Toaster.Toast(TTSManager.FailToast);
            else PlaySound(audio);
        }, _ =>
        {
            if (mine != generation || IsDestroyed) return;
            Toaster.Toast(TTSManager.FailToast);
        });
    }

    private void Speak(string text)
    {
        int mine = ++generation;
        TTSManager.Instance.TextToSound(text, soundType, audio =>
        {
            if (mine != generation || IsDestroyed || audio == null) return;
            PlaySound(audio);
        });
    }

    /// <summary>The audio of a sound record text, or null when it is too long or not a record.</summary>
    public static string? ReadRecord(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxRecordChars) return null;
        try { return JsonConvert.DeserializeObject<TTSAudioData>(text)?.audio; }
        catch (JsonException) { return null; }
    }

    /// <summary>Plays the Base64 WAV once on the prop's own source, stopping what it played.</summary>
    public void PlaySound(string base64wav)
    {
        var audio = Seams.Get<ITalkAudio>();
        if (audio == null) return;
        if (audio.IsPlaying(this)) audio.Stop(this);
        var samples = TTSManager.ClipSamples(base64wav, out int rate);
        if (samples.Length == 0) return;
        audio.Play(this, ClipName, samples, rate);
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public BehaviorKV? ToAttr()
    {
        attr = JsonConvert.SerializeObject(new TTSData { url = urlAbsent && base64Url.Length == 0 ? null : base64Url, txt = txt, type = soundType });
        return new BehaviorKV((int)BehaviorKey.TTS, attr);
    }

    public void ParseAttr(string text)
    {
        attr = text;
        TTSData? data = null;
        try { data = JsonConvert.DeserializeObject<TTSData>(text); }
        catch (JsonException e) { Logger.LogError("TTSBehaviour ParseAttr: " + e.Message); }
        if (data == null) return;
        urlAbsent = data.url == null;
        base64Url = data.url ?? "";
        txt = data.txt ?? "";
        soundType = data.type;
    }

    protected override void OnDestroy()
    {
        generation++;
        Seams.Peek<ITalkAudio>()?.Stop(this);
    }
}
