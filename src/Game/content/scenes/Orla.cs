using Grau.Game.Content.Maps;

namespace Grau.Game.Content.Levels;

/// <summary>
/// The waterfront: a seaside avenue along a sandy beach, a wide promenade with palms, a park of
/// lawns and paths with trees behind it, a pier out over the water with a kicker at its end, and
/// a row of low houses facing the sea.
/// </summary>
public static class Orla
{
    public const string Name = "Orla";
    /// <summary>Half the map's length along the shore (x).</summary>
    public const float HalfLength = 170f;
    /// <summary>Where the sea wall stands (z); the sea is beyond, the town behind.</summary>
    public const float Shore = -40f;
    public const float Back = 110f;

    static readonly Material sand = new("Sand") { Color = new Color(0.9f, 0.82f, 0.62f), MainTexture = Palette.GrassTexture, TextureScale = new Vector2(0.3f, 0.3f), Smoothness = 0.05f };
    static readonly Material sea = new("Sea") { Color = new Color(0.12f, 0.42f, 0.62f), Smoothness = 0.95f };
    static readonly Material promenade = new("Promenade") { Color = new Color(0.86f, 0.5f, 0.42f), MainTexture = Palette.ConcreteTexture, TextureScale = new Vector2(0.3f, 0.3f), Smoothness = 0.1f };
    static readonly Material wood = new("Pier Wood") { Color = new Color(0.48f, 0.34f, 0.22f), Smoothness = 0.2f };
    static readonly Material bark = new("Bark") { Color = new Color(0.36f, 0.26f, 0.18f), Smoothness = 0.05f };
    static readonly Material leaves = new("Leaves") { Color = new Color(0.22f, 0.5f, 0.24f), Smoothness = 0.1f };
    static readonly Material[] houses =
    [
        new("House White") { Color = new Color(0.94f, 0.93f, 0.88f), Smoothness = 0.1f },
        new("House Blue") { Color = new Color(0.45f, 0.66f, 0.8f), Smoothness = 0.1f },
        new("House Yellow") { Color = new Color(0.96f, 0.8f, 0.42f), Smoothness = 0.1f },
    ];
    static readonly Material tiles = new("Roof Tiles") { Color = new Color(0.66f, 0.3f, 0.2f), Smoothness = 0.1f };

    public static void Build(Scene scene)
    {
        Scenery.Sky(scene, new Color(0.3f, 0.6f, 0.94f), new Color(0.84f, 0.9f, 0.96f), new Color(0.42f, 0.44f, 0.5f), new Color(0.82f, 0.88f, 0.95f), 120f, 600f);

        var kit = new MapKit("Orla");
        float width = HalfLength * 2f;
        // the land: one slab from the sea wall back to the houses, top at y = 0
        kit.Collider(new Vector3(0f, -0.5f, (Shore + Back) * 0.5f + 10f), new Vector3(width + 20f, 1f, Back - Shore + 40f), Quaternion.Identity, "Ground");
        // the beach in front of the wall, a metre lower, then the sea over a bed that stops riders who fall in
        kit.Collider(new Vector3(0f, -1.5f, Shore - 10f), new Vector3(width + 20f, 1f, 20f), Quaternion.Identity, "Ground");
        kit.For(sand).Plane(new Vector3(0f, -1f, Shore - 10f), width, 20f, 8, 2, 1f);
        kit.Collider(new Vector3(0f, -3.5f, Shore - 80f), new Vector3(width + 20f, 1f, 120f), Quaternion.Identity);
        kit.For(sea).Plane(new Vector3(0f, -1.3f, Shore - 170f), width + 600f, 300f, 4, 4, 1f);
        kit.Box(Palette.Concrete, new Vector3(0f, -0.5f, Shore - 0.3f), new Vector3(width, 1f, 0.6f));
        // two ramps lead from the beach back up to the promenade
        kit.Ramp(Palette.Concrete, new Vector3(-80f, -1f, Shore - 8.6f), 0f, 8f, 4f, 1f);
        kit.Ramp(Palette.Concrete, new Vector3(100f, -1f, Shore - 8.6f), 0f, 8f, 4f, 1f);

        // the seaside avenue and the promenade between it and the wall
        kit.For(promenade).Plane(new Vector3(0f, 0.005f, Shore + 7f), width, 14f, 12, 1, 1f);
        kit.For(Palette.Asphalt).Plane(new Vector3(0f, 0.006f, Shore + 24f), width, 18f, 12, 1, 1f);
        for (float x = -HalfLength + 3f; x < HalfLength - 3f; x += 6f)
            kit.For(Palette.White).Plane(new Vector3(x, 0.012f, Shore + 24f), 3f, 0.2f);
        kit.For(Palette.Grass).Plane(new Vector3(0f, 0.004f, (Shore + 33f + Back) * 0.5f), width, Back - Shore - 33f, 8, 4, 1f);

        Park(kit);
        Pier(kit);
        Palms(kit);
        Houses(kit);
        Walls(kit);
        SpawnPoints();
        kit.Finish();

        Scenery.Sun(new Color(1f, 0.92f, 0.8f), 1.15f, 38f, -150f);

        MatchKit.Add(scene, new Vector3(-130f, 4f, Shore + 20f));
        Ai.AiTraffic.Orla();
        StaticBatcher.Combine(scene);
    }

