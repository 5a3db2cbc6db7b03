/*
 * Carries vectors and rotations across the border between the engine and Jitter2, and does the
 * symmetric-matrix sums needed for inertia. J goes to the Jitter2 type and N comes back, copying
 * component by component without normalizing or checking. Sym3 holds a tensor while it is turned,
 * shifted and added: From or Diagonal starts it, Rotated and Shift bring terms to a shared frame,
 * ToJitter hands the result over.
 */
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Grau.Engine;

/// <summary>Conversions between the engine's System.Numerics values and Jitter2's (same layout, same conventions).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    /// <summary>Symmetric 3×3 matrix times a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// One NaN or infinite component is enough to return false.
    /// </summary>
    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(in JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

/// <summary>A small symmetric 3×3 matrix for summing inertia tensors.</summary>
internal struct Sym3
{
    /// <summary>
    /// Each off-diagonal field stands for two mirrored cells, so a default value is the zero tensor
    /// and can start a sum.
    /// </summary>
    public float XX, YY, ZZ, XY, XZ, YZ;

    public static Sym3 Diagonal(Vector3 d) => new() { XX = d.X, YY = d.Y, ZZ = d.Z };

    public static Sym3 From(in JSymmetricMatrix m) => new() { XX = m.M11, YY = m.M22, ZZ = m.M33, XY = m.M12, XZ = m.M13, YZ = m.M23 };

    /// <summary>
    /// The arguments go row by row along the upper triangle, unlike the field order; all are
    /// floats, so a swap would still compile.
    /// </summary>
    public readonly JSymmetricMatrix ToJitter() => new(XX, XY, XZ, YY, YZ, ZZ);

    public static Sym3 operator +(Sym3 a, Sym3 b) => new()
    { XX = a.XX + b.XX, YY = a.YY + b.YY, ZZ = a.ZZ + b.ZZ, XY = a.XY + b.XY, XZ = a.XZ + b.XZ, YZ = a.YZ + b.YZ };

    public static Sym3 operator -(Sym3 a, Sym3 b) => new()
    { XX = a.XX - b.XX, YY = a.YY - b.YY, ZZ = a.ZZ - b.ZZ, XY = a.XY - b.XY, XZ = a.XZ - b.XZ, YZ = a.YZ - b.YZ };

    public static Sym3 operator *(Sym3 a, float s) => new()
    { XX = a.XX * s, YY = a.YY * s, ZZ = a.ZZ * s, XY = a.XY * s, XZ = a.XZ * s, YZ = a.YZ * s };

    /// <summary>The parallel-axis term m(|d|²E − d dᵀ).</summary>
    public static Sym3 Shift(float m, Vector3 d)
    {
        // With m = 2 and d = (1, 2, 0), dd is 5, giving XX = 8, YY = 2, ZZ = 10 and XY = -4.
        float dd = d.LengthSquared();
        return new Sym3
        {
            XX = m * (dd - d.X * d.X), YY = m * (dd - d.Y * d.Y), ZZ = m * (dd - d.Z * d.Z),
            XY = -m * d.X * d.Y, XZ = -m * d.X * d.Z, YZ = -m * d.Y * d.Z,
        };
    }

    /// <summary>R·S·Rᵀ for the rotation <paramref name="q"/>.</summary>
    public readonly Sym3 Rotated(Quaternion q)
    {
        // System.Numerics matrices act on row vectors (v·M), so M is Rᵀ and R·S·Rᵀ is Mᵀ·S·M.
        var m = Matrix4x4.CreateFromQuaternion(q);
        var s = new Matrix4x4(XX, XY, XZ, 0, XY, YY, YZ, 0, XZ, YZ, ZZ, 0, 0, 0, 0, 1);
        // The order matters: a quarter turn about z takes Diagonal(1, 2, 3) to (2, 1, 3).
        var r = Matrix4x4.Transpose(m) * s * m;
        // Reading only the upper triangle keeps the result symmetric despite rounding.
        return new Sym3 { XX = r.M11, YY = r.M22, ZZ = r.M33, XY = r.M12, XZ = r.M13, YZ = r.M23 };
    }
}
