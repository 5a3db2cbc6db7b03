/*
 * Turns progress along a route into pedals and steering on each fixed step. OnStart builds the ray
 * start points and sets ready; before that the settings properties have no config to read. A step
 * moves the progress on, then ForwardStep picks speed and sideways offset from the hits stored by
 * earlier steps, and only then are new rays cast. Those hits, AheadRB and DistanceToAheadCollider
 * are the shared state, and they stay as they were between casts and while reversing.
 */
namespace Tramb;

/// <summary>
/// The route racer: aims at a point ahead on the route, slows for bends and the route's limits,
/// follows the car ahead, and moves sideways inside the overtaking zones to pass it. Its five rays
/// see only other vehicles' detection boxes.
/// </summary>
public class RaceAIControl : PositioningAIControl
{
    [NotCloned] public RaceAIConfig? RaceAIConfig;
    [NotCloned] public RoutePoint TargetPoint;
    [NotCloned] public RoutePoint TurnPredictionPoint;
    /// <summary>Metres off the route line, positive to the right.</summary>
    [NotCloned] public float CurrentHorizontalOffset;
    [NotCloned] public Vector3 HorizontalOffset;
    [NotCloned] public Rigidbody? AheadRB;
    /// <summary>
    /// Metres from the start of the ray that hit, or float.MaxValue when the last front cast saw
    /// nothing.
    /// </summary>
    [NotCloned] public float DistanceToAheadCollider = float.MaxValue;
    /// <summary>Front rays: 0 front-left, 1 front-right, 2 centre.</summary>
    [NotCloned] public RaycastHit[] MainHits = new RaycastHit[3];
    /// <summary>Rear side rays: 0 rear-left, 1 rear-right.</summary>
    [NotCloned] public RaycastHit[] AdditionalHits = new RaycastHit[2];
    [NotCloned] public Vector3[] MainHitPoints = new Vector3[3];
    [NotCloned] public Vector3[] AdditionalHitPoints = new Vector3[2];
    [NotCloned] public float LastMainHitsTime, LastAdditionalHitsTime;

    public float Aggressiveness => RaceAIConfig!.Aggressiveness;
    public float ObstacleHitDistance => RaceAIConfig!.ObstacleHitDistance;
    public float HitPointHeight => RaceAIConfig!.HitPointHeight;
    public float ChangeHorizontalOffsetSpeed => RaceAIConfig!.ChangeHorizontalOffsetSpeed;
    public float OffsetForMainHitPoints => RaceAIConfig!.OffsetForMainHitPoints;
    public float OffsetForMainHitDirections => RaceAIConfig!.OffsetForMainHitDirections;
    public float OffsetForAdditionalHitPoints => RaceAIConfig!.OffsetForAdditionalHitPoints;
    public float MainHitDellayTime => RaceAIConfig!.MainHitDellayTime;
    public float AdditionalHitDellayTime => RaceAIConfig!.AdditionalHitDellayTime;

    [NotCloned] bool ready;

    public override void OnStart()
    {
        if (!PositioningStart()) return;
        RaceAIConfig = AIConfigAsset is RaceAIConfigAsset r && r.Exists() ? r.RaceAIConfig : new RaceAIConfig();

        var b = Car!.Bounds;
        var c = b.Center;
        var s = b.Size;
        float h = HitPointHeight, w = s.X * 0.5f, l = s.Z * 0.5f;
        // Start points are in the car's local space, with the side ones mirrored about x = 0: a 2
        // m wide body and an offset of 0.1 give ±1.1.
        MainHitPoints[0] = new Vector3(-(w + OffsetForMainHitPoints), h, l);
        MainHitPoints[1] = new Vector3(w + OffsetForMainHitPoints, h, l);
        MainHitPoints[2] = new Vector3(c.X, h, l + 1f);
        AdditionalHitPoints[0] = new Vector3(-(w + OffsetForAdditionalHitPoints), h, -l);
        AdditionalHitPoints[1] = new Vector3(w + OffsetForAdditionalHitPoints, h, -l);
        ready = true;
    }

    public override void OnFixedStep()
    {
        if (!ready) return;
        if (HoldAtRouteEnd()) return;
        HandBrake = false;
        UpdateProgress();
        if (Reverse)
        {
            ReverseStep();
            return;
        }
        ForwardStep();
        FrontRays();
        RearRays();
    }

    static bool IsHit(in RaycastHit h) => h.Collider is not null;

