using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grau.Engine;

/// <summary>Two colliders touching (or overlapping, for triggers), tracked from step to step.</summary>
internal sealed class ColliderPair
{
    public Collider A = null!, B = null!;   // A has the lower instance id
    public Entity HolderA = null!, HolderB = null!; // who hears the reports, kept for the exit of a collider that left
    public int touchedStep = -1;
    public bool reported;                    // enter has been raised and no exit since
    public int pointsSub = -1;
    public bool relSet;
    public Vector3 impulseOnB;               // what A gave B over the step
    public Vector3 relVelB;                  // A's velocity minus B's at the contact, before the solve
    public readonly Contact forA = new(), forB = new();
    public ContactPoint[] points = new ContactPoint[4];
    public int pointCount;

    public void Begin(Collider a, Collider b)
    {
        A = a; B = b;
        HolderA = a.Holder; HolderB = b.Holder;
        touchedStep = -1; reported = false; pointsSub = -1; relSet = false;
        impulseOnB = relVelB = Vector3.Zero; pointCount = 0;
    }

    public void AddPoint(Vector3 p, Vector3 normalIntoB, float separation)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = new ContactPoint { Point = p, Normal = normalIntoB, Separation = separation };
    }
}

internal sealed partial class PhysicsWorld
{
    readonly Dictionary<long, ColliderPair> contactPairs = new();
    readonly Dictionary<long, ColliderPair> triggerPairs = new();
    readonly Stack<ColliderPair> pairPool = new();
    readonly List<ColliderPair> exits = new(), enters = new(), stays = new();
    readonly List<long> staleKeys = new();
    readonly object recordGate = new();

    struct ContactRecord
    {
        public Arbiter Arbiter;
        public ColliderPair Pair;
        public bool BIsBody2;   // the pair's B collider sits on the arbiter's second body
    }

    ContactRecord[] records = new ContactRecord[64];
    int recordCount;

    ColliderPair GetPair(Dictionary<long, ColliderPair> map, Collider x, Collider y)
    {
        var key = Physics.PairKey(x, y);
        if (!map.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new ColliderPair();
            if (x.InstanceId < y.InstanceId) pair.Begin(x, y); else pair.Begin(y, x);
            map.Add(key, pair);
        }
        return pair;
    }

    // ======================= collision filters (called by Jitter2) =======================

