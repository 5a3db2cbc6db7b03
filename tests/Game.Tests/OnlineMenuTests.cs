/*
 * Tests the menu scene that MenuScene builds, from typed input to the stored keys and the map that
 * gets loaded. Menu makes the fixture, runs an optional setup step and loads the scene; Open then
 * shows the multiplayer menu, and a test fills labels or fields, calls the button's method and
 * steps a frame. Form and row tests run without services on lobbies built in memory, while the
 * listing and join-by-code tests query real rooms that Rooms publishes as player "a". The menu
 * hands a match its settings through PrefsStore, so the tests read the keys there and the scene
 * names in Loads.
 */
using Grau.Engine;
using Grau.Game.Content.Levels;

namespace Grau.Game.Tests;

/// <summary>The menu scene as the game builds it: the multiplayer menu's keys, listing, rows and joins.</summary>
public class OnlineMenuTests
{
    /// <summary>The real menu in a fixture; with services, signed in as player "b" first.</summary>
    static OnlineFixture Menu(bool services = false, Action<Grau.Services.ServicesOptions>? configure = null, Action<OnlineFixture>? before = null)
    {
        var f = new OnlineFixture(services: services, configure: configure);
        // Sign-in comes before the setup step, whose service calls need a signed-in player.
        if (services) f.SignInAs("b");
        // Runs before the scene is built, so the menu finds the stored keys and published rooms
        // when it starts.
        before?.Invoke(f);
        Scenes.LoadAdHoc("Menu Test", MenuScene.Build);
        f.Loads.Clear();
        f.Step(2);
        return f;
    }

    static MultiplayerManager M => MultiplayerManager.Instance!;

    static void Open(OnlineFixture f)
    {
        Entity.FindObjectOfType<MainMenu>()!.OpenMultiplayer();
        f.Step(2);
    }

    /// <summary>
    /// Builds a lobby in memory that no service knows. The player count is the length of the
    /// Players list, and the scene is a build index written as text, as in a published room.
    /// </summary>
    static Lobby Room(int players, int max, string version, string scene = "3") => new()
    {
        Id = "room", Name = "Sala", MaxPlayers = max,
        Players = Enumerable.Range(0, players).Select(i => new LobbyPlayer("p" + i, DateTime.UtcNow)).ToList(),
        Data = new Dictionary<string, DataObject>
        {
            ["VERSION"] = new(DataObject.VisibilityOptions.Public, version),
            ["Scene"] = new(DataObject.VisibilityOptions.Public, scene),
        },
    };

    // ---------------- host form ----------------

    [Theory]
    [InlineData("a", true)]
    [InlineData("Sala_1", true)]
    [InlineData("ABCDEFGHIJK", true)]
    [InlineData("ABCDEFGHIJKL", false)]
    [InlineData("my room", false)]
    [InlineData("ação", false)]
    [InlineData("", false)]
    // a unit whose low byte is 0x0B is not the end mark
    [InlineData("\u010Bab", false)]
    public void The_host_form_takes_1_to_11_letters_digits_and_signs_between_them(string typed, bool accepted)
    {
        using var f = Menu();
        Open(f);
        // The text of an input label ends with a zero-width space, which the form must leave out
        // of both the length and the stored name: "ABCDEFGHIJK" is 12 characters here and still
        // passes as 11.
        M.ServerName!.Text = typed + "\u200B";
        M.Host();
        // The warning shows within the call itself; only a scene load needs the frame stepped
        // below.
        Assert.Equal(!accepted, M.warning!.ActiveSelf);
        f.Step(1);
        if (!accepted)
        {
            Assert.Empty(f.Loads);
            // A refused name must be caught before any key is written, or a later match would
            // start from half a form.
            Assert.False(PrefsStore.HasKey("Mode"));
            return;
        }
        // With no tile chosen, the form falls back to the first listed map, build index 2.
        Assert.Equal(["MapA"], f.Loads);
        Assert.Equal(0, PrefsStore.GetInt("Mode", -1));
        Assert.Equal(typed, PrefsStore.GetString("LobbyName"));
        Assert.Equal(MapList.CidadeIndex, PrefsStore.GetInt("SceneSelected"));
        Assert.Equal(5, PrefsStore.GetInt("LobbyMaxPlayers"));
        Assert.Equal(0, PrefsStore.GetInt("IsPrivate", -1));
    }

