using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zub.Net.Voice;

/// <summary>
/// The local voice relay: WebSocket on 127.0.0.1 at <c>/voice?room=R&amp;token=T</c>. A member is let in
/// only with a token the service minted (<see cref="MintToken"/>) that covers room R; everyone else is
/// turned away before the upgrade. Members report their position and receive range as text
/// (<c>{"op":"pos","p":[a,b,c],"range":r}</c>) and send Opus packets as binary messages; the relay hands
/// each packet to the members of the room within their range of the speaker, prefixed with the
/// speaker's id and position. Joins and leaves reach everyone as <c>{"op":"members","kind":1|2,"ids":[...]}</c>.
/// A player in another process asks for its pass at <c>GET /voice/pass?room=R&amp;uid=U&amp;session=S</c>: the
/// hosting service's <see cref="Admit"/> decides (the player is in online room R with that session);
/// without one no pass is handed out that way.
/// </summary>
public sealed class VoiceRelay : IAsyncDisposable
{
    /// <summary>Member event kinds: someone entered, someone left.</summary>
    public const int MemberJoined = 1, MemberLeft = 2;

    private readonly VoiceRelaySettings settings;
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, VoiceRoom> rooms = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> sessions = new();
    private Task? acceptLoop;

    private VoiceRelay(VoiceRelaySettings settings, int port)
    {
        this.settings = settings;
        Port = port;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    /// <summary>Refused connections so far (bad, expired or foreign tokens).</summary>
    public int Refused => refused;
    private int refused;

    /// <summary>Starts the relay on <paramref name="port"/>, or on a free loopback port.</summary>
    public static VoiceRelay Start(VoiceRelaySettings settings, int? port = null)
    {
        if (settings.Key.Length < 16) throw new ArgumentException("the voice relay needs a signing key of at least 16 bytes", nameof(settings));
        for (int attempt = 0; ; attempt++)
        {
            var relay = new VoiceRelay(settings, port ?? FreePort());
            try
            {
                relay.listener.Start();
                relay.acceptLoop = Task.Run(relay.AcceptLoop);
                return relay;
            }
            catch (HttpListenerException) when (port == null && attempt < 20)
            {
                relay.listener.Close();
            }
        }
    }

    /// <summary>Whether a player may have a pass for an online room: (user id, online room id, session id). Runs on a relay thread.</summary>
    public Func<string, string, string, bool>? Admit { get; set; }

    /// <summary>A token for <paramref name="userId"/> in the voice rooms of the online room <paramref name="onlineRoomId"/>.</summary>
    public string MintToken(string userId, string onlineRoomId) =>
        VoiceToken.Mint(settings.Key, userId, onlineRoomId, settings.Now() + settings.TokenLifetime);

    /// <summary>The ids in a voice room now (for the service's own checks).</summary>
    public IReadOnlyList<string> Members(string voiceRoomId) =>
        rooms.TryGetValue(voiceRoomId, out var room) ? room.Ids() : Array.Empty<string>();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            var task = Task.Run(() => Serve(context));
            lock (sessions)
            {
                sessions.RemoveAll(t => t.IsCompleted);
                sessions.Add(task);
            }
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        if (request.Url?.AbsolutePath == "/voice/pass" && !request.IsWebSocketRequest)
        {
            HandOutPass(context);
            return;
        }
        string roomId = request.QueryString["room"] ?? "";
        string? userId = request.Url?.AbsolutePath == "/voice" && request.IsWebSocketRequest && roomId.Length is > 0 and <= 256
            ? VoiceToken.Check(settings.Key, request.QueryString["token"], roomId, settings.Now())
            : null;
        if (userId == null)
        {
            Interlocked.Increment(ref refused);
            context.Response.StatusCode = request.IsWebSocketRequest ? 401 : 400;
            try { context.Response.Close(); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { context.Response.Abort(); }
            return;
        }
        WebSocket socket;
        try { socket = (await context.AcceptWebSocketAsync(null).ConfigureAwait(false)).WebSocket; }
        catch (Exception) { return; }
        var room = rooms.GetOrAdd(roomId, _ => new VoiceRoom());
        var member = new VoiceMember(userId, socket);
        room.Add(member);
        await room.Announce(MemberJoined).ConfigureAwait(false);
        try { await Receive(room, member).ConfigureAwait(false); }
        catch (Exception) { /* a member that breaks off simply leaves */ }
        finally
        {
            room.Remove(member);
            await room.Announce(MemberLeft).ConfigureAwait(false);
            if (room.IsEmpty) rooms.TryRemove(new KeyValuePair<string, VoiceRoom>(roomId, room));
            socket.Dispose();
        }
    }

    private void HandOutPass(HttpListenerContext context)
    {
        var q = context.Request.QueryString;
        string room = q["room"] ?? "", uid = q["uid"] ?? "", session = q["session"] ?? "";
        bool admitted = false;
        if (room.Length is > 0 and <= 256 && uid.Length is > 0 and <= 128 && session.Length <= 512)
        {
            try { admitted = Admit?.Invoke(uid, room, session) ?? false; }
            catch (Exception) { admitted = false; }
        }
        var response = context.Response;
        if (!admitted)
        {
            Interlocked.Increment(ref refused);
            response.StatusCode = 403;
            try { response.Close(); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { response.Abort(); }
            return;
        }
        byte[] body = Encoding.UTF8.GetBytes(MintToken(uid, room));
        response.ContentType = "text/plain";
        // Written before returning: a write left running when the player hangs up would fail on a pool thread.
        try { response.Close(body, true); }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { response.Abort(); }
    }

    private async Task Receive(VoiceRoom room, VoiceMember member)
    {
        var buffer = new byte[settings.MaxPacketBytes + 1];
        while (member.Socket.State == WebSocketState.Open && !stop.IsCancellationRequested)
        {
            int length = 0;
            bool tooLong = false;
            WebSocketReceiveResult result;
            while (true)
            {
                result = await member.Socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await member.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                length += result.Count;
                if (result.EndOfMessage) break;
                if (length == buffer.Length) { tooLong = true; break; }
            }
            if (tooLong || length > settings.MaxPacketBytes)
            {
                if (!result.EndOfMessage) await Drain(member.Socket).ConfigureAwait(false);
                continue;
            }
            if (result.MessageType == WebSocketMessageType.Text) member.ReadPosition(buffer.AsSpan(0, length));
            else if (member.HasPosition) await room.Relay(member, buffer.AsMemory(0, length)).ConfigureAwait(false);
        }
    }

    // Skips the rest of an oversized message.
    private async Task Drain(WebSocket socket)
    {
        var scratch = new byte[1024];
        WebSocketReceiveResult r;
        do r = await socket.ReceiveAsync(scratch, stop.Token).ConfigureAwait(false);
        while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Close();
        foreach (var room in rooms.Values) room.AbortAll();
        Task[] running;
        lock (sessions) running = sessions.ToArray();
        try { await Task.WhenAll(running.Append(acceptLoop ?? Task.CompletedTask)).ConfigureAwait(false); }
        catch (Exception) { /* sessions end by being cancelled */ }
        stop.Dispose();
    }

    private sealed class VoiceMember
    {
        private readonly SemaphoreSlim sendGate = new(1, 1);
        public VoiceMember(string id, WebSocket socket)
        {
            Id = id;
            Socket = socket;
            idBytes = Encoding.UTF8.GetBytes(id);
        }

        public string Id { get; }
        public WebSocket Socket { get; }
        private readonly byte[] idBytes;
        private volatile int[]? position;
        private volatile int range;

        public bool HasPosition => position != null;

        public void ReadPosition(ReadOnlySpan<byte> json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json.ToArray());
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("op", out var op) || op.GetString() != "pos") return;
                var p = root.GetProperty("p");
                if (p.GetArrayLength() != 3) return;
                int[] pos = { p[0].GetInt32(), p[1].GetInt32(), p[2].GetInt32() };
                range = root.TryGetProperty("range", out var r) ? Math.Max(0, r.GetInt32()) : range;
                position = pos;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // A garbled position is dropped; the last good one stays.
            }
        }

