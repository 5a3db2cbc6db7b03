/*
 * Builds the web application, the stores and the relay from one options object and returns a
 * handle that can stop them. StartAsync creates the stores and the relay first, maps the endpoints
 * onto them, starts the HTTP server and only then reads the address it really got. RunningServices
 * owns the application and the relay from there on, so its holder must call StopAsync or dispose
 * it. Log output goes through a small logger that passes lines to the options' delegate.
 */
using System.Net;
using Grau.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Grau.Services;

/// <summary>The running services: their addresses, and a stop.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    readonly WebApplication app;
    internal readonly RelayServer Relay;
    internal readonly LobbyStore Lobbies;
    internal readonly AuthStore Auth;
    bool stopped;

    internal RunningServices(WebApplication app, Uri baseAddress, RelayServer relay, LobbyStore lobbies, AuthStore auth)
    {
        this.app = app; BaseAddress = baseAddress; Relay = relay; Lobbies = lobbies; Auth = auth;
    }

    /// <summary>The HTTP base address, ending with '/'.</summary>
    public Uri BaseAddress { get; }
    /// <summary>The relay's UDP address.</summary>
    public IPEndPoint RelayEndPoint => Relay.EndPoint;
    /// <summary>The ranking web service's endpoint.</summary>
    public Uri RankingAddress => new(BaseAddress, "seg/apigame.php");

    /// <summary>
    /// Only the first call does the work; a later one returns at once, even if the first is still
    /// stopping. HTTP stops before the relay is disposed, because request handlers use the relay,
    /// and the finally block cleans up even when stopping throws.
    /// </summary>
    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        try { await app.StopAsync(); } finally { await app.DisposeAsync(); Relay.Dispose(); }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

/// <summary>Starts the services (authentication, lobby, relay and the ranking web service) in this process.</summary>
public static class ServicesHost
{
    public static async Task<RunningServices> StartAsync(ServicesOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Without the default providers, nothing is logged unless options.Log is set.
        builder.Logging.ClearProviders();
        if (options.Log is { } sink) builder.Logging.AddProvider(new SinkLoggerProvider(sink));
        builder.Logging.SetMinimumLevel(LogLevel.Warning); // request lines (with query strings) are never logged
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ContractLimits.MaxRequestBody;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
        });
        // These limits apply to form bodies, on top of the server's limits for the whole request.
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 1024;
            f.MultipartBodyLengthLimit = ContractLimits.MaxRequestBody;
        });
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase);

        var db = new Database(options.DatabasePath);
        var auth = new AuthStore(db, options);
        var lobbies = new LobbyStore(options);
        var ranking = new RankingStore(db, options);
        // The constructor already binds the UDP socket and starts its thread, so from here a
        // failed start has something to undo.
        var relay = new RelayServer(options);

        var app = builder.Build();
        // If mapping or starting fails, for example because the HTTP port is taken, the relay's
        // socket and thread are released before the exception goes on to the caller.
        try
        {
            Endpoints.Map(app, auth, lobbies, relay, ranking);
            await app.StartAsync();
        }
        catch
        {
            relay.Dispose();
            await app.DisposeAsync();
            throw;
        }
        // Valid only after the start, when port 0 has been replaced by the real one. With several
        // URLs, the first becomes the base address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The final slash matters for relative addresses: without it, the last path segment of the
        // base would be replaced instead of extended.
        var baseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        options.Log?.Invoke($"Grau services at {baseAddress}, relay on udp {relay.PublicHost}:{relay.EndPoint.Port}");
        return new RunningServices(app, baseAddress, relay, lobbies, auth);
    }

    sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);
        /// <summary>
        /// Nothing to release: the delegate belongs to whoever set the options.
        /// </summary>
        public void Dispose() { }
    }

    sealed class SinkLogger(Action<string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Repeats the minimum level of the builder, so the sink gets no lower level even if that
        /// setting changes.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // An exception is added by type and message, without its stack trace, as in "Category:
            // text (IOException: disk full)".
            sink($"{category}: {formatter(state, exception)}{(exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})")}");
        }
    }
}
