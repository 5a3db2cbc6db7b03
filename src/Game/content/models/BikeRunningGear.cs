/*
 * Builds the rolling and control parts of a motorcycle as coloured meshes: wheels, fork,
 * handlebar, swing arm, springs, pegs and pedals. Wheels, Fork, Handlebar, RearSuspension and
 * Controls are the entry steps; they return nothing, and none reads a field that another sets
 * here. Sizes come from s, scheme colours from look, and shapes go into the builders of kits such
 * as handles, slider, swing and shock, so the kit chosen decides which assembly a shape belongs
 * to. A builder keeps its current Color for later shapes and each Push needs its Pop, so colour is
 * set before drawing. Here x points right, y up and z forward, and angles about x count forward
 * from straight up.
 */
namespace Grau.Game.Content.Models;

// Wheels, fork, handlebar, swing arm, springs, levers and footpegs.
internal sealed partial class BikeBuild
{
    /// <summary>
    /// Fixed colours for parts that do not follow the paint scheme; scheme colours are read from
    /// look instead.
    /// </summary>
    internal static readonly Color Rubber = new(0.075f, 0.075f, 0.08f);
    internal static readonly Color Chrome = new(0.86f, 0.87f, 0.9f);
    internal static readonly Color Steel = new(0.6f, 0.61f, 0.63f);
    internal static readonly Color Alloy = new(0.72f, 0.73f, 0.74f);
    internal static readonly Color DarkMetal = new(0.2f, 0.2f, 0.22f);
    internal static readonly Color Black = new(0.05f, 0.05f, 0.055f);
    internal static readonly Color Gold = new(0.88f, 0.62f, 0.16f);

    float BarSweep => s.BarSweep;

    /// <summary>
    /// Gives the point on the bar line at a signed sideways distance x, negative on the left.
    /// Grips, levers, switch pods and guards are placed through it, so they follow the bar when its
    /// shape changes.
    /// </summary>
    Vector3 BarAt(float x) => s.BarAt(x);

    // ---- wheels ----

    void Wheels()
    {
        // One flag serves both wheels, so the front and rear tyres get the same kind of tread.
        bool knobby = s.Style == BikeStyle.Trail;
        Wheel(frontSpin, s.FrontAxle, s.Rf, s.FrontTyreWidth, s.FrontTyreHeight, knobby, front: true);
        Wheel(rearSpin, s.RearAxle, s.Rr, s.RearTyreWidth, s.RearTyreHeight, knobby, front: false);
    }

    /// <summary>
    /// Draws a wheel about the axle point c, from the tyre inward. The tyre goes into the kit's
    /// matte builder, and rim, hub, spokes and brake rotor into its metal one. Calipers are drawn
    /// elsewhere, into the slider and swing kits, because they must not belong to the wheel.
    /// </summary>
    void Wheel(Kit k, Vector3 c, float radius, float width, float height, bool knobby, bool front)
    {
        var tyre = k.Matte;
        tyre.Color = Rubber;
        // The knobs take their depth out of the tyre height, so the outer radius stays the same
        // for both treads. With radius 0.3, height 0.08 and knobs, the carcass is 0.067 deep and
        // centred at 0.2535, so it runs from 0.22 to 0.287 and the knobs fill the rest up to 0.3.
        float tread = knobby ? 0.013f : 0f;
        float carcass = height - tread;
        Shapes.RingX(tyre, c, radius - tread - carcass * 0.5f, carcass * 0.5f, width, 32, 8);
        if (knobby) Knobs(tyre, c, radius, width, tread);
        else
        {
            // a lighter band where the tread meets the sidewall, so the tyre reads as a tyre
            tyre.Color = new Color(0.11f, 0.11f, 0.115f);
            // This ring is 1% wider than the tyre but reaches only 0.47 of the height either side
            // of the middle. It therefore shows on the sidewalls and stays buried under the tread;
            // a larger height factor would bring it through the crown.
            Shapes.RingX(tyre, c, radius - height * 0.5f, height * 0.47f, width * 1.01f, 32, 6);
            tyre.Color = Rubber;
        }

        // The tyre's inner edge. Rim, barrel and spoke lengths are all measured from it, so a
        // taller tyre on the same outer radius gives a smaller rim.
        float rim = radius - height;
        var m = k.Metal;
        m.Color = look.Wheels;
        Shapes.RingX(m, c, rim + 0.002f, 0.011f, width * 0.86f, 32, 6);
        m.Color = look.SpokedWheels ? Alloy : look.Wheels;
        // The barrel has no caps, which keeps the wheel open so that the spokes can be seen.
        Shapes.CylinderX(m, c, rim - 0.008f, width * 0.62f, 32, caps: false);

        float hubLength = front ? 0.1f : 0.13f;
        m.Color = look.SpokedWheels ? Alloy : look.Wheels;
        Shapes.CylinderX(m, c, 0.045f, hubLength, 16);
        m.Color = Chrome;
        Shapes.CylinderX(m, c, 0.014f, hubLength + 0.03f, 8);

        if (look.SpokedWheels) Spokes(m, c, rim, front);
        else CastSpokes(m, c, rim);

        // brakes
        if (front)
        {
            // Calipers repeats this table of radii and the side offsets used below. Change both
            // together, or the calipers will no longer sit over the disc edge.
            float discR = s.Style switch { BikeStyle.Naked => 0.152f, BikeStyle.Trail => 0.13f, _ => 0.12f };
            if (s.Style == BikeStyle.Naked) { Disc(m, c, -0.075f, discR, Gold); Disc(m, c, 0.075f, discR, Gold); }
            else Disc(m, c, -0.062f, discR, DarkMetal);
        }
        else
        {
            if (s.Style == BikeStyle.Street)
            {
                m.Color = Alloy;
                Shapes.CylinderX(m, c + new Vector3(0.055f, 0f, 0f), 0.085f, 0.04f, 24);
                m.Color = DarkMetal;
                Shapes.CylinderX(m, c + new Vector3(0.078f, 0f, 0f), 0.06f, 0.01f, 20);
            }
            else Disc(m, c, 0.075f, s.Style == BikeStyle.Naked ? 0.11f : 0.115f, DarkMetal);
            // Chain uses the same offset of -0.075 and the same two radii for its rear end, so the
            // chain meets the teeth only while these values agree.
            Sprocket(m, c + new Vector3(-0.075f, 0f, 0f), s.Style == BikeStyle.Street ? 0.1f : 0.11f);
        }
    }

