/*
 * Builds a scene in which a scripted police car shows off the car framework. CarTest.Build lays
 * out the runway, grass, walls and cones, then the painted terrain, the light, the cars and the
 * camera, and batches the scene at the end. The driven car's CarController gets a
 * ScriptedCarControl as its input, which answers from the DemoDrive timetable by the time since it
 * was first read. ChaseCamera and CarCaption hold that same car and only read from it, one to
 * place the camera and the other to draw speed, gear and revolutions.
 */
using Grau.Game.Content.Maps;
using Tramb;

namespace Grau.Game.Content.Vehicles;

/// <summary>
/// A small test map for the car framework: an asphalt runway, a terrain beside it painted with a
/// side road, dirt and grass, a police car driven by a script (accelerate, shift, brake, turn onto
/// the dirt, come back) and parked cars.
/// </summary>
public static class CarTest
{
    public const string Name = "CarTest";
    /// <summary>Corner of the terrain and its size.</summary>
    public static readonly Vector3 TerrainCorner = new(20f, 0f, -100f);
    /// <summary>
    /// With the corner above, the terrain covers x 20 to 140 and z -100 to 100. It meets the
    /// runway's edge at x = 20 and fills the gap left by the grass slabs in Build, so these must be
    /// changed together.
    /// </summary>
    public const float TerrainWidth = 120f, TerrainLength = 200f;
    /// <summary>
    /// Left of the centre line and 2 cm above the asphalt. The braking marks and the camera's first
    /// position are measured from here.
    /// </summary>
    public static readonly Vector3 Start = new(-6f, 0.02f, -170f);

    public static void Build(Scene scene)
    {
        scene.Render.SkyColor = new Color(0.36f, 0.58f, 0.9f);
        scene.Render.HorizonColor = new Color(0.82f, 0.87f, 0.93f);
        scene.Render.AmbientColor = new Color(0.38f, 0.4f, 0.46f);
        scene.Render.FogColor = new Color(0.8f, 0.85f, 0.92f);
        scene.Render.FogStart = 120f;
        scene.Render.FogEnd = 520f;

        var kit = new MapKit("Map");
        // the runway: 40 m of asphalt along z
        kit.Collider(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 400f), Quaternion.Identity, "Ground");
        kit.For(Palette.Asphalt).Plane(Vector3.Zero, 40f, 400f, 4, 40, 1f);
        // Dashes of 4 m with gaps of 4 m. The paint lies about a centimetre above the asphalt,
        // because two surfaces at the same height would flicker.
        for (float z = -196f; z < 196f; z += 8f) kit.For(Palette.White).Plane(new Vector3(0f, 0.01f, z), 0.18f, 4f);
        kit.For(Palette.White).Plane(new Vector3(-19f, 0.011f, 0f), 0.25f, 400f);
        kit.For(Palette.White).Plane(new Vector3(19f, 0.011f, 0f), 0.25f, 400f);
        // braking marks every 20 m from the start
        for (int i = 1; i <= 12; i++) kit.For(i % 5 == 0 ? Palette.Yellow : Palette.White).Plane(new Vector3(-14f, 0.012f, Start.Z + i * 20f), 4f, 0.3f);

        // grass all round, one ground entity per slab
        Grass(kit, new Vector3(-110f, 0f, 0f), new Vector2(180f, 400f));
        Grass(kit, new Vector3(170f, 0f, 0f), new Vector2(60f, 400f));
        Grass(kit, new Vector3(80f, 0f, 150f), new Vector2(120f, 100f));
        Grass(kit, new Vector3(80f, 0f, -150f), new Vector2(120f, 100f));
        float edge = 200f;
        for (int side = 0; side < 4; side++)
        {
            var q = Q.Euler(0f, side * 90f, 0f);
            // One wall per side, 10 m high: the same box turned about the centre by quarter turns.
            // The extra 2 m of length makes neighbouring walls overlap at the corners.
            kit.Collider(q.Rotate(new Vector3(0f, 5f, edge)), new Vector3(edge * 2f + 2f, 10f, 1f), q);
        }
        Cones(kit);
        kit.Finish();

