/*
 * Turns a category name and a part index into a finished bike part: exhaust, seat, mirrors or
 * headlamp. WorkshopParts.Build checks both inputs, creates one PartBuild for the chosen part,
 * calls the one shape method that matches the category, then calls Emit. The shape methods create
 * no objects; they fill the primary and secondary mesh builders, and for headlamps the lens
 * builder, and record surfaces and colours in fields. Emit reads that state to make the entity,
 * mesh and materials, so it has to run last. Positions are relative to the slot that will be the
 * part's parent, and sizes come from BikeMeasures or from fixed numbers.
 */
namespace Grau.Game.Content.Models;

/// <summary>
/// The workshop's interchangeable parts. Each category sits on a slot object of the bike; each
/// part is one object with one renderer whose material 0 is the primary colour and material 1
/// the secondary, both its own. A "Farol" part also carries its headlamp lens ("Lamp.Head").
/// </summary>
public static class WorkshopParts
{
    public const string Escape = "Escape";
    public const string Banco = "Banco";
    public const string Retrovisor = "Retrovisor";
    public const string Farol = "Farol";

    /// <summary>The categories in workshop order.</summary>
    public static IReadOnlyList<string> Categories { get; } = [Escape, Banco, Retrovisor, Farol];

    /// <summary>
    /// The position of a name is what the shape methods switch on, so reordering a list changes
    /// which geometry carries which name. A fourth name would pass the range check but needs its
    /// own case: index 3 would fall to the default, which gives the twin cans in Exhaust but the
    /// index 0 shapes in Mirrors and HeadLamp. Keys compare ordinally, so "escape" is not found.
    /// </summary>
    static readonly Dictionary<string, string[]> names = new(StringComparer.Ordinal)
    {
        [Escape] = ["Original", "Sport", "Dupla"],
        [Banco] = ["Original", "Sport", "Conforto"],
        [Retrovisor] = ["Original", "Sport", "Classico"],
        [Farol] = ["Original", "Sport", "Dupla"],
    };

    /// <summary>The part names of a category, in order (the index is the part's index).</summary>
    public static IReadOnlyList<string> PartNames(string category) =>
        names.TryGetValue(category, out var list) ? list : throw new ArgumentException($"No workshop category '{category}'", nameof(category));

    /// <summary>
    /// Builds part <paramref name="index"/> of <paramref name="category"/> for the bike of
    /// <paramref name="look"/> as a new child of <paramref name="slot"/> (the bike's
    /// "Slot.&lt;category&gt;" object, where <see cref="BikeModel.Build"/> puts its parts).
    /// </summary>
    public static WorkshopPart Build(BikeLook look, string category, int index, Transform slot) =>
        Build(BikeMeasures.For(look), category, index, slot);

    internal static WorkshopPart Build(BikeMeasures s, string category, int index, Transform slot)
    {
        // Doubles as the category check: it throws on an unknown name, which is why the switch
        // below can let its default stand for Farol.
        var list = PartNames(category);
        // The cast to uint folds both bounds into one test: -1 becomes 4294967295, which is above
        // any list length. With three names the message reads "parts 0..2".
        if ((uint)index >= (uint)list.Count) throw new ArgumentOutOfRangeException(nameof(index), $"'{category}' has parts 0..{list.Count - 1}");
        var p = new PartBuild(s, list[index]);
        switch (category)
        {
            case Escape: p.Exhaust(index); break;
            case Banco: p.Seat(index); break;
            case Retrovisor: p.Mirrors(index); break;
            default: p.HeadLamp(index); break;
        }
        return p.Emit(category, slot);
    }
}

/// <summary>The geometry of one workshop part, in its slot's frame.</summary>
internal sealed class PartBuild
{
    readonly BikeMeasures s;
    readonly BikeLook look;
    readonly string name;
    /// <summary>
    /// Both builders only accumulate, so a PartBuild is good for one part: a second shape method on
    /// the same instance would add its geometry to the first.
    /// </summary>
    readonly MeshBuilder primary = new(), secondary = new();
    /// <summary>
    /// Stays null unless HeadLamp ran; Emit uses that to decide whether to add the lamp object.
    /// </summary>
    MeshBuilder? lens;
    Surface primarySurface = Surface.Paint, secondarySurface = Surface.Metal;
    Color primaryColor = Color.White, secondaryColor = Color.White;

    public PartBuild(BikeMeasures measures, string partName)
    {
        s = measures;
        look = measures.Look;
        name = partName;
    }

