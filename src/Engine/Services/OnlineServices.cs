using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Grau.Contracts;

namespace Grau.Engine;

/// <summary>A service call that failed: an error reply, no answer, or an answer that does not read.</summary>
public class RequestFailedException(int errorCode, string message, int statusCode = 0, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The service's failure code (0 when no service answered).</summary>
    public int ErrorCode { get; } = errorCode;
    /// <summary>The HTTP status of the reply (0 when there was none).</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>The failure code as a service's reason; codes the enum does not name read as its zero (unknown).</summary>
    protected T ReasonAs<T>() where T : struct, Enum => Enum.IsDefined(typeof(T), ErrorCode) ? (T)Enum.ToObject(typeof(T), ErrorCode) : default;
}

/// <summary>A failure of the authentication service.</summary>
public sealed class AuthenticationException(int errorCode, string message, int statusCode = 0, Exception? inner = null)
    : RequestFailedException(errorCode, message, statusCode, inner);

/// <summary>
/// Where the online services live and how the game talks to them: JSON over HTTP, a time-out on
/// every request, no redirects followed. Results of the async calls continue on the main thread
/// (the caller's context); the engine pumps it once a frame.
/// </summary>
public static class OnlineServices
{
    static Uri? baseAddress;
    static Task<Uri>? resolving;
    static HttpClient? http;

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The services' base address (ends with '/'), for example http://127.0.0.1:5000/.</summary>
    public static Uri? BaseAddress
    {
        get => baseAddress;
        set => baseAddress = value is null ? null : WithSlash(value);
    }

    /// <summary>Finds the services when no address is set (the desktop starts them in-process); run once.</summary>
    public static Func<Task<Uri>>? AddressResolver { get; set; }

    /// <summary>The ranking web service's endpoint under the base address.</summary>
    public const string RankingPath = "seg/apigame.php";
    public static Uri? RankingAddress => baseAddress is null ? null : new Uri(baseAddress, RankingPath);

    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static bool IsInitialized { get; private set; }

    static Uri WithSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");

    internal static HttpClient Http => http ??= new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Finds the services and checks that they answer. Throws <see cref="RequestFailedException"/>.</summary>
    public static async Task InitializeAsync()
    {
        var root = await EnsureAddressAsync();
        var health = await SendAsync<HealthReply>(HttpMethod.Get, "health", null, false, Fail);
        if (health.Status != "ok") throw new RequestFailedException(0, $"the services at {root} are not healthy");
        IsInitialized = true;
    }

    /// <summary>Forgets the address, the sign-in and the state of every client (tests, a new run).</summary>
    public static void Reset()
    {
        baseAddress = null;
        resolving = null;
        AddressResolver = null;
        IsInitialized = false;
        AuthenticationService.Instance.ResetState();
    }

    internal static async Task<Uri> EnsureAddressAsync()
    {
        if (baseAddress is not null) return baseAddress;
        var resolver = AddressResolver;
        if (resolver is null) throw new RequestFailedException(0, "the online services have no address (not initialised)");
        resolving ??= resolver();
        try { BaseAddress = await resolving; }
        catch (Exception e) when (e is not RequestFailedException)
        {
            resolving = null;
            throw new RequestFailedException(0, $"the online services could not start: {e.Message}", 0, e);
        }
        return baseAddress!;
    }

    static RequestFailedException Fail(int code, string message, int status, Exception? inner) => new(code, message, status, inner);

    internal delegate RequestFailedException FailureFactory(int code, string message, int status, Exception? inner);

    /// <summary>
    /// One JSON request. The transfer runs off the main thread; the reply is read back on the
    /// caller's context. Failures come as the service's own exception type.
    /// </summary>
    internal static async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, bool signedIn, FailureFactory fail)
    {
        var (status, text) = await SendRawAsync(method, path, body, signedIn, fail);
        if (typeof(T) == typeof(NoReply)) return default!;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new JsonException("empty reply");
        }
        catch (JsonException e) { throw fail(0, $"the reply of {path} does not read: {e.Message}", status, e); }
    }

    internal static async Task<(int status, string text)> SendRawAsync(HttpMethod method, string path, object? body, bool signedIn, FailureFactory fail)
    {
        Uri root;
        try { root = await EnsureAddressAsync(); }
        catch (RequestFailedException e) { throw fail(e.ErrorCode, e.Message, 0, e); }
        string? token = null;
        if (signedIn)
        {
            token = AuthenticationService.Instance.AccessToken;
            if (token is null) throw fail(ErrorCodes.NotSignedIn, "the player is not signed in", 401, null);
        }
        var (status, text, error) = await Transfer(new Uri(root, path), method, body, token).ConfigureAwait(true);
        if (error is not null) throw fail(0, $"no answer from the services: {error.Message}", 0, error);
        if (status is >= 200 and < 300) return (status, text);
        ErrorReply? reply = null;
        try { reply = JsonSerializer.Deserialize<ErrorReply>(text, Json); } catch (JsonException) { }
        string message = reply is null ? $"HTTP {status}" : string.IsNullOrEmpty(reply.Detail) ? reply.Title : $"{reply.Title}: {reply.Detail}";
        throw fail(reply?.Code ?? 0, message, status, null);
    }

    static async Task<(int status, string text, Exception? error)> Transfer(Uri url, HttpMethod method, object? body, string? token)
    {
        using var cts = new CancellationTokenSource(RequestTimeout);
        try
        {
            using var req = new HttpRequestMessage(method, url);
            if (body is not null) req.Content = JsonContent.Create(body, body.GetType(), options: Json);
            if (token is not null) req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var resp = await Http.SendAsync(req, cts.Token).ConfigureAwait(false);
            string text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return ((int)resp.StatusCode, text, null);
        }
        catch (OperationCanceledException e) { return (0, "", new TimeoutException($"no reply within {RequestTimeout.TotalSeconds:0} s", e)); }
        catch (HttpRequestException e) { return (0, "", e); }
    }

    /// <summary>Marks a call whose reply carries nothing the game reads.</summary>
    internal readonly struct NoReply;
}