        BuildTerrain();

        var sun = new Entity("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;
        sun.Transform.Rotation = Q.Euler(50f, -35f, 0f);

        // the driven car comes first: it is the one telemetry reports
        var car = CarRig.TemplateFor(CarRig.Police).Instantiate(Start, Quaternion.Identity).GetComponent<CarController>()!;
        var script = car.Entity.AddComponent<ScriptedCarControl>();
        script.Steps = DemoDrive();
        // Without this the script would run unread: its clock starts only when a control value is
        // first asked for.
        car.CarControl = script;

        // The parked cars get no control. The two on the runway stand at x = -14, clear of the
        // lane at x = -6 in which the driven car accelerates.
        CarRig.TemplateFor(CarRig.Civilian).Instantiate(new Vector3(-14f, 0.02f, -120f), Q.Euler(0f, 20f, 0f));
        CarRig.TemplateFor(CarRig.Police).Instantiate(new Vector3(-14f, 0.02f, -140f), Q.Euler(0f, -15f, 0f));
        // Stands on the terrain 12 m south of the side road's middle, where the height function
        // still gives 0, so the same 2 cm start height fits.
        CarRig.TemplateFor(CarRig.Civilian).Instantiate(new Vector3(30f, 0.02f, -12f), Q.Euler(0f, 90f, 0f));

        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.FarClip = 700f;
        var chase = camera.AddComponent<ChaseCamera>();
        chase.Target = car.Transform;
        // Near the spot ChaseCamera steers for (8.5 m behind, 3.2 m up), so the view does not
        // sweep in from the origin at the start.
        camera.Transform.Position = Start + new Vector3(0f, 3f, -9f);
        camera.AddComponent<CarCaption>().Car = car;

        // Comes last so that it finds the finished scene.
        StaticBatcher.Combine(scene);
    }

    /// <summary>Full throttle up the runway into second gear, a hard stop, a right turn, across onto the dirt, a stop.</summary>
    public static List<ScriptedCarControl.Step> DemoDrive() =>
    [
        new(0f, 1f, 0f, 0f),
        new(9.5f, 0f, 1f, 0f),
        new(13.6f, 0f, 0f, 0f),
        new(13.8f, 0.5f, 0f, 0.9f),
        new(16.9f, 1f, 0f, 0f),
        new(19.6f, 0f, 1f, 0f),
        new(23f, 0f, 0f, 0f),
    ];

    /// <summary>
    /// The collider is 1 m thick with its top at y = 0, level with the runway's, so wheels meet no
    /// step at the edge. GroundType.Ground is the type that VehicleContent.Configs captions Grass,
    /// with the lowest grip.
    /// </summary>
    static void Grass(MapKit kit, Vector3 center, Vector2 size)
    {
        var e = kit.Collider(center - new Vector3(0f, 0.5f, 0f), new Vector3(size.X, 1f, size.Y), Quaternion.Identity, "Ground");
        e.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Ground;
        kit.For(Palette.Grass).Plane(center + new Vector3(0f, -0.005f, 0f), size.X, size.Y, 4, 8, 1f);
    }

    /// <summary>
    /// Nine rows, 40 m apart, stand 1 m outside both runway edges. They are only drawn: no collider
    /// is added, so cars drive through them.
    /// </summary>
    static void Cones(MapKit kit)
    {
        var orange = ConeMaterial;
        for (float z = -160f; z <= 160f; z += 40f)
            foreach (float x in new[] { -21f, 21f })
            {
                var b = kit.For(orange);
                b.Frustum(new Vector3(x, 0.35f, z), 0.18f, 0.03f, 0.7f, 12);
                // The white band follows the cone's slope about 1.5 cm further out: at its lower
                // rim, y = 0.36, the cone's radius is 0.103 m and the band's 0.118 m.
                kit.For(Palette.White).Frustum(new Vector3(x, 0.42f, z), 0.118f, 0.092f, 0.12f, 12, caps: false);
                kit.For(Palette.DarkMetal).Box(new Vector3(x, 0.015f, z), new Vector3(0.42f, 0.03f, 0.42f));
            }
    }

