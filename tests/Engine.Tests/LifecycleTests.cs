/*
 * Pins down when the engine calls a component and how objects are found and destroyed. Each test
 * creates its own TestEngine, adds components and advances whole frames with Step. Probe
 * components note each callback as their Id and the event's name in one shared journal, and the
 * tests compare its order and counts. As the journal is static, tests that compare it clear it
 * first, often after a warm-up frame so that creation and start entries do not get in the way.
 */
namespace Grau.Engine.Tests;

public class LifecycleTests
{
    static List<string> J => Probe.Journal;

    [Fact]
    public void Creation_then_enable_then_setup_before_the_first_frame()
    {
        using var t = new TestEngine();
        J.Clear();
        var e = new Entity("a");
        e.AddComponent<Probe>();
        // Both calls come from within AddComponent, before any frame has run. Start waits for the
        // first frame.
        Assert.Equal(["p.create", "p.enable"], J);
        t.Step(1, 0.02f);
        // The frame lasts 0.02 s, just one fixed step, so each callback appears once and in this
        // order.
        Assert.Equal(["p.create", "p.enable", "p.start", "p.fixed", "p.update", "p.late"], J.Take(6));
    }

    [Fact]
    public void Setup_runs_only_while_active_and_only_once()
    {
        using var t = new TestEngine();
        J.Clear();
        var e = new Entity("a");
        e.SetActive(false);
        e.AddComponent<Probe>();
        // Creation does not depend on the entity being active, but enable and start do.
        Assert.Equal(["p.create"], J);
        t.Step(3);
        Assert.Equal(["p.create"], J);
        e.SetActive(true);
        t.Step();
        // Switching off and on between two frames brings a second enable and one disable, yet no
        // second start.
        e.SetActive(false);
        e.SetActive(true);
        t.Step();
        Assert.Equal(1, J.Count(x => x == "p.start"));
        Assert.Equal(2, J.Count(x => x == "p.enable"));
        Assert.Equal(1, J.Count(x => x == "p.disable"));
    }

