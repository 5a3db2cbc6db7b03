/*
 * Generates a bike's frame, engine, header pipes and bodywork as mesh geometry, measured from s
 * and coloured from look. Frame, Engine, Exhaust and Bodywork each choose their shapes by s.Style
 * and append them to the shared builders body.Paint, body.Metal and body.Matte. A builder's Color
 * is state that carries over to the shapes that follow, so it has to be set before a shape and
 * again after a helper that changes it. Engine must run before Exhaust, because it sets crank and
 * fills exhaustPorts, from which the pipes start. Lamps go through Lamp with materials of their
 * own. In these coordinates +x is the bike's right, +y is up and +z is the front.
 */
namespace Grau.Game.Content.Models;

// Frame, engine, exhaust headers, tank, covers, tail, rear lamps.
internal sealed partial class BikeBuild
{
    /// <summary>
    /// Centre of the crankcase, set by Single or FourCylinder. The engine parts are placed as
    /// offsets from it, and Exhaust routes its pipes round it, so moving it moves both.
    /// </summary>
    Vector3 crank;
    /// <summary>
    /// Points where the header pipes leave the head: one from Single, four from FourCylinder. They
    /// are appended without clearing, so running Engine twice on the same object would double the
    /// Naked style's pipes.
    /// </summary>
    readonly List<Vector3> exhaustPorts = new();

    /// <summary>
    /// Blends 70% of the way from the engine colour to Alloy, so the fins stand out from the block
    /// yet still follow the chosen engine colour.
    /// </summary>
    Color FinColor => Color.Lerp(look.Engine, Alloy, 0.7f);

    // ---- frame ----

