/*
 * Tests joints by hanging, hinging, driving or linking bodies, stepping the engine, and comparing
 * position, angle or force with values worked out by hand. Hanging and Door build the common
 * pieces inside the scene callback, and captured locals carry the bodies and joints out to the
 * assertions. BreakProbe and TouchSensor record engine callbacks so that a test can read them
 * after stepping. The last test joins two wheels to a bike body and checks driving, steering and
 * wheel placement together.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

/// <summary>
/// Keeps a list rather than a flag, so a test can check both how often the callback came and which
/// force it carried.
/// </summary>
public sealed class BreakProbe : Behaviour
{
    public readonly List<float> Breaks = new();
    public override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}

public class JointTests
{
    /// <summary>A 1 m box whose top centre hangs from a world point 3 m up.</summary>
    static (Rigidbody rb, ConfigurableJoint j) Hanging(float mass = 1f)
    {
        // The centre at 2.5 m plus the anchor's 0.5 m puts the joint point at y = 3. No
        // ConnectedBody is set, so the box hangs from the world. The linear axes keep their
        // defaults, which the break test relies on to hold the box in place.
        var (e, rb) = Fx.Box(new Vector3(0, 2.5f, 0), mass);
        var j = e.AddComponent<ConfigurableJoint>();
        j.Anchor = new Vector3(0, 0.5f, 0);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
        return (rb, j);
    }

    [Fact]
    public void A_limited_axis_lets_the_body_drop_to_the_limit_and_no_further()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ =>
        {
            (rb, var j) = Hanging();
            // The anchor may now move 0.5 m from its start, so the centre should stop at 2.5 - 0.5
            // = 2.0 m. Falling that far takes about 0.32 s; the 100 steps cover 2 s and leave time
            // to settle.
            j.YMotion = ConfigurableJointMotion.Limited;
            j.LinearLimit = new SoftJointLimit { Limit = 0.5f };
        });
        t.Steps(100);
        Assert.InRange(rb!.Position.Y, 2.0f - 0.02f, 2.0f + 0.02f);
        Assert.InRange(MathF.Abs(rb.Position.X) + MathF.Abs(rb.Position.Z), 0f, 0.01f);
    }

    public static TheoryData<float, bool> BreakForces => new()
    {
        // 10 kg hanging: the joint carries about 98 N
        { 150f, false },
        { 60f, true },
    };

    [Theory, MemberData(nameof(BreakForces))]
    public void A_joint_holds_below_its_break_force_and_breaks_above_it(float breakForce, bool breaks)
    {
        Rigidbody? rb = null;
        ConfigurableJoint? joint = null;
        BreakProbe? probe = null;
        using var t = new TestEngine(_ =>
        {
            (rb, joint) = Hanging(10f);
            joint.BreakForce = breakForce;
            probe = joint.Entity.AddComponent<BreakProbe>();
        });
        t.Steps(50);
        if (!breaks)
        {
            Assert.Empty(probe!.Breaks);
            Assert.True(joint.Exists());
            Assert.InRange(rb!.Position.Y, 2.45f, 2.55f);
            // The load is 10 × 9.81 ≈ 98 N, so this range allows about 8 N of solver error on
            // either side.
            Assert.InRange(joint!.CurrentForce.Length(), 90f, 106f);
            return;
        }
        // One entry is expected, and it is the joint's limit of 60 N, not the load of roughly 98 N
        // that broke it.
        Assert.Equal(new[] { breakForce }, probe!.Breaks);
        // Breaking removes the component itself: the old reference must report that it is gone,
        // and the entity must no longer list it.
        Assert.False(joint.Exists());
        Assert.Null(rb!.Entity.GetComponent<ConfigurableJoint>());
        // The scene has no ground, so the freed box keeps falling. One second of free fall is
        // about 4.9 m, more than the 2.5 m it starts above zero.
        Assert.True(rb.Position.Y < 0f, "it fell once the joint broke");
    }

    [Fact]
    public void A_linear_drive_holds_a_fork_at_its_target_with_a_spring()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ =>
        {
            (rb, var j) = Hanging(20f);
            // With the axis free, the drive is the sole vertical support. The damper makes the
            // swing die out with a time constant of 2 × 20 / 400 = 0.1 s, so 150 steps (3 s) are
            // ample.
            j.YMotion = ConfigurableJointMotion.Free;
            j.YDrive = new JointDrive { PositionSpring = 4000f, PositionDamper = 400f, MaximumForce = float.MaxValue };
        });
        t.Steps(150);
        // A spring carries weight only when stretched: 196.2 N / 4000 N/m ≈ 0.049 m, so the box
        // rests near 2.451 m rather than at 2.5 m.
        float sag = 20f * 9.81f / 4000f;
        Assert.InRange(rb!.Position.Y, 2.5f - sag - 0.01f, 2.5f - sag + 0.01f);
    }

    /// <summary>
    /// The 1 m wide door is centred at x = 0.5, so its hinge line passes through x = 0. Gravity is
    /// off, leaving the hinge and the velocities a test sets to move it.
    /// </summary>
    static HingeJoint Door(Scene _, out Rigidbody rb)
    {
        var (e, body) = Fx.Box(new Vector3(0.5f, 1f, 0), size: new Vector3(1f, 2f, 0.1f));
        body.UseGravity = false;
        var h = e.AddComponent<HingeJoint>();
        h.Anchor = new Vector3(-0.5f, 0, 0);   // the door's left edge
        h.Axis = Vector3.UnitY;
        rb = body;
        return h;
    }

    [Fact]
    public void A_hinge_stops_at_its_limits()
    {
        Rigidbody? rb = null;
        HingeJoint? h = null;
        using var t = new TestEngine(s =>
        {
            h = Door(s, out rb);
            h.UseLimits = true;
            h.Limits = new JointLimits { Min = -30f, Max = 45f };
        });
        rb!.AngularVelocity = new Vector3(0, 12f, 0); // about its own centre; the hinge keeps about a quarter of it
        // Inertia is about 0.084 around the centre but 0.334 around the edge, so 12 rad/s becomes
        // about 3 rad/s, or 173° per second. The door reaches 45° in roughly 13 of the 40 steps.
        // Sampling after each step catches the peak even if the door swings back.
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 40; i++) { t.Steps(1); max = MathF.Max(max, h!.Angle); }
        // The lower bound proves that the door reached its stop, the upper one that it overran by
        // no more than 2.5°.
        Assert.InRange(max, 44f, 47.5f);
        Assert.InRange(Q.Signed(rb.Rotation.ToEulerY()) - h!.Angle, -0.5f, 0.5f);  // the angle is the door's own turn
        Assert.InRange(rb.Transform.TransformPoint(new Vector3(-0.5f, 0, 0)).X, -0.01f, 0.01f); // still on its hinge
        // The way back is about 75° from one stop to the other, some 22 steps at the same speed,
        // so 40 steps are again enough.
        rb.AngularVelocity = new Vector3(0, -12f, 0);
        for (int i = 0; i < 40; i++) { t.Steps(1); min = MathF.Min(min, h!.Angle); }
        Assert.InRange(min, -32.5f, -29f);
    }

    [Fact]
    public void A_hinge_spring_settles_on_its_target_and_a_motor_turns_at_its_speed()
    {
        HingeJoint? spring = null, motor = null;
        Rigidbody? motorBody = null;
        using var t = new TestEngine(s =>
        {
            spring = Door(s, out _);
            spring.UseSpring = true;
            spring.Spring = new JointSpring { Spring = 50f, Damper = 10f, TargetPosition = 40f };
            motor = Door(s, out motorBody);
            // Door puts both doors in the same place, so this one is moved 5 m along x before the
            // first step to keep them apart.
            motor.Entity.Transform.Position = new Vector3(5.5f, 1, 0);
            motor.UseMotor = true;
            motor.Motor = new JointMotor { TargetVelocity = 90f, Force = 100f };
        });
        t.Steps(150);
        Assert.InRange(spring!.Angle, 38f, 42f);
        Assert.InRange(motor!.Velocity, 85f, 95f);
        // The joint reports degrees per second but the body uses radians per second, hence the
        // conversion: 90° per second is about 1.57.
        Assert.InRange(motorBody!.AngularVelocity.Y, 85f * MathX.Deg2Rad, 95f * MathX.Deg2Rad);
    }

    [Fact]
    public void Writing_the_axis_makes_the_current_pose_the_rest_pose()
    {
        Rigidbody? wheel = null;
        ConfigurableJoint? j = null;
        using var t = new TestEngine(_ =>
        {
            var (bike, body) = Fx.Box(new Vector3(0, 1, 0), 100f, new Vector3(0.4f, 0.4f, 1.5f));
            body.UseGravity = false;
            var (we, wb) = Fx.Ball(new Vector3(0, 1, 1.2f), 0.3f, 5f);
            wb.UseGravity = false;
            j = we.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            j.AngularXMotion = ConfigurableJointMotion.Free; // spins about x, steers only when told
            wheel = wb;
        });
        t.Steps(5);
        // steer: turn the wheel about y and let the joint take that as its rest
        for (int i = 0; i < 30; i++)
        {
            // The order matters: the rotation is written first, then the axis, because the axis
            // write takes the pose of that moment as rest. Without it the joint would pull the
            // wheel back, since turning about y is not freed.
            wheel!.Transform.Rotation = Q.Euler(0, 25, 0);
            j!.Axis = Vector3.UnitX;
            t.Steps(1);
        }
        Assert.InRange(Q.Signed(wheel!.Rotation.ToEulerY()), 24f, 26f);
        t.Steps(30);  // no more writes: it holds the last rest pose
        Assert.InRange(Q.Signed(wheel.Rotation.ToEulerY()), 24f, 26f);
        Assert.InRange((wheel.Position - new Vector3(0, 1, 1.2f)).Length(), 0f, 0.01f);
    }

    [Fact]
    public void A_slerp_drive_turns_the_body_to_its_target_rotation()
    {
        Rigidbody? rb = null;
        ConfigurableJoint? j = null;
        using var t = new TestEngine(_ =>
        {
            var (e, body) = Fx.Box(new Vector3(0, 2, 0));
            body.UseGravity = false;
            j = e.AddComponent<ConfigurableJoint>();
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
            // One drive serves the whole rotation in this mode, so the three angular axes are
            // freed and SlerpDrive alone decides the orientation.
            j.RotationDriveMode = RotationDriveMode.Slerp;
            j.SlerpDrive = new JointDrive { PositionSpring = 200f, PositionDamper = 20f, MaximumForce = 1000f };
            rb = body;
        });
        t.Steps(2);
        j!.TargetRotation = Q.Euler(0, 60, 0);
        t.Steps(150);
        // This also pins the sign convention: the body must end at TargetRotation itself, not at
        // its inverse.
        Assert.True(Q.Angle(Q.Euler(0, 60, 0), rb!.Rotation) < 2f, $"{rb.Rotation.ToEulerY()}");
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        Rigidbody? a = null, b = null;
        using var t = new TestEngine(_ =>
        {
            (var ea, a) = Fx.Box(new Vector3(0, 2, 0));
            (var eb, b) = Fx.Box(new Vector3(0.5f, 2, 0));   // overlapping halfway
            a.UseGravity = b.UseGravity = false;
            var j = ea.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = b;
            // With its axes free the joint exerts no force, so the one thing it can change here is
            // whether the pair collides. Contact between boxes overlapping by 0.5 m would push
            // them apart along x.
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Free;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
        });
        t.Steps(20);
        Assert.True((a!.Position - new Vector3(0, 2, 0)).Length() < 0.001f, "the overlap pushed nothing apart");
    }
}

internal static class RotationExtensions
{
    /// <summary>
    /// The tests pass the result through Q.Signed before range checks, so that a small negative
    /// turn is compared as a negative angle.
    /// </summary>
    public static float ToEulerY(this Quaternion q) => Q.ToEuler(q).Y;
}

/// <summary>Sets its flag while its body touches anything, as the bike's wheel sensors do.</summary>
public sealed class TouchSensor : Behaviour
{
    public bool Touching;
    public int Stays;
    public override void OnContactStay(Contact c) { Touching = true; Stays++; }
    /// <summary>
    /// Leaving one collider clears the flag even while another is still touched; the next stay
    /// callback sets it again.
    /// </summary>
    public override void OnContactExit(Contact c) => Touching = false;
}

public class BikeRigTests
{
    [Fact]
    public void A_bike_on_two_jointed_wheels_rolls_on_steers_and_keeps_its_wheels()
    {
        Rigidbody? body = null, front = null, rear = null;
        ConfigurableJoint? frontJoint = null;
        TouchSensor? fs = null, rs = null;
        using var t = new TestEngine(_ =>
        {
            Fx.Ground(400f);
            var bike = new Entity("Bike");
            // The wheels hang 0.42 m lower, at 0.33 m, which equals their radius, so they start
            // just touching the ground.
            bike.Transform.Position = new Vector3(0, 0.75f, 0);
            var box = bike.AddComponent<BoxCollider>(); box.Size = new Vector3(0.3f, 0.4f, 1.2f);
            body = bike.AddComponent<Rigidbody>();
            body.Mass = 150f;
            // Two wheels in line give no sideways support, so roll is frozen to keep the bike
            // upright.
            body.Constraints = RigidbodyConstraints.FreezeRotationZ;
            foreach (var z in new[] { 0.7f, -0.7f })
            {
                var we = new Entity(z > 0 ? "Front" : "Rear", bike.Transform);
                we.Transform.LocalPosition = new Vector3(0, -0.42f, z);
                var sc = we.AddComponent<SphereCollider>(); sc.Radius = 0.33f;
                var wb = we.AddComponent<Rigidbody>();
                wb.Mass = 12f;
                wb.MaxAngularVelocity = float.PositiveInfinity;
                var j = we.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = body;
                j.AngularXMotion = ConfigurableJointMotion.Free;
                var sensor = we.AddComponent<TouchSensor>();
                // The box's nearest edge is about 0.24 m from the wheel centre, inside the 0.33 m
                // radius, so the two would push each other apart. `Engine.` is needed because
                // plain `Physics` means the namespace Grau.Physics here.
                Engine.Physics.IgnoreCollision(sc, box);
                if (z > 0) { front = wb; frontJoint = j; fs = sensor; } else { rear = wb; rs = sensor; }
            }
        });
        t.Steps(30);
        for (int i = 0; i < 150; i++)
        {
            rear!.AddTorque(body!.Transform.Right * 60f);
            // The centre cycles through z = 0, 0.05 and 0.1 m. The joints must keep the wheels in
            // place although the body's mass data changes between steps.
            body.CenterOfMass = new Vector3(0, -0.1f, 0.05f * (i % 3));  // the bike moves its centre every step
            if (i >= 100)
            {
                // From step 100 on, the front wheel is set 10° to the right of the bike's current
                // heading, and the axis write makes that the joint's rest pose.
                front!.Transform.Rotation = body.Transform.Rotation * Q.Euler(0, 10, 0);
                frontJoint!.Axis = Vector3.UnitX;
            }
            t.Steps(1);
        }
        // 60 N·m at 0.33 m pushes with about 182 N on 174 kg, near 1 m/s², so roughly 3 m/s is
        // possible after 3 s; half of that is required.
        Assert.True(Vector3.Dot(body!.Velocity, body.Transform.Forward) > 1.5f, $"speed {body.Velocity}");
        Assert.True(body.AngularVelocity.Y > 0.05f, "the steered front wheel turns the bike right");
        Assert.True(fs!.Touching && rs!.Touching);
        // The run has 180 steps, so more than 100 stay callbacks rule out wheels that merely
        // touched now and then.
        Assert.True(fs.Stays > 100 && rs.Stays > 100);
        // the wheels stay where the joints hold them
        Assert.InRange((front!.Position - body.Transform.TransformPoint(new Vector3(0, -0.42f, 0.7f))).Length(), 0f, 0.03f);
        Assert.InRange((rear!.Position - body.Transform.TransformPoint(new Vector3(0, -0.42f, -0.7f))).Length(), 0f, 0.03f);
    }
}
