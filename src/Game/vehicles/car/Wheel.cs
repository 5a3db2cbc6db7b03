namespace Tramb;

/// <summary>
/// One wheel of a framework vehicle, beside its wheel collider: passes torque, brake and steering
/// to the collider; every physics step measures slips, ground and suspension travel, adapts grip,
/// ramps the brake and pushes against body roll; every frame moves the visible wheel; as a
/// damageable part it bends when hit, flies off when destroyed and comes back on repair.
/// </summary>
public class Wheel : MoveableDO
{
    public const float SubstepSpeedThreshold = 40f;
    public const int SubstepsBelow = 100, SubstepsAbove = 20;

    // ---- editor ----
    /// <summary>Share of the car's steering angle (negative for counter-steering rear wheels).</summary>
    public float SteerPercent;
    public bool DriveWheel;
    public float MaxBrakeTorque;
    public bool HandBrakeWheel;
    /// <summary>Visible tyre and rim: spun, steered and tilted.</summary>
    public Transform? WheelView;
    /// <summary>Optional hub or caliper: follows suspension and steering, does not spin.</summary>
    public Transform? WheelHub;
    /// <summary>Bend of the wheel model in degrees per full health of damage.</summary>
    public float MaxVisualDamageAngle = 5f;
    public float AntiRollBar;
    /// <summary>The opposite wheel on the same axle.</summary>
    public Wheel? AntiRollWheel;
    /// <summary>Tilt of the wheel model over the suspension travel, degrees.</summary>
    public float MaxSuspensionWheelAngle;
    /// <summary>Rigid axle: the tilt comes from the difference to <see cref="AntiRollWheel"/>.</summary>
    public bool DependentSuspension;

    // ---- run time ----
    [NotCloned] public float CurrentForwardSlip;
    [NotCloned] public float CurrentSidewaysSlip;
    [NotCloned] public float SlipNormalized;
    [NotCloned] public float ForwardSlipNormalized;
    [NotCloned] public float SidewaysSlipNormalized;
    /// <summary>Suspension travel: 0 fully extended, 1 fully compressed.</summary>
    [NotCloned] public float SuspensionPos;
    [NotCloned] public float PrevSuspensionPos;
    [NotCloned] public float SuspensionPosDiff;
    /// <summary>0..1, rises while the wheel slips beyond grip.</summary>
    [NotCloned] public float WheelTemperature;
    [NotCloned] public Vector3 HitPoint;
    /// <summary>When set, the wheel's ground effects stop.</summary>
    public bool StopEmitFX;
    [NotCloned] public Vector3 LocalPositionOnAwake;
    [NotCloned] public Transform[] ViewChilds = [];
    [NotCloned] public Dictionary<Transform, Quaternion> InitialChildRotations = new();
    [NotCloned] public Transform? InitialParent;
    [NotCloned] protected WheelCollider? WheelCollider;
    [NotCloned] public Vector3 Position;
    [NotCloned] public Quaternion Rotation = Quaternion.Identity;
    [NotCloned] public Vector3 LocalPosition;
    [NotCloned] public VehicleController? Vehicle;
    [NotCloned] protected WheelHit Hit;
    [NotCloned] public float CurrentRotateAngle;
    [NotCloned] public float GroundStiffness = 2f;
    public float BrakeSpeed = 2f;
    [NotCloned] public float CurrentBrakeTorque;
    [NotCloned] GroundConfig? _CurrentGroundConfig;

    public bool IsGrounded => !IsDead && WheelCollider is { } c && c.IsGrounded;
    public float RPM => WheelCollider is { } c ? c.Rpm : 0f;
    public float Radius => WheelCollider is { } c ? c.Radius : 0f;
    public bool HasForwardSlip => WheelCollider is { } c && CurrentForwardSlip > c.ForwardFriction.AsymptoteSlip;
    public bool HasSideSlip => WheelCollider is { } c && CurrentSidewaysSlip > c.SidewaysFriction.AsymptoteSlip;
    public float CurrentMaxSlip => MathF.Max(CurrentForwardSlip, CurrentSidewaysSlip);
    public WheelHit GetHit => Hit;
    public bool IsSteeringWheel => !MathX.Approximately(SteerPercent, 0f);
    public WheelCollider? Collider => WheelCollider;
    public GroundConfig? DefaultGroundConfig => GroundDetection.GetDefaultGroundConfig;

