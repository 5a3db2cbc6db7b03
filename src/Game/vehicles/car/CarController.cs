namespace Tramb;

/// <summary>
/// The framework's car: a vehicle whose wheels are driven by a simulated engine through a gearbox,
/// braked with optional ABS and traction control, and steered with drift help. It reads its
/// controls only through <see cref="ICarControl"/>. Each physics step runs the vehicle base, the
/// engine, the transmission, the brakes, the steering and the steering-wheel mesh, in that order.
/// </summary>
public partial class CarController : VehicleController
{
    // ---- trailer hitch ----
    public LayerMask TrailerConnectorMask;
    public Transform? TrailerConnectorPosition;

    // ---- steering wheel mesh ----
    public float SteerWheelMaxAngle;
    public Transform? SteerWheel;
    [field: NotCloned] public float SteerWheelStartXAngle { get; internal set; }

    public Action? OnConnectTrailer;
    [field: NotCloned] public bool CanConnectTrailer { get; internal set; }
    [field: NotCloned] public TrailerController? ConnectedTrailer { get; internal set; }
    [field: NotCloned] public TrailerController? NearestTrailer { get; internal set; }

    // ---- controls ----
    ICarControl? carControl;
    /// <summary>Ignore every control value (the two-wheeler sets it while crashed).</summary>
    public bool BlockControl;

    // ---- engine ----
    public bool StartEngineInAwake;
    public float StartEngineDellay = 0.5f;
    public EngineConfig Engine = new();
    public DamageableObject? EngineDamageableObject;
    public Action<float>? OnStartEngineAction;
    public Action? OnStopEngineAction;
    [field: NotCloned] public bool EngineIsOn { get; internal set; }
    [field: NotCloned] public float EngineRPM { get; internal set; }
    [field: NotCloned] public float TargetRPM { get; internal set; }
    /// <summary>-1..1, how hard the engine pulls.</summary>
    [field: NotCloned] public float EngineLoad { get; internal set; }
    public Action? BackFireAction;
    /// <summary>The engine's maximum torque shared out over the drive wheels.</summary>
    [field: NotCloned] public float MaxMotorTorque { get; internal set; }
    [field: NotCloned] public float CutOffTimer { get; internal set; }
    [field: NotCloned] public bool InCutOff { get; internal set; }
    [field: NotCloned] public float CurrentAcceleration { get; internal set; }
    [field: NotCloned] public float CurrentTurbo { get; internal set; }
    [field: NotCloned] public float CurrentBrake { get; internal set; }
    /// <summary>Seconds of boost left.</summary>
    [field: NotCloned] public float BoostAmount { get; internal set; }
    [field: NotCloned] public bool InBoost { get; internal set; }
    [field: NotCloned] public float TCSMultiplayer { get; internal set; } = 1f;
    [NotCloned] Routine? startEngineRoutine;

    // ---- gearbox ----
    public GearboxConfig Gearbox = new();
    public Action<int>? OnChangeGearAction;
    [NotCloned] int _CurrentGear;
    [field: NotCloned] public float ChangeGearTimer { get; internal set; }
    /// <summary>Overall ratio per gear index (gear + 1): reverse, neutral, then the forward gears.</summary>
    [field: NotCloned] public float[] AllGearsRatio { get; private set; } = [];
    [field: NotCloned] public Wheel[] DriveWheels { get; private set; } = [];

    public float MaxRPM => Engine.MaxRPM;
    public float MinRPM => Engine.MinRPM;

    /// <summary>-1 reverse, 0 neutral, 1.. forward gears; a change raises <see cref="OnChangeGearAction"/>.</summary>
    public int CurrentGear
    {
        get => _CurrentGear;
        set
        {
            if (value == _CurrentGear) return;
            _CurrentGear = value;
            OnChangeGearAction.SafeInvoke(value);
        }
    }

    public int CurrentGearIndex => _CurrentGear + 1;
    public bool InChangeGear => ChangeGearTimer > 0f;

    /// <summary>Source of the control values; drivers and the player input install themselves here.</summary>
    public ICarControl? CarControl
    {
        get => carControl is EngineObject o && !o.Exists() ? null : carControl;
        set => carControl = value;
    }

    public float EngineHealth => EngineDamageableObject.Exists() ? EngineDamageableObject!.HealthPercent : 1f;
    public bool InHandBrake => CarControl is { } c && c.HandBrake && !BlockControl;
    public float HorizontalControl => CarControl is { } c && !BlockControl ? c.Horizontal : 0f;

