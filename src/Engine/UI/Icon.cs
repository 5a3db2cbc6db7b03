/*
 * Draws small interface symbols as vector shapes, so a symbol scales with its element. Icon.Draw
 * works out a centred square from the element's size, wraps it with the line width and tint in a
 * Pen, and hands both shape and Pen to IconPainter.Paint. The painter holds the shape data in unit
 * coordinates, and Pen turns each call into pixels for the draw target. Nothing is kept between
 * frames: the Pen is built anew on each draw and is read-only.
 */
namespace Grau.Engine;

/// <summary>The icons the UI draws from shapes (no pictures needed).</summary>
public enum IconShape
{
    /// <summary>
    /// The default of Icon.Shape; Draw returns on it before building a Pen.
    /// </summary>
    None,
    ArrowUp, ArrowDown, ArrowLeft, ArrowRight,
    ChevronUp, ChevronDown, ChevronLeft, ChevronRight,
    Play, Pause, Stop, Plus, Minus, Close, Check, Menu, Gear,
    Camera, Person, People, Chat, Send, Search, Copy, Refresh, Home,
    Lock, Cart, Coin, Wrench, Paint, Star, Gauge, Wheel, Siren, Light,
    Exit, Trash, Info, Warning, Volume, Joystick, Flame, Trophy,
}

/// <summary>An icon drawn from lines, circles and triangles inside the element's square.</summary>
public sealed class Icon : Graphic
{
    public IconShape Shape = IconShape.None;
    /// <summary>Line width as a fraction of the icon's side.</summary>
    public float Stroke = 0.09f;
    /// <summary>Fraction of the element's shorter side the icon covers.</summary>
    public float Padding = 0f;

    public Icon() => RaycastTarget = false;

    protected internal override void Draw(UIDrawContext ctx)
    {
        if (Shape == IconShape.None) return;
        // Padding is taken off at both ends, hence the factor 2. A 100 by 60 element with Padding
        // 0.1 gives 60 * 0.8 = 48. From 0.5 upwards the side is zero or negative and the next line
        // draws nothing.
        float s = MathF.Min(ctx.Width, ctx.Height) * (1f - 2f * MathX.Clamp01(Padding));
        if (s <= 0f) return;
        // Half of the space left over on each axis centres the square: for the 100 by 60 element
        // with side 48 the origin is (26, 6). Stroke scales with the side, 48 * 0.09 = 4.32, and
        // AtLeastPixel guards very small icons from lines too thin to show.
        var p = new Pen(ctx.Draw, (ctx.Width - s) * 0.5f, (ctx.Height - s) * 0.5f, s, ctx.AtLeastPixel(s * Stroke), ctx.Apply(Color));
        IconPainter.Paint(Shape, p);
    }

    /// <summary>Draws in a unit square (0..1, y down) scaled to the icon.</summary>
    internal readonly struct Pen(IDraw2D d, float ox, float oy, float s, float t, Color c)
    {
        /// <summary>
        /// Maps a unit point to the element's frame. The other methods do the same sum inline, so a
        /// change to the mapping must be made in all of them.
        /// </summary>
        public Vector2 P(float x, float y) => new(ox + x * s, oy + y * s);
        public void Line(float x0, float y0, float x1, float y1)
        {
            d.Line(ox + x0 * s, oy + y0 * s, ox + x1 * s, oy + y1 * s, t, c);
            // round the joints so strokes meet cleanly
            d.Circle(ox + x0 * s, oy + y0 * s, t * 0.5f, c);
            // Both ends get a disc of half the line width, so a stroke reaches t / 2 past its end
            // points. Shapes near the edge of the unit square must leave room for that.
            d.Circle(ox + x1 * s, oy + y1 * s, t * 0.5f, c);
        }
        public void Tri(float x0, float y0, float x1, float y1, float x2, float y2) => d.Triangle(P(x0, y0), P(x1, y1), P(x2, y2), c);
        public void Dot(float x, float y, float r) => d.Circle(ox + x * s, oy + y * s, r * s, c);
        /// <summary>
        /// r is the middle of the band, and half the line width goes to each side. With s = 100, t
        /// = 9 and r = 0.24 the band runs from 19.5 to 28.5. The inner radius stops at 0 when the
        /// line is thicker than the ring. Angles are in degrees, and the shapes below use 180 to
        /// 360 for the upper half.
        /// </summary>
        public void Ring(float x, float y, float r, float a0 = 0f, float a1 = 360f) => d.Ring(ox + x * s, oy + y * s, MathF.Max(0f, r * s - t * 0.5f), r * s + t * 0.5f, a0, a1, c);
        public void Sector(float x, float y, float r, float a0, float a1) => d.Sector(ox + x * s, oy + y * s, r * s, a0, a1, c);
        public void Box(float x, float y, float w, float h) => d.Rect(ox + x * s, oy + y * s, w * s, h * s, c);
        public void Panel(float x, float y, float w, float h, float r) => d.Panel(ox + x * s, oy + y * s, w * s, h * s, r * s, c);
        /// <summary>
        /// Only the size and corner radius scale here; the outline keeps the same line width as
        /// Line and Ring, so mixed shapes look alike.
        /// </summary>
        public void Frame(float x, float y, float w, float h, float r) => d.PanelOutline(ox + x * s, oy + y * s, w * s, h * s, r * s, t, c);
    }
}

