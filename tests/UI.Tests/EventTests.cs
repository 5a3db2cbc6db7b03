/*
 * Checks canvas geometry and pointer event dispatch by pressing simulated mice and fingers against
 * small canvases. The recorder behaviour sits on UI objects and appends each event to one static
 * journal, so a test can compare the exact order of events across several objects. That journal
 * outlives a test, so it has to be cleared before the input whose events are compared. Input only
 * takes effect when the engine steps, which is why gestures are split by steps. The expected pixel
 * positions rest on a 1280x720 window, where one canvas unit is 2/3 of a pixel.
 */
using static Grau.UI.Tests.Pointers;

namespace Grau.UI.Tests;

/// <summary>Writes every pointer event it receives into a shared journal.</summary>
sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Shared by all recorders so that the order between two objects is visible, not just the order
    /// within one.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Kept per recorder, in pixels, one entry for each drag event.
    /// </summary>
    public readonly List<Vector2> Deltas = new();
    public bool Throw;

    /// <summary>
    /// The entry is written before the throw, so a faulting handler still leaves proof that it was
    /// reached.
    /// </summary>
    void Note(string what, PointerEventData e)
    {
        Journal.Add($"{Entity.Name}.{what}({e.PointerId})");
        if (Throw) throw new InvalidOperationException("handler fault");
    }

    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    /// <summary>
    /// Bypasses Note, so a drag entry carries no pointer id and this handler does not throw when
    /// Throw is set.
    /// </summary>
    public void OnDrag(PointerEventData e) { Deltas.Add(e.Delta); Journal.Add($"{Entity.Name}.drag"); }
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}

public class CanvasTests
{
    /// <summary>
    /// The reference is 1920x1080. At 1280x720 both ratios are 2/3, while at 1080x1080 they are
    /// 0.5625 and 1, and the square root of 0.5625 is 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1080, 1080, 0.75f)]   // between 1080/1920 and 1: the geometric mean of the two
    public void The_scale_factor_follows_the_window_from_the_reference_resolution(int w, int h, float scale)
    {
        using var t = new TestEngine();
        Input.ScreenWidth = w; Input.ScreenHeight = h;
        var c = UIFactory.Canvas("C");
        Assert.Equal(scale, c.ScaleFactor, 3);
        var box = UIFactory.Element(c, "Box");
        box.Place(RectTransform.TopLeft, new Vector2(30f, -60f), new Vector2(300f, 90f));
        var r = box.ScreenRect;
        Assert.Equal(30f * scale, r.X, 2);
        // Screen y grows upward from the bottom. The box's top is 60 units below the window's top
        // and it is 90 tall, so its lower edge is 150 units down: at 1280x720 that is 720 - 100 =
        // 620.
        Assert.Equal(h - 150f * scale, r.Y, 2);
        Assert.Equal(300f * scale, r.Width, 2);
        // The window size is static state, so it is put back for tests that assume 1280x720.
        Input.ScreenWidth = 1280; Input.ScreenHeight = 720;
    }