    /// <summary>Paths crossing the lawns, a low mound to jump, benches and trees.</summary>
    static void Park(MapKit kit)
    {
        float z0 = Shore + 33f;
        var path = kit.For(Palette.Concrete);
        for (float x = -120f; x <= 120f; x += 60f) path.Plane(new Vector3(x, 0.01f, (z0 + Back) * 0.5f), 5f, Back - z0, 1, 6, 1f);
        path.Plane(new Vector3(0f, 0.011f, z0 + 35f), HalfLength * 2f - 20f, 5f, 12, 1, 1f);
        kit.Ramp(Palette.Grass, new Vector3(-30f, 0f, z0 + 20f), 0f, 9f, 10f, 1.2f);
        kit.Ramp(Palette.Grass, new Vector3(-30f, 0f, z0 + 38f), 180f, 9f, 10f, 1.2f);
        kit.Ramp(Palette.Yellow, new Vector3(60f, 0f, z0 + 50f), 90f, 6f, 4f, 0.8f);
        var rng = new Rng(5);
        for (int i = 0; i < 34; i++)
        {
            var at = new Vector3(rng.Range(-HalfLength + 10f, HalfLength - 10f), 0f, rng.Range(z0 + 8f, Back - 18f));
            // keep the paths clear
            if (MathF.Abs(at.Z - (z0 + 35f)) < 5f || MathF.Abs(((at.X % 60f) + 60f) % 60f - 0f) < 5f) continue;
            Tree(kit, at, rng.Range(0.8f, 1.3f));
        }
        for (float x = -150f; x < 150f; x += 25f)
        {
            kit.For(wood).Box(new Vector3(x, 0.45f, Shore + 1.6f), new Vector3(2.2f, 0.12f, 0.6f));
            kit.Box(Palette.DarkMetal, new Vector3(x, 0.2f, Shore + 1.6f), new Vector3(2f, 0.4f, 0.3f));
        }
    }

    static void Tree(MapKit kit, Vector3 foot, float s)
    {
        kit.For(bark).Cylinder(foot + new Vector3(0f, 2f * s, 0f), 0.25f * s, 4f * s, 10);
        kit.For(leaves).Sphere(foot + new Vector3(0f, 4.8f * s, 0f), 2.2f * s, 10, 14);
        kit.Collider(foot + new Vector3(0f, 2f * s, 0f), new Vector3(0.5f * s, 4f * s, 0.5f * s), Quaternion.Identity);
    }

    /// <summary>A wooden pier from the promenade out over the water, ending in a kicker.</summary>
    static void Pier(MapKit kit)
    {
        const float length = 70f, w = 8f;
        var c = new Vector3(20f, -0.15f, Shore - length * 0.5f);
        kit.Box(wood, c, new Vector3(w, 0.3f, length), tag: "Ground");
        var posts = kit.For(bark);
        for (float z = Shore - 6f; z > Shore - length; z -= 8f)
        {
            posts.Cylinder(new Vector3(20f - w * 0.5f, -1.2f, z), 0.2f, 2.2f, 8);
            posts.Cylinder(new Vector3(20f + w * 0.5f, -1.2f, z), 0.2f, 2.2f, 8);
        }
        // rails on both sides keep riders on the boards until the end
        kit.Box(wood, new Vector3(20f - w * 0.5f - 0.1f, 0.6f, c.Z), new Vector3(0.15f, 1.2f, length), bevel: 0.03f);
        kit.Box(wood, new Vector3(20f + w * 0.5f + 0.1f, 0.6f, c.Z), new Vector3(0.15f, 1.2f, length), bevel: 0.03f);
        kit.Ramp(Palette.Red, new Vector3(20f, 0f, Shore - length + 10f), 180f, 6f, 4f, 1f);
        kit.Box(wood, new Vector3(20f, 0.6f, Shore - length - 0.1f), new Vector3(w, 1.2f, 0.15f));
    }

