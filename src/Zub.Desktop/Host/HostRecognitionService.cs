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
/// is only compared with the installed ones, a message is at most <see cref="MaxMessageBytes"/>, and
/// at most <see cref="MaxSessions"/> run at once. Every recording ends with a final answer holding
/// what was heard: when the game sends its end, after <see cref="MaxSeconds"/> of speech, after
/// <see cref="IdleSeconds"/> in which nothing came, and <see cref="SessionSeconds"/> after it began,
/// so that a session cannot keep the others out. The socket is then closed, never torn down.
/// </summary>
public sealed class HostRecognitionService : IAsyncDisposable
{
    public const int MaxSessions = 2;
    public const int MaxMessageBytes = 64 * 1024;
    /// <summary>The longest recording heard, in seconds; the rest is not decoded.</summary>
    public const int MaxSeconds = 60;
    /// <summary>How long a recording may send nothing before it is ended, in seconds.</summary>
    public const int IdleSeconds = 30;
    /// <summary>The longest a recording may last, from its start, in seconds, however little it sends.</summary>
    public const int SessionSeconds = 90;

    private readonly IReadOnlyList<SphinxModel> models;
    private readonly ConcurrentDictionary<string, ConcurrentBag<SphinxDecoder>> idle = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<SphinxDecoder> all = new();
    private readonly TimeProvider clock;
    private int sessions, messagesHeard;
    private WebApplication? app;

    /// <param name="clock">The clock the silence and session limits run on; a test puts its own.</param>
    public HostRecognitionService(IReadOnlyList<SphinxModel> models, TimeProvider? clock = null)
    {
        this.models = models;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// A language tag every recording is heard in, whatever it asks for: for a machine whose installed
    /// model is not the game's language. Empty: each recording in its own language.
    /// </summary>
    public string HeardLanguage { get; init; } = "";

    /// <summary>Messages taken from every recording so far (a test waits on it before it moves the clock).</summary>
    internal int MessagesHeard => Volatile.Read(ref messagesHeard);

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
        var model = IsTag(language) ? ModelFor(language) : null;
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

    /// <summary>One message of a recording as it came: its kind and length, or too long to take.</summary>
    private readonly record struct Message(WebSocketMessageType Type, int Length, bool TooLarge);

    private static async Task<Message> ReceiveMessage(WebSocket socket, byte[] buffer, CancellationToken aborted)
    {
        int length = 0;
        while (true)
        {
            if (length == buffer.Length) return new Message(WebSocketMessageType.Binary, length, true);
            var r = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), aborted);
            length += r.Count;
            if (r.EndOfMessage || r.MessageType == WebSocketMessageType.Close) return new Message(r.MessageType, length, false);
        }
    }

    private async Task Recognise(WebSocket socket, SphinxDecoder decoder, CancellationToken aborted)
    {
        decoder.Start();
        var buffer = new byte[MaxMessageBytes];
        var samples = new short[MaxMessageBytes / 2 + 1];
        int leftover = -1, heard = 0;
        string shown = "";
        var started = clock.GetUtcNow();
        var lastHeard = started;
        // The receive is never cancelled (that would tear the socket down): a time limit races it, and
        // once the final answer is out, the receive sees the game's close.
        Task<Message>? pending = null;
        while (true)
        {
            pending ??= ReceiveMessage(socket, buffer, aborted);
            var until = Min(lastHeard + TimeSpan.FromSeconds(IdleSeconds), started + TimeSpan.FromSeconds(SessionSeconds));
            var left = until - clock.GetUtcNow();
            if (left <= TimeSpan.Zero)
            {
                await Final(socket, 0, decoder.Finish(), aborted, pending);
                return;
            }
            using (var stop = CancellationTokenSource.CreateLinkedTokenSource(aborted))
            {
                var limit = Task.Delay(left, clock, stop.Token);
                var first = await Task.WhenAny(pending, limit);
                stop.Cancel();
                if (first != pending)
                {
                    aborted.ThrowIfCancellationRequested();
                    continue;
                }
            }
            var m = await pending;
            pending = null;
            // Taken before the count moves, so a test that waits on the count and then moves the clock
            // never finds the limit reckoned from an older message.
            lastHeard = clock.GetUtcNow();
            Interlocked.Increment(ref messagesHeard);
            if (m.TooLarge)
            {
                decoder.Finish();
                await Final(socket, SpeechRecognitionClient.ErrTooLarge, "语音数据太大", aborted);
                return;
            }
            if (m.Type == WebSocketMessageType.Close)
            {
                decoder.Finish();
                return;
            }
            if (m.Type == WebSocketMessageType.Text)
            {
                // The only text the game sends is the end of its recording.
                await Final(socket, 0, decoder.Finish(), aborted);
                return;
            }
            int count = ToSamples(buffer.AsSpan(0, m.Length), samples, ref leftover);
            count = Math.Min(count, MaxSeconds * VoiceFormat.SampleRate - heard);
            if (count > 0)
            {
                heard += count;
                string text = decoder.Feed(samples, count);
                if (text.Length > 0 && text != shown)
                {
                    shown = text;
                    await Send(socket, new SpeechRecognitionClient.Answer { code = 0, text = text }, aborted);
                }
            }
            if (heard >= MaxSeconds * VoiceFormat.SampleRate)
            {
                await Final(socket, 0, decoder.Finish(), aborted);
                return;
            }
        }
    }

    private static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;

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

    private SphinxModel? ModelFor(string language)
    {
        if (HeardLanguage.Length == 0) return SphinxModel.For(models, language);
        var model = SphinxModel.For(models, HeardLanguage);
        if (model == null)
        {
            EngineLog.Warning($"desktop recognition service: no model for the speech language setting \"{(IsTag(HeardLanguage) ? HeardLanguage : "?")}\"; {language} is heard as asked");
            return SphinxModel.For(models, language);
        }
        if (!string.Equals(model.Language, language, StringComparison.OrdinalIgnoreCase))
            EngineLog.Info($"desktop recognition service: the game asks for {language}; heard as {model.Language}, the speech language setting");
        return model;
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

    /// <summary>
    /// Sends the final answer and closes the socket, giving the game two seconds to close its side.
    /// <paramref name="pending"/>: a receive already waiting, which then takes the game's close.
    /// </summary>
    private static async Task Final(WebSocket socket, int code, string text, CancellationToken aborted, Task<Message>? pending = null)
    {
        await Send(socket, new SpeechRecognitionClient.Answer { code = code, text = text, final = true }, aborted);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        wait.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            if (pending == null)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token);
                return;
            }
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token);
            // Whatever the game still sends before its close is not heard any more.
            while ((await pending.WaitAsync(wait.Token)).Type != WebSocketMessageType.Close)
                pending = ReceiveMessage(socket, new byte[MaxMessageBytes], wait.Token);
        }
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
