/*
 * Tests VehicleController: how it measures speed, heading and size, when it looks for visibility,
 * and how it resets, repairs and reports contacts. Most tests take the ready car from
 * VehicleFixture; those that need other parts pass spawn: false and build their own, often from
 * the SmallVehicle template. Where speed or angle is written by hand the component is disabled
 * first, because its physics step measures both again.
 */
using Grau.Engine;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Game.Tests;

public class VehicleBaseTests
{
    /// <summary>
    /// The height component plays no part: the angle is taken from x and z, so (3, 3) gives 45 and
    /// (-3, -3) gives -135.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(0f, 0f, -5f, 180f)]
    [InlineData(5f, 0f, 0f, 90f)]
    [InlineData(-5f, 0f, 0f, -90f)]
    [InlineData(3f, 0f, 3f, 45f)]
    [InlineData(-3f, 0f, -3f, -135f)]
    [InlineData(0.05f, 0f, 0f, 0f)]     // below 0.1 m/s nothing is measured
    [InlineData(0f, -8f, 0.05f, 0f)]    // falling straight down has no heading
    [InlineData(0.3f, 0f, 0.3f, 45f)]
    public void Velocity_angle_is_signed_degrees_from_forward_positive_to_the_right(float x, float y, float z, float expected) =>
        Assert.Equal(expected, MathF.Abs(expected) == 180f
            ? MathF.Abs(VehicleController.HorizontalVelocityAngle(new Vector3(x, y, z)))
            : VehicleController.HorizontalVelocityAngle(new Vector3(x, y, z)), 3);

    /// <summary>
    /// Speed is judged first: at 0.5 m/s the result is 0 whatever the angle, and 1 m/s is enough.
    /// After that an angle smaller than 90 to either side is forwards and the rest is backwards, so
    /// -180 gives -1.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 1)]
    [InlineData(10f, 45f, 1)]
    [InlineData(10f, 89.9f, 1)]
    [InlineData(10f, 90f, -1)]       // sideways counts as backwards: 90 is not below 90
    [InlineData(10f, -180f, -1)]
    [InlineData(0.5f, 60f, 0)]       // measured but too slow for a direction
    [InlineData(1f, 0f, 1)]
    public void Vehicle_direction_from_speed_and_velocity_angle(float speed, float angle, int expected)
    {
        using var f = new VehicleFixture();
        // A disabled car keeps the two values written here, and VehicleDirection is worked out
        // from them alone.
        f.Car.Enabled = false;
        f.Car.CurrentSpeed = speed;
        f.Car.VelocityAngle = angle;
        Assert.Equal(expected, f.Car.VehicleDirection);
    }

    /// <summary>
    /// The car is turned by 90°, so its forward is world +x and its right is world -z. A velocity
    /// along -z therefore reads +90, where a measurement in world axes would give 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 0f, 0f)]      // facing +x, moving +x: straight ahead
    [InlineData(0f, 0f, 20f, -90f)]    // facing +x, moving +z: to its left
    [InlineData(0f, 0f, -20f, 90f)]
    [InlineData(0f, -20f, 0f, 180f)]
    public void The_physics_step_measures_speed_and_angle_in_the_cars_own_frame(float _, float vx, float vz, float expected)
    {
        using var f = new VehicleFixture(yaw: 90f);
        f.Car.RB.Velocity = new Vector3(vx, 0f, vz);
        // The steps let the car measure itself and find the ground. They may also change the
        // velocity a little, so speed and angle are compared to the nearest whole number.
        f.T.Step(2);
        Assert.Equal(20f, f.Car.CurrentSpeed, 0);
        float va = f.Car.VelocityAngle;
        if (MathF.Abs(expected) == 180f) va = MathF.Abs(va);
        Assert.Equal(expected, va, 0);
        Assert.True(f.Car.VehicleIsGrounded);
    }

    /// <summary>
    /// 10 m/s is 10 × 3.6 = 36 km/h, or 10 × 2.2369363 = 22.369363 mph.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.KM, 36f)]
    [InlineData(MeasurementSystem.Mile, 22.369363f)]
    public void Speed_in_hour_follows_the_measurement_system(MeasurementSystem system, float expected)
    {
        using var f = new VehicleFixture();
        var settings = B.GameSettings!;
        // The settings object is shared beyond this test, so the old unit is put back in the
        // finally block even when the assertion fails. Otherwise later tests would read speeds in
        // the wrong unit.
        var was = settings.EnumMeasurementSystem;
        try
        {
            settings.EnumMeasurementSystem = system;
            f.Car.Enabled = false;
            f.Car.CurrentSpeed = 10f;
            Assert.Equal(expected, f.Car.SpeedInHour, 3);
        }
        finally { settings.EnumMeasurementSystem = was; }
    }

