/*
 * Tests wheel colliders through a complete car: suspension, brakes, motor, steering, disabling and
 * moving a wheel. The car is assembled inside the TestEngine callback, and the test then steps the
 * engine, sets wheel inputs and compares the outcome with simple vehicle formulas. Tests that
 * measure motion first let the car settle on its springs, because the drop at the start would
 * otherwise mix into the result. Wheel indexes carry meaning: 0 and 1 steer, 2 and 3 drive.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

/// <summary>A 1000 kg car on four wheel colliders, front wheels first (left, right), then rear.</summary>
internal sealed class Car
{
    public Rigidbody Body = null!;
    public readonly WheelCollider[] Wheels = new WheelCollider[4];
    public const float Mass = 1000f, Spring = 30000f, Travel = 0.3f, Radius = 0.35f, WheelBase = 2.8f;

    public static Car Build(Vector3 position, Quaternion rotation)
    {
        var car = new Car();
        var e = new Entity("Car");
        e.Transform.SetPositionAndRotation(position, rotation);
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.5f, 4f);
        car.Body = e.AddComponent<Rigidbody>();
        car.Body.Mass = Mass;
        int i = 0;
        // The loop order fixes the indexes: z = 1.4 before -1.4, and x = -0.8 before 0.8, so 0 is
        // front left and 3 is rear right. Tests pick wheels by these numbers.
        foreach (var z in new[] { WheelBase / 2, -WheelBase / 2 })
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var we = new Entity(i < 2 ? "Front" : "Rear", e.Transform);
                we.Transform.LocalPosition = new Vector3(x, -0.25f, z);
                var w = we.AddComponent<WheelCollider>();
                w.Radius = Radius;
                w.SuspensionDistance = Travel;
                w.SuspensionSpring = new JointSpring { Spring = Spring, Damper = 3000f, TargetPosition = 0f };
                car.Wheels[i++] = w;
            }
        return car;
    }

    /// <summary>
    /// Signed speed along the car's own nose, so rolling backwards is negative, which the length of
    /// the velocity would hide.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

    /// <summary>
    /// Metres by which the spring is shortened. The distance from mount to wheel centre along the
    /// wheel's up axis is how far the wheel hangs down: 0.3 means fully extended and gives 0, while
    /// 0.2 gives 0.1.
    /// </summary>
    public float Compression(WheelCollider w)
    {
        w.GetWorldPose(out var pose, out _);
        var mount = w.Transform.TransformPoint(w.Center);
        return Travel - Vector3.Dot(mount - pose, w.Transform.Up);
    }
}

public class WheelTests
{
    static Entity Slope(float grade)
    {
        var g = Fx.Ground(400f);
        // The arctangent turns rise over run into an angle, so a grade of 0.1 is about 5.7
        // degrees.
        g.Transform.Rotation = Q.AngleAxis(-MathF.Atan(grade) * MathX.Rad2Deg, Vector3.UnitX); // rising along +z
        return g;
    }

    [Fact]
    public void At_rest_each_wheel_is_compressed_by_its_share_of_the_weight_over_the_spring()
    {
        Car? car = null;
        // At 0.9 the mounts are at 0.65, which equals travel plus radius, so the wheels start
        // fully extended with their lowest points at height 0.
        using var t = new TestEngine(_ => { Fx.Ground(); car = Car.Build(new Vector3(0, 0.9f, 0), Quaternion.Identity); });
        t.Steps(200);
        // Each wheel carries 1000 * 9.81 / 4 = 2452.5 N, and over a spring of 30000 N/m that is
        // about 0.082 m.
        float expected = Car.Mass * 9.81f / 4f / Car.Spring;
        foreach (var w in car!.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.InRange(car.Compression(w), expected * 0.95f, expected * 1.05f);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.Force, Car.Mass * 9.81f / 4f * 0.95f, Car.Mass * 9.81f / 4f * 1.05f);
            Assert.Equal("Ground", hit.Collider!.Entity.Name);
            Assert.InRange(MathF.Abs(w.Rpm), 0f, 1f);
        }
        Assert.False(car.Body.IsSleeping); // bodies on wheels never sleep
        Assert.InRange(car.Body.Velocity.Length(), 0f, 0.01f);
    }

    [Fact]
    public void A_braked_car_holds_on_a_ten_percent_slope_and_rolls_back_without_brakes()
    {
        Car? car = null;
        // The car is pitched by the same angle as the slope, so that its four wheels meet the
        // ground together.
        using var t = new TestEngine(_ => { Slope(0.1f); car = Car.Build(new Vector3(0, 1.0f, 0), Q.AngleAxis(-MathF.Atan(0.1f) * MathX.Rad2Deg, Vector3.UnitX)); });
        foreach (var w in car!.Wheels) w.BrakeTorque = 3000f;
        t.Steps(100);
        // The torque must still read back after stepping: it is a lasting setting, not an input
        // used up by one step.
        Assert.Equal(3000f, car.Wheels[0].BrakeTorque);
        // The first hundred steps are for settling. Creep is measured over the next hundred only.
        var p = car.Body.Position;
        t.Steps(100);
        Assert.True((car.Body.Position - p).Length() < 0.02f, $"crept {(car.Body.Position - p).Length()} m");
        // Exactly zero, since a wheel held by its brake may not turn at all, not even slowly.
        foreach (var w in car.Wheels) Assert.Equal(0f, w.Rpm);
        foreach (var w in car.Wheels) w.BrakeTorque = 0f;
        t.Steps(100);
        Assert.True(car.ForwardSpeed < -0.5f, $"rolled at {car.ForwardSpeed}");
        Assert.True(car.Wheels[2].Rpm < 0f);
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_with_positive_rpm()
    {
        Car? car = null;
        using var t = new TestEngine(_ => { Fx.Ground(400f); car = Car.Build(new Vector3(0, 0.9f, 0), Quaternion.Identity); });
        t.Steps(50);
        // Two wheels at 400 Nm on a radius of 0.35 m push with about 2286 N, or 2.3 m/s² for 1000
        // kg.
        car!.Wheels[2].MotorTorque = car.Wheels[3].MotorTorque = 400f;
        t.Steps(100);
        float v = car.ForwardSpeed;
        Assert.True(v > 2f, $"speed {v}");
        Assert.True(car.Body.Position.Z > 1f);
        foreach (var w in car.Wheels)
        {
            // Turns per minute of a wheel that rolls without slip: 3.5 m/s over 0.35 m is 10
            // rad/s, about 95 rpm. The upper limit is wider because driven wheels turn faster than
            // the road passes.
            float rolling = v / Car.Radius * 60f / (2f * MathF.PI);
            Assert.InRange(w.Rpm, rolling * 0.9f, rolling * 1.15f);
        }
        car.Wheels[2].GetGroundHit(out var hit);
        Assert.True(hit.ForwardSlip > 0f, "a driven wheel slips forward");
    }

    [Fact]
    public void In_a_turn_side_slip_grows_with_speed_and_the_car_keeps_its_line()
    {
        // Drives one steady turn in its own engine and returns the mean side slip of the front
        // left wheel, with the turning radius as the out value. Calls share nothing but the
        // constants, so two speeds can be compared.
        float Drive(float speed, out float radius)
        {
            Car? car = null;
            using var t = new TestEngine(_ => { Fx.Ground(600f); car = Car.Build(new Vector3(0, 0.9f, 0), Quaternion.Identity); });
            t.Steps(30);
            car!.Body.Velocity = new Vector3(0, 0, speed);
            car.Wheels[0].SteerAngle = car.Wheels[1].SteerAngle = 8f;
            float slip = 0f, yaw = 0f;
            for (int i = 0; i < 200; i++)
            {
                // hold the speed with the rear motors
                float torque = MathX.Clamp((speed - car.ForwardSpeed) * 3000f, -1500f, 1500f);
                // The torque grows with the missing speed and reaches its limit at an error of 0.5
                // m/s. A car 0.1 m/s too slow gets 300 on each rear wheel, and one that is too
                // fast gets a negative torque.
                car.Wheels[2].MotorTorque = car.Wheels[3].MotorTorque = torque;
                t.Steps(1);
                // Only the last 50 of the 200 steps count, when the turn has become steady.
                // Dividing each sample by 50 makes the sums means.
                if (i >= 150)
                {
                    car.Wheels[0].GetGroundHit(out var h);
                    slip += MathF.Abs(h.SidewaysSlip) / 50f;
                    yaw += car.Body.AngularVelocity.Y / 50f;
                }
            }
            // Radius is speed over yaw rate: 5 m/s at 0.25 rad/s is 20 m. The final speed can
            // stand for the mean because the motors hold it.
            radius = car.Body.Velocity.Length() / yaw;
            Assert.True(car.Body.Transform.Up.Y > 0.95f, "the car stays on its wheels");
            return slip;
        }

        float slow = Drive(5f, out float slowRadius);
        float fast = Drive(10f, out float fastRadius);
        // The radius without any tyre slip, 2.8 / tan(8°), about 19.9 m.
        float geometric = Car.WheelBase / MathF.Tan(8f * MathX.Deg2Rad);
        // At one radius the sideways acceleration grows with the square of the speed, so doubling
        // it needs clearly more slip.
        Assert.True(fast > slow * 1.5f, $"slip {slow} → {fast}");
        Assert.InRange(fast, 0f, 0.2f);                                   // within the curve's extremum
        Assert.InRange(slowRadius, geometric * 0.85f, geometric * 1.2f);
        Assert.InRange(fastRadius, geometric * 0.85f, geometric * 1.35f);  // some understeer, still on its line
        Assert.True(fastRadius > 0f);
    }

    [Fact]
    public void A_disabled_wheel_neither_probes_nor_pushes()
    {
        Car? car = null;
        using var t = new TestEngine(_ => { Fx.Ground(); car = Car.Build(new Vector3(0, 0.9f, 0), Quaternion.Identity); });
        t.Steps(100);
        // Front left, switched off once the car stands level, so that any later tilt comes from
        // the missing support.
        car!.Wheels[0].Enabled = false;
        t.Steps(60);
        Assert.False(car.Wheels[0].IsGrounded);
        Assert.False(car.Wheels[0].GetGroundHit(out _));
        // the front left corner sank toward the ground
        Assert.True(car.Body.Transform.TransformPoint(new Vector3(-0.8f, 0, 1.4f)).Y < car.Body.Transform.TransformPoint(new Vector3(0.8f, 0, -1.4f)).Y - 0.05f);
    }

    [Fact]
    public void The_wheels_mount_pose_follows_its_entity_and_friction_can_be_written_every_step()
    {
        Car? car = null;
        using var t = new TestEngine(_ => { Fx.Ground(); car = Car.Build(new Vector3(0, 0.9f, 0), Quaternion.Identity); });
        t.Steps(100);
        var w = car!.Wheels[1];
        w.GetWorldPose(out var before, out _);
        w.Transform.LocalPosition += new Vector3(0.3f, 0, 0);   // a crash pushed the wheel out
        var curve = w.SidewaysFriction;
        // The stiffness goes from 1 to 1.4 in five steps. The curve is assigned to the wheel again
        // after each change, and the last value must read back.
        for (int i = 0; i < 5; i++) { curve.Stiffness = 1f + i * 0.1f; w.SidewaysFriction = curve; t.Steps(1); }
        w.GetWorldPose(out var after, out _);
        Assert.Equal(0.3f, (after - before).X, 2);
        Assert.Equal(1.4f, w.SidewaysFriction.Stiffness, 3);
        // Neither the moved mount nor the repeated writes may jolt a car that was at rest.
        Assert.InRange(car.Body.Velocity.Length(), 0f, 0.2f);
    }
}
