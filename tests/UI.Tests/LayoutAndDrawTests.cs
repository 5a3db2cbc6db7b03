/*
 * Checks UI layout, event calls and canvas drawing by building small element trees in code and
 * comparing the results with numbers worked out by hand. Each test creates a TestEngine first and
 * disposes it at the end, and where layout, input or drawing is involved it steps a frame before
 * asserting. Drawing tests pass a recorder to the persistent world's overlays and compare the call
 * strings it collects. Element sizes are in canvas units and screen rectangles in pixels, with one
 * unit covering two thirds of a pixel, so many expected values carry that factor or its inverse,
 * 1.5.
 */
using static Grau.UI.Tests.Pointers;

namespace Grau.UI.Tests;

public class LayoutTests
{
    [Fact]
    public void A_vertical_list_stacks_from_the_top_with_padding_and_spacing_and_grows_to_fit()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var list = UIFactory.Element(c, "List", new Vector2(300f, 50f));
        list.Place(RectTransform.TopLeft, Vector2.Zero, new Vector2(300f, 50f));
        var v = list.Entity.AddComponent<VerticalLayout>();
        v.Padding = new RectOffset(10f, 20f, 5f, 7f);
        v.Spacing = 4f;
        // The list starts 50 high. With this set, the step replaces that height with the content's
        // own, 86 here.
        v.FitContent = true;
        var a = UIFactory.Element(list, "A", new Vector2(10f, 30f));
        var hidden = UIFactory.Element(list, "Hidden", new Vector2(10f, 99f));
        // An inactive child must take neither its 99 of height nor a spacing gap, so only one gap
        // of 4 enters the sums below.
        hidden.Entity.SetActive(false);
        var b = UIFactory.Element(list, "B", new Vector2(10f, 10f));
        // The preferred height overrides the element's own 10, so B counts as 40 in the stack.
        b.Entity.AddComponent<LayoutElement>().PreferredHeight = 40f;
        t.Step();
        Assert.Equal(5f + 30f + 4f + 40f + 7f, list.Rect.Height, 3);
        // Read after the step, since the children are measured down from the top edge of the list
        // as finally placed.
        var top = list.ScreenRect.YMax;
        // Pixels per canvas unit: paddings, gaps and sizes are multiplied by it before being
        // compared with a ScreenRect, while Rect is compared unscaled.
        float s = 2f / 3f;
        Assert.Equal(top - 5f * s, a.ScreenRect.YMax, 2);
        Assert.Equal(top - (5f + 30f + 4f) * s, b.ScreenRect.YMax, 2);
        // Children are stretched across the list: 300 less 10 left and 20 right padding gives 270,
        // in place of A's own width of 10.
        Assert.Equal(270f * s, a.ScreenRect.Width, 2);
        Assert.Equal(list.ScreenRect.X + 10f * s, a.ScreenRect.X, 2);
    }

    [Fact]
    public void A_row_centres_children_that_keep_their_own_height()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var row = UIFactory.Element(c, "Row", new Vector2(600f, 100f));
        var h = row.Entity.AddComponent<HorizontalLayout>();
        // Without stretching, A and B keep heights 40 and 60 inside the 100 high row, which leaves
        // the vertical alignment something to centre.
        h.StretchChildren = false;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.Spacing = 10f;
        var a = UIFactory.Element(row, "A", new Vector2(100f, 40f));
        var b = UIFactory.Element(row, "B", new Vector2(200f, 60f));
        t.Step();
        // 310 wide in all: starts 145 in from the left
        Assert.Equal(-300f + 145f, Left(a), 2);
        // B follows A's start, A's width and one gap: 145 + 100 + 10 = 255, measured from the
        // row's left edge at -300.
        Assert.Equal(-300f + 255f, Left(b), 2);
        Assert.Equal(0f, a.ScreenCentre.Y - row.ScreenCentre.Y, 2);
        Assert.Equal(60f, b.Rect.Height, 2);

        // Converts a left edge from pixels to canvas units relative to the middle of the 1280 wide
        // screen, where the row is centred.
        static float Left(RectTransform r) => (r.ScreenRect.X - 640f) * 1.5f;
    }

    /// <summary>
    /// At size 10 the nine characters fit in 60 but break at the space in 40, and ten letters
    /// without a space are split within 30. The last case has room to spare, so its four lines come
    /// from the newlines alone, the empty one included.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", 40f, 2)]
    [InlineData("aaaa bbbb", 60f, 1)]
    [InlineData("aaaaaaaaaa", 30f, 2)]
    [InlineData("um\ndois\n\ntrês", 500f, 4)]
    public void Labels_wrap_at_spaces_and_inside_words_too_long_for_the_line(string text, float width, int lines)
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var l = UIFactory.Label(c.Transform, "L", text, 10f);
        l.GetRectTransform().SizeDelta = new Vector2(width, 100f);
        Assert.Equal(lines, l.LineCount);
        // A line is 1.2 times the font size high, so size 10 gives 12 per line. No step is needed
        // before reading either value.
        Assert.Equal(lines * 12f, l.PreferredHeight(width), 3);
    }

    [Fact]
    public void Shrinking_text_fits_its_box()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var l = UIFactory.Label(c.Transform, "L", "Uma frase bem comprida", 40f);
        // Wrapping is off so that a smaller font is the only way to fit the width of 200.
        l.Wrap = false;
        l.Overflow = TextOverflow.Shrink;
        l.GetRectTransform().SizeDelta = new Vector2(200f, 60f);
        Assert.True(l.DrawnFontSize < 40f);
        Assert.True(TextMetrics.Measure(l.Text, l.DrawnFontSize).X <= 200f);
    }
}

