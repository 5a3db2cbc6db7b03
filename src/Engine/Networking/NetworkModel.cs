using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Grau.Engine;

/// <summary>
/// This process's role on the network. Offline nothing is listening and every copy is its own
/// owner, server and host.
/// </summary>
public static class NetworkState
{
    public static bool IsListening { get; internal set; }
    public static bool IsServerRole { get; internal set; }
    public static bool IsClientRole { get; internal set; }
    public static ulong LocalClientId { get; internal set; }
    public const ulong ServerClientId = 0;

    public static bool IsServer => !IsListening || IsServerRole;
    public static bool IsHost => !IsListening || (IsServerRole && IsClientRole);
    public static bool IsClient => !IsListening || IsClientRole;

    /// <summary>The transport sets the role when it starts and clears it when it stops.</summary>
    public static void SetRole(bool listening, bool server, bool client, ulong localClientId)
    {
        IsListening = listening; IsServerRole = server; IsClientRole = client; LocalClientId = localClientId;
    }

    internal static void Reset() => SetRole(false, false, false, 0);
}

/// <summary>Who may write a replicated value.</summary>
public enum NetWrite { Owner, Server }

/// <summary>Marks a networked entity: its id, its owner and whether it is a player's object.</summary>
public sealed partial class NetworkObject : Behaviour
{
    [NotCloned] internal bool? ownershipOverride;
    [NotCloned] internal readonly List<NetworkBehaviour> behaviours = new();
    /// <summary>The peer this copy belongs to once spawned (a second peer in one process has its own).</summary>
    [NotCloned] internal NetworkManager? manager;

    public ulong NetworkObjectId { get; internal set; }
    public ulong OwnerClientId { get; internal set; }
    public bool IsSpawned { get; internal set; }
    public bool IsPlayerObject { get; internal set; }
    /// <summary>Id of the registered template this object was spawned from.</summary>
    public string TemplateId { get; internal set; } = "";

    public bool IsOwner => ownershipOverride ?? (manager is { } m
        ? !m.IsListening || OwnerClientId == m.LocalClientId
        : !NetworkState.IsListening || OwnerClientId == NetworkState.LocalClientId);
    public bool IsLocalPlayer => IsPlayerObject && IsOwner;

    /// <summary>Test hook: makes this copy behave as owned or not owned by the local peer.</summary>
    public void SetOwnedLocally(bool owned) => ownershipOverride = owned;

    /// <summary>The networking layer assigns identity as it spawns the object.</summary>
    public void SetIdentity(ulong objectId, ulong ownerClientId, bool isPlayerObject, string templateId)
    {
        NetworkObjectId = objectId; OwnerClientId = ownerClientId; IsPlayerObject = isPlayerObject; TemplateId = templateId;
    }

    internal void Register(NetworkBehaviour b) { if (!behaviours.Contains(b)) behaviours.Add(b); }

    /// <summary>The networked components below this object, in a stable order (the wire uses their index).</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours
    {
        get
        {
            if (behaviours.Count == 0) foreach (var b in Entity.GetComponentsInChildren<NetworkBehaviour>(true)) Register(b);
            return behaviours;
        }
    }

    internal void MarkSpawned(bool spawned) => IsSpawned = spawned;
}

/// <summary>A behaviour on a networked entity: it knows owner, server and host, and holds replicated values.</summary>
public abstract partial class NetworkBehaviour : Behaviour
{
    [NotCloned] NetworkObject? netObject;
    [NotCloned] internal NetVarBase[] vars = [];

    protected NetworkBehaviour() { }

    public NetworkObject? NetworkObject
    {
        get
        {
            if (!netObject.Exists()) netObject = Entity?.GetComponentInParent<NetworkObject>(true);
            return netObject;
        }
    }

    public bool IsOwner => NetworkObject is { } n ? n.IsOwner : !NetworkState.IsListening;
    public bool IsServer => Peer is { } m ? m.IsServerOrOffline : NetworkState.IsServer;
    public bool IsHost => Peer is { } m ? m.IsHostOrOffline : NetworkState.IsHost;
    public bool IsClient => Peer is { } m ? m.IsClientOrOffline : NetworkState.IsClient;

