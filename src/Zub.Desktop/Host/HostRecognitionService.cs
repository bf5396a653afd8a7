using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The speech-to-text service the desktop host runs on 127.0.0.1 for the game's voice service: each
/// recording is one WebSocket (<see cref="SpeechRecognitionClient"/> speaks its protocol), decoded by
/// pocketsphinx as it arrives. It hears the languages it has an installed model for and refuses the
/// others with a message the player can read. Everything a request brings is bounded: the language
/// is only compared with the installed ones, a message is at most <see cref="MaxMessageBytes"/>, a
/// recording at most <see cref="MaxSeconds"/>, and at most <see cref="MaxSessions"/> run at once.
/// </summary>
public sealed class HostRecognitionService : IAsyncDisposable
{
    public const int MaxSessions = 2;
    public const int MaxMessageBytes = 64 * 1024;
    /// <summary>The longest recording heard, in seconds; the rest is not decoded.</summary>
    public const int MaxSeconds = 60;
    /// <summary>How long a recording may send nothing before it is ended, in seconds.</summary>
    public const int IdleSeconds = 30;

    private readonly IReadOnlyList<SphinxModel> models;
    private readonly ConcurrentDictionary<string, ConcurrentBag<SphinxDecoder>> idle = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<SphinxDecoder> all = new();
    private int sessions;
    private WebApplication? app;

    public HostRecognitionService(IReadOnlyList<SphinxModel> models) => this.models = models;

    /// <summary>The languages heard here, as tags ("en-US").</summary>
    public IEnumerable<string> Languages => models.Select(m => m.Language);

    /// <summary>The service's base address, http://127.0.0.1:PORT/, once started.</summary>
    public Uri? Address { get; private set; }

    /// <summary>Starts listening on 127.0.0.1 (a free port when 0).</summary>
    public async Task StartAsync(int port = 0)
    {
        // Speech comes as WebSocket messages, bounded one by one; no request has a body.
        var web = LoopbackWebApp.Build(port, 0);
        web.UseWebSockets();
        web.Map(SpeechRecognitionClient.PathName, (Func<HttpContext, Task>)Handle);
        await web.StartAsync();
        app = web;
        Address = new Uri(web.Urls.First().TrimEnd('/') + "/");
    }

    private async Task Handle(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
        string language = ctx.Request.Query["language"].ToString();
        try
        {
            await Serve(socket, language, ctx.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The game went away mid-recording: nothing to tell anyone.
        }
    }

    private async Task Serve(WebSocket socket, string language, CancellationToken aborted)
    {
        var model = IsTag(language) ? SphinxModel.For(models, language) : null;
        if (model == null)
        {
            await Final(socket, SpeechRecognitionClient.ErrLanguage, Refusal(language), aborted);
            return;
        }
        if (Interlocked.Increment(ref sessions) > MaxSessions)
        {
            Interlocked.Decrement(ref sessions);
            await Final(socket, SpeechRecognitionClient.ErrBusy, "语音识别正忙，请稍后再试", aborted);
            return;
        }
        SphinxDecoder? decoder = null;
        try
        {
            try { decoder = Rent(model); }
            catch (InvalidOperationException e)
            {
                EngineLog.Warning("desktop recognition service: " + e.Message);
                await Final(socket, SpeechRecognitionClient.ErrFailed, "语音识别模型无法加载", aborted);
                return;
            }
            try { await Recognise(socket, decoder, aborted); }
            catch (InvalidOperationException e)
            {
                EngineLog.Warning("desktop recognition service: " + e.Message);
                await Final(socket, SpeechRecognitionClient.ErrFailed, "语音识别出错了", aborted);
            }
        }
        finally
        {
            if (decoder != null) idle.GetOrAdd(model.Language, _ => new()).Add(decoder);
            Interlocked.Decrement(ref sessions);
        }
    }

    private async Task Recognise(WebSocket socket, SphinxDecoder decoder, CancellationToken aborted)
    {
        decoder.Start();
        var buffer = new byte[MaxMessageBytes];
        var samples = new short[MaxMessageBytes / 2 + 1];
        int leftover = -1, heard = 0;
        string shown = "";
        while (true)
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            wait.CancelAfter(TimeSpan.FromSeconds(IdleSeconds));
            int length = 0;
            WebSocketReceiveResult r;
            try
            {
                do
                {
                    if (length == buffer.Length)
                    {
                        decoder.Finish();
                        await Final(socket, SpeechRecognitionClient.ErrTooLarge, "语音数据太大", aborted);
                        return;
                    }
                    r = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), wait.Token);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            }
            catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
            {
                await Final(socket, 0, decoder.Finish(), aborted);
                return;
            }
            if (r.MessageType == WebSocketMessageType.Close)
            {
                decoder.Finish();
                return;
            }
            if (r.MessageType == WebSocketMessageType.Text)
            {
                // The only text the game sends is the end of its recording.
                await Final(socket, 0, decoder.Finish(), aborted);
                return;
            }
            int count = ToSamples(buffer.AsSpan(0, length), samples, ref leftover);
            count = Math.Min(count, MaxSeconds * VoiceFormat.SampleRate - heard);
            if (count <= 0) continue;
            heard += count;
            string text = decoder.Feed(samples, count);
            if (text.Length == 0 || text == shown) continue;
            shown = text;
            await Send(socket, new SpeechRecognitionClient.Answer { code = 0, text = text }, aborted);
        }
    }

    // 16-bit little-endian samples; a byte split from its pair by a message boundary waits for the next one.
    private static int ToSamples(ReadOnlySpan<byte> bytes, short[] samples, ref int leftover)
    {
        int n = 0, i = 0;
        if (leftover >= 0 && bytes.Length > 0)
        {
            samples[n++] = (short)(leftover | bytes[0] << 8);
            leftover = -1;
            i = 1;
        }
        for (; i + 1 < bytes.Length; i += 2) samples[n++] = (short)(bytes[i] | bytes[i + 1] << 8);
        if (i < bytes.Length) leftover = bytes[i];
        return n;
    }

    private SphinxDecoder Rent(SphinxModel model)
    {
        if (idle.TryGetValue(model.Language, out var bag) && bag.TryTake(out var ready)) return ready;
        var made = SphinxDecoder.Load(model);
        all.Add(made);
        return made;
    }

    /// <summary>What the player reads when the language asked for has no model here.</summary>
    internal string Refusal(string language)
    {
        string asked = IsTag(language) ? language : "?";
        return models.Count == 0
            ? $"本机没有语音识别模型，无法识别 {asked}"
            : $"本机的语音识别不支持 {asked}，只能识别 {string.Join("、", Languages)}";
    }

    // A language tag as it is written: letters, digits and hyphens, not too long.
    private static bool IsTag(string s) =>
        s.Length is > 0 and <= SpeechRecognitionClient.MaxLanguageLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static async Task Final(WebSocket socket, int code, string text, CancellationToken aborted)
    {
        await Send(socket, new SpeechRecognitionClient.Answer { code = code, text = text, final = true }, aborted);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        wait.CancelAfter(TimeSpan.FromSeconds(2));
        try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token); }
        catch (OperationCanceledException) { socket.Abort(); }
    }

    private static Task Send(WebSocket socket, SpeechRecognitionClient.Answer answer, CancellationToken aborted) =>
        socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(answer), WebSocketMessageType.Text, true, aborted);

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            await LoopbackWebApp.StopAsync(app, "desktop recognition service");
            app = null;
        }
        while (all.TryTake(out var d)) d.Dispose();
    }
}
