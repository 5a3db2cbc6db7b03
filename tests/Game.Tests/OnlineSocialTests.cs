/*
 * Loads a small match and checks the social parts around the bikes: chat lines, name plates,
 * badges, the room code and the kick. `Match` builds the fixture and loads `Map`; most tests run
 * in mode 2 without services and step the fixture until `fisicaandamoto.Owner`, the local bike,
 * exists. The last test instead starts the services, hosts a room and connects a second
 * `NetworkManager` over the relay in the same process. That process has one service sign-in at a
 * time, so the test switches between players "a" and "b" and the order of those calls matters.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Levels;
using Grau.Services;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>The chat box, the name plates, the verified badge, and the player list with its kick.</summary>
public class OnlineSocialTests
{
    static void Map(Scene s)
    {
        var g = new Entity("Ground") { Tag = "Ground" };
        // The box is one unit high and centred at -0.5, so its top lies at height 0, just under
        // the spawn points.
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < 4; i++)
            new Entity($"Spawner {i}") { Tag = "Spawner" }.Transform.Position = new Vector3(i * 12f, 0.05f, 0f);
        MatchKit.Add(s, new Vector3(0f, 3f, -8f));
    }

    /// <summary>
    /// `before` runs once the fixture and content are ready but ahead of the scene load, so
    /// preferences and sign-ins made there are in place when the match starts. Scene loads recorded
    /// up to the end are cleared, leaving only those that a test causes. No step is taken here; the
    /// local bike appears only after the caller steps.
    /// </summary>
    static OnlineFixture Match(int mode = 2, bool services = false, Action<ServicesOptions>? configure = null, Action<OnlineFixture>? before = null)
    {
        var f = new OnlineFixture(services: services, configure: configure);
        GameContent.Register();
        Scenes.SetBuildList(OnlineFixture.StandIns.Select(n => new SceneDef(n, _ => { })));
        before?.Invoke(f);
        PrefsStore.SetInt("Mode", mode);
        Scenes.LoadAdHoc("Match", Map);
        f.Loads.Clear();
        return f;
    }

    /// <summary>
    /// `global::` names the game's chat class rather than `System.Console`.
    /// </summary>
    static global::Console Chat => Entity.FindObjectOfType<global::Console>()!;
    static InputField Field => Chat.message!.GetComponent<InputField>()!;
    static List<string> Lines() => Chat.scroll!.GetComponent<ScrollView>()!.Content!.Entity
        .GetComponentsInChildren<TextBox>(true).Where(t => t.Exists()).Select(t => t.GetComponent<Label>()!.Text).ToList();

    /// <summary>
    /// The step gives the message time to travel and show before the caller reads `Lines`.
    /// </summary>
    static void Say(OnlineFixture f, string text)
    {
        Field.Text = text;
        Chat.MessageSend();
        f.Step(1);
    }

    /// <summary>
    /// A message that is sent empties the field, so the text still being there shows it was held
    /// back. The later steps check that it was not queued for when the bike arrives.
    /// </summary>
    [Fact]
    public void Nothing_is_sent_before_the_local_bike_exists()
    {
        using var f = Match();
        Field.Text = "oi";
        Chat.MessageSend();
        Assert.Equal("oi", Field.Text);
        f.Step(4);
        Assert.Empty(Lines());
    }

    /// <summary>
    /// The limit is in UTF-8 bytes, not characters: "a" is one byte and stays hidden, while "é" is
    /// one character but two bytes and shows.
    /// </summary>
    [Fact]
    public void A_line_shows_with_the_senders_name_once_and_one_byte_lines_do_not_show()
    {
        using var f = Match(before: _ => PrefsStore.SetString("playername", "Zé"));
        Assert.True(f.StepUntil(() => fisicaandamoto.Owner is not null));
        Say(f, "oi");
        Assert.Equal(["Zé: oi"], Lines());
        Assert.Equal("", Field.Text);
        // the same line again changes nothing that travels, so nothing new shows
        Say(f, "oi");
        Say(f, "a");
        Assert.Equal(["Zé: oi"], Lines());
        Say(f, "é");
        Assert.Equal(["Zé: oi", "Zé: é"], Lines());
        Assert.Equal("Zé: é", global::Console.LastShown);
    }

    /// <summary>A bike that another player owns, made here as that player's copy would be.</summary>
    static fisicaandamoto Remote(Vector3 at, string name, bool verified = false)
    {
        var e = OnlineBikes.TemplateFor(BikeRig.All[1]).Instantiate(at, Quaternion.Identity);
        // Ownership, name and badge flag are set before the copy's first step, so its start-up
        // code already sees another player's bike.
        e.GetComponent<NetworkObject>()!.SetOwnedLocally(false);
        var b = e.GetComponent<fisicaandamoto>()!;
        b.playerName.SetInitial(new FixedString32(name));
        b.verified.SetInitial(verified);
        return b;
    }

    [Fact]
    public void Other_riders_get_a_plate_two_and_a_half_metres_up_facing_the_camera()
    {
        using var f = Match();
        Assert.True(f.StepUntil(() => fisicaandamoto.Owner is not null));
        // a camera that stays put, so the facing can be checked against where it is
        Camera.Main!.GetComponent<MotoCamera>()!.Enabled = false;
        var a = Remote(new Vector3(30f, 0.05f, 20f), "Ana");
        var b = Remote(new Vector3(-30f, 0.05f, 20f), "Bia", verified: true);
        f.Step(3);
        // The local rider gets no plate, so two plates for three bikes is the full count.
        Assert.Null(fisicaandamoto.Owner!.NamePlate);
        Assert.Equal(2, NamePlate.All.Count);
        foreach (var (bike, name) in new[] { (a, "Ana"), (b, "Bia") })
        {
            // The plate that moves and turns is the first child; the entity above it only carries
            // it.
            var plate = bike.NamePlate!.Transform.GetChild(0);
            Assert.True(Vector3.Distance(bike.Transform.Position + new Vector3(0f, 2.5f, 0f), plate.Position) < 1e-3f);
            // The plate's forward axis points away from the camera, along the line from camera to
            // plate. A dot product above 0.999 allows an error of about 2.5 degrees.
            var toward = Vector3.Normalize(plate.Position - Camera.Main!.Transform.Position);
            Assert.True(Vector3.Dot(plate.Forward, toward) > 0.999f);
            Assert.Equal(name, plate.GetChild(0).Entity.GetComponent<NamePlateLabel>()!.Text);
        }
        var badgeA = a.NamePlate!.GetComponentInChildren<Verified>(true)!;
        var badgeB = b.NamePlate!.GetComponentInChildren<Verified>(true)!;
        Assert.False(badgeA.Shown);
        Assert.False(badgeA.image!.ActiveSelf);
        Assert.True(badgeB.Shown);
        Assert.True(badgeB.image!.ActiveSelf);
        Assert.Equal(Verified.Gold, badgeB.playerText!.Color);
        Assert.NotEqual(Verified.Gold, badgeA.playerText!.Color);
    }

    /// <summary>
    /// The label holds its placeholder dashes until there is a code, and the button copies whatever
    /// the label shows.
    /// </summary>
    [Fact]
    public void The_copy_button_copies_the_code_label_even_before_the_room_exists()
    {
        using var f = Match();
        f.Step(1);
        PlayerPanelManager.Instance!.CopyToClipboard();
        Assert.Equal("------", ((HeadlessPlatform)App.Platform).Clipboard);
    }

    /// <summary>A player id the services will report as verified: signed in once against a first start of the same database.</summary>
    static (string db, string key, string id) VerifiedPlayer()
    {
        var folder = Path.Combine(Path.GetTempPath(), "grau-verified-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        string db = Path.Combine(folder, "s.db"), key = Path.Combine(folder, "b.key");
        // `Task.Run` moves the start-up off the calling context, so blocking on the result here
        // cannot hold up its own continuations.
        var services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DatabasePath = db })).GetAwaiter().GetResult();
        try
        {
            OnlineServices.Reset();
            OnlineServices.BaseAddress = services.BaseAddress;
            // The credential file carries the identity: whoever signs in with a copy of it gets
            // the same player id, which the host test relies on.
            AuthenticationService.Instance.CredentialPath = key;
            Task.Run(() => AuthenticationService.Instance.SignInAnonymouslyAsync()).GetAwaiter().GetResult();
            return (db, key, AuthenticationService.Instance.PlayerId!);
        }
        finally
        {
            // The client is reset before its server stops. Pooled SQLite connections would keep
            // the database file open, so they are cleared before the next start uses it.
            OnlineServices.Reset();
            Task.Run(() => services.StopAsync()).GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    [Fact]
    public void The_host_checks_each_player_marks_only_verified_ones_and_kicks_from_the_room()
    {
        // Needs a first start of its own because the id must be known before the second start can
        // list it in `VerifiedPlayers`.
        var (db, key, verifiedId) = VerifiedPlayer();
        Lobby? room = null;
        using var f = Match(mode: 0, services: true, configure: o => { o.DatabasePath = db; o.VerifiedPlayers = [verifiedId]; }, before: f =>
        {
            // Placed where `SignInAs("b")` looks for its credentials, so "b" comes back as the
            // verified player; the id is asserted below.
            File.Copy(key, Path.Combine(f.Folder, "auth-b.key"));
            f.SignInAs("a");
            // the host's own build claims to be verified; only the services' word counts
            Verified.IsVerified = true;
        });
        Assert.True(f.StepUntil(() => NetworkManager.Singleton is { IsHost: true } && fisicaandamoto.Owner is not null), f.Log);
        room = OrrinRelay.Lobby!;
        var host = NetworkManager.Singleton!;

        // player "b" joins the room, then its peer connects over the relay with its lobby player id
        Assert.Equal(verifiedId, f.SignInAs("b"));
        f.Run(() => LobbyService.Instance.JoinLobbyByIdAsync(room.Id));
        var join = f.Run(() => RelayService.Instance.JoinAllocationAsync(room.Data["START_KEY"].Value));
        // Back to the host's identity before the peer connects, since the host's own room calls,
        // the kick among them, go out under the current sign-in.
        f.SignInAs("a");
        var joiner = NetworkManager.CreateSeparatePeer("Joiner");
        joiner.PlayerTemplate = OnlineBikes.Slot;
        joiner.Templates.AddRange(OnlineBikes.All());
        Assert.True(joiner.Transport.SetRelayServerData(new RelayServerData(join, "dtls")));
        // The host learns from this payload which lobby player stands behind the connection;
        // `PlayerIds.For` returns it later.
        joiner.ConnectionPayload = System.Text.Encoding.UTF8.GetBytes(verifiedId);
        Assert.True(joiner.StartClient());
        Assert.True(f.StepUntil(() => joiner.IsConnectedClient), f.Log);
        ulong id = joiner.LocalClientId;

        // the host writes the badge of the verified player's bike, which reaches the other peer
        Assert.True(f.StepUntil(() => PlayerSpawner.BikeOf(host, id) is { } b && b.verified.Value), f.Log);
        Assert.True(f.StepUntil(() => PlayerSpawner.BikeOf(joiner, id) is { } b && b.verified.Value), f.Log);
        Assert.False(PlayerSpawner.BikeOf(host, 0)!.verified.Value);
        Assert.True(f.StepUntil(() => PlayerSpawner.BikeOf(joiner, 0) is not null), f.Log);
        // A wrong flag would need time to arrive, so some steps pass before its absence is
        // checked.
        f.Step(10);
        Assert.False(PlayerSpawner.BikeOf(joiner, 0)!.verified.Value);
        // an owner's own write of the flag is refused
        PlayerSpawner.BikeOf(joiner, id)!.verified.Value = false;
        Assert.True(PlayerSpawner.BikeOf(joiner, id)!.verified.Value);
        Assert.Equal(verifiedId, PlayerIds.For(id));

        // the host's list, once opened, offers the kick on the other player's rows only
        PlayerPanelManager.Instance!.Entity.SetActive(true);
        f.Step(1);
        var rows = PlayerPanelManager.Instance!.ScrollContent!.Entity.GetComponentsInChildren<PlayerPanel>(true);
        Assert.All(rows.Where(r => r.clientID == 0), r => Assert.False(r.kickButton!.ActiveSelf));
        var theirs = rows.First(r => r.clientID == id);
        Assert.True(theirs.kickButton!.ActiveSelf);
        theirs.KickPlayer();
        // A kick has two effects, checked in turn: the peer's connection ends, and the player
        // leaves the room's member list. Joining again as the host is used here to read the
        // current list.
        Assert.True(f.StepUntil(() => !joiner.IsListening), f.Log);
        Assert.True(f.StepUntil(() => !f.Run(() => LobbyService.Instance.JoinLobbyByIdAsync(room.Id)).Players.Exists(p => p.Id == verifiedId)), f.Log);
        EngineObject.Destroy(joiner.Entity);
    }
}
