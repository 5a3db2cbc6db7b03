namespace Grau.Engine;

/// <summary>
/// What a graphic draws with: the backend's 2D calls already mapped so that (0, 0) is the
/// element's top-left corner and (<see cref="Width"/>, <see cref="Height"/>) its bottom-right,
/// in the canvas's reference units, y down.
/// </summary>
public sealed class UIDrawContext
{
    public IDraw2D Draw { get; internal set; } = null!;
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Product of the canvas groups' alphas above the element.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The state colour of the control that owns the graphic (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;
    /// <summary>Screen pixels per reference unit.</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;
    /// <summary>The element's bounds in the backend's pixels (origin top-left), for clipping.</summary>
    public Rect DrawBounds { get; internal set; }

    /// <summary>The colour that replaces the graphic's own in the control's current state, if any.</summary>
    public Color? StateColor { get; internal set; }

    /// <summary>A colour with the control's state (tint or replacement) and the group alpha applied.</summary>
    public Color Apply(Color c)
    {
        if (StateColor is Color s) c = s;
        return new(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A * Alpha);
    }
    /// <summary>A colour with only the group alpha applied (parts that keep their own look in every state).</summary>
    public Color Fade(Color c) => new(c.R, c.G, c.B, c.A * Alpha);
    /// <summary>A length of at least one screen pixel.</summary>
    public float AtLeastPixel(float units) => MathF.Max(units, 1f / MathF.Max(1e-3f, PixelsPerUnit));
}

/// <summary>Base of everything a canvas draws; graphics with <see cref="RaycastTarget"/> also catch pointers.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Catches pointers over its rectangle; a graphic that does not lets them through.</summary>
    public bool RaycastTarget = true;
    [NotCloned] internal Selectable? tintSource;
    [NotCloned] RectTransform? rect;

    public RectTransform RectTransform
    {
        get
        {
            if (rect.Exists()) return rect!;
            rect = GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();
            return rect;
        }
    }

    public Canvas? Canvas => RectTransform.Canvas;

    internal Color CurrentTint => tintSource is { } s && s.Exists() ? s.CurrentTint : Color.White;
    internal Color? CurrentStateColor => tintSource is { } s && s.Exists() ? s.SwapColor : null;

    /// <summary>Draws the graphic inside (0, 0)..(Width, Height) of the context.</summary>
    protected internal abstract void Draw(UIDrawContext ctx);

    /// <summary>Whether a point in the element's own units (pivot at 0, y up) hits the graphic.</summary>
    protected internal virtual bool HitTest(Vector2 local, in Rect rect) => rect.Contains(local);
}

