/*
 * Drives skeletal posing once a frame. Animators and constraints register themselves here,
 * AfterUpdate evaluates the animators, and SolveRigs then lets the constraints adjust the result.
 * SolveRigs keeps one record per driven bone with its pose before and after the last solve, so a
 * bone left alone since then can be put back first. Changes to the constraints or their bones mark
 * those records stale, and the next solve rebuilds them, carrying over what is known of each bone.
 */
namespace Grau.Engine;

/// <summary>
/// Runs after the per-frame callbacks and routines: every live animator poses its bones, then every
/// live rig constraint adjusts them, before the after-frame callbacks see the pose.
/// </summary>
[DefaultModule]
internal sealed class AnimationModule : EngineModule
{
    internal static AnimationModule? Instance { get; private set; }

    struct Driven
    {
        public Transform Bone;
        public Vector3 BasePosition, WrittenPosition;
        public Quaternion BaseRotation, WrittenRotation;
        /// <summary>
        /// False until the first solve ends, so a new record's empty written pose is not compared
        /// with the bone.
        /// </summary>
        public bool Written;
    }

    readonly List<Animator> animators = new();
    readonly List<RigConstraint> constraints = new();
    /// <summary>
    /// Callbacks run during evaluation may register or unregister, so the loops walk a copy instead
    /// of the live list.
    /// </summary>
    readonly List<Animator> animScratch = new();
    readonly List<RigConstraint> constraintScratch = new();
    Driven[] driven = [];
    int drivenCount;
    bool drivenStale = true;
    readonly List<Transform> collect = new();

    public AnimationModule() => Instance = this;

    public override void Shutdown() { if (Instance == this) Instance = null; }

    public void Register(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    public void Unregister(Animator a) => animators.Remove(a);

    public void Register(RigConstraint c)
    {
        if (constraints.Contains(c)) return;
        // creation order, which for a built rig is its hierarchy order
        int i = constraints.Count;
        while (i > 0 && constraints[i - 1].serial > c.serial) i--;
        // With serials 3 and 7 listed and 5 arriving, the walk back stops at index 1 and the order
        // becomes 3, 5, 7.
        constraints.Insert(i, c);
        drivenStale = true;
    }

    public void Unregister(RigConstraint c)
    {
        if (constraints.Remove(c)) drivenStale = true;
    }

    public override void AfterUpdate()
    {
        animScratch.Clear();
        animScratch.AddRange(animators);
        foreach (var a in animScratch)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e) { Log.Exception(e, Runtime.Describe(a)); }
        }
        animScratch.Clear();
        if (constraints.Count > 0) SolveRigs();
    }

    void SolveRigs()
    {
        foreach (var c in constraints) if (c.BonesChanged()) drivenStale = true;
        if (drivenStale) RebuildDriven();
        // start from this frame's animated pose; a bone nobody else wrote since our last solve
        // goes back to the pose it had before the constraints, so weights never accumulate
        for (int i = 0; i < drivenCount; i++)
        {
            ref var d = ref driven[i];
            if (!d.Bone.IsAlive) continue;
            var p = d.Bone.LocalPosition; var r = d.Bone.LocalRotation;
            // The comparison is exact. If a constraint at weight 0.5 turns a bone from 0 toward 40
            // degrees it ends at 20; without the restore the next solve would start at 20 and
            // reach 30.
            if (d.Written && p == d.WrittenPosition && r == d.WrittenRotation)
                d.Bone.SetLocalPositionAndRotation(d.BasePosition, d.BaseRotation);
            else { d.BasePosition = p; d.BaseRotation = r; }
        }
        constraintScratch.Clear();
        constraintScratch.AddRange(constraints);
        foreach (var c in constraintScratch)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Solve(c.EffectiveWeight); }
            catch (Exception e) { Log.Exception(e, Runtime.Describe(c)); }
        }
        constraintScratch.Clear();
        // Recorded after the last constraint because several may move the same bone, and the next
        // frame must compare against the final pose.
        for (int i = 0; i < drivenCount; i++)
        {
            ref var d = ref driven[i];
            if (!d.Bone.IsAlive) continue;
            d.WrittenPosition = d.Bone.LocalPosition;
            d.WrittenRotation = d.Bone.LocalRotation;
            d.Written = true;
        }
    }

    void RebuildDriven()
    {
        drivenStale = false;
        var old = driven.AsSpan(0, drivenCount).ToArray();
        collect.Clear();
        foreach (var c in constraints) c.CollectDriven(collect);
        var list = new List<Driven>();
        foreach (var t in collect)
        {
            if (list.Exists(d => d.Bone == t)) continue;
            // A fresh record would take the already constrained pose as its base, so the old one
            // is kept when the bone was driven before.
            int k = Array.FindIndex(old, d => d.Bone == t);
            list.Add(k >= 0 ? old[k] : new Driven { Bone = t });
        }
        driven = list.ToArray();
        drivenCount = driven.Length;
        collect.Clear();
    }
}
