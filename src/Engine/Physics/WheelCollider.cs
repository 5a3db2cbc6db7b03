using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grau.Engine;

/// <summary>
/// Tyre grip against slip: rising to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// then falling to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and staying there;
/// all scaled by <see cref="Stiffness"/>. Values are multiples of the wheel's load.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>Grip (a multiple of the load) at a slip of this size.</summary>
    public readonly float Evaluate(float slip) => new FrictionSampler(this).Evaluate(slip);

    /// <summary>The most grip the curve gives.</summary>
    internal readonly float Peak => MathF.Max(0f, MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness);
}

/// <summary>A friction curve made ready to be read many times: its divisions are done once.</summary>
internal readonly struct FrictionSampler
{
    readonly float extremumSlip, perExtremum, extremumValue, asymptoteSlip, perSpan, asymptoteValue, stiffness;

    public FrictionSampler(in WheelFrictionCurve c)
    {
        extremumSlip = MathF.Max(c.ExtremumSlip, 1e-4f);
        perExtremum = 1f / extremumSlip;
        extremumValue = c.ExtremumValue;
        // no falling stretch when the asymptote comes no later than the extremum
        asymptoteSlip = c.AsymptoteSlip > extremumSlip ? c.AsymptoteSlip : extremumSlip;
        perSpan = c.AsymptoteSlip > extremumSlip ? 1f / (c.AsymptoteSlip - extremumSlip) : 0f;
        asymptoteValue = c.AsymptoteValue;
        stiffness = c.Stiffness;
        Peak = c.Peak;
    }

    /// <summary>The most grip the curve gives.</summary>
    public float Peak { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= extremumSlip)
        {
            float t = slip * perExtremum;
            value = extremumValue * t * (2f - t);            // rises with a flat top at the extremum
        }
        else if (slip < asymptoteSlip)
        {
            float t = (slip - extremumSlip) * perSpan;
            float s = t * t * (3f - 2f * t);
            value = extremumValue + (asymptoteValue - extremumValue) * s;
        }
        else value = asymptoteValue;
        return MathF.Max(0f, value * stiffness);
    }
}

/// <summary>A wheel's contact with the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The rolling direction on the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>The sideways direction on the ground (to the wheel's right).</summary>
    public Vector3 SidewaysDir;
    /// <summary>The suspension's push on the ground (N).</summary>
    public float Force;
    /// <summary>Positive when the tyre spins faster than the ground goes by (driving), negative when braking.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians; positive while the tyre slides to its right.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}

/// <summary>
/// A wheel of a vehicle, solved by the engine before each Jitter2 step: a sphere probe along the
/// wheel's down axis, a spring and damper suspension, tyre friction from two slip curves, motor,
/// brake and steering. It sits on an entity below the vehicle's body and pushes that body.
/// The mount pose is read from the entity every step.
/// </summary>
public sealed class WheelCollider : Collider
{
    Vector3 center;
    float radius = 0.4f, suspensionDistance = 0.2f, mass = 20f, wheelDampingRate = 0.25f, forceAppPointDistance;
    JointSpring suspensionSpring = new() { Spring = 35000f, Damper = 4000f, TargetPosition = 0f };
    WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    float motorTorque, brakeTorque, steerAngle;

    // ---- state ----
    [NotCloned] float spin;                    // rad/s, positive rolling forward
    [NotCloned] float spinAngle;               // degrees
    [NotCloned] float travel;                  // how far the wheel hangs below its mount, metres
    [NotCloned] bool grounded;
    [NotCloned] WheelHit hit;
    [NotCloned] Vector3 mount, up, fwd, side, contact, normal;
    [NotCloned] Rigidbody? groundBody;
    [NotCloned] float compression;
    [NotCloned] float load;
    [NotCloned] float lastForwardSlip, lastSidewaysSlip;
    [NotCloned] float loadSum;
    [NotCloned] float massSide, massForward;   // what the contact weighs sideways and along, for this Jitter2 step
    [NotCloned] int loadCount;
    // what holds still through one Jitter2 step's wheel sub-steps (see Prepare)
    [NotCloned] Vector3 armContact, armApply;
    [NotCloned] float inertiaNow, spinPerTorque, spinPerImpulse, brakeNow, brakeStop, massRolling, springForce, bumpForce;
    [NotCloned] FrictionSampler gripForward, gripSideways;

