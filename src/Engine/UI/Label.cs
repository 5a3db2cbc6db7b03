/*
 * Breaks a string into lines, finds the size to draw it at, and answers layout and caret questions
 * from the same result. Layout is the centre: it fills the line list and fitSize, and redoes the
 * work only when an input has changed. Draw, CaretPosition, IndexAt and the size getters call it
 * before they read those two, so they agree on where each line lies. PreferredHeight also goes
 * through Layout and replaces the stored result, while PreferredWidth measures the raw text and
 * leaves it alone.
 */
namespace Grau.Engine;

/// <summary>
/// The order matters: H and V take column and row from the number by % 3 and / 3. MiddleRight is 5,
/// which gives column 2 and row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextOverflow
{
    /// <summary>Text may run outside the rectangle.</summary>
    Overflow,
    /// <summary>Text outside the rectangle is cut away.</summary>
    Clip,
    /// <summary>The size shrinks (down to <see cref="Label.MinFontSize"/>) until the text fits.</summary>
    Shrink,
}

/// <summary>
/// A text label in the bundled font: size in reference units, colour, alignment, word wrap and
/// overflow. The text is shown as given: number formats (money, decimals) are the caller's.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    string text = "";
    public float FontSize = 32f;
    public bool Bold;
    public TextAnchor Alignment = TextAnchor.MiddleLeft;
    public bool Wrap = true;
    public TextOverflow Overflow = TextOverflow.Overflow;
    public float MinFontSize = 12f;
    /// <summary>A soft shadow behind the glyphs, for text over the 3D view (clear: none).</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(2f, 2f);

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        // Null becomes empty, so the rest of the class can use text without a check. Nothing is
        // laid out here; the next Layout call notices the new reference.
        set => text = value ?? "";
    }

    /// <summary>
    /// Start and Length index into the text that was laid out, so a Line is only valid until the
    /// text changes. Length leaves out trailing spaces.
    /// </summary>
    internal struct Line { public int Start, Length; public float Width; }

    [NotCloned] readonly List<Line> lines = new();
    [NotCloned] string? laidText;
    /// <summary>
    /// laidText starts as null and text is never null, so the first Layout call does the work
    /// whatever these hold.
    /// </summary>
    [NotCloned] float laidSize = -1f, laidWidth = -1f, laidHeight = -1f, fitSize;
    [NotCloned] bool laidWrap, laidBold, laidShrink;

    /// <summary>The size the text is drawn at after shrinking.</summary>
    public float DrawnFontSize { get { var r = RectTransform.Rect; Layout(r.Width, r.Height); return fitSize; } }
    /// <summary>
    /// At least 1, since an empty text still gets one empty line.
    /// </summary>
    public int LineCount { get { var r = RectTransform.Rect; Layout(r.Width, r.Height); return lines.Count; } }

    void Layout(float width, float height)
    {
        bool shrink = Overflow == TextOverflow.Shrink;
        // Comparing references avoids reading the whole string on each draw. Height counts only
        // when shrinking, because line breaks depend on width alone. A new field that affects
        // breaking or measuring must join this test, or old lines stay in use.
        if (ReferenceEquals(laidText, text) && laidSize == FontSize && laidWidth == width && laidWrap == Wrap && laidBold == Bold
            && laidShrink == shrink && (!shrink || laidHeight == height)) return;
        laidText = text; laidSize = FontSize; laidWidth = width; laidHeight = height; laidWrap = Wrap; laidBold = Bold; laidShrink = shrink;
        float size = MathF.Max(1f, float.IsFinite(FontSize) ? FontSize : 32f);
        while (true)
        {
            Break(size, width);
            // Reaching MinFontSize ends the search even if the text still does not fit. From 32
            // down to 12 that is at most 21 passes, each breaking the lines again because a
            // smaller size changes where they wrap.
            if (!shrink || size <= MinFontSize) break;
            float widest = 0f;
            foreach (var l in lines) widest = MathF.Max(widest, l.Width);
            // The 0.01 absorbs rounding, so text that fits exactly is not shrunk. The width test
            // matters mostly with Wrap off, where lines can be of any length.
            if (lines.Count * size * TextMetrics.LineSpacing <= height + 0.01f && widest <= width + 0.01f) break;
            size = MathF.Max(MinFontSize, size - 1f);
        }
        fitSize = size;
    }

    void Break(float size, float width)
    {
        lines.Clear();
        var s = text.AsSpan();
        int start = 0;
        while (true)
        {
            // Each newline ends a paragraph, and a final one leaves an empty paragraph after it:
            // "ab\n" gives two lines, so the caret has a place on the second.
            int nl = s[start..].IndexOf('\n');
            int end = nl < 0 ? s.Length : start + nl;
            BreakParagraph(start, end, size, width);
            if (nl < 0) break;
            start = end + 1;
        }
    }

    void BreakParagraph(int start, int end, float size, float width)
    {
        var s = text.AsSpan();
        // Without a usable width the paragraph stays on one line. An empty paragraph must be
        // handled here too, as the loop below would add no line for it.
        if (!Wrap || width <= 0f || start == end)
        {
            AddLine(start, end, size);
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // grow word by word; a word wider than the line breaks between characters
            int lastFit = -1;
            int i = lineStart;
            while (i < end)
            {
                // A word takes the spaces before it along, so a break before the word leaves those
                // spaces to be skipped at the end of the outer loop.
                int wordEnd = i;
                while (wordEnd < end && s[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && s[wordEnd] != ' ') wordEnd++;
                // Measures the whole line so far rather than adding up words. Trailing spaces are
                // left out so that they cannot force a break.
                float w = TextMetrics.Measure(s[lineStart..wordEnd].TrimEnd(' '), size, Bold).X;
                if (w > width && lastFit >= 0) break;
                if (w > width)
                {
                    // Takes at least one character even if it is too wide; otherwise lineStart
                    // would not move and the loop would not end.
                    int cut = lineStart + 1;
                    while (cut < wordEnd && TextMetrics.Measure(s[lineStart..(cut + 1)], size, Bold).X <= width) cut++;
                    // Keeps a surrogate pair together by taking its second half as well, even if
                    // that goes over the width.
                    if (char.IsHighSurrogate(s[cut - 1]) && cut < wordEnd) cut++;
                    lastFit = cut;
                    break;
                }
                lastFit = wordEnd;
                i = wordEnd;
            }
            int lineEnd = lastFit < 0 ? end : lastFit;
            AddLine(lineStart, lineEnd, size);
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    void AddLine(int start, int end, float size)
    {
        // Dropping trailing spaces keeps centred and right-aligned lines from being shifted by
        // them.
        var span = text.AsSpan(start, end - start).TrimEnd(' ');
        lines.Add(new Line { Start = start, Length = span.Length, Width = TextMetrics.Measure(span, size, Bold).X });
    }

    int H => (int)Alignment % 3;   // 0 left, 1 centre, 2 right
    int V => (int)Alignment / 3;   // 0 upper, 1 middle, 2 lower

    /// <summary>
    /// A line wider than w gets a negative x when right-aligned: width 130 in 100 starts at -30, so
    /// its end stays in view. InputField switches to MiddleRight for this.
    /// </summary>
    float LineX(in Line l, float w) => H switch { 0 => 0f, 1 => (w - l.Width) * 0.5f, _ => w - l.Width };
    float TopY(float h, float size) { float total = lines.Count * size * TextMetrics.LineSpacing; return V switch { 0 => 0f, 1 => (h - total) * 0.5f, _ => h - total }; }

    protected internal override void Draw(UIDrawContext ctx)
    {
        if (text.Length == 0) return;
        Layout(ctx.Width, ctx.Height);
        var d = ctx.Draw;
        float size = fitSize, lineH = size * TextMetrics.LineSpacing;
        // Half of the extra line height goes above the glyphs, which centres them in their line
        // box.
        float y = TopY(ctx.Height, size) + (lineH - size) * 0.5f;
        bool clip = Overflow == TextOverflow.Clip;
        // The matching PopClip is after the loop, so do not return between the two.
        if (clip) { var b = ctx.DrawBounds; d.PushClip(b.X, b.Y, b.Width, b.Height); }
        var c = ctx.Apply(Color);
        var shadow = ShadowColor.A > 0f ? ctx.Fade(ShadowColor) : Color.Clear;
        foreach (var l in lines)
        {
            var span = text.AsSpan(l.Start, l.Length);
            float x = LineX(l, ctx.Width);
            // The shadow goes first so that the glyphs cover it.
            if (shadow.A > 0f) d.Text(span, x + ShadowOffset.X, y + ShadowOffset.Y, size, shadow, Bold);
            d.Text(span, x, y, size, c, Bold);
            y += lineH;
        }
        if (clip) d.PopClip();
    }

    /// <summary>Where the caret before character <paramref name="index"/> sits: top-left of its line box in the element's y-down frame, and the line height.</summary>
    public (Vector2 topLeft, float height) CaretPosition(int index)
    {
        var r = RectTransform.Rect;
        Layout(r.Width, r.Height);
        float size = fitSize, lineH = size * TextMetrics.LineSpacing;
        float top = TopY(r.Height, size);
        index = Math.Clamp(index, 0, text.Length);
        if (lines.Count == 0) return (new Vector2(H switch { 0 => 0f, 1 => r.Width * 0.5f, _ => r.Width }, top + (V == 1 ? (r.Height - top * 2 - lineH) * 0.5f : 0f)), lineH);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            bool last = i == lines.Count - 1;
            // Picks the first line that reaches the index, or the line before a run of skipped
            // spaces. If "ab  cd" breaks into lines at 0 and 4, index 3 is in neither and goes to
            // the first. Testing last before lines[i + 1] keeps the lookup in range.
            if (index <= l.Start + l.Length || last || index < lines[i + 1].Start)
            {
                // An index among dropped spaces is held at the end of the visible line.
                int k = Math.Clamp(index - l.Start, 0, l.Length);
                float x = LineX(l, r.Width) + TextMetrics.Measure(text.AsSpan(l.Start, k), size, Bold).X;
                return (new Vector2(x, top + i * lineH), lineH);
            }
        }
        return (Vector2.Zero, lineH);
    }

    /// <summary>The character index nearest a point in the element's y-down frame.</summary>
    public int IndexAt(Vector2 point)
    {
        var r = RectTransform.Rect;
        Layout(r.Width, r.Height);
        if (lines.Count == 0) return 0;
        float size = fitSize, lineH = size * TextMetrics.LineSpacing;
        // Points above the text go to the first line and points below it to the last.
        int li = Math.Clamp((int)MathF.Floor((point.Y - TopY(r.Height, size)) / lineH), 0, lines.Count - 1);
        var l = lines[li];
        float x0 = LineX(l, r.Width);
        int best = l.Start;
        float bestD = float.MaxValue;
        for (int k = 0; k <= l.Length; k++)
        {
            float x = x0 + TextMetrics.Measure(text.AsSpan(l.Start, k), size, Bold).X;
            float dist = MathF.Abs(x - point.X);
            // The strict comparison gives a tie to the earlier index.
            if (dist < bestD) { bestD = dist; best = l.Start + k; }
        }
        return best;
    }

    public float PreferredWidth
    {
        get
        {
            float widest = 0f;
            var s = text.AsSpan();
            while (true)
            {
                int nl = s.IndexOf('\n');
                // Uses FontSize, not the shrunk size, and ignores Wrap, so the answer does not
                // depend on the element's current rectangle.
                widest = MathF.Max(widest, TextMetrics.Measure(nl < 0 ? s : s[..nl], FontSize, Bold).X);
                if (nl < 0) return widest;
                s = s[(nl + 1)..];
            }
        }
    }

    public float PreferredHeight(float width)
    {
        // The huge height means Shrink reacts only to width here. If the next Draw has another
        // width, or shrinks to a real height, it lays out again.
        Layout(width, float.MaxValue);
        return MathF.Max(1, lines.Count) * fitSize * TextMetrics.LineSpacing;
    }

    /// <summary>
    /// For the height, crossSize is the width to wrap at; for the width it is ignored.
    /// </summary>
    float ILayoutElement.PreferredSize(int axis, float crossSize) => axis == 0 ? PreferredWidth : PreferredHeight(crossSize);
}
