/*
 * Starts the built game as a child process and hands its exit code and output to the tests, along
 * with temporary folders, layout measurements and an X display. Window builds on Run and takes its
 * display from XDisplay.Shared, which is set up once under a lock and kept until the test process
 * ends. A test must check that Display is not null, and skip if it is, before it calls Window.
 */
using System.Diagnostics;
using System.Text;

namespace Grau.Desktop.Tests;

/// <summary>Runs the real game executable (the build next to this test's configuration).</summary>
public static class GameProcess
{
    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Grau.sln; above the file
    /// system's root Parent is null, which ends in the exception.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Grau.sln"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>
    /// The separators on both sides make Release match only as a whole folder name; any other path
    /// counts as Debug.
    /// </summary>
    static string Configuration => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    /// <summary>
    /// Nothing here builds the game, so it must already be built in the same configuration as the
    /// tests.
    /// </summary>
    public static string GameDll => Path.Combine(RepoRoot, "src", "Desktop", "bin", Configuration, "net10.0", "Grau.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Blocks until the game exits. Arguments go through ArgumentList, so spaces and accents need
    /// no quoting, and env is laid over the inherited environment.
    /// </summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var so = new StringBuilder(); var se = new StringBuilder();
        // These handlers run on other threads, hence the lock; null data marks the end of the
        // stream. Reading both streams at once keeps a full pipe from stalling the game.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (so) so.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (se) se.AppendLine(e.Data); };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            // Kills child processes too. A failure is swallowed, because the game may have exited
            // meanwhile and the time-out must still be reported.
            try { p.Kill(true); } catch { }
            throw new TimeoutException($"game did not exit within {timeout}: {se}");
        }
        // The wait with a time-out can return before the last output has been handled; this one
        // also waits for both streams to end.
        p.WaitForExit();
        return new Result(p.ExitCode, so.ToString(), se.ToString());
    }

    /// <summary>A run in a window on the test display, as a returning, registered player (no what's-new or ranking panel over the menu).</summary>
    public static Result Window(string dir, string shot, double seconds, params string[] extra)
    {
        var x = XDisplay.Shared;
        return Run(["--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", dir,
            "--prefs-string", "LastVersion=1.0.0", "--prefs-string", "code=0123456789abcdef0123456789abcdef", .. extra],
            TimeSpan.FromMinutes(2), new Dictionary<string, string> { ["DISPLAY"] = x.Display! });
    }

    /// <summary>
    /// Measures the engine's own layout in this process for a 1280 × 720 window (a fresh runtime,
    /// shut down afterwards), so that a pointer script hits what the window will draw.
    /// </summary>
    public static T Layout<T>(Func<T> measure)
    {
        // Preferences are switched to memory before Initialize, and the screen size is set before
        // measure runs because positions depend on it. The result outlives Shutdown, so it should
        // hold plain values such as rects, not live entities.
        Grau.Engine.Log.ClearSinks();
        Grau.Engine.PrefsStore.UseMemory();
        Grau.Engine.Runtime.Initialize();
        Grau.Engine.Input.Reset();
        Grau.Engine.Input.ScreenWidth = 1280;
        Grau.Engine.Input.ScreenHeight = 720;
        try { return measure(); }
        finally { Grau.Engine.Runtime.Shutdown(); }
    }

    /// <summary>An engine screen rect (y up) as window pixels (y down) in a 1280 × 720 window.</summary>
    public static Grau.Engine.Rect Down(Grau.Engine.Rect r) => new(r.X, 720f - r.YMax, r.Width, r.Height);

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "grau-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>An X display for window tests: the current one, or a private Xvfb started for the test run.</summary>
public sealed class XDisplay : IDisposable
{
    static readonly object gate = new();
    static XDisplay? shared;
    /// <summary>
    /// Stays null when the display was inherited, so Dispose does not kill a server it did not
    /// start.
    /// </summary>
    Process? xvfb;
    public string? Display { get; private set; }

    public static XDisplay Shared
    {
        get
        {
            lock (gate) return shared ??= Start();
        }
    }

    static XDisplay Start()
    {
        var x = new XDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { x.Display = existing; return x; }
        var xvfbPath = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfbPath is null) return x;
        // Starting at 90 plus the process id modulo 50 spreads parallel test processes out: id
        // 1234 starts at 124. A number with a socket or lock file is taken and passed over.
        for (int n = 90 + Environment.ProcessId % 50; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Waits up to 50 × 100 ms, about 5 s, for the socket that shows the server accepts
            // clients; without it the next number is tried.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) { try { p.Kill(); } catch { } continue; }
            x.xvfb = p;
            x.Display = $":{n}";
            // Tests share this instance and do not dispose of it, so the server is stopped when
            // the test process exits.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => x.Dispose();
            return x;
        }
        return x;
    }

    public void Dispose()
    {
        try { if (xvfb is { HasExited: false }) xvfb.Kill(); } catch { }
    }
}