    /// <summary>The ground under the wheel; a new one sets <see cref="GroundStiffness"/> from its stiffness.</summary>
    public GroundConfig? CurrentGroundConfig
    {
        get => _CurrentGroundConfig;
        set
        {
            if (ReferenceEquals(value, _CurrentGroundConfig)) return;
            _CurrentGroundConfig = value;
            if (value is not null) GroundStiffness = value.WheelStiffness;
        }
    }

    // ================= commands from the car =================

    public void SetMotorTorque(float motorTorque, bool forceSetTroque = false)
    {
        if ((DriveWheel || forceSetTroque) && WheelCollider is { } c) c.MotorTorque = motorTorque;
    }

    public void SetBrakeTorque(float brakeTorque) => CurrentBrakeTorque = MaxBrakeTorque * brakeTorque;

    public void SetHandBrake(bool handBrake) => CurrentBrakeTorque = handBrake && HandBrakeWheel ? MaxBrakeTorque : 0f;

    public void SetSteerAngle(float steerAngle)
    {
        if (IsSteeringWheel && WheelCollider is { } c) c.SteerAngle = SteerPercent * steerAngle;
    }

    // ================= set-up =================

    // replaces the damageable base's creation step: a wheel's centre point stays at its own origin
    public override void OnCreate()
    {
        Vehicle = GetComponentInParent<VehicleController>(true);
        if (Vehicle is null)
        {
            Log.Error("[Wheel] Parents without CarController");
            Destroy(this);
            Enabled = false;
            return;
        }
        WheelCollider = GetComponent<WheelCollider>();
        if (WheelCollider is null)
        {
            Log.Error($"[Wheel] '{Name}' has no WheelCollider; the wheel is disabled");
            Enabled = false;
            return;
        }
        WheelCollider.ConfigureVehicleSubsteps(SubstepSpeedThreshold, SubstepsBelow, SubstepsAbove);
        LocalPositionOnAwake = InitialPos = Transform.LocalPosition;
        InitDamageObject();
        if (WheelView.Exists())
        {
            ViewChilds = new Transform[WheelView!.ChildCount];
            for (int i = 0; i < ViewChilds.Length; i++)
            {
                ViewChilds[i] = WheelView.GetChild(i);
                InitialChildRotations[ViewChilds[i]] = ViewChilds[i].LocalRotation;
            }
            InitialParent = WheelView.Parent;
        }
        CurrentGroundConfig = DefaultGroundConfig;
        Vehicle.AfterResetVehicleAction += OnResetAction;
        ReadPose();
        SuspensionPos = PrevSuspensionPos = Travel();
    }

    public override void OnDestroyed()
    {
        if (Vehicle.Exists()) Vehicle!.AfterResetVehicleAction -= OnResetAction;
    }

    void ReadPose()
    {
        WheelCollider!.GetWorldPose(out Position, out Rotation);
        LocalPosition = Transform.InverseTransformPoint(Position);
    }

    /// <summary>0 fully extended .. 1 fully compressed, from the wheel's local height.</summary>
    float Travel()
    {
        var c = WheelCollider!;
        float d = c.SuspensionDistance;
        if (d <= 0f) return 0f;
        float top = c.Center.Y;
        return MathX.Clamp01((LocalPosition.Y - (top - d)) / d);
    }

    // ================= physics step =================