    /// <summary>The peer that spawned this copy; null for objects that were never spawned.</summary>
    internal NetworkManager? Peer => NetworkObject?.manager;
    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer ?? !NetworkState.IsListening;
    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? 0;
    public bool IsSpawned => NetworkObject?.IsSpawned ?? false;
    public ulong NetworkObjectId => NetworkObject?.NetworkObjectId ?? 0;

    /// <summary>After the object is spawned on this peer, before its set-up.</summary>
    public virtual void OnNetworkSpawn() { }
    public virtual void OnNetworkDespawn() { }

    /// <summary>Replicated values of this component in declaration order (the wire indexes them).</summary>
    public IReadOnlyList<NetVarBase> Vars => vars;

    internal override void OnAttached()
    {
        base.OnAttached();
        BindVars();
    }

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        BindVars();
    }

    void BindVars()
    {
        var list = new List<NetVarBase>();
        foreach (var f in CloneMap.FieldsOf(GetType(), null))
        {
            if (!typeof(NetVarBase).IsAssignableFrom(f.FieldType)) continue;
            if (f.GetValue(this) is not NetVarBase v) continue;
            v.Bind(this, f.Name, list.Count);
            list.Add(v);
        }
        // the same type lists its fields in the same order on every peer, which the wire relies on
        vars = list.ToArray();
    }
}

/// <summary>Untyped face of a replicated value, for the networking layer.</summary>
public abstract class NetVarBase
{
    internal NetworkBehaviour? behaviour;
    public string Name { get; private set; } = "";
    public int Index { get; private set; }
    public NetWrite WritePermission { get; }
    /// <summary>Set by an accepted write; the networking layer sends and clears it at the next tick.</summary>
    public bool IsDirty { get; set; }

    protected NetVarBase(NetWrite permission) => WritePermission = permission;

    internal void Bind(NetworkBehaviour b, string name, int index) { behaviour = b; Name = name; Index = index; }

    public NetworkBehaviour? Behaviour => behaviour;

    /// <summary>Whether this peer may write the value now.</summary>
    public bool CanWrite
    {
        get
        {
            if (behaviour is null) return true;
            return WritePermission == NetWrite.Server ? behaviour.IsServer : behaviour.IsOwner;
        }
    }

    /// <summary>Whether the value's type has a wire format (values without one stay local).</summary>
    internal abstract bool CanTravel { get; }
    /// <summary>Writes the current value.</summary>
    internal abstract void WriteValue(NetWriter w);
    /// <summary>Reads a value and drops it (checks a message before anything of it is applied).</summary>
    internal abstract void SkipValue(NetReader r);
    /// <summary>Reads a value and applies it as the writer's; true when it changed.</summary>
    internal abstract bool ReadApply(NetReader r);
    /// <summary>Reads a value as the one a late joiner starts with: no change handler.</summary>
    internal abstract void ReadInitial(NetReader r);

    protected bool CheckWrite()
    {
        if (CanWrite) return true;
        var who = behaviour is null ? "?" : $"{behaviour.GetType().Name} on '{behaviour.Name}'";
        Log.Warning($"Refused a write to replicated value '{Name}' of {who}: this peer is not its {(WritePermission == NetWrite.Server ? "server" : "owner")}");
        return false;
    }
}

/// <summary>
/// A replicated value. The owner (or server) writes; an equal write (bit for bit) does nothing;
/// the change handler runs on every copy, inside the writer's own write on the writer.
/// </summary>
public sealed class NetVar<T> : NetVarBase, ITemplateCloneable where T : struct
{
    T value;

    /// <summary>(previous, current), on every copy.</summary>
    public event Action<T, T>? OnValueChanged;

    public NetVar(T initial = default, NetWrite permission = NetWrite.Owner) : base(permission) => value = initial;

    public T Value
    {
        get => value;
        set
        {
            if (!CheckWrite()) return;
            if (NetValueEquality<T>.Equal(this.value, value)) return;
            var old = this.value;
            this.value = value;
            IsDirty = true;
            Raise(old, value);
        }
    }