    /// <summary>
    /// Call it after the shape method, since it reads the builders, surfaces and colours as they
    /// stand at that moment.
    /// </summary>
    public WorkshopPart Emit(string category, Transform slot)
    {
        var e = new Entity(name, slot);
        var a = primary.ToMesh("a");
        var b = secondary.ToMesh("b");
        // Each half is shaded for its own surface, so this has to happen while they are still two
        // meshes, before Combine joins them.
        ModelMaterials.Shade(a, primarySurface);
        ModelMaterials.Shade(b, secondarySurface);
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMesh = ModelMaterials.Combine($"{look.Name} {category} {name}", a, b);
        // The order must match the order of the meshes passed to Combine: a goes with material 0,
        // b with material 1. Swapping one without the other would exchange the part's two colours.
        r.SharedMaterials =
        [
            ModelMaterials.NewSlot($"{look.Name} {category} {name} Primary", primarySurface, primaryColor),
            ModelMaterials.NewSlot($"{look.Name} {category} {name} Secondary", secondarySurface, secondaryColor),
        ];
        MeshRenderer? lamp = null;
        if (lens is not null)
        {
            // The lens hangs under the part's own entity, not under the slot, so it moves with the
            // part. It gets a separate renderer because its material is a lamp and not one of the
            // two colour slots.
            var le = new Entity(BikeNames.HeadLamp, e.Transform);
            lamp = le.AddComponent<MeshRenderer>();
            lamp.SharedMesh = lens.ToMesh($"{look.Name} headlamp {name}");
            lamp.SharedMaterial = ModelMaterials.NewLamp("Headlamp", new Color(0.86f, 0.88f, 0.9f), new Color(1.5f, 1.42f, 1.2f), true);
            lamp.CastShadows = false;
        }
        return new WorkshopPart(category, name, e, r, lamp);
    }

    /// <summary>
    /// Only stores the values for Emit, so a later assignment before Emit wins; Mirrors relies on
    /// this.
    /// </summary>
    void Slots(Surface p, Color pc, Surface sc, Color scColor)
    {
        primarySurface = p; primaryColor = pc; secondarySurface = sc; secondaryColor = scColor;
    }

    // ---- Escape: the muffler, from the header's end along local z ----

    public void Exhaust(int index)
    {
        // Index 0 depends on the bike's style, while 1 and 2 give the same shape on every bike.
        switch (index)
        {
            case 0:
                if (s.Style == BikeStyle.Street) ClassicMuffler();
                else if (s.Style == BikeStyle.Trail) OvalMuffler();
                else ShortCan();
                break;
            case 1: SportCan(); break;
            default: TwinCans(); break;
        }
    }

    void ClassicMuffler()
    {
        Slots(Surface.Metal, BikeBuild.Chrome, Surface.Matte, BikeBuild.Black);
        primary.Color = Color.White;
        // Six path points pair with six radii, so a point added to one list needs a partner in the
        // other. The pipe enters at 0.021, swells to 0.056 at z 0.56 and closes to 0.03 at z 0.64.
        Shapes.Sweep(primary, [new(0f, 0f, -0.02f), new(0f, 0.0f, 0.08f), new(0f, 0.005f, 0.16f), new(0f, 0.01f, 0.56f), new(0f, 0.012f, 0.62f), new(0f, 0.012f, 0.64f)],
            [0.021f, 0.024f, 0.046f, 0.056f, 0.04f, 0.03f], 18, 5);
        // heat shield on the outside and the tail pipe
        secondary.Color = Color.White;
        // The shield lies at negative x, which is the side this part treats as outside. Its
        // centres bow from -0.045 to -0.062 and back to -0.05, following the swelling of the body.
        var shield = new Section[]
        {
            new(new Vector3(-0.045f, 0.005f, 0.2f), 0.006f, 0.035f, 2.4f),
            new(new Vector3(-0.06f, 0.01f, 0.3f), 0.008f, 0.045f, 2.4f),
            new(new Vector3(-0.062f, 0.012f, 0.4f), 0.008f, 0.045f, 2.4f),
            new(new Vector3(-0.05f, 0.012f, 0.48f), 0.006f, 0.032f, 2.4f),
        };
        Shapes.Loft(secondary, shield, 12, 3);
        // Starts at z 0.63, short of the body's end at 0.64, so the two overlap and no gap shows.
        Shapes.Tube(secondary, new Vector3(0f, 0.012f, 0.63f), new Vector3(0f, 0.012f, 0.66f), 0.018f, 12);
    }