    /// <summary>
    /// Sets 34 rows of blocks round the tyre, about 10.6 degrees apart. Each row has one centre
    /// block, then a pair of shoulder blocks half a pitch further on, which gives the staggered
    /// pattern.
    /// </summary>
    static void Knobs(MeshBuilder b, Vector3 c, float radius, float width, float tread)
    {
        int n = 34;
        for (int i = 0; i < n; i++)
        {
            float a = 360f * i / n;
            var rot = Q.AngleAxis(90f - a, Vector3.UnitX);
            var dir = rot.Rotate(Vector3.UnitY);
            // Half the tread depth inside the radius puts the block's outer face on the tyre's
            // full radius and its inner face on the carcass.
            var center = c + dir * (radius - tread * 0.5f);
            b.Push(center, rot);
            b.RoundedBox(Vector3.Zero, new Vector3(width * 0.32f, tread, 0.024f), 0.003f, 1);
            b.Pop();
            // Half a pitch: 180 / 34 is about 5.3 degrees, midway between this centre block and
            // the next.
            float a2 = a + 180f / n;
            var rot2 = Q.AngleAxis(90f - a2, Vector3.UnitX);
            var dir2 = rot2.Rotate(Vector3.UnitY);
            for (int side = -1; side <= 1; side += 2)
            {
                // Shoulder blocks sit 0.012 deeper than the centre ones and lean 28 degrees,
                // mirrored by side, to follow the rounded edge of the tyre.
                var sc = c + dir2 * (radius - tread * 0.5f - 0.012f) + new Vector3(side * width * 0.36f, 0f, 0f);
                b.Push(sc, rot2 * Q.AngleAxis(side * 28f, Vector3.UnitZ));
                b.RoundedBox(Vector3.Zero, new Vector3(width * 0.22f, tread, 0.022f), 0.003f, 1);
                b.Pop();
            }
        }
    }

    /// <summary>
    /// Laces 36 thin tubes between two hub flanges and the rim. The flanges at 0.034 either side
    /// match the sideways offset of the inner spoke ends, and the ends at radius 0.046 lie just
    /// within the flange radius of 0.05.
    /// </summary>
    static void Spokes(MeshBuilder m, Vector3 c, float rim, bool front)
    {
        m.Color = Alloy;
        Shapes.CylinderX(m, c + new Vector3(0.034f, 0f, 0f), 0.05f, 0.008f, 16);
        Shapes.CylinderX(m, c - new Vector3(0.034f, 0f, 0f), 0.05f, 0.008f, 16);
        m.Color = Chrome;
        int n = 36;
        for (int i = 0; i < n; i++)
        {
            // Side changes with every spoke and the slant with every second one, so the pattern
            // repeats after four: right forward, left forward, right back, left back, taking the
            // sign of the 0.62 radian offset as the direction. Each flange thus gets crossing
            // spokes. Keep the count a multiple of four, or the pattern breaks where the circle
            // closes.
            float side = i % 2 == 0 ? 1f : -1f;
            float a = MathF.Tau * i / n;
            float bAng = a + ((i / 2) % 2 == 0 ? 0.62f : -0.62f);
            var outer = c + new Vector3(side * 0.008f, MathF.Sin(a) * (rim - 0.006f), MathF.Cos(a) * (rim - 0.006f));
            var inner = c + new Vector3(side * 0.034f, MathF.Sin(bAng) * 0.046f, MathF.Cos(bAng) * 0.046f);
            Shapes.Tube(m, inner, outer, 0.0022f, 4, caps: false);
        }
    }

    /// <summary>
    /// Cast wheels get a thicker hub drum, radius 0.075, and solid spokes that start at 0.06 inside
    /// it and end 0.004 past the barrel's radius, so neither end shows a gap.
    /// </summary>
    void CastSpokes(MeshBuilder m, Vector3 c, float rim)
    {
        m.Color = look.Wheels;
        Shapes.CylinderX(m, c, 0.075f, 0.065f, 20);
        if (s.Style == BikeStyle.Naked)
        {
            // three split spokes
            for (int i = 0; i < 3; i++)
                for (int j = -1; j <= 1; j += 2)
                    Spoke(m, c, i * 120f + j * 10f, 0.06f, rim - 0.004f, 0.04f, 0.018f, 0.024f, j * 5f);
        }
        else
        {
            for (int i = 0; i < 6; i++) Spoke(m, c, i * 60f + 15f, 0.06f, rim - 0.004f, 0.034f, 0.02f, 0.026f, 0f);
        }
    }

    /// <summary>A flat tapered spoke in the wheel's plane, <paramref name="angle"/> degrees round the axle.</summary>
    static void Spoke(MeshBuilder m, Vector3 c, float angle, float r0, float r1, float w0, float w1, float thick, float lean)
    {
        // The outline is drawn with local y pointing out from the axle. The quarter turn about y
        // lays the extrusion depth along the axle, and the outer rotation then carries the spoke
        // round the wheel.
        m.Push(c, Q.AngleAxis(angle, Vector3.UnitX) * Q.Euler(0f, 90f, 0f));
        // Sideways shift of the outer end, using the angle in radians as its own tangent, which is
        // close enough for small leans. A lean of 5 degrees over a length of 0.2 shifts the tip by
        // about 0.0175; zero gives a symmetrical spoke.
        float l = lean * MathX.Deg2Rad * (r1 - r0);
        m.Extrude([new(-w0 * 0.5f, r0), new(w0 * 0.5f, r0), new(w1 * 0.5f + l, r1), new(-w1 * 0.5f + l, r1)], thick, Vector3.Zero);
        m.Pop();
    }

