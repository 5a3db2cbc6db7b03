/*
 * Exercises the sign-in, lobby, relay and web request clients against services running in the test
 * process, including the failures a caller gets to see. Calls go through h.Run, which starts them
 * on the test's thread and steps frames until they end; expected failures go through Fails, which
 * hands back the exception so its code and reason can be checked. The service clients are shared
 * instances, so the signed-in player is state that runs through a whole test. Changing player
 * means setting another CredentialPath and signing in again.
 */
using Grau.Engine;

namespace Grau.Net.Tests;

/// <summary>The engine's service clients against the in-process services: results, failures and the main thread.</summary>
public sealed class ServiceClientTests
{
    /// <summary>
    /// ThrowsAny accepts any request failure, and IsType then demands exactly T, so a subclass of T
    /// fails as well. Fails&lt;RequestFailedException&gt; therefore asks for the base type itself.
    /// </summary>
    static T Fails<T>(NetHarness h, Func<Task> call) where T : RequestFailedException
    {
        var e = Assert.ThrowsAny<RequestFailedException>(() => h.Run(call));
        return Assert.IsType<T>(e);
    }

    [Fact]
    public void Sign_in_gives_the_same_player_id_every_time_for_one_profile()
    {
        using var h = new NetHarness(services: true);
        var auth = AuthenticationService.Instance;
        Assert.False(auth.IsSignedIn);
        h.Run(() => OnlineServices.InitializeAsync());
        h.Run(() => auth.SignInAnonymouslyAsync());
        Assert.True(auth.IsSignedIn);
        string first = auth.PlayerId!;
        auth.SignOut();
        Assert.False(auth.IsSignedIn);
        // The credential path is unchanged and signing out does not discard the identity, so the
        // next sign-in finds the same player.
        h.Run(() => auth.SignInAnonymouslyAsync());
        Assert.Equal(first, auth.PlayerId);
        // another profile is another player
        auth.CredentialPath = Path.Combine(Path.GetTempPath(), "grau-other-" + Guid.NewGuid().ToString("N") + ".key");
        // No SignOut comes before this: a new credential path is enough for the sign-in to give
        // another player.
        h.Run(() => auth.SignInAnonymouslyAsync());
        Assert.NotEqual(first, auth.PlayerId);
        // This key lies outside the harness folder, so Dispose would leave it behind.
        File.Delete(auth.CredentialPath);
    }

    [Fact]
    public void Results_continue_on_the_main_thread()
    {
        using var h = new NetHarness(services: true);
        // No managed thread has the id -1, so the test also fails if the callback never reaches
        // its last line.
        int main = Environment.CurrentManagedThreadId, after = -1;
        h.Run(async () =>
        {
            // Two awaits in a row check that the thread is still the main one after the second
            // resumption.
            await AuthenticationService.Instance.SignInAnonymouslyAsync();
            await LobbyService.Instance.GetJoinedLobbiesAsync();
            after = Environment.CurrentManagedThreadId;
        });
        Assert.Equal(main, after);
    }

