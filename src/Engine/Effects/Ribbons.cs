namespace Grau.Engine;

/// <summary>Which way a ribbon's face turns.</summary>
public enum LineAlignment
{
    /// <summary>Toward the camera.</summary>
    View,
    /// <summary>Facing along the renderer's own forward axis.</summary>
    TransformZ,
    /// <summary>Lying flat on the ground, face up (tyre marks).</summary>
    Flat,
}

public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// Draws a strip of points as a ribbon of quads into a <see cref="QuadBatch"/>: width and colour
/// per point, turned by the alignment. Shared by trails and line strips.
/// </summary>
internal static class Ribbon
{
    /// <summary>
    /// Appends the ribbon through <paramref name="pts"/>. <paramref name="param"/> holds each point's
    /// place in 0..1 (what the width curve and the gradient read).
    /// </summary>
    public static void Append(QuadBatch batch, ReadOnlySpan<Vector3> pts, ReadOnlySpan<float> param, bool loop,
        Curve? widthCurve, float widthMultiplier, Gradient colors, LineAlignment alignment, Vector3 faceNormal,
        Vector3 viewer, LineTextureMode textureMode)
    {
        int n = pts.Length;
        if (n < 2) return;
        int segments = loop ? n : n - 1;
        Vector3 prevA = default, prevB = default;
        Color prevCol = default;
        float prevU = 0f, dist = 0f;
        for (int s = 0; s <= segments; s++)
        {
            int i = s % n;
            var p = pts[i];
            var tangent = Tangent(pts, i, loop);
            var face = alignment switch
            {
                LineAlignment.View => V3.Normalize(viewer - p),
                LineAlignment.Flat => Vector3.UnitY,
                _ => faceNormal,
            };
            var side = Vector3.Cross(tangent, face);
            float len = side.Length();
            side = len > 1e-6f ? side / len : AnySide(face);
            float t = s == segments && loop ? 1f : param[i];
            float w = widthMultiplier * (widthCurve?.Evaluate(t) ?? 1f) * 0.5f;
            var a = p - side * w;
            var b = p + side * w;
            var col = colors.Evaluate(t);
            if (s > 0) dist += Vector3.Distance(pts[(s - 1) % n], p);
            float u = textureMode == LineTextureMode.Tile ? dist / MathF.Max(1e-3f, widthMultiplier) : t;
            if (s > 0)
                batch.Quad(prevA, prevB, b, a, face, prevCol, col,
                    new Vector2(prevU, 0f), new Vector2(prevU, 1f), new Vector2(u, 1f), new Vector2(u, 0f));
            prevA = a; prevB = b; prevCol = col; prevU = u;
        }
    }

    static Vector3 Tangent(ReadOnlySpan<Vector3> pts, int i, bool loop)
    {
        int n = pts.Length;
        Vector3 prev = i > 0 ? pts[i - 1] : loop ? pts[n - 1] : pts[i];
        Vector3 next = i < n - 1 ? pts[i + 1] : loop ? pts[0] : pts[i];
        var d = next - prev;
        float l = d.Length();
        return l > 1e-6f ? d / l : Vector3.UnitZ;
    }

    static Vector3 AnySide(Vector3 face)
    {
        var s = Vector3.Cross(face, Vector3.UnitY);
        if (s.LengthSquared() < 1e-6f) s = Vector3.Cross(face, Vector3.UnitX);
        return V3.Normalize(s);
    }

    static Material? defaultMaterial;
    static Material?[]? defaultList;

    /// <summary>Unlit, alpha blended and two-sided: the look of a ribbon without a material.</summary>
    public static ReadOnlySpan<Material?> DefaultMaterials => defaultList ??= [DefaultMaterial];

    public static Material DefaultMaterial => defaultMaterial ??= new Material("Default-Line")
    {
        Blend = BlendMode.Transparent,
        Unlit = true,
        DoubleSided = true,
        RenderQueue = 3000,
    };
}

/// <summary>What trails and line strips share: width and colour along the ribbon, how it turns, its mesh.</summary>
public abstract class RibbonRenderer : DynamicRenderer
{
    /// <summary>Width along the ribbon (times the multiplier); null is a constant width.</summary>
    public Curve? WidthCurve;
    public Gradient ColorGradient = new();
    public LineAlignment Alignment = LineAlignment.View;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;

