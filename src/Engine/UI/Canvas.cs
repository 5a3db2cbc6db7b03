namespace Grau.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, across the whole window.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn over the camera's view, across that camera's viewport; events report the camera.</summary>
    ScreenSpaceCamera,
}

public enum CanvasScaleMode
{
    /// <summary>One reference pixel is <see cref="Canvas.ConstantScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the screen, between matching width and height.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree: controls under it are laid out in reference pixels (1920 × 1080 by
/// default) and scaled to the window, drawn after the 3D view in sort order (higher on top) and
/// hit by pointers in the same order. Hiding the canvas's object hides and mutes the whole tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera;
    /// <summary>Higher draws later (on top) and receives pointers first.</summary>
    public int SortOrder;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    /// <summary>0 follows the width, 1 the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float ConstantScaleFactor = 1f;
    [NotCloned] internal int registration;

    public override void OnCreate()
    {
        if (GetComponent<RectTransform>() is null) Entity.AddComponent<RectTransform>();
    }

    public override void OnEnabled() => UIModule.Register(this);
    public override void OnDisabled() => UIModule.Unregister(this);

    /// <summary>A root canvas sits outside any other element; one inside another element is a plain container.</summary>
    public bool IsRoot => Transform.Parent is null || NoRectAbove(Transform.Parent);

    static bool NoRectAbove(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x.Entity.GetComponent<RectTransform>() is not null) return false;
        return true;
    }

    public void Show() => Entity.SetActive(true);
    public void Hide() => Entity.SetActive(false);
    public bool Visible => IsActiveAndEnabled;

    /// <summary>The camera events report for this canvas: its camera in camera mode, else none.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera.Exists() ? WorldCamera : null;

    /// <summary>The screen area the canvas covers, pixels with y up.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = MathF.Max(1, Input.ScreenWidth), h = MathF.Max(1, Input.ScreenHeight);
            if (EventCamera is { } cam)
            {
                var v = cam.Viewport;
                return new Rect(v.X * w, v.Y * h, MathF.Max(1f, v.Width * w), MathF.Max(1f, v.Height * h));
            }
            return new Rect(0, 0, w, h);
        }
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 1e-4f && float.IsFinite(ConstantScaleFactor) ? ConstantScaleFactor : 1f;
            var px = PixelRect;
            float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
            float m = MathX.Clamp01(float.IsFinite(MatchWidthOrHeight) ? MatchWidthOrHeight : 0.5f);
            float lw = MathF.Log(px.Width / rw), lh = MathF.Log(px.Height / rh);
            return MathF.Exp(lw + (lh - lw) * m);
        }
    }

    internal void RootFrame(out Rect rect, out Matrix3x2 matrix)
    {
        var px = PixelRect;
        float s = ScaleFactor;
        var size = new Vector2(px.Width / s, px.Height / s);
        rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        matrix = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(px.Center);
    }
}

/// <summary>Fades, mutes or lets pointers through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = float.IsFinite(value) ? MathX.Clamp01(value) : alpha; }
    /// <summary>Controls below take no input (and look disabled) when false.</summary>
    public bool Interactable = true;
    /// <summary>Pointers pass through the subtree when false.</summary>
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle.</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>The engine's UI: canvases, layout, pointer dispatch, and the overlay that draws every canvas.</summary>
[DefaultModule]
internal sealed class UIModule : EngineModule
{
    internal static UIModule? Current;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    int serial;
    public readonly EventSystem Events;
    readonly UIOverlay overlay;

    public UIModule()
    {
        Current = this;
        Events = new EventSystem(this);
        overlay = new UIOverlay(this);
        RenderWorld.Of(Runtime.PersistentScene).Overlays.Add(overlay);
    }

    public override int Order => -900;

    internal static void Register(Canvas c)
    {
        var m = Current;
        if (m is null || m.canvases.Contains(c)) return;
        c.registration = ++m.serial;
        m.canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => Current?.canvases.Remove(c);

    /// <summary>Live root canvases, bottom first (sort order, then the order they came up).</summary>
    internal List<Canvas> Sorted()
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) sorted.Add(c);
        // insertion sort: stable, allocation-free, and the list is short
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(sorted[j], x) > 0) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        return sorted;
    }

    static int Compare(Canvas a, Canvas b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.registration.CompareTo(b.registration);
    }

    public override void FrameStart()
    {
        UILayout.Run(Sorted());
        Events.Process();
    }

    public override void AfterLateUpdate() => UILayout.Run(Sorted());

    public override void Shutdown()
    {
        if (Current == this) Current = null;
        canvases.Clear();
        sorted.Clear();
    }

    sealed class UIOverlay(UIModule ui) : IOverlayDrawer
    {
        public int SortOrder => 0;
        public void DrawOverlay(IDraw2D draw) => UIRenderer.Draw(ui.Sorted(), draw);
    }
}
