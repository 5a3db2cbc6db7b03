/*
 * Keeps hue, saturation and brightness beside the RGB colour and updates each from the other. Code
 * sets CurrentColor, which derives the three values from the colour; pointer input goes through
 * Follow to SetHsv, which derives the colour from them. A press records in dragging which part it
 * landed on, and drags keep steering that part until release. Draw and the pointer handlers both
 * take their rectangles from Parts, so what is drawn and what is hit stay aligned.
 */
namespace Grau.Engine;

/// <summary>
/// Picks a colour: a saturation-brightness square, a hue bar, and two swatches (the colour now
/// and the starting colour, which a press restores). Setting <see cref="CurrentColor"/> from
/// code raises <see cref="OnColorChanged"/> too, as the workshop expects.
/// </summary>
public sealed class ColorPicker : Graphic, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    Color current = Color.White;
    Color starting = Color.White;
    /// <summary>
    /// Each runs 0..1. They are stored because RGB can't hold them all: a grey has no hue, and
    /// black has no saturation either.
    /// </summary>
    float hue, saturation, brightness = 1f;
    public UIEvent<Color> OnColorChanged = new();
    public float Gap = 16f;
    public float Corner = 12f;

    [NotCloned] int dragging;   // 0 none, 1 square, 2 hue bar

    /// <summary>
    /// The inherited Color is only the backing panel here; at zero alpha Draw skips it.
    /// </summary>
    public ColorPicker() => Color = Color.Clear;

    /// <summary>The picked colour; every set raises the change event.</summary>
    public Color CurrentColor
    {
        get => current;
        set
        {
            // A colour with a NaN or infinite channel is dropped without an event.
            if (!Finite(value)) return;
            current = value;
            Color.ToHsv(value, out var h, out var s, out var v);
            // greys and black have no hue of their own: keep the bar where it was
            if (s > 1e-4f && v > 1e-4f) hue = h;
            // Black keeps the old saturation as well, so setting it drops the marker straight down
            // instead of throwing it to a corner.
            if (v > 1e-4f) saturation = s;
            brightness = v;
            OnColorChanged.Invoke(current);
        }
    }

    /// <summary>The colour shown as "before"; a press on its swatch brings it back.</summary>
    public Color StartingColor
    {
        get => starting;
        set { if (Finite(value)) starting = value; }
    }

    public float Hue => hue;
    public float Saturation => saturation;
    public float Brightness => brightness;

    static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);

    void SetHsv(float h, float s, float v)
    {
        h = MathX.Clamp01(h); s = MathX.Clamp01(s); v = MathX.Clamp01(v);
        // Dragging on beyond an edge clamps to the same values, so it raises no repeated events.
        if (h == hue && s == saturation && v == brightness) return;
        hue = h; saturation = s; brightness = v;
        // Hue 1 is the same red as 0. It is stored as 1 so the marker can rest at the bar's
        // bottom, but converted as 0. Alpha carries over, since no control edits it.
        current = Color.FromHsv(hue >= 1f ? 0f : hue, s, v, current.A);
        OnColorChanged.Invoke(current);
    }

    /// <summary>The square, the hue bar and the two swatches in the y-down frame of a w × h rectangle.</summary>
    void Parts(float w, float h, out Rect square, out Rect bar, out Rect now, out Rect before)
    {
        // With w 400, h 300 and Gap 16, side is 248, the bar spans 264 to 293.76, and the swatches
        // start at 309.76, 90.24 wide and 120 high with 8 between them.
        float side = MathF.Max(0f, MathF.Min(h, w * 0.62f));
        float barW = MathF.Max(12f, side * 0.12f);
        square = new Rect(0, 0, side, side);
        bar = new Rect(side + Gap, 0, barW, side);
        float sx = bar.XMax + Gap, sw = MathF.Max(0f, w - sx);
        now = new Rect(sx, 0, sw, side * 0.5f - Gap * 0.25f);
        before = new Rect(sx, side * 0.5f + Gap * 0.25f, sw, side * 0.5f - Gap * 0.25f);
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var d = ctx.Draw;
        if (Color.A > 0f) d.Panel(0, 0, ctx.Width, ctx.Height, Corner, ctx.Apply(Color));
        Parts(ctx.Width, ctx.Height, out var sq, out var bar, out var now, out var before);
        var pure = ctx.Fade(Color.FromHsv(hue >= 1f ? 0f : hue, 1f, 1f));
        var white = ctx.Fade(Color.White);
        var clear = ctx.Fade(new Color(0f, 0f, 0f, 0f));
        var black = ctx.Fade(Color.Black);
        // white to the pure hue across, then darkening downwards
        d.Gradient(sq.X, sq.Y, sq.Width, sq.Height, white, white, pure, pure);
        d.Gradient(sq.X, sq.Y, sq.Width, sq.Height, clear, black, black, clear);
        // Between neighbouring sixths of the hue circle RGB changes linearly, so six two-colour
        // bands reproduce it; the modulo wraps the last band back to red.
        for (int i = 0; i < 6; i++)
        {
            float y0 = bar.Y + bar.Height * i / 6f, y1 = bar.Y + bar.Height * (i + 1) / 6f;
            var c0 = ctx.Fade(Color.FromHsv(i / 6f, 1f, 1f));
            var c1 = ctx.Fade(Color.FromHsv(((i + 1) % 6) / 6f, 1f, 1f));
            // The extra half pixel overlaps the next band to hide seams.
            d.Gradient(bar.X, y0, bar.Width, y1 - y0 + 0.5f, c0, c1, c1, c0);
        }
        var ring = ctx.Fade(Color.White);
        var shade = ctx.Fade(new Color(0f, 0f, 0f, 0.6f));
        float cx = sq.X + saturation * sq.Width, cy = sq.Y + (1f - brightness) * sq.Height;
        d.Ring(cx, cy, 9f, 13f, 0f, 360f, shade);
        d.Ring(cx, cy, 10f, 12f, 0f, 360f, ring);
        float hy = bar.Y + hue * bar.Height;
        d.PanelOutline(bar.X - 4f, hy - 6f, bar.Width + 8f, 12f, 4f, 3f, ring);
        if (now.Width > 4f)
        {
            d.Panel(now.X, now.Y, now.Width, now.Height, Corner, ctx.Fade(current.WithAlpha(1f)));
            d.Panel(before.X, before.Y, before.Width, before.Height, Corner, ctx.Fade(starting.WithAlpha(1f)));
            d.PanelOutline(before.X, before.Y, before.Width, before.Height, Corner, 2f, ctx.Fade(UITheme.ButtonOutline));
        }
    }

    /// <summary>
    /// Flips the y-up local point into the y-down frame Parts uses: a point at the rectangle's YMax
    /// gives y 0.
    /// </summary>
    bool Local(PointerEventData e, out Vector2 p)
    {
        p = Vector2.Zero;
        var rt = RectTransform;
        if (!rt.ScreenToLocal(e.Position, out var l)) return false;
        var r = rt.Rect;
        p = new Vector2(l.X - r.X, r.YMax - l.Y);
        return true;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        dragging = 0;
        if (e.Button != MouseButton.Left || !Local(e, out var p)) return;
        var r = RectTransform.Rect;
        Parts(r.Width, r.Height, out var sq, out var bar, out _, out var before);
        // The bar also accepts presses half a Gap to either side, as it can be only 12 wide.
        if (sq.Contains(p)) dragging = 1;
        else if (new Rect(bar.X - Gap * 0.5f, bar.Y, bar.Width + Gap, bar.Height).Contains(p)) dragging = 2;
        else if (before.Contains(p)) { CurrentColor = starting; return; }
        // Applies the press at once, so a click without a drag still picks; it does nothing while
        // dragging is 0.
        Follow(p, sq, bar);
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragging == 0 || !Local(e, out var p)) return;
        var r = RectTransform.Rect;
        Parts(r.Width, r.Height, out var sq, out var bar, out _, out _);
        Follow(p, sq, bar);
    }

    public void OnPointerUp(PointerEventData e) => dragging = 0;

    /// <summary>
    /// Positions outside the part are clamped, and the size checks prevent division by zero.
    /// </summary>
    void Follow(Vector2 p, in Rect sq, in Rect bar)
    {
        if (dragging == 1 && sq.Width > 0 && sq.Height > 0)
            SetHsv(hue, (p.X - sq.X) / sq.Width, 1f - (p.Y - sq.Y) / sq.Height);
        else if (dragging == 2 && bar.Height > 0)
            SetHsv(MathX.Clamp01((p.Y - bar.Y) / bar.Height), saturation, brightness);
    }
}