    /// <summary>
    /// Made on first use and kept for later builds, so the cones share one material.
    /// </summary>
    static Material? cone;
    static Material ConeMaterial => cone ??= new Material("Cone") { Color = new Color(0.95f, 0.38f, 0.06f), Smoothness = 0.5f };

    /// <summary>
    /// Must match the order in which BuildTerrain passes the layers, as these numbers index both
    /// the paint weights and the ground configs.
    /// </summary>
    public const int AsphaltLayer = 0, GrassLayer = 1, DirtLayer = 2;

    /// <summary>The terrain: a side road leaving the runway, dirt to its north, grass to its south, gentle mounds further out.</summary>
    static void BuildTerrain()
    {
        var data = new TerrainData(121, new Vector3(TerrainWidth, 4f, TerrainLength), 120,
            new TerrainLayer("Asphalt", new Color(0.3f, 0.3f, 0.32f), 0.08f, 2f),
            new TerrainLayer("Grass", new Color(0.36f, 0.55f, 0.24f), 0.18f, 4f),
            new TerrainLayer("Dirt", new Color(0.5f, 0.38f, 0.25f), 0.16f, 3f));
        float roadZ = -TerrainCorner.Z;   // local z of the world z = 0 line
        data.SetHeights((x, z) =>
        {
            // Distance to the nearer of two things that must stay flat: the runway edge at local x
            // = 0 and a strip reaching 6 m to either side of the road's middle.
            float d = MathF.Min(x, MathF.Abs(z - roadZ) - 6f);
            // Flat for the first 12 m, full mounds from 37 m on: d = 24.5 gives 0.5.
            float fade = MathX.Clamp01((d - 12f) / 25f);
            float mounds = MathX.PerlinNoise(x * 0.035f + 3.1f, z * 0.035f) * 2.2f;
            return fade * mounds;
        });
        data.Paint((x, z, w) =>
        {
            float dz = z - roadZ;
            // 1 up to 5 m from the road's middle, 0 from 6.5 m on; at 5.75 m it is 0.5.
            float road = MathX.Clamp01(1f - (MathF.Abs(dz) - 5f) / 1.5f);
            float patch = MathX.PerlinNoise(x * 0.06f + 11f, z * 0.06f);
            // North of the road, with patch at 0.5, dirt is full up to 27 m and gone at 72 m, and
            // the noise makes that border ragged. To the south it appears only in spots where
            // patch exceeds 0.62.
            float dirt = dz > 0f ? MathX.Clamp01(1.6f - dz / 45f + (patch - 0.5f)) : MathX.Clamp01((patch - 0.62f) * 6f);
            // The factor 4 lets asphalt outweigh the others over most of the soft edge: at road =
            // 0.2 it has 0.8, as much as dirt and grass together.
            w[AsphaltLayer] = road * 4f;
            w[DirtLayer] = (1f - road) * dirt;
            w[GrassLayer] = (1f - road) * (1f - dirt);
        });
        var terrain = Terrain.Create("Terrain", data, TerrainCorner, new Material("Terrain Ground") { MainTexture = Palette.GrassTexture, TextureScale = new Vector2(0.25f, 0.25f), Smoothness = 0.06f });
        terrain.Entity.Tag = "Ground";
        terrain.Collider!.SharedMaterial = MapKit.Road;
        var ground = terrain.Entity.AddComponent<TerrainGroundEntity>();
        ground.DefaultType = GroundType.Asphalt;
        ground.GroundConfigs =
        [
            new() { Caption = "Asphalt", TextureIndex = AsphaltLayer, GroundType = GroundType.Asphalt },
            new() { Caption = "Grass", TextureIndex = GrassLayer, GroundType = GroundType.Ground },
            new() { Caption = "Dirt", TextureIndex = DirtLayer, GroundType = GroundType.Dirt },
        ];
        // Follows the painting and the configs, since the dominant layers come from the painted
        // weights.
        ground.CacheDominantTextures();
    }
}

