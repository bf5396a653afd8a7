/*
 * Runs voice chat and speech recording for one member, with the calling thread and the network
 * tasks meeting in two queues. EnterRoom starts a Connection, whose receive loop puts voice
 * packets in one queue and callbacks in the other; Poll empties both, after it has read the
 * microphone. Microphone samples are gathered into frames that go to the recording, the level and,
 * in a room with sending on, the encoder and the connection's outbox. A queued item carries its
 * connection or recording, and is dropped if that is no longer the current one. Init must come
 * before EnterRoom and StartRecording, and Poll must be called regularly for anything to be heard
 * or reported.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Concentus;
using Concentus.Enums;

namespace Zub.Engine;

/// <summary>
/// Voice chat over our own relay: the microphone is cut into 20 ms Opus packets and sent while the
/// member is in a voice room with sending on; the members' packets come back decoded, are heard
/// through the sink where they stand and drive their levels. The network runs on its own tasks and
/// only queues; audio, levels and every event move on the main thread in <see cref="Poll"/>.
/// </summary>
public sealed class RelayVoiceService : IVoiceService, IDisposable
{
    /// <summary>Entry result codes (besides 0).</summary>
    public const int ErrNotInitialised = 1001, ErrUnreachable = 1002, ErrRefused = 1003, ErrInRoom = 1004;

    private readonly RelayVoiceOptions options;
    private readonly ConcurrentQueue<Action<IVoiceEvents?>> events = new();
    /// <summary>
    /// The connection travels with the packet so that Poll can discard what still arrives from a
    /// room already left.
    /// </summary>
    private readonly ConcurrentQueue<(Connection conn, string from, Vector3 at, byte[] packet)> incoming = new();
    private readonly Dictionary<string, IOpusDecoder> decoders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int level, double at)> levels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> heard = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds an unfinished frame of up to 319 samples between polls, since the source's reads need
    /// not end on a frame boundary.
    /// </summary>
    private readonly short[] pending = new short[VoiceFormat.FrameSamples];
    private readonly short[] readBuffer = new short[VoiceFormat.SampleRate / 4];
    /// <summary>
    /// Room for 1920 samples, or 120 ms, the longest duration one Opus packet can hold.
    /// </summary>
    private readonly short[] decoded = new short[VoiceFormat.FrameSamples * 6];
    private readonly byte[] encoded = new byte[VoiceFormat.MaxPacket];
    private int pendingCount;

    private string? userId;
    /// <summary>
    /// Set from the start of an entry attempt, not from its success, and cleared on exit, failure
    /// or loss. Queued callbacks compare against it to see whether they still matter.
    /// </summary>
    private Connection? connection;
    private IVoiceSource? source;
    /// <summary>
    /// Tells a microphone that threw while opening (-1 to the caller) from one that isn't there
    /// (ErrNoMicrophone).
    /// </summary>
    private bool sourceFailed;
    private IOpusEncoder? encoder;
    private bool micOn, sendOn = true, speakerOn, spatial, paused;
    private float gain = 1;
    private int micLevel, recordLevel, range = 48;
    private int[]? lastPosition;
    private Recording? recording;

    public RelayVoiceService(RelayVoiceOptions options) => this.options = options;

    public IVoiceEvents? Handler { get; set; }

    /// <summary>In a voice room now (entered, not yet left).</summary>
    public bool InRoom => connection is { Entered: true };

    public int Init(string userId)
    {
        if (string.IsNullOrEmpty(userId)) return ErrNotInitialised;
        this.userId = userId;
        return 0;
    }

    public int UnInit()
    {
        ExitRoom();
        if (recording is { } r)
        {
            // Nobody is left to hear the final text.
            End(r);
            r.Recogniser?.Dispose();
        }
        CloseSource();
        userId = null;
        return 0;
    }

    public void Pause() => paused = true;
    public void Resume() => paused = false;
    public void SetRangeTeam(int teamId) { }

    public void EnterRoom(string voiceRoomId, int roomType, string token)
    {
        if (userId == null) { Queue(h => h?.OnEnterRoomComplete(ErrNotInitialised, "voice service not initialised")); return; }
        // An entry that is still connecting also counts, so a second call is refused until the
        // first has failed or been left.
        if (connection != null) { Queue(h => h?.OnEnterRoomComplete(ErrInRoom, "already in a voice room")); return; }
        var conn = new Connection(this);
        connection = conn;
        // Escaping keeps a room id such as "a&b" in one query value, as "a%26b". The relative
        // address replaces whatever follows the last slash of the relay's address, so a base path
        // has to end in a slash.
        var address = new Uri(options.Relay, "voice?room=" + Uri.EscapeDataString(voiceRoomId) + "&token=" + Uri.EscapeDataString(token ?? ""));
        // SendText drops messages before entry, so the position and range known now are handed
        // over for Open to send once connected.
        _ = conn.Open(address, lastPosition, range);
    }

    public void ExitRoom()
    {
        var conn = connection;
        if (conn == null) return;
        // Cleared before closing, so the connection's own late callbacks find they are no longer
        // current and the exit is reported once.
        connection = null;
        conn.Close();
        // The member is out at once: a next entry's completion always comes after this one.
        Queue(h => h?.OnExitRoomComplete());
    }

    public void UpdateReceiveRange(int range)
    {
        if (range == this.range) return;
        this.range = range;
        SendPosition();
    }

    public void UpdateSelfPosition(int[] position, float[] forward, float[] right, float[] up)
    {
        if (position is not { Length: 3 }) return;
        // The listener is updated even when the member stands still, because turning alone changes
        // where voices are heard. The relay is told about changed positions, not directions.
        if (forward is { Length: 3 } && up is { Length: 3 })
            options.Sink.SetListener(new Vector3(position[0], position[1], position[2]), new Vector3(forward[0], forward[1], forward[2]), new Vector3(up[0], up[1], up[2]));
        if (lastPosition != null && lastPosition.AsSpan().SequenceEqual(position)) return;
        // A copy, because a caller that reuses its array would otherwise change this one too, and
        // the comparison above would find no movement.
        lastPosition = (int[])position.Clone();
        SendPosition();
    }

    private void SendPosition()
    {
        if (lastPosition == null) return;
        connection?.SendText(PositionText(lastPosition, range));
    }

    private static byte[] PositionText(int[] p, int range) => JsonSerializer.SerializeToUtf8Bytes(new { op = "pos", p, range });

    public int GetMicLevel() => micLevel;

    public int GetSpeakerLevel(string userId)
    {
        if (userId == null || !levels.TryGetValue(userId, out var l)) return 0;
        // With the default hold of 0.25, a level stored at 10.0 is returned up to 10.25 and reads
        // 0 after that. The entry itself stays until the member is dropped.
        return options.Clock.Now - l.at <= options.LevelHold ? l.level : 0;
    }

    /// <summary>
    /// Percent to factor: 100 gives 1, 150 gives 1.5, and 500 is held at 400, giving 4.
    /// </summary>
    public void SetMicVolume(int volume) => gain = Math.Clamp(volume, 0, 400) / 100f;

    public int EnableMic(bool on)
    {
        // Turning the microphone on opens the source if needed. Turning it off leaves the source
        // open, since a recording may be reading it; CloseSource releases it.
        if (on && OpenSource() == null) return sourceFailed ? -1 : IVoiceService.ErrNoMicrophone;
        micOn = on;
        if (!on) micLevel = 0;
        return 0;
    }

    public void EnableAudioSend(bool on) => sendOn = on;
    public void EnableSpeaker(bool on) => speakerOn = on;

    public int Init3D(string modelPath)
    {
        // The model file only has to be there and readable: our placement needs no data of its own.
        try { return File.Exists(modelPath) && new FileInfo(modelPath).Length > 0 ? 0 : -1; }
        catch (IOException) { return -1; }
    }

    public void Enable3D(bool enabled, bool teamToo) => spatial = enabled;

    public void ApplySpeechAuth(string token) { }

    public int StartRecording(string path, string language, string translateLanguage)
    {
        if (userId == null) return ErrNotInitialised;
        if (recording != null) return ErrInRoom;
        if (options.Recognition == null) return IVoiceService.ErrNoRecogniser;
        if (OpenSource() == null) return sourceFailed ? -1 : IVoiceService.ErrNoMicrophone;
        var r = new Recording(path);
        // The recogniser answers from its own thread: its results wait in the queue for the next poll.
        r.Recogniser = options.Recognition.Start(new SpeechRequest(language ?? "",
            text => Queue(_ => OnPartial(r, text)),
            (code, text) => Queue(_ => OnFinal(r, code, text))));
        recording = r;
        return 0;
    }

    public void StopRecording()
    {
        var r = recording;
        if (r == null) return;
        // The file is saved and its result stored before the recogniser is asked to finish, so
        // OnFinal finds SaveCode ready.
        End(r);
        r.Recogniser?.Finish();
    }

    // The recording stops taking frames and its file is written; the completion waits for the final text.
    private void End(Recording r)
    {
        recording = null;
        recordLevel = 0;
        r.SaveCode = r.Save();
    }

    private void OnPartial(Recording r, string text)
    {
        // Partial texts are passed on while their recording is still running, and when they are
        // neither empty nor a repeat of the last one.
        if (!ReferenceEquals(recording, r) || text.Length == 0 || text == r.LastText) return;
        r.LastText = text;
        Handler?.OnStreamingRecisRunning(0, r.Id, r.Path, text);
    }

    private void OnFinal(Recording r, int code, string text)
    {
        // The first final answer counts; a second one is ignored, so completion is reported once
        // and the recogniser is disposed once here.
        if (r.Reported) return;
        r.Reported = true;
        // A recogniser that gave up (a language it has no model for, a lost service) ends the recording itself.
        if (ReferenceEquals(recording, r)) End(r);
        r.Recogniser?.Dispose();
        // A recogniser error outranks a failed save. With code 0 and a file that couldn't be
        // written, the handler gets -1 together with the text.
        Handler?.OnStreamingSpeechComplete(code != 0 ? code : r.SaveCode, r.Id, r.Path, text);
    }

    public int GetRecordLevel() => recordLevel;

    public void Poll()
    {
        // Pausing stops the microphone, and with it recording frames; received voices and events
        // carry on.
        if (!paused) PumpMicrophone();
        // Packets go before events, so those already waiting from a member who has left are
        // decoded before OnMembers drops that member's decoder, not after, when Hear would create
        // it anew.
        while (incoming.TryDequeue(out var item))
        {
            if (!ReferenceEquals(item.conn, connection)) continue;
            Hear(item.from, item.at, item.packet);
        }
        while (events.TryDequeue(out var e))
        {
            // A handler that throws is logged, and the remaining events are still delivered.
            try { e(Handler); }
            catch (Exception ex) { EngineLog.Exception("voice event", ex); }
        }
    }

    private void PumpMicrophone()
    {
        if (source == null || (!micOn && recording == null)) return;
        int n;
        while ((n = source.Read(readBuffer)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                // The gain can push a sample out of range: 20000 at gain 4 is 80000 and is held at
                // 32767, where a bare cast would garble it.
                pending[pendingCount++] = (short)Math.Clamp(readBuffer[i] * gain, short.MinValue, short.MaxValue);
                // A full frame is 320 samples. Reading 700 with nothing pending gives two frames
                // and leaves 60 for the next read.
                if (pendingCount == pending.Length)
                {
                    OnFrame(pending);
                    pendingCount = 0;
                }
            }
        }
    }

    private void OnFrame(short[] frame)
    {
        int level = VoiceLevel.Of(frame);
        // The recording takes frames whether or not the microphone is on for chat, which is why
        // this comes before the micOn check.
        if (recording is { } r)
        {
            recordLevel = level;
            r.Add(frame);
            r.Recogniser?.Feed(frame);
        }
        if (!micOn) return;
        // Set before the room check, so the level also moves outside a room or with sending off.
        micLevel = level;
        var conn = connection;
        if (conn is not { Entered: true } || !sendOn) return;
        // Made at the first frame sent and then kept, as an Opus encoder carries state from one
        // frame to the next.
        encoder ??= MakeEncoder();
        int bytes = encoder.Encode(frame, VoiceFormat.FrameSamples, encoded, encoded.Length);
        // The packet is copied because the send loop uses it later on another task, while the next
        // frame overwrites the shared buffer.
        if (bytes > 0) conn.SendBinary(encoded.AsSpan(0, bytes).ToArray());
    }

    private static IOpusEncoder MakeEncoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        return OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
    }

    private void Hear(string from, Vector3 at, byte[] packet)
    {
        // A decoder for each sender, since Opus decoding depends on that stream's earlier packets;
        // mixing senders in one would spoil the sound.
        if (!decoders.TryGetValue(from, out var decoder))
        {
            OpusCodecFactory.AttemptToUseNativeLibrary = false;
            decoders[from] = decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
        }
        int samples;
        try { samples = decoder.Decode(packet, decoded, decoded.Length, false); }
        catch (Exception) { return; /* a broken packet is skipped; the next one decodes on its own */ }
        if (samples <= 0) return;
        var pcm = decoded.AsSpan(0, samples);
        int level = VoiceLevel.Of(pcm);
        // Stored before the speaker check, so a member's level shows even while the speaker is
        // off.
        levels[from] = (level, options.Clock.Now);
        long n = heard[from] = heard.GetValueOrDefault(from) + 1;
        if (!speakerOn) return;
        options.Sink.Play(from, pcm, at, spatial);
        // Once the speaker has it: the first packet of each member and one every ten seconds, enough to see who is heard.
        if (n == 1 || n % 500 == 0)
            EngineLog.Debug(EngineLog.Level.Info, $"voice: {n} frames played from {from}, level {level}");
    }

    private void OnMembers(Connection conn, int kind, string[] ids)
    {
        if (!ReferenceEquals(conn, connection)) return;
        // For this kind the ids are taken as the full list: a member with a decoder who is missing
        // from it loses decoder, level, count and sink source. Other kinds are just passed to the
        // handler. ToArray completes the search before the removals start.
        if (kind == 2)
        {
            foreach (var gone in decoders.Keys.Where(k => Array.IndexOf(ids, k) < 0).ToArray())
            {
                decoders.Remove(gone);
                levels.Remove(gone);
                heard.Remove(gone);
                options.Sink.Drop(gone);
            }
        }
        Handler?.OnEndpointsUpdateInfo(kind, ids.Length, ids);
    }

    private IVoiceSource? OpenSource()
    {
        if (source != null) return source;
        sourceFailed = false;
        try { source = options.OpenSource(); }
        catch (Exception e)
        {
            EngineLog.Exception("microphone", e);
            source = null;
            sourceFailed = true;
        }
        // Samples left from an earlier source must not become the start of the new one's first
        // frame.
        pendingCount = 0;
        return source;
    }

    private void CloseSource()
    {
        micOn = false;
        micLevel = 0;
        source?.Dispose();
        source = null;
    }

    private void Queue(Action<IVoiceEvents?> e) => events.Enqueue(e);

    public void Dispose()
    {
        UnInit();
        options.Sink.Dispose();
    }

    // What one recording keeps: the samples for its file, the recogniser and what was reported of it.
    private sealed class Recording
    {
        private readonly List<short> samples = new();
        public Recording(string path)
        {
            Path = path;
            // The id reported to the handler is the file name without folder or extension, so
            // "rec/a12.wav" gives "a12".
            Id = System.IO.Path.GetFileNameWithoutExtension(path);
        }

        public string Path { get; }
        public string Id { get; }
        public ISpeechRecogniser? Recogniser;
        public string LastText = "";
        public int SaveCode;
        public bool Reported;

        public void Add(short[] frame) => samples.AddRange(frame);

        /// <summary>Writes the recording beside its final name first, so a cut-off write leaves no half file.</summary>
        public int Save()
        {
            try
            {
                string temp = Path + ".part";
                WavFileSource.Write(temp, samples.ToArray());
                File.Move(temp, Path, true);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Warning("voice recording not saved: " + e.Message);
                return -1;
            }
        }
    }

    // One entry into a voice room: its socket, the sends in order, and the receive loop.
    private sealed class Connection
    {
        private readonly RelayVoiceService owner;
        private readonly ClientWebSocket socket = new();
        /// <summary>
        /// TryAdd without a wait gives up when 64 messages are queued, so a slow network loses new
        /// messages instead of blocking the caller. In voice frames that is 1.28 seconds.
        /// </summary>
        private readonly BlockingCollection<(byte[] data, WebSocketMessageType type)> outbox = new(64);
        private readonly CancellationTokenSource cancel = new();
        /// <summary>
        /// Written and read on different threads, hence volatile: the network task sets entered,
        /// and Close sets closing from the caller's side.
        /// </summary>
        private volatile bool entered, closing;

        public Connection(RelayVoiceService owner)
        {
            this.owner = owner;
            // Without this the socket doesn't keep the HTTP status, and Open couldn't tell a
            // refused token from an unreachable relay.
            socket.Options.CollectHttpResponseDetails = true;
        }

        public bool Entered => entered && !closing;

        public async Task Open(Uri address, int[]? position, int range)
        {
            // The attempt ends at the timeout or when Close cancels, whichever comes first.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(owner.options.ConnectTimeout));
            try
            {
                await socket.ConnectAsync(address, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A 401 answer counts as refused; other failures, the timeout among them, are
                // reported as unreachable.
                bool refused = socket.HttpStatusCode == System.Net.HttpStatusCode.Unauthorized;
                int code = refused ? ErrRefused : ErrUnreachable;
                string info = refused ? "voice pass refused" : "voice relay unreachable: " + e.GetType().Name;
                owner.Queue(h =>
                {
                    // An entry given up in the meantime reports nothing more.
                    if (!ReferenceEquals(owner.connection, this)) return;
                    owner.connection = null;
                    h?.OnEnterRoomComplete(code, info);
                });
                socket.Dispose();
                return;
            }
            // Close ran while the connection was being made. It left the socket alone because
            // entry hadn't happened yet, so it is shut here and no entry is reported.
            if (closing)
            {
                await Shut().ConfigureAwait(false);
                return;
            }
            // Must be set before the position goes out, because SendText drops messages until
            // then.
            entered = true;
            if (position != null) SendText(PositionText(position, range));
            _ = Task.Run(SendLoop);
            // Queued before receiving starts, so the handler learns of the entry ahead of any
            // member list or loss from this connection.
            owner.Queue(h => { if (ReferenceEquals(owner.connection, this)) h?.OnEnterRoomComplete(0, ""); });
            await ReceiveLoop().ConfigureAwait(false);
        }

        public void SendText(byte[] json) { if (entered) outbox.TryAdd((json, WebSocketMessageType.Text)); }
        public void SendBinary(byte[] packet) { if (entered) outbox.TryAdd((packet, WebSocketMessageType.Binary)); }

        private async Task SendLoop()
        {
            try
            {
                // One loop does the sending, which keeps the messages in order and respects the
                // WebSocket rule of one outstanding send at a time.
                foreach (var (data, type) in outbox.GetConsumingEnumerable(cancel.Token))
                    await socket.SendAsync(data, type, true, cancel.Token).ConfigureAwait(false);
            }
            catch (Exception) { /* the receive loop reports the loss */ }
        }

        private async Task ReceiveLoop()
        {
            var buffer = new byte[8192];
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    int length = 0;
                    WebSocketReceiveResult r;
                    do
                    {
                        // Grows when full and stays grown for later messages: one of 10000 bytes
                        // takes the buffer from 8192 to 16384.
                        if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                        r = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), cancel.Token).ConfigureAwait(false);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        length += r.Count;
                    } while (!r.EndOfMessage && length < 1 << 16);
                    if (r.MessageType == WebSocketMessageType.Binary) ReadPacket(buffer.AsSpan(0, length));
                    else ReadControl(buffer.AsSpan(0, length));
                }
            }
            catch (Exception) { /* closed or broken: either way the member is out */ }
            finally
            {
                await Shut().ConfigureAwait(false);
                // Dropped by the relay or the network (a deliberate exit has told the game already).
                owner.Queue(h =>
                {
                    if (!ReferenceEquals(owner.connection, this)) return;
                    owner.connection = null;
                    h?.OnExitRoomComplete();
                });
            }
        }

        private void ReadPacket(ReadOnlySpan<byte> b)
        {
            // The layout is one length byte, the sender's id in UTF-8, three little-endian 32-bit
            // coordinates, then the Opus packet. For a 5-byte id the coordinates start at 6 and
            // the packet at 18; anything under 18 bytes is ignored.
            if (b.Length < 1 || b.Length < 1 + b[0] + 12) return;
            string from = Encoding.UTF8.GetString(b.Slice(1, b[0]));
            int o = 1 + b[0];
            var at = new Vector3(BinaryPrimitives.ReadInt32LittleEndian(b[o..]), BinaryPrimitives.ReadInt32LittleEndian(b[(o + 4)..]), BinaryPrimitives.ReadInt32LittleEndian(b[(o + 8)..]));
            // Copied out, since the receive loop reuses its buffer for the next message.
            owner.incoming.Enqueue((this, from, at, b[(o + 12)..].ToArray()));
        }

        private void ReadControl(ReadOnlySpan<byte> json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json.ToArray());
                var root = doc.RootElement;
                if (root.GetProperty("op").GetString() != "members") return;
                int kind = root.GetProperty("kind").GetInt32();
                string[] ids = root.GetProperty("ids").EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
                // Member lists change state that belongs to the polling thread, so the work is
                // queued. A malformed message is logged below and receiving goes on.
                owner.Queue(_ => owner.OnMembers(this, kind, ids));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                EngineLog.Warning("voice relay: unreadable control message");
            }
        }

        public void Close()
        {
            closing = true;
            // Before entry there is nothing to shut here; Open sees closing once it has connected.
            // The delayed cancel gives the closing handshake two seconds, then ends any connect,
            // send or receive still waiting.
            if (entered) _ = Shut();
            cancel.CancelAfter(TimeSpan.FromSeconds(2));
        }

        private async Task Shut()
        {
            // Lets the send loop end once the outbox is empty. Shut can run twice, from Close and
            // from the receive loop's end, and a repeated CompleteAdding does no harm.
            outbox.CompleteAdding();
            try
            {
                if (socket.State == WebSocketState.Open)
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            catch (Exception) { socket.Abort(); }
        }
    }
}
