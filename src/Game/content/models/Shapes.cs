namespace Grau.Game.Content.Models;

/// <summary>
/// One cross-section of a <see cref="Shapes.Loft"/>: a superellipse in the plane through
/// <see cref="Center"/>, tilted by <see cref="Pitch"/> degrees about x. Power 2 is an ellipse,
/// higher powers square it off; <see cref="Top"/> and <see cref="Bottom"/> are the half heights
/// above and below the centre, so a tank can be round on top and flat underneath.
/// </summary>
public struct Section
{
    public Vector3 Center;
    public float HalfWidth;
    public float Top;
    public float Bottom;
    public float Power;
    public float Pitch;

    public Section(float z, float y, float halfWidth, float top, float bottom, float power = 2.4f, float pitch = 0f, float x = 0f)
    {
        Center = new Vector3(x, y, z);
        HalfWidth = halfWidth; Top = top; Bottom = bottom; Power = power; Pitch = pitch;
    }

    public Section(Vector3 center, float halfWidth, float halfHeight, float power = 2.4f, float pitch = 0f)
    {
        Center = center; HalfWidth = halfWidth; Top = halfHeight; Bottom = halfHeight; Power = power; Pitch = pitch;
    }

    internal static Section CatmullRom(in Section a, in Section b, in Section c, in Section d, float t) => new()
    {
        Center = CR(a.Center, b.Center, c.Center, d.Center, t),
        HalfWidth = MathF.Max(0f, CR(a.HalfWidth, b.HalfWidth, c.HalfWidth, d.HalfWidth, t)),
        Top = MathF.Max(0f, CR(a.Top, b.Top, c.Top, d.Top, t)),
        Bottom = MathF.Max(0f, CR(a.Bottom, b.Bottom, c.Bottom, d.Bottom, t)),
        Power = MathF.Max(1.2f, MathX.Lerp(b.Power, c.Power, t)),
        Pitch = CR(a.Pitch, b.Pitch, c.Pitch, d.Pitch, t),
    };

