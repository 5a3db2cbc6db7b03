/*
 * Runs the real services inside the test process, with a temporary database folder, a clock moved
 * by hand and a captured log. StartAsync must complete before anything else is used, because it
 * sets Services and the client's base address. SignIn then yields the token that Send attaches to
 * later calls, and Json and Failure read the replies. Disposal closes the client, stops the
 * services and then removes the folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Grau.Services.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    DateTimeOffset now = new(2025, 1, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Only the wall clock is overridden: timers and timestamps taken from this provider still
    /// follow real time, so Advance does not make them fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() { lock (this) return now; }
    public void Advance(TimeSpan by) { lock (this) now += by; }
}

/// <summary>The services on free loopback ports with a fresh database, and an HTTP client for them.</summary>
public sealed class ServicesFixture : IAsyncDisposable
{
    public readonly ManualClock Clock = new();
    public readonly List<string> LogLines = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "grau-services-test-" + Guid.NewGuid().ToString("N")[..10]);
    public RunningServices Services { get; private set; } = null!;
    /// <summary>
    /// Redirects are not followed, so a test sees the status the service itself sent.
    /// </summary>
    public HttpClient Http { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public static async Task<ServicesFixture> StartAsync(Action<ServicesOptions>? configure = null)
    {
        var f = new ServicesFixture();
        Directory.CreateDirectory(f.Folder);
        var o = new ServicesOptions
        {
            DatabasePath = Path.Combine(f.Folder, "services.db"),
            Clock = f.Clock,
            Log = line => { lock (f.LogLines) f.LogLines.Add(line); },
        };
        // Runs after the defaults are filled in, so a test can replace any of them.
        configure?.Invoke(o);
        f.Services = await ServicesHost.StartAsync(o);
        // The tests use relative paths, which need this address, and HttpClient refuses to change
        // it after the first request.
        f.Http.BaseAddress = f.Services.BaseAddress;
        return f;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Services.StopAsync();
        // Pooled connections keep the database file open after the services stop, and on Windows
        // an open file blocks the deletion below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be removed is left behind rather than failing a test that passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    public static string NewCredential() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>Signs a fresh (or the given) device in; returns its token and player id.</summary>
    public async Task<(string token, string playerId)> SignIn(string? credential = null)
    {
        var r = await Http.PostAsJsonAsync("auth/anonymous", new { credential = credential ?? NewCredential() });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var j = await Json(r);
        return (j["token"]!.GetValue<string>(), j["playerId"]!.GetValue<string>());
    }

    public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, object? body = null)
    {
        var req = new HttpRequestMessage(method, path);
        // A null token sends no Authorization header at all.
        if (token is not null) req.Headers.Authorization = new("Bearer", token);
        if (body is not null) req.Content = JsonContent.Create(body);
        return await Http.SendAsync(req);
    }

    /// <summary>
    /// Parse returns null for the JSON literal null, which becomes an exception here so that
    /// callers always get a node.
    /// </summary>
    public static async Task<JsonNode> Json(HttpResponseMessage r) => JsonNode.Parse(await r.Content.ReadAsStringAsync()) ?? throw new JsonException("empty");

    /// <summary>The service's error code of a refused call.</summary>
    public static async Task<(HttpStatusCode status, int code)> Failure(HttpResponseMessage r)
    {
        var j = await Json(r);
        return (r.StatusCode, j["code"]!.GetValue<int>());
    }
}
