namespace Tramb;

/// <summary>
/// Base of every computer driver: the car's control source in place of the player's input. It
/// holds the driver settings (a reference into the shared settings asset), switches boost in boost
/// zones, and gives the concrete drivers the shared formulas: target speed from the look angle,
/// throttle, steering and the stuck recovery (reverse, then reset).
/// </summary>
public class BaseAIControl : Behaviour, ICarControl
{
    public BaseAIConfigAsset? AIConfigAsset;

    // ---- run time ----
    [NotCloned] public BaseAIConfig? BaseAIConfig;
    [NotCloned] public CarController? Car;
    [NotCloned] public LayerMask AiDetectionMask;
    [NotCloned] public AITrigger? ActiveTrigger;

    // ---- stuck recovery state; each concrete driver runs its own ----
    /// <summary>Reversing out of a stuck state.</summary>
    [NotCloned] public bool Reverse;
    /// <summary>Seconds stuck, then seconds reversing.</summary>
    [NotCloned] public float ReverseTimer;
    /// <summary>Game time when the last reverse ended; 0 until then.</summary>
    [NotCloned] public float LastReverseTime;

    // ---- control values the car reads ----
    [field: NotCloned] public float Acceleration { get; set; }
    [field: NotCloned] public float BrakeReverse { get; set; }
    [field: NotCloned] public float Horizontal { get; set; }
    [field: NotCloned] public float Pitch { get; set; }
    [field: NotCloned] public bool HandBrake { get; set; }
    [field: NotCloned] public bool Boost { get; set; }

    /// <summary>Reads as the sum of both pedals; writing v sets the throttle to max(v, 0) and the brake to max(-v, 0).</summary>
    public float Vertical
    {
        get => Acceleration + BrakeReverse;
        set
        {
            Acceleration = MathF.Max(value, 0f);
            BrakeReverse = MathF.Max(-value, 0f);
        }
    }

    public float MaxSpeed => BaseAIConfig!.MaxSpeed;
    public float MinSpeed => BaseAIConfig!.MinSpeed;
    public float ReverseWaitTime => BaseAIConfig!.ReverseWaitTime;
    public float ReverseTime => BaseAIConfig!.ReverseTime;
    public float BetweenReverseTimeForReset => BaseAIConfig!.BetweenReverseTimeForReset;
    public float OffsetToTargetPoint => BaseAIConfig!.OffsetToTargetPoint;
    public float SpeedFactorToTargetPoint => BaseAIConfig!.SpeedFactorToTargetPoint;
    public float OffsetTurnPrediction => BaseAIConfig!.OffsetTurnPrediction;
    public float SpeedFactorToTurnPrediction => BaseAIConfig!.SpeedFactorToTurnPrediction;
    public float LookAngleSppedFactor => BaseAIConfig!.LookAngleSppedFactor;
    public float SetSteerAngleMultiplayer => BaseAIConfig!.SetSteerAngleMultiplayer;

    // ================= set-up =================

    public override void OnStart() => BaseStart();

    /// <summary>
    /// Finds the car, becomes its control source, and takes the settings from the asset. False when
    /// the driver cannot drive (no car, or no settings asset).
    /// </summary>
    protected bool BaseStart()
    {
        Car = GetComponent<CarController>();
        if (!Car.Exists())
        {
            Log.Error($"[{GetType().Name}] '{Name}' has no CarController; the driver is disabled");
            Car = null;
            Enabled = false;
            return false;
        }
        InstallAsControlSource();

        var settings = B.GameSettings;
        if (settings is null) VehicleController.LogMissingSettings();
        AiDetectionMask = 1 << ((settings?.LayerForAiDetection ?? 0) & 31);

        if (!AIConfigAsset.Exists())
        {
            Log.Error("AIConfigAsset is Null");
            return false;
        }
        BaseAIConfig = AIConfigAsset!.AIConfig;
        return true;
    }

    void InstallAsControlSource()
    {
        // the player who took this car keeps it: only a driver's own or no source is replaced
        var current = Car!.CarControl;
        if (current is not null && current != this && current is not BaseAIControl && Car.IsPlayerVehicle) return;
        Car.CarControl = this;
    }

