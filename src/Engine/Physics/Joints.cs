using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Grau.Engine;

public enum ConfigurableJointMotion { Locked, Limited, Free }
public enum RotationDriveMode { XYAndZ, Slerp }
/// <summary>Kept for scenes that set it; the solver keeps joints together without a projection pass.</summary>
public enum JointProjectionMode { None, PositionAndRotation }

/// <summary>A limit: a distance in metres (linear) or an angle in degrees (angular).</summary>
public struct SoftJointLimit
{
    public float Limit;
    /// <summary>Kept for scenes that set it; linear and cone limits stop without bouncing.</summary>
    public float Bounciness;
    public float ContactDistance;
}

/// <summary>Makes a limit soft: spring (N/m or N·m/rad) and damper; zero for a hard limit.</summary>
public struct SoftJointLimitSpring
{
    public float Spring;
    public float Damper;
}

/// <summary>A drive toward the joint's target: spring, damper and the largest force (or torque) it may use.</summary>
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;
    internal readonly bool Active => PositionSpring > 0f || PositionDamper > 0f;
}

/// <summary>A hinge's spring toward <see cref="TargetPosition"/> degrees.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

/// <summary>A hinge's angle limits in degrees; <see cref="Bounciness"/> 0..1 at the stops.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;
}

/// <summary>A hinge motor: target speed in degrees per second and the largest torque to reach it.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
    /// <summary>Kept for scenes that set it; the motor also brakes.</summary>
    public bool FreeSpin;
}

/// <summary>
/// Base of the joints: the body on this entity held to <see cref="ConnectedBody"/> (or the world
/// when none). Anchors are in each body's own frame. Joints break when the force or torque they
/// carry exceeds the break values; the entity's components then hear OnJointBreak and the joint is gone.
/// </summary>
public abstract class Joint : Behaviour
{
    Rigidbody? connectedBody;
    Vector3 anchor, connectedAnchor, axis = Vector3.UnitX;
    bool autoConfigureConnectedAnchor = true, enableCollision;
    float breakForce = float.PositiveInfinity, breakTorque = float.PositiveInfinity;

    // ---- runtime ----
    [NotCloned] internal PhysicsWorld? world;
    [NotCloned] internal Rigidbody? owner, builtConnected;
    [NotCloned] RigidBody? builtJ1, builtJ2;
    [NotCloned] internal readonly List<Part> parts = new();
    [NotCloned] int cursor;
    [NotCloned] bool rebuilding, mismatch;
    [NotCloned] internal bool structureDirty = true, paramsDirty, recaptureRequested;
    [NotCloned] int builtSignature;
    [NotCloned] int ownerComVersion, connectedComVersion;
    [NotCloned] Rigidbody? noCollideWith;
    [NotCloned] internal float breakLimitHit;

    internal enum PartKind { Ball, Plane, Line, Distance, LinearServo, FixedAngle, Hinge, Twist, Cone, AngularServo, TwistServo, Motor }

    internal struct Part
    {
        public Constraint C;
        public PartKind Kind;
        public bool OwnerFirst;
    }

    // ---------------- settings ----------------

