/*
 * Turns the engine's 2D calls into immediate raylib draws and measures text with the same fonts.
 * Shape methods convert the colour, fix up the geometry where raylib's conventions differ, and
 * draw at once, so call order is paint order. The text overloads meet in one method that strips
 * zero-width characters, encodes to UTF-8 and draws; measuring takes the same path, so layout and
 * drawing agree. Textures pass through a cache of their own, set up on first use. SetTransform and
 * the clip calls change state that later draws inherit: a transform replaces the one before it,
 * while clips nest and need matching pops.
 */
using System.Numerics;
using System.Text;
using Grau.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Grau.Engine.Color;
using ERect = Grau.Engine.Rect;

namespace Grau.Desktop.RaylibHost;

/// <summary>
/// The 2D drawing calls overlays and the UI use: pixels, origin top-left. A transform set by
/// <see cref="SetTransform"/> goes to rlgl's matrix, so text and shapes turn and scale with it;
/// clips are GL scissor rectangles. It also measures text for the engine's layout.
/// </summary>
internal sealed unsafe class Overlay2D : IDraw2D, ITextMeasurer
{
    readonly Fonts fonts;
    /// <summary>
    /// Scratch for the StringBuilder overload and for Visible. It only grows, and a span over it
    /// holds good only until the next text call.
    /// </summary>
    char[] chars = new char[512];
    readonly GpuCache textures = new();
    bool texturesReady;
    /// <summary>
    /// Starts at -1 so that the first textured draw sweeps even at frame count 0.
    /// </summary>
    int sweptFrame = -1;
    /// <summary>
    /// True while a matrix pushed by SetTransform sits on rlgl's stack and still has to be popped.
    /// </summary>
    bool transformed;
    /// <summary>
    /// Each stored rectangle is already cut to its parent, so going back to an outer clip needs
    /// just one entry.
    /// </summary>
    readonly ERect[] clips = new ERect[32];
    int clipDepth;

    public Overlay2D(Fonts fonts)
    {
        this.fonts = fonts;
        // The measurer is a static slot: building another instance takes text measuring over from
        // this one.
        TextMetrics.Measurer = this;
    }

    bool shapesChecked;

