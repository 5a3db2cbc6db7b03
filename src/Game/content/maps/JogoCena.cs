namespace Grau.Game.Content.Maps;

/// <summary>
/// The offline riding map: a wide asphalt plaza with lane marks, kerbs, ramps, a raised deck with a
/// 1 m drop, a wall to crash into, lamp posts, and buildings around the edge.
/// </summary>
public static class JogoCena
{
    public const string Name = "JogoCena";
    public const float Half = 160f;
    /// <summary>Half the side of the ring road's centre line.</summary>
    public const float Ring = 100f;

    public static void Build(Scene scene)
    {
        Sky(scene);
        var kit = new MapKit("Map");

        // the ground slab: one collider for the whole plaza, top at y = 0
        kit.Collider(new Vector3(0f, -0.5f, 0f), new Vector3(Half * 2f + 80f, 1f, Half * 2f + 80f), Quaternion.Identity, "Ground");
        kit.For(Palette.Asphalt).Plane(Vector3.Zero, Half * 2f, Half * 2f, 16, 16, 1f);
        kit.For(Palette.Grass).Plane(new Vector3(0f, -0.02f, 0f), Half * 2f + 80f, Half * 2f + 80f, 4, 4, 1f);

        LaneMarks(kit);
        Kerbs(kit);

        // inside the ring: ramps of three sizes, a kicker and a long launch ramp
        kit.Ramp(Palette.Yellow, new Vector3(40f, 0f, -40f), 0f, 6f, 4f, 0.6f);
        kit.Ramp(Palette.Yellow, new Vector3(48f, 0f, -40f), 0f, 8f, 4f, 1.2f);
        kit.Ramp(Palette.Red, new Vector3(58f, 0f, -50f), 0f, 12f, 5f, 2.2f);
        kit.Ramp(Palette.Yellow, new Vector3(-40f, 0f, 40f), 180f, 5f, 3f, 0.4f);

        // the deck: ride up the ramp, drop 1 m off its far edge
        kit.Ramp(Palette.Concrete, new Vector3(-60f, 0f, -60f), 0f, 10f, 8f, 1f);
        kit.Box(Palette.Concrete, new Vector3(-60f, 0.5f, -40f), new Vector3(8f, 1f, 20f), tag: "Ground");

        // a wall to ride into, facing the open middle of the plaza
        kit.Box(Palette.Concrete, new Vector3(0f, 1.25f, 40f), new Vector3(24f, 2.5f, 1f), bevel: 0.08f);

        // invisible walls round the edge of the grass keep riders on the map
        float edge = Half + 40f;
        for (int side = 0; side < 4; side++)
        {
            var q = Q.Euler(0f, side * 90f, 0f);
            kit.Collider(q.Rotate(new Vector3(0f, 5f, edge)), new Vector3(edge * 2f + 2f, 10f, 1f), q);
        }

        Lamps(kit);
        Buildings(kit);
        SpawnPoints();
        kit.Finish();

        var sun = new Entity("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;
        sun.Transform.Rotation = Q.Euler(48f, -40f, 0f);

        Levels.MatchKit.Add(scene, new Vector3(-90f, 3f, -104f));
        Ai.AiTraffic.JogoCena();
        StaticBatcher.Combine(scene);
    }

    static void Sky(Scene scene)
    {
        scene.Render.SkyColor = new Color(0.36f, 0.58f, 0.9f);
        scene.Render.HorizonColor = new Color(0.82f, 0.87f, 0.93f);
        scene.Render.AmbientColor = new Color(0.38f, 0.4f, 0.46f);
        scene.Render.FogColor = new Color(0.8f, 0.85f, 0.92f);
        scene.Render.FogStart = 90f;
        scene.Render.FogEnd = 480f;
    }

    static void LaneMarks(MapKit kit)
    {
        var m = kit.For(Palette.White);
        // a ring road marked around a central island, 200 m a side
        const float r = Ring;
        for (float s = -r + 3f; s < r - 3f; s += 6f)
        {
            m.Plane(new Vector3(s, 0.01f, -r), 3f, 0.15f);
            m.Plane(new Vector3(s, 0.01f, r), 3f, 0.15f);
            m.Plane(new Vector3(-r, 0.01f, s), 0.15f, 3f);
            m.Plane(new Vector3(r, 0.01f, s), 0.15f, 3f);
        }
        // edge lines of the long straights
        m.Plane(new Vector3(0f, 0.011f, -r - 6f), 2f * r + 12f, 0.2f);
        m.Plane(new Vector3(0f, 0.011f, r + 6f), 2f * r + 12f, 0.2f);
        m.Plane(new Vector3(-r - 6f, 0.011f, 0f), 0.2f, 2f * r + 12f);
        m.Plane(new Vector3(r + 6f, 0.011f, 0f), 0.2f, 2f * r + 12f);
        // a start grid at the spawn points on the south straight
        for (int i = 0; i < 4; i++)
            kit.For(Palette.White).Plane(new Vector3(-78f, 0.012f, -r - 4f + i * 2.6f), 0.3f, 1.6f);
    }

    static void Kerbs(MapKit kit)
    {
        // red and white kerbs around the central island (inside the ring)
        const float r = Ring - 8f;
        int i = 0;
        for (float s = -r; s < r; s += 2f, i++)
        {
            var mat = i % 2 == 0 ? Palette.Red : Palette.White;
            // plain boxes: there are hundreds of them, and bevels would cost more triangles than the rest of the map
            kit.Box(mat, new Vector3(s + 1f, 0.06f, -r), new Vector3(2f, 0.12f, 0.6f));
            kit.Box(mat, new Vector3(s + 1f, 0.06f, r), new Vector3(2f, 0.12f, 0.6f));
            kit.Box(mat, new Vector3(-r, 0.06f, s + 1f), new Vector3(0.6f, 0.12f, 2f));
            kit.Box(mat, new Vector3(r, 0.06f, s + 1f), new Vector3(0.6f, 0.12f, 2f));
        }
        // the island itself is grass, raised a little behind the kerbs
        kit.For(Palette.Grass).Plane(new Vector3(0f, 0.03f, 0f), 2f * r - 0.6f, 2f * r - 0.6f, 4, 4, 1f);
    }

    static void Lamps(MapKit kit)
    {
        for (int i = -4; i <= 4; i++)
        {
            float z = i * 24f;
            foreach (float x in new[] { -Ring - 9f, Ring + 9f })
            {
                var pole = kit.For(Palette.DarkMetal);
                pole.Cylinder(new Vector3(x, 3f, z), 0.12f, 6f, 10);
                float arm = x < 0 ? 0.8f : -0.8f;
                pole.Box(new Vector3(x + arm * 0.5f, 6f, z), new Vector3(1.6f, 0.12f, 0.22f));
                kit.For(Palette.GlowLamp).Box(new Vector3(x + arm, 5.9f, z), new Vector3(0.5f, 0.12f, 0.3f));
                kit.Collider(new Vector3(x, 3f, z), new Vector3(0.3f, 6f, 0.3f), Quaternion.Identity);
            }
        }
    }

    static readonly Material[] facades =
    [
        new("Facade A") { Color = new Color(0.86f, 0.78f, 0.66f), Smoothness = 0.1f },
        new("Facade B") { Color = new Color(0.62f, 0.7f, 0.78f), Smoothness = 0.2f },
        new("Facade C") { Color = new Color(0.78f, 0.52f, 0.42f), Smoothness = 0.1f },
    ];

    static readonly Material windows = new("Windows") { Color = new Color(0.18f, 0.24f, 0.32f), Smoothness = 0.9f };

    static void Buildings(MapKit kit)
    {
        var rng = new Rng(7);
        // the bands stand 3 cm off the facades, well inside the shadow the facades cast
        kit.CastsNoShadow(windows);
        for (int side = 0; side < 4; side++)
        {
            for (float s = -Half + 10f; s < Half - 10f; s += 22f)
            {
                float w = rng.Range(12f, 18f), d = rng.Range(10f, 16f), h = rng.Range(8f, 28f);
                var local = new Vector3(s, h * 0.5f, Half + 4f + d * 0.5f);
                var q = Q.Euler(0f, side * 90f, 0f);
                var c = q.Rotate(local);
                var size = side % 2 == 0 ? new Vector3(w, h, d) : new Vector3(d, h, w);
                var mat = facades[rng.Next(facades.Length)];
                kit.Box(mat, c, size, bevel: 0.15f);
                // bands of windows facing the plaza
                var face = q.Rotate(new Vector3(0f, 0f, -1f));
                for (float y = 2.5f; y < h - 1.5f; y += 3.2f)
                {
                    var p = c + face * ((side % 2 == 0 ? d : d) * 0.5f + 0.03f);
                    var bandSize = side % 2 == 0 ? new Vector3(w * 0.86f, 1.4f, 0.06f) : new Vector3(0.06f, 1.4f, w * 0.86f);
                    kit.For(windows).Box(new Vector3(p.X, y, p.Z), bandSize);
                }
            }
        }
    }

    static void SpawnPoints()
    {
        // on the south straight, facing east along it
        var spawns = new Entity("Spawn Points");
        for (int i = 0; i < 8; i++)
        {
            var e = new Entity($"Spawner {i}", spawns.Transform) { Tag = "Spawner" };
            e.Transform.LocalPosition = new Vector3(-80f - (i / 4) * 5f, 0.05f, -Ring - 4f + (i % 4) * 2.6f);
            e.Transform.LocalRotation = Q.Euler(0f, 90f, 0f);
        }
    }
}
