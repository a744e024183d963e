using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Plays clips on the nodes below its object: one state per clip name, layers, weights, cross-fades, queued plays
/// that restart a clip over itself, and clip events that call a method by name with a string. It advances in the
/// frame's animation phase and poses the nodes there; <see cref="Sample"/> poses at once.
/// <para>
/// Blending is per node: higher layers take their weight first and leave the rest to lower layers, so a layer that
/// animates only some nodes leaves the others to the layers below; what no state takes keeps its current pose.
/// </para>
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> _slots = new();
    private readonly List<(AnimationState state, float fade)> _queued = new();
    private readonly List<AnimationEvent> _firing = new();
    private Slot[] _acc = [];
    private AnimationClip[] _clips = [];
    private readonly List<AnimationState> _byLayer = new();

    /// <summary>The clip that <see cref="Play()"/> plays and that plays on enable when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>The clips of the component; each becomes a state by its name.</summary>
    public AnimationClip[] Clips
    {
        get => _clips;
        set
        {
            _clips = value ?? [];
            foreach (var c in _clips)
                if (c != null && this[c.Name] == null) AddClip(c, c.Name);
        }
    }

    /// <summary>Whether enabling the component plays Clip when nothing plays yet; on by default.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Every state, fresh copies of queued plays included.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The state of that clip name (not a queued copy), or null when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (!_states[i].IsClone && _states[i].Name == name) return _states[i];
            return null;
        }
    }

    /// <summary>The number of clip states, queued copies not counted.</summary>
    public int GetClipCount()
    {
        int n = 0;
        foreach (var s in _states) if (!s.IsClone) n++;
        return n;
    }

    /// <summary>Any state playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>Whether a state of that name plays, a queued copy included.</summary>
    public bool IsPlayingClip(string name)
    {
        foreach (var s in _states)
            if (s.Enabled && s.Name == name) return true;
        return false;
    }

    /// <summary>Adds a state for the clip under the name, replacing a state already of that name, and returns it; it does not play yet.</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var old = this[name];
        if (old != null) _states.Remove(old);
        var state = new AnimationState(clip, name, false);
        _states.Add(state);
        return state;
    }

    /// <summary>Removes the state of that name; nothing when there is none.</summary>
    public void RemoveClip(string name)
    {
        var s = this[name];
        if (s != null) _states.Remove(s);
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>
    /// Plays a state at full weight at once and stops the others of its layer; a state already playing goes on
    /// from where it is. False when there is no state of that name.
    /// </summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null) return false;
        StopLayer(s.Layer, s);
        StartAtFullWeight(s);
        return true;
    }

    /// <summary>Fades a state in over <paramref name="fadeLength"/> seconds and the others of its layer out; a playing state is not restarted.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s == null) return;
        FadeIn(s, fadeLength);
    }

    /// <summary>
    /// With <see cref="QueueMode.PlayNow"/>, starts a fresh copy of the state at once (so a clip can restart over
    /// itself) and stops the rest of its layer; otherwise the copy waits until nothing else plays in its layer.
    /// Null when there is no state of that name.
    /// </summary>
    public AnimationState? PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers) => Queue(name, mode, 0);

    /// <summary>As <see cref="PlayQueued"/>, fading the copy in over <paramref name="fadeLength"/> seconds.</summary>
    public AnimationState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode mode = QueueMode.CompleteOthers) => Queue(name, mode, fadeLength);

    private AnimationState? Queue(string name, QueueMode mode, float fade)
    {
        var original = this[name];
        if (original == null) return null;
        var copy = new AnimationState(original.Clip, name, true)
        {
            Layer = original.Layer,
            Speed = original.Speed,
            WrapMode = original.WrapMode,
        };
        _states.Add(copy);
        if (mode == QueueMode.PlayNow) StartQueued(copy, fade);
        else _queued.Add((copy, fade));
        return copy;
    }

    private void StartQueued(AnimationState copy, float fade)
    {
        if (fade > 0) FadeIn(copy, fade);
        else
        {
            StopLayer(copy.Layer, copy);
            StartAtFullWeight(copy);
        }
    }

    /// <summary>Stops and rewinds every state; queued copies and plays still waiting are dropped.</summary>
    public void Stop()
    {
        for (int i = _states.Count - 1; i >= 0; i--) StopState(_states[i]);
        _queued.Clear();
    }

    /// <summary>Stops and rewinds the states of that name; its queued copies are dropped.</summary>
    public void Stop(string name)
    {
        for (int i = _states.Count - 1; i >= 0; i--)
            if (_states[i].Name == name) StopState(_states[i]);
        _queued.RemoveAll(q => q.state.Name == name);
    }

    /// <summary>Poses the nodes from the states' current times now, without moving time.</summary>
    public void Sample() => ApplyPose();

    /// <summary>Finds the nodes of the clips again, after the hierarchy below changed.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _slots.Clear();
    }

    protected override void OnEnabled()
    {
        AnimationSystem.ForCurrentLoop().Add(this);
        if (PlayAutomatically && Clip != null && !IsPlaying)
        {
            if (this[Clip.Name] == null) AddClip(Clip, Clip.Name);
            Play(Clip.Name);
        }
    }

    protected override void OnDisabled() => AnimationSystem.ForCurrentLoop().Remove(this);

    private void StartAtFullWeight(AnimationState s)
    {
        if (!s.Enabled) { s.Time = 0; s.Begin(); }
        s.Weight = 1;
        s.FadeTarget = 1;
        s.FadeRate = 0;
        s.StopWhenFadedOut = false;
    }

    private void FadeIn(AnimationState s, float fadeLength)
    {
        if (fadeLength <= 0)
        {
            StopLayer(s.Layer, s);
            StartAtFullWeight(s);
            return;
        }
        float rate = 1f / fadeLength;
        if (!s.Enabled)
        {
            s.Time = 0;
            s.Weight = 0;
            s.Begin();
        }
        s.FadeTarget = 1;
        s.FadeRate = rate;
        s.StopWhenFadedOut = false;
        foreach (var o in _states)
        {
            if (o == s || o.Layer != s.Layer || !o.Enabled) continue;
            o.FadeTarget = 0;
            o.FadeRate = rate;
            o.StopWhenFadedOut = true;
        }
    }

    private void StopLayer(int layer, AnimationState keep)
    {
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var o = _states[i];
            if (o != keep && o.Layer == layer && o.Enabled) StopState(o);
        }
    }

    private void StopState(AnimationState s)
    {
        s.Stop();
        if (s.IsClone) _states.Remove(s);
    }

    /// <summary>One frame: fades, time, events, then the pose.</summary>
    internal void Advance(float dt)
    {
        StartWaitingQueued();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            if (s.FadeRate > 0)
            {
                s.Weight = s.Weight < s.FadeTarget
                    ? MathF.Min(s.FadeTarget, s.Weight + s.FadeRate * dt)
                    : MathF.Max(s.FadeTarget, s.Weight - s.FadeRate * dt);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeRate = 0;
                    if (s.StopWhenFadedOut && s.Weight <= 0) { s.Stop(); continue; }
                }
            }
            AdvanceTime(s, dt);
        }
        ApplyPose();
        // States that ended this frame posed at their end; clones go now.
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var s = _states[i];
            if (s.Ended)
            {
                // A one-shot that ran out rewinds and stops but keeps its weight, so re-enabling it shows it again.
                s.Ended = false;
                s.Enabled = false;
                s.Time = 0;
                if (s.IsClone) _states.RemoveAt(i);
            }
            else if (s.IsClone && !s.Enabled) _states.RemoveAt(i);
        }
        if (_firing.Count > 0) Dispatch();
    }

    private void StartWaitingQueued()
    {
        for (int i = 0; i < _queued.Count; i++)
        {
            var (copy, fade) = _queued[i];
            bool busy = false;
            foreach (var o in _states)
                if (o != copy && o.Layer == copy.Layer && o.Enabled) { busy = true; break; }
            if (busy) continue;
            _queued.RemoveAt(i--);
            StartQueued(copy, fade);
        }
    }

    private void AdvanceTime(AnimationState s, float dt)
    {
        float len = s.Length;
        float prev = s.Time;
        float next = prev + s.Speed * dt;
        bool inclusive = s.JustStarted;
        s.JustStarted = false;
        switch (s.WrapMode)
        {
            case WrapMode.Loop:
            case WrapMode.PingPong:
                s.Time = next;
                if (len > 0) CollectEvents(s, prev, next, inclusive);
                return;
            case WrapMode.ClampForever:
                next = Math.Clamp(next, 0, len);
                s.Time = next;
                CollectEvents(s, prev, next, inclusive);
                return;
            default:
                if (s.Speed >= 0 ? next >= len : next <= 0)
                {
                    float end = s.Speed >= 0 ? len : 0;
                    CollectEvents(s, prev, end, inclusive);
                    s.Time = end;
                    s.Ended = true;
                    return;
                }
                s.Time = next;
                CollectEvents(s, prev, next, inclusive);
                return;
        }
    }

    // Every event whose crossing point in unwrapped time lies in (prev, next] (or [next, prev) backwards), pass by pass.
    private void CollectEvents(AnimationState s, float prev, float next, bool inclusive)
    {
        var events = s.Clip.Events;
        if (events.Count == 0 || prev == next && !inclusive) return;
        float len = s.Length;
        bool forward = next >= prev;
        float lo = MathF.Min(prev, next), hi = MathF.Max(prev, next);
        bool wraps = s.WrapMode is WrapMode.Loop or WrapMode.PingPong && len > 0;
        int firstPass = wraps ? (int)MathF.Floor(lo / len) : 0;
        int lastPass = wraps ? (int)MathF.Floor(hi / len) : 0;
        if (forward)
            for (int k = firstPass; k <= lastPass; k++) CollectPass(s, k, prev, next, inclusive, true, wraps);
        else
            for (int k = lastPass; k >= firstPass; k--) CollectPass(s, k, prev, next, inclusive, false, wraps);
    }

    private void CollectPass(AnimationState s, int pass, float prev, float next, bool inclusive, bool forward, bool wraps)
    {
        var events = s.Clip.Events;
        float len = s.Length;
        bool backwardPass = s.WrapMode == WrapMode.PingPong && (pass & 1) == 1;
        float passStart = wraps ? pass * len : 0;
        // Within a pass, the crossing points ascend with event time on a forward pass and descend on a backward one.
        bool ascending = forward != backwardPass;
        int n = events.Count;
        for (int j = 0; j < n; j++)
        {
            var e = events[ascending ? j : n - 1 - j];
            float local = Math.Clamp(e.time, 0, len);
            float at = passStart + (backwardPass ? len - local : local);
            // A ping-pong turn is one moment: its event belongs to the pass that reaches it.
            if (s.WrapMode == WrapMode.PingPong && pass > 0 && at == passStart) continue;
            bool hit = forward
                ? (at > prev || inclusive && at == prev) && at <= next
                : (at < prev || inclusive && at == prev) && at >= next;
            if (hit) _firing.Add(e);
        }
    }

    private void Dispatch()
    {
        // Handlers may play or stop clips; they run once the frame's stepping is done.
        for (int i = 0; i < _firing.Count; i++) SendEvent(_firing[i]);
        _firing.Clear();
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_handlers = new();

    private void SendEvent(AnimationEvent e)
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var method = s_handlers.GetOrAdd((c.GetType(), e.functionName), static key => FindHandler(key.Item1, key.Item2));
            if (method == null) continue;
            try
            {
                method.Invoke(c, method.GetParameters().Length == 1 ? [e.stringParameter] : null);
            }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethod(name, flags, [typeof(string)]) ?? type.GetMethod(name, flags, Type.EmptyTypes);
    }

    private struct Slot
    {
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public float PositionTaken, RotationTaken, ScaleTaken;
        public float PositionLayer, RotationLayer, ScaleLayer;
    }

    private void ApplyPose()
    {
        if (_states.Count == 0) return;
        SortLayers();
        for (int i = 0; i < _byLayer.Count; i++) Bind(_byLayer[i].Clip);
        if (_acc.Length < _slots.Count) _acc = new Slot[_slots.Count];
        var acc = _acc.AsSpan(0, _slots.Count);
        acc.Clear();
        // Layers from the highest down; within a layer weights over 1 are scaled to 1.
        int order = 0;
        while (order < _byLayer.Count)
        {
            int layer = _byLayer[order].Layer;
            int end = order;
            while (end < _byLayer.Count && _byLayer[end].Layer == layer) end++;
            for (int k = order; k < end; k++) AddLayerWeights(_byLayer[k], acc);
            for (int k = order; k < end; k++) Accumulate(_byLayer[k], acc);
            for (int j = 0; j < acc.Length; j++)
            {
                ref var a = ref acc[j];
                a.PositionTaken += MathF.Min(1, a.PositionLayer) * (1 - a.PositionTaken);
                a.RotationTaken += MathF.Min(1, a.RotationLayer) * (1 - a.RotationTaken);
                a.ScaleTaken += MathF.Min(1, a.ScaleLayer) * (1 - a.ScaleTaken);
                a.PositionLayer = a.RotationLayer = a.ScaleLayer = 0;
            }
            order = end;
        }
        for (int j = 0; j < acc.Length; j++)
        {
            ref var a = ref acc[j];
            var node = _slots[j];
            if (a.PositionTaken > 0) node.LocalPosition = a.Position + node.LocalPosition * (1 - a.PositionTaken);
            if (a.RotationTaken > 0)
            {
                var current = node.LocalRotation;
                var q = a.Rotation;
                if (a.RotationTaken < 1)
                {
                    if (Quaternion.Dot(q, current) < 0) current = -current;
                    q += current * (1 - a.RotationTaken);
                }
                node.LocalRotation = q;
            }
            if (a.ScaleTaken > 0) node.LocalScale = a.Scale + node.LocalScale * (1 - a.ScaleTaken);
        }
    }

    private void AddLayerWeights(AnimationState s, Span<Slot> acc)
    {
        if (!s.Enabled || s.Weight <= 0) return;
        var binding = _bindings[s.Clip];
        var tracks = s.Clip.Tracks;
        for (int t = 0; t < tracks.Length; t++)
        {
            int slot = binding[t];
            if (slot < 0) continue;
            ref var a = ref acc[slot];
            if (tracks[t].HasPosition) a.PositionLayer += s.Weight;
            if (tracks[t].HasRotation) a.RotationLayer += s.Weight;
            if (tracks[t].HasScale) a.ScaleLayer += s.Weight;
        }
    }

    private void Accumulate(AnimationState s, Span<Slot> acc)
    {
        if (!s.Enabled || s.Weight <= 0) return;
        var binding = _bindings[s.Clip];
        var tracks = s.Clip.Tracks;
        float time = s.SampleTime;
        for (int t = 0; t < tracks.Length; t++)
        {
            int slot = binding[t];
            if (slot < 0) continue;
            ref var a = ref acc[slot];
            var track = tracks[t];
            if (track.HasPosition && a.PositionTaken < 1)
                a.Position += track.SamplePosition(time) * Share(s.Weight, a.PositionLayer, a.PositionTaken);
            if (track.HasRotation && a.RotationTaken < 1)
            {
                var q = track.SampleRotation(time);
                // Keep every contribution in one hemisphere so that the weighted sum is a blend.
                if (a.Rotation != default && Quaternion.Dot(a.Rotation, q) < 0) q = -q;
                a.Rotation += q * Share(s.Weight, a.RotationLayer, a.RotationTaken);
            }
            if (track.HasScale && a.ScaleTaken < 1)
                a.Scale += track.SampleScale(time) * Share(s.Weight, a.ScaleLayer, a.ScaleTaken);
        }
    }

    private static float Share(float weight, float layerSum, float taken) =>
        (layerSum > 1 ? weight / layerSum : weight) * (1 - taken);

    private void Bind(AnimationClip clip)
    {
        if (_bindings.ContainsKey(clip)) return;
        var tracks = clip.Tracks;
        var binding = new int[tracks.Length];
        for (int t = 0; t < tracks.Length; t++)
        {
            var node = tracks[t].Path.Length == 0 ? Node : Node.Find(tracks[t].Path);
            if (node == null) { binding[t] = -1; continue; }
            int slot = _slots.IndexOf(node);
            if (slot < 0) { slot = _slots.Count; _slots.Add(node); }
            binding[t] = slot;
        }
        _bindings[clip] = binding;
    }

    // The playing states by descending layer, in state order within a layer (an insertion sort: few states, no garbage).
    private void SortLayers()
    {
        _byLayer.Clear();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || s.Weight <= 0) continue;
            int at = _byLayer.Count;
            while (at > 0 && _byLayer[at - 1].Layer < s.Layer) at--;
            _byLayer.Insert(at, s);
        }
    }
}
