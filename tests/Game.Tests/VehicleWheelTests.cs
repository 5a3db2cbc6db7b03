/*
 * Tests one wheel's grip, brakes, suspension, damage and removal, and the car's brake and steering
 * logic that drives the wheels. Many tests switch the car component off, so that it does not
 * overwrite the values they set; they then call a method directly or step the engine so that the
 * wheel passes its state to its collider. Others drive the car through the fixture and compare the
 * outcome. Wheels are picked by index: 0 and 1 are the left and right of a pair, and 2 is a rear
 * one.
 */
using Grau.Engine;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

public class VehicleWheelTests
{
    /// <summary>
    /// Full grip up to a slip of 1, then a straight fall to 0.3 at 2, and flat beyond. At 1.5 it is
    /// 1 - 0.5 * 0.7 = 0.65.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.65f)]
    [InlineData(2f, 0.3f)]
    [InlineData(4f, 0.3f)]
    public void Side_grip_falls_to_30_percent_at_twice_the_peak_slip(float forwardSlip, float factor) =>
        Assert.Equal(factor, Wheel.SideGripFactor(forwardSlip), 4);

    [Fact]
    public void A_spinning_wheel_has_less_side_grip_on_its_collider()
    {
        using var f = new VehicleFixture();
        var w = f.Car.Wheels[2];
        f.T.Step(1);
        // The baseline: a wheel that is not slipping passes its ground stiffness to both
        // directions unchanged.
        Assert.Equal(w.GroundStiffness, w.Collider!.SidewaysFriction.Stiffness, 4);
        Assert.Equal(w.GroundStiffness, w.Collider.ForwardFriction.Stiffness, 4);
        // a burnout: the rear wheels spin far past their peak
        f.Car.Enabled = false;
        // The torque is set again before each step to keep the wheel spinning up, and the disabled
        // car does not replace it.
        for (int i = 0; i < 30; i++) { w.Collider.MotorTorque = 3000f; f.T.Step(1); }
        // Guards the next check: the factor is exactly 0.3 only from a slip of 2 upwards.
        Assert.True(w.ForwardSlipNormalized >= 2f);
        Assert.Equal(w.GroundStiffness * 0.3f, w.Collider.SidewaysFriction.Stiffness, 4);
    }

    [Fact]
    public void The_brake_bites_in_at_its_speed_and_lets_go_at_once()
    {
        // One step from zero gives 1000 * 2 * 0.02 = 40. The two lines below show that a lower
        // target is taken at once, with no ramp: 800 drops straight to 300.
        Assert.Equal(40f, Wheel.NextBrakeTorque(0f, 1000f, 2f, 0.02f), 3);
        Assert.Equal(0f, Wheel.NextBrakeTorque(40f, 0f, 2f, 0.02f));
        Assert.Equal(300f, Wheel.NextBrakeTorque(800f, 300f, 2f, 0.02f));

        using var f = new VehicleFixture();
        var w = f.Car.Wheels[0];
        f.Car.Enabled = false;
        w.BrakeSpeed = 2f;
        w.MaxBrakeTorque = 1000f;
        // The argument is a share of the maximum torque. It only sets the target; the collider
        // receives the ramped value when the engine steps.
        w.SetBrakeTorque(1f);
        f.T.Step(1);
        Assert.Equal(40f, w.Collider!.BrakeTorque, 2);
        w.SetBrakeTorque(0f);
        f.T.Step(1);
        Assert.Equal(0f, w.Collider.BrakeTorque);
    }

    [Fact]
    public void Anti_roll_pushes_the_compressed_side_up_and_the_other_down()
    {
        using var f = new VehicleFixture();
        f.Car.Enabled = false;
        var (left, right) = (f.Car.Wheels[0], f.Car.Wheels[1]);
        left.AntiRollBar = right.AntiRollBar = 1f;
        // Travel runs from 0, extended, to 1, compressed. It is set by hand and no step follows,
        // because a step would measure it afresh.
        left.SuspensionPos = 1f;
        right.SuspensionPos = 0f;
        // A full travel difference with a bar of 1 turns 1000 into 3000. The right wheel sees the
        // opposite difference, so the pair adds no net force to the car.
        Assert.Equal(3000f, left.AntiRollPush(1000f), 3);
        Assert.Equal(-3000f, right.AntiRollPush(1000f), 3);
        // Without a partner wheel there is no difference to act on, so the push is zero instead of
        // an error.
        left.AntiRollWheel = null;
        Assert.Equal(0f, left.AntiRollPush(1000f));
    }

