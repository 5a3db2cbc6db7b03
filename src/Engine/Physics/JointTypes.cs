using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JLinearLimit = Jitter2.Dynamics.Constraints.LinearLimit;

namespace Grau.Engine;

/// <summary>
/// A joint with each of its six axes locked, limited or free. The joint frame is x along
/// <see cref="Joint.Axis"/>, y along <see cref="SecondaryAxis"/> (made square to x), z = x × y.
/// Limited linear axes share one distance limit; angular x has its own low and high limits, y and z
/// symmetric ones. Drives pull toward <see cref="TargetPosition"/> and <see cref="TargetRotation"/>.
/// Built from Jitter2 constraints: ball socket, point on line or plane, distance limit, fixed angle,
/// hinge angle, twist and elliptical cone limits, and servos for the drives.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    Vector3 secondaryAxis = Vector3.UnitY;
    ConfigurableJointMotion xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion;
    SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    SoftJointLimitSpring linearLimitSpring, angularXLimitSpring, angularYZLimitSpring;
    JointDrive xDrive, yDrive, zDrive, angularXDrive, angularYZDrive, slerpDrive;
    RotationDriveMode rotationDriveMode;
    Vector3 targetPosition, targetVelocity, targetAngularVelocity;
    Quaternion targetRotation = Quaternion.Identity;
    bool configuredInWorldSpace;
    [NotCloned] JQuaternion restRelative = JQuaternion.Identity;
    [NotCloned] bool warnedYZDrive;

    /// <summary>The joint's y axis in this entity's frame. Writing it, like the primary axis, makes the current pose the rest pose.</summary>
    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set { if (!V3.IsFinite(value) || value == Vector3.Zero) return; secondaryAxis = value; recaptureRequested = true; }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; StructureChanged(); } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; StructureChanged(); } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; StructureChanged(); } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; StructureChanged(); } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; StructureChanged(); } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; StructureChanged(); } }

    /// <summary>How far the limited linear axes let the anchors part (metres).</summary>
    public SoftJointLimit LinearLimit { get => linearLimit; set { linearLimit = value; ParamsChanged(); } }
    public SoftJointLimitSpring LinearLimitSpring { get => linearLimitSpring; set { linearLimitSpring = value; ParamsChanged(); } }
    /// <summary>Lower limit of the turn about x, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; ParamsChanged(); } }
    /// <summary>Upper limit of the turn about x, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; ParamsChanged(); } }
    /// <summary>Symmetric limit of the turn about y, degrees.</summary>
    public SoftJointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; ParamsChanged(); } }
    /// <summary>Symmetric limit of the turn about z, degrees.</summary>
    public SoftJointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; ParamsChanged(); } }
    public SoftJointLimitSpring AngularXLimitSpring { get => angularXLimitSpring; set { angularXLimitSpring = value; ParamsChanged(); } }
    public SoftJointLimitSpring AngularYZLimitSpring { get => angularYZLimitSpring; set { angularYZLimitSpring = value; ParamsChanged(); } }

    public JointDrive XDrive { get => xDrive; set => SetDrive(ref xDrive, value); }
    public JointDrive YDrive { get => yDrive; set => SetDrive(ref yDrive, value); }
    public JointDrive ZDrive { get => zDrive; set => SetDrive(ref zDrive, value); }
    public JointDrive AngularXDrive { get => angularXDrive; set => SetDrive(ref angularXDrive, value); }
    /// <summary>Kept for scenes that set it; use the slerp drive to drive y and z.</summary>
    public JointDrive AngularYZDrive { get => angularYZDrive; set => SetDrive(ref angularYZDrive, value); }
    public JointDrive SlerpDrive { get => slerpDrive; set => SetDrive(ref slerpDrive, value); }
    public RotationDriveMode RotationDriveMode { get => rotationDriveMode; set { rotationDriveMode = value; StructureChanged(); } }

    /// <summary>Where the linear drives put this body's anchor relative to the connected anchor, in joint axes.</summary>
    public Vector3 TargetPosition { get => targetPosition; set { if (V3.IsFinite(value)) { targetPosition = value; ParamsChanged(); } } }
    /// <summary>Kept for scenes that set it; the drives' dampers pull toward rest.</summary>
    public Vector3 TargetVelocity { get => targetVelocity; set => targetVelocity = value; }
    /// <summary>
    /// The rotation the angular drives turn this body to, relative to its rest pose, about the
    /// joint's axes. Setting it every frame is cheap.
    /// </summary>
    public Quaternion TargetRotation { get => targetRotation; set { if (Q.IsFinite(value)) { targetRotation = Q.NormalizeSafe(value); ParamsChanged(); } } }
    /// <summary>Kept for scenes that set it; the drives' dampers pull toward rest.</summary>
    public Vector3 TargetAngularVelocity { get => targetAngularVelocity; set => targetAngularVelocity = value; }

    /// <summary>The axes are world directions rather than this entity's.</summary>
    public bool ConfiguredInWorldSpace { get => configuredInWorldSpace; set { configuredInWorldSpace = value; StructureChanged(); } }
    /// <summary>Kept for scenes that set it.</summary>
    public bool SwapBodies { get; set; }
    public JointProjectionMode ProjectionMode { get; set; }
    public float ProjectionDistance { get; set; } = 0.1f;
    public float ProjectionAngle { get; set; } = 180f;

    void SetDrive(ref JointDrive field, JointDrive value)
    {
        bool wasActive = field.Active;
        field = value;
        if (wasActive != value.Active) StructureChanged(); else ParamsChanged();
    }

    internal override int Signature()
    {
        int s = (int)xMotion | (int)yMotion << 2 | (int)zMotion << 4 | (int)angularXMotion << 6 | (int)angularYMotion << 8 | (int)angularZMotion << 10;
        s |= (xDrive.Active ? 1 : 0) << 12 | (yDrive.Active ? 1 : 0) << 13 | (zDrive.Active ? 1 : 0) << 14;
        s |= (angularXDrive.Active ? 1 : 0) << 15 | (slerpDrive.Active ? 1 : 0) << 16 | (int)rotationDriveMode << 17;
        s |= (configuredInWorldSpace ? 1 : 0) << 18;
        return s;
    }

    internal override void WorldAxes(out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var q = configuredInWorldSpace ? Quaternion.Identity : owner!.Transform.Rotation;
        x = V3.Normalize(q.Rotate(Axis));
        var s = q.Rotate(secondaryAxis);
        z = V3.Normalize(Vector3.Cross(x, s));
        if (z == Vector3.Zero)
        {
            // secondary along primary: any square axis will do
            var any = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            z = V3.Normalize(Vector3.Cross(x, any));
        }
        y = Vector3.Cross(z, x);
    }

    internal override void Configure(Mode mode)
    {
        float h = JitterStep;
        WorldAxes(out var X, out var Y, out var Z);
        Span<Vector3> axes = stackalloc Vector3[3] { X, Y, Z };
        Span<ConfigurableJointMotion> mot = stackalloc ConfigurableJointMotion[3] { xMotion, yMotion, zMotion };
        var a1 = AnchorWorld.J();
        var a2 = ConnectedAnchorWorld.J();
        bool init = mode != Mode.Params;

        // ---- linear ----
        int locked = 0, limited = 0;
        foreach (var m in mot) { if (m == ConfigurableJointMotion.Locked) locked++; else if (m == ConfigurableJointMotion.Limited) limited++; }
        float l = MathF.Max(0f, linearLimit.Limit);
        bool softLimit = linearLimitSpring.Spring > 0f || linearLimitSpring.Damper > 0f;
        Soft(linearLimitSpring.Spring, linearLimitSpring.Damper, h, out float ls, out float lb);

        if (locked == 3)
        {
            var c = Take<BallSocket>(PartKind.Ball, true);
            if (c is not null && init) { c.Initialize(a1); c.Anchor2 = a2; }
        }
        else if (locked == 2)
        {
            int k = mot[0] != ConfigurableJointMotion.Locked ? 0 : mot[1] != ConfigurableJointMotion.Locked ? 1 : 2;
            bool lim = mot[k] == ConfigurableJointMotion.Limited;
            var c = Take<PointOnLine>(PartKind.Line, true);
            if (c is not null)
            {
                if (init) c.Initialize(axes[k].J(), a1, a2, lim ? new JLinearLimit(-l, l) : JLinearLimit.Full);
                else if (lim) { c.Data.Min = -l; c.Data.Max = l; }
                if (lim && softLimit) { c.LimitSoftness = ls; c.LimitBias = lb; }
            }
        }
        else
        {
            if (limited >= 2)
            {
                var c = Take<DistanceLimit>(PartKind.Distance, true);
                if (c is not null)
                {
                    if (init) c.Initialize(a1, a2, new JLinearLimit(0f, l));
                    else { c.Data.LimitMin = 0f; c.Data.LimitMax = l; }
                    if (softLimit) { c.Softness = ls; c.Bias = lb; }
                }
            }
            for (int i = 0; i < 3; i++)
            {
                if (mot[i] == ConfigurableJointMotion.Locked)
                {
                    var c = Take<PointOnPlane>(PartKind.Plane, true);
                    if (c is not null && init) c.Initialize(axes[i].J(), a1, a2, JLinearLimit.Fixed);
                }
                else if (mot[i] == ConfigurableJointMotion.Limited && limited == 1)
                {
                    var c = Take<PointOnPlane>(PartKind.Plane, true);
                    if (c is null) continue;
                    if (init) c.Initialize(axes[i].J(), a1, a2, new JLinearLimit(-l, l));
                    else { c.Data.Min = -l; c.Data.Max = l; }
                    if (softLimit) { c.Softness = ls; c.Bias = lb; }
                }
            }
        }

        // ---- angular ----
        var ax = angularXMotion; var ay = angularYMotion; var az = angularZMotion;
        const ConfigurableJointMotion L = ConfigurableJointMotion.Locked, F = ConfigurableJointMotion.Free, Lim = ConfigurableJointMotion.Limited;
        var xLimit = ax == L ? AngularLimit.Fixed : ax == Lim ? HingeLimit(lowAngularXLimit.Limit, highAngularXLimit.Limit) : AngularLimit.Full;
        bool xSoft = angularXLimitSpring.Spring > 0f || angularXLimitSpring.Damper > 0f;
        Soft(angularXLimitSpring.Spring, angularXLimitSpring.Damper, h, out float xs, out float xb);
        if (ax == L && ay == L && az == L)
        {
            var c = Take<FixedAngle>(PartKind.FixedAngle, false);
            if (c is not null && init) c.Initialize();
        }
        else if (ay == L && az == L)
        {
            var c = Take<HingeAngle>(PartKind.Hinge, false);
            if (c is not null)
            {
                if (init) c.Initialize(X.J(), xLimit); else c.Limit = xLimit;
                if (xSoft && ax == Lim) { c.LimitSoftness = xs; c.LimitBias = xb; }
            }
        }
        else
        {
            if (ay != F || az != F)
            {
                // swinging x toward y is a turn about z, toward z a turn about y
                var towardY = AngularLimit.FromDegree(0f, SwingLimit(az, angularZLimit.Limit));
                var towardZ = AngularLimit.FromDegree(0f, SwingLimit(ay, angularYLimit.Limit));
                var c = Take<EllipticalConeLimit>(PartKind.Cone, false);
                if (c is not null)
                {
                    if (init) c.Initialize(X.J(), X.J(), Y.J(), towardY, towardZ); else c.SetLimits(towardY, towardZ);
                    if (angularYZLimitSpring.Spring > 0f || angularYZLimitSpring.Damper > 0f)
                    {
                        Soft(angularYZLimitSpring.Spring, angularYZLimitSpring.Damper, h, out float s, out float b);
                        c.Softness = s; c.Bias = b;
                    }
                }
            }
            if (ax != F)
            {
                var c = Take<TwistAngle>(PartKind.Twist, false);
                if (c is not null)
                {
                    if (init) c.Initialize(X.J(), X.J(), xLimit); else c.Limit = xLimit;
                    if (xSoft && ax == Lim) { c.Softness = xs; c.Bias = xb; }
                }
            }
        }

        // ---- drives ----
        if (rotationDriveMode == RotationDriveMode.Slerp && slerpDrive.Active)
        {
            var c = Take<AngularServo>(PartKind.AngularServo, false);
            if (c is not null)
            {
                if (init) { c.Initialize(); restRelative = c.TargetRelativeOrientation; }
                c.TargetRelativeOrientation = SlerpTarget();
                c.MaximumTorque = Unlimited(slerpDrive.MaximumForce);
                Soft(slerpDrive.PositionSpring, slerpDrive.PositionDamper, h, out float s, out float b);
                c.Softness = s; c.Bias = b;
            }
        }
        else if (rotationDriveMode == RotationDriveMode.XYAndZ && angularXDrive.Active)
        {
            var c = Take<TwistServo>(PartKind.TwistServo, false);
            if (c is not null)
            {
                float target = MathX.Clamp(HingeSign * TwistDegrees(targetRotation, Vector3.UnitX), -179.9f, 179.9f);
                if (init) c.Initialize(X.J(), JAngle.FromDegree(target)); else c.TargetAngle = JAngle.FromDegree(target);
                c.MaximumTorque = Unlimited(angularXDrive.MaximumForce);
                Soft(angularXDrive.PositionSpring, angularXDrive.PositionDamper, h, out float s, out float b);
                c.Softness = s; c.Bias = b;
            }
        }
        if (rotationDriveMode == RotationDriveMode.XYAndZ && angularYZDrive.Active && !warnedYZDrive)
        {
            warnedYZDrive = true;
            Log.Warning($"ConfigurableJoint on '{Name}': the y-z angular drive is not supported; use the slerp drive");
        }

        Span<JointDrive> drives = stackalloc JointDrive[3] { xDrive, yDrive, zDrive };
        for (int i = 0; i < 3; i++)
        {
            if (!drives[i].Active || mot[i] == ConfigurableJointMotion.Locked) continue;
            var c = Take<LinearAxisServo>(PartKind.LinearServo, true);
            if (c is null) continue;
            // the servo measures the connected anchor from ours, so our own offset is its negative
            float target = -(i == 0 ? targetPosition.X : i == 1 ? targetPosition.Y : targetPosition.Z);
            if (init) c.Initialize(axes[i].J(), a1, a2, target); else c.TargetPosition = target;
            c.MaximumForce = Unlimited(drives[i].MaximumForce);
            Soft(drives[i].PositionSpring, drives[i].PositionDamper, h, out float s, out float b);
            c.Softness = s; c.Bias = b;
        }
    }

    static float SwingLimit(ConfigurableJointMotion m, float limit) => m switch
    {
        ConfigurableJointMotion.Locked => 0.5f,
        ConfigurableJointMotion.Limited => MathX.Clamp(MathF.Abs(limit), 0.5f, 177f),
        _ => 177f,
    };

    /// <summary>The servo's target: this body turned by <see cref="TargetRotation"/> about the joint axes, from its rest pose.</summary>
    JQuaternion SlerpTarget()
    {
        var x = V3.Normalize(Axis);
        var zl = V3.Normalize(Vector3.Cross(x, secondaryAxis));
        if (zl == Vector3.Zero) zl = V3.Normalize(Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ));
        var yl = Vector3.Cross(zl, x);
        var frame = Q.FromBasis(x, yl, zl);
        var delta = frame * targetRotation * Quaternion.Inverse(frame);
        return Q.NormalizeSafe(restRelative.N() * delta).J();
    }

    /// <summary>The sign that makes Jitter2's hinge angle this body's turn about the axis.</summary>
    internal const float HingeSign = 1f;

    internal static AngularLimit HingeLimit(float low, float high)
    {
        if (low > high) (low, high) = (high, low);
        return HingeSign > 0 ? AngularLimit.FromDegree(low, high) : AngularLimit.FromDegree(-high, -low);
    }
}

