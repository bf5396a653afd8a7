/*
 * Plays layered keyframe clips on a hierarchy of named bones. Assigning a controller calls Rebind,
 * which resolves the bones, records their rest pose and builds one LayerRun per controller layer
 * at the same index. Each update then goes through Step: Advance moves every layer's clock, fires
 * events and picks the next state, and only afterwards does Pose write the bones, layer by layer.
 * State changes after binding all go through Switch, whether asked for by a caller, by a clip's
 * end or by a flag transition.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the bones under this object, found by name: one
/// current state per layer, cross-fades from the previous one, flags that fire transitions, layer
/// weights and clip events. Layers apply in order, each over the ones before it with its weight;
/// the channels a layer's clips drive but its current clip does not go back to the bones' rest pose.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Playback of one layer. A non-null previous is what marks a running cross-fade; fade and
    /// fadeElapsed have a meaning only then.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorState? current, previous;
        public float elapsed, previousElapsed, fade, fadeElapsed;
        public float weight;
        public (Transform bone, BoneChannel channel)[] channels = Array.Empty<(Transform, BoneChannel)>();
    }

    private AnimatorController? controller;
    private LayerRun[] runs = Array.Empty<LayerRun>();
    /// <summary>
    /// Survives a change of controller: Rebind adds missing flags as false and leaves values
    /// already set alone.
    /// </summary>
    private readonly Dictionary<string, bool> flags = new();
    private readonly Dictionary<string, Transform> bones = new();
    /// <summary>
    /// Holds an entry for every bone found in a layer's channels, so the lookup in Pose cannot
    /// miss.
    /// </summary>
    private readonly Dictionary<Transform, (Vector3 p, Quaternion r, Vector3 s)> rest = new();
    /// <summary>
    /// Layer and state pairs already reported, so a caller asking for a missing state every frame
    /// logs it once.
    /// </summary>
    private readonly HashSet<string> warned = new();

    /// <summary>A clip event was passed: the event's name.</summary>
    public event Action<string>? EventFired;

    /// <summary>Speed of every layer's time; 1 plays clips as authored.</summary>
    public float speed { get; set; } = 1f;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            // Assigning the same controller again also rebinds, which restarts every layer.
            controller = value;
            Rebind();
        }
    }

    public int layerCount => runs.Length;

    /// <summary>Finds the bones again and starts every layer at its default state (call after the hierarchy changed).</summary>
    public void Rebind()
    {
        // Must come before the clear: the rest pose is read again from the bones below, and
        // without this a half-played pose would be recorded as rest.
        RestorePose();
        bones.Clear();
        rest.Clear();
        // When two bones share a name, the first one found keeps it.
        foreach (var t in gameObject.GetComponentsInChildren<Transform>(true))
            bones.TryAdd(t.name, t);
        if (controller == null) { runs = Array.Empty<LayerRun>(); return; }
        foreach (var f in controller.flags) flags.TryAdd(f, false);
        // The channels are the union over all the layer's states, not just the current one, so a
        // bone moved by one state is still written, with its rest value, while another state
        // plays. Curves whose bone is not found are dropped. An unknown default state leaves
        // current null, and the layer idles until a Switch.
        runs = controller.layers.Select(l => new LayerRun
        {
            weight = l.defaultWeight,
            current = l.Find(l.defaultState),
            channels = l.States.Values.Select(s => s.clip).OfType<AnimationClip>().SelectMany(c => c.curves)
                .Select(c => (bone: bones.GetValueOrDefault(c.bone), c.channel)).Where(c => c.bone != null)
                .Distinct().Select(c => (c.bone!, c.channel)).ToArray(),
        }).ToArray();
        foreach (var run in runs)
            foreach (var (bone, _) in run.channels)
                rest.TryAdd(bone, (bone.localPosition, bone.localRotation, bone.localScale));
    }

    // A new controller starts from the pose the bones were bound in.
    private void RestorePose()
    {
        foreach (var (bone, pose) in rest)
        {
            if (bone.IsDestroyed) continue;
            bone.localPosition = pose.p;
            bone.localRotation = pose.r;
            bone.localScale = pose.s;
        }
    }

    public bool HasState(int layer, string stateName) =>
        controller != null && layer >= 0 && layer < controller.layers.Count && controller.layers[layer].Find(stateName) != null;

    /// <summary>Plays a state from its start at once; an unknown state or layer changes nothing.</summary>
    public void Play(string stateName, int layer = 0) => Switch(stateName, layer, 0f);

    /// <summary>Moves to a state from its start, blending out of the current one over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0) => Switch(stateName, layer, Math.Max(0, duration));

    private void Switch(string stateName, int layer, float duration)
    {
        if (controller == null || layer < 0 || layer >= runs.Length) return;
        var state = controller.layers[layer].Find(stateName);
        if (state == null)
        {
            if (warned.Add(layer + "/" + stateName)) EngineLog.Warning($"animator {name}: no state '{stateName}' in layer {layer}");
            return;
        }
        var run = runs[layer];
        // Only two states ever blend. If B is still fading in from A when C is asked for, B
        // becomes the outgoing state at its present time and A is dropped. A zero duration ends
        // any running fade.
        if (duration > 0 && run.current != null)
        {
            run.previous = run.current;
            run.previousElapsed = run.elapsed;
            run.fade = duration;
            run.fadeElapsed = 0;
        }
        else run.previous = null;
        run.current = state;
        run.elapsed = 0;
    }

    public string? GetCurrentStateName(int layer) => layer >= 0 && layer < runs.Length ? runs[layer].current?.name : null;

    /// <summary>Seconds the layer's current state has run.</summary>
    public float GetCurrentStateTime(int layer) => layer >= 0 && layer < runs.Length ? runs[layer].elapsed : 0f;

    public bool IsInTransition(int layer) => layer >= 0 && layer < runs.Length && runs[layer].previous != null;

    /// <summary>
    /// Takes undeclared names too; a name never set reads as false. Transitions see the new value
    /// at the next Advance.
    /// </summary>
    public void SetBool(string flag, bool value) => flags[flag] = value;
    public bool GetBool(string flag) => flags.GetValueOrDefault(flag);

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < runs.Length) runs[layer].weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < runs.Length ? runs[layer].weight : 0f;

    protected internal override void OnUpdate() => Step(GameTime.deltaTime);

    /// <summary>Advances every layer by <paramref name="dt"/> seconds and poses the bones.</summary>
    public void Step(float dt)
    {
        if (controller == null || !float.IsFinite(dt) || dt < 0) return;
        dt *= speed;
        // Every layer advances before any is posed, so a state switched by an event handler is
        // already the one posed in this step.
        for (int i = 0; i < runs.Length; i++) Advance(controller.layers[i], runs[i], dt);
        for (int i = 0; i < runs.Length; i++) Pose(runs[i]);
    }

    private void Advance(AnimatorLayer layer, LayerRun run, float dt)
    {
        if (run.current == null) return;
        float before = run.elapsed;
        run.elapsed += dt;
        if (run.previous != null)
        {
            run.previousElapsed += dt;
            run.fadeElapsed += dt;
            if (run.fadeElapsed >= run.fade) run.previous = null;
        }
        var clip = run.current.clip;
        // A handler may switch this layer's state. That sets elapsed to 0, and as clip lengths are
        // positive the end-of-clip test below then fails for the old clip.
        if (clip != null) FireEvents(clip, before, run.elapsed);
        if (clip != null && !clip.isLooping && run.current.next != null && run.elapsed >= clip.length)
        {
            // The clip's end goes before flag transitions, and a step makes one such move at most.
            // The next state starts at 0; time past the clip's end is not carried over.
            Switch(run.current.next, Array.IndexOf(runs, run), run.current.nextFade);
            return;
        }
        foreach (var t in layer.Transitions)
        {
            // Skipping the current state keeps a transition whose flags stay set from restarting
            // its own target each step. The first match in list order wins, and one without
            // conditions matches at once.
            if (t.to == run.current.name || !t.from.Contains(run.current.name)) continue;
            if (!t.conditions.All(c => GetBool(c.parameter) == c.value)) continue;
            Switch(t.to, Array.IndexOf(runs, run), t.duration);
            return;
        }
    }

    private void FireEvents(AnimationClip clip, float before, float after)
    {
        if (clip.events.Count == 0 || EventFired == null) return;
        foreach (var e in clip.events)
        {
            bool passed;
            // The span excludes its start and includes its end, so adjoining steps do not report a
            // mark twice. A mark at 0 needs the extra case, on the first step.
            if (!clip.isLooping) passed = e.time > before && e.time <= after || before == 0 && e.time == 0 && after > 0;
            else
            {
                // Each wrap of the loop passes the event once more.
                float start = before, end = after;
                passed = false;
                // With length 2, a mark at 0.5 and a step from 1.9 to 2.6, lap 0 gives 0.5, which
                // is before the span, and lap 2 gives 2.5, which is inside it.
                for (float lap = MathF.Floor(start / clip.length) * clip.length; lap <= end; lap += clip.length)
                {
                    float at = lap + e.time;
                    if (at > start && at <= end || start == 0 && at == 0) { passed = true; break; }
                }
            }
            if (passed) EventFired?.Invoke(e.name);
        }
    }

    private void Pose(LayerRun run)
    {
        if (run.current == null || run.weight <= 0 || run.channels.Length == 0) return;
        // Share of the current state: 0.1 s into a 0.25 s fade gives 0.4, leaving 0.6 to the
        // previous one.
        float blend = run.previous == null || run.fade <= 0 ? 1f : Math.Clamp(run.fadeElapsed / run.fade, 0f, 1f);
        foreach (var (bone, channel) in run.channels)
        {
            if (bone.IsDestroyed) continue;
            var r = rest[bone];
            if (channel == BoneChannel.Rotation)
            {
                var q = SampleRotation(run.current, run.elapsed, bone.name, r.r);
                if (blend < 1f) q = Quaternion.Slerp(SampleRotation(run.previous!, run.previousElapsed, bone.name, r.r), q, blend);
                // The fade between states is settled first; the layer's weight then mixes the
                // result over what the bone holds now, including what earlier layers wrote in this
                // step.
                bone.localRotation = run.weight >= 1f ? q : Quaternion.Slerp(bone.localRotation, q, run.weight);
                continue;
            }
            var restValue = channel == BoneChannel.Position ? r.p : r.s;
            var v = Sample(run.current, run.elapsed, bone.name, channel, restValue);
            if (blend < 1f) v = Vector3.Lerp(Sample(run.previous!, run.previousElapsed, bone.name, channel, restValue), v, blend);
            var now = channel == BoneChannel.Position ? bone.localPosition : bone.localScale;
            // At weight 0.25, a bone at x = 4 with a sampled x = 8 ends at 5.
            if (run.weight < 1f) v = Vector3.Lerp(now, v, run.weight);
            if (channel == BoneChannel.Position) bone.localPosition = v;
            else bone.localScale = v;
        }
    }

    /// <summary>
    /// Falls back to the rest value when the state has no clip or its clip has no curve for this
    /// channel, which is how an undriven channel returns to rest. The first matching curve is used.
    /// </summary>
    private static Vector3 Sample(AnimatorState state, float elapsed, string bone, BoneChannel channel, Vector3 restValue)
    {
        var clip = state.clip;
        if (clip == null) return restValue;
        foreach (var c in clip.curves)
            if (c.channel == channel && c.bone == bone) return c.Sample(clip.LocalTime(elapsed));
        return restValue;
    }

    private static Quaternion SampleRotation(AnimatorState state, float elapsed, string bone, Quaternion restValue)
    {
        var clip = state.clip;
        if (clip == null) return restValue;
        foreach (var c in clip.curves)
            if (c.channel == BoneChannel.Rotation && c.bone == bone) return c.SampleRotation(clip.LocalTime(elapsed));
        return restValue;
    }
}
