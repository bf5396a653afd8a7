using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Makes the cloud text-to-speech call and turns its audio into samples. The call runs off the main
/// thread with the settings' time-out; its result comes back through the main-thread dispatcher, and
/// an answer to a request older than the latest is dropped.
/// </summary>
public sealed class TTSManager : CInstance<TTSManager>
{
    public const string FailToast = "对话语音下载失败，请重试";
    /// <summary>Largest Base64 audio text decoded, in characters (about a minute of 8 kHz speech).</summary>
    public const int MaxAudioChars = 1400 * 1024;

    private int generation;

    /// <summary>The credentials and address in use; the run's settings unless a caller puts others in.</summary>
    public TtsSettings? settings;

    /// <summary>The number of the latest request; answers of lower numbers are dropped.</summary>
    public int Generation => generation;

    public void Init() { }
    public void OnModeChange(GameController.GameMode mode) { }

    /// <summary>
    /// Asks for the speech of <paramref name="txt"/> in a voice. <paramref name="callBack"/> gets the
    /// Base64 WAV on the main thread, or null after a failure (logged, toasted). Returns the request's
    /// number; a later request makes this one's answer stale, and a stale answer reaches nobody.
    /// </summary>
    public int TextToSound(string txt, int voiceType, Action<string?> callBack)
    {
        int mine = Interlocked.Increment(ref generation);
        var s = settings ?? TtsSettings.Current;
        var request = new TtsRequest
        {
            Text = txt ?? "",
            SessionId = GameController.inst?.gameInfo.myUid ?? "",
            VoiceType = voiceType,
        };
        var queues = MainThreadDispatcher.CurrentQueues;
        if (!s.IsComplete)
        {
            Finish(null, "no text-to-speech keys or address in the settings");
            return mine;
        }
        var client = new TtsCloudClient(s);
        _ = Task.Run(async () =>
        {
            string? audio = null, error = null, answer = null;
            try { (audio, answer) = await client.SynthesizeAsync(request, CancellationToken.None).ConfigureAwait(false); }
            catch (TtsException e) { error = e.Message; }
            catch (Exception e) { error = e.GetType().Name + ": " + e.Message; }
            queues.Enqueue(() =>
            {
                if (mine != Volatile.Read(ref generation))
                {
                    Logger.Log($"TTSManager: the answer of request {mine} came after request {generation}; dropped");
                    return;
                }
                if (answer != null) Logger.Log("返回结果：" + AnswerForLog(answer));
                Finish(audio, error);
            });
        });
        return mine;

        void Finish(string? audio, string? error)
        {
            if (audio == null)
            {
                Logger.LogError("testFunc" + error);
                Toaster.Toast(FailToast);
            }
            try { callBack?.Invoke(audio); }
            catch (Exception e) { EngineLog.Exception("TTSManager callback", e); }
        }
    }

    /// <summary>Makes every answer still on its way stale.</summary>
    public void Cancel() => Interlocked.Increment(ref generation);

    // The answer names no key; its audio is cut to its length so a log line stays short.
    private static string AnswerForLog(string answer)
    {
        try
        {
            var r = JsonConvert.DeserializeObject<TtsResponse>(answer);
            if (r == null) return "";
            int n = r.Audio?.Length ?? 0;
            r.Audio = $"({n} chars)";
            return JsonConvert.SerializeObject(r);
        }
        catch (JsonException) { return $"({answer.Length} chars)"; }
    }

    /// <summary>Base64-decodes and converts; empty for a text that is too long or not Base64.</summary>
    public float[] ConvertBase64ToFloat(string? base64) => TryDecode(base64, out var bytes) ? ConvertByteToFloat(bytes) : [];

    /// <summary>The samples of a 16-bit little-endian stream after its 44-byte header, scaled to [-1, 1).</summary>
    public float[] ConvertByteToFloat(byte[] bytes)
    {
        int n = bytes.Length / 2;
        var result = new float[n];
        if (n <= 22) return result;
        for (int k = 22; k < n; k++) result[k] = (short)(bytes[2 * k] | bytes[2 * k + 1] << 8) / 32768f;
        return result;
    }

    /// <summary>
    /// The samples and rate of a Base64 WAV stream for a clip. A readable header gives the rate and
    /// where the samples start (first channel only); anything else is read as 8 kHz after 44 bytes.
    /// </summary>
    public static float[] ClipSamples(string? base64, out int sampleRate)
    {
        sampleRate = WavFormat.DefaultRate;
        if (!TryDecode(base64, out var bytes)) return [];
        if (!WavFormat.TryParse(bytes, out var f)) return Instance.ConvertByteToFloat(bytes);
        sampleRate = f.SampleRate;
        int frame = f.Channels * 2;
        int frames = f.DataLength / frame;
        var result = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            int at = f.DataOffset + i * frame;
            result[i] = (short)(bytes[at] | bytes[at + 1] << 8) / 32768f;
        }
        return result;
    }

    private static bool TryDecode(string? base64, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(base64)) return false;
        if (base64.Length > MaxAudioChars)
        {
            Logger.LogError($"TTSManager: audio of {base64.Length} chars is over the limit; not decoded");
            return false;
        }
        try
        {
            bytes = Convert.FromBase64String(base64);
            return true;
        }
        catch (FormatException)
        {
            Logger.LogError("TTSManager: the audio is not Base64");
            return false;
        }
    }

    public override void Release()
    {
        base.Release();
        Cancel();
    }
}
