using Grau.Game.Content.Models;

namespace Grau.Game.Content.Vehicles;

/// <summary>How one car looks: proportions of a three-box body, its colours and its extras.</summary>
public sealed record CarLook
{
    public required string Name { get; init; }
    /// <summary>Half the overall length, metres.</summary>
    public float HalfLength { get; init; } = 2.4f;
    public float HalfWidth { get; init; } = 0.92f;
    /// <summary>Distance of each axle from the middle.</summary>
    public float Axle { get; init; } = 1.42f;
    /// <summary>Distance of each wheel centre from the middle, sideways.</summary>
    public float Track { get; init; } = 0.79f;
    public float WheelRadius { get; init; } = 0.34f;
    public float TyreWidth { get; init; } = 0.23f;
    /// <summary>Where the windscreen meets the bonnet, and the rear window the boot (z).</summary>
    public float CabinFront { get; init; } = 1.0f;
    public float CabinRear { get; init; } = -1.3f;
    public float RoofHeight { get; init; } = 1.45f;
    /// <summary>Height of the window line.</summary>
    public float BeltLine { get; init; } = 0.99f;
    public Color Body { get; init; } = new(0.93f, 0.93f, 0.92f);
    /// <summary>Colour of the doors below the waist (two-tone liveries).</summary>
    public Color Doors { get; init; } = new(0.93f, 0.93f, 0.92f);
    public Color Stripe { get; init; } = new(0.93f, 0.93f, 0.92f);
    public bool HasStripe { get; init; }
    public Color Roof { get; init; } = new(0.93f, 0.93f, 0.92f);
    public Color Glass { get; init; } = new(0.09f, 0.12f, 0.16f);
    public Color Rim { get; init; } = new(0.62f, 0.63f, 0.65f);
    public bool LightBar { get; init; }
    /// <summary>Short boot: the rear window runs down to the tail (a hatchback).</summary>
    public bool Hatchback { get; init; }
}

/// <summary>The moving parts of a built car model.</summary>
public sealed class CarParts
{
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public required Transform[] WheelViews { get; init; }
    public required List<MeshRenderer> Body { get; init; }
    public Material? BarRed, BarBlue, HeadLamps, TailLamps;
}

/// <summary>
/// Builds a car from lofts and boxes: body and cabin in the shared paint and matte finishes with
/// vertex colours, lamps in materials of their own, and one renderer per wheel.
/// </summary>
public static class CarModel
{
    static readonly Color Rubber = new(0.07f, 0.07f, 0.075f);
    static readonly Color Trim = new(0.06f, 0.06f, 0.065f);
    static readonly Color Liner = new(0.03f, 0.03f, 0.035f);
    static readonly Color Hubcap = new(0.78f, 0.79f, 0.8f);

    /// <summary>How finely a car is cut: curves round, bevels and the small trims.</summary>
    readonly record struct Detail(int BodyAround, int BodySubdiv, int DecalAround, int CabinAround, int CabinSubdiv, int Bevel, bool Small);

    // A car is seen from a few metres at the closest and is one of several on screen, so the
    // curves are cut as coarse as keeps them smooth in the light; past LodDistance a cut with
    // square edges and no small trims stands in.
    static readonly Detail Near = new(24, 2, 4, 16, 5, 1, true);
    static readonly Detail Far = new(12, 1, 2, 12, 2, 0, false);

    /// <summary>Metres from the camera where a car's coarse meshes take over.</summary>
    public const float LodDistance = 35f;

    public static CarParts Build(Transform root, CarLook look)
    {
        var kit = new Kit();
        var far = new Kit();
        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        var headFar = new MeshBuilder();
        var tailFar = new MeshBuilder();
        foreach (var (k, d) in new[] { (kit, Near), (far, Far) })
        {
            Body(k, look, d);
            Cabin(k, look, d);
            Trims(k, look, d);
        }
        Lamps(head, tail, look, Near);
        Lamps(headFar, tailFar, look, Far);

        var bodyEntity = new Entity("Body", root);
        var renderers = kit.Emit(bodyEntity.Transform, look.Name, coarse: far, lodDistance: LodDistance);
        var parts = new CarParts { WheelViews = new Transform[4], Body = renderers };
        parts.HeadLamps = ModelMaterials.NewLamp($"{look.Name} Headlamps", new Color(0.95f, 0.95f, 0.9f), new Color(2.2f, 2.1f, 1.8f), true);
        parts.TailLamps = ModelMaterials.NewLamp($"{look.Name} Tail lamps", new Color(0.55f, 0.04f, 0.04f), new Color(2.4f, 0.1f, 0.08f), false);
        renderers.Add(Renderer(bodyEntity.Transform, "Headlamps", head.ToMesh($"{look.Name} headlamps"), parts.HeadLamps, headFar));
        renderers.Add(Renderer(bodyEntity.Transform, "Tail lamps", tail.ToMesh($"{look.Name} tail lamps"), parts.TailLamps, tailFar));
        if (look.LightBar)
        {
            parts.BarRed = ModelMaterials.NewLamp($"{look.Name} Bar red", new Color(0.8f, 0.06f, 0.05f), new Color(3f, 0.15f, 0.1f), false);
            parts.BarBlue = ModelMaterials.NewLamp($"{look.Name} Bar blue", new Color(0.08f, 0.18f, 0.85f), new Color(0.15f, 0.4f, 3f), false);
            LightBarLamps(bodyEntity.Transform, look, parts);
        }
        return parts;
    }

