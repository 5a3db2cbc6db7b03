namespace Grau.Engine;

/// <summary>Something that draws in screen space through the backend's 2D calls.</summary>
public interface IOverlayDrawer
{
    int SortOrder { get; }
    void DrawOverlay(IDraw2D draw);
}

/// <summary>
/// The 2D calls a drawing backend offers to overlays: pixels, origin top-left, y down. Angles are
/// degrees clockwise on screen from +x. Every call except the clip goes through the transform set
/// with <see cref="SetTransform"/> (identity by default), so a whole control can be drawn rotated.
/// </summary>
public interface IDraw2D
{
    int Width { get; }
    int Height { get; }
    void Rect(float x, float y, float w, float h, Color c);
    /// <summary>Rounded corners as a fraction (0..1) of the shorter side.</summary>
    void RoundedRect(float x, float y, float w, float h, float roundness, Color c);
    void RectOutline(float x, float y, float w, float h, float thickness, Color c);
    void Circle(float cx, float cy, float r, Color c);
    void Line(float x0, float y0, float x1, float y1, float thickness, Color c);
    void Text(string text, float x, float y, float size, Color c);
    Vector2 MeasureText(string text, float size);
    void Texture(Texture2D tex, float x, float y, float w, float h, Color tint);

    /// <summary>A rectangle with rounded corners of the given radius.</summary>
    void Panel(float x, float y, float w, float h, float radius, Color c);
    void PanelOutline(float x, float y, float w, float h, float radius, float thickness, Color c);
    /// <summary>A ring (or an arc of one) between two radii.</summary>
    void Ring(float cx, float cy, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c);
    /// <summary>A pie slice.</summary>
    void Sector(float cx, float cy, float r, float startDeg, float endDeg, Color c);
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A rectangle with a colour at each corner, blended across.</summary>
    void Gradient(float x, float y, float w, float h, Color topLeft, Color bottomLeft, Color bottomRight, Color topRight);
    /// <summary>Part of a texture: <paramref name="uv"/> in 0..1 with v up (row 0 at the bottom).</summary>
    void TexturePart(Texture2D tex, Rect uv, float x, float y, float w, float h, Color tint);
    /// <summary>One line of text from its top-left corner; zero-width marks are skipped.</summary>
    void Text(ReadOnlySpan<char> text, float x, float y, float size, Color c, bool bold);
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold);
    /// <summary>Maps every later call (but the clip) through <paramref name="m"/>; identity to reset.</summary>
    void SetTransform(in Matrix3x2 m);
    /// <summary>Clips later calls to a rectangle in screen pixels, inside the current clip.</summary>
    void PushClip(float x, float y, float w, float h);
    void PopClip();
}

/// <summary>Measures text for layout. The window's backend measures with the real font; headless runs estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line at a size in pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold);
}

public static class TextMetrics
{
    /// <summary>The measurer layout uses; the window sets the font's own.</summary>
    public static ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public static Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        try { return Measurer.Measure(text, size, bold); }
        catch (Exception e)
        {
            Log.Exception(e, "text measure");
            Measurer = new EstimatedTextMeasurer();
            return Measurer.Measure(text, size, bold);
        }
    }

    /// <summary>Characters that take no room and that the font has no glyph for.</summary>
    public static bool IsZeroWidth(char c) => c is '\u200B' or '\u200C' or '\u200D' or '\uFEFF' or '\u2060';
}

/// <summary>Widths from character classes, close to the bundled sans-serif font; used without a window.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0f;
        foreach (var c in text) w += Advance(c);
        if (bold) w *= 1.08f;
        return new Vector2(w * size, text.Length == 0 ? 0f : size);
    }

    static float Advance(char c)
    {
        if (TextMetrics.IsZeroWidth(c)) return 0f;
        if (c is 'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or '!' or '|' or ':' or ';') return 0.3f;
        if (c is ' ' or 'f' or 't' or 'r') return 0.36f;
        if (c is 'm' or 'w' or 'M' or 'W') return 0.9f;
        if (char.IsUpper(c)) return 0.7f;
        return 0.6f;
    }
}
