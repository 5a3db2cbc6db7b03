/*
 * Answers ray and sphere-sweep queries against this world's Jitter2 tree and turns what is met
 * into RaycastHit values. A query calls PrepareQuery first: it stores the mask, trigger flag and
 * skipped body in fields, which the filter delegates read while the tree is walked. Accepts judges
 * a shape before its geometry is tested; AcceptRay and AcceptSweep judge the result and turn down
 * shapes the cast starts in. Raycast and SphereCast leave the search for the nearest hit to the
 * tree, while RaycastAll gathers candidates, tests them itself and merges them into the caller's
 * sorted span.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grau.Engine;

internal sealed partial class PhysicsWorld
{
    // query settings read by the filters below; queries never nest, so one set is enough
    int queryMask;
    bool queryTriggers;
    Rigidbody? querySkipBody;
    /// <summary>
    /// Raised by the post filters when a cast starts in a shape, reset by PrepareQuery, and read by
    /// SphereCast once the tree returns.
    /// </summary>
    bool querySawInside;
    /// <summary>
    /// The four delegates are created on first use and kept, so a query doesn't allocate new ones.
    /// </summary>
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPost;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;
    readonly List<IDynamicTreeProxy> rayCandidates = new();

    bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderProxy p) return false;
        var c = p.Owner;
        if (c.world != this || !c.live) return false;
        // Bit n of the mask stands for layer n, and the layer wraps at 32: layer 3 tests 1 << 3 =
        // 8, layer 33 tests bit 1.
        if ((queryMask & (1 << (c.Entity.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        // The null test matters: a collider without a body would otherwise equal a null skip body
        // and be dropped.
        if (querySkipBody is not null && c.body == querySkipBody) return false;
        return true;
    }

    bool AcceptRay(DynamicTree.RayCastResult r)
    {
        // a shape that contains the origin is never hit
        if (r.Lambda > 0f) return true;
        querySawInside = true;
        return false;
    }

    bool AcceptSweep(DynamicTree.SweepCastResult r)
    {
        // A sweep that overlaps at its start has no positive lambda. Refusing it here lets the
        // tree go on to shapes farther along, while the flag keeps the overlap on record.
        if (r.Lambda > 0f) return true;
        querySawInside = true;
        return false;
    }

    void PrepareQuery(int mask, bool triggers, Rigidbody? skip)
    {
        queryMask = mask; queryTriggers = triggers; querySkipBody = skip; querySawInside = false;
        rayPre ??= Accepts;
        rayPost ??= AcceptRay;
        sweepPre ??= Accepts;
        sweepPost ??= AcceptSweep;
    }

    /// <summary>Nearest hit along a normalised direction.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers, out RaycastHit hit, Rigidbody? skipBody = null)
    {
        hit = default;
        if (colliders.Count == 0) return false;
        PrepareQuery(mask, triggers, skipBody);
        if (!jworld.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, rayPre, rayPost, out var proxy, out var n, out var lambda)) return false;
        if (proxy is not IColliderProxy p || lambda > maxDistance) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = V3.Normalize(n.N()), Distance = lambda, Collider = p.Owner };
        return true;
    }

    /// <summary>Adds this world's hits to <paramref name="results"/> (already holding <paramref name="count"/> sorted hits); returns the new count.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers, Span<RaycastHit> results, int count)
    {
        // Handing back the count unchanged keeps the hits already in the span valid.
        if (colliders.Count == 0) return count;
        PrepareQuery(mask, triggers, null);
        rayCandidates.Clear();
        var sink = new ProxySink(rayCandidates);
        var o = origin.J(); var d = dir.J();
        // This tree query takes no length, so candidates beyond maxDistance do turn up and are
        // dropped by the lambda test below.
        jworld.DynamicTree.Query(ref sink, in o, in d);
        for (int i = 0; i < rayCandidates.Count; i++)
        {
            var proxy = rayCandidates[i];
            if (!Accepts(proxy) || proxy is not RigidBodyShape s) continue;
            // Written as !(lambda > 0f) so that NaN is refused along with zero and negative
            // values.
            if (!s.RayCast(in o, in d, out var n, out var lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            var owner = ((IColliderProxy)proxy).Owner;
            // a ray along an edge of a mesh meets each triangle there: that is one crossing
            if (s is ColliderTriangle && HasCrossing(results[..count], owner, lambda)) continue;
            var hit = new RaycastHit { Point = origin + dir * lambda, Normal = V3.Normalize(n.N()), Distance = lambda, Collider = owner };
            count = InsertSorted(results, count, hit);
        }
        return count;
    }

    static bool HasCrossing(ReadOnlySpan<RaycastHit> hits, Collider c, float distance)
    {
        // The tolerance is 1e-4 up to distance 1 and grows with distance beyond it: at 50 two hits
        // within 0.005 count as one crossing.
        float near = 1e-4f * MathF.Max(1f, distance);
        foreach (ref readonly var h in hits)
            if (h.Collider == c && MathF.Abs(h.Distance - distance) <= near) return true;
        return false;
    }

    /// <summary>
    /// Keeps the span sorted by distance and drops the farthest hit when it is full. With room for
    /// three and 1, 2, 4 held, a hit at 3 overwrites the 4 and the count stays 3; a hit at 5 is
    /// ignored. Equal distances keep their order of arrival.
    /// </summary>
    static int InsertSorted(Span<RaycastHit> results, int count, in RaycastHit hit)
    {
        int at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
        if (at >= results.Length) return count;          // farther than everything kept
        int last = Math.Min(count, results.Length - 1);
        for (int i = last; i > at; i--) results[i] = results[i - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }

    /// <summary>Sweeps a sphere; <paramref name="startsInside"/> tells that a shape overlapped the sphere at its start.</summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, bool triggers, Rigidbody? skipBody,
        out RaycastHit hit, out bool startsInside) => SphereCast(origin, radius, dir, maxDistance, mask, triggers, skipBody, out hit, out startsInside, out _);

    internal bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, bool triggers, Rigidbody? skipBody,
        out RaycastHit hit, out bool startsInside, out bool exactNormal)
    {
        hit = default;
        startsInside = false;
        exactNormal = false;
        if (colliders.Count == 0) return false;
        PrepareQuery(mask, triggers, skipBody);
        var o = origin.J(); var d = dir.J();
        bool found = jworld.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var n, out var lambda);
        // Copied before the miss test, so startsInside can be true even when the method returns
        // false.
        startsInside = querySawInside;
        if (!found || proxy is not IColliderProxy p || lambda > maxDistance) return false;
        // Jitter2's normal points from the sphere to the shape; a triangle knows its own normal exactly
        var normal = proxy is ColliderTriangle tri
            ? V3.Normalize(tri.RigidBody.Orientation.N().Rotate(tri.Mesh.Indices[tri.Index].Normal.N()))
            : V3.Normalize(-n.N());
        // Distance is how far the sphere's centre travels, not the distance from the origin to
        // Point.
        hit = new RaycastHit { Point = pointB.N(), Normal = normal, Distance = lambda, Collider = p.Owner };
        exactNormal = proxy is ColliderTriangle;
        return true;
    }
}
