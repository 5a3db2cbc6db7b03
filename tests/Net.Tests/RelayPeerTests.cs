/*
 * Checks peers connected through the relay: spawning, value replication, write permission, server
 * calls and the ways a connection ends. Each test builds its own harness, connects with
 * ConnectOverRelay and compares the host's object with the copy on another peer. The peers share
 * one engine, so a single Step advances them together and refusals on either side land in the same
 * log. Expected events are awaited with StepUntil; where nothing should happen, a fixed number of
 * frames passes before the state is checked.
 */
using Grau.Engine;

namespace Grau.Net.Tests;

/// <summary>Two peers over the relay on loopback, with the services in-process.</summary>
public sealed class RelayPeerTests
{
    /// <summary>
    /// Moves all nine values away from their defaults before the late peer exists, so one that
    /// failed to travel with the spawn would show in the comparison.
    /// </summary>
    [Fact]
    public void A_late_joiner_gets_spawned_objects_with_their_values_before_set_up_and_no_change_handler()
    {
        using var h = new NetHarness(services: true);
        h.ConnectOverRelay();
        var item = h.SpawnItem();
        h.Step(2);
        item.Score.Value = 42;
        item.Lean.Value = -0.25f;
        item.Lights.Value = true;
        item.Push.Value = new Vector3(1, 2, 3);
        item.Paint.Value = new Color(0.1f, 0.2f, 0.3f, 1);
        // 31 characters but 32 bytes in UTF-8, since ã takes two. The value is cut to 29 bytes and
        // so loses its last three letters.
        item.PlayerName.Value = "joão da silva com um nome longo";
        // 300 characters make 600 bytes, and the 509-byte limit falls in the middle of one.
        item.Chat.Value = new string('é', 300);
        item.Fall.Value = new FallRecord { Active = true, Velocity = new Vector3(0, -9, 1) };
        item.Badge.Value = 7;
        h.Step(4);

        // a second joiner, late
        var late = NetworkManager.CreateSeparatePeer("late");
        // Set up by hand because AddJoiner would replace h.Joiner, which stays connected as the
        // first client.
        late.Templates.Add(h.Item); late.Templates.Add(h.Mover); late.PlayerTemplate = h.Player;
        var code = h.Run(() => RelayService.Instance.GetJoinCodeAsync(h.Host.Transport.RelayData!.AllocationId));
        var join = h.Run(() => RelayService.Instance.JoinAllocationAsync(code));
        Assert.True(late.Transport.SetRelayServerData(new RelayServerData(join, "dtls")));
        Assert.True(late.StartClient());
        Assert.True(h.StepUntil(() => late.SpawnedObjects.ContainsKey(item.NetworkObjectId)));
        var copy = late.SpawnedObjects[item.NetworkObjectId].GetComponent<Probe>()!;
        h.Step(2);

        // SeenAtStart dates from the copy's OnStart. Equality also shows that the host itself
        // holds the shortened strings, so the cut happens on assignment and not on the way.
        Assert.Equal(item.Describe(), copy.SeenAtStart);
        Assert.True(copy.StartedSpawned);
        Assert.Empty(copy.Changes);
        Assert.Equal(29, System.Text.Encoding.UTF8.GetByteCount(copy.PlayerName.Value.Value));
        Assert.Equal(254, copy.Chat.Value.Value.Length); // 509 bytes of two-byte characters: 254 whole ones
        Assert.Equal(NetworkManager.ServerClientId, copy.OwnerClientId);
        Assert.False(copy.IsOwner);
        // The host and the first joiner connected earlier, so this peer gets the next id, 2.
        Assert.Equal(2UL, late.LocalClientId);
        Assert.NotNull(h.PlayerOf(late, late.LocalClientId));
        // The harness keeps no reference to this peer, so the test stops it itself.
        late.Shutdown();
    }

