/*
 * Checks what the AI drivers have in common, using real cars on a flat plain in a headless
 * runtime. Each test makes an AIFixture first, because the runtime and scene it sets up are what
 * the cars and routes are created in. It then places a car with a driver, assigns settings and
 * route before the first step, steps the game and reads the driver's public state. The formula
 * tests call the driver's methods directly, while the stuck, boost and route tests let simulated
 * time do the work. Disposing the fixture shuts the runtime down between tests.
 */
using Grau.Engine;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

/// <summary>What every driver shares: control source, formulas, boost zones, stuck recovery, route progress.</summary>
public class AIDriverTests
{
    /// <summary>
    /// A new asset per call keeps a change made through set inside one test. Values left alone are
    /// the defaults, and the expected numbers below (80 top speed, 6 lowest target, 30° angle, gain
    /// 2) rest on them.
    /// </summary>
    static BaseAIConfigAsset Config(Action<BaseAIConfig>? set = null)
    {
        var a = new BaseAIConfigAsset { Name = "Test" };
        set?.Invoke(a.AIConfig);
        return a;
    }

    /// <summary>Presses a fixed pedal every step and runs the shared stuck recovery, like the concrete drivers.</summary>
    public sealed class PedalDriver : BaseAIControl
    {
        public float Pedal = 1f;
        public float Steer = 0.3f;
        public bool FullReverse;

        /// <summary>
        /// The order matters: while Reverse is set the recovery holds the pedals, so writing Pedal
        /// and Steer first would overwrite them. StuckRecovery comes last so that it judges the
        /// pedals written in this same step.
        /// </summary>
        public override void OnFixedStep()
        {
            if (BaseAIConfig is null) return;
            if (Reverse) { ReverseStep(); return; }
            Vertical = Pedal;
            Horizontal = Steer;
            StuckRecovery(FullReverse);
        }
    }