    [Fact]
    public void Screen_and_local_points_convert_both_ways_through_rotation_and_scale()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var a = UIFactory.Element(c, "A", new Vector2(400f, 200f));
        a.AnchoredPosition = new Vector2(100f, 50f);
        a.Rotation = 90f;
        var b = UIFactory.Element(a, "B", new Vector2(100f, 100f));
        b.Scale = new Vector2(2f, 2f);
        b.Place(RectTransform.Right, RectTransform.Right, Vector2.Zero, new Vector2(50f, 50f));
        // the right edge of A points up after the quarter turn
        var s = 2f / 3f;
        // The canvas centre is (640, 360), and A's offset of (100, 50) units shrinks by 2/3,
        // giving about (706.67, 393.33).
        var centreA = new Vector2(640f + 100f * s, 360f + 50f * s);
        Assert.True(Vector2.Distance(centreA, a.ScreenPosition) < 0.01f);
        // Half of A's width is 200 units. After the quarter turn that offset points up, so B's
        // pivot sits 133.33 px above A's centre.
        Assert.True(Vector2.Distance(centreA + new Vector2(0f, 200f * s), b.ScreenPosition) < 0.01f);
        var p = new Vector2(700f, 500f);
        Assert.True(b.ScreenToLocal(p, out var local));
        Assert.True(Vector2.Distance(p, b.LocalToScreenPoint(local)) < 0.01f);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(b, b.ScreenCentre, null));
        // B is 50 units wide, doubled by its own scale and shrunk by the canvas to about 66.7 px.
        // Its half width is 33.3 px, so a point 80 px away is outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(b, b.ScreenCentre + new Vector2(80f, 0f), null));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(a, a.ScreenPosition, null, out var zero));
        Assert.True(zero.Length() < 0.01f);
    }

    [Fact]
    public void A_camera_canvas_covers_the_camera_viewport_and_reports_the_camera()
    {
        using var t = new TestEngine();
        var cam = new Entity("Cam").AddComponent<Camera>();
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        var c = UIFactory.Canvas("C");
        c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        var b = UIFactory.Button(c.Transform, "B", "ok");
        b.GetRectTransform().Stretch();
        // The viewport takes the right half of 1280x720, so the canvas starts at x = 640 and is
        // 640 px wide.
        Assert.Equal(new Rect(640, 0, 640, 720), c.PixelRect);
        Assert.Same(cam, c.EventCamera);
        b.Entity.AddComponent<Recorder>();
        Click(t, new Vector2(900f, 300f));
        Assert.Same(cam, EventSystem.Current!.Pointer(-1)!.PressEventCamera);
        // The stretched button fills only the camera's half, so x = 300 misses it and x = 900 hits
        // it.
        Assert.False(EventSystem.Current.IsPointerOverUI(new Vector2(300f, 300f)));
        Assert.True(EventSystem.Current.IsPointerOverUI(new Vector2(900f, 300f)));
    }

    [Fact]
    public void World_points_reach_the_screen_through_a_camera()
    {
        using var t = new TestEngine();
        var cam = new Entity("Cam").AddComponent<Camera>();
        // A point straight ahead of the unrotated camera lands in the middle of the screen,
        // whatever its depth.
        var p = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(0f, 0f, 10f));
        Assert.Equal(new Vector2(640f, 360f), p);
        // With no camera the point counts as already being in screen space: x and y pass through
        // and z is dropped.
        Assert.Equal(new Vector2(3f, 4f), RectTransformUtility.WorldToScreenPoint(null, new Vector3(3f, 4f, 5f)));
    }
}

public class PointerEventTests
{
    /// <summary>
    /// Empties the journal, then builds two boxes of 200 units. An offset of 300 units is 200 px,
    /// so A is centred on (440, 360) and B on (840, 360), each about 133 px wide with a gap between
    /// them.
    /// </summary>
    static (Canvas canvas, Recorder a, Recorder b) TwoBoxes()
    {
        Recorder.Journal.Clear();
        var c = UIFactory.Canvas("C");
        Recorder Box(string name, float x)
        {
            var img = UIFactory.Image(c.Transform, name, Color.White);
            img.GetRectTransform().Place(RectTransform.Centre, new Vector2(x, 0f), new Vector2(200f, 200f));
            return img.Entity.AddComponent<Recorder>();
        }
        return (c, Box("A", -300f), Box("B", 300f));
    }

    [Fact]
    public void A_mouse_click_enters_presses_releases_and_clicks_in_order()
    {
        using var t = new TestEngine();
        var (_, a, _) = TwoBoxes();
        Click(t, a);
        // The mouse stays over A after the click, so it must move to empty space before an exit is
        // sent.
        MouseTo(new Vector2(10f, 10f));
        t.Step();
        Assert.Equal(["A.enter(-1)", "A.down(-1)", "A.up(-1)", "A.click(-1)", "A.exit(-1)"], Recorder.Journal);
    }