internal static class IconPainter
{
    public static void Paint(IconShape shape, in Icon.Pen p)
    {
        // There is no default case, so a new IconShape member draws nothing until it gets a case
        // here. Coordinates are 0..1 with y down, which means a smaller y is higher up.
        switch (shape)
        {
            // The shaft starts at 0.54 while the head ends at 0.56. This small overlap hides any
            // seam between the two, and the other three arrows do the same.
            case IconShape.ArrowUp: p.Tri(0.5f, 0.14f, 0.86f, 0.56f, 0.14f, 0.56f); p.Box(0.38f, 0.54f, 0.24f, 0.32f); break;
            case IconShape.ArrowDown: p.Tri(0.5f, 0.86f, 0.14f, 0.44f, 0.86f, 0.44f); p.Box(0.38f, 0.14f, 0.24f, 0.32f); break;
            case IconShape.ArrowLeft: p.Tri(0.14f, 0.5f, 0.56f, 0.14f, 0.56f, 0.86f); p.Box(0.54f, 0.38f, 0.32f, 0.24f); break;
            case IconShape.ArrowRight: p.Tri(0.86f, 0.5f, 0.44f, 0.86f, 0.44f, 0.14f); p.Box(0.14f, 0.38f, 0.32f, 0.24f); break;
            case IconShape.ChevronUp: p.Line(0.22f, 0.64f, 0.5f, 0.36f); p.Line(0.5f, 0.36f, 0.78f, 0.64f); break;
            case IconShape.ChevronDown: p.Line(0.22f, 0.36f, 0.5f, 0.64f); p.Line(0.5f, 0.64f, 0.78f, 0.36f); break;
            case IconShape.ChevronLeft: p.Line(0.64f, 0.22f, 0.36f, 0.5f); p.Line(0.36f, 0.5f, 0.64f, 0.78f); break;
            case IconShape.ChevronRight: p.Line(0.36f, 0.22f, 0.64f, 0.5f); p.Line(0.64f, 0.5f, 0.36f, 0.78f); break;
            case IconShape.Play: p.Tri(0.28f, 0.18f, 0.84f, 0.5f, 0.28f, 0.82f); break;
            case IconShape.Pause: p.Box(0.26f, 0.2f, 0.16f, 0.6f); p.Box(0.58f, 0.2f, 0.16f, 0.6f); break;
            case IconShape.Stop: p.Panel(0.24f, 0.24f, 0.52f, 0.52f, 0.06f); break;
            case IconShape.Plus: p.Line(0.5f, 0.2f, 0.5f, 0.8f); p.Line(0.2f, 0.5f, 0.8f, 0.5f); break;
            case IconShape.Minus: p.Line(0.2f, 0.5f, 0.8f, 0.5f); break;
            case IconShape.Close: p.Line(0.24f, 0.24f, 0.76f, 0.76f); p.Line(0.76f, 0.24f, 0.24f, 0.76f); break;
            case IconShape.Check: p.Line(0.2f, 0.52f, 0.42f, 0.74f); p.Line(0.42f, 0.74f, 0.82f, 0.28f); break;
            case IconShape.Menu: p.Line(0.2f, 0.28f, 0.8f, 0.28f); p.Line(0.2f, 0.5f, 0.8f, 0.5f); p.Line(0.2f, 0.72f, 0.8f, 0.72f); break;
            case IconShape.Gear:
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. They start at radius 0.28, just inside the
                    // ring's outer edge of 0.24 + 0.045 = 0.285 at the default stroke, so they
                    // join it. A much thinner Stroke would part them from the ring.
                    float a = i * MathF.PI / 4f;
                    p.Line(0.5f + MathF.Cos(a) * 0.28f, 0.5f + MathF.Sin(a) * 0.28f, 0.5f + MathF.Cos(a) * 0.38f, 0.5f + MathF.Sin(a) * 0.38f);
                }
                p.Ring(0.5f, 0.5f, 0.24f);
                p.Dot(0.5f, 0.5f, 0.08f);
                break;
            case IconShape.Camera:
                p.Panel(0.14f, 0.3f, 0.72f, 0.48f, 0.08f);
                p.Box(0.36f, 0.22f, 0.28f, 0.1f);
                p.Ring(0.5f, 0.54f, 0.13f);
                break;
            // The shoulders are an upper half disc whose top is at 0.84 - 0.3 = 0.54, and the head
            // ends at 0.32 + 0.14 = 0.46. The gap of 0.08 keeps the two apart.
            case IconShape.Person: p.Dot(0.5f, 0.32f, 0.14f); p.Sector(0.5f, 0.84f, 0.3f, 180f, 360f); break;
            case IconShape.People:
                p.Dot(0.36f, 0.34f, 0.12f); p.Sector(0.36f, 0.82f, 0.24f, 180f, 360f);
                p.Dot(0.68f, 0.38f, 0.1f); p.Sector(0.68f, 0.82f, 0.2f, 180f, 360f);
                break;
            case IconShape.Chat: p.Panel(0.14f, 0.2f, 0.72f, 0.46f, 0.1f); p.Tri(0.3f, 0.62f, 0.46f, 0.62f, 0.28f, 0.82f); break;
            case IconShape.Send: p.Tri(0.14f, 0.2f, 0.86f, 0.5f, 0.14f, 0.8f); break;
            case IconShape.Search: p.Ring(0.43f, 0.43f, 0.22f); p.Line(0.6f, 0.6f, 0.8f, 0.8f); break;
            case IconShape.Copy: p.Frame(0.3f, 0.14f, 0.5f, 0.56f, 0.06f); p.Frame(0.2f, 0.3f, 0.5f, 0.56f, 0.06f); break;
            // The arc covers 290 degrees and leaves a gap of 70 at the top. The triangle sits on
            // the end at -60 degrees, near (0.64, 0.26), as the arrow head.
            case IconShape.Refresh: p.Ring(0.5f, 0.5f, 0.28f, -60f, 230f); p.Tri(0.72f, 0.1f, 0.82f, 0.38f, 0.54f, 0.3f); break;
            case IconShape.Home: p.Tri(0.5f, 0.14f, 0.88f, 0.48f, 0.12f, 0.48f); p.Box(0.24f, 0.46f, 0.52f, 0.38f); break;
            // The half ring ends at x = 0.5 - 0.18 = 0.32 and 0.5 + 0.18 = 0.68, where the two
            // legs take over and run into the body, which starts at y = 0.48.
            case IconShape.Lock: p.Ring(0.5f, 0.42f, 0.18f, 180f, 360f); p.Line(0.32f, 0.42f, 0.32f, 0.5f); p.Line(0.68f, 0.42f, 0.68f, 0.5f); p.Panel(0.22f, 0.48f, 0.56f, 0.38f, 0.06f); break;
            case IconShape.Cart:
                // The five strokes form one path, each starting where the one before ended; the
                // discs Line adds fill the corners.
                p.Line(0.1f, 0.2f, 0.24f, 0.2f); p.Line(0.24f, 0.2f, 0.34f, 0.62f); p.Line(0.34f, 0.62f, 0.78f, 0.62f);
                p.Line(0.78f, 0.62f, 0.86f, 0.32f); p.Line(0.86f, 0.32f, 0.28f, 0.32f);
                p.Dot(0.38f, 0.78f, 0.07f); p.Dot(0.74f, 0.78f, 0.07f);
                break;
            case IconShape.Coin: p.Ring(0.5f, 0.5f, 0.34f); p.Dot(0.5f, 0.5f, 0.18f); break;
            case IconShape.Wrench: p.Line(0.3f, 0.7f, 0.62f, 0.38f); p.Ring(0.68f, 0.32f, 0.14f, 90f, 360f); p.Dot(0.28f, 0.72f, 0.08f); break;
            // At y = 0.52 the disc is about 0.226 wide to each side, so the triangle's base
            // corners at 0.27 and 0.73 land on its rim and the drop has no step. Flame is built
            // the same way.
            case IconShape.Paint: p.Dot(0.5f, 0.6f, 0.24f); p.Tri(0.5f, 0.12f, 0.73f, 0.52f, 0.27f, 0.52f); break;
            case IconShape.Star:
                {
                    // Ten points are few enough for the stack, so drawing a star each frame
                    // allocates nothing on the heap.
                    Span<Vector2> pts = stackalloc Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts at -90 degrees, which is straight up with y down, and steps by 36
                        // degrees. Even points are the tips and odd ones the notches.
                        float a = -MathF.PI / 2f + i * MathF.PI / 5f;
                        float r = i % 2 == 0 ? 0.4f : 0.17f;
                        // The centre sits at 0.54 because a star reaches less far down than up:
                        // the top tip is at 0.54 - 0.4 = 0.14 and the lower tips are at about 0.54
                        // + 0.32 = 0.86.
                        pts[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.54f + MathF.Sin(a) * r);
                    }
                    for (int i = 0; i < 10; i++)
                    {
                        // A star is not convex, so it is filled as a fan of ten triangles from its
                        // centre. The remainder joins point 9 back to point 0.
                        var a = pts[i]; var b = pts[(i + 1) % 10];
                        p.Tri(0.5f, 0.54f, a.X, a.Y, b.X, b.Y);
                    }
                    break;
                }
            case IconShape.Gauge:
                p.Ring(0.5f, 0.6f, 0.34f, 180f, 360f);
                p.Line(0.5f, 0.6f, 0.7f, 0.36f);
                p.Dot(0.5f, 0.6f, 0.07f);
                break;
            case IconShape.Wheel:
                p.Ring(0.5f, 0.5f, 0.34f);
                p.Dot(0.5f, 0.5f, 0.08f);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5f;
                    // Spokes end at 0.3, just past the rim's inner edge of 0.34 - 0.045 = 0.295 at
                    // the default stroke, so they touch it.
                    p.Line(0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.3f, 0.5f + MathF.Sin(a) * 0.3f);
                }
                break;
            case IconShape.Siren:
                p.Sector(0.5f, 0.62f, 0.24f, 180f, 360f);
                p.Box(0.2f, 0.62f, 0.6f, 0.14f);
                p.Line(0.5f, 0.1f, 0.5f, 0.2f); p.Line(0.14f, 0.3f, 0.22f, 0.36f); p.Line(0.86f, 0.3f, 0.78f, 0.36f);
                break;
            case IconShape.Light:
                p.Dot(0.5f, 0.4f, 0.24f);
                p.Box(0.39f, 0.6f, 0.22f, 0.16f);
                p.Line(0.42f, 0.84f, 0.58f, 0.84f);
                break;
            case IconShape.Exit:
                p.Frame(0.16f, 0.16f, 0.4f, 0.68f, 0.04f);
                // The shaft starts inside the door frame, crosses its right side at 0.56 and ends
                // under the arrow head, whose base is at 0.72.
                p.Line(0.42f, 0.5f, 0.78f, 0.5f);
                p.Tri(0.9f, 0.5f, 0.72f, 0.36f, 0.72f, 0.64f);
                break;
            case IconShape.Trash:
                p.Line(0.2f, 0.26f, 0.8f, 0.26f); p.Box(0.4f, 0.14f, 0.2f, 0.1f);
                p.Panel(0.27f, 0.32f, 0.46f, 0.54f, 0.05f);
                break;
            case IconShape.Info: p.Ring(0.5f, 0.5f, 0.36f); p.Dot(0.5f, 0.32f, 0.06f); p.Line(0.5f, 0.46f, 0.5f, 0.7f); break;
            case IconShape.Warning:
                // Three strokes make the outline because Tri fills; a filled triangle would hide
                // the mark inside it, which has the same colour.
                p.Line(0.5f, 0.14f, 0.88f, 0.82f); p.Line(0.88f, 0.82f, 0.12f, 0.82f); p.Line(0.12f, 0.82f, 0.5f, 0.14f);
                p.Line(0.5f, 0.38f, 0.5f, 0.6f); p.Dot(0.5f, 0.71f, 0.05f);
                break;
            case IconShape.Volume:
                p.Box(0.14f, 0.38f, 0.16f, 0.24f);
                // The cone has four corners, so it is split into two triangles along the diagonal
                // from (0.28, 0.38) to (0.5, 0.82).
                p.Tri(0.28f, 0.38f, 0.5f, 0.18f, 0.5f, 0.82f); p.Tri(0.28f, 0.38f, 0.5f, 0.82f, 0.28f, 0.62f);
                p.Ring(0.5f, 0.5f, 0.18f, -45f, 45f); p.Ring(0.5f, 0.5f, 0.32f, -45f, 45f);
                break;
            case IconShape.Joystick: p.Ring(0.5f, 0.5f, 0.36f); p.Dot(0.5f, 0.5f, 0.18f); break;
            case IconShape.Flame:
                p.Dot(0.5f, 0.62f, 0.24f);
                p.Tri(0.26f, 0.6f, 0.5f, 0.1f, 0.74f, 0.6f);
                break;
            case IconShape.Trophy:
                // The lower half disc is the bowl. Its bottom at 0.24 + 0.26 = 0.5 overlaps the
                // stem, which starts at 0.48, and the next box covers its flat top.
                p.Sector(0.5f, 0.24f, 0.26f, 0f, 180f);
                p.Box(0.24f, 0.16f, 0.52f, 0.1f);
                p.Box(0.45f, 0.48f, 0.1f, 0.2f);
                p.Box(0.3f, 0.7f, 0.4f, 0.1f);
                break;
        }
    }
}
