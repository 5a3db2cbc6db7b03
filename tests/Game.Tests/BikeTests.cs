/*
 * Tests the bike physics in two layers. BikeLogicTests feeds plain numbers to static helpers of
 * fisicaandamoto and checks the BikeRig catalogue, while BikeRideTests simulates whole bikes. A
 * ride test builds a BikeFixture, calls Ride to write the axes and step the engine, then reads the
 * bike's state back. Results that emerge from the simulation are checked against ranges rather
 * than exact values. Frame counts become seconds at 60 steps a second, so the timings hold only at
 * that rate.
 */
using Grau.Engine;
using Grau.Game.Content;
using VelkScripts;

namespace Grau.Game.Tests;

public class BikeLogicTests
{
    /// <summary>
    /// With 5 gears each one covers 5 m/s: 7.5 is halfway through gear 2 (5 to 10), 19.99 is the
    /// very end of gear 4 and 20 already starts gear 5 at ratio 0. Past 25 the top gear stays and
    /// the ratio is capped at 1, so 30 and 40 agree.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(7.5f, 2, 0.5f)]
    [InlineData(30f, 5, 1f)]
    [InlineData(40f, 5, 1f)]
    [InlineData(20f, 5, 0f)]
    [InlineData(19.99f, 4, 0.998f)]
    public void Gears_span_their_count_in_metres_per_second(float speed, int gear, float ratio)
    {
        var (g, r) = fisicaandamoto.GearAt(speed, 5);
        Assert.Equal(gear, g);
        Assert.Equal(ratio, r, 2);
    }

    /// <summary>
    /// Exactly 45 degrees still counts as shallow, where the target is steer times steerDeg, 0.5 *
    /// 10 = 5, negated on a wheelie. Beyond 45 the steering amount drops out and the bar goes to
    /// the full 30 on the side lastLeft picks. The 80 degrees in the last row change nothing
    /// because the bike is not on a wheelie.
    /// </summary>
    [Theory]
    [InlineData(true, 50f, true, 0.7f, 10f, 30f, 5f)]     // steep wheelie, last steered left
    [InlineData(true, 50f, false, 0.7f, 10f, -30f, 5f)]   // steep wheelie, last steered right
    [InlineData(true, 45f, true, 0.5f, 10f, -5f, 12f)]    // shallow: follows the steering reversed
    [InlineData(false, 80f, true, 0.5f, 10f, 5f, 20f)]    // off a wheelie: the steering itself
    public void Handlebar_target_above_and_below_45_degrees(bool onWheelie, float angle, bool lastLeft, float steer, float steerDeg, float target, float rate)
    {
        var (t, r) = fisicaandamoto.HandlebarTarget(onWheelie, angle, lastLeft, steer, steerDeg, 30f);
        Assert.Equal(target, t, 4);
        Assert.Equal(rate, r);
    }

    /// <summary>
    /// The rows fit 1 / (fs + fd) capped at 1: 1 / (2 + 2) = 0.25, while 1 / 0.4 = 2.5 is cut to 1.
    /// Less friction therefore gives a larger factor, and a zero sum gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]   // drifting with VelocidadeDerrapagem = 1
    [InlineData(2f, 2f, 0.25f)]  // the normal rear
    [InlineData(0.2f, 0.2f, 1f)] // held in 0..1
    [InlineData(0f, 0f, 1f)]     // no friction: no grip, never a division by zero
    public void Side_grip_factor(float fs, float fd, float k) =>
        Assert.Equal(k, fisicaandamoto.SideGripFactor(new Vector2(fs, fd)), 4);

    [Fact]
    public void The_catalogue_bikes_differ_in_character()
    {
        Assert.True(BikeRig.All.Length >= 3);
        Assert.Equal(BikeRig.All.Length, BikeRig.All.Select(b => b.Name).Distinct().Count());
        foreach (var b in BikeRig.All)
        {
            Assert.True(b.Gears >= 1);
            // brake and reverse read the curve at negative throttle: it must push there
            Assert.True(b.Acceleration.Evaluate(-1f) > 0f && b.Acceleration.Evaluate(-0.3f) > 0f);
        }
    }
}

