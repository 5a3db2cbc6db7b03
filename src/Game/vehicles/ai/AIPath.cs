namespace Tramb;

/// <summary>One waypoint of a route, as placed in the scene.</summary>
public struct WaypointData
{
    /// <summary>The waypoint's object; its world position is the waypoint. Unset counts as the world origin.</summary>
    public Transform? Point;
    /// <summary>Metres to the left of the route line a driver may use to overtake.</summary>
    public float OvertakeZoneLeft;
    /// <summary>Metres to the right.</summary>
    public float OvertakeZoneRight;
    /// <summary>Highest speed near this waypoint, in the unit of the car's speed (m/s).</summary>
    public float SpeedLimit;

    public readonly Vector3 position => Point.Exists() ? Point!.Position : Vector3.Zero;
    public readonly Vector3 localPosition => Point.Exists() ? Point!.LocalPosition : Vector3.Zero;
}

/// <summary>A point on a route: where, which way, and the waypoint values there.</summary>
public struct RoutePoint
{
    public Vector3 Position;
    /// <summary>Unit length, or zero at the end of an open route.</summary>
    public Vector3 Direction;
    public float OvertakeZoneLeft;
    public float OvertakeZoneRight;
    public float SpeedLimit;
}

/// <summary>
/// A route for computer-driven cars: waypoints in driving order, looped or open. Drivers ask for
/// points by distance along it and get a smooth Catmull-Rom position through the waypoints, the
/// direction of travel, and the overtaking room and speed limit blended between the waypoints.
/// The first route registered while no other lives becomes the default for drivers without one.
/// </summary>
public class AIPath : Behaviour
{
    public bool LoopedPath = true;
    public float MaxSpeedLimit = 150f;
    /// <summary>Driver settings for drivers on this route that have none of their own.</summary>
    public BaseAIConfigAsset? AIConfigAsset;
    public List<WaypointData> Waypoints = new();

    // ---- cache, built at creation ----
    [NotCloned] public int PointsCount;
    [NotCloned] public List<Vector3> Points = new();
    [NotCloned] public List<float> Distances = new();
    [NotCloned] float length;

    // ---- the last query (queries are not re-entrant; everything runs on the main thread) ----
    [NotCloned] public int P0n, P1n, P2n, P3n;
    [NotCloned] public float I;
    [NotCloned] public Vector3 P0, P1, P2, P3;

    /// <summary>Every route created in this process; destroyed ones are pruned when the next is created.</summary>
    public static readonly List<AIPath> AIPaths = new();

    /// <summary>The default route; it may have been destroyed since (test it for being alive).</summary>
    public static AIPath? FirstPath { get; set; }

    /// <summary>The loop length on a looped route, the distance to the last waypoint on an open one.</summary>
    public float Length => length;

    /// <summary>The object of the last waypoint.</summary>
    public Transform? GetLastPoint => Waypoints.Count > 0 ? Waypoints[^1].Point : null;

    public override void OnCreate()
    {
        AIPaths.RemoveAll(p => !p.Exists());
        if (AIPaths.Count == 0) FirstPath = this;
        AIPaths.Add(this);

        Points.Clear();
        Distances.Clear();
        length = 0f;
        if (Waypoints.Count > 1) BuildCache();
        PointsCount = Waypoints.Count;

        for (int i = 0; i < Waypoints.Count; i++)
        {
            var w = Waypoints[i];
            w.SpeedLimit = MathX.Clamp(w.SpeedLimit, 0f, MaxSpeedLimit);
            Waypoints[i] = w;
        }
    }

    void BuildCache()
    {
        int n = Waypoints.Count;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = Waypoints[i].position;
            Points.Add(p);
            Distances.Add(sum);
            // the last waypoint adds the closing segment, looped or not
            sum += Vector3.Distance(p, Waypoints[(i + 1) % n].position);
        }
        if (LoopedPath)
        {
            Distances.Add(sum);
            Points.Add(Waypoints[0].position);
        }
        length = Distances[^1];
    }

    /// <summary>The route point at a distance along the route.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        var p = GetRoutePosition(dist, out float left, out float right, out float limit);
        var ahead = GetRoutePosition(dist + 0.1f, out _, out _, out _) - p;
        float l = ahead.Length();
        return new RoutePoint
        {
            Position = p,
            Direction = l > 0.00001f ? ahead / l : Vector3.Zero,
            OvertakeZoneLeft = left,
            OvertakeZoneRight = right,
            SpeedLimit = limit,
        };
    }

    /// <summary>The spline position at a distance, and the waypoint values blended there.</summary>
    public Vector3 GetRoutePosition(float dist, out float overtakeZoneLeft, out float overtakeZoneRight, out float speedLimit)
    {
        int n = PointsCount;
        int count = Distances.Count;
        if (n < 2 || count == 0)
        {
            // a route without a cache has nothing to interpolate; drivers refuse it at set-up
            var only = n == 1 ? Waypoints[0] : default;
            overtakeZoneLeft = only.OvertakeZoneLeft;
            overtakeZoneRight = only.OvertakeZoneRight;
            speedLimit = only.SpeedLimit;
            return only.position;
        }

        float d;
        if (LoopedPath)
        {
            d = length > 0f ? dist - length * MathF.Floor(dist / length) : 0f;
            d = MathX.Clamp(d, 0f, length);
        }
        else d = MathF.Min(dist, length);
        if (float.IsNaN(d)) d = 0f;

        // the first entry beyond d (the list never falls); the count when there is none
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Distances[mid] > d) hi = mid; else lo = mid + 1;
        }
        int i = lo;

        P1n = (n + i - 1) % n;
        P2n = i % n;
        float a = Distances[P1n], b = Distances[i % count];
        I = a == b ? 0f : MathX.Clamp((d - a) / (b - a), 0f, 1f);

        var w1 = Waypoints[P1n];
        var w2 = Waypoints[P2n];
        overtakeZoneLeft = MathX.Lerp(w1.OvertakeZoneLeft, w2.OvertakeZoneLeft, I);
        overtakeZoneRight = MathX.Lerp(w1.OvertakeZoneRight, w2.OvertakeZoneRight, I);
        speedLimit = MathX.Lerp(w1.SpeedLimit, w2.SpeedLimit, I);

        if (LoopedPath)
        {
            P0n = (n + i - 2) % n;
            P3n = (i + 1) % n;
        }
        else
        {
            P0n = (Math.Max(i, 2) - 2 + n) % n;
            P3n = Math.Min(i + 1, Points.Count - 1);
        }
        P0 = Points[P0n];
        P1 = Points[P1n];
        P2 = Points[P2n];
        P3 = Points[P3n];
        return CatmullRom(P0, P1, P2, P3, I);
    }

    /// <summary>A point of a uniform Catmull-Rom segment: p1 at i = 0, p2 at i = 1.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        float i2 = i * i, i3 = i2 * i;
        return 0.5f * (2f * p1 + (p2 - p0) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2 + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }
}
