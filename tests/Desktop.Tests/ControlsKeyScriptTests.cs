/*
 * Checks keyboard control at three levels: the key script parser called in this process, the game
 * executable fed a script through --keys, and the game's window fed real key events by xdotool.
 * The ride tests follow one path: run the game with telemetry in a temporary folder, read the JSON
 * lines back, then compare speed, steer, throttle or ragdoll at chosen times. Script times are
 * compared with the telemetry's t as seconds on one clock, so moving a key press means moving the
 * times asserted after it.
 */
using System.Diagnostics;
using System.Text.Json;
using Grau.Engine;

namespace Grau.Desktop.Tests;

public class ControlsKeyScriptTests
{
    [Fact]
    public void A_script_reads_times_key_names_and_directions_with_comments()
    {
        // The text mixes a comment line, an empty line, lower and upper case, a trailing comment
        // and a CRLF ending. Just three steps may come out, so comments and blanks yield none and
        // names match without regard to case.
        var steps = KeyScript.Parse("# ride\n\n0.5 W down\n1 uparrow DOWN  # both\r\n2.25 Space up\n", "k.txt");
        Assert.Equal(
        [
            new KeyScript.Step(0.5, Key.W, true),
            new KeyScript.Step(1, Key.UpArrow, true),
            new KeyScript.Step(2.25, Key.Space, false),
        ], steps);
    }

