using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Grau.Desktop.Tests;

/// <summary>The AI traffic of the offline plaza in whole runs of the real executable.</summary>
public class AIScenarioTests
{
    static List<JsonElement> Run(double seconds, string? script = null)
    {
        var dir = GameProcess.TempDir();
        var tele = Path.Combine(dir, "t.jsonl");
        var args = new List<string> { "--headless", "--scene", "JogoCena", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--telemetry", tele, "--data-dir", dir, "--prefs-int", "Mode=2" };
        if (script is not null)
        {
            var input = Path.Combine(dir, "axes.txt");
            File.WriteAllText(input, script);
            args.AddRange(["--input", input]);
        }
        var r = GameProcess.Run(args, TimeSpan.FromMinutes(5));
        Assert.True(r.ExitCode == 0, r.Stderr);
        return File.ReadAllLines(tele).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void Every_race_car_laps_its_route_within_twice_the_lap_time_at_its_speed_limits()
    {
        var lines = Run(100);
        var last = lines[^1].GetProperty("raceCars");
        Assert.Equal(4, last.GetArrayLength());
        foreach (var car in last.EnumerateArray())
        {
            Assert.True(car.GetProperty("laps").GetInt32() >= 1, $"a race car never finished a lap: {car}");
            double lap = car.GetProperty("firstLapS").GetDouble(), limit = car.GetProperty("limitLapS").GetDouble();
            Assert.True(limit > 20, $"lap time at the limits {limit:0.0} s");
            Assert.True(lap <= 2 * limit, $"lap in {lap:0.0} s against {limit:0.0} s at the limits");
        }
    }

    /// <summary>
    /// Standing at the start until the police come on duty, then east along the plaza's south
    /// straight past the first police post, a steering pulse that swings the bike off to the north
    /// and one the other way that brings it round to the south-east, the throttle in pulses that
    /// hold about 10 m/s between.
    /// </summary>
    static string PastThePoliceAndRound()
    {
        var sb = new StringBuilder("# time acceleration raw steer lean wheelie\n");
        double t = 0;
        void Hold(double seconds, double throttle, double steer)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{t:0.00} {throttle} {throttle} {steer} {steer} 0\n");
            t += seconds;
        }
        void Cruise(double seconds)
        {
            double end = t + seconds;
            while (t < end - 1e-6)
            {
                Hold(Math.Min(0.25, end - t), 1, 0);
                if (t < end - 1e-6) Hold(Math.Min(0.75, end - t), 0, 0);
            }
        }
        // standing at the start until the police are on duty
        Hold(Grau.Game.Content.Ai.AiCars.PoliceOnDutyAfter + 1, 0, 0);
        Hold(2.4, 1, 0);
        Cruise(2.6);
        Hold(0.5, 0, -1);
        Cruise(2.5);
        Hold(0.5, 0, 1);
        Cruise(16);
        return sb.ToString();
    }

    static double Heading(JsonElement a, JsonElement b) =>
        Math.Atan2(b.GetProperty("x").GetDouble() - a.GetProperty("x").GetDouble(), b.GetProperty("z").GetDouble() - a.GetProperty("z").GetDouble()) * 180 / Math.PI;

    static double Distance(JsonElement a, JsonElement b) =>
        Math.Sqrt(Math.Pow(b.GetProperty("x").GetDouble() - a.GetProperty("x").GetDouble(), 2) + Math.Pow(b.GetProperty("z").GetDouble() - a.GetProperty("z").GetDouble(), 2));

    static double Turn(double from, double to) => ((to - from + 540) % 360) - 180;

    [Fact]
    public void A_police_car_notices_the_bike_riding_past_and_follows_it_through_two_turns_within_40_m()
    {
        var lines = Run(Grau.Game.Content.Ai.AiCars.PoliceOnDutyAfter + 25, PastThePoliceAndRound());
        var start = lines.FindIndex(l => l.GetProperty("pursuing").GetInt32() >= 1 && l.GetProperty("sirens").GetInt32() >= 1);
        Assert.True(start >= 0, "no police car noticed the bike with its siren");
        double t0 = lines[start].GetProperty("t").GetDouble();
        Assert.True(t0 < Grau.Game.Content.Ai.AiCars.PoliceOnDutyAfter + 5, $"noticed only at {t0:0.0} s");

        var window = lines.Where(l => l.GetProperty("t").GetDouble() is var t && t >= t0 && t <= t0 + 20).ToList();
        Assert.InRange(window.Count, 195, 205);
        double travelled = 0;
        for (int i = 0; i < window.Count; i++)
        {
            var near = window[i].GetProperty("nearestPoliceM");
            Assert.True(near.ValueKind == JsonValueKind.Number && near.GetDouble() <= 40,
                $"at {window[i].GetProperty("t")} s the nearest chasing police car was {near} m away");
            if (i > 0) travelled += Distance(window[i - 1], window[i]);
        }
        // the chasing car may knock the rider down once the turns are behind them
        Assert.True(travelled > 100, $"the bike rode only {travelled:0} m");

        // the bike's heading every half second over the last second's travel; a turn is 40° of it within 4 s
        var headings = new List<(double t, double h)>();
        for (int i = 10; i < window.Count; i += 5)
            if (Distance(window[i - 10], window[i]) > 3)
                headings.Add((window[i].GetProperty("t").GetDouble(), Heading(window[i - 10], window[i])));
        int turns = 0;
        for (int i = 0; i < headings.Count; i++)
            for (int k = i + 1; k < headings.Count && headings[k].t - headings[i].t <= 4; k++)
                if (Math.Abs(Turn(headings[i].h, headings[k].h)) >= 40) { turns++; i = k - 1; break; }
        Assert.True(turns >= 2, $"the bike turned {turns} times");
    }
}