    void OvalMuffler()
    {
        Slots(Surface.Metal, new Color(0.62f, 0.63f, 0.65f), Surface.Metal, new Color(0.12f, 0.12f, 0.13f));
        Shapes.Tube(primary, new Vector3(0f, 0f, -0.02f), new Vector3(0f, 0f, 0.1f), 0.022f, 12);
        var body = new Section[]
        {
            new(new Vector3(0f, 0f, 0.08f), 0.045f, 0.06f, 2.2f),
            new(new Vector3(0f, 0.005f, 0.14f), 0.05f, 0.07f, 2.4f),
            new(new Vector3(0f, 0.01f, 0.4f), 0.05f, 0.07f, 2.4f),
            new(new Vector3(0f, 0.01f, 0.46f), 0.04f, 0.055f, 2.2f),
        };
        Shapes.Loft(primary, body, 20, 4);
        Shapes.Tube(secondary, new Vector3(0f, 0.01f, 0.455f), new Vector3(0f, 0.01f, 0.5f), 0.02f, 12);
        for (int i = 0; i < 2; i++)
        {
            // Gives bands at z 0.17 and 0.37, both on the straight stretch of the body between
            // 0.14 and 0.4. Their 0.054 by 0.075 is slightly larger than the body's 0.05 by 0.07
            // there, so they stand out from it.
            float z = 0.17f + i * 0.2f;
            secondary.Push(new Vector3(0f, 0.005f, z));
            secondary.Ellipsoid(Vector3.Zero, new Vector3(0.054f, 0.075f, 0.012f), 10, 16);
            secondary.Pop();
        }
    }

    void ShortCan()
    {
        Slots(Surface.Metal, new Color(0.66f, 0.64f, 0.62f), Surface.Matte, new Color(0.08f, 0.08f, 0.09f));
        var can = new Section[]
        {
            new(new Vector3(0f, 0f, 0.04f), 0.04f, 0.045f, 3.2f),
            new(new Vector3(0f, 0.01f, 0.12f), 0.05f, 0.065f, 3.6f),
            new(new Vector3(0f, 0.02f, 0.3f), 0.048f, 0.07f, 3.6f),
            new(new Vector3(0f, 0.022f, 0.34f), 0.035f, 0.05f, 3.2f),
        };
        Shapes.Tube(primary, new Vector3(0f, 0f, -0.02f), new Vector3(0f, 0f, 0.06f), 0.028f, 12);
        Shapes.Loft(primary, can, 20, 4);
        // The end cap starts at z 0.335, before the can ends at 0.34, and is a little wider than
        // the can's last section (0.038 against 0.035), so it wraps the rim.
        Shapes.Loft(secondary, [new(new Vector3(0f, 0.022f, 0.335f), 0.038f, 0.053f, 3.2f), new(new Vector3(0f, 0.022f, 0.37f), 0.03f, 0.045f, 3.2f)], 20, 2);
        secondary.Push(new Vector3(0f, 0.015f, 0.2f));
        secondary.RoundedBox(Vector3.Zero, new Vector3(0.108f, 0.15f, 0.02f), 0.01f, 1);
        secondary.Pop();
    }

    void SportCan()
    {
        Slots(Surface.Paint, new Color(0.09f, 0.09f, 0.1f), Surface.Metal, new Color(0.7f, 0.66f, 0.72f));
        Shapes.Tube(secondary, new Vector3(0f, 0f, -0.02f), new Vector3(0f, 0.01f, 0.12f), 0.024f, 12);
        Shapes.Sweep(primary, [new(0f, 0.01f, 0.1f), new(0f, 0.014f, 0.16f), new(0f, 0.024f, 0.36f), new(0f, 0.026f, 0.38f)], [0.03f, 0.05f, 0.044f, 0.034f], 18, 4);
        Shapes.Tube(secondary, new Vector3(0f, 0.026f, 0.375f), new Vector3(0f, 0.027f, 0.405f), 0.022f, 14);
        for (int i = 0; i < 2; i++)
        {
            // Two bands that follow the can as it rises and tapers: the first at z 0.165 with
            // radius 0.0505, the second at z 0.315 with radius 0.0465. They have no caps because
            // the can runs through them.
            Shapes.Tube(secondary, new Vector3(0f, 0.014f + i * 0.01f, 0.165f + i * 0.15f), new Vector3(0f, 0.014f + i * 0.01f, 0.18f + i * 0.15f), 0.0505f - i * 0.004f, 18, caps: false);
        }
    }