public class BikeRideTests
{
    [Fact]
    public void Full_throttle_reaches_100_kmh_in_6_to_10_s_tops_near_110_and_stays_upright()
    {
        using var f = new BikeFixture();
        // The -1 marks 100 km/h as not reached yet. It keeps only the first crossing, and it fails
        // the range check if the bike never gets there.
        float t100 = -1f, vmax = 0f, worstRoll = 0f, worstPitch = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            f.Ride(1f);
            vmax = MathF.Max(vmax, f.Bike.currentSpeed);
            if (t100 < 0 && f.Bike.currentSpeed * 3.6f >= 100f) t100 = i / 60f;
            worstRoll = MathF.Max(worstRoll, MathF.Abs(BikeFixture.Roll(f.Bike)));
            worstPitch = MathF.Max(worstPitch, MathF.Abs(BikeFixture.Pitch(f.Bike)));
        }
        Assert.InRange(t100, 6f, 10f);
        Assert.InRange(vmax * 3.6f, 100f, 125f);
        Assert.True(worstRoll < 5f, $"roll {worstRoll}");
        Assert.True(worstPitch < 10f, $"pitch {worstPitch}");
        // The bike starts at x = 0 heading along Z with no steering, so X is its sideways drift
        // over the 30 seconds.
        Assert.True(MathF.Abs(f.Bike.Transform.Position.X) < 1f, "drifted off its line");
    }

    [Fact]
    public void The_catalogue_differs_by_a_tenth_in_top_speed_or_acceleration()
    {
        var figures = new List<(float top, float t100)>();
        for (int b = 0; b < BikeRig.All.Length; b++)
        {
            // Declared inside the loop so that one bike's runtime is disposed before the next one
            // starts.
            using var f = new BikeFixture(b);
            // 99 stands for never reaching 100 km/h. Two bikes that both keep it count as equal in
            // acceleration and must then differ in top speed.
            float t100 = 99f, vmax = 0f;
            for (int i = 0; i < 60 * 25; i++)
            {
                f.Ride(1f);
                vmax = MathF.Max(vmax, f.Bike.currentSpeed);
                if (t100 > 98f && f.Bike.currentSpeed * 3.6f >= 100f) t100 = i / 60f;
            }
            figures.Add((vmax, t100));
        }
        for (int i = 0; i < figures.Count; i++)
            for (int j = i + 1; j < figures.Count; j++)
            {
                var (ta, aa) = figures[i]; var (tb, ab) = figures[j];
                // The tenth is taken of the smaller figure: tops of 30 and 33.5 m/s differ enough,
                // since 3.5 >= 3.
                bool topDiffers = MathF.Abs(ta - tb) >= 0.1f * MathF.Min(ta, tb);
                bool accDiffers = MathF.Abs(aa - ab) >= 0.1f * MathF.Min(aa, ab);
                Assert.True(topDiffers || accDiffers, $"bikes {i} and {j} ride alike");
            }
    }

    [Fact]
    public void The_shift_pause_holds_no_gear_for_0_15_s_while_the_drive_force_keeps_pushing()
    {
        using var f = new BikeFixture();
        // ride into the middle of gear 1, then watch the shift to gear 2
        while (f.Bike.currentSpeed < 4f) f.Ride(1f);
        int pause = 0; float before = 0f, after = 0f;
        for (int i = 0; i < 120; i++)
        {
            // Gear 0 is the state between two gears. Comparing it before and after the frame finds
            // both edges of the pause.
            bool was = f.Bike.engineSettings.currentGear == 0;
            float v = f.Bike.currentSpeed;
            f.Ride(1f);
            bool now = f.Bike.engineSettings.currentGear == 0;
            // Keeps the speed from before the frame in which the pause began, so the comparison
            // below spans the whole pause.
            if (!was && now) before = v;
            if (now) pause++;
            if (was && !now) { after = f.Bike.currentSpeed; break; }
        }
        // 0.15 s is 9 frames, and the range leaves a frame less and a few more. If no shift was
        // seen, the count stays 0 and fails here too.
        Assert.InRange(pause * TestFrames.Dt, 0.13f, 0.2f);
        Assert.True(after > before, $"speed {before} -> {after} during the pause");
    }

    [Fact]
    public void Reverse_and_brake_push_together_below_the_reversing_speed()
    {
        using var f = new BikeFixture();
        // The curve must belong to the bike that was spawned, so this relies on Titan being entry
        // 0 of the catalogue, the fixture's default.
        var t = BikeRig.Titan;
        // The push has to move the whole machine, wheels and other bodies included, so their
        // masses are summed.
        float mass = f.Bike.Entity.GetComponentsInChildren<Rigidbody>().Sum(b => b.Mass);
        f.Ride(-1f, frames: 6);
        float v = Vector3.Dot(f.Bike.rb!.Velocity, f.Bike.Transform.Forward);
        // Speed gained is force over mass times time, and 6 frames at 60 a second are 0.1 s. The
        // short run keeps the bike slow.
        float expected = -(t.Acceleration.Evaluate(-1f) * 2.5f) / mass * 6f / 60f;
        Assert.True(v < 0f, "should roll backwards");
        // The expected speed is negative, so the larger multiple is the lower bound: for -1 the
        // range is -1.35 to -0.65.
        Assert.InRange(v, expected * 1.35f, expected * 0.65f);
    }

    [Fact]
    public void A_held_wheelie_request_pulls_after_about_0_38_s_and_lifts_the_front_within_2_s()
    {
        using var f = new BikeFixture();
        float pullAt = -1f, wheelieAt = -1f;
        for (int i = 0; i < 120; i++)
        {
            f.Ride(1f, wheelie: true);
            // The pull shows only through the angular drag taking the configured wheelie value. An
            // exact comparison works because the value is assigned, not computed.
            if (pullAt < 0 && f.Bike.rb!.AngularDrag == f.Bike.motoConfig.WheelieDrag) pullAt = (i + 1) / 60f;
            if (wheelieAt < 0 && f.Bike.isOnWheelie) wheelieAt = (i + 1) / 60f;
        }
        // Allows 21 to 26 frames around the expected 0.38 s.
        Assert.InRange(pullAt, 0.34f, 0.44f);
        Assert.InRange(wheelieAt, 0.4f, 2f);
        // cutting the throttle brings the front down again
        f.Ride(0f, frames: 60 * 3);
        Assert.False(f.Bike.isOnWheelie);
        Assert.True(f.Bike.wheelieAngle < 10f);
    }

    [Fact]
    public void The_pull_timer_re_arms_only_off_the_wheelie()
    {
        using var f = new BikeFixture();
        while (!f.Bike.isOnWheelie) f.Ride(1f, wheelie: true);
        // the request ends while the bike is still up: the timer is not reset yet
        f.Bike.wheelieInput = false;
        // Ride would leave the request standing while the bike is up, so the fields are written by
        // hand and the engine stepped directly.
        f.Bike.rawCustomAccelerationAxis = f.Bike.customAccelerationAxis = 0.6f;
        f.T.Step(1);
        Assert.True(f.Bike.isOnWheelie);
        // Near zero means the timer has run out and stays so; the 0.4 checked at the end is its
        // full value, restored once the wheelie is over.
        Assert.True(f.Bike.cooldown < 0.02f);
        f.Ride(0f, frames: 60 * 3);
        Assert.False(f.Bike.isOnWheelie);
        Assert.Equal(0.4f, f.Bike.cooldown, 4);
    }

    /// <summary>
    /// Sets the front wheel's contact flag at every fixed step, so the bike sees a touching wheel
    /// even with its front in the air. Sensor is filled in only after the component is added, hence
    /// the null check.
    /// </summary>
    sealed class FrontAlwaysTouching : Behaviour
    {
        public IsColliding? Sensor;
        public override void OnFixedStep() { if (Sensor is not null) Sensor.isColliding = true; }
    }

    [Fact]
    public void Front_wheel_contact_means_never_on_a_wheelie_whatever_the_pitch()
    {
        using var f = new BikeFixture();
        // The flag has to be written before the bike's own step reads it, otherwise the wheel's
        // real contact state could be used instead.
        Runtime.SetExecutionOrder<FrontAlwaysTouching>(-1000);
        var hold = new Entity("hold").AddComponent<FrontAlwaysTouching>();
        hold.Sensor = f.Bike.fWheelColl;
        float maxAngle = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Ride(1f, wheelie: true);
            Assert.False(f.Bike.isOnWheelie);
            maxAngle = MathF.Max(maxAngle, f.Bike.wheelieAngle);
        }
        // Without this the test could pass on a bike that never lifted. An angle above 10 shows
        // that the contact flag, not a level bike, kept the wheelie off.
        Assert.True(maxAngle > 10f, "the front should have come up");
    }

    [Fact]
    public void Drift_switch_sets_the_rear_friction_from_the_drift_speed()
    {
        using var f = new BikeFixture();
        f.Bike.StartDerrapar();
        // The switch reaches the friction settings and the physics material only when the bike
        // steps, so frames must run before they are read.
        f.Ride(0.5f, frames: 2);
        var wf = f.Bike.wheelFrictionSettings;
        Assert.Equal(new Vector2(f.Bike.VelocidadeDerrapagem, f.Bike.VelocidadeDerrapagem), wf.rFriction);
        Assert.Equal(f.Bike.VelocidadeDerrapagem, wf.rPhysicMaterial!.StaticFriction);
        // A factor of 0.5 also ties VelocidadeDerrapagem to 1 for this bike, as 1 / (1 + 1) = 0.5.
        Assert.Equal(0.5f, fisicaandamoto.SideGripFactor(wf.rFriction), 4);
        f.Bike.StopDerrapar();
        f.Ride(0.5f, frames: 2);
        Assert.Equal(new Vector2(2f, 2f), wf.rFriction);
        Assert.Equal(2f, wf.rPhysicMaterial.DynamicFriction);
    }

    /// <summary>
    /// The rows start each flag both on and off, so code that overwrote one with a fixed value
    /// while nothing lies below would fail at least one row.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Over_a_bottomless_drop_the_air_flags_keep_their_values(bool airborne, bool stunt)
    {
        using var f = new BikeFixture(ground: false, at: new Vector3(0, 50f, 0));
        f.Bike.isAirborne = airborne;
        f.Bike.stuntMode = stunt;
        f.Ride(1f, frames: 30);
        Assert.Equal(airborne, f.Bike.isAirborne);
        Assert.Equal(stunt, f.Bike.stuntMode);
    }

    [Fact]
    public void A_remote_copy_never_changes_physics()
    {
        using var f = new BikeFixture();
        var remote = BikeFixture.Spawn(0, new Vector3(10, 0.05f, -1500));
        remote.GetComponent<NetworkObject>()!.SetOwnedLocally(false);
        // A remote copy needs both steps: giving up ownership and making its bodies kinematic, so
        // that gravity and contacts do not move them either.
        foreach (var b in remote.Entity.GetComponentsInChildren<Rigidbody>()) b.IsKinematic = true;
        f.T.Step(2);
        // Taken after two frames, so that start-up changes are not mistaken for movement.
        var before = remote.Entity.GetComponentsInChildren<Rigidbody>().Select(b => (b.Transform.Position, b.Velocity)).ToArray();
        var rearFriction = remote.wheelFrictionSettings.rPhysicMaterial!.StaticFriction;
        remote.StartDerrapar();
        for (int i = 0; i < 60; i++)
        {
            remote.rawCustomAccelerationAxis = remote.customAccelerationAxis = 1f;
            remote.customSteerAxis = 1f;
            remote.wheelieInput = true;
            // Idles the local bike and steps the whole scene. The remote bike gets full throttle,
            // steering and a wheelie request written directly above, which it must ignore.
            f.Ride(0f);
        }
        var after = remote.Entity.GetComponentsInChildren<Rigidbody>().Select(b => (b.Transform.Position, b.Velocity)).ToArray();
        for (int i = 0; i < before.Length; i++)
        {
            Assert.True(Vector3.Distance(before[i].Position, after[i].Position) < 1e-3f);
            Assert.Equal(Vector3.Zero, after[i].Velocity);
        }
        Assert.Equal(rearFriction, remote.wheelFrictionSettings.rPhysicMaterial.StaticFriction);
        Assert.Equal(0f, remote.pickUpSpeed.Value);
        Assert.Equal(0f, remote.currentSpeed);
        Assert.False(remote.isAccelerating.Value);
    }

    [Fact]
    public void A_landing_shows_fork_travel_on_a_remote_copy()
    {
        // Spawned a metre up so that the landing compresses the suspension and gives the owner
        // some travel to send.
        using var f = new BikeFixture(at: new Vector3(0, 1.0f, -1500));
        var owner = f.Bike.GetComponent<SuspencaoMoto>()!;
        var remoteBike = BikeFixture.Spawn(0, new Vector3(10, 0.05f, -1500));
        remoteBike.GetComponent<NetworkObject>()!.SetOwnedLocally(false);
        foreach (var b in remoteBike.Entity.GetComponentsInChildren<Rigidbody>()) b.IsKinematic = true;
        var remote = remoteBike.GetComponent<SuspencaoMoto>()!;
        f.T.Step(1);
        // Read before any travel is applied, as the zero from which the shown offset is measured.
        var rest = remote.fSuspension!.LocalPosition;
        float maxTravel = 0f, maxShown = 0f;
        for (int i = 0; i < 90; i++)
        {
            f.Ride(0f);
            // what the wire would carry at each tick
            remote.fSuspensionElevation.ApplyRemote(owner.fSuspensionElevation.Value);
            remote.rSuspensionAngle.ApplyRemote(owner.rSuspensionAngle.Value);
            maxTravel = MathF.Max(maxTravel, owner.fSuspensionElevation.Value);
            var shown = remote.fSuspension.LocalPosition - rest;
            maxShown = MathF.Max(maxShown, shown.Length());
            // always along the fork's direction, never against it
            if (shown.Length() > 1e-4f) Assert.True(Vector3.Dot(shown, remote.fSuspensionDirection) > 0f);
        }
        Assert.True(maxTravel > 0.01f, $"owner travel {maxTravel}");
        // Compares the peaks of the whole run, so it does not matter in which frame the copy shows
        // a value. Equal peaks mean the offset is as long as the value sent.
        Assert.Equal(maxTravel, maxShown, 3);
    }

    [Fact]
    public void The_collision_spin_fix_acts_on_its_own_bike_on_its_owner_only()
    {
        using var f = new BikeFixture();
        var other = BikeFixture.Spawn(0, new Vector3(10, 0.05f, -1500));
        other.GetComponent<NetworkObject>()!.SetOwnedLocally(false);
        f.T.Step(2);
        var spin = new Vector3(0f, 2f, 0f);
        f.Bike.rb!.AngularVelocity = spin;
        // Calls the contact handler by hand on the other bike's rear wheel. The local spin must
        // survive, which would catch a handler that acts on the wrong bike.
        other.motoGeometry.rPhysicsWheel!.Entity.GetComponent<FixCenterOfMass>()!.OnContactEnter(new Contact());
        Assert.Equal(spin, f.Bike.rb.AngularVelocity);
        // The same call on the locally owned bike must clear the spin completely.
        f.Bike.motoGeometry.rPhysicsWheel!.Entity.GetComponent<FixCenterOfMass>()!.OnContactEnter(new Contact());
        Assert.Equal(Vector3.Zero, f.Bike.rb.AngularVelocity);
    }

    [Fact]
    public void With_ground_conformity_the_roll_follows_the_ground_and_does_not_build_up()
    {
        const float slope = 8f;
        using var f = new BikeFixture(ground: false, extra: s =>
        {
            var g = new Entity("Tilted") { Tag = "Ground" };
            g.Transform.Rotation = Q.Euler(0f, 0f, slope);
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        }, at: new Vector3(0, 0.2f, 0));
        f.Bike.groundConformity = true;
        for (int i = 0; i < 180; i++) f.Ride(0.3f);
        // If the ground's tilt were added anew at each step, three seconds would carry the roll
        // far past 8 degrees. Staying within 2.5 of the slope rules that out.
        Assert.InRange(BikeFixture.Roll(f.Bike), slope - 2.5f, slope + 2.5f);
    }

    [Fact]
    public void Non_numbers_in_the_axes_never_reach_a_body()
    {
        using var f = new BikeFixture();
        // Spoils the bike's own state as well as its inputs. Arithmetic on NaN gives NaN again, so
        // a value that builds on its previous one would never recover by itself.
        f.Bike.wheelieAngle = float.NaN;
        for (int i = 0; i < 30; i++)
        {
            f.Bike.rawCustomAccelerationAxis = float.NaN;
            f.Bike.customAccelerationAxis = float.NaN;
            f.Bike.customSteerAxis = float.PositiveInfinity;
            f.Bike.customLeanAxis.Value = float.NaN;
            f.T.Step(1);
        }
        foreach (var b in f.Bike.Entity.GetComponentsInChildren<Rigidbody>())
        {
            // Position and velocity are checked on each body, and the body's name in the message
            // tells which one was hit.
            Assert.True(V3.IsFinite(b.Velocity) && V3.IsFinite(b.Transform.Position), b.Name);
        }
        Assert.True(float.IsFinite(f.Bike.angle));
    }
}

static class TestFrames
{
    /// <summary>
    /// Seconds per frame for turning frame counts into time. Other tests here divide by 60
    /// directly, so a change of step rate has to reach those too.
    /// </summary>
    public const float Dt = 1f / 60f;
}
