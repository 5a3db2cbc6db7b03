/*
 * Checks animation on three levels: sampling key tracks, running a state machine that drives
 * bones, and solving rig constraints after that. The clip tests call the tracks directly, while
 * the animator and constraint tests build a small scene inside the TestEngine callback, step
 * frames and read back transforms. Rig makes a figure whose one bone is moved by clips from Hold,
 * so the bone's position shows which state is in force. BuildChain makes a two-bone limb with
 * target and hint. Changes made between steps are seen by the next step, so the order of setters
 * and Step calls matters.
 */
using Grau.Engine;
using Grau.Engine.Tests;
using static Grau.Media.Tests.Approx;

namespace Grau.Media.Tests;

public class AnimationTests
{
    // ---------------- clips ----------------

    [Theory]
    [InlineData(KeyInterpolation.Linear)]
    [InlineData(KeyInterpolation.Smooth)]
    [InlineData(KeyInterpolation.Constant)]
    public void A_clip_sampled_at_its_keys_gives_the_keys(KeyInterpolation mode)
    {
        // The same uneven keys run through each mode. At a key's own time the blend has to
        // collapse onto that key, whatever the curve does between keys.
        var tr = new BoneTrack("Bone") { Interpolation = mode };
        var keys = new (float t, Vector3 p, Vector3 e)[]
        {
            (0f, new(0, 0, 0), new(0, 0, 0)), (0.4f, new(1, 2, 0), new(30, 0, 0)),
            (1.1f, new(-1, 0.5f, 3), new(0, 90, 10)), (2f, new(0, 0, 1), new(-20, 180, 0)),
        };
        foreach (var (t, p, e) in keys) { tr.AddPositionKey(t, p); tr.AddRotationKey(t, e); }
        // The second sampling argument is 0 here, for a track that does not loop. The seam test
        // further down passes 2, its clip's length.
        foreach (var (t, p, e) in keys)
        {
            Near(tr.SamplePosition(t, 0f), p);
            Near(tr.SampleRotation(t, 0f), Q.Euler(e));
        }
    }

    [Fact]
    public void Between_keys_linear_blends_straight_and_smooth_passes_on_without_a_corner()
    {
        var lin = new BoneTrack("B") { Interpolation = KeyInterpolation.Linear };
        // No mode is set, so this relies on smooth being the default. The slope checks below would
        // fail on a linear track.
        var smooth = new BoneTrack("B");
        foreach (var tr in new[] { lin, smooth })
        {
            tr.AddPositionKey(0f, Vector3.Zero);
            tr.AddPositionKey(1f, new Vector3(1, 0, 0));
            tr.AddPositionKey(2f, new Vector3(1, 1, 0));
            tr.AddRotationKey(0f, Quaternion.Identity);
            tr.AddRotationKey(1f, Q.Euler(0, 90, 0));
        }
        // A quarter of the way from 0 to (1, 0, 0). The sample at 1.5 is likewise halfway through
        // the second segment, where only Y changes.
        Near(lin.SamplePosition(0.25f, 0f), new Vector3(0.25f, 0, 0));
        Near(lin.SampleRotation(0.5f, 0f), Q.Euler(0, 45, 0));
        Near(lin.SamplePosition(1.5f, 0f), new Vector3(1, 0.5f, 0));
        // the smooth curve leaves each key in the direction its neighbours set
        float h = 1e-3f;
        // Slopes are measured over a thousandth of a second on each side of the key at time 1.
        // Straight blending would give (1, 0, 0) before and (0, 1, 0) after, about 1.41 apart. A
        // slope set by the neighbouring keys is (1, 1, 0) / 2 = (0.5, 0.5, 0) on both sides.
        var before = (smooth.SamplePosition(1f, 0f) - smooth.SamplePosition(1f - h, 0f)) / h;
        var after = (smooth.SamplePosition(1f + h, 0f) - smooth.SamplePosition(1f, 0f)) / h;
        Assert.True(Vector3.Distance(before, after) < 0.05f, $"{before} vs {after}");
        // Equal slopes alone would also pass for a curve that comes to rest at each key, so both
        // components must be clearly above zero.
        Assert.True(before.X > 0.1f && before.Y > 0.1f, $"{before}");
        // two rotation keys leave nothing to smooth: a plain slerp
        Near(smooth.SampleRotation(0.5f, 0f), Q.Euler(0, 45, 0));
        // held at the ends
        Near(smooth.SamplePosition(-1f, 0f), Vector3.Zero);
        Near(smooth.SamplePosition(5f, 0f), new Vector3(1, 1, 0));
    }