    void TwinCans()
    {
        Slots(Surface.Metal, BikeBuild.Chrome, Surface.Matte, BikeBuild.Black);
        for (int i = -1; i <= 1; i += 2)
        {
            // Gives centres at y -0.04 and +0.04. Both pipes start at the same point on the header
            // and split through y * 0.5; with radius 0.035 the cans end up 0.08 apart between
            // centres, leaving a gap of 0.01.
            float y = i * 0.04f;
            Shapes.Sweep(primary, [new(0f, 0f, -0.02f), new(0f, y * 0.5f, 0.05f), new(0f, y, 0.12f), new(0f, y + 0.01f, 0.42f), new(0f, y + 0.012f, 0.45f)], [0.022f, 0.022f, 0.035f, 0.035f, 0.028f], 14, 4);
            Shapes.Tube(secondary, new Vector3(0f, y + 0.012f, 0.44f), new Vector3(0f, y + 0.013f, 0.47f), 0.02f, 12);
        }
        // A bracket across both cans that ties the pair together.
        secondary.Push(new Vector3(-0.01f, 0.005f, 0.28f));
        secondary.RoundedBox(Vector3.Zero, new Vector3(0.02f, 0.14f, 0.03f), 0.006f, 1);
        secondary.Pop();
    }

    // ---- Banco: the seat, from the slot (front of the seat, on the centre line) backward ----

    readonly record struct Station(float Z, float BaseY, float HalfWidth);

    /// <summary>Where the seat rests, front to back, in the slot's frame.</summary>
    Station[] SeatBase()
    {
        float z0 = s.SeatFrontZ;
        float sy = s.SeatPoint.Y;
        // Lets the tables below use the bike's own z values, such as -0.6, and shifts them to the
        // slot by subtracting the seat's front. Only z is shifted: y passes through as measured,
        // and Seat compares it with SeatPoint.Y on the same terms.
        Station St(float zAbs, float y, float w) => new(zAbs - z0, y, w);
        // Each table needs a station exactly at SeatPoint.Z and at least two after it, because
        // Seat measures the rider's height at that station and reshapes the last two. Keep the
        // stations ordered front to back, since the loft joins them in sequence.
        return s.Style switch
        {
            BikeStyle.Trail =>
            [
                St(z0, s.HeadTopY - 0.17f, 0.06f),
                St(z0 - 0.12f, sy - 0.075f, 0.1f),
                St(s.SeatPoint.Z, sy - 0.07f, 0.12f),
                St(-0.6f, sy - 0.065f, 0.1f),
                St(s.SeatRearZ, sy - 0.05f, 0.07f),
            ],
            BikeStyle.Naked =>
            [
                St(z0, s.HeadTopY - 0.17f, 0.1f),
                St(z0 - 0.1f, sy - 0.07f, 0.14f),
                St(s.SeatPoint.Z, sy - 0.065f, 0.14f),
                St(-0.46f, sy - 0.04f, 0.12f),
                St(-0.5f, sy + 0.005f, 0.1f),
                St(s.SeatRearZ, sy + 0.05f, 0.07f),
            ],
            _ =>
            [
                St(z0, s.HeadTopY - 0.18f, 0.09f),
                St(z0 - 0.1f, sy - 0.07f, 0.13f),
                St(s.SeatPoint.Z, sy - 0.07f, 0.135f),
                St(-0.55f, sy - 0.06f, 0.125f),
                St(s.SeatRearZ, sy - 0.045f, 0.1f),
            ],
        };
    }

