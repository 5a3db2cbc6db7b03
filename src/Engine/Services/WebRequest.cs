using System.Text.Json;

namespace Grau.Engine;

/// <summary>
/// A GET or URL-encoded form POST for frame-stepped routines: start it with <see cref="Send"/>,
/// <c>yield return</c> the task (or wait until <see cref="IsDone"/>), then read the result. It
/// succeeds only when the transfer completed without a connection error and without an HTTP error
/// status. It follows no redirect and gives up after <see cref="Timeout"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Outcome { InProgress, Success, ConnectionError, ProtocolError }

    readonly HttpMethod method;
    readonly IReadOnlyList<KeyValuePair<string, string>>? form;
    CancellationTokenSource? cts;

    public string Url { get; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    public Outcome Result { get; private set; }
    public bool IsDone => Volatile.Read(ref completed);
    public long StatusCode { get; private set; }
    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; private set; } = "";
    public string Text { get; private set; } = "";
    bool completed;

    WebRequest(HttpMethod method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        this.method = method; Url = url; this.form = form;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>A form POST; the fields go in the order given, each value form-encoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(HttpMethod.Post, url, fields.ToList());

    /// <summary>Starts the transfer; the task ends when it is done and never throws.</summary>
    public Task Send()
    {
        if (cts is not null) throw new InvalidOperationException("a request is sent once");
        cts = new CancellationTokenSource(Timeout);
        return Run(cts.Token);
    }

    async Task Run(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(Outcome.ConnectionError, 0, "", $"not an http or https address: '{Url}'");
                return;
            }
            using var req = new HttpRequestMessage(method, uri);
            if (form is not null) req.Content = new FormUrlEncodedContent(form);
            using var resp = await OnlineServices.Http.SendAsync(req, token).ConfigureAwait(false);
            string text = await resp.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            if (status >= 400) Finish(Outcome.ProtocolError, status, text, $"HTTP/1.1 {status} {resp.ReasonPhrase}");
            else if (status >= 300) Finish(Outcome.ProtocolError, status, text, $"HTTP/1.1 {status} redirect not followed");
            else Finish(Outcome.Success, status, text, "");
        }
        catch (OperationCanceledException) { Finish(Outcome.ConnectionError, 0, "", $"Request timeout after {Timeout.TotalSeconds:0} s"); }
        catch (HttpRequestException e) { Finish(Outcome.ConnectionError, 0, "", e.Message); }
    }

    void Finish(Outcome o, int status, string text, string error)
    {
        StatusCode = status; Text = text; Error = error; Result = o;
        Volatile.Write(ref completed, true);
    }

    public void Dispose() => cts?.Dispose();
}

/// <summary>Reads JSON into a record's public fields by name; fields the text lacks keep their defaults, extra ones are ignored.</summary>
public static class JsonRecord
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record read from <paramref name="json"/>; null for an empty text or "null". Throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        return JsonSerializer.Deserialize<T>(json, options);
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);
}