    void ForwardStep()
    {
        var path = AIPath!;
        float speed = Car!.CurrentSpeed;
        TargetPoint = path.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed);
        TurnPredictionPoint = path.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);

        float v = TargetSpeed(LookAngle(TurnPredictionPoint.Position, aboutWorldUp: false), SpeedLimit);
        if (AheadRB.Exists()) v = FollowSpeed(v, AheadRB!.Velocity.Length(), DistanceToAheadCollider, Aggressiveness, ObstacleHitDistance);
        SetThrottle(MathF.Min(SpeedLimit, v));

        float left = TargetPoint.OvertakeZoneLeft, right = TargetPoint.OvertakeZoneRight;
        float o = DesiredOffset(left, right);
        // The sidestep gets quicker as the gap closes: a car 5 m ahead with a 20 m reach gives
        // 0.75 of the full rate, one at the very edge gives 0. With no body ahead the offset moves
        // at a fixed 0.2 of it.
        float k = AheadRB.Exists() ? 1f - DistanceToAheadCollider / ObstacleHitDistance : 0.2f;
        // Clamping comes after the easing, so where the overtaking room narrows the offset drops
        // to the new edge at once.
        CurrentHorizontalOffset = MathX.Clamp(
            MathX.MoveTowards(CurrentHorizontalOffset, o, k * ChangeHorizontalOffsetSpeed * Time.FixedDeltaTime), -left, right);
        // With +Z forward and +Y up this cross product points to -X, so the minus sign puts a
        // positive offset on the right.
        HorizontalOffset = Vector3.Cross(V3.Normalize(TargetPoint.Direction), Transform.Up) * -CurrentHorizontalOffset;

        Horizontal = SteerFromAngle(LookAngle(TargetPoint.Position + HorizontalOffset));
        StuckRecovery(fullReverse: false);
    }

    /// <summary>
    /// The target speed behind a car seen ahead at speed u: blended toward u by the aggressiveness
    /// at 2 m and closer, rising linearly with the distance to the car's own target at 2 m plus the ray's reach.
    /// </summary>
    public static float FollowSpeed(float target, float aheadSpeed, float distance, float aggressiveness, float hitDistance)
    {
        // At close range, aggressiveness 0 matches the car ahead and 1 ignores it. With target 30,
        // ahead 20, aggressiveness 0.5 and reach 20, near is 25, and at 12 m the blend is 25 + 5 ×
        // 0.5 = 27.5. A faster car ahead would pull the blend above the target, hence the final
        // cap.
        float near = aheadSpeed + (target - aheadSpeed) * MathX.Clamp01(aggressiveness);
        float blend = near + (target - near) * MathX.Clamp01((distance - 2f) / hitDistance);
        return MathF.Min(target, blend);
    }

    /// <summary>Where to sit across the route, from what the rays saw last (left and right: the overtaking room).</summary>
    public float DesiredOffset(float left, float right)
    {
        bool fl = IsHit(MainHits[0]), fr = IsHit(MainHits[1]), centre = IsHit(MainHits[2]);
        if (fl && fr)
        {
            if (OffsetToTargetPoint == 0f) return Rand.Value < 0.5f ? right : -left;
            // The car moves away from the nearer obstacle, so a closer hit on the left sends it
            // right; a tie goes left.
            return MainHits[0].Distance < MainHits[1].Distance ? right : -left;
        }
        if (fl) return right;
        if (fr) return -left;
        // Keeps to the side already taken; from exactly on the line the car goes left.
        if (centre) return CurrentHorizontalOffset > 0f ? right : -left;
        // Goes back to the line only when the rear ray on the inner side is clear, since cutting
        // in could hit a car alongside; otherwise the offset is held.
        if (!IsHit(AdditionalHits[0]) && CurrentHorizontalOffset > 0f) return 0f;
        if (!IsHit(AdditionalHits[1]) && CurrentHorizontalOffset < 0f) return 0f;
        return CurrentHorizontalOffset;
    }

    void FrontRays()
    {
        float now = Time.TimeSinceStart;
        if (now - LastMainHitsTime < MainHitDellayTime) return;
        AheadRB = null;
        DistanceToAheadCollider = float.MaxValue;
        LastMainHitsTime = now;
        var t = Transform;
        float range = ObstacleHitDistance;
        for (int i = 0; i < 3; i++)
        {
            var local = MainHitPoints[i];
            var origin = t.TransformPoint(local);
            // Side rays lean inward for a positive factor: with x = 1 and a factor of 1 the ray
            // meets the car's centre line about the full range ahead.
            var dir = t.TransformDirection(V3.Normalize(new Vector3(-local.X * OffsetForMainHitDirections, 0f, range)));
            float length = i == 2 ? range * 0.5f : range;
            Physics.Raycast(origin, dir, out MainHits[i], length, AiDetectionMask, QueryTriggerInteraction.Collide);
            if (IsHit(MainHits[i]) && MainHits[i].Distance < DistanceToAheadCollider)
            {
                DistanceToAheadCollider = MainHits[i].Distance;
                AheadRB = MainHits[i].Rigidbody;
            }
        }
    }

    void RearRays()
    {
        float now = Time.TimeSinceStart;
        if (now - LastAdditionalHitsTime < AdditionalHitDellayTime) return;
        LastAdditionalHitsTime = now;
        var t = Transform;
        // These rays start at the rear corners, so the car's own length is added to see about as
        // far past the nose as the front side rays.
        float length = ObstacleHitDistance + Car!.Bounds.Size.Z;
        for (int i = 0; i < 2; i++)
            Physics.Raycast(t.TransformPoint(AdditionalHitPoints[i]), t.Forward, out AdditionalHits[i], length, AiDetectionMask, QueryTriggerInteraction.Collide);
    }
}
