/*
 * Tests the engine, gearbox, boost and traction control of CarController. Many tests call Held,
 * which switches off the car's own stepping, so they can set state by hand and run UpdateEngine
 * and then UpdateTransmission for one exact step. The others let VehicleFixture step the whole
 * runtime, because they depend on motion or on elapsed time.
 */
using Grau.Engine;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

public class VehicleEngineTests
{
    const float Step = 0.02f;

    /// <summary>A police car whose own step is off, so a test runs the phases itself.</summary>
    static VehicleFixture Held(out CarController car)
    {
        var f = new VehicleFixture();
        car = f.Car;
        // The fixture has already stepped the car by now, so it is set up before its own updates
        // stop. From here timers and revolutions change only when a test changes them or calls a
        // method that does.
        car.Enabled = false;
        // Set directly to skip the starting delay; the revolutions are put at idle to match a
        // running engine.
        car.EngineIsOn = true;
        car.EngineRPM = car.MinRPM;
        return f;
    }

    [Fact]
    public void Gear_ratios_hold_reverse_neutral_and_the_forward_gears_times_the_final_drive()
    {
        var g = new GearboxConfig { GearsRatio = [3f, 2f, 1f], MainRatio = 4f, ReversGearRatio = 2.5f };
        // The index is the gear plus one: reverse is -(2.5 × 4) = -10, neutral is 0, and first is
        // 3 × 4 = 12. That is why the table is two entries longer than GearsRatio.
        Assert.Equal([-10f, 0f, 12f, 8f, 4f], CarController.BuildGearRatios(g));
        using var f = new VehicleFixture();
        Assert.Equal(CarController.BuildGearRatios(f.Car.Gearbox), f.Car.AllGearsRatio);
        Assert.Equal(f.Car.Gearbox.GearsRatio.Length + 2, f.Car.AllGearsRatio.Length);
        Assert.Equal(2, f.Car.DriveWheels.Length);
        // The engine's torque is divided among the drive wheels, here two, so MaxMotorTorque is
        // the share of one wheel.
        Assert.Equal(f.Car.Engine.MaxMotorTorque / 2f, f.Car.MaxMotorTorque);
        Assert.Equal(2, f.Car.SteeringWheels.Length);
    }

    /// <summary>
    /// With the throttle the car goes from 0 to 1, with the brake pedal from 0 to -1. UpdateEngine
    /// runs first because it reads the pedals that the transmission step then acts on.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, 1f, -1)]
    public void From_neutral_the_pedal_picks_first_or_reverse_without_a_shift_pause(float throttle, float brake, int gear)
    {
        using var f = Held(out var car);
        f.Control.Acceleration = throttle;
        f.Control.BrakeReverse = brake;
        car.UpdateEngine(Step);
        car.UpdateTransmission(Step);
        Assert.Equal(gear, car.CurrentGear);
        Assert.False(car.InChangeGear);
    }

    /// <summary>
    /// The limit is exclusive: 689 is below the idle of 700 and drops to neutral, while exactly 700
    /// keeps first gear.
    /// </summary>
    [Theory]
    [InlineData(689f, 0)]
    [InlineData(700f, 1)]
    [InlineData(2000f, 1)]
    public void First_gear_drops_to_neutral_only_below_idle(float rpm, int gear)
    {
        using var f = Held(out var car);
        car.Engine.MinRPM = 700f;
        car.CurrentGear = 1;
        car.CurrentSpeed = 10f;   // rolling on, pedals released
        car.EngineRPM = rpm;
        car.CurrentAcceleration = 0f;
        car.UpdateTransmission(Step);
        Assert.Equal(gear, car.CurrentGear);
    }

    [Fact]
    public void Releasing_the_pedal_at_rest_returns_to_neutral()
    {
        using var f = Held(out var car);
        car.CurrentGear = -1;
        car.CurrentAcceleration = 0f;
        car.UpdateTransmission(Step);
        Assert.Equal(0, car.CurrentGear);
    }

    /// <summary>
    /// Assigning the gear that is already set raises no event, so 2, 2, -1 is reported as 2, -1.
    /// </summary>
    [Fact]
    public void Gear_changes_are_reported_once_each()
    {
        using var f = Held(out var car);
        var seen = new List<int>();
        car.OnChangeGearAction += seen.Add;
        car.CurrentGear = 2;
        car.CurrentGear = 2;
        car.CurrentGear = -1;
        Assert.Equal([2, -1], seen);
    }

