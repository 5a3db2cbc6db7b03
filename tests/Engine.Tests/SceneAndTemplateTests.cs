/*
 * Covers templates, scene loading, transform parenting and named resources. A template is built
 * once by a callback in a space where no creation code runs; Instantiate then copies the whole
 * tree and runs OnCreate on the copy. Scene loads are queued by Load and carried out at the end of
 * a frame, while LoadNow acts at once. Scenes, Probe.Journal and Resources are static, so tests
 * set up or clear what they use.
 */
namespace Grau.Engine.Tests;

public class SceneAndTemplateTests
{
    /// <summary>
    /// A plain data class, not an engine object, so each clone must receive its own copy, including
    /// the nested curve.
    /// </summary>
    sealed class Config
    {
        public float Torque = 100f;
        public Curve Curve = Curve.Linear(0, 0, 1, 1);
    }

    /// <summary>
    /// Each field stands for one kind of reference that cloning treats differently: plain data, a
    /// link inside the tree, a link outside it, a list of links and a shared asset.
    /// </summary>
    sealed class Bike : Behaviour
    {
        public Config Settings = new();
        public Transform? Wheel;
        public Entity? Outside;
        public List<Transform> Parts = new();
        public Material? Paint;
        public int Created;
        public override void OnCreate() => Created++;
    }

    [Fact]
    public void Clones_remap_internal_references_copy_records_and_share_assets()
    {
        using var t = new TestEngine();
        var outside = new Entity("outside");
        var paint = new Material("paint");
        var tpl = Template.Create("Bike", root =>
        {
            var wheel = new Entity("Wheel", root.Transform);
            wheel.Transform.LocalPosition = new Vector3(0, 0.3f, 0.7f);
            var b = root.AddComponent<Bike>();
            b.Wheel = wheel.Transform;
            b.Outside = outside;
            b.Parts.Add(wheel.Transform);
            b.Paint = paint;
        });
        var templateBike = tpl.Get<Bike>()!;
        Assert.Equal(0, templateBike.Created); // nothing runs in the template space

        var a = tpl.Instantiate(new Vector3(10, 0, 0), Quaternion.Identity);
        var c = tpl.Instantiate(new Vector3(20, 0, 0), Q.Euler(0, 90, 0));
        var ba = a.GetComponent<Bike>()!;
        var bc = c.GetComponent<Bike>()!;
        Assert.Equal(1, ba.Created);
        // Links into the template tree are redirected to the matching object in the clone, inside
        // lists too. Links to outside entities and to assets stay as they were.
        Assert.Same(a.Transform.Find("Wheel"), ba.Wheel);
        Assert.Same(ba.Wheel, ba.Parts[0]);
        Assert.Same(outside, ba.Outside);
        Assert.Same(paint, ba.Paint);
        Assert.NotSame(ba.Settings, bc.Settings);
        Assert.NotSame(ba.Settings.Curve, templateBike.Settings.Curve);
        // Changing one clone must not reach the other; a shared record would show 5 there.
        ba.Settings.Torque = 5f;
        Assert.Equal(100f, bc.Settings.Torque);
        Assert.Equal(new Vector3(10, 0.3f, 0.7f), ba.Wheel!.Position);
        var cw = bc.Wheel!.Position;
        // The clone is yawed by 90, which turns local +Z to world +X, so the wheel's 0.7 forward
        // offset ends up as x = 20.7.
        Assert.True(Vector3.Distance(cw, new Vector3(20.7f, 0.3f, 0)) < 1e-4f, $"{cw}");
        Assert.Equal("Bike(Clone)", a.Name);
    }

    [Fact]
    public void Creation_of_a_clone_runs_after_every_component_exists()
    {
        using var t = new TestEngine();
        var tpl = Template.Create("T", root =>
        {
            // Added before the child on purpose: if creation ran component by component during the
            // copy, the probe would not exist yet.
            root.AddComponent<NeedsSibling>();
            new Entity("child", root.Transform).AddComponent<Probe>();
        });
        var e = tpl.Instantiate();
        Assert.True(e.GetComponent<NeedsSibling>()!.SawChildProbe);
    }

    sealed class NeedsSibling : Behaviour
    {
        public bool SawChildProbe;
        public override void OnCreate() => SawChildProbe = Entity.GetComponentInChildren<Probe>() is not null;
    }

    /// <summary>
    /// The ids label the journal entries, such as "b.create", that show which scene's objects came
    /// and went.
    /// </summary>
    static readonly SceneDef A = new("A", s => new Entity("inA").AddComponent<Probe>().Id = "a");
    static readonly SceneDef B = new("B", s => new Entity("inB").AddComponent<Probe>().Id = "b");