    [Fact]
    public void Releasing_over_another_object_is_no_click()
    {
        using var t = new TestEngine();
        var (_, a, b) = TwoBoxes();
        // The up and end events go to A, which took the press, although the pointer is over B by
        // then. A click needs press and release on the same object.
        Drag(t, Centre(a), Centre(b));
        Assert.DoesNotContain("A.click(-1)", Recorder.Journal);
        Assert.DoesNotContain("B.click(-1)", Recorder.Journal);
        Assert.Contains("A.up(-1)", Recorder.Journal);
        Assert.Contains("A.end(-1)", Recorder.Journal);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_report_pixel_deltas()
    {
        using var t = new TestEngine();
        var (_, a, _) = TwoBoxes();
        var start = Centre(a);
        MouseTo(start); t.Step();
        MouseDown(t);
        // 4 px is still under the drag threshold, so this move is held back as possible jitter of
        // a click.
        MouseTo(start + new Vector2(4f, 0f)); t.Step();
        Assert.DoesNotContain("A.begin(-1)", Recorder.Journal);
        MouseTo(start + new Vector2(16f, 3f)); t.Step();
        MouseTo(start + new Vector2(40f, -9f)); t.Step();
        MouseUp(t);
        // Deltas run from the previous frame, not from the press point: (16, 3) - (4, 0) = (12,
        // 3), then (40, -9) - (16, 3) = (24, -12).
        Assert.Equal([new Vector2(12f, 3f), new Vector2(24f, -12f)], a.Deltas);
        // The release is 40 px from the centre and so still inside the box, which is why a click
        // follows even though a drag took place.
        Assert.Equal(["A.enter(-1)", "A.down(-1)", "A.begin(-1)", "A.drag", "A.drag", "A.up(-1)", "A.click(-1)", "A.end(-1)"], Recorder.Journal);
    }

    [Fact]
    public void Two_fingers_act_on_two_objects_at_once()
    {
        using var t = new TestEngine();
        var (_, a, b) = TwoBoxes();
        Finger(3, Centre(a));
        Finger(8, Centre(b));
        t.Step();
        // Finger 8 stays down, so B must get nothing in this step. Unlike the mouse, a lifted
        // finger also exits its object, since no pointer is left to hover.
        Lift(3);
        t.Step();
        Lift(8);
        t.Step();
        Assert.Equal(["A.enter(3)", "A.down(3)", "B.enter(8)", "B.down(8)", "A.up(3)", "A.click(3)", "A.exit(3)",
            "B.up(8)", "B.click(8)", "B.exit(8)"], Recorder.Journal);
    }

    [Fact]
    public void A_finger_that_slides_from_one_object_to_another_leaves_the_first_and_enters_the_second()
    {
        using var t = new TestEngine();
        var (_, a, b) = TwoBoxes();
        Finger(1, Centre(a));
        t.Step();
        Finger(1, Centre(b));
        t.Step();
        Lift(1);
        t.Step();
        // The drag stays with A, where the finger came down. B sees only enter and exit, and
        // neither box is clicked.
        Assert.Equal(["A.enter(1)", "A.down(1)", "A.exit(1)", "B.enter(1)", "A.begin(1)", "A.drag", "A.up(1)", "A.end(1)", "B.exit(1)"], Recorder.Journal);
    }

    [Fact]
    public void Hidden_objects_disabled_handlers_and_blocking_groups_get_nothing()
    {
        using var t = new TestEngine();
        var (c, a, b) = TwoBoxes();
        a.Entity.SetActive(false);
        b.Enabled = false;
        // Fixed points at the box centres are clicked, so the test does not depend on the state of
        // the hidden objects.
        Click(t, new Vector2(640f - 200f, 360f));
        Click(t, new Vector2(640f + 200f, 360f));
        Assert.Empty(Recorder.Journal);
        // a hidden canvas hides the whole tree
        b.Enabled = true;
        c.Hide();
        Click(t, new Vector2(640f + 200f, 360f));
        Assert.Empty(Recorder.Journal);
        c.Show();
        var group = b.Entity.AddComponent<CanvasGroup>();
        // The box stays visible and enabled. Only the group takes it out of hit testing, so the
        // last check finds no UI there either.
        group.BlocksRaycasts = false;
        Click(t, new Vector2(640f + 200f, 360f));
        Assert.Empty(Recorder.Journal);
        Assert.False(EventSystem.Current!.IsPointerOverUI(new Vector2(840f, 360f)));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_dispatch_goes_on()
    {
        using var t = new TestEngine();
        var (_, a, _) = TwoBoxes();
        a.Throw = true;
        // This second recorder does not throw. It must still be reached after the first one on the
        // same object has failed.
        var second = a.Entity.AddComponent<Recorder>();
        Click(t, a);
        // each event reached both recorders on the object
        Assert.Equal(2, Recorder.Journal.Count(j => j == "A.click(-1)"));
        // Enter, down, up and click each throw once, which makes at least four logged faults.
        Assert.True(t.Log.Count("handler fault") >= 4);
    }

    [Fact]
    public void The_topmost_graphic_wins_and_sort_order_decides_between_canvases()
    {
        using var t = new TestEngine();
        Recorder.Journal.Clear();
        // The names run against the sort orders on purpose: Low has 5 and lies in front of High
        // with 1, although High was created later.
        var low = UIFactory.Canvas("Low", 5);
        var high = UIFactory.Canvas("High", 1);
        var under = UIFactory.Image(low.Transform, "Under", Color.White);
        under.Entity.AddComponent<Recorder>();
        var over = UIFactory.Image(high.Transform, "Over", Color.White);
        over.Entity.AddComponent<Recorder>();
        // The label is drawn over its parent, so the click would stop at the text if labels took
        // part in hit testing.
        var label = UIFactory.Label(under.Transform, "Text", "not a target");
        Click(t, new Vector2(640f, 360f));
        Assert.Equal("Under.click(-1)", Recorder.Journal[^1]);
        Assert.Same(under, EventSystem.Current!.RaycastTop(new Vector2(640f, 360f)));
        var all = new List<Graphic>();
        EventSystem.Current.RaycastAll(new Vector2(640f, 360f), all);
        // The full list runs from front to back and leaves the label out too.
        Assert.Equal([under, over], all.Cast<object>());
        Assert.NotNull(label);
    }
}
