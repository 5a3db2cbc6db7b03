using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grau.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>One vehicle's share of a Jitter2 step's wheel sub-steps.</summary>
    struct VehicleRun
    {
        public Rigidbody Body;
        public WheelBody State;
        public Vector3 Gravity;
        public float Dh;
        public int Steps;
    }

    VehicleRun[] runs = new VehicleRun[8];

    /// <summary>Wheel colliders find their ground once a step, before the Jitter2 steps.</summary>
    void ProbeWheels()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.Probe(this);
            // a vehicle on a moving body, and that body, push each other: they are solved one after the other
            if (w.body is { } rb && w.GroundBody is { } gb) rb.wheelGroundStep = gb.wheelGroundStep = stepIndex;
        }
    }

    /// <summary>
    /// Before each Jitter2 step, each vehicle runs its share of its wheel sub-steps (the count set by
    /// its speed), so suspension and gravity meet within the same stretch of time.
    /// </summary>
    // the wheel sub-steps are the hottest loop of a step: optimised from the first frame
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void StepWheels(float h, int jitterSteps)
    {
        if (wheels.Count == 0) return;
        int count = 0, most = 0, widest = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count == 0) continue;
            if (rb.IsKinematic || rb.outOfWorld || rb.jbody is null) continue;
            float speed = rb.jbody.Velocity.N().Length();
            int total = speed < rb.substepThreshold ? rb.substepsBelow : rb.substepsAbove;
            int n = Math.Max(1, (total + jitterSteps - 1) / jitterSteps);
            if (count == runs.Length) Array.Resize(ref runs, count * 2);
            ref var run = ref runs[count];
            run.Body = rb;
            run.Steps = n;
            run.Dh = h / n;
            // gravity comes in with each wheel sub-step, so the dampers see its pull as it builds
            run.Gravity = rb.UseGravity && rb.jbody.IsActive ? MaskLinear(rb, Physics.Gravity * run.Dh) : Vector3.Zero;
            run.State.Load(rb.jbody);
            var list = rb.wheels;
            for (int k = 0; k < list.Count; k++) list[k].Prepare(in run.State, run.Dh);
            if (rb.wheelGroundStep == stepIndex)
            {
                // it pushes or is pushed by another body's wheels: in the order of the bodies, alone
                for (int s = 0; s < n; s++) SubStep(ref run, list);
                run.State.Store(rb.jbody);
                continue;
            }
            most = Math.Max(most, n);
            widest = Math.Max(widest, list.Count);
            count++;
        }
        // the other vehicles touch nothing but the ground: their sub-steps run side by side,
        // which lets the processor overlap one vehicle's arithmetic with the next one's
        for (int s = 0; s < most; s++)
        {
            for (int r = 0; r < count; r++)
            {
                ref var run = ref runs[r];
                if (s < run.Steps && run.Gravity != Vector3.Zero) run.State.Velocity += run.Gravity;
            }
            for (int k = 0; k < widest; k++)
                for (int r = 0; r < count; r++)
                {
                    ref var run = ref runs[r];
                    var list = run.Body.wheels;
                    if (s < run.Steps && k < list.Count) list[k].Suspension(ref run.State, run.Dh);
                }
            for (int k = 0; k < widest; k++)
                for (int r = 0; r < count; r++)
                {
                    ref var run = ref runs[r];
                    var list = run.Body.wheels;
                    if (s < run.Steps && k < list.Count) list[k].Tyre(ref run.State, run.Dh);
                }
        }
        for (int r = 0; r < count; r++)
        {
            runs[r].State.Store(runs[r].Body.jbody!);
            runs[r].Body = null!;
        }
    }

    /// <summary>One wheel sub-step of a vehicle: gravity, every wheel's suspension, then every tyre.</summary>
    static void SubStep(ref VehicleRun run, List<WheelCollider> list)
    {
        if (run.Gravity != Vector3.Zero) run.State.Velocity += run.Gravity;
        for (int k = 0; k < list.Count; k++) list[k].Suspension(ref run.State, run.Dh);
        for (int k = 0; k < list.Count; k++) list[k].Tyre(ref run.State, run.Dh);
    }

    void FinishWheels(float dt)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.body is null || w.body.IsKinematic || w.body.outOfWorld) w.Passive(dt);
            w.Finish(dt);
        }
    }

    // ======================= the wheels' ground probe =======================

    readonly List<IDynamicTreeProxy> probeCandidates = new();

    enum Meet { Miss, Inside, Face, Other }

    /// <summary>How close Jitter2's sweep must come to count a touch.</summary>
    const float SweepTolerance = 1e-4f;

    /// <summary>
    /// A wheel's sphere sweep: the nearest shape the sphere meets within <paramref name="reach"/>,
    /// with its contact point and surface normal, as <see cref="SphereCast"/> finds it. The faces of
    /// boxes and triangles, where wheels spend their time, are met in closed form (their normal is
    /// exact); edges, corners and round shapes go to Jitter2's sweep.
    /// </summary>
    internal bool ProbeSphere(Vector3 start, float radius, Vector3 dir, float reach, int mask, Rigidbody? skip,
        out RaycastHit hit, out bool startsInside, out bool exactNormal)
    {
        hit = default;
        startsInside = exactNormal = false;
        if (colliders.Count == 0) return false;
        PrepareQuery(mask, false, skip);
        var end = start + dir * reach;
        var grow = new Vector3(radius);
        var box = new JBoundingBox((Vector3.Min(start, end) - grow).J(), (Vector3.Max(start, end) + grow).J());
        probeCandidates.Clear();
        var sink = new ProxySink(probeCandidates);
        jworld.DynamicTree.Query(ref sink, in box);

        float best = reach;
        bool found = false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        for (int i = 0; i < probeCandidates.Count; i++)
        {
            var proxy = probeCandidates[i];
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            float t = 0f;
            var n = Vector3.Zero;
            var meet = shape switch
            {
                ColliderShape { OriginalShape: BoxShape b } cs => MeetBoxFace(cs, b, start, dir, radius, out t, out n),
                ColliderTriangle tri => MeetTriangleFace(tri, start, dir, radius, out t, out n),
                _ => Meet.Other,
            };
            if (meet == Meet.Miss) continue;
            if (meet == Meet.Inside) { startsInside = true; continue; }
            if (meet == Meet.Face)
            {
                // Jitter2's sweep counts a shape met within its tolerance past the end: so does this
                if (t > (found ? best : reach + SweepTolerance)) continue;
                t = MathF.Min(t, reach);
                hit = new RaycastHit { Point = start + dir * t - n * radius, Normal = n, Distance = t, Collider = ((IColliderProxy)shape).Owner };
                best = t;
                found = exactNormal = true;
                continue;
            }
            var o = start.J(); var d = dir.J();
            if (!shape.Sweep(in sphere, JQuaternion.Identity, in o, in d, out _, out var pointB, out var jn, out float lambda)) continue;
            if (!(lambda > 0f)) { startsInside = true; continue; }
            if (lambda > best) continue;
            // Jitter2's normal points from the sphere to the shape; a triangle knows its own normal exactly
            var normal = shape is ColliderTriangle ct
                ? V3.Normalize(ct.RigidBody.Orientation.N().Rotate(ct.Mesh.Indices[ct.Index].Normal.N()))
                : V3.Normalize(-jn.N());
            hit = new RaycastHit { Point = pointB.N(), Normal = normal, Distance = lambda, Collider = ((IColliderProxy)shape).Owner };
            best = lambda;
            found = true;
            exactNormal = shape is ColliderTriangle;
        }
        return found;
    }

    /// <summary>Where a sphere moving from <paramref name="s"/> along <paramref name="d"/> first touches a face of a box, if that is where it touches.</summary>
    static Meet MeetBoxFace(ColliderShape cs, BoxShape box, Vector3 s, Vector3 d, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        ref var bd = ref cs.RigidBody.Data;
        var q = bd.Orientation.N();
        var m = cs.Transformation;
        var centre = bd.Position.N() + q.Rotate(cs.Translation.N());
        var ax = q.Rotate(new Vector3(m.M11, m.M21, m.M31));
        var ay = q.Rotate(new Vector3(m.M12, m.M22, m.M32));
        var az = q.Rotate(new Vector3(m.M13, m.M23, m.M33));
        var rel = s - centre;
        var sl = new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
        var dl = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        var e = box.Size.N() * 0.5f;
        // already touching: the sphere reaches the box where it starts
        var outside = Vector3.Max(Vector3.Abs(sl) - e, Vector3.Zero);
        float reachR = r + SweepTolerance;
        if (outside.LengthSquared() <= reachR * reachR) return Meet.Inside;
        // the centre's way into the box grown by the radius on every side
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float si = sl[i], di = dl[i], gi = e[i] + r;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(si) > gi) return Meet.Miss;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-gi - si) * inv, t2 = (gi - si) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            exit = MathF.Min(exit, t2);
        }
        if (axis < 0 || enter > exit || exit < 0f) return Meet.Miss;
        // starting in the grown box's rim, or entering it beside a face: an edge or a corner is met
        if (enter < 0f) return Meet.Other;
        var p = sl + dl * enter;
        for (int j = 0; j < 3; j++)
            if (j != axis && MathF.Abs(p[j]) > e[j]) return Meet.Other;
        var face = axis == 0 ? ax : axis == 1 ? ay : az;
        normal = sl[axis] < 0f ? -face : face;
        t = enter;
        return Meet.Face;
    }

    /// <summary>Where a sphere first touches the front face of a triangle, if it meets the face from in front and inside its edges.</summary>
    static Meet MeetTriangleFace(ColliderTriangle tri, Vector3 s, Vector3 d, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        ref var td = ref tri.RigidBody.Data;
        var q = td.Orientation.N();
        var pos = td.Position.N();
        ref readonly var idx = ref tri.Mesh.Indices[tri.Index];
        var a = pos + q.Rotate(tri.Mesh.Vertices[idx.IndexA].N());
        var b = pos + q.Rotate(tri.Mesh.Vertices[idx.IndexB].N());
        var c = pos + q.Rotate(tri.Mesh.Vertices[idx.IndexC].N());
        var n = V3.Normalize(Vector3.Cross(b - a, c - a));
        if (n == Vector3.Zero) return Meet.Other;
        float height = Vector3.Dot(s - a, n);
        float closing = -Vector3.Dot(d, n);
        // near the plane, behind it, or sliding along it: leave it to the general sweep
        if (!(height > r + SweepTolerance)) return Meet.Other;
        if (!(closing > 1e-6f)) return Meet.Miss;   // moving away from the plane in front of it
        float at = (height - r) / closing;
        var touch = s + d * at - n * r;
        if (Vector3.Dot(Vector3.Cross(b - a, touch - a), n) < 0f || Vector3.Dot(Vector3.Cross(c - b, touch - b), n) < 0f
            || Vector3.Dot(Vector3.Cross(a - c, touch - c), n) < 0f) return Meet.Other;
        t = at;
        normal = n;
        return Meet.Face;
    }
}
