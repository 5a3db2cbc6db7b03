/*
 * Covers the police driver from looking the bike up to losing it, and the respawn at its post. The
 * bike is a box with its own body, which the tests place at distances chosen around the two ways
 * of being noticed: within 30 m in any direction, or by a view ray sent every 5 s that reaches 150
 * m over the forward half. Only the close way switches the siren on, so the siren tells which of
 * the two worked. Timings count from a game time of 0, as each fixture starts a fresh runtime.
 */
using Grau.Engine;
using Grau.Game.Content.Ai;
using Tramb;

namespace Grau.Game.Tests;

/// <summary>The police driver: finding the bike, noticing it, the lead points, losing it, and the respawn.</summary>
public class AIPursuitTests
{
    /// <summary>Default pursuit settings with a quick lookup; the view ray every 5 s as the record's default.</summary>
    static PursuitAIConfigAsset Defaults() => new() { Name = "Defaults" };

    /// <summary>
    /// Replaces the settings of the game's template before the first step, so the distances and
    /// periods in these tests are the defaults. A lookup delay of 0 lets the driver search for the
    /// bike from the start.
    /// </summary>
    static PursuitAIControl Police(AIFixture f, Vector3 at, float yaw = 0f, PursuitAIConfigAsset? config = null, float lookup = 0f)
    {
        var d = AIFixture.Police(at, yaw);
        d.AIConfigAsset = config ?? Defaults();
        d.TempoPraAcharMoto = lookup;
        return d;
    }

    [Fact]
    public void The_bike_is_looked_up_once_after_the_delay_and_a_later_bike_in_the_first_frame_it_exists()
    {
        using var f = new AIFixture();
        var d = Police(f, new Vector3(0, 0.02f, 0), lookup: 3f);
        f.T.StepSeconds(2.9f);
        Assert.Null(d.Player);
        Assert.DoesNotContain(f.T.Log.Lines, l => l.Message == "TargetRB is null");
        f.T.StepSeconds(0.2f);
        // no bike yet: the lookup repeats every frame
        int misses = f.T.Log.Lines.Count(l => l.Message == "TargetRB is null");
        // 0.2 s is 12 steps, and only those after the 3 s mark can miss, so 12 is a safe upper
        // bound.
        Assert.InRange(misses, 1, 12);
        var bike = AIFixture.Bike(new Vector3(0, 0, 200));
        f.T.Step(1);
        Assert.Same(bike.Entity, d.Player);
        Assert.Same(bike, d.TargetRB);
        f.T.Step(30);
        // One more message at most belongs to finding the bike; the 30 steps after it add none,
        // which shows that the lookup has stopped.
        Assert.Equal(misses + 1, f.T.Log.Lines.Count(l => l.Message == "TargetRB is null"));
    }

    [Fact]
    public void Waiting_the_car_holds_the_hand_brake_with_its_pedals_at_rest_and_its_siren_hidden()
    {
        using var f = new AIFixture();
        var d = Police(f, new Vector3(0, 0.02f, 0));
        // 100 m behind the car is too far for the close range and outside the forward half, so
        // neither way of noticing applies.
        AIFixture.Bike(new Vector3(0, 0, -100));
        f.T.StepSeconds(2f);
        Assert.False(d.InPursuit);
        Assert.True(d.HandBrake);
        Assert.Equal((0f, 0f, 0f), (d.Acceleration, d.BrakeReverse, d.Horizontal));
        Assert.False(d.som!.ActiveSelf);
        Assert.Same(d, d.Car!.CarControl);
    }

    [Fact]
    public void At_30_m_the_bike_is_noticed_at_once_behind_a_wall_and_with_the_siren()
    {
        using var f = new AIFixture();
        var d = Police(f, new Vector3(0, 0.02f, 0));
        var bike = AIFixture.Bike(new Vector3(0, 0, -31f));
        AIFixture.Wall(new Vector3(0, 1.5f, -15f), new Vector3(10, 3, 1));
        // Long enough for the rays at 5 s and 10 s, so the bike at 31 m has been missed by both
        // ways before it is moved inside 30 m.
        f.T.StepSeconds(12f);
        Assert.False(d.InPursuit, "a bike 31 m away behind a wall was noticed");
        bike.Position = new Vector3(0, 0, -29.9f);
        f.T.Step(3);
        Assert.True(d.InPursuit);
        Assert.True(d.som!.ActiveInHierarchy);
        var lamps = d.som.GetComponent<SirenLamps>()!;
        // Exclusive or: exactly one of the two lamps is lit, neither both nor none.
        Assert.True(lamps.RedLit ^ lamps.BlueLit);
        f.T.StepSeconds(Siren.FlashPeriod + 0.05f);
        Assert.True(lamps.RedLit ^ lamps.BlueLit);
    }

