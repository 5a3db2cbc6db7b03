namespace Grau.Engine;

/// <summary>Walks the canvases in draw order and hands each graphic a context mapped to its rectangle.</summary>
internal static class UIRenderer
{
    static readonly UIDrawContext ctx = new();

    public static void Draw(List<Canvas> canvases, IDraw2D draw)
    {
        ctx.Draw = draw;
        // the list may be rebuilt by a graphic's callbacks; walk a fixed count
        int n = canvases.Count;
        for (int i = 0; i < n && i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            c.RootFrame(out var r, out var m);
            DrawNode(c.Entity, r, m, 1f, draw);
        }
        draw.SetTransform(Matrix3x2.Identity);
    }

    /// <summary>Maps the element's y-down frame (origin at its top-left) to the backend's pixels.</summary>
    internal static Matrix3x2 ToDraw(in Rect r, in Matrix3x2 m, float screenHeight)
    {
        var a = new Matrix3x2(1f, 0f, 0f, -1f, r.X, r.YMax);
        var f = new Matrix3x2(1f, 0f, 0f, -1f, 0f, screenHeight);
        return a * m * f;
    }

    static void DrawNode(Entity e, in Rect r, in Matrix3x2 m, float alpha, IDraw2D draw)
    {
        if (!e.ActiveInHierarchy) return;
        var group = e.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha *= group.Alpha;
            if (alpha <= 0.001f) return;
        }
        // a control that takes no input shows faded, with everything on it
        if (e.GetComponent<Selectable>() is { IsActiveAndEnabled: true } sel && !sel.IsInteractable()) alpha *= UITheme.DisabledAlpha;
        float h = Input.ScreenHeight;
        bool any = false;
        for (int i = 0; i < e.ComponentCount; i++)
        {
            if (e.GetComponentAt(i) is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (!any)
            {
                any = true;
                var t = ToDraw(r, m, h);
                draw.SetTransform(t);
                ctx.Width = r.Width;
                ctx.Height = r.Height;
                ctx.PixelsPerUnit = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
                var sb = RectTransform.ScreenBounds(r, m);
                ctx.DrawBounds = new Rect(sb.X, h - sb.YMax, sb.Width, sb.Height);
            }
            ctx.Alpha = alpha;
            ctx.Tint = g.CurrentTint;
            ctx.StateColor = g.CurrentStateColor;
            try { g.Draw(ctx); }
            catch (Exception ex) { Log.Exception(ex, Runtime.Describe(g)); }
        }
        bool mask = e.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (mask)
        {
            var sb = RectTransform.ScreenBounds(r, m);
            draw.PushClip(sb.X, h - sb.YMax, sb.Width, sb.Height);
        }
        var children = e.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var ce = children[i].Entity;
            if (!ce.ActiveInHierarchy) continue;
            if (ce.GetComponent<RectTransform>() is { } rt)
            {
                rt.Compute(r, m, out var cr, out var cm);
                DrawNode(ce, cr, cm, alpha, draw);
            }
            else DrawNode(ce, r, m, alpha, draw);
        }
        if (mask) draw.PopClip();
    }
}

/// <summary>Runs the layout drivers (lists, scroll views) of every canvas from the root down.</summary>
internal static class UILayout
{
    public static void Run(List<Canvas> canvases)
    {
        int n = canvases.Count;
        for (int i = 0; i < n && i < canvases.Count; i++) Node(canvases[i].Entity);
    }

    static void Node(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        for (int i = 0; i < e.ComponentCount; i++)
        {
            if (e.GetComponentAt(i) is ILayoutDriver d && e.GetComponentAt(i) is Behaviour { IsActiveAndEnabled: true } b)
            {
                try { d.ApplyLayout(); }
                catch (Exception ex) { Log.Exception(ex, Runtime.Describe(b)); }
            }
        }
        var children = e.Transform.children;
        for (int i = 0; i < children.Count; i++) Node(children[i].Entity);
    }
}

/// <summary>A component that places its element's children (lists) or its own parts each frame.</summary>
public interface ILayoutDriver
{
    void ApplyLayout();
}

/// <summary>A component that knows how big its element would like to be.</summary>
public interface ILayoutElement
{
    /// <summary>Preferred width (axis 0) or height (axis 1) given the other side; below 0 for no preference.</summary>
    float PreferredSize(int axis, float crossSize);
}
