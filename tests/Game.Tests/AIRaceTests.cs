using Grau.Engine;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

/// <summary>The route racer's following and overtaking, the drift driver's entry, and both at an open route's end.</summary>
public class AIRaceTests
{
    /// <summary>Rays reaching twice the default, cast twice as often, and a quicker sideways move.</summary>
    static RaceAIConfigAsset Race(float limitSpeed = 40f, float offsetToTarget = 5f) => new()
    {
        Name = "Race test",
        AIConfig = new BaseAIConfig { MaxSpeed = limitSpeed, OffsetToTargetPoint = offsetToTarget },
        RaceAIConfig = new RaceAIConfig { ObstacleHitDistance = 30f, ChangeHorizontalOffsetSpeed = 6f, MainHitDellayTime = 0.2f },
    };

    /// <summary>A straight open route north along x = 0, waypoints every 50 m.</summary>
    static AIPath Straight(float length = 400f, float zone = 4f, float limit = 14f) =>
        AIFixture.Route(Enumerable.Range(0, (int)(length / 50f) + 1).Select(i => new Vector3(0, 0, i * 50f)).ToArray(),
            looped: false, limits: [limit], left: zone, right: zone);

    static RaceAIControl Racer(AIPath route, Vector3 at, RaceAIConfigAsset? config = null)
    {
        var d = AIFixture.Car<RaceAIControl>(at, config: config ?? Race());
        d.AIPath = route;
        return d;
    }

    /// <summary>A car parked with its hand brake on.</summary>
    static CarController Parked(Vector3 at)
    {
        var (car, control) = VehicleFixture.Spawn(CarRig.Civilian, at);
        control.HandBrake = true;
        return car;
    }

    [Theory]
    [InlineData(0f, 10f)]       // closer than 2 m: aggressiveness times the own target (ahead stands still)
    [InlineData(2f, 10f)]
    [InlineData(9.5f, 15f)]     // halfway through the ray's reach
    [InlineData(17f, 20f)]      // at the reach: the own target
    [InlineData(40f, 20f)]
    public void Behind_a_stopped_car_the_target_speed_falls_linearly_with_the_distance(float distance, float speed)
    {
        Assert.Equal(speed, RaceAIControl.FollowSpeed(20f, 0f, distance, 0.5f, 15f), 3);
    }

    [Fact]
    public void Following_a_faster_car_never_raises_the_target()
    {
        Assert.Equal(12f, RaceAIControl.FollowSpeed(12f, 30f, 1f, 0.5f, 15f), 3);
    }

