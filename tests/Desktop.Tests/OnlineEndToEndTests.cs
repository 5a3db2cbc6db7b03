/*
 * Tests online play with real copies of the game. GameCopy keeps one running in the background and
 * follows it by rereading its telemetry file, so a test can act while the game runs. In the match
 * test the host must come first, since the joiner needs the room code read from the host's
 * telemetry. The remaining tests use GameProcess.Run, one against services started in this process
 * and one with options that must be refused.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Grau.Desktop.Tests;

/// <summary>A copy of the game running in the background, with its telemetry read back as it goes.</summary>
public sealed class GameCopy : IDisposable
{
    readonly Process process;
    readonly StringBuilder stderr = new();
    public readonly string Telemetry;

    /// <summary>
    /// The game is already running when the constructor returns. It adds --telemetry itself, so
    /// callers leave that option out.
    /// </summary>
    public GameCopy(string telemetry, IEnumerable<string> args)
    {
        Telemetry = telemetry;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--telemetry");
        psi.ArgumentList.Add(telemetry);
        process = Process.Start(psi)!;
        // The output is not wanted, but it must be read, or a full pipe would block the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Takes the same lock as the stderr handler, so it can be read for a failure message while the
    /// game is still writing.
    /// </summary>
    public string Errors { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>The telemetry lines written so far (a line being written is skipped).</summary>
    public List<JsonElement> Lines()
    {
        var list = new List<JsonElement>();
        // The game needs a moment to create the file; until then there are simply no lines.
        if (!File.Exists(Telemetry)) return list;
        // The game still has the file open for writing, so sharing must allow that or the open
        // would fail.
        using var fs = new FileStream(Telemetry, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            // A half-written last line does not parse and is dropped; the next call starts from
            // the top and reads it whole.
            try { list.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { }
        }
        return list;
    }

    /// <summary>Waits until a line matches; returns it, or null after the time-out.</summary>
    public JsonElement? WaitFor(Func<JsonElement, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            // Each poll starts at the first line, so a match written before the call counts too,
            // and the earliest match is the one returned.
            foreach (var l in Lines()) if (match(l)) return l;
            if (process.HasExited) break;
            Thread.Sleep(200);
        }
        // One last look, because a matching line may have been written between the last poll and
        // the exit or the time-out.
        foreach (var l in Lines()) if (match(l)) return l;
        return null;
    }

    public int WaitExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException("the game did not exit: " + Errors);
        }
        // Lets the stderr handler finish, so that Errors is complete after a normal exit.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Kills a copy that is still running, as happens when an assertion fails in mid-match, so that
    /// it does not outlive the test.
    /// </summary>
    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>
    /// A missing field and one that is not a string both give null, so a match can test fields that
    /// a scene leaves out.
    /// </summary>
    public static string? Text(JsonElement l, string field) =>
        l.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Gives -1 for a missing or non-numeric field, which keeps it apart from a real 0 such as mode
    /// 0 or no players.
    /// </summary>
    public static int Int(JsonElement l, string field) =>
        l.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : -1;
}

/// <summary>Two headless copies of the game play one match through the services the first one runs.</summary>
public class OnlineEndToEndTests
{
    [Fact]
    public void A_host_and_a_joiner_play_one_match_and_the_joiner_returns_to_the_menu_when_the_host_leaves()
    {
        var dir = GameProcess.TempDir();
        // The host leaves at 16 s of a 30 s run, which leaves 14 s in which its return to the menu
        // can be seen.
        using var host = new GameCopy(Path.Combine(dir, "host.jsonl"),
        [
            "--headless", "--realtime", "--seconds", "30", "--data-dir", dir, "--profile", "host", "--scene", "2",
            "--prefs-int", "Mode=0", "--prefs-string", "LobbyName=Sala1", "--prefs-int", "SceneSelected=2",
            "--prefs-string", "playername=Anfitriao", "--leave", "16",
        ]);
        var opened = host.WaitFor(l => GameCopy.Text(l, "roomCode") is not null, TimeSpan.FromSeconds(60));
        Assert.True(opened is not null, "the host opened no room: " + host.Errors);
        string code = GameCopy.Text(opened!.Value, "roomCode")!;
        Assert.Equal(0, GameCopy.Int(opened.Value, "mode"));

        // the joiner finds the host's services through the shared data folder, lists the room, joins by its code
        using var joiner = new GameCopy(Path.Combine(dir, "joiner.jsonl"),
        [
            "--headless", "--realtime", "--seconds", "26", "--data-dir", dir, "--profile", "joiner", "--scene", "Menu",
            "--prefs-string", "playername=Visita", "--join-code", code + "@1", "--chat", "Olá, anfitrião!@6",
        ]);
        Assert.True(joiner.WaitFor(l => l.TryGetProperty("rooms", out var r) && r.ValueKind == JsonValueKind.Array
            && r.EnumerateArray().Any(n => n.GetString() == "Sala1"), TimeSpan.FromSeconds(30)) is not null, "the room was not listed: " + joiner.Errors);

        // The 40 s are real time and include the joiner's start-up; the limit of 20 s below is on
        // the game's own t in the first line that shows two players.
        var joined = joiner.WaitFor(l => GameCopy.Int(l, "players") == 2, TimeSpan.FromSeconds(40));
        Assert.True(joined is not null, "the joiner never saw both bikes: " + joiner.Errors);
        Assert.True(joined!.Value.GetProperty("t").GetDouble() <= 20, "both bikes came later than 20 s");
        Assert.Equal("Cidade", GameCopy.Text(joined.Value, "scene"));
        // The same room is mode 0 for the host and mode 3 for the joiner.
        Assert.Equal(3, GameCopy.Int(joined.Value, "mode"));
        Assert.Equal(code, GameCopy.Text(joined.Value, "roomCode"));
        var both = host.WaitFor(l => GameCopy.Int(l, "players") == 2, TimeSpan.FromSeconds(20));
        Assert.True(both is not null && both.Value.GetProperty("t").GetDouble() <= 20, "the host never saw both bikes in time");

        // The joiner types only the text after --chat; the "Visita: " in front is its player name,
        // and both copies must show the same line.
        Assert.True(host.WaitFor(l => GameCopy.Text(l, "lastChat") == "Visita: Olá, anfitrião!", TimeSpan.FromSeconds(30)) is not null, "the chat line did not reach the host");
        Assert.True(joiner.WaitFor(l => GameCopy.Text(l, "lastChat") == "Visita: Olá, anfitrião!", TimeSpan.FromSeconds(5)) is not null);

        // the host leaves at 16 s: the joiner lands in the menu with the host-closed text
        var back = joiner.WaitFor(l => GameCopy.Text(l, "scene") == "Menu" && GameCopy.Text(l, "lastError") == "O Dono fechou a Sala.", TimeSpan.FromSeconds(40));
        Assert.True(back is not null, "the joiner did not return to the menu: " + joiner.Errors);
        Assert.True(host.WaitFor(l => GameCopy.Text(l, "scene") == "Menu", TimeSpan.FromSeconds(20)) is not null, "the host did not return to the menu");
        Assert.Equal(0, host.WaitExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, joiner.WaitExit(TimeSpan.FromSeconds(60)));
        // Both copies have exited, so the file is complete and its last line is the final state:
        // still in the menu, with no players left.
        Assert.Equal("Menu", GameCopy.Text(joiner.Lines()[^1], "scene"));
        Assert.Equal(0, GameCopy.Int(joiner.Lines()[^1], "players"));
    }

    [Fact]
    public async Task A_copy_pointed_at_standalone_services_signs_in_there()
    {
        var dir = GameProcess.TempDir();
        // These services run inside the test process with a database in the temporary folder, and
        // the finally stops them even when an assertion fails.
        var services = await Grau.Services.ServicesHost.StartAsync(new Grau.Services.ServicesOptions { DatabasePath = Path.Combine(dir, "s.db") });
        try
        {
            var r = GameProcess.Run(["--headless", "--realtime", "--seconds", "4", "--scene", "Menu", "--data-dir", dir, "--services", services.BaseAddress.AbsoluteUri], TimeSpan.FromMinutes(1));
            Assert.True(r.ExitCode == 0, r.Stderr);
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains($"Online services at {services.BaseAddress} (from the settings)", log);
            Assert.Contains("Login anônimo com Orrin feito com sucesso.", log);
            Assert.False(File.Exists(Path.Combine(dir, "services.json")), "the copy started services of its own");
        }
        finally { await services.StopAsync(); }
    }

    /// <summary>
    /// The chat cases cover a missing time, an empty text before the @ and a negative time; ftp is
    /// a well-formed address with a scheme that must be refused.
    /// </summary>
    [Theory]
    [InlineData("--services", "ftp://example.com")]
    [InlineData("--services", "not an address")]
    [InlineData("--chat", "no time")]
    [InlineData("--chat", "@3")]
    [InlineData("--chat", "oi@-1")]
    [InlineData("--join-code", "ABC123@soon")]
    [InlineData("--leave", "x")]
    public void Bad_online_options_exit_two_with_a_message(string option, string value)
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", dir, option, value], TimeSpan.FromMinutes(1));
        Assert.Equal(2, r.ExitCode);
        // The message has to name the option, so that the user knows which argument to correct.
        Assert.Contains(option, r.Stderr);
    }
}
