using Jitter2.Dynamics;

namespace Grau.Engine;

/// <summary>Per-axis freezes in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Kept for scenes that set it; bodies are drawn at their last stepped pose either way.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>
/// A simulated body. Its pose is the entity's pose; the colliders on the entity and below it
/// (down to the next body) are its shapes. Velocities are in world axes, angular ones in rad/s.
/// Forces and impulses are gathered and applied at the next physics step.
/// </summary>
public sealed class Rigidbody : Behaviour, IKinematicBody
{
    float mass = 1f, drag, angularDrag = 0.05f, maxAngularVelocity = 50f, maxDepenetrationVelocity = float.PositiveInfinity;
    bool useGravity = true, isKinematic, detectCollisions = true;
    bool customCenterOfMass, customInertia;
    Vector3 centerOfMass, inertiaTensor = Vector3.One;
    RigidbodyConstraints constraints;
    CollisionDetectionMode collisionDetection;
    int solverIterations = 6, solverVelocityIterations = 4;
    Vector3 velocity, angularVelocity;   // kept here while the body is outside a world

    // ---- runtime state ----
    [NotCloned] internal PhysicsWorld? world;
    [NotCloned] internal RigidBody? jbody;
    [NotCloned] internal int listIndex = -1;
    [NotCloned] internal ulong recordedStamp;
    [NotCloned] internal int depth;
    [NotCloned] internal bool hasBodyAbove;
    [NotCloned] internal readonly List<Collider> colliders = new();
    [NotCloned] internal readonly List<WheelCollider> wheels = new();
    [NotCloned] internal readonly List<Rigidbody> noCollide = new();
    [NotCloned] internal bool shapesDirty = true, massDirty = true;
    [NotCloned] internal Vector3 comLocal;               // effective centre of mass, entity frame (world units)
    [NotCloned] internal int comVersion;
    [NotCloned] internal Vector3 force, torque, impulse, angularImpulse, deltaV, deltaW, accel, angularAccel;
    [NotCloned] internal bool hasPending;
    [NotCloned] internal bool hasMoveTarget, hasRotateTarget;
    [NotCloned] internal Vector3 moveTarget;
    [NotCloned] internal Quaternion rotateTarget;
    [NotCloned] internal bool badInputLogged, outOfWorld;
    [NotCloned] internal Vector3 lastGoodPosition, lastGoodVelocity, lastGoodAngular;
    [NotCloned] internal Quaternion lastGoodOrientation = Quaternion.Identity;
    [NotCloned] internal int wheelGroundStep = -1;        // the step in which it stood on wheels over a body, or carried one
    internal float substepThreshold = 5f;
    internal int substepsBelow = 8, substepsAbove = 4;