    /// <summary>
    /// The rows lie on both sides of each limit: 160 m is past the reach of 150 m, and z = -2 is
    /// just behind the line square to the car. All lie beyond 30 m, so the close range cannot
    /// notice the bike in the ray's place.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, true)]      // ahead in clear view
    [InlineData(80f, 60f, true)]      // off to the side, still in the forward half
    [InlineData(0f, -100f, false)]    // behind
    [InlineData(100f, -2f, false)]    // just behind square to the side
    [InlineData(0f, 160f, false)]     // beyond the view ray
    public void The_view_ray_notices_a_bike_in_the_forward_half_within_its_reach(float x, float z, bool noticed)
    {
        using var f = new AIFixture();
        var d = Police(f, new Vector3(0, 0.02f, 0));
        AIFixture.Bike(new Vector3(x, 0, z));
        // the first ray goes out once 5 s of game time have passed since 0, then every 5 s
        f.T.StepSeconds(5.2f);
        Assert.Equal(noticed, d.InPursuit);
        if (noticed)
        {
            Assert.False(d.som!.ActiveSelf, "the ray does not switch the siren on");
            Assert.Same(d.TargetRB, d.Hit.Rigidbody);
        }
        // Two more rays go out in this time, and a bike that was missed must stay unnoticed.
        f.T.StepSeconds(10f);
        Assert.Equal(noticed, d.InPursuit);
    }

    [Fact]
    public void A_wall_in_the_way_hides_the_bike_from_the_view_ray()
    {
        using var f = new AIFixture();
        var d = Police(f, new Vector3(0, 0.02f, 0));
        AIFixture.Bike(new Vector3(0, 0, 80));
        AIFixture.Wall(new Vector3(0, 1.5f, 40f), new Vector3(10, 3, 1));
        // Time for the rays at 5, 10 and 15 s.
        f.T.StepSeconds(16f);
        Assert.False(d.InPursuit);
        // A collider without a rigidbody is the wall. This shows that the ray was sent and was
        // stopped, and did not simply miss everything.
        Assert.NotNull(d.Hit.Collider);
        Assert.Null(d.Hit.Rigidbody);
    }

    [Fact]
    public void Chasing_the_lead_points_ride_ahead_of_the_bike_by_its_velocity_and_a_standing_bike_is_chased_where_it_is()
    {
        using var f = new AIFixture();
        var config = Defaults();
        var c = config.AIConfig;
        (c.OffsetToTargetPoint, c.SpeedFactorToTargetPoint, c.OffsetTurnPrediction, c.SpeedFactorToTurnPrediction) = (0.4f, 0.1f, 0.8f, 0.2f);
        var d = Police(f, new Vector3(0, 0.02f, 0), config: config);
        // The body has to be non-kinematic to move by its velocity. Gravity is off because a
        // growing fall speed would pull the lead points downward.
        var bike = AIFixture.Bike(new Vector3(5, 0.5f, 20), kinematic: false);
        bike.UseGravity = false;
        f.T.Step(3);
        Assert.True(d.InPursuit);
        bike.Velocity = new Vector3(10, 0, 0);
        f.T.Step(2);
        var p = bike.Position;
        var v = bike.Velocity;
        // The lead time is the sum of the two settings: 0.4 + 0.1 = 0.5 s puts this point 5 m
        // ahead at 10 m/s, and 0.8 + 0.2 = 1 s puts the turn point 10 m ahead. The tolerance of
        // 0.3 m covers a step of travel, about 0.17 m.
        Assert.Equal(p + v * 0.5f, d.TargetPoint, new Vec3Tolerance(0.3f));
        Assert.Equal(p + v * 1.0f, d.TurnPredictionPoint, new Vec3Tolerance(0.3f));
        Assert.False(d.HandBrake);

        bike.Velocity = Vector3.Zero;
        f.T.Step(3);
        Assert.Equal(bike.Position, d.TargetPoint, new Vec3Tolerance(0.01f));
        Assert.Equal(bike.Position, d.TurnPredictionPoint, new Vec3Tolerance(0.01f));
    }

