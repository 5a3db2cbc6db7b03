namespace Grau.Engine;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) over the physics step; mass (or inertia) matters.</summary>
    Force,
    /// <summary>A continuous acceleration over the physics step; mass and inertia are ignored.</summary>
    Acceleration,
    /// <summary>An instantaneous impulse (N·s); mass (or inertia) matters.</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity; mass and inertia are ignored.</summary>
    VelocityChange,
}

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray (or the swept sphere) touches the surface.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back toward the ray's origin side.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the ray from its origin.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly Entity? Entity => Collider?.Entity;
}

/// <summary>
/// Scene-wide physics settings and queries: gravity, the layer collision matrix, per-pair ignores,
/// ray casts and sphere casts. Queries look at the active scene's world and the persistent one.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    static readonly uint[] layerMatrix = new uint[32];
    static readonly HashSet<long> ignoredPairs = new();
    static Vector3 gravity;

    static Physics() => ResetSettings();

    /// <summary>World gravity in m/s²; applied by the engine to dynamic bodies that use gravity.</summary>
    public static Vector3 Gravity
    {
        get => gravity;
        set { if (V3.IsFinite(value)) gravity = value; else Log.Error("Refused a non-finite gravity"); }
    }

    /// <summary>The layers a query uses when none is given.</summary>
    public static int DefaultRaycastLayers { get; set; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>Steps worlds on Jitter2's worker threads. Off by default so runs repeat exactly.</summary>
    public static bool MultiThreaded { get; set; }

    /// <summary>Longest single Jitter2 step; the fixed step is split into equal parts no longer than this.</summary>
    public const float MaxJitterStep = 1f / 60f;

    /// <summary>Back to the defaults; every fresh runtime starts from here.</summary>
    public static void ResetSettings()
    {
        gravity = new Vector3(0f, -9.81f, 0f);
        DefaultRaycastLayers = ~IgnoreRaycastLayer;
        QueriesHitTriggers = true;
        MultiThreaded = false;
        Array.Fill(layerMatrix, uint.MaxValue);
        ignoredPairs.Clear();
        ignoreVersion++;
    }

    internal static int ignoreVersion;

    // ---------------- collision filtering ----------------

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) { Log.Error($"IgnoreLayerCollision: layers {layer1}, {layer2} outside 0..31"); return; }
        if (ignore)
        {
            layerMatrix[layer1] &= ~(1u << layer2);
            layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerMatrix[layer1] |= 1u << layer2;
            layerMatrix[layer2] |= 1u << layer1;
        }
        ignoreVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (layerMatrix[layer1] & (1u << layer2)) == 0;

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? (int)layerMatrix[layer] : 0;

    internal static bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Stops (or restarts) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (!a.Exists() || !b.Exists() || a == b) return;
        var key = PairKey(a!, b!);
        bool changed = ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key);
        if (!changed) return;
        ignoreVersion++;
        a!.OnFilterChanged();
        b!.OnFilterChanged();
    }

    public static bool GetIgnoreCollision(Collider? a, Collider? b) =>
        a is not null && b is not null && ignoredPairs.Contains(PairKey(a, b));

    internal static bool AnyIgnoredPairs => ignoredPairs.Count > 0;
    internal static bool IsPairIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // ---------------- queries ----------------

    /// <summary>True when a ray hits any collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit of a ray. A zero direction hits nothing; a shape that contains the origin is never hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        int mask = layerMask ?? DefaultRaycastLayers;
        bool any = false;
        foreach (var w in PhysicsWorld.Live())
        {
            if (w is null) continue;
            if (w.Raycast(origin, direction, maxDistance, mask, HitsTriggers(triggers), out var h) && (!any || h.Distance < hit.Distance))
            {
                hit = h; any = true;
            }
        }
        return any;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>A ray between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int? layerMask = null,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, triggers);
    }

    /// <summary>
    /// Every hit of a ray, nearest first, written into <paramref name="results"/>; returns how many
    /// were written (at most the buffer's length; the nearest ones are kept).
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(origin, direction, results.AsSpan(), maxDistance, layerMask, triggers);

    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results.Length == 0 || !PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        int mask = layerMask ?? DefaultRaycastLayers;
        int count = 0;
        foreach (var w in PhysicsWorld.Live())
            if (w is not null) count = w.RaycastAll(origin, direction, maxDistance, mask, HitsTriggers(triggers), results, count);
        return count;
    }

    /// <summary>Every hit of a ray in a new array, nearest first (allocates; prefer the buffer form in steps).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buf = new RaycastHit[256];
        int n = RaycastAll(origin, direction, buf.AsSpan(), maxDistance, layerMask, triggers);
        return buf.AsSpan(0, n).ToArray();
    }

    /// <summary>Sweeps a sphere along a ray; the hit's distance is how far the sphere's centre travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        int mask = layerMask ?? DefaultRaycastLayers;
        bool any = false;
        foreach (var w in PhysicsWorld.Live())
        {
            if (w is null) continue;
            if (w.SphereCast(origin, radius, direction, maxDistance, mask, HitsTriggers(triggers), null, out var h, out _) && (!any || h.Distance < hit.Distance))
            {
                hit = h; any = true;
            }
        }
        return any;
    }

    static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!V3.IsFinite(origin) || !V3.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }
}