    /// <summary>
    /// Stacks three layers at the same x: rotor, carrier and drill holes. Each has a different
    /// thickness so that their faces do not coincide.
    /// </summary>
    static void Disc(MeshBuilder m, Vector3 c, float x, float radius, Color carrier)
    {
        m.Color = new Color(0.68f, 0.68f, 0.7f);
        Shapes.CylinderX(m, c + new Vector3(x, 0f, 0f), radius, 0.005f, 28);
        m.Color = carrier;
        Shapes.CylinderX(m, c + new Vector3(x, 0f, 0f), radius * 0.6f, 0.008f, 16);
        m.Color = Black;
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12f;
            var p = c + new Vector3(x, MathF.Sin(a) * radius * 0.8f, MathF.Cos(a) * radius * 0.8f);
            // The holes are dark plugs, not cuts: at 0.0065 long against a rotor of 0.005, they
            // stand 0.00075 out of each face. Thinner plugs would vanish inside the rotor.
            Shapes.CylinderX(m, p, 0.006f, 0.0065f, 6);
        }
    }

    static void Sprocket(MeshBuilder m, Vector3 c, float radius)
    {
        int teeth = 40;
        var outline = new Vector2[teeth * 2];
        for (int i = 0; i < teeth * 2; i++)
        {
            float a = MathF.Tau * i / (teeth * 2);
            // Even points lie on the full radius and odd ones 0.007 inside it, so 80 points make
            // 40 pointed teeth. The point count must stay even for the outline to close on the
            // right step.
            float r = i % 2 == 0 ? radius : radius - 0.007f;
            outline[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        m.Color = new Color(0.34f, 0.34f, 0.36f);
        // The outline lies in the local xy plane; this quarter turn about y makes the sprocket
        // face along the axle.
        m.Push(c, Q.Euler(0f, 90f, 0f));
        m.Extrude(outline, 0.006f, Vector3.Zero);
        m.Pop();
    }

    // ---- fork ----

    void Fork()
    {
        var d = s.SteerAxis;
        bool usd = s.Style == BikeStyle.Naked;
        var top = s.ForkAt(s.HeadTopY + 0.03f);
        for (int side = -1; side <= 1; side += 2)
        {
            var ox = new Vector3(side * s.ForkHalf, 0f, 0f);
            var axle = s.FrontAxle + ox;
            var sliderTop = axle + d * s.SliderTop;
            var t = top + ox;
            var h = handles.Metal;
            var sl = slider.Metal;
            if (usd)
            {
                h.Color = Gold;
                // On the upside-down fork the thick gold tube is the upper part. The dark lower
                // leg runs 0.08 past sliderTop, beyond the 0.05 long cone, so the narrowed end
                // stays hidden inside it.
                Shapes.Cone(h, sliderTop, sliderTop + d * 0.05f, s.StanchionR * 0.88f, s.StanchionR, 16);
                Shapes.Tube(h, sliderTop + d * 0.05f, t, s.StanchionR, 16);
                h.Color = DarkMetal;
                Shapes.Tube(h, t, t + d * 0.018f, s.StanchionR * 0.8f, 12);
                sl.Color = new Color(0.3f, 0.3f, 0.33f);
                Shapes.Tube(sl, axle + d * 0.04f, sliderTop + d * 0.08f, s.SliderR, 14);
                sl.Color = Black;
                Shapes.Bar(sl, axle - d * 0.035f, axle + d * 0.075f, 0.05f, 0.055f, 0.012f, Vector3.UnitZ);
            }
            else
            {
                h.Color = Chrome;
                // The chrome tube starts 0.06 below the slider's top, so its lower end is hidden
                // in the leg.
                Shapes.Tube(h, sliderTop - d * 0.06f, t, s.StanchionR, 14);
                h.Color = DarkMetal;
                Shapes.Tube(h, t, t + d * 0.015f, s.StanchionR * 1.05f, 12);
                sl.Color = s.Style == BikeStyle.Trail ? new Color(0.16f, 0.16f, 0.17f) : Alloy;
                Shapes.Cone(sl, axle - d * 0.04f, sliderTop, s.SliderR * 1.05f, s.SliderR * 0.96f, 14);
                sl.Sphere(axle, s.SliderR * 1.12f, 8, 12);
                slider.Paint.Color = Black;
                Shapes.Tube(slider.Paint, sliderTop - d * 0.004f, sliderTop + d * 0.014f, s.SliderR * 0.88f, 14);
                if (s.Style == BikeStyle.Trail) Gaiter(slider.Paint, sliderTop + d * 0.012f, d, 0.22f);
            }
        }
        // axle caps
        slider.Metal.Color = Chrome;
        // Spans the outer faces of both lower legs and stands out by 0.006 at each end, which is
        // what shows as the axle caps.
        Shapes.CylinderX(slider.Metal, s.FrontAxle, 0.012f, 2f * s.ForkHalf + 2f * s.SliderR + 0.012f, 8);

        Clamp(s.HeadTopY, 0.03f);
        Clamp(s.HeadBottomY, 0.042f);
        handles.Metal.Color = Chrome;
        Shapes.Tube(handles.Metal, s.HeadTop, s.HeadTop + d * 0.028f, 0.016f, 10);

        Calipers();
        FrontFender();
    }

    /// <summary>
    /// A bellows made of 9 folds, each a widening and a narrowing cone. A length of 0.22 gives
    /// folds of about 0.024. Neighbouring cones share the same radius where they meet, so the caps
    /// can be left out; changing one radius alone would open a seam.
    /// </summary>
    void Gaiter(MeshBuilder b, Vector3 start, Vector3 d, float length)
    {
        b.Color = new Color(0.06f, 0.06f, 0.065f);
        int folds = 9;
        float step = length / folds;
        for (int i = 0; i < folds; i++)
        {
            var a = start + d * (i * step);
            var m = a + d * (step * 0.5f);
            var e = a + d * step;
            Shapes.Cone(b, a, m, s.StanchionR * 1.25f, s.StanchionR * 1.7f, 12, caps: false);
            Shapes.Cone(b, m, e, s.StanchionR * 1.7f, s.StanchionR * 1.25f, 12, caps: false);
        }
    }

    /// <summary>
    /// Draws a fork yoke at height y, wide enough to hold both legs and deep enough to reach from
    /// the steering axis to the fork line.
    /// </summary>
    void Clamp(float y, float thickness)
    {
        var a = s.AxisAt(y);
        var f = s.ForkAt(y);
        // The two lines are compared at equal height, which gives a level distance; the cosine of
        // the rake turns it into the distance square to them, as the tilted box needs. A level gap
        // of 0.066 at 25 degrees of rake becomes about 0.06.
        float offset = (f.Z - a.Z) * MathF.Cos(s.RakeDeg * MathX.Deg2Rad);
        var h = handles.Metal;
        h.Color = s.Style == BikeStyle.Street ? Alloy : s.Style == BikeStyle.Naked ? new Color(0.25f, 0.25f, 0.27f) : new Color(0.55f, 0.56f, 0.58f);
        h.Push((a + f) * 0.5f, s.Tilt);
        h.RoundedBox(Vector3.Zero, new Vector3(2f * s.ForkHalf + 2f * s.StanchionR + 0.03f, thickness, offset + 2f * s.StanchionR + 0.035f), 0.012f, 2);
        h.Pop();
    }

    /// <summary>
    /// Places one caliper for each front disc, plus a hose that rises from it to the fork 0.42
    /// above the axle. They go into slider, so they stay with the fork leg while the disc belongs
    /// to the wheel.
    /// </summary>
    void Calipers()
    {
        var m = slider.Metal;
        float discR = s.Style switch { BikeStyle.Naked => 0.152f, BikeStyle.Trail => 0.13f, _ => 0.12f };
        void One(float x, Color c)
        {
            float ang = 155f;
            // The angle works out at -65 degrees, which is behind the axle and a little above it:
            // the height is cos 65, or 0.42, of the distance. The distance is 0.022 less than the
            // disc radius, so the body straddles the rotor's edge.
            var dir = Q.AngleAxis(-ang + 90f, Vector3.UnitX).Rotate(Vector3.UnitY);
            var p = s.FrontAxle + new Vector3(x, 0f, 0f) + new Vector3(0f, dir.Y, dir.Z) * (discR - 0.022f);
            m.Color = c;
            m.Push(p, Q.AngleAxis(-ang + 90f, Vector3.UnitX));
            m.RoundedBox(Vector3.Zero, new Vector3(0.04f, 0.03f, 0.085f), 0.01f, 2);
            m.Pop();
            slider.Paint.Color = Black;
            Shapes.Sweep(slider.Paint, [p + new Vector3(0f, 0.02f, 0f), p + new Vector3(0f, 0.12f, 0.03f), s.ForkAt(s.FrontAxle.Y + 0.42f) + new Vector3(x * 1.35f, 0f, 0.03f)], 0.005f, 6, 5);
        }
        if (s.Style == BikeStyle.Naked) { One(-0.075f, Gold); One(0.075f, Gold); }
        else One(-0.062f, s.Style == BikeStyle.Trail ? DarkMetal : Steel);
    }

    /// <summary>
    /// Lofts a mudguard through sections set on an arc round the front axle. The trail beak hangs
    /// from the lower clamp, goes into handles and returns early without stays; the low guard goes
    /// into slider and is held by a pair of stays.
    /// </summary>
    void FrontFender()
    {
        var d = s.SteerAxis;
        if (s.Style == BikeStyle.Trail)
        {
            // the high beak, bolted under the lower clamp
            var p = handles.Paint;
            p.Color = look.Paint;
            float gap = 0.13f;
            var below = s.AxisAt(s.HeadBottomY) - d * 0.03f;
            var secs = new List<Section>();
            float r = s.Rf + gap;
            for (int i = 0; i <= 6; i++)
            {
                float th = MathX.Lerp(-24f, 48f, i / 6f);
                var c = s.FrontAxle + Q.AngleAxis(th, Vector3.UnitX).Rotate(new Vector3(0f, r, 0f));
                // A floor under the arc's height. It takes hold only past about 57 degrees, where
                // the cosine drops below 0.55, so it matters if the 48 degree end is pushed
                // further forward.
                c.Y = MathF.Max(c.Y, s.FrontAxle.Y + r * 0.55f);
                float w = MathX.Lerp(0.085f, 0.06f, i / 6f);
                secs.Add(new Section(c, w, 0.014f, 2.2f, th) { Bottom = 0.03f });
            }
            // The rearmost section is moved from the arc to a point just under the lower clamp, so
            // the beak joins its mount. Its width and tilt stay as computed.
            secs[0] = secs[0] with { Center = new Vector3(0f, below.Y - 0.01f, below.Z + 0.01f) };
            Shapes.Loft(p, [.. secs], 20, 4);
            return;
        }
        var k = slider.Paint;
        k.Color = s.Style == BikeStyle.Naked ? look.Accent : look.Paint;
        float gap2 = 0.03f;
        float r2 = s.Rf + gap2;
        float from = s.Style == BikeStyle.Naked ? -30f : -62f;
        float to = s.Style == BikeStyle.Naked ? 48f : 72f;
        var list = new List<Section>();
        for (int i = 0; i <= 8; i++)
        {
            float th = MathX.Lerp(from, to, i / 8f);
            var c = s.FrontAxle + Q.AngleAxis(th, Vector3.UnitX).Rotate(new Vector3(0f, r2, 0f));
            // Zero at both ends and one in the middle section, so the guard swells from 0.008 to
            // 0.012 at i = 4 and thins out again towards its tips.
            float taper = MathF.Sin(MathF.PI * i / 8f);
            list.Add(new Section(c, s.FrontTyreWidth * 0.5f + 0.02f, 0.008f + 0.004f * taper, 2.3f, th) { Bottom = 0.028f });
        }
        Shapes.Loft(k, [.. list], 18, 3);
        // stays
        slider.Metal.Color = s.Style == BikeStyle.Naked ? Black : Chrome;
        for (int side = -1; side <= 1; side += 2)
        {
            var a = s.FrontAxle + new Vector3(side * (s.ForkHalf - 0.012f), 0.03f, 0.02f);
            // The stays meet the guard 30 degrees ahead of the top, 0.01 inside its arc and 0.008
            // in from its side edge. That angle must stay between from and to, or they would end
            // in the air.
            var e = s.FrontAxle + Q.AngleAxis(30f, Vector3.UnitX).Rotate(new Vector3(0f, r2 - 0.01f, 0f)) + new Vector3(side * (s.FrontTyreWidth * 0.5f + 0.012f), 0f, 0f);
            Shapes.Tube(slider.Metal, a, e, 0.005f, 6);
        }
    }

    // ---- handlebar ----

    void Handlebar()
    {
        var ht = s.HeadTop;
        var c = s.BarCenter;
        mirrorSlot = c;
        var bar = handles.Metal;
        bar.Color = s.Style == BikeStyle.Street ? Chrome : s.Style == BikeStyle.Trail ? new Color(0.2f, 0.2f, 0.21f) : new Color(0.1f, 0.1f, 0.11f);
        var g = s.GripHalf;
        var pts = new List<Vector3>();
        void Side(float sgn, bool outward)
        {
            var p = new List<Vector3>
            {
                new(sgn * 0.05f, c.Y, c.Z),
                new(sgn * 0.15f, MathX.Lerp(c.Y, s.Grip(1f).Y, 0.7f), MathX.Lerp(c.Z, BarAt(g).Z, 0.45f)),
                BarAt(sgn * (g - 0.09f)),
                BarAt(sgn * (g + 0.075f)),
            };
            // Points are listed from the centre outward. The left half is reversed so that the
            // joined list runs from the left tip through the centre to the right tip; otherwise
            // the sweep would double back on itself.
            if (!outward) p.Reverse();
            pts.AddRange(p);
        }
        Side(-1f, false);
        Side(1f, true);
        float barR = s.Style == BikeStyle.Trail ? 0.0125f : 0.011f;
        // bar is the same builder as handles.Metal, so the sweep has to come before the clamp
        // colour is set below.
        Shapes.Sweep(bar, [.. pts], barR, 8, 4);
        // risers and clamp
        handles.Metal.Color = s.Style == BikeStyle.Naked ? new Color(0.25f, 0.25f, 0.27f) : Alloy;
        for (int sgn = -1; sgn <= 1; sgn += 2)
            Shapes.Tube(handles.Metal, new Vector3(sgn * 0.035f, s.HeadTopY + 0.01f, ht.Z), new Vector3(sgn * 0.035f, c.Y + 0.012f, c.Z), 0.013f, 10);
        handles.Metal.Push(c);
        handles.Metal.RoundedBox(Vector3.Zero, new Vector3(0.1f, 0.028f, 0.036f), 0.008f, 1);
        handles.Metal.Pop();
        if (s.Style == BikeStyle.Trail)
        {
            handles.Matte.Color = new Color(0.6f, 0.08f, 0.08f);
            Shapes.Tube(handles.Matte, new Vector3(-0.12f, c.Y + 0.055f, c.Z - 0.01f), new Vector3(0.12f, c.Y + 0.055f, c.Z - 0.01f), 0.016f, 10);
            handles.Matte.Color = Black;
            for (int sgn = -1; sgn <= 1; sgn += 2)
                Shapes.Tube(handles.Matte, new Vector3(sgn * 0.12f, c.Y + 0.055f, c.Z - 0.01f), BarAt(sgn * 0.17f) + new Vector3(0f, 0.01f, 0f), 0.008f, 6);
        }

        // grips, bar ends, switch gear
        var mt = handles.Matte;
        for (int sgn = -1; sgn <= 1; sgn += 2)
        {
            mt.Color = Rubber;
            Shapes.Tube(mt, BarAt(sgn * (g - 0.06f)), BarAt(sgn * (g + 0.065f)), 0.0175f, 12);
            mt.Color = new Color(0.14f, 0.14f, 0.15f);
            for (int r = 0; r < 5; r++)
            {
                // Five raised rings, 0.0007 proud of the grip. The last runs from g + 0.055 to g +
                // 0.061, still inside the grip's end at g + 0.065; more rings or a wider spacing
                // would run over the bar end.
                float x = g - 0.045f + r * 0.025f;
                Shapes.Tube(mt, BarAt(sgn * x), BarAt(sgn * (x + 0.006f)), 0.0182f, 12, caps: false);
            }
            handles.Metal.Color = s.Style == BikeStyle.Street ? Chrome : DarkMetal;
            Shapes.Tube(handles.Metal, BarAt(sgn * (g + 0.065f)), BarAt(sgn * (g + 0.082f)), 0.016f, 10);
            mt.Color = new Color(0.09f, 0.09f, 0.1f);
            var pod = BarAt(sgn * (g - 0.085f));
            // BarSweep is treated as a slope, so the arctangent gives the angle that lines the pod
            // up with the bar. A sweep of 0.2 turns it by about 11.3 degrees, with opposite signs
            // on the two sides.
            mt.Push(pod, Q.Euler(0f, -sgn * MathF.Atan(BarSweep) * MathX.Rad2Deg, 0f));
            mt.RoundedBox(Vector3.Zero, new Vector3(0.04f, 0.046f, 0.05f), 0.012f, 1);
            mt.Pop();
            if (s.Style == BikeStyle.Trail) HandGuard(sgn);
        }
        // brake master cylinder (right) and clutch perch (left)
        var mc = BarAt(g - 0.13f) + new Vector3(0f, 0.018f, 0.01f);
        handles.Metal.Color = DarkMetal;
        handles.Metal.Push(mc);
        handles.Metal.RoundedBox(Vector3.Zero, new Vector3(0.05f, 0.03f, 0.04f), 0.008f, 1);
        handles.Metal.Pop();
        handles.Metal.Push(mc + new Vector3(0f, 0.025f, -0.005f));
        handles.Metal.Cylinder(Vector3.Zero, 0.016f, 0.018f, 10);
        handles.Metal.Pop();
        var perch = BarAt(-(g - 0.13f)) + new Vector3(0f, 0.008f, 0.01f);
        handles.Metal.Push(perch);
        handles.Metal.RoundedBox(Vector3.Zero, new Vector3(0.04f, 0.024f, 0.032f), 0.008f, 1);
        handles.Metal.Pop();

        // The pivots lie 0.04 ahead of the bar, between the pod and the cylinder or perch. They
        // are kept in fields as well as passed on, so the lever shapes and the stored pivots
        // cannot differ.
        brakePivot = BarAt(g - 0.115f) + new Vector3(0f, -0.004f, 0.04f);
        clutchPivot = BarAt(-(g - 0.115f)) + new Vector3(0f, -0.004f, 0.04f);
        Lever(brakeLever, brakePivot, 1f);
        Lever(clutchLever, clutchPivot, -1f);

        Dash(c);
        FrontSignals();
    }

    /// <summary>
    /// Sweeps a tapering blade from the pivot to a ball at the tip, with one radius for each of its
    /// three points. The tip lies at g + 0.05, short of the grip's end. The sign sgn picks the side
    /// and must match the side of the pivot.
    /// </summary>
    void Lever(Kit k, Vector3 pivot, float sgn)
    {
        // Author gets the pivot before any shape is added. The shapes that follow are still given
        // in bike coordinates, not relative to the pivot.
        k.Author(pivot, Quaternion.Identity);
        var m = k.Metal;
        m.Color = s.Style == BikeStyle.Naked ? new Color(0.3f, 0.3f, 0.32f) : Alloy;
        var g = s.GripHalf;
        var p1 = BarAt(sgn * (g - 0.06f)) + new Vector3(0f, -0.006f, 0.055f);
        var p2 = BarAt(sgn * (g + 0.05f)) + new Vector3(0f, -0.008f, 0.05f);
        Shapes.Sweep(m, [pivot, p1, p2], [0.0065f, 0.006f, 0.005f], 6, 4);
        m.Sphere(p2, 0.0075f, 6, 8);
        m.Cylinder(pivot, 0.009f, 0.02f, 8);
    }

    void HandGuard(int sgn)
    {
        var p = handles.Paint;
        p.Color = look.Accent;
        var g = s.GripHalf;
        var inner = BarAt(sgn * (g - 0.12f)) + new Vector3(0f, 0.005f, 0.01f);
        var front = BarAt(sgn * (g - 0.01f)) + new Vector3(0f, 0.015f, 0.1f);
        var end = BarAt(sgn * (g + 0.085f)) + new Vector3(0f, 0f, 0.005f);
        Shapes.Sweep(p, [inner, front, end], 0.01f, 8, 6);
        // The shield sits at the mean of the three arc points, then 0.04 further forward. The
        // forward offsets average (0.01 + 0.1 + 0.005) / 3, about 0.038, so it ends up roughly
        // 0.078 ahead of the bar.
        p.Push((inner + front + end) / 3f + new Vector3(sgn * 0.01f, 0.01f, 0.04f), Q.Euler(-10f, sgn * -18f, 0f));
        p.Ellipsoid(Vector3.Zero, new Vector3(0.075f, 0.04f, 0.022f), 8, 12);
        p.Pop();
    }

    void Dash(Vector3 c)
    {
        var m = handles.Matte;
        if (s.Style == BikeStyle.Street)
        {
            var pos = new Vector3(0f, c.Y + 0.035f, c.Z + 0.075f);
            m.Color = new Color(0.08f, 0.08f, 0.09f);
            m.Push(pos, Q.Euler(-55f, 0f, 0f));
            m.Cylinder(Vector3.Zero, 0.062f, 0.05f, 20);
            m.Color = new Color(0.85f, 0.86f, 0.84f);
            // The case is 0.05 high, so its top is at 0.025. The pale face lies 0.0005 above that,
            // because two surfaces at the same height would flicker.
            m.Disc(new Vector3(0f, 0.0255f, 0f), 0.052f, Vector3.UnitY, 20);
            m.Pop();
            handles.Metal.Color = Chrome;
            // Each builder has its own transform, so the chrome ring needs the same position and
            // tilt pushed again to sit on the case.
            handles.Metal.Push(pos, Q.Euler(-55f, 0f, 0f));
            handles.Metal.Torus(new Vector3(0f, 0.025f, 0f), 0.058f, 0.005f, 20, 6);
            handles.Metal.Pop();
        }
        else
        {
            var pos = new Vector3(0f, c.Y + 0.03f, c.Z + (s.Style == BikeStyle.Trail ? 0.1f : 0.065f));
            m.Color = new Color(0.06f, 0.06f, 0.07f);
            m.Push(pos, Q.Euler(-50f, 0f, 0f));
            m.RoundedBox(Vector3.Zero, new Vector3(0.13f, 0.03f, 0.08f), 0.012f, 2);
            m.Color = new Color(0.3f, 0.42f, 0.45f);
            // The box's top is at 0.015 and the screen reaches from 0.0145 to 0.0165, so it is
            // sunk a little and still shows.
            m.Box(new Vector3(0f, 0.0155f, 0f), new Vector3(0.1f, 0.002f, 0.055f));
            m.Pop();
        }
    }

    /// <summary>
    /// Puts a turn signal on a short stalk at each side, at the height of the headlamp slot. Stalk
    /// and housing are drawn here, while the lens is handed to Lamp as a drawing callback with its
    /// own name and material.
    /// </summary>
    void FrontSignals()
    {
        float y = s.LampSlot.Y + (s.Style == BikeStyle.Trail ? 0.0f : 0.01f);
        float z = s.LampSlot.Z - (s.Style == BikeStyle.Naked ? 0.03f : 0.05f);
        float x = s.Style switch { BikeStyle.Trail => 0.125f, BikeStyle.Naked => 0.16f, _ => 0.165f };
        for (int side = -1; side <= 1; side += 2)
        {
            var mount = new Vector3(side * (s.ForkHalf + 0.03f), y, s.ForkAt(y).Z + 0.01f);
            var lamp = new Vector3(side * x, y, z + 0.02f);
            handles.Matte.Color = Black;
            // The stalk stops 0.02 short of the lamp point, which is inside the housing, so its
            // end is not seen.
            Shapes.Tube(handles.Matte, mount, lamp - new Vector3(side * 0.02f, 0f, 0.0f), 0.008f, 8);
            handles.Matte.Push(lamp - new Vector3(side * 0.012f, 0f, 0.0f), Q.Euler(0f, side * 12f, 0f));
            handles.Matte.Ellipsoid(Vector3.Zero, new Vector3(0.018f, 0.02f, 0.028f), 6, 10);
            handles.Matte.Pop();
            Lamp(side < 0 ? BikeNames.SignalFrontLeft : BikeNames.SignalFrontRight, Attach.Handles, lamp + new Vector3(0f, 0f, 0.012f),
                Signal(side < 0 ? "Signal front left" : "Signal front right"),
                b => { b.Push(lamp + new Vector3(0f, 0f, 0.014f), Q.Euler(0f, side * 12f, 0f)); b.Ellipsoid(Vector3.Zero, new Vector3(0.019f, 0.019f, 0.024f), 6, 10); b.Pop(); });
        }
    }

    // ---- swing arm and springs ----

    void RearSuspension()
    {
        var pv = s.SwingPivot;
        var ax = s.RearAxle;
        // Half the tyre width plus a clearance on each side. Arms, pivot tube, axle, brace and
        // twin springs take their width from it, so a wider rear tyre pushes them all outward.
        float armX = s.RearTyreWidth * 0.5f + (s.Style == BikeStyle.Naked ? 0.04f : 0.03f);
        var sw = s.Style == BikeStyle.Street ? swing.Paint : swing.Metal;
        sw.Color = s.Style == BikeStyle.Street ? look.Frame : s.Style == BikeStyle.Naked ? look.Frame : Alloy;
        for (int side = -1; side <= 1; side += 2)
        {
            var front = new Vector3(side * (armX - 0.01f), pv.Y, pv.Z - 0.02f);
            var back = new Vector3(side * armX, ax.Y, ax.Z);
            if (s.Style == BikeStyle.Street)
                Shapes.Tube(sw, front, back + new Vector3(0f, 0f, 0.03f), 0.021f, 12);
            else if (s.Style == BikeStyle.Naked && side > 0)
            {
                // the banana arm on the exhaust side curves up over the muffler
                var mid = Vector3.Lerp(front, back, 0.5f) + new Vector3(0f, 0.06f, 0f);
                Shapes.Sweep(sw, [front, mid, back + new Vector3(0f, 0f, 0.03f)], 0.026f, 12, 6);
                swing.Metal.Color = look.Frame;
                swing.Metal.Push(mid);
                swing.Metal.RoundedBox(Vector3.Zero, new Vector3(0.035f, 0.07f, 0.2f), 0.015f, 2);
                swing.Metal.Pop();
            }
            else
                Shapes.Bar(sw, front, back + new Vector3(0f, 0f, 0.03f), 0.034f, s.Style == BikeStyle.Naked ? 0.075f : 0.058f, 0.014f);
            // axle plates and adjusters
            swing.Metal.Color = Steel;
            swing.Metal.Push(back);
            swing.Metal.RoundedBox(Vector3.Zero, new Vector3(0.02f, 0.05f, 0.07f), 0.006f, 1);
            swing.Metal.Pop();
        }
        // pivot tube and cross brace
        swing.Metal.Color = Steel;
        Shapes.CylinderX(swing.Metal, pv, 0.022f, 2f * armX + 0.05f, 12);
        // The brace crosses 22% of the way from pivot to axle, where it has to clear the front of
        // the tyre. Its other end is the same point with x negated.
        var braceA = new Vector3(-armX, MathX.Lerp(pv.Y, ax.Y, 0.22f), MathX.Lerp(pv.Z, ax.Z, 0.22f));
        Shapes.Tube(sw, braceA, braceA * new Vector3(-1f, 1f, 1f), 0.018f, 10);
        swing.Metal.Color = Chrome;
        Shapes.CylinderX(swing.Metal, ax, 0.012f, 2f * armX + 0.05f, 8);

        Chain();
        if (s.Style == BikeStyle.Naked)
        {
            // a hugger over the front of the rear tyre
            swing.Paint.Color = look.Accent;
            var secs = new List<Section>();
            for (int i = 0; i <= 6; i++)
            {
                // Positive angles lean forward, so the arc from -12 to 62 degrees covers the top
                // and the front of the tyre, 0.03 above it.
                float th = MathX.Lerp(-12f, 62f, i / 6f);
                var c = ax + Q.AngleAxis(th, Vector3.UnitX).Rotate(new Vector3(0f, s.Rr + 0.03f, 0f));
                secs.Add(new Section(c, s.RearTyreWidth * 0.5f + 0.012f, 0.006f, 2.6f, th) { Bottom = 0.02f });
            }
            Shapes.Loft(swing.Paint, [.. secs], 16, 3);
        }
        if (s.Style != BikeStyle.Street)
        {
            // rear caliper under the arm, on the right
            swing.Metal.Color = s.Style == BikeStyle.Naked ? Gold : DarkMetal;
            // The x matches the rear disc. The point lies about 0.092 from the axle, inside the
            // disc radii of 0.11 and 0.115, so the caliper overlaps the rotor.
            var cp = ax + new Vector3(0.075f, -0.07f, 0.06f);
            swing.Metal.Push(cp, Q.Euler(-30f, 0f, 0f));
            swing.Metal.RoundedBox(Vector3.Zero, new Vector3(0.035f, 0.035f, 0.07f), 0.01f, 2);
            swing.Metal.Pop();
        }
        else
        {
            // the drum's torque arm
            swing.Metal.Color = Steel;
            Shapes.Tube(swing.Metal, ax + new Vector3(0.085f, -0.05f, 0.02f), new Vector3(0.09f, pv.Y - 0.03f, pv.Z - 0.06f), 0.006f, 6);
        }

        Springs(armX);
    }

    /// <summary>
    /// Draws the chain's two straight runs on the left, from a front centre just ahead of the pivot
    /// to the rear sprocket. The radii rf and rr lift and lower the ends from their centres; rr
    /// repeats the sprocket radius set in Wheel.
    /// </summary>
    void Chain()
    {
        var pv = s.SwingPivot;
        var ax = s.RearAxle;
        float x = -0.075f;
        var front = new Vector3(x, pv.Y - 0.015f, pv.Z + 0.075f);
        float rf = 0.038f, rr = s.Style == BikeStyle.Street ? 0.1f : 0.11f;
        var m = swing.Metal;
        m.Color = new Color(0.22f, 0.2f, 0.19f);
        Shapes.Tube(m, front + new Vector3(0f, rf, 0f), new Vector3(x, ax.Y + rr, ax.Z), 0.0055f, 6);
        Shapes.Tube(m, front - new Vector3(0f, rf, 0f), new Vector3(x, ax.Y - rr, ax.Z), 0.0055f, 6);
        // chain guard over the top run
        var guard = swing.Paint;
        guard.Color = s.Style == BikeStyle.Naked ? look.Accent : Black;
        var g0 = Vector3.Lerp(front, new Vector3(x, ax.Y, ax.Z), 0.12f) + new Vector3(-0.005f, rf + 0.02f, 0f);
        // The guard follows the line between the sprocket centres from 12% to 78%, raised to clear
        // the chain. With rr at 0.11, the chain there is 0.038 + 0.78 * 0.072, about 0.094, above
        // that line, and the guard is at 0.119.
        var g1 = Vector3.Lerp(front, new Vector3(x, ax.Y, ax.Z), 0.78f) + new Vector3(-0.005f, rr * 0.9f + 0.02f, 0f);
        Shapes.Bar(guard, g0, g1, 0.04f, 0.012f, 0.005f);
        // A thin skirt along the guard, set 0.018 further out and 0.02 lower, which hides the
        // chain's top run from the side.
        Shapes.Bar(guard, g0 - new Vector3(0.018f, 0.02f, 0f), g1 - new Vector3(0.018f, 0.02f, 0f), 0.004f, 0.04f, 0.002f);
    }

    /// <summary>
    /// Works out where the shock is mounted, stores that as shockTop and shockRotation, and draws
    /// it in its own frame. Street gets a pair outside the arms, the other styles a single one near
    /// the pivot.
    /// </summary>
    void Springs(float armX)
    {
        var pv = s.SwingPivot;
        var ax = s.RearAxle;
        Vector3 top, bottom;
        bool twin = s.Style == BikeStyle.Street;
        float sx = 0f;
        if (twin)
        {
            sx = armX + 0.022f;
            // Both mounts stay on the centre line even for twin springs. One position and rotation
            // then serve the pair, and the sideways offset sx is added inside the shock's frame
            // instead.
            bottom = new Vector3(0f, ax.Y + 0.045f, ax.Z + 0.06f);
            top = new Vector3(0f, s.SeatPoint.Y - 0.06f, ax.Z + 0.16f);
        }
        else
        {
            bottom = new Vector3(0f, pv.Y + 0.03f, pv.Z - 0.14f);
            top = new Vector3(0f, s.SeatPoint.Y - (s.Style == BikeStyle.Trail ? 0.16f : 0.13f), pv.Z - 0.05f);
        }
        shockTop = top;
        // Turns local up into the direction from bottom to top, so the point at -len on local y
        // lands on the lower mount. As both mounts have x = 0, the turn is about the x axis and
        // local sideways offsets remain sideways.
        shockRotation = Q.FromToRotation(Vector3.UnitY, top - bottom);
        float len = Vector3.Distance(top, bottom);
        var springColor = s.Style switch { BikeStyle.Trail => new Color(0.95f, 0.72f, 0.05f), BikeStyle.Naked => new Color(0.75f, 0.08f, 0.06f), _ => Chrome };
        // in the shock's own frame: the top mount at the origin, the coil down along -y
        var m = shock.Metal;
        int[] sides = twin ? [-1, 1] : [0];
        foreach (int side in sides)
        {
            var o = new Vector3(side * sx, 0f, 0f);
            m.Color = DarkMetal;
            Shapes.CylinderX(m, o, 0.016f, 0.03f, 10);
            Shapes.CylinderX(m, o - new Vector3(0f, len, 0f), 0.016f, 0.03f, 10);
            m.Color = twin ? Chrome : new Color(0.3f, 0.3f, 0.32f);
            // Body and rod overlap between 0.4 and 0.45 of the length, so no gap shows. The coil
            // starts 0.88 down and is 0.8 high: with a length of 0.3 it fills 0.264 to 0.024 below
            // the top mount.
            Shapes.Tube(m, o - new Vector3(0f, 0.015f, 0f), o - new Vector3(0f, len * 0.45f, 0f), 0.022f, 12);
            m.Color = Chrome;
            Shapes.Tube(m, o - new Vector3(0f, len * 0.4f, 0f), o - new Vector3(0f, len - 0.015f, 0f), 0.009f, 8);
            m.Color = springColor;
            Shapes.Coil(m, o - new Vector3(0f, len * 0.88f, 0f), twin ? 0.027f : 0.032f, 0.0045f, len * 0.8f, twin ? 9f : 7f, 5);
        }
        if (!twin)
        {
            // the shock's mounts on the swing arm
            swing.Metal.Color = Steel;
            swing.Metal.Push(bottom);
            swing.Metal.RoundedBox(Vector3.Zero, new Vector3(0.05f, 0.04f, 0.06f), 0.01f, 1);
            swing.Metal.Pop();
        }
    }

    // ---- pegs, pedals, stand ----

    void Controls()
    {
        var k = body;
        for (int side = -1; side <= 1; side += 2)
        {
            var peg = s.Peg * new Vector3(side, 1f, 1f);
            k.Matte.Color = Rubber;
            Shapes.Tube(k.Matte, peg - new Vector3(side * 0.045f, 0f, 0f), peg + new Vector3(side * 0.055f, 0f, 0f), 0.013f, 10);
            k.Metal.Color = s.Style == BikeStyle.Naked ? Alloy : Steel;
            // Subtracting a negative y raises the point: the bracket starts 0.07 inboard of the
            // peg and 0.02 above it. The passenger bracket below works the same way, with 0.05 up
            // and 0.03 forward.
            var mount = peg - new Vector3(side * 0.07f, -0.02f, 0f);
            Shapes.Bar(k.Metal, mount, peg - new Vector3(side * 0.04f, 0f, 0f), 0.03f, 0.02f, 0.005f, Vector3.UnitZ);
            if (s.Style == BikeStyle.Naked)
            {
                // rear-set hanger plates
                var plate = new Vector3(side * (s.Peg.X - 0.06f), s.Peg.Y + 0.06f, s.Peg.Z - 0.02f);
                Shapes.Bar(k.Metal, plate + new Vector3(0f, 0.08f, -0.06f), plate - new Vector3(0f, 0.04f, -0.02f), 0.01f, 0.05f, 0.004f, Vector3.UnitX);
            }
            // passenger pegs
            var pp = new Vector3(side * (s.Peg.X + 0.0f), s.Peg.Y + 0.07f, s.Peg.Z - (s.Style == BikeStyle.Naked ? 0.26f : 0.34f));
            k.Matte.Color = Rubber;
            Shapes.Tube(k.Matte, pp - new Vector3(side * 0.03f, 0f, 0f), pp + new Vector3(side * 0.045f, 0f, 0f), 0.011f, 8);
            k.Metal.Color = Steel;
            Shapes.Bar(k.Metal, pp - new Vector3(side * 0.07f, -0.05f, -0.03f), pp - new Vector3(side * 0.025f, 0f, 0f), 0.018f, 0.02f, 0.004f, Vector3.UnitZ);
        }
        // gear lever on the left, brake pedal on the right
        k.Metal.Color = s.Style == BikeStyle.Naked ? Alloy : Steel;
        var lp = s.Peg * new Vector3(-1f, 1f, 1f);
        // The lever rises forward from the left peg. Its tip, at x offset -0.02, falls within the
        // rubber toe piece drawn next, which spans -0.05 to 0, so the two join.
        Shapes.Sweep(k.Metal, [lp + new Vector3(0.03f, 0.02f, -0.03f), lp + new Vector3(0f, 0.04f, 0.1f), lp + new Vector3(-0.02f, 0.06f, 0.16f)], 0.006f, 6, 4);
        k.Matte.Color = Rubber;
        Shapes.Tube(k.Matte, lp + new Vector3(-0.05f, 0.06f, 0.16f), lp + new Vector3(0.0f, 0.06f, 0.16f), 0.008f, 8);
        var rp = s.Peg;
        // The pedal dips under the foot and comes up again at the front, where the flat pad is
        // centred just above its end.
        Shapes.Sweep(k.Metal, [rp + new Vector3(-0.03f, 0.0f, -0.05f), rp + new Vector3(0.0f, -0.015f, 0.08f), rp + new Vector3(0.01f, 0.015f, 0.15f)], 0.007f, 6, 4);
        k.Metal.Push(rp + new Vector3(0.01f, 0.02f, 0.15f));
        k.Metal.RoundedBox(Vector3.Zero, new Vector3(0.035f, 0.01f, 0.04f), 0.004f, 1);
        k.Metal.Pop();
        // side stand, folded along the frame on the left
        k.Metal.Color = DarkMetal;
        // Starts below and a little ahead of the swing pivot. The leg runs 0.26 back and only 0.02
        // up, so it lies almost level as when folded, and the foot is centred just past its end.
        var st = new Vector3(-0.1f, s.SwingPivot.Y - 0.12f, s.SwingPivot.Z + 0.07f);
        Shapes.Tube(k.Metal, st, st + new Vector3(-0.03f, 0.02f, -0.26f), 0.011f, 8);
        k.Metal.Push(st + new Vector3(-0.03f, 0.02f, -0.27f));
        k.Metal.RoundedBox(Vector3.Zero, new Vector3(0.03f, 0.012f, 0.04f), 0.004f, 1);
        k.Metal.Pop();
    }
}