    [Fact]
    public void The_anti_roll_bars_keep_the_car_flatter_in_a_turn()
    {
        float Roll(bool bars)
        {
            // Each run gets its own fixture, so both cars start from the same state and only the
            // bars differ.
            using var f = new VehicleFixture();
            if (!bars) foreach (var w in f.Car.Wheels) w.AntiRollBar = 0f;
            while (f.Kmh < 60f) f.Drive(1f);
            f.Drive(0.5f, steer: 0.6f, seconds: 2f);
            return MathF.Abs(Q.Signed(f.Car.Transform.EulerAngles.Z));
        }
        // Asks for at least a tenth less roll, so that a tiny difference cannot pass as an effect.
        Assert.True(Roll(true) < Roll(false) * 0.9f);
    }

    [Fact]
    public void A_wheel_in_the_air_reads_no_slip_default_ground_and_no_travel_and_cools()
    {
        // In one second of free fall the car drops about 5 m, so from 300 m no wheel can reach the
        // ground.
        using var f = new VehicleFixture(at: new Vector3(0f, 300f, 0f));
        var w = f.Car.Wheels[3];
        // Temperature and slip start away from zero, so that the test can see the one fall and the
        // other be reset.
        w.WheelTemperature = 0.5f;
        w.CurrentForwardSlip = 0.7f;
        f.T.StepSeconds(1f);
        Assert.False(w.IsGrounded);
        Assert.Equal(0f, w.CurrentForwardSlip);
        Assert.Equal(0f, w.SlipNormalized);
        Assert.Equal(0f, w.SuspensionPos);
        Assert.Equal(0f, w.SuspensionPosDiff);
        Assert.Same(GroundDetection.GetDefaultGroundConfig, w.CurrentGroundConfig);
        // From 0.5 to 0.4 within one second: the wheel cools by about 0.1 per second while it has
        // no contact.
        Assert.Equal(0.4f, w.WheelTemperature, 2);
        Assert.False(f.Car.VehicleIsGrounded);
    }

    [Fact]
    public void Resting_wheels_sit_partway_into_their_travel()
    {
        using var f = new VehicleFixture();
        f.T.StepSeconds(1f);
        foreach (var w in f.Car.Wheels)
        {
            Assert.True(w.IsGrounded);
            // Neither fully extended nor fully compressed at rest, so the springs have room to
            // move both ways.
            Assert.InRange(w.SuspensionPos, 0.2f, 0.8f);
            Assert.Equal(GroundType.Asphalt, w.CurrentGroundConfig!.GroundType);
        }
    }

    [Fact]
    public void A_tilted_car_takes_its_wheels_first_pose_in_their_own_frame()
    {
        using var f = new VehicleFixture(spawn: false);
        var tpl = Template.Create("Police, raised mounts", root =>
        {
            CarRig.Build(root, CarRig.Police);
            // Raising the centres gives the wheels an offset that is not zero. Together with the
            // tilt, an offset taken in world axes would show up in X and Z.
            foreach (var wc in root.GetComponentsInChildren<WheelCollider>(true)) wc.Center = new Vector3(0f, 0.1f, 0f);
        });
        // No step follows before the checks, so they see the pose the wheels were given on
        // creation.
        var car = tpl.Instantiate(new Vector3(0f, 50f, 0f), Q.Euler(40f, 20f, 25f)).GetComponent<CarController>()!;
        foreach (var w in car.Wheels)
        {
            // unprobed, the collider reads as compressed: its wheel sits at the mount's centre
            Assert.Equal(0.1f, w.LocalPosition.Y, 4);
            Assert.Equal(0f, w.LocalPosition.X, 4);
            Assert.Equal(0f, w.LocalPosition.Z, 4);
            Assert.Equal(1f, w.SuspensionPos, 4);
            Assert.Equal(w.LocalPositionOnAwake, w.Transform.LocalPosition);
        }
    }