    // ================= boost zones =================

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.Entity.GetComponent<AITrigger>();
        if (zone is not null && zone != ActiveTrigger) SetActiveTrigger(zone);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (ActiveTrigger.Exists() && other.Entity == ActiveTrigger!.Entity) SetActiveTrigger(null);
    }

    /// <summary>Leaves the current zone (its boost goes off if it gave one) and enters another, which may switch boost on.</summary>
    public void SetActiveTrigger(AITrigger? trigger)
    {
        if (ActiveTrigger.Exists() && Boost && ActiveTrigger!.BoostProbability > 0f) Boost = false;
        ActiveTrigger = trigger;
        if (trigger.Exists() && trigger!.BoostProbability > 0f && Rand.Value < trigger.BoostProbability) Boost = true;
    }

    // ================= shared formulas =================

    /// <summary>
    /// Signed degrees, positive to the right, from the car's forward axis to a point, the point taken
    /// into the car's frame with its height dropped; turned about the world's up axis or the car's own.
    /// </summary>
    public float LookAngle(Vector3 target, bool aboutWorldUp = true)
    {
        var t = Transform;
        var local = t.InverseTransformPoint(target);
        local.Y = 0f;
        var axis = aboutWorldUp ? t.InverseTransformDirection(Vector3.UnitY) : Vector3.UnitY;
        return V3.SignedAngle(Vector3.UnitZ, local, axis);
    }

    /// <summary>1 straight ahead, 0 at the look angle of <see cref="LookAngleSppedFactor"/>, rising again beyond it.</summary>
    public float SpeedFactor(float lookAngle)
    {
        float k = LookAngleSppedFactor;
        float f = k != 0f ? MathF.Abs(1f - MathF.Abs(lookAngle) / k) : 1f;
        return MathF.Min(f, 1f);
    }

    /// <summary>Between the lowest and highest target speed by how far off straight ahead the target lies.</summary>
    public float TargetSpeed(float lookAngle, float top) =>
        MathX.Clamp(MinSpeed + (top - MinSpeed) * SpeedFactor(lookAngle), MinSpeed, MaxSpeed);

    /// <summary>
    /// How far the target speed lies above the car's speed, as a fraction of it (target / speed − 1).
    /// At a standstill that is full throttle for any target above 0 and nothing otherwise.
    /// </summary>
    public float SpeedRatio(float targetSpeed)
    {
        float current = Car!.CurrentSpeed;
        if (!(current > 0f)) return targetSpeed > 0f ? 1f : 0f;
        float r = targetSpeed / current - 1f;
        return float.IsNaN(r) ? 0f : r;
    }

    /// <summary>Pedals toward a target speed.</summary>
    public void SetThrottle(float targetSpeed) => Vertical = MathX.Clamp(SpeedRatio(targetSpeed), -1f, 1f);

    /// <summary>The steering value for a steer angle in degrees.</summary>
    public float SteerFromAngle(float steerAngle)
    {
        float max = Car!.Steer.MaxSteerAngle;
        return max > 0f ? MathX.Clamp(steerAngle / max * SetSteerAngleMultiplayer, -1f, 1f) : 0f;
    }

    /// <summary>
    /// After the forward step: a car pressing its pedals without moving waits, then reverses; stuck
    /// again soon after a reverse, it is reset instead. <paramref name="fullReverse"/> reverses with
    /// the brake fully down; otherwise the brake takes the pedal sum the car was stuck with.
    /// </summary>
    protected void StuckRecovery(bool fullReverse)
    {
        var car = Car!;
        bool stuck = car.CurrentSpeed < 1f && Acceleration + BrakeReverse > 0.1f;
        if (!stuck)
        {
            ReverseTimer = 0f;
            return;
        }
        if (ReverseTimer < ReverseWaitTime)
        {
            ReverseTimer += Time.DeltaTime;
            return;
        }
        if (Time.TimeSinceStart - LastReverseTime > BetweenReverseTimeForReset)
        {
            Reverse = true;
            ReverseTimer = 0f;
            Horizontal = -Horizontal;
            float sum = Acceleration + BrakeReverse;
            Acceleration = 0f;
            BrakeReverse = fullReverse ? 1f : sum;
        }
        else
        {
            Horizontal = 0f;
            Vertical = 0f;
            car.ResetVehicle();
            ReverseTimer = 0f;
        }
    }

    /// <summary>One step of a reverse: the pedals set when it began hold until it ends.</summary>
    protected void ReverseStep()
    {
        if (ReverseTimer < ReverseTime)
        {
            ReverseTimer += Time.DeltaTime;
            return;
        }
        LastReverseTime = Time.TimeSinceStart;
        ReverseTimer = 0f;
        Reverse = false;
    }
}