    // hits: front-left, front-right, centre, rear-left, rear-right (distance, or 0 for no hit)
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, 0f, -2f)]       // centre only, on the line: pass on the left
    [InlineData(0f, 0f, 5f, 0f, 0f, -1f, -2f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, 3f)]        // already right of the line: pass on the right
    [InlineData(6f, 9f, 0f, 0f, 0f, 0f, 3f)]        // both corners, the left nearer: go right
    [InlineData(9f, 6f, 0f, 0f, 0f, 0f, -2f)]
    [InlineData(6f, 0f, 0f, 0f, 0f, -1f, 3f)]       // left corner only: pass on the right
    [InlineData(0f, 6f, 0f, 0f, 0f, 1f, -2f)]       // right corner only: pass on the left
    [InlineData(0f, 0f, 0f, 0f, 0f, 1.5f, 0f)]      // all clear: back to the line
    [InlineData(0f, 0f, 0f, 10f, 0f, 1.5f, 1.5f)]   // right of the line with a car alongside on the left: stay
    [InlineData(0f, 0f, 0f, 0f, 10f, 1.5f, 0f)]     // a car on the right does not hold it
    [InlineData(0f, 0f, 0f, 10f, 10f, 1.5f, 1.5f)]  // a car alongside on both sides: stay
    [InlineData(0f, 0f, 0f, 10f, 10f, -1.5f, -1.5f)]
    [InlineData(0f, 0f, 0f, 10f, 0f, -1.5f, 0f)]
    public void The_desired_offset_follows_what_the_rays_saw(float fl, float fr, float c, float rl, float rr, float current, float desired)
    {
        using var f = new AIFixture();
        var d = Racer(Straight(), new Vector3(0, 0.02f, 10));
        f.T.Step(1);
        var seen = AIFixture.Wall(new Vector3(100, 0, 100), Vector3.One).GetComponent<BoxCollider>()!;
        RaycastHit Hit(float dist) => dist > 0f ? new RaycastHit { Collider = seen, Distance = dist } : default;
        (d.MainHits[0], d.MainHits[1], d.MainHits[2]) = (Hit(fl), Hit(fr), Hit(c));
        (d.AdditionalHits[0], d.AdditionalHits[1]) = (Hit(rl), Hit(rr));
        d.CurrentHorizontalOffset = current;
        Assert.Equal(desired, d.DesiredOffset(left: 2f, right: 3f));
    }

    [Fact]
    public void With_no_lead_both_corner_hits_choose_a_side_at_random()
    {
        using var f = new AIFixture();
        var d = Racer(Straight(), new Vector3(0, 0.02f, 10), Race(offsetToTarget: 0f));
        f.T.Step(1);
        var seen = AIFixture.Wall(new Vector3(100, 0, 100), Vector3.One).GetComponent<BoxCollider>()!;
        d.MainHits[0] = new RaycastHit { Collider = seen, Distance = 5f };
        d.MainHits[1] = new RaycastHit { Collider = seen, Distance = 9f };
        var sides = Enumerable.Range(0, 200).Select(_ => d.DesiredOffset(2f, 3f)).ToHashSet();
        Assert.Equal([-2f, 3f], sides.Order());
    }

    [Fact]
    public void A_racer_passes_a_parked_car_on_the_left_inside_the_overtaking_zone()
    {
        using var f = new AIFixture();
        var route = Straight();
        var parked = Parked(new Vector3(0, 0.02f, 120));
        var d = Racer(route, new Vector3(0, 0.02f, 10));
        float least = 0f;
        bool saw = false;
        for (int i = 0; i < 60 * 20 && d.Transform.Position.Z < 160f; i++)
        {
            f.T.Step(1);
            least = MathF.Min(least, d.CurrentHorizontalOffset);
            saw |= d.AheadRB == parked.RB;
            Assert.InRange(d.CurrentHorizontalOffset, -4f, 4f);
        }
        Assert.True(saw, "the front rays never saw the parked car");
        Assert.True(least < -1.5f, $"the racer stayed within {least:0.0} m of the line");
        Assert.True(d.Transform.Position.Z > 160f, "never got past");
        Assert.True(Vector3.Distance(parked.Transform.Position, new Vector3(0, 0, 120)) < 1f, "ran into the parked car");
    }

    [Fact]
    public void Overtaking_zones_of_nothing_keep_the_racer_on_the_line()
    {
        using var f = new AIFixture();
        var route = Straight(zone: 0f);
        Parked(new Vector3(0, 0.02f, 90));
        var d = Racer(route, new Vector3(0, 0.02f, 10));
        bool saw = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            f.T.Step(1);
            saw |= d.AheadRB is not null;
            Assert.Equal(0f, d.CurrentHorizontalOffset);
        }
        Assert.True(saw, "the front rays never saw the parked car");
    }

    [Fact]
    public void At_the_end_of_an_open_route_both_route_drivers_hold_the_car_with_the_hand_brake()
    {
        using var f = new AIFixture();
        var route = Straight(length: 100f);
        var race = Racer(route, new Vector3(-6, 0.02f, 10));
        var drift = AIFixture.Car<DriftAIControl>(new Vector3(6, 0.02f, 10), config: new DriftAIConfigAsset());
        drift.AIPath = route;
        f.T.StepSeconds(25f);
        foreach (var d in new PositioningAIControl[] { race, drift })
        {
            Assert.True(d.Finished, $"{d.GetType().Name} never reached the end");
            Assert.True(d.HandBrake);
            Assert.Equal((0f, 0f, 0f), (d.Acceleration, d.BrakeReverse, d.Horizontal));
            Assert.True(d.Car!.CurrentSpeed < 0.5f);
        }
    }

    // ---------------- drift ----------------

    [Theory]
    [InlineData(40f, 5f, -0.3f, 0f, true)]     // into a sharp bend, not sliding, well above the target: hand brake, no pedal
    [InlineData(40f, 5f, -0.05f, 0f, false)]   // only a little above: neither
    [InlineData(40f, 5f, 0.5f, 0.5f, false)]   // below the target: throttle
    [InlineData(-40f, -30f, -0.3f, 0f, true)]  // the slide test is signed
    [InlineData(40f, 20f, -0.3f, -0.3f, false)] // sliding already: the pedal brakes
    [InlineData(10f, 5f, -0.3f, -0.3f, false)]  // a gentle bend: the pedal brakes
    [InlineData(10f, 5f, -3f, -1f, false)]
    public void Drift_entry_slows_with_the_hand_brake_and_never_the_pedal(float look, float slide, float ratio, float pedal, bool handBrake)
    {
        Assert.Equal(pedal, DriftAIControl.Pedals(look, slide, ratio, 30f, out bool hb), 4);
        Assert.Equal(handBrake, hb);
    }

    [Fact]
    public void A_drift_driver_goes_round_a_tight_loop_pulling_the_hand_brake_into_its_bends()
    {
        using var f = new AIFixture();
        var route = AIFixture.Route(AIFixture.Oval(length: 120f, width: 30f), limits: [25f]);
        var config = new DriftAIConfigAsset { AIConfig = new BaseAIConfig { MaxSpeed = 22f, LookAngleSppedFactor = 25f } };
        var d = AIFixture.Car<DriftAIControl>(new Vector3(0, 0.02f, 5), config: config);
        d.AIPath = route;
        f.T.Step(1);
        float start = d.ProgressDistance;
        int pulls = 0;
        bool wasOn = false;
        for (int i = 0; i < 60 * 40 && d.ProgressDistance - start < route.Length; i++)
        {
            f.T.Step(1);
            if (d.HandBrake && !wasOn) pulls++;
            wasOn = d.HandBrake;
            if (d.HandBrake) Assert.Equal(0f, d.BrakeReverse);
        }
        Assert.True(d.ProgressDistance - start >= route.Length, $"made {d.ProgressDistance - start:0} of {route.Length:0} m");
        Assert.True(pulls >= 2, $"pulled the hand brake {pulls} times");
        Assert.True(d.Transform.Up.Y > 0.9f);
    }
}
