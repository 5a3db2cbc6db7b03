namespace Tramb;

/// <summary>A driver that follows a route: it keeps the distance along the route it has reached.</summary>
public class PositioningAIControl : BaseAIControl
{
    /// <summary>The route; unset takes the scene's default route.</summary>
    public AIPath? AIPath;

    [NotCloned] public float SpeedLimit;
    [NotCloned] public float ProgressDistance;
    [NotCloned] public RoutePoint ProgressPoint;

    /// <summary>Never on a looped route; on an open one once the progress reaches the route's end.</summary>
    public bool Finished => AIPath.Exists() && !AIPath!.LoopedPath && ProgressDistance >= AIPath.Length;

    public override void OnStart() => PositioningStart();

    /// <summary>Route, settings, base set-up, and the starting progress nearest the car. False when the driver gave up.</summary>
    protected bool PositioningStart()
    {
        if (!AIPath.Exists()) AIPath = AIPath.FirstPath;
        if (!AIPath.Exists())
        {
            AIPath = null;
            Log.Error("AIPath not found");
            Enabled = false;
            return false;
        }
        var path = AIPath!;
        if (path.PointsCount < 2 || !(path.Length > 0f))
        {
            Log.Error($"AIPath '{path.Name}' has {path.PointsCount} waypoints and length {path.Length}; a route needs two or more apart");
            Enabled = false;
            return false;
        }
        if (!AIConfigAsset.Exists()) AIConfigAsset = path.AIConfigAsset;
        if (!AIConfigAsset.Exists())
        {
            Log.Error("AIConfig not found");
            Enabled = false;
            return false;
        }
        if (!BaseStart()) return false;

        // the sample nearest the car, every half metre along the route; the earlier wins a tie
        var at = Transform.Position;
        float best = 0f, bestSq = float.PositiveInfinity;
        float length = path.Length;
        for (float d = 0f; ; d += 0.5f)
        {
            float sq = Vector3.DistanceSquared(path.GetRoutePoint(d).Position, at);
            if (sq < bestSq) { bestSq = sq; best = d; }
            if (d >= length) break;
        }
        ProgressDistance = best;
        ProgressPoint = path.GetRoutePoint(best);
        return true;
    }

    /// <summary>At the end of an open route: hand brake on, pedals and steering released, for good. True when so.</summary>
    protected bool HoldAtRouteEnd()
    {
        if (!Finished) return false;
        HandBrake = true;
        Horizontal = 0f;
        Vertical = 0f;
        return true;
    }

    /// <summary>Moves the progress point on until it lies ahead of the car, and reads the speed limit there.</summary>
    protected void UpdateProgress()
    {
        var path = AIPath!;
        var at = Transform.Position;
        float step = MathF.Max(Car!.CurrentSpeed * Time.DeltaTime, 0.5f);
        // a full lap is as far as the point can need to go; more would mean a broken route
        int guard = (int)(path.Length / 0.5f) + 2;
        while (Vector3.Dot(ProgressPoint.Position - at, ProgressPoint.Direction) < 0f && guard-- > 0)
        {
            ProgressDistance += step;
            ProgressPoint = path.GetRoutePoint(ProgressDistance);
        }
        SpeedLimit = ProgressPoint.SpeedLimit;
    }
}