    public void Seat(int index)
    {
        var st = SeatBase();
        // Foam thickness before the per-station changes. On a Trail bike the base under the rider
        // is SeatPoint.Y - 0.07, so the 0.07 of index 0 puts the top exactly at SeatPoint.Y.
        float thick = index switch { 1 => 0.055f, 2 => 0.09f, _ => 0.07f };
        Slots(Surface.Matte, look.Seat, Surface.Paint, index == 1 ? look.Accent : new Color(0.55f, 0.08f, 0.06f));
        var secs = new List<Section>();
        for (int i = 0; i < st.Length; i++)
        {
            var a = st[i];
            float t = thick;
            // The sport seat thins to 0.055 * 0.4 = 0.022 over the last two stations, where the
            // cowl sits on top.
            if (index == 1 && i >= st.Length - 2) t *= 0.4f;
            // Thins the nose: at index 0 it is 0.07 * 0.55 = 0.0385 thick.
            if (i == 0) t *= 0.55f;
            float hump = index == 2 && i == st.Length - 2 ? 0.03f : 0f;
            // Half the thickness goes above the centre and half below, so without a hump the foam
            // spans BaseY to BaseY + t. A hump of 0.03 adds 0.015 to both the centre and the upper
            // half: the top rises by 0.03 and the underside by 0.015.
            secs.Add(new Section(a.Z, a.BaseY + t * 0.5f + hump * 0.5f, a.HalfWidth * (index == 2 ? 1.08f : 1f), t * 0.5f + hump * 0.5f, t * 0.5f, index == 1 ? 3.6f : 3f));
        }
        // Adds a narrower, lower section beyond each end so the foam rounds off instead of
        // stopping in a full-size face. From here secs holds two more entries than st, and secs[i
        // + 1] belongs to st[i].
        secs.Insert(0, secs[0] with { Center = secs[0].Center + new Vector3(0f, -0.004f, 0.025f), HalfWidth = secs[0].HalfWidth * 0.6f, Top = secs[0].Top * 0.5f });
        secs.Add(secs[^1] with { Center = secs[^1].Center + new Vector3(0f, 0f, -0.03f), HalfWidth = secs[^1].HalfWidth * 0.7f, Top = secs[^1].Top * 0.6f });
        // the seat's top stays where the rider sits whatever the padding
        float riderZ = s.SeatPoint.Z - s.SeatFrontZ;
        // The rider's z matches a station, so this is the distance from that station's top to
        // SeatPoint.Y. On a Trail bike index 1 has its top at SeatPoint.Y - 0.015, giving a lift
        // of 0.015.
        float lift = s.SeatPoint.Y - TopAt(secs, riderZ);
        // Index 2 is left unshifted, so its thicker foam raises the top: on a Trail bike to
        // SeatPoint.Y - 0.07 + 0.09, which is 0.02 above SeatPoint.Y.
        if (index != 2)
            for (int i = 0; i < secs.Count; i++) secs[i] = secs[i] with { Center = secs[i].Center + new Vector3(0f, lift, 0f) };
        Shapes.Loft(primary, [.. secs], 24, 3);
        // the pan under the foam
        secondary.Color = Color.White;
        // Derived from secs after the shift, so the pan follows the foam. Its centre lies 0.004
        // below the foam's underside and it reaches 0.006 either way, so it overlaps the foam by
        // 0.002 and shows 0.010 beneath it.
        var pan = secs.Select(x => x with { Center = x.Center + new Vector3(0f, -x.Bottom - 0.004f, 0f), Top = 0.006f, Bottom = 0.006f, HalfWidth = x.HalfWidth * 1.01f }).ToArray();
        if (index == 1)
        {
            // a pillion cowl in the secondary colour
            var last = st[^1];
            var prev = st[^2];
            // Built from the stations, which the shift above did not touch, so lift is added by
            // hand; without it the cowl would part from the foam.
            var cowl = new Section[]
            {
                new(prev.Z + 0.03f, prev.BaseY + 0.015f + lift, prev.HalfWidth * 0.98f, 0.03f, 0.02f, 3.2f),
                new(prev.Z - 0.06f, (prev.BaseY + last.BaseY) * 0.5f + 0.05f + lift, (prev.HalfWidth + last.HalfWidth) * 0.5f, 0.045f, 0.03f, 3.2f),
                new(last.Z - 0.02f, last.BaseY + 0.05f + lift, last.HalfWidth * 0.9f, 0.035f, 0.03f, 3f),
            };
            Shapes.Loft(secondary, cowl, 20, 3);
            // Leaves out the last station and the rear end section, so the pan stops at prev,
            // where the cowl, which begins 0.03 further forward, takes over.
            Shapes.Loft(secondary, pan.Take(pan.Length - 2).ToArray(), 16, 2);
        }
        else
        {
            Shapes.Loft(secondary, pan, 16, 2);
            if (index == 2)
            {
                // piping along the top edges
                for (int side = -1; side <= 1; side += 2)
                {
                    // Skips the two added end sections, so the piping runs from the first real
                    // station to the last.
                    var pts = secs.Skip(1).Take(secs.Count - 2).Select(x => x.Center + new Vector3(side * x.HalfWidth * 0.78f, x.Top * 0.72f, 0f)).ToArray();
                    Shapes.Sweep(secondary, pts, 0.005f, 5, 3);
                }
            }
        }
    }

    /// <summary>
    /// Height of the foam's top at z, found in the first pair of neighbouring sections that
    /// encloses z, whichever way they are ordered, and interpolated linearly between their tops.
    /// </summary>
    static float TopAt(List<Section> secs, float z)
    {
        for (int i = 0; i < secs.Count - 1; i++)
        {
            var a = secs[i]; var b = secs[i + 1];
            if ((z <= a.Center.Z && z >= b.Center.Z) || (z >= a.Center.Z && z <= b.Center.Z))
            {
                // Guards the division when two sections share the same z; the first one's top is
                // used then.
                float t = MathF.Abs(b.Center.Z - a.Center.Z) < 1e-5f ? 0f : (z - a.Center.Z) / (b.Center.Z - a.Center.Z);
                return MathX.Lerp(a.Center.Y + a.Top, b.Center.Y + b.Top, t);
            }
        }
        // Reached when no pair encloses z, whether it lies in front of the seat or behind it.
        return secs[^1].Center.Y + secs[^1].Top;
    }

    // ---- Retrovisor: both mirrors, from the bar clamp's centre ----

