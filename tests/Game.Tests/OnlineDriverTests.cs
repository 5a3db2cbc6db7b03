/*
 * Runs the match driver, OrrinRelay, through whole matches and checks the network state, the
 * scenes it loads and the error text it leaves in PrefsStore. A test stores keys, loads the
 * MatchStage scene, which starts the driver, and then steps frames until the expected result shows
 * or time runs out. Start and HostUp cover hosting, while HostedBy prepares a room of another
 * player for the join tests. PrefsStore, OrrinRelay.Lobby, NetworkManager.Singleton and the
 * sign-in are static state shared with the driver, so each test makes its own fixture and disposes
 * it.
 */
using Grau.Engine;

namespace Grau.Game.Tests;

/// <summary>The match driver against the real services: roles, failures, heartbeat, watchdog, leave and exit.</summary>
public class OnlineDriverTests
{
    /// <summary>
    /// The tests use 0 to host, 1 to join by lobby id, 2 to play offline and 3 to join by lobby
    /// code; modes 1 and 3 read their target from the "ID" key.
    /// </summary>
    static void Mode(int mode) => PrefsStore.SetInt("Mode", mode);

    /// <summary>A fixture whose scene starts the driver after the keys are stored.</summary>
    static OnlineFixture Start(Action keys, bool services = true, Action<Grau.Services.ServicesOptions>? configure = null)
    {
        // The fixture comes before the keys because its constructor sets up a new engine and
        // resets the online state.
        var f = new OnlineFixture(services: services, configure: configure);
        keys();
        Scenes.LoadAdHoc("Match", s => MatchStage.Build(s));
        // Drops the entry that loading "Match" itself added, so Loads holds just what the driver
        // loads afterwards.
        f.Loads.Clear();
        return f;
    }

    /// <summary>
    /// Searches the scene again at each use, so it gives null once the driver is gone. The leave
    /// test depends on that.
    /// </summary>
    static OrrinRelay Driver => Entity.FindObjectOfType<OrrinRelay>()!;

    [Fact]
    public void The_host_role_with_no_keys_publishes_the_defaults_and_hosts()
    {
        using var f = Start(() => Mode(0));
        // Sign-in, relay allocation and lobby creation are real calls that finish after an unknown
        // number of frames, so the test polls instead of stepping a fixed count.
        Assert.True(f.StepUntil(() => NetworkManager.Singleton is { IsHost: true }), f.Log);
        var lobby = OrrinRelay.Lobby!;
        // With no LobbyName key stored, this literal is the name the room gets.
        Assert.Equal("Error.Name.null", lobby.Name);
        Assert.Equal(5, lobby.MaxPlayers);
        Assert.False(lobby.IsPrivate);
        Assert.Equal("2", lobby.Data["Scene"].Value);
        Assert.Equal(App.Version, lobby.Data["VERSION"].Value);
        // The relay join code is for members only: a player must enter the lobby before reading
        // it, unlike the scene and version, which HostedBy publishes as public.
        Assert.Equal(DataObject.VisibilityOptions.Member, lobby.Data["START_KEY"].Visibility);
        Assert.Equal(lobby.LobbyCode, PlayerPanelManager.Instance!.Code!.Text);
        Assert.False(MatchStage.OverlayOn);
        Assert.Equal(NetTransport.Mode.Relay, NetworkManager.Singleton!.Transport.CurrentMode);
        // the room is listed for others
        var found = f.Run(() => LobbyService.Instance.QueryLobbiesAsync());
        Assert.Contains(found.Results, l => l.Id == lobby.Id);
    }

    /// <summary>
    /// The value 2 shows that the key is compared with exactly 1; a test for non-zero would make
    /// that room private.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void Only_IsPrivate_1_makes_the_room_private(int isPrivate, bool expected)
    {
        using var f = Start(() => { Mode(0); PrefsStore.SetInt("IsPrivate", isPrivate); PrefsStore.SetString("LobbyName", "Sala_1"); });
        Assert.True(f.StepUntil(() => OrrinRelay.Lobby is not null), f.Log);
        Assert.Equal(expected, OrrinRelay.Lobby!.IsPrivate);
        Assert.Equal("Sala_1", OrrinRelay.Lobby.Name);
    }

    [Fact]
    public void A_mode_outside_0_to_3_starts_nothing()
    {
        using var f = Start(() => Mode(4), services: false);
        // Thirty frames are half a second of game time, enough for a wrongly started mode to show.
        // Offline play is up after three.
        f.Step(30);
        Assert.False(NetworkManager.Singleton!.IsListening);
        Assert.Empty(f.Loads);
    }

