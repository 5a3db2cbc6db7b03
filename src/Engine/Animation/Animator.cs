/*
 * Turns an animator controller's states into bone poses. For each layer in turn, Evaluate advances
 * the clocks, ends a finished cross-fade, fires clip events, checks transitions and then applies
 * the pose, so later layers blend over earlier ones. Apply gathers weighted samples through
 * Contribute and Sample into accumulators indexed by binding, then writes the bones. Parameters
 * share one float array in the controller's order, which setters, conditions, blend trees and
 * state speeds all use. EnsureInit sizes the parameter and layer arrays on first use after a
 * controller change or a clone.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Linq.Expressions;

namespace Grau.Engine;

/// <summary>What a layer is playing, as <see cref="Animator.GetCurrentStateInfo"/> reports it.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string Name;
    public readonly int NameHash;
    /// <summary>Passes through the state: 0 at its start, 1 at the end of its first pass (keeps growing while it loops).</summary>
    public readonly float NormalizedTime;
    public readonly float Length;
    public readonly bool Loop;

    internal AnimatorStateInfo(AnimatorState? s, float time)
    {
        Name = s?.Name ?? "";
        NameHash = s?.Hash ?? 0;
        Length = s?.Length ?? 0f;
        Loop = s?.Loops ?? false;
        // Three seconds into a 2 s state gives 1.5, halfway through the second pass. An empty or
        // zero-length state gives 0 instead of dividing by zero.
        NormalizedTime = Length > 0f ? time / Length : 0f;
    }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object: float, int, bool and
/// trigger parameters drive the layers' states and cross-fades. The engine evaluates every live
/// animator after the per-frame callbacks and routines, then the rigs' constraints.
/// </summary>
public sealed class Animator : Behaviour, IReplicatedAnimator
{
    /// <summary>
    /// Next is null outside a cross-fade. Both clocks are in seconds of their own state, and Fade
    /// counts from 0 up to FadeDuration.
    /// </summary>
    struct LayerRun
    {
        public AnimatorState? Current, Next;
        public float Time, NextTime, Fade, FadeDuration;
        public float Weight;
    }

    /// <summary>
    /// One looked-up path with the local pose its bone had at that moment. An unresolved path keeps
    /// a null bone, so the indices held by the clip maps stay valid.
    /// </summary>
    struct Binding
    {
        public Transform? Bone;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public string Path;
    }

    AnimatorController? controller;
    /// <summary>Playback speed of every layer.</summary>
    public float Speed = 1f;
    /// <summary>Runs on the real frame time, ignoring the time scale.</summary>
    public bool UnscaledTime;

    /// <summary>
    /// Bools and triggers are stored as 0 or 1 and ints as rounded floats, which are exact up to
    /// 16777216 either way from zero.
    /// </summary>
    [NotCloned] float[] values = [];
    [NotCloned] float[] dampVelocity = [];
    [NotCloned] LayerRun[] runs = [];
    [NotCloned] bool initialised;
    [NotCloned] readonly List<Binding> bindings = new();
    [NotCloned] readonly Dictionary<string, int> bindingByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// For each clip, the binding index of each of its tracks, in track order.
    /// </summary>
    [NotCloned] readonly Dictionary<AnimationClip, int[]> clipBindings = new();
    [NotCloned] Vector3[] accPos = [];
    [NotCloned] Quaternion[] accRot = [];
    [NotCloned] float[] wPos = [], wRot = [];
    /// <summary>
    /// The stamp of the pass that last reset a binding's accumulators. Stamps start at 1, so a new
    /// zero entry counts as untouched, and no array has to be cleared between passes.
    /// </summary>
    [NotCloned] int[] touchStamp = [];
    [NotCloned] int[] touched = [];
    [NotCloned] int touchedCount, stamp;
    /// <summary>
    /// Messages already logged, so a setter called every frame with a bad name warns once.
    /// </summary>
    [NotCloned] HashSet<string>? warned;

    /// <summary>Raised when a parameter changes value (a trigger: when it is set), with the parameter's index.</summary>
    public event Action<Animator, int>? ParameterChanged;
    /// <summary>Raised when a layer's current state changes (a cross-fade ends, or a play call), with the layer index.</summary>
    public event Action<Animator, int>? StateChanged;
    /// <summary>Raised for every clip event as playback passes it.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    public AnimatorController? Controller
    {
        get => controller;
        // Assigning even the same controller puts parameters back to their defaults and layers
        // back to their default states.
        set { controller = value; initialised = false; EnsureInit(); }
    }

    public override void OnEnabled() => AnimationModule.Instance?.Register(this);
    public override void OnDisabled() => AnimationModule.Instance?.Unregister(this);

    /// <summary>A stable hash of a parameter or state name (the same on every machine, unlike string hashes).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // FNV-1a over UTF-16 units instead of bytes, relying on wrapping multiplication.
            // Hashes exchanged between machines match as long as both run this same arithmetic.
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    void EnsureInit()
    {
        if (initialised) return;
        initialised = true;
        var c = controller;
        int np = c?.Parameters.Count ?? 0;
        values = new float[np];
        dampVelocity = new float[np];
        // Written straight to the array, so defaults do not raise ParameterChanged.
        for (int i = 0; i < np; i++) values[i] = c!.Parameters[i].Default;
        int nl = c?.Layers.Count ?? 0;
        runs = new LayerRun[nl];
        for (int i = 0; i < nl; i++) runs[i] = new LayerRun { Current = c!.Layers[i].DefaultState, Weight = i == 0 ? 1f : c.Layers[i].DefaultWeight };
        // The clip maps go, but the bindings stay: their rest poses were read before these bones
        // were animated, and reading them again now would take an animated pose as rest.
        clipBindings.Clear();
    }

    // ---------------- parameters ----------------

    public int ParameterCount { get { EnsureInit(); return values.Length; } }
    public AnimatorParameter GetParameter(int index) => controller!.Parameters[index];

    int Find(string name, AnimatorParameterType type) => Find(StringToHash(name), type, name);

    int Find(int hash, AnimatorParameterType type, string? name = null)
    {
        EnsureInit();
        int i = controller?.IndexOfParameter(hash) ?? -1;
        // The -1 makes SetRaw do nothing and GetRaw return 0, so a wrong name costs a warning and
        // not an exception.
        if (i < 0) { Warn($"Parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist"); return -1; }
        var pt = controller!.Parameters[i].Type;
        // Bool calls also work on a trigger, so GetBool can see whether one is pending. The
        // reverse, SetTrigger on a bool, is refused.
        bool ok = pt == type || (type == AnimatorParameterType.Bool && pt == AnimatorParameterType.Trigger);
        if (!ok) { Warn($"Parameter '{controller.Parameters[i].Name}' is a {pt}, not a {type}"); return -1; }
        return i;
    }

    void Warn(string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(message)) Log.Warning($"Animator on '{Name}': {message}");
    }

    /// <summary>
    /// Without a controller this compares null with 0, which is false, and unlike Find it logs no
    /// warning.
    /// </summary>
    public bool HasParameter(string name) { EnsureInit(); return controller?.IndexOfParameter(StringToHash(name)) >= 0; }

    public void SetFloat(string name, float v) => SetRaw(Find(name, AnimatorParameterType.Float), v);
    public void SetFloat(int hash, float v) => SetRaw(Find(hash, AnimatorParameterType.Float), v);
    public float GetFloat(string name) => GetRaw(Find(name, AnimatorParameterType.Float));
    public float GetFloat(int hash) => GetRaw(Find(hash, AnimatorParameterType.Float));

    /// <summary>Eases the float toward <paramref name="target"/> with a smoothing time (critically damped).</summary>
    public void SetFloat(string name, float target, float dampTime, float deltaTime)
    {
        int i = Find(name, AnimatorParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f) { SetRaw(i, target); return; }
        // The velocity is carried from one call to the next for each parameter, so the easing
        // expects a call every frame with that frame's time.
        SetRaw(i, MathX.SmoothDamp(values[i], target, ref dampVelocity[i], dampTime, deltaTime));
    }

    public void SetInt(string name, int v) => SetRaw(Find(name, AnimatorParameterType.Int), v);
    public void SetInt(int hash, int v) => SetRaw(Find(hash, AnimatorParameterType.Int), v);
    public int GetInt(string name) => (int)GetRaw(Find(name, AnimatorParameterType.Int));
    public int GetInt(int hash) => (int)GetRaw(Find(hash, AnimatorParameterType.Int));

    public void SetBool(string name, bool v) => SetRaw(Find(name, AnimatorParameterType.Bool), v ? 1f : 0f);
    public void SetBool(int hash, bool v) => SetRaw(Find(hash, AnimatorParameterType.Bool), v ? 1f : 0f);
    public bool GetBool(string name) => GetRaw(Find(name, AnimatorParameterType.Bool)) != 0f;
    public bool GetBool(int hash) => GetRaw(Find(hash, AnimatorParameterType.Bool)) != 0f;

    /// <summary>
    /// Forces the event even when the trigger is already pending, so listeners hear of each set.
    /// </summary>
    public void SetTrigger(string name) => SetRaw(Find(name, AnimatorParameterType.Trigger), 1f, true);
    public void SetTrigger(int hash) => SetRaw(Find(hash, AnimatorParameterType.Trigger), 1f, true);
    public void ResetTrigger(string name) => SetRaw(Find(name, AnimatorParameterType.Trigger), 0f);
    public void ResetTrigger(int hash) => SetRaw(Find(hash, AnimatorParameterType.Trigger), 0f);

    /// <summary>A parameter's value by index (bools and triggers as 0 or 1), for replication.</summary>
    public float GetParameterValue(int index) { EnsureInit(); return values[index]; }

    /// <summary>Writes a parameter by index as its type takes it (replicated values arrive this way).</summary>
    public void SetParameterValue(int index, float value)
    {
        EnsureInit();
        // The unsigned cast turns -1 into 4294967295, so one comparison drops both negative and
        // too large indices.
        if ((uint)index >= (uint)values.Length) return;
        var type = controller!.Parameters[index].Type;
        if (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) value = value != 0f ? 1f : 0f;
        else if (type == AnimatorParameterType.Int) value = MathF.Round(value);
        // Setting a trigger is forced through; clearing one raises the event just when it was
        // pending.
        SetRaw(index, value, type == AnimatorParameterType.Trigger && value != 0f);
    }

    float GetRaw(int i) => i < 0 ? 0f : values[i];

    /// <summary>
    /// Shared write path of the setters. EnsureInit and TryFire write the array directly because
    /// their changes are not to be announced.
    /// </summary>
    void SetRaw(int i, float v, bool alwaysRaise = false)
    {
        if (i < 0) return;
        if (!float.IsFinite(v)) { Warn($"refused a non-finite value for '{controller!.Parameters[i].Name}'"); return; }
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (controller!.Parameters[i].Type == AnimatorParameterType.Int) v = MathF.Round(v);
        if (BitConverter.SingleToInt32Bits(values[i]) == BitConverter.SingleToInt32Bits(v) && !alwaysRaise) return;
        // Stored before the event, so a handler that reads the parameter sees the new value, and a
        // handler that throws does not undo it.
        values[i] = v;
        try { ParameterChanged?.Invoke(this, i); }
        catch (Exception e) { Log.Exception(e, "animator parameter handler"); }
    }

    // ---------------- states ----------------

    public int LayerCount { get { EnsureInit(); return runs.Length; } }

    public float GetLayerWeight(int layer) { EnsureInit(); return runs[layer].Weight; }
    /// <summary>
    /// Layer 0 is ignored because Apply gives it full weight regardless. Others are clamped, so 1.4
    /// becomes 1, and a non-finite weight becomes 0.
    /// </summary>
    public void SetLayerWeight(int layer, float w) { EnsureInit(); if (layer > 0) runs[layer].Weight = MathX.Clamp01(float.IsFinite(w) ? w : 0f); }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        EnsureInit();
        return layer < runs.Length ? new AnimatorStateInfo(runs[layer].Current, runs[layer].Time) : default;
    }

    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        EnsureInit();
        return layer < runs.Length ? new AnimatorStateInfo(runs[layer].Next, runs[layer].NextTime) : default;
    }

    public bool IsInTransition(int layer = 0) { EnsureInit(); return layer < runs.Length && runs[layer].Next is not null; }

    /// <summary>Jumps to a state now (no cross-fade). Layer -1 picks the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => CrossFade(stateName, 0f, layer, normalizedTime);

    /// <summary>
    /// Duration is in seconds, while normalizedTime is a fraction of the target state's own length.
    /// </summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        EnsureInit();
        if (controller is null) return;
        for (int l = layer < 0 ? 0 : layer; l < runs.Length; l++)
        {
            var s = controller.Layers[l].FindState(stateName);
            if (s is not null) { Begin(l, s, duration, normalizedTime); return; }
            // A layer given by the caller is searched alone; the search runs on through later
            // layers just when the argument is negative.
            if (layer >= 0) break;
        }
        Warn($"State '{stateName}' does not exist");
    }

    /// <summary>The current state of a layer and how far it has played, for replication.</summary>
    public void GetLayerState(int layer, out int stateHash, out float normalizedTime)
    {
        // During a cross-fade this still reports the state being left, until the fade ends.
        var info = GetCurrentStateInfo(layer);
        stateHash = info.NameHash;
        normalizedTime = info.NormalizedTime;
    }

    /// <summary>Puts a layer in a state at a normalised time unless it is there already (replicated states arrive this way).</summary>
    public void ApplyLayerState(int layer, int stateHash, float normalizedTime)
    {
        EnsureInit();
        if (controller is null || (uint)layer >= (uint)runs.Length) return;
        // A state that already matches keeps its own clock, so repeated updates do not make it
        // jump. During a cross-fade the call goes on to Begin, which cuts the fade short.
        if (runs[layer].Current?.Hash == stateHash && runs[layer].Next is null) return;
        var s = controller.Layers[layer].FindState(stateHash);
        // A hash unknown to this layer is dropped without a warning.
        if (s is not null) Begin(layer, s, 0f, normalizedTime);
    }

    // what the replicated animator reads and writes: parameters by index, states by name hash
    AnimatorParameterKind IReplicatedAnimator.GetParameterKind(int index) => (AnimatorParameterKind)controller!.Parameters[index].Type;
    /// <summary>
    /// Reads index the array directly, whereas writes go through SetParameterValue, which drops bad
    /// indices and shapes the value to the parameter's type.
    /// </summary>
    float IReplicatedAnimator.GetFloat(int index) => GetParameterValue(index);
    int IReplicatedAnimator.GetInt(int index) => (int)GetParameterValue(index);
    bool IReplicatedAnimator.GetBool(int index) => GetParameterValue(index) != 0f;
    void IReplicatedAnimator.SetFloat(int index, float value) => SetParameterValue(index, value);
    void IReplicatedAnimator.SetInt(int index, int value) => SetParameterValue(index, value);
    void IReplicatedAnimator.SetBool(int index, bool value) => SetParameterValue(index, value ? 1f : 0f);
    void IReplicatedAnimator.SetTrigger(int index) => SetParameterValue(index, 1f);
    int IReplicatedAnimator.GetStateId(int layer) => GetCurrentStateInfo(layer).NameHash;
    float IReplicatedAnimator.GetNormalizedTime(int layer) => GetCurrentStateInfo(layer).NormalizedTime;
    void IReplicatedAnimator.Play(int layer, int stateId, float normalizedTime) => ApplyLayerState(layer, stateId, normalizedTime);

    void Begin(int layer, AnimatorState to, float duration, float normalizedTime)
    {
        ref var r = ref runs[layer];
        // A start of 0.25 in a 2 s state is 0.5 s.
        float start = normalizedTime * to.Length;
        if (duration <= 0f || r.Current is null)
        {
            // Restarting the state already playing rewinds it without an event. Cutting off a
            // pending cross-fade counts as a change even when the layer stays in its current
            // state.
            bool changed = r.Current != to || r.Next is not null;
            r.Current = to; r.Time = start; r.Next = null; r.Fade = 0f;
            if (changed) RaiseState(layer);
            return;
        }
        // A call during a fade replaces the pending target and starts again from Current.
        // StateChanged waits until Evaluate completes the fade.
        r.Next = to; r.NextTime = start; r.Fade = 0f; r.FadeDuration = duration;
    }

    void RaiseState(int layer)
    {
        try { StateChanged?.Invoke(this, layer); }
        catch (Exception e) { Log.Exception(e, "animator state handler"); }
    }

    // ---------------- evaluation ----------------

    /// <summary>Advances and applies the animation by <paramref name="dt"/> seconds (the engine calls it every frame).</summary>
    public void Evaluate(float dt)
    {
        EnsureInit();
        var c = controller;
        if (c is null) return;
        dt *= Speed;
        // The clocks stand still for such a frame, but the pose is still applied.
        if (!float.IsFinite(dt)) dt = 0f;
        for (int l = 0; l < runs.Length && l < c.Layers.Count; l++)
        {
            ref var r = ref runs[l];
            // A layer with no state yet takes the default here if one exists by now; otherwise it
            // is left out of this evaluation.
            if (r.Current is null) { r.Current = c.Layers[l].DefaultState; if (r.Current is null) continue; }
            var before = r.Current;
            // Kept for FireEvents, which needs the stretch of time this step covered on the
            // current state's clock.
            float prev = r.Time;
            r.Time += dt * StateSpeed(r.Current);
            if (r.Next is not null)
            {
                r.NextTime += dt * StateSpeed(r.Next);
                // The fade follows the animator's Speed but not the speed of either state, so a
                // 0.3 s fade at Speed 2 takes 0.15 s of frame time.
                r.Fade += dt;
                if (r.Fade >= r.FadeDuration)
                {
                    // The incoming clock is carried over, so the new state plays on from where the
                    // fade had brought it.
                    r.Current = r.Next; r.Time = r.NextTime; r.Next = null; r.Fade = 0f;
                    RaiseState(l);
                }
            }
            // After a swap to another state, prev belongs to the old clock and says nothing about
            // the new one. Events of the incoming state stay silent while it fades in.
            if (r.Current == before) FireEvents(r.Current, prev, r.Time);
            // Conditions met during a fade wait for its end. Checking before Apply lets a
            // transition without duration show in this frame's pose.
            if (r.Next is null) CheckTransitions(l, c.Layers[l]);
            Apply(l, c.Layers[l], ref r);
        }
    }

    float StateSpeed(AnimatorState s)
    {
        float k = s.Speed;
        // The parameter multiplies the state's own speed: 1.5 with a parameter of 2 plays at 3. A
        // missing parameter leaves the speed as it is.
        if (s.SpeedParameter is { } p) { int i = controller!.IndexOfParameter(StringToHash(p)); if (i >= 0) k *= values[i]; }
        return k;
    }

    /// <summary>
    /// Any-state transitions are tried first, then the current state's, each in list order. The
    /// first that fires ends the search, so a layer starts at most one per evaluation.
    /// </summary>
    void CheckTransitions(int layer, AnimatorLayer def)
    {
        ref var r = ref runs[layer];
        foreach (var t in def.AnyStateTransitions)
        {
            // Without this check, an any-state condition that stays true would restart its own
            // state again and again.
            if (t.Destination == r.Current && !t.CanTransitionToSelf) continue;
            if (TryFire(layer, t)) return;
        }
        if (r.Current is null) return;
        foreach (var t in r.Current.Transitions)
            if (TryFire(layer, t)) return;
    }

    bool TryFire(int layer, AnimatorTransition t)
    {
        ref var r = ref runs[layer];
        if (t.HasExitTime)
        {
            float len = r.Current?.Length ?? 0f;
            // Time is not wrapped, so once a looping state passes its exit time the test keeps
            // holding in later passes. In a 2 s state, 1.7 s gives 0.85 and an exit time of 0.9
            // must still wait. A state without length counts as finished.
            float norm = len > 0f ? r.Time / len : 1f;
            if (norm < t.ExitTime) return false;
        }
        // All conditions are tested before a trigger is used up, so a failing later condition
        // leaves the trigger pending. An empty list holds.
        foreach (var cnd in t.Conditions)
            if (!Holds(cnd)) return false;
        // a trigger is used up by the transition it fires
        foreach (var cnd in t.Conditions)
        {
            int i = controller!.IndexOfParameter(StringToHash(cnd.Parameter));
            // Cleared in the array itself, so ParameterChanged is not raised. Layers evaluated
            // later in the frame already find the trigger at 0.
            if (i >= 0 && controller.Parameters[i].Type == AnimatorParameterType.Trigger) values[i] = 0f;
        }
        Begin(layer, t.Destination, t.Duration, t.Offset);
        return true;
    }

    bool Holds(in AnimatorCondition c)
    {
        int i = controller!.IndexOfParameter(StringToHash(c.Parameter));
        if (i < 0) { Warn($"Transition condition on missing parameter '{c.Parameter}'"); return false; }
        float v = values[i];
        // Equality rounds both sides, so a float of 2.4 equals a threshold of 2, while Greater and
        // Less compare the raw values.
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => MathF.Round(v) == MathF.Round(c.Threshold),
            ConditionMode.NotEqual => MathF.Round(v) != MathF.Round(c.Threshold),
            _ => false,
        };
    }

    void FireEvents(AnimatorState s, float from, float to)
    {
        var clip = s.Clip;
        // A paused state or one playing backwards fires nothing.
        if (clip is null || clip.Events.Count == 0 || to <= from) return;
        float len = clip.Length;
        if (len <= 0f) return;
        if (!clip.Loop)
        {
            // Once playback is past the end, both bounds equal the length and the window is empty,
            // so the last event does not repeat.
            from = MathF.Min(from, len); to = MathF.Min(to, len);
            var evs = clip.Events;
            for (int i = 0; i < evs.Count; i++)
            {
                var e = evs[i];
                // The window leaves out its start and includes its end, so an event on the border
                // of two frames fires once. An event at time 0 would fall outside it, hence the
                // second test.
                if (e.Time > from && e.Time <= to || from == 0f && e.Time == 0f) Fire(e);
            }
            return;
        }
        // passes over a looping clip: every event whose moment lies in (from, to] of the running time
        int firstPass = (int)MathF.Floor(from / len), lastPass = (int)MathF.Floor(to / len);
        // With a 1 s clip, an event at 0.2 and a step from 0.9 to 1.3, passes 0 and 1 give moments
        // 0.2 and 1.2, and 1.2 fires. The limit of 8 passes bounds the work after a very long
        // step.
        for (int pass = firstPass; pass <= lastPass && pass - firstPass < 8; pass++)
            for (int i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                float at = pass * len + e.Time;
                if (at > from && at <= to || from == 0f && at == 0f) Fire(e);
            }
    }

    // a compiled call per component type and method name, so an event costs no allocation
    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, AnimationEvent>?> eventCalls = new();

    void Fire(AnimationEvent e)
    {
        try { EventFired?.Invoke(this, e); }
        catch (Exception ex) { Log.Exception(ex, "animation event handler"); }
        // Such an event reaches the EventFired listeners and no component method.
        if (string.IsNullOrEmpty(e.FunctionName)) return;
        var comps = Entity.components;
        // An index loop that rereads Count, because a called method may add or remove components
        // on this object.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // A null result is cached as well, so a type without a usable method is not searched
            // again at later events.
            var call = eventCalls.GetOrAdd((b.GetType(), e.FunctionName), static k => CompileEventCall(k.Item1, k.Item2));
            if (call is null) continue;
            try { call(b, e); }
            catch (Exception ex) { Log.Exception(ex, Runtime.Describe(b)); }
        }
    }

    static Action<Behaviour, AnimationEvent>? CompileEventCall(Type t, string name)
    {
        // Non-public methods can be named too, though reflection does not return private methods
        // declared in a base class.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            var b = Expression.Parameter(typeof(Behaviour), "b");
            var e = Expression.Parameter(typeof(AnimationEvent), "e");
            // Null stands for a call without arguments, and the empty expression marks a signature
            // that cannot be called. The event field passed follows from the parameter's type.
            Expression? arg = ps.Length switch
            {
                0 => null,
                1 when ps[0].ParameterType == typeof(float) => Expression.Field(e, nameof(AnimationEvent.FloatParameter)),
                1 when ps[0].ParameterType == typeof(int) => Expression.Field(e, nameof(AnimationEvent.IntParameter)),
                1 when ps[0].ParameterType == typeof(string) => Expression.Field(e, nameof(AnimationEvent.StringParameter)),
                1 when ps[0].ParameterType == typeof(AnimationEvent) => e,
                _ => Expression.Empty(),
            };
            // An unusable overload is passed over and the search goes on, so the first usable one
            // that reflection returns is taken.
            if (arg is System.Linq.Expressions.DefaultExpression) continue;
            var target = Expression.Convert(b, t);
            // The lambda returns void, so a method with a return value is accepted and its result
            // dropped.
            var body = arg is null ? Expression.Call(target, m) : Expression.Call(target, m, arg);
            return Expression.Lambda<Action<Behaviour, AnimationEvent>>(body, b, e).Compile();
        }
        return null;
    }

    // ---------------- posing ----------------

    /// <summary>Forgets the bones found and their rest poses; they are looked up again at the next evaluation.</summary>
    public void Rebind()
    {
        // The three are cleared together because clip maps hold indices into the bindings. The
        // pose the bones have at the next lookup becomes their new rest pose.
        bindings.Clear();
        bindingByPath.Clear();
        clipBindings.Clear();
    }

    int[] BindingsOf(AnimationClip clip)
    {
        if (clipBindings.TryGetValue(clip, out var map)) return map;
        map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            // Clips that name the same path share a binding, which is how their samples add up on
            // one bone.
            if (!bindingByPath.TryGetValue(path, out int b))
            {
                var bone = AnimatorBinding.Resolve(Transform, path);
                b = bindings.Count;
                bindings.Add(new Binding
                {
                    Bone = bone, Path = path,
                    RestPosition = bone?.LocalPosition ?? Vector3.Zero,
                    RestRotation = bone?.LocalRotation ?? Quaternion.Identity,
                });
                bindingByPath[path] = b;
            }
            map[i] = b;
        }
        clipBindings[clip] = map;
        // Growth at least doubles, so 4 slots and 5 bindings give 8. Resize keeps the contents,
        // which matters when a second clip is first bound after another has already added its
        // samples in the same pass.
        if (accPos.Length < bindings.Count)
        {
            int n = Math.Max(bindings.Count, accPos.Length * 2);
            Array.Resize(ref accPos, n); Array.Resize(ref accRot, n);
            Array.Resize(ref wPos, n); Array.Resize(ref wRot, n);
            Array.Resize(ref touchStamp, n); Array.Resize(ref touched, n);
        }
        return map;
    }

    void Apply(int layer, AnimatorLayer def, ref LayerRun r)
    {
        float layerWeight = layer == 0 ? 1f : r.Weight;
        // A layer at weight 0 leaves the bones alone, though Evaluate has already advanced its
        // clock and fired its events.
        if (layerWeight <= 0f || r.Current is null) return;
        stamp++;
        touchedCount = 0;
        // At 0.1 s of a 0.4 s fade this is 0.25, so the current state contributes 0.75 and the
        // next 0.25.
        float fade = r.Next is not null && r.FadeDuration > 0f ? MathX.Clamp01(r.Fade / r.FadeDuration) : 0f;
        Contribute(r.Current, r.Time, 1f - fade, def.Mask);
        if (r.Next is not null) Contribute(r.Next, r.NextTime, fade, def.Mask);
        for (int k = 0; k < touchedCount; k++)
        {
            int b = touched[k];
            var bd = bindings[b];
            var bone = bd.Bone;
            if (bone is null || !bone.IsAlive) continue;
            if (wPos[b] > 0f)
            {
                // Weight that no clip supplied comes from the rest pose. If just the incoming
                // state moves this bone at 0.25, the result is a quarter of its sample plus three
                // quarters of rest.
                var p = accPos[b] + bd.RestPosition * MathF.Max(0f, 1f - wPos[b]);
                // Weights that add up to more than 1 are divided out, so the bone does not
                // overshoot.
                if (wPos[b] > 1f) p /= wPos[b];
                // A partial layer blends from what the bone holds now, which includes what lower
                // layers wrote in this evaluation.
                bone.LocalPosition = layerWeight >= 1f ? p : Vector3.Lerp(bone.LocalPosition, p, layerWeight);
            }
            if (wRot[b] > 0f)
            {
                var q = accRot[b];
                float rest = MathF.Max(0f, 1f - wRot[b]);
                // The rest rotation is put on the sum's side first, since opposite signs of a
                // quaternion would cancel when added. Normalising then makes the weighted sum a
                // rotation again.
                if (rest > 0f) q += Align(q, bd.RestRotation) * rest;
                q = Q.NormalizeSafe(q);
                bone.LocalRotation = layerWeight >= 1f ? q : Quaternion.Slerp(bone.LocalRotation, q, layerWeight);
            }
        }
    }

    void Contribute(AnimatorState s, float time, float weight, HashSet<string>? mask)
    {
        if (weight <= 0f) return;
        // A blend tree takes precedence over the state's single clip.
        if (s.Blend is { } tree)
        {
            var ch = tree.Children;
            if (ch.Count == 0) return;
            int pi = controller!.IndexOfParameter(StringToHash(tree.Parameter));
            float x = pi >= 0 ? values[pi] : 0f;
            if (ch.Count == 1 || x <= ch[0].Threshold) { Sample(ch[0].Clip, time, weight, mask); return; }
            if (x >= ch[^1].Threshold) { Sample(ch[^1].Clip, time, weight, mask); return; }
            // Relies on thresholds in rising order. The two returns above leave x strictly between
            // the first and last, so the scan stops within the list.
            int i = 1;
            while (ch[i].Threshold < x) i++;
            float span = ch[i].Threshold - ch[i - 1].Threshold;
            // Thresholds 0, 2 and 6 with x at 3 stop the scan at the third child and give 0.25:
            // three quarters of the second clip and one quarter of the third.
            float f = span > 0f ? (x - ch[i - 1].Threshold) / span : 1f;
            // blended clips keep in step: each plays at the same fraction of its own length
            float norm = s.Length > 0f ? time / s.Length : 0f;
            // Halfway through the state, a 1 s clip is sampled at 0.5 s and a 0.6 s clip at 0.3 s.
            Sample(ch[i - 1].Clip, norm * ch[i - 1].Clip.Length, weight * (1f - f), mask);
            Sample(ch[i].Clip, norm * ch[i].Clip.Length, weight * f, mask);
            return;
        }
        // A state with neither adds no weight, so in a cross-fade the bones the other state moves
        // drift toward their rest pose.
        if (s.Clip is not null) Sample(s.Clip, time, weight, mask);
    }

    void Sample(AnimationClip clip, float time, float weight, HashSet<string>? mask)
    {
        if (weight <= 0f) return;
        var map = BindingsOf(clip);
        float t = clip.LocalTime(time);
        // Zero tells the tracks not to take neighbouring keys from across the loop.
        float loopLen = clip.Loop ? clip.Length : 0f;
        var tracks = clip.Tracks;
        for (int i = 0; i < map.Length; i++)
        {
            var tr = tracks[i];
            // The mask is matched against the path as the track spells it, not against the bone it
            // resolves to.
            if (mask is not null && !mask.Contains(tr.Path)) continue;
            int b = map[i];
            if (touchStamp[b] != stamp)
            {
                touchStamp[b] = stamp;
                touched[touchedCount++] = b;
                // The rotation starts at all zeros, not at identity, because it is a running sum
                // and identity would count as an extra sample.
                accPos[b] = Vector3.Zero; accRot[b] = default; wPos[b] = 0f; wRot[b] = 0f;
            }
            // Position and rotation weights are kept apart because a track may have keys for just
            // one of them.
            if (tr.HasPosition) { accPos[b] += tr.SamplePosition(t, loopLen) * weight; wPos[b] += weight; }
            if (tr.HasRotation)
            {
                var q = tr.SampleRotation(t, loopLen);
                // Each later sample is turned to the side of the sum so far, for the first one has
                // nothing to be aligned with.
                if (wRot[b] > 0f) q = Align(accRot[b], q);
                accRot[b] += q * weight;
                wRot[b] += weight;
            }
        }
    }

    static Quaternion Align(Quaternion reference, Quaternion q) =>
        Quaternion.Dot(reference, q) < 0f ? new Quaternion(-q.X, -q.Y, -q.Z, -q.W) : q;

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        // The clone builds its own arrays from the controller's defaults at first use, and does
        // not take up the source's running states.
        initialised = false;
    }
}