    [NotCloned] internal QuadBatch? batch;

    /// <summary>Full width of the ribbon; the width curve scales it.</summary>
    public float WidthMultiplier = 1f;

    public Color StartColor { set => ColorGradient = Gradient.Between(value, ColorGradient.Evaluate(1f)); }
    public Color EndColor { set => ColorGradient = Gradient.Between(ColorGradient.Evaluate(0f), value); }
    public float StartWidth { set => SetWidths(value, WidthAt(1f)); }
    public float EndWidth { set => SetWidths(WidthAt(0f), value); }

    internal float WidthAt(float t) => WidthMultiplier * (WidthCurve?.Evaluate(t) ?? 1f);

    void SetWidths(float start, float end)
    {
        WidthMultiplier = MathF.Max(MathF.Abs(start), MathF.Abs(end));
        if (WidthMultiplier <= 0f) { WidthCurve = null; return; }
        WidthCurve = Curve.Linear(0f, start / WidthMultiplier, 1f, end / WidthMultiplier);
    }

    public override ReadOnlySpan<Material?> DrawnMaterials =>
        MaterialCount > 0 && SharedMaterial is not null ? base.DrawnMaterials : Ribbon.DefaultMaterials;

    internal override Mesh? BuiltMesh => batch?.Mesh;

    /// <summary>Refills the mesh with the ribbon through <paramref name="pts"/> (see <see cref="Ribbon.Append"/>).</summary>
    internal void Fill(ReadOnlySpan<Vector3> pts, ReadOnlySpan<float> param, bool loop, Vector3 viewer, string what)
    {
        batch ??= new QuadBatch(Entity.Name + " (" + what + ")");
        batch.Begin(loop ? pts.Length : Math.Max(0, pts.Length - 1));
        Ribbon.Append(batch, pts, param, loop, WidthCurve, WidthMultiplier, ColorGradient, Alignment, Transform.Forward, viewer, TextureMode);
        batch.End();
    }
}

/// <summary>
/// A ribbon left behind a moving object: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/>, and each point expires <see cref="Time"/> seconds after it was laid.
/// Width and colour follow the points' age (0 new, 1 about to expire).
/// </summary>
public sealed class TrailRenderer : RibbonRenderer
{
    /// <summary>Seconds a point lives.</summary>
    public float Time = 5f;
    public float MinVertexDistance = 0.1f;
    /// <summary>While set, the trail grows from the object; while clear it only fades.</summary>
    public bool Emitting = true;
    /// <summary>Most points kept; the oldest go first.</summary>
    public int MaxPoints = 500;

    [NotCloned] Vector3[] points = [];
    [NotCloned] float[] born = [];
    [NotCloned] int head, count;         // ring buffer: oldest at head
    [NotCloned] Vector3[] strip = [];    // newest first, for drawing
    [NotCloned] float[] param = [];
    [NotCloned] bool ticked;


    /// <summary>Points laid so far and still alive.</summary>
    public int PositionCount => count;

