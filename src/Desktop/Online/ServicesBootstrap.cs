using System.Net;
using System.Text.Json;
using Grau.Engine;
using Grau.Services;

namespace Grau.Desktop.Online;

/// <summary>What a copy of the game that runs the services in-process leaves for other copies.</summary>
public sealed record ServicesDiscovery(string BaseAddress, int ProcessId, DateTime StartedUtc);

/// <summary>
/// Finds the online services for this copy of the game: the address the settings name, else the
/// services another copy runs (its discovery file in the data folder, checked with a health
/// request), else the services started here in-process on free loopback ports, announced in
/// the discovery file for the next copy.
/// </summary>
public static class ServicesBootstrap
{
    public const string DiscoveryFileName = "services.json";
    static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);
    static RunningServices? running;
    static string? announcedFile;

    /// <summary>The services this process started, if it did.</summary>
    public static RunningServices? Running => running;

    /// <summary>Makes the engine's service clients find the services on first use (nothing starts before).</summary>
    public static void Install(string dataDir, Uri? configuredBaseAddress = null, IReadOnlyCollection<string>? verifiedPlayers = null)
    {
        OnlineServices.BaseAddress = null;
        verifiedPlayers ??= ReadVerifiedPlayers(Path.Combine(dataDir, SettingsFileName));
        OnlineServices.AddressResolver = () => ResolveAsync(dataDir, configuredBaseAddress, verifiedPlayers);
    }

    /// <summary>The settings of the services this copy starts: <c>{"verifiedPlayers": ["id", ...]}</c>.</summary>
    public const string SettingsFileName = "services-settings.json";

    sealed record ServicesSettings(List<string>? VerifiedPlayers);

    /// <summary>The player ids the settings file lists as verified; none when it is absent or does not read.</summary>
    public static IReadOnlyCollection<string> ReadVerifiedPlayers(string file)
    {
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024) return [];
            var s = JsonSerializer.Deserialize<ServicesSettings>(File.ReadAllText(file), json);
            return s?.VerifiedPlayers?.Where(id => !string.IsNullOrWhiteSpace(id)).Select(id => id.Trim()).ToArray() ?? [];
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"The services' settings in {file} do not read: {e.Message}");
            return [];
        }
    }

    public static async Task<Uri> ResolveAsync(string dataDir, Uri? configuredBaseAddress, IReadOnlyCollection<string>? verifiedPlayers = null)
    {
        if (configuredBaseAddress is not null)
        {
            Log.Info($"Online services at {configuredBaseAddress} (from the settings)");
            return configuredBaseAddress;
        }
        if (running is not null) return running.BaseAddress;
        string file = Path.Combine(dataDir, DiscoveryFileName);
        var other = ReadDiscovery(file);
        if (other is not null && await IsHealthy(other).ConfigureAwait(false))
        {
            Log.Info($"Online services of another copy of the game (process {other.ProcessId}) at {other.BaseAddress}");
            return new Uri(other.BaseAddress);
        }
        var options = new ServicesOptions
        {
            DatabasePath = Path.Combine(dataDir, "services", "grau-services.db"),
            VerifiedPlayers = verifiedPlayers ?? [],
            Log = line => Log.Warning($"services: {line}"),
        };
        running = await ServicesHost.StartAsync(options).ConfigureAwait(false);
        Log.Info($"Online services started in this process at {running.BaseAddress} (relay udp {running.RelayEndPoint})");
        WriteDiscovery(file, new ServicesDiscovery(running.BaseAddress.AbsoluteUri, Environment.ProcessId, DateTime.UtcNow));
        announcedFile = file;
        return running.BaseAddress;
    }

    /// <summary>Stops the services started here and takes back the discovery file.</summary>
    public static void Stop()
    {
        var r = running;
        running = null;
        if (announcedFile is { } file)
        {
            announcedFile = null;
            try
            {
                if (ReadDiscovery(file) is { } d && d.ProcessId == Environment.ProcessId) File.Delete(file);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (r is null) return;
        try { r.StopAsync().Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException e) { Log.Warning($"Stopping the online services: {e.InnerException?.Message}"); }
    }

    /// <summary>The announced services, when the file reads and names a loopback http address.</summary>
    public static ServicesDiscovery? ReadDiscovery(string file)
    {
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 4096) return null;
            var d = JsonSerializer.Deserialize<ServicesDiscovery>(File.ReadAllText(file), json);
            if (d is null || !Uri.TryCreate(d.BaseAddress, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp) return null;
            if (!IPAddress.TryParse(u.Host, out var ip) || !IPAddress.IsLoopback(ip)) return null; // only services on this machine
            return d;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }

    static void WriteDiscovery(string file, ServicesDiscovery d)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var tmp = file + $".{Environment.ProcessId}.tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(d, json));
            File.Move(tmp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the services' discovery file: {e.Message}");
        }
    }

    /// <summary>A health request: the services answer as Grau's within two seconds.</summary>
    public static async Task<bool> IsHealthy(ServicesDiscovery d)
    {
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(2) };
            using var resp = await http.GetAsync(new Uri(new Uri(d.BaseAddress), "health")).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) return false;
            using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync().ConfigureAwait(false));
            return doc.RootElement.TryGetProperty("service", out var s) && s.GetString() == "grau-services"
                && doc.RootElement.TryGetProperty("status", out var st) && st.GetString() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or UriFormatException) { return false; }
    }
}
