namespace Grau.Engine;

/// <summary>
/// The networking layer's single manager: starts this process as host, server or client over its
/// <see cref="NetTransport"/>, spawns network objects to every peer, carries replicated values,
/// server calls and component state at each network tick, and reports starts, stops, connects
/// and disconnects on the main thread. It persists across scenes; a second one destroys itself.
/// </summary>
public sealed partial class NetworkManager : Behaviour, ITransportEvents
{
    public const ulong ServerClientId = NetworkState.ServerClientId;

    public static NetworkManager? Singleton => singleton.OrNull();
    static NetworkManager? singleton;
    [ThreadStatic] static bool nextIsSeparate;

    // ---- scene settings ----
    /// <summary>Spawned for every connecting client (the host's own included) and owned by it.</summary>
    public Template? PlayerTemplate;
    /// <summary>Templates that may be spawned, registered under their names at start.</summary>
    public List<Template> Templates = new();
    public bool KeepAcrossScenes = true;
    /// <summary>Most remote clients a server takes.</summary>
    public int MaxClients = 16;
    /// <summary>Client: bytes sent with the connection request (at most 512); the server reads them with <see cref="GetConnectionPayload"/>.</summary>
    public byte[] ConnectionPayload = [];

    enum Role { None, Server, Host, Client }

    sealed class Remote(int connection, ulong clientId, byte[] payload)
    {
        public readonly int Connection = connection;
        public readonly ulong ClientId = clientId;
        public readonly byte[] Payload = payload;
        public bool NeedsSnapshot = true;
    }

    [NotCloned] bool separate;
    [NotCloned] Role role;
    [NotCloned] TransportDriver? driver;
    [NotCloned] NetTransport? transport;
    [NotCloned] readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    [NotCloned] readonly Dictionary<ulong, NetworkObject> spawned = new();
    /// <summary>The same objects in spawn order (ids rise), walked at every tick without allocating.</summary>
    [NotCloned] readonly List<NetworkObject> spawnOrder = new();
    [NotCloned] readonly Dictionary<int, Remote> byConnection = new();
    [NotCloned] readonly Dictionary<ulong, Remote> byClient = new();
    [NotCloned] readonly List<ulong> connectedIds = new();
    [NotCloned] readonly Dictionary<ulong, NetworkObject> playerObjects = new();
    [NotCloned] readonly List<Action> pendingEvents = new();
    [NotCloned] ulong nextObjectId = 1, nextClientId = 1, tick;
    [NotCloned] ulong localClientId;
    [NotCloned] bool clientConnected;
    [NotCloned] DropLog? drops;
    [NotCloned] string? lostReason;

    public bool IsListening => role != Role.None;
    public bool IsServer => role is Role.Server or Role.Host;
    public bool IsClient => role is Role.Client or Role.Host;
    public bool IsHost => role == Role.Host;
    /// <summary>Client: the server has accepted this client and given it its id.</summary>
    public bool IsConnectedClient => role == Role.Host || (role == Role.Client && clientConnected);
    /// <summary>This peer's client id: 0 on the host and the server (and offline); the server's number on a client.</summary>
    public ulong LocalClientId => localClientId;
    /// <summary>The network tick count since the start.</summary>
    public ulong Tick => tick;
    /// <summary>Server: the connected clients' ids (the host's own 0 first).</summary>
    public IReadOnlyList<ulong> ConnectedClientIds => connectedIds;
    /// <summary>Client: why the server closed the connection, once it has.</summary>
    public string? DisconnectReason { get; private set; }
    public NetTransport Transport => transport.Exists() ? transport! : (transport = Entity.GetComponent<NetTransport>() ?? Entity.AddComponent<NetTransport>());
    /// <summary>The objects spawned on this peer, by network object id.</summary>
    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => spawned;
    /// <summary>Messages refused since the start (malformed, unknown, not allowed).</summary>
    public long DroppedMessages => drops?.Total ?? 0;

    internal bool IsServerOrOffline => !IsListening || IsServer;
    internal bool IsHostOrOffline => !IsListening || IsHost;
    internal bool IsClientOrOffline => !IsListening || IsClient;
    internal TransportDriver? Driver => driver;