        /// <summary>Whether this member hears a speaker at <paramref name="p"/> (within its own receive range).</summary>
        public bool Hears(int[] p)
        {
            var own = position;
            if (own == null) return false;
            long dx = own[0] - p[0], dy = own[1] - p[1], dz = own[2] - p[2];
            long r = range;
            return dx * dx + dy * dy + dz * dz <= r * r;
        }

        public int[] Position => position ?? new int[3];

        public byte[] Frame(ReadOnlySpan<byte> packet)
        {
            var p = Position;
            var frame = new byte[1 + idBytes.Length + 12 + packet.Length];
            frame[0] = (byte)idBytes.Length;
            idBytes.CopyTo(frame, 1);
            int o = 1 + idBytes.Length;
            for (int i = 0; i < 3; i++) BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(o + 4 * i), p[i]);
            packet.CopyTo(frame.AsSpan(o + 12));
            return frame;
        }

        public async Task Send(ArraySegment<byte> data, WebSocketMessageType type)
        {
            // A member that cannot keep up loses packets rather than holding the others back.
            if (!await sendGate.WaitAsync(0).ConfigureAwait(false)) return;
            try
            {
                if (Socket.State == WebSocketState.Open) await Socket.SendAsync(data, type, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception) { /* its own receive loop notices the loss */ }
            finally { sendGate.Release(); }
        }

        public async Task SendReliable(byte[] data)
        {
            await sendGate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (Socket.State == WebSocketState.Open) await Socket.SendAsync(data, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception) { }
            finally { sendGate.Release(); }
        }
    }

    private sealed class VoiceRoom
    {
        private readonly List<VoiceMember> members = new();

        public bool IsEmpty { get { lock (members) return members.Count == 0; } }

        public void Add(VoiceMember m) { lock (members) members.Add(m); }
        public void Remove(VoiceMember m) { lock (members) members.Remove(m); }
        public IReadOnlyList<string> Ids() { lock (members) return members.Select(m => m.Id).ToArray(); }
        private VoiceMember[] Copy() { lock (members) return members.ToArray(); }

        // Joins and leaves are told one at a time, so nobody sees an older member list after a newer one.
        private readonly SemaphoreSlim announceGate = new(1, 1);

        public async Task Announce(int kind)
        {
            await announceGate.WaitAsync().ConfigureAwait(false);
            try
            {
                var copy = Copy();
                var text = JsonSerializer.SerializeToUtf8Bytes(new { op = "members", kind, ids = copy.Select(m => m.Id).ToArray() });
                await Task.WhenAll(copy.Select(m => m.SendReliable(text))).ConfigureAwait(false);
            }
            finally { announceGate.Release(); }
        }

        public Task Relay(VoiceMember from, ReadOnlyMemory<byte> packet)
        {
            var at = from.Position;
            byte[]? frame = null;
            var sends = new List<Task>();
            foreach (var m in Copy())
            {
                if (ReferenceEquals(m, from) || !m.Hears(at)) continue;
                frame ??= from.Frame(packet.Span);
                sends.Add(m.Send(frame, WebSocketMessageType.Binary));
            }
            return Task.WhenAll(sends);
        }

        public void AbortAll()
        {
            foreach (var m in Copy()) m.Socket.Abort();
        }
    }
}
