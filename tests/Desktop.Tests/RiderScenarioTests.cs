using System.Text.Json;

namespace Grau.Desktop.Tests;

/// <summary>Crashes, hard landings and the get-up through the real executable, on the JogoCena map.</summary>
public class RiderScenarioTests
{
    const string FullThrottle = "0 1 2 0 0 0\n";
    // the bike stands on the deck, 21 m from its 1 m drop; the wall's face is 10 m ahead of the front wheel
    const string OnTheDeck = "-60,1.05,-51,0";
    const string BeforeTheWall = "0,0.05,29.3,0";

    static double D(JsonElement l, string f) => l.GetProperty(f).GetDouble();
    static bool Down(JsonElement l) => l.GetProperty("ragdoll").GetBoolean();

    [Fact]
    public void A_1_m_drop_at_15_m_s_keeps_the_rider_seated()
    {
        var lines = RideScenarioTests.Run(FullThrottle, 4.5, "--spawn", OnTheDeck);
        var edge = lines.Last(l => D(l, "y") > 0.7 && D(l, "z") < -30);
        Assert.InRange(D(edge, "speed"), 13.5, 16.5);
        Assert.Contains(lines, l => l.GetProperty("isAirborne").GetBoolean());
        Assert.True(D(lines[^1], "y") < 0.2 && D(lines[^1], "z") > -20, "never came off the deck");
        Assert.DoesNotContain(lines, Down);
    }

    [Fact]
    public void Riding_into_the_wall_at_10_m_s_throws_the_rider()
    {
        var lines = RideScenarioTests.Run(FullThrottle, 3, "--spawn", BeforeTheWall);
        int fall = lines.FindIndex(Down);
        Assert.True(fall > 0, "the rider stayed on");
        double hit = lines.Take(fall).Max(l => D(l, "speed"));
        Assert.InRange(hit, 9, 12);
        Assert.True(D(lines[fall], "z") > 37, "fell before the wall");
        Assert.All(lines.Skip(fall), l => Assert.True(Down(l)));
    }

    [Fact]
    public void The_getup_command_seats_the_rider_again_and_the_ride_goes_on()
    {
        const string script = FullThrottle + "1.6 0 0 0 0 0\n3 getup\n3 -1 -2 0 0 0\n5 1 2 0.6 0.6 0\n";
        var lines = RideScenarioTests.Run(script, 7, "--spawn", BeforeTheWall);
        Assert.Contains(lines, l => Down(l) && D(l, "t") < 3);
        var after = lines.Where(l => D(l, "t") > 3.05).ToList();
        Assert.All(after, l => Assert.False(Down(l), $"down at {D(l, "t")}"));
        // backed away from the wall, then off again along the curve
        Assert.True(D(after.First(l => D(l, "t") >= 5), "z") < 35);
        Assert.True(after.Max(l => D(l, "speed")) > 8);
    }
}