    static float CR(float p0, float p1, float p2, float p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    static Vector3 CR(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        new(CR(p0.X, p1.X, p2.X, p3.X, t), CR(p0.Y, p1.Y, p2.Y, p3.Y, t), CR(p0.Z, p1.Z, p2.Z, p3.Z, t));
}

/// <summary>
/// Where a vertex of a loft lies: <see cref="U"/> 0..1 from the first section to the last;
/// <see cref="X"/> and <see cref="Y"/> -1..1 across and up its cross-section.
/// </summary>
public readonly record struct LoftPoint(float U, float X, float Y);

/// <summary>Shapes the vehicle and rider models need beyond the builder's primitives: tubes, lofts, rings.</summary>
public static class Shapes
{
    /// <summary>A straight round tube from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Tube(MeshBuilder m, Vector3 a, Vector3 b, float radius, int segments = 10, bool caps = true)
        => Cone(m, a, b, radius, radius, segments, caps);

    /// <summary>A truncated cone from <paramref name="a"/> (radius r0) to <paramref name="b"/> (radius r1).</summary>
    public static void Cone(MeshBuilder m, Vector3 a, Vector3 b, float r0, float r1, int segments = 10, bool caps = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        m.Push((a + b) * 0.5f, Q.FromToRotation(Vector3.UnitY, d));
        m.Frustum(Vector3.Zero, r0, r1, len, segments, caps);
        m.Pop();
    }

    /// <summary>
    /// A box whose long axis runs from <paramref name="a"/> to <paramref name="b"/>, rounded at the
    /// edges in <paramref name="bevelSegments"/> steps.
    /// </summary>
    public static void Bar(MeshBuilder m, Vector3 a, Vector3 b, float width, float height, float bevel, Vector3? up = null, int bevelSegments = 2)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        m.Push((a + b) * 0.5f, Q.LookRotation(d, up ?? Vector3.UnitY));
        if (bevel > 0f) m.RoundedBox(Vector3.Zero, new Vector3(width, height, len), bevel, bevelSegments);
        else m.Box(Vector3.Zero, new Vector3(width, height, len));
        m.Pop();
    }

    /// <summary>A ring lying across the x axis (a wheel's tyre or rim): centre radius, tube radius, and width across the ring.</summary>
    public static void RingX(MeshBuilder m, Vector3 center, float major, float minor, float width, int majorSegments = 32, int minorSegments = 10)
    {
        m.Push(center, Q.Euler(0f, 0f, 90f), new Vector3(1f, width / (2f * minor), 1f));
        m.Torus(Vector3.Zero, major, minor, majorSegments, minorSegments);
        m.Pop();
    }

    /// <summary>A disc or drum whose axis is x.</summary>
    public static void CylinderX(MeshBuilder m, Vector3 center, float radius, float length, int segments = 20, bool caps = true)
    {
        m.Push(center, Q.Euler(0f, 0f, 90f));
        m.Cylinder(Vector3.Zero, radius, length, segments, caps);
        m.Pop();
    }

    /// <summary>
    /// A round tube swept smoothly through the control points (a Catmull-Rom curve), with the
    /// radius blended between the given per-point radii. Frames, bars, pipes and rails.
    /// </summary>
    public static void Sweep(MeshBuilder m, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> radii, int around = 10, int subdiv = 5, bool caps = true)
    {
        int n = points.Length;
        if (n < 2) return;
        var path = new List<Vector3>();
        var rad = new List<float>();
        for (int i = 0; i < n - 1; i++)
        {
            var p0 = points[Math.Max(i - 1, 0)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(i + 2, n - 1)];
            // the end points are mirrored so the curve leaves them straight
            if (i == 0) p0 = p1 - (p2 - p1);
            if (i + 2 > n - 1) p3 = p2 + (p2 - p1);
            float ra = radii[Math.Min(i, radii.Length - 1)], rb = radii[Math.Min(i + 1, radii.Length - 1)];
            for (int s = 0; s < subdiv; s++)
            {
                float t = (float)s / subdiv;
                path.Add(CatmullRom(p0, p1, p2, p3, t));
                rad.Add(MathX.Lerp(ra, rb, t));
            }
        }
        path.Add(points[n - 1]);
        rad.Add(radii[Math.Min(n - 1, radii.Length - 1)]);
        SweepPath(m, path, rad, around, caps);
    }

    public static void Sweep(MeshBuilder m, ReadOnlySpan<Vector3> points, float radius, int around = 10, int subdiv = 5, bool caps = true)
        => Sweep(m, points, [radius], around, subdiv, caps);

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    static void SweepPath(MeshBuilder m, List<Vector3> path, List<float> rad, int around, bool caps)
    {
        int count = path.Count;
        var tangents = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var a = path[Math.Max(i - 1, 0)];
            var b = path[Math.Min(i + 1, count - 1)];
            var t = V3.Normalize(b - a);
            tangents[i] = t == Vector3.Zero ? Vector3.UnitY : t;
        }
        // frames carried along the curve without twisting
        var normal = V3.Normalize(Vector3.Cross(tangents[0], MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var ring = new Vector3[count, around + 1];
        int start = m.VertexCount;
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
            {
                normal = Q.FromToRotation(tangents[i - 1], tangents[i]).Rotate(normal);
                normal = V3.Normalize(normal - tangents[i] * Vector3.Dot(normal, tangents[i]));
            }
            var bin = Vector3.Cross(tangents[i], normal);
            int ia = Math.Max(i - 1, 0), ib = Math.Min(i + 1, count - 1);
            float ds = Vector3.Distance(path[ia], path[ib]);
            float dr = ds > 1e-6f ? (rad[ib] - rad[ia]) / ds : 0f;
            for (int j = 0; j <= around; j++)
            {
                float ang = MathF.Tau * j / around;
                var radial = normal * MathF.Cos(ang) + bin * MathF.Sin(ang);
                ring[i, j] = path[i] + radial * rad[i];
                m.AddVertex(ring[i, j], V3.Normalize(radial - tangents[i] * dr), new Vector2((float)j / around, (float)i / (count - 1)));
            }
        }
        for (int i = 0; i < count - 1; i++)
            for (int j = 0; j < around; j++)
            {
                int a = start + i * (around + 1) + j;
                int b = a + 1, c = a + around + 2, d = a + around + 1;
                var outward = (ring[i, j] + ring[i + 1, j + 1]) * 0.5f - (path[i] + path[i + 1]) * 0.5f;
                m.Triangle(a, b, c, outward);
                m.Triangle(a, c, d, outward);
            }
        if (!caps) return;
        for (int end = 0; end < 2; end++)
        {
            int i = end == 0 ? 0 : count - 1;
            if (rad[i] < 1e-5f) continue;
            var nrm = end == 0 ? -tangents[0] : tangents[count - 1];
            int c = m.AddVertex(path[i], nrm, new Vector2(0.5f, 0.5f));
            int s = m.VertexCount;
            for (int j = 0; j <= around; j++) m.AddVertex(ring[i, j], nrm, Vector2.Zero);
            for (int j = 0; j < around; j++) m.Triangle(c, s + j, s + j + 1, nrm);
        }
    }

    /// <summary>
    /// A smooth solid through the given cross-sections (blended with <paramref name="subdiv"/>
    /// steps between each pair). Tanks, seats, covers, cowls and mudguards. The optional
    /// <paramref name="color"/> paints each vertex from where it lies (soft two-tone); crisp
    /// graphics are <see cref="Decal"/>s.
    /// </summary>
    public static void Loft(MeshBuilder m, ReadOnlySpan<Section> sections, int around = 24, int subdiv = 4,
        Func<LoftPoint, Color>? color = null, bool caps = true)
    {
        var g = LoftGrid.Make(sections, around, subdiv);
        if (g is null) return;
        g.Emit(m, 0, g.Count - 1, 0, around, 0f, color);
        if (!caps) return;
        var saved = m.Color;
        for (int end = 0; end < 2; end++)
        {
            int i = end == 0 ? 0 : g.Count - 1;
            var r = g.Rows[i];
            if (r.HalfWidth < 1e-4f || r.Top + r.Bottom < 1e-4f) continue;
            var axis = V3.Normalize(g.Rows[end == 0 ? 1 : g.Count - 1].Center - g.Rows[end == 0 ? 0 : g.Count - 2].Center);
            var nrm = end == 0 ? -axis : axis;
            if (nrm == Vector3.Zero) nrm = end == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            if (color is not null) m.Color = saved * color(new LoftPoint(end, 0f, 0f));
            int c = m.AddVertex(r.Center, nrm, new Vector2(0.5f, 0.5f));
            int s0 = m.VertexCount;
            for (int j = 0; j <= around; j++)
            {
                if (color is not null) m.Color = saved * color(new LoftPoint(end, g.Unit[j].X, g.Unit[j].Y));
                m.AddVertex(g.P[i, j], nrm, Vector2.Zero);
            }
            for (int j = 0; j < around; j++) m.Triangle(c, s0 + j, s0 + j + 1, nrm);
        }
        m.Color = saved;
    }

    /// <summary>
    /// A painted graphic on the surface of the loft these sections make: the part between
    /// <paramref name="u0"/> and <paramref name="u1"/> along it and between the angles
    /// <paramref name="a0"/> and <paramref name="a1"/> round it (degrees: 0 on the +x side, 90 on
    /// top, 180 on the -x side), lifted off the surface by <paramref name="lift"/> metres.
    /// Use the same sections, <paramref name="around"/> and <paramref name="subdiv"/> as the loft.
    /// </summary>
    public static void Decal(MeshBuilder m, ReadOnlySpan<Section> sections, float u0, float u1, float a0, float a1,
        float lift = 0.0015f, int around = 48, int subdiv = 6)
    {
        var g = LoftGrid.Make(sections, around, subdiv, a0, a1);
        if (g is null) return;
        int i0 = Math.Clamp((int)MathF.Round(u0 * (g.Count - 1)), 0, g.Count - 1);
        int i1 = Math.Clamp((int)MathF.Round(u1 * (g.Count - 1)), 0, g.Count - 1);
        if (i1 <= i0) return;
        g.Emit(m, i0, i1, 0, around, lift, null);
    }

    sealed class LoftGrid
    {
        public required List<Section> Rows;
        public required Vector3[,] P;
        public required Vector3[,] N;
        public required Vector2[] Unit;
        public int Count => Rows.Count;
        int around;

        public static LoftGrid? Make(ReadOnlySpan<Section> sections, int around, int subdiv, float a0 = 0f, float a1 = 360f)
        {
            int n = sections.Length;
            if (n < 2) return null;
            var rows = new List<Section>();
            for (int i = 0; i < n - 1; i++)
            {
                var s0 = sections[Math.Max(i - 1, 0)];
                var s1 = sections[i];
                var s2 = sections[i + 1];
                var s3 = sections[Math.Min(i + 2, n - 1)];
                for (int s = 0; s < subdiv; s++) rows.Add(Section.CatmullRom(s0, s1, s2, s3, (float)s / subdiv));
            }
            rows.Add(sections[n - 1]);
            bool closed = a1 - a0 >= 359.9f;
            int count = rows.Count;
            var unit = new Vector2[around + 1];
            for (int j = 0; j <= around; j++)
            {
                float a = (a0 + (a1 - a0) * j / around) * MathX.Deg2Rad;
                unit[j] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            var grid = new Vector3[count, around + 1];
            for (int i = 0; i < count; i++)
            {
                var r = rows[i];
                var q = Q.Euler(r.Pitch, 0f, 0f);
                float e = 2f / r.Power;
                for (int j = 0; j <= around; j++)
                {
                    var u = unit[j];
                    float x = r.HalfWidth * SignPow(u.X, e);
                    float y = (u.Y >= 0 ? r.Top : r.Bottom) * SignPow(u.Y, e);
                    grid[i, j] = r.Center + q.Rotate(new Vector3(x, y, 0f));
                }
            }
            var nrm = new Vector3[count, around + 1];
            for (int i = 0; i < count; i++)
                for (int j = 0; j <= around; j++)
                {
                    var along = grid[Math.Min(i + 1, count - 1), j] - grid[Math.Max(i - 1, 0), j];
                    int jn = j == around ? (closed ? 1 : around) : j + 1;
                    int jp = j == 0 ? (closed ? around - 1 : 0) : j - 1;
                    var across = grid[i, jn] - grid[i, jp];
                    var nn = V3.Normalize(Vector3.Cross(along, across));
                    var outward = grid[i, j] - rows[i].Center;
                    if (Vector3.Dot(nn, outward) < 0) nn = -nn;
                    if (nn == Vector3.Zero) nn = V3.Normalize(outward);
                    nrm[i, j] = nn;
                }
            return new LoftGrid { Rows = rows, P = grid, N = nrm, Unit = unit, around = around };
        }

        public void Emit(MeshBuilder m, int i0, int i1, int j0, int j1, float lift, Func<LoftPoint, Color>? color)
        {
            var saved = m.Color;
            int start = m.VertexCount;
            int w = j1 - j0 + 1;
            for (int i = i0; i <= i1; i++)
                for (int j = j0; j <= j1; j++)
                {
                    if (color is not null) m.Color = saved * color(new LoftPoint((float)i / (Count - 1), Unit[j].X, Unit[j].Y));
                    m.AddVertex(P[i, j] + N[i, j] * lift, N[i, j], new Vector2((float)j / around, (float)i / (Count - 1)));
                }
            for (int i = 0; i < i1 - i0; i++)
                for (int j = 0; j < w - 1; j++)
                {
                    int a = start + i * w + j;
                    int b = a + 1, c = a + w + 1, d = a + w;
                    var outward = N[i0 + i, j0 + j] + N[i0 + i + 1, j0 + j + 1];
                    m.Triangle(a, b, c, outward);
                    m.Triangle(a, c, d, outward);
                }
            m.Color = saved;
        }
    }

    static float SignPow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);

    /// <summary>A coil spring along local y from <paramref name="bottom"/> up to <paramref name="bottom"/> + height.</summary>
    public static void Coil(MeshBuilder m, Vector3 bottom, float radius, float wire, float height, float turns, int around = 6)
    {
        int steps = Math.Max(8, (int)(turns * 9));
        var pts = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            float a = MathF.Tau * turns * t;
            pts[i] = bottom + new Vector3(MathF.Cos(a) * radius, height * t, MathF.Sin(a) * radius);
        }
        SweepPath(m, [.. pts], [.. Enumerable.Repeat(wire, pts.Length)], around, true);
    }
}
