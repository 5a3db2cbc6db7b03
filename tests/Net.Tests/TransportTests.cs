using System.Net;
using System.Net.Sockets;
using Grau.Engine;

namespace Grau.Net.Tests;

/// <summary>The in-memory loopback, direct UDP, relay settings and the layer's events.</summary>
public sealed class TransportTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The socket closes on return, so the
    /// caller can bind that number itself, or check that nobody has.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_offline_host_runs_in_memory_and_binds_no_port()
    {
        using var h = new NetHarness();
        int port = FreeUdpPort();
        h.Host.Transport.InMemory = true;
        // The address is set although nothing will listen on it: in memory it only names the host,
        // and the probe below shows that the UDP port stays unbound.
        h.Host.Transport.SetConnectionData("127.0.0.1", (ushort)port);
        var events = new List<string>();
        h.Host.OnServerStarted += () => events.Add("server started");
        h.Host.OnClientStarted += () => events.Add("client started");
        h.Host.OnClientConnected += id => events.Add($"connected {id}");
        Assert.True(h.Host.StartHost());
        Assert.IsType<LoopbackDriver>(h.Host.Driver);
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port)); // still free
        Assert.Empty(events); // events come on the next frame, on the main thread
        h.Step();
        Assert.Equal(["server started", "client started", "connected 0"], events);
        Assert.True(NetworkState.IsHost);
        Assert.NotNull(h.PlayerOf(h.Host, 0)); // the host's own per-client object

        var stops = new List<string>();
        // The stop events, unlike the start events, are raised inside Shutdown itself, client
        // first. The list is therefore compared without a Step in between.
        h.Host.OnClientStopped += host => stops.Add($"client stopped {host}");
        h.Host.OnServerStopped += host => stops.Add($"server stopped {host}");
        var item = h.SpawnItem();
        h.Host.Shutdown();
        Assert.Equal(["client stopped True", "server stopped True"], stops);
        Assert.False(NetworkState.IsListening);
        // Removal of spawned objects shows only after a frame, so Exists is read after this Step.
        h.Step();
        Assert.False(item.Exists()); // every network-spawned object goes
    }

    [Fact]
    public void A_second_in_memory_host_on_the_same_address_is_refused()
    {
        using var h = new NetHarness();
        h.Host.Transport.InMemory = true;
        Assert.True(h.Host.StartHost());
        var other = NetworkManager.CreateSeparatePeer("other");
        // Neither manager calls SetConnectionData, so both use the same default address and the
        // second start collides with the first.
        other.Transport.InMemory = true;
        Assert.False(other.StartHost());
        Assert.True(h.Engine.Log.Contains("already runs on the in-memory loopback"));
        Assert.False(h.Host.StartHost()); // already running
    }

    [Fact]
    public void Handlers_added_right_after_starting_a_client_still_hear_it_start_and_connect()
    {
        using var h = new NetHarness();
        h.Host.Transport.InMemory = true;
        Assert.True(h.Host.StartHost());
        h.Step();
        var j = h.AddJoiner();
        j.Transport.InMemory = true;
        var events = new List<string>();
        Assert.True(j.StartClient());
        // StartClient only queues its events until a frame runs, so handlers added after it
        // returns, but before the next Step, miss nothing.
        j.OnClientStarted += () => events.Add("started");
        j.OnClientConnected += id => events.Add($"connected {id}");
        Assert.True(h.StepUntil(() => events.Count == 2, 3));
        Assert.Equal(["started", "connected 1"], events);
    }

    [Fact]
    public void A_client_without_a_host_stops_with_the_client_stopped_event()
    {
        using var h = new NetHarness();
        h.Host.Transport.InMemory = true;
        h.Host.Transport.SetConnectionData("127.0.0.1", 1);
        bool stopped = false;
        h.Host.OnClientStopped += _ => stopped = true;
        // Starting succeeds even with no host at that address. The failure arrives on a later
        // frame as OnClientStopped, with the cause in DisconnectReason.
        Assert.True(h.Host.StartClient());
        Assert.True(h.StepUntil(() => stopped, 3));
        Assert.Contains("no host", h.Host.DisconnectReason);
    }

    [Fact]
    public void Direct_UDP_connects_a_client_to_a_host_by_address_and_port()
    {
        using var h = new NetHarness();
        ushort port = (ushort)FreeUdpPort();
        h.Host.Transport.SetConnectionData("127.0.0.1", port);
        Assert.True(h.Host.StartHost());
        var item = h.SpawnItem();
        // The name is written before the joiner exists, so its copy can only show "host" if the
        // current value travels with the spawn and not just with later changes.
        item.PlayerName.Value = "host";
        var j = h.AddJoiner();
        j.Transport.SetConnectionData("127.0.0.1", port);
        Assert.True(j.StartClient());
        Assert.True(h.StepUntil(() => j.IsConnectedClient, 8));
        var copy = h.CopyOnJoiner<Probe>(item);
        Assert.Equal("host", copy.PlayerName.Value.Value);
        var mine = h.PlayerOf(j, j.LocalClientId);
        // This covers the opposite direction: the joiner writes to its own player object and the
        // host's instance for the same client id must follow.
        mine.PlayerName.Value = "client";
        var seen = h.PlayerOf(h.Host, j.LocalClientId);
        Assert.True(h.StepUntil(() => seen.PlayerName.Value.Value == "client"));
    }

    [Fact]
    public void Relay_data_is_taken_only_for_the_sealed_connection_type()
    {
        using var h = new NetHarness();
        var alloc = new Allocation { AllocationId = Guid.NewGuid(), RelayServer = new RelayServerEndpoint("127.0.0.1", 9), Key = new byte[32], ConnectionData = new byte[16] };
        Assert.False(h.Host.Transport.SetRelayServerData(new RelayServerData(alloc, "udp")));
        Assert.True(h.Engine.Log.Contains("connection type 'udp' is not supported"));
        // A refused call must leave the transport as it was, still in Direct mode.
        Assert.Equal(NetTransport.Mode.Direct, h.Host.Transport.CurrentMode);
        var data = new RelayServerData(alloc, "dtls");
        Assert.True(h.Host.Transport.SetRelayServerData(data));
        Assert.True(data.IsHost);
        Assert.DoesNotContain(Convert.ToBase64String(alloc.Key), data.ToString());
        // Apart from a fresh id, only the key length differs from the accepted allocation, 5 bytes
        // instead of 32, so the refusal comes from the key.
        var noKey = new Allocation { AllocationId = Guid.NewGuid(), RelayServer = new RelayServerEndpoint("127.0.0.1", 9), Key = new byte[5], ConnectionData = new byte[16] };
        Assert.False(h.Host.Transport.SetRelayServerData(new RelayServerData(noKey, "dtls")));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_spawning_needs_a_registered_template_at_the_root()
    {
        using var h = new NetHarness();
        var second = new Entity("second").AddComponent<NetworkManager>();
        // The duplicate manager is gone only after a frame, and the first one must remain the
        // Singleton.
        h.Step();
        Assert.False(second.Exists());
        Assert.Same(h.Host, NetworkManager.Singleton);

        h.Host.Transport.InMemory = true;
        Assert.True(h.Host.StartHost());
        var loose = new Entity("loose");
        var no = loose.AddComponent<NetworkObject>();
        Assert.False(no.Spawn());
        Assert.True(h.Engine.Log.Contains("not made from a registered template"));
        // This object does come from the registered template, so having a parent is the one thing
        // left for Spawn to refuse.
        var child = h.Item.Instantiate(Vector3.Zero, Quaternion.Identity);
        child.Transform.SetParent(loose.Transform, false);
        Assert.False(child.GetComponent<NetworkObject>()!.Spawn());
        Assert.True(h.Engine.Log.Contains("only objects at the root"));
    }

    [Fact]
    public void Objects_spawned_to_be_kept_survive_a_scene_load_on_every_peer()
    {
        using var h = new NetHarness();
        h.ConnectInMemory();
        var kept = h.Item.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<Probe>()!;
        // Only the destroyWithScene flag separates this object from the one made by SpawnItem, so
        // the different fates after the load come from that flag.
        Assert.True(h.Host.SpawnObject(kept.NetworkObject!, destroyWithScene: false));
        var scened = h.SpawnItem();
        var keptCopy = h.CopyOnJoiner<Probe>(kept);
        var scenedCopy = h.CopyOnJoiner<Probe>(scened);
        Scenes.LoadAdHoc("Other", _ => { });
        h.Step(3);
        Assert.True(kept.Exists() && keptCopy.Exists());
        Assert.False(scened.Exists() || scenedCopy.Exists());
        Assert.True(h.Host.IsListening && h.Joiner!.IsConnectedClient); // the manager persists
        // Surviving is not enough: a write after the load must still reach the joiner's copy,
        // which shows that the two are still linked.
        kept.Score.Value = 77;
        Assert.True(h.StepUntil(() => keptCopy.Score.Value == 77, 3));
    }
}