    [Fact]
    public void Shifts_wait_for_the_previous_one_and_stop_at_the_ends()
    {
        using var f = Held(out var car);
        car.NextGear();
        Assert.Equal(1, car.CurrentGear);
        Assert.Equal(car.Gearbox.ChangeUpGearTime, car.ChangeGearTimer);
        // Ignored, because the timer from the first shift is still running. The car's own step is
        // off, so the test zeroes the timer by hand before later shifts.
        car.NextGear();
        Assert.Equal(1, car.CurrentGear);
        car.ChangeGearTimer = 0f;
        car.PrevGear();
        car.ChangeGearTimer = 0f;
        car.PrevGear();
        car.ChangeGearTimer = 0f;
        car.PrevGear();   // reverse stays reverse
        Assert.Equal(-1, car.CurrentGear);
        // Reverse and neutral take two entries, so five ratios would make third the highest gear.
        int top = car.AllGearsRatio.Length - 2;
        car.ChangeGearTimer = 0f;
        car.CurrentGear = top;
        car.NextGear();
        Assert.Equal(top, car.CurrentGear);
    }

    [Fact]
    public void A_manual_gearbox_never_shifts_by_itself()
    {
        using var f = new VehicleFixture();
        f.Car.Gearbox.AutomaticGearBox = false;
        f.Drive(1f, seconds: 3f);
        // The throttle still starts the engine, but with the automatic off the car stays in
        // neutral and hardly moves until NextGear is called.
        Assert.Equal(0, f.Car.CurrentGear);
        Assert.True(f.Car.EngineIsOn);
        Assert.True(f.Car.CurrentSpeed < 0.5f);
        f.Car.NextGear();
        f.Drive(1f, seconds: 2f);
        Assert.Equal(1, f.Car.CurrentGear);
        Assert.True(f.Kmh > 20f);
    }

    [Fact]
    public void The_automatic_gearbox_shifts_up_through_the_gears_at_full_throttle()
    {
        using var f = new VehicleFixture();
        var seen = new List<int>();
        f.Car.OnChangeGearAction += seen.Add;
        f.Drive(1f, seconds: 20f);
        Assert.Equal([1, 2, 3], seen.Take(3));
        Assert.True(f.Car.CurrentGear >= 3);
        Assert.True(f.Car.EngineRPM < f.Car.Engine.CutOffRPM);
    }

    /// <summary>
    /// With a limit of 40 the fade begins at 20, so a speed of 30 gives (40 - 30) / 20 = 0.5, and
    /// speeds past the limit stay at 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(20f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(40f, 0f)]
    [InlineData(55f, 0f)]
    public void Torque_fades_from_half_the_speed_limit_to_it(float speed, float factor)
    {
        using var f = Held(out var car);
        car.Steer.TCS = 0f;
        car.EngineRPM = 4000f;
        car.CurrentSpeed = speed;
        // Read before the limit of 40 goes in, so the ratio below shows the fade alone. Traction
        // control is set to 0 above for the same reason.
        float full = car.CurrentMotorTorque;
        car.Engine.SpeedLimit = 40f;
        Assert.Equal(factor, car.CurrentMotorTorque / full, 4);
    }

    /// <summary>
    /// At a TCS of 1 torque falls from full at slip 1 to none at 1.5, so 1.25 halves it. At a TCS
    /// of 2 a slip of 0.75 already halves it, and a TCS of 0 ignores slip altogether.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 0f)]
    [InlineData(1f, 1.0f, 1f)]
    [InlineData(1f, 1.25f, 0.5f)]
    [InlineData(2f, 0.75f, 0.5f)]
    [InlineData(0f, 3f, 1f)]
    public void Traction_control_cuts_torque_by_the_drive_wheels_mean_slip(float tcs, float meanSlip, float factor)
    {
        using var f = Held(out var car);
        car.Steer.TCS = tcs;
        f.Control.Acceleration = 1f;
        // The two wheels differ by 0.2, so using one wheel or the larger slip would miss the
        // expected factor: 1.15 and 1.35 have to count as 1.25.
        car.DriveWheels[0].ForwardSlipNormalized = meanSlip - 0.1f;
        car.DriveWheels[1].ForwardSlipNormalized = meanSlip + 0.1f;
        car.EngineRPM = 4000f;
        car.UpdateEngine(Step);
        Assert.Equal(factor, car.TCSMultiplayer, 4);
        float withTcs = car.CurrentMotorTorque;
        // Setting the multiplier back to 1 gives the uncut torque to divide by.
        car.TCSMultiplayer = 1f;
        Assert.Equal(tcs > 0f ? factor : 1f, withTcs / car.CurrentMotorTorque, 4);
    }

