using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Speech-to-text through the host's recognition service: one WebSocket per recording to
/// <c>ws://127.0.0.1:PORT/stt?language=TAG</c>. The recording goes up as 16-bit little-endian mono
/// frames and a closing "end"; the service answers JSON messages <c>{"code","text","final"}</c>,
/// the partial texts first and one final one last (code 0, or a code and a message for the player).
/// The network runs on its own tasks; every result is handed to the request's callbacks exactly once,
/// and the final one is never less than the text already shown.
/// </summary>
public sealed class SpeechRecognitionClient : ISpeechRecogniser
{
    public const string PathName = "/stt";
    public const string EndMessage = "end";

    /// <summary>Result codes of the service (besides 0) and of this client.</summary>
    public const int ErrLanguage = 1101, ErrBusy = 1102, ErrFailed = 1103, ErrTooLarge = 1104, ErrUnreachable = 1105;

    public const string UnreachableText = "语音识别服务连接不上";

    /// <summary>The longest tag a language may have here.</summary>
    public const int MaxLanguageLength = 35;

    /// <summary>Frames kept while the service is reached or busy: a minute of speech; more is dropped.</summary>
    private const int MaxQueuedFrames = 3000;

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan FinalTimeout = TimeSpan.FromSeconds(10);

    private readonly SpeechRequest request;
    private readonly ClientWebSocket socket = new();
    private readonly BlockingCollection<byte[]?> outbox = new(MaxQueuedFrames + 1);
    private readonly CancellationTokenSource cancel = new();
    private string lastText = "";
    private int reported, disposed;

    public SpeechRecognitionClient(Uri service, SpeechRequest request)
    {
        this.request = request;
        var address = new UriBuilder(service)
        {
            Scheme = service.Scheme == Uri.UriSchemeHttps ? "wss" : service.Scheme == Uri.UriSchemeHttp ? "ws" : service.Scheme,
            Path = PathName,
            Query = "language=" + Uri.EscapeDataString(request.Language),
        }.Uri;
        _ = Run(address);
    }

    /// <summary>The recognition service at <paramref name="service"/>: each recording gets its own client of it.</summary>
    public static ISpeechRecognition For(Uri service) => new Service(service);

    private sealed class Service(Uri address) : ISpeechRecognition
    {
        public ISpeechRecogniser Start(SpeechRequest request) => new SpeechRecognitionClient(address, request);
    }

    public void Feed(ReadOnlySpan<short> pcm)
    {
        // One place stays free for the closing message.
        if (outbox.IsAddingCompleted || outbox.Count >= MaxQueuedFrames) return;
        var bytes = new byte[pcm.Length * 2];
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), pcm[i]);
        try { outbox.TryAdd(bytes); }
        catch (InvalidOperationException) { /* finished meanwhile */ }
    }

    public void Finish()
    {
        try
        {
            outbox.TryAdd(null);
            outbox.CompleteAdding();
        }
        catch (InvalidOperationException) { return; }
        // A service that never answers still ends the recording, with what it had heard.
        cancel.CancelAfter(FinalTimeout);
    }

    private async Task Run(Uri address)
    {
        try
        {
            using (var connect = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token))
            {
                connect.CancelAfter(ConnectTimeout);
                await socket.ConnectAsync(address, connect.Token).ConfigureAwait(false);
            }
            var sending = Task.Run(SendLoop);
            await ReceiveLoop().ConfigureAwait(false);
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (Volatile.Read(ref disposed) == 0) EngineLog.Debug(EngineLog.Level.Warning, "speech recognition: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            // Words heard before the service went away are the player's text, not a failure.
            if (lastText.Length > 0) Report(0, lastText);
            else Report(ErrUnreachable, UnreachableText);
            socket.Dispose();
        }
    }

    private async Task SendLoop()
    {
        try
        {
            foreach (var frame in outbox.GetConsumingEnumerable(cancel.Token))
            {
                if (frame == null)
                {
                    await socket.SendAsync(Encoding.ASCII.GetBytes(EndMessage), WebSocketMessageType.Text, true, cancel.Token).ConfigureAwait(false);
                    return;
                }
                await socket.SendAsync(frame, WebSocketMessageType.Binary, true, cancel.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The receive loop reports the loss.
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[4096];
        while (socket.State == WebSocketState.Open)
        {
            int length = 0;
            WebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length) throw new InvalidOperationException("the service's answer is too long");
                r = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), cancel.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return;
                length += r.Count;
            } while (!r.EndOfMessage);
            var answer = JsonSerializer.Deserialize<Answer>(buffer.AsSpan(0, length));
            if (answer == null) continue;
            if (answer.final)
            {
                // A final answer of nothing after words were shown keeps what the player saw.
                Report(answer.code, answer.code == 0 && string.IsNullOrEmpty(answer.text) ? lastText : answer.text ?? "");
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                return;
            }
            if (string.IsNullOrEmpty(answer.text) || answer.text == lastText) continue;
            lastText = answer.text;
            if (Volatile.Read(ref reported) == 0) request.OnPartial(answer.text);
        }
    }

    private void Report(int code, string text)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0 || Volatile.Read(ref disposed) != 0) return;
        request.OnFinal(code, text);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        outbox.CompleteAdding();
        cancel.Cancel();
    }

    /// <summary>One message of the service.</summary>
    public sealed class Answer
    {
        public int code { get; set; }
        public string? text { get; set; }
        public bool final { get; set; }
    }
}
