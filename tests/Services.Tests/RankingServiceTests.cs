/*
 * Exercises the ranking endpoint over real HTTP, with services and a database started afresh for
 * every test. xUnit builds a new instance of the class per test and awaits InitializeAsync before
 * the body and DisposeAsync after it, so f is set by the time a test runs and no player survives
 * into the next one. Post and Get return the status with the parsed JSON body, and Register builds
 * on Post to obtain the code that later calls must send together with the nick. A test calls
 * f.Http directly where the reply body does not matter.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Grau.Services.Tests;

/// <summary>The ranking web service at seg/apigame.php, through a real HTTP client.</summary>
public sealed class RankingServiceTests : IAsyncLifetime
{
    ServicesFixture f = null!;
    const string Api = "seg/apigame.php";

    public async Task InitializeAsync() => f = await ServicesFixture.StartAsync();
    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// The body is parsed for refusals too, so a reply that is not JSON throws here and fails the
    /// test before its status is checked.
    /// </summary>
    async Task<(HttpStatusCode status, JsonNode body)> Post(params (string k, string v)[] fields)
    {
        var r = await f.Http.PostAsync(Api, new FormUrlEncodedContent(fields.Select(x => new KeyValuePair<string, string>(x.k, x.v))));
        return (r.StatusCode, await ServicesFixture.Json(r));
    }

    /// <summary>
    /// The query goes out as given: the caller escapes any value that may hold reserved characters.
    /// </summary>
    async Task<(HttpStatusCode status, JsonNode body)> Get(string query)
    {
        var r = await f.Http.GetAsync($"{Api}?{query}");
        return (r.StatusCode, await ServicesFixture.Json(r));
    }

    /// <summary>
    /// Works once per nick in a test, since a second registration of the same nick is answered with
    /// 409 and fails the first assertion.
    /// </summary>
    async Task<string> Register(string nick)
    {
        var (status, body) = await Post(("nick", nick), ("insertPlayer", "1"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", (string?)body["status"]);
        return (string)body["code"]!;
    }

    /// <summary>
    /// Turns "a&amp;b" into "a%26b"; unescaped, the &amp; would end the nick parameter and the
    /// service would look for the player "a".
    /// </summary>
    static string Q(string s) => Uri.EscapeDataString(s);

    [Theory]
    [InlineData("ana")]
    [InlineData("joão")]
    [InlineData("a&b")]
    [InlineData("x'); DROP TABLE players;--")]
    public async Task A_player_registers_reads_and_updates_points_under_its_code(string nick)
    {
        string code = await Register(nick);
        Assert.Matches("^[0-9a-f]{32}$", code);

        var (s1, b1) = await Get($"getPoints=1&code={Q(code)}&nick={Q(nick)}");
        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.Equal(0, (int)b1["points"]!);
        Assert.NotNull(b1["message"]);

        // the game sends its running total: the service stores it as it is
        var (s2, b2) = await Post(("updatePoints", "1"), ("code", code), ("nick", nick), ("points", "120"));
        Assert.Equal(HttpStatusCode.OK, s2);
        Assert.Equal("ok", (string?)b2["status"]);
        // 150 replaces 120. If the service added the values up, the read below would give 270.
        await Post(("updatePoints", "1"), ("code", code), ("nick", nick), ("points", "150"));
        var (_, b3) = await Get($"getPoints=1&code={Q(code)}&nick={Q(nick)}");
        Assert.Equal(150, (int)b3["points"]!);

        var (_, top) = await Get("verTop50=1");
        // Single also proves that one registration made exactly one row, which holds only because
        // the database is fresh.
        var row = top["top50"]!.AsArray().Single();
        Assert.Equal(nick, (string?)row!["nick"]); // stored literally, whatever its characters
        Assert.Equal(150, (int)row["pontos"]!);
        Assert.Equal(1, (int)row["posicao"]!);
    }

    [Fact]
    public async Task A_code_that_does_not_belong_to_the_nick_is_refused()
    {
        string ana = await Register("ana");
        string bia = await Register("bia");
        // A wrong code and an unknown nick get the same 403 and the same error status, so these do
        // not reveal which nicks exist.
        var cases = new[]
        {
            $"getPoints=1&code={bia}&nick=ana",
            $"getPoints=1&code={new string('0', 32)}&nick=ana",
            "getPoints=1&code=&nick=ana",
            $"getPoints=1&code={ana}&nick=nobody",
        };
        foreach (var q in cases)
        {
            var (s, b) = await Get(q);
            Assert.Equal(HttpStatusCode.Forbidden, s);
            Assert.Equal("error", (string?)b["status"]);
        }
        // The write path is checked apart from the reads: bia's valid code must not change ana's
        // points, which the read with ana's own code then shows are still 0.
        var (us, ub) = await Post(("updatePoints", "1"), ("code", bia), ("nick", "ana"), ("points", "999"));
        Assert.Equal(HttpStatusCode.Forbidden, us);
        Assert.Equal("error", (string?)ub["status"]);
        var (_, after) = await Get($"getPoints=1&code={ana}&nick=ana");
        Assert.Equal(0, (int)after["points"]!);
    }

    [Fact]
    public async Task The_top_fifty_is_ordered_by_points_and_capped()
    {
        // 7 and 55 share no factor, so i * 7 % 55 gives each value from 0 to 54 once, with no ties
        // and out of registration order: i = 1 gives 7, i = 8 gives 1, i = 47 gives the top value
        // 54. The list keeps 50 of the 55 players.
        for (int i = 0; i < 55; i++)
        {
            string nick = $"p{i:00}";
            string code = await Register(nick);
            await Post(("updatePoints", "1"), ("code", code), ("nick", nick), ("points", (i * 7 % 55).ToString()));
        }
        var (s, b) = await Get("verTop50=1");
        Assert.Equal(HttpStatusCode.OK, s);
        var rows = b["top50"]!.AsArray();
        Assert.Equal(50, rows.Count);
        var points = rows.Select(r => (int)r!["pontos"]!).ToList();
        Assert.Equal(points.OrderByDescending(p => p), points);
        Assert.Equal(Enumerable.Range(1, 50), rows.Select(r => (int)r!["posicao"]!));
        Assert.Equal(54, points[0]);
    }

    /// <summary>
    /// The third nick has 33 characters and is refused as malformed, not as a duplicate.
    /// </summary>
    [Theory]
    [InlineData("", 400)]
    [InlineData("   ", 400)]
    [InlineData("123456789012345678901234567890123", 400)]
    [InlineData("taken", 409)]
    public async Task Bad_or_taken_nicks_are_refused(string nick, int status)
    {
        await Register("taken");
        var (s, b) = await Post(("nick", nick), ("insertPlayer", "1"));
        Assert.Equal(status, (int)s);
        Assert.Equal("error", (string?)b["status"]);
        // A refused registration must not hand out a code.
        Assert.Null(b["code"]);
    }

    /// <summary>
    /// The last value is beyond the int maximum of 2,147,483,647, so it fails on range although it
    /// is all digits.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public async Task Points_must_be_a_whole_number_in_range(string points)
    {
        // The code and nick are valid, so the 400 can come only from the points and not from the
        // ownership check, which answers 403.
        string code = await Register("ana");
        var (s, _) = await Post(("updatePoints", "1"), ("code", code), ("nick", "ana"), ("points", points));
        Assert.Equal(HttpStatusCode.BadRequest, s);
    }

    [Fact]
    public async Task Unknown_requests_and_oversized_bodies_are_refused()
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("somethingElse=1")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(("nick", "a"))).status);
        var huge = new FormUrlEncodedContent([new("insertPlayer", "1"), new("nick", new string('x', 200_000))]);
        // Sent without the Post helper because only the status is read, and a rejection for size
        // need not carry JSON.
        var r = await f.Http.PostAsync(Api, huge);
        Assert.True((int)r.StatusCode is 400 or 413, $"status {r.StatusCode}");
    }

    [Fact]
    public async Task Codes_are_never_written_to_the_log()
    {
        string code = await Register("ana");
        await Get($"getPoints=1&code={code}&nick=ana");
        await Post(("updatePoints", "1"), ("code", code), ("nick", "ana"), ("points", "x"));
        await f.Http.GetAsync($"{Api}?getPoints=1&code={code}&nick=%ZZ");
        // The services append to this list from their own threads, so it is read under the same
        // lock that the fixture's Log callback takes.
        lock (f.LogLines) Assert.DoesNotContain(f.LogLines, l => l.Contains(code, StringComparison.Ordinal));
    }
}