    [Fact]
    public void A_chase_drives_toward_the_bike_and_a_lead_point_behind_the_car_slows_it_to_its_lowest_target()
    {
        using var f = new AIFixture();
        var d = Police(f, new Vector3(0, 0.02f, 0));
        // About 28.3 m away, just inside the close range, so the chase begins without waiting for
        // a ray.
        var bike = AIFixture.Bike(new Vector3(20, 0, 20));
        f.T.Step(3);
        Assert.True(d.InPursuit);
        f.T.StepSeconds(1f);
        // ahead and to the right: throttle, and steering to the right
        Assert.True(d.Acceleration > 0.5f);
        Assert.True(d.Horizontal > 0.5f);
        Assert.True(d.Car!.CurrentSpeed > 1.5f);

        bike.Position = d.Transform.TransformPoint(new Vector3(0, 0, -25));
        f.T.Step(2);
        float speed = d.Car.CurrentSpeed;
        // The shared look-angle formula would rise to top speed again this far round, so for a
        // point behind the car the driver aims for MinSpeed instead. With a MinSpeed of 6 at 8 m/s
        // the pedal would be 6 / 8 - 1 = -0.25.
        Assert.Equal(MathX.Clamp(d.MinSpeed / speed - 1f, -1f, 1f), d.Acceleration - d.BrakeReverse, 1);
    }

    [Theory]
    [InlineData(true, true)]      // chasing, the whole bike goes
    [InlineData(true, false)]     // chasing, only its body goes
    [InlineData(false, true)]     // still waiting for it
    [InlineData(false, false)]
    public void When_the_bikes_body_is_destroyed_the_car_parks_and_finds_the_next_bike(bool chasing, bool wholeBike)
    {
        using var f = new AIFixture();
        var d = Police(f, new Vector3(0, 0.02f, 0));
        // 20 m starts a chase with the siren on; 100 m behind leaves the car waiting, though it
        // already knows the bike.
        var bike = AIFixture.Bike(new Vector3(0, 0, chasing ? 20f : -100f));
        f.T.StepSeconds(2f);
        Assert.Equal(chasing, d.InPursuit);
        Assert.Equal(chasing, d.som!.ActiveSelf);
        if (wholeBike) EngineObject.Destroy(bike.Entity);
        else
        {
            // The entity lives on without its body, so the tag is taken off to keep the next
            // lookup from finding it as the bike.
            bike.Entity.Tag = "Untagged";
            EngineObject.Destroy(bike);
        }
        f.T.StepSeconds(0.5f);
        Assert.False(d.InPursuit);
        Assert.True(d.HandBrake);
        Assert.Equal((0f, 0f, 0f), (d.Acceleration, d.BrakeReverse, d.Horizontal));
        Assert.False(d.som.ActiveSelf);
        // Using a destroyed body would show up here as a logged exception, even if the car ended
        // up parked.
        Assert.DoesNotContain(f.T.Log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("Exception"));

        var next = AIFixture.Bike(new Vector3(0, 0, 25));
        f.T.StepSeconds(0.5f);
        Assert.Same(next, d.TargetRB);
        Assert.Same(next.Entity, d.Player);
        Assert.True(d.InPursuit);
    }

    [Fact]
    public void Without_its_settings_the_pursuit_driver_stands_down()
    {
        using var f = new AIFixture();
        var d = AIFixture.Police(new Vector3(0, 0.02f, 0));
        // The template brings its own settings, so they are removed before the first step, when
        // the driver looks for them.
        d.AIConfigAsset = null;
        AIFixture.Bike(new Vector3(0, 0, 10));
        f.T.StepSeconds(2f);
        Assert.Contains("AIConfigAsset is Null", f.Errors);
        Assert.False(d.Enabled);
        Assert.False(d.InPursuit);
        // The view settings are filled with defaults even though the driver stands down, so code
        // reading them does not meet a null.
        Assert.NotNull(d.PursuitAIConfig);
        Assert.Equal(179457, d.ObstacleHitMask.Value);
    }

