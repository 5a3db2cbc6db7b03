namespace Tramb;

/// <summary>
/// The police driver. After a delay it looks up the player's bike by the tag "Motos" and waits
/// parked, hand brake on, until it notices the bike: close by at once (siren on), or by a view ray
/// that reaches the bike while the bike is in front. From then on it chases a point ahead of the
/// bike, for as long as the car stays enabled.
/// </summary>
public class PursuitAIControl : BaseAIControl
{
    public const string TargetTag = "Motos";

    /// <summary>The siren object (sound and lamps), shown when a close-range chase starts.</summary>
    public Entity? som;
    /// <summary>Seconds of enabled frame time before the bike is looked up.</summary>
    public float TempoPraAcharMoto = 1f;

    [NotCloned] public Rigidbody? TargetRB;
    [NotCloned] public Entity? Player;
    [NotCloned] public PursuitAIConfig? PursuitAIConfig;
    /// <summary>Steering target: a lead point ahead of the bike.</summary>
    [NotCloned] public Vector3 TargetPoint;
    /// <summary>Speed target: a second lead point.</summary>
    [NotCloned] public Vector3 TurnPredictionPoint;
    [NotCloned] public float VisibilityAreaIgnoreObstacleSqr;
    [NotCloned] public float LastHitTime;
    [NotCloned] public float StartHitPointDistance;
    [NotCloned] public RaycastHit Hit;
    [NotCloned] public bool InPursuit;
    [NotCloned] public float delayToGetTargetPlayer;

    public LayerMask ObstacleHitMask => PursuitAIConfig!.ObstacleHitMask;
    public float HitPointHeight => PursuitAIConfig!.HitPointHeight;
    public float VisibilityArea => PursuitAIConfig!.VisibilityArea;
    public float VisibilityAreaIgnoreObstacle => PursuitAIConfig!.VisibilityAreaIgnoreObstacle;
    public float HitDellayTime => PursuitAIConfig!.HitDellayTime;

    public override void OnStart()
    {
        bool ready = BaseStart();
        if (!Car.Exists()) return;
        PursuitAIConfig = AIConfigAsset is PursuitAIConfigAsset p && p.Exists() ? p.PursuitAIConfig : new PursuitAIConfig();
        float close = VisibilityAreaIgnoreObstacle;
        VisibilityAreaIgnoreObstacleSqr = close * close;
        var size = Car!.Bounds.Size;
        StartHitPointDistance = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f + 0.1f;
        if (!ready)
        {
            // without its settings the car would sit in gear with every pedal at rest; stand down instead
            Log.Error($"[PursuitAIControl] '{Name}' has no settings; the driver is disabled");
            Enabled = false;
        }
    }

    public override void OnEnabled()
    {
        InPursuit = false;
        if (som.Exists()) som!.SetActive(false);
    }

    public override void OnUpdate()
    {
        delayToGetTargetPlayer += Time.DeltaTime;
        // a bike whose body went while its object stayed counts as not found either
        if ((!Player.Exists() || !TargetRB.Exists()) && delayToGetTargetPlayer > TempoPraAcharMoto)
        {
            Log.Info("TargetRB is null");
            Player = Entity.FindWithTag(TargetTag);
            TargetRB = Player?.GetComponent<Rigidbody>();
        }
    }

    public override void OnFixedStep()
    {
        if (BaseAIConfig is null || !Car.Exists()) return;
        // a body that was found and is gone now: whether chasing or waiting, park and look again
        if (TargetRB is not null && !TargetRB.Exists()) LoseTarget();
        if (Reverse)
        {
            ReverseStep();
            return;
        }
        ForwardStep();
        if (TargetRB.Exists()) CheckVisibility();
    }

    /// <summary>The bike's body is gone: stop any chase, park, and look the bike up again.</summary>
    void LoseTarget()
    {
        InPursuit = false;
        if (som.Exists()) som!.SetActive(false);
        Player = null;
        TargetRB = null;
    }

    void ForwardStep()
    {
        if (!InPursuit)
        {
            HandBrake = true;
            Horizontal = 0f;
            Vertical = 0f;
            return;
        }
        HandBrake = false;
        var body = TargetRB!;
        var p = body.Position;
        var v = body.Velocity;
        TargetPoint = p + v * OffsetToTargetPoint + v * SpeedFactorToTargetPoint;
        TurnPredictionPoint = p + v * OffsetTurnPrediction + v * SpeedFactorToTurnPrediction;

        float speed = Transform.InverseTransformPoint(TargetPoint).Z < 0f
            ? MinSpeed
            : TargetSpeed(LookAngle(TurnPredictionPoint), MaxSpeed);
        SetThrottle(speed);
        Horizontal = SteerFromAngle(LookAngle(TargetPoint));
        StuckRecovery(fullReverse: false);
    }

    void CheckVisibility()
    {
        if (InPursuit) return;
        var at = Transform.Position;
        var bike = TargetRB!.Position;
        if (Vector3.DistanceSquared(at, bike) <= VisibilityAreaIgnoreObstacleSqr)
        {
            InPursuit = true;
            if (som.Exists()) som!.SetActive(true);
            return;
        }
        float now = Time.TimeSinceStart;
        if (now - LastHitTime < HitDellayTime) return;
        LastHitTime = now;

        var d = V3.Normalize(bike - at);
        var origin = at + d * StartHitPointDistance + Vector3.UnitY * HitPointHeight;
        Physics.Raycast(origin, d, out Hit, VisibilityArea, ObstacleHitMask);
        InPursuit = Vector3.Dot(d, Transform.Forward) > 0f && IsBike(Hit);
    }

    /// <summary>
    /// The ray reached the bike: its main body, or one of the bike's own parts with a body of its
    /// own (wheels, fork, swingarm), which stand in the ray's way from ahead and behind.
    /// </summary>
    bool IsBike(in RaycastHit hit)
    {
        if (hit.Collider is not { } collider) return false;
        if (hit.Rigidbody is { } seen && seen == TargetRB) return true;
        return Player.Exists() && collider.Transform.IsChildOf(Player!.Transform);
    }
}
