namespace Grau.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle), the pivot's offset from the anchors and the size
/// beyond the anchors. Units are the canvas's reference pixels, y up. The element's children
/// are placed inside its rectangle; rotation and scale turn and grow it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the distance between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta = new(100f, 100f);
    /// <summary>Degrees counter-clockwise about the screen's axis, around the pivot.</summary>
    public float Rotation;
    public Vector2 Scale = Vector2.One;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>Anchors and pivot at one point of the parent, then position and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, position, size);

    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent with insets from its left, bottom, right and top edges.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Centre;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The nearest parent element, skipping entities without a rectangle.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Entity.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    /// <summary>The root canvas this element draws in, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Entity.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The rectangle in its own units, pivot at the origin.</summary>
    public Rect Rect { get { GetFrame(out var r, out _); return r; } }

    /// <summary>Width and height; setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var now = Rect.Size;
            SizeDelta += value - now;
        }
    }

    /// <summary>Own units (y up, pivot at 0) to screen pixels (y up from the bottom).</summary>
    public Matrix3x2 LocalToScreen { get { GetFrame(out _, out var m); return m; } }

    /// <summary>The pivot in screen pixels (y up).</summary>
    public Vector2 ScreenPosition => Vector2.Transform(Vector2.Zero, LocalToScreen);

    /// <summary>The centre of the rectangle in screen pixels.</summary>
    public Vector2 ScreenCentre
    {
        get
        {
            GetFrame(out var r, out var m);
            return Vector2.Transform(r.Center, m);
        }
    }

    /// <summary>The smallest screen rectangle around the element (pixels, y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            GetFrame(out var r, out var m);
            return ScreenBounds(r, m);
        }
    }

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>A screen point in own units; false when the element has no area.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = Vector2.Zero; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        GetFrame(out var r, out var m);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screen, inv));
    }

    internal static Rect ScreenBounds(in Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>This element's rectangle and matrix, worked out from its root down.</summary>
    internal void GetFrame(out Rect rect, out Matrix3x2 matrix)
    {
        if (GetComponent<Canvas>() is { } canvas && canvas.IsRoot)
        {
            canvas.RootFrame(out rect, out matrix);
            return;
        }
        var parent = ParentRect;
        Rect pr;
        Matrix3x2 pm;
        if (parent is null)
        {
            // an element outside any canvas measures against the screen at scale 1
            pr = new Rect(0, 0, Input.ScreenWidth, Input.ScreenHeight);
            pm = Matrix3x2.Identity;
        }
        else parent.GetFrame(out pr, out pm);
        Compute(pr, pm, out rect, out matrix);
    }

    /// <summary>Rectangle and matrix given the parent's.</summary>
    internal void Compute(in Rect parentRect, in Matrix3x2 parentMatrix, out Rect rect, out Matrix3x2 matrix)
    {
        var amin = parentRect.Min + AnchorMin * parentRect.Size;
        var amax = parentRect.Min + AnchorMax * parentRect.Size;
        var size = amax - amin + SizeDelta;
        var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
        rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var local = Matrix3x2.CreateTranslation(pivotPos);
        if (Rotation != 0f) local = Matrix3x2.CreateRotation(Rotation * MathX.Deg2Rad) * local;
        if (Scale != Vector2.One) local = Matrix3x2.CreateScale(Scale) * local;
        matrix = local * parentMatrix;
    }
}

/// <summary>Screen and rectangle conversions, with or without the canvas camera.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// A screen point (pixels, y up) in the element's own units. Canvases lie flat on the screen
    /// in both render modes, so the camera only tells which canvas mode asked; it may be null.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        rect.ScreenToLocal(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        rect.ContainsScreenPoint(screenPoint);

    /// <summary>A world point on screen through a camera (pixels, y up); without a camera the point's x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null || !camera.Exists()) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