    /// <summary>
    /// In the second case the first line is valid, so k.txt:2 shows that lines are counted from one
    /// up to the offending one. The digits 12 must be refused as a name, although .NET's own enum
    /// parsing would take them as a value.
    /// </summary>
    [Theory]
    [InlineData("1 W", "k.txt:1")]
    [InlineData("0 W down\nsoon W up", "k.txt:2")]
    [InlineData("-1 W down", "not a time")]
    [InlineData("1 Wheelie down", "not a key name")]
    [InlineData("1 12 down", "not a key name")]
    [InlineData("1 None down", "not a key name")]
    [InlineData("1 W pressed", "not down or up")]
    public void A_bad_line_is_refused_with_its_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<OptionsException>(() => KeyScript.Parse(text, "k.txt"));
        Assert.Contains(expected, e.Message);
        // The line number follows the colon directly, as in "--keys k.txt:1", so the option, the
        // file and the line are read off in one go.
        Assert.StartsWith("--keys k.txt:", e.Message);
    }

    [Fact]
    public void A_bad_or_missing_script_stops_the_game_with_code_two()
    {
        var dir = GameProcess.TempDir();
        var bad = Path.Combine(dir, "bad.txt");
        // Line one is valid and line two is not, hence the bad.txt:2 expected below.
        File.WriteAllText(bad, "0 W down\n1 Q sideways\n");
        var r = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", dir, "--keys", bad], TimeSpan.FromMinutes(1));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.txt:2", r.Stderr);
        // A script that does not exist must end the same way as a malformed one: code 2 and a
        // message that names the option.
        r = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", dir, "--keys", Path.Combine(dir, "none.txt")], TimeSpan.FromMinutes(1));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--keys", r.Stderr);
    }

    // the lines once the local bike exists (the match spawns it a few frames in)
    static List<JsonElement> Telemetry(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(l => l.GetProperty("speed").ValueKind == JsonValueKind.Number).ToList();

    /// <summary>
    /// GetDouble throws when the field is not a number. Telemetry has checked that only for speed,
    /// so the other fields read here must be numeric whenever the bike exists.
    /// </summary>
    static double D(JsonElement l, string f) => l.GetProperty(f).GetDouble();

    [Theory]
    [InlineData(1)]   // joystick mode: the steering keys move the stick
    [InlineData(0)]   // button mode: they hold the steering buttons
    public void The_keys_ride_the_bike_in_both_control_modes(int mode)
    {
        var dir = GameProcess.TempDir();
        var keys = Path.Combine(dir, "keys.txt");
        // W is never released, so the throttle is held to the end. D is held from 3 to 3.8 s, and
        // the tap on C at 4.5 s leaves about 0.4 s of the 5 s run for the camera change to reach
        // the telemetry.
        File.WriteAllText(keys, "0.2 W down\n3 D down\n3.8 D up\n4.5 C down\n4.6 C up\n");
        var tele = Path.Combine(dir, "t.jsonl");
        var r = GameProcess.Run(["--headless", "--scene", "JogoCena", "--seconds", "5", "--keys", keys, "--telemetry", tele,
            "--data-dir", dir, "--prefs-int", "Mode=2", "--prefs-int", $"jm={mode}"], TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = Telemetry(tele);
        // Gives the first sample at or after s seconds; First throws if the run stopped before
        // that.
        var at = (double s) => lines.First(l => D(l, "t") >= s);
        Assert.True(D(lines[0], "t") < 0.5, "the bike came late");
        Assert.Equal(0, D(lines[0], "throttle"));
        // A held W reads as 2; the get-up test expects -2 for a held S.
        Assert.Equal(2, D(at(1), "throttle"));
        Assert.True(D(at(2.9), "speed") > 8, $"speed {D(at(2.9), "speed")}");
        // The last argument is a number of decimals, so steer must round to 0.00 just before D
        // goes down at 3 s.
        Assert.Equal(0, D(at(2.9), "steer"), 2);
        // The maximum over the second around the press is taken, so the check does not depend on
        // which sample catches the peak.
        Assert.True(lines.Where(l => D(l, "t") is > 3 and < 4).Max(l => D(l, "steer")) > 0.3, "never steered right");
        Assert.Equal(0, D(at(4), "camera"));
        Assert.Equal(1, D(lines[^1], "camera"));
    }

    [Fact]
    public void The_get_up_key_seats_the_rider_after_a_crash_into_the_wall()
    {
        var dir = GameProcess.TempDir();
        var keys = Path.Combine(dir, "keys.txt");
        // W drives the bike into the wall and is let go at 1.6 s, R is tapped at 3 s, and S is
        // held from 3.3 s to show that the seated rider obeys the keys again.
        File.WriteAllText(keys, "0 W down\n1.6 W up\n3 R down\n3.1 R up\n3.3 S down\n");
        var tele = Path.Combine(dir, "t.jsonl");
        var r = GameProcess.Run(["--headless", "--scene", "JogoCena", "--seconds", "4.5", "--keys", keys, "--telemetry", tele,
            "--data-dir", dir, "--prefs-int", "Mode=2", "--spawn", "0,0.05,29.3,0"], TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = Telemetry(tele);
        bool Down(JsonElement l) => l.GetProperty("ragdoll").GetBoolean();
        // The rider must be down before R is pressed at 3 s, otherwise the next check would prove
        // nothing about the key. That check starts at 3.15 s to give the press time to act.
        Assert.Contains(lines, l => Down(l) && D(l, "t") < 3);
        Assert.All(lines.Where(l => D(l, "t") > 3.15), l => Assert.False(Down(l), $"down at {D(l, "t")}"));
        Assert.Equal(-2, D(lines[^1], "throttle"));
    }

    [SkippableFact]
    public void Real_key_events_in_the_window_ride_the_bike()
    {
        var x = XDisplay.Shared;
        // Skip.If ends the test by throwing, so Display is known to be non-null from here on.
        Skip.If(x.Display is null, "no X display and no Xvfb on this machine");
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        var dir = GameProcess.TempDir();
        var tele = Path.Combine(dir, "t.jsonl");
        var env = new Dictionary<string, string> { ["DISPLAY"] = x.Display! };
        // Run blocks until the game exits, so it goes on a task while this thread finds the window
        // and sends the keys.
        var game = Task.Run(() => GameProcess.Run(["--scene", "JogoCena", "--seconds", "12", "--telemetry", tele, "--data-dir", dir, "--prefs-int", "Mode=2"],
            TimeSpan.FromMinutes(2), env));

        string? window = null;
        // Up to 150 tries with 200 ms pauses give the window at least 30 s to appear; a game that
        // has already ended stops the search early.
        for (int i = 0; i < 150 && window is null && !game.IsCompleted; i++)
        {
            // the window is up once the telemetry has started
            if (File.Exists(tele)) window = XdoTool(x.Display!, "search", "--name", "^Grau$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window is null) Thread.Sleep(200);
        }
        Assert.True(window is not null, "the game's window never appeared");
        XdoTool(x.Display!, "windowfocus", "--sync", window!);
        // keydown holds the key until its keyup, so w stays down through the 3.5 s run-up and the
        // 0.8 s of steering.
        XdoTool(x.Display!, "keydown", "w");
        Thread.Sleep(3500);
        XdoTool(x.Display!, "keydown", "d");
        Thread.Sleep(800);
        XdoTool(x.Display!, "keyup", "d");
        XdoTool(x.Display!, "keyup", "w");
        var r = game.Result;
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = Telemetry(tele);
        Assert.True(lines.Max(l => D(l, "speed")) > 8, "the bike never got going");
        Assert.True(lines.Max(l => D(l, "steer")) > 0.3, "the bike never steered");
        Assert.Contains(lines, l => D(l, "throttle") == 2);
    }

    /// <summary>
    /// Returns what xdotool printed. A search that finds nothing yields an empty string, which the
    /// caller turns into null and tries again.
    /// </summary>
    static string XdoTool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Reading to the end comes before the wait, since a child blocked on a full output pipe
        // would not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }
}
