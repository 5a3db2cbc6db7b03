using System.Reflection;

namespace Grau.Engine;

/// <summary>
/// Marks a method of a networked component as a call that runs on the server. The method starts
/// with <c>if (!RouteServerCall(nameof(Method), arg1, arg2...)) return;</c>: on a client that sends
/// the call and skips the body; on the server (a host calling itself, or a call that arrived)
/// the body runs, and <see cref="NetworkBehaviour.ServerCallSender"/> names the calling client.
/// Arguments travel in the order of the parameters; integers use the compact packing.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ServerCallAttribute : Attribute
{
    public ServerCallAttribute() { }
    /// <summary>A fixed call identifier; without one the identifier is a hash of the method's name.</summary>
    public ServerCallAttribute(uint id) { Id = id; }
    public uint Id { get; }
    /// <summary>Only the owner of the component's object may call it (checked on the sender and on the server).</summary>
    public bool RequireOwnership { get; set; } = true;
}

/// <summary>The server calls of one component type, by identifier and by name.</summary>
internal sealed class ServerCallTable
{
    internal sealed class Call(MethodInfo method, uint id, bool requireOwnership)
    {
        public readonly MethodInfo Method = method;
        public readonly uint Id = id;
        public readonly bool RequireOwnership = requireOwnership;
        public readonly Type[] Parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ServerCallTable> tables = new();

    readonly Dictionary<uint, Call> byId = new();
    readonly Dictionary<string, Call> byName = new(StringComparer.Ordinal);

    public static ServerCallTable Of(Type t) => tables.GetOrAdd(t, static t => new ServerCallTable(t));

    /// <summary>FNV-1a of the method's name: the identifier when none is given.</summary>
    public static uint HashName(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return h;
    }

    ServerCallTable(Type t)
    {
        for (var x = t; x is not null && x != typeof(NetworkBehaviour); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var a = m.GetCustomAttribute<ServerCallAttribute>();
                if (a is null) continue;
                uint id = a.Id != 0 ? a.Id : HashName(m.Name);
                var call = new Call(m, id, a.RequireOwnership);
                var bad = call.Parameters.FirstOrDefault(p => !NetCodec.CanCarry(p));
                if (bad is not null) { Log.Error($"Server call {t.Name}.{m.Name}: a {bad.Name} argument cannot travel on the wire"); continue; }
                if (call.Parameters.Length > NetLimits.MaxCallArgs) { Log.Error($"Server call {t.Name}.{m.Name} has more than {NetLimits.MaxCallArgs} arguments"); continue; }
                if (byId.TryGetValue(id, out var other)) { Log.Error($"Server calls {t.Name}.{m.Name} and {other.Method.Name} share the identifier {id}"); continue; }
                if (byName.ContainsKey(m.Name)) { Log.Error($"Server call {t.Name}.{m.Name} is overloaded; give each call its own name"); continue; }
                byId[id] = call;
                byName[m.Name] = call;
            }
        }
    }

    public bool TryGet(uint id, out Call call) => byId.TryGetValue(id, out call!);
    public bool TryGet(string name, out Call call) => byName.TryGetValue(name, out call!);
}

public abstract partial class NetworkBehaviour
{
    [NotCloned] ulong serverCallSender;
    [NotCloned] int serverCallDepth;

    /// <summary>Inside a server call's body: the client id of the peer that made the call.</summary>
    public ulong ServerCallSender => serverCallDepth > 0 ? serverCallSender : (Peer?.LocalClientId ?? NetworkState.LocalClientId);

    /// <summary>
    /// Routes a <see cref="ServerCallAttribute"/> method: true when its body must run on this peer
    /// (this peer is the server); false when the call went to the server, or was refused with a log.
    /// </summary>
    protected bool RouteServerCall(string method, params object?[] args)
    {
        if (!ServerCallTable.Of(GetType()).TryGet(method, out var call))
        {
            Log.Error($"{GetType().Name}.{method} is not a server call (mark it [ServerCall])");
            return false;
        }
        if (serverCallDepth > 0) return true; // the server is running a call that arrived
        var peer = Peer;
        bool listening = peer?.IsListening ?? NetworkState.IsListening;
        if (!listening) return true; // offline every copy is the server
        if (call.RequireOwnership && !IsOwner)
        {
            Log.Error($"Refused server call {GetType().Name}.{method}: this peer does not own '{Name}'");
            return false;
        }
        if (IsServer) return true;
        if (peer is null || !IsSpawned)
        {
            Log.Error($"Server call {GetType().Name}.{method} on '{Name}', which is not spawned, was not sent");
            return false;
        }
        if (args.Length != call.Parameters.Length)
        {
            Log.Error($"Server call {GetType().Name}.{method} takes {call.Parameters.Length} arguments, not {args.Length}");
            return false;
        }
        peer.QueueServerCall(this, call, args);
        return false;
    }

    /// <summary>Runs a call that arrived from <paramref name="sender"/> on the server.</summary>
    internal void InvokeServerCall(ServerCallTable.Call call, object?[] args, ulong sender)
    {
        serverCallDepth++;
        serverCallSender = sender;
        try { call.Method.Invoke(this, args); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"server call {GetType().Name}.{call.Method.Name}"); }
        finally { serverCallDepth--; }
    }

    // ---- state that is not a replicated value (the replicated transform and animator) ----

    /// <summary>Who writes this component's extra state: the owner or the server.</summary>
    internal virtual bool StateFromOwner => true;

    /// <summary>Extra state a late joiner needs, after the replicated values in the spawn message.</summary>
    internal virtual void WriteSpawnState(NetWriter w) { }
    internal virtual void ReadSpawnState(NetReader r) { }

    /// <summary>At a network tick, on the writer (or the server forwarding it): extra state to send; false when nothing.</summary>
    internal virtual bool WriteTickState(NetWriter w, bool reliable) => false;

    /// <summary>Extra state that arrived; read all of it before applying any of it.</summary>
    internal virtual void ReadTickState(NetReader r, bool reliable) { }
}
