/*
 * Provides the box, ray, rectangle and plane used for spatial tests. Bounds stores centre and half
 * size and derives its corners on demand, while Rect stores a corner and full size. Ray and PlaneF
 * normalise their vectors on construction, so the numbers taken by GetPoint and returned by
 * Raycast and GetDistanceToPoint are distances in world units.
 */
namespace Grau.Engine;

/// <summary>Axis-aligned box by centre and extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    /// <summary>
    /// Half the size on each axis. Contains and Intersects expect no negative component, since that
    /// would put Min above Max.
    /// </summary>
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Grows the box just enough to include p. A default Bounds is a point at the origin, not an
    /// empty box, so start from the first point or the origin stays inside.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before Center is assigned, because Min and Max are computed from
        // the fields being replaced.
        var mn = Vector3.Min(Min, p);
        var mx = Vector3.Max(Max, p);
        Center = (mn + mx) * 0.5f; Extents = (mx - mn) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    /// <summary>
    /// Boxes overlap only if their ranges meet on all three axes; boxes that merely touch count as
    /// intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>
    /// Returns p itself when it lies inside the box, not the nearest point on the surface.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>The box around this one after a transform (used for renderer and collider bounds).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values add up the furthest reach of the rotated box along each axis, so the
        // result encloses it but can be looser. Extents (1, 1, 1) turned 45° about Z become about
        // (1.414, 1.414, 1). Translation affects only the centre.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
}

public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;
    /// <summary>
    /// With unit length, the parameter of GetPoint is a distance; assigning Direction directly
    /// skips this step.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = V3.Normalize(direction); }
    public readonly Vector3 GetPoint(float d) => Origin + Direction * d;
}

/// <summary>Rectangle by its lower-left corner (x, y) and size, y up as the UI reads it.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    /// <summary>
    /// The left and lower edges are inside, the right and upper ones outside, so a point on the
    /// border shared by two adjacent rectangles belongs to just one.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
}

/// <summary>Plane n·p + d = 0.</summary>
public struct PlaneF
{
    public Vector3 Normal;
    public float Distance;
    /// <summary>
    /// Distance is the negated offset along the normal: normal (0, 2, 0) through (0, 3, 0) stores
    /// (0, 1, 0) and -3, so the point (0, 5, 0) measures 2. Points behind the normal measure
    /// negative.
    /// </summary>
    public PlaneF(Vector3 normal, Vector3 point) { Normal = V3.Normalize(normal); Distance = -Vector3.Dot(Normal, point); }
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
    public readonly bool Raycast(Ray r, out float enter)
    {
        float vd = Vector3.Dot(r.Direction, Normal);
        float on = -Vector3.Dot(r.Origin, Normal) - Distance;
        // A ray nearly parallel to the plane would divide by almost zero, so it reports no hit.
        if (MathF.Abs(vd) < 1e-8f) { enter = 0; return false; }
        // From (0, 5, 0) heading down to the plane y = 3, -2 / -1 gives 2. A plane behind the
        // origin leaves a negative enter and returns false, as does an origin exactly on the
        // plane.
        enter = on / vd;
        return enter > 0;
    }
}