    [Fact]
    public void Owner_writes_travel_equal_writes_send_nothing_and_non_owner_writes_are_refused()
    {
        using var h = new NetHarness(services: true);
        h.ConnectOverRelay();
        var item = h.SpawnItem();
        var copy = h.CopyOnJoiner<Probe>(item);
        h.Step(2);

        // the server's object: the host writes, the joiner sees it with its handler
        item.Score.Value = 5;
        // The writer's handler runs inside the assignment, so no frame is needed here; the
        // joiner's copy has to wait for the packet.
        Assert.Equal(["Score 1->5"], item.Changes);
        Assert.True(h.StepUntil(() => copy.Score.Value == 5));
        Assert.Equal(["Score 1->5"], copy.Changes);

        // an equal write sends nothing and raises nothing
        h.Step(2);
        // Counted after two quiet frames, so packets from the first write are already out. The
        // count covers the whole transport, so any other traffic in the next six frames would fail
        // the test as well.
        long sent = h.Host.Transport.PacketsSent;
        item.Score.Value = 5;
        Assert.False(item.Score.IsDirty);
        h.Step(6);
        Assert.Equal(sent, h.Host.Transport.PacketsSent);
        Assert.Equal(["Score 1->5"], item.Changes);
        Assert.Equal(["Score 1->5"], copy.Changes);

        // the joiner does not own it: refused with a log, nothing changes anywhere
        copy.Score.Value = 99;
        // A refused write logs and leaves the value as it was; it does not throw.
        Assert.True(h.Engine.Log.Contains("Refused a write to replicated value 'Score'"));
        Assert.Equal(5, copy.Score.Value);
        // Gives a value that was sent by mistake time to arrive before the host's copy is checked.
        h.Step(6);
        Assert.Equal(5, item.Score.Value);

        // the joiner's own player object: its writes reach the host, the host's are refused
        var mine = h.PlayerOf(h.Joiner!, h.Joiner!.LocalClientId);
        // The same player object seen from the host. The joiner owns it, so here the host is the
        // one whose write is turned down.
        var hostsView = h.PlayerOf(h.Host, h.Joiner.LocalClientId);
        Assert.True(mine.IsOwner);
        mine.Input.Value = 3;
        Assert.Equal(["Input 0->3"], mine.Changes);
        Assert.True(h.StepUntil(() => hostsView.Input.Value == 3));
        Assert.Equal(["Input 0->3"], hostsView.Changes);
        hostsView.Input.Value = 8;
        Assert.Equal(3, hostsView.Input.Value);
        h.Step(6);
        Assert.Equal(3, mine.Input.Value);
    }

    [Fact]
    public void Server_calls_carry_the_senders_client_id_and_the_owner_check_holds()
    {
        using var h = new NetHarness(services: true);
        h.ConnectOverRelay();
        var mine = h.PlayerOf(h.Joiner!, h.Joiner!.LocalClientId);
        var hostsView = h.PlayerOf(h.Host, h.Joiner.LocalClientId);
        // 999 belongs to no peer here, so the sender recorded on the host cannot have been taken
        // from the argument.
        mine.SpawnPlayerServerRpc(999, 2, 1);
        Assert.Empty(mine.Spawns); // sent, not run here
        Assert.True(h.StepUntil(() => hostsView.Spawns.Count == 1));
        Assert.Equal((999UL, 2, 1, h.Joiner.LocalClientId), hostsView.Spawns[0]);

        // the host's own call runs at once with its own id
        var hostPlayer = h.PlayerOf(h.Host, NetworkManager.ServerClientId);
        hostPlayer.SpawnPlayerServerRpc(0, 1, 0);
        Assert.Equal((0UL, 1, 0, NetworkManager.ServerClientId), hostPlayer.Spawns.Single());

        // a call on an object the joiner does not own is refused before it is sent
        var item = h.SpawnItem();
        var copy = h.CopyOnJoiner<Probe>(item);
        // The body would have logged the call and set Score to 12, so an empty Calls and a Score
        // still at 1 both show that it did not run.
        copy.Nudge(12);
        Assert.True(h.Engine.Log.Contains("Refused server call Probe.Nudge"));
        h.Step(6);
        Assert.Empty(item.Calls);
        Assert.Equal(1, item.Score.Value);
    }

    [Fact]
    public void Host_shutdown_stops_the_client_and_its_copies()
    {
        using var h = new NetHarness(services: true);
        h.ConnectOverRelay();
        var item = h.SpawnItem();
        var copy = h.CopyOnJoiner<Probe>(item);
        var stopped = new List<bool>();
        var disconnected = new List<ulong>();
        h.Joiner!.OnClientStopped += host => stopped.Add(host);
        h.Joiner.OnClientDisconnected += id => disconnected.Add(id);
        bool hostStopped = false;
        h.Host.OnServerStopped += _ => hostStopped = true;
        // Read while still connected, to compare later with the id the disconnect event reports.
        ulong me = h.Joiner.LocalClientId;

        h.Host.Shutdown();
        // The host's own event is raised inside Shutdown, so it is checked without a step. The
        // client learns of the shutdown only as frames pass.
        Assert.True(hostStopped);
        Assert.True(h.StepUntil(() => stopped.Count == 1, 8), "the client never stopped");
        Assert.Equal([false], stopped);
        Assert.Equal([me], disconnected);
        Assert.False(h.Joiner.IsListening);
        // One more frame lets the removal of the objects finish before Exists is asked.
        h.Step(1);
        Assert.False(copy.Exists());
        Assert.False(item.Exists());
    }

