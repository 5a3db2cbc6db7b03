/*
 * Runs the sign-in and lobby service over HTTP and checks status codes, error codes and JSON
 * bodies. xUnit makes a new instance of the class for each test and awaits InitializeAsync before
 * it, so a test starts with its own fixture and sees no lobbies from another. A test signs in one
 * or more players, passes their tokens with each request and reads the answers through the
 * fixture's helpers. Time is moved by the fixture's clock, so expiry is tested without waiting.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Grau.Services.Tests;

/// <summary>Authentication and the lobby service over HTTP.</summary>
public sealed class LobbyServiceTests : IAsyncLifetime
{
    ServicesFixture f = null!;

    public async Task InitializeAsync() => f = await ServicesFixture.StartAsync();
    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// Body of a create request. It holds one value for members and one for everybody, so tests can
    /// tell what an outsider is shown.
    /// </summary>
    static object Room(string name, int max = 4, bool isPrivate = false) => new
    {
        name, maxPlayers = max, isPrivate,
        data = new Dictionary<string, object>
        {
            ["START_KEY"] = new { value = "JOIN42", visibility = "member" },
            ["VERSION"] = new { value = "1.0", visibility = "public" },
        },
    };

    /// <summary>
    /// Creates a lobby and stops the test at once if that fails, so later assertions do not fail
    /// for a hidden reason. The result is the lobby as its host sees it.
    /// </summary>
    async Task<JsonNode> Create(string token, string name, int max = 4, bool isPrivate = false)
    {
        var r = await f.Send(HttpMethod.Post, "lobbies", token, Room(name, max, isPrivate));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await ServicesFixture.Json(r);
    }

    [Fact]
    public async Task One_device_keeps_its_player_id_across_sign_ins()
    {
        string device = ServicesFixture.NewCredential();
        var (t1, p1) = await f.SignIn(device);
        // The same credential again gives the same player but a new token, so the identity belongs
        // to the device and not to the session.
        var (t2, p2) = await f.SignIn(device);
        var (_, other) = await f.SignIn();
        Assert.Equal(p1, p2);
        Assert.NotEqual(t1, t2);
        Assert.NotEqual(p1, other);
        // This credential has to be refused with 400 and may not create a player.
        var bad = await f.Http.PostAsync("auth/anonymous", new StringContent("{\"credential\":\"c2hvcnQ=\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    /// <summary>
    /// The ids x and y name nothing and the body sent is empty. An answer of 401 therefore shows
    /// that the sign-in is checked before the lobby is looked up or the body is validated. A new
    /// call that needs a sign-in belongs in this list.
    /// </summary>
    public static TheoryData<string, string> SignedInCalls => new()
    {
        { "POST", "lobbies" }, { "POST", "lobbies/query" }, { "POST", "lobbies/join-by-code" }, { "GET", "lobbies/joined" },
        { "POST", "lobbies/x/join" }, { "POST", "lobbies/x/heartbeat" }, { "DELETE", "lobbies/x/players/y" }, { "DELETE", "lobbies/x" },
        { "POST", "relay/allocations" }, { "POST", "relay/joincode" }, { "POST", "relay/join" },
        { "GET", "auth/players/x" }, { "POST", "auth/signout" },
    };

    [Theory]
    [MemberData(nameof(SignedInCalls))]
    public async Task Every_lobby_and_relay_call_needs_the_sign_in(string method, string path)
    {
        // No token and an unknown token must fail alike, with 401 and code 10001.
        foreach (var token in new[] { null, "not-a-token" })
        {
            var r = await f.Send(new HttpMethod(method), path, token, new { });
            var (status, code) = await ServicesFixture.Failure(r);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal(10001, code);
        }
    }

    [Fact]
    public async Task A_sign_in_expires_and_a_sign_out_ends_it()
    {
        var (t, _) = await f.SignIn();
        // Shows that the token works first, otherwise the 401 after signing out would prove
        // nothing.
        Assert.Equal(HttpStatusCode.OK, (await f.Send(HttpMethod.Get, "lobbies/joined", t)).StatusCode);
        await f.Send(HttpMethod.Post, "auth/signout", t);
        Assert.Equal(HttpStatusCode.Unauthorized, (await f.Send(HttpMethod.Get, "lobbies/joined", t)).StatusCode);
        // The first token is already ended by the sign-out, so expiry needs a new one.
        var (t2, _) = await f.SignIn();
        f.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(HttpStatusCode.Unauthorized, (await f.Send(HttpMethod.Get, "lobbies/joined", t2)).StatusCode);
    }

    [Fact]
    public async Task A_lobby_has_a_room_code_and_shows_members_only_data_to_members()
    {
        var (host, hostId) = await f.SignIn();
        var (guest, guestId) = await f.SignIn();
        var lobby = await Create(host, "Sala_1");
        string code = (string)lobby["lobbyCode"]!;
        // Six characters from an alphabet without I, L, O, 0 and 1, which are easily confused when
        // a code is read aloud or typed.
        Assert.Matches("^[ABCDEFGHJKMNPQRSTUVWXYZ23456789]{6}$", code);
        Assert.Equal(hostId, (string?)lobby["hostId"]);
        Assert.Equal("JOIN42", (string?)lobby["data"]!["START_KEY"]!["value"]);

        // The guest has to query before joining, because as a member it would be entitled to the
        // hidden value.
        var q = await ServicesFixture.Json(await f.Send(HttpMethod.Post, "lobbies/query", guest, new { }));
        var listed = q["results"]!.AsArray().Single()!;
        // The key is absent from the answer altogether, not present with an empty value.
        Assert.Null(listed["data"]!["START_KEY"]);
        Assert.Equal("1.0", (string?)listed["data"]!["VERSION"]!["value"]);

        // Sent in lower case on purpose: codes are matched without regard to case. The answer
        // already treats the guest as a member and shows the member value.
        var joined = await ServicesFixture.Json(await f.Send(HttpMethod.Post, $"lobbies/join-by-code", guest, new { code = code.ToLowerInvariant() }));
        Assert.Equal("JOIN42", (string?)joined["data"]!["START_KEY"]!["value"]);
        Assert.Equal(2, joined["players"]!.AsArray().Count);
        // a member joining again gets the lobby back and takes no second seat
        var again = await ServicesFixture.Json(await f.Send(HttpMethod.Post, $"lobbies/{lobby["id"]}/join", guest));
        Assert.Equal(2, again["players"]!.AsArray().Count);
        var mine = await ServicesFixture.Json(await f.Send(HttpMethod.Get, "lobbies/joined", guest));
        Assert.Equal((string?)lobby["id"], (string?)mine["lobbyIds"]![0]);
        Assert.Contains(guestId, joined["players"]!.AsArray().Select(p => (string?)p!["id"]));
    }

    [Fact]
    public async Task Joins_fail_with_the_codes_the_game_reads()
    {
        var (host, _) = await f.SignIn();
        // Two seats, one of them taken by the host, so the first guest fills the lobby and the
        // second meets the full error.
        var lobby = await Create(host, "small", max: 2);
        var (a, _) = await f.SignIn();
        var (b, _) = await f.SignIn();
        Assert.Equal(HttpStatusCode.OK, (await f.Send(HttpMethod.Post, $"lobbies/{lobby["id"]}/join", a)).StatusCode);
        Assert.Equal((HttpStatusCode.Conflict, 16004), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, $"lobbies/{lobby["id"]}/join", b)));
        Assert.Equal((HttpStatusCode.NotFound, 16001), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "lobbies/nope/join", b)));
        // This code fits the alphabet and length of real codes, so the error is about an unknown
        // lobby and not a malformed code. It is the same 16001 that an unknown id gets.
        Assert.Equal((HttpStatusCode.NotFound, 16001), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "lobbies/join-by-code", b, new { code = "ZZZZZZ" })));
        // An empty name and a size of zero are both refused as bad input before a lobby exists.
        Assert.Equal((HttpStatusCode.BadRequest, 16000), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "lobbies", b, new { name = "", maxPlayers = 4 })));
        Assert.Equal((HttpStatusCode.BadRequest, 16000), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "lobbies", b, new { name = "x", maxPlayers = 0 })));
    }

    [Fact]
    public async Task Private_lobbies_are_not_listed_and_are_joined_by_code_only()
    {
        var (host, _) = await f.SignIn();
        var (guest, _) = await f.SignIn();
        var lobby = await Create(host, "hidden", isPrivate: true);
        var q = await ServicesFixture.Json(await f.Send(HttpMethod.Post, "lobbies/query", guest, new { }));
        Assert.Empty(q["results"]!.AsArray());
        // Even with the right id the answer is 404, as for a lobby that does not exist, so the
        // reply does not reveal that it is there.
        Assert.Equal(HttpStatusCode.NotFound, (await f.Send(HttpMethod.Post, $"lobbies/{lobby["id"]}/join", guest)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await f.Send(HttpMethod.Post, "lobbies/join-by-code", guest, new { code = (string)lobby["lobbyCode"]! })).StatusCode);
    }

    [Fact]
    public async Task Only_the_host_pings_deletes_or_removes_others()
    {
        var (host, hostId) = await f.SignIn();
        var (guest, guestId) = await f.SignIn();
        var (third, thirdId) = await f.SignIn();
        var lobby = await Create(host, "room");
        string id = (string)lobby["id"]!;
        // Both guests join first, so the refusals below are about not being the host and not about
        // being outside the lobby.
        await f.Send(HttpMethod.Post, $"lobbies/{id}/join", guest);
        await f.Send(HttpMethod.Post, $"lobbies/{id}/join", third);

        Assert.Equal((HttpStatusCode.Forbidden, 16003), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, $"lobbies/{id}/heartbeat", guest)));
        Assert.Equal((HttpStatusCode.Forbidden, 16003), await ServicesFixture.Failure(await f.Send(HttpMethod.Delete, $"lobbies/{id}", guest)));
        // The refused calls come before the allowed ones, while the lobby and all three players
        // are still there to be acted on.
        Assert.Equal((HttpStatusCode.Forbidden, 16003), await ServicesFixture.Failure(await f.Send(HttpMethod.Delete, $"lobbies/{id}/players/{thirdId}", guest)));
        Assert.Equal(HttpStatusCode.NoContent, (await f.Send(HttpMethod.Post, $"lobbies/{id}/heartbeat", host)).StatusCode);
        // A player may remove itself with the same call that is forbidden for removing another.
        Assert.Equal(HttpStatusCode.NoContent, (await f.Send(HttpMethod.Delete, $"lobbies/{id}/players/{guestId}", guest)).StatusCode); // oneself
        Assert.Equal(HttpStatusCode.NoContent, (await f.Send(HttpMethod.Delete, $"lobbies/{id}/players/{thirdId}", host)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await f.Send(HttpMethod.Delete, $"lobbies/{id}", host)).StatusCode);
        // Deleting ends the lobby for everyone: its id is now unknown.
        Assert.Equal(HttpStatusCode.NotFound, (await f.Send(HttpMethod.Post, $"lobbies/{id}/join", guest)).StatusCode);
        Assert.NotNull(hostId);
    }

    [Fact]
    public async Task A_lobby_without_a_ping_for_thirty_seconds_expires()
    {
        var (host, _) = await f.SignIn();
        var (guest, _) = await f.SignIn();
        string id = (string)(await Create(host, "alive"))["id"]!;
        // Four waits of 13 s add up to 52 s, well past the limit of 30, so the lobby can only
        // survive because each ping starts the time again.
        for (int i = 0; i < 4; i++)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(13));
            Assert.Equal(HttpStatusCode.NoContent, (await f.Send(HttpMethod.Post, $"lobbies/{id}/heartbeat", host)).StatusCode);
        }
        // 29 s after the last ping the lobby is still open. The join that follows does not count
        // as a ping: 2 s later, at 31 s, the lobby is gone.
        f.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(HttpStatusCode.OK, (await f.Send(HttpMethod.Post, $"lobbies/{id}/join", guest)).StatusCode);
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal((HttpStatusCode.NotFound, 16001), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, $"lobbies/{id}/join", guest)));
        var q = await ServicesFixture.Json(await f.Send(HttpMethod.Post, "lobbies/query", guest, new { }));
        Assert.Empty(q["results"]!.AsArray());
        // Expiry also clears the lobby from the list of a player who had joined it.
        var mine = await ServicesFixture.Json(await f.Send(HttpMethod.Get, "lobbies/joined", guest));
        Assert.Empty(mine["lobbyIds"]!.AsArray());
    }

    [Fact]
    public async Task Queries_filter_order_newest_first_and_page_with_a_token()
    {
        var (host, _) = await f.SignIn();
        var (guest, _) = await f.SignIn();
        foreach (var name in new[] { "ab one", "two", "AB three", "four", "abfive" })
        {
            // The host takes the single seat of "four", which leaves it with no free slots.
            await Create(host, name, max: name == "four" ? 1 : 4);
            // A second between lobbies gives each its own creation time, so the order is certain.
            // The five seconds in total stay below the expiry limit, so no pings are needed.
            f.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var names = new List<string>();
        string? token = null;
        int pages = 0;
        // Passes each continuation token back until none is returned. The limit of ten pages keeps
        // a token that never ends from hanging the test, and the page count below then fails.
        do
        {
            // "More than -1 free slots" also lets the full lobby through, so all five are
            // expected.
            var q = await ServicesFixture.Json(await f.Send(HttpMethod.Post, "lobbies/query", guest, new
            {
                count = 2,
                filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } },
                order = new[] { new { field = "Created", asc = false } },
                continuationToken = token,
            }));
            names.AddRange(q["results"]!.AsArray().Select(x => (string)x!["name"]!));
            token = (string?)q["continuationToken"];
            pages++;
        } while (token is not null && pages < 10);
        Assert.Equal(["abfive", "four", "AB three", "two", "ab one"], names);
        // Five lobbies at two a page make 2 + 2 + 1, and the short last page carries no token.
        Assert.Equal(3, pages);

        var contains = await ServicesFixture.Json(await f.Send(HttpMethod.Post, "lobbies/query", guest, new
        {
            filters = new[] { new { field = "Name", op = "CONTAINS", value = "ab" }, new { field = "AvailableSlots", op = "GT", value = "0" } },
        }));
        // "AB three" matches "ab", so the text filter ignores case. No order was asked for, and
        // newest first is the result.
        Assert.Equal(["abfive", "AB three", "ab one"], contains["results"]!.AsArray().Select(x => (string)x!["name"]!));

        // A page size of zero, an unknown field and an unreadable token are each refused, not
        // ignored or replaced by a default.
        foreach (var bad in new object[] { new { count = 0 }, new { filters = new[] { new { field = "Secret", op = "EQ", value = "1" } } }, new { continuationToken = "%%%" } })
            Assert.Equal((HttpStatusCode.BadRequest, 16000), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "lobbies/query", guest, bad)));
    }

    [Fact]
    public async Task The_verified_list_answers_for_the_host()
    {
        // The list is a start option, so this test needs a second service of its own, disposed at
        // the end of the method.
        await using var g = await ServicesFixture.StartAsync(o => o.VerifiedPlayers = ["p-verified"]);
        var (t, _) = await g.SignIn();
        var yes = await ServicesFixture.Json(await g.Send(HttpMethod.Get, "auth/players/p-verified", t));
        // An id that is not on the list must answer with false, not leave the field out.
        var no = await ServicesFixture.Json(await g.Send(HttpMethod.Get, "auth/players/someone", t));
        Assert.True((bool)yes["verified"]!);
        Assert.False((bool)no["verified"]!);
    }
}