    void Frame()
    {
        // The head tube is placed along the steering axis d rather than along y. With the offsets
        // below it runs from HeadBottom - 0.01 d to HeadTop - 0.02 d.
        var d = s.SteerAxis;
        var headLow = s.HeadBottom + d * 0.01f;
        var headHigh = s.HeadTop - d * 0.02f;
        var pv = s.SwingPivot;
        float seatY = s.SeatPoint.Y;
        // Naked draws its frame into Metal, the other styles into Paint. The branches below rely
        // on this: Trail and Naked colour their seat rails in the builder that frame is not using,
        // so look.Frame stays in force for the tubes and plates that follow.
        var frame = s.Style == BikeStyle.Naked ? body.Metal : body.Paint;
        frame.Color = look.Frame;
        Shapes.Tube(frame, headLow - d * 0.02f, headHigh, 0.03f, 14);

        switch (s.Style)
        {
            case BikeStyle.Street:
                {
                    // single downtube cradle under a backbone
                    var back = new Vector3(0f, seatY - 0.08f, -0.1f);
                    Shapes.Sweep(frame, [headHigh + new Vector3(0f, -0.02f, -0.02f), new Vector3(0f, seatY + 0.0f, 0.1f), back, new Vector3(0f, pv.Y + 0.15f, pv.Z + 0.01f)], 0.024f, 12, 6);
                    // The last point, (0, Rr - 0.1, 0.17), is also the first point of both cradle
                    // tubes below. Move them together or the downtube comes apart from the cradle.
                    Shapes.Sweep(frame, [headLow + new Vector3(0f, 0f, -0.01f), new Vector3(0f, s.Rr + 0.2f, 0.29f), new Vector3(0f, s.Rr - 0.04f, 0.24f), new Vector3(0f, s.Rr - 0.1f, 0.17f)], 0.021f, 12, 6);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // Half the cradle's width. The tubes spread toward the pivot, from 0.065
                        // to 0.065 * 1.25 = 0.081, which brings them up against the inner faces of
                        // the pivot plates at 0.09 - 0.008 = 0.082.
                        float x = side * 0.065f;
                        Shapes.Sweep(frame, [new Vector3(0f, s.Rr - 0.1f, 0.17f), new Vector3(x, s.Rr - 0.125f, 0.06f), new Vector3(x, s.Rr - 0.12f, -0.1f), new Vector3(x * 1.2f, pv.Y - 0.04f, pv.Z + 0.02f), new Vector3(x * 1.25f, pv.Y + 0.15f, pv.Z + 0.01f)], 0.018f, 10, 5);
                        SeatRails(frame, side, 0.085f, seatY);
                    }
                    PivotPlates(frame, 0.09f);
                    break;
                }
            case BikeStyle.Trail:
                {
                    var back = new Vector3(0f, seatY - 0.14f, -0.02f);
                    Shapes.Sweep(frame, [headHigh + new Vector3(0f, -0.02f, -0.02f), new Vector3(0f, seatY - 0.06f, 0.2f), back, new Vector3(0f, pv.Y + 0.2f, pv.Z + 0.02f)], 0.026f, 12, 6);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        float x = side * 0.07f;
                        // Both tubes start at the same point on the head and part on the way down,
                        // at half of x first and then at the full 0.07. They pass under the engine
                        // and climb to the pivot, ending at 0.084, just inside the plates at
                        // 0.095.
                        Shapes.Sweep(frame, [headLow + new Vector3(0f, -0.01f, -0.01f), new Vector3(x * 0.5f, s.Rr + 0.3f, s.FrontAxle.Z - 0.38f), new Vector3(x, s.Rr + 0.02f, 0.2f), new Vector3(x, s.Rr - 0.13f, 0.1f), new Vector3(x, s.Rr - 0.12f, -0.06f), new Vector3(x * 1.15f, pv.Y - 0.04f, pv.Z + 0.03f), new Vector3(x * 1.2f, pv.Y + 0.2f, pv.Z + 0.02f)], 0.018f, 10, 5);
                        body.Metal.Color = Alloy;
                        SeatRails(body.Metal, side, 0.08f, seatY);
                    }
                    PivotPlates(frame, 0.095f);
                    // skid plate under the engine
                    body.Metal.Color = Alloy;
                    // Sections run from front to rear. The last value tilts each one to follow the
                    // plate's slope: 55 at the front lip, where y falls 0.13 over 0.07 of z, 0 at
                    // the lowest point and -10 where the rear edge climbs again.
                    var skid = new List<Section>
                    {
                        new(0.27f, s.Rr + 0.02f, 0.08f, 0.005f, 0.005f, 3f, 55f),
                        new(0.2f, s.Rr - 0.11f, 0.1f, 0.005f, 0.005f, 3f, 20f),
                        new(0.0f, s.Rr - 0.16f, 0.1f, 0.005f, 0.005f, 3f, 0f),
                        new(-0.1f, s.Rr - 0.15f, 0.09f, 0.005f, 0.005f, 3f, -10f),
                    };
                    Shapes.Loft(body.Metal, [.. skid], 12, 3);
                    break;
                }
            default:
                {
                    // twin alloy beams from the head stock round the engine to the pivot
                    frame.Color = look.Frame;
                    // Push makes the shapes that follow local to this position and rotation until
                    // the matching Pop; a missing Pop would displace what is drawn next in the
                    // same builder. Here the origin is the middle of the steering head, tilted
                    // with it.
                    frame.Push(s.AxisAt((s.HeadTopY + s.HeadBottomY) * 0.5f), s.Tilt);
                    frame.RoundedBox(Vector3.Zero, new Vector3(0.1f, s.HeadTopY - s.HeadBottomY, 0.09f), 0.025f, 2);
                    frame.Pop();
                    for (int side = -1; side <= 1; side += 2)
                    {
                        float sd = side;
                        // The beams start 0.05 either side of the head, bow out to 0.135 and come
                        // back to 0.11 at the pivot, the same x as the pivot plates. These
                        // sections take a full centre point because, unlike the tank's, they lie
                        // off the bike's middle plane.
                        var beam = new List<Section>
                        {
                            new(new Vector3(sd * 0.05f, s.HeadTopY - 0.09f, s.HeadTop.Z - 0.02f), 0.02f, 0.06f, 3.2f, -20f),
                            new(new Vector3(sd * 0.12f, s.HeadTopY - 0.16f, s.HeadTop.Z - 0.16f), 0.022f, 0.06f, 3.2f, -22f),
                            new(new Vector3(sd * 0.135f, s.SeatPoint.Y - 0.2f, -0.02f), 0.02f, 0.055f, 3.2f, -35f),
                            new(new Vector3(sd * 0.12f, pv.Y + 0.13f, pv.Z + 0.05f), 0.02f, 0.06f, 3f, -70f),
                            new(new Vector3(sd * 0.11f, pv.Y + 0.02f, pv.Z + 0.03f), 0.018f, 0.055f, 3f, -88f),
                        };
                        Shapes.Loft(frame, [.. beam], 16, 4);
                        // Black goes to Paint while the beams are drawn in Metal, so the second
                        // beam and the pivot plates keep the frame colour.
                        body.Paint.Color = Black;
                        SeatRails(body.Paint, side, 0.075f, seatY);
                    }
                    PivotPlates(frame, 0.11f);
                    break;
                }
        }
    }

    /// <summary>
    /// Draws one side's upper rail and the strut that braces it, in whatever colour the caller has
    /// set on m. x is a positive half width and side, -1 or 1, picks the flank. The rail narrows to
    /// 85% of x at the rear.
    /// </summary>
    void SeatRails(MeshBuilder m, int side, float x, float seatY)
    {
        var pv = s.SwingPivot;
        float sx = side * x;
        Shapes.Sweep(m, [new Vector3(sx, seatY - 0.07f, s.SeatFrontZ + 0.03f), new Vector3(sx, seatY - 0.06f, s.SeatRearZ * 0.6f), new Vector3(sx * 0.85f, seatY - 0.03f, s.SeatRearZ + 0.02f)], 0.013f, 8, 5);
        // The strut climbs from above the swing pivot to 0.65 of SeatRearZ, close to the rail's
        // middle point at 0.6 of it and 0.005 lower, so the two tubes meet. Change both factors
        // together.
        Shapes.Sweep(m, [new Vector3(sx, pv.Y + 0.12f, pv.Z - 0.01f), new Vector3(sx, seatY - 0.065f, s.SeatRearZ * 0.65f)], 0.012f, 8, 2);
    }

    /// <summary>
    /// Adds a mirrored pair of plates over the swing pivot in m's current colour. x is the distance
    /// to a plate's centre, so it has to suit the width at which the calling style ends its frame
    /// tubes.
    /// </summary>
    void PivotPlates(MeshBuilder m, float x)
    {
        var pv = s.SwingPivot;
        for (int side = -1; side <= 1; side += 2)
        {
            m.Push(new Vector3(side * x, pv.Y + 0.05f, pv.Z + 0.01f));
            m.RoundedBox(Vector3.Zero, new Vector3(0.016f, 0.2f, 0.1f), 0.007f, 2);
            m.Pop();
        }
    }

    // ---- engine ----

    void Engine()
    {
        // Both branches set crank and add to exhaustPorts. A new engine layout must do the same,
        // since Exhaust reads entry 0 for Street and Trail and loops over the entries for the
        // default style.
        if (s.Style == BikeStyle.Naked) FourCylinder();
        else Single();
    }

    void Single()
    {
        bool trail = s.Style == BikeStyle.Trail;
        // Trail carries its engine slightly higher and further forward. The engine's parts hang
        // off this point, except the far end of the spark plug lead, which is fixed to the seat.
        crank = new Vector3(0f, s.Rr + (trail ? 0.06f : 0.055f), trail ? 0.06f : 0.03f);
        var p = body.Paint;
        var m = body.Metal;
        p.Color = look.Engine;
        p.Push(crank);
        p.RoundedBox(Vector3.Zero, new Vector3(0.2f, 0.22f, 0.36f), 0.05f, 2);
        // The sump overlaps the case so that no gap shows: it spans -0.14 to -0.06 below the crank
        // while the case ends at -0.11, which leaves 0.03 showing underneath.
        p.RoundedBox(new Vector3(0f, -0.1f, -0.02f), new Vector3(0.16f, 0.08f, 0.26f), 0.03f, 2);
        p.Pop();
        // clutch cover (right), stator cover (left), sprocket cover
        m.Color = Alloy;
        Shapes.CylinderX(m, crank + new Vector3(0.11f, -0.01f, -0.035f), 0.1f, 0.035f, 24);
        m.Color = Chrome;
        // A cap on the cover: the cover's outer face is at 0.11 + 0.0175 = 0.1275 and the cap
        // reaches 0.136, so it stands clear instead of sharing the same plane.
        Shapes.CylinderX(m, crank + new Vector3(0.13f, -0.01f, -0.035f), 0.038f, 0.012f, 16);
        m.Color = trail ? new Color(0.3f, 0.3f, 0.32f) : Alloy;
        Shapes.CylinderX(m, crank + new Vector3(-0.11f, 0.005f, 0.065f), 0.085f, 0.03f, 22);
        p.Color = look.Engine;
        p.Push(crank + new Vector3(-0.105f, -0.03f, -0.12f));
        p.RoundedBox(Vector3.Zero, new Vector3(0.03f, 0.09f, 0.11f), 0.012f, 2);
        p.Pop();

        // Lean of the cylinder from vertical, in degrees. The rotated up vector has its z sign
        // flipped to give the cylinder axis a; at 16 degrees its y is 0.96 and its z is 0.28 in
        // size.
        float tilt = trail ? 10f : 16f;
        var q = Q.Euler(tilt, 0f, 0f);
        var a = q.Rotate(Vector3.UnitY);
        a = new Vector3(0f, a.Y, -a.Z);
        // q is rebuilt from the flipped axis. With the first q, the fins and head would lean the
        // opposite way from the barrel, which is drawn along a.
        q = Q.FromToRotation(Vector3.UnitY, a);
        var cylBase = crank + new Vector3(0f, 0.1f, 0.09f);
        float barrel = trail ? 0.16f : 0.14f;
        p.Color = look.Engine;
        // The barrel runs 0.04 past its nominal length so that its end is buried in the head. For
        // Street it ends at 0.18 along a, while the head spans 0.15 to 0.22.
        Shapes.Tube(p, cylBase, cylBase + a * (barrel + 0.04f), 0.046f, 14);
        m.Color = FinColor;
        int fins = trail ? 8 : 7;
        for (int i = 0; i < fins; i++)
        {
            // The fins are 0.02 apart on both styles, 0.14 / 7 and 0.16 / 8, so a change to barrel
            // without a matching change to fins alters the spacing. The product i * barrel is a
            // float, so the division drops nothing. Each fin is 0.002 smaller than the one below.
            m.Push(cylBase + a * (0.02f + i * barrel / fins), q);
            m.RoundedBox(Vector3.Zero, new Vector3(0.19f - i * 0.002f, 0.0055f, 0.17f - i * 0.002f), 0.0025f, 1);
            m.Pop();
        }
        var head = cylBase + a * (barrel + 0.045f);
        p.Color = look.Engine;
        p.Push(head, q);
        p.RoundedBox(Vector3.Zero, new Vector3(0.19f, 0.07f, 0.18f), 0.02f, 2);
        p.Pop();
        m.Color = FinColor;
        for (int i = 0; i < 3; i++)
        {
            // Three thin plates pass right through the head. At 0.22 wide against its 0.19, their
            // edges show as fins 0.015 deep on each side.
            m.Push(head + a * (-0.02f + i * 0.02f), q);
            m.RoundedBox(Vector3.Zero, new Vector3(0.22f, 0.006f, 0.2f), 0.003f, 1);
            m.Pop();
        }
        m.Color = Alloy;
        // The cover sinks 0.005 into the head: it starts at 0.05 - 0.02 = 0.03 along a and the
        // head's top is at 0.035.
        m.Push(head + a * 0.05f, q);
        m.RoundedBox(Vector3.Zero, new Vector3(0.14f, 0.04f, 0.12f), 0.018f, 2);
        m.Pop();
        // cam chain tunnel, spark plug and lead
        p.Color = look.Engine;
        Shapes.Bar(p, cylBase + new Vector3(-0.085f, -0.02f, 0f), head + new Vector3(-0.085f, 0.02f, 0f), 0.03f, 0.05f, 0.012f, Vector3.UnitZ);
        body.Matte.Color = Black;
        // The -0.1 is along the bike's z, not the tilted axis, and puts the plug at the back of
        // the head, whose half depth is 0.09. The lead then runs to a point under the front of the
        // seat, so it stretches when the seat moves.
        var plug = head + a * 0.02f + new Vector3(0.0f, 0f, -0.1f);
        Shapes.Tube(body.Matte, plug, plug + new Vector3(0.02f, 0.03f, -0.05f), 0.012f, 8);
        Shapes.Sweep(body.Matte, [plug + new Vector3(0.02f, 0.03f, -0.05f), plug + new Vector3(0.05f, 0.08f, -0.08f), new Vector3(0.06f, s.SeatPoint.Y - 0.1f, s.SeatFrontZ + 0.05f)], 0.004f, 5, 5);
        // carburettor and intake to the air box
        m.Color = Alloy;
        // Sits behind the head. The cone after it widens from 0.03 to 0.04 as it runs back toward
        // the air box, which AirBox places on its own from the seat and pivot; nothing here forces
        // the two to meet.
        var carb = head + new Vector3(0f, -0.05f, -0.16f);
        m.Push(carb);
        m.RoundedBox(Vector3.Zero, new Vector3(0.06f, 0.07f, 0.08f), 0.015f, 2);
        m.Pop();
        body.Matte.Color = new Color(0.07f, 0.07f, 0.08f);
        Shapes.Cone(body.Matte, carb + new Vector3(0f, 0f, -0.03f), carb + new Vector3(0f, 0.04f, -0.15f), 0.03f, 0.04f, 10);
        // The port lies at the front of the head, 0.1 ahead of its centre against a half depth of
        // 0.09, so the header pipe starts at the surface.
        exhaustPorts.Add(head + new Vector3(0f, -0.03f, 0.1f));
    }

    void FourCylinder()
    {
        // The crank is again the origin for the parts below. The block is twice as wide as the
        // single's, 0.4 against 0.2, and the side covers move out to 0.205 to match.
        crank = new Vector3(0f, s.Rr + 0.06f, 0.03f);
        var p = body.Paint;
        var m = body.Metal;
        p.Color = look.Engine;
        p.Push(crank);
        p.RoundedBox(Vector3.Zero, new Vector3(0.4f, 0.21f, 0.36f), 0.05f, 2);
        p.RoundedBox(new Vector3(0f, -0.11f, 0f), new Vector3(0.26f, 0.08f, 0.26f), 0.03f, 2);
        p.Pop();
        m.Color = new Color(0.3f, 0.3f, 0.32f);
        Shapes.CylinderX(m, crank + new Vector3(-0.205f, 0.01f, 0.06f), 0.08f, 0.035f, 24);
        Shapes.CylinderX(m, crank + new Vector3(0.205f, -0.01f, -0.05f), 0.095f, 0.035f, 24);
        m.Color = Alloy;
        Shapes.CylinderX(m, crank + new Vector3(-0.225f, 0.01f, 0.06f), 0.05f, 0.008f, 20);
        Shapes.CylinderX(m, crank + new Vector3(0.225f, -0.01f, -0.05f), 0.06f, 0.008f, 20);

        float tilt = 30f;
        // Axis of the cylinder bank, leaning 30 degrees toward the front: (0, 0.87, 0.5). q turns
        // +y onto it, so parts pushed with q line up with the bank.
        var a = new Vector3(0f, MathF.Cos(tilt * MathX.Deg2Rad), MathF.Sin(tilt * MathX.Deg2Rad));
        var q = Q.FromToRotation(Vector3.UnitY, a);
        var b = crank + new Vector3(0f, 0.09f, 0.1f);
        // The bank is stacked along a from b: block 0 to 0.14, head 0.14 to 0.20, cover 0.195 to
        // 0.235, plugs from 0.23. Changing one height means shifting the parts above it, as each
        // distance is written out separately.
        p.Push(b + a * 0.07f, q);
        p.RoundedBox(Vector3.Zero, new Vector3(0.36f, 0.14f, 0.14f), 0.02f, 2);
        p.Pop();
        m.Color = FinColor;
        for (int i = 0; i < 5; i++)
        {
            m.Push(b + a * (0.025f + i * 0.022f), q);
            m.RoundedBox(Vector3.Zero, new Vector3(0.38f, 0.005f, 0.155f), 0.002f, 1);
            m.Pop();
        }
        p.Color = look.Engine;
        p.Push(b + a * 0.17f, q);
        p.RoundedBox(Vector3.Zero, new Vector3(0.36f, 0.06f, 0.16f), 0.02f, 2);
        p.Pop();
        m.Color = new Color(0.58f, 0.58f, 0.6f);
        m.Push(b + a * 0.215f, q);
        m.RoundedBox(Vector3.Zero, new Vector3(0.32f, 0.04f, 0.13f), 0.018f, 2);
        m.Pop();
        body.Matte.Color = Black;
        for (int i = 0; i < 4; i++)
        {
            // Four cylinders centred on the bike, 0.07 apart: -0.105, -0.035, 0.035 and 0.105.
            float x = -0.105f + i * 0.07f;
            body.Matte.Push(b + a * 0.24f + new Vector3(x, 0f, 0f), q);
            body.Matte.Cylinder(Vector3.Zero, 0.012f, 0.02f, 8);
            body.Matte.Pop();
            // Ports lie on the joint between block and head, at 0.14 along a, spread 10% wider
            // than the plugs. The offset is turned by q so that 0.085 points out of the leaning
            // front face, just past the head's half depth of 0.08. Exhaust draws one pipe for each
            // entry.
            exhaustPorts.Add(b + a * 0.14f + q.Rotate(new Vector3(x * 1.1f, 0f, 0.085f)));
        }

        // radiator ahead of the block, with its shrouds
        var rad = new Vector3(0f, crank.Y + 0.27f, crank.Z + 0.27f);
        body.Matte.Color = new Color(0.06f, 0.06f, 0.065f);
        body.Matte.Push(rad, Q.Euler(-14f, 0f, 0f));
        body.Matte.RoundedBox(Vector3.Zero, new Vector3(0.34f, 0.24f, 0.045f), 0.01f, 2);
        body.Matte.Color = new Color(0.13f, 0.13f, 0.14f);
        // Nine slats from -0.1 to 0.1 in steps of 0.025. They are drawn before Pop so that they
        // lean with the core, and at z 0.024 they stand just proud of its front face at 0.0225.
        for (int i = 0; i < 9; i++) body.Matte.Box(new Vector3(0f, -0.1f + i * 0.025f, 0.024f), new Vector3(0.32f, 0.005f, 0.004f));
        body.Matte.Pop();
        // side wings from under the tank to the radiator's flanks
        body.Paint.Color = look.Paint;
        float ty = s.HeadTopY, z0 = s.HeadTop.Z - 0.03f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The 90 degree yaw lays the outline along the bike and maps its x to -z, which is why
            // the z values below are negated. Height is left at 0 here because the outline uses
            // heights measured from the ground frame, not from this point. The 6 degree lean is
            // mirrored by side.
            body.Paint.Push(new Vector3(side * 0.19f, 0f, 0f), Q.Euler(0f, 90f, side * 6f));
            body.Paint.Extrude([new(-(z0 - 0.12f), ty - 0.165f), new(-(z0 + 0.0f), ty - 0.125f), new(-(rad.Z + 0.045f), rad.Y + 0.05f), new(-(rad.Z - 0.01f), rad.Y + 0.0f)], 0.012f, Vector3.Zero);
            body.Paint.Pop();
        }
        body.Matte.Color = Black;
        // One hose, on the right only, from the radiator's lower edge to the engine. Its ends
        // follow rad and crank, so it stays attached when either moves.
        Shapes.Sweep(body.Matte, [rad + new Vector3(0.12f, -0.12f, -0.03f), crank + new Vector3(0.12f, 0.02f, 0.2f), crank + new Vector3(0.1f, -0.03f, 0.12f)], 0.014f, 8, 4);
    }

    // ---- exhaust headers (the muffler is a workshop part on the slot) ----

    void Exhaust()
    {
        // Needs Engine to have run: without a port the Street and Trail branches throw on
        // exhaustPorts[0], and crank would still be zero.
        var m = body.Metal;
        var slot = s.ExhaustSlot;
        // Direction of the muffler slot. Each style's last pipe approaches the slot along dir and
        // ends 0.02 beyond it, so the pipe lines up with a muffler mounted there and its end does
        // not stop short at the joint.
        var dir = s.ExhaustRotation.Rotate(Vector3.UnitZ);
        switch (s.Style)
        {
            case BikeStyle.Street:
                {
                    m.Color = Chrome;
                    var port = exhaustPorts[0];
                    // The first two points follow the port, the middle ones follow crank and the
                    // last two follow the slot. Moving the engine or the slot therefore bends the
                    // pipe but keeps both ends attached.
                    Shapes.Sweep(m, [port, port + new Vector3(0.01f, -0.05f, 0.06f), new Vector3(0.06f, crank.Y - 0.02f, crank.Z + 0.26f), new Vector3(0.1f, crank.Y - 0.14f, crank.Z + 0.12f), new Vector3(0.13f, slot.Y - 0.02f, crank.Z - 0.12f), slot - dir * 0.05f, slot + dir * 0.02f], 0.02f, 12, 6);
                    break;
                }
            case BikeStyle.Trail:
                {
                    m.Color = new Color(0.55f, 0.55f, 0.57f);
                    var port = exhaustPorts[0];
                    Shapes.Sweep(m, [port, port + new Vector3(0.02f, -0.04f, 0.05f), new Vector3(0.08f, crank.Y + 0.03f, crank.Z + 0.22f), new Vector3(0.13f, crank.Y - 0.04f, crank.Z + 0.08f), new Vector3(0.15f, crank.Y + 0.0f, crank.Z - 0.12f), slot - dir * 0.1f, slot + dir * 0.02f], 0.021f, 12, 6);
                    break;
                }
            default:
                {
                    m.Color = new Color(0.7f, 0.66f, 0.6f);
                    // Meeting point of the header pipes, low under the engine and 0.05 to the
                    // right. Its height comes from Rr, not from crank.
                    var collector = new Vector3(0.05f, s.Rr - 0.15f, crank.Z - 0.06f);
                    for (int i = 0; i < exhaustPorts.Count; i++)
                    {
                        var port = exhaustPorts[i];
                        float x = port.X;
                        // The share of the port's x shrinks along the way so the pipes draw
                        // together. For the leftmost port, x goes -0.116, -0.104, -0.038, 0.033
                        // and then 0.05 at the collector.
                        Shapes.Sweep(m, [port, port + new Vector3(0f, -0.05f, 0.04f), new Vector3(x * 0.9f, crank.Y + 0.02f, crank.Z + 0.25f), new Vector3(x * 0.5f + 0.02f, crank.Y - 0.15f, crank.Z + 0.17f), collector + new Vector3(x * 0.15f, 0f, 0.1f), collector], 0.0175f, 10, 5);
                    }
                    // A single wider pipe, 0.03 against 0.0175, carries on from the collector to
                    // the slot and hides the ends of the headers.
                    Shapes.Sweep(m, [collector, collector + new Vector3(0.03f, 0.0f, -0.08f), slot - dir * 0.08f, slot + dir * 0.02f], 0.03f, 12, 5);
                    break;
                }
        }
    }

    // ---- tank, covers, tail, rear lamps ----

    /// <summary>The same graphic on both flanks of a loft (angles given for the right side).</summary>
    void BothSides(Section[] secs, float u0, float u1, float a0, float a1, float lift = 0.0015f, MeshBuilder? into = null)
    {
        // Decals take the target builder's current colour, so set it on Paint, or on into when one
        // is given, before the call.
        var m = into ?? body.Paint;
        Shapes.Decal(m, secs, u0, u1, a0, a1, lift, 8, 3);
        // Mirrors the angles across the bike's middle plane. A stripe from 4 to 22 on the right
        // becomes 158 to 176 on the left; a0 and a1 change places so that the range still runs
        // upward.
        Shapes.Decal(m, secs, u0, u1, 180f - a1, 180f - a0, lift, 8, 3);
    }

    void Bodywork()
    {
        switch (s.Style)
        {
            case BikeStyle.Street: StreetBody(); break;
            case BikeStyle.Trail: TrailBody(); break;
            default: NakedBody(); break;
        }
        // Called for all styles; it returns at once when the look has no siren.
        Sirens();
    }

    void StreetBody()
    {
        float ty = s.HeadTopY;
        float z0 = s.HeadTop.Z - 0.015f;
        var p = body.Paint;
        // teardrop tank, painted with a side stripe that the paint colour tints
        p.Color = new Color(1f, 1f, 1f);
        // Sections run from front to rear, and the decals' u range is a fraction of that length.
        // The first four follow the steering head and the last follows the seat, so the tank
        // stretches to meet the seat. The order holds only while SeatFrontZ + 0.01 is less than z0
        // - 0.33; otherwise the loft folds back on itself.
        var tank = new Section[]
        {
            new(z0, ty - 0.085f, 0.065f, 0.055f, 0.05f, 2.2f),
            new(z0 - 0.08f, ty - 0.05f, 0.145f, 0.085f, 0.08f, 2.4f),
            new(z0 - 0.22f, ty - 0.045f, 0.168f, 0.092f, 0.09f, 2.5f),
            new(z0 - 0.33f, ty - 0.07f, 0.15f, 0.075f, 0.09f, 2.5f),
            new(s.SeatFrontZ + 0.01f, ty - 0.11f, 0.1f, 0.05f, 0.06f, 2.3f),
        };
        p.Color = look.Paint;
        Shapes.Loft(p, tank, 22, 3);
        p.Color = look.Accent;
        BothSides(tank, 0.18f, 0.86f, 4f, 22f);
        p.Color = Black;
        BothSides(tank, 0.22f, 0.82f, 25f, 29f, 0.002f);
        body.Matte.Color = new Color(0.2f, 0.2f, 0.21f);
        // This patch goes to Matte instead of Paint, so it gets the dull finish as well as the
        // grey set just above.
        BothSides(tank, 0.7f, 0.9f, -30f, -10f, 0.0025f, body.Matte);
        // The cap's height is written by hand to sit on top of the tank. It is not worked out from
        // the sections, so reshaping the tank means moving the cap too.
        TankCap(new Vector3(0f, ty + 0.05f, z0 - 0.17f));

        // side covers and the block under the seat
        float sy = s.SeatPoint.Y;
        // Only the first section follows the seat's front edge; the others have fixed z.
        // SeatFrontZ must stay above -0.23 to keep the sections in order.
        var covers = new Section[]
        {
            new(s.SeatFrontZ - 0.02f, sy - 0.12f, 0.09f, 0.07f, 0.09f, 3f),
            new(-0.25f, sy - 0.13f, 0.115f, 0.075f, 0.1f, 3.2f),
            new(-0.42f, sy - 0.12f, 0.11f, 0.07f, 0.08f, 3.2f),
            new(-0.5f, sy - 0.1f, 0.08f, 0.06f, 0.05f, 3f),
        };
        p.Color = look.Paint;
        Shapes.Loft(p, covers, 20, 3);
        p.Color = look.Accent;
        BothSides(covers, 0.22f, 0.78f, -12f, 10f);
        // the tail cowl round the seat's back and the lamp housing
        p.Color = look.Paint;
        // Starts at z = -0.5, where the side covers end, so the two shells meet. From there it
        // follows the seat's rear edge and then the tail.
        var tail = new Section[]
        {
            new(-0.5f, sy - 0.05f, 0.1f, 0.04f, 0.05f, 3f),
            new(-0.65f, sy - 0.03f, 0.1f, 0.04f, 0.05f, 3f),
            new(s.SeatRearZ + 0.02f, sy - 0.02f, 0.085f, 0.04f, 0.05f, 3f),
            new(s.TailZ + 0.05f, sy - 0.03f, 0.06f, 0.035f, 0.04f, 2.6f),
        };
        Shapes.Loft(p, tail, 20, 3);
        // grab rail
        body.Metal.Color = Chrome;
        // One tube from the right flank round the back to the left. The points mirror each other
        // about the middle one, so an edit to one side needs the same edit on the other.
        Shapes.Sweep(body.Metal, [new Vector3(0.1f, sy - 0.04f, -0.46f), new Vector3(0.115f, sy + 0.0f, -0.62f), new Vector3(0.09f, sy + 0.01f, s.SeatRearZ - 0.02f), new Vector3(0f, sy + 0.015f, s.SeatRearZ - 0.08f), new Vector3(-0.09f, sy + 0.01f, s.SeatRearZ - 0.02f), new Vector3(-0.115f, sy + 0.0f, -0.62f), new Vector3(-0.1f, sy - 0.04f, -0.46f)], 0.011f, 8, 5);
        // black rear fender and plate
        RearFender(new Vector3(0f, sy - 0.08f, s.TailZ + 0.07f), -35f, 0.32f);
        var lampPos = new Vector3(0f, sy - 0.03f, s.TailZ + 0.02f);
        // The callback draws at lampPos itself, and Lamp is given the same point. Both use the one
        // variable so that the lens and the lamp's position cannot drift apart.
        Lamp(BikeNames.BrakeLamp, Attach.Body, lampPos, BrakeMaterial(), b =>
        {
            b.Push(lampPos);
            b.RoundedBox(Vector3.Zero, new Vector3(0.12f, 0.05f, 0.04f), 0.015f, 2);
            b.Pop();
        });
        RearSignals(new Vector3(0.03f, sy - 0.12f, s.TailZ + 0.02f), 0.14f);
        AirBox();
    }

    void TrailBody()
    {
        float ty = s.HeadTopY;
        float z0 = s.HeadTop.Z - 0.02f;
        var p = body.Paint;
        var tank = new Section[]
        {
            new(z0, ty - 0.09f, 0.06f, 0.05f, 0.05f, 2.2f),
            new(z0 - 0.07f, ty - 0.04f, 0.12f, 0.075f, 0.09f, 2.5f),
            new(z0 - 0.2f, ty - 0.045f, 0.135f, 0.08f, 0.1f, 2.6f),
            new(z0 - 0.3f, ty - 0.08f, 0.12f, 0.06f, 0.09f, 2.6f),
            new(s.SeatFrontZ + 0.04f, ty - 0.13f, 0.09f, 0.04f, 0.06f, 2.4f),
        };
        p.Color = look.Paint;
        Shapes.Loft(p, tank, 22, 3);
        p.Color = look.Accent;
        BothSides(tank, 0.3f, 0.95f, -8f, 8f);
        TankCap(new Vector3(0f, ty + 0.035f, z0 - 0.16f));
        // radiator shrouds that run from the tank down toward the front wheel
        p.Color = look.Accent;
        for (int side = -1; side <= 1; side += 2)
        {
            // Outline x maps to -z here, so its negative end faces forward. The extra 10 degrees,
            // mirrored by side, flares the shrouds: the front corner, 0.2 ahead, stands about
            // 0.035 further out than the origin.
            p.Push(new Vector3(side * 0.125f, ty - 0.17f, z0 - 0.12f), Q.Euler(0f, 90f + side * 10f, 0f));
            p.Extrude([new(-0.2f, 0.1f), new(0.16f, 0.14f), new(0.22f, 0.06f), new(0.12f, -0.16f), new(-0.04f, -0.2f), new(-0.16f, -0.05f)], 0.014f, Vector3.Zero);
            p.Pop();
        }
        float sy = s.SeatPoint.Y;
        p.Color = look.Paint;
        var panels = new Section[]
        {
            new(-0.12f, sy - 0.1f, 0.1f, 0.06f, 0.1f, 3f),
            new(-0.3f, sy - 0.1f, 0.12f, 0.06f, 0.12f, 3.4f),
            new(-0.5f, sy - 0.08f, 0.11f, 0.05f, 0.08f, 3.2f),
            new(-0.66f, sy - 0.05f, 0.07f, 0.04f, 0.04f, 3f),
        };
        Shapes.Loft(p, panels, 20, 3);
        p.Color = look.Accent;
        BothSides(panels, 0.12f, 0.9f, -50f, -14f);
        p.Color = new Color(0.75f, 0.08f, 0.07f);
        BothSides(panels, 0.2f, 0.85f, -10f, -5f, 0.002f);
        // long upswept fender
        p.Color = look.Paint;
        // The last two sections are tied to TailZ and the first two are fixed, so TailZ must lie
        // below -0.9 to keep them in order. Width and thickness shrink toward the tip.
        var fender = new Section[]
        {
            new(-0.6f, sy - 0.06f, 0.08f, 0.02f, 0.02f, 2.6f, 8f),
            new(-0.85f, sy - 0.02f, 0.075f, 0.012f, 0.015f, 2.6f, 12f),
            new(s.TailZ + 0.05f, sy + 0.02f, 0.06f, 0.01f, 0.012f, 2.6f, 14f),
            new(s.TailZ, sy + 0.03f, 0.04f, 0.006f, 0.006f, 2.4f, 14f),
        };
        Shapes.Loft(p, fender, 16, 3);
        var lampPos = new Vector3(0f, sy - 0.02f, s.TailZ + 0.12f);
        body.Matte.Color = Black;
        body.Matte.Push(lampPos + new Vector3(0f, 0f, 0.015f));
        body.Matte.RoundedBox(Vector3.Zero, new Vector3(0.1f, 0.05f, 0.05f), 0.01f, 1);
        body.Matte.Pop();
        Lamp(BikeNames.BrakeLamp, Attach.Body, lampPos, BrakeMaterial(), b =>
        {
            // The lens is set back so that it shows behind its housing: the lens reaches 0.029
            // behind lampPos and the housing only 0.01.
            b.Push(lampPos + new Vector3(0f, 0f, -0.014f), Q.Euler(14f, 0f, 0f));
            b.RoundedBox(Vector3.Zero, new Vector3(0.085f, 0.035f, 0.03f), 0.01f, 2);
            b.Pop();
        });
        PlateHolder(new Vector3(0f, sy - 0.12f, s.TailZ + 0.14f), false);
        RearSignals(new Vector3(0.0f, sy - 0.05f, s.TailZ + 0.2f), 0.11f);
        AirBox();
    }

    void NakedBody()
    {
        float ty = s.HeadTopY;
        float z0 = s.HeadTop.Z - 0.03f;
        var p = body.Paint;
        var tank = new Section[]
        {
            new(z0, ty - 0.08f, 0.09f, 0.05f, 0.06f, 3f),
            new(z0 - 0.06f, ty - 0.04f, 0.175f, 0.08f, 0.1f, 3.2f),
            new(z0 - 0.2f, ty - 0.05f, 0.185f, 0.085f, 0.1f, 3.4f),
            new(z0 - 0.33f, ty - 0.085f, 0.15f, 0.065f, 0.09f, 3.2f),
            new(s.SeatFrontZ + 0.02f, ty - 0.13f, 0.11f, 0.04f, 0.06f, 3f),
        };
        p.Color = look.Paint;
        Shapes.Loft(p, tank, 22, 3);
        p.Color = look.Accent;
        BothSides(tank, 0.0f, 0.7f, -60f, -12f);
        p.Color = new Color(0.75f, 0.75f, 0.76f);
        BothSides(tank, 0.05f, 0.62f, -10f, -7f, 0.002f);
        TankCap(new Vector3(0f, ty + 0.048f, z0 - 0.17f));
        float sy = s.SeatPoint.Y;
        // sharp tail cowl climbing to the lamp
        p.Color = look.Paint;
        // Climbs from 0.09 below the seat point to 0.11 above it. Only the last section follows
        // TailZ, which must be below -0.75 for the loft to keep running rearward.
        var tail = new Section[]
        {
            new(-0.28f, sy - 0.09f, 0.1f, 0.05f, 0.06f, 3f, -8f),
            new(-0.45f, sy - 0.04f, 0.105f, 0.05f, 0.05f, 3.2f, -10f),
            new(-0.6f, sy + 0.03f, 0.09f, 0.045f, 0.04f, 3.2f, -14f),
            new(-0.73f, sy + 0.08f, 0.06f, 0.035f, 0.03f, 3f, -16f),
            new(s.TailZ + 0.02f, sy + 0.11f, 0.03f, 0.02f, 0.02f, 2.6f, -16f),
        };
        Shapes.Loft(p, tail, 22, 4);
        p.Color = look.Accent;
        BothSides(tail, 0.0f, 0.85f, -70f, -30f);
        // under-tray and plate hanger
        body.Matte.Color = new Color(0.06f, 0.06f, 0.065f);
        var under = new Section[]
        {
            new(-0.4f, sy - 0.12f, 0.09f, 0.02f, 0.03f, 3f, -10f),
            new(-0.62f, sy - 0.04f, 0.07f, 0.02f, 0.02f, 3f, -15f),
            new(-0.72f, sy + 0.02f, 0.04f, 0.015f, 0.015f, 3f, -16f),
        };
        Shapes.Loft(body.Matte, under, 14, 3);
        // Unlike the lamp, the plate sits at a fixed z. Its hanger ends 0.2 higher and 0.12
        // further forward, at seat height and z = -0.74, close to the end of the under-tray at
        // -0.72. Move the three together.
        PlateHolder(new Vector3(0f, sy - 0.2f, -0.86f), true);
        var lampPos = new Vector3(0f, sy + 0.09f, s.TailZ + 0.04f);
        Lamp(BikeNames.BrakeLamp, Attach.Body, lampPos, BrakeMaterial(), b =>
        {
            b.Push(lampPos, Q.Euler(-16f, 0f, 0f));
            // A trapezoid 0.12 wide at the top and 0.06 at the bottom, extruded to 0.035 deep and
            // tilted by the same 16 degrees as the end of the tail.
            b.Extrude([new(-0.06f, 0.012f), new(0.06f, 0.012f), new(0.03f, -0.018f), new(-0.03f, -0.018f)], 0.035f, Vector3.Zero);
            b.Pop();
        });
        RearSignals(new Vector3(0.0f, sy - 0.14f, -0.84f), 0.1f);
        AirBox();
    }

    /// <summary>
    /// Leaves Metal in the cap's colour, so a caller that draws more metal afterwards has to set
    /// its own.
    /// </summary>
    void TankCap(Vector3 at)
    {
        body.Metal.Color = s.Style == BikeStyle.Street ? Chrome : new Color(0.3f, 0.3f, 0.32f);
        body.Metal.Push(at, Q.Euler(-6f, 0f, 0f));
        body.Metal.Cylinder(Vector3.Zero, 0.038f, 0.014f, 16);
        body.Metal.Pop();
    }

    void AirBox()
    {
        // Fills the space under the seat: its height follows the seat point and its z the swing
        // pivot. It is drawn in all three styles and leaves Matte dark grey.
        body.Matte.Color = new Color(0.07f, 0.07f, 0.08f);
        body.Matte.Push(new Vector3(0f, s.SeatPoint.Y - 0.18f, s.SwingPivot.Z - 0.02f));
        body.Matte.RoundedBox(Vector3.Zero, new Vector3(0.17f, 0.16f, 0.2f), 0.03f, 2);
        body.Matte.Pop();
    }

    void RearFender(Vector3 start, float pitch, float length)
    {
        body.Matte.Color = new Color(0.06f, 0.06f, 0.065f);
        // Turns pitch into a direction along the fender, then forces z negative so that it runs
        // rearward. A pitch of -35 gives (0, -0.57, -0.82), so a length of 0.32 ends 0.18 lower
        // and 0.26 further back.
        var dir = Q.Euler(-pitch, 0f, 0f).Rotate(Vector3.UnitZ);
        dir = new Vector3(0f, dir.Y, -MathF.Abs(dir.Z));
        var secs = new Section[]
        {
            new(start, 0.07f, 0.006f, 2.6f, pitch),
            new(start + dir * length * 0.5f, 0.065f, 0.006f, 2.6f, pitch),
            new(start + dir * length, 0.06f, 0.006f, 2.6f, pitch),
        };
        Shapes.Loft(body.Matte, secs, 12, 2);
        // The plate hangs 70% of the way down the fender, with a further 0.012 to the rear so that
        // it stands behind the surface instead of cutting through it.
        PlateHolder(start + dir * (length * 0.7f) + new Vector3(0f, 0f, -0.012f), false);
    }

    void PlateHolder(Vector3 at, bool hanger)
    {
        body.Matte.Color = Black;
        body.Matte.Push(at, Q.Euler(12f, 0f, 0f));
        body.Matte.RoundedBox(Vector3.Zero, new Vector3(0.2f, 0.14f, 0.012f), 0.004f, 1);
        body.Matte.Pop();
        body.Paint.Color = new Color(0.9f, 0.9f, 0.88f);
        // The plate is 0.008 behind the backing's centre, which rests its front on the backing's
        // rear face: 0.008 - 0.002 = 0.006, half the backing's thickness. The backing shows as a
        // 0.01 border all round.
        body.Paint.Push(at + new Vector3(0f, 0f, -0.008f), Q.Euler(12f, 0f, 0f));
        body.Paint.Box(Vector3.Zero, new Vector3(0.18f, 0.12f, 0.004f));
        body.Paint.Color = new Color(0.1f, 0.2f, 0.55f);
        // The blue band ends flush with the plate's top edge, 0.048 + 0.012 = 0.06, and stands
        // 0.0015 proud of its rear face. Paint stays blue afterwards, so set its colour before
        // painting anything else.
        body.Paint.Box(new Vector3(0f, 0.048f, -0.0025f), new Vector3(0.18f, 0.024f, 0.002f));
        body.Paint.Pop();
        if (hanger)
        {
            // a hanger up to the tail
            body.Matte.Color = Black;
            Shapes.Bar(body.Matte, at + new Vector3(0f, 0.07f, 0.01f), at + new Vector3(0f, 0.2f, 0.12f), 0.06f, 0.01f, 0.004f);
        }
    }

    void RearSignals(Vector3 mount, float x)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // side -1 is the left. With x = 0.14 the right stalk runs from 0.05 to 0.125, the
            // housing is centred at 0.132 and the lens at 0.14, so the parts overlap without gaps.
            // lamp is declared inside the loop, so each callback captures its own side's position.
            var lamp = new Vector3(side * x, mount.Y, mount.Z - 0.03f);
            var root = new Vector3(side * 0.05f, mount.Y, mount.Z);
            body.Matte.Color = Black;
            Shapes.Tube(body.Matte, root, lamp + new Vector3(-side * 0.015f, 0f, 0f), 0.008f, 8);
            body.Matte.Push(lamp + new Vector3(-side * 0.008f, 0f, 0.01f));
            body.Matte.Ellipsoid(Vector3.Zero, new Vector3(0.018f, 0.02f, 0.028f), 6, 10);
            body.Matte.Pop();
            Lamp(side < 0 ? BikeNames.SignalRearLeft : BikeNames.SignalRearRight, Attach.Body, lamp,
                Signal(side < 0 ? "Signal rear left" : "Signal rear right"),
                b => { b.Push(lamp + new Vector3(0f, 0f, -0.006f)); b.Ellipsoid(Vector3.Zero, new Vector3(0.019f, 0.019f, 0.024f), 6, 10); b.Pop(); });
        }
    }

    /// <summary>
    /// Asks NewLamp for a material on each call instead of holding one in a static field, so this
    /// class does not itself share a brake lamp material between builds.
    /// </summary>
    static Material BrakeMaterial() => ModelMaterials.NewLamp("Brake lamp", new Color(0.55f, 0.04f, 0.04f), new Color(1f, 0f, 0f), false);

    void Sirens()
    {
        if (!look.Siren) return;
        // Naked needs more height because its tail cowl climbs to 0.11 above the seat point. Its
        // crossbar, 0.035 below y, comes to 0.165 above the seat, against 0.095 on the other
        // styles.
        float y = s.SeatPoint.Y + (s.Style == BikeStyle.Naked ? 0.2f : 0.13f);
        float z = s.SeatRearZ + 0.04f;
        body.Matte.Color = Black;
        Shapes.Tube(body.Matte, new Vector3(-0.2f, y - 0.035f, z), new Vector3(0.2f, y - 0.035f, z), 0.012f, 8);
        // Two posts carry the crossbar. They lean forward by 0.06 on the way down and end 0.04
        // below the seat point, inside the tail, so their feet are hidden.
        for (int side = -1; side <= 1; side += 2)
            Shapes.Tube(body.Matte, new Vector3(side * 0.09f, y - 0.035f, z), new Vector3(side * 0.09f, s.SeatPoint.Y - 0.04f, z + 0.06f), 0.01f, 8);
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * 0.16f, y, z);
            bool red = side < 0;
            // Red on the left, blue on the right. Each gets its own material and its own name,
            // Siren1 or Siren2, so the two can be addressed separately.
            var mat = ModelMaterials.NewLamp(red ? "Siren red" : "Siren blue",
                red ? new Color(0.6f, 0.05f, 0.05f) : new Color(0.06f, 0.12f, 0.6f),
                red ? new Color(1f, 0f, 0f) : new Color(0f, 0.25f, 1f), false);
            Lamp(red ? BikeNames.Siren1 : BikeNames.Siren2, Attach.Body, at, mat, b =>
            {
                b.Push(at);
                b.Capsule(Vector3.Zero, 0.03f, 0.08f, 12, 4);
                b.Pop();
            });
        }
    }
}