    static MeshRenderer Renderer(Transform parent, string name, Mesh mesh, Material mat, MeshBuilder far)
    {
        var e = new Entity(name, parent);
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = mat;
        r.LodMesh = far.ToMesh(mesh.Name + " far");
        r.LodDistance = LodDistance;
        return r;
    }

    // ---- body ----

    static void Body(Kit kit, CarLook l, Detail d)
    {
        float L = l.HalfLength, W = l.HalfWidth, r = l.WheelRadius;
        float arch = r + 0.1f;          // half the length of a wheel arch
        float sill = 0.3f;              // bottom of the body
        float shoulder = r * 2f + 0.03f; // the arches' top edge
        var p = kit.Paint;

        // the shoulder: bonnet, wings, waist and boot in one smooth piece above the wheels
        float deck = l.BeltLine + 0.01f;
        Span<Section> s =
        [
            new(-L, shoulder + 0.1f, W - 0.08f, deck - shoulder - 0.16f, 0.1f, 3f),
            new(-L + 0.15f, shoulder + 0.12f, W - 0.02f, deck - shoulder - 0.12f, 0.12f, 4f),
            new(-L * 0.66f, shoulder + 0.13f, W, deck - shoulder - 0.13f, 0.13f, 6f),
            new(0f, shoulder + 0.13f, W + 0.01f, deck - shoulder - 0.15f, 0.13f, 6f),
            new(l.CabinFront + 0.3f, shoulder + 0.12f, W, deck - shoulder - 0.2f, 0.12f, 6f),
            new(L - 0.3f, shoulder + 0.1f, W - 0.02f, deck - shoulder - 0.27f, 0.1f, 4f),
            new(L, shoulder + 0.06f, W - 0.1f, deck - shoulder - 0.33f, 0.08f, 3f),
        ];
        p.Color = l.Body;
        Shapes.Loft(p, s, d.BodyAround, d.BodySubdiv);
        if (l.HasStripe)
        {
            p.Color = l.Stripe;
            Shapes.Decal(p, s, 0.08f, 0.92f, -16f, 10f, 0.004f, d.DecalAround, d.BodySubdiv);
            Shapes.Decal(p, s, 0.08f, 0.92f, 170f, 196f, 0.004f, d.DecalAround, d.BodySubdiv);
        }

        // below the waist: doors between the arches, the nose and tail below the lamps
        float mid = l.Axle - arch;
        p.Color = l.Doors;
        p.RoundedBox(new Vector3(0f, (sill + shoulder + 0.1f) * 0.5f, 0f), new Vector3(W * 2f, shoulder + 0.1f - sill, mid * 2f), 0.07f, d.Bevel);
        p.Color = l.Body;
        float noseLen = L - (l.Axle + arch);
        p.RoundedBox(new Vector3(0f, (sill + 0.06f + shoulder + 0.12f) * 0.5f, l.Axle + arch + noseLen * 0.5f), new Vector3(W * 2f - 0.06f, shoulder + 0.06f - sill, noseLen), 0.09f, d.Bevel);
        p.RoundedBox(new Vector3(0f, (sill + 0.06f + shoulder + 0.12f) * 0.5f, -(l.Axle + arch + noseLen * 0.5f)), new Vector3(W * 2f - 0.06f, shoulder + 0.06f - sill, noseLen), 0.09f, d.Bevel);

        // dark wheel wells and the floor between the wheels, so nothing shows through the arches
        var m = kit.Matte;
        m.Color = Liner;
        foreach (float z in new[] { l.Axle, -l.Axle })
        {
            m.Box(new Vector3(0f, sill + 0.2f, z), new Vector3((l.Track - l.TyreWidth * 0.5f - 0.03f) * 2f, 0.4f, arch * 2f));
            foreach (float sx in new[] { -1f, 1f })
                m.Box(new Vector3(sx * (W - 0.12f), shoulder + 0.04f, z), new Vector3(0.24f, 0.04f, arch * 2f));
        }
    }

