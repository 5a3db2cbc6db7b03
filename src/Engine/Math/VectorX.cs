/*
 * Gives vector and quaternion helpers that settle degenerate input before it can turn into NaN:
 * vectors too short to normalise become zero, and quaternions with no usable length become
 * identity. V3 holds the vector functions, VectorExtensions exposes a few of them as properties,
 * and Q builds rotations on top of V3. Nearly all rotation code relies on V3.Normalize returning
 * exactly zero for a missing direction, and on Q.NormalizeSafe to clean up rounding. Angles go in
 * and come out in degrees, with radians used only inside. There is no shared mutable state;
 * SmoothDamp keeps its velocity in the caller's variable.
 */
using System.Runtime.CompilerServices;

namespace Grau.Engine;

/// <summary>Vector helpers in the engine's conventions (left-handed, y up, z forward).</summary>
public static class V3
{
    /// <summary>
    /// The directions fit together so that Cross(Up, Forward) is Right, which is the same order
    /// LookRotation uses to build its basis.
    /// </summary>
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Down = -Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Back = -Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Left = -Vector3.UnitX;

    /// <summary>Unit vector, or zero for vectors shorter than 1e-5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalize(Vector3 v)
    {
        // A NaN length fails the comparison below, so a vector with a NaN component also comes
        // back as zero.
        float m = v.Length();
        return m > 1e-5f ? v / m : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees, 0..180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // Dividing by both lengths lets the inputs have any length: (1,0,0) against (0,2,0) gives
        // denom 2, dot 0 and so 90 degrees.
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors slightly past 1, where Acos would
        // return NaN.
        float dot = MathX.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * MathX.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning from→to is clockwise seen looking along the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        var c = Vector3.Cross(from, to);
        // The sign is 0 when the vectors are parallel or opposite, or when the axis lies in their
        // plane; such angles count as positive, so opposite vectors give +180. Forward to Right
        // about Up has a cross product along +y and gives +90.
        float s = MathF.Sign(Vector3.Dot(axis, c));
        return a * (s == 0 ? 1f : s);
    }

    /// <summary>
    /// Steps at most maxDelta along the line to the target and lands exactly on it when it is
    /// within reach. A negative maxDelta moves away from the target.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        // The zero test prevents a 0/0 below. The sign of maxDelta is tested because squaring
        // loses it: with -5 and a distance of 3, 9 <= 25 would wrongly count as arrived.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDelta;
    }

    /// <summary>
    /// Shortens only vectors longer than max and keeps their direction: (3,4,0) with max 2 has 25
    /// &gt; 4 and becomes (1.2, 1.6, 0). The square root is taken only in that case.
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    /// <summary>
    /// Dividing by the squared length means onNormal need not be a unit vector: (3,4,0) onto
    /// (2,0,0) is 6 / 4 = 1.5 times (2,0,0), so (3,0,0). A normal of nearly zero length gives zero.
    /// </summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// With a zero normal Project returns zero, so v comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// Vector3.Lerp extrapolates outside 0..1, so t is clamped first.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, MathX.Clamp01(t));

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>
    /// Smooths each axis on its own. The velocity is state carried between calls, so the caller
    /// must pass the same variable again on the next step.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            MathX.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            MathX.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            MathX.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

public static class VectorExtensions
{
    extension(Vector3 v)
    {
        /// <summary>Unit vector, or zero when too short to normalise.</summary>
        public Vector3 Normalized => V3.Normalize(v);
        public float Magnitude => v.Length();
        public float SqrMagnitude => v.LengthSquared();
    }

    extension(Vector2 v)
    {
        // Uses the same 1e-5 cut-off as V3.Normalize, so short 2D and 3D vectors behave alike.
        public Vector2 Normalized { get { float m = v.Length(); return m > 1e-5f ? v / m : Vector2.Zero; } }
        public float Magnitude => v.Length();
    }
}