/// <summary>
/// A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, with optional limits
/// (bouncing by <see cref="JointLimits.Bounciness"/>), a spring toward a target angle and a motor.
/// </summary>
public sealed class HingeJoint : Joint
{
    bool useLimits, useSpring, useMotor;
    JointLimits limits;
    JointSpring spring;
    JointMotor motor;
    [NotCloned] float speedBefore;

    public bool UseLimits { get => useLimits; set { if (useLimits == value) return; useLimits = value; StructureChanged(); } }
    public bool UseSpring { get => useSpring; set { if (useSpring == value) return; useSpring = value; StructureChanged(); } }
    public bool UseMotor { get => useMotor; set { if (useMotor == value) return; useMotor = value; StructureChanged(); } }
    public JointLimits Limits { get => limits; set { limits = value; ParamsChanged(); } }
    public JointSpring Spring { get => spring; set { spring = value; ParamsChanged(); } }
    public JointMotor Motor { get => motor; set { motor = value; ParamsChanged(); } }

    /// <summary>This body's turn about the axis from the rest pose, degrees.</summary>
    public float Angle => HingePart is { } c ? ConfigurableJoint.HingeSign * c.Angle.Degree : 0f;

    /// <summary>Turning speed about the axis relative to the connected body, degrees per second.</summary>
    public float Velocity => owner is null ? 0f : AxialSpeed() * MathX.Rad2Deg;

