/*
 * Tests what happens when bodies, colliders and entities change their roles while the world runs:
 * bones let go by a parent, bodies added and removed, entities switched off, template copies, and
 * a car driving on a loose deck. The scene is built in the engine's callback, and most tests then
 * step, change something and step again to compare the state on both sides of the change. Some
 * checks deliberately run straight after a change, with no step between, to show that it takes
 * effect at once.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

public class LifecycleTests
{
    [Fact]
    public void Kinematic_bones_ride_along_with_a_moving_parent_body()
    {
        Rigidbody? bike = null, bone = null;
        using var t = new TestEngine(_ =>
        {
            (var b, bike) = Fx.Box(new Vector3(0, 1, 0));
            bike.UseGravity = false;
            var rider = new Entity("Rider", b.Transform);
            var hips = new Entity("Hips", rider.Transform);
            hips.Transform.LocalPosition = new Vector3(0, 1, 0);
            // The collider is switched off, so the bone takes no part in contacts while it rides.
            hips.AddComponent<SphereCollider>().Enabled = false;
            bone = hips.AddComponent<Rigidbody>();
            bone.IsKinematic = true;
        });
        bike!.Velocity = new Vector3(5, 0, 0);
        t.Steps(50);
        // Exact equality, with no tolerance: the kinematic bone must follow the hierarchy without
        // lagging a step or drifting.
        Assert.Equal(bike.Position + new Vector3(0, 1, 0), bone!.Position);
        Assert.True(bike.Position.X > 4.9f);
        // the fall: the bone turns dynamic and flies off with the bike's speed
        bone.Transform.Parent!.SetParent(null, true);
        // The bone's parent was detached first, keeping its world pose, so the bike no longer
        // carries the bone. The bone then needs the bike's velocity given to it; 10 steps at 5 m/s
        // make 1 m, of which 0.9 m is required.
        bone.IsKinematic = false;
        bone.Velocity = bike.Velocity;
        var start = bone.Position;
        t.Steps(10);
        Assert.True(bone.Position.X - start.X > 0.9f);
        Assert.True(bone.Position.Y < start.Y);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_the_colliders_below_it_and_gives_them_back_when_removed()
    {
        Rigidbody? car = null;
        Entity? panel = null;
        using var t = new TestEngine(_ =>
        {
            Fx.Ground();
            (var c, car) = Fx.Box(new Vector3(0, 0.5f, 0), 1000f, new Vector3(2, 1, 4));
            panel = new Entity("Door", c.Transform);
            // The car's side is at x = 1 and the panel is 0.1 m thick, so the panel covers x = 1.0
            // to 1.1, flush against the side.
            panel.Transform.LocalPosition = new Vector3(1.05f, 0, 0);
            panel.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 1.5f);
        });
        t.Steps(20);
        Assert.Same(car, panel!.GetComponent<Collider>()!.AttachedRigidbody);
        // The nearest body up the hierarchy owns a collider, so the panel's collider must pass
        // from the car to this body immediately.
        var own = panel.AddComponent<Rigidbody>();
        own.Mass = 10f;
        Assert.Same(own, panel.GetComponent<Collider>()!.AttachedRigidbody);
        panel.Transform.SetParent(null, true);
        own.Velocity = new Vector3(3, 0, 0);
        t.Steps(30);
        // 30 steps at 3 m/s would carry the door 1.8 m, from 1.05 to 2.85 m, which leaves room for
        // ground friction.
        Assert.True(panel.Transform.Position.X > 2f, "the loose door flew off on its own");
        Assert.InRange(car!.Position.X, -0.01f, 0.01f);
        // repaired: back on the car, its body gone
        panel.Transform.SetParent(car.Transform, false);
        panel.Transform.LocalPosition = new Vector3(1.05f, 0, 0);
        // Immediate destruction matters because the next assertions run without a step: the
        // collider must already belong to the car again.
        EngineObject.DestroyImmediate(own);
        Assert.Same(car, panel.GetComponent<Collider>()!.AttachedRigidbody);
        // Coming from x = 5, the ray meets the door's outer face near 1.1 m before the car's side
        // at 1.0 m, so it also proves that the collider's pose is up to date.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 0.5f, 0), -Vector3.UnitX, out var hit));
        Assert.Equal("Door", hit.Entity!.Name);
        Assert.Same(car, hit.Rigidbody);
    }

    [Fact]
    public void Switching_an_entity_off_and_on_keeps_its_motion()
    {
        Rigidbody? rb = null;
        using var t = new TestEngine(_ => { rb = Fx.Ball(Vector3.Zero).rb; rb.UseGravity = false; });
        rb!.Velocity = new Vector3(2, 0, 0);
        t.Steps(5);
        rb.Entity.SetActive(false);
        t.Steps(5);
        // Five active steps give 5 × 2 × 0.02 = 0.2 m, and the five steps spent switched off must
        // add nothing.
        Assert.Equal(10 * 0 + 5 * 2 * Fx.Dt, rb.Position.X, 4);
        rb.Entity.SetActive(true);
        t.Steps(5);
        // Ten active steps in total give 0.4 m, so motion resumes with the old velocity and no
        // jump for the time away.
        Assert.Equal(10 * 2 * Fx.Dt, rb.Position.X, 4);
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);
    }

    [Fact]
    public void Template_copies_simulate_on_their_own_with_their_joints()
    {
        var tpl = Template.Create("Pendulum", root =>
        {
            root.AddComponent<BoxCollider>();
            var rb = root.AddComponent<Rigidbody>();
            rb.AngularDrag = 0f;
            var j = root.AddComponent<HingeJoint>();
            j.Anchor = new Vector3(0, 1.5f, 0);
            j.Axis = Vector3.UnitZ;
        });
        Entity? a = null, b = null;
        using var t = new TestEngine(_ =>
        {
            // The copies differ in position and tilt, so each hinge must work out its world pivot
            // from its own copy's pose. For this one that is about (-0.75, 6.3, 0).
            a = tpl.Instantiate(new Vector3(0, 5, 0), Q.Euler(0, 0, 30));
            b = tpl.Instantiate(new Vector3(10, 5, 0), Quaternion.Identity);
        });
        t.Steps(30);
        // a swings about its own hinge point; b hangs still
        var pivotA = new Vector3(0, 5, 0) + Q.Euler(0, 0, 30).Rotate(new Vector3(0, 1.5f, 0));
        Assert.Equal(0f, (a!.Transform.TransformPoint(new Vector3(0, 1.5f, 0)) - pivotA).Length(), 2);
        Assert.True(Q.Angle(Q.Euler(0, 0, 30), a.Transform.Rotation) > 5f);
        // This copy hangs straight below its pivot, already in balance, so movement here would
        // mean that it was tied to the wrong point.
        Assert.True(Q.Angle(Quaternion.Identity, b!.Transform.Rotation) < 0.1f);
        Assert.True((b.Transform.Position - new Vector3(10, 5, 0)).Length() < 0.001f);
    }

    [Fact]
    public void A_wheel_pushes_a_loose_ground_body_back_and_ignores_triggers_under_it()
    {
        Car? car = null;
        Rigidbody? deck = null;
        using var t = new TestEngine(_ =>
        {
            // With no friction under or on the deck, the tyres are what trades horizontal momentum
            // between car and deck.
            var ice = Fx.Material(0f, 0f);
            Fx.Ground(400f, ice);
            (var d, deck) = Fx.Box(new Vector3(0, 0.25f, 0), 2000f, new Vector3(6, 0.5f, 12), ice);
            var zone = new Entity("Zone");
            zone.Transform.Position = new Vector3(0, 0.8f, 0);
            // The trigger fills y = 0.6 to 1.0, above the deck's top at 0.5 m, so a wheel that
            // failed to skip triggers would meet it first.
            var z = zone.AddComponent<BoxCollider>(); z.Size = new Vector3(6, 0.4f, 12); z.IsTrigger = true;
            car = Car.Build(new Vector3(0, 1.4f, 0), Quaternion.Identity);
        });
        t.Steps(100);
        // At rest, four springs share the weight, so one is compressed by a quarter of the weight
        // divided by its stiffness.
        float expected = Car.Mass * 9.81f / 4f / Car.Spring;
        Assert.InRange(car!.Compression(car.Wheels[0]), expected * 0.8f, expected * 1.2f); // stands on the deck, not the trigger
        car.Wheels[2].MotorTorque = car.Wheels[3].MotorTorque = 600f;
        t.Steps(50);
        Assert.True(car.ForwardSpeed > 0.5f);
        Assert.True(deck!.Velocity.Z < -0.1f, $"deck {deck.Velocity}");    // pushed back by the tyres
        // the momentum the tyres gave the car came out of the deck
        Assert.InRange(Car.Mass * car.Body.Velocity.Z + 2000f * deck.Velocity.Z, -150f, 150f);
    }
}