    [Fact]
    public void Offline_play_hosts_on_the_in_memory_loopback_and_hides_the_player_list()
    {
        using var f = Start(() => Mode(2), services: false);
        // No service is called in this mode, so a few frames are enough and no polling is needed.
        f.Step(3);
        var nm = NetworkManager.Singleton!;
        Assert.True(nm.IsHost);
        Assert.True(nm.Transport.InMemory);
        Assert.Equal(("127.0.0.1", (ushort)27015), (nm.Transport.Address, nm.Transport.Port));
        Assert.False(Driver.PlayerListBtn!.ActiveSelf);
        // Offline play must work without an account, so the driver may not sign in on this path.
        Assert.False(AuthenticationService.Instance.IsSignedIn);
        // the offline room ends in the menu when the network stops
        nm.Shutdown();
        f.Step(2);
        Assert.Equal("Menu", Scenes.ActiveName);
    }

    [Fact]
    public void A_failed_host_sign_in_stores_the_host_failure_and_returns_to_the_menu()
    {
        // no services answer at this address
        using var f = Start(() => Mode(0), services: false);
        // Set after Start because the fixture's constructor resets OnlineServices. No frame has
        // been stepped since the scene was loaded.
        OnlineServices.BaseAddress = new Uri("http://127.0.0.1:9/");
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu")), f.Log);
        // Just the start is compared, since the text goes on with an error message that depends on
        // the failure.
        Assert.StartsWith("Não foi possivel estabelecer uma conexão com o servidor", PrefsStore.GetString("error"));
        Assert.Contains("\nError message: ", PrefsStore.GetString("error"));
    }

    [Fact]
    public void A_room_the_lobby_service_refuses_ends_like_a_relay_failure()
    {
        // the service takes names of at most 64 characters
        using var f = Start(() => { Mode(0); PrefsStore.SetString("LobbyName", new string('x', 70)); });
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu")), f.Log);
        Assert.StartsWith("Não foi possivel estabelecer uma conexão com o servidor", PrefsStore.GetString("error"));
        Assert.Null(OrrinRelay.Lobby);
        // The refusal must leave nothing behind: no lobby kept by the driver and no room listed by
        // the service.
        Assert.Empty(f.Run(() => LobbyService.Instance.QueryLobbiesAsync()).Results);
    }

    // ---------------- joins ----------------

    /// <summary>Player "a" hosts a room; the test then signs in as "b", the joiner.</summary>
    static Lobby HostedBy(OnlineFixture f, string name = "Sala", int max = 4, string? version = null, bool startKey = true)
    {
        // The order matters: the room belongs to whoever is signed in when it is created, so "a"
        // signs in first and "b" takes over at the end. A null version publishes App.Version; to
        // publish an empty one, pass "".
        f.SignInAs("a");
        var data = new Dictionary<string, DataObject>
        {
            ["VERSION"] = new(DataObject.VisibilityOptions.Public, version ?? App.Version),
            ["Scene"] = new(DataObject.VisibilityOptions.Public, "3"),
        };
        // Without this entry a joiner gets into the lobby but finds no relay code there.
        if (startKey)
        {
            var alloc = f.Run(() => RelayService.Instance.CreateAllocationAsync(max));
            data["START_KEY"] = new(DataObject.VisibilityOptions.Member, f.Run(() => RelayService.Instance.GetJoinCodeAsync(alloc.AllocationId)));
        }
        var lobby = f.Run(() => LobbyService.Instance.CreateLobbyAsync(name, max, new CreateLobbyOptions { Data = data }));
        f.SignInAs("b");
        return lobby;
    }