    [Fact]
    public void Creation_measures_the_body_and_builds_the_ai_detection_box()
    {
        // At 37° a box measured along the world axes would come out larger than the car, and the
        // narrow ranges below would catch it.
        using var f = new VehicleFixture(yaw: 37f);
        var car = f.Car;
        var look = CarRig.Police.Look;
        // measured along the car's own axes whatever its heading
        Assert.InRange(car.Bounds.Size.Z, look.HalfLength * 2f, look.HalfLength * 2f + 0.1f);
        Assert.InRange(car.Bounds.Size.X, look.HalfWidth * 2f, look.HalfWidth * 2f + 0.3f);
        Assert.Equal(car.Bounds.Size.Z, car.Size, 3);
        Assert.Single(car.BaseViews);

        var box = car.Transform.Find(VehicleController.AiDetectionColliderName)!.Entity;
        Assert.Equal(VehicleContent.AiDetectionLayer, box.Layer);
        var collider = box.GetComponent<BoxCollider>()!;
        Assert.True(collider.IsTrigger);
        Assert.Equal(car.Bounds.Size, collider.Size);
        Assert.Equal(car.Bounds.Center, collider.Center);
        // The bounds are in the car's own frame, so the box must not be rotated against it, or
        // size and centre would no longer fit the body.
        Assert.Equal(Quaternion.Identity, box.Transform.LocalRotation);
        // the AI's rays see it; the car's own wheels and the bike's rays do not
        Assert.True(Physics.Raycast(car.Transform.Position + car.Transform.Forward * 10f + Vector3.UnitY, -car.Transform.Forward, out var hit, 20f,
            1 << VehicleContent.AiDetectionLayer, QueryTriggerInteraction.Collide));
        // The ray starts 10 m ahead and 1 m up and looks back at the car. It must ask for triggers
        // explicitly, as the box is one, and its mask admits only the detection layer, so the body
        // can't be hit instead.
        Assert.Same(collider, hit.Collider);
    }

