/*
 * Turns a speech request into one HTTP exchange and returns its audio with the raw answer text.
 * SynthesizeAsync serializes and signs the body, sends it under a deadline, reads the answer
 * through ReadCapped and parses it; ErrorOf words the reason for a non-success status. Instances
 * share one HttpClient but keep their own settings and clock. The caller's own cancellation leaves
 * as OperationCanceledException, while a missed deadline becomes a TtsException.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>
/// The client of the cloud text-to-speech service: one signed POST of a <see cref="TtsRequest"/>,
/// answered by a <see cref="TtsResponse"/> carrying Base64 WAV. Runs on any thread; nothing here
/// logs, so neither the keys nor the signature can reach a log line.
/// </summary>
public sealed class TtsCloudClient
{
    /// <summary>
    /// The client's own limit is off because each call sets its deadline from its settings; the
    /// default of 100 seconds would cut longer ones short.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Largest answer accepted, in bytes (a 32-character text is a few seconds of 8 kHz speech).</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    private readonly TtsSettings settings;
    private readonly Func<DateTimeOffset> now;

    public TtsCloudClient(TtsSettings settings, Func<DateTimeOffset>? now = null)
    {
        this.settings = settings;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The answer's Base64 audio; throws <see cref="TtsException"/> with a printable reason on any failure.</summary>
    public async Task<(string audio, string answerText)> SynthesizeAsync(TtsRequest request, CancellationToken cancel)
    {
        if (!settings.IsComplete) throw new TtsException("no text-to-speech address or keys in the settings");
        var uri = new Uri(settings.endpoint);
        // The same bytes are signed and sent; serializing a second time could yield a body the
        // signature does not match.
        byte[] body = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(request));
        // Read once, since the stamp in the header must equal the signed one.
        long stamp = now().ToUnixTimeSeconds();
        string signature = TtsSignature.Sign(settings.secretKey, stamp, settings.region, "POST", uri.AbsolutePath, body);

        // Fires on the caller's cancellation or the deadline, whichever comes first, and covers
        // reading the body too.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(settings.timeoutSeconds));
        using var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        message.Headers.TryAddWithoutValidation("Authorization", TtsSignature.Header(settings.secretId, settings.region, signature));
        message.Headers.Add(TtsSignature.TimestampHeader, stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        message.Headers.Add(TtsSignature.RegionHeader, settings.region);
        string text;
        try
        {
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            // A missing Content-Length is null and compares false, so ReadCapped enforces the
            // limit while reading.
            if (response.Content.Headers.ContentLength > MaxAnswerBytes) throw new TtsException("the answer is too large");
            text = await ReadCapped(response, timeout.Token).ConfigureAwait(false);
            // Checked after the body is read, because the body holds the error detail.
            if (!response.IsSuccessStatusCode)
                throw new TtsException($"the service answered {(int)response.StatusCode}: {ErrorOf(text)}");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The filter lets the caller's cancellation through, so only the deadline is reported
            // here.
            throw new TtsException($"no answer within {settings.timeoutSeconds} s");
        }
        catch (HttpRequestException e)
        {
            throw new TtsException("the service could not be reached: " + e.Message);
        }
        TtsResponse? answer;
        try { answer = JsonConvert.DeserializeObject<TtsResponse>(text); }
        catch (JsonException e) { throw new TtsException("the answer does not parse: " + e.Message); }
        if (answer?.Error != null) throw new TtsException($"the service refused: {answer.Error.Code} {answer.Error.Message}");
        if (string.IsNullOrEmpty(answer?.Audio)) throw new TtsException("the answer carries no audio");
        return (answer.Audio, text);
    }

    private static async Task<string> ReadCapped(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the limit.
            if (buffer.Length + n > MaxAnswerBytes) throw new TtsException("the answer is too large");
            buffer.Write(chunk, 0, n);
        }
        // Decoding waits for the last chunk, so a character split between two reads stays whole;
        // GetBuffer may have spare bytes past Length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string ErrorOf(string text)
    {
        try
        {
            var e = JsonConvert.DeserializeObject<TtsResponse>(text)?.Error;
            if (e != null) return $"{e.Code} {e.Message}";
        }
        catch (JsonException) { }
        // Anything without a parsed error is quoted raw: a 5000-character HTML page yields its
        // first 200.
        return text.Length > 200 ? text[..200] : text;
    }
}