    [Fact]
    public void Lobby_calls_return_the_room_and_fail_with_the_codes_the_match_driver_reads()
    {
        using var h = new NetHarness(services: true);
        Fails<LobbyServiceException>(h, () => LobbyService.Instance.QueryLobbiesAsync()); // not signed in yet
        h.Run(() => AuthenticationService.Instance.SignInAnonymouslyAsync());
        // One seat, which the creator takes, so the room is full from the start; the later steps
        // depend on that. The name ends in an invisible zero-width space, which must come back
        // unchanged.
        var lobby = h.Run(() => LobbyService.Instance.CreateLobbyAsync("Sala_1\u200B", 1, new CreateLobbyOptions
        {
            IsPrivate = false,
            Data = new()
            {
                ["START_KEY"] = new DataObject(DataObject.VisibilityOptions.Member, "ABC123"),
                ["VERSION"] = new DataObject(DataObject.VisibilityOptions.Public, "1.0"),
                ["Scene"] = new DataObject(DataObject.VisibilityOptions.Public, "2"),
            },
        }));
        Assert.Equal("Sala_1\u200B", lobby.Name);
        Assert.Equal(6, lobby.LobbyCode.Length);
        Assert.Equal("ABC123", lobby.Data["START_KEY"].Value);
        Assert.Equal(AuthenticationService.Instance.PlayerId, lobby.HostId);
        // The caller already holds the only seat, so joining again returns the same room and is
        // not refused as full.
        var again = h.Run(() => LobbyService.Instance.JoinLobbyByCodeAsync(lobby.LobbyCode));
        Assert.Equal(lobby.Id, again.Id);

        // More than -1 free slots lets the full room, with 0 free, into the listing; more than 0
        // would hide it. The filter "sala" has to match "Sala_1", so case must not matter.
        var page = h.Run(() => LobbyService.Instance.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Filters = [new QueryFilter(QueryFilter.FieldOptions.AvailableSlots, "-1", QueryFilter.OpOptions.GT), new QueryFilter(QueryFilter.FieldOptions.Name, "sala", QueryFilter.OpOptions.CONTAINS)],
            Order = [new QueryOrder(false, QueryOrder.FieldOptions.Created)],
        }));
        var listed = Assert.Single(page.Results);
        Assert.False(listed.Data.ContainsKey("START_KEY")); // a listing shows public data only, even to a member
        // The single result fits on one page, so there is no token to continue from.
        Assert.Null(page.ContinuationToken);
        h.Run(() => LobbyService.Instance.SendHeartbeatPingAsync(lobby.Id));
        Assert.Equal([lobby.Id], h.Run(() => LobbyService.Instance.GetJoinedLobbiesAsync()));

        // a second player: full, then not found
        AuthenticationService.Instance.CredentialPath = Path.Combine(Path.GetTempPath(), "grau-p2-" + Guid.NewGuid().ToString("N") + ".key");
        // Replaces the host as the signed-in player, so the calls below come from somebody who is
        // not in the room.
        h.Run(() => AuthenticationService.Instance.SignInAnonymouslyAsync());
        var full = Fails<LobbyServiceException>(h, () => LobbyService.Instance.JoinLobbyByIdAsync(lobby.Id));
        // The number and the reason are two views of one failure and must stay paired: 16004 with
        // LobbyFull, 16001 with LobbyNotFound.
        Assert.Equal(16004, full.ErrorCode);
        Assert.Equal(LobbyExceptionReason.LobbyFull, full.Reason);
        // The room exists but this player is not its host, so the answer is Forbidden and not
        // LobbyNotFound.
        var forbidden = Fails<LobbyServiceException>(h, () => LobbyService.Instance.DeleteLobbyAsync(lobby.Id));
        Assert.Equal(LobbyExceptionReason.Forbidden, forbidden.Reason);
        var missing = Fails<LobbyServiceException>(h, () => LobbyService.Instance.JoinLobbyByCodeAsync("ZZZZZZ"));
        Assert.Equal(16001, missing.ErrorCode);
        Assert.Equal(LobbyExceptionReason.LobbyNotFound, missing.Reason);
        File.Delete(AuthenticationService.Instance.CredentialPath);
    }

    [Fact]
    public void The_join_code_probe_fails_once_the_host_has_left_the_relay()
    {
        using var h = new NetHarness(services: true);
        var (alloc, _) = h.ConnectOverRelay();
        // Shows that the same request works while the host is there, so the failure below comes
        // from its leaving.
        Assert.Equal(6, h.Run(() => RelayService.Instance.GetJoinCodeAsync(alloc.AllocationId)).Length);
        h.Host.Shutdown(); // leaves the relay: the allocation goes at once
        // A few frames for the relay to handle the departure before it is asked.
        h.Step(3);
        var gone = Fails<RelayServiceException>(h, () => RelayService.Instance.GetJoinCodeAsync(alloc.AllocationId));
        Assert.Equal(RelayExceptionReason.AllocationNotFound, gone.Reason);
        // A code that leads nowhere has its own reason, separate from an allocation id that no
        // longer exists.
        var unknown = Fails<RelayServiceException>(h, () => RelayService.Instance.JoinAllocationAsync("QQQQQQ"));
        Assert.Equal(RelayExceptionReason.JoinCodeNotFound, unknown.Reason);
    }

    [Fact]
    public void Without_services_a_call_fails_with_a_message_instead_of_hanging()
    {
        using var h = new NetHarness();
        // Nothing is expected to listen on this port, so the address is set but nobody replies.
        OnlineServices.BaseAddress = new Uri("http://127.0.0.1:1/");
        var e = Fails<AuthenticationException>(h, () => AuthenticationService.Instance.SignInAnonymouslyAsync());
        Assert.Contains("no answer", e.Message);
        // Clears the address, so the next call fails for want of one ("no address") and not
        // because a server stayed silent ("no answer").
        OnlineServices.Reset();
        var none = Fails<RequestFailedException>(h, () => OnlineServices.InitializeAsync());
        Assert.Contains("no address", none.Message);
    }

    /// <summary>
    /// The lower-case field names match the keys in the JSON replies. points starts at -1 so that
    /// an absent field can be told from a real score of 0.
    /// </summary>
    sealed class PlayerResponse
    {
        public string status = "";
        public string message = "";
        public string code = "";
        public int points = -1;
    }

    [Fact]
    public void Web_requests_post_forms_get_queries_and_report_http_errors()
    {
        using var h = new NetHarness(services: true);
        string api = OnlineServices.RankingAddress!.AbsoluteUri;
        // The name holds an accent, spaces and an ampersand, which would split the form into wrong
        // fields if PostForm did not escape it.
        using var insert = WebRequest.PostForm(api, [new("nick", "joão & cia"), new("insertPlayer", "1")]);
        h.Run(() => insert.Send());
        Assert.Equal(WebRequest.Outcome.Success, insert.Result);
        var reply = JsonRecord.FromJson<PlayerResponse>(insert.Text)!;
        Assert.Equal("ok", reply.status);
        // This code goes back with the nick in the next request, which reads the points of the
        // player just added.
        Assert.Equal(32, reply.code.Length);
        Assert.Equal(0, reply.points);

        // Get takes a finished address, so the query values are escaped here, unlike the form
        // fields above.
        using var get = WebRequest.Get($"{api}?getPoints=1&code={Uri.EscapeDataString(reply.code)}&nick={Uri.EscapeDataString("joão & cia")}");
        h.Run(() => get.Send());
        Assert.Equal(WebRequest.Outcome.Success, get.Result);
        Assert.Equal(0, JsonRecord.FromJson<PlayerResponse>(get.Text)!.points);

        using var refused = WebRequest.Get($"{api}?getPoints=1&code=00&nick=x");
        h.Run(() => refused.Send());
        // The server replied, but with an error status, so this is a ProtocolError. Send does not
        // throw for it; the outcome is read from Result.
        Assert.Equal(WebRequest.Outcome.ProtocolError, refused.Result);
        Assert.Equal(403, refused.StatusCode);
        Assert.Contains("403", refused.Error);

        using var nowhere = WebRequest.Get("http://127.0.0.1:1/seg/apigame.php?verTop50=1");
        h.Run(() => nowhere.Send());
        // No server replied at all, which is kept apart from an error status and is likewise
        // reported through Result.
        Assert.Equal(WebRequest.Outcome.ConnectionError, nowhere.Result);
        Assert.Null(JsonRecord.FromJson<PlayerResponse>(""));
        Assert.Equal(-1, JsonRecord.FromJson<PlayerResponse>("{\"other\":1}")!.points); // absent fields keep their defaults
    }
}