    /// <summary>A driver on a car held in place (a kinematic body: its speed stays 0).</summary>
    static PedalDriver Held(AIFixture f, float pedal = 1f, bool fullReverse = false)
    {
        var d = AIFixture.Car<PedalDriver>(new Vector3(0, 0.02f, 0), config: Config());
        d.Pedal = pedal;
        d.FullReverse = fullReverse;
        // Set before the caller's first step, so the pedals never get to move the car. Steer keeps
        // its default of 0.3, which the reverse test expects to see mirrored.
        d.GetComponent<Rigidbody>()!.IsKinematic = true;
        return d;
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.4f, 0.4f, 0f)]
    [InlineData(-0.7f, 0f, 0.7f)]
    [InlineData(0f, 0f, 0f)]
    public void Writing_vertical_splits_it_into_the_two_pedals_and_reading_it_gives_their_sum(float v, float acc, float brake)
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        // A brake left over from before proves that writing Vertical sets both pedals: in the rows
        // without braking this 0.3 must be gone.
        d.BrakeReverse = 0.3f;
        d.Vertical = v;
        Assert.Equal((acc, brake), (d.Acceleration, d.BrakeReverse));
        // The sign is lost on reading: writing -0.7 gives pedals of 0 and 0.7, and Vertical then
        // reads +0.7.
        Assert.Equal(acc + brake, d.Vertical);
    }

    /// <summary>
    /// The rows fit a factor of |1 - |angle| / 30|, capped at 1, that blends from 6 up to 80. At
    /// 45° it is 0.5, giving 6 + 0.5 * 74 = 43; at 90° it would be 2 and is capped, giving 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f)]       // straight ahead: the top speed
    [InlineData(15f, 43f)]      // halfway to the angle of the factor
    [InlineData(-15f, 43f)]
    [InlineData(30f, 6f)]       // at the angle: the lowest target
    [InlineData(45f, 43f)]      // beyond it the factor rises again
    [InlineData(90f, 80f)]
    public void Target_speed_follows_the_look_angle(float angle, float speed)
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        f.T.Step(1);
        Assert.Equal(speed, d.TargetSpeed(angle, d.MaxSpeed), 3);
        // the race driver's top is the route's limit, never above the driver's own maximum
        Assert.Equal(50f, d.TargetSpeed(0f, 50f), 3);
        Assert.Equal(80f, d.TargetSpeed(0f, 200f), 3);
    }

    /// <summary>
    /// The pedal is target / speed - 1, so a speed of 0 divides by zero: a positive target gives
    /// infinity, which has to end as full throttle, and 0 / 0 gives NaN, which has to end as no
    /// pedal.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void At_a_standstill_any_target_above_nothing_is_full_throttle_and_none_is_no_pedal_never_NaN(float target, float throttle)
    {
        using var f = new AIFixture();
        var d = Held(f);
        f.T.Step(3);
        Assert.Equal(0f, d.Car!.CurrentSpeed);
        // The held driver has been pressing full throttle in the steps before, so the row with
        // target 0 also shows that SetThrottle clears an old pedal.
        d.SetThrottle(target);
        Assert.Equal((throttle, 0f), (d.Acceleration, d.BrakeReverse));
    }

    /// <summary>
    /// A ratio of 1.5 gives 1.5 - 1 = 0.5, and a ratio of 3 gives 2, which is limited to 1. The
    /// last row needs no tolerance, because 0 / speed - 1 is -1 at whatever speed the car has.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 1f)]      // far below the target: full throttle
    [InlineData(1.5f, 0.5f, 0.08f)]
    [InlineData(1f, 0f, 0.08f)]
    [InlineData(0.6f, -0.4f, 0.08f)]
    [InlineData(0f, -1f, 0f)]     // a target of nothing: full brake
    public void Moving_the_pedal_is_the_target_over_the_speed_less_one(float targetPerSpeed, float vertical, float tolerance)
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        var rb = d.GetComponent<Rigidbody>()!;
        // The velocity is forced again before every step because the car's own forces would change
        // it in between. The measured speed can still be a little off 12, hence the range check
        // and the tolerance in the middle rows.
        for (int i = 0; i < 20; i++) { rb.Velocity = new Vector3(0, 0, 12f); f.T.Step(1); }
        float speed = d.Car!.CurrentSpeed;
        Assert.InRange(speed, 10f, 13f);
        d.SetThrottle(12f * targetPerSpeed);
        // Vertical reads as the sum of the pedals and has no sign, so the signed value is rebuilt
        // from the two.
        Assert.Equal(vertical, d.Acceleration - d.BrakeReverse, tolerance);
    }

    /// <summary>
    /// Worked through: 8 / 32 * 2 = 0.5, and 40 / 32 * 2 = 2.5, which is limited to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(8f, 0.5f)]     // the police car steers 32°; gain 2 reaches full lock at 16°
    [InlineData(-8f, -0.5f)]
    [InlineData(40f, 1f)]
    [InlineData(-40f, -1f)]
    public void Steering_is_the_angle_over_the_cars_steering_angle_times_the_gain(float angle, float steer)
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        f.T.Step(1);
        // The expected rows are worked from this angle, so a retuned car fails here and not in the
        // formula.
        Assert.Equal(32f, d.Car!.Steer.MaxSteerAngle);
        Assert.Equal(steer, d.SteerFromAngle(angle), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 10f, 45f)]
    [InlineData(-10f, 10f, -45f)]
    [InlineData(0f, -10f, 180f)]
    public void The_look_angle_is_signed_positive_to_the_right_and_ignores_height(float x, float z, float angle)
    {
        using var f = new AIFixture();
        // Standing away from the origin and turned by 90°, the car would give wrong angles if the
        // target were measured in world axes or from the world's origin.
        var d = AIFixture.Car<BaseAIControl>(new Vector3(5, 0.02f, 5), yaw: 90f, config: Config());
        f.T.Step(1);
        // the car faces +x: its right is -z
        var target = d.Transform.TransformPoint(new Vector3(x, 7f, z));
        Assert.Equal(angle, d.LookAngle(target), 1);
        // On the flat plain the car's own up and the world's up nearly agree, so both ways of
        // measuring must give the same angle to one decimal.
        Assert.Equal(d.LookAngle(target), d.LookAngle(target, aboutWorldUp: false), 1);
    }

    [Fact]
    public void The_driver_becomes_the_cars_control_source_with_a_one_layer_detection_mask()
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        f.T.Step(1);
        Assert.Same(d, d.Car!.CarControl);
        // The shift sets the bit of that one layer, so a layer 3 would give 8.
        Assert.Equal(1 << VehicleContent.AiDetectionLayer, d.AiDetectionMask.Value);
        // The driver holds the asset's own settings object, so a later change to the asset reaches
        // it, along with other drivers sharing that asset.
        Assert.Same(d.AIConfigAsset!.AIConfig, d.BaseAIConfig);
    }

    [Fact]
    public void A_control_source_the_players_rig_installed_is_kept()
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        var car = d.GetComponent<CarController>()!;
        var player = car.Entity.AddComponent<HeldControl>();
        // The flag and the control source are in place before the first step, since that is when
        // the driver claims its car.
        car.IsPlayerVehicle = true;
        car.CarControl = player;
        f.T.Step(1);
        Assert.Same(player, car.CarControl);
        Assert.Same(car, d.Car);
    }

    [Fact]
    public void Another_drivers_source_is_replaced_even_on_the_players_car()
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        var car = d.GetComponent<CarController>()!;
        var other = car.Entity.AddComponent<BaseAIControl>();
        // Disabled, so that it cannot claim the car itself. With the player flag set as in the
        // test above, the kind of source decides: another AI driver is displaced, the player's
        // control is not.
        other.Enabled = false;
        car.IsPlayerVehicle = true;
        car.CarControl = other;
        f.T.Step(1);
        Assert.Same(d, car.CarControl);
    }

    [Fact]
    public void Without_a_settings_asset_the_driver_logs_and_does_not_drive()
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0));
        f.T.Step(10);
        // Errors is a list of messages, so this asks for one equal to the text, not one that
        // contains it. Rewording the message fails the test.
        Assert.Contains("AIConfigAsset is Null", f.Errors);
        Assert.Null(d.BaseAIConfig);
        Assert.Equal((0f, 0f, 0f), (d.Acceleration, d.BrakeReverse, d.Horizontal));
    }

    // ---------------- boost zones ----------------

    static AITrigger Zone(float p) => new Entity("Zone").AddComponent<AITrigger>().With(z => z.BoostProbability = p);

    [Fact]
    public void Boost_zones_switch_boost_by_their_chance_and_leaving_switches_off_only_their_own()
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        f.T.Step(1);
        // Chances of 1 and 0 take the luck out of the draw, so both outcomes are certain.
        var sure = Zone(1f);
        var never = Zone(0f);
        Assert.True(sure.Boost);
        Assert.False(never.Boost);

        d.SetActiveTrigger(sure);
        Assert.True(d.Boost);
        Assert.Same(sure, d.ActiveTrigger);
        // a second zone: the first one's boost goes off first, then the second draws (never)
        d.SetActiveTrigger(never);
        Assert.False(d.Boost);

        // boost switched on elsewhere survives leaving a zone without a chance
        d.Boost = true;
        // The zone being left never gave a boost, so it has none to take away. Leaving the sure
        // zone would have switched boost off.
        d.SetActiveTrigger(null);
        Assert.True(d.Boost);
        Assert.Null(d.ActiveTrigger);
    }

    [Fact]
    public void Driving_into_a_boost_volume_enters_it_and_driving_out_leaves_it()
    {
        using var f = new AIFixture();
        var d = AIFixture.Car<BaseAIControl>(new Vector3(0, 0.02f, 0), config: Config());
        var zone = Zone(1f);
        zone.Transform.Position = new Vector3(0, 1, 15);
        var box = zone.Entity.AddComponent<BoxCollider>();
        // As a trigger the box reports the overlap without stopping the car.
        box.IsTrigger = true;
        box.Size = new Vector3(8, 3, 4);
        f.T.Step(2);
        var rb = d.GetComponent<Rigidbody>()!;
        bool inside = false;
        // The box spans z = 13 to 17, and 240 steps at 10 m/s cover 40 m. The limit turns a missed
        // zone into a failed assertion instead of an endless loop.
        for (int i = 0; i < 240 && !inside; i++) { rb.Velocity = new Vector3(0, 0, 10); f.T.Step(1); inside = d.ActiveTrigger == zone; }
        Assert.True(inside, "never entered the zone");
        Assert.True(d.Boost);
        for (int i = 0; i < 240 && d.ActiveTrigger is not null; i++) { rb.Velocity = new Vector3(0, 0, 10); f.T.Step(1); }
        Assert.Null(d.ActiveTrigger);
        Assert.False(d.Boost);
    }

    // ---------------- stuck recovery ----------------

    [Fact]
    public void Stuck_soon_after_the_start_of_the_game_the_car_is_reset_instead_of_reversing()
    {
        using var f = new AIFixture();
        var d = Held(f);
        // NaN lies in no range, so the range check below also fails when no reset ever happens.
        float resetAt = float.NaN;
        (float, float, float) pedals = (-1f, -1f, -1f);
        f.T.Step(1);
        // The pedals are copied inside the callback because the driver presses them again in its
        // next step. The event can be subscribed only after a first step has given the driver its
        // Car.
        d.Car!.AfterResetVehicleAction += () => { resetAt = Time.TimeSinceStart; pedals = (d.Acceleration, d.BrakeReverse, d.Horizontal); };
        f.T.StepSeconds(2.3f);
        Assert.False(d.Reverse);
        Assert.InRange(resetAt, 2f, 2.15f);
        // pedals and steering released for the reset
        Assert.Equal((0f, 0f, 0f), pedals);
    }

    [Theory]
    [InlineData(false, 0.6f, 0.6f)]   // pursuit and race: the brake takes the pedal sum it was stuck with
    [InlineData(true, 0.6f, 1f)]      // drift: the brake fully down
    public void Stuck_later_the_car_waits_then_reverses_for_its_time_and_is_reset_if_stuck_again_soon(bool full, float pedal, float reverseBrake)
    {
        using var f = new AIFixture();
        // A car stuck within 6 s of its last reverse is reset, and the start of the game counts
        // alike. Waiting 6.5 s first puts the car past that window, so it reverses.
        f.T.StepSeconds(6.5f);
        var d = Held(f, pedal, full);
        f.T.Step(1);
        int resets = 0;
        d.Car!.AfterResetVehicleAction += () => resets++;
        float start = Time.TimeSinceStart;
        float reverseFrom = float.NaN, reverseTo = float.NaN;
        // Eight seconds hold the whole course: about 2 s stuck, 2 s in reverse, then 2 s stuck
        // again, with the reset near 6 s.
        for (int i = 0; i < 60 * 8; i++)
        {
            f.T.Step(1);
            if (d.Reverse && float.IsNaN(reverseFrom))
            {
                reverseFrom = Time.TimeSinceStart - start;
                // Checked in the first step of the reverse: throttle released, brake applied and
                // the steering of 0.3 mirrored to -0.3.
                Assert.Equal((0f, reverseBrake, -0.3f), (d.Acceleration, d.BrakeReverse, d.Horizontal));
            }
            if (!d.Reverse && !float.IsNaN(reverseFrom) && float.IsNaN(reverseTo)) reverseTo = Time.TimeSinceStart - start;
        }
        Assert.InRange(reverseFrom, 2f, 2.1f);
        Assert.InRange(reverseTo - reverseFrom, 2f, 2.06f);
        Assert.Equal(d.LastReverseTime, start + reverseTo, 2);
        // stuck again 2 s after the reverse ended: within 6 s of it, so a reset
        Assert.Equal(1, resets);
    }

    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.11f, true)]
    public void Only_pedals_above_a_tenth_at_a_standstill_count_as_stuck(float pedal, bool stuck)
    {
        using var f = new AIFixture();
        f.T.StepSeconds(6.5f);
        var d = Held(f, pedal);
        // Falls inside the reverse, which runs from about 2 s to 4 s after the car gets stuck. A
        // much longer wait would find Reverse off again.
        f.T.StepSeconds(2.5f);
        Assert.Equal(stuck, d.Reverse);
        if (!stuck) Assert.Equal(0f, d.ReverseTimer);
    }

    // ---------------- route progress ----------------

    [Fact]
    public void A_car_placed_halfway_along_a_route_starts_its_progress_at_the_nearest_half_metre()
    {
        using var f = new AIFixture();
        // evenly spaced waypoints in a line: the spline runs straight and evenly along the middle segments
        var route = AIFixture.Route([new(0, 0, 0), new(0, 0, 50), new(0, 0, 100), new(0, 0, 150), new(0, 0, 200)], looped: false);
        // From 63.3 the half metre at 63.5 is 0.2 away and the one at 63.0 is 0.3 away. Standing 1
        // m beside the line does not change which is nearest.
        var d = AIFixture.Car<RaceAIControl>(new Vector3(1, 0.02f, 63.3f), config: new RaceAIConfigAsset());
        d.AIPath = route;
        f.T.Step(1);
        Assert.Equal(63.5f, d.ProgressDistance, 3);
        Assert.Equal(63.5f, d.ProgressPoint.Position.Z, 1);
    }

    [Fact]
    public void Without_a_route_of_its_own_a_driver_takes_the_default_route_and_its_settings()
    {
        using var f = new AIFixture();
        var config = new RaceAIConfigAsset();
        var route = AIFixture.Route(AIFixture.Oval(), config: config);
        // Neither a route nor settings are given, so both must come from the route already in the
        // scene.
        var d = AIFixture.Car<RaceAIControl>(new Vector3(0, 0.02f, 10));
        f.T.Step(1);
        Assert.Same(route, d.AIPath);
        Assert.Same(config, d.AIConfigAsset);
        Assert.True(d.Enabled);
    }

    /// <summary>
    /// The second route has enough waypoints but both lie on one spot, so it gets past the count
    /// and is refused for its length.
    /// </summary>
    public static TheoryData<Vector3[], string> RefusedRoutes => new()
    {
        { [new(0, 0, 0)], "has 1 waypoints" },
        { [new(0, 0, 5), new(0, 0, 5)], "length 0" },
    };

    [Theory]
    [MemberData(nameof(RefusedRoutes))]
    public void A_route_with_one_waypoint_or_no_length_is_refused_and_the_driver_stands_down(Vector3[] points, string why)
    {
        using var f = new AIFixture();
        var route = AIFixture.Route(points);
        var d = AIFixture.Car<RaceAIControl>(new Vector3(0, 0.02f, 0), config: new RaceAIConfigAsset());
        d.AIPath = route;
        f.T.Step(5);
        Assert.False(d.Enabled);
        Assert.Contains(f.Errors, e => e.Contains(why));
        Assert.Equal(0f, d.Acceleration);
    }

    [Fact]
    public void No_route_anywhere_and_no_settings_anywhere_each_disable_the_driver_with_their_message()
    {
        using var f = new AIFixture();
        var lost = AIFixture.Car<RaceAIControl>(new Vector3(0, 0.02f, 0), config: new RaceAIConfigAsset());
        f.T.Step(1);
        Assert.False(lost.Enabled);
        Assert.Contains("AIPath not found", f.Errors);

        // Made only now, because a route in the scene earlier would have served the first driver
        // as its default. It carries no settings, so the second driver finds a route and fails on
        // the settings alone.
        AIFixture.Route(AIFixture.Oval());
        var bare = AIFixture.Car<RaceAIControl>(new Vector3(20, 0.02f, 0));
        f.T.Step(1);
        Assert.False(bare.Enabled);
        Assert.Contains("AIConfig not found", f.Errors);
    }
}

static class TestExtensions
{
    /// <summary>
    /// Returns the value it was given, so an object can be set up within an expression. A struct
    /// would be passed to the action as a copy, and changes to its fields would be lost.
    /// </summary>
    public static T With<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}
