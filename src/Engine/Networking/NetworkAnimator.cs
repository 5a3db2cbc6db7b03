/*
 * Keeps an animator in step across peers by sending differences from what was last sent. On a
 * network tick the authority compares its parameters and layer states with the stored baseline in
 * WriteTickState, writes the changes and queued triggers, and the receiving side runs them through
 * Apply. The spawn state uses the same three lists (parameters, layer states, triggers), so one
 * reader serves both. When a client owns the animator, the server applies its message and passes
 * the same bytes on at its next tick. Only indexes travel, so every peer needs the same parameters
 * and layers in the same order.
 */
namespace Grau.Engine;

/// <summary>
/// A Trigger has no lasting value: it is left out of the parameter list and travels as a bare index
/// in a list of its own.
/// </summary>
public enum AnimatorParameterKind : byte { Float, Int, Bool, Trigger }

/// <summary>
/// What the replicated animator reads and writes on an animator: its parameters by index and the
/// current state of each layer. The animation system's animator implements it.
/// </summary>
public interface IReplicatedAnimator
{
    int ParameterCount { get; }
    AnimatorParameterKind GetParameterKind(int index);
    float GetFloat(int index);
    int GetInt(int index);
    bool GetBool(int index);
    void SetFloat(int index, float value);
    void SetInt(int index, int value);
    void SetBool(int index, bool value);
    void SetTrigger(int index);
    int LayerCount { get; }
    int GetStateId(int layer);
    float GetNormalizedTime(int layer);
    /// <summary>Jumps a layer to a state at a point of its clip (a copy catching up).</summary>
    void Play(int layer, int stateId, float normalizedTime);
}

/// <summary>
/// A replicated animator: the authority (the owner by default) sends changed parameters, state
/// changes and triggers at network ticks; the other copies apply them. Late joiners get every
/// parameter and each layer's state with the spawn.
/// </summary>
public sealed class NetworkAnimator : NetworkBehaviour
{
    /// <summary>The animator to follow (a component implementing <see cref="IReplicatedAnimator"/>); empty: the first one on this object or below.</summary>
    public Component? Animator;
    /// <summary>
    /// Chooses the writer: the owning peer when true, the server when false. It must be the same on
    /// every peer, because both the sender and the receiver decide from it.
    /// </summary>
    public bool OwnerAuthoritative = true;

    /// <summary>
    /// Bit patterns of the parameters as last sent, one per index; trigger slots stay 0.
    /// </summary>
    [NotCloned] uint[] sentParams = [];
    [NotCloned] int[] sentStates = [];
    [NotCloned] bool primed;
    /// <summary>
    /// Triggers fired since the last reliable write; the write empties the list.
    /// </summary>
    [NotCloned] readonly List<int> triggers = new();
    /// <summary>
    /// On the server, the owner's last accepted message, held until the next reliable write sends
    /// it to the other clients.
    /// </summary>
    [NotCloned] byte[]? toForward;

    internal override bool StateFromOwner => OwnerAuthoritative;
    public bool IsAuthority => OwnerAuthoritative ? IsOwner : IsServer;

    /// <summary>
    /// Falls back to a search when Animator is empty or does not implement the interface, and is
    /// null when nothing is found. The search runs on each access, so methods read it once into a
    /// local.
    /// </summary>
    IReplicatedAnimator? Target => Animator as IReplicatedAnimator ?? Entity?.GetComponentInChildren<IReplicatedAnimator>(true);

    /// <summary>Fires a trigger here and on every copy (authority only).</summary>
    public void SetTrigger(int index)
    {
        // An index out of range is ignored. The index must belong to a Trigger parameter, since
        // Apply on the receivers rejects the message for any other kind. An object not yet spawned
        // skips the authority check.
        var a = Target;
        if (a is null || index < 0 || index >= a.ParameterCount) return;
        if (IsSpawned && !IsAuthority) { Log.Warning($"Refused an animator trigger on '{Name}': this peer does not drive its animator"); return; }
        a.SetTrigger(index);
        triggers.Add(index);
    }

