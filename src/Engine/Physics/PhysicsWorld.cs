using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grau.Engine;

/// <summary>A Jitter2 shape that knows the collider it came from.</summary>
internal interface IColliderProxy
{
    Collider Owner { get; }
}

internal sealed class ColliderShape(Collider owner, RigidBodyShape inner) : TransformedShape(inner, JVector.Zero, JMatrix.Identity), IColliderProxy
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderProxy
{
    /// <summary>How far past its edges (a fraction of the triangle) a ray still hits it, so a ray along a shared edge or onto a vertex finds the ground.</summary>
    const float EdgeSlack = 1e-5f;

    public Collider Owner { get; } = owner;

    /// <summary>
    /// One-sided ray test in the body's frame. Jitter2's own test needs the hit strictly inside the
    /// triangle, so a ray meeting an edge or a vertex exactly misses every triangle that shares it.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        ref readonly var tri = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var b = Mesh.Vertices[tri.IndexB];
        var c = Mesh.Vertices[tri.IndexC];
        var n = JVector.Cross(b - a, c - a);
        float nn = n.LengthSquared();
        float dn = JVector.Dot(direction, n);
        // only rays onto the front face, and none that run along the plane
        if (!(nn > 0f) || !(dn < -1e-6f * MathF.Sqrt(nn * direction.LengthSquared()))) return false;
        float t = JVector.Dot(a - origin, n) / dn;
        if (!(t >= 0f)) return false;   // the origin lies behind the face
        var p = origin + t * direction;
        // each edge's share of the triangle: all three are 0..1 inside, one is 0 on an edge
        float inv = 1f / nn;
        float wa = JVector.Dot(JVector.Cross(c - b, p - b), n) * inv;
        float wb = JVector.Dot(JVector.Cross(a - c, p - c), n) * inv;
        float wc = JVector.Dot(JVector.Cross(b - a, p - a), n) * inv;
        if (wa < -EdgeSlack || wb < -EdgeSlack || wc < -EdgeSlack) return false;
        normal = n * MathF.Sqrt(inv);
        lambda = t;
        return true;
    }
}