    public override void OnFixedStep()
    {
        var c = WheelCollider!;
        float step = Time.DeltaTime;
        ReadPose();
        float temperatureGoal = 0f;
        if (c.GetGroundHit(out Hit))
        {
            CurrentForwardSlip = (CurrentForwardSlip + MathF.Abs(Hit.ForwardSlip)) * 0.5f;
            CurrentSidewaysSlip = (CurrentSidewaysSlip + MathF.Abs(Hit.SidewaysSlip)) * 0.5f;
            HitPoint = Hit.Point;
            ForwardSlipNormalized = Normalized(CurrentForwardSlip, c.ForwardFriction.ExtremumSlip);
            SidewaysSlipNormalized = Normalized(CurrentSidewaysSlip, c.SidewaysFriction.ExtremumSlip);
            SlipNormalized = MathF.Max(ForwardSlipNormalized, SidewaysSlipNormalized);
            GroundConfig? config = null;
            var ground = Hit.Collider is { } hc ? GroundDetection.GetGroundEntity(hc.Entity) : null;
            if (ground is not null) config = ground.GetGroundConfig(Hit.Point);
            config ??= DefaultGroundConfig;
            if (HasForwardSlip || HasSideSlip) temperatureGoal = 1f;
            CurrentGroundConfig = config;
            PrevSuspensionPos = SuspensionPos;
            SuspensionPos = Travel();
            SuspensionPosDiff = SuspensionPos - PrevSuspensionPos;
        }
        else
        {
            ClearSlips();
            CurrentGroundConfig = DefaultGroundConfig;
            SuspensionPos = PrevSuspensionPos = SuspensionPosDiff = 0f;
        }
        WheelTemperature = MathX.MoveTowards(WheelTemperature, temperatureGoal, 0.1f * step);

        // grip: a wheel spinning or locking at twice its peak slip keeps only 30 % of its side grip
        var f = c.ForwardFriction;
        f.Stiffness = GroundStiffness;
        c.ForwardFriction = f;
        var sf = c.SidewaysFriction;
        sf.Stiffness = GroundStiffness * SideGripFactor(ForwardSlipNormalized);
        c.SidewaysFriction = sf;

        c.BrakeTorque = NextBrakeTorque(c.BrakeTorque, CurrentBrakeTorque, BrakeSpeed, step);

        if (IsGrounded && AntiRollWheel.Exists() && c.AttachedRigidbody is { } body)
            body.AddForceAtPosition(Transform.Up * AntiRollPush(body.Mass), Transform.Position);
    }

    /// <summary>The anti-roll push along this wheel's up axis: up when it is compressed more than its partner.</summary>
    public float AntiRollPush(float bodyMass) =>
        AntiRollWheel.Exists() ? (SuspensionPos - AntiRollWheel!.SuspensionPos) * AntiRollBar * 3f * bodyMass : 0f;

    /// <summary>The side grip factor for a forward slip (normalised): full up to 1, 30 % from 2 on.</summary>
    public static float SideGripFactor(float forwardSlipNormalized) => 0.3f + 0.7f * MathX.Clamp01(2f - forwardSlipNormalized);

    /// <summary>The brake bites in over time and lets go at once.</summary>
    public static float NextBrakeTorque(float applied, float target, float brakeSpeed, float step) =>
        target > applied ? MathX.Lerp(applied, target, brakeSpeed * step) : target;

    static float Normalized(float slip, float extremum) => extremum > 0f ? slip / extremum : 0f;

    void ClearSlips()
    {
        CurrentForwardSlip = CurrentSidewaysSlip = SlipNormalized = 0f;
        ForwardSlipNormalized = SidewaysSlipNormalized = 0f;
    }

    // ================= the visible wheel =================

    public override void OnLateUpdate()
    {
        if (!Vehicle.Exists() || !Vehicle!.VehicleIsVisible) return;
        UpdateView();
    }