    /// <summary>Torque factor of the engine now: curve by revolutions, turbo, boost, traction control and speed limit.</summary>
    public float CurrentMotorTorque
    {
        get
        {
            float b = InBoost ? 1f + Engine.BoostAdditionalPower : 1f;
            float t = Steer.TCS > 0f ? TCSMultiplayer : 1f;
            float limit = Engine.SpeedLimit;
            float s = limit <= 0f ? 1f : MathX.Clamp01((CurrentSpeed - limit) / (0.5f * limit - limit));
            return Engine.MotorTorqueFromRpmCurve.Evaluate(EngineRPM * 0.001f) * (1f + CurrentTurbo * Engine.TurboAdditionalTorque) * b * t * s;
        }
    }

    /// <summary>Overall ratio of a gear (-1 reverse, 0 neutral, 1.. forward).</summary>
    float R(int gear)
    {
        int i = gear + 1;
        return (uint)i < (uint)AllGearsRatio.Length ? AllGearsRatio[i] : 0f;
    }

    // ================= set-up =================

    public override void OnCreate()
    {
        base.OnCreate();
        if (IsMalformed) return;
        carControl ??= Entity.GetComponent<ICarControl>();

        AllGearsRatio = BuildGearRatios(Gearbox);
        var drive = new List<Wheel>();
        foreach (var w in Wheels) if (w.Exists() && w.DriveWheel) drive.Add(w);
        DriveWheels = drive.ToArray();
        if (DriveWheels.Length == 0) { Malformed("has no drive wheels"); return; }

        MaxMotorTorque = Engine.MaxMotorTorque / DriveWheels.Length;
        BoostAmount = Engine.BoostAmount;
        if (StartEngineInAwake)
        {
            EngineIsOn = true;
            EngineRPM = MinRPM;
        }
        SetUpSteering();
        if (SteerWheel.Exists()) SteerWheelStartXAngle = SteerWheel!.LocalEulerAngles.X;
    }

    /// <summary>Reverse, neutral, then each forward gear, all times the final drive.</summary>
    public static float[] BuildGearRatios(GearboxConfig g)
    {
        var gears = g.GearsRatio ?? [];
        var r = new float[gears.Length + 2];
        r[0] = -g.ReversGearRatio * g.MainRatio;
        r[1] = 0f;
        for (int i = 0; i < gears.Length; i++) r[i + 2] = gears[i] * g.MainRatio;
        return r;
    }

    // ================= physics step =================

    public override void OnFixedStep()
    {
        base.OnFixedStep();
        float step = Time.DeltaTime;
        UpdateEngine(step);
        UpdateTransmission(step);
        UpdateBrakes();
        UpdateSteer(step);
        UpdateSteerWheel();
    }

