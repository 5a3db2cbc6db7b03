/*
 * Fills a scene from code: sky and fog, sun, ground and shapes, lamps, camera, caption, then the
 * demo interface and effects. Fixed geometry goes through the Static helper, which makes one
 * flagged child entity per mesh, and the static batcher runs last, once all of it exists. After
 * that DemoOrbitCamera moves the camera each frame around the point that Build gave it.
 */
namespace Grau.Game.Content;

/// <summary>A small lit square: asphalt and grass under the sun, a few shapes, lamps and an orbiting camera.</summary>
public static class FirstScene
{
    public static void Build(Scene scene)
    {
        scene.Render.SkyColor = new Color(0.38f, 0.6f, 0.9f);
        scene.Render.HorizonColor = new Color(0.8f, 0.86f, 0.93f);
        scene.Render.AmbientColor = new Color(0.38f, 0.4f, 0.46f);
        scene.Render.FogColor = new Color(0.78f, 0.84f, 0.92f);
        scene.Render.FogStart = 80f;
        scene.Render.FogEnd = 420f;

        var sun = new Entity("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;
        sun.Transform.Rotation = Q.Euler(50f, -35f, 0f);

        var ground = new Entity("Ground") { IsStatic = true, Tag = "Ground" };
        Static(ground, "Grass", new MeshBuilder().Plane(Vector3.Zero, 400f, 400f, 8, 8, 1f).ToMesh("GrassPlane"), Palette.Grass);
        var road = new MeshBuilder();
        road.Plane(new Vector3(0, 0.02f, 0), 14f, 300f, 1, 30, 1f);
        // The roads cross at the origin, and the paint lies over both. Each layer has its own
        // height (0, 0.02, 0.021, 0.03, 0.031) because surfaces at equal height would flicker
        // against each other.
        road.Plane(new Vector3(0, 0.021f, 0), 300f, 14f, 30, 1, 1f);
        Static(ground, "Road", road.ToMesh("Road"), Palette.Asphalt);
        var marks = new MeshBuilder();
        for (float z = -146f; z < 146f; z += 6f)
        {
            // Leaves the crossing unpainted: the values run -146, -140 and so on, so -8 and 10 are
            // drawn while -2 and 4 are skipped. The same number serves as z for one road and x for
            // the other.
            if (MathF.Abs(z) < 8f) continue;
            marks.Plane(new Vector3(0, 0.03f, z), 0.18f, 3f);
            marks.Plane(new Vector3(z, 0.031f, 0), 3f, 0.18f);
        }
        Static(ground, "LaneMarks", marks.ToMesh("LaneMarks"), Palette.White);

        var shapes = new Entity("Shapes") { IsStatic = true };
        // Shapes are positioned by their centre, so y is half the height (2 for 4, 6 for 12) to
        // rest them on the ground.
        Static(shapes, "Block", new MeshBuilder().RoundedBox(new Vector3(-14f, 2f, 14f), new Vector3(6f, 4f, 6f), 0.3f).ToMesh("Block"), Palette.Concrete);
        Static(shapes, "Tower", new MeshBuilder().RoundedBox(new Vector3(16f, 6f, 18f), new Vector3(7f, 12f, 7f), 0.3f).ToMesh("Tower"), Palette.Concrete);
        Static(shapes, "Ball", new MeshBuilder().Sphere(new Vector3(-12f, 1.5f, -12f), 1.5f, 16, 24).ToMesh("Ball"), Palette.Red);
        Static(shapes, "Drum", new MeshBuilder().Cylinder(new Vector3(12f, 1.2f, -12f), 1.2f, 2.4f, 24).ToMesh("Drum"), Palette.Blue);
        var ramp = new MeshBuilder();
        // The profile below is drawn around the origin; this moves it to z = 30 and turns it by 90
        // degrees, until Pop. The slope rises 1.2 over a length of 6.
        ramp.Push(new Vector3(0f, 0f, 30f), Q.Euler(0, 90f, 0));
        ramp.Extrude([new Vector2(-3f, 0f), new Vector2(3f, 0f), new Vector2(3f, 1.2f)], 5f, Vector3.Zero);
        ramp.Pop();
        Static(shapes, "Ramp", ramp.ToMesh("Ramp"), Palette.Yellow);

        for (int i = 0; i < 6; i++)
        {
            // Gives -40, -24, -8, 8, 24 and 40, so no pole stands on the crossing road, which
            // reaches 7 either side of zero. At x = 8.5 they also clear the other road.
            float z = -40f + i * 16f;
            var pole = new MeshBuilder();
            pole.Cylinder(new Vector3(8.5f, 2.5f, z), 0.1f, 5f, 10);
            pole.Box(new Vector3(8.0f, 5.0f, z), new Vector3(1.2f, 0.12f, 0.2f));
            Static(shapes, $"Pole{i}", pole.ToMesh("Pole"), Palette.DarkMetal);
            var lamp = Primitives.Create($"Lamp{i}", Primitives.Sphere, Palette.GlowLamp, new Vector3(7.5f, 4.85f, z));
            lamp.Transform.LocalScale = new Vector3(0.35f, 0.25f, 0.35f);
        }

        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        // The ground's corners lie about 283 from the origin and the camera circles at 34, so the
        // whole ground stays in range.
        cam.FarClip = 600f;
        var orbit = camera.AddComponent<DemoOrbitCamera>();
        orbit.Target = new Vector3(0f, 1.5f, 0f);

        var caption = new Entity("Caption").AddComponent<Caption>();
        caption.Text = "Grau  ·  R$ 1.234,50  º ã ç é";
        DemoUi.Build();
        DemoEffects.Build(scene);

        // Must stay after the static entities are created, as it can only combine what is already
        // in the scene.
        StaticBatcher.Combine(scene);
    }

    static void Static(Entity parent, string name, Mesh mesh, Material mat)
    {
        // The flag is set on the child itself as well as on its parent.
        var e = new Entity(name, parent.Transform) { IsStatic = true };
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = mat;
    }
}

/// <summary>Circles a point slowly, for scenes that have nothing to follow yet.</summary>
public sealed class DemoOrbitCamera : Behaviour
{
    public Vector3 Target;
    public float Radius = 34f;
    public float Height = 12f;
    /// <summary>
    /// At 8 degrees per second a full circle takes 45 seconds.
    /// </summary>
    public float DegreesPerSecond = 8f;
    public float Angle = 35f;

    public override void OnLateUpdate()
    {
        Angle += DegreesPerSecond * Time.DeltaTime;
        var q = Q.Euler(0f, Angle, 0f);
        // Radius and Height are measured from Target, so with the target at 1.5 the camera flies
        // at 13.5. Position is set before LookAt because the view direction depends on it.
        Transform.Position = Target + q.Rotate(new Vector3(0f, Height, -Radius));
        Transform.LookAt(Target);
    }
}