    public void Mirrors(int index)
    {
        var c = s.BarCenter;
        float mountX = s.GripHalf - 0.15f;
        Slots(Surface.Paint, index == 2 ? BikeBuild.Chrome : BikeBuild.Black, Surface.Metal, index == 2 ? BikeBuild.Chrome : new Color(0.8f, 0.8f, 0.82f));
        // Overrides the Paint just stored, so the chrome mirrors get a metal surface; Emit sees
        // only this last value.
        if (index == 2) primarySurface = Surface.Metal;
        var glass = new Color(0.62f, 0.7f, 0.78f);
        for (int side = -1; side <= 1; side += 2)
        {
            // BarAt and BarCenter are in the same frame, so the difference places the clamp
            // relative to the slot, 0.012 above the bar. The mount is 0.15 inboard of GripHalf on
            // each side.
            var mount = s.BarAt(side * mountX) - c + new Vector3(0f, 0.012f, 0.0f);
            Vector3 head;
            switch (index)
            {
                case 1:
                    head = mount + new Vector3(side * 0.12f, 0.12f, -0.0f);
                    // Stem and glass share the secondary mesh and differ only by the builder's
                    // Color, which holds until changed. It is set for the stem on each pass
                    // because the first side leaves it at the glass colour.
                    secondary.Color = new Color(0.25f, 0.25f, 0.27f);
                    Shapes.Sweep(secondary, [mount, mount + new Vector3(side * 0.04f, 0.07f, 0.01f), head], 0.006f, 6, 4);
                    primary.Push(head, Q.Euler(-5f, side * 8f, side * -12f));
                    primary.Extrude([new(-0.07f, -0.01f), new(0.06f, 0.03f), new(0.075f, 0.005f), new(0.04f, -0.03f), new(-0.06f, -0.035f)], 0.03f, new Vector3(side * 0.02f, 0f, -0.015f));
                    primary.Pop();
                    secondary.Color = glass;
                    // Must repeat the shell's position and rotation, or the glass would no longer
                    // sit parallel in its housing.
                    secondary.Push(head, Q.Euler(-5f, side * 8f, side * -12f));
                    secondary.Extrude([new(-0.062f, -0.01f), new(0.055f, 0.025f), new(0.066f, 0.004f), new(0.036f, -0.025f), new(-0.055f, -0.03f)], 0.004f, new Vector3(side * 0.02f, 0f, -0.032f));
                    secondary.Pop();
                    break;
                case 2:
                    head = mount + new Vector3(side * 0.1f, 0.3f, -0.02f);
                    secondary.Color = Color.White;
                    Shapes.Sweep(secondary, [mount, mount + new Vector3(side * 0.02f, 0.14f, 0.0f), head - new Vector3(0f, 0.05f, 0f)], 0.0055f, 6, 4);
                    primary.Color = Color.White;
                    primary.Push(head, Q.Euler(-90f, 0f, 0f));
                    primary.Frustum(new Vector3(0f, 0.012f, 0f), 0.06f, 0.045f, 0.03f, 20);
                    primary.Pop();
                    secondary.Color = glass;
                    secondary.Push(head, Q.Euler(-90f, 0f, 0f));
                    // The radius of 0.056 is smaller than the shell's 0.06, which leaves a thin
                    // rim around the glass.
                    secondary.Disc(new Vector3(0f, -0.0035f, 0f), 0.056f, -Vector3.UnitY, 20);
                    secondary.Pop();
                    break;
                default:
                    bool round = s.Style == BikeStyle.Street;
                    head = mount + s.Style switch
                    {
                        BikeStyle.Street => new Vector3(side * 0.13f, 0.24f, -0.01f),
                        BikeStyle.Trail => new Vector3(side * 0.12f, 0.19f, -0.02f),
                        _ => new Vector3(side * 0.15f, 0.14f, -0.03f),
                    };
                    secondary.Color = s.Style == BikeStyle.Street ? Color.White : new Color(0.2f, 0.2f, 0.22f);
                    Shapes.Sweep(secondary, [mount, mount + new Vector3(side * 0.04f, 0.12f, 0.0f), head - new Vector3(side * 0.02f, 0.035f, 0f)], 0.0065f, 6, 4);
                    primary.Push(head, Q.Euler(-90f, side * 10f, 0f));
                    if (round) primary.Frustum(new Vector3(0f, 0.014f, 0f), 0.058f, 0.038f, 0.03f, 20);
                    else
                    {
                        // Stretches the round shape 1.6 times in x to make an oval: 0.045 becomes
                        // 0.072. The glass below takes the same stretch and an extra Pop under the
                        // same condition, so Push and Pop stay balanced.
                        primary.Push(new Vector3(0f, 0.012f, 0f), Quaternion.Identity, new Vector3(1.6f, 1f, 1f));
                        primary.Frustum(Vector3.Zero, 0.045f, 0.032f, 0.028f, 20);
                        primary.Pop();
                    }
                    primary.Pop();
                    secondary.Color = glass;
                    secondary.Push(head, Q.Euler(-90f, side * 10f, 0f));
                    if (!round) secondary.Push(Vector3.Zero, Quaternion.Identity, new Vector3(1.6f, 1f, 1f));
                    secondary.Disc(new Vector3(0f, -0.0025f, 0f), round ? 0.054f : 0.042f, -Vector3.UnitY, 20);
                    if (!round) secondary.Pop();
                    secondary.Pop();
                    break;
            }
        }
    }

