/*
 * Gives the network tests a running engine with a host peer, optionally a second peer and
 * in-process services, plus components that record what happens to them. The harness constructor
 * starts the services first, then the engine, then points the static service clients at its own
 * address and folder, so two harnesses alive at once would overwrite each other's settings. A test
 * then calls ConnectOverRelay or ConnectInMemory, which sets Joiner, spawns objects on Host and
 * finds the copies by NetworkObjectId. The waiting helpers step frames while they poll, because
 * the peers run inside the engine's frames. Dispose tears this down with the engine first.
 */
using Grau.Engine;
using Grau.Engine.Tests;
using Grau.Services;

namespace Grau.Net.Tests;

/// <summary>The fall record: one flag, then the last velocity only when the flag is set.</summary>
public struct FallRecord : INetSerializable, IEquatable<FallRecord>
{
    public bool Active;
    public Vector3 Velocity;

    public void Write(NetWriter w)
    {
        // The flag goes first because Read uses it to decide whether a vector follows. The two
        // methods must keep the same order and the same condition.
        w.WriteBool(Active);
        if (Active) w.WriteVector3(Velocity);
    }

    public void Read(NetReader r)
    {
        Active = r.ReadBool();
        // Both fields are overwritten, so nothing of an earlier value survives. A record written
        // with Active false and Velocity (1, 2, 3) is read back with a zero Velocity.
        Velocity = Active ? r.ReadVector3() : default;
    }

    public bool Equals(FallRecord o) => Active == o.Active && NetValueEquality<Vector3>.Equal(Velocity, o.Velocity);
    public override bool Equals(object? obj) => obj is FallRecord f && Equals(f);
    public override int GetHashCode() => HashCode.Combine(Active, Velocity);
}

/// <summary>A networked component with one value of every kind; it notes what it saw at set-up and every change.</summary>
public sealed class Probe : NetworkBehaviour
{
    /// <summary>
    /// Starts at 1, so a first write of 5 is logged as "Score 1-&gt;5" and an untouched Score can
    /// be told from a default 0.
    /// </summary>
    public NetVar<int> Score = new(1);
    public NetVar<float> Lean = new();
    public NetVar<bool> Lights = new();
    public NetVar<Vector3> Push = new();
    public NetVar<Color> Paint = new(Color.White);
    public NetVar<FixedString32> PlayerName = new(new FixedString32("Guest"));
    public NetVar<FixedString512> Chat = new();
    public NetVar<FallRecord> Fall = new();
    /// <summary>
    /// Declared with NetWrite.Server, while the other values keep the constructor's default write
    /// rule.
    /// </summary>
    public NetVar<int> Badge = new(0, NetWrite.Server);

    /// <summary>
    /// Filled by the handlers OnCreate attaches. Lights, Push and Paint have none, so their changes
    /// leave no entry here.
    /// </summary>
    public readonly List<string> Changes = new();
    public string? SeenAtStart;
    public bool StartedSpawned;

    /// <summary>
    /// Puts all nine values in one string, so a single comparison of two strings checks a whole
    /// copy against its source.
    /// </summary>
    public string Describe() => $"{Score.Value}|{Lean.Value}|{Lights.Value}|{Push.Value}|{Paint.Value}|{PlayerName.Value}|{Chat.Value}|{Fall.Value.Active}:{Fall.Value.Velocity}|{Badge.Value}";

    /// <summary>
    /// Handlers are attached at creation, so an empty Changes on a late joiner's copy means the
    /// initial values were set without raising them, not that nobody was listening.
    /// </summary>
    public override void OnCreate()
    {
        Score.OnValueChanged += (a, b) => Changes.Add($"Score {a}->{b}");
        Lean.OnValueChanged += (a, b) => Changes.Add($"Lean {a}->{b}");
        PlayerName.OnValueChanged += (a, b) => Changes.Add($"PlayerName {a}->{b}");
        Chat.OnValueChanged += (a, b) => Changes.Add($"Chat {a}->{b}");
        Fall.OnValueChanged += (a, b) => Changes.Add($"Fall {b.Active}");
        Badge.OnValueChanged += (a, b) => Changes.Add($"Badge {a}->{b}");
    }

