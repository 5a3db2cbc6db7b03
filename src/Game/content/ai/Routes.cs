using Tramb;

namespace Grau.Game.Content.Ai;

/// <summary>
/// Builds a map's route for the AI drivers: a closed polygon of corners, each rounded with its own
/// radius, cut into waypoints at an even spacing. Each waypoint's speed limit is what its bend
/// allows at a given sideways grip, lowered ahead of every bend so a car can brake down to it, and
/// never above the straights' limit.
/// </summary>
public sealed class RouteShape
{
    public required string Name { get; init; }
    /// <summary>The corners in driving order, on the ground (y is the waypoints' height).</summary>
    public required Vector3[] Corners { get; init; }
    /// <summary>Bend radius at each corner; one value serves all.</summary>
    public required float[] Radii { get; init; }
    public float Spacing { get; init; } = 6f;
    /// <summary>The limit on the straights, m/s.</summary>
    public float StraightLimit { get; init; } = 28f;
    /// <summary>The lowest limit anywhere, m/s; no waypoint gets less (a limit of 0 would park the cars).</summary>
    public float MinLimit { get; init; } = 8f;
    /// <summary>Sideways grip the bend limits assume, m/s².</summary>
    public float Grip { get; init; } = 6.5f;
    /// <summary>Deceleration the limits ahead of a bend assume, m/s².</summary>
    public float Braking { get; init; } = 5f;
    public float OvertakeLeft { get; init; } = 3f;
    public float OvertakeRight { get; init; } = 3f;
}

public static class Routes
{
    /// <summary>The route's centre line sampled evenly, and the bend radius at each sample (infinite on straights).</summary>
    public static List<(Vector3 point, float radius)> Sample(RouteShape shape)
    {
        var line = new List<(Vector3 p, float r)>();
        int n = shape.Corners.Length;
        if (n < 3) throw new ArgumentException($"route '{shape.Name}' needs three corners or more");
        // each corner becomes an arc between the points where it meets its two sides
        var arcs = new (Vector3 start, Vector3 end, Vector3 centre, float radius, float sweep)[n];
        for (int i = 0; i < n; i++)
        {
            var prev = shape.Corners[(i + n - 1) % n];
            var c = shape.Corners[i];
            var next = shape.Corners[(i + 1) % n];
            var a = V3.Normalize((prev - c).ZeroHeight());
            var b = V3.Normalize((next - c).ZeroHeight());
            float turn = MathF.Acos(MathX.Clamp(Vector3.Dot(-a, b), -1f, 1f));   // heading change
            float r = shape.Radii[shape.Radii.Length == 1 ? 0 : i];
            float cut = r * MathF.Tan(turn * 0.5f);
            var bis = V3.Normalize(a + b);
            var centre = c + bis * (r / MathF.Cos(turn * 0.5f));
            arcs[i] = (c + a * cut, c + b * cut, centre, r, turn);
        }

        // walk the closed line of arcs and straights at a fine step, then resample evenly
        var fine = new List<(Vector3 p, float r)>();
        for (int i = 0; i < n; i++)
        {
            var arc = arcs[i];
            var from = arc.start - arc.centre;
            var to = arc.end - arc.centre;
            float sign = MathF.Sign(Vector3.Cross(from, to).Y);
            int steps = Math.Max(2, (int)MathF.Ceiling(arc.radius * arc.sweep / 0.25f));
            for (int k = 0; k < steps; k++)
            {
                float angle = arc.sweep * k / steps * sign * MathX.Rad2Deg;
                fine.Add((arc.centre + Q.AngleAxis(angle, Vector3.UnitY).Rotate(from), arc.radius));
            }
            var nextStart = arcs[(i + 1) % n].start;
            float straight = Vector3.Distance(arc.end, nextStart);
            int s = Math.Max(1, (int)MathF.Ceiling(straight / 0.25f));
            for (int k = 0; k < s; k++) fine.Add((Vector3.Lerp(arc.end, nextStart, (float)k / s), float.PositiveInfinity));
        }

        float total = 0f;
        var along = new float[fine.Count + 1];
        for (int i = 0; i < fine.Count; i++)
        {
            along[i] = total;
            total += Vector3.Distance(fine[i].p, fine[(i + 1) % fine.Count].p);
        }
        along[^1] = total;
        int count = Math.Max(3, (int)MathF.Round(total / shape.Spacing));
        float step = total / count;
        int j = 0;
        for (int w = 0; w < count; w++)
        {
            float d = w * step;
            while (j < fine.Count - 1 && along[j + 1] <= d) j++;
            var p0 = fine[j].p;
            var p1 = fine[(j + 1) % fine.Count].p;
            float seg = along[j + 1] - along[j];
            float u = seg > 0f ? (d - along[j]) / seg : 0f;
            line.Add((Vector3.Lerp(p0, p1, u), MathF.Min(fine[j].r, fine[(j + 1) % fine.Count].r)));
        }
        return line;
    }

