/*
 * Runs the built game with different command lines and checks what a caller sees from outside: the
 * exit code, stderr, the telemetry, the log and the stored preferences. Each run has a temporary
 * data folder of its own, so files found there come from that run.
 */
using System.Text.Json;

namespace Grau.Desktop.Tests;

public class ExecutableTests
{
    [Fact]
    public void Headless_run_exits_zero_and_writes_telemetry_every_tenth_of_a_second()
    {
        var dir = GameProcess.TempDir();
        var tele = Path.Combine(dir, "t.jsonl");
        var r = GameProcess.Run(["--headless", "--seconds", "2", "--data-dir", dir, "--telemetry", tele], TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(tele);
        // Two seconds at ten lines a second make about 20 lines; the range leaves room for a line
        // more or less at either end.
        Assert.InRange(lines.Length, 19, 22);
        double lastT = -1;
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            double t = root.GetProperty("t").GetDouble();
            // Time must rise strictly from line to line; lastT starts at -1 so that a first line
            // at 0 passes.
            Assert.True(t > lastT);
            lastT = t;
            // gt may lag behind t but not run ahead of it; the 1e-6 only absorbs rounding.
            Assert.True(root.GetProperty("gt").GetDouble() <= t + 1e-6);
            // the boot scene shows for two seconds, then the menu (scene 1) loads
            Assert.Equal(t < 1.999 ? "BootScene" : "Menu", root.GetProperty("scene").GetString());
        }
        Assert.InRange(lastT, 1.9, 2.01);
        Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "10", "--seconds", "1")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--prefs-int", "Mode")]
    [InlineData("--prefs-int", "Mode=x")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--scene")]
    public void Bad_command_lines_exit_two_with_a_message(params string[] args)
    {
        var dir = GameProcess.TempDir();
        // The arguments under test come first, so in the last case --scene is followed directly by
        // --headless and must still be refused.
        var r = GameProcess.Run([.. args, "--headless", "--frames", "1", "--data-dir", dir], TimeSpan.FromMinutes(1));
        // This case is run again without the added --frames 1, so that a repeated --frames cannot
        // be the reason for the refusal.
        if (args.Contains("--frames") && args.Contains("--seconds"))
            r = GameProcess.Run([.. args, "--headless", "--data-dir", dir], TimeSpan.FromMinutes(1));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("grau:", r.Stderr);
    }

    [Fact]
    public void Prefs_seeds_are_stored_before_the_first_scene_under_the_profile()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", dir, "--profile", "second",
            "--prefs-int", "Mode=2", "--prefs-float", "Money=12.5", "--prefs-string", "playername=Zé"], TimeSpan.FromMinutes(1));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var json = File.ReadAllText(Path.Combine(dir, "prefs.second.json"));
        using var doc = JsonDocument.Parse(json);
        // Each entry keeps its value under a letter for its type: i, f or s.
        Assert.Equal(2, doc.RootElement.GetProperty("Mode").GetProperty("i").GetInt32());
        Assert.Equal(12.5f, doc.RootElement.GetProperty("Money").GetProperty("f").GetSingle());
        Assert.Equal("Zé", doc.RootElement.GetProperty("playername").GetProperty("s").GetString());
        // The profile name belongs in the file name, so the file without one must not appear.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
    }
}
