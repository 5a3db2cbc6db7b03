/*
 * Build generates the whole town in code: a ground slab and asphalt first, then Blocks to Walls
 * add their pieces to one shared MapKit, which is finished before the sun, match objects, traffic
 * and static batching. Blocks, road markings and lamps are computed from streets, StreetWidth and
 * Half. Ramps and spawn points use literal coordinates, so they have to be moved by hand when the
 * street grid changes.
 */
using Grau.Game.Content.Maps;

namespace Grau.Game.Content.Levels;

/// <summary>
/// A city block: a grid of two-lane streets with raised pavements and crossings, buildings of
/// mixed heights on every block, kickers and a launch ramp in the streets, a plaza with a quarter
/// pipe in the middle, lamp posts, and the start on the south avenue.
/// </summary>
public static class Cidade
{
    public const string Name = "Cidade";
    /// <summary>
    /// Half the side of the drawn town in metres. The ground collider reaches 20 m further on each
    /// side, to 150, and the boundary walls stand between the two at 132.
    /// </summary>
    public const float Half = 130f;
    /// <summary>Street centre lines, along both axes.</summary>
    static readonly float[] streets = [-80f, -26f, 26f, 80f];
    /// <summary>
    /// Together with the centre lines this sets the block sizes: 42 m for the outer spans (-130 to
    /// -88), 38 m for the next (-72 to -34) and 36 m for the middle one (-18 to 18).
    /// </summary>
    public const float StreetWidth = 16f;

    public static readonly Material Pavement = new("Pavement") { Color = new Color(0.6f, 0.58f, 0.55f), MainTexture = Palette.ConcreteTexture, TextureScale = new Vector2(0.4f, 0.4f), Smoothness = 0.1f };

    static readonly Material[] facades =
    [
        new("City Facade A") { Color = new Color(0.82f, 0.74f, 0.62f), Smoothness = 0.1f },
        new("City Facade B") { Color = new Color(0.55f, 0.62f, 0.7f), Smoothness = 0.25f },
        new("City Facade C") { Color = new Color(0.72f, 0.46f, 0.38f), Smoothness = 0.1f },
        new("City Facade D") { Color = new Color(0.88f, 0.88f, 0.84f), Smoothness = 0.15f },
    ];

    static readonly Material glass = new("City Glass") { Color = new Color(0.16f, 0.22f, 0.3f), Smoothness = 0.92f };
    static readonly Material roof = new("City Roof") { Color = new Color(0.26f, 0.26f, 0.28f), Smoothness = 0.1f };

    public static void Build(Scene scene)
    {
        Scenery.Sky(scene, new Color(0.32f, 0.52f, 0.86f), new Color(0.86f, 0.84f, 0.8f), new Color(0.4f, 0.41f, 0.46f), new Color(0.82f, 0.82f, 0.84f), 80f, 420f);

        var kit = new MapKit("Cidade");
        // one slab for the whole town, top at y = 0; the streets are drawn on it
        kit.Collider(new Vector3(0f, -0.5f, 0f), new Vector3(Half * 2f + 40f, 1f, Half * 2f + 40f), Quaternion.Identity, "Ground");
        kit.For(Palette.Asphalt).Plane(Vector3.Zero, Half * 2f, Half * 2f, 16, 16, 1f);

        Blocks(kit);
        Marks(kit);
        Ramps(kit);
        Plaza(kit);
        Lamps(kit);
        Walls(kit);
        SpawnPoints();
        kit.Finish();

        Scenery.Sun(new Color(1f, 0.94f, 0.84f), 1.1f, 42f, 28f);

        MatchKit.Add(scene, new Vector3(-76f, 4f, -80f));
        Ai.AiTraffic.Cidade();
        // Runs last, once the kit, the match objects and the traffic have been added; static
        // geometry added later would miss the batching.
        StaticBatcher.Combine(scene);
    }

