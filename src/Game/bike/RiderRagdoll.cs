using VelkScripts;

namespace VorneScripts;

/// <summary>
/// On the rider object, at set-up: the ragdoll never collides with its own bike, nor with its own
/// parts where they already overlap in the seated pose (a thigh in the pelvis, a forearm on a
/// knee); and the bike takes its rider with it when it is destroyed while the rider lies apart.
/// </summary>
public sealed class RiderRagdoll : Behaviour
{
    /// <summary>The ragdoll's root bone.</summary>
    public Transform? root;
    /// <summary>Extra clearance (m) below which two parts count as overlapping.</summary>
    public float clearance = 0.02f;

    public override void OnStart()
    {
        var bike = Transform.Parent?.Entity.GetComponentInParent<fisicaandamoto>(true) ?? GetComponent<mlkcaido>()?.mt;
        var parts = root is null ? [] : root.Entity.GetComponentsInChildren<CapsuleCollider>(true);
        if (bike is not null)
        {
            foreach (var own in bike.Entity.GetComponentsInChildren<Collider>(true))
            {
                if (own.Transform.IsChildOf(Transform)) continue;
                foreach (var p in parts) Physics.IgnoreCollision(p, own);
            }
            bike.Entity.AddComponent<RiderOfBike>().rider = Entity;
        }
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                if (Overlap(parts[i], parts[j], clearance)) Physics.IgnoreCollision(parts[i], parts[j]);
    }

    /// <summary>True when two capsules come closer than <paramref name="clearance"/> in their current pose.</summary>
    public static bool Overlap(CapsuleCollider a, CapsuleCollider b, float clearance)
    {
        Segment(a, out var a0, out var a1, out float ra);
        Segment(b, out var b0, out var b1, out float rb);
        return SegmentDistance(a0, a1, b0, b1) < ra + rb + clearance;
    }

    /// <summary>The shortest distance between segments p0-p1 and q0-q1.</summary>
    public static float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0; var d2 = q1 - q0; var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.Length();
        if (a <= 1e-12f) { s = 0f; t = MathX.Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = MathX.Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? MathX.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = MathX.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = MathX.Clamp01((b - c) / a); }
            }
        }
        return Vector3.Distance(p0 + d1 * s, q0 + d2 * t);
    }

    // a capsule's core segment in world space, and its radius
    static void Segment(CapsuleCollider c, out Vector3 p0, out Vector3 p1, out float r)
    {
        var axis = c.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        r = c.Radius;
        float half = MathF.Max(0f, c.Height * 0.5f - r);
        p0 = c.Transform.TransformPoint(c.Center - axis * half);
        p1 = c.Transform.TransformPoint(c.Center + axis * half);
    }
}

/// <summary>On a bike: destroys its rider with it, also while the rider lies apart in ragdoll.</summary>
public sealed class RiderOfBike : Behaviour
{
    public Entity? rider;

    public override void OnDestroyed()
    {
        if (rider.Exists()) Destroy(rider!);
    }
}