    [Fact]
    public void Killing_a_wheel_zeroes_its_slips_and_sends_the_model_off_as_a_loose_body()
    {
        using var f = new VehicleFixture();
        while (f.Kmh < 40f) f.Drive(1f);
        var w = f.Car.Wheels[2];
        // A high slip is planted so that the kill has something to clear. Left in place on a dead
        // wheel, it would go on affecting the gears and the brakes.
        w.ForwardSlipNormalized = 3f;
        // Kept in a local because the kill detaches the model from the wheel's transform.
        var view = w.WheelView!;
        w.Kill();
        Assert.True(w.IsDead);
        Assert.False(w.IsGrounded);
        Assert.Equal(0f, w.ForwardSlipNormalized);
        Assert.Equal(0f, w.SidewaysSlipNormalized);
        Assert.Equal(0f, w.SlipNormalized);
        Assert.False(w.Enabled);
        Assert.False(w.Collider!.Enabled);
        Assert.Null(view.Parent);
        var body = view.Entity.GetComponent<Rigidbody>()!;
        Assert.Equal(w.Collider.Mass, body.Mass);
        Assert.True(view.Entity.GetComponent<MeshCollider>()!.Enabled);
        // 40 km/h is about 11 m/s, so a model that leaves faster than 8 m/s has taken over the
        // car's motion rather than starting from rest.
        Assert.True(body.Velocity.Length() > 8f);

        // the car goes on without it; its slip no longer holds the gearbox or the brakes
        f.Drive(1f, seconds: 2f);
        Assert.True(view.Position.Y < 1.5f);
        f.Drive(0f, 1f);
        Assert.Equal(0f, w.ForwardSlipNormalized);

        f.Car.RestoreVehicle();
        // The loose body is looked for only after a step, so that its removal has taken effect.
        f.T.Step(1);
        Assert.False(w.IsDead);
        Assert.True(w.Enabled && w.Collider.Enabled);
        Assert.Same(w.Transform, view.Parent);
        Assert.Null(view.Entity.GetComponent<Rigidbody>());
        Assert.False(view.Entity.GetComponent<MeshCollider>()!.Enabled);
        // The restored wheel gets a second to settle before it must report contact with the ground
        // again.
        f.T.StepSeconds(1f);
        Assert.True(w.IsGrounded);
    }