    [Fact]
    public void The_host_form_stores_the_chosen_map_players_and_privacy()
    {
        using var f = Menu();
        Open(f);
        // One tile for each entry of ListedScenes (2, 3, 4), in that order, so tiles[1] stands for
        // index 3, "MapB".
        var tiles = SceneSelector.Instance!.panels;
        Assert.Equal(3, tiles.Count);
        tiles[1].GetComponent<MultiplayerMapPanel>()!.SelectMap();
        Assert.Equal(MultiplayerMapPanel.Chosen, tiles[1].GetComponent<Image>()!.Color);
        Assert.Equal(MultiplayerMapPanel.Idle, tiles[0].GetComponent<Image>()!.Color);
        M.isPrivate!.IsOn = true;
        // The slider is reached through the label's parent. Moving it rewrites the label, and the
        // label's text is what Host turns into the player limit.
        var slider = M.PlayerAmount!.Entity.Transform.Parent!.Entity.GetComponentInChildren<Slider>()!;
        slider.Value = 8f;
        M.ServerName!.Text = "Orla1\u200B";
        M.Host();
        f.Step(1);
        Assert.Equal(["MapB"], f.Loads);
        Assert.Equal(MapList.OrlaIndex, PrefsStore.GetInt("SceneSelected"));
        Assert.Equal(1, PrefsStore.GetInt("IsPrivate"));
        Assert.Equal(8, PrefsStore.GetInt("LobbyMaxPlayers"));
    }

    [Fact]
    public void A_player_count_that_is_not_a_number_loads_nothing()
    {
        using var f = Menu();
        Open(f);
        M.ServerName!.Text = "Sala\u200B";
        M.PlayerAmount!.Text = "muitos";
        M.Host();
        f.Step(1);
        Assert.Empty(f.Loads);
        // The default is -1, so reading 0 proves that the mode was stored before the count was
        // parsed. The failed parse stops the load, not the keys already written.
        Assert.Equal(0, PrefsStore.GetInt("Mode", -1));
    }

    // ---------------- offline, the plaza, the name ----------------

    [Fact]
    public void Offline_play_stores_mode_2_and_loads_the_offline_map()
    {
        using var f = Menu();
        Entity.FindObjectOfType<MainMenu>()!.PlayOffline();
        f.Step(1);
        // Offline play uses one fixed map, whatever tile was chosen in the multiplayer form.
        Assert.Equal(["JogoCena"], f.Loads);
        Assert.Equal(2, PrefsStore.GetInt("Mode"));
    }

    [Fact]
    public void The_plaza_button_loads_build_index_4_writing_no_key()
    {
        using var f = Menu();
        // Counted before the click, because the menu may have stored keys of its own by then.
        int keys = PrefsStore.Keys.Count;
        Entity.FindObjectOfType<jointhause>()!.PlayGameCasa();
        f.Step(1);
        Assert.Equal([OnlineFixture.StandIns[4]], f.Loads);
        Assert.Equal(keys, PrefsStore.Keys.Count);
    }

    /// <summary>
    /// The rows have 1, 2 and 34 characters, so they fall below, on and above the allowed range.
    /// </summary>
    [Theory]
    [InlineData("Z", false)]
    [InlineData("Zé", true)]
    [InlineData("0123456789012345678901234567890123", false)]
    public void The_name_field_stores_2_to_32_characters(string name, bool saved)
    {
        // An older name is stored first, so that a refused one can be seen to leave it in place.
        using var f = Menu(before: _ => PrefsStore.SetString("playername", "Ana"));
        var n = Entity.FindObjectOfType<NameSelect>()!;
        Assert.Equal("Ana", n.name!.Text);
        // Lifts the field's own limit; otherwise it could cut the long name before SaveName gets
        // to check it.
        n.name.CharacterLimit = 0;
        n.name.Text = name;
        n.SaveName();
        Assert.Equal(saved ? name : "Ana", PrefsStore.GetString("playername"));
        Assert.Equal(!saved, n.warning!.ActiveSelf);
    }

    // ---------------- rows ----------------