    [Fact]
    public void An_asset_without_the_pursuit_part_gives_the_default_view_settings()
    {
        using var f = new AIFixture();
        var d = AIFixture.Police(new Vector3(0, 0.02f, 0));
        // A base asset has driving settings but no pursuit part. Unlike a missing asset, this
        // leaves the driver enabled.
        d.AIConfigAsset = new BaseAIConfigAsset();
        f.T.Step(2);
        Assert.True(d.Enabled);
        var p = d.PursuitAIConfig!;
        Assert.Equal((179457, 0.5f, 150f, 30f, 5f), (p.ObstacleHitMask.Value, p.HitPointHeight, p.VisibilityArea, p.VisibilityAreaIgnoreObstacle, p.HitDellayTime));
        // 30 * 30, the close range kept squared.
        Assert.Equal(900f, d.VisibilityAreaIgnoreObstacleSqr);
        // Half the car's size plus 0.1, so a size of 4.8 would give 2.5.
        Assert.Equal(d.Car!.Size * 0.5f + 0.1f, d.StartHitPointDistance, 4);
    }

    // ---------------- the respawn ----------------

    static (Policia post, PursuitAIControl driver) Posted(AIFixture f, Vector3 post, float yaw)
    {
        // The car starts at the origin and not on its post, so a respawn shows as a real move.
        var d = Police(f, new Vector3(0, 0.02f, 0));
        var e = new Entity("Post");
        e.Transform.Position = post;
        e.Transform.Rotation = Q.Euler(0f, yaw, 0f);
        var p = e.AddComponent<Policia>();
        p.Policia1 = d.Entity;
        p.TempoPraRespawnar = 2f;
        return (p, d);
    }

    [Fact]
    public void Offline_the_respawn_hides_the_car_puts_it_on_its_post_and_shows_it_at_rest_waiting_again()
    {
        using var f = new AIFixture();
        var (post, d) = Posted(f, new Vector3(50, 0.02f, 50), 90f);
        var bike = AIFixture.Bike(new Vector3(0, 0, 29));
        f.T.StepSeconds(2.5f);
        Assert.True(d.InPursuit);
        Assert.True(d.Car!.CurrentSpeed > 3f);

        post.ReposicionaPolicia();
        f.T.Step(1);
        Assert.False(d.Entity.ActiveSelf);
        // The car is moved in the step that hides it, not when it is shown again, so it is never
        // seen jumping.
        Assert.Equal(post.Transform.Position, d.Transform.Position);
        Assert.Equal(90f, d.Transform.EulerAngles.Y, 1);
        float hidden = 0f;
        // Counts the hidden time in frames, to compare with the 2 s given to the post. The limit
        // of 5 s ends the loop if the car never returns.
        while (!d.Entity.ActiveSelf && hidden < 5f) { f.T.Step(1); hidden += Grau.Engine.Tests.TestEngine.Frame; }
        Assert.InRange(hidden, 1.9f, 2.1f);
        var rb = d.GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.False(d.InPursuit);
        Assert.False(d.som!.ActiveSelf);
        // the bike stays known
        Assert.Same(bike, d.TargetRB);
        // From its post the car is about 54 m from the bike and faces away from it, so neither way
        // of noticing can start a new chase and the car has to stay at rest.
        f.T.StepSeconds(1f);
        Assert.True(d.Car.CurrentSpeed < 0.5f, $"the car came back moving at {d.Car.CurrentSpeed:0.0} m/s");
    }

    [Fact]
    public void Online_the_respawn_does_nothing()
    {
        using var f = new AIFixture();
        var (post, d) = Posted(f, new Vector3(50, 0.02f, 50), 90f);
        var other = new Entity("Theirs");
        // A network object owned by someone else is what makes the game count as online here, as
        // the check below confirms.
        other.AddComponent<NetworkObject>().SetOwnedLocally(false);
        other.AddComponent<ActivateIfOffline>();
        f.T.Step(2);
        Assert.True(ActivateIfOffline.Online);
        var before = d.Transform.Position;
        post.ReposicionaPolicia();
        // Longer than the respawn time of 2 s, so a respawn that was only delayed would be caught
        // too.
        f.T.StepSeconds(3f);
        Assert.True(d.Entity.ActiveSelf);
        // Height is left out, since the car may still settle on its suspension.
        Assert.Equal(before.X, d.Transform.Position.X, 2);
        Assert.Equal(before.Z, d.Transform.Position.Z, 2);
    }
}

/// <summary>Vectors equal within a distance.</summary>
public sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// A distance equal to the tolerance still counts as equal. Closeness does not carry over: a
    /// near b and b near c does not make a near c, so this suits assertions and not grouping.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have the same hash, and a hash of the coordinates could
    /// differ between two close ones. A constant keeps that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