    /// <summary>
    /// Draws shapes from the white corner of the font atlas, when it has one, so that shapes and
    /// text share one texture and raylib batches a whole canvas into a few draw calls.
    /// </summary>
    void ShareFontTexture()
    {
        // Set before the checks, so a font without a white corner is not read back from the GPU
        // again on later calls.
        shapesChecked = true;
        var tex = fonts.Regular.Texture;
        if (tex.Id == 0 || tex.Width < 4 || tex.Height < 4) return;
        var img = RL.LoadImageFromTexture(tex);
        bool white = true;
        // Reads the 3x3 block in the bottom right corner; in a 512 wide atlas that is columns 509
        // to 511. One pixel that is not opaque white ends both loops.
        for (int dy = 1; dy <= 3 && white; dy++)
            for (int dx = 1; dx <= 3 && white; dx++)
            {
                var p = RL.GetImageColor(img, tex.Width - dx, tex.Height - dy);
                white = p.R == 255 && p.G == 255 && p.B == 255 && p.A == 255;
            }
        RL.UnloadImage(img);
        // The source is the middle texel of the tested block, 510 in a 512 wide atlas, so
        // filtering into its neighbours still gives white.
        if (white) RL.SetShapesTexture(tex, new Rectangle(tex.Width - 2, tex.Height - 2, 1, 1));
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte (0.5 gives 128), and the clamp holds values above 1 at
    /// 255 instead of letting the cast wrap.
    /// </summary>
    static Raylib_cs.Color C(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Segments for one rounded corner: radius 30 gives 12, radius 5 is raised to 4 and radius 100
    /// is held at 24.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 4, 24);

    public void Rect(float x, float y, float w, float h, EColor c) => RL.DrawRectangleRec(new Rectangle(x, y, w, h), C(c));

    public void RoundedRect(float x, float y, float w, float h, float roundness, EColor c) =>
        RL.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, 8, C(c));

    public void RectOutline(float x, float y, float w, float h, float thickness, EColor c) =>
        RL.DrawRectangleLinesEx(new Rectangle(x, y, w, h), thickness, C(c));

    public void Circle(float cx, float cy, float r, EColor c) => RL.DrawCircleSector(new Vector2(cx, cy), r, 0f, 360f, Math.Clamp((int)(r / 1.5f), 12, 64), C(c));

    public void Line(float x0, float y0, float x1, float y1, float thickness, EColor c) =>
        RL.DrawLineEx(new Vector2(x0, y0), new Vector2(x1, y1), thickness, C(c));

    public void Panel(float x, float y, float w, float h, float radius, EColor c)
    {
        if (w <= 0 || h <= 0) return;
        float m = MathF.Min(w, h);
        // A corner cannot be larger than half the shorter side; beyond that two corners would
        // overlap.
        radius = Math.Clamp(radius, 0f, m * 0.5f);
        if (radius <= 0.5f) { Rect(x, y, w, h, c); return; }
        // raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40
        // panel becomes 10 * 2 / 40 = 0.5.
        RL.DrawRectangleRounded(new Rectangle(x, y, w, h), radius * 2f / m, Segments(radius), C(c));
    }

    public void PanelOutline(float x, float y, float w, float h, float radius, float thickness, EColor c)
    {
        if (w <= 0 || h <= 0 || thickness <= 0) return;
        // raylib strokes outside the rectangle: pull it in so the line stays on the edge
        float t = thickness;
        x += t; y += t; w -= 2 * t; h -= 2 * t;
        if (w <= 0 || h <= 0) return;
        // The stroke now grows outward from the inset rectangle, so the inner corner gives up one
        // thickness for the outer one to keep the radius asked for.
        radius = MathF.Max(0f, radius - t);
        float m = MathF.Min(w, h);
        radius = Math.Clamp(radius, 0f, m * 0.5f);
        // DrawRectangleLinesEx strokes inward, unlike the rounded call, so the inset is undone to
        // put the line on the same edge.
        if (radius <= 0.5f) { RL.DrawRectangleLinesEx(new Rectangle(x - t, y - t, w + 2 * t, h + 2 * t), t, C(c)); return; }
        RL.DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h), radius * 2f / m, Segments(radius), t, C(c));
    }

    public void Ring(float cx, float cy, float innerRadius, float outerRadius, float startDeg, float endDeg, EColor c)
    {
        if (outerRadius <= 0) return;
        // The segment count follows the swept share of the circle and the radius: a full ring of
        // radius 60 gets 50, half of it 25.
        int seg = Math.Clamp((int)(MathF.Abs(endDeg - startDeg) / 360f * outerRadius / 1.2f), 8, 96);
        RL.DrawRing(new Vector2(cx, cy), MathF.Max(0f, innerRadius), outerRadius, startDeg, endDeg, seg, C(c));
    }

    public void Sector(float cx, float cy, float r, float startDeg, float endDeg, EColor c)
    {
        if (r <= 0) return;
        int seg = Math.Clamp((int)(MathF.Abs(endDeg - startDeg) / 360f * r / 1.2f), 6, 96);
        RL.DrawCircleSector(new Vector2(cx, cy), r, startDeg, endDeg, seg, C(c));
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        // raylib wants the corners counter-clockwise as seen on the screen
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down a positive cross product means clockwise: (0,0), (10,0), (0,10)
        // gives 100, so two corners change places.
        if (cross > 0) (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, C(color));
    }

    public void Gradient(float x, float y, float w, float h, EColor topLeft, EColor bottomLeft, EColor bottomRight, EColor topRight) =>
        RL.DrawRectangleGradientEx(new Rectangle(x, y, w, h), C(topLeft), C(bottomLeft), C(bottomRight), C(topRight));

    public void Texture(Engine.Texture2D tex, float x, float y, float w, float h, EColor tint) =>
        TexturePart(tex, new ERect(0, 0, 1, 1), x, y, w, h, tint);

    /// <summary>
    /// uv is in fractions of the texture: a width of 0.5 on a 256 texel wide texture reads 128
    /// texels.
    /// </summary>
    public void TexturePart(Engine.Texture2D tex, ERect uv, float x, float y, float w, float h, EColor tint)
    {
        if (!texturesReady) { textures.Init(); texturesReady = true; }
        // The sweep runs once per frame count, on the first textured draw; later draws in that
        // frame skip it.
        if (Time.FrameCount != sweptFrame) { sweptFrame = Time.FrameCount; textures.Sweep(); }
        var t = textures.Get(tex);
        // engine textures keep row 0 at the bottom; a negative source height draws them upright
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, -(uv.Height * t.Height));
        RL.DrawTexturePro(t, src, new Rectangle(x, y, w, h), Vector2.Zero, 0f, C(tint));
    }

    public void Text(string text, float x, float y, float size, EColor c) => Text(text.AsSpan(), x, y, size, c, false);

    public void Text(ReadOnlySpan<char> text, float x, float y, float size, EColor c) => Text(text, x, y, size, c, false);

    public void Text(ReadOnlySpan<char> text, float x, float y, float size, EColor c, bool bold)
    {
        if (text.IsEmpty || size <= 0) return;
        var p = fonts.Utf8(Visible(text));
        // The letter spacing of 2% of the size must equal the one in MeasureText, or laid-out text
        // would not fit its box.
        RL.DrawTextEx(bold ? fonts.Bold : fonts.Regular, p, new Vector2(x, y), size, size * 0.02f, C(c));
    }

    public void Text(StringBuilder sb, float x, float y, float size, EColor c)
    {
        // Text past 4096 characters is cut off.
        int n = Math.Min(sb.Length, 4096);
        if (chars.Length < n) chars = new char[n];
        sb.CopyTo(0, chars, n);
        Text(chars.AsSpan(0, n), x, y, size, c, false);
    }

    /// <summary>The text without the zero-width marks the font has no glyph for.</summary>
    ReadOnlySpan<char> Visible(ReadOnlySpan<char> text)
    {
        // Text without such marks is returned as it came, with no copy.
        int i = 0;
        while (i < text.Length && !TextMetrics.IsZeroWidth(text[i])) i++;
        if (i == text.Length) return text;
        if (chars.Length < text.Length) chars = new char[text.Length];
        int n = 0;
        // The input may itself lie in chars, coming from the StringBuilder overload. The write
        // index never passes the read index, so no unread character is overwritten.
        foreach (var ch in text) if (!TextMetrics.IsZeroWidth(ch)) chars[n++] = ch;
        return chars.AsSpan(0, n);
    }

    public Vector2 MeasureText(string text, float size) => MeasureText(text.AsSpan(), size, false);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty || size <= 0) return Vector2.Zero;
        var p = fonts.Utf8(Visible(text));
        return RL.MeasureTextEx(bold ? fonts.Bold : fonts.Regular, p, size, size * 0.02f);
    }

    Vector2 ITextMeasurer.Measure(ReadOnlySpan<char> text, float size, bool bold) => MeasureText(text, size, bold);

    public void SetTransform(in Matrix3x2 m)
    {
        // The shared texture is looked for on the first transform call, not in the shape methods.
        if (!shapesChecked) ShareFontTexture();
        // The old matrix comes off first, so transforms replace each other instead of multiplying
        // up. Passing the identity is how a caller clears one.
        if (transformed) { Rlgl.PopMatrix(); transformed = false; }
        if (m.IsIdentity) return;
        var m4 = new Matrix4x4(m.M11, m.M12, 0f, 0f, m.M21, m.M22, 0f, 0f, 0f, 0f, 1f, 0f, m.M31, m.M32, 0f, 1f);
        Rlgl.PushMatrix();
        // System.Numerics keeps the translation in the fourth row, while rlgl expects it in the
        // fourth column, hence the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m4));
        transformed = true;
    }

    public void PushClip(float x, float y, float w, float h)
    {
        var r = new ERect(x, y, MathF.Max(0, w), MathF.Max(0, h));
        if (clipDepth > 0)
        {
            var p = clips[clipDepth - 1];
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.XMax, r.XMax), y1 = MathF.Min(p.YMax, r.YMax);
            // A child reaches no further than its parent: 60 to 140 inside 0 to 100 leaves 60 to
            // 100. Rectangles that do not meet get size zero, which hides everything.
            r = new ERect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        if (clipDepth < clips.Length) clips[clipDepth] = r;
        clipDepth++;
        Scissor(r);
    }

    public void PopClip()
    {
        // A pop without a matching push does nothing.
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth == 0) RL.EndScissorMode();
        else Scissor(clips[Math.Min(clipDepth, clips.Length) - 1]);
    }

    /// <summary>
    /// Scissor rectangles are in window pixels and ignore the matrix from SetTransform. The origin
    /// rounds down and the size up: x 10.5 with width 20.2 becomes 10 and 21.
    /// </summary>
    static void Scissor(in ERect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
