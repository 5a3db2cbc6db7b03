/*
 * Runs the ranking client `apiGame` and checks what it stores in `PrefsStore`, what it logs and
 * what it puts on the wire. A test uses either the in-process service that `OnlineFixture` starts,
 * or, with `services: false`, a `StubWeb` whose address becomes the client's `baseUrl`. `Setup`
 * builds the entity, `Call` runs one request as a routine and steps the fixture until its callback
 * reports, and the asserts read the result. Code, nick and points live in the shared `PrefsStore`,
 * so the order of calls inside a test matters. The panel tests put `testeApi` on the client's
 * entity and read the rows it builds.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Grau.Engine;

namespace Grau.Game.Tests;

/// <summary>A web server that answers every request with one fixed reply (or never), and keeps what it was sent.</summary>
public sealed class StubWeb : IDisposable
{
    /// <summary>
    /// Port 0 makes the system choose a free port, which `Url` reads back, so several stubs can't
    /// collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Thread thread;
    volatile bool running = true;
    /// <summary>
    /// Holds one whole request, head and body, per connection in order of arrival. The server
    /// thread adds an entry before it writes the reply, so a client that has its answer can count
    /// on the entry being here.
    /// </summary>
    public readonly List<string> Requests = new();
    public int Status = 200;
    public string Body = "";
    /// <summary>
    /// Leaves the request recorded but unanswered. The server thread then sleeps for good, so a
    /// hanging stub serves only its first request.
    /// </summary>
    public bool Hang;

    public StubWeb()
    {
        // Listening starts before the constructor returns, so `Url` has a real port at once.
        // `Status`, `Body` and `Hang` are set by the object initializer after the thread has
        // started; that works because they are read only once a request has come in.
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/seg/apigame.php";

    /// <summary>
    /// Handles one connection at a time and one request per connection; the reply says `Connection:
    /// close`, so a client must reconnect for its next request.
    /// </summary>
    void Serve()
    {
        while (running)
        {
            TcpClient c;
            // `Dispose` stops the listener while this call is blocking, which makes it throw. Both
            // exceptions are therefore the normal way out of the thread.
            try { c = listener.AcceptTcpClient(); } catch (SocketException) { return; } catch (ObjectDisposedException) { return; }
            try
            {
                var s = c.GetStream();
                var buf = new byte[8192];
                var text = new StringBuilder();
                // Here -1 means "not seen yet": the head's end is searched for until found, and
                // the length is read once at that moment.
                int contentLength = -1, headerEnd = -1;
                while (true)
                {
                    // One read may bring only part of a request, so the gathered text is checked
                    // again after each. Zero bytes means the client closed its side.
                    int n = s.Read(buf, 0, buf.Length);
                    if (n <= 0) break;
                    text.Append(Encoding.UTF8.GetString(buf, 0, n));
                    var t = text.ToString();
                    if (headerEnd < 0 && (headerEnd = t.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                    {
                        // A request without this header, such as a GET, counts as having no body,
                        // so the loop ends at the blank line.
                        var m = System.Text.RegularExpressions.Regex.Match(t, "Content-Length: *(\\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                        contentLength = m.Success ? int.Parse(m.Groups[1].Value) : 0;
                    }
                    // `Content-Length` counts bytes, so the text is measured in bytes too;
                    // `headerEnd` is a character index, which is the same thing while the head is
                    // ASCII. With a head of 100 and the body `nick=a`, the total is 110, and 110 -
                    // 100 - 4 = 6 completes it.
                    if (headerEnd >= 0 && Encoding.UTF8.GetByteCount(t) - headerEnd - 4 >= contentLength) break;
                }
                lock (Requests) Requests.Add(text.ToString());
                if (Hang) { Thread.Sleep(Timeout.Infinite); }
                // Encoded first because the length sent must be in bytes: "é" is one character but
                // two bytes.
                var body = Encoding.UTF8.GetBytes(Body);
                var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                s.Write(Encoding.ASCII.GetBytes(head));
                s.Write(body);
            }
            catch (IOException) { }
            finally { c.Dispose(); }
        }
    }

    public void Dispose()
    {
        // Cleared before the listener stops, so a thread that is busy with a request leaves its
        // loop afterwards instead of accepting again.
        running = false;
        listener.Stop();
    }
}

/// <summary>The ranking client against the real in-process service, and against a stub for the failures.</summary>
public class OnlineRankingTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives the tests something to start routines on.
    /// </summary>
    sealed class Host : Behaviour;

    /// <summary>
    /// Without a `url` the client keeps the address it already has. The address is set before the
    /// first step, so the client never runs a step with the old one. The caller owns the fixture
    /// and must dispose of it.
    /// </summary>
    static (OnlineFixture f, apiGame api, Host host) Setup(bool services = true, string? url = null)
    {
        var f = new OnlineFixture(services: services);
        var e = new Entity("Ranking");
        var host = e.AddComponent<Host>();
        var api = e.AddComponent<apiGame>();
        if (url is not null) api.baseUrl = url;
        f.Step(1);
        return (f, api, host);
    }

    /// <summary>
    /// Returns what the request passed to its callback. `outcome` starts as null so that "no answer
    /// yet" differs from a reported failure; a request that never reports fails the test with the
    /// log as its message.
    /// </summary>
    static bool Call(OnlineFixture f, Host host, Func<Action<bool>, System.Collections.IEnumerator> request)
    {
        bool? outcome = null;
        host.StartRoutine(request(ok => outcome = ok));
        Assert.True(f.StepUntil(() => outcome is not null, 20), f.Log);
        return outcome!.Value;
    }

    /// <summary>
    /// The panel closes on the step after the code is stored, not inside the request, hence the
    /// extra step before the last panel check. The final assert keeps the code out of every log
    /// line, so a new log message must not include it.
    /// </summary>
    [Fact]
    public void A_registration_stores_the_code_and_the_nick_sent_and_closes_the_panel()
    {
        var (f, api, host) = Setup();
        using var _ = f;
        var ui = host.Entity.AddComponent<testeApi>();
        ui.canvasNovoUsuario = new Entity("Register");
        f.Step(1);
        Assert.True(ui.canvasNovoUsuario.ActiveSelf);
        Assert.True(Call(f, host, cb => api.InsertPlayer("joão", cb)));
        Assert.Matches("^[0-9a-f]{32}$", PrefsStore.GetString("code"));
        Assert.Equal("joão", PrefsStore.GetString("nick"));
        f.Step(1);
        Assert.False(ui.canvasNovoUsuario.ActiveSelf);
        Assert.True(Call(f, host, api.VerRank));
        Assert.Equal("joão", Assert.Single(api.rank!.top50!).nick);
        Assert.False(f.T.Log.Lines.Any(l => l.Message.Contains(PrefsStore.GetString("code"))), "the code reached the log");
    }

    /// <summary>
    /// Unescaped, the "&amp;" would end the nick at "a" and make "b" a parameter of its own, so the
    /// lookup would not match the registered nick. The 7 is a marker: only a successful reply
    /// replaces it with the new player's 0.
    /// </summary>
    [Fact]
    public void A_nick_with_an_ampersand_travels_as_one_query_value()
    {
        var (f, api, host) = Setup();
        using var _ = f;
        Assert.True(Call(f, host, cb => api.InsertPlayer("a&b", cb)));
        PrefsStore.SetInt("points", 7);
        Assert.True(Call(f, host, api.GetPoints), f.Log);
        Assert.Equal(0, PrefsStore.GetInt("points", -1));
    }

    /// <summary>
    /// The value sent is a total, not an increment: 30 here and 120 sent gives 120, and 150 sent
    /// next gives 150, not 270. Zeroing the local copy proves that the last 150 comes from the
    /// service.
    /// </summary>
    [Fact]
    public void An_upload_stores_the_running_total_at_the_service_and_here()
    {
        var (f, api, host) = Setup();
        using var _ = f;
        Assert.True(Call(f, host, cb => api.InsertPlayer("Piloto", cb)));
        PrefsStore.SetInt("points", 30);
        Assert.True(Call(f, host, cb => api.UpdatePoints(120, cb)));
        Assert.Equal(120, PrefsStore.GetInt("points"));
        Assert.True(Call(f, host, cb => api.UpdatePoints(150, cb)));
        PrefsStore.SetInt("points", 0);
        Assert.True(Call(f, host, api.GetPoints));
        Assert.Equal(150, PrefsStore.GetInt("points"));
    }

    /// <summary>
    /// Covers a stored empty code and no stored code. The stub would accept the upload, so the
    /// failure and the empty request list show that the client stops before sending.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Without_a_registration_no_upload_is_sent(string? code)
    {
        using var web = new StubWeb { Body = "{\"status\":\"ok\"}" };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        if (code is not null) PrefsStore.SetString("code", code);
        PrefsStore.SetInt("points", 30);
        Assert.False(Call(f, host, cb => api.UpdatePoints(5, cb)));
        Assert.Empty(web.Requests);
        Assert.Equal(30, PrefsStore.GetInt("points"));
    }

    /// <summary>
    /// One reply body carries the fields that all four calls look for. `InsertPlayer` comes after
    /// the two calls that send the stored code and nick because a successful registration
    /// overwrites both.
    /// </summary>
    [Fact]
    public void The_requests_send_their_fields_in_order_encoded()
    {
        using var web = new StubWeb { Body = "{\"status\":\"ok\",\"points\":3,\"code\":\"c0de\"}" };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        PrefsStore.SetString("code", "k 1");
        PrefsStore.SetString("nick", "a&b");
        Assert.True(Call(f, host, api.GetPoints));
        Assert.True(Call(f, host, cb => api.UpdatePoints(42, cb)));
        Assert.True(Call(f, host, cb => api.InsertPlayer("Zé Ninguém", cb)));
        Assert.True(Call(f, host, api.VerRank));
        // A space becomes `%20` in a query but `+` in a form body, as `k 1` shows here and in the
        // next assert. The blank line in the two `EndsWith` checks pins the start of the body, so
        // an extra field in front would fail.
        Assert.StartsWith("GET /seg/apigame.php?getPoints=1&code=k%201&nick=a%26b HTTP/1.1", web.Requests[0]);
        Assert.EndsWith("\r\n\r\nupdatePoints=1&code=k+1&nick=a%26b&points=42", web.Requests[1]);
        Assert.EndsWith("\r\n\r\nnick=Z%C3%A9+Ningu%C3%A9m&insertPlayer=1", web.Requests[2]);
        Assert.StartsWith("GET /seg/apigame.php?verTop50=1 HTTP/1.1", web.Requests[3]);
    }

    /// <summary>
    /// The body alone would be a success with 9 points, so only the status can cause the failure,
    /// and the stored 1 must survive it.
    /// </summary>
    [Fact]
    public void An_http_error_status_is_a_failure_with_the_transfers_error_text()
    {
        using var web = new StubWeb { Status = 500, Body = "{\"status\":\"ok\",\"points\":9}" };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        PrefsStore.SetInt("points", 1);
        Assert.False(Call(f, host, api.GetPoints));
        Assert.Equal(1, PrefsStore.GetInt("points"));
        Assert.True(f.T.Log.Contains("Erro GetPoints: HTTP/1.1 500", LogLevel.Error));
    }

    [Fact]
    public void A_request_that_never_answers_fails_after_the_time_out()
    {
        using var web = new StubWeb { Hang = true };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        // The time-out is static and shared by the other tests, so it is put back in `finally`
        // even when an assert throws.
        var before = apiGame.Timeout;
        apiGame.Timeout = TimeSpan.FromSeconds(0.5);
        try
        {
            // Without a stored code the upload would fail before being sent, and the time-out
            // would not be reached.
            PrefsStore.SetString("code", "c");
            Assert.False(Call(f, host, cb => api.UpdatePoints(5, cb)));
            Assert.True(f.T.Log.Contains("Erro UpdatePoints: Request timeout", LogLevel.Error));
        }
        finally { apiGame.Timeout = before; }
    }

    /// <summary>
    /// Code and nick are stored together or not at all. An unknown field such as `extra` does no
    /// harm. A null `warning` means that the log is not checked for that row.
    /// </summary>
    [Theory]
    [InlineData("{not json", false, "Não conseguiu parsear JSON: ")]
    [InlineData("", false, null)]
    [InlineData("{\"status\":\"ok\"}", false, null)]
    [InlineData("{\"status\":\"error\",\"code\":\"abc\"}", false, null)]
    [InlineData("{\"status\":\"ok\",\"code\":\"abc\",\"extra\":1}", true, null)]
    public void A_registration_reply_counts_only_with_status_ok_and_a_code(string body, bool ok, string? warning)
    {
        using var web = new StubWeb { Body = body };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        Assert.Equal(ok, Call(f, host, cb => api.InsertPlayer("Ana", cb)));
        Assert.Equal(ok, PrefsStore.HasKey("code"));
        Assert.Equal(ok, PrefsStore.HasKey("nick"));
        if (warning is not null) Assert.True(f.T.Log.Contains(warning, LogLevel.Warning));
    }

    /// <summary>
    /// The rows are a missing field, a bad status despite points, and valid JSON that is not an
    /// object. Each must leave the stored 12 alone.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\"}")]
    [InlineData("{\"status\":\"error\",\"points\":4}")]
    [InlineData("[1,2]")]
    public void A_points_reply_without_points_or_not_ok_is_a_failure(string body)
    {
        using var web = new StubWeb { Body = body };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        PrefsStore.SetInt("points", 12);
        Assert.False(Call(f, host, api.GetPoints));
        Assert.Equal(12, PrefsStore.GetInt("points"));
    }

    /// <summary>
    /// The reply is cut off after `"top50":`, so the parser fails on it. The address is checked in
    /// the log as well, query included.
    /// </summary>
    [Fact]
    public void A_ranking_reply_that_does_not_read_is_logged_as_an_error()
    {
        using var web = new StubWeb { Body = "{\"status\":\"ok\",\"top50\":" };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        Assert.False(Call(f, host, api.VerRank));
        Assert.True(f.T.Log.Contains("Erro ao processar JSON do rank: ", LogLevel.Error));
        Assert.True(f.T.Log.Contains("url:" + web.Url + "?verTop50=1"));
    }

    // ---------------- the ranking panel ----------------

    static testeApi Panel(OnlineFixture f, Host host)
    {
        var ui = host.Entity.AddComponent<testeApi>();
        ui.canvasRank = new Entity("Rank");
        // Closed to begin with, so an active canvas later proves that `abrirRank` opened it.
        ui.canvasRank.SetActive(false);
        ui.ContentRank = new Entity("Rows").Transform;
        // The order of the children is a contract: the first label takes the name and the second
        // the points, and `Rows` reads them back by index.
        ui.jogadorList = Template.Create("Row", r =>
        {
            new Entity("Who", r.Transform).AddComponent<Label>();
            new Entity("Points", r.Transform).AddComponent<Label>();
        });
        f.Step(1);
        return ui;
    }

    /// <summary>
    /// Destroyed rows are skipped, so a replaced list is not counted together with the new one.
    /// </summary>
    static List<(string who, string pts)> Rows(testeApi ui) =>
        ui.ContentRank!.Children.Where(c => c.Exists() && c.Entity.IsAlive)
            .Select(c => (c.GetChild(0).Entity.GetComponent<Label>()!.Text, c.GetChild(1).Entity.GetComponent<Label>()!.Text)).ToList();

    /// <summary>
    /// Each registration replaces the stored code, so the upload after it goes to that player. The
    /// scores go in as 350, 20, 900 and must come back sorted, with nicks in capitals.
    /// </summary>
    [Fact]
    public void Opening_the_ranking_shows_the_rows_received_and_again_replaces_them()
    {
        var (f, api, host) = Setup();
        using var _ = f;
        foreach (var (nick, pts) in new[] { ("ana", 350), ("bia", 20), ("caio", 900) })
        {
            Assert.True(Call(f, host, cb => api.InsertPlayer(nick, cb)));
            Assert.True(Call(f, host, cb => api.UpdatePoints(pts, cb)));
        }
        var ui = Panel(f, host);
        ui.abrirRank();
        Assert.True(ui.canvasRank!.ActiveSelf);
        Assert.True(f.StepUntil(() => Rows(ui).Count == 3), f.Log);
        Assert.Equal([("1º CAIO", "900PTS"), ("2º ANA", "350PTS"), ("3º BIA", "20PTS")], Rows(ui));
        ui.abrirRank();
        // Three rows are already there from the first opening, so waiting for a row count would
        // pass at once; the second log line shows that the new answer has come. Appending instead
        // of replacing would give six rows.
        Assert.True(f.StepUntil(() => f.T.Log.Count("Rank Top 50 recebido:") == 2), f.Log);
        f.Step(1);
        Assert.Equal(3, Rows(ui).Count);
    }

    [Theory]
    [InlineData("{\"status\":\"ok\"}")]
    [InlineData("{\"status\":\"ok\",\"top50\":[{\"posicao\":1,\"pontos\":5}]}")]
    public void A_ranking_without_rows_or_nicks_shows_no_rows(string body)
    {
        using var web = new StubWeb { Body = body };
        var (f, api, host) = Setup(services: false, url: web.Url);
        using var _ = f;
        var ui = Panel(f, host);
        ui.abrirRank();
        // No rows is also the state before the answer, so the test waits for the log line first.
        Assert.True(f.StepUntil(() => f.T.Log.Contains("Rank Top 50 recebido:")), f.Log);
        f.Step(1);
        Assert.Empty(Rows(ui));
    }
}