    public event Action? OnServerStarted;
    /// <summary>Argument: the server was a host.</summary>
    public event Action<bool>? OnServerStopped;
    public event Action? OnClientStarted;
    /// <summary>Argument: the client was the host's own. Raised for every end of the local client.</summary>
    public event Action<bool>? OnClientStopped;
    public event Action<ulong>? OnClientConnected;
    public event Action<ulong>? OnClientDisconnected;

    /// <summary>The networking layer's tick (30 a second, on the main thread, offline too): the engine's network tick.</summary>
    public static event Action? NetworkTick
    {
        add => Runtime.NetworkTick += value;
        remove => Runtime.NetworkTick -= value;
    }

    /// <summary>A manager that runs beside the singleton as a further peer in this process (tests and tools).</summary>
    public static NetworkManager CreateSeparatePeer(string name)
    {
        var e = new Entity(name);
        nextIsSeparate = true;
        try { return e.AddComponent<NetworkManager>(); }
        finally { nextIsSeparate = false; }
    }

    public override void OnCreate()
    {
        separate = nextIsSeparate;
        if (!separate)
        {
            if (singleton.Exists() && singleton != this)
            {
                Log.Info($"A network manager already runs ('{singleton!.Name}'); the one on '{Name}' removes itself");
                Destroy(Entity);
                return;
            }
            singleton = this;
        }
        if (KeepAcrossScenes) Entity.Persist();
    }

    public override void OnDestroyed()
    {
        Shutdown();
        if (singleton == this) singleton = null;
    }

    /// <summary>Registers a template that may be spawned (its root needs a <see cref="NetworkObject"/>).</summary>
    public bool RegisterTemplate(Template template, string? id = null)
    {
        if (template is null) return false;
        id ??= template.Name;
        var no = template.Root.GetComponent<NetworkObject>();
        if (no is null) { Log.Error($"Template '{template.Name}' has no NetworkObject at its root and cannot be spawned"); return false; }
        if (string.IsNullOrEmpty(id) || System.Text.Encoding.UTF8.GetByteCount(id) > NetLimits.MaxTemplateIdBytes)
        {
            Log.Error($"Template id '{id}' must be 1 to {NetLimits.MaxTemplateIdBytes} bytes");
            return false;
        }
        if (templates.TryGetValue(id, out var known) && known != template)
        {
            Log.Error($"Another template is registered as '{id}'");
            return false;
        }
        templates[id] = template;
        no.TemplateId = id;
        foreach (var b in template.Root.GetComponentsInChildren<NetworkBehaviour>(true))
            foreach (var v in b.Vars)
                if (!v.CanTravel) Log.Warning($"Replicated value '{v.Name}' of {b.GetType().Name} in '{id}' has no wire format and stays on each peer");
        return true;
    }

    void RegisterSceneTemplates()
    {
        foreach (var t in Templates) if (t is not null) RegisterTemplate(t);
        if (PlayerTemplate is not null) RegisterTemplate(PlayerTemplate);
    }

    /// <summary>Server: what a client sent with its connection request.</summary>
    public byte[]? GetConnectionPayload(ulong clientId) =>
        clientId == ServerClientId && IsHost ? ConnectionPayload : byClient.TryGetValue(clientId, out var r) ? r.Payload : null;

    /// <summary>Server: the player object of a client (the last one spawned as its player object).</summary>
    public NetworkObject? GetPlayerObject(ulong clientId) => playerObjects.TryGetValue(clientId, out var o) && o.Exists() ? o : null;

    /// <summary>This peer's own player object, once it exists.</summary>
    public NetworkObject? LocalPlayerObject => GetPlayerObject(localClientId);

    // ================= starting and stopping =================

    bool CanStart(string what)
    {
        if (!Entity.Exists() || destroyed) return false;
        if (!separate && singleton != this)
        {
            Log.Error($"{what}: this network manager is a duplicate; use NetworkManager.Singleton");
            return false;
        }
        if (IsListening)
        {
            Log.Error($"{what}: the network is already running as {role}");
            return false;
        }
        return true;
    }

    public bool StartHost() => StartServing(Role.Host);
    public bool StartServer() => StartServing(Role.Server);