    // ---- Farol: the headlamp, from the lamp's centre; local z forward ----

    public void HeadLamp(int index)
    {
        float r = s.LampRadius;
        // The fork's position at the lamp's height, relative to the lamp; Ears uses its z to reach
        // back to the tubes.
        var fork = s.ForkAt(s.LampSlot.Y) - s.LampSlot;
        // Just past the outer face of the fork tubes: half the fork's width plus a tube radius
        // plus 0.005.
        float earX = s.ForkHalf + s.StanchionR + 0.005f;
        // Has to exist before the switch, since each branch adds to it, and TrailMask and
        // NakedLamp read the field as non-null.
        lens = new MeshBuilder();
        switch (index)
        {
            case 1:
                {
                    // a small round lamp under a fly-screen cowl
                    Slots(Surface.Paint, look.Paint, Surface.Paint, new Color(0.12f, 0.13f, 0.15f));
                    float lr = r * 0.8f;
                    RoundBucket(primary, Vector3.Zero, lr);
                    lens.Push(new Vector3(0f, 0f, lr * 0.55f));
                    lens.Ellipsoid(Vector3.Zero, new Vector3(lr * 0.88f, lr * 0.88f, lr * 0.3f), 8, 18);
                    lens.Pop();
                    primary.Push(new Vector3(0f, r * 0.4f, -0.01f), Q.Euler(-25f, 0f, 0f));
                    // Flattens the sphere into a cowl: a radius of 1.6 r keeps its width but drops
                    // to 0.88 r in height. The cowl scales with the full lamp radius, not with the
                    // smaller lr of the lamp beneath it.
                    primary.Push(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.55f, 1f));
                    primary.Sphere(Vector3.Zero, r * 1.6f, 8, 18);
                    primary.Pop();
                    primary.Pop();
                    secondary.Push(new Vector3(0f, r * 1.25f, -0.025f), Q.Euler(-32f, 0f, 0f));
                    secondary.RoundedBox(Vector3.Zero, new Vector3(r * 2.6f, r * 1.5f, 0.006f), 0.02f, 2);
                    secondary.Pop();
                    Ears(secondary, fork, earX, 0f);
                    break;
                }
            case 2:
                {
                    // twin round lamps on a bar
                    Slots(Surface.Paint, BikeBuild.Black, Surface.Metal, BikeBuild.Chrome);
                    float lr = r * 0.72f;
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // Each lamp is shifted by its own radius plus 0.008, so the two rims stay
                        // 0.016 apart whatever the lamp size.
                        var c = new Vector3(side * (lr + 0.008f), 0f, 0f);
                        RoundBucket(primary, c, lr);
                        secondary.Push(c + new Vector3(0f, 0f, lr * 0.5f), Q.Euler(90f, 0f, 0f));
                        secondary.Torus(Vector3.Zero, lr * 0.95f, 0.006f, 20, 6);
                        secondary.Pop();
                        lens.Push(c + new Vector3(0f, 0f, lr * 0.52f));
                        lens.Ellipsoid(Vector3.Zero, new Vector3(lr * 0.88f, lr * 0.88f, lr * 0.3f), 8, 18);
                        lens.Pop();
                    }
                    Shapes.Tube(secondary, new Vector3(-earX, -lr * 0.3f, -lr * 0.2f), new Vector3(earX, -lr * 0.3f, -lr * 0.2f), 0.008f, 8);
                    // Uses the cross bar's height, so the brackets start at the bar.
                    Ears(secondary, fork, earX, -lr * 0.3f);
                    break;
                }
            default:
                if (s.Style == BikeStyle.Trail) TrailMask(fork, earX);
                else if (s.Style == BikeStyle.Naked) NakedLamp(fork, earX);
                else
                {
                    Slots(Surface.Paint, BikeBuild.Black, Surface.Metal, BikeBuild.Chrome);
                    RoundBucket(primary, Vector3.Zero, r);
                    secondary.Push(new Vector3(0f, 0f, r * 0.52f), Q.Euler(90f, 0f, 0f));
                    secondary.Torus(Vector3.Zero, r * 0.96f, 0.008f, 24, 6);
                    secondary.Pop();
                    lens.Push(new Vector3(0f, 0f, r * 0.55f));
                    lens.Ellipsoid(Vector3.Zero, new Vector3(r * 0.9f, r * 0.9f, r * 0.28f), 8, 20);
                    lens.Pop();
                    Ears(secondary, fork, earX, 0f);
                }
                break;
        }
    }

    static void RoundBucket(MeshBuilder b, Vector3 c, float r)
    {
        // The quarter turn about x lays the frustum's axis along z, the direction the lamp faces;
        // the centre is drawn back by 5% of the radius.
        b.Push(c + new Vector3(0f, 0f, -r * 0.05f), Q.Euler(90f, 0f, 0f));
        b.Frustum(Vector3.Zero, r, r * 0.7f, r * 1.05f, 20);
        b.Pop();
    }

    /// <summary>Brackets from the lamp back to the fork tubes.</summary>
    static void Ears(MeshBuilder b, Vector3 fork, float earX, float y)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // Starts behind the lamp at 55% of earX and runs out to the full earX at the fork,
            // rising by 0.01; side mirrors it.
            var a = new Vector3(side * earX * 0.55f, y, -0.02f);
            var e = new Vector3(side * earX, y + 0.01f, fork.Z + 0.005f);
            Shapes.Bar(b, a, e, 0.012f, 0.03f, 0.004f);
        }
    }

    void TrailMask(Vector3 fork, float earX)
    {
        var lens = this.lens!;
        Slots(Surface.Paint, look.Paint, Surface.Matte, BikeBuild.Black);
        float r = s.LampRadius;
        // Mask, surround and lens share this one tilt, so they stay parallel.
        var tilt = Q.Euler(-18f, 0f, 0f);
        primary.Push(new Vector3(0f, 0.04f, 0f), tilt);
        // The outline is in fixed numbers while the surround and lens scale with LampRadius, so a
        // larger lamp does not enlarge the mask.
        primary.Extrude([new(-0.1f, -0.12f), new(0.1f, -0.12f), new(0.13f, 0.04f), new(0.07f, 0.16f), new(-0.07f, 0.16f), new(-0.13f, 0.04f)], 0.012f, Vector3.Zero);
        primary.Pop();
        secondary.Push(new Vector3(0f, 0.05f, 0f), tilt);
        secondary.RoundedBox(new Vector3(0f, 0f, -0.02f), new Vector3(r * 2.2f, r * 1.4f, 0.05f), 0.02f, 2);
        secondary.Pop();
        lens.Push(new Vector3(0f, 0.05f, 0.012f), tilt);
        lens.RoundedBox(Vector3.Zero, new Vector3(r * 1.9f, r * 1.1f, 0.012f), 0.01f, 2);
        lens.Pop();
        Ears(secondary, fork, earX, 0.03f);
    }

    void NakedLamp(Vector3 fork, float earX)
    {
        var lens = this.lens!;
        Slots(Surface.Paint, look.Paint, Surface.Matte, BikeBuild.Black);
        float r = s.LampRadius;
        var shell = new Section[]
        {
            new(new Vector3(0f, 0.0f, -0.06f), r * 0.9f, r * 0.8f, 3.2f),
            new(new Vector3(0f, 0.01f, -0.01f), r * 1.25f, r * 1.0f, 3.6f),
            new(new Vector3(0f, 0.005f, 0.03f), r * 1.2f, r * 0.95f, 3.6f),
        };
        Shapes.Loft(primary, shell, 24, 3);
        // The layers step forward in z: the shell ends at 0.03, this bezel sits at 0.033 and the
        // lens at 0.04. The lens repeats the bezel's five-point outline at a smaller size (0.95 r
        // against 1.1 r at the sides), so a dark border stays visible.
        secondary.Push(new Vector3(0f, 0.005f, 0.033f));
        secondary.Extrude([new(-r * 1.1f, r * 0.3f), new(0f, r * 0.75f), new(r * 1.1f, r * 0.3f), new(r * 0.8f, -r * 0.7f), new(-r * 0.8f, -r * 0.7f)], 0.008f, Vector3.Zero);
        secondary.Pop();
        lens.Push(new Vector3(0f, 0.005f, 0.04f));
        lens.Extrude([new(-r * 0.95f, r * 0.22f), new(0f, r * 0.6f), new(r * 0.95f, r * 0.22f), new(r * 0.68f, -r * 0.55f), new(-r * 0.68f, -r * 0.55f)], 0.01f, Vector3.Zero);
        lens.Pop();
        Ears(secondary, fork, earX, 0f);
    }
}
