/*
 * Checks when trigger callbacks arrive and how often. A probe component counts the callbacks on
 * its own entity, so a test can compare both sides of one overlap. Each scene is built in the
 * TestEngine callback, and the counts are read only after stepping, since overlaps are found by
 * the simulation.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

public sealed class TriggerProbe : Behaviour
{
    public int Enters, Stays, Exits;
    /// <summary>
    /// Names are added on enter only, in order of arrival, so a collider that enters twice is
    /// listed twice.
    /// </summary>
    public readonly List<string> Others = new();
    public override void OnTriggerEnter(Collider other) { Enters++; Others.Add(other.Entity.Name); }
    public override void OnTriggerStay(Collider other) => Stays++;
    public override void OnTriggerExit(Collider other) => Exits++;
}

public class TriggerTests
{
    [Fact]
    public void A_body_passing_through_a_zone_enters_and_exits_once_and_is_not_pushed()
    {
        TriggerProbe? zone = null, ball = null;
        Rigidbody? rb = null;
        using var t = new TestEngine(_ =>
        {
            var z = new Entity("Zone");
            var c = z.AddComponent<BoxCollider>(); c.Size = new Vector3(2, 2, 2); c.IsTrigger = true;
            zone = z.AddComponent<TriggerProbe>();
            (var e, rb) = Fx.Ball(new Vector3(-5, 0, 0), radius: 0.3f);
            rb.UseGravity = false;
            ball = e.AddComponent<TriggerProbe>();
        });
        // The ball has to cover 6.3 m, from x = -5 to 1.3, to leave the zone completely.
        rb!.Velocity = new Vector3(10, 0, 0);
        t.Steps(60);
        Assert.Equal((1, 1), (zone!.Enters, zone.Exits));
        Assert.Equal((1, 1), (ball!.Enters, ball.Exits));
        // The overlap runs from x = -1.3 to 1.3, which is 2.6 m or 0.26 s at 10 m/s. The number of
        // stays depends on the step length, hence a range.
        Assert.InRange(zone.Stays, 5, 20);
        Assert.Equal("Ball", zone.Others[0]);
        Assert.Equal("Zone", ball.Others[0]);
        // Exact equality: passing through a trigger may not change the speed at all.
        Assert.Equal(new Vector3(10, 0, 0), rb.Velocity);
    }

    [Fact]
    public void Two_triggers_report_each_other_once_per_pass()
    {
        TriggerProbe? a = null, b = null;
        Rigidbody? ra = null;
        using var t = new TestEngine(scene =>
        {
            Entity Make(string name, Vector3 at, out Rigidbody rb)
            {
                var e = new Entity(name);
                e.Transform.Position = at;
                var s = e.AddComponent<SphereCollider>(); s.Radius = 0.5f; s.IsTrigger = true;
                rb = e.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                return e;
            }
            a = Make("A", new Vector3(-3, 0, 0), out ra).AddComponent<TriggerProbe>();
            b = Make("B", Vector3.Zero, out _).AddComponent<TriggerProbe>();
        });
        for (int i = 0; i < 40; i++)
        {
            // Forty moves of 0.2 m take A from x = -3 to 5. Two radii of 0.5 overlap while A is
            // within 1 m of B, so the path contains one full pass. The step after each move is
            // needed, because the next target is built from the position reached.
            ra!.MovePosition(ra.Position + new Vector3(0.2f, 0, 0));
            t.Steps(1);
        }
        Assert.Equal((1, 1), (a!.Enters, a.Exits));
        Assert.Equal((1, 1), (b!.Enters, b.Exits));
    }

    [Fact]
    public void Two_static_colliders_never_report_and_disabling_a_trigger_exits()
    {
        TriggerProbe? zone = null;
        Collider? trigger = null;
        using var t = new TestEngine(_ =>
        {
            Fx.Ground();
            var z = new Entity("Zone");
            trigger = z.AddComponent<BoxCollider>(); trigger.IsTrigger = true;
            zone = z.AddComponent<TriggerProbe>();
            Fx.Ball(new Vector3(0, 0.5f, 0)).rb.UseGravity = false;
        });
        t.Steps(5);
        // The exact list also proves that the ground, which like the zone has no body, was not
        // reported.
        Assert.Equal(new[] { "Ball" }, zone!.Others);
        trigger!.Enabled = false;
        // The exit is checked after one more step, although the ball itself has not left the zone.
        t.Steps(1);
        Assert.Equal(1, zone.Exits);
    }
}