    /// <summary>A value that arrived from the writer: stored and announced.</summary>
    public void ApplyRemote(T v) => ApplyRemoteChanged(v);

    bool ApplyRemoteChanged(T v)
    {
        if (NetValueEquality<T>.Equal(value, v)) return false;
        var old = value;
        value = v;
        Raise(old, v);
        return true;
    }

    internal override bool CanTravel => NetCodec<T>.Supported;
    internal override void WriteValue(NetWriter w) => NetCodec<T>.Write!(w, value);
    internal override void SkipValue(NetReader r) => NetCodec<T>.Read!(r);
    internal override bool ReadApply(NetReader r) => ApplyRemoteChanged(NetCodec<T>.Read!(r));
    internal override void ReadInitial(NetReader r) => value = NetCodec<T>.Read!(r);

    /// <summary>The value a late joiner receives with the spawn: stored without any handler.</summary>
    public void SetInitial(T v) => value = v;

    void Raise(T old, T cur)
    {
        var h = OnValueChanged;
        if (h is null) return;
        try { h(old, cur); }
        catch (Exception e) { Log.Exception(e, $"change handler of '{Name}'"); }
    }

    public override string ToString() => $"{Name}={value}";

    object ITemplateCloneable.CloneFor(CloneMap map) => new NetVar<T>(value, WritePermission);
}

/// <summary>Equality of replicated values: bitwise for plain data (so -0 and NaN changes count), else the type's own.</summary>
public static class NetValueEquality<T> where T : struct
{
    static readonly bool Bitwise = !RuntimeHelpers.IsReferenceOrContainsReferences<T>() && !typeof(IEquatable<T>).IsAssignableFrom(typeof(T))
        || typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector2)
        || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color) || typeof(T) == typeof(Vector4);

    public static bool Equal(T a, T b)
    {
        if (Bitwise)
        {
            var sa = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref a, 1));
            var sb = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref b, 1));
            return sa.SequenceEqual(sb);
        }
        return EqualityComparer<T>.Default.Equals(a, b);
    }
}

/// <summary>Text that travels in a fixed 32-byte slot: at most 29 bytes of UTF-8, cut at whole characters.</summary>
public readonly struct FixedString32 : IEquatable<FixedString32>
{
    public const int MaxBytes = 29;
    public readonly string Value;
    public FixedString32(string? s) => Value = FixedText.Cut(s, MaxBytes);
    public bool Equals(FixedString32 o) => string.Equals(Value ?? "", o.Value ?? "", StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is FixedString32 f && Equals(f);
    public override int GetHashCode() => (Value ?? "").GetHashCode();
    public override string ToString() => Value ?? "";
    public static implicit operator FixedString32(string s) => new(s);
    public static implicit operator string(FixedString32 f) => f.Value ?? "";
}

/// <summary>Text that travels in a fixed 512-byte slot: at most 509 bytes of UTF-8, cut at whole characters.</summary>
public readonly struct FixedString512 : IEquatable<FixedString512>
{
    public const int MaxBytes = 509;
    public readonly string Value;
    public FixedString512(string? s) => Value = FixedText.Cut(s, MaxBytes);
    public bool Equals(FixedString512 o) => string.Equals(Value ?? "", o.Value ?? "", StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is FixedString512 f && Equals(f);
    public override int GetHashCode() => (Value ?? "").GetHashCode();
    public override string ToString() => Value ?? "";
    public static implicit operator FixedString512(string s) => new(s);
    public static implicit operator string(FixedString512 f) => f.Value ?? "";
}

public static class FixedText
{
    /// <summary>The longest prefix of whole characters (code points) whose UTF-8 fits in maxBytes.</summary>
    public static string Cut(string? s, int maxBytes)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (Encoding.UTF8.GetByteCount(s) <= maxBytes) return s;
        int bytes = 0, i = 0;
        while (i < s.Length)
        {
            int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            int b = Encoding.UTF8.GetByteCount(s.AsSpan(i, len));
            if (bytes + b > maxBytes) break;
            bytes += b; i += len;
        }
        return s[..i];
    }
}