    // ---------------- settings ----------------

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { RefuseInput("mass"); return; }
            if (value == mass) return;
            mass = value; massDirty = true; Touch();
        }
    }

    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag · Δt) every step.</summary>
    public float Drag { get => drag; set { if (float.IsFinite(value) && value >= 0f) drag = value; else RefuseInput("drag"); } }

    /// <summary>Angular drag: angular velocity is scaled by 1 / (1 + angularDrag · Δt) every step.</summary>
    public float AngularDrag { get => angularDrag; set { if (float.IsFinite(value) && value >= 0f) angularDrag = value; else RefuseInput("angular drag"); } }

    /// <summary>Largest spin in rad/s; infinity for none.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set { if (!float.IsNaN(value) && value >= 0f) maxAngularVelocity = value; else RefuseInput("maximum angular velocity"); } }

    /// <summary>Kept for scenes that set it; the solver's own push-out applies.</summary>
    public float MaxDepenetrationVelocity { get => maxDepenetrationVelocity; set => maxDepenetrationVelocity = value; }

    public bool UseGravity { get => useGravity; set { useGravity = value; Touch(); } }

    /// <summary>A kinematic body is moved by the game (MovePosition, MoveRotation, transform writes) and pushes dynamic ones.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.BodyKindChanged(this);
        }
    }

    /// <summary>When off, the body's colliders neither collide nor report contacts.</summary>
    public bool DetectCollisions { get => detectCollisions; set { if (detectCollisions == value) return; detectCollisions = value; world?.BodyFilterChanged(this); } }

    /// <summary>
    /// Centre of mass as an offset from the entity's origin along the entity's axes, in metres.
    /// Computed from the colliders until set; the entity's origin stays where it is.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get { if (massDirty && world is not null) world.RefreshMass(this); return customCenterOfMass ? centerOfMass : comLocal; }
        set
        {
            if (!V3.IsFinite(value)) { RefuseInput("centre of mass"); return; }
            if (customCenterOfMass && value == centerOfMass) return;
            customCenterOfMass = true; centerOfMass = value;
            world?.CenterOfMassChanged(this);
        }
    }

    public void ResetCenterOfMass()
    {
        if (!customCenterOfMass) return;
        customCenterOfMass = false;
        massDirty = true;
        world?.CenterOfMassChanged(this);
    }

    internal bool HasCustomCenterOfMass => customCenterOfMass;
    internal Vector3 CustomCenterOfMass => centerOfMass;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Transform.Rotation.Rotate(CenterOfMass);

    /// <summary>Diagonal inertia in the body's axes (kg·m²). Computed from the colliders until set.</summary>
    public Vector3 InertiaTensor
    {
        get { if (massDirty && world is not null) world.RefreshMass(this); return inertiaTensor; }
        set
        {
            if (!V3.IsFinite(value) || value.X <= 0 || value.Y <= 0 || value.Z <= 0) { RefuseInput("inertia"); return; }
            customInertia = true; inertiaTensor = value; massDirty = true; Touch();
        }
    }

    public void ResetInertiaTensor() { customInertia = false; massDirty = true; Touch(); }

    internal bool HasCustomInertia => customInertia;
    internal Vector3 InertiaTensorRaw => inertiaTensor;
    internal void SetComputedInertia(Vector3 diag) => inertiaTensor = diag;

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { if (constraints == value) return; constraints = value; world?.ConstraintsChanged(this); }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetection;
        set { collisionDetection = value; if (jbody is not null) jbody.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Solver iterations; the world solves with the largest any body asks for.</summary>
    public int SolverIterations { get => solverIterations; set { solverIterations = Math.Clamp(value, 1, 255); world?.SolverSettingsChanged(); } }
    public int SolverVelocityIterations { get => solverVelocityIterations; set { solverVelocityIterations = Math.Clamp(value, 0, 255); world?.SolverSettingsChanged(); } }

    /// <summary>
    /// Wheel sub-stepping of the vehicle this body carries: <paramref name="stepsBelow"/> sub-steps
    /// per physics step below <paramref name="speedThreshold"/> m/s, <paramref name="stepsAbove"/> above.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        substepThreshold = float.IsFinite(speedThreshold) ? MathF.Max(0f, speedThreshold) : 5f;
        substepsBelow = Math.Clamp(stepsBelow, 1, 1000);
        substepsAbove = Math.Clamp(stepsAbove, 1, 1000);
    }

    // ---------------- state ----------------

    /// <summary>Linear velocity of the centre of mass, world axes.</summary>
    public Vector3 Velocity
    {
        get => jbody is not null ? jbody.Velocity.N() : velocity;
        set
        {
            if (!V3.IsFinite(value)) { RefuseInput("velocity"); return; }
            velocity = value;
            if (jbody is null) return;
            jbody.Velocity = PhysicsWorld.MaskLinear(this, value).J();
            Wake();
        }
    }

    /// <summary>Angular velocity in world axes, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody is not null ? jbody.AngularVelocity.N() : angularVelocity;
        set
        {
            if (!V3.IsFinite(value)) { RefuseInput("angular velocity"); return; }
            value = ClampSpin(value);
            angularVelocity = value;
            if (jbody is null) return;
            jbody.AngularVelocity = PhysicsWorld.MaskAngular(this, value).J();
            Wake();
        }
    }

    /// <summary>The entity's world position (the body's origin, not its centre of mass). Writing teleports.</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>The entity's world rotation. Writing teleports.</summary>
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public bool IsSleeping => jbody is not null && !jbody.IsActive;

    public void Sleep() { if (jbody is not null && !isKinematic) jbody.SetActivationState(false); }
    public void WakeUp() => Wake();

    internal void Wake()
    {
        if (jbody is not null && !jbody.IsActive && jbody.MotionType != MotionType.Static) jbody.SetActivationState(true);
    }

    internal Vector3 StoredVelocity { get => velocity; set => velocity = value; }
    internal Vector3 StoredAngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    internal Vector3 ClampSpin(Vector3 w)
    {
        float max = maxAngularVelocity;
        if (float.IsPositiveInfinity(max)) return w;
        float l2 = w.LengthSquared();
        return l2 > max * max ? w * (max / MathF.Sqrt(l2)) : w;
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the entity's frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---------------- forces ----------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!V3.IsFinite(force)) { RefuseInput("force"); return; }
        switch (mode)
        {
            case ForceMode.Force: this.force += force; break;
            case ForceMode.Acceleration: accel += force; break;
            case ForceMode.Impulse: impulse += force; break;
            default: deltaV += force; break;
        }
        hasPending = true;
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.Rotation.Rotate(force), mode);

    /// <summary>
    /// A torque in world axes. As a force or impulse it acts through the inertia (an angular impulse
    /// changes angular velocity by I⁻¹τ); as an acceleration or velocity change inertia is ignored.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!V3.IsFinite(torque)) { RefuseInput("torque"); return; }
        switch (mode)
        {
            case ForceMode.Force: this.torque += torque; break;
            case ForceMode.Acceleration: angularAccel += torque; break;
            case ForceMode.Impulse: angularImpulse += torque; break;
            default: deltaW += torque; break;
        }
        hasPending = true;
        Wake();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.Rotation.Rotate(torque), mode);

    /// <summary>A force at a world point: the force at the centre plus the torque it makes about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!V3.IsFinite(force) || !V3.IsFinite(position)) { RefuseInput("force"); return; }
        AddForce(force, mode);
        var t = Vector3.Cross(position - WorldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            // a mass-free push at a point still turns the body as a unit-mass one would
            case ForceMode.Acceleration: torque += t * mass; break;
            default: angularImpulse += t * mass; break;
        }
    }

    /// <summary>Moves the body to a world position by the next step (a kinematic body sweeps there and pushes what is in its way).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!V3.IsFinite(position)) { RefuseInput("position"); return; }
        moveTarget = position; hasMoveTarget = true;
        Wake();
    }

    /// <summary>Turns the body to a world rotation by the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!Q.IsFinite(rotation)) { RefuseInput("rotation"); return; }
        rotateTarget = Q.NormalizeSafe(rotation); hasRotateTarget = true;
        Wake();
    }

    internal void ClearPending()
    {
        force = torque = impulse = angularImpulse = deltaV = deltaW = accel = angularAccel = Vector3.Zero;
        hasPending = false;
    }

    internal void Touch() => Wake();

    internal void RefuseInput(string what)
    {
        if (badInputLogged) return;
        badInputLogged = true;
        Log.Error($"Rigidbody on '{Name}' refused a non-finite or invalid {what}; it keeps its last good state");
    }

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        // a copy of a moving body starts at rest, like any new one
        if (source is Rigidbody { jbody: not null }) velocity = angularVelocity = Vector3.Zero;
    }

    public override void OnEnabled() => PhysicsWorld.For(Entity.Scene!).AddBody(this);
    public override void OnDisabled() => world?.RemoveBody(this);
}