public class UIEventTests
{
    sealed class Counter : Behaviour
    {
        public int Count;
        public void Add(int n) => Count += n;
    }

    [Fact]
    public void Listeners_run_with_their_bound_arguments_and_a_throwing_one_does_not_stop_the_rest()
    {
        using var t = new TestEngine();
        var e = new UIEvent();
        var got = new List<string>();
        e.AddListener(n => got.Add("int " + n), 3);
        e.AddListener(b => got.Add("bool " + b), true);
        e.AddListener(() => throw new InvalidOperationException("listener fault"));
        // The invariant culture keeps the decimal point in "0.5" on machines whose locale uses a
        // comma.
        e.AddListener(f => got.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture)), 0.5f);
        // Held in a variable because the same delegate is needed again to remove it.
        Action late = () => got.Add("late");
        // Changes the listener list while it is being invoked. The new listener must not run in
        // that same call, so "late" is missing from the expected results, yet the listener after
        // this one still runs.
        e.AddListener(() => e.AddListener(late));
        e.AddListener(s => got.Add("text " + s), "ok");
        e.Invoke();
        Assert.Equal(["int 3", "bool True", "float 0.5", "text ok"], got);
        Assert.True(t.Log.Contains("listener fault", LogLevel.Error));
        e.RemoveListener(late);
        // Six were added up front, the throwing one among them; the late one made seven and its
        // removal brings back six.
        Assert.Equal(6, e.ListenerCount);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_the_component_it_was_bound_to()
    {
        using var t = new TestEngine();
        var template = Template.Create("Row", root =>
        {
            root.AddComponent<RectTransform>();
            var counter = root.AddComponent<Counter>();
            var b = UIFactory.Button(root.Transform, "Go", "Go");
            // The binding targets the template's own counter, so instantiating has to redirect it
            // to the counter in the copy. If it did not, the click would leave the copy at 0 and
            // the template at 5.
            b.OnClick.AddListener(counter.Add, 5);
        });
        var c = UIFactory.Canvas("C");
        var copy = template.Instantiate(c.Transform);
        t.Step();
        Click(t, copy.GetComponentInChildren<Button>()!);
        Assert.Equal(5, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(0, template.Get<Counter>()!.Count);
    }
}

/// <summary>Keeps the calls a canvas makes, in order.</summary>
sealed class DrawRecorder : IDraw2D
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds whatever SetTransform last received; drawing calls are recorded in their own
    /// coordinates, before this is applied.
    /// </summary>
    public Matrix3x2 Transform = Matrix3x2.Identity;
    /// <summary>The transform the last rectangle was drawn through.</summary>
    public Matrix3x2 RectTransform = Matrix3x2.Identity;
    public int Width => 1280;
    public int Height => 720;
    /// <summary>
    /// Rounds to one decimal in invariant form so expected strings stay short and stable;
    /// differences smaller than that go unnoticed.
    /// </summary>
    static string F(float v) => MathF.Round(v, 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Copies the current transform at the moment of drawing, since a later SetTransform would
    /// overwrite it.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Color c) { RectTransform = Transform; Calls.Add($"rect {F(w)}x{F(h)} a{F(c.A)}"); }
    public void RoundedRect(float x, float y, float w, float h, float roundness, Color c) => Calls.Add("rounded");
    public void RectOutline(float x, float y, float w, float h, float thickness, Color c) => Calls.Add("outline");
    public void Circle(float cx, float cy, float r, Color c) => Calls.Add($"circle r{F(r)}");
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c) => Calls.Add("line");
    public void Text(string text, float x, float y, float size, Color c) => Calls.Add("text " + text);
    public Vector2 MeasureText(string text, float size) => TextMetrics.Measure(text, size);
    public void Texture(Texture2D tex, float x, float y, float w, float h, Color tint) => Calls.Add("texture");
    public void Panel(float x, float y, float w, float h, float radius, Color c) => Calls.Add($"panel {F(w)}x{F(h)} r{F(radius)} a{F(c.A)}");
    public void PanelOutline(float x, float y, float w, float h, float radius, float thickness, Color c) => Calls.Add("panel outline");
    public void Ring(float cx, float cy, float inner, float outer, float a0, float a1, Color c) => Calls.Add($"ring {F(a0)}..{F(a1)}");
    public void Sector(float cx, float cy, float r, float a0, float a1, Color c) => Calls.Add($"sector {F(a0)}..{F(a1)}");
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");
    public void Gradient(float x, float y, float w, float h, Color tl, Color bl, Color br, Color tr) => Calls.Add("gradient");
    /// <summary>
    /// Records the size of the texture region, not the size drawn on screen.
    /// </summary>
    public void TexturePart(Texture2D tex, Rect uv, float x, float y, float w, float h, Color tint) => Calls.Add($"texture {F(uv.Width)}x{F(uv.Height)}");
    /// <summary>
    /// Adds the alpha, which the string overload leaves out, so an expected entry with an alpha
    /// also shows that this overload was used.
    /// </summary>
    public void Text(ReadOnlySpan<char> text, float x, float y, float size, Color c, bool bold) => Calls.Add($"text {text} a{F(c.A)}");
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold) => TextMetrics.Measure(text, size, bold);
    public void SetTransform(in Matrix3x2 m) => Transform = m;
    public void PushClip(float x, float y, float w, float h) => Calls.Add($"clip {F(w)}x{F(h)}");
    public void PopClip() => Calls.Add("unclip");
}

