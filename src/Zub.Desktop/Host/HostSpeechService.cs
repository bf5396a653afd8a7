using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The text-to-speech service the desktop host runs on 127.0.0.1 for the module's cloud client:
/// it checks each request's signature against its keys and speaks the text with espeak-ng, answering
/// 16-bit mono WAV at the requested rate as Base64. Keys are made on first start and kept in the
/// host's store (outside the repository), readable by the user only; they are never logged.
/// </summary>
public sealed class HostSpeechService : IAsyncDisposable
{
    public const string PathName = "/tts";
    /// <summary>Longest text spoken, in characters (the host keyboard allows 32).</summary>
    public const int MaxTextChars = 200;
    private const int MaxBodyBytes = 16 * 1024;

    private readonly TtsSettings keys;
    private readonly Func<DateTimeOffset> now;
    private WebApplication? app;

    public HostSpeechService(TtsSettings keys, Func<DateTimeOffset>? now = null)
    {
        this.keys = keys;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The program that speaks; a setting so a machine can name another build of it.</summary>
    public string Program { get; init; } = Environment.GetEnvironmentVariable("ZUB_ESPEAK") ?? "espeak-ng";

    /// <summary>The settings the module's client needs for this service, known once started.</summary>
    public TtsSettings ClientSettings { get; private set; } = new();

    /// <summary>Starts listening on 127.0.0.1 (a free port when 0).</summary>
    public async Task StartAsync(int port = 0)
    {
        var web = LoopbackWebApp.Build(port, MaxBodyBytes);
        web.MapPost(PathName, (Func<HttpContext, Task<IResult>>)Handle);
        await web.StartAsync();
        app = web;
        string baseUrl = web.Urls.First().TrimEnd('/');
        ClientSettings = new TtsSettings { endpoint = baseUrl + PathName, region = keys.region, secretId = keys.secretId, secretKey = keys.secretKey };
    }

    private async Task<IResult> Handle(HttpContext ctx)
    {
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException)
        {
            return Error(413, "RequestTooLarge", "the request body is too large");
        }
        string? refusal = CheckSignature(ctx.Request, body);
        if (refusal != null)
        {
            EngineLog.Warning("desktop speech service: request refused: " + refusal);
            return Error(401, "AuthFailure", refusal);
        }
        TtsRequest? request;
        try { request = JsonConvert.DeserializeObject<TtsRequest>(System.Text.Encoding.UTF8.GetString(body)); }
        catch (JsonException) { request = null; }
        if (request == null || string.IsNullOrWhiteSpace(request.Text)) return Error(400, "InvalidParameter", "no text");
        if (request.Text.Length > MaxTextChars) return Error(400, "InvalidParameter", "the text is too long");
        if (request.SampleRate is < 8000 or > 48000) return Error(400, "InvalidParameter", "unsupported sample rate");
        try
        {
            byte[] wav = await SpeakAsync(request, ctx.RequestAborted);
            return Results.Text(JsonConvert.SerializeObject(new TtsResponse
            {
                RequestId = Guid.NewGuid().ToString("N"),
                SessionId = request.SessionId,
                Audio = Convert.ToBase64String(wav),
            }), "application/json");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException)
        {
            EngineLog.Warning("desktop speech service: synthesis failed: " + e.Message);
            return Error(500, "InternalError", "synthesis failed");
        }
    }