    static void Palms(MapKit kit)
    {
        for (float x = -160f; x < 160f; x += 20f)
        {
            var foot = new Vector3(x + 10f, 0f, Shore + 12.5f);
            kit.For(bark).Cylinder(foot + new Vector3(0f, 3.5f, 0f), 0.22f, 7f, 8);
            var top = kit.For(leaves);
            for (int k = 0; k < 5; k++)
            {
                var q = Q.Euler(18f, k * 72f, 0f);
                top.Push(foot + new Vector3(0f, 7f, 0f), q);
                top.Box(new Vector3(0f, 0f, 1.6f), new Vector3(0.7f, 0.08f, 3.2f));
                top.Pop();
            }
            kit.Collider(foot + new Vector3(0f, 3.5f, 0f), new Vector3(0.45f, 7f, 0.45f), Quaternion.Identity);
        }
    }

    static void Houses(MapKit kit)
    {
        var rng = new Rng(9);
        for (float x = -HalfLength + 12f; x < HalfLength - 10f; x += 20f)
        {
            float w = rng.Range(12f, 16f), d = rng.Range(9f, 12f), h = rng.Range(5f, 9f);
            var c = new Vector3(x, h * 0.5f, Back + d * 0.5f);
            kit.Box(houses[rng.Next(houses.Length)], c, new Vector3(w, h, d), bevel: 0.1f);
            var roof = kit.For(tiles);
            roof.Push(new Vector3(x, h, Back + d * 0.5f), Q.Euler(0f, 90f, 0f));
            roof.Extrude([new Vector2(-d * 0.5f - 0.4f, 0f), new Vector2(d * 0.5f + 0.4f, 0f), new Vector2(0f, 2.4f)], w + 0.6f, Vector3.Zero);
            roof.Pop();
            kit.For(Palette.DarkMetal).Box(new Vector3(x, 1.1f, Back - 0.03f), new Vector3(1.3f, 2.2f, 0.06f));
            for (float wx = -w * 0.3f; wx <= w * 0.3f + 0.01f; wx += w * 0.3f)
                if (MathF.Abs(wx) > 0.5f) kit.For(Palette.Blue).Box(new Vector3(x + wx, h * 0.6f, Back - 0.03f), new Vector3(1.6f, 1.3f, 0.06f));
        }
    }

    static void Walls(MapKit kit)
    {
        // invisible walls: behind the houses, at both ends, and out at sea past the pier
        float seaEdge = Shore - 135f;
        float zMid = (seaEdge + Back + 20f) * 0.5f, zLen = Back + 20f - seaEdge;
        kit.Collider(new Vector3(0f, 6f, Back + 20f), new Vector3(HalfLength * 2f + 4f, 12f, 1f), Quaternion.Identity);
        kit.Collider(new Vector3(0f, 6f, seaEdge), new Vector3(HalfLength * 2f + 4f, 14f, 1f), Quaternion.Identity);
        kit.Collider(new Vector3(-HalfLength - 2f, 6f, zMid), new Vector3(1f, 14f, zLen), Quaternion.Identity);
        kit.Collider(new Vector3(HalfLength + 2f, 6f, zMid), new Vector3(1f, 14f, zLen), Quaternion.Identity);
    }

    static void SpawnPoints()
    {
        // on the seaside avenue at the west end, facing east along the shore
        var spawns = new Entity("Spawn Points");
        for (int i = 0; i < 8; i++)
        {
            var e = new Entity($"Spawner {i}", spawns.Transform) { Tag = "Spawner" };
            e.Transform.LocalPosition = new Vector3(-120f - (i / 4) * 6f, 0.05f, Shore + 19f + (i % 4) * 3.2f);
            e.Transform.LocalRotation = Q.Euler(0f, 90f, 0f);
        }
    }
}