    /// <summary>Broad phase: layers, per-pair ignores, joined bodies, triggers (which never push).</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderProxy pa || proxyB is not IColliderProxy pb) return false;
        var a = pa.Owner; var b = pb.Owner;
        if (!MayCollide(a, b) || a.IsTrigger || b.IsTrigger) return false;
        var sa = (RigidBodyShape)proxyA; var sb = (RigidBodyShape)proxyB;
        // a pair already overlapping has nothing for the sweep to find: it reports no time of impact
        // (the set is read only in the sweep pass, which adds nothing to it, so worker threads may share it)
        if (discoveringCcd is { } ccd && overlapping.Count > 0 && ccd(jworld) && overlapping.Contains(OverlapKey(sa, sb))) return false;
        // Jitter2 asks this before its overlap test and before its sweep for fast bodies
        return !(jitterDt > 0f && (ClearOfStatic(sa, sb) || ClearOfEachOther(sa, sb)));
    }

    /// <summary>
    /// Shape pairs the overlap test found interpenetrating in this Jitter2 step. Poses hold still until
    /// the solve, so the fast bodies' sweeps that follow would start inside each other, and a sweep that
    /// starts inside reports no time of impact: Jitter2 drops those pairs. Passing them over before the
    /// sweep saves its distance query, which is most of the cost of a pile of bodies at rest.
    /// </summary>
    readonly HashSet<(ulong, ulong)> overlapping = new(256);

    static (ulong, ulong) OverlapKey(RigidBodyShape x, RigidBodyShape y) =>
        x.ShapeId < y.ShapeId ? (x.ShapeId, y.ShapeId) : (y.ShapeId, x.ShapeId);

    /// <summary>
    /// Whether Jitter2 is in its sweep pass for fast bodies, which asks the same filters as its overlap
    /// test. Internal to Jitter2 2.13; without it nothing is passed over.
    /// </summary>
    static readonly Func<Jitter2.World, bool>? discoveringCcd = CcdPhaseProbe();

    static Func<Jitter2.World, bool>? CcdPhaseProbe()
    {
        var getter = typeof(Jitter2.World).GetProperty("IsDiscoveringCcdContacts",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.GetGetMethod(true);
        return getter is not null && getter.ReturnType == typeof(bool) ? getter.CreateDelegate<Func<Jitter2.World, bool>>() : null;
    }

    /// <summary>Length of the Jitter2 step under way; zero outside one.</summary>
    float jitterDt;

    /// <summary>Gap a pair must keep beyond its possible travel to be passed over: well above the narrow phase's tolerances.</summary>
    const float ClearSlack = 0.01f;

    /// <summary>
    /// True when a shape stays clear of a static box or triangle through the whole Jitter2 step,
    /// turning included, so neither the overlap test nor the sweep of a fast body can find a contact.
    /// Wheeled bodies ride above the ground slab all the time: this spares them Jitter2's narrow phase.
    /// </summary>
    bool ClearOfStatic(RigidBodyShape x, RigidBodyShape y)
    {
        RigidBodyShape fixedShape, moving;
        if (x.RigidBody.MotionType == MotionType.Static) { fixedShape = x; moving = y; }
        else if (y.RigidBody.MotionType == MotionType.Static) { fixedShape = y; moving = x; }
        else return false;
        ref var fd = ref fixedShape.RigidBody.Data;
        ref var md = ref moving.RigidBody.Data;
        JVector axis;
        float lo, hi;
        if (fixedShape is ColliderShape { OriginalShape: BoxShape box } cs)
        {
            // the box's axis along which the moving body lies farthest outside it
            var half = box.Size * 0.5f;
            var centre = fd.Position + JVector.Transform(cs.Translation, fd.Orientation);
            var rel = md.Position - centre;
            var t = cs.Transformation;
            var ax = JVector.Transform(JVector.Transform(JVector.UnitX, t), fd.Orientation);
            var ay = JVector.Transform(JVector.Transform(JVector.UnitY, t), fd.Orientation);
            var az = JVector.Transform(JVector.Transform(JVector.UnitZ, t), fd.Orientation);
            float ox = MathF.Abs(JVector.Dot(rel, ax)) - half.X;
            float oy = MathF.Abs(JVector.Dot(rel, ay)) - half.Y;
            float oz = MathF.Abs(JVector.Dot(rel, az)) - half.Z;
            float h;
            if (oy >= ox && oy >= oz) { axis = ay; h = half.Y; }
            else if (ox >= oz) { axis = ax; h = half.X; }
            else { axis = az; h = half.Z; }
            if (!(MathF.Max(ox, MathF.Max(oy, oz)) > 0f)) return false;
            float c = JVector.Dot(centre, axis);
            lo = c - h; hi = c + h;
        }
        else if (fixedShape is ColliderTriangle tri)
        {
            ref readonly var tr = ref tri.Mesh.Indices[tri.Index];
            axis = JVector.Transform(tr.Normal, fd.Orientation);
            lo = hi = JVector.Dot(JVector.Transform(tri.Mesh.Vertices[tr.IndexA], fd.Orientation) + fd.Position, axis);
        }
        else return false;

        // the moving shape's extent along the axis
        var local = JVector.ConjugatedTransform(axis, md.Orientation);
        moving.SupportMap(local, out var far);
        moving.SupportMap(-local, out var near);
        float at = JVector.Dot(md.Position, axis);
        float top = at + JVector.Dot(far, local), bottom = at + JVector.Dot(near, local);
        float gap = MathF.Max(lo - top, bottom - hi);
        if (!(gap > ClearSlack)) return false;
        // how far any point of it can travel along the axis in this step
        float travel = (MathF.Abs(JVector.Dot(md.Velocity, axis)) + md.AngularVelocity.Length() * Reach(moving, md.Position)) * jitterDt;
        return gap > travel + ClearSlack;
    }

    /// <summary>
    /// True when two moving shapes stay apart through the whole Jitter2 step along the line between
    /// their bodies' centres or along one of the bodies' own axes, turning included: a pack of cars
    /// side by side or nose to tail, or limbs of a ragdoll near each other, then cost no overlap test or sweep.
    /// </summary>
    bool ClearOfEachOther(RigidBodyShape x, RigidBodyShape y)
    {
        ref var dx = ref x.RigidBody.Data;
        ref var dy = ref y.RigidBody.Data;
        if (dx.MotionType == MotionType.Static || dy.MotionType == MotionType.Static) return false;
        // how far the turning carries any point of either toward the other in this step
        float turn = (dx.AngularVelocity.Length() * Reach(x, dx.Position) + dy.AngularVelocity.Length() * Reach(y, dy.Position)) * jitterDt;
        var rel = dy.Velocity - dx.Velocity;
        var axis = dy.Position - dx.Position;
        float length = axis.Length();
        if (length > 1e-6f)
        {
            axis *= 1f / length;
            // x's farthest reach toward y, and y's toward x
            var lx = JVector.ConjugatedTransform(axis, dx.Orientation);
            x.SupportMap(lx, out var fx);
            var ly = JVector.ConjugatedTransform(-axis, dy.Orientation);
            y.SupportMap(ly, out var fy);
            float gap = JVector.Dot(dy.Position, axis) - JVector.Dot(fy, ly) - (JVector.Dot(dx.Position, axis) + JVector.Dot(fx, lx));
            if (Apart(gap, rel, axis, turn)) return true;
        }
        // boxes side by side at an angle: their own faces part them where the centre line does not
        for (int i = 0; i < 6; i++)
        {
            var u = (i % 3) switch { 0 => JVector.UnitX, 1 => JVector.UnitY, _ => JVector.UnitZ };
            var a = JVector.Transform(u, i < 3 ? dx.Orientation : dy.Orientation);
            if (Apart(Gap(x, in dx, y, in dy, a), rel, a, turn)) return true;
        }
        return false;
    }

    /// <summary>A gap along a unit axis that no relative motion of this step can close.</summary>
    bool Apart(float gap, in JVector rel, in JVector axis, float turn) =>
        gap > ClearSlack && gap > MathF.Abs(JVector.Dot(rel, axis)) * jitterDt + turn + ClearSlack;

    /// <summary>The space between two shapes' spans along a unit axis (negative where the spans overlap).</summary>
    static float Gap(RigidBodyShape x, in RigidBodyData dx, RigidBodyShape y, in RigidBodyData dy, in JVector axis)
    {
        var lx = JVector.ConjugatedTransform(axis, dx.Orientation);
        x.SupportMap(lx, out var xHi);
        x.SupportMap(-lx, out var xLo);
        var ly = JVector.ConjugatedTransform(axis, dy.Orientation);
        y.SupportMap(ly, out var yHi);
        y.SupportMap(-ly, out var yLo);
        float cx = JVector.Dot(dx.Position, axis), cy = JVector.Dot(dy.Position, axis);
        return MathF.Max(cy + JVector.Dot(yLo, ly) - (cx + JVector.Dot(xHi, lx)), cx + JVector.Dot(xLo, lx) - (cy + JVector.Dot(yHi, ly)));
    }

    /// <summary>How far any point of a shape lies from its body's centre, at most.</summary>
    static float Reach(RigidBodyShape s, in JVector centre)
    {
        var b = s.WorldBoundingBox;
        return JVector.Max(JVector.Abs(b.Min - centre), JVector.Abs(b.Max - centre)).Length();
    }

    static bool MayCollide(Collider a, Collider b)
    {
        if (!Physics.LayersCollide(a.Entity.Layer, b.Entity.Layer)) return false;
        var ba = a.body; var bb = b.body;
        if (ba is not null)
        {
            if (!ba.DetectCollisions) return false;
            if (bb is not null && ba.noCollide.Count > 0 && ba.noCollide.Contains(bb)) return false;
        }
        if (bb is not null && !bb.DetectCollisions) return false;
        if (Physics.AnyIgnoredPairs && Physics.IsPairIgnored(a, b)) return false;
        return true;
    }

    /// <summary>
    /// Narrow phase, for every pair that really meets this Jitter2 step: smooth triangle edges,
    /// set the pair's friction and bounce from the two materials, and note the contact for the reports.
    /// </summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // the overlap test's own verdict, before the edge smoothing changes it; the sweep pass registers its hits here too
        if (penetration > 0f && discoveringCcd is { } ccd && !ccd(jworld)) NoteOverlap(shapeA, shapeB);
        if (!edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is not IColliderProxy pa || shapeB is not IColliderProxy pb) return true;
        var ca = pa.Owner; var cb = pb.Owner;
        var ja = shapeA.RigidBody; var jb = shapeB.RigidBody;

        // velocities of the two surfaces at the contact, before this step's solve
        var n = normal.N();
        var va = ja.Velocity.N() + Vector3.Cross(ja.AngularVelocity.N(), pointA.N() - ja.Position.N());
        var vb = jb.Velocity.N() + Vector3.Cross(jb.AngularVelocity.N(), pointB.N() - jb.Position.N());
        var rel = vb - va;
        var tangential = rel - n * Vector3.Dot(rel, n);
        bool sliding = tangential.LengthSquared() > StaticFrictionSpeed * StaticFrictionSpeed;
        var ma = ca.EffectiveMaterial; var mb = cb.EffectiveMaterial;
        float friction = PhysicsMaterial.Combine(sliding ? ma.DynamicFriction : ma.StaticFriction,
            sliding ? mb.DynamicFriction : mb.StaticFriction, ma.FrictionCombine, mb.FrictionCombine);
        float bounce = PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);

        bool aLow = shapeA.ShapeId < shapeB.ShapeId;
        var low = aLow ? shapeA : shapeB; var high = aLow ? shapeB : shapeA;
        bool mt = Physics.MultiThreaded;
        if (mt) Monitor.Enter(recordGate);
        try
        {
            jworld.GetOrCreateArbiter(low.ShapeId, high.ShapeId, low.RigidBody, high.RigidBody, out var arb);
            ref var cd = ref arb.Handle.Data;
            cd.Friction = friction;
            cd.Restitution = MathX.Clamp01(bounce);

            // contacts are tracked only where someone listens for them
            if ((Hears(ca) || Hears(cb)) && penetration >= -TouchSlop)
            {
                var pair = GetPair(contactPairs, ca, cb);
                if (pair.touchedStep != stepIndex)
                {
                    pair.touchedStep = stepIndex;
                    pair.impulseOnB = Vector3.Zero;
                    pair.relSet = false;
                    pair.HolderA = pair.A.Holder; pair.HolderB = pair.B.Holder;
                }
                if (!pair.relSet)
                {
                    pair.relSet = true;
                    // A's surface minus B's surface, as B sees it
                    pair.relVelB = pair.A == ca ? va - vb : vb - va;
                }
                if (recordCount == records.Length) Array.Resize(ref records, records.Length * 2);
                var highCollider = ((IColliderProxy)high).Owner;
                records[recordCount++] = new ContactRecord { Arbiter = arb, Pair = pair, BIsBody2 = pair.B == highCollider };
            }
        }
        finally { if (mt) Monitor.Exit(recordGate); }
        return true;
    }

    void NoteOverlap(RigidBodyShape x, RigidBodyShape y)
    {
        var key = OverlapKey(x, y);
        if (!Physics.MultiThreaded) { overlapping.Add(key); return; }
        lock (overlapping) overlapping.Add(key);
    }

    /// <summary>After each Jitter2 step's solve: impulses and points of the contacts noted above.</summary>
    void OnPostSubStep(Jitter2.TimeStep _)
    {
        for (int r = 0; r < recordCount; r++)
        {
            ref var rec = ref records[r];
            var arb = rec.Arbiter;
            if (arb.Handle.IsZero) continue;
            ref var cd = ref arb.Handle.Data;
            var pair = rec.Pair;
            if (pair.pointsSub != subIndex) { pair.pointsSub = subIndex; pair.pointCount = 0; }
            var p1 = cd.Body1.Data.Position.N();
            var p2 = cd.Body2.Data.Position.N();
            float sign = rec.BIsBody2 ? 1f : -1f;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                var n = c.Normal.N();
                var imp = n * c.Impulse + c.Tangent1.N() * c.TangentImpulse1 + c.Tangent2.N() * c.TangentImpulse2;
                pair.impulseOnB += imp * sign;
                var w1 = p1 + c.RelativePosition1.N();
                var w2 = p2 + c.RelativePosition2.N();
                float penetration = Vector3.Dot(w1 - w2, n);
                pair.AddPoint((w1 + w2) * 0.5f, n * sign, -penetration);
            }
        }
        recordCount = 0;
    }

    // ======================= contact reports =======================

    void DispatchContacts()
    {
        exits.Clear(); enters.Clear(); stays.Clear(); staleKeys.Clear();
        foreach (var kv in contactPairs)
        {
            var pair = kv.Value;
            bool alive = pair.A.world == this && pair.B.world == this && pair.A.shapes.Count > 0 && pair.B.shapes.Count > 0;
            bool touching = alive && pair.touchedStep == stepIndex;
            // two resting bodies that fell asleep are still touching; Jitter2 just stopped looking
            if (!touching && alive && pair.reported && Asleep(pair.A) && Asleep(pair.B)) continue;
            if (touching)
            {
                if (pair.reported) stays.Add(pair); else enters.Add(pair);
            }
            else
            {
                if (pair.reported) exits.Add(pair);
                staleKeys.Add(kv.Key);
            }
        }
        foreach (var key in staleKeys)
        {
            if (contactPairs.Remove(key, out var p) && !p.reported) pairPool.Push(p);
        }

        foreach (var p in exits)
        {
            p.reported = false;
            Raise(p, ContactEvent.Exit);
            pairPool.Push(p);
        }
        foreach (var p in enters) { p.reported = true; Raise(p, ContactEvent.Enter); }
        foreach (var p in stays) Raise(p, ContactEvent.Stay);
    }

    static bool Asleep(Collider c) => c.body is null || c.body.jbody is not { } jb || !jb.IsActive;

    enum ContactEvent { Enter, Stay, Exit }

    void Raise(ColliderPair p, ContactEvent kind)
    {
        var ha = p.HolderA; var hb = p.HolderB;
        bool wantA = Wants(ha, kind), wantB = Wants(hb, kind);
        if (wantA)
        {
            Fill(p.forA, p, forB: false, kind);
            Call(ha, p.forA, kind);
        }
        if (wantB)
        {
            Fill(p.forB, p, forB: true, kind);
            Call(hb, p.forB, kind);
        }
    }

    static bool Wants(Entity holder, ContactEvent kind) => holder.Exists() && Listens(holder, kind, trigger: false, null);

    /// <summary>Counts every world's steps, so a collider that changed worlds never reads a stale answer.</summary>
    static int stepSerial;

    /// <summary>Whether someone listens for this collider's contacts, worked out once a step and only for colliders that touch.</summary>
    static bool Hears(Collider c)
    {
        if (c.hearsStep != stepSerial)
        {
            c.hearsContacts = HearsContacts(c.Holder);
            c.hearsStep = stepSerial;
        }
        return c.hearsContacts;
    }

    static bool HearsContacts(Entity holder)
    {
        var comps = holder.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.live && b.info.HasContacts) return true;
        return false;
    }

    /// <summary>Whether a component on <paramref name="holder"/> hears this report; fills <paramref name="into"/> with them when given.</summary>
    static bool Listens(Entity holder, ContactEvent kind, bool trigger, List<Behaviour>? into)
    {
        into?.Clear();
        bool any = false;
        var comps = holder.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.live) continue;
            var info = b.info;
            bool hears = trigger
                ? kind == ContactEvent.Enter ? info.HasTriggerEnter : kind == ContactEvent.Stay ? info.HasTriggerStay : info.HasTriggerExit
                : kind == ContactEvent.Enter ? info.HasContactEnter : kind == ContactEvent.Stay ? info.HasContactStay : info.HasContactExit;
            if (!hears) continue;
            if (into is null) return true;
            into.Add(b);
            any = true;
        }
        return any;
    }

    static void Fill(Contact c, ColliderPair p, bool forB, ContactEvent kind)
    {
        if (forB) c.Reset(p.B, p.A); else c.Reset(p.A, p.B);
        if (kind == ContactEvent.Exit) return;
        float s = forB ? 1f : -1f;
        c.Impulse = p.impulseOnB * s;
        c.RelativeVelocity = p.relVelB * s;
        for (int i = 0; i < p.pointCount; i++)
        {
            var src = p.points[i];
            c.AddPoint(new ContactPoint
            {
                Point = src.Point,
                Normal = src.Normal * s,
                Separation = src.Separation,
                ThisCollider = c.ThisCollider,
                OtherCollider = c.Collider,
            });
        }
    }

    void Call(Entity holder, Contact contact, ContactEvent kind)
    {
        if (!Listens(holder, kind, trigger: false, receivers)) return;
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.live) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.Enter: b.OnContactEnter(contact); break;
                    case ContactEvent.Stay: b.OnContactStay(contact); break;
                    default: b.OnContactExit(contact); break;
                }
            }
            catch (Exception e) { Log.Exception(e, Runtime.Describe(b)); }
        }
    }

    // ======================= triggers =======================

    readonly List<IDynamicTreeProxy> candidates = new();

    struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    void UpdateTriggers()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger || t.shapes.Count == 0) continue;
            for (int s = 0; s < t.shapes.Count; s++)
            {
                var ts = t.shapes[s];
                candidates.Clear();
                var box = ts.WorldBoundingBox;
                var sink = new ProxySink(candidates);
                jworld.DynamicTree.Query(ref sink, in box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not RigidBodyShape os || os is not IColliderProxy op) continue;
                    var o = op.Owner;
                    if (o == t || o.world != this) continue;
                    if (o.body is null && t.body is null) continue;         // two static colliders never report
                    if (o.body is not null && o.body == t.body) continue;   // nor two of one body
                    if (o.IsTrigger && o.InstanceId < t.InstanceId) continue; // the other trigger looks after this pair
                    if (!MayCollide(t, o)) continue;
                    var pair = GetPair(triggerPairs, t, o);
                    if (pair.touchedStep == stepIndex) continue;
                    var jt = ts.RigidBody; var jo = os.RigidBody;
                    if (Jitter2.Collision.NarrowPhase.Overlap(ts, os, jt.Orientation, jo.Orientation, jt.Position, jo.Position))
                    {
                        pair.touchedStep = stepIndex;
                        pair.HolderA = pair.A.Holder; pair.HolderB = pair.B.Holder;
                    }
                }
            }
        }

        exits.Clear(); enters.Clear(); stays.Clear(); staleKeys.Clear();
        foreach (var kv in triggerPairs)
        {
            var pair = kv.Value;
            bool inside = pair.touchedStep == stepIndex && pair.A.world == this && pair.B.world == this;
            if (inside)
            {
                if (pair.reported) stays.Add(pair); else enters.Add(pair);
            }
            else
            {
                if (pair.reported) exits.Add(pair);
                staleKeys.Add(kv.Key);
            }
        }
        foreach (var key in staleKeys)
            if (triggerPairs.Remove(key, out var p) && !p.reported) pairPool.Push(p);

        foreach (var p in exits) { p.reported = false; RaiseTrigger(p, ContactEvent.Exit); pairPool.Push(p); }
        foreach (var p in enters) { p.reported = true; RaiseTrigger(p, ContactEvent.Enter); }
        foreach (var p in stays) RaiseTrigger(p, ContactEvent.Stay);
    }

    void RaiseTrigger(ColliderPair p, ContactEvent kind)
    {
        CallTrigger(p.HolderA, p.B, kind);
        CallTrigger(p.HolderB, p.A, kind);
    }

    void CallTrigger(Entity holder, Collider other, ContactEvent kind)
    {
        if (!holder.Exists() || !Listens(holder, kind, trigger: true, receivers)) return;
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.live) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.Enter: b.OnTriggerEnter(other); break;
                    case ContactEvent.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, Runtime.Describe(b)); }
        }
    }
}
