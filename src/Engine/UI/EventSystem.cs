namespace Grau.Engine;

/// <summary>One pointer's state as the UI sees it: the mouse (ids -1, -2, -3 for its buttons) or a finger (its finger id).</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int id, MouseButton button, bool touch) { PointerId = id; Button = button; IsTouch = touch; }

    public int PointerId { get; }
    public MouseButton Button { get; }
    /// <summary>A finger (enters on press, leaves on release or when it slides off).</summary>
    public bool IsTouch { get; }
    /// <summary>Screen pixels, y up from the bottom.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The button or finger is down.</summary>
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; set; }
    /// <summary>Set false in an initialize-drag handler to start dragging at once.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>The object the pointer is over (the deepest one in the entered chain).</summary>
    public Entity? PointerEnter { get; internal set; }
    /// <summary>The object that took the press, and the one hit when the press came.</summary>
    public Entity? PointerPress { get; internal set; }
    public Entity? RawPointerPress { get; internal set; }
    public Entity? PointerDrag { get; internal set; }
    /// <summary>The graphic under the pointer now, and its canvas.</summary>
    public Graphic? CurrentHit { get; internal set; }
    public Canvas? CurrentCanvas { get; internal set; }
    /// <summary>The camera of the canvas the press landed on (null for overlay canvases).</summary>
    public Camera? PressEventCamera { get; internal set; }
    public Camera? EnterEventCamera => CurrentCanvas?.EventCamera;

    internal Entity? lastPress;
    internal bool seen;

    public override string ToString() => $"pointer {PointerId} at {Position} {(IsPressed ? "down" : "up")}";
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>The object became, or stopped being, the keyboard's target.</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Called every frame on the selected object (text entry).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }

/// <summary>
/// Sends pointer events to the UI under each pointer, once a frame after input is read: enter,
/// exit, down, up, click, begin-drag, drag and end-drag, per pointer, several at once. Hidden
/// objects and disabled components get nothing; a handler that throws is logged and the rest
/// of the dispatch goes on.
/// </summary>
public sealed class EventSystem
{
    readonly UIModule ui;
    readonly PointerEventData[] mouse =
    [
        new(-1, MouseButton.Left, false), new(-2, MouseButton.Right, false), new(-3, MouseButton.Middle, false),
    ];
    readonly List<PointerEventData> touches = new();
    readonly List<PointerEventData> touchPool = new();
    readonly List<Canvas> order = new();
    Entity? selected;

    internal EventSystem(UIModule module) => ui = module;

    /// <summary>The running engine's event system.</summary>
    public static EventSystem? Current => UIModule.Current?.Events;

    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold = 10f;
    /// <summary>Seconds between clicks that count as a double click.</summary>
    public float ClickInterval = 0.3f;

    /// <summary>The object keyboard input goes to (a focused text field, an open drop-down).</summary>
    public Entity? Selected => selected.Exists() ? selected : null;

    /// <summary>A text field has the keyboard: keys are text now, not controls.</summary>
    public bool IsTyping => Selected?.GetComponent<InputField>() is { IsFocused: true };

    public void SetSelected(Entity? e)
    {
        if (!e.Exists()) e = null;
        if (selected == e) return;
        var old = selected;
        selected = e;
        if (old.Exists()) Execute<IDeselectHandler>(old!, null, static (h, _) => h.OnDeselect());
        if (e is not null) Execute<ISelectHandler>(e, null, static (h, _) => h.OnSelect());
    }

    /// <summary>A pointer (mouse ids -1..-3, finger ids) this frame, or null when it is not on screen.</summary>
    public PointerEventData? Pointer(int pointerId)
    {
        if (pointerId is <= -1 and >= -3) return mouse[-pointerId - 1];
        foreach (var t in touches) if (t.PointerId == pointerId) return t;
        return null;
    }

    /// <summary>The pointer is down now.</summary>
    public bool IsPointerPressed(int pointerId) => Pointer(pointerId)?.IsPressed == true;