    /// <summary>
    /// Each row fails at a different point: an id that no lobby has, a room of one seat already
    /// held by its owner, and a two-letter text that is no valid lobby code.
    /// </summary>
    [Theory]
    [InlineData("missing", "Não foi possivel se conectar, Talvez a Sala foi fechada ou não existe.")]
    [InlineData("full", "Não foi possivel se conectar pois a sala está com a capacidade maxima de pessoas jogando.")]
    [InlineData("bad code", "Não foi possivel se conectar por um motivo desconhecido, você está conectado a internet? se o problema persistir reinicie o jogo.")]
    public void A_failed_lobby_join_stores_the_text_of_its_code_and_joins_no_relay(string room, string text)
    {
        using var f = new OnlineFixture(services: true);
        // A marker object: if a failed join wrote to OrrinRelay.Lobby, the Same check at the end
        // would catch it.
        var earlier = new Lobby { Id = "earlier", Name = "earlier" };
        OrrinRelay.Lobby = earlier;
        int mode = 1;
        string id = "no-such-lobby";
        if (room == "full") id = HostedBy(f, max: 1).Id;
        // The else belongs to this check alone. The "full" row therefore signs in as "b" a second
        // time, and the "bad code" row leaves signing in to the driver.
        if (room == "bad code") { mode = 3; id = "AB"; }
        else f.SignInAs("b");
        PrefsStore.SetInt("Mode", mode);
        PrefsStore.SetString("ID", id);
        Scenes.LoadAdHoc("Match", s => MatchStage.Build(s));
        f.Loads.Clear();
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu")), f.Log);
        Assert.Equal(text, PrefsStore.GetString("error"));
        Assert.Same(earlier, OrrinRelay.Lobby);
        Assert.DoesNotContain("joining relay server", f.Log);
    }

    /// <summary>
    /// Versions must match as text: "1.2" is refused by a game at "1.2.0", though the outdated
    /// notice in the menu would treat missing parts as no newer version.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData(null)]
    public void Join_by_code_into_a_room_of_another_or_no_version_stores_the_version_text(string? version)
    {
        using var f = new OnlineFixture(services: true);
        App.Version = "1.2.0";
        // For the null row this room is only a placeholder. HostedBy always writes a VERSION
        // entry, so the block below replaces the room with one that has none.
        var lobby = HostedBy(f, version: version ?? "");
        if (version is null)
        {
            // a room that publishes no version at all
            f.SignInAs("a");
            f.Run(() => LobbyService.Instance.DeleteLobbyAsync(lobby.Id));
            lobby = f.Run(() => LobbyService.Instance.CreateLobbyAsync("Sala", 4, new CreateLobbyOptions
            {
                Data = new() { ["START_KEY"] = new(DataObject.VisibilityOptions.Member, "ABCDEF") },
            }));
            // Back to the joiner, so that the driver does not join as the owner of the room.
            f.SignInAs("b");
        }
        PrefsStore.SetInt("Mode", 3);
        PrefsStore.SetString("ID", lobby.LobbyCode);
        Scenes.LoadAdHoc("Match", s => MatchStage.Build(s));
        f.Loads.Clear();
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu")), f.Log);
        Assert.Equal("Essa sala está em uma versão diferente do jogo. Atualize seu jogo para entrar nela, ou peça para que o dono faça o mesmo.", PrefsStore.GetString("error"));
        Assert.Null(OrrinRelay.Lobby);
        // The version check has to come before the relay join, so a mismatched client never
        // reaches the host.
        Assert.DoesNotContain("joining relay server", f.Log);
    }

    [Fact]
    public void A_room_without_a_relay_join_code_fails_like_a_relay_failure()
    {
        using var f = new OnlineFixture(services: true);
        // The room carries the right version, so the driver passes that check and fails only when
        // it needs the relay code.
        var lobby = HostedBy(f, startKey: false);
        PrefsStore.SetInt("Mode", 1);
        PrefsStore.SetString("ID", lobby.Id);
        Scenes.LoadAdHoc("Match", s => MatchStage.Build(s));
        f.Loads.Clear();
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu")), f.Log);
        Assert.StartsWith("Não foi possivel se conectar, Talvez o Host tenha fechado o servidor", PrefsStore.GetString("error"));
    }

