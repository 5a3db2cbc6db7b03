namespace Grau.Engine;

/// <summary>
/// A view into the scene. The drawing backend renders the live camera with the highest depth;
/// the projection here (left-handed, depth 0..1) is what screen conversions use.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public float Depth;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask = -1;
    /// <summary>Viewport in 0..1 of the screen, origin bottom-left.</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    public Color? ClearColor;

    public override void OnEnabled() => RenderWorld.Of(Entity.Scene).Cameras.Add(this);
    public override void OnDisabled() => RenderWorld.Of(Entity.Scene).Cameras.Remove(this);

    /// <summary>The first live camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderWorld.Active.Cameras)
                if (c.live && c.Entity.Tag == "MainCamera") return c;
            var p = RenderWorld.Persistent;
            if (p is not null)
                foreach (var c in p.Cameras)
                    if (c.live && c.Entity.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>The camera that is drawn: the live one with the highest depth (last enabled wins ties).</summary>
    public static Camera? Current
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderWorld.Active.Cameras)
                if (c.live && (best is null || c.Depth >= best.Depth)) best = c;
            var p = RenderWorld.Persistent;
            if (p is not null)
                foreach (var c in p.Cameras)
                    if (c.live && (best is null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    public static int ScreenWidth => Input.ScreenWidth;
    public static int ScreenHeight => Input.ScreenHeight;

    public float Aspect
    {
        get
        {
            float w = ScreenWidth * Viewport.Width, h = ScreenHeight * Viewport.Height;
            return h > 0 ? w / h : 16f / 9f;
        }
    }

    /// <summary>World to view: x right, y up, z forward (left-handed).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Left-handed perspective, depth mapped to 0..1 (row-vector layout).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            float n = NearClip, fa = FarClip;
            var m = new Matrix4x4
            {
                M11 = f / Aspect,
                M22 = f,
                M33 = fa / (fa - n),
                M34 = 1f,
                M43 = -n * fa / (fa - n),
            };
            return m;
        }
    }

    /// <summary>Screen point (pixels, y up from the bottom, z = distance along the view) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        float px = (nx * 0.5f + 0.5f) * Viewport.Width * ScreenWidth + Viewport.X * ScreenWidth;
        float py = (ny * 0.5f + 0.5f) * Viewport.Height * ScreenHeight + Viewport.Y * ScreenHeight;
        return new Vector3(px, py, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / ScreenWidth, s.Y / ScreenHeight, s.Z);
    }

    /// <summary>World point at screen pixel (x, y up) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // z is a distance along the view axis, not along the ray
        float cos = Vector3.Dot(r.Direction, Transform.Forward);
        return r.Origin + r.Direction * (cos > 1e-6f ? screen.Z / cos : screen.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = ((screen.X - Viewport.X * ScreenWidth) / (Viewport.Width * ScreenWidth)) * 2f - 1f;
        float ny = ((screen.Y - Viewport.Y * ScreenHeight) / (Viewport.Height * ScreenHeight)) * 2f - 1f;
        float t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var dirView = new Vector3(nx * t * Aspect, ny * t, 1f);
        var dir = Transform.TransformDirection(dirView);
        return new Ray(Transform.Position, dir);
    }

    /// <summary>The six planes of the view volume (normals inward), for culling.</summary>
    public void GetFrustumPlanes(Span<PlaneF> planes)
    {
        var vp = ViewMatrix * ProjectionMatrix;
        // columns of the row-vector matrix are the clip rows
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = Plane(c3 + c0); planes[1] = Plane(c3 - c0);
        planes[2] = Plane(c3 + c1); planes[3] = Plane(c3 - c1);
        planes[4] = Plane(c2); planes[5] = Plane(c3 - c2);
    }

    static PlaneF Plane(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float l = n.Length();
        return new PlaneF { Normal = n / l, Distance = v.W / l };
    }

    public static bool BoundsInFrustum(ReadOnlySpan<PlaneF> planes, in Bounds b)
    {
        foreach (var p in planes)
        {
            float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (p.GetDistanceToPoint(b.Center) < -r) return false;
        }
        return true;
    }
}

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. One directional light is the sun (with the shadow map); point and spot lights fall
/// off to nothing at <see cref="Range"/>, and the nearest few to the camera light each frame.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float SpotAngle = 30f;
    /// <summary>Full angle in degrees of the cone's fully lit core; the edge fades between the two.</summary>
    public float InnerSpotAngle = 20f;
    /// <summary>Soft or hard shadows of the sun, or none (the quality level sets their resolution).</summary>
    public LightShadows Shadows = LightShadows.None;
    /// <summary>How dark shadows are: 0 no darkening, 1 sunlight fully blocked.</summary>
    public float ShadowStrength = 1f;

    public override void OnEnabled() => RenderWorld.Of(Entity.Scene).Lights.Add(this);
    public override void OnDisabled() => RenderWorld.Of(Entity.Scene).Lights.Remove(this);

    /// <summary>The scene's sun: the first live directional light.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in RenderWorld.Active.Lights)
                if (l.live && l.Type == LightType.Directional) return l;
            var p = RenderWorld.Persistent;
            if (p is not null)
                foreach (var l in p.Lights)
                    if (l.live && l.Type == LightType.Directional) return l;
            return null;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the live point and spot lights nearest to
    /// <paramref name="viewer"/> (at most its length) and returns how many it wrote.
    /// </summary>
    public static int NearestLocalLights(Vector3 viewer, Span<Light> into, ReadOnlySpan<PlaneF> frustum = default)
    {
        Span<float> dist = stackalloc float[into.Length];
        int n = 0;
        Gather(RenderWorld.Active, viewer, into, dist, ref n, frustum);
        if (RenderWorld.Persistent is { } p) Gather(p, viewer, into, dist, ref n, frustum);
        return n;
    }

    static void Gather(RenderWorld w, Vector3 viewer, Span<Light> into, Span<float> dist, ref int n, ReadOnlySpan<PlaneF> frustum)
    {
        foreach (var l in w.Lights)
        {
            if (!l.live || l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var pos = l.Transform.Position;
            if (frustum.Length == 6 && !Camera.BoundsInFrustum(frustum, new Bounds(pos, new Vector3(l.Range * 2f)))) continue;
            float d = Vector3.DistanceSquared(pos, viewer);
            // insertion into a short sorted list
            int i = n < into.Length ? n++ : into.Length;
            if (i == into.Length && d >= dist[i - 1]) continue;
            if (i == into.Length) i--;
            while (i > 0 && dist[i - 1] > d) { into[i] = into[i - 1]; dist[i] = dist[i - 1]; i--; }
            into[i] = l; dist[i] = d;
        }
    }

    /// <summary>The light's falloff at distance <paramref name="d"/>: 1 at the light, 0 from its range on.</summary>
    public static float Attenuation(float d, float range)
    {
        if (range <= 0f || d >= range) return 0f;
        float x = d / range;
        float window = 1f - x * x * x * x;
        return window * window / (1f + 25f * x * x);
    }
}