    /// <summary>The wheel's centre when the suspension is fully compressed, in the entity's frame.</summary>
    public Vector3 Center { get => center; set { if (V3.IsFinite(value)) center = value; } }
    public float Radius { get => radius; set { if (float.IsFinite(value) && value > 0f) radius = value; } }
    /// <summary>Travel of the suspension from fully compressed to fully extended, metres.</summary>
    public float SuspensionDistance { get => suspensionDistance; set { if (float.IsFinite(value) && value >= 0f) suspensionDistance = value; } }
    /// <summary>The wheel's own mass; its spin inertia is ½·m·r².</summary>
    public float Mass { get => mass; set { if (float.IsFinite(value) && value > 0f) mass = value; } }
    /// <summary>
    /// Spring (N/m) and damper (N·s/m) of the suspension; <see cref="JointSpring.TargetPosition"/>
    /// (0..1 of the travel, from fully extended) is where the spring is relaxed.
    /// </summary>
    public JointSpring SuspensionSpring { get => suspensionSpring; set => suspensionSpring = value; }
    /// <summary>Spin lost to the wheel's own friction: a torque of this times the spin (rad/s).</summary>
    public float WheelDampingRate { get => wheelDampingRate; set { if (float.IsFinite(value) && value >= 0f) wheelDampingRate = value; } }
    /// <summary>Where the wheel's forces act on the body: this far above the contact along the suspension.</summary>
    public float ForceAppPointDistance { get => forceAppPointDistance; set { if (float.IsFinite(value)) forceAppPointDistance = value; } }
    /// <summary>Grip along the rolling direction; writable every step without resetting the wheel.</summary>
    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set => forwardFriction = value; }
    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set => sidewaysFriction = value; }

    /// <summary>Drive torque (N·m); positive drives forward.</summary>
    public float MotorTorque { get => motorTorque; set { if (float.IsFinite(value)) motorTorque = value; } }
    /// <summary>Brake torque (N·m); reads back as written, a negative value brakes as zero.</summary>
    public float BrakeTorque { get => brakeTorque; set { if (float.IsFinite(value)) brakeTorque = value; } }
    /// <summary>Steering angle in degrees about the wheel's up axis, positive to the right.</summary>
    public float SteerAngle { get => steerAngle; set { if (float.IsFinite(value)) steerAngle = value; } }

    public bool IsGrounded => world is not null && grounded;
    /// <summary>The moving body under the wheel this step, if any.</summary>
    internal Rigidbody? GroundBody => groundBody;
    /// <summary>Spin in revolutions per minute, positive rolling forward.</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);
    /// <summary>The load the suspension carries, in kilograms of weight.</summary>
    public float SprungMass => load / MathF.Max(1e-3f, Physics.Gravity.Length());

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return IsGrounded;
    }

    /// <summary>The wheel's world pose at its current compression and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var m = t.TransformPoint(center);
        var u = t.Up;
        position = m - u * (world is not null ? travel : suspensionDistance);
        rotation = t.Rotation * Q.AngleAxis(steerAngle, Vector3.UnitY) * Q.AngleAxis(spinAngle, Vector3.UnitX);
    }

    /// <summary>Sub-stepping of the whole vehicle (the body this wheel pushes).</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        var rb = AttachedRigidbody;
        if (rb is null) { Log.Warning($"WheelCollider on '{Name}' has no body to sub-step"); return; }
        rb.ConfigureVehicleSubsteps(speedThreshold, stepsBelowThreshold, stepsAboveThreshold);
    }

    float Inertia => MathF.Max(1e-4f, 0.5f * mass * radius * radius);

    // ---------------- the solver (called by the physics world) ----------------

    /// <summary>Finds the ground under the wheel for this step.</summary>
    internal void Probe(PhysicsWorld w)
    {
        var t = Transform;
        var q = t.Rotation;
        up = q.Rotate(Vector3.UnitY);
        var steer = q * Q.AngleAxis(steerAngle, Vector3.UnitY);
        fwd = steer.Rotate(Vector3.UnitZ);
        side = steer.Rotate(Vector3.UnitX);
        mount = t.TransformPoint(center);
        grounded = false;
        groundBody = null;
        travel = suspensionDistance;
        compression = 0f;
        int mask = Physics.GetLayerCollisionMask(Entity.Layer);
        var down = -up;
        // start one radius higher, so a wheel pressed into a curb still finds its top
        var start = mount + up * radius;
        float reach = suspensionDistance + radius;
        if (w.ProbeSphere(start, radius, down, reach, mask, body, out var h, out bool inside, out bool exact))
        {
            travel = h.Distance - radius;
            // the sweep's normal is approximate on solids; a short ray to the contact reads the surface exactly
            var centre = start + down * h.Distance;
            var toContact = h.Point - centre;
            if (!exact && toContact.LengthSquared() > 1e-8f && w.Raycast(centre, V3.Normalize(toContact), radius * 1.5f, mask, false, out var surface, body) && surface.Collider == h.Collider)
                h.Normal = surface.Normal;
            Land(h);
        }
        else if (inside && w.Raycast(start, down, suspensionDistance + 2f * radius, mask, false, out var r, body))
        {
            travel = r.Distance - 2f * radius;
            Land(r);
        }
        if (!grounded) hit = default;
    }

    void Land(in RaycastHit h)
    {
        grounded = true;
        contact = h.Point;
        normal = Vector3.Dot(h.Normal, up) < 0f ? -h.Normal : h.Normal;
        if (normal == Vector3.Zero) normal = up;
        compression = suspensionDistance - travel;   // above the travel when bottomed out
        travel = MathX.Clamp(travel, 0f, suspensionDistance);
        groundBody = h.Collider?.body is { IsKinematic: false } gb && gb.jbody is not null ? gb : null;
        groundBody?.Wake(); // a body carrying a vehicle stays awake to take its push
        var f = V3.Normalize(fwd - normal * Vector3.Dot(fwd, normal));
        if (f == Vector3.Zero) f = fwd;
        var s = V3.Normalize(Vector3.Cross(normal, f));
        hit = new WheelHit { Point = contact, Normal = normal, ForwardDir = f, SidewaysDir = s, Collider = h.Collider };
    }

    /// <summary>
    /// First half of a vehicle sub-step: the suspension's push. All wheels push before any tyre
    /// grips, so the roll one corner's spring gives is met by the others first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Suspension(ref WheelBody b, float h)
    {
        if (!grounded) { load = 0f; return; }
        var vrel = ContactVelocity(in b);
        // a spring from its relaxed point and a damper on the compression speed
        float rate = -Dot(vrel, up);
        float force = springForce + suspensionSpring.Damper * rate;
        if (compression > suspensionDistance) force += bumpForce;
        force = MathF.Max(0f, force);
        load = force;
        loadSum += force; loadCount++;
        // the ground pushes along its normal; the strut's sideways share is carried by the wheel's links
        Push(ref b, normal * (force * h));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector3 ContactVelocity(in WheelBody b)
    {
        var vb = b.Velocity + Vector3.Cross(b.AngularVelocity, armContact);
        if (groundBody is null) return vb;
        ref var gd = ref groundBody.jbody!.Data;
        return vb - (gd.Velocity.N() + Vector3.Cross(gd.AngularVelocity.N(), contact - gd.Position.N()));
    }

    /// <summary>
    /// What holds still through one Jitter2 step's wheel sub-steps of length <paramref name="h"/>:
    /// the bodies' poses, so the contact's lever arms and effective masses, and the wheel's settings.
    /// </summary>
    internal void Prepare(in WheelBody b, float h)
    {
        inertiaNow = Inertia;
        spinPerTorque = h / inertiaNow;
        spinPerImpulse = radius / inertiaNow;
        brakeNow = MathF.Max(0f, brakeTorque) * h;   // the most angular impulse the brake can give a sub-step
        brakeStop = brakeNow / inertiaNow;
        if (!grounded) return;
        armContact = contact - b.Position;
        armApply = contact + up * forceAppPointDistance - b.Position;
        massSide = EffectiveMass(in b, hit.SidewaysDir);
        massForward = EffectiveMass(in b, hit.ForwardDir);
        // the contact's mass along the rolling direction, the wheel's spin inertia in series with it
        massRolling = 1f / (1f / MathF.Max(massForward, 1e-6f) + radius * radius / inertiaNow);
        float k = suspensionSpring.Spring;
        springForce = k * (compression - suspensionSpring.TargetPosition * suspensionDistance);
        bumpForce = 10f * k * (compression - suspensionDistance);   // the bump stop, past the full travel
        gripForward = new FrictionSampler(forwardFriction);
        gripSideways = new FrictionSampler(sidewaysFriction);
    }

    /// <summary>Second half of a vehicle sub-step: the wheel's torques and the tyre's grip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Tyre(ref WheelBody b, float h)
    {
        float inertia = inertiaNow;
        float brake = brakeNow;
        // the spin and the slips stay in registers through the sub-step and are stored once
        float w = spin + (motorTorque - wheelDampingRate * spin) * spinPerTorque;
        if (!grounded) { spin = Braked(w, brakeStop); return; }

        var f = hit.ForwardDir; var s = hit.SidewaysDir;
        var vrel = ContactVelocity(in b);

        // slip against the curves, limited so one sub-step never overshoots
        float vLong = Dot(vrel, f), vLat = Dot(vrel, s);
        float perDenom = 1f / MathF.Max(MathF.Abs(vLong), 1f);
        float forwardSlip = (w * radius - vLong) * perDenom;
        float sidewaysSlip = Atan(vLat * perDenom);
        lastForwardSlip = forwardSlip;
        lastSidewaysSlip = sidewaysSlip;

        float speed = MathF.Sqrt(vLong * vLong + vLat * vLat);
        float still = MathX.Clamp01(1f - speed * (1f / 1.5f));   // at walking pace the tyre grips like static friction
        float loadH = load * h;
        float maxLong = MathF.Max(gripForward.Evaluate(forwardSlip), still * gripForward.Peak) * loadH;
        float maxLat = MathF.Max(gripSideways.Evaluate(sidewaysSlip), still * gripSideways.Peak) * loadH;

        float jLat = MathX.Clamp(-vLat * massSide, -maxLat, maxLat);
        float jLong = 0f;
        bool locked = false;
        if (brake > 0f)
        {
            // a held wheel: the ground meets a wheel that does not turn, if the brake can keep it so
            float jLock = MathX.Clamp(-vLong * massForward, -maxLong, maxLong);
            float hold = jLock * radius - inertia * w;
            if (MathF.Abs(hold) <= brake) { locked = true; jLong = jLock; w = 0f; }
        }
        if (!locked)
        {
            w = Braked(w, brakeStop);
            jLong = MathX.Clamp(-(vLong - w * radius) * massRolling, -maxLong, maxLong);
        }
        // one grip shared between the two directions: past the ellipse, back onto it
        if (maxLong > 0f && maxLat > 0f)
        {
            float aLong = jLong * maxLat, aLat = jLat * maxLong, both = maxLong * maxLat;
            float e2 = aLong * aLong + aLat * aLat;
            if (e2 > both * both) { float sc = both / MathF.Sqrt(e2); jLong *= sc; jLat *= sc; }
        }
        Push(ref b, f * jLong + s * jLat);
        if (!locked) w -= jLong * spinPerImpulse;
        spin = w;
    }

    /// <summary>
    /// Arctangent within 3 ulp of the library's, inline: the library call was a third of the
    /// wheel sub-steps' cost. (Range halving about tan(π/8) and tan(3π/8), then a short odd polynomial.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Atan(float t)
    {
        float x = MathF.Abs(t), y = 0f;
        if (x > 2.4142135f) { y = MathF.PI / 2f; x = -1f / x; }
        else if (x > 0.41421357f) { y = MathF.PI / 4f; x = (x - 1f) / (x + 1f); }
        float z = x * x;
        y += (((8.05374449538e-2f * z - 1.38776856032e-1f) * z + 1.99777106478e-1f) * z - 3.33329491539e-1f) * z * x + x;
        return t < 0f ? -y : y;
    }

    /// <summary>
    /// A dot product in plain arithmetic: the processor's dot instruction is slow to deliver, and each
    /// sub-step's tyre and spring wait on it. The same products summed in the same order: the same value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>A spin after a brake that takes up to <paramref name="stop"/> off it, never past standstill.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Braked(float spin, float stop)
    {
        if (stop <= 0f) return spin;
        return MathF.Abs(spin) <= stop ? 0f : spin - MathF.Sign(spin) * stop;
    }

    /// <summary>A wheel that pushes nothing (no body, or a kinematic one) still rolls with the ground.</summary>
    internal void Passive(float dt)
    {
        load = 0f;
        if (grounded && body?.jbody is { } jb)
        {
            var v = jb.Velocity.N() + Vector3.Cross(jb.AngularVelocity.N(), contact - jb.Position.N());
            spin = Vector3.Dot(v, hit.ForwardDir) / radius;
        }
        else
        {
            spin += (motorTorque - wheelDampingRate * spin) * dt / Inertia;
            float stop = MathF.Max(0f, brakeTorque) * dt / Inertia;
            spin = MathF.Abs(spin) <= stop ? 0f : spin - MathF.Sign(spin) * stop;
        }
    }

    internal void Finish(float dt)
    {
        spinAngle = (spinAngle + spin * dt * MathX.Rad2Deg) % 360f;
        // the suspension's push averaged over the step's sub-steps
        if (loadCount > 0) load = loadSum / loadCount;
        loadSum = 0f; loadCount = 0;
        if (grounded)
        {
            hit.Force = load;
            hit.ForwardSlip = lastForwardSlip;
            hit.SidewaysSlip = lastSidewaysSlip;
        }
    }

    /// <summary>The ground's push on the vehicle at the wheel, and the vehicle's push back on a moving ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Push(ref WheelBody b, Vector3 impulse)
    {
        if (b.Dynamic)
        {
            b.Velocity += b.InverseMass * impulse;
            b.AngularVelocity += JitterMath.Mul(in b.InverseInertia, Vector3.Cross(armApply, impulse));
        }
        if (groundBody is not null) ApplyImpulse(groundBody.jbody!, -impulse, contact);
    }

    static void ApplyImpulse(RigidBody jb, Vector3 impulse, Vector3 at)
    {
        ref var d = ref jb.Data;
        if (d.MotionType != MotionType.Dynamic) return;
        d.Velocity = (d.Velocity.N() + d.InverseMassVector.N() * impulse).J();
        var r = at - d.Position.N();
        d.AngularVelocity = (d.AngularVelocity.N() + JitterMath.Mul(d.InverseInertiaWorld, Vector3.Cross(r, impulse))).J();
    }

    /// <summary>Mass the contact feels along a direction (both bodies together).</summary>
    float EffectiveMass(in WheelBody b, Vector3 dir)
    {
        float k = 0f;
        if (b.Dynamic)
        {
            var rn = Vector3.Cross(armApply, dir);
            k = Vector3.Dot(dir, b.InverseMass * dir) + Vector3.Dot(Vector3.Cross(JitterMath.Mul(in b.InverseInertia, rn), armApply), dir);
        }
        if (groundBody is not null) k += InverseMassAlong(groundBody.jbody!, contact, dir);
        return k > 1e-9f ? 1f / k : 0f;
    }

    static float InverseMassAlong(RigidBody jb, Vector3 at, Vector3 dir)
    {
        ref var d = ref jb.Data;
        if (d.MotionType != MotionType.Dynamic) return 0f;
        var r = at - d.Position.N();
        var rn = Vector3.Cross(r, dir);
        var inv = d.InverseMassVector.N();
        return Vector3.Dot(dir, inv * dir) + Vector3.Dot(Vector3.Cross(JitterMath.Mul(d.InverseInertiaWorld, rn), r), dir);
    }
}

/// <summary>
/// A vehicle body's state through one Jitter2 step's wheel sub-steps: its velocities are kept
/// here and written back once, its pose and mass hold still meanwhile.
/// </summary>
internal struct WheelBody
{
    public Vector3 Velocity, AngularVelocity, Position, InverseMass;
    public JSymmetricMatrix InverseInertia;
    public bool Dynamic;

    public void Load(RigidBody jb)
    {
        ref var d = ref jb.Data;
        Velocity = d.Velocity.N();
        AngularVelocity = d.AngularVelocity.N();
        Position = d.Position.N();
        InverseMass = d.InverseMassVector.N();
        InverseInertia = d.InverseInertiaWorld;
        Dynamic = d.MotionType == MotionType.Dynamic;
    }

    public readonly void Store(RigidBody jb)
    {
        ref var d = ref jb.Data;
        d.Velocity = Velocity.J();
        d.AngularVelocity = AngularVelocity.J();
    }
}