    bool StartServing(Role r)
    {
        string what = r == Role.Host ? "StartHost" : "StartServer";
        if (!CanStart(what)) return false;
        RegisterSceneTemplates();
        var d = Transport.CreateDriver();
        if (d is null) return false;
        if (!d.StartServer(this)) { Log.Error($"{what}: could not open {d.Describe()}"); return false; }
        Begin(r, d);
        localClientId = ServerClientId;
        SyncState();
        Log.Info($"Network started as {(r == Role.Host ? "host" : "server")} on {d.Describe()}");
        pendingEvents.Add(() => Raise(OnServerStarted));
        if (r == Role.Host)
        {
            connectedIds.Add(ServerClientId);
            pendingEvents.Add(() => Raise(OnClientStarted));
            pendingEvents.Add(() => { Raise(OnClientConnected, ServerClientId); SpawnPerClientObject(ServerClientId); });
        }
        return true;
    }

    /// <summary>Starts connecting; true when under way. The outcome comes as client connected, or client stopped.</summary>
    public bool StartClient()
    {
        if (!CanStart("StartClient")) return false;
        RegisterSceneTemplates();
        if (ConnectionPayload.Length > NetLimits.MaxConnectionPayload)
        {
            Log.Error($"StartClient: the connection payload is larger than {NetLimits.MaxConnectionPayload} bytes");
            return false;
        }
        var d = Transport.CreateDriver();
        if (d is null) return false;
        var w = new NetWriter(64);
        Protocol.WriteRequest(w, ConnectionPayload);
        if (!d.StartClient(this, w.Written)) { Log.Error($"StartClient: could not open {d.Describe()}"); return false; }
        Begin(Role.Client, d);
        localClientId = ulong.MaxValue;
        SyncState();
        Log.Info($"Network started as client of {d.Describe()}");
        pendingEvents.Add(() => Raise(OnClientStarted));
        return true;
    }

    void Begin(Role r, TransportDriver d)
    {
        role = r;
        driver = d;
        Transport.ActiveDriver = d;
        drops = new DropLog($"Network ({r})");
        tick = 0;
        clientConnected = false;
        DisconnectReason = null;
        lostReason = null;
        NetworkModule.Running.Add(this);
    }

    /// <summary>Disconnects every peer, destroys every network-spawned object here and stops. Raises the stop events.</summary>
    public void Shutdown() => Stop(null);

    void Stop(string? clientLostReason)
    {
        if (role == Role.None) return;
        bool wasHost = role == Role.Host, hadServer = IsServer, hadClient = IsClient, wasConnected = IsConnectedClient;
        ulong myId = localClientId;
        var d = driver;
        driver = null;
        if (transport.Exists()) transport!.ActiveDriver = null;
        try { d?.Stop(); } catch (Exception e) { Log.Exception(e, "stopping the transport"); }
        foreach (var o in spawnOrder.ToArray()) Forget(o, destroy: true);
        spawned.Clear();
        spawnOrder.Clear();
        byConnection.Clear(); byClient.Clear(); connectedIds.Clear(); playerObjects.Clear();
        pendingEvents.Clear();
        pendingCalls.Clear();
        role = Role.None;
        localClientId = 0;
        clientConnected = false;
        NetworkModule.Running.Remove(this);
        SyncState();
        if (clientLostReason is not null)
        {
            DisconnectReason = clientLostReason;
            Log.Info($"Disconnected from the server: {clientLostReason}");
            if (wasConnected) Raise(OnClientDisconnected, myId);
        }
        else Log.Info("Network stopped");
        if (hadClient) Raise(OnClientStopped, wasHost);
        if (hadServer) Raise(OnServerStopped, wasHost);
    }

    void SyncState()
    {
        if (separate || singleton != this) return;
        NetworkState.SetRole(IsListening, IsServer, IsClient, IsListening ? localClientId : 0);
    }

