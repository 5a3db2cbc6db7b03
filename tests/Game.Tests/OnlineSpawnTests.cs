/*
 * Checks how a `PlayerSpawner` turns a request into a bike, and how ownership decides what a copy
 * keeps or switches on. `Offline` loads a flat scene in mode 2 and steps it until the automatic
 * request for the stored bike has been handled. Tests that make their own requests store choice
 * 99, which no bike matches, so the player's slot starts without one. `StartJoiner` adds a second
 * peer over the in-memory transport for the case where sender and named client differ. The
 * stripping and flag tests need no match and build bare entities with a set ownership.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Levels;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>Spawning the players' bikes, and what the copies that others own strip and switch on.</summary>
public class OnlineSpawnTests
{
    /// <summary>A flat ground with spawn points and the match's parts, offline unless a test changes the mode.</summary>
    internal static void Ground(Scene s, int points)
    {
        var g = new Entity("Ground") { Tag = "Ground" };
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < points; i++)
        {
            var p = new Entity($"Spawner {i}") { Tag = "Spawner" };
            // Point n stands at x = 10n, and the position checks in the tests depend on that
            // spacing.
            p.Transform.Position = new Vector3(i * 10f, 0.05f, 0f);
        }
        MatchKit.Add(s, new Vector3(0f, 3f, -8f));
    }

    /// <summary>
    /// A negative `selected` leaves the preference unset, which is a different case from a stored
    /// number outside the list. `before` runs ahead of the load, so what it stores is seen at
    /// start-up.
    /// </summary>
    internal static OnlineFixture Offline(int points = 3, int selected = -1, Action? before = null)
    {
        var f = new OnlineFixture();
        GameContent.Register();
        Scenes.SetBuildList(OnlineFixture.StandIns.Select(n => new SceneDef(n, _ => { })));
        PrefsStore.SetInt("Mode", 2);
        if (selected >= 0) PrefsStore.SetInt("selected", selected);
        before?.Invoke();
        Scenes.LoadAdHoc("Match", s => Ground(s, points));
        f.Step(4);
        return f;
    }

    /// <summary>A second peer in this process, joining the offline host over the in-memory loopback.</summary>
    internal static NetworkManager StartJoiner()
    {
        // Gets the same slot and bike templates as the match, so that objects the host spawns can
        // be built on this side. The transport is set up before the client starts. The caller must
        // shut the peer down and destroy its entity.
        var joiner = NetworkManager.CreateSeparatePeer("Joiner");
        joiner.PlayerTemplate = OnlineBikes.Slot;
        joiner.Templates.AddRange(OnlineBikes.All());
        joiner.Transport.InMemory = true;
        joiner.Transport.SetConnectionData("127.0.0.1", 27015);
        Assert.True(joiner.StartClient());
        return joiner;
    }

    /// <summary>
    /// Finds bikes merely placed in the scene as well as those spawned over the network.
    /// </summary>
    static List<fisicaandamoto> Bikes() => Entity.FindObjectsOfType<fisicaandamoto>().ToList();
    /// <summary>
    /// `Single` throws unless exactly one slot belongs to a local owner.
    /// </summary>
    static PlayerSpawner MySlot => Entity.FindObjectsOfType<PlayerSpawner>().Single(p => p.IsOwner);

    /// <summary>
    /// One spawn point leaves only one possible place; the half metre of tolerance covers movement
    /// during the first steps.
    /// </summary>
    [Fact]
    public void Offline_the_stored_bike_is_spawned_at_a_spawn_point_as_the_players_object()
    {
        using var f = Offline(points: 1, selected: 2);
        var bike = Assert.Single(Bikes());
        Assert.Same(bike, fisicaandamoto.Owner);
        Assert.Equal(BikeRig.All[2].Name, bike.GetComponent<OficinaController>()!.VehicleName);
        Assert.True(bike.NetworkObject!.IsPlayerObject);
        Assert.InRange(Vector3.Distance(bike.Transform.Position, new Vector3(0f, 0.05f, 0f)), 0f, 0.5f);
        Assert.Single(PlayerSpawner.spawners);
    }

    [Fact]
    public void Without_a_stored_choice_the_first_bike_of_the_list_comes()
    {
        using var f = Offline();
        Assert.Equal(BikeRig.All[0].Name, Assert.Single(Bikes()).GetComponent<OficinaController>()!.VehicleName);
    }

    /// <summary>
    /// Bike and point indexes start at 0 and there are three of each, so -1 and 3 are the nearest
    /// values outside. Each row breaks one argument and keeps the other valid.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 3)]
    public void A_request_outside_the_bikes_or_the_spawn_points_makes_nothing(int moto, int point)
    {
        // the stored choice is outside the list, so the automatic request makes nothing either
        using var f = Offline(selected: 99);
        Assert.Empty(Bikes());
        MySlot.SpawnPlayerServerRpc(0, moto, point);
        f.Step(2);
        Assert.Empty(Bikes());
        Assert.True(f.T.Log.Contains("refused"));
    }

    /// <summary>
    /// The first request asks for point 1 at x = 10, which is taken, so the bike lands on point 2
    /// at x = 20. The second is turned down because the client has a bike by then, though it names
    /// another model.
    /// </summary>
    [Fact]
    public void A_client_gets_one_bike_and_a_taken_point_moves_it_to_the_next_free_one()
    {
        using var f = Offline(selected: 99);
        // something already stands on point 1
        BikeRig.TemplateFor(BikeRig.All[0]).Instantiate(new Vector3(10f, 0.05f, 0f), Quaternion.Identity);
        f.Step(1);
        MySlot.SpawnPlayerServerRpc(0, 1, 1);
        MySlot.SpawnPlayerServerRpc(0, 0, 2);
        f.Step(3);
        // The obstacle is a bike too but was never spawned on the network, so `IsSpawned` leaves
        // it out.
        var mine = Assert.Single(Bikes(), b => b.NetworkObject!.IsSpawned);
        Assert.InRange(Vector3.Distance(mine.Transform.Position, new Vector3(20f, 0.05f, 0f)), 0f, 0.5f);
        Assert.True(f.T.Log.Contains("already has a bike"));
    }

    [Fact]
    public void The_bike_goes_to_the_peer_that_asked_whatever_id_the_call_names()
    {
        using var f = Offline(selected: 99);
        var host = NetworkManager.Singleton!;
        var joiner = StartJoiner();
        // Being connected is not enough: the request goes through the joiner's own slot, which has
        // to arrive first.
        Assert.True(f.StepUntil(() => joiner.IsConnectedClient && joiner.LocalPlayerObject is not null), f.Log);
        ulong id = joiner.LocalClientId;
        var slot = joiner.LocalPlayerObject!.GetComponent<PlayerSpawner>()!;
        // the joiner names the host's id; the server goes by the sender
        slot.SpawnPlayerServerRpc(0, 0, 0);
        // Both halves matter: the joiner gets the bike, and client 0, the host it named, still has
        // none.
        Assert.True(f.StepUntil(() => PlayerSpawner.BikeOf(host, id) is not null), f.Log);
        Assert.Null(PlayerSpawner.BikeOf(host, 0));
        Assert.True(f.T.Log.Contains($"named client 0"));
        joiner.Shutdown();
        EngineObject.Destroy(joiner.Entity);
    }

    // ---------------- stripping and the offline flag ----------------

    static (Entity root, Rigidbody part, Entity gadget) Carrier(bool owned)
    {
        // One component on the root and one child entity, so both of the stripper's lists are
        // exercised. Ownership is set before the first step, when the stripper has not yet acted.
        var root = new Entity("Carrier");
        var no = root.AddComponent<NetworkObject>();
        no.SetOwnedLocally(owned);
        var part = root.AddComponent<Rigidbody>();
        var gadget = new Entity("Gadget", root.Transform);
        var strip = root.AddComponent<RemoveComponents>();
        strip.components.Add(part);
        strip.objects.Add(gadget);
        return (root, part, gadget);
    }

    /// <summary>
    /// The owned row guards the other side: the local player's own copy must keep both parts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copies_the_local_player_does_not_own_lose_the_owner_only_parts(bool owned)
    {
        using var f = new OnlineFixture();
        var (_, part, gadget) = Carrier(owned);
        f.Step(2);
        Assert.Equal(owned, part.Exists());
        Assert.Equal(owned, gadget.Exists());
    }

    /// <summary>
    /// Accepts null entries on purpose, to stand for empty slots in the list.
    /// </summary>
    static ActivateIfOffline Flagged(bool owned, params Entity?[] objects)
    {
        var e = new Entity(owned ? "Mine" : "Theirs");
        e.AddComponent<NetworkObject>().SetOwnedLocally(owned);
        var a = e.AddComponent<ActivateIfOffline>();
        a.objectsToActivate.AddRange(objects);
        return a;
    }

    /// <summary>
    /// The gap lies between two real entries, so `two` becomes active only if the loop carries on
    /// past it. With only an owned copy present, `Online` stays false.
    /// </summary>
    [Fact]
    public void The_owned_copy_switches_on_its_objects_skipping_empty_entries()
    {
        using var f = new OnlineFixture();
        var one = new Entity("One");
        var two = new Entity("Two");
        one.SetActive(false);
        two.SetActive(false);
        Flagged(true, one, null, two);
        f.Step(1);
        Assert.True(one.ActiveSelf && two.ActiveSelf);
        Assert.False(ActivateIfOffline.Online);
    }

    /// <summary>
    /// The other player's copy starts first here, so an owned copy that simply reset the flag on
    /// starting would fail the first check. Destroying the other copy must turn the flag off again.
    /// </summary>
    [Fact]
    public void Online_tells_whether_another_players_bike_is_here_whatever_order_they_start_in()
    {
        using var f = new OnlineFixture();
        var theirs = Flagged(false);
        f.Step(1);
        Flagged(true);
        f.Step(1);
        Assert.True(ActivateIfOffline.Online);
        EngineObject.Destroy(theirs.Entity);
        f.Step(1);
        Assert.False(ActivateIfOffline.Online);
    }
}