public enum ImageShape { Rectangle, Rounded, Pill, Circle, Ring }

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A coloured shape or a picture, optionally filled only in part (bars, radial timers). Radial
/// fills apply to the drawn shapes; a picture fills horizontally or vertically.
/// </summary>
public sealed class Image : Graphic
{
    public Texture2D? Picture;
    public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Corner radius of <see cref="ImageShape.Rounded"/>, in reference units.</summary>
    public float CornerRadius = 16f;
    /// <summary>Width of a <see cref="ImageShape.Ring"/>.</summary>
    public float RingThickness = 10f;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    /// <summary>Keeps a picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect;
    float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? MathX.Clamp01(value) : fillAmount;
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        float x = 0, y = 0, w = ctx.Width, h = ctx.Height;
        if (w <= 0 || h <= 0) return;
        var d = ctx.Draw;
        var c = ctx.Apply(Color);
        // a clear image still catches pointers; it only skips the drawing
        if (c.A <= 0.001f && (OutlineWidth <= 0f || OutlineColor.A <= 0f)) return;
        if (Picture is { } tex && tex.Exists())
        {
            if (PreserveAspect && tex.Height > 0)
            {
                float aspect = (float)tex.Width / tex.Height;
                if (w / h > aspect) { float nw = h * aspect; x = (w - nw) * 0.5f; w = nw; }
                else { float nh = w / aspect; y = (h - nh) * 0.5f; h = nh; }
            }
            var uv = new Rect(0, 0, 1, 1);
            float f = Fill == FillMethod.None || Fill == FillMethod.Radial ? 1f : fillAmount;
            if (f <= 0f) return;
            if (Fill == FillMethod.Horizontal)
            {
                if (FillOrigin == 1) { x += w * (1 - f); uv.X = 1 - f; }
                w *= f; uv.Width = f;
            }
            else if (Fill == FillMethod.Vertical)
            {
                if (FillOrigin == 1) { uv.Y = 1 - f; } else { y += h * (1 - f); }
                h *= f; uv.Height = f;
            }
            d.TexturePart(tex, uv, x, y, w, h, c);
            return;
        }
        if (Fill == FillMethod.Radial && fillAmount < 1f) { DrawRadial(ctx, c, w, h); DrawOutline(ctx, x, y, w, h); return; }
        if (Fill is FillMethod.Horizontal or FillMethod.Vertical && fillAmount < 1f)
        {
            if (fillAmount <= 0f) { DrawOutline(ctx, x, y, w, h); return; }
            float fw = w, fh = h, fx = x, fy = y;
            if (Fill == FillMethod.Horizontal) { fw = w * fillAmount; if (FillOrigin == 1) fx = x + w - fw; }
            else { fh = h * fillAmount; if (FillOrigin != 1) fy = y + h - fh; }
            DrawShape(d, fx, fy, fw, fh, c, MathF.Min(w, h));
            DrawOutline(ctx, x, y, w, h);
            return;
        }
        DrawShape(d, x, y, w, h, c, MathF.Min(w, h));
        DrawOutline(ctx, x, y, w, h);
    }

    void DrawShape(IDraw2D d, float x, float y, float w, float h, Color c, float fullMin)
    {
        switch (Shape)
        {
            case ImageShape.Rectangle: d.Rect(x, y, w, h, c); break;
            case ImageShape.Rounded: d.Panel(x, y, w, h, MathF.Min(CornerRadius, MathF.Min(w, h) * 0.5f), c); break;
            case ImageShape.Pill: d.Panel(x, y, w, h, MathF.Min(w, h) * 0.5f, c); break;
            case ImageShape.Circle: d.Circle(x + w * 0.5f, y + h * 0.5f, MathF.Min(w, h) * 0.5f, c); break;
            case ImageShape.Ring:
                {
                    float r = fullMin * 0.5f;
                    d.Ring(x + w * 0.5f, y + h * 0.5f, MathF.Max(0f, r - RingThickness), r, 0f, 360f, c);
                    break;
                }
        }
    }

    void DrawOutline(UIDrawContext ctx, float x, float y, float w, float h)
    {
        if (OutlineWidth <= 0f || OutlineColor.A <= 0f) return;
        var c = ctx.Fade(OutlineColor);
        float t = ctx.AtLeastPixel(OutlineWidth);
        var d = ctx.Draw;
        switch (Shape)
        {
            case ImageShape.Circle or ImageShape.Ring:
                {
                    float r = MathF.Min(w, h) * 0.5f;
                    d.Ring(x + w * 0.5f, y + h * 0.5f, r - t, r, 0f, 360f, c);
                    break;
                }
            case ImageShape.Rectangle: d.RectOutline(x, y, w, h, t, c); break;
            default:
                {
                    float radius = Shape == ImageShape.Pill ? MathF.Min(w, h) * 0.5f : MathF.Min(CornerRadius, MathF.Min(w, h) * 0.5f);
                    d.PanelOutline(x, y, w, h, radius, t, c);
                    break;
                }
        }
    }

    void DrawRadial(UIDrawContext ctx, Color c, float w, float h)
    {
        if (fillAmount <= 0f) return;
        var d = ctx.Draw;
        // screen angles run clockwise from +x; the origins are the top, right, bottom and left
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fillAmount;
        float a0 = FillClockwise ? start : start - sweep;
        float a1 = FillClockwise ? start + sweep : start;
        float cx = w * 0.5f, cy = h * 0.5f;
        switch (Shape)
        {
            case ImageShape.Circle: d.Sector(cx, cy, MathF.Min(w, h) * 0.5f, a0, a1, c); break;
            case ImageShape.Ring:
                {
                    float r = MathF.Min(w, h) * 0.5f;
                    d.Ring(cx, cy, MathF.Max(0f, r - RingThickness), r, a0, a1, c);
                    break;
                }
            default:
                {
                    // a fan from the centre to the rectangle's edge
                    int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 6f));
                    var centre = new Vector2(cx, cy);
                    var prev = EdgePoint(a0, w, h);
                    for (int i = 1; i <= steps; i++)
                    {
                        var p = EdgePoint(a0 + (a1 - a0) * i / steps, w, h);
                        d.Triangle(centre, prev, p, c);
                        prev = p;
                    }
                    break;
                }
        }
    }

    static Vector2 EdgePoint(float deg, float w, float h)
    {
        float a = deg * MathX.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float hx = w * 0.5f, hy = h * 0.5f;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(hx + dir.X * t, hy + dir.Y * t);
    }

    protected internal override bool HitTest(Vector2 local, in Rect rect)
    {
        if (!rect.Contains(local)) return false;
        if (Shape is ImageShape.Circle or ImageShape.Ring && Picture is null)
        {
            float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
            return Vector2.DistanceSquared(local, rect.Center) <= r * r;
        }
        return true;
    }
}
