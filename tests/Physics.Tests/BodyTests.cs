/*
 * Checks how a single Rigidbody moves: integration, drag, force modes, teleports, centre of mass,
 * kinematic targets, freezes, bad input, sleep and fast collisions. Each test builds its scene in
 * the callback given to TestEngine, which fills the captured variables before the constructor
 * returns, then writes to the body and advances it with Steps. One step is Fx.Dt, 0.02 s, so 50
 * steps are one second. Forces and torques are gathered and show in the velocities only after a
 * step, so results are read after Steps.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

public class BodyTests
{
    [Fact]
    public void A_body_falls_as_half_g_t_squared()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => rb = Fx.Ball(new Vector3(0, 100, 0)).rb);
        t.Steps(50); // one second
        // This gives 95.095. Stepping at 0.02 s can miss the exact curve by half of g·t·dt, about
        // 0.098, which the 0.1 tolerance just covers.
        float expected = 100f - 0.5f * 9.81f * 1f * 1f;
        Assert.InRange(rb!.Position.Y, expected - 0.1f, expected + 0.1f);
        Assert.InRange(rb.Velocity.Y, -9.81f - 0.05f, -9.81f + 0.05f);
    }

    [Fact]
    public void Drag_scales_velocity_by_one_over_one_plus_drag_dt_each_step()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ =>
        {
            rb = Fx.Ball(Vector3.Zero).rb;
            // Gravity is off so that drag alone changes the velocity.
            rb.UseGravity = false;
            rb.Drag = 2f;
            rb.AngularDrag = 1f;
        });
        rb!.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 4, 0);
        t.Steps(3);
        // Three steps divide 10 by 1.04 three times, giving about 8.890, and the spin of 4 by 1.02
        // three times, giving about 3.769. An exponential decay would give slightly different
        // numbers.
        Assert.Equal(10f / MathF.Pow(1f + 2f * Fx.Dt, 3), rb.Velocity.X, 3);
        Assert.Equal(4f / MathF.Pow(1f + 1f * Fx.Dt, 3), rb.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// Force and Acceleration act over the step and so carry Dt, while Impulse and VelocityChange
    /// act at once. Force and Impulse are divided by mass or inertia. For the push, Force gives 10
    /// / 2 · 0.02 = 0.1 and Impulse gives 5; for the torque, 1 / 0.2 · 0.02 = 0.1 and 5.
    /// </summary>
    public static TheoryData<bool, ForceMode, float> Modes => new()
    {
        // a 2 kg ball, radius 0.5 (I = 0.4 m r² = 0.2): a push of 10 along x, or a torque of 1 about y, for one 0.02 s step
        { false, ForceMode.Force, 10f / 2f * Fx.Dt },
        { false, ForceMode.Acceleration, 10f * Fx.Dt },
        { false, ForceMode.Impulse, 10f / 2f },
        { false, ForceMode.VelocityChange, 10f },
        { true, ForceMode.Force, 1f / 0.2f * Fx.Dt },
        { true, ForceMode.Acceleration, 1f * Fx.Dt },
        { true, ForceMode.Impulse, 1f / 0.2f },
        { true, ForceMode.VelocityChange, 1f },
    };

    [Theory, MemberData(nameof(Modes))]
    public void Force_and_torque_modes_act_through_mass_and_inertia_or_not(bool torque, ForceMode mode, float expected)
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => { rb = Fx.Ball(Vector3.Zero, mass: 2f).rb; rb.UseGravity = false; });
        // The torque rows divide by 0.2, so the inertia is checked first; a wrong tensor then
        // fails here and not as a puzzling spin.
        Assert.Equal(0.2f, rb!.InertiaTensor.X, 2);
        if (torque) rb.AddTorque(new Vector3(0, 1, 0), mode); else rb.AddForce(new Vector3(10, 0, 0), mode);
        float Read() => torque ? rb.AngularVelocity.Y : rb.Velocity.X;
        Assert.Equal(0f, Read()); // gathered until the step
        t.Steps(1);
        Assert.Equal(expected, Read(), 3);
        t.Steps(1);
        Assert.Equal(expected, Read(), 3); // nothing keeps pushing
    }

    [Fact]
    public void Body_axes_forces_turn_with_the_body_and_a_push_off_centre_spins()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => { rb = Fx.Box(Vector3.Zero).rb; rb.UseGravity = false; rb.Transform.Rotation = Q.Euler(0, 90, 0); });
        // The two pushes use different axes on purpose: the relative one ends up along x and the
        // impulse along z, so each can be read from its own velocity component.
        rb!.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        // The arm (1, 0, 0) crossed with the push (0, 0, 1) gives (0, -1, 0), hence the negative
        // spin about y.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        t.Steps(1);
        Assert.Equal(1f, rb.Velocity.X, 3);           // forward of a body turned right is +x
        Assert.Equal(1f, rb.Velocity.Z, 3);           // the impulse of 1 N·s on 1 kg
        Assert.True(rb.AngularVelocity.Y < -1f);      // a push along +z at +x turns it about -y
        var p = new Vector3(0, 0, 2);
        var vp = rb.GetPointVelocity(p);
        // The velocity of a point on a rigid body is that of its centre of mass plus spin crossed
        // with the arm from that centre, not from the entity's origin.
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, p - rb.WorldCenterOfMass), vp);
    }

    [Fact]
    public void Writing_the_transform_teleports_the_body_and_moving_a_parent_moves_its_child_body()
    {
        Rigidbody? rb = null;
        Entity? parent = null;
        using var t = new TestEngine(_ =>
        {
            parent = new Entity("Rig");
            var (e, body) = Fx.Box(new Vector3(0, 5, 0));
            // The parent sits at the origin and the world pose is kept, so the box stays at height
            // 5.
            e.Transform.SetParent(parent.Transform, true);
            body.UseGravity = false;
            rb = body;
        });
        rb!.Velocity = new Vector3(1, 0, 0);
        t.Steps(1);
        rb.Transform.Position = new Vector3(10, 20, 30);
        t.Steps(1);
        // The step after the write starts from the new place and adds one step of travel, 1 ·
        // 0.02.
        Assert.Equal(new Vector3(10 + Fx.Dt, 20, 30), rb.Position);
        Assert.Equal(1f, rb.Velocity.X, 4); // a teleport keeps the velocity
        // The parent rises by 100 and the child was at height 20, so 120 is expected. This holds
        // only if the simulated pose had been written back relative to the parent.
        parent!.Transform.Position = new Vector3(0, 100, 0);
        t.Steps(1);
        Assert.Equal(120f, rb.Position.Y, 3);
        // Two steps have run since the teleport, which makes 10.04; moving the parent must not
        // cost the body its own motion.
        Assert.Equal(10f + 2 * Fx.Dt, rb.Position.X, 3);
    }

    [Fact]
    public void Setting_the_centre_of_mass_keeps_the_origin_and_turns_the_body_about_the_new_centre()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => { rb = Fx.Box(new Vector3(1, 2, 3)).rb; rb.UseGravity = false; });
        Assert.Equal(Vector3.Zero, rb!.CenterOfMass);
        // The offset is in the body's own space. With the origin at (1, 2, 3) it puts the world
        // centre at (1, 2, 4), one unit ahead of the origin.
        rb.CenterOfMass = new Vector3(0, 0, 1);
        t.Steps(1);
        Assert.Equal(new Vector3(1, 2, 3), rb.Position);
        Assert.Equal(new Vector3(1, 2, 4), rb.WorldCenterOfMass);
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);   // half a turn a second about the centre
        // Fifty steps last one second, so the body makes half a turn. The origin goes from one
        // unit behind the centre, z = 3, to one unit in front, z = 5, while the centre stays at 4.
        t.Steps(50);
        Assert.Equal(4f, rb.WorldCenterOfMass.Z, 2);
        Assert.Equal(5f, rb.Position.Z, 1);                 // the origin swung round the centre
    }

    [Fact]
    public void A_kinematic_body_reaches_move_position_and_rotation_by_the_next_step_and_pushes()
    {
        Rigidbody? kin = null, ball = null;
        using var t = new TestEngine(_ =>
        {
            kin = Fx.Box(Vector3.Zero, size: new Vector3(1, 1, 1)).rb;
            kin.IsKinematic = true;
            ball = Fx.Ball(new Vector3(1.2f, 0, 0), radius: 0.5f).rb;
            ball.UseGravity = false;
        });
        // The move carries the box's right face from 0.5 to about 1.0, past the ball's left edge
        // at 0.7, so the ball has to be pushed away.
        kin!.MovePosition(new Vector3(0.5f, 0, 0));
        kin.MoveRotation(Q.Euler(0, 30, 0));
        t.Steps(1);
        Assert.Equal(new Vector3(0.5f, 0, 0), kin.Position);
        Assert.True(Q.Angle(Q.Euler(0, 30, 0), kin.Rotation) < 0.01f);
        // A target lasts for one step. These extra steps would carry the box on if the speed used
        // to reach the target were kept.
        t.Steps(2);
        Assert.Equal(new Vector3(0.5f, 0, 0), kin.Position);   // no target, no drift
        Assert.True(ball!.Velocity.X > 1f, $"pushed ball {ball.Velocity}");
    }

    [Fact]
    public void Freezes_hold_world_axes()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => { rb = Fx.Box(new Vector3(0, 10, 0)).rb; rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ; });
        // Both pushes mix free and frozen axes, so the test also shows that a freeze leaves the
        // free parts alone: x travels 1 · 10 · 0.02 = 0.2 and the y spin stays at 2.
        rb!.AddForce(new Vector3(1, 1, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 2, 3), ForceMode.VelocityChange);
        t.Steps(10);
        Assert.Equal(10f, rb.Position.Y, 4);      // neither gravity nor the push moves y
        Assert.Equal(0.2f, rb.Position.X, 3);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
        Assert.Equal(2f, rb.AngularVelocity.Y, 3);
        Assert.Equal(0f, rb.AngularVelocity.Z, 4);
    }

    [Fact]
    public void Non_finite_input_is_refused_with_one_log_line_and_the_last_good_state_stays()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => { rb = Fx.Ball(Vector3.Zero).rb; rb.UseGravity = false; });
        // This is the last good velocity, the one that must survive the bad writes below.
        rb!.Velocity = new Vector3(1, 0, 0);
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        rb.AddTorque(new Vector3(0, float.NegativeInfinity, 0), ForceMode.Impulse);
        rb.MovePosition(new Vector3(float.NaN, 1, 1));
        rb.Mass = float.NaN;
        rb.CenterOfMass = new Vector3(float.NaN, 0, 0);
        t.Steps(5);
        // Six bad writes produce a single line, so one faulty caller cannot flood the log.
        Assert.Equal(1, t.Log.Count("refused"));
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        // The position still advances at the good velocity, 5 · 0.02 = 0.1: refusing a value must
        // not stop the body.
        Assert.Equal(5 * Fx.Dt, rb.Position.X, 4);
        Assert.Equal(1f, rb.Mass);
        Assert.True(V3.IsFinite(rb.AngularVelocity) && rb.AngularVelocity == Vector3.Zero);
    }

    [Fact]
    public void A_body_falling_below_minus_1000_is_reported_once_and_stops()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => rb = Fx.Ball(new Vector3(0, -999f, 0)).rb);
        // At 50 m/s the body covers a metre per step and crosses -1000 almost at once, which
        // leaves nearly all 100 steps in which a repeated report would show.
        rb!.Velocity = new Vector3(0, -50, 0);
        t.Steps(100);
        Assert.Equal(1, t.Log.Count("fell out of the world"));
        float y = rb.Position.Y;
        Assert.True(y < -1000f);
        t.Steps(20);
        // The comparison is exact because a stopped body is no longer integrated at all.
        Assert.Equal(y, rb.Position.Y);
        rb.Transform.Position = new Vector3(0, 10, 0);   // moved back, it lives again
        t.Steps(5);
        Assert.True(rb.Position.Y < 10f);
    }

    [Fact]
    public void A_resting_body_sleeps_and_any_write_wakes_it()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => { Fx.Ground(); rb = Fx.Box(new Vector3(0, 0.5f, 0)).rb; });
        // Three seconds on the ground give the box time to settle and fall asleep.
        t.Steps(150);
        Assert.True(rb!.IsSleeping);
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        t.Steps(2);
        Assert.False(rb.IsSleeping);
        // At 5 m/s the box rises about 0.19 in two steps, well past 0.55, so the push that woke it
        // was also applied and not lost.
        Assert.True(rb.Position.Y > 0.55f);
    }

    /// <summary>
    /// At 300 m/s the ball moves 6 units a step, from z = 0 to 6 to 12. It never overlaps the thin
    /// wall at 10 at the end of a step, so only a sweep along the path can find it.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void Continuous_detection_stops_a_fast_ball_at_a_thin_wall(CollisionDetectionMode mode, bool stopped)
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ =>
        {
            var wall = new Entity("Wall");
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.05f);
            rb = Fx.Ball(Vector3.Zero, radius: 0.1f).rb;
            rb.UseGravity = false;
            rb.CollisionDetectionMode = mode;
        });
        rb!.Velocity = new Vector3(0, 0, 300);
        t.Steps(10);
        Assert.Equal(stopped, rb.Position.Z < 10f);
    }

    /// <summary>
    /// Two moving bodies that meet within one step, their centres well apart at its start: the pair's
    /// closing speed, whichever of the two carries it, must bring them together.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fast_moving_pairs_meet_within_a_step(bool ballMoves)
    {
        Rigidbody? ball = null, plate = null;
        using var t = new TestEngine(_ =>
        {
            ball = Fx.Ball(Vector3.Zero, radius: 0.1f).rb;
            plate = Fx.Box(new Vector3(0f, 0f, 5f), mass: 50f, size: new Vector3(4f, 4f, 0.05f)).rb;
            foreach (var rb in new[] { ball, plate })
            {
                rb.UseGravity = false;
                rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            }
        });
        // Either speed covers 8 units in a step while the centres start 5 apart, so without a
        // sweep the two would have swapped order by the end of it.
        if (ballMoves) ball!.Velocity = new Vector3(0, 0, 400);
        else plate!.Velocity = new Vector3(0, 0, -400);
        t.Steps(1);
        Assert.True(ball!.Position.Z < plate!.Position.Z, "the two passed through each other");
        // When the plate moves, the ball starts at rest, so any speed it has must come from being
        // struck.
        if (!ballMoves) Assert.True(ball.Velocity.Length() > 1f, "the plate did not strike the ball");
    }

    [Fact]
    public void Maximum_angular_velocity_caps_spin_unless_unlimited()
    {
        Rigidbody? a = null, b = null;
        using var t = new TestEngine(_ =>
        {
            // Both limits are set explicitly, so the test does not lean on the default. Positive
            // infinity is a legal value here and means no cap.
            a = Fx.Ball(Vector3.Zero).rb; a.UseGravity = false; a.MaxAngularVelocity = 7f;
            b = Fx.Ball(new Vector3(5, 0, 0)).rb; b.UseGravity = false; b.MaxAngularVelocity = float.PositiveInfinity;
        });
        a!.AddTorque(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        b!.AddTorque(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        t.Steps(1);
        Assert.Equal(7f, a.AngularVelocity.Length(), 3);
        Assert.Equal(100f, b.AngularVelocity.Length(), 3);
    }
}
