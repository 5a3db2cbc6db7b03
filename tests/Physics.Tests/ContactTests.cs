/*
 * Checks which contact events a body hears, in what order and with which values, and when pairs of
 * colliders do or do not push each other. ContactProbe sits on an entity and turns the engine's
 * enter, stay and exit callbacks into journal lines, which the event tests read after stepping.
 * The other tests look at where a body ends up. Scenes are built in the TestEngine callback, and
 * collider changes made later are judged after further steps.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

/// <summary>Writes every contact it hears into a journal and keeps the last report's values.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<string> Journal = new();
    public static readonly List<string> Shared = new();
    public Vector3 EnterImpulse, EnterRelativeVelocity, LastNormal;
    public int EnterPoints;
    /// <summary>
    /// -1 means no contact yet. Fixed time is never negative, so the landing test can wait for the
    /// value to reach zero or more.
    /// </summary>
    public float EnterStep = -1;

    void Note(string s) { Journal.Add(s); Shared.Add($"{Name}.{s}"); }

    public override void OnContactEnter(Contact c)
    {
        Note($"enter:{c.Entity!.Name}");
        EnterImpulse = c.Impulse; EnterRelativeVelocity = c.RelativeVelocity; EnterPoints = c.PointCount;
        EnterStep = Time.FixedTime;
        // A contact may come without points, so the count is checked before point 0 is read, and
        // LastNormal then keeps its earlier value.
        if (c.PointCount > 0) LastNormal = c.GetContact(0).Normal;
    }

    public override void OnContactStay(Contact c)
    {
        Note($"stay:{c.Entity!.Name}");
        if (c.PointCount > 0) LastNormal = c.GetContact(0).Normal;
    }

    public override void OnContactExit(Contact c) => Note($"exit:{c.Entity!.Name}");
}

public class ContactTests
{
    [Fact]
    public void The_impulse_of_a_landing_box_equals_its_momentum_change()
    {
        Rigidbody? rb = null;
        ContactProbe? probe = null;
        using var t = new TestEngine(_ =>
        {
            Fx.Ground();
            (var e, rb) = Fx.Box(new Vector3(0, 3f, 0), mass: 3f);
            probe = e.AddComponent<ContactProbe>();
        });
        Vector3 before = default, after = default;
        // Stepping one at a time makes before and after enclose just the landing step. The drop of
        // 2.5 units takes about 0.7 s, so 100 steps are ample and only bound the loop if nothing
        // lands.
        for (int i = 0; i < 100 && probe!.EnterStep < 0; i++)
        {
            before = rb!.Velocity;
            t.Steps(1);
            after = rb.Velocity;
        }
        Assert.True(probe!.EnterStep >= 0, "no landing");
        // what the ground gave = m·Δv less what gravity gave over the step
        float expected = 3f * (after.Y - before.Y + 9.81f * Fx.Dt);
        Assert.InRange(probe.EnterImpulse.Y, expected * 0.9f, expected * 1.1f);
        // The box hits at about 7 m/s, a momentum near 21. The floor of 15 rules out an impulse
        // that only carries the resting weight, about 0.6 a step.
        Assert.True(probe.EnterImpulse.Y > 3f * 5f, $"impulse {probe.EnterImpulse}"); // it was a real impact
        // the ground came up at it, at the speed from just before the solve (gravity of the step included)
        Assert.InRange(probe.EnterRelativeVelocity.Y, -before.Y, -before.Y + 9.81f * Fx.Dt + 0.01f);
        Assert.True(probe.EnterPoints >= 1);
        Assert.True(Vector3.Dot(probe.LastNormal, Vector3.UnitY) > 0.99f);           // into the box
    }

    [Fact]
    public void Contacts_enter_once_stay_while_touching_and_exit_once_on_both_sides()
    {
        Rigidbody? rb = null;
        ContactProbe? box = null, ground = null;
        using var t = new TestEngine(_ =>
        {
            var g = Fx.Ground();
            ground = g.AddComponent<ContactProbe>();
            (var e, rb) = Fx.Box(new Vector3(0, 1f, 0));
            box = e.AddComponent<ContactProbe>();
        });
        // The box starts 0.5 above the ground and lands after roughly 16 steps, which leaves more
        // than 20 for stay reports. The single enter also shows that settling does not break and
        // remake the contact.
        t.Steps(40);
        Assert.Equal("enter:Ground", box!.Journal[0]);
        Assert.Equal(1, box.Journal.Count(j => j.StartsWith("enter")));
        Assert.True(box.Journal.Count(j => j.StartsWith("stay")) > 10);
        Assert.Equal("enter:Box", ground!.Journal[0]);
        Assert.True(Vector3.Dot(ground.LastNormal, Vector3.UnitY) < -0.99f); // into the ground
        // At 8 m/s the box is well clear of the ground within five steps, so the contact ends once
        // and does not flicker.
        rb!.Velocity = new Vector3(0, 8, 0);
        t.Steps(5);
        Assert.Equal("exit:Ground", box.Journal[^1]);
        Assert.Equal(1, box.Journal.Count(j => j.StartsWith("exit")));
        Assert.Equal(1, ground.Journal.Count(j => j.StartsWith("exit")));
    }

    [Fact]
    public void Within_a_step_exits_come_before_stays()
    {
        Entity? left = null;
        ContactProbe? box = null;
        using var t = new TestEngine(_ =>
        {
            left = new Entity("Left");
            // The slabs cover x from -1.9 to 0.1 and from -0.1 to 1.9 with their tops at y = 0, so
            // the 1.5 wide box rests on both.
            var a = left.AddComponent<BoxCollider>(); a.Size = new Vector3(2, 1, 4); a.Center = new Vector3(-0.9f, -0.5f, 0);
            var right = new Entity("Right");
            var b = right.AddComponent<BoxCollider>(); b.Size = new Vector3(2, 1, 4); b.Center = new Vector3(0.9f, -0.5f, 0);
            var (e, _) = Fx.Box(new Vector3(0, 0.5f, 0), size: new Vector3(1.5f, 1, 1));
            box = e.AddComponent<ContactProbe>();
        });
        t.Steps(20);
        // Clearing the journal leaves only the lines of the one step below, so the comparison
        // checks both their order and that nothing else was reported.
        box!.Journal.Clear();
        left!.SetActive(false);
        t.Steps(1);
        Assert.Equal(new[] { "exit:Left", "stay:Right" }, box.Journal);
    }

    [Fact]
    public void Child_colliders_report_on_the_body_and_never_against_each_other()
    {
        ContactProbe? probe = null;
        using var t = new TestEngine(_ =>
        {
            var (e, _) = Fx.Box(new Vector3(0, 3, 0));
            probe = e.AddComponent<ContactProbe>();
            var child = new Entity("Part", e.Transform);
            child.Transform.LocalPosition = new Vector3(0.2f, 0, 0); // overlaps the body's own box
            child.AddComponent<SphereCollider>().Radius = 0.6f;
        });
        t.Steps(30);
        // With no ground yet, any line here could only come from the body's own overlapping
        // colliders.
        Assert.Empty(probe!.Journal);
        // After 30 steps the body has fallen to about 1.2, so the ground appears beneath it and is
        // met as a fresh contact.
        Fx.Ground();
        t.Steps(60);
        Assert.Contains("enter:Ground", probe.Journal);
        Assert.DoesNotContain(probe.Journal, j => j.Contains("Part") || j.Contains("Box"));
    }

    [Fact]
    public void Switching_off_a_child_collider_tells_the_body_it_left()
    {
        ContactProbe? probe = null;
        Collider? foot = null;
        using var t = new TestEngine(_ =>
        {
            Fx.Ground();
            var e = new Entity("Bike");
            e.Transform.Position = new Vector3(0, 0.5f, 0);
            // The body has no collider of its own, so what the probe hears can only come from the
            // child's sphere and must be passed up to the entity that holds the Rigidbody.
            e.AddComponent<Rigidbody>();
            probe = e.AddComponent<ContactProbe>();
            var child = new Entity("Foot", e.Transform);
            foot = child.AddComponent<SphereCollider>();
        });
        t.Steps(20);
        Assert.Contains("enter:Ground", probe!.Journal);
        foot!.Enabled = false;
        // One step is enough: the exit is reported at the next step even though nothing moved
        // apart.
        t.Steps(1);
        Assert.Equal("exit:Ground", probe.Journal[^1]);
    }

    [Fact]
    public void Ignored_pairs_and_layers_pass_through()
    {
        Rigidbody? ignoredBall = null, layerBall = null, normalBall = null;
        Collider? ground = null;
        using var t = new TestEngine(_ =>
        {
            ground = Fx.Ground().GetComponent<Collider>();
            (var a, ignoredBall) = Fx.Ball(new Vector3(-3, 1, 0));
            Engine.Physics.IgnoreCollision(a.GetComponent<Collider>(), ground);
            (var b, layerBall) = Fx.Ball(new Vector3(0, 1, 0));
            b.Layer = 8;
            normalBall = Fx.Ball(new Vector3(3, 1, 0)).rb;
        });
        // The layer rule is set after the scene is built but before the first step, so no ball has
        // touched the ground yet.
        Engine.Physics.IgnoreLayerCollision(0, 8);
        t.Steps(50);
        Assert.True(ignoredBall!.Position.Y < -1f);
        Assert.True(layerBall!.Position.Y < -1f);
        // The third ball is the control: it rests at its radius, 0.5, which shows that the two
        // rules did not switch off the ground for everyone.
        Assert.InRange(normalBall!.Position.Y, 0.45f, 0.55f);
        // Both queries name the pair in the reverse order from the call that set it, so an ignore
        // rule must not depend on order.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(8, 0));
        Assert.True(Engine.Physics.GetIgnoreCollision(ground, ignoredBall.GetComponent<Collider>()));
    }

    [Fact]
    public void A_disabled_collider_stops_colliding_and_an_enabled_one_starts_again()
    {
        Rigidbody? rb = null;
        BoxCollider? floor = null;
        using var t = new TestEngine(_ => { floor = Fx.Ground().GetComponent<BoxCollider>(); rb = Fx.Box(new Vector3(0, 0.5f, 0)).rb; });
        t.Steps(10);
        floor!.Enabled = false;
        // In 0.2 s the box drops about 0.2 from its resting height of 0.5, which takes it below
        // 0.4.
        t.Steps(10);
        Assert.True(rb!.Position.Y < 0.4f);
        rb.Transform.Position = new Vector3(0, 2, 0);
        // A teleport keeps the velocity, so the speed gained in the fall has to be cleared by
        // hand.
        rb.Velocity = Vector3.Zero;
        floor.Enabled = true;
        t.Steps(50);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(true)]    // a ball sunk into a trigger slab is pushed out on top once the slab turns solid
    [InlineData(false)]   // a ball resting on a solid slab drops through once the slab turns trigger
    public void A_collider_switched_between_trigger_and_solid_pushes_exactly_while_solid(bool madeSolid)
    {
        Rigidbody? ball = null;
        BoxCollider? slab = null;
        using var t = new TestEngine(_ =>
        {
            slab = new Entity("Slab").AddComponent<BoxCollider>();
            // The slab reaches from y = -4 up to 0, thick enough for the ball to be still inside
            // it when the switch comes.
            slab.Size = new Vector3(20, 4, 20); slab.Center = new Vector3(0, -2, 0);
            slab.IsTrigger = madeSolid;
            ball = Fx.Ball(new Vector3(0, 1, 0)).rb;
        });
        t.Steps(25);   // half a second: sunk to about its centre's depth, or resting on top
        Assert.True(madeSolid ? ball!.Position.Y < 0.2f : MathF.Abs(ball!.Position.Y - 0.5f) < 0.05f, $"ball at {ball.Position}");
        // The switch happens while the two already overlap or touch, so the existing pair must
        // change its behaviour without first separating.
        slab!.IsTrigger = !madeSolid;
        // Two seconds leave time for the sunk ball to be pushed out and settle at 0.5, or for the
        // resting one to fall far below -3.
        t.Steps(100);
        if (madeSolid) Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        else Assert.True(ball.Position.Y < -3f, $"ball at {ball.Position}");
    }

    [Fact]
    public void A_static_collider_given_a_body_comes_to_rest_on_the_static_ground_it_touched()
    {
        Entity? crate = null;
        using var t = new TestEngine(_ =>
        {
            Fx.Ground();
            crate = new Entity("Crate");
            crate.Transform.Position = new Vector3(0, 0.5f, 0);
            crate.AddComponent<BoxCollider>();
        });
        t.Steps(5);   // two static colliders touching: nothing to solve between them
        // The crate does not move when it gains its body, so the contact with the ground must
        // start being solved from where it stands. If the pair stayed unsolved, the crate would
        // fall nearly 5 units in the 50 steps.
        var rb = crate!.AddComponent<Rigidbody>();
        t.Steps(50);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.05f, $"crate falling at {rb.Velocity}");
    }
}
