namespace Tramb;

/// <summary>
/// The route drift driver: aims between two points ahead on the route and, where the bend ahead is
/// sharp and the car is not yet sliding, slows with the hand brake instead of the brake pedal so the
/// car drifts through. One look-ahead ray sees other vehicles.
/// </summary>
public class DriftAIControl : PositioningAIControl
{
    [NotCloned] public DriftAIConfig? DriftAIConfig;
    /// <summary>The point the driver aims at: midway between the two route points.</summary>
    [NotCloned] public Vector3 TargetPointResult;
    [NotCloned] public RoutePoint TargetPoint;
    [NotCloned] public RoutePoint TurnPredictionPoint;
    [NotCloned] public Rigidbody? AheadRB;
    [NotCloned] public float DistanceToAheadRB = float.MaxValue;
    [NotCloned] public RaycastHit MainHit;
    [NotCloned] public float LastMainHitTime;
    /// <summary>How far ahead of the car the ray starts.</summary>
    [NotCloned] public float StartPointDistance;

    public float ObstacleHitDistance => DriftAIConfig!.ObstacleHitDistance;
    public float HitPointHeight => DriftAIConfig!.HitPointHeight;
    public float HitDellayTime => DriftAIConfig!.HitDellayTime;

    /// <summary>Past this slide angle, in degrees, the car counts as drifting already.</summary>
    public const float SlideAngle = 15f;

    [NotCloned] bool ready;

    public override void OnStart()
    {
        if (!PositioningStart()) return;
        DriftAIConfig = AIConfigAsset is DriftAIConfigAsset d && d.Exists() ? d.DriftAIConfig : new DriftAIConfig();
        var s = Car!.Bounds.Size;
        StartPointDistance = MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * 0.5f + 0.5f;
        ready = true;
    }

    public override void OnFixedStep()
    {
        if (!ready) return;
        if (HoldAtRouteEnd()) return;
        UpdateProgress();
        if (Reverse)
        {
            ReverseStep();
            return;
        }
        ForwardStep();
        LookAhead();
    }

    void ForwardStep()
    {
        var path = AIPath!;
        var car = Car!;
        float speed = car.CurrentSpeed;
        TargetPoint = path.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed);
        TurnPredictionPoint = path.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);
        TargetPointResult = (TargetPoint.Position + TurnPredictionPoint.Position) * 0.5f;

        float a = LookAngle(TargetPointResult);
        float v = TargetSpeed(a, MaxSpeed);
        if (AheadRB.Exists())
        {
            float u = AheadRB!.Velocity.Length();
            v = MathF.Min(v, u + (v - u) * MathX.Clamp01(DistanceToAheadRB / ObstacleHitDistance));
        }
        Vertical = Pedals(a, car.VelocityAngle, SpeedRatio(MathF.Min(v, SpeedLimit)), LookAngleSppedFactor, out bool handBrake);
        HandBrake = handBrake;
        Horizontal = SteerFromAngle(a);
        StuckRecovery(fullReverse: true);
    }

    /// <summary>
    /// The pedal value from the speed ratio (target / speed − 1). Into a sharp bend (look angle past
    /// <paramref name="lookAngleFactor"/>) while not yet sliding, the hand brake does the slowing when
    /// the target lies more than a tenth below the speed, and the brake pedal stays up.
    /// </summary>
    public static float Pedals(float lookAngle, float velocityAngle, float speedRatio, float lookAngleFactor, out bool handBrake)
    {
        if (MathF.Abs(lookAngle) > lookAngleFactor && velocityAngle < SlideAngle)
        {
            handBrake = speedRatio < -0.1f;
            return MathX.Clamp(speedRatio, 0f, 1f);
        }
        handBrake = false;
        return MathX.Clamp(speedRatio, -1f, 1f);
    }

    void LookAhead()
    {
        float now = Time.TimeSinceStart;
        if (now - LastMainHitTime < HitDellayTime) return;
        AheadRB = null;
        DistanceToAheadRB = float.MaxValue;
        LastMainHitTime = now;
        var t = Transform;
        var d = (t.Forward + V3.Normalize(Car!.RB.Velocity)) * 0.5f;
        var origin = t.TransformPoint(new Vector3(0f, HitPointHeight, 0f)) + d * StartPointDistance;
        if (Physics.Raycast(origin, d, out MainHit, ObstacleHitDistance, AiDetectionMask, QueryTriggerInteraction.Collide))
        {
            DistanceToAheadRB = MainHit.Distance;
            AheadRB = MainHit.Rigidbody;
        }
    }
}
