using Grau.Game.Content.Models;
using VelkScripts;

namespace Grau.Game.Content.Hud;

/// <summary>
/// What a bike template carries for its rider's controls and cameras: the control mapping, the
/// burnout and tyre marks (pivot, mark line, smoke, tyre sounds, skid smoke), and the first-person
/// rig at the rider's eyes, whose camera hides the rider's helmet while it is the view.
/// </summary>
public static class BikeControls
{
    /// <summary>Adds them to a built bike whose rider is seated; throws when the bike or the rider's head is missing.</summary>
    public static void Attach(Entity root, BikeParts parts)
    {
        var bike = root.GetComponent<fisicaandamoto>() ?? throw new InvalidOperationException($"'{root.Name}' has no bike component");
        var head = root.Transform.FindDeep(RiderBones.Head) ?? throw new InvalidOperationException($"'{root.Name}' has no rider");
        root.AddComponent<giradirecao>();
        Burnout(root, parts);
        bike.firstPersonTouchLook = FirstPerson(root, head);
    }

    static readonly Lazy<Material> rubber = new(() => new Material("Tyre Mark")
    {
        Color = new Color(0.04f, 0.04f, 0.04f, 0.8f), Blend = BlendMode.Transparent, Smoothness = 0.1f, RenderQueue = 2500,
    });