    [Fact]
    public void Damage_bends_the_wheel_models_parts_and_repair_straightens_them()
    {
        using var f = new VehicleFixture(spawn: false);
        var tpl = Template.Create("Police with calipers", root =>
        {
            CarRig.Build(root, CarRig.Police);
            // The wheel model needs a child part for damage to bend, so each one gets an empty
            // entity. The later check for a single part makes sure the wheel found it.
            foreach (var w in root.GetComponentsInChildren<Wheel>(true)) new Entity("Caliper", w.WheelView!);
        });
        var car = tpl.Instantiate(new Vector3(0f, 0.02f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        var wheel = car.Wheels[0];
        var caliper = Assert.Single(wheel.ViewChilds);
        wheel.MaxVisualDamageAngle = 5f;
        wheel.SetDamage(50f);
        Assert.Equal(2.5f, Q.Angle(Quaternion.Identity, caliper.LocalRotation), 2);
        wheel.SetDamage(25f);
        // Damage adds up: 50 gives half of the 5 degrees, and 25 more gives three quarters, 3.75.
        // If the second call replaced the first, the angle would be 1.25.
        Assert.Equal(3.75f, Q.Angle(Quaternion.Identity, caliper.LocalRotation), 2);
        wheel.RestoreObject();
        Assert.Equal(0f, Q.Angle(Quaternion.Identity, caliper.LocalRotation), 2);
        Assert.Equal(wheel.InitialPos, wheel.Transform.LocalPosition);
    }

    [Fact]
    public void A_wheel_outside_any_vehicle_removes_itself_and_sets_up_nothing()
    {
        using var f = new VehicleFixture(spawn: false);
        var e = new Entity("Stray wheel");
        e.AddComponent<WheelCollider>();
        var w = e.AddComponent<Wheel>();
        // Gives the wheel time to report the missing car and to be removed.
        f.T.Step(2);
        Assert.True(f.T.Log.Contains("[Wheel] Parents without CarController", LogLevel.Error));
        Assert.False(w.IsAlive);
        Assert.Null(w.CurrentGroundConfig);
        // No manager exists, so the stray wheel never asked for the default ground, which would
        // have created one.
        Assert.Null(GroundDetection.Instance);
    }

    // ---- brakes ----

    static VehicleFixture Braking(out CarController car, float brake, float speed = 20f)
    {
        // The caller owns the returned fixture and must dispose it. With the car switched off, the
        // values set below stay as they are until the test runs the brake update itself.
        var f = new VehicleFixture();
        car = f.Car;
        car.Enabled = false;
        car.CurrentBrake = brake;
        car.CurrentAcceleration = 0f;
        car.CurrentSpeed = speed;
        return f;
    }

    /// <summary>
    /// The threshold rises as the ABS setting falls: it lies between 1.5 and 1.7 at full setting
    /// and between 2.1 and 2.3 at half. At zero even a slip of 9 releases nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.7f, true)]
    [InlineData(1f, 1.5f, false)]
    [InlineData(0.5f, 2.3f, true)]
    [InlineData(0.5f, 2.1f, false)]
    [InlineData(0f, 9f, false)]
    public void Abs_releases_a_wheel_above_its_slip_threshold(float abs, float slip, bool released)
    {
        using var f = Braking(out var car, 1f);
        car.Steer.ABS = abs;
        var w = car.Wheels[0];
        w.ForwardSlipNormalized = slip;
        car.UpdateBrakes();
        Assert.Equal(released ? 0f : w.MaxBrakeTorque, w.CurrentBrakeTorque);
        Assert.Equal(released, car.ABSIsActive);
        // Release works per wheel: the neighbour, which is not slipping, keeps its full torque.
        Assert.Equal(car.Wheels[1].MaxBrakeTorque, car.Wheels[1].CurrentBrakeTorque);
    }

    [Fact]
    public void The_hand_brake_holds_only_hand_brake_wheels_at_full_torque_whatever_the_foot_brake()
    {
        // A foot brake of 0.3 would by itself give every wheel a partial torque, so full torque on
        // some wheels and zero on the rest can only come from the hand brake.
        using var f = Braking(out var car, 0.3f);
        f.Control.HandBrake = true;
        car.UpdateBrakes();
        foreach (var w in car.Wheels)
            Assert.Equal(w.HandBrakeWheel ? w.MaxBrakeTorque : 0f, w.CurrentBrakeTorque);
        // These two checks make sure the car has both kinds of wheel; otherwise the loop above
        // could pass after testing just one case.
        Assert.Contains(car.Wheels, w => w.HandBrakeWheel);
        Assert.Contains(car.Wheels, w => !w.HandBrakeWheel);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(6f, false)]
    public void Both_pedals_at_low_speed_free_the_driven_wheels_and_hold_the_others(float speed, bool hold)
    {
        using var f = Braking(out var car, 1f, speed);
        // With ABS off no wheel is released for slipping, so a zero torque can only come from the
        // two pedals. The rule applies at a speed of 3 and no longer at 6.
        car.Steer.ABS = 0f;
        car.CurrentAcceleration = 1f;
        car.UpdateBrakes();
        foreach (var w in car.Wheels)
            Assert.Equal(hold && w.DriveWheel ? 0f : w.MaxBrakeTorque, w.CurrentBrakeTorque);
    }

    // ---- steering ----

    [Theory]
    [InlineData(1, 24f)]
    [InlineData(0, 0f)]
    [InlineData(-1, 0f)]
    public void Drift_help_counter_steers_into_a_slide_only_in_a_forward_gear(int gear, float target)
    {
        using var f = new VehicleFixture();
        var car = f.Car;
        car.Enabled = false;
        car.Steer.HelpDriftIntensity = 0.8f;
        car.CurrentGear = gear;
        // 200 updates of 0.02 s give the steering 4 s to settle. Speed, slide angle and spin are
        // put back before each update, so it works towards a fixed target.
        for (int i = 0; i < 200; i++)
        {
            car.CurrentSpeed = 10f;
            // The previous angle is set to the same value, so the slide looks steady and no rate
            // of change enters the result.
            car.VelocityAngle = car.PrevVelocityAngle = 30f;
            car.RB.AngularVelocity = Vector3.Zero;
            car.UpdateSteer(0.02f);
        }
        // In a forward gear the target is the slide angle times the help: 30 * 0.8 = 24. In
        // neutral and reverse there is no help and the wheels stay straight.
        Assert.Equal(target, car.CurrentSteerAngle, 2);
        // Each steering wheel takes its own share of the car's angle.
        foreach (var w in car.SteeringWheels) Assert.Equal(w.SteerPercent * target, w.Collider!.SteerAngle, 2);
    }

    [Fact]
    public void Steering_narrows_with_speed_and_reaches_the_wheels()
    {
        float Angle(float kmh)
        {
            using var f = new VehicleFixture();
            while (f.Kmh < kmh) f.Drive(1f);
            // Light throttle with full steering for one second, so that the wheel angle has time
            // to follow before it is read.
            f.Drive(0.3f, steer: 1f, seconds: 1f);
            return f.Car.Wheels[0].Collider!.SteerAngle;
        }
        float slow = Angle(15f), fast = Angle(100f);
        Assert.True(slow > 12f);
        // At speed the angle must shrink by at least a quarter but stay above zero, so the car can
        // still be steered.
        Assert.True(fast > 0f && fast < slow * 0.75f);
    }
}