/// <summary>Control values from a timetable: each step holds from its time until the next one's.</summary>
public sealed class ScriptedCarControl : Behaviour, ICarControl
{
    /// <summary>
    /// For example, (13.8, 0.5, 0, 0.9) means half throttle and strong right steering from 13.8 s
    /// until the next step at 16.9 s.
    /// </summary>
    public readonly record struct Step(float Time, float Acceleration, float BrakeReverse, float Horizontal, bool HandBrake = false);

    public List<Step> Steps = new();
    /// <summary>
    /// NaN marks a script not yet started, because 0 is a valid time. It is not cloned, so a copy
    /// starts its own clock.
    /// </summary>
    [NotCloned] float startTime = float.NaN;

    /// <summary>Seconds since the script started (the first time a value was read).</summary>
    public float Elapsed
    {
        get
        {
            float now = Time.TimeSinceStart;
            if (float.IsNaN(startTime)) startTime = now;
            return now - startTime;
        }
    }

    /// <summary>
    /// Takes the last step whose time has come and stops at the first later one, so Steps must be
    /// sorted by time. An empty list, or a time before the first step, gives default: all controls
    /// released. The final step holds for good.
    /// </summary>
    Step Current
    {
        get
        {
            float t = Elapsed;
            Step cur = default;
            foreach (var s in Steps)
            {
                if (s.Time > t) break;
                cur = s;
            }
            return cur;
        }
    }

    public float Acceleration => Current.Acceleration;
    public float BrakeReverse => Current.BrakeReverse;
    public float Horizontal => Current.Horizontal;
    public float Pitch => 0f;
    public bool HandBrake => Current.HandBrake;
    public bool Boost => false;
}

/// <summary>Follows a car from behind and above, smoothly.</summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 8.5f;
    public float Height = 3.2f;
    public float Smoothing = 4f;

    public override void OnLateUpdate()
    {
        if (!Target.Exists()) return;
        var t = Target!;
        var flatForward = t.Forward;
        flatForward.Y = 0f;
        flatForward = V3.Normalize(flatForward);
        // A car pointing straight up or down has no flat direction; without a substitute the
        // camera would end up right above it.
        if (flatForward == Vector3.Zero) flatForward = Vector3.UnitZ;
        // The exponential makes the approach independent of frame rate: two short frames close as
        // much of the gap as one of double length. At 60 frames per second k is about 0.064.
        float k = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
        var goal = t.Position - flatForward * Distance + Vector3.UnitY * Height;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
        Transform.LookAt(t.Position + Vector3.UnitY * 1.1f);
    }
}

/// <summary>Speed, gear and revolutions of a car in the corner of the screen.</summary>
public sealed class CarCaption : Behaviour, IOverlayDrawer
{
    public CarController? Car;
    public int SortOrder { get; set; } = 100;

    public override void OnEnabled() => RenderWorld.Of(Entity.Scene).Overlays.Add(this);
    public override void OnDisabled() => RenderWorld.Of(Entity.Scene).Overlays.Remove(this);

    [NotCloned] string text = "";
    /// <summary>
    /// The speed of -1 differs from a standing car's 0, so the first draw makes the text even in
    /// neutral at zero revolutions.
    /// </summary>
    [NotCloned] (int speed, int gear, int rpm) shown = (-1, 0, 0);

    public void DrawOverlay(IDraw2D draw)
    {
        if (!Car.Exists()) return;
        var c = Car!;
        // the text is made again only when what it shows changes
        var now = ((int)MathF.Round(c.SpeedInHour), c.CurrentGear, (int)(c.EngineRPM / 50f) * 50);
        // Revolutions are cut down to multiples of 50 (2349 gives 2300), so small wavering does
        // not build a new string each frame.
        if (now != shown)
        {
            shown = now;
            string gear = now.Item2 switch { < 0 => "R", 0 => "N", var g => g.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{now.Item1} km/h   {gear}   {now.Item3} rpm");
        }
        var size = draw.MeasureText(text, 28f);
        float x = 24f, y = draw.Height - size.Y - 24f;
        draw.RoundedRect(x - 12f, y - 8f, size.X + 24f, size.Y + 16f, 0.35f, new Color(0f, 0f, 0f, 0.45f));
        draw.Text(text, x, y, 28f, Color.White);
    }
}