    static void Burnout(Entity root, BikeParts parts)
    {
        var b = root.AddComponent<BurnoutController>();
        // a lively spin in place; slower once the bike rolls
        b.baseRotationSpeed = 60f;
        b.MovimentRotationSpeed = 20f;
        var front = parts.FrontAxle.LocalPosition;
        var rear = parts.RearAxle.LocalPosition;

        // the bike spins in place about its front tyre's contact patch
        var pivot = new Entity("Burnout Pivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 0f, front.Z);
        b.rotationPivot = pivot.Transform;

        var markE = new Entity("Tyre Mark", root.Transform);
        markE.Transform.LocalPosition = new Vector3(0f, rear.Y, rear.Z);
        var line = markE.AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.Flat;
        line.WidthMultiplier = 0.16f;
        line.SharedMaterial = rubber.Value;
        line.ColorGradient = new Gradient([new(Color.White, 0f)], [new(0f, 0f), new(0.85f, 0.15f), new(0.85f, 1f)]);
        line.PositionCount = 0;
        b.lineRenderer = line;
        b.rodaTraseira = parts.RearWheelSpin;

        var smoke = Smoke(root.Transform, "Burnout Smoke", new Vector3(0f, 0.12f, rear.Z - 0.15f), 46f, 1.3f);
        smoke.PlayOnStart = false;
        b.particleSystems.Add(smoke);

        var skid = Smoke(root.Transform, "Skid Smoke", new Vector3(0f, 0.08f, rear.Z - 0.1f), 22f, 0.8f);
        skid.PlayOnStart = true;
        skid.Entity.SetActive(false);
        b.DerrapagemObject = skid.Entity;

        var sounds = new Entity("Burnout Sounds", root.Transform);
        sounds.Transform.LocalPosition = new Vector3(0f, 0.3f, rear.Z);
        foreach (var clip in new[] { TyreSounds.Squeal, TyreSounds.Roar })
        {
            var s = sounds.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0f;
            s.SpatialBlend = 1f;
            s.MinDistance = 4f;
            s.MaxDistance = 120f;
            b.burnoutSounds.Add(s);
        }
    }

    static ParticleSystem Smoke(Transform parent, string name, Vector3 at, float rate, float size)
    {
        var e = new Entity(name, parent);
        e.Transform.LocalPosition = at;
        // the cone opens backwards and up, away from the tyre
        e.Transform.LocalRotation = Q.Euler(-150f, 0f, 0f);
        var p = e.AddComponent<ParticleSystem>();
        p.SimulationSpace = SimulationSpace.World;
        p.Looping = true;
        p.RateOverTime = rate;
        p.StartLifetime = new MinMax(1.6f, 2.6f);
        p.StartSpeed = new MinMax(0.6f, 1.4f);
        p.StartSize = new MinMax(size * 0.6f, size);
        p.StartRotation = new MinMax(0f, 360f);
        p.RotationOverLifetime = new MinMax(-40f, 40f);
        p.StartColor = new Color(0.86f, 0.86f, 0.86f, 0.7f);
        p.StartColor2 = new Color(0.7f, 0.7f, 0.72f, 0.7f);
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 30f;
        p.ShapeRadius = 0.15f;
        p.GravityModifier = -0.04f;
        p.Drag = 0.8f;
        p.Turbulence = 0.6f;
        p.MaxParticles = 160;
        p.SizeOverLifetime = Curve.Smooth((0f, 0.5f), (0.4f, 1.5f), (1f, 2.8f));
        p.ColorOverLifetime = new Gradient(
            [new(Color.White, 0f), new(new Color(0.9f, 0.9f, 0.92f), 1f)],
            [new(0f, 0f), new(0.75f, 0.1f), new(0.35f, 0.6f), new(0f, 1f)]);
        return p;
    }

    /// <summary>The first-person rig: at the rider's eyes, turned by touch, hiding the helmet while it is the view.</summary>
    static FirstPersonTouchLook FirstPerson(Entity root, Transform head)
    {
        var rigE = new Entity("First Person", root.Transform);
        rigE.Transform.LocalPosition = root.Transform.InverseTransformPoint(head.Position) + new Vector3(0f, 0.1f, 0.08f);
        var lookE = new Entity("Look", rigE.Transform);
        // straight ahead is a little down the road, so the bars and the clocks are in view
        lookE.Transform.LocalRotation = Q.Euler(16f, 0f, 0f);
        var camE = new Entity("First Person Camera", lookE.Transform);
        var cam = camE.AddComponent<Camera>();
        cam.FieldOfView = 72f;
        cam.NearClip = 0.05f;
        cam.FarClip = 700f;
        camE.AddComponent<AudioListener>();
        camE.SetActive(false);

        var holder = rigE.AddComponent<CameraHolder>();
        holder.camera = camE;
        // the helmet's meshes hang on the head bone
        foreach (var part in head.Children)
            if (part.Entity.GetComponent<MeshRenderer>() is not null) holder.ListOBJ.Add(part.Entity);

        var look = rigE.AddComponent<FirstPersonTouchLook>();
        look.cameraHolder = lookE.Transform;
        return look;
    }
}

/// <summary>The tyre sounds of a burnout, made once: a squeal that warbles and a low rubber roar.</summary>
public static class TyreSounds
{
    static readonly Lazy<AudioClip> squeal = new(() =>
    {
        var rng = new Rng(31);
        float lp = 0f;
        return AudioClip.Synthesize("Tyre Squeal", 2f, AudioEngine.DefaultSampleRate, (i, t) =>
        {
            float n = rng.Range(-1f, 1f);
            lp += (n - lp) * 0.35f;
            float warble = 1f + 0.05f * MathF.Sin(2f * MathF.PI * 3f * t) + 0.02f * MathF.Sin(2f * MathF.PI * 11f * t);
            float tone = MathF.Sin(2f * MathF.PI * 1150f * warble * t) * 0.35f + MathF.Sin(2f * MathF.PI * 2300f * warble * t) * 0.12f;
            return (tone + lp * 0.45f) * 0.6f;
        });
    });

    static readonly Lazy<AudioClip> roar = new(() =>
    {
        var rng = new Rng(57);
        float a = 0f, b = 0f;
        return AudioClip.Synthesize("Tyre Roar", 2f, AudioEngine.DefaultSampleRate, (i, t) =>
        {
            float n = rng.Range(-1f, 1f);
            a += (n - a) * 0.06f;
            b += (a - b) * 0.06f;
            return b * 3.2f * (0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 7f * t));
        });
    });

    public static AudioClip Squeal => squeal.Value;
    public static AudioClip Roar => roar.Value;
}
