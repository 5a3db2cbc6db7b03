/*
 * Checks how a copy of the game finds or starts its services, and that the services also run as a
 * process of their own. The bootstrap tests share the static state of ServicesBootstrap, so
 * Dispose stops whatever a test started before it deletes the temporary folder. Copies find each
 * other through a discovery file in that folder: ResolveAsync reads it, checks the announced
 * address, and starts services and writes its own announcement when that address will not do. The
 * last test launches the built DLL with dotnet instead and talks to it over HTTP.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Grau.Desktop.Online;

namespace Grau.Services.Tests;

/// <summary>How the game finds the services, and the standalone services process.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "grau-boot-" + Guid.NewGuid().ToString("N")[..10]);

    public StartupTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Called after every test, including those where this process started nothing, so Stop has
        // to accept that case.
        ServicesBootstrap.Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string DiscoveryFile => Path.Combine(dir, ServicesBootstrap.DiscoveryFileName);

    [Fact]
    public async Task The_first_copy_starts_the_services_and_announces_them()
    {
        var address = await ServicesBootstrap.ResolveAsync(dir, null);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)));
        Assert.NotEqual(0, address.Port);
        var d = ServicesBootstrap.ReadDiscovery(DiscoveryFile);
        Assert.NotNull(d);
        Assert.Equal(address.AbsoluteUri, d!.BaseAddress);
        Assert.Equal(Environment.ProcessId, d.ProcessId);
        Assert.True(await ServicesBootstrap.IsHealthy(d));
        // Stopping also withdraws the announcement, so a later copy does not find the address of
        // services that are gone.
        ServicesBootstrap.Stop();
        Assert.False(File.Exists(DiscoveryFile));
    }

    [Fact]
    public async Task A_second_copy_uses_the_first_copys_services_after_a_health_request()
    {
        await using var first = await ServicesFixture.StartAsync();
        // Writes the announcement as another copy would, with the web defaults' camelCase names.
        // The process id is made up: the healthy address alone is enough for it to be accepted.
        File.WriteAllText(DiscoveryFile, JsonSerializer.Serialize(new ServicesDiscovery(first.Services.BaseAddress.AbsoluteUri, 4242, DateTime.UtcNow), new JsonSerializerOptions(JsonSerializerDefaults.Web)));
        var address = await ServicesBootstrap.ResolveAsync(dir, null);
        Assert.Equal(first.Services.BaseAddress, address);
        // Null shows that this process started no services of its own.
        Assert.Null(ServicesBootstrap.Running);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/")]          // nobody answers there
    [InlineData("http://203.0.113.9:8080/")]     // not this machine: never trusted
    [InlineData("not json")]
    public async Task A_stale_or_foreign_announcement_makes_the_copy_start_its_own(string announced)
    {
        // The two addresses are wrapped in a well-formed announcement, so they are rejected for
        // what they point to; the third value is written raw, as a damaged file.
        File.WriteAllText(DiscoveryFile, announced.StartsWith("http") ? JsonSerializer.Serialize(new ServicesDiscovery(announced, 1, DateTime.UtcNow), new JsonSerializerOptions(JsonSerializerDefaults.Web)) : announced);
        var address = await ServicesBootstrap.ResolveAsync(dir, null);
        Assert.NotNull(ServicesBootstrap.Running);
        // The rejected announcement has been overwritten, so the next copy finds the services
        // started here.
        Assert.Equal(address.AbsoluteUri, ServicesBootstrap.ReadDiscovery(DiscoveryFile)!.BaseAddress);
    }

    [Fact]
    public async Task A_configured_address_is_used_as_it_stands()
    {
        // The test starts nothing on this port. The address comes back unchanged, with no services
        // started and no file written.
        var configured = new Uri("http://127.0.0.1:5999/");
        Assert.Equal(configured, await ServicesBootstrap.ResolveAsync(dir, configured));
        Assert.Null(ServicesBootstrap.Running);
        Assert.False(File.Exists(DiscoveryFile));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The socket is closed on return, which
    /// leaves the port for the child process to bind.
    /// </summary>
    static int FreePort(SocketType type, ProtocolType proto)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, proto);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Grau.sln, then points at the
    /// services build of the same configuration. It needs the tests to run from inside the solution
    /// tree and the services project to be built already.
    /// </summary>
    static string ServicesDll
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Grau.sln"))) d = d.Parent;
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(d!.FullName, "src", "Services", "bin", config, "net10.0", "Grau.Services.dll");
        }
    }

    [Fact]
    public async Task The_standalone_services_start_with_their_command_line()
    {
        int http = FreePort(SocketType.Stream, ProtocolType.Tcp), udp = FreePort(SocketType.Dgram, ProtocolType.Udp);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so a path with spaces needs no quoting.
        foreach (var a in new[] { ServicesDll, "--urls", $"http://127.0.0.1:{http}", "--relay-port", udp.ToString(), "--db", Path.Combine(dir, "standalone.db") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var ready = new TaskCompletionSource<string>();
            // Data is null when the stream ends, and TrySetResult ignores a second matching line
            // where SetResult would throw.
            p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("listening on", StringComparison.Ordinal) == true) ready.TrySetResult(e.Data); };
            // Error output is read and dropped, because a full pipe that nobody reads would block
            // the child.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine(); p.BeginErrorReadLine();
            var line = await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains($"127.0.0.1:{http}", line);
            using var client = new HttpClient();
            var health = await client.GetStringAsync($"http://127.0.0.1:{http}/health");
            Assert.Contains("grau-services", health);
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            Assert.Throws<SocketException>(() => probe.Bind(new IPEndPoint(IPAddress.Loopback, udp))); // the relay holds it
            Assert.True(File.Exists(Path.Combine(dir, "standalone.db")));
        }
        finally
        {
            // Ends the child together with any processes it started. The exception is swallowed so
            // that cleanup cannot hide the test's own failure.
            try { p.Kill(true); } catch (InvalidOperationException) { }
            // Gives the process up to 5 s to exit and let go of the database before Dispose
            // deletes the folder.
            p.WaitForExit(5000);
        }
    }
}