    [Fact]
    public void A_joined_player_whose_host_stops_lands_in_its_menu_with_the_host_closed_text()
    {
        using var f = new OnlineFixture(services: true);
        // the host: a second peer in this process, with its relay allocation in a room of player "a"
        f.SignInAs("a");
        // The host is built by hand, in the order a join needs: allocation, join code, listening
        // host, then the room that publishes the code.
        var alloc = f.Run(() => RelayService.Instance.CreateAllocationAsync(4));
        string join = f.Run(() => RelayService.Instance.GetJoinCodeAsync(alloc.AllocationId));
        // A separate peer does not take the Singleton place, which stays free for the client that
        // the match scene creates.
        var host = NetworkManager.CreateSeparatePeer("Host");
        Assert.True(host.Transport.SetRelayServerData(new RelayServerData(alloc, "dtls")));
        Assert.True(host.StartHost());
        var data = new Dictionary<string, DataObject>
        {
            ["VERSION"] = new(DataObject.VisibilityOptions.Public, App.Version),
            ["START_KEY"] = new(DataObject.VisibilityOptions.Member, join),
        };
        var room = f.Run(() => LobbyService.Instance.CreateLobbyAsync("Sala", 4, new CreateLobbyOptions { Data = data }));
        f.SignInAs("b");
        PrefsStore.SetInt("Mode", 3);
        PrefsStore.SetString("ID", room.LobbyCode);
        Scenes.LoadAdHoc("Match", s => MatchStage.Build(s));
        f.Loads.Clear();
        Assert.True(f.StepUntil(() => NetworkManager.Singleton is { IsConnectedClient: true }), f.Log);
        // Two more frames after connecting let the overlay and the labels catch up.
        f.Step(2);
        Assert.False(MatchStage.OverlayOn);
        Assert.Equal(room.Id, OrrinRelay.Lobby!.Id);
        Assert.Equal(room.LobbyCode, PlayerPanelManager.Instance!.Code!.Text);
        host.Shutdown();
        Assert.True(f.StepUntil(() => Scenes.ActiveName == "Menu"), f.Log);
        // The exact order counts: a stopped host sends the client through "0_Menu" first, and from
        // there to "Menu".
        Assert.Equal(["0_Menu", "Menu"], f.Loads);
        Assert.Equal("O Dono fechou a Sala.", PrefsStore.GetString("error"));
        Assert.Null(NetworkManager.Singleton);
        // This peer was made outside the driver's control, so the test removes it itself.
        EngineObject.Destroy(host.Entity);
    }

    // ---------------- heartbeat and watchdog ----------------

    static OnlineFixture HostUp(Action<Grau.Services.ServicesOptions>? configure = null)
    {
        // Tests that use this may read OrrinRelay.Lobby at once, since the wait below ends with
        // the room published and the host running.
        var f = Start(() => { Mode(0); PrefsStore.SetString("LobbyName", "Sala"); }, configure: configure);
        Assert.True(f.StepUntil(() => NetworkManager.Singleton is { IsHost: true }), f.Log);
        return f;
    }

    /// <summary>
    /// Asks by joining, so a true answer also makes the signed-in player a member. Only
    /// LobbyNotFound means false; any other error fails the test. Each call steps frames through
    /// Run, so game time moves on while polling.
    /// </summary>
    static bool LobbyExists(OnlineFixture f, string id)
    {
        try { f.Run(() => LobbyService.Instance.JoinLobbyByIdAsync(id)); return true; }
        catch (LobbyServiceException e) when (e.Reason == LobbyExceptionReason.LobbyNotFound) { return false; }
    }

    [Fact]
    public void Ten_seconds_in_the_background_after_the_first_30_leave_the_room_up()
    {
        using var f = HostUp();
        var lobby = OrrinRelay.Lobby!;
        // 31 seconds are 1860 frames, which puts the test past the first 30 seconds of the match
        // before the app goes to the background.
        f.StepSeconds(31f);
        App.SetMinimized(true);
        // The flag follows the minimize call directly, with no frame between them.
        Assert.True(Driver.isInBackground);
        Assert.True(f.T.Log.Contains("Focus: False"));
        f.StepSeconds(10f);
        App.SetMinimized(false);
        // Steps on after the return, to show that the background time does not end the room later.
        f.StepSeconds(30f);
        Assert.Empty(f.Loads);
        Assert.True(NetworkManager.Singleton is { IsHost: true });
        Assert.True(LobbyExists(f, lobby.Id));
    }

    [Fact]
    public void Forty_seconds_in_the_background_delete_the_room_and_load_the_menu()
    {
        using var f = HostUp();
        var lobby = OrrinRelay.Lobby!;
        f.StepSeconds(31f);
        App.SetMinimized(true);
        f.StepSeconds(40f);
        Assert.Contains("Menu", f.Loads);
        Assert.Null(NetworkManager.Singleton);
        // The menu loads without waiting for the service to confirm, so the deletion is polled for
        // separately.
        Assert.True(f.StepUntil(() => !LobbyExists(f, lobby.Id)), "the room was not deleted");
        // Being away too long is treated as a normal leave, so the menu has no error to show.
        Assert.False(PrefsStore.HasKey("error"));
    }