    /// <summary>Whether a screen point (pixels, y up) lies over a UI graphic that catches pointers.</summary>
    public bool IsPointerOverUI(Vector2 screenPosition)
    {
        RefreshOrder();
        return Raycast(screenPosition, out _, out _);
    }

    /// <summary>Whether the pointer with this id is over the UI now.</summary>
    public bool IsPointerOverUI(int pointerId = -1) => Pointer(pointerId)?.PointerEnter is { } e && e.Exists();

    /// <summary>The topmost graphic that catches pointers at a screen point, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPosition)
    {
        RefreshOrder();
        return Raycast(screenPosition, out var g, out _) ? g : null;
    }

    /// <summary>Every graphic that catches pointers at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<Graphic> results)
    {
        results.Clear();
        RefreshOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled) continue;
            c.RootFrame(out var r, out var m);
            HitNode(c.Entity, r, m, screenPosition, results);
        }
    }

    void RefreshOrder()
    {
        order.Clear();
        order.AddRange(ui.Sorted());
    }

    // ---------------- per frame ----------------

    internal void Process()
    {
        RefreshOrder();
        ProcessMouse();
        ProcessTouches();
        if (selected is not null)
        {
            if (!selected.Exists() || !selected.ActiveInHierarchy) SetSelected(null);
            else Execute<IUpdateSelectedHandler>(selected, null, static (h, _) => h.OnUpdateSelected());
        }
    }

    void ProcessMouse()
    {
        var left = mouse[0];
        var pos = Input.MouseScreenPosition;
        var hitEntity = Hit(left, pos);
        for (int i = 1; i < 3; i++)
        {
            mouse[i].Position = left.Position; mouse[i].Delta = left.Delta;
            mouse[i].CurrentHit = left.CurrentHit; mouse[i].CurrentCanvas = left.CurrentCanvas;
        }
        // the mouse hovers whether or not a button is down
        EnterExit(left, hitEntity);
        for (int i = 1; i < 3; i++) mouse[i].PointerEnter = left.PointerEnter;
        for (int i = 0; i < 3; i++)
        {
            var b = (MouseButton)i;
            Press(mouse[i], hitEntity, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b), false);
        }
        Drag(left);
        var wheel = Input.MouseScrollDelta;
        if (wheel != Vector2.Zero && hitEntity is not null)
        {
            left.ScrollDelta = wheel;
            ExecuteHierarchy<IScrollHandler>(hitEntity, left, static (h, e) => h.OnScroll(e!));
        }
        left.ScrollDelta = Vector2.Zero;
    }

    void ProcessTouches()
    {
        foreach (var t in touches) t.seen = false;
        if (!Input.TouchesFromMouse)
        {
            foreach (var t in Input.Touches)
            {
                var data = TouchPointer(t.FingerId);
                data.seen = true;
                var hitEntity = Hit(data, t.Position);
                data.Delta = t.DeltaPosition;
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
                // a finger enters what it lands on, follows what it slides over, and leaves on release
                if (pressed) EnterExit(data, hitEntity);
                Press(data, hitEntity, pressed, released, t.Phase == TouchPhase.Cancelled);
                if (!released)
                {
                    EnterExit(data, hitEntity);
                    Drag(data);
                }
                else
                {
                    EnterExit(data, null);
                    data.seen = false;
                }
            }
        }
        // pointers whose finger went away without an end (source switched) are closed quietly
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var d = touches[i];
            if (d.seen) continue;
            if (d.IsPressed) Press(d, null, false, true, true);
            EnterExit(d, null);
            touches.RemoveAt(i);
            touchPool.Add(d);
        }
    }

    PointerEventData TouchPointer(int id)
    {
        foreach (var t in touches) if (t.PointerId == id) return t;
        PointerEventData? d = null;
        for (int i = 0; i < touchPool.Count; i++)
            if (touchPool[i].PointerId == id) { d = touchPool[i]; touchPool.RemoveAt(i); break; }
        d ??= new PointerEventData(id, MouseButton.Left, true);
        Clear(d);
        touches.Add(d);
        return d;
    }

    static void Clear(PointerEventData d)
    {
        d.IsPressed = d.Dragging = d.EligibleForClick = false;
        d.PointerEnter = d.PointerPress = d.RawPointerPress = d.PointerDrag = d.lastPress = null;
        d.CurrentHit = null; d.CurrentCanvas = null; d.PressEventCamera = null;
        d.Delta = d.ScrollDelta = Vector2.Zero;
        d.ClickCount = 0;
    }

    Entity? Hit(PointerEventData data, Vector2 pos)
    {
        data.Delta = pos - data.Position;
        data.Position = pos;
        if (Raycast(pos, out var g, out var c)) { data.CurrentHit = g; data.CurrentCanvas = c; return g!.Entity; }
        data.CurrentHit = null; data.CurrentCanvas = null;
        return null;
    }

    void Press(PointerEventData data, Entity? hit, bool pressed, bool released, bool cancelled)
    {
        if (pressed)
        {
            data.IsPressed = true;
            data.EligibleForClick = true;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PressEventCamera = data.CurrentCanvas?.EventCamera;
            // the keyboard follows the press: a new target takes the selection, empty space clears it
            if (data.Button == MouseButton.Left)
            {
                var selectable = hit is null ? null : HandlerOf<ISelectHandler>(hit);
                if (selectable != Selected) SetSelected(selectable);
            }
            var press = hit is null ? null : ExecuteHierarchy<IPointerDownHandler>(hit, data, static (h, e) => h.OnPointerDown(e!));
            press ??= hit is null ? null : HandlerOf<IPointerClickHandler>(hit);
            float now = Time.RealtimeSinceStartup;
            data.ClickCount = press is not null && press == data.lastPress && now - data.ClickTime < ClickInterval ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.PointerPress = press;
            data.lastPress = press;
            data.RawPointerPress = hit;
            data.PointerDrag = data.Button == MouseButton.Left && hit is not null ? HandlerOf<IDragHandler>(hit) : null;
            if (data.PointerDrag is not null) Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, e) => h.OnInitializePotentialDrag(e!));
        }
        if (released && data.IsPressed)
        {
            data.IsPressed = false;
            if (data.PointerPress is { } p) Execute<IPointerUpHandler>(p, data, static (h, e) => h.OnPointerUp(e!));
            var clickTarget = hit is null ? null : HandlerOf<IPointerClickHandler>(hit);
            if (!cancelled && data.PointerPress is not null && data.PointerPress == clickTarget && data.EligibleForClick)
                Execute<IPointerClickHandler>(clickTarget!, data, static (h, e) => h.OnPointerClick(e!));
            if (data.PointerDrag is { } d && data.Dragging) Execute<IEndDragHandler>(d, data, static (h, e) => h.OnEndDrag(e!));
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerDrag = null;
            data.Dragging = false;
        }
    }

    void Drag(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag is not { } target) return;
        if (!target.Exists() || !target.ActiveInHierarchy) { data.PointerDrag = null; data.Dragging = false; return; }
        if (!data.Dragging)
        {
            float thr = DragThreshold;
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < thr * thr) return;
            data.Dragging = true;
            Execute<IBeginDragHandler>(target, data, static (h, e) => h.OnBeginDrag(e!));
            // a drag taken by another object (a list under a button) ends the button's press
            if (data.PointerPress is { } p && p != target)
            {
                Execute<IPointerUpHandler>(p, data, static (h, e) => h.OnPointerUp(e!));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero && data.PointerDrag is { } t2) Execute<IDragHandler>(t2, data, static (h, e) => h.OnDrag(e!));
    }

    /// <summary>Exits the old chain up to the shared parent, then enters the new one.</summary>
    static void EnterExit(PointerEventData data, Entity? target)
    {
        if (target is not null && !target.Exists()) target = null;
        var old = data.PointerEnter;
        if (old is not null && !old.Exists()) old = null;
        if (old == target) { data.PointerEnter = target; return; }
        var common = CommonAncestor(old, target);
        for (var t = old; t is not null && t != common; t = ParentOf(t))
            Execute<IPointerExitHandler>(t, data, static (h, e) => h.OnPointerExit(e!));
        data.PointerEnter = target;
        for (var t = target; t is not null && t != common; t = ParentOf(t))
            Execute<IPointerEnterHandler>(t, data, static (h, e) => h.OnPointerEnter(e!));
    }

    static Entity? ParentOf(Entity e) => e.Exists() ? e.Transform.Parent?.Entity : null;

    static Entity? CommonAncestor(Entity? a, Entity? b)
    {
        if (a is null || b is null) return null;
        for (var x = a; x is not null; x = ParentOf(x))
            for (var y = b; y is not null; y = ParentOf(y))
                if (x == y) return x;
        return null;
    }

    // ---------------- handlers ----------------

    /// <summary>Calls every live handler of type T on an object; false when it has none.</summary>
    static bool Execute<T>(Entity e, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (!e.Exists() || !e.ActiveInHierarchy) return false;
        bool any = false;
        for (int i = 0; i < e.ComponentCount; i++)
        {
            var c = e.GetComponentAt(i);
            if (c is not T h) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex, Runtime.Describe(c)); }
            if (!e.Exists()) break;
        }
        return any;
    }

    static bool HasHandler<T>(Entity e) where T : class
    {
        if (!e.Exists() || !e.ActiveInHierarchy) return false;
        for (int i = 0; i < e.ComponentCount; i++)
        {
            var c = e.GetComponentAt(i);
            if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    /// <summary>The object, or its nearest parent, that handles T.</summary>
    static Entity? HandlerOf<T>(Entity start) where T : class
    {
        for (var t = start; t is not null; t = ParentOf(t))
            if (HasHandler<T>(t)) return t;
        return null;
    }

    static Entity? ExecuteHierarchy<T>(Entity start, PointerEventData data, Action<T, PointerEventData?> call) where T : class
    {
        var h = HandlerOf<T>(start);
        if (h is not null) Execute(h, data, call);
        return h;
    }

    // ---------------- hit tests ----------------

    bool Raycast(Vector2 p, out Graphic? graphic, out Canvas? canvas)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled) continue;
            c.RootFrame(out var r, out var m);
            var g = HitNode(c.Entity, r, m, p);
            if (g is not null) { graphic = g; canvas = c; return true; }
        }
        graphic = null; canvas = null;
        return false;
    }

    /// <summary>
    /// The last-drawn graphic at p: children (last first) before the element itself. With a list,
    /// every graphic there is added, topmost first, and the walk goes on.
    /// </summary>
    static Graphic? HitNode(Entity e, in Rect r, in Matrix3x2 m, Vector2 p, List<Graphic>? all = null)
    {
        if (!e.ActiveInHierarchy) return null;
        if (e.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
        bool inside = Matrix3x2.Invert(m, out var inv);
        var local = inside ? Vector2.Transform(p, inv) : Vector2.Zero;
        if (e.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && (!inside || !r.Contains(local))) return null;
        var children = e.Transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var ce = children[i].Entity;
            if (!ce.ActiveInHierarchy) continue;
            Graphic? g;
            if (ce.GetComponent<RectTransform>() is { } rt)
            {
                rt.Compute(r, m, out var cr, out var cm);
                g = HitNode(ce, cr, cm, p, all);
            }
            else g = HitNode(ce, r, m, p, all);
            if (g is not null) return g;
        }
        if (!inside) return null;
        for (int i = e.ComponentCount - 1; i >= 0; i--)
        {
            if (e.GetComponentAt(i) is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            bool hit;
            try { hit = g.HitTest(local, r); }
            catch (Exception ex) { Log.Exception(ex, Runtime.Describe(g)); hit = false; }
            if (!hit) continue;
            if (all is null) return g;
            all.Add(g);
        }
        return null;
    }
}