/// <summary>Quaternion helpers; Euler angles are degrees applied z, then x, then y.</summary>
public static class Q
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>Rotation of <paramref name="degrees"/> about an axis (any length).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = V3.Normalize(axis);
        // The exact comparison is sound because Normalize returns Vector3.Zero itself for a short
        // axis; CreateFromAxisAngle needs a unit axis.
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * MathX.Deg2Rad);
    }

    /// <summary>Rotation from Euler angles: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * MathX.Deg2Rad * 0.5f, hy = y * MathX.Deg2Rad * 0.5f, hz = z * MathX.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts on a vector first, which gives the order z, x, y. ToEuler
        // inverts exactly this product, so the two must change together. Euler(0, 90, 0) turns
        // Forward into Right.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles of a rotation, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = NormalizeSafe(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // This is the rotation matrix entry equal to minus the sine of the pitch. Near ±1 the
        // cosine of the pitch vanishes and yaw and roll can no longer be told apart, hence the
        // separate branch.
        float r12 = 2f * (y * z - w * x);
        float pitch, yaw, roll;
        if (MathF.Abs(r12) < 0.999999f)
        {
            pitch = MathF.Asin(-r12);
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            // looking straight up or down: fold the roll into the yaw
            pitch = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            // Only the combined turn is left to recover: Euler(90, 50, 20) reads back as (90, 30,
            // 0), the same rotation with the roll taken out of the yaw.
            yaw = MathF.Atan2(-(2f * (x * z - w * y)), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * MathX.Rad2Deg), Wrap360(yaw * MathX.Rad2Deg), Wrap360(roll * MathX.Rad2Deg));
    }

    /// <summary>
    /// Brings any finite angle into 0 up to but not including 360; -90 becomes 270.
    /// </summary>
    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle such as -1e-6 rounds to exactly 360 when 360 is added, so it is
        // brought back to 0 here.
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>An angle in 0..360 read as -180..180.</summary>
    public static float Signed(float degrees)
    {
        degrees = Wrap360(degrees);
        // 270 becomes -90, while exactly 180 stays positive.
        return degrees > 180f ? degrees - 360f : degrees;
    }

    /// <summary>
    /// Zero, NaN and infinite lengths give identity, so callers always get a usable rotation.
    /// </summary>
    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-8f && float.IsFinite(l) ? q * (1f / l) : Quaternion.Identity;
    }

    /// <summary>Rotation whose z axis points along forward and whose y axis leans toward up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = V3.Normalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        // The length of up does not matter, since r is normalised below; a zero up takes the same
        // fallback as a parallel one.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // up parallel to forward: pick any perpendicular
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        // f and r are perpendicular unit vectors, so their cross product already has length 1.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation whose local x, y, z axes map to the given orthonormal columns.</summary>
    public static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        float m00 = x.X, m10 = x.Y, m20 = x.Z;
        float m01 = y.X, m11 = y.Y, m21 = y.Z;
        float m02 = z.X, m12 = z.Y, m22 = z.Z;
        float tr = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves for a component known to be large enough to divide by, with s four
        // times that component. For a half turn about y the trace is -1 and m11 is the largest
        // diagonal entry, so s is 4 and the result is (0, 1, 0, 0).
        if (tr > 0f)
        {
            float s = MathF.Sqrt(tr + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return NormalizeSafe(q);
    }

    /// <summary>Shortest rotation taking one direction onto another.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = V3.Normalize(from);
        var b = V3.Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite directions the cross product and 1 + d both vanish, so the half turn goes
        // about some axis perpendicular to a. UnitX serves unless a lies along it, and then UnitY
        // does.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product carries the sine of the angle and 1 + d is one plus its cosine;
        // normalising that yields the half-angle quaternion. From x to y it is (0, 0, 1, 1) before
        // scaling, a quarter turn about z.
        return NormalizeSafe(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Spherical interpolation with t held in 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathX.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 continues the turn past either end.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>Normalised linear interpolation along the shorter arc, t held in 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = MathX.Clamp01(t);
        // q and -q are the same rotation, so flipping the sign picks the shorter way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return NormalizeSafe(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as equal, and the upper limit keeps rounding from
        // making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(NormalizeSafe(a), NormalizeSafe(b))), 1f);
        // Differences below roughly 0.16 degrees are reported as exactly 0, which RotateTowards
        // uses as its sign of arrival.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * MathX.Rad2Deg;
    }

    /// <summary>
    /// Turns by at most maxDegrees: 30 out of a remaining 90 is t = 1/3, and a larger step stops at
    /// the target.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero and ends repeated steps exactly on the target.
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Rotate a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = NormalizeSafe(q);
        // Choosing the sign with a non-negative W keeps the angle within 0..180.
        if (q.W < 0) q = -q;
        degrees = 2f * MathF.Acos(MathX.Clamp(q.W, -1f, 1f)) * MathX.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // s is the sine of half the angle; with almost no rotation there is no meaningful axis, so
        // x is returned instead of dividing by nearly zero.
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
