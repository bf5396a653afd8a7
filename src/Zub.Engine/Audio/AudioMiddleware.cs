namespace Zub.Engine;

/// <summary>
/// Named sound events posted on scene objects, switch states kept per object, and end-of-event
/// callbacks carrying the poster's cookie. End callbacks (for events that ran out and for events
/// that were stopped) are delivered on the next audio update, never from inside a post or stop, so
/// a caller that stops one track and posts the next has already noted the new one when the old
/// one's callback arrives.
/// </summary>
public sealed class AudioMiddleware
{
    private sealed class Playing
    {
        public uint id;
        public required SoundEvent ev;
        public required GameObject on;
        public int voice;
        public AudioEventCallback? callback;
        public object? cookie;
    }

    private readonly AudioSystem system;
    private readonly List<SoundBank> banks = new();
    private readonly Dictionary<GameObject, Dictionary<string, string>> switches = new();
    private readonly List<Playing> playing = new();
    private readonly List<Playing> endedQueue = new();
    private readonly HashSet<string> unknownReported = new(StringComparer.Ordinal);
    private uint nextId = 1;

    internal AudioMiddleware(AudioSystem system) { this.system = system; }

    public void LoadBank(SoundBank bank)
    {
        banks.RemoveAll(b => b.name == bank.name);
        banks.Add(bank);
    }

    public void UnloadBank(string name) => banks.RemoveAll(b => b.name == name);

    /// <summary>Sets the object's state of a switch group; events posted on it later pick by it.</summary>
    public void SetSwitch(string group, string state, GameObject on)
    {
        ArgumentNullException.ThrowIfNull(on);
        if (!switches.TryGetValue(on, out var states)) switches[on] = states = new(StringComparer.Ordinal);
        states[group] = state ?? "";
    }

    /// <summary>The object's state of a switch group, or null when none was set.</summary>
    public string? GetSwitch(string group, GameObject on) =>
        switches.TryGetValue(on, out var states) && states.TryGetValue(group, out var s) ? s : null;

    /// <summary>
    /// Plays the event on the object. Gives the playing id, or 0 for an unknown event (logged once
    /// by name). An event that finds no clip for the object's state plays nothing and ends at once.
    /// </summary>
    public uint PostEvent(string name, GameObject on, AudioEventCallback? callback = null, object? cookie = null)
    {
        ArgumentNullException.ThrowIfNull(on);
        SoundEvent? ev = null;
        foreach (var b in banks) if (b.TryGet(name, out var e)) ev = e;
        if (ev == null)
        {
            if (unknownReported.Add(name)) EngineLog.Warning($"audio: no sound event named '{name}'");
            return 0;
        }
        var p = new Playing { id = nextId++, ev = ev, on = on, callback = callback, cookie = cookie };
        AudioClip? clip = null;
        try { clip = ev.Resolve(ev.switchGroup == null ? null : GetSwitch(ev.switchGroup, on)); }
        catch (Exception x) { EngineLog.Exception($"audio: sound of event '{name}'", x); }
        if (clip != null) p.voice = system.Play(clip, ev.volume, ev.loop);
        if (p.voice == 0) endedQueue.Add(p);
        else playing.Add(p);
        return p.id;
    }

    /// <summary>Stops every event playing on the object.</summary>
    public void StopAll(GameObject on) => StopWhere(p => ReferenceEquals(p.on, on));

    /// <summary>Stops every event playing anywhere.</summary>
    public void StopAll() => StopWhere(_ => true);

    public void StopPlayingId(uint id) => StopWhere(p => p.id == id);

    /// <summary>True while any event plays on the object.</summary>
    public bool IsPlayingOn(GameObject on) => playing.Exists(p => ReferenceEquals(p.on, on));

    /// <summary>The names of the events playing on the object, oldest first.</summary>
    public IReadOnlyList<string> EventsOn(GameObject on) => playing.Where(p => ReferenceEquals(p.on, on)).Select(p => p.ev.name).ToList();

    private void StopWhere(Func<Playing, bool> match)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var p = playing[i];
            if (!match(p)) continue;
            playing.RemoveAt(i);
            system.Backend.Stop(p.voice);
            endedQueue.Add(p);
        }
    }

    internal void Update()
    {
        for (int i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            bool gone = p.on.IsDestroyed;
            if (gone) system.Backend.Stop(p.voice);
            if (!gone && system.Backend.IsPlaying(p.voice)) continue;
            playing.RemoveAt(i--);
            endedQueue.Add(p);
        }
        foreach (var go in switches.Keys.Where(g => g.IsDestroyed).ToList()) switches.Remove(go);
        if (endedQueue.Count == 0) return;
        var batch = endedQueue.ToArray();
        endedQueue.Clear();
        foreach (var p in batch)
        {
            if (p.callback == null) continue;
            try { p.callback(p.cookie, AudioCallbackType.EndOfEvent, p.id); }
            catch (Exception x) { EngineLog.Exception($"audio: end callback of '{p.ev.name}'", x); }
        }
    }

    internal void Clear()
    {
        playing.Clear();
        endedQueue.Clear();
        switches.Clear();
    }
}