    [Theory]
    [InlineData(true, 2.5f, 0.5f)]
    [InlineData(true, -0.5f, 1.5f)]
    [InlineData(false, 2.5f, 2f)]
    [InlineData(false, -1f, 0f)]
    public void Clip_time_wraps_when_it_loops_and_holds_when_it_does_not(bool loop, float time, float expected)
    {
        var clip = new AnimationClip { Loop = loop };
        // The last key gives the clip its length of 2. Looping turns 2.5 into 0.5 and -0.5 into
        // 1.5, so negative time has to wrap upward, which a bare remainder would not do. Without
        // looping, time is clamped to 0 and 2.
        clip.Position("B", 0f, Vector3.Zero).Position("B", 2f, Vector3.One);
        Assert.Equal(expected, clip.LocalTime(time), 4);
    }

    [Fact]
    public void A_looping_clip_whose_first_and_last_keys_match_runs_smoothly_through_the_seam()
    {
        var clip = new AnimationClip { Loop = true };
        var tr = clip.Track("B");
        tr.AddPositionKey(0f, new Vector3(0, 0, 0));
        tr.AddPositionKey(1f, new Vector3(1, 0, 0));
        tr.AddPositionKey(2f, new Vector3(0, 0, 0));
        float h = 1e-3f;
        // Both slopes stay just inside the clip, because time 2 is the seam itself. The key at
        // time 1 is the neighbour on both sides of it, so the slope there should be near zero.
        // Straight blending would arrive at -1 and leave at +1, a gap of 2.
        var before = (tr.SamplePosition(2f - h, 2f) - tr.SamplePosition(2f - 2 * h, 2f)) / h;
        var after = (tr.SamplePosition(2 * h, 2f) - tr.SamplePosition(h, 2f)) / h;
        Assert.True(Vector3.Distance(before, after) < 0.05f, $"{before} vs {after}");
    }

    // ---------------- animator ----------------

    static (Entity root, Transform bone, Animator anim) Rig(AnimatorController c)
    {
        var root = new Entity("Figure");
        // The bone's name has to match the track name used in Hold, since clips address bones by
        // name.
        var bone = new Entity("Arm", root.Transform).Transform;
        var anim = root.AddComponent<Animator>();
        // The controller is assigned after the component is added, so the animator must pick it up
        // no later than its first frame.
        anim.Controller = c;
        return (root, bone, anim);
    }