    /// <summary>The speed limit at each sample: the bend's own, then held low enough ahead of each bend to brake for it.</summary>
    public static float[] Limits(RouteShape shape, List<(Vector3 point, float radius)> line)
    {
        int n = line.Count;
        var v = new float[n];
        for (int i = 0; i < n; i++)
            v[i] = MathX.Clamp(MathF.Sqrt(shape.Grip * line[i].radius), shape.MinLimit, shape.StraightLimit);
        // braking: walk backwards round the loop twice so every bend reaches the straights before it
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int i = (n - 1 - pass % n + n) % n;
            int next = (i + 1) % n;
            float gap = Vector3.Distance(line[i].point, line[next].point);
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[next] * v[next] + 2f * shape.Braking * gap));
        }
        return v;
    }

    /// <summary>The route object with one child object per waypoint.</summary>
    public static AIPath Build(RouteShape shape, BaseAIConfigAsset? config = null)
    {
        // a route reads its waypoints when it is created, so it is put together in a template
        // (nothing there runs) and made in the scene whole
        var template = Vehicles.CachedTemplates.Get("Route " + shape.Name, root =>
        {
            var line = Sample(shape);
            var limits = Limits(shape, line);
            var route = root.AddComponent<AIPath>();
            route.LoopedPath = true;
            route.AIConfigAsset = config;
            for (int i = 0; i < line.Count; i++)
            {
                var e = new Entity($"Waypoint {i}", root.Transform);
                e.Transform.LocalPosition = line[i].point;
                route.Waypoints.Add(new WaypointData
                {
                    Point = e.Transform,
                    OvertakeZoneLeft = shape.OvertakeLeft,
                    OvertakeZoneRight = shape.OvertakeRight,
                    SpeedLimit = limits[i],
                });
            }
        });
        var made = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        made.Name = shape.Name;
        return made.GetComponent<AIPath>()!;
    }

    /// <summary>
    /// Where a route passes a distance along it, and its heading there, from the route's layout
    /// (usable while the scene is still being built, before the route itself is set up).
    /// </summary>
    public static (Vector3 position, Vector3 direction) PointAt(RouteShape shape, float distance)
    {
        var line = Sample(shape);
        float total = 0f;
        for (int i = 0; i < line.Count; i++) total += Vector3.Distance(line[i].point, line[(i + 1) % line.Count].point);
        float d = distance - total * MathF.Floor(distance / total);
        for (int i = 0; ; i = (i + 1) % line.Count)
        {
            var a = line[i].point;
            var b = line[(i + 1) % line.Count].point;
            float seg = Vector3.Distance(a, b);
            if (d <= seg) return (Vector3.Lerp(a, b, seg > 0f ? d / seg : 0f), V3.Normalize(b - a));
            d -= seg;
        }
    }

    /// <summary>Seconds for one lap driven exactly at the route's limits (capped at a top speed).</summary>
    public static float LapSecondsAtLimits(AIPath path, float topSpeed = float.PositiveInfinity)
    {
        float t = 0f;
        const float ds = 0.5f;
        for (float d = 0f; d < path.Length; d += ds)
        {
            float v = MathF.Min(path.GetRoutePoint(d).SpeedLimit, topSpeed);
            if (v <= 0f) return float.PositiveInfinity;
            t += MathF.Min(ds, path.Length - d) / v;
        }
        return t;
    }
}