    protected virtual void UpdateView()
    {
        var c = WheelCollider!;
        ReadPose();
        if (!WheelView.Exists()) return;
        var view = WheelView!;
        var pos = Vector3.Lerp(view.LocalPosition, LocalPosition, 0.3f);
        view.LocalPosition = pos;
        // 6.28 rather than 6: the model spins a little faster than the collider
        CurrentRotateAngle = (CurrentRotateAngle + c.Rpm * Time.DeltaTime * 6.28f) % 360f;

        float tilt;
        var partner = AntiRollWheel;
        if (!DependentSuspension || !partner.Exists())
        {
            tilt = (SuspensionPos - 0.5f) * MaxSuspensionWheelAngle;
            if (Transform.LocalPosition.X < 0f) tilt = -tilt;
        }
        else if (Transform.LocalPosition.X >= partner!.Transform.LocalPosition.X)
            tilt = (SuspensionPos - partner.SuspensionPos) * 0.5f * MaxSuspensionWheelAngle;
        else
            tilt = (partner.SuspensionPos - SuspensionPos) * 0.5f * MaxSuspensionWheelAngle;

        var q = Q.AngleAxis(c.SteerAngle, Vector3.UnitY) * Q.AngleAxis(tilt, Vector3.UnitZ);
        view.LocalRotation = q * Q.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
        if (WheelHub.Exists())
        {
            WheelHub!.LocalPosition = pos;
            WheelHub.LocalRotation = q;
        }
    }

    // ================= damage =================

    /// <summary>Takes the hit, then bends the wheel model's parts a little further.</summary>
    public override void SetDamage(float damage)
    {
        float d = GetClampedDamage(damage);
        base.SetDamage(d);
        if (InitHealth <= 0f) return;
        float angle = MaxVisualDamageAngle * d / InitHealth;
        foreach (var child in ViewChilds)
            if (child.Exists()) child.LocalRotation *= Q.AngleAxis(angle, Vector3.UnitY);
    }

    /// <summary>The wheel comes off: the model becomes a loose body and the car loses this wheel's grip.</summary>
    public override void DoDeath()
    {
        base.DoDeath();
        ClearSlips();
        Hit = default;
        Enabled = false;
        if (WheelCollider is { } c) c.Enabled = false;
        if (!WheelView.Exists()) return;
        var view = WheelView!;
        view.SetParent(null, true);
        var col = view.Entity.GetComponentInChildren<Collider>(true);
        if (col is not null) col.Enabled = true;
        var carBody = WheelCollider?.AttachedRigidbody;
        var body = view.Entity.GetComponent<Rigidbody>() ?? view.Entity.AddComponent<Rigidbody>();
        body.Mass = WheelCollider?.Mass ?? 20f;
        // it leaves at the speed the car carried it
        if (carBody is not null) body.Velocity = carBody.GetPointVelocity(view.Position);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        foreach (var child in ViewChilds)
            if (child.Exists() && InitialChildRotations.TryGetValue(child, out var r)) child.LocalRotation = r;
        Enabled = true;
        if (WheelCollider is { } c)
        {
            c.Enabled = true;
            c.ConfigureVehicleSubsteps(SubstepSpeedThreshold, SubstepsBelow, SubstepsAbove);
        }
        if (!WheelView.Exists()) return;
        var view = WheelView!;
        if (InitialParent.Exists()) view.SetParent(InitialParent, true);
        var col = view.Entity.GetComponentInChildren<Collider>(true);
        if (col is not null) col.Enabled = false;
        var body = view.Entity.GetComponent<Rigidbody>();
        if (body is not null) Destroy(body);
    }

    /// <summary>After a vehicle reset: no slip and the default ground.</summary>
    void OnResetAction()
    {
        CurrentForwardSlip = CurrentSidewaysSlip = SlipNormalized = 0f;
        CurrentGroundConfig = DefaultGroundConfig;
    }
}

/// <summary>A two-wheeler's wheel: the two-wheeler places and steers the model itself; the wheel only spins it.</summary>
public class BikeWheel : Wheel
{
    public override void MoveObject(Vector3 damageVelocity)
    {
        base.MoveObject(damageVelocity);
        if (WheelView.Exists()) WheelView!.LocalPosition += damageVelocity;
    }

    protected override void UpdateView()
    {
        var c = WheelCollider!;
        c.GetWorldPose(out Position, out Rotation);
        LocalPosition = Transform.InverseTransformPoint(Position);
        CurrentRotateAngle = (CurrentRotateAngle + c.Rpm * Time.DeltaTime * 6.28f) % 360f;
        if (WheelView.Exists()) WheelView!.LocalRotation = Q.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
    }
}