    [Fact]
    public void Scene_loads_happen_at_the_end_of_the_frame_in_the_order_asked()
    {
        using var t = new TestEngine();
        Scenes.SetBuildList([A, B]);
        Assert.True(Scenes.LoadNow("A"));
        Assert.Equal(0, Scenes.ActiveIndex);
        var keeper = new Entity("keeper");
        keeper.Persist();
        // Entries from the first load are dropped, so the journal covers just the two queued
        // loads.
        Probe.Journal.Clear();
        Assert.True(Scenes.Load(1));
        Assert.True(Scenes.Load("A"));
        // Nothing has changed yet: both requests wait for the end of the frame.
        Assert.Equal("A", Scenes.ActiveName);
        Assert.NotNull(Entity.Find("inA"));
        t.Step();
        Assert.Equal("A", Scenes.ActiveName);
        // Scene B was really loaded and then unloaded within that one step; the later request did
        // not replace the earlier one.
        Assert.Contains("b.create", Probe.Journal);
        Assert.Contains("b.destroy", Probe.Journal);
        Assert.True(keeper.IsAlive);
        Assert.NotNull(Entity.Find("keeper"));
        // An unknown name or an index outside the list is refused at once, with false as the
        // result.
        Assert.False(Scenes.Load("Nope"));
        Assert.False(Scenes.Load(7));
        Assert.True(t.Log.Contains("'Nope' is not in the build list"));
    }

    [Fact]
    public void Time_since_scene_load_restarts()
    {
        using var t = new TestEngine();
        Scenes.SetBuildList([A, B]);
        Scenes.LoadNow("A");
        t.StepSeconds(1f);
        Assert.InRange(Time.TimeSinceSceneLoad, 0.98f, 1.02f);
        Scenes.Load("B");
        t.Step();
        // The load comes at the end of the stepped frame, so at most about one frame has been
        // counted since.
        Assert.InRange(Time.TimeSinceSceneLoad, 0f, 0.02f);
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_pose_and_sibling_order()
    {
        using var t = new TestEngine();
        var p = new Entity("p");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.Rotation = Q.Euler(0, 90, 0);
        var c = new Entity("c");
        c.Transform.Position = new Vector3(5, 0, 1);
        // True keeps the world pose and recomputes the local one. The parent's yaw of 90 maps
        // local +X to world -Z, so the world offset (0, 0, 1) becomes local (-1, 0, 0).
        c.Transform.SetParent(p.Transform, true);
        Assert.True(Vector3.Distance(c.Transform.Position, new Vector3(5, 0, 1)) < 1e-4f);
        Assert.True(Vector3.Distance(c.Transform.LocalPosition, new Vector3(-1, 0, 0)) < 1e-4f);
        var d = new Entity("d");
        d.Transform.Position = new Vector3(0, 0, 1);
        // False keeps the local pose, so the child jumps: local (0, 0, 1) points to world +X and
        // lands at 5 + 1 = 6.
        d.Transform.SetParent(p.Transform, false);
        Assert.True(Vector3.Distance(d.Transform.Position, new Vector3(6, 0, 0)) < 1e-4f);
        d.Transform.SetAsFirstSibling();
        Assert.Same(d.Transform, p.Transform.GetChild(0));
        Assert.Equal(1, c.Transform.GetSiblingIndex());
        // The stamp must change when an ancestor moves, even though the child's own local values
        // do not; code that caches world poses can compare it.
        var stamp = d.Transform.Stamp;
        p.Transform.Position += Vector3.UnitY;
        Assert.NotEqual(stamp, d.Transform.Stamp);
    }

    [Fact]
    public void Non_finite_transform_writes_are_refused()
    {
        using var t = new TestEngine();
        var e = new Entity("e");
        e.Transform.Position = new Vector3(1, 2, 3);
        e.Transform.Position = new Vector3(float.NaN, 0, 0);
        // The write is refused as a whole: the finite y and z are not applied either.
        Assert.Equal(new Vector3(1, 2, 3), e.Transform.Position);
        Assert.True(t.Log.Contains("non-finite"));
    }

    [Fact]
    public void Resources_load_by_name_and_rebuild_when_destroyed()
    {
        using var t = new TestEngine();
        int builds = 0;
        // The factory runs on demand and its result is kept. Two loads build once, and destroying
        // the object makes the next load build again, for a total of 2.
        Resources.RegisterFactory("Settings", () => { builds++; return new Material("Settings"); });
        var a = Resources.Load<Material>("Settings");
        Assert.Same(a, Resources.Load<Material>("Settings"));
        EngineObject.DestroyImmediate(a);
        var b = Resources.Load<Material>("Settings");
        Assert.NotSame(a, b);
        Assert.Equal(2, builds);
        Assert.Null(Resources.Load<Material>("Missing"));
        // The registry is static, so it is emptied to keep this factory out of other tests.
        Resources.Clear();
    }
}