    /// <summary>Null when the request is signed with this service's keys within the allowed time; else the reason.</summary>
    internal string? CheckSignature(HttpRequest request, byte[] body)
    {
        if (!TtsSignature.TryParseHeader(request.Headers.Authorization.ToString(), out var id, out var region, out var signature))
            return "no signature";
        if (!TtsSignature.SameSignature(id, keys.secretId)) return "unknown key id";
        if (region != keys.region || request.Headers[TtsSignature.RegionHeader].ToString() != region) return "wrong region";
        if (!long.TryParse(request.Headers[TtsSignature.TimestampHeader].ToString(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out long stamp))
            return "no time stamp";
        if (Math.Abs(now().ToUnixTimeSeconds() - stamp) > TtsSignature.MaxSkewSeconds) return "the time stamp is too old or too new";
        string expected = TtsSignature.Sign(keys.secretKey, stamp, region, request.Method, request.Path.Value ?? "", body);
        return TtsSignature.SameSignature(expected, signature) ? null : "wrong signature";
    }

    /// <summary>The speech as a 44-byte-header WAV of 16-bit mono PCM at the request's rate.</summary>
    internal async Task<byte[]> SpeakAsync(TtsRequest request, CancellationToken cancel)
    {
        var (voice, speed) = VoiceOf(request.VoiceType);
        // The text goes in on standard input and every option is its own argument: no shell sees the text.
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--stdin", "--stdout", "-v", voice, "-s", speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-a", Math.Clamp(request.Volume * 10, 0, 200).ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("espeak-ng did not start");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            await process.StandardInput.WriteAsync(request.Text.Replace('\n', ' '));
            process.StandardInput.Close();
            using var output = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output, timeout.Token);
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            await copy;
            await process.WaitForExitAsync(timeout.Token);
            if (process.ExitCode != 0) throw new IOException($"espeak-ng ended with {process.ExitCode}: {(await errors).Trim()}");
            return Resample(output.ToArray(), request.SampleRate);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            throw new TimeoutException("espeak-ng took too long");
        }
    }

    /// <summary>espeak-ng's voice and words per minute for a voice id of the talking props' list.</summary>
    internal static (string voice, int speed) VoiceOf(int voiceType) => voiceType switch
    {
        101019 => ("yue", 160),
        101014 or 1018 or 1004 or 1010 or 10510000 or 101013 => ("cmn+m3", 160),
        101015 => ("cmn+m1", 170),
        101016 => ("cmn+f4", 170),
        1007 => ("cmn+f3", 110),
        1008 => ("cmn+f3", 230),
        _ => ("cmn+f3", 160),
    };

    /// <summary>espeak-ng's WAV (any rate, first channel) as 16-bit mono at <paramref name="rate"/> behind a plain 44-byte header.</summary>
    internal static byte[] Resample(byte[] wav, int rate)
    {
        if (!WavFormat.TryParse(wav, out var f)) throw new IOException("espeak-ng gave no WAV stream");
        int frame = f.Channels * 2;
        int inFrames = f.DataLength / frame;
        short At(int i) => (short)(wav[f.DataOffset + i * frame] | wav[f.DataOffset + i * frame + 1] << 8);
        int outFrames = inFrames == 0 ? 0 : (int)((long)inFrames * rate / f.SampleRate);
        var samples = new short[outFrames];
        double step = (double)f.SampleRate / rate;
        for (int i = 0; i < outFrames; i++)
        {
            double pos = i * step;
            int a = (int)pos;
            int b = Math.Min(a + 1, inFrames - 1);
            double t = pos - a;
            samples[i] = (short)Math.Round(At(a) * (1 - t) + At(b) * t);
        }
        return WavFormat.Write(samples, rate);
    }

    private static IResult Error(int status, string code, string message) =>
        Results.Text(JsonConvert.SerializeObject(new TtsResponse { Error = new TtsError { Code = code, Message = message } }), "application/json", statusCode: status);

    /// <summary>
    /// The service's keys from their file in the host's store, made on first use: a key id of 36 and
    /// a secret of 32 letters and digits, written readable by the user only.
    /// </summary>
    public static TtsSettings LoadOrCreateKeys(string path)
    {
        if (File.Exists(path))
        {
            TtsSettings? stored = null;
            try { stored = JsonConvert.DeserializeObject<TtsSettings>(File.ReadAllText(path)); }
            catch (JsonException) { }
            if (stored is { secretId.Length: 36, secretKey.Length: 32 }) return stored;
            EngineLog.Warning("desktop speech service: the key file is damaged; new keys are made");
        }
        var keys = new TtsSettings { secretId = RandomKey(36), secretKey = RandomKey(32) };
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".part";
        using (var stream = OwnerOnly(temp)) using (var writer = new StreamWriter(stream)) writer.Write(JsonConvert.SerializeObject(keys));
        File.Move(temp, path, overwrite: true);
        return keys;
    }

    private static FileStream OwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    private static string RandomKey(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);

    public async ValueTask DisposeAsync()
    {
        if (app == null) return;
        await LoopbackWebApp.StopAsync(app, "desktop speech service");
        app = null;
    }
}