    public override void OnStart()
    {
        // Taken during OnStart, because a later reading could not tell values present at set-up
        // from values that arrived just after.
        SeenAtStart = Describe();
        StartedSpawned = IsSpawned;
    }

    public readonly List<(int value, ulong sender)> Calls = new();

    [ServerCall]
    public void Nudge(int value)
    {
        // False means the body must not run on this peer: the call went to the host or was
        // refused. The guard must stay the first statement, and a new parameter has to be added to
        // its argument list too.
        if (!RouteServerCall(nameof(Nudge), value)) return;
        Calls.Add((value, ServerCallSender));
        Score.Value = value;
    }
}

/// <summary>The per-client object: owned by its client, with a server call anyone may make.</summary>
public sealed class PlayerProbe : NetworkBehaviour
{
    public NetVar<int> Input = new();
    public NetVar<FixedString32> PlayerName = new();
    public readonly List<string> Changes = new();
    /// <summary>
    /// Filled where the body runs. The sender comes from ServerCallSender and playerId from the
    /// caller, so a test can make the two differ.
    /// </summary>
    public readonly List<(ulong playerId, int moto, int spawner, ulong sender)> Spawns = new();

    public override void OnCreate() => Input.OnValueChanged += (a, b) => Changes.Add($"Input {a}->{b}");

    [ServerCall(3411413528)]
    public void SpawnPlayerServerRpc(ulong playerId, int motoID, int spawner)
    {
        if (!RouteServerCall(nameof(SpawnPlayerServerRpc), playerId, motoID, spawner)) return;
        Spawns.Add((playerId, motoID, spawner, ServerCallSender));
    }
}

/// <summary>
/// Has no physics behind it and only holds the flag, so a test can read back what the networking
/// set.
/// </summary>
public sealed class FakeBody : Behaviour, IKinematicBody
{
    public bool IsKinematic { get; set; }
}

/// <summary>An animator with two floats, a bool, an int, a trigger and one layer.</summary>
public sealed class FakeAnimator : Behaviour, IReplicatedAnimator
{
    public readonly float[] Floats = new float[2];
    public bool Flag;
    public int Gear;
    /// <summary>
    /// Fired counts triggers and is not reset, so a trigger delivered twice would show as 2.
    /// </summary>
    public int State, Fired;
    public float StateTime;
    public int ParameterCount => 5;
    /// <summary>
    /// Indices 0 and 1 are floats, 2 the bool, 3 the int and 4 the trigger, which must agree with
    /// ParameterCount. The floats come first so that their index also fits the Floats array; the
    /// int and bool accessors ignore the index, having one value each.
    /// </summary>
    public AnimatorParameterKind GetParameterKind(int i) => i switch { 0 or 1 => AnimatorParameterKind.Float, 2 => AnimatorParameterKind.Bool, 3 => AnimatorParameterKind.Int, _ => AnimatorParameterKind.Trigger };
    public float GetFloat(int i) => Floats[i];
    public int GetInt(int i) => Gear;
    public bool GetBool(int i) => Flag;
    public void SetFloat(int i, float v) => Floats[i] = v;
    public void SetInt(int i, int v) => Gear = v;
    public void SetBool(int i, bool v) => Flag = v;
    public void SetTrigger(int i) => Fired++;
    public int LayerCount => 1;
    public int GetStateId(int layer) => State;
    public float GetNormalizedTime(int layer) => StateTime;
    /// <summary>
    /// Nothing here advances StateTime, so a copy keeps exactly the time it was given and a test
    /// can compare it without tolerance.
    /// </summary>
    public void Play(int layer, int stateId, float t) { State = stateId; StateTime = t; }
}