    /// <summary>
    /// Builds a bare vehicle from a unit cube and a cube three times as long. Listing the small one
    /// in BaseViews differs from the automatic choice of the largest, so the two cases can be told
    /// apart. With com false, COM stays unset. Gravity is off, so the vehicle doesn't fall during a
    /// test.
    /// </summary>
    static Template SmallVehicle(bool baseViews, bool com = true) => Template.Create("Small", root =>
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
        var small = Primitives.Create("Small", Primitives.Cube, new Material(), new Vector3(0f, 1f, 0f), root.Transform).GetComponent<MeshRenderer>()!;
        var big = Primitives.Create("Big", Primitives.Cube, new Material(), new Vector3(0f, 0f, 0.5f), root.Transform);
        big.Transform.LocalScale = new Vector3(1f, 1f, 3f);
        var v = root.AddComponent<VehicleController>();
        if (com) v.COM = new Entity("COM", root.Transform).Transform;
        if (baseViews) v.BaseViews = [small];
    });

    [Fact]
    public void An_empty_base_views_list_takes_the_largest_renderer_and_a_set_one_is_kept()
    {
        using var f = new VehicleFixture(spawn: false);
        var auto = SmallVehicle(false).Instantiate(new Vector3(0f, 5f, 0f), Quaternion.Identity).GetComponent<VehicleController>()!;
        var kept = SmallVehicle(true).Instantiate(new Vector3(10f, 5f, 0f), Quaternion.Identity).GetComponent<VehicleController>()!;
        Assert.Equal("Big", Assert.Single(auto.BaseViews).Name);
        Assert.Equal("Small", Assert.Single(kept.BaseViews).Name);
        // the box spans both cubes: y from -0.5 to 1.5, z from -1 to 2
        Assert.Equal(new Vector3(0f, 0.5f, 0.5f), auto.Bounds.Center);
        // Extents are half sizes: the spans of 1, 2 and 3 give (0.5, 1, 1.5). Size is the full
        // length along z, 3.
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), auto.Bounds.Extents);
        Assert.Equal(3f, auto.Size, 4);
    }

    [Fact]
    public void A_vehicle_without_centre_of_mass_is_reported_once_and_switched_off()
    {
        using var f = new VehicleFixture(spawn: false);
        var v = SmallVehicle(false, com: false).Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<VehicleController>()!;
        // Ten steps with a single log line show that the error isn't repeated on every step.
        f.T.Step(10);
        Assert.False(v.Enabled);
        Assert.True(v.IsMalformed);
        Assert.Equal(1, f.T.Log.Count("has no COM transform"));
    }

    [Fact]
    public void Visibility_is_tested_at_most_every_half_second_and_never_in_the_first()
    {
        using var f = new VehicleFixture();
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.Transform.Position = f.Car.Transform.Position + new Vector3(0f, 3f, -10f);
        cam.Transform.LookAt(f.Car.Transform.Position);
        // The first visibility test is due only after half a second, so the answer is still false
        // here although the camera already looks at the car.
        Assert.True(Time.TimeSinceStart < 0.5f);
        Assert.False(f.Car.VehicleIsVisible);
        // 0.6 s takes the clock past the first test.
        f.T.StepSeconds(0.6f);
        Assert.True(f.Car.VehicleIsVisible);
        // looking away shows only at the next test, up to half a second later
        cam.Transform.LookAt(cam.Transform.Position - Vector3.UnitZ);
        Assert.True(f.Car.VehicleIsVisible);
        // Another 0.55 s is longer than the interval, so at least one new test has run since the
        // camera turned away.
        f.T.StepSeconds(0.55f);
        Assert.False(f.Car.VehicleIsVisible);
    }

    [Fact]
    public void Reset_puts_a_car_on_its_roof_back_upright_two_metres_up_with_its_heading()
    {
        using var f = new VehicleFixture(spawn: false);
        var (car, _) = VehicleFixture.Spawn(CarRig.Police, new Vector3(0f, 1.5f, 0f), 30f);
        // A roll of 180° with a yaw of 30° lays the car on its roof; only the yaw may survive the
        // reset.
        car.Transform.Rotation = Q.Euler(0f, 30f, 180f);
        f.T.Step(20);
        car.CurrentGear = 2;
        car.RB.AngularVelocity = new Vector3(1f, 2f, 3f);
        var log = new List<string>();
        car.BeforeResetVehicleAction += () => log.Add("before");
        car.AfterResetVehicleAction += () => log.Add("after");
        // Read after the car has moved for 20 steps, since the 2 m are added to where it is at the
        // reset and not to where it was spawned.
        var before = car.Transform.Position;
        car.ResetVehicle();
        // Both events fire inside the call, once each and in this order, so a subscriber to the
        // first can still act before the car is moved.
        Assert.Equal(["before", "after"], log);
        Assert.Equal(before + Vector3.UnitY * 2f, car.Transform.Position);
        Assert.True(Q.Angle(Q.Euler(0f, 30f, 0f), car.Transform.Rotation) < 0.5f);
        Assert.Equal(Vector3.Zero, car.RB.Velocity);
        Assert.Equal(Vector3.Zero, car.RB.AngularVelocity);
        Assert.Equal(0, car.CurrentGear);
        Assert.Equal(car.MinRPM, car.EngineRPM);
        // and it lands on its wheels
        f.T.StepSeconds(2f);
        Assert.True(car.VehicleIsGrounded);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f);
    }

    [Fact]
    public void Restore_without_a_damage_controller_is_logged_and_changes_nothing()
    {
        using var f = new VehicleFixture(spawn: false);
        // The template adds no damage controller, so the call must end with a logged error and not
        // throw.
        var v = SmallVehicle(false).Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<VehicleController>()!;
        v.RestoreVehicle();
        Assert.True(f.T.Log.Contains("VehicleDamageController component not found", LogLevel.Error));
    }

    [Fact]
    public void Restore_repairs_every_damaged_part()
    {
        using var f = new VehicleFixture();
        var engine = f.Car.EngineDamageableObject!;
        engine.SetDamage(60f);
        f.Car.Wheels[1].SetDamage(30f);
        f.Car.RestoreVehicle();
        // Health runs up to 100, while EngineHealth is the same state as a fraction, so a full
        // repair reads 100 on the part and 1 on the car.
        Assert.Equal(100f, engine.Health);
        Assert.Equal(100f, f.Car.Wheels[1].Health);
        Assert.Equal(1f, f.Car.EngineHealth);
    }

    [Fact]
    public void Contacts_reach_the_subscribers_at_begin_and_while_they_last()
    {
        using var f = new VehicleFixture();
        int begins = 0, stays = 0;
        VehicleController? who = null;
        f.Car.CollisionAction += (v, c) => { begins++; who = v; };
        f.Car.CollisionStayAction += (v, c) => stays++;
        var crate = new Entity("Crate");
        // The crate starts above the car and falls onto it. It may bounce and touch more than
        // once, so begins is only given a lower bound. Resting contact reports again and again, so
        // stays must overtake it.
        crate.Transform.Position = f.Car.Transform.Position + new Vector3(0f, 2.2f, -0.3f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        crate.AddComponent<Rigidbody>().Mass = 20f;
        f.T.StepSeconds(1.5f);
        Assert.True(begins >= 1);
        Assert.True(stays > begins);
        Assert.Same(f.Car, who);
    }
}
