/*
 * Rides the bike in the headless executable under a script of timed control values and judges the
 * ride by its telemetry. Run writes the script to a fresh folder, starts the game there, requires
 * exit code 0 and returns the telemetry lines from the first one that has a bike. The tests then
 * look for peaks, first occurrences or limits that hold on every line. Bad scripts bypass Run,
 * because there a failing exit code is the expected result.
 */
using System.Globalization;
using System.Text.Json;

namespace Grau.Desktop.Tests;

/// <summary>Whole-bike runs of the real executable under scripted control axes.</summary>
public class RideScenarioTests
{
    static readonly string[] BikeFields = ["x", "y", "z", "speed", "gear", "gearRatio", "isOnWheelie", "wheelieAngle", "isAirborne", "stuntMode", "pitch", "roll"];

    /// <summary>
    /// Extra arguments go at the end of the command line. The caller gets parsed lines whose first
    /// entry already has a numeric speed, so it can read the bike's values without checking for
    /// null.
    /// </summary>
    internal static List<JsonElement> Run(string script, double seconds, params string[] extra)
    {
        var dir = GameProcess.TempDir();
        var input = Path.Combine(dir, "axes.txt");
        File.WriteAllText(input, script);
        var tele = Path.Combine(dir, "t.jsonl");
        var r = GameProcess.Run(["--headless", "--scene", "JogoCena", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--input", input, "--telemetry", tele, "--data-dir", dir, "--prefs-int", "Mode=2", .. extra], TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Clone gives each element its own data, independent of the document it was parsed from.
        var lines = File.ReadAllLines(tele).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // the offline match spawns the bike a few frames after the map loads: the ride starts there
        int first = lines.FindIndex(l => l.GetProperty("speed").ValueKind == JsonValueKind.Number);
        // Up to two lines without a bike are accepted. If no line has a speed, the index is -1 and
        // this fails as well.
        Assert.InRange(first, 0, 2);
        return lines.Skip(first).ToList();
    }

    [Fact]
    public void Full_throttle_on_the_flat_reaches_100_kmh_and_stays_upright()
    {
        // A script line is a time in seconds followed by five control values, which here hold from
        // 0 to the end of the run.
        var lines = Run("0 1 1 0 0 0\n", 10);
        foreach (var l in lines.Skip(1))
            foreach (var f in BikeFields) Assert.True(l.TryGetProperty(f, out _), $"missing {f}");
        double top = lines.Max(l => l.GetProperty("speed").GetDouble());
        // Speed is in metres per second, so 100 km/h needs about 27.8.
        Assert.True(top * 3.6 >= 100, $"top {top * 3.6:0} km/h");
        Assert.True(lines.All(l => Math.Abs(l.GetProperty("roll").GetDouble()) < 10), "rolled over");
        Assert.True(lines.All(l => Math.Abs(l.GetProperty("pitch").GetDouble()) < 20), "pitched over");
        Assert.Contains(lines, l => l.GetProperty("gear").GetInt32() >= 4);
    }

    [Fact]
    public void A_held_wheelie_request_with_throttle_lifts_the_front_within_2_s()
    {
        var lines = Run("0 1 1 0 0 1\n", 3);
        var first = lines.FirstOrDefault(l => l.GetProperty("isOnWheelie").GetBoolean());
        // With no match, FirstOrDefault returns an empty element whose kind is Undefined, so the
        // kind tells whether a wheelie was found.
        Assert.True(first.ValueKind == JsonValueKind.Object, "never on a wheelie");
        Assert.True(first.GetProperty("t").GetDouble() <= 2.0);
        Assert.True(first.GetProperty("wheelieAngle").GetDouble() > 10);
    }

    [Fact]
    public void Ten_minutes_of_seeded_random_input_leave_the_bike_finite_and_on_the_map()
    {
        // The fixed seed gives the same ride on each run, so a failure can be repeated.
        var rng = new Random(42);
        var sb = new System.Text.StringBuilder("# seeded random riding\n");
        // Steps are 0.2 to 1.5 s apart, about 700 lines in all. The gap is large enough for the
        // times to keep rising after rounding to two decimals, which the script format requires.
        for (double t = 0; t < 600; t += 0.2 + rng.NextDouble() * 1.3)
        {
            double th = rng.NextDouble() * 2 - 1;
            sb.Append(CultureInfo.InvariantCulture, $"{t:0.00} {th:0.000} {th * 2:0.000} {rng.NextDouble() * 2 - 1:0.000} {rng.NextDouble() * 2 - 1:0.000} {rng.Next(2)}\n");
        }
        var lines = Run(sb.ToString(), 600);
        // Telemetry comes at about ten lines per simulated second, so 600 s give about 6000. A run
        // that stopped early would fall short.
        Assert.InRange(lines.Count, 5990, 6010);
        foreach (var l in lines)
            foreach (var f in new[] { "x", "y", "z", "speed", "pitch", "roll", "wheelieAngle" })
            {
                var v = l.GetProperty(f);
                Assert.True(v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()), $"{f} at {l.GetProperty("t")}");
            }
        Assert.True(lines.All(l => l.GetProperty("y").GetDouble() > -5), "fell out of the world");
    }

    /// <summary>
    /// In turn: one control value too few, a time that is not a number, a last value outside 0 to
    /// 1, and a time that goes backwards.
    /// </summary>
    [Theory]
    [InlineData("0 1 1 0 0\n")]
    [InlineData("x 1 1 0 0 0\n")]
    [InlineData("0 1 1 0 0 2\n")]
    [InlineData("1 0 0 0 0 0\n0.5 0 0 0 0 0\n")]
    public void A_bad_axis_script_exits_two_naming_the_line(string script)
    {
        var dir = GameProcess.TempDir();
        var input = Path.Combine(dir, "bad.txt");
        File.WriteAllText(input, script);
        var r = GameProcess.Run(["--headless", "--frames", "1", "--input", input, "--data-dir", dir], TimeSpan.FromMinutes(1));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line", r.Stderr);
    }
}