    static void Cabin(Kit kit, CarLook l, Detail d)
    {
        float f = l.CabinFront, b = l.CabinRear, top = l.RoofHeight, belt = l.BeltLine, W = l.HalfWidth;
        float len = f - b;
        float rearSlope = l.Hatchback ? 0.16f : 0.24f;
        float roofRear = b + len * (l.Hatchback ? 0.16f : rearSlope + 0.02f), roofFront = f - len * 0.38f;
        float h = top - belt;
        Span<Section> s =
        [
            new(b, belt + 0.02f, W - 0.06f, 0.02f, 0.02f, 4f),
            new(b + len * rearSlope * 0.55f, belt + h * 0.52f, W - 0.11f, h * 0.44f, h * 0.5f, 4f),
            new(roofRear, belt + h * 0.6f, W - 0.16f, h * 0.4f, h * 0.6f, 4.5f),
            new(roofFront, belt + h * 0.6f, W - 0.16f, h * 0.4f, h * 0.6f, 4.5f),
            new(f - len * 0.2f, belt + h * 0.5f, W - 0.11f, h * 0.42f, h * 0.5f, 4f),
            new(f, belt + 0.02f, W - 0.06f, 0.02f, 0.02f, 4f),
        ];
        var p = kit.Paint;
        p.Color = Color.White;
        var glass = l.Glass;
        var roof = l.Roof;
        // the glasshouse: windows all round, the roof painted, pillars between the windows
        Shapes.Loft(p, s, d.CabinAround, d.CabinSubdiv, pt =>
        {
            if (pt.Y > 0.74f && pt.U > 0.2f && pt.U < 0.82f) return roof;
            // B and C pillars on the sides
            bool side = MathF.Abs(pt.X) > 0.62f && pt.Y > -0.6f;
            if (side && (MathF.Abs(pt.U - 0.5f) < 0.012f || pt.U > 0.2f && pt.U < 0.26f)) return roof;
            return glass;
        });
    }

    static void Trims(Kit kit, CarLook l, Detail d)
    {
        float L = l.HalfLength, W = l.HalfWidth;
        var m = kit.Matte;
        m.Color = Trim;
        // bumpers, grille, mirrors, door handles, rubbing strips
        Shapes.Bar(m, new Vector3(-W + 0.1f, 0.44f, L - 0.03f), new Vector3(W - 0.1f, 0.44f, L - 0.03f), 0.12f, 0.14f, 0.04f, bevelSegments: d.Bevel);
        Shapes.Bar(m, new Vector3(-W + 0.1f, 0.44f, -L + 0.03f), new Vector3(W - 0.1f, 0.44f, -L + 0.03f), 0.12f, 0.14f, 0.04f, bevelSegments: d.Bevel);
        m.RoundedBox(new Vector3(0f, 0.64f, L - 0.01f), new Vector3(W * 0.95f, 0.13f, 0.05f), 0.02f, d.Bevel);
        foreach (float sx in new[] { -1f, 1f })
        {
            m.RoundedBox(new Vector3(sx * (W + 0.07f), l.BeltLine + 0.04f, l.CabinFront - 0.12f), new Vector3(0.12f, 0.09f, 0.16f), 0.03f, d.Bevel);
            Shapes.Bar(m, new Vector3(sx * (W + 0.012f), 0.56f, -(l.Axle - 0.5f)), new Vector3(sx * (W + 0.012f), 0.56f, l.Axle - 0.5f), 0.03f, 0.05f, 0.01f, bevelSegments: d.Bevel);
            if (d.Small)
                foreach (float z in new[] { 0.28f, -0.6f })
                    m.Box(new Vector3(sx * (W + 0.01f), 0.86f, z), new Vector3(0.025f, 0.03f, 0.14f));
        }
        // plate recesses
        var p = kit.Paint;
        p.Color = new Color(0.95f, 0.95f, 0.95f);
        p.Box(new Vector3(0f, 0.5f, L + 0.005f), new Vector3(0.4f, 0.12f, 0.02f));
        p.Box(new Vector3(0f, 0.6f, -L - 0.005f), new Vector3(0.4f, 0.12f, 0.02f));
        if (!l.LightBar) return;
        m.Color = Trim;
        m.RoundedBox(new Vector3(0f, l.RoofHeight + 0.01f, (l.CabinFront + l.CabinRear) * 0.5f - 0.1f), new Vector3(1.26f, 0.06f, 0.3f), 0.02f, d.Bevel);
    }