    static ServerPanelManager Row(OnlineFixture f, Lobby lobby, Action<ServerPanelManager>? setup = null)
    {
        // Makes a row from the same template the menu uses and fills it before the first frame,
        // because the row reads its lobby and bands when it starts.
        var row = MenuScene.RoomRow.Instantiate(M.ContentParent!).GetComponent<ServerPanelManager>()!;
        row.lobby = lobby;
        setup?.Invoke(row);
        f.Step(1);
        return row;
    }

    [Fact]
    public void A_room_row_shows_name_count_version_and_the_last_matching_fill_band()
    {
        using var f = Menu();
        Open(f);
        Texture2D a = new(2, 2, "a"), b = new(2, 2, "b"), none = new(2, 2, "none");
        var row = Row(f, Room(2, 5, App.Version), r =>
        {
            // Two of five seats is a fill of 0.4, which lies in both bands: 0 to 0.5 and 0.4 to 1,
            // whose lower end is included. The later match wins, so b is shown.
            r.Indicators = [new(0f, 0.5f, a), new(0.4f, 1f, b)];
            r.Indicator!.Picture = none;
        });
        Assert.Same(b, row.Indicator!.Picture);
        Assert.Equal("Sala", row.ServerName!.GetComponent<Label>()!.Text);
        Assert.Equal("2/5", row.PlayerCount!.GetComponent<Label>()!.Text);
        Assert.Equal("v" + App.Version, row.Version!.Text);
        Assert.NotEqual(ServerPanelManager.OtherVersion, row.GetComponent<Image>()!.Color);
        // Here 0.4 lies below the single band, and the picture the row already had must stay.
        var empty = Row(f, Room(2, 5, App.Version), r => { r.Indicators = [new(0.6f, 1f, a)]; r.Indicator!.Picture = none; });
        Assert.Same(none, empty.Indicator!.Picture);
    }

    [Fact]
    public void A_room_of_another_version_is_red_and_cannot_be_chosen()
    {
        using var f = Menu();
        Open(f);
        var other = Row(f, Room(1, 4, "0.9"));
        Assert.Equal(ServerPanelManager.OtherVersion, other.GetComponent<Image>()!.Color);
        // Choosing a row of another version does nothing, so the join button stays hidden.
        other.Join();
        Assert.False(M.joinBtn!.Entity.ActiveSelf);
        var same = Row(f, Room(1, 4, App.Version));
        same.Join();
        Assert.True(M.joinBtn.Entity.ActiveSelf);
        // A row does not join by itself; it passes its lobby to the join button, which does the
        // joining.
        Assert.Same(same.lobby, M.joinBtn.lobby);
    }

    /// <summary>
    /// Parts are compared as numbers from the left: for "1.2" and "1.10" the first parts are equal
    /// and 2 is less than 10, so the room is newer, though text order would say the opposite. A
    /// part that is not a number gives no notice, and neither does "1.0" against "1.0.0".
    /// </summary>
    [Theory]
    [InlineData("1.1", "1.0.5", false)]
    [InlineData("2.0", "1.9.1", false)]
    [InlineData("1.9.1", "2.0", true)]
    [InlineData("1.2", "1.10", true)]
    [InlineData("DEV", "9.9", false)]
    [InlineData("1.0", "dev", false)]
    [InlineData("1.0", "1.x", false)]
    [InlineData("1.0", "1.0.0", false)]
    public void The_outdated_notice_compares_dot_separated_numbers(string app, string room, bool notice)
    {
        using var f = Menu();
        // Set before the menu opens and the row is made, since both compare against it.
        App.Version = app;
        Open(f);
        Row(f, Room(1, 4, room));
        f.Step(1);
        Assert.Equal(notice, M.DesatualizadoMessage!.ActiveSelf);
        Assert.Equal(0, PrefsStore.GetInt("message", 0));
    }