    /// <summary>The point at <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[(head + index) % points.Length];
    }

    /// <summary>Forgets every point.</summary>
    public void Clear() { count = 0; head = 0; hasBounds = false; batch?.Begin(0); batch?.End(); }

    /// <summary>Lays a point by hand, as if the object had been there now.</summary>
    public void AddPosition(Vector3 p) => Push(p, Engine.Time.TimeSinceStart);

    public override void OnEnabled()
    {
        base.OnEnabled();
        ticked = false;
    }

    void Push(Vector3 p, float now)
    {
        int cap = Math.Max(2, MaxPoints);
        if (points.Length != cap) Resize(cap);
        if (count == points.Length) { head = (head + 1) % points.Length; count--; }
        int at = (head + count) % points.Length;
        points[at] = p; born[at] = now;
        count++;
    }

    void Resize(int cap)
    {
        var np = new Vector3[cap]; var nb = new float[cap];
        int keep = Math.Min(count, cap);
        for (int i = 0; i < keep; i++)
        {
            int src = (head + count - keep + i) % points.Length;
            np[i] = points[src]; nb[i] = born[src];
        }
        points = np; born = nb; head = 0; count = keep;
        strip = new Vector3[cap + 1];
        param = new float[cap + 1];
    }

    internal override void Tick(float dt)
    {
        float now = Engine.Time.TimeSinceStart;
        while (count > 0 && now - born[head] > Time) { head = (head + 1) % points.Length; count--; }
        var pos = Transform.Position;
        if (Emitting)
        {
            if (count == 0 || Vector3.Distance(pos, points[(head + count - 1) % points.Length]) >= MinVertexDistance || !ticked)
                Push(pos, now);
        }
        ticked = true;
        UpdateBounds(pos);
    }

    void UpdateBounds(Vector3 pos)
    {
        if (count == 0) { hasBounds = false; return; }
        var mn = Emitting ? pos : new Vector3(float.MaxValue);
        var mx = Emitting ? pos : new Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var p = points[(head + i) % points.Length];
            mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
        }
        float w = MathF.Max(WidthAt(0f), WidthAt(1f)) * 0.5f + 0.01f;
        bounds = Bounds.FromMinMax(mn - new Vector3(w), mx + new Vector3(w));
        hasBounds = true;
    }

    internal override void Build(Vector3 viewer, Vector3 viewForward)
    {
        float now = Engine.Time.TimeSinceStart;
        float life = MathF.Max(1e-4f, Time);
        // newest first: the live head at the object, then the laid points
        int n = 0;
        var pos = Transform.Position;
        var newest = count > 0 ? points[(head + count - 1) % points.Length] : pos;
        if (strip.Length < count + 1) { strip = new Vector3[count + 1]; param = new float[count + 1]; }
        if (Emitting && count > 0 && Vector3.DistanceSquared(pos, newest) > 1e-8f) { strip[n] = pos; param[n] = 0f; n++; }
        for (int i = count - 1; i >= 0; i--)
        {
            int k = (head + i) % points.Length;
            strip[n] = points[k];
            param[n] = MathX.Clamp01((now - born[k]) / life);
            n++;
        }
        Fill(strip.AsSpan(0, n), param.AsSpan(0, n), false, viewer, "trail");
    }
}

/// <summary>A polyline drawn as a ribbon: positions in world space (or the object's), width and colour along it.</summary>
public sealed class LineRenderer : RibbonRenderer
{
    public bool UseWorldSpace = true;
    public bool Loop;

    public LineRenderer() { WidthMultiplier = 0.1f; }

    Vector3[] positions = new Vector3[2];
    int positionCount = 2;
    [NotCloned] Vector3[] world = [];
    [NotCloned] float[] param = [];

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = positionCount; i < value; i++) positions[i] = Vector3.Zero;
            positionCount = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"line has {positionCount} points");
        positions[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"line has {positionCount} points");
        return positions[index];
    }

    /// <summary>Sets the count and every point at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> pts)
    {
        PositionCount = pts.Length;
        pts.CopyTo(positions);
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal override void Tick(float dt)
    {
        if (positionCount == 0) { hasBounds = false; return; }
        var m = Transform.LocalToWorld;
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        for (int i = 0; i < positionCount; i++)
        {
            var p = UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);
            mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
        }
        float w = MathF.Max(WidthAt(0f), WidthAt(1f)) * 0.5f + 0.01f;
        bounds = Bounds.FromMinMax(mn - new Vector3(w), mx + new Vector3(w));
        hasBounds = true;
    }

    internal override void Build(Vector3 viewer, Vector3 viewForward)
    {
        int n = positionCount;
        if (world.Length < n) { world = new Vector3[positions.Length]; param = new float[positions.Length + 1]; }
        var m = Transform.LocalToWorld;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            world[i] = UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);
            if (i > 0) total += Vector3.Distance(world[i - 1], world[i]);
        }
        if (Loop && n > 1) total += Vector3.Distance(world[n - 1], world[0]);
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(world[i - 1], world[i]);
            param[i] = total > 0f ? run / total : 0f;
        }
        Fill(world.AsSpan(0, n), param.AsSpan(0, n), Loop && n > 2, viewer, "line");
    }
}