    [Fact]
    public void Pressing_the_throttle_starts_the_engine_with_revolutions_ramping_to_idle()
    {
        using var f = new VehicleFixture();
        var car = f.Car;
        Assert.False(car.EngineIsOn);
        float delay = -1f;
        car.OnStartEngineAction += d => delay = d;
        f.Control.Acceleration = 1f;
        f.T.Step(1);
        Assert.Equal(car.StartEngineDellay, delay);
        // rpm = idle × (t / delay)², t counted in rendered frames
        var samples = new List<float>();
        for (int i = 0; i < 40 && !car.EngineIsOn; i++) { f.T.Step(1); samples.Add(car.EngineRPM); }
        Assert.True(car.EngineIsOn);
        Assert.Equal(car.MinRPM, car.EngineRPM, 0);
        // The first sample is taken one frame into the ramp, hence the minus one. Halfway through
        // the delay the square gives 0.5² = 0.25 of idle.
        int half = (int)MathF.Round(car.StartEngineDellay * 0.5f * 60f) - 1;
        Assert.Equal(car.MinRPM * 0.25f, samples[half], 0);
        for (int i = 1; i < samples.Count; i++) Assert.True(samples[i] >= samples[i - 1]);
    }

    [Fact]
    public void An_engine_at_30_percent_health_starts_about_three_times_in_ten()
    {
        using var f = Held(out var car);
        Rand.InitState(7);
        // With no delay, StartEngine settles the outcome within the call, so the loop can read
        // EngineIsOn straight away.
        car.StartEngineDellay = 0f;
        car.EngineDamageableObject!.SetDamage(70f);
        int on = 0;
        for (int i = 0; i < 1000; i++)
        {
            car.EngineIsOn = false;
            car.StartEngine();
            if (car.EngineIsOn) on++;
        }
        // About 300 starts are expected with a standard deviation near 14.5, so the range allows
        // more than three deviations each way. The fixed seed makes the run repeatable.
        Assert.InRange(on, 250, 350);
        Assert.Equal(0.3f, car.EngineHealth, 4);
    }

    [Fact]
    public void The_rev_limiter_cuts_for_its_time_towards_its_target_and_backfires()
    {
        using var f = Held(out var car);
        // A probability of 1 makes the backfire certain, so exactly one can be expected on
        // entering the cut.
        car.Engine.ProbabilityBackfire = 1f;
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        f.Control.Acceleration = 1f;
        car.EngineRPM = 6900f;   // neutral: revving freely
        car.UpdateEngine(Step);
        Assert.True(car.InCutOff);
        Assert.Equal(car.Engine.CutOffTime, car.CutOffTimer);
        Assert.Equal(1, backfires);
        float last = car.EngineRPM;
        int steps = 0;
        while (car.InCutOff && steps < 20)
        {
            car.UpdateEngine(Step);
            steps++;
            // The throttle is still fully pressed, yet the revolutions must fall on each step that
            // remains in the cut.
            if (car.InCutOff) { Assert.True(car.EngineRPM < last); last = car.EngineRPM; }
        }
        Assert.Equal(6, steps);   // 0.1 s of cut, then the revolutions are set to the target
        Assert.True(car.EngineRPM >= car.Engine.TargetCutOffRPM);
    }

    [Fact]
    public void In_gear_the_limiter_leaves_the_wheels_their_torque()
    {
        using var f = Held(out var car);
        f.Control.Acceleration = 1f;
        car.CurrentGear = 2;
        car.EngineRPM = 6900f;
        car.UpdateEngine(Step);
        Assert.True(car.InCutOff);
        car.UpdateTransmission(Step);
        // In second gear the cut flag is set, but the wheels must still receive drive torque,
        // unlike a limiter that would stop the car from pulling.
        Assert.All(car.DriveWheels, w => Assert.True(w.Collider!.MotorTorque > 100f));
    }