    static void Lamps(MeshBuilder head, MeshBuilder tail, CarLook l, Detail d)
    {
        float L = l.HalfLength, W = l.HalfWidth;
        // the lamps stand a little proud of the nose and tail, whose ends are flat where they sit
        float proud = d.Bevel == 0 ? 0.012f : 0.006f;
        foreach (float sx in new[] { -1f, 1f })
        {
            head.RoundedBox(new Vector3(sx * (W - 0.24f), 0.74f, L - 0.05f + proud), new Vector3(0.36f, 0.11f, 0.1f), 0.03f, d.Bevel);
            tail.RoundedBox(new Vector3(sx * (W - 0.2f), 0.86f, -L + 0.04f - proud), new Vector3(0.34f, 0.13f, 0.08f), 0.03f, d.Bevel);
        }
    }

    static void LightBarLamps(Transform body, CarLook l, CarParts parts)
    {
        float z = (l.CabinFront + l.CabinRear) * 0.5f - 0.1f, y = l.RoofHeight + 0.09f;
        var size = new Vector3(0.56f, 0.11f, 0.26f);
        MeshBuilder Lamp(float x, Detail d) => new MeshBuilder().RoundedBox(new Vector3(x, y, z), size, 0.04f, d.Bevel);
        parts.Body.Add(Renderer(body, "Bar red", Lamp(-0.31f, Near).ToMesh($"{l.Name} bar red"), parts.BarRed!, Lamp(-0.31f, Far)));
        parts.Body.Add(Renderer(body, "Bar blue", Lamp(0.31f, Near).ToMesh($"{l.Name} bar blue"), parts.BarBlue!, Lamp(0.31f, Far)));
    }

    // ---- wheels ----

    /// <summary>
    /// A wheel model centred on its axle (tyre and steel rim with a hubcap), one renderer;
    /// <paramref name="far"/> is its coarse stand-in, without the slots.
    /// </summary>
    public static Mesh WheelMesh(CarLook l, bool far = false)
    {
        var m = new MeshBuilder();
        float r = l.WheelRadius, w = l.TyreWidth;
        float side = r * 0.3f;
        m.Color = Rubber;
        Shapes.RingX(m, Vector3.Zero, r - side * 0.5f, side * 0.5f, w, far ? 10 : 20, far ? 4 : 6);
        float rim = r - side;
        m.Color = l.Rim;
        Shapes.CylinderX(m, Vector3.Zero, rim, w * 0.8f, far ? 8 : 16);
        // hubcaps on both faces, with slots so the spin shows; the rim hides their backs, so a
        // hubcap is only its outer face
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Color = Hubcap;
            DiscX(m, sx * (w * 0.41f + 0.01f), rim * 0.86f, sx, far ? 8 : 16);
            if (far) continue;
            m.Color = new Color(0.25f, 0.26f, 0.27f);
            for (int i = 0; i < 6; i++)
            {
                var q = Q.AngleAxis(i * 60f, Vector3.UnitX);
                var a = q.Rotate(new Vector3(0f, rim * 0.35f, 0f));
                var b = q.Rotate(new Vector3(0f, rim * 0.7f, 0f));
                Shapes.Bar(m, new Vector3(sx * w * 0.43f, a.Y, a.Z), new Vector3(sx * w * 0.43f, b.Y, b.Z), 0.012f, 0.05f, 0f, Vector3.UnitX);
            }
            m.Color = Hubcap;
            DiscX(m, sx * (w * 0.44f + 0.01f), rim * 0.22f, sx, 8);
        }
        var mesh = m.ToMesh(far ? $"{l.Name} wheel far" : $"{l.Name} wheel");
        ModelMaterials.Shade(mesh, Surface.Matte);
        return mesh;
    }

    /// <summary>A flat disc across the x axis at <paramref name="x"/>, facing +x or −x by <paramref name="facing"/>'s sign.</summary>
    static void DiscX(MeshBuilder m, float x, float radius, float facing, int segments)
    {
        m.Push(new Vector3(x, 0f, 0f), Q.Euler(0f, 0f, 90f));
        // the turn takes local y to −x
        m.Disc(Vector3.Zero, radius, facing > 0f ? -Vector3.UnitY : Vector3.UnitY, segments);
        m.Pop();
    }
}