    [Fact]
    public void The_heartbeat_stops_for_good_once_it_finds_the_app_in_the_background()
    {
        using var f = HostUp();
        // Every beat logs "Here". Waiting for the first one fixes the starting point, so the next
        // beat falls inside the 14 background seconds.
        Assert.True(f.StepUntil(() => f.T.Log.Count("Here") == 1));
        App.SetMinimized(true);
        f.StepSeconds(14f);
        App.SetMinimized(false);
        // Long enough for further beats if the loop had only paused; the count stays at 1, so it
        // has ended.
        f.StepSeconds(30f);
        Assert.Equal(1, f.T.Log.Count("Here"));
        Assert.True(NetworkManager.Singleton is { IsHost: true });
    }

    [Fact]
    public void A_dropped_relay_allocation_stores_the_connection_lost_text_at_the_next_probe()
    {
        using var f = HostUp();
        // the relay forgets an allocation that stays silent: stop the host's traffic and let time pass
        NetworkManager.Singleton!.Shutdown();
        // The services read this hand-moved clock, so stepping frames alone never times an
        // allocation out. The host is shut down first, or its traffic would keep the allocation
        // alive.
        f.Clock.Advance(TimeSpan.FromSeconds(11));
        // The loss is noticed at the next probe and not at once, hence the longer limit of 30
        // seconds.
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu"), 30), f.Log);
        string error = PrefsStore.GetString("error");
        Assert.StartsWith("Não foi possivel continuar uma conexão com o servidor", error);
        Assert.Contains("\nMensagem de Erro: ", error);
        Assert.True(f.T.Log.Contains("Leaving"));
    }

    // ---------------- leaving ----------------

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(7.49f, 7)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_points_total_is_rounded_halves_to_even(float total, int sent) => Assert.Equal(sent, OrrinRelay.RoundPoints(total));

    [Fact]
    public void Leaving_uploads_the_total_once_and_ends_the_room()
    {
        using var f = HostUp();
        var lobby = OrrinRelay.Lobby!;
        var api = new apiGame();
        bool registered = false;
        // Registers a player before leaving, so that the points upload has an account to go to.
        f.T.Step();
        Driver.StartRoutine(api.InsertPlayer("Piloto", ok => registered = ok));
        Assert.True(f.StepUntil(() => registered), f.Log);
        PrefsStore.SetFloat("PONTOSOFF", 3.5f);
        // With the key removed, the -1 default below would show an upload that stored nothing. The
        // stored 3.5 becomes 4 through RoundPoints.
        PrefsStore.DeleteKey("points");
        Driver.DestroyThis();
        // The second call must have no effect while the first is still leaving; the success line
        // is counted to prove it.
        Driver.DestroyThis();
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu")), f.Log);
        Assert.Equal(1, f.T.Log.Count("Pontos atualizados com sucesso!"));
        Assert.Equal(4, PrefsStore.GetInt("points", -1));
        Assert.Null(NetworkManager.Singleton);
        Assert.True(f.StepUntil(() => !LobbyExists(f, lobby.Id)), "the room was not deleted");
    }

    [Fact]
    public void Leaving_goes_ahead_after_ten_seconds_when_the_upload_never_answers()
    {
        // Port 0 lets the system pick a free port. The system completes connections for a
        // listening socket, so the client connects and then waits for a reply that never comes.
        // Being declared before the fixture, the listener is disposed after it.
        using var hang = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        hang.Start();
        using var f = HostUp();
        // Stored directly, because no player can be registered once the address points at the
        // silent listener.
        PrefsStore.SetString("code", "0123456789abcdef0123456789abcdef");
        PrefsStore.SetString("nick", "Piloto");
        // the ranking service accepts the connection and never replies
        OnlineServices.BaseAddress = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)hang.LocalEndpoint).Port}/");
        Driver.DestroyThis();
        // The limit is tested from both sides in game time: 540 frames leave the driver waiting,
        // and 90 more, 10.5 seconds in all, see it gone.
        f.StepSeconds(9f);
        Assert.NotNull(Driver);
        f.StepSeconds(1.5f);
        Assert.Null(Driver);
        Assert.True(f.T.Log.Contains("Falha ao atualizar pontos.", LogLevel.Error));
    }

    [Fact]
    public void A_failed_lobby_deletion_still_stops_the_network_and_loads_the_menu()
    {
        using var f = HostUp();
        // The room is deleted behind the driver's back, so its own deletion meets a lobby that no
        // longer exists.
        f.Run(() => LobbyService.Instance.DeleteLobbyAsync(OrrinRelay.Lobby!.Id));
        Driver.DestroyThis();
        Assert.True(f.StepUntil(() => f.Loads.Contains("Menu")), f.Log);
        Assert.Null(NetworkManager.Singleton);
        Assert.True(f.T.Log.Contains("Deleting the room"));
    }
}