    HingeAngle? HingePart
    {
        get { foreach (var p in parts) if (p.C is HingeAngle h && h.IsValid) return h; return null; }
    }

    float AxialSpeed()
    {
        if (owner?.jbody is not { } jb) return 0f;
        WorldAxes(out var x, out _, out _);
        var w = jb.AngularVelocity.N() - (builtConnected?.jbody?.AngularVelocity.N() ?? Vector3.Zero);
        return Vector3.Dot(w, x);
    }

    internal override int Signature() => (useLimits ? 1 : 0) | (useSpring ? 2 : 0) | (useMotor ? 4 : 0);

    internal override void Configure(Mode mode)
    {
        float h = JitterStep;
        WorldAxes(out var X, out _, out _);
        bool init = mode != Mode.Params;
        var ball = Take<BallSocket>(PartKind.Ball, true);
        if (ball is not null && init) { ball.Initialize(AnchorWorld.J()); ball.Anchor2 = ConnectedAnchorWorld.J(); }
        var lim = useLimits ? ConfigurableJoint.HingeLimit(limits.Min, limits.Max) : AngularLimit.Full;
        var hinge = Take<HingeAngle>(PartKind.Hinge, false);
        if (hinge is not null) { if (init) hinge.Initialize(X.J(), lim); else hinge.Limit = lim; }
        if (useSpring)
        {
            var c = Take<TwistServo>(PartKind.TwistServo, false);
            if (c is not null)
            {
                var target = JAngle.FromDegree(MathX.Clamp(ConfigurableJoint.HingeSign * spring.TargetPosition, -179.9f, 179.9f));
                if (init) c.Initialize(X.J(), target); else c.TargetAngle = target;
                c.MaximumTorque = float.PositiveInfinity;
                Soft(spring.Spring, spring.Damper, h, out float s, out float b);
                c.Softness = s; c.Bias = b;
            }
        }
        if (useMotor)
        {
            var c = Take<AngularMotor>(PartKind.Motor, false);
            if (c is not null)
            {
                if (init) c.Initialize(X.J());
                c.TargetVelocity = ConfigurableJoint.HingeSign * motor.TargetVelocity * MathX.Deg2Rad;
                c.MaximumTorque = Unlimited(motor.Force);
            }
        }
    }

    internal override void BeforeStep() => speedBefore = useLimits && limits.Bounciness > 0f ? AxialSpeed() : 0f;

    internal override void AfterStep()
    {
        // a stop gives back part of the speed it took
        if (!useLimits || limits.Bounciness <= 0f || MathF.Abs(speedBefore) < 0.5f || owner?.jbody is not { } jb || owner.IsKinematic) return;
        float angle = Angle, lo = MathF.Min(limits.Min, limits.Max), hi = MathF.Max(limits.Min, limits.Max);
        bool atLow = angle <= lo + 1f && speedBefore < 0f, atHigh = angle >= hi - 1f && speedBefore > 0f;
        if (!atLow && !atHigh) return;
        float now = AxialSpeed();
        if (MathF.Abs(now) > MathF.Abs(speedBefore) * 0.5f) return; // it did not stop here
        WorldAxes(out var x, out _, out _);
        float want = -limits.Bounciness * speedBefore;
        jb.AngularVelocity = (jb.AngularVelocity.N() + x * (want - now)).J();
        speedBefore = 0f;
    }
}