    /// <summary>
    /// Comparing bits rather than floats means an unchanged NaN counts as unchanged; as a float it
    /// would differ from itself and be sent every tick.
    /// </summary>
    static uint Bits(IReplicatedAnimator a, int i) => a.GetParameterKind(i) switch
    {
        AnimatorParameterKind.Float => BitConverter.SingleToUInt32Bits(a.GetFloat(i)),
        AnimatorParameterKind.Int => unchecked((uint)a.GetInt(i)),
        AnimatorParameterKind.Bool => a.GetBool(i) ? 1u : 0u,
        _ => 0u,
    };

    /// <summary>
    /// Takes the current values as the baseline the first time, and again when the number of
    /// parameters or layers changes, so the arrays always match the animator's indexes.
    /// </summary>
    void Prime(IReplicatedAnimator a)
    {
        if (primed && sentParams.Length == a.ParameterCount && sentStates.Length == a.LayerCount) return;
        sentParams = new uint[a.ParameterCount];
        sentStates = new int[a.LayerCount];
        for (int i = 0; i < sentParams.Length; i++) sentParams[i] = Bits(a, i);
        for (int l = 0; l < sentStates.Length; l++) sentStates[l] = a.GetStateId(l);
        primed = true;
    }

    /// <summary>
    /// The kind is not written: the reader takes it from its own animator. Callers must skip
    /// triggers, for which only the index would be written.
    /// </summary>
    static void WriteParam(NetWriter w, IReplicatedAnimator a, int i)
    {
        w.WriteVarUInt((ulong)i);
        switch (a.GetParameterKind(i))
        {
            case AnimatorParameterKind.Float: w.WriteFloat(a.GetFloat(i)); break;
            case AnimatorParameterKind.Int: w.WriteVarInt(a.GetInt(i)); break;
            case AnimatorParameterKind.Bool: w.WriteBool(a.GetBool(i)); break;
        }
    }

    internal override void WriteSpawnState(NetWriter w)
    {
        var a = Target;
        // Three empty lists keep the message readable for a receiver when there is no animator
        // here.
        if (a is null) { w.WriteVarUInt(0); w.WriteVarUInt(0); w.WriteVarUInt(0); return; }
        int n = 0;
        for (int i = 0; i < a.ParameterCount; i++) if (a.GetParameterKind(i) != AnimatorParameterKind.Trigger) n++;
        w.WriteVarUInt((ulong)n);
        for (int i = 0; i < a.ParameterCount; i++) if (a.GetParameterKind(i) != AnimatorParameterKind.Trigger) WriteParam(w, a, i);
        w.WriteVarUInt((ulong)a.LayerCount);
        for (int l = 0; l < a.LayerCount; l++) { w.WriteVarUInt((ulong)l); w.WriteVarInt(a.GetStateId(l)); w.WriteFloat(a.GetNormalizedTime(l)); }
        // No triggers go to late joiners: they are momentary events, not state.
        w.WriteVarUInt(0);
    }

    internal override void ReadSpawnState(NetReader r) => Apply(r);

    internal override bool WriteTickState(NetWriter w, bool reliable)
    {
        // Everything goes reliably because a change is sent once; a lost packet would leave the
        // copies out of date until the next change.
        if (!reliable) return false;
        var a = Target;
        if (a is null) return false;
        if (!IsAuthority)
        {
            // Here only the server has something to send: what the owning client told it. The
            // tick's sender leaves that client out.
            if (toForward is null || Peer is not { IsServer: true }) return false;
            w.WriteBytes(toForward);
            toForward = null;
            return true;
        }
        Prime(a);
        // The counts come before their entries, so the changes are counted first. Both passes must
        // use the same test, or the reader would lose its place.
        int changed = 0, states = 0;
        for (int i = 0; i < sentParams.Length; i++)
            if (a.GetParameterKind(i) != AnimatorParameterKind.Trigger && Bits(a, i) != sentParams[i]) changed++;
        for (int l = 0; l < sentStates.Length; l++) if (a.GetStateId(l) != sentStates[l]) states++;
        if (changed == 0 && states == 0 && triggers.Count == 0) return false;
        w.WriteVarUInt((ulong)changed);
        for (int i = 0; i < sentParams.Length; i++)
        {
            if (a.GetParameterKind(i) == AnimatorParameterKind.Trigger) continue;
            uint bits = Bits(a, i);
            if (bits == sentParams[i]) continue;
            sentParams[i] = bits;
            WriteParam(w, a, i);
        }
        w.WriteVarUInt((ulong)states);
        for (int l = 0; l < sentStates.Length; l++)
        {
            int s = a.GetStateId(l);
            if (s == sentStates[l]) continue;
            sentStates[l] = s;
            w.WriteVarUInt((ulong)l); w.WriteVarInt(s); w.WriteFloat(a.GetNormalizedTime(l));
        }
        w.WriteVarUInt((ulong)triggers.Count);
        foreach (var t in triggers) w.WriteVarUInt((ulong)t);
        triggers.Clear();
        return true;
    }

