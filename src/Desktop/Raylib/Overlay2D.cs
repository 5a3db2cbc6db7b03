using System.Numerics;
using System.Text;
using Grau.Engine;
using RL = Raylib_cs.Raylib;
using EColor = Grau.Engine.Color;

namespace Grau.Desktop.RaylibHost;

/// <summary>The 2D drawing calls overlays use: pixels, origin top-left.</summary>
internal sealed unsafe class Overlay2D(Fonts fonts) : IDraw2D
{
    readonly char[] chars = new char[512];

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    static Raylib_cs.Color C(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Rect(float x, float y, float w, float h, EColor c) => RL.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, w, h), C(c));

    public void RoundedRect(float x, float y, float w, float h, float roundness, EColor c) =>
        RL.DrawRectangleRounded(new Raylib_cs.Rectangle(x, y, w, h), roundness, 8, C(c));

    public void RectOutline(float x, float y, float w, float h, float thickness, EColor c) =>
        RL.DrawRectangleLinesEx(new Raylib_cs.Rectangle(x, y, w, h), thickness, C(c));

    public void Circle(float cx, float cy, float r, EColor c) => RL.DrawCircleV(new Vector2(cx, cy), r, C(c));

    public void Line(float x0, float y0, float x1, float y1, float thickness, EColor c) =>
        RL.DrawLineEx(new Vector2(x0, y0), new Vector2(x1, y1), thickness, C(c));

    public void Text(string text, float x, float y, float size, EColor c) => Text(text.AsSpan(), x, y, size, c);

    public void Text(ReadOnlySpan<char> text, float x, float y, float size, EColor c)
    {
        var p = fonts.Utf8(text);
        RL.DrawTextEx(fonts.Regular, p, new Vector2(x, y), size, size * 0.02f, C(c));
    }

    public void Text(StringBuilder sb, float x, float y, float size, EColor c)
    {
        int n = Math.Min(sb.Length, chars.Length);
        sb.CopyTo(0, chars, n);
        Text(chars.AsSpan(0, n), x, y, size, c);
    }

    public Vector2 MeasureText(string text, float size)
    {
        var p = fonts.Utf8(text);
        return RL.MeasureTextEx(fonts.Regular, p, size, size * 0.02f);
    }

    public void Texture(Engine.Texture2D tex, float x, float y, float w, float h, EColor tint)
    {
        // textures for overlays are drawn through the renderer's cache; overlays that need them come later
        Rect(x, y, w, h, tint);
    }
}