    [Fact]
    public void Disabled_component_gets_no_frame_callbacks_and_no_setup()
    {
        using var t = new TestEngine();
        J.Clear();
        var p = new Entity("a").AddComponent<Probe>();
        // The component is enabled when it is added, so one enable is already noted before this
        // disable. Start is held back until it is enabled again.
        p.Enabled = false;
        t.Step(2);
        Assert.Equal(["p.create", "p.enable", "p.disable"], J);
        p.Enabled = true;
        t.Step();
        Assert.Contains("p.start", J);
        Assert.Contains("p.update", J);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_with_disable_before_destroy()
    {
        using var t = new TestEngine();
        var e = new Entity("a");
        var p = e.AddComponent<Probe>();
        t.Step();
        J.Clear();
        EngineObject.Destroy(e);
        // Destroy only marks the entity; it stays alive and nothing is called until a frame has
        // run.
        Assert.True(e.IsAlive);
        Assert.Empty(J);
        t.Step();
        Assert.False(e.IsAlive);
        Assert.False(p.IsAlive);
        Assert.False(p.Exists());
        // The doomed component still gets its full last frame, and only then disable and destroy.
        Assert.Equal(["p.fixed", "p.update", "p.late", "p.disable", "p.destroy"], J);
        t.Step();
        // The count stays at five, so a destroyed component receives no more calls.
        Assert.Equal(5, J.Count);
        Assert.Null(Entity.Find("a"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_components_read_as_empty()
    {
        using var t = new TestEngine();
        var parent = new Entity("parent");
        var child = new Entity("child", parent.Transform);
        var pc = child.AddComponent<Probe>();
        EngineObject.Destroy(parent);
        t.Step();
        Assert.False(child.IsAlive);
        Assert.False(pc.Exists());
        EngineObject? none = null;
        // Exists can be called on a null reference and answers false, the same as for a destroyed
        // component. OrNull turns a destroyed component into a real null.
        Assert.False(none.Exists());
        Assert.Null(pc.OrNull());
    }

    [Fact]
    public void Destroy_with_delay_waits_in_game_time()
    {
        using var t = new TestEngine();
        var e = new Entity("a");
        // The entity must outlive 0.4 s of game time and be gone at 0.6 s, on either side of the
        // delay.
        EngineObject.Destroy(e, 0.5f);
        t.StepSeconds(0.4f);
        Assert.True(e.IsAlive);
        t.StepSeconds(0.2f);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Execution_order_then_creation_order()
    {
        using var t = new TestEngine();
        // The late component is created first and the early one third, so creation order alone
        // would give the wrong result. The two plain probes share one order and must keep the
        // order in which they were made.
        new Entity("a").AddComponent<LateProbe>().Id = "late";
        new Entity("b").AddComponent<Probe>().Id = "mid1";
        new Entity("c").AddComponent<EarlyProbe>().Id = "early";
        new Entity("d").AddComponent<Probe>().Id = "mid2";
        t.Step();
        J.Clear();
        t.Step();
        var updates = J.Where(x => x.EndsWith(".update")).ToList();
        Assert.Equal(["early.update", "mid1.update", "mid2.update", "late.update"], updates);
    }

    [Fact]
    public void Execution_order_can_be_set_at_run_time()
    {
        using var t = new TestEngine();
        new Entity("a").AddComponent<Ordered1>();
        new Entity("b").AddComponent<Ordered2>();
        // The order changes after both components exist. Ordered2 was created second and must now
        // update first.
        Runtime.SetExecutionOrder<Ordered2>(-5);
        t.Step();
        J.Clear();
        t.Step();
        Assert.Equal(["o2.update", "o1.update"], J.Where(x => x.EndsWith(".update")));
    }

    sealed class Ordered1 : Probe { public Ordered1() { Id = "o1"; } }
    sealed class Ordered2 : Probe { public Ordered2() { Id = "o2"; } }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_the_component_and_the_loop_goes_on()
    {
        using var t = new TestEngine();
        // The throwing component comes first, so the probe's two updates show that the exception
        // stops neither the rest of the frame nor the next frame.
        new Entity("boom").AddComponent<Thrower>();
        var p = new Entity("ok").AddComponent<Probe>();
        J.Clear();
        t.Step(2);
        Assert.True(t.Log.Contains("Thrower on 'boom'", LogLevel.Error));
        Assert.Equal(2, J.Count(x => x == "p.update"));
    }

    sealed class Thrower : Behaviour
    {
        public override void OnUpdate() => throw new InvalidOperationException("bad");
    }

    [Fact]
    public void Components_added_during_a_frame_start_before_their_first_update()
    {
        using var t = new TestEngine();
        var spawner = new Entity("s").AddComponent<SpawnsInUpdate>();
        t.Step();
        J.Clear();
        t.Step();
        // The probe is added during the first frame's update and the journal is cleared after that
        // frame. Start as its first entry here shows that it begins in the second frame, ahead of
        // its other callbacks.
        Assert.Equal("spawned.start", J.First(x => x.StartsWith("spawned.")));
    }

    sealed class SpawnsInUpdate : Behaviour
    {
        bool done;
        public override void OnUpdate()
        {
            // Without this guard each frame would add another child, and the journal would mix
            // their entries.
            if (done) return;
            done = true;
            new Entity("child").AddComponent<Probe>().Id = "spawned";
        }
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_capped_at_five_and_time_scale_zero_stops_them()
    {
        using var t = new TestEngine();
        var c = new Entity("a").AddComponent<StepCounter>();
        t.Step(60);
        // One step either way is allowed for rounding when 60 frame times are added up.
        Assert.InRange(c.Steps, 49, 51); // 1 s at 0.02 s
        c.Steps = 0;
        t.Step(1, 1f); // a long stall: at most five steps
        // A frame of 1 s would need 50 steps of 0.02 s; the cap cuts that to five.
        Assert.Equal(5, c.Steps);
        Time.TimeScale = 0f;
        c.Steps = 0;
        t.Step(30);
        Assert.Equal(0, c.Steps);
        // The last step ran in the frame of 1 s and still saw 0.02, so inside a fixed step
        // DeltaTime is the step length and not the frame's.
        Assert.Equal(0.02f, c.LastDelta);
    }

    sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float LastDelta;
        public override void OnFixedStep() { Steps++; LastDelta = Time.DeltaTime; }
    }

    [Fact]
    public void Lookups_find_components_up_down_and_across_the_scene()
    {
        using var t = new TestEngine();
        var root = new Entity("root") { Tag = "Motos" };
        var mid = new Entity("mid", root.Transform);
        var leaf = new Entity("leaf", mid.Transform);
        var hidden = new Entity("hidden", root.Transform);
        var rp = root.AddComponent<Probe>();
        leaf.AddComponent<Probe>().Id = "leaf";
        hidden.AddComponent<Probe>().Id = "hidden";
        hidden.SetActive(false);
        // mid has no probe of its own, so the search climbs to the root.
        Assert.Same(rp, mid.GetComponentInParent<Probe>());
        Assert.Equal("leaf", leaf.GetComponentInParent<Probe>()!.Id); // self first
        Assert.Same(rp, root.GetComponentInChildren<Probe>());
        // The root's own probe counts, and the inactive one is left out unless true is passed.
        Assert.Equal(2, root.GetComponentsInChildren<Probe>().Length);
        Assert.Equal(3, root.GetComponentsInChildren<Probe>(true).Length);
        Assert.Equal(2, Entity.FindObjectsOfType<Probe>().Length);
        Assert.Equal(3, Entity.FindObjectsOfType<Probe>(true).Length);
        Assert.Same(root, Entity.FindWithTag("Motos"));
        Assert.Same(leaf, Entity.Find("leaf"));
        // A search by name skips inactive entities, though hidden still exists.
        Assert.Null(Entity.Find("hidden"));
        // Find follows a path from child to child, while FindDeep needs only the name and looks
        // below the direct children too.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Same(leaf.Transform, root.Transform.FindDeep("leaf"));
        Assert.Same(root.Transform, leaf.Transform.Root);
    }
}