/// <summary>
/// A fresh engine with a host and, when asked, a second peer in the same process, and the
/// services on free loopback ports. Frames step at 60 per second of game time; the helpers wait
/// on the real clock for sockets and the relay's thread.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public readonly TestEngine Engine;
    public readonly RunningServices? Services;
    public readonly NetworkManager Host;
    public NetworkManager? Joiner;
    public readonly Template Item, Player, Mover;
    /// <summary>
    /// A random name for each harness keeps its database and credential apart from those of other
    /// runs.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "grau-net-" + Guid.NewGuid().ToString("N")[..10]);

    public NetHarness(bool services = false, Action<ServicesOptions>? configure = null)
    {
        Directory.CreateDirectory(folder);
        if (services)
        {
            var options = new ServicesOptions { DatabasePath = Path.Combine(folder, "s.db") };
            // Runs after DatabasePath is set and before the start, so a test may override any
            // option. Without services it is not called.
            configure?.Invoke(options);
            // Started on the thread pool, so that no continuation needs the thread that is blocked
            // here.
            Services = Task.Run(() => ServicesHost.StartAsync(options)).GetAwaiter().GetResult();
        }
        Engine = new TestEngine();
        // The settings are static and would carry over from an earlier harness. The address is set
        // after the reset, which clears it.
        OnlineServices.Reset();
        if (Services is not null) OnlineServices.BaseAddress = Services.BaseAddress;
        AuthenticationService.Instance.CredentialPath = Path.Combine(folder, "auth.key");
        Item = Template.Create("item", r => { r.AddComponent<NetworkObject>(); r.AddComponent<Probe>(); });
        Player = Template.Create("player", r => { r.AddComponent<NetworkObject>(); r.AddComponent<PlayerProbe>(); });
        Mover = Template.Create("mover", r =>
        {
            r.AddComponent<NetworkObject>();
            r.AddComponent<FakeBody>();
            r.AddComponent<FakeAnimator>();
            r.AddComponent<NetworkTransform>();
            r.AddComponent<NetworkAnimator>();
        });
        Host = NewManager(new Entity("NetworkManager").AddComponent<NetworkManager>());
    }

    /// <summary>
    /// Peers need the same templates to build each other's objects. A test that creates a further
    /// peer itself has to repeat these three settings.
    /// </summary>
    NetworkManager NewManager(NetworkManager m)
    {
        m.Templates.Add(Item);
        m.Templates.Add(Mover);
        m.PlayerTemplate = Player;
        return m;
    }

    /// <summary>
    /// Only creates and registers the peer; the caller still sets up its transport and starts the
    /// client.
    /// </summary>
    public NetworkManager AddJoiner() => Joiner = NewManager(NetworkManager.CreateSeparatePeer("Joiner"));

    public void Step(int frames = 1)
    {
        // The short sleep gives sockets and the relay's thread real time between frames; otherwise
        // many frames could pass before a packet arrives.
        for (int i = 0; i < frames; i++) { Engine.Step(); Thread.Sleep(1); }
    }

    /// <summary>
    /// The limit is real time, not game time. The condition is tested before each step, so one that
    /// already holds costs no frame, and once more after the deadline to catch what the last step
    /// achieved. A timeout returns false, so callers must check the result.
    /// </summary>
    public bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Runs an async service call on the main thread, stepping frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> call)
    {
        var t = call();
        if (!StepUntil(() => t.IsCompleted, 20)) throw new TimeoutException("the call did not finish");
        // GetResult rethrows the call's own exception, not an AggregateException, which lets tests
        // assert on the service exception types.
        return t.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> call) => Run(async () => { await call(); return 0; });

    /// <summary>Both peers over the relay: allocation, join code, join, start.</summary>
    public (Allocation host, JoinAllocation joiner) ConnectOverRelay(int connections = 4)
    {
        // One sign-in serves both peers: the service clients are shared in the process, so host
        // and joiner act as the same player.
        Run(() => AuthenticationService.Instance.SignInAnonymouslyAsync());
        var alloc = Run(() => RelayService.Instance.CreateAllocationAsync(connections));
        string code = Run(() => RelayService.Instance.GetJoinCodeAsync(alloc.AllocationId));
        Assert.True(Host.Transport.SetRelayServerData(new RelayServerData(alloc, "dtls")));
        Assert.True(Host.StartHost());
        Step(2);
        var join = Run(() => RelayService.Instance.JoinAllocationAsync(code));
        AddJoiner();
        Assert.True(Joiner!.Transport.SetRelayServerData(new RelayServerData(join, "dtls")));
        Assert.True(Joiner.StartClient());
        // The message is built after the wait has ended, so it includes what was logged during it.
        Assert.True(StepUntil(() => Joiner.IsConnectedClient), "the joiner did not connect over the relay:\n" + string.Join("\n", Engine.Log.Lines.Select(l => l.Message)));
        return (alloc, join);
    }

    /// <summary>
    /// Needs no services and no sign-in, so it also works on a plain harness. InMemory is set on
    /// each transport before its peer starts.
    /// </summary>
    public void ConnectInMemory()
    {
        Host.Transport.InMemory = true;
        Host.Transport.SetConnectionData("127.0.0.1", 27015);
        Assert.True(Host.StartHost());
        Step(2);
        AddJoiner();
        Joiner!.Transport.InMemory = true;
        Joiner.Transport.SetConnectionData("127.0.0.1", 27015);
        Assert.True(Joiner.StartClient());
        Assert.True(StepUntil(() => Joiner.IsConnectedClient, 5));
    }

    /// <summary>Spawns an item on the host (owned by <paramref name="owner"/>) and returns the host's copy.</summary>
    public Probe SpawnItem(ulong owner = NetworkManager.ServerClientId, Action<Probe>? before = null)
    {
        var e = Item.Instantiate(Vector3.Zero, Quaternion.Identity);
        var p = e.GetComponent<Probe>()!;
        // Runs between instantiation and spawning, so flags and values set here are in place when
        // the object goes on the network.
        before?.Invoke(p);
        Assert.True(Host.SpawnObject(e.GetComponent<NetworkObject>()!, owner));
        return p;
    }

    /// <summary>The joiner's copy of a host object (waiting for it to arrive).</summary>
    public T CopyOnJoiner<T>(NetworkBehaviour hostCopy) where T : NetworkBehaviour
    {
        // Both peers file the object under the same id, which is how the host's copy leads to the
        // joiner's.
        ulong id = hostCopy.NetworkObjectId;
        Assert.True(StepUntil(() => Joiner!.SpawnedObjects.ContainsKey(id)), $"object {id} did not reach the joiner");
        return Joiner!.SpawnedObjects[id].GetComponent<T>()!;
    }

    /// <summary>
    /// Finds the player object of clientId as the given peer sees it, so calling it with Host and
    /// with Joiner gives two copies of one object.
    /// </summary>
    public PlayerProbe PlayerOf(NetworkManager on, ulong clientId)
    {
        Assert.True(StepUntil(() => on.SpawnedObjects.Values.Any(o => o.IsPlayerObject && o.OwnerClientId == clientId)), $"no player object of {clientId}");
        return on.SpawnedObjects.Values.First(o => o.IsPlayerObject && o.OwnerClientId == clientId).GetComponent<PlayerProbe>()!;
    }

    public void Dispose()
    {
        // The engine goes before the services, so the peers are gone when the relay stops.
        // Clearing the pools releases the database file, which an open pooled connection could
        // keep from being deleted; a folder that still cannot be deleted does not fail the test.
        Engine.Dispose();
        OnlineServices.Reset();
        if (Services is not null) Task.Run(() => Services.StopAsync()).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