    [Fact]
    public void In_reverse_the_pedals_swap()
    {
        using var f = Held(out var car);
        car.CurrentGear = -1;
        f.Control.BrakeReverse = 0.7f;
        f.Control.Acceleration = 0.2f;
        car.UpdateEngine(Step);
        Assert.Equal(0.7f, car.CurrentAcceleration);
        Assert.Equal(0.2f, car.CurrentBrake);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_drives_backwards()
    {
        using var f = new VehicleFixture();
        // The engine has to be running before the brake can drive the car backwards. The following
        // 4 s cover slowing down, selecting reverse and gathering speed.
        f.Drive(1f, seconds: 0.6f);      // start the engine
        f.Drive(0f, 1f, seconds: 4f);
        Assert.Equal(-1, f.Car.CurrentGear);
        Assert.True(f.Kmh > 5f);
        Assert.Equal(-1, f.Car.VehicleDirection);
        // the throttle now brakes
        f.Drive(1f, 0f, seconds: 2.5f);
        // 2.5 s of throttle may have just stopped the car or already sent it forwards, so either
        // result passes.
        Assert.True(f.Kmh < 2f || f.Car.VehicleDirection == 1);
    }

    [Fact]
    public void Boost_is_spent_once_per_car_life()
    {
        using var f = Held(out var car);
        car.Engine.EnableBoost = true;
        car.BoostAmount = 2f;
        f.Control.Boost = true;
        int boosted = 0;
        // 150 steps are 3 s, longer than the 2 s of boost, so the loop runs past the point where
        // it is used up. Pressing again afterwards must not refill it.
        for (int i = 0; i < 150; i++) { car.UpdateEngine(Step); if (car.InBoost) boosted++; }
        Assert.InRange(boosted, 100, 101);   // 2 s of 0.02 s steps, give or take the rounding
        Assert.Equal(0f, car.BoostAmount);
        f.Control.Boost = false;
        car.UpdateEngine(Step);
        f.Control.Boost = true;
        car.UpdateEngine(Step);
        Assert.False(car.InBoost);
    }

    [Fact]
    public void Without_a_control_source_the_car_rolls_and_its_engine_stays_off()
    {
        using var f = new VehicleFixture(spawn: false);
        // Instantiated directly because VehicleFixture.Spawn would attach a HeldControl, and this
        // test needs CarControl to be null.
        var car = CarRig.TemplateFor(CarRig.Police).Instantiate(new Vector3(0f, 0.02f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        Assert.Null(car.CarControl);
        car.RB.Velocity = new Vector3(0f, 0f, 5f);
        f.T.StepSeconds(2f);
        Assert.False(car.EngineIsOn);
        Assert.Equal(0f, car.InHandBrake ? 1f : 0f);
        Assert.Equal(0f, car.HorizontalControl);
        Assert.True(car.CurrentSpeed > 1f);
    }

    [Fact]
    public void Blocked_controls_read_as_released()
    {
        using var f = Held(out var car);
        f.Control.Acceleration = 1f;
        f.Control.Horizontal = 0.6f;
        f.Control.HandBrake = true;
        // The held values stay in the control; blocking changes what the car reads from it,
        // including the hand brake.
        car.BlockControl = true;
        car.UpdateEngine(Step);
        Assert.Equal(0f, car.CurrentAcceleration);
        Assert.Equal(0f, car.HorizontalControl);
        Assert.False(car.InHandBrake);
    }

    [Fact]
    public void A_car_without_a_reverse_gear_puts_no_torque_down_in_reverse()
    {
        using var f = Held(out var car);
        car.Gearbox.HasRGear = false;
        car.CurrentGear = -1;
        f.Control.BrakeReverse = 1f;
        car.UpdateEngine(Step);
        car.UpdateTransmission(Step);
        Assert.All(car.DriveWheels, w => Assert.Equal(0f, w.Collider!.MotorTorque));
    }

    [Fact]
    public void A_car_without_drive_wheels_is_reported_and_switched_off()
    {
        using var f = new VehicleFixture(spawn: false);
        var tpl = Template.Create("No drive", root =>
        {
            CarRig.Build(root, CarRig.Civilian);
            // The flags are cleared on the template, so the instantiated car finds no drive wheels
            // from its first step. Five steps then show that the error is logged once and not per
            // frame.
            foreach (var w in root.GetComponentsInChildren<Wheel>(true)) w.DriveWheel = false;
        });
        var car = tpl.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<CarController>()!;
        f.T.Step(5);
        Assert.False(car.Enabled);
        Assert.Equal(1, f.T.Log.Count("has no drive wheels"));
    }
}