    /// <summary>The blocks between the streets: a pavement kerb 15 cm high and buildings on it.</summary>
    static void Blocks(MapKit kit)
    {
        // The fixed seed repeats the same town on each build. The blocks draw from this one
        // generator in turn, so an extra draw or a new block order changes the buildings that
        // follow.
        var rng = new Rng(11);
        var edges = new List<(float lo, float hi)>();
        float w = StreetWidth * 0.5f;
        // Five spans per axis, crossed with themselves below, give 25 cells: 24 built blocks and
        // the plaza. The spans lie between neighbouring entries, so streets must stay in ascending
        // order.
        edges.Add((-Half, streets[0] - w));
        for (int i = 0; i < streets.Length - 1; i++) edges.Add((streets[i] + w, streets[i + 1] - w));
        edges.Add((streets[^1] + w, Half));
        foreach (var (x0, x1) in edges)
            foreach (var (z0, z1) in edges)
            {
                var c = new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f);
                // size.Y holds the extent along z, and Buildings reads it that way too.
                var size = new Vector2(x1 - x0, z1 - z0);
                // the middle block is the plaza
                if (MathF.Abs(c.X) < 1f && MathF.Abs(c.Z) < 1f) continue;
                // Centred at half its height, the slab has its top at 0.15, the base height that
                // buildings and lamps use.
                kit.Box(Pavement, c + new Vector3(0f, 0.075f, 0f), new Vector3(size.X, 0.15f, size.Y), tag: "Ground", bevel: 0.04f);
                Buildings(kit, rng, c, size);
            }
    }

    static void Buildings(MapKit kit, Rng rng, Vector3 centre, Vector2 size)
    {
        // up to two by two buildings, set back 4 m from the kerb
        const float setback = 4f;
        // Only the 42 m outer spans pass 40, so a corner block gets two by two buildings, an outer
        // block between corners two, and an inner block one.
        int nx = size.X > 40f ? 2 : 1, nz = size.Y > 40f ? 2 : 1;
        // For a 42 m span this gives (42 - 8) / 2 = 17 m per cell; for a 38 m span, 30 m.
        float cellX = (size.X - setback * 2f) / nx, cellZ = (size.Y - setback * 2f) / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                // The random gap leaves 11 to 15 m of building in a 17 m cell. All three values
                // are drawn before the size test, so a skipped cell still uses them up.
                float bw = cellX - rng.Range(2f, 6f), bd = cellZ - rng.Range(2f, 6f), h = rng.Range(9f, 42f);
                if (bw < 6f || bd < 6f) continue;
                var c = new Vector3(centre.X - size.X * 0.5f + setback + cellX * (i + 0.5f), 0.15f + h * 0.5f, centre.Z - size.Y * 0.5f + setback + cellZ * (j + 0.5f));
                kit.Box(facades[rng.Next(facades.Length)], c, new Vector3(bw, h, bd), bevel: 0.12f);
                // The roof slab is 0.3 m thick and centred 0.15 m above the walls' top, so it
                // rests on them, inset 0.3 m on each side.
                kit.For(roof).Box(c + new Vector3(0f, h * 0.5f + 0.15f, 0f), new Vector3(bw - 0.6f, 0.3f, bd - 0.6f));
                // window bands on all four faces
                var g = kit.For(glass);
                // Bands start 3 m above the pavement and stop short of the roof: a 9 m building
                // gets two, at 3 and 6.4 m, since 9.8 is past the 7.5 m limit.
                for (float y = 3f; y < h - 1.5f; y += 3.4f)
                {
                    float wy = 0.15f + y;
                    // Centred 0.03 m outside the wall and 0.06 m thick, each band touches the
                    // facade with its back and never shares a plane with it.
                    g.Box(new Vector3(c.X, wy, c.Z - bd * 0.5f - 0.03f), new Vector3(bw * 0.84f, 1.5f, 0.06f));
                    g.Box(new Vector3(c.X, wy, c.Z + bd * 0.5f + 0.03f), new Vector3(bw * 0.84f, 1.5f, 0.06f));
                    g.Box(new Vector3(c.X - bw * 0.5f - 0.03f, wy, c.Z), new Vector3(0.06f, 1.5f, bd * 0.84f));
                    g.Box(new Vector3(c.X + bw * 0.5f + 0.03f, wy, c.Z), new Vector3(0.06f, 1.5f, bd * 0.84f));
                }
            }
    }

    /// <summary>Centre lines along every street and zebra crossings at the junctions.</summary>
    static void Marks(MapKit kit)
    {
        var m = kit.For(Palette.White);
        var yellow = kit.For(Palette.Yellow);
        // Each pass serves two streets: s is the z of one running along x and the x of one running
        // along z. Dashes of 2.5 m every 5 m leave equal gaps.
        foreach (float s in streets)
            for (float t = -Half + 2f; t < Half - 2f; t += 5f)
            {
                if (NearJunction(t)) continue;
                // Paint lies 10 to 12 mm above the asphalt, at slightly different heights, so that
                // overlapping planes don't flicker.
                yellow.Plane(new Vector3(t + 1.25f, 0.01f, s), 2.5f, 0.18f);
                yellow.Plane(new Vector3(s, 0.011f, t + 1.25f), 0.18f, 2.5f);
            }
        foreach (float x in streets)
            foreach (float z in streets)
                for (int k = -3; k <= 3; k++)
                {
                    float off = k * 2f;
                    // Stripes are centred 9.6 m from the junction's centre and 2.6 m long, so they
                    // cover 8.3 to 10.9 m, just outside the crossing square.
                    float edge = StreetWidth * 0.5f + 1.6f;
                    m.Plane(new Vector3(x + off, 0.012f, z - edge), 1f, 2.6f);
                    m.Plane(new Vector3(x + off, 0.012f, z + edge), 1f, 2.6f);
                    m.Plane(new Vector3(x - edge, 0.012f, z + off), 2.6f, 1f);
                    m.Plane(new Vector3(x + edge, 0.012f, z + off), 2.6f, 1f);
                }
    }

    /// <summary>
    /// True within 11.5 m of a centre line. Marks and Lamps both use it, so changing the margin
    /// moves gaps in both.
    /// </summary>
    static bool NearJunction(float t)
    {
        foreach (float s in streets)
            if (MathF.Abs(t - s) < StreetWidth * 0.5f + 3.5f) return true;
        return false;
    }

    static void Ramps(MapKit kit)
    {
        // kickers along the avenues and a long launch ramp on the north street
        kit.Ramp(Palette.Yellow, new Vector3(-45f, 0f, -77f), 90f, 5f, 3f, 0.5f);
        // Lies 3 m south of the avenue's centre line at z = -80, while the kicker before it lies 3
        // m north, so they take opposite halves of the street.
        kit.Ramp(Palette.Yellow, new Vector3(0f, 0f, -83f), 90f, 7f, 3f, 0.9f);
        kit.Ramp(Palette.Red, new Vector3(-55f, 0f, 80f), 90f, 12f, 5f, 2f);
        kit.Ramp(Palette.Yellow, new Vector3(80f, 0f, 0f), 0f, 6f, 4f, 0.7f);
        kit.Ramp(Palette.Yellow, new Vector3(-80f, 0f, 0f), 180f, 6f, 4f, 0.7f);
    }

    /// <summary>The middle block: an open plaza with a fountain and a pair of facing ramps.</summary>
    static void Plaza(MapKit kit)
    {
        // 52 - 16 = 36 m, exactly the middle block that Blocks leaves empty.
        float side = streets[2] - streets[1] - StreetWidth;
        kit.Box(Palette.Concrete, new Vector3(0f, 0.05f, 0f), new Vector3(side, 0.1f, side), tag: "Ground");
        // Starts at 0.1, the top of the plaza slab; the second ramp is this one turned half a
        // circle about the centre.
        kit.Ramp(Palette.Concrete, new Vector3(-10f, 0.1f, -6f), 0f, 8f, 6f, 1.4f);
        kit.Ramp(Palette.Concrete, new Vector3(10f, 0.1f, 6f), 180f, 8f, 6f, 1.4f);
        kit.For(Palette.Concrete).Cylinder(new Vector3(0f, 0.5f, 0f), 4f, 0.8f, 32);
        kit.For(Water).Cylinder(new Vector3(0f, 0.86f, 0f), 3.6f, 0.1f, 32);
        // A square box stands in for the round basin, 3.7 m from the centre at its faces against a
        // drawn radius of 4 m.
        kit.Collider(new Vector3(0f, 0.5f, 0f), new Vector3(7.4f, 0.8f, 7.4f), Quaternion.Identity);
        kit.For(Palette.DarkMetal).Cylinder(new Vector3(0f, 1.8f, 0f), 0.3f, 2f, 12);
    }

    public static readonly Material Water = new("Fountain Water") { Color = new Color(0.22f, 0.5f, 0.72f), Smoothness = 0.95f };

    static void Lamps(MapKit kit)
    {
        // 9.2 m from the centre line, which is 1.2 m in from the kerb.
        float kerb = StreetWidth * 0.5f + 1.2f;
        foreach (float s in streets)
            for (float t = -Half + 12f; t < Half - 8f; t += 26f)
            {
                if (NearJunction(t)) continue;
                Lamp(kit, new Vector3(t, 0.15f, s - kerb));
                Lamp(kit, new Vector3(s + kerb, 0.15f, t));
            }
    }

    static void Lamp(MapKit kit, Vector3 foot)
    {
        var pole = kit.For(Palette.DarkMetal);
        pole.Cylinder(foot + new Vector3(0f, 3.5f, 0f), 0.12f, 7f, 10);
        kit.For(Palette.GlowLamp).Box(foot + new Vector3(0f, 6.9f, 0f), new Vector3(0.6f, 0.14f, 0.6f));
        kit.Collider(foot + new Vector3(0f, 3.5f, 0f), new Vector3(0.3f, 7f, 0.3f), Quaternion.Identity);
    }

    static void Walls(MapKit kit)
    {
        float edge = Half + 2f;
        for (int side = 0; side < 4; side++)
        {
            // One wall turned in quarter steps makes all four. Each is 266 m long, enough to
            // overlap its neighbours and close the corners.
            var q = Q.Euler(0f, side * 90f, 0f);
            kit.Collider(q.Rotate(new Vector3(0f, 6f, edge)), new Vector3(edge * 2f + 2f, 12f, 1f), q);
        }
    }

    static void SpawnPoints()
    {
        // on the south avenue between the two western junctions, facing east along it
        var spawns = new Entity("Spawn Points");
        // Two rows of four: i / 4 picks the row (x = -60 or -66) and i % 4 the place across the
        // street, z = -84.5 to -75.5, symmetric about the centre line. Spawner 5 lands at x = -66,
        // z = -81.5.
        for (int i = 0; i < 8; i++)
        {
            var e = new Entity($"Spawner {i}", spawns.Transform) { Tag = "Spawner" };
            e.Transform.LocalPosition = new Vector3(-60f - (i / 4) * 6f, 0.05f, -80f - 4.5f + (i % 4) * 3f);
            e.Transform.LocalRotation = Q.Euler(0f, 90f, 0f);
        }
    }
}