    /// <summary>
    /// Builds a clip that keeps the bone at one place: two equal keys give it a length without any
    /// motion. Any other position read from the bone therefore comes from a blend between states.
    /// </summary>
    static AnimationClip Hold(string name, Vector3 at, bool loop = true, float length = 1f)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        clip.Position("Arm", 0f, at).Position("Arm", length, at);
        return clip;
    }

    [Fact]
    public void A_bool_cross_fades_to_the_other_state_over_the_transition_time()
    {
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorParameterType.Bool);
        var idle = c.AddState("Idle", Hold("Idle", Vector3.Zero));
        var run = c.AddState("Run", Hold("Run", new Vector3(0, 0, 10)));
        idle.AddTransition(run, 0.5f).If("Go");
        Transform bone = null!; Animator anim = null!;
        // The callback builds the scene and fills the captured locals, which is why they start as
        // null and are used only after this line.
        using var t = new TestEngine(s => (_, bone, anim) = Rig(c));
        t.Step(3);
        Near(bone.LocalPosition, Vector3.Zero);
        anim.SetBool("Go", true);
        // One frame is enough for the condition to be noticed and the fade to begin, but not for
        // it to end.
        t.Step(1);
        Assert.True(anim.IsInTransition());
        t.StepSeconds(0.25f);
        // About 0.25 to 0.27 of the 0.5 seconds have passed, so Z should be near 5 to 5.3 out of
        // 10. The range leaves room for whether the first frame counts towards the fade.
        Assert.InRange(bone.LocalPosition.Z, 4f, 6.5f);
        // This brings the total past 0.5 seconds, so the fade must be over and the pose wholly
        // that of Run.
        t.StepSeconds(0.3f);
        Assert.False(anim.IsInTransition());
        Assert.True(anim.GetCurrentStateInfo().IsName("Run"));
        Near(bone.LocalPosition, new Vector3(0, 0, 10));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var c = new AnimatorController();
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        var a = c.AddState("A", Hold("A", Vector3.Zero));
        var b = c.AddState("B", Hold("B", Vector3.One));
        a.AddTransition(b, 0f).If("Jump");
        // The way back listens to the same trigger, so a trigger that stayed set would send the
        // machine back to A.
        b.AddTransition(a, 0f).If("Jump");
        Animator anim = null!;
        using var t = new TestEngine(s => (_, _, anim) = Rig(c));
        t.Step(2);
        anim.SetTrigger("Jump");
        t.Step(3);
        Assert.True(anim.GetCurrentStateInfo().IsName("B"));
        // Without this check, flipping A, B, A, B over three frames could also end on B. Reading
        // the trigger as false shows that it was used up.
        Assert.False(anim.GetBool("Jump"));
    }

    [Theory]
    [InlineData(0.5f, 0.4f, false)]
    [InlineData(0.5f, 0.6f, true)]
    public void A_transition_with_an_exit_time_waits_for_it(float exitTime, float played, bool moved)
    {
        var c = new AnimatorController();
        // With a length of one second, seconds played and the fraction of the clip are the same
        // number, so 0.4 falls short of the exit time 0.5 and 0.6 is past it. There is no other
        // condition, and the zero fade makes the switch immediate.
        var a = c.AddState("A", Hold("A", Vector3.Zero, loop: false, length: 1f));
        var b = c.AddState("B", Hold("B", Vector3.One));
        a.AddTransition(b, 0f).AfterExitTime(exitTime);
        Animator anim = null!;
        using var t = new TestEngine(s => (_, _, anim) = Rig(c));
        t.StepSeconds(played);
        Assert.Equal(moved, anim.GetCurrentStateInfo().IsName("B"));
    }

    /// <summary>
    /// The pair at 1.5 against 1.5 pins Greater as strict: a value equal to the threshold does not
    /// move the state.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 1.5f, 2f, true)]
    [InlineData(ConditionMode.Greater, 1.5f, 1.5f, false)]
    [InlineData(ConditionMode.Less, 1.5f, 1f, true)]
    [InlineData(ConditionMode.Equals, 3f, 3f, true)]
    [InlineData(ConditionMode.NotEqual, 3f, 3f, false)]
    public void Transition_conditions_compare_numbers(ConditionMode mode, float threshold, float value, bool moves)
    {
        var c = new AnimatorController();
        bool isInt = mode is ConditionMode.Equals or ConditionMode.NotEqual;
        // Equality is tested on an Int and ordering on a Float. Starting the Int at -1 keeps it
        // away from 3, so the Equals case can pass only if SetInt took effect.
        c.AddParameter("X", isInt ? AnimatorParameterType.Int : AnimatorParameterType.Float, isInt ? -1f : 0f);
        var a = c.AddState("A", Hold("A", Vector3.Zero));
        var b = c.AddState("B", Hold("B", Vector3.One));
        a.AddTransition(b, 0f).When("X", mode, threshold);
        Animator anim = null!;
        using var t = new TestEngine(s => (_, _, anim) = Rig(c));
        // The value must be set before the first step. The starting -1 already satisfies NotEqual
        // 3, and B has no way back, so a frame run earlier would leave A for good.
        if (isInt) anim.SetInt("X", (int)value); else anim.SetFloat("X", value);
        t.Step(2);
        Assert.Equal(moves, anim.GetCurrentStateInfo().IsName("B"));
    }

    [Fact]
    public void Parameter_changes_are_reported_once_and_unknown_names_are_logged_not_thrown()
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("On", AnimatorParameterType.Bool);
        c.AddState("A", Hold("A", Vector3.Zero));
        Animator anim = null!;
        using var t = new TestEngine(s => (_, _, anim) = Rig(c));
        var changes = new List<int>();
        anim.ParameterChanged += (_, i) => changes.Add(i);
        anim.SetFloat("Speed", 2f);
        // Setting the value it already has must not raise the event again.
        anim.SetFloat("Speed", 2f);
        anim.SetBool("On", true);
        anim.SetFloat("Nope", 1f);
        // Speed is a Float, so a bool write is refused: it raises no event, and Speed still reads
        // 2 below.
        anim.SetBool("Speed", true);
        // The event carries the parameter's index in the order of adding, Speed 0 and On 1. The
        // repeat, the unknown name and the wrong type add nothing.
        Assert.Equal([0, 1], changes);
        Assert.Equal(2f, anim.GetFloat("Speed"));
        Assert.True(t.Log.Contains("'Nope' does not exist", LogLevel.Warning));
        // what the network copies: a value by index, applied on another copy
        anim.SetParameterValue(1, 0f);
        // Parameter 1 is a Bool, and the float 0 written to it by index reads back as false.
        Assert.False(anim.GetBool("On"));
    }

    [Fact]
    public void The_replicated_animator_reads_and_writes_parameters_by_index_and_states_by_id()
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Gear", AnimatorParameterType.Int);
        c.AddParameter("Lean", AnimatorParameterType.Bool);
        c.AddParameter("Kick", AnimatorParameterType.Trigger);
        var a = c.AddState("A", Hold("A", Vector3.Zero));
        var b = c.AddState("B", Hold("B", Vector3.One, length: 2f));
        a.AddTransition(b, 0f).If("Kick");
        Animator owner = null!, copy = null!;
        // Both animators run the same controller, which is what makes a parameter index mean the
        // same thing on either side.
        using var t = new TestEngine(s => { (_, _, owner) = Rig(c); (_, _, copy) = Rig(c); });
        IReplicatedAnimator o = owner, r = copy;
        Assert.Equal([AnimatorParameterKind.Float, AnimatorParameterKind.Int, AnimatorParameterKind.Bool, AnimatorParameterKind.Trigger],
            Enumerable.Range(0, o.ParameterCount).Select(o.GetParameterKind));
        owner.SetFloat("Speed", 3.5f);
        owner.SetInt("Gear", 4);
        owner.SetBool("Lean", true);
        // Copies the first three parameters by kind, as values. The trigger at index 3 is left out
        // because it is an event, and is fired on its own below.
        for (int i = 0; i < 3; i++)
        {
            if (o.GetParameterKind(i) == AnimatorParameterKind.Float) r.SetFloat(i, o.GetFloat(i));
            if (o.GetParameterKind(i) == AnimatorParameterKind.Int) r.SetInt(i, o.GetInt(i));
            if (o.GetParameterKind(i) == AnimatorParameterKind.Bool) r.SetBool(i, o.GetBool(i));
        }
        Assert.Equal(3.5f, copy.GetFloat("Speed"));
        Assert.Equal(4, copy.GetInt("Gear"));
        Assert.True(copy.GetBool("Lean"));
        r.SetTrigger(3);
        t.Step(2);
        // A state's id is the hash of its name, so either side can work it out without sharing a
        // state object.
        Assert.Equal(Animator.StringToHash("B"), r.GetStateId(0));
        // No frame runs between Play and the checks, so the new state and its normalized time must
        // be readable at once.
        r.Play(0, Animator.StringToHash("A"), 0.5f);
        Assert.Equal(Animator.StringToHash("A"), r.GetStateId(0));
        Assert.Equal(0.5f, r.GetNormalizedTime(0), 3);
    }

    /// <summary>
    /// Receives clip events. The methods are found by the names given to AddEvent, so renaming one
    /// here means changing its string in the test too.
    /// </summary>
    public sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float LastValue;
        public void Step() => Steps++;
        public void Weighted(float v) => LastValue = v;
    }

    [Fact]
    public void Clip_events_call_the_named_methods_once_per_pass_of_a_looping_clip()
    {
        var clip = Hold("Walk", Vector3.Zero, loop: true, length: 1f);
        clip.AddEvent(0.25f, "Step");
        // AddEvent returns the event it added, so its parameter can still be set; the value
        // arrives as the argument of Weighted.
        clip.AddEvent(0.75f, "Weighted").FloatParameter = 0.5f;
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        StepCounter counter = null!;
        using var t = new TestEngine(_ =>
        {
            var (root, _, _) = Rig(c);
            // The receiver sits on the same entity as the animator, which is where the events are
            // delivered.
            counter = root.AddComponent<StepCounter>();
        });
        // In 3.1 seconds the one-second clip passes 0.25 at 0.25, 1.25 and 2.25, hence three
        // calls; the next would come at 3.25. The extra 0.1 keeps frame rounding away from the
        // loop point.
        t.StepSeconds(3.1f);
        Assert.Equal(3, counter.Steps);
        Assert.Equal(0.5f, counter.LastValue);
    }

    [Fact]
    public void A_switched_off_animator_leaves_the_pose_alone()
    {
        var c = new AnimatorController();
        c.AddState("A", Hold("A", new Vector3(0, 5, 0)));
        Transform bone = null!; Animator anim = null!;
        using var t = new TestEngine(s => (_, bone, anim) = Rig(c));
        t.Step(2);
        Near(bone.LocalPosition, new Vector3(0, 5, 0));
        anim.Enabled = false;
        // Moved after switching off, so an animator that still wrote its pose would pull the bone
        // back to (0, 5, 0) within the next frames.
        bone.LocalPosition = Vector3.Zero;
        t.Step(3);
        Near(bone.LocalPosition, Vector3.Zero);
    }

    // ---------------- constraints ----------------

    sealed class Chain
    {
        public Transform Root = null!, Mid = null!, Tip = null!, Target = null!, Hint = null!;
        public TwoBoneIKConstraint Ik = null!;
    }

    /// <summary>
    /// Builds an upright limb with its root at the origin. The constraint's entity is a child of
    /// the rig, because it finds its Rig among its parents.
    /// </summary>
    static Chain BuildChain(Vector3 target, bool bent = true)
    {
        var c = new Chain();
        var rig = new Entity("Rig").AddComponent<Rig>();
        c.Root = new Entity("Upper").Transform;
        c.Mid = new Entity("Lower", c.Root).Transform;
        // The small forward offset gives the elbow a direction to bend and makes the upper bone
        // about 1.00125 long. Without it the limb is exactly straight, and the bend has to come
        // from the hint.
        c.Mid.LocalPosition = bent ? new Vector3(0, 1, 0.05f) : new Vector3(0, 1, 0);
        c.Tip = new Entity("Hand", c.Mid).Transform;
        c.Tip.LocalPosition = new Vector3(0, 1, 0);
        c.Target = new Entity("Target").Transform;
        c.Target.Position = target;
        c.Hint = new Entity("Hint").Transform;
        c.Hint.Position = new Vector3(0, 1, 3);
        c.Ik = new Entity("IK", rig.Transform).AddComponent<TwoBoneIKConstraint>();
        c.Ik.Root = c.Root; c.Ik.Mid = c.Mid; c.Ik.Tip = c.Tip; c.Ik.Target = c.Target; c.Ik.Hint = c.Hint;
        return c;
    }

    /// <summary>
    /// The targets lie between about 0.37 and 1.56 from the root, inside the limb's reach of about
    /// 2.001.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.3f, 0.2f, 0.1f)]
    [InlineData(-1.2f, 0.8f, -0.6f)]
    [InlineData(0f, -1.5f, 0.4f)]
    public void Two_bone_IK_puts_the_hand_on_a_reachable_target_within_a_millimetre(float x, float y, float z)
    {
        Chain c = null!;
        using var t = new TestEngine(_ => c = BuildChain(new Vector3(x, y, z)));
        // Bone lengths are taken before the step, so a solver that reached the target by
        // stretching a bone would be caught below.
        float upper = Vector3.Distance(c.Root.Position, c.Mid.Position), lower = Vector3.Distance(c.Mid.Position, c.Tip.Position);
        t.Step(1);
        Assert.True(Vector3.Distance(c.Tip.Position, c.Target.Position) < 1e-3f,
            $"hand at {c.Tip.Position}, target {c.Target.Position}");
        // the bones keep their lengths
        Assert.Equal(upper, Vector3.Distance(c.Root.Position, c.Mid.Position), 4);
        Assert.Equal(lower, Vector3.Distance(c.Mid.Position, c.Tip.Position), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(3f, 3f, 0f, false)]
    [InlineData(0f, 4f, 0f, false)]
    public void Two_bone_IK_straightens_the_limb_toward_a_target_out_of_reach(float x, float y, float z, bool bent)
    {
        Chain c = null!;
        var target = new Vector3(x, y, z);
        using var t = new TestEngine(_ => c = BuildChain(target, bent));
        t.Step(1);
        var reach = c.Tip.Position - c.Root.Position;
        // The bent limb reaches sqrt(1 + 0.05²) + 1 = 2.00125 when pulled straight, the unbent one
        // 1 + 1 = 2. The targets are at least 4 away, so the limb must be at full length.
        Assert.Equal(bent ? 2.0012f : 2f, reach.Length(), 2);
        Assert.True(V3.Angle(reach, target - c.Root.Position) < 0.5f, $"points {reach}, target {target}");
    }

    [Fact]
    public void The_hint_chooses_which_way_the_elbow_bends()
    {
        foreach (var side in new[] { 1f, -1f })
        {
            Chain c = null!;
            using var t = new TestEngine(_ =>
            {
                // The limb starts straight, so the hint alone decides the side. With bones of 1
                // and a target 1.2 away, the elbow ends sqrt(1 - 0.6²) = 0.8 off the line, well
                // past the 0.3 asked for.
                c = BuildChain(new Vector3(0, 1.2f, 0), bent: false);
                c.Hint.Position = new Vector3(0, 1, 3 * side);
            });
            t.Step(1);
            Assert.True(c.Mid.Position.Z * side > 0.3f, $"elbow at {c.Mid.Position} for hint side {side}");
            Assert.True(Vector3.Distance(c.Tip.Position, c.Target.Position) < 1e-3f);
        }
    }

    /// <summary>
    /// NaN needs its own case: comparisons with it are false, so an ordinary clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Constraint_and_rig_weights_are_held_in_zero_to_one(float set, float reads)
    {
        using var t = new TestEngine();
        var ik = new Entity("IK").AddComponent<TwoBoneIKConstraint>();
        var rig = new Entity("Rig").AddComponent<Rig>();
        ik.Weight = set; rig.Weight = set;
        ik.HintWeight = set; ik.TargetPositionWeight = set;
        Assert.Equal(reads, ik.Weight);
        Assert.Equal(reads, rig.Weight);
        Assert.Equal(reads, ik.HintWeight);
        Assert.Equal(reads, ik.TargetPositionWeight);
    }

    [Fact]
    public void A_part_weight_gives_the_same_pose_every_frame_instead_of_creeping_to_the_full_one()
    {
        Chain c = null!;
        using var t = new TestEngine(_ => c = BuildChain(new Vector3(1f, 1f, 0.5f)));
        c.Ik.Weight = 0.5f;
        t.Step(1);
        var first = c.Tip.Position;
        t.Step(20);
        // Frames 1 and 21 must agree. If each solve started from the previous result, half weight
        // would close half the remaining gap every frame and end on the target. The solve
        // therefore has to start from the unsolved pose, though no animator resets the bones here.
        Near(c.Tip.Position, first, 1e-4f);
        Assert.True(Vector3.Distance(first, c.Target.Position) > 0.1f, "half weight should stop short of the target");
    }

    [Fact]
    public void A_rig_switched_off_gives_its_bones_back_to_their_own_pose()
    {
        Chain c = null!;
        using var t = new TestEngine(_ => c = BuildChain(new Vector3(1f, 1f, 0.5f)));
        t.Step(1);
        Assert.True(Vector3.Distance(c.Tip.Position, c.Target.Position) < 1e-3f);
        c.Ik.GetComponentInParent<Rig>()!.Enabled = false;
        t.Step(1);
        // The bones' own pose is the one BuildChain gave them: (0, 1, 0.05) + (0, 1, 0).
        Near(c.Tip.Position, new Vector3(0, 2, 0.05f), 1e-3f);
        // The constraint's own weight was not touched; the effective weight drops to zero because
        // its rig is off.
        Assert.Equal(0f, c.Ik.EffectiveWeight);
    }

    [Fact]
    public void Multi_parent_follows_its_source_with_the_offset_it_had()
    {
        Transform hips = null!, seat = null!;
        using var t = new TestEngine(_ =>
        {
            hips = new Entity("Hips").Transform;
            hips.Position = new Vector3(0, 1, 0);
            seat = new Entity("Seat").Transform;
            seat.Position = new Vector3(0, 0.8f, 0);
            var mp = new Entity("HipIK").AddComponent<MultiParentConstraint>();
            mp.ConstrainedObject = hips;
            mp.Sources.Add(new WeightedTransform(seat));
        });
        // The offset is taken up with the seat still in its first place. Moving the seat before
        // this step would change what is kept.
        t.Step(1);
        seat.Position = new Vector3(2, 0.8f, 1);
        seat.Rotation = Q.Euler(0, 90, 0);
        t.Step(1);
        // The hips started 0.2 above the seat. A turn about Y leaves that offset as it is, so (2,
        // 0.8, 1) becomes (2, 1, 1).
        Near(hips.Position, new Vector3(2, 1, 1));
        Near(hips.Rotation, Q.Euler(0, 90, 0));
    }

    [Fact]
    public void Multi_aim_points_the_aim_axis_at_the_sources_and_keeps_up_upward()
    {
        Transform head = null!, target = null!;
        MultiAimConstraint aim = null!;
        using var t = new TestEngine(_ =>
        {
            head = new Entity("Head").Transform;
            head.Position = new Vector3(0, 1.7f, 0);
            target = new Entity("Look").Transform;
            // The target is level with the head, so the aim is a pure 45 degree turn and up should
            // stay up; the Up check catches any roll.
            target.Position = new Vector3(10, 1.7f, 10);
            aim = new Entity("HeadIK").AddComponent<MultiAimConstraint>();
            aim.ConstrainedObject = head;
            aim.Sources.Add(new WeightedTransform(target));
        });
        t.Step(1);
        Near(head.Forward, Vector3.Normalize(new Vector3(1, 0, 1)));
        Assert.True(head.Up.Y > 0.99f);
        aim.Weight = 0f;
        t.Step(1);
        // At zero weight the head returns to the way it faced at first, rather than staying where
        // it was last aimed.
        Near(head.Forward, Vector3.UnitZ);
    }
}