    internal override void ReadTickState(NetReader r, bool reliable)
    {
        if (!reliable) throw new WireFormatException("animator state travels reliably");
        int start = r.Position;
        Apply(r);
        // Reached only when Apply did not throw, so a malformed message is not passed on.
        if (Peer is { IsServer: true }) toForward = r.ReadSpanBetween(start);
    }

    /// <summary>Reads a full message first, then applies it: a bad message changes nothing.</summary>
    void Apply(NetReader r)
    {
        var a = Target;
        // Without an animator both counts are 0, so empty lists are accepted and the first entry
        // of any kind throws.
        int pc = a?.ParameterCount ?? 0, lc = a?.LayerCount ?? 0;
        int n = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
        // Small messages use the stack and avoid an allocation; larger ones go to the heap to
        // limit stack use.
        Span<(int index, AnimatorParameterKind kind, uint bits)> ps = n <= 64 ? stackalloc (int, AnimatorParameterKind, uint)[n] : new (int, AnimatorParameterKind, uint)[n];
        for (int k = 0; k < n; k++)
        {
            int i = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
            if (i >= pc) throw new WireFormatException($"the animator has no parameter {i}");
            var kind = a!.GetParameterKind(i);
            uint bits = kind switch
            {
                AnimatorParameterKind.Float => BitConverter.SingleToUInt32Bits(r.ReadFloat()),
                AnimatorParameterKind.Int => unchecked((uint)(int)r.ReadVarIntIn(int.MinValue, int.MaxValue)),
                AnimatorParameterKind.Bool => r.ReadBool() ? 1u : 0u,
                _ => throw new WireFormatException($"parameter {i} is a trigger"),
            };
            ps[k] = (i, kind, bits);
        }
        int sn = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
        Span<(int layer, int state, float time)> ss = sn <= 16 ? stackalloc (int, int, float)[sn] : new (int, int, float)[sn];
        for (int k = 0; k < sn; k++)
        {
            int l = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
            if (l >= lc) throw new WireFormatException($"the animator has no layer {l}");
            int state = (int)r.ReadVarIntIn(int.MinValue, int.MaxValue);
            float t = r.ReadFiniteFloat();
            ss[k] = (l, state, t);
        }
        int tn = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
        Span<int> ts = tn <= 16 ? stackalloc int[tn] : new int[tn];
        for (int k = 0; k < tn; k++)
        {
            int i = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
            if (i >= pc || a!.GetParameterKind(i) != AnimatorParameterKind.Trigger) throw new WireFormatException($"parameter {i} is not a trigger");
            ts[k] = i;
        }
        // Leaves only after reading everything, so the reader stands at the end of the message, as
        // the spawn reader checks.
        if (a is null || IsAuthority) return;
        foreach (var (i, kind, bits) in ps)
        {
            switch (kind)
            {
                case AnimatorParameterKind.Float: a.SetFloat(i, BitConverter.UInt32BitsToSingle(bits)); break;
                case AnimatorParameterKind.Int: a.SetInt(i, unchecked((int)bits)); break;
                case AnimatorParameterKind.Bool: a.SetBool(i, bits != 0); break;
            }
        }
        // A layer already in the state is left alone, so its clip does not jump back. States
        // follow the parameters, and triggers come last to act on the updated animator.
        foreach (var (l, state, t) in ss) if (a.GetStateId(l) != state) a.Play(l, state, t);
        foreach (var i in ts) a.SetTrigger(i);
    }
}