    internal void UpdateEngine(float step)
    {
        var control = CarControl;
        if (!EngineIsOn)
        {
            if (startEngineRoutine is { IsRunning: true }) return;
            EngineRPM = 0f;
            CurrentTurbo = 0f;
            CurrentBrake = 0f;
            CurrentAcceleration = 0f;
            // pressing the throttle starts the engine, blocked controls or not
            if (control is not null && control.Acceleration > 0.5f) StartEngine();
            return;
        }

        // 1. pedals; in reverse with the automatic gearbox they swap
        if (control is null || BlockControl)
        {
            CurrentAcceleration = 0f;
            CurrentBrake = 0f;
        }
        else if (Gearbox.AutomaticGearBox && CurrentGear < 0)
        {
            CurrentAcceleration = control.BrakeReverse;
            CurrentBrake = control.Acceleration;
        }
        else
        {
            CurrentAcceleration = control.Acceleration;
            CurrentBrake = control.BrakeReverse;
        }

        // 2. traction control
        TCSMultiplayer = 1f;
        if (Steer.TCS > 0f && CurrentAcceleration > 0.1f)
        {
            float m = 0f;
            var dw = DriveWheels;
            for (int i = 0; i < dw.Length; i++) m += dw[i].ForwardSlipNormalized;
            m /= dw.Length;
            TCSMultiplayer = MathX.Clamp01(4f - Steer.TCS - 2f * m);
        }

        // 3. a damaged engine pulls less
        CurrentAcceleration *= EngineHealth;

        // 4. rev-limiter cut
        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer -= step;
                EngineRPM = MathX.Lerp(EngineRPM, Engine.TargetCutOffRPM, Engine.RPMEngineToRPMWheelsFast * step);
            }
            else
            {
                EngineRPM = Engine.TargetCutOffRPM;
                InCutOff = false;
            }
        }

        // 5. what the wheels turn at
        float w = 0f;
        int n = 0;
        foreach (var wheel in DriveWheels)
        {
            if (!wheel.Exists() || !wheel.Enabled) continue;
            w += wheel.RPM;
            n++;
        }
        w = n > 0 ? w / n : MinRPM;

        // 6. revolutions follow the wheels, or rev freely in neutral
        EngineLoad = 0f;
        if (!InCutOff)
        {
            float raw;
            if (!Gearbox.HasRGear && CurrentGear == -1) raw = 0f;
            else if (w * CurrentGear > 0f || InHandBrake) raw = MathF.Abs(w) * MathF.Abs(R(CurrentGear));
            else raw = (EngineRPM + 1000f) * CurrentAcceleration;
            TargetRPM = MathX.Clamp(raw, MinRPM, MaxRPM);
            float rate = MathF.Abs(CurrentAcceleration) > 0.1f && TargetRPM > EngineRPM ? Engine.RPMEngineToRPMWheelsFast : Engine.RPMEngineToRPMWheelsSlow;
            EngineLoad = MathX.Clamp(TargetRPM - EngineRPM, -300f, 300f) / 300f * CurrentAcceleration;
            EngineRPM = MathX.Lerp(EngineRPM, TargetRPM, rate * step);
        }

        // 7. the limiter
        if (EngineRPM >= Engine.CutOffRPM)
        {
            PlayBackfireWithProbability();
            InCutOff = true;
            CutOffTimer = Engine.CutOffTime;
        }

        // 8. turbo
        if (Engine.EnableTurbo)
        {
            float p = MathX.Clamp01(EngineRPM / Engine.CutOffRPM);
            float goal = ChangeGearTimer > 0f || CurrentAcceleration < 0.2f ? 0f : p;
            float speed = goal > CurrentTurbo ? p * Engine.TurboIncreaseSpeed : Engine.TurboDecreaseSpeed;
            CurrentTurbo = MathX.Lerp(CurrentTurbo, goal, speed * step);
        }

        // 9. boost, spent once per car life
        InBoost = Engine.EnableBoost && control is not null && control.Boost && BoostAmount > 0f && !BlockControl;
        if (InBoost) BoostAmount = MathF.Max(0f, BoostAmount - step);
    }

    static bool IsZero(float x) => MathX.Approximately(x, 0f);

    internal void UpdateTransmission(float step)
    {
        var dw = DriveWheels;
        // 1-2. torque to the driven wheels
        if (IsZero(CurrentAcceleration) || (!Gearbox.HasRGear && CurrentGear < 0))
        {
            for (int i = 0; i < dw.Length; i++) dw[i].SetMotorTorque(0f);
        }
        else
        {
            float r = R(CurrentGear);
            float torque = ChangeGearTimer > 0f ? 0f : CurrentAcceleration * CurrentMotorTorque * MaxMotorTorque * r;
            float limit = r != 0f ? EngineRPM / r : 0f;
            float margin = MathF.Abs(400f / r);
            for (int i = 0; i < dw.Length; i++)
            {
                float wheelRpm = dw[i].RPM;
                float t = torque;
                if (limit != 0f && limit * wheelRpm >= 0f)
                {
                    // a wheel spinning faster than the engine allows is held back
                    float k = MathF.Abs(wheelRpm) / (margin + MathF.Abs(limit));
                    if (k >= 1f) t = torque * (1f - k);
                }
                dw[i].SetMotorTorque(t);
            }
        }

        // 3. a shift in progress, or a manual gearbox, ends the step here
        if (ChangeGearTimer > 0f) ChangeGearTimer -= step;
        if (ChangeGearTimer > 0f || !Gearbox.AutomaticGearBox) return;

        // 4. what the driven wheels do
        bool slipping = false, grounded = false;
        float sum = 0f;
        for (int i = 0; i < dw.Length; i++)
        {
            if (dw[i].ForwardSlipNormalized > 0.9f) slipping = true;
            if (dw[i].IsGrounded) grounded = true;
            sum += dw[i].RPM;
        }

        // 5-6. up or down a gear
        int forwardGears = AllGearsRatio.Length - 2;
        if (!slipping && grounded && EngineRPM > Engine.RPMToNextGear && CurrentGear >= 0 && CurrentGear < forwardGears)
        {
            NextGear();
        }
        else if (CurrentGear >= 1 && !(CurrentGear == 1 && EngineRPM + 10f > MinRPM))
        {
            float after = EngineRPM / R(CurrentGear) * R(CurrentGear - 1);
            if (Engine.RPMToNextGear > after + Engine.RPMToPrevGearDiff) PrevGear();
        }

        // 7. driving off from neutral skips the shift pause
        if (CurrentGear == 0)
        {
            if (CurrentBrake > 0f) { CurrentGear = -1; return; }
            if (CurrentAcceleration > 0f) { CurrentGear = 1; return; }
        }

        // 8. releasing the pedal in use at rest, or in reverse while rolling forward, returns to neutral
        if (((CurrentGear < 0 && sum >= 0f) || VehicleDirection == 0) && IsZero(CurrentAcceleration))
            CurrentGear = 0;
    }

    // ================= gear and engine commands =================

    public void NextGear()
    {
        if (ChangeGearTimer > 0f) return;
        if (CurrentGear < AllGearsRatio.Length - 2)
        {
            CurrentGear++;
            ChangeGearTimer = Gearbox.ChangeUpGearTime;
            PlayBackfireWithProbability();
        }
    }

    public void PrevGear()
    {
        if (ChangeGearTimer > 0f) return;
        if (CurrentGear >= 0)
        {
            CurrentGear--;
            ChangeGearTimer = Gearbox.ChangeDownGearTime;
        }
    }

    /// <summary>Starts the engine over <see cref="StartEngineDellay"/> seconds, unless a start is already running.</summary>
    public void StartEngine()
    {
        if (startEngineRoutine is { IsRunning: true }) return;
        startEngineRoutine = StartRoutine(StartEngineRoutine());
    }

    public void StopEngine()
    {
        EngineIsOn = false;
        EngineRPM = 0f;
        OnStopEngineAction.SafeInvoke();
    }

    System.Collections.IEnumerator StartEngineRoutine()
    {
        OnStartEngineAction.SafeInvoke(StartEngineDellay);
        float timer = 0f;
        EngineRPM = 0f;
        while (timer < StartEngineDellay)
        {
            yield return null;
            timer += Time.DeltaTime;
            float q = StartEngineDellay > 0f ? MathX.Clamp01(timer / StartEngineDellay) : 0f;
            EngineRPM = MinRPM * MathF.Min(1f, q * q);
        }
        EngineRPM = MinRPM;
        // a damaged engine catches only now and then
        EngineIsOn = !EngineDamageableObject.Exists() || EngineDamageableObject!.HealthPercent >= Rand.Value;
        startEngineRoutine = null;
    }

    public void PlayBackfireWithProbability() => PlayBackfireWithProbability(Engine.ProbabilityBackfire);

    public void PlayBackfireWithProbability(float probability)
    {
        if (probability >= Rand.Value) BackFireAction.SafeInvoke();
    }

    public override void ResetVehicle()
    {
        base.ResetVehicle();
        EngineRPM = MinRPM;
        CurrentGear = 0;
    }

    // ================= trailer =================

    public override void OnTriggerEnter(Collider other)
    {
        if (!TrailerConnectorMask.LayerInMask(other.Entity.Layer)) return;
        var body = other.AttachedRigidbody;
        if (body is null) return;
        CanConnectTrailer = true;
        NearestTrailer = body.GetComponent<TrailerController>();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (ConnectedTrailer.Exists()) return;
        if (!TrailerConnectorMask.LayerInMask(other.Entity.Layer)) return;
        NearestTrailer = null;
        CanConnectTrailer = false;
    }

    /// <summary>Releases the hitched trailer, or hitches the one in reach.</summary>
    public virtual void TryConnectDisconnectTrailer()
    {
        if (!ConnectedTrailer.Exists() && !NearestTrailer.Exists()) return;
        if (ConnectedTrailer.Exists())
        {
            ConnectedTrailer!.ConnectVehicle(null);
            ConnectedTrailer = null;
        }
        else
        {
            ConnectedTrailer = NearestTrailer;
            ConnectedTrailer!.ConnectVehicle(this);
        }
        OnConnectTrailer.SafeInvoke();
    }

    // ================= player =================

    /// <summary>The player takes this car and may leave it again.</summary>
    public void EnterInCar()
    {
        var rig = PlayerController.GetOrCreatePlayerController();
        rig?.EnterInCar(this);
    }

    public void ExitFromCar()
    {
        var rig = PlayerController.Instance;
        if (rig is not null) rig.ExitFromCar();
    }
}