    /// <summary>Server: closes a client's connection. Refused with an error on clients and for the server's own id.</summary>
    public bool DisconnectClient(ulong clientId, string? reason = null)
    {
        if (!IsServer) { Log.Error("DisconnectClient: only the server may disconnect a client"); return false; }
        if (clientId == ServerClientId) { Log.Error("DisconnectClient: the server cannot disconnect its own client; use Shutdown"); return false; }
        if (!byClient.TryGetValue(clientId, out var r)) { Log.Warning($"DisconnectClient: no client {clientId}"); return false; }
        driver?.Disconnect(r.Connection, reason ?? "disconnected by the host");
        ClientGone(r, "disconnected by the host");
        return true;
    }

    // ================= events =================

    void Raise(Action? h)
    {
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
            try { a(); } catch (Exception e) { Log.Exception(e, "network event handler"); }
    }

    void Raise<T>(Action<T>? h, T arg)
    {
        if (h is null) return;
        foreach (Action<T> a in h.GetInvocationList())
            try { a(arg); } catch (Exception e) { Log.Exception(e, "network event handler"); }
    }

    /// <summary>Start of a frame: receive, deliver events, move interpolated copies.</summary>
    internal void Poll()
    {
        if (driver is not null)
        {
            try { driver.Poll(); }
            catch (Exception e) { Log.Exception(e, "network receive"); }
            if (lostReason is { } why) { lostReason = null; Stop(why); }
        }
        if (pendingEvents.Count > 0)
        {
            var list = pendingEvents.ToArray();
            pendingEvents.Clear();
            foreach (var a in list) { if (role == Role.None) break; a(); }
        }
        float now = Time.UnscaledTime;
        for (int i = interpolated.Count - 1; i >= 0; i--)
        {
            var t = interpolated[i];
            if (!t.Exists()) { interpolated.RemoveAt(i); continue; }
            t.Interpolate(now);
        }
    }

    // ================= transport events =================

    string? ITransportEvents.Approve(ReadOnlySpan<byte> request, out object? ticket)
    {
        ticket = null;
        if (!IsServer) return "not a server";
        var refusal = Protocol.ReadRequest(request, out var payload);
        if (refusal is not null) { drops?.Drop($"connection request refused: {refusal}", "a peer that asked to connect"); return refusal; }
        if (byClient.Count >= MaxClients) return "the room is full";
        ticket = payload;
        return null;
    }

    void ITransportEvents.Connected(int connection, object? ticket)
    {
        if (role == Role.Client)
        {
            Log.Info("Connected; waiting for the server's welcome");
            return;
        }
        if (!IsServer) return;
        var r = new Remote(connection, nextClientId++, ticket as byte[] ?? []);
        byConnection[connection] = r;
        byClient[r.ClientId] = r;
        connectedIds.Add(r.ClientId);
        Log.Info($"Client {r.ClientId} connected");
        Raise(OnClientConnected, r.ClientId);
        if (role != Role.None) SpawnPerClientObject(r.ClientId);
    }

    void ITransportEvents.Disconnected(int connection, string reason)
    {
        if (role == Role.Client) { lostReason ??= reason; return; }
        if (byConnection.TryGetValue(connection, out var r)) ClientGone(r, reason);
    }

    void ClientGone(Remote r, string reason)
    {
        if (!byConnection.Remove(r.Connection)) return;
        byClient.Remove(r.ClientId);
        connectedIds.Remove(r.ClientId);
        Log.Info($"Client {r.ClientId} disconnected ({reason})");
        foreach (var o in spawnOrder.ToArray())
        {
            if (o.OwnerClientId != r.ClientId) continue;
            if (o.DontDestroyWithOwner) ChangeOwner(o, ServerClientId);
            else DespawnObject(o, destroy: true);
        }
        playerObjects.Remove(r.ClientId);
        Raise(OnClientDisconnected, r.ClientId);
    }

    void SpawnPerClientObject(ulong clientId)
    {
        if (PlayerTemplate is null || !IsServer) return;
        if (clientId != ServerClientId && !byClient.ContainsKey(clientId)) return;
        var e = PlayerTemplate.Instantiate(Vector3.Zero, Quaternion.Identity);
        var no = e.GetComponent<NetworkObject>();
        if (no is null) { Destroy(e); return; }
        SpawnObject(no, clientId, isPlayer: true, destroyWithScene: false);
    }
}