/// <summary>
/// One scene's physics: a Jitter2 world plus everything Jitter2 does not do itself: transform
/// sync, forces, drag, freezes, materials per contact, contact and trigger reports, wheel
/// colliders, joints composed from Jitter2 constraints, and guards against bad input.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    public readonly Scene Scene;
    internal readonly World jworld;
    readonly TriangleEdgeCollisionFilter edgeFilter = new();

    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<Joint> joints = new();

    // scratch lists, kept to avoid allocations per step
    readonly List<JVector> triVerts = new();
    readonly List<int> triIndices = new();
    readonly List<Behaviour> receivers = new();

    int stepIndex;
    int subIndex;
    float subDt;
    bool stepping;
    bool solverDirty = true;
    int builtIgnoreVersion = -1;

    /// <summary>A contact is "touching" when its surfaces are at most this far apart.</summary>
    const float TouchSlop = 0.01f;
    /// <summary>Below this sliding speed a contact uses static friction.</summary>
    const float StaticFrictionSpeed = 0.1f;
    const float FallOutHeight = -1000f;

    static readonly PhysicsWorld?[] liveScratch = new PhysicsWorld?[2];

    PhysicsWorld(Scene scene)
    {
        Scene = scene;
        jworld = new World
        {
            Gravity = JVector.Zero,   // the engine applies gravity itself, with no lag
            SubstepCount = 1,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
        };
        jworld.PreStep += _ => overlapping.Clear();
        jworld.PostSubStep += OnPostSubStep;
        jworld.DynamicTree.Filter = TreeFilter;
    }

    /// <summary>
    /// Pairs that can never collide stay out of the broad phase's pair list: two shapes of one body,
    /// two static shapes (the map's kerbs all overlap its ground slab), and triggers, which overlap
    /// without pushing and are found by their own query. None of this changes while a shape lives:
    /// a static collider never turns dynamic, and a collider that becomes a trigger gets new shapes.
    /// </summary>
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == bb || (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static)) return false;
        return !(sa is IColliderProxy pa && pa.Owner.IsTrigger) && !(sb is IColliderProxy pb && pb.Owner.IsTrigger);
    }

    public static PhysicsWorld For(Scene scene) => scene.GetModule(static s => new PhysicsWorld(s));

    /// <summary>The worlds of the active and persistent scenes (either may be null).</summary>
    internal static ReadOnlySpan<PhysicsWorld?> Live()
    {
        liveScratch[0] = Runtime.ActiveScene.FindModule<PhysicsWorld>();
        liveScratch[1] = Runtime.PersistentScene.FindModule<PhysicsWorld>();
        return liveScratch;
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var j in joints.ToArray()) j.Detach();
        foreach (var c in colliders.ToArray()) RemoveCollider(c);
        foreach (var w in wheels.ToArray()) RemoveCollider(w);
        foreach (var b in bodies.ToArray()) RemoveBody(b);
        contactPairs.Clear(); triggerPairs.Clear();
        jworld.Dispose();
    }

    // ======================= registration =======================

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world == this || disposed) return;
        rb.world?.RemoveBody(rb);
        rb.world = this;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);

        var jb = jworld.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.jbody = jb;
        rb.shapesDirty = rb.massDirty = true;
        rb.comLocal = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : Vector3.Zero;
        rb.badInputLogged = false; rb.outOfWorld = false;
        var t = rb.Transform;
        jb.Orientation = t.Rotation.J();
        jb.Position = (t.Position + t.Rotation.Rotate(rb.comLocal)).J();
        rb.recordedStamp = t.Stamp;
        ApplyMotionType(rb);
        ApplyAllowedMotion(rb);
        jb.Velocity = MaskLinear(rb, rb.StoredVelocity).J();
        jb.AngularVelocity = MaskAngular(rb, rb.StoredAngularVelocity).J();
        rb.lastGoodPosition = jb.Position.N(); rb.lastGoodOrientation = t.Rotation;

        // colliders and wheels below may now belong to this body
        ReresolveBelow(rb.Entity);
        RefreshMass(rb);
        solverDirty = true;
        foreach (var j in joints) if (j.Involves(rb)) j.MarkStructureDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        if (rb.jbody is { } jb)
        {
            rb.StoredVelocity = jb.Velocity.N();
            rb.StoredAngularVelocity = jb.AngularVelocity.N();
            foreach (var j in joints) if (j.Involves(rb)) j.BodyLeaving(rb);
            jworld.Remove(jb);   // takes its shapes, contacts and constraints with it
        }
        rb.jbody = null;
        foreach (var c in rb.colliders)
        {
            c.shapes.Clear();
            c.body = null;
            c.needsResolve = true;
        }
        rb.colliders.Clear();
        foreach (var w in rb.wheels) { w.body = null; w.needsResolve = true; }
        rb.wheels.Clear();
        int i = rb.listIndex;
        int last = bodies.Count - 1;
        if (i >= 0 && i <= last && bodies[i] == rb)
        {
            bodies[i] = bodies[last];
            bodies[i].listIndex = i;
            bodies.RemoveAt(last);
        }
        rb.listIndex = -1;
        rb.world = null;
        solverDirty = true;
        // what hung on this body finds its new owner now, so queries stay right until the next step
        if (!stepping) ResolvePending();
    }

    internal void AddCollider(Collider c)
    {
        if (c.world == this || disposed) return;
        c.world?.RemoveCollider(c);
        c.world = this;
        c.needsResolve = true;
        if (c is WheelCollider w)
        {
            w.listIndex = wheels.Count;
            wheels.Add(w);
        }
        else
        {
            c.listIndex = colliders.Count;
            colliders.Add(c);
        }
        Resolve(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        if (c is WheelCollider w) SwapRemove(wheels, w);
        else SwapRemove(colliders, c);
        c.world = null;
    }

    static void SwapRemove<T>(List<T> list, T item) where T : Collider
    {
        int i = item.listIndex;
        int last = list.Count - 1;
        if (i < 0 || i > last || list[i] != item) { i = list.IndexOf(item); if (i < 0) return; }
        list[i] = list[last];
        list[i].listIndex = i;
        list.RemoveAt(last);
        item.listIndex = -1;
    }

    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        j.MarkStructureDirty();
        if (!stepping) j.Sync(this);
    }

    internal void RemoveJoint(Joint j)
    {
        j.Detach();
        joints.Remove(j);
    }

    /// <summary>Every collider and wheel on <paramref name="root"/> or below must find its owner body again.</summary>
    void ReresolveBelow(Entity root)
    {
        MarkTree(root.Transform);
        if (!stepping) ResolvePending();
    }

    static void MarkTree(Transform t)
    {
        var comps = t.Entity.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) c.needsResolve = true;
        for (int i = 0; i < t.children.Count; i++) MarkTree(t.children[i]);
    }

    void ResolvePending()
    {
        for (int i = 0; i < colliders.Count; i++) if (colliders[i].needsResolve) Resolve(colliders[i]);
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].needsResolve) Resolve(wheels[i]);
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].massDirty || bodies[i].shapesDirty) RefreshMass(bodies[i]);
    }

    internal void ColliderChanged(Collider c)
    {
        c.needsResolve = true;
        if (!stepping) Resolve(c);
    }

    internal void FilterChanged(Collider c)
    {
        if (c.body?.jbody is { } jb) jb.ClearContactCache();
        else c.staticBody?.ClearContactCache();
    }

    internal void BodyFilterChanged(Rigidbody rb) => rb.jbody?.ClearContactCache();

    internal void BodyKindChanged(Rigidbody rb)
    {
        if (rb.jbody is null) return;
        ApplyMotionType(rb);
        // a concave mesh switches between its triangles and its hull
        foreach (var c in rb.colliders) if (c is MeshCollider) c.needsResolve = true;
        if (!stepping) ResolvePending();
        rb.Wake();
    }

    internal void ConstraintsChanged(Rigidbody rb)
    {
        if (rb.jbody is null) return;
        ApplyAllowedMotion(rb);
        rb.Wake();
    }

    internal void CenterOfMassChanged(Rigidbody rb)
    {
        rb.massDirty = true;
        if (!stepping) RefreshMass(rb);
    }

    internal void SolverSettingsChanged() => solverDirty = true;

    static void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.jbody!;
        var want = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != want)
        {
            var v = jb.Velocity; var w = jb.AngularVelocity;
            jb.MotionType = want;
            if (want == MotionType.Dynamic) { jb.Velocity = v; jb.AngularVelocity = w; }
            else { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
        }
        bool carriesWheels = rb.wheels.Count > 0;
        jb.DeactivationTime = carriesWheels ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
    }

    static void ApplyAllowedMotion(Rigidbody rb)
    {
        var c = rb.Constraints;
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        rb.jbody!.AllowedMotion = m;
    }

    internal static Vector3 MaskLinear(Rigidbody rb, Vector3 v)
    {
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePosition) == 0) return v;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal static Vector3 MaskAngular(Rigidbody rb, Vector3 w)
    {
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotation) == 0) return w;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    // ======================= colliders → shapes =======================

    Rigidbody? OwnerOf(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.world == this && rb.jbody is not null) return rb;
        }
        return null;
    }

    /// <summary>Works out the collider's owner and pose and (re)builds its shapes when they changed.</summary>
    void Resolve(Collider c)
    {
        c.needsResolve = false;
        var owner = OwnerOf(c);
        if (c is WheelCollider w)
        {
            if (w.body != owner)
            {
                if (w.body is { } old) { old.wheels.Remove(w); if (old.jbody is not null) ApplyMotionType(old); }
                w.body = owner;
                if (owner is not null) { owner.wheels.Add(w); ApplyMotionType(owner); owner.Wake(); }
            }
            w.recordedStamp = w.Transform.Stamp;
            return;
        }

        ComputeRelativePose(c, owner, out var rp, out var rr, out var sc);
        bool moved = !Near(rp, c.relPosition) || MathF.Abs(Quaternion.Dot(rr, c.relRotation)) < 0.9999999f;
        bool rebuild = c.body != owner || (c.shapes.Count == 0 && c.staticBody is null)
            || c.builtGeometryVersion != c.geometryVersion || c.GeometryOutdated || !Near(sc, c.builtScale)
            || (owner is not null && c.WantsTriangles(!owner.IsKinematic) != IsTriangleBuilt(c))
            // triangles on a body carry its pose and centre of mass baked in
            || (owner is not null && IsTriangleBuilt(c) && (moved || !Near(owner.comLocal, c.bakedCenter)));
        if (rebuild)
        {
            Detach(c);
            Attach(c, owner, rp, rr, sc);
        }
        else if (owner is not null)
        {
            if (moved)
            {
                c.relPosition = rp; c.relRotation = rr;
                owner.shapesDirty = true; owner.massDirty = true;
            }
        }
        else if (c.staticBody is { } sb)
        {
            var t = c.Transform;
            sb.Position = t.Position.J();
            sb.Orientation = t.Rotation.J();
        }
        c.recordedStamp = c.Transform.Stamp;
    }

    static bool IsTriangleBuilt(Collider c) => c.shapes.Count > 0 && c.shapes[0] is ColliderTriangle;

    static bool Near(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-12f;

    static void ComputeRelativePose(Collider c, Rigidbody? owner, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var t = c.Transform;
        scale = t.LossyScale;
        if (owner is null || owner.Entity == c.Entity) { pos = Vector3.Zero; rot = Quaternion.Identity; return; }
        var bt = owner.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        pos = inv.Rotate(t.Position - bt.Position);
        rot = Q.NormalizeSafe(inv * t.Rotation);
    }

    void Attach(Collider c, Rigidbody? owner, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        c.body = owner;
        c.relPosition = relPos;
        c.relRotation = relRot;
        c.builtScale = scale;
        c.builtGeometryVersion = c.geometryVersion;
        bool dynamicOwner = owner is not null && !owner.IsKinematic;

        RigidBody target;
        if (owner is null)
        {
            var t = c.Transform;
            var sb = jworld.CreateRigidBody();
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            sb.Position = t.Position.J();
            sb.Orientation = t.Rotation.J();
            c.staticBody = sb;
            target = sb;
        }
        else target = owner.jbody!;

        if (c.WantsTriangles(dynamicOwner))
        {
            triVerts.Clear(); triIndices.Clear();
            if (c.GetTriangles(scale, triVerts, triIndices))
            {
                if (owner is not null)
                {
                    // triangles cannot be moved as a shape: bake the pose relative to the centre of mass
                    c.bakedCenter = owner.comLocal;
                    for (int i = 0; i < triVerts.Count; i++)
                        triVerts[i] = (relPos + relRot.Rotate(triVerts[i].N()) - owner.comLocal).J();
                }
                try
                {
                    var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triVerts),
                        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triIndices), true);
                    int n = mesh.Indices.Length;
                    for (int i = 0; i < n; i++) c.shapes.Add(new ColliderTriangle(c, mesh, i));
                }
                catch (Exception e) { Log.Warning($"Collider on '{c.Name}': unusable triangles ({e.Message})"); }
            }
        }
        else if (c.BuildConvex(scale) is { } inner)
        {
            var shape = new ColliderShape(c, inner);
            c.shapes.Add(shape);
            PlaceShape(c, shape, owner);
        }
        if (c.shapes.Count > 0) target.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);

        if (owner is not null)
        {
            owner.colliders.Add(c);
            owner.massDirty = true; owner.shapesDirty = true;
            owner.Wake();
        }
        c.recordedStamp = c.Transform.Stamp;
    }

    void Detach(Collider c)
    {
        if (c is WheelCollider w)
        {
            if (w.body is { } wb) { wb.wheels.Remove(w); if (wb.jbody is not null) ApplyMotionType(wb); }
            w.body = null;
            return;
        }
        if (c.body is { } rb)
        {
            if (rb.jbody is { } jb && c.shapes.Count > 0) jb.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            rb.massDirty = true; rb.shapesDirty = true;
            rb.Wake();
        }
        if (c.staticBody is { } sb)
        {
            jworld.Remove(sb);
            c.staticBody = null;
        }
        c.shapes.Clear();
        c.body = null;
    }

    static void PlaceShape(Collider c, ColliderShape shape, Rigidbody? owner)
    {
        var offset = c.ShapeOffset(c.builtScale);
        var com = owner?.comLocal ?? Vector3.Zero;
        shape.Translation = (c.relPosition + c.relRotation.Rotate(offset) - com).J();
        var rot = c.relRotation * c.ShapeRotation;
        shape.Transformation = JitterMath.Matrix(rot);
    }

    /// <summary>Centre of mass, inertia and shape offsets of a body from its colliders.</summary>
    internal void RefreshMass(Rigidbody rb)
    {
        if (rb.jbody is not { } jb) return;
        float total = 0f;
        var centroid = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            c.massContribution = 0f;
            if (c.IsTrigger || c.shapes.Count == 0 || c.shapes[0] is not ColliderShape cs) continue;
            cs.OriginalShape.CalculateMassInertia(out var I, out var com, out var m);
            if (!(m > 0f) || !float.IsFinite(m)) continue;
            var rot = c.relRotation * c.ShapeRotation;
            var localCom = com.N();
            // Jitter2 gives the inertia about the shape's origin; move it to the shape's own centre
            var aboutCom = Sym3.From(I) - Sym3.Shift(m, localCom);
            c.massContribution = m;
            c.massCenter = c.relPosition + c.relRotation.Rotate(c.ShapeOffset(c.builtScale)) + rot.Rotate(localCom);
            c.massInertia = aboutCom.Rotated(rot);
            total += m;
            centroid += c.massCenter * m;
        }
        if (total > 0f) centroid /= total;

        var newCom = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : centroid;
        Sym3 inertia;
        if (rb.HasCustomInertia) inertia = Sym3.Diagonal(rb.InertiaTensorRaw);
        else if (total > 0f)
        {
            inertia = default;
            foreach (var c in rb.colliders)
                if (c.massContribution > 0f) inertia = inertia + c.massInertia + Sym3.Shift(c.massContribution, c.massCenter - centroid);
            inertia = inertia * (rb.Mass / total);
            rb.SetComputedInertia(new Vector3(inertia.XX, inertia.YY, inertia.ZZ));
        }
        else
        {
            // no volume: a unit cube's inertia
            inertia = Sym3.Diagonal(new Vector3(rb.Mass / 6f));
            rb.SetComputedInertia(new Vector3(inertia.XX));
        }
        float floor = 1e-6f * rb.Mass;
        inertia.XX = MathF.Max(inertia.XX, floor); inertia.YY = MathF.Max(inertia.YY, floor); inertia.ZZ = MathF.Max(inertia.ZZ, floor);

        if (!Near(newCom, rb.comLocal))
        {
            // the entity stays where it is; the body's point (its centre of mass) moves
            var q = jb.Orientation.N();
            ref var data = ref jb.Data;
            data.Position = (data.Position.N() + q.Rotate(newCom - rb.comLocal)).J();
            rb.comLocal = newCom;
            rb.comVersion++;
            rb.shapesDirty = true;
        }

        if (rb.shapesDirty)
        {
            foreach (var c in rb.colliders)
            {
                if (c.shapes.Count == 0) continue;
                if (c.shapes[0] is ColliderShape cs) PlaceShape(c, cs, rb);
                else c.needsResolve = true; // baked triangles of a kinematic body follow the new centre
            }
            rb.shapesDirty = false;
        }
        var sym = inertia.ToJitter();
        jb.SetMassInertia(in sym, rb.Mass, false);
        rb.massDirty = false;
        // triangles baked against the old centre are rebuilt now
        if (!stepping)
            foreach (var c in rb.colliders.ToArray()) if (c.needsResolve) Resolve(c);
    }
}
