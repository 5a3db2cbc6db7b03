/*
 * Checks how the relay hands out allocations and join codes through its HTTP calls, using the JSON
 * replies and numeric error codes of the services. A host signs in, allocates, and asks for a join
 * code; a guest signs in separately and joins with that code. Each test gets its own fixture,
 * whose manual clock lets the expiry of an unbound allocation be tested without waiting.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Grau.Services.Tests;

/// <summary>The relay's allocations over HTTP (the data plane is tested with real peers in Net.Tests).</summary>
public sealed class RelayServiceTests : IAsyncLifetime
{
    ServicesFixture f = null!;

    public async Task InitializeAsync() => f = await ServicesFixture.StartAsync();
    public async Task DisposeAsync() => await f.DisposeAsync();

    async Task<JsonNode> Allocate(string token, int connections)
    {
        var r = await f.Send(HttpMethod.Post, "relay/allocations", token, new { maxConnections = connections });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await ServicesFixture.Json(r);
    }

    /// <summary>
    /// Returns the raw response, since callers use it both for codes that are granted and for
    /// refusals.
    /// </summary>
    async Task<HttpResponseMessage> JoinCode(string token, string allocationId) =>
        await f.Send(HttpMethod.Post, "relay/joincode", token, new { allocationId });

    [Fact]
    public async Task An_allocation_gives_a_key_and_a_join_code_that_joiners_use()
    {
        var (host, _) = await f.SignIn();
        var (guest, _) = await f.SignIn();
        var a = await Allocate(host, 2);
        Assert.Equal(32, Convert.FromBase64String((string)a["key"]!).Length);
        Assert.Equal(f.Services.RelayEndPoint.Port, (int)a["relayPort"]!);
        var codeReply = await ServicesFixture.Json(await JoinCode(host, (string)a["allocationId"]!));
        string code = (string)codeReply["joinCode"]!;
        // The alphabet leaves out I, L, O, 0 and 1, which are easily confused when a code is read
        // aloud or typed.
        Assert.Matches("^[ABCDEFGHJKMNPQRSTUVWXYZ23456789]{6}$", code);
        // Asking again for the same allocation gives the same code, so a code already passed on
        // stays the current one.
        Assert.Equal(code, (string?)(await ServicesFixture.Json(await JoinCode(host, (string)a["allocationId"]!)))["joinCode"]);

        var j = await ServicesFixture.Json(await f.Send(HttpMethod.Post, "relay/join", guest, new { joinCode = code }));
        // The joiner learns the host's connection data but gets an allocation and a key of its
        // own.
        Assert.Equal((string?)a["connectionData"], (string?)j["hostConnectionData"]);
        Assert.NotEqual((string?)a["key"], (string?)j["key"]);
        Assert.NotEqual((string?)a["allocationId"], (string?)j["allocationId"]);
    }

    [Fact]
    public async Task Joining_fails_for_an_unknown_code_or_a_full_allocation()
    {
        var (host, _) = await f.SignIn();
        var (guest, _) = await f.SignIn();
        // With room for one connection the first join fills the allocation, so the same code then
        // answers 409 with 15004.
        var a = await Allocate(host, 1);
        string code = (string)(await ServicesFixture.Json(await JoinCode(host, (string)a["allocationId"]!)))["joinCode"]!;
        Assert.Equal(HttpStatusCode.OK, (await f.Send(HttpMethod.Post, "relay/join", guest, new { joinCode = code })).StatusCode);
        Assert.Equal((HttpStatusCode.Conflict, 15004), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "relay/join", guest, new { joinCode = code })));
        // This code uses only letters of the join code alphabet, so it is refused as unknown (404)
        // rather than as malformed.
        Assert.Equal((HttpStatusCode.NotFound, 15002), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "relay/join", guest, new { joinCode = "QQQQQQ" })));
        Assert.Equal((HttpStatusCode.BadRequest, 15000), await ServicesFixture.Failure(await f.Send(HttpMethod.Post, "relay/allocations", guest, new { maxConnections = 0 })));
    }

    [Fact]
    public async Task Only_the_owner_gets_the_join_code_and_it_fails_once_the_binding_is_gone()
    {
        var (host, _) = await f.SignIn();
        var (other, _) = await f.SignIn();
        string id = (string)(await Allocate(host, 4))["allocationId"]!;
        // Ownership is tested while the allocation is still alive; once it has expired the answer
        // would be 15001, whoever asks.
        Assert.Equal((HttpStatusCode.Forbidden, 15003), await ServicesFixture.Failure(await JoinCode(other, id)));
        // At 9 s the allocation still answers. The 2 s added below bring it to 11 s, which also
        // shows that asking for the join code does not prolong its life.
        f.Clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(HttpStatusCode.OK, (await JoinCode(host, id)).StatusCode);
        // never bound within 10 s: the allocation is gone, and so is its join code
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal((HttpStatusCode.NotFound, 15001), await ServicesFixture.Failure(await JoinCode(host, id)));
        Assert.Equal(0, f.Services.Relay.Count);
    }
}