    /// <summary>
    /// "3" is a listed build index and loads "MapB". "abc" is no number and falls back to index 2.
    /// "0" is a number but not a listed map, so the player gets a notice and no scene loads.
    /// </summary>
    [Theory]
    [InlineData("3", "MapB")]
    [InlineData("abc", "MapA")]
    [InlineData("0", null)]
    public void Joining_a_chosen_room_loads_its_listed_map(string scene, string? loaded)
    {
        using var f = Menu();
        Open(f);
        // Sets the lobby directly, skipping the row and its version check, to test the button
        // alone.
        M.joinBtn!.lobby = Room(1, 4, App.Version, scene);
        M.joinBtn.Join();
        f.Step(1);
        if (loaded is null)
        {
            Assert.Empty(f.Loads);
            Assert.Equal("Essa sala usa um mapa que este jogo não tem.", M.notice!.text!.Text);
            return;
        }
        Assert.Equal([loaded], f.Loads);
        Assert.Equal(1, PrefsStore.GetInt("Mode"));
        Assert.Equal("room", PrefsStore.GetString("ID"));
    }

    // ---------------- with the services ----------------

    static void Rooms(OnlineFixture f, params string[] names)
    {
        // All rooms belong to "a", so the menu's player "b" sees them as someone else's.
        f.SignInAs("a");
        foreach (var n in names)
        {
            // The service clock moves only by hand, so without this step all rooms would share one
            // creation time and the newest-first order would not be fixed.
            f.Clock.Advance(TimeSpan.FromSeconds(1));
            f.Run(() => LobbyService.Instance.CreateLobbyAsync(n, 4, new CreateLobbyOptions
            {
                Data = new() { ["VERSION"] = new(DataObject.VisibilityOptions.Public, App.Version), ["Scene"] = new(DataObject.VisibilityOptions.Public, "3") },
            }));
        }
        f.SignInAs("b");
    }

    /// <summary>
    /// Counts hidden rows too, but leaves out destroyed ones that a search can still return.
    /// </summary>
    static List<string> Listed() =>
        M.ContentParent!.Entity.GetComponentsInChildren<ServerPanelManager>(true).Where(r => r.Exists()).Select(r => r.lobby!.Name).ToList();

    [Fact]
    public void The_list_pages_as_it_scrolls_and_stops_at_the_last_page()
    {
        var names = Enumerable.Range(0, 30).Select(i => $"Sala{i:00}").ToArray();
        // One player owns all 30 rooms, so the limit per host is raised to 40 to let them be
        // created.
        using var f = Menu(services: true, configure: o => o.MaxLobbiesPerHost = 40, before: f => Rooms(f, names));
        Open(f);
        // The list is null until the first query has been answered; the rows are there a frame
        // later.
        Assert.True(f.StepUntil(() => M.lobbies is not null), f.Log);
        f.Step(1);
        var first = Listed();
        // A page holds 25 rooms, so 30 rooms need a second page with the remaining 5.
        Assert.Equal(25, first.Count);
        Assert.Equal("Sala29", first[0]); // newest first
        // The argument is the scroll position, with 0 at the bottom. Halfway up asks for nothing;
        // 0.05 is close enough to fetch the next page.
        M.Continue(0.5f);
        Assert.False(M.refreshing);
        M.Continue(0.05f);
        Assert.True(M.refreshing);
        // A second scroll event during the query must not start another one, or the five rooms of
        // page 2 would be listed twice.
        M.Continue(0.05f);
        Assert.True(f.StepUntil(() => !M.refreshing), f.Log);
        f.Step(1);
        Assert.Equal(30, Listed().Count);
        Assert.Equal(names.Reverse(), Listed());
        // the last page had no continuation token: no further query, and no page 1 again
        M.Continue(0f);
        Assert.False(M.refreshing);
        // Gives a query started by mistake time to answer and add rows before the final count.
        f.StepSeconds(2f);
        Assert.Equal(30, Listed().Count);
        Assert.Equal(1, f.T.Log.Count("Completing"));
    }

    [Theory]
    [InlineData("", 3)]
    [InlineData("ab", 2)]
    [InlineData("xyz", 0)]
    public void The_search_filters_by_name_without_the_end_mark(string search, int rows)
    {
        // "ab" finds "abc" and "Cabo", so the match may lie anywhere in the name. An empty search
        // adds no filter and lists all three.
        using var f = Menu(services: true, before: f => Rooms(f, "abc", "Cabo", "Praia"));
        Open(f);
        // Typing goes through the field that owns the label, so the label's text carries the end
        // mark. Left in the filter, the mark would match no room.
        var field = M.SearchBar!.Entity.GetComponentInParent<InputField>(true)!;
        field.Text = search;
        M.Refresh();
        Assert.True(f.StepUntil(() => M.lobbies is not null), f.Log);
        f.Step(1);
        Assert.Equal(rows, Listed().Count);
        Assert.Equal(search.Length > 0, f.T.Log.Contains("Added Filter"));
    }

