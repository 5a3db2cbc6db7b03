/*
 * Scrolls by moving the content's AnchoredPosition, while positions and limits are worked out from
 * both rectangles in the viewport's units, which Bounds measures afresh on request. Drag and wheel
 * handlers move the content and Clamp pulls it back to the viewport's edges. OnLateUpdate then
 * measures the drag speed or coasts on it, clamps again, reports the position and places the
 * indicator. A drag works only between OnBeginDrag, which stores the starting points, and
 * OnEndDrag or OnDisabled.
 */
namespace Grau.Engine;

/// <summary>
/// A viewport onto content larger than itself, scrolled by dragging (with a little inertia) or
/// with the wheel. Its normalised position is 1 at the top and 0 at the end of the content
/// (also 0 while everything fits), and it is reported to <see cref="OnValueChanged"/> whenever
/// it changes.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler, IPointerDownHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Vertical = true;
    public bool Horizontal;
    public bool Inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Reference units per wheel notch.</summary>
    public float ScrollSensitivity = 70f;
    public UIEvent<Vector2> OnValueChanged = new();
    /// <summary>A thin handle placed along the right edge to show where the view is.</summary>
    public RectTransform? VerticalIndicator;

    /// <summary>
    /// dragStartPointer is in the viewport's units and dragStartContent is an AnchoredPosition.
    /// lastContentPos is the clamped position from the last late update, the base for measuring
    /// drag speed.
    /// </summary>
    [NotCloned] Vector2 velocity, dragStartPointer, dragStartContent, lastContentPos;
    [NotCloned] bool dragging;
    /// <summary>
    /// Null until the first Report, so that one invokes the listeners whatever the position is.
    /// </summary>
    [NotCloned] Vector2? reported;

    RectTransform? View => Viewport.Exists() ? Viewport : GetComponent<RectTransform>();

    /// <summary>The content's rectangle in the viewport's units, and the viewport's.</summary>
    bool Bounds(out Rect content, out Rect view)
    {
        content = view = default;
        var v = View;
        if (v is null || !Content.Exists()) return false;
        v.GetFrame(out view, out var vm);
        Content!.GetFrame(out var cr, out var cm);
        // A viewport scaled to zero has no inverse, so callers get false and leave the content
        // where it is.
        if (!Matrix3x2.Invert(vm, out var inv)) return false;
        content = RectTransform.ScreenBounds(cr, cm * inv);
        return true;
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v)) return Vector2.Zero;
            float rx = c.Width - v.Width, ry = c.Height - v.Height;
            float x = rx > 0.01f ? MathX.Clamp01((v.XMin - c.XMin) / rx) : 0f;
            // Content 300 high in a viewport of 100 has 200 to scroll; with its bottom 50 below
            // the viewport's, y is 50 / 200 = 0.25.
            float y = ry > 0.01f ? MathX.Clamp01((v.YMin - c.YMin) / ry) : 0f;
            return new Vector2(x, y);
        }
        set
        {
            if (!Bounds(out var c, out var v)) return;
            var delta = Vector2.Zero;
            float rx = c.Width - v.Width, ry = c.Height - v.Height;
            // Moves the content's left edge to where the getter would read the wanted value. An
            // axis that fits, or a value that isn't finite, leaves that axis alone.
            if (rx > 0f && float.IsFinite(value.X)) delta.X = (v.XMin - MathX.Clamp01(value.X) * rx) - c.XMin;
            if (ry > 0f && float.IsFinite(value.Y)) delta.Y = (v.YMin - MathX.Clamp01(value.Y) * ry) - c.YMin;
            // The delta is in viewport units, so it is exact only while the content's parent has
            // the viewport's scale and rotation.
            Content!.AnchoredPosition += delta;
            velocity = Vector2.Zero;
            Report();
        }
    }

    /// <summary>1 at the top of the content, 0 at its end.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public Vector2 Velocity => velocity;

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;
    public void OnPointerDown(PointerEventData e) => velocity = Vector2.Zero;

    bool PointerLocal(Vector2 screen, out Vector2 local)
    {
        local = Vector2.Zero;
        var v = View;
        return v is not null && v.ScreenToLocal(screen, out local);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // measured from the press, so the content stays under the finger
        if (e.Button != MouseButton.Left || !Content.Exists() || !PointerLocal(e.PressPosition, out var p)) return;
        dragging = true;
        dragStartPointer = p;
        dragStartContent = Content!.AnchoredPosition;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !Content.Exists() || !PointerLocal(e.Position, out var p)) return;
        var d = p - dragStartPointer;
        // Taken from the drag's start rather than added up, so after pulling 40 units past an edge
        // the pointer must come back 40 before the content moves again.
        var pos = dragStartContent + new Vector2(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);
        Content!.AnchoredPosition = pos;
        Clamp();
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!Content.Exists()) return;
        var s = e.ScrollDelta;
        var move = Vector2.Zero;
        // With y up, a positive notch lowers the content by 70 at the default sensitivity, which
        // brings its top nearer. Vertical wins when both axes are on.
        if (Vertical) move.Y = -s.Y * ScrollSensitivity;
        else if (Horizontal) move.X = s.Y * ScrollSensitivity;
        Content!.AnchoredPosition += move;
        velocity = Vector2.Zero;
        Clamp();
        Report();
    }

    /// <summary>Keeps the content covering the viewport (top-aligned while it is shorter).</summary>
    void Clamp()
    {
        if (!Bounds(out var c, out var v)) return;
        var delta = Vector2.Zero;
        // Viewport 0 to 100 and content -180 to 80 leave a gap of 20 at the top, so the content
        // goes up 20. Content narrower than the viewport is held to the left.
        if (c.Height <= v.Height) delta.Y = v.YMax - c.YMax;
        else if (c.YMax < v.YMax) delta.Y = v.YMax - c.YMax;
        else if (c.YMin > v.YMin) delta.Y = v.YMin - c.YMin;
        if (c.Width <= v.Width) delta.X = v.XMin - c.XMin;
        else if (c.XMin > v.XMin) delta.X = v.XMin - c.XMin;
        else if (c.XMax < v.XMax) delta.X = v.XMax - c.XMax;
        if (delta == Vector2.Zero) return;
        Content!.AnchoredPosition += delta;
        // Only the axis that hit an edge loses its speed; the other coasts on.
        if (delta.X != 0f) velocity.X = 0f;
        if (delta.Y != 0f) velocity.Y = 0f;
    }

    public override void OnLateUpdate()
    {
        if (!Content.Exists()) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content!.AnchoredPosition;
        if (dragging)
        {
            // Blends in a tenth of a second, so one jerky frame doesn't set the speed and holding
            // still before release lets it die away.
            if (dt > 0f) velocity = Vector2.Lerp(velocity, (pos - lastContentPos) / dt, MathX.Clamp01(dt * 10f));
        }
        else if (Inertia && velocity != Vector2.Zero && dt > 0f)
        {
            Content.AnchoredPosition = pos + velocity * dt;
            // The power makes the slowing independent of frame rate: at 0.135, a speed of 100
            // falls to 13.5 after one second, in however many frames.
            velocity *= MathF.Pow(MathX.Clamp01(DecelerationRate), dt);
            // The decay alone would only approach zero, so below 1 unit per second it is cut off.
            if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
        }
        else if (!Inertia) velocity = Vector2.Zero;
        Clamp();
        // Stored after Clamp, so movement the edges refused doesn't count as drag speed.
        lastContentPos = Content.AnchoredPosition;
        Report();
        PlaceIndicator();
    }

    void Report()
    {
        var n = NormalizedPosition;
        if (reported is Vector2 r && (r - n).LengthSquared() < 1e-10f) return;
        // Set before the call, so a listener that sets the same position again doesn't start an
        // endless loop.
        reported = n;
        OnValueChanged.Invoke(n);
    }

    void PlaceIndicator()
    {
        if (!VerticalIndicator.Exists() || !Bounds(out var c, out var v)) return;
        var ind = VerticalIndicator!;
        bool show = c.Height > v.Height + 0.5f;
        if (ind.Entity.ActiveSelf != show) ind.Entity.SetActive(show);
        if (!show) return;
        float f = MathX.Clamp01(v.Height / c.Height);
        // A viewport of 100 over content of 400 gives a handle of 0.25; at the top it spans 0.75
        // to 1 of its parent's height, at the end 0 to 0.25.
        float start = NormalizedPosition.Y * (1f - f);
        ind.AnchorMin = new Vector2(1f, start);
        ind.AnchorMax = new Vector2(1f, start + f);
        ind.Pivot = new Vector2(1f, 0.5f);
        ind.AnchoredPosition = new Vector2(-4f, 0f);
        // No height beyond the anchors, so they alone set the handle's length; its width is kept.
        ind.SizeDelta = new Vector2(ind.SizeDelta.X, 0f);
    }

    public override void OnDisabled()
    {
        // Later OnDrag calls are ignored until a new drag begins.
        dragging = false;
        velocity = Vector2.Zero;
    }
}