public class DrawTests
{
    /// <summary>
    /// Needs a live TestEngine, and a step beforehand for layout to be current. Each call starts
    /// with a fresh recorder.
    /// </summary>
    static DrawRecorder Draw()
    {
        var rec = new DrawRecorder();
        foreach (var o in RenderWorld.Persistent!.Overlays) o.DrawOverlay(rec);
        return rec;
    }

    [Fact]
    public void Canvases_draw_fills_text_and_clips_in_tree_order_and_skip_hidden_parts()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var ring = UIFactory.Image(c.Transform, "Ring", Color.White, ImageShape.Ring);
        ring.Fill = FillMethod.Radial;
        // A quarter of the circle is 90 degrees, recorded as the sweep from -90 to 0.
        ring.FillAmount = 0.25f;
        var bar = UIFactory.Image(c.Transform, "Bar", Color.White, ImageShape.Rounded);
        bar.Fill = FillMethod.Horizontal;
        // Half of the 200 width is drawn, giving a 100x40 panel in unscaled units.
        bar.FillAmount = 0.5f;
        bar.CornerRadius = 10f;
        bar.GetRectTransform().SizeDelta = new Vector2(200f, 40f);
        var masked = UIFactory.Element(c, "Mask", new Vector2(300f, 150f));
        masked.Entity.AddComponent<RectMask>();
        UIFactory.Label(masked.Transform, "Text", "ok\u200B");
        var gone = UIFactory.Image(c.Transform, "Gone", Color.White);
        gone.Entity.SetActive(false);
        var faded = UIFactory.Label(c.Transform, "Faded", "half");
        // A clear shadow produces no call, so this label gives one text entry where the masked one
        // gives two, shadow first.
        faded.ShadowColor = Color.Clear;
        faded.Entity.AddComponent<CanvasGroup>().Alpha = 0.5f;
        t.Step();
        var calls = Draw().Calls;
        // The clip is in pixels, 300x150 times two thirds, unlike the panel. It closes before the
        // next sibling, and the inactive image leaves no entry.
        Assert.Equal(["ring -90..0", "panel 100x40 r10 a1", "clip 200x100", "text ok\u200B a0.6", "text ok\u200B a1", "unclip", "text half a0.5"], calls);
    }

    [Fact]
    public void A_turned_element_draws_through_its_turned_transform()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var wheel = UIFactory.Image(c.Transform, "Wheel", Color.White);
        wheel.GetRectTransform().Rotation = 90f;
        t.Step();
        var rec = Draw();
        // the element's x axis now points up the screen (y down in drawing pixels)
        var x = Vector2.TransformNormal(Vector2.UnitX, rec.RectTransform);
        Assert.True(Vector2.Distance(x, new Vector2(0f, -2f / 3f)) < 1e-4f, x.ToString());
    }

    [Fact]
    public void A_control_that_takes_no_input_is_drawn_faded()
    {
        using var t = new TestEngine();
        var c = UIFactory.Canvas("C");
        var b = UIFactory.Button(c.Transform, "B", "Comprar");
        b.Interactable = false;
        t.Step();
        var calls = Draw().Calls;
        // Only the label's entry is checked, and its alpha has been rounded to one decimal.
        Assert.Contains(calls, s => s.StartsWith("text Comprar a0.4", StringComparison.Ordinal));
    }
}