    [Fact]
    public void Joining_by_code_from_the_menu_reads_the_rooms_map_and_stores_mode_3()
    {
        using var f = Menu(services: true, before: f => Rooms(f, "Sala"));
        Open(f);
        string code = f.Run(() => LobbyService.Instance.QueryLobbiesAsync()).Results[0].LobbyCode;
        var field = M.LobbyCode!.Entity.GetComponentInParent<InputField>(true)!;
        // Players may type the code in lower case; the key stored at the end must still equal the
        // code the service gave out.
        field.Text = code.ToLowerInvariant();
        M.JoinWithCode(MapList.DefaultSceneIndex);
        // A double click must lead to a single load, which the exact Loads list below confirms.
        M.JoinWithCode(MapList.DefaultSceneIndex);
        Assert.True(f.StepUntil(() => f.Loads.Count > 0), f.Log);
        // The default index 2 was passed in, yet index 3 loads: the map published by the room
        // takes priority.
        Assert.Equal(["MapB"], f.Loads);
        Assert.Equal(3, PrefsStore.GetInt("Mode"));
        Assert.Equal(code, PrefsStore.GetString("ID"));
    }

    [Fact]
    public void Joining_by_an_unknown_code_tells_the_player_and_stays_in_the_menu()
    {
        using var f = Menu(services: true);
        Open(f);
        M.LobbyCode!.Entity.GetComponentInParent<InputField>(true)!.Text = "ZZZZZZ";
        M.JoinWithCode(MapList.DefaultSceneIndex);
        Assert.True(f.StepUntil(() => M.notice!.panel!.ActiveSelf), f.Log);
        Assert.Equal("Não foi possivel se conectar, Talvez a Sala foi fechada ou não existe.", M.notice!.text!.Text);
        // The text is both shown and stored. Closing the notice removes the key, so the same error
        // does not return the next time the menu opens.
        Assert.Equal(M.notice.text.Text, PrefsStore.GetString("error"));
        Assert.Empty(f.Loads);
        M.notice.Close();
        Assert.False(PrefsStore.HasKey("error"));
    }

    [Fact]
    public void The_menu_frees_the_seats_an_earlier_match_left_behind()
    {
        // Filled in by the setup step, which runs inside Menu before the fixture is returned.
        string? room = null;
        using var f = Menu(services: true, before: f =>
        {
            Rooms(f, "Velha");
            room = f.Run(() => LobbyService.Instance.QueryLobbiesAsync()).Results[0].Id;
            // Takes a seat as "b" and never leaves it, as a match that ended without cleaning up
            // would.
            f.Run(() => LobbyService.Instance.JoinLobbyByIdAsync(room));
        });
        // Read while "b" is still signed in, because PlayerId follows the current player.
        string me = AuthenticationService.Instance.PlayerId!;
        Assert.True(f.StepUntil(() => !f.Run(() => LobbyService.Instance.GetJoinedLobbiesAsync()).Contains(room!)), f.Log + "\nroom " + room);
        f.SignInAs("a");
        // Joining serves here to read the member list; "a" owns the room and sees who still holds
        // a seat.
        var lobby = f.Run(() => LobbyService.Instance.JoinLobbyByIdAsync(room!));
        Assert.DoesNotContain(lobby.Players, p => p.Id == me);
    }

    [Fact]
    public void The_menu_shows_the_stored_error_until_the_player_closes_it()
    {
        // Stored before the scene is built, as a failed match does before it loads the menu.
        using var f = Menu(before: _ => PrefsStore.SetString("error", "O Dono fechou a Sala."));
        var notice = Entity.FindObjectOfType<ErrorNotice>(true)!;
        Assert.True(notice.panel!.ActiveSelf);
        Assert.Equal("O Dono fechou a Sala.", notice.text!.Text);
    }
}