    /// <summary>The body held by this joint; null holds this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody.OrNull();
        set { if (connectedBody == value) return; connectedBody = value; structureDirty = true; }
    }

    /// <summary>The joint's point in this entity's frame.</summary>
    public Vector3 Anchor { get => anchor; set { if (!V3.IsFinite(value)) return; anchor = value; structureDirty = true; } }

    /// <summary>The joint's point in the connected body's frame (world space without one).</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { if (!V3.IsFinite(value)) return; connectedAnchor = value; structureDirty = true; }
    }

    /// <summary>Work out the connected anchor from the anchor when the joint is made (on by default).</summary>
    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set { autoConfigureConnectedAnchor = value; structureDirty = true; } }

    /// <summary>The primary axis in this entity's frame. Writing it makes the bodies' current relative pose the joint's rest pose.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { if (!V3.IsFinite(value) || value == Vector3.Zero) return; axis = value; recaptureRequested = true; }
    }

    public float BreakForce { get => breakForce; set { if (!float.IsNaN(value)) breakForce = MathF.Max(0f, value); } }
    public float BreakTorque { get => breakTorque; set { if (!float.IsNaN(value)) breakTorque = MathF.Max(0f, value); } }

    /// <summary>Let the two joined bodies collide (off by default).</summary>
    public bool EnableCollision { get => enableCollision; set { if (enableCollision == value) return; enableCollision = value; structureDirty = true; } }

    /// <summary>Kept for scenes that set it.</summary>
    public bool EnablePreprocessing { get; set; } = true;

    /// <summary>The force the joint carried in the last step (N).</summary>
    public Vector3 CurrentForce { get; private set; }
    /// <summary>The torque the joint carried in the last step (N·m).</summary>
    public Vector3 CurrentTorque { get; private set; }

    /// <summary>This entity's body (the joint needs one).</summary>
    public Rigidbody? Body => Entity.GetComponent<Rigidbody>();

    internal float BreakLimitHit => breakLimitHit;

    protected void ParamsChanged() => paramsDirty = true;
    protected void StructureChanged() => structureDirty = true;

    public sealed override void OnEnabled() => PhysicsWorld.For(Entity.Scene!).AddJoint(this);
    public sealed override void OnDisabled() => world?.RemoveJoint(this);

    internal void MarkStructureDirty() => structureDirty = true;

    internal bool Involves(Rigidbody rb) => owner == rb || builtConnected == rb || connectedBody == rb || Entity == rb.Entity;

    // ---------------- building ----------------

    /// <summary>Brings the Jitter2 constraints in line with the settings and the bodies (before each step).</summary>
    internal void Sync(PhysicsWorld w)
    {
        world = w;
        var rb = Entity.GetComponent<Rigidbody>();
        if (rb is null || rb.world != w || rb.jbody is null) { Detach(); owner = null; return; }
        var conn = connectedBody.OrNull();
        if (conn == rb) { if (!structureDirty) return; Log.Error($"Joint on '{Name}' is connected to its own body"); structureDirty = false; Detach(); return; }
        if (conn is not null && (conn.world != w || conn.jbody is null)) { Detach(); return; }

        var j2 = conn?.jbody ?? w.jworld.NullBody;
        int sig = Signature();
        if (structureDirty || owner != rb || builtJ1 != rb.jbody || builtJ2 != j2 || sig != builtSignature || parts.Count == 0)
        {
            Detach();
            owner = rb;
            builtConnected = conn;
            builtJ1 = rb.jbody; builtJ2 = j2;
            if (autoConfigureConnectedAnchor)
            {
                var a1 = rb.Transform.TransformPoint(anchor);
                connectedAnchor = conn is not null ? conn.Transform.InverseTransformPoint(a1) : a1;
            }
            rebuilding = true;
            Run(Mode.Create);
            rebuilding = false;
            builtSignature = sig;
            structureDirty = paramsDirty = recaptureRequested = false;
            if (!enableCollision && conn is not null)
            {
                rb.noCollide.Add(conn); conn.noCollide.Add(rb);
                noCollideWith = conn;
                rb.jbody.ClearContactCache();
            }
            ownerComVersion = rb.comVersion; connectedComVersion = conn?.comVersion ?? 0;
            return;
        }
        if (recaptureRequested)
        {
            recaptureRequested = false; paramsDirty = false;
            Run(Mode.Recapture);
            ownerComVersion = rb.comVersion; connectedComVersion = conn?.comVersion ?? 0;
        }
        else if (paramsDirty)
        {
            paramsDirty = false;
            Run(Mode.Params);
        }
        if (ownerComVersion != rb.comVersion || connectedComVersion != (conn?.comVersion ?? 0))
        {
            ownerComVersion = rb.comVersion; connectedComVersion = conn?.comVersion ?? 0;
            UpdateAnchors();
        }
        BeforeStep();
    }

    internal enum Mode { Create, Recapture, Params }

    void Run(Mode mode)
    {
        cursor = 0;
        mismatch = false;
        Configure(mode);
        if (mode != Mode.Create && (mismatch || cursor != parts.Count))
        {
            // the plan changed shape: build afresh
            Detach();
            rebuilding = true;
            cursor = 0;
            Configure(Mode.Create);
            rebuilding = false;
        }
    }

    /// <summary>A number that changes whenever the set of Jitter2 constraints must change.</summary>
    internal abstract int Signature();

    /// <summary>Creates (or re-initialises, or updates) the constraints in a fixed order through <see cref="Take{T}"/>.</summary>
    internal abstract void Configure(Mode mode);

    /// <summary>The next constraint of the plan: a new one when building, the existing one otherwise.</summary>
    internal T? Take<T>(PartKind kind, bool ownerFirst) where T : Constraint, new()
    {
        if (rebuilding)
        {
            var b1 = ownerFirst ? builtJ1! : builtJ2!;
            var b2 = ownerFirst ? builtJ2! : builtJ1!;
            var c = world!.jworld.CreateConstraint<T>(b1, b2);
            parts.Add(new Part { C = c, Kind = kind, OwnerFirst = ownerFirst });
            cursor++;
            return c;
        }
        if (cursor >= parts.Count || parts[cursor].Kind != kind || parts[cursor].C is not T t || parts[cursor].OwnerFirst != ownerFirst)
        {
            mismatch = true;
            cursor++;
            return null;
        }
        cursor++;
        return t;
    }

    internal virtual void BeforeStep() { }

    /// <summary>Removes the constraints; the joint is rebuilt when it is live again.</summary>
    internal void Detach()
    {
        if (world is not null)
            foreach (var p in parts)
                if (p.C.IsValid) world.jworld.Remove(p.C);
        parts.Clear();
        ClearNoCollide();
        builtJ1 = builtJ2 = null;
        builtConnected = null;
        structureDirty = true;
    }

    /// <summary>A body is about to leave the world: Jitter2 drops its constraints itself.</summary>
    internal void BodyLeaving(Rigidbody rb)
    {
        parts.Clear();
        ClearNoCollide();
        builtJ1 = builtJ2 = null;
        structureDirty = true;
    }

    void ClearNoCollide()
    {
        if (noCollideWith is null) return;
        owner?.noCollide.Remove(noCollideWith);
        noCollideWith.noCollide.Remove(owner!);
        noCollideWith = null;
    }

    // ---------------- frames ----------------

    internal Vector3 AnchorWorld => owner!.Transform.TransformPoint(anchor);

    internal Vector3 ConnectedAnchorWorld => builtConnected is not null ? builtConnected.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    /// <summary>The joint's x, y, z axes in world space (x along <see cref="Axis"/>).</summary>
    internal virtual void WorldAxes(out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var q = owner!.Transform.Rotation;
        x = V3.Normalize(q.Rotate(axis));
        var up = MathF.Abs(Vector3.Dot(x, q.Rotate(Vector3.UnitY))) < 0.99f ? q.Rotate(Vector3.UnitY) : q.Rotate(Vector3.UnitZ);
        z = V3.Normalize(Vector3.Cross(x, up));
        y = Vector3.Cross(z, x);
    }

    /// <summary>Anchors in Jitter2's body frames, which sit at the centres of mass.</summary>
    void UpdateAnchors()
    {
        var ownerLocal = (anchor * owner!.Transform.LossyScale - owner.comLocal).J();
        var connLocal = builtConnected is not null
            ? (connectedAnchor * builtConnected.Transform.LossyScale - builtConnected.comLocal).J()
            : connectedAnchor.J();
        foreach (var p in parts)
        {
            var l1 = p.OwnerFirst ? ownerLocal : connLocal;
            var l2 = p.OwnerFirst ? connLocal : ownerLocal;
            switch (p.C)
            {
                case BallSocket c: c.Data.LocalAnchor1 = l1; c.Data.LocalAnchor2 = l2; break;
                case PointOnPlane c: c.Data.LocalAnchor1 = l1; c.Data.LocalAnchor2 = l2; break;
                case PointOnLine c: c.Data.LocalAnchor1 = l1; c.Data.LocalAnchor2 = l2; break;
                case DistanceLimit c: c.Data.LocalAnchor1 = l1; c.Data.LocalAnchor2 = l2; break;
                case LinearAxisServo c: c.Data.LocalAnchor1 = l1; c.Data.LocalAnchor2 = l2; break;
            }
        }
    }

    // ---------------- breaking ----------------

    /// <summary>Reads the last solve's impulses; true when the joint breaks.</summary>
    internal bool MeasureAndCheckBreak(float h)
    {
        if (parts.Count == 0 || !(h > 0f)) return false;
        float lin = 0f, ang = 0f;
        var linDir = Vector3.Zero; var angDir = Vector3.Zero;
        foreach (var p in parts)
        {
            switch (p.C)
            {
                case BallSocket c: { var v = c.Impulse.N(); lin += v.LengthSquared(); linDir += v; break; }
                case PointOnPlane c: lin += c.Impulse * c.Impulse; break;
                case PointOnLine c: { var v = c.Impulse.N(); lin += v.LengthSquared(); break; }
                case DistanceLimit c: lin += c.Impulse * c.Impulse; break;
                case LinearAxisServo c: lin += c.Impulse * c.Impulse; break;
                case FixedAngle c: { var v = c.Impulse.N(); ang += v.LengthSquared(); angDir += v; break; }
                case HingeAngle c: { var v = c.Impulse.N(); ang += v.LengthSquared(); angDir += v; break; }
                case TwistAngle c: ang += c.Impulse * c.Impulse; break;
                case EllipticalConeLimit c: ang += c.Impulse * c.Impulse; break;
                case AngularServo c: { var v = c.Impulse.N(); ang += v.LengthSquared(); angDir += v; break; }
                case TwistServo c: ang += c.Impulse * c.Impulse; break;
            }
        }
        float force = MathF.Sqrt(lin) / h, torque = MathF.Sqrt(ang) / h;
        CurrentForce = linDir != Vector3.Zero ? V3.Normalize(linDir) * force : new Vector3(0, force, 0);
        CurrentTorque = angDir != Vector3.Zero ? V3.Normalize(angDir) * torque : new Vector3(0, torque, 0);
        AfterStep();
        if (force > breakForce) { breakLimitHit = breakForce; return true; }
        if (torque > breakTorque) { breakLimitHit = breakTorque; return true; }
        return false;
    }

    internal virtual void AfterStep() { }

    // ---------------- helpers for the joints ----------------

    /// <summary>Jitter2's soft constraint from a spring and a damper over one Jitter2 step.</summary>
    internal static void Soft(float spring, float damper, float h, out float softness, out float bias)
    {
        spring = MathF.Max(0f, spring); damper = MathF.Max(0f, damper);
        float d = damper + h * spring;
        if (!(d > 0f)) { softness = 1e6f; bias = 0f; return; }
        softness = 1f / d;
        bias = h * spring / d;
    }

    internal static float JitterStep => Time.FixedDeltaTime / Math.Max(1, (int)MathF.Ceiling(Time.FixedDeltaTime / Physics.MaxJitterStep - 1e-4f));

    internal static float Unlimited(float f) => float.IsNaN(f) || f <= 0f ? 0f : f >= float.MaxValue ? float.PositiveInfinity : f;

    /// <summary>The signed twist, in degrees, of <paramref name="q"/> about <paramref name="axis"/>.</summary>
    internal static float TwistDegrees(Quaternion q, Vector3 axis)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        var p = axis * Vector3.Dot(v, axis);
        var twist = Q.NormalizeSafe(new Quaternion(p.X, p.Y, p.Z, q.W));
        if (twist.W < 0) twist = -twist;
        float angle = 2f * MathF.Atan2(new Vector3(twist.X, twist.Y, twist.Z).Length(), twist.W) * MathX.Rad2Deg;
        return Vector3.Dot(new Vector3(twist.X, twist.Y, twist.Z), axis) < 0 ? -angle : angle;
    }
}