    [Fact]
    public void The_host_disconnects_a_client_and_nobody_else_may()
    {
        using var h = new NetHarness(services: true);
        h.ConnectOverRelay();
        ulong id = h.Joiner!.LocalClientId;
        var hostsView = h.PlayerOf(h.Host, id);
        int stops = 0;
        h.Joiner.OnClientStopped += _ => stops++;

        // Both refused calls come first, while the connection is still up, and IsListening then
        // shows that the host's attempt on itself had no side effect.
        Assert.False(h.Joiner.DisconnectClient(NetworkManager.ServerClientId));
        Assert.True(h.Engine.Log.Contains("only the server may disconnect a client"));
        Assert.False(h.Host.DisconnectClient(NetworkManager.ServerClientId));
        Assert.True(h.Engine.Log.Contains("cannot disconnect its own client"));
        Assert.True(h.Host.IsListening);

        var gone = new List<ulong>();
        h.Host.OnClientDisconnected += c => gone.Add(c);
        Assert.True(h.Host.DisconnectClient(id));
        // Raised before DisconnectClient returns, whereas the joiner needs frames to notice that
        // it was dropped.
        Assert.Equal([id], gone);
        Assert.True(h.StepUntil(() => stops == 1, 8));
        Assert.Contains("disconnected by the host", h.Joiner.DisconnectReason);
        h.Step(1);
        Assert.False(hostsView.Exists()); // the client's objects go with it
        Assert.DoesNotContain(id, h.Host.ConnectedClientIds);
    }

    [Fact]
    public void A_client_that_leaves_takes_its_objects_and_the_host_hears_of_it()
    {
        using var h = new NetHarness(services: true);
        h.ConnectOverRelay();
        ulong id = h.Joiner!.LocalClientId;
        var hostsView = h.PlayerOf(h.Host, id);
        var owned = h.SpawnItem(owner: id);
        // Differs from the item above only in this flag, set before the spawn. When the owner
        // leaves, the first item is destroyed and this one passes to the server.
        var keep = h.SpawnItem(owner: id, before: p => p.NetworkObject!.DontDestroyWithOwner = true);
        var gone = new List<ulong>();
        h.Host.OnClientDisconnected += c => gone.Add(c);
        h.Joiner.Shutdown();
        Assert.True(h.StepUntil(() => gone.Count == 1, 8));
        h.Step(1);
        Assert.False(hostsView.Exists());
        Assert.False(owned.Exists());
        Assert.True(keep.Exists());
        Assert.Equal(NetworkManager.ServerClientId, keep.OwnerClientId);
    }

    [Fact]
    public void A_host_that_falls_silent_loses_its_allocation_and_its_joiners()
    {
        // The idle limit is cut to one second so that the relay gives up well inside the
        // four-second wait below.
        using var h = new NetHarness(services: true, o => o.RelayIdleTimeout = TimeSpan.FromSeconds(1));
        var (alloc, _) = h.ConnectOverRelay();
        string? reason = null;
        h.Joiner!.OnClientStopped += _ => reason = h.Joiner.DisconnectReason;
        // The joiner goes on being stepped while the host is not. No goodbye is sent, so only the
        // relay's timeout can end the connection.
        NetworkModule.Running.Remove(h.Host); // the host's process hangs: it neither sends nor reads
        Assert.True(h.StepUntil(() => reason is not null, 4), "the joiner was not dropped");
        Assert.Contains("left the relay", reason);
        // The allocation itself must be gone, not just the joiner's link. ThrowsAny lets
        // subclasses through, and IsType then requires the exact relay exception.
        var e = Assert.ThrowsAny<RequestFailedException>(() => h.Run(() => RelayService.Instance.GetJoinCodeAsync(alloc.AllocationId)));
        Assert.Equal(RelayExceptionReason.AllocationNotFound, Assert.IsType<RelayServiceException>(e).Reason);
    }
}
