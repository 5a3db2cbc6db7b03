/*
 * Builds a small showpiece out of code alone: a marching figure, a circling drone, a street lamp,
 * a smoking drum and a pair of tyre marks, all under one root entity. Build makes the drone first,
 * because the figure's head and right hand are aimed at its transform. After that two behaviours
 * carry the motion: DemoFlyer moves the drone along its circle, and DemoFigure switches the figure
 * between marching and cheering and moves its hand target. The figure is held together by names,
 * since bone names, the "Cheer" parameter and the "Step" event must match between skeleton, clips,
 * controller and behaviour. The two synthesized sounds are kept in static fields and reused by
 * later builds.
 */
namespace Grau.Game.Content;

/// <summary>
/// A corner of the first scene that shows the media layer at work: a jointed figure marching on
/// its bones (clip, animator, reach and look-at constraints, footstep events), a humming drone that
/// circles with a trail and is heard from where it is, smoke from a drum, tyre marks on the road
/// and a street lamp that glows and lights the ground under the sun's shadows.
/// </summary>
public static class DemoEffects
{
    public static readonly Vector3 FigureAt = new(-3f, 0f, 2.5f);
    public static readonly Vector3 LampAt = new(-6.2f, 0f, 4.6f);
    public static readonly Vector3 DrumAt = new(4.5f, 0f, 4f);
    /// <summary>
    /// The middle of the drone's circle. With DemoFlyer's bob of 0.6 the drone stays between 2.8
    /// and 4.0 above the ground.
    /// </summary>
    public static readonly Vector3 FlightCentre = new(0f, 3.4f, 0.5f);

    public static void Build(Scene scene)
    {
        var root = new Entity("Demo Effects");
        // The drone has to exist before the figure, which takes its transform as the thing to look
        // at and reach for.
        var flyer = BuildDrone(root.Transform);
        BuildFigure(root.Transform, flyer.Transform);
        BuildLamp(root.Transform);
        BuildSmoke(root.Transform);
        BuildTyreMarks(root.Transform);
        var cam = Entity.FindWithTag("MainCamera");
        // The drone and the footsteps are spatial sounds and need a listener. One is added only if
        // the main camera has none, so building into a scene that is already set up does not give
        // it a second.
        if (cam is not null && cam.GetComponent<AudioListener>() is null) cam.AddComponent<AudioListener>();
    }

    // ---------------- figure ----------------

    static Material Mat(string name, Color c, float smooth = 0.3f) => new(name) { Color = c, Smoothness = smooth };

    static void BuildFigure(Transform parent, Transform lookAt)
    {
        var plinth = new Entity("Plinth", parent) { IsStatic = true };
        // The plinth is 0.24 high and centred at 0.12, so it rests on the ground and its top is at
        // 0.24, the height at which the figure is placed below. Change the three numbers together.
        plinth.Transform.Position = FigureAt + new Vector3(0f, 0.12f, 0f);
        var pr = plinth.AddComponent<MeshRenderer>();
        pr.SharedMesh = new MeshBuilder().Cylinder(Vector3.Zero, 1.3f, 0.24f, 32).ToMesh("Plinth");
        pr.SharedMaterial = Palette.Concrete;

        var figure = new Entity("Figure", parent);
        figure.Transform.Position = FigureAt + new Vector3(0f, 0.24f, 0f);
        figure.Transform.Rotation = Q.Euler(0f, 200f, 0f);
        // larger than life, so it reads from the orbiting camera
        figure.Transform.LocalScale = new Vector3(1.5f);
        var bones = HumanoidSkeleton.Build(figure.Transform, 1.8f);

        var skin = figure.AddComponent<SkinnedMeshRenderer>();
        skin.RootBone = bones.Hips;
        // The order of this list is what the index constants below refer to. Insert or move a
        // material and the constants must follow, or parts take on each other's colours.
        skin.SharedMaterials =
        [
            Mat("Jacket", new Color(1f, 0.42f, 0.06f), 0.45f),
            Mat("Trousers", new Color(0.12f, 0.15f, 0.3f), 0.2f),
            Mat("Skin", new Color(0.85f, 0.62f, 0.48f), 0.35f),
            Mat("Boots", new Color(0.08f, 0.07f, 0.07f), 0.6f),
            Mat("Helmet", new Color(0.95f, 0.95f, 0.97f), 0.85f),
        ];
        const int jacket = 0, trousers = 1, skinTone = 2, boots = 3, helmet = 4;
        string H(string n) => HumanBones.Prefix + n;

        // Each part is a rigid mesh hung on one bone and modelled around that bone's origin, so it
        // moves with the bone without any blending between neighbours.
        skin.AddPart(bones[HumanBones.Hips], new MeshBuilder().RoundedBox(new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.2f, 0.2f), 0.06f).ToMesh("Pelvis"), trousers);
        skin.AddPart(bones[HumanBones.Spine1], new MeshBuilder().RoundedBox(new Vector3(0f, 0.08f, 0f), new Vector3(0.38f, 0.42f, 0.22f), 0.08f).ToMesh("Torso"), jacket);
        skin.AddPart(bones[HumanBones.Neck], new MeshBuilder().Cylinder(new Vector3(0f, 0.04f, 0f), 0.05f, 0.1f, 12).ToMesh("Neck"), skinTone);
        skin.AddPart(bones[HumanBones.Head], new MeshBuilder().Sphere(new Vector3(0f, 0.1f, 0.01f), 0.115f, 12, 18).ToMesh("Face"), skinTone);
        skin.AddPart(bones[HumanBones.Head], new MeshBuilder().Ellipsoid(new Vector3(0f, 0.14f, -0.01f), new Vector3(0.135f, 0.12f, 0.14f), 10, 18).ToMesh("Helmet"), helmet);
        foreach (var side in new[] { "Left", "Right" })
        {
            Limb(skin, bones[H(side + "Arm")], bones[H(side + "ForeArm")], 0.055f, jacket);
            Limb(skin, bones[H(side + "ForeArm")], bones[H(side + "Hand")], 0.045f, jacket);
            // The arms run sideways from the body, the left towards -X and the right towards +X,
            // so the hand's ball is pushed 0.05 outward along its own side.
            skin.AddPart(bones[H(side + "Hand")], new MeshBuilder().Sphere(new Vector3(side == "Left" ? -0.05f : 0.05f, 0f, 0f), 0.05f, 8, 10).ToMesh("Hand"), skinTone);
            Limb(skin, bones[H(side + "UpLeg")], bones[H(side + "Leg")], 0.075f, trousers);
            Limb(skin, bones[H(side + "Leg")], bones[H(side + "Foot")], 0.06f, trousers);
            skin.AddPart(bones[H(side + "Foot")], new MeshBuilder().RoundedBox(new Vector3(0f, -0.05f, 0.06f), new Vector3(0.11f, 0.1f, 0.27f), 0.03f).ToMesh("Boot"), boots);
        }

        var animator = figure.AddComponent<Animator>();
        animator.Controller = FigureController();

        // the right hand reaches for the drone and the head follows it
        var rig = new Entity("Rig", figure.Transform).AddComponent<Rig>();
        // The target has no pose of its own here. DemoFigure writes its position in each update,
        // so the hand only has somewhere sensible to go once that behaviour is wired up below.
        var reachTarget = new Entity("RightHandTarget", rig.Transform);
        var hint = new Entity("RightElbowHint", rig.Transform);
        // The hint decides which way the elbow bends. It lies out to the right and behind the
        // figure, so the elbow points back and away from the chest.
        hint.Transform.LocalPosition = new Vector3(0.6f, 0.9f, -0.6f);
        var arm = new Entity("RightArmIK", rig.Transform).AddComponent<TwoBoneIKConstraint>();
        arm.Root = bones[HumanBones.RightArm];
        arm.Mid = bones[HumanBones.RightForeArm];
        arm.Tip = bones[HumanBones.RightHand];
        arm.Target = reachTarget.Transform;
        arm.Hint = hint.Transform;
        // Only the target's position is followed. Its rotation is never set, so giving it weight
        // would twist the hand to a meaningless angle.
        arm.TargetRotationWeight = 0f;
        var look = new Entity("HeadAim", rig.Transform).AddComponent<MultiAimConstraint>();
        look.ConstrainedObject = bones[HumanBones.Head];
        look.Sources.Add(new WeightedTransform(lookAt));
        // Below 1, so the head keeps a fifth of its animated pose. DemoFigure fades the arm but
        // leaves this weight alone, so the head follows the drone during the cheer too.
        look.Weight = 0.8f;

        var brain = figure.AddComponent<DemoFigure>();
        brain.Watch = lookAt;
        brain.Reach = arm;
        brain.ReachTarget = reachTarget.Transform;
        brain.Shoulder = bones[HumanBones.RightArm];
        var steps = figure.AddComponent<AudioSource>();
        steps.SpatialBlend = 1f;
        steps.MinDistance = 4f;
        steps.Volume = 0.6f;
        brain.Steps = steps;
        brain.StepClip = StepClick();
    }

    /// <summary>A capsule from one bone to the next, carried by the first.</summary>
    static void Limb(SkinnedMeshRenderer skin, Transform bone, Transform child, float radius, int material)
    {
        // The child's local position is the bone's own direction and length, which holds only if
        // child is a direct child of bone. It must not sit at the bone's origin, since a zero
        // vector gives the capsule no direction.
        var d = child.LocalPosition;
        float len = d.Length();
        // The capsule is asked for 1.2 radii more than the bone's length, so neighbouring limbs
        // overlap at the joint. With a bone of 0.4 and a radius of 0.05 that is 0.46, or 0.03
        // extra at each end.
        var mesh = new MeshBuilder().Capsule(Vector3.Zero, radius, len + radius * 1.2f, 12, 4).ToMesh("Limb");
        // The mesh is built along Y about its centre, so it is turned from Y onto the bone and
        // moved to the bone's midpoint.
        skin.AddPart(bone, mesh, material, d * 0.5f, Q.FromToRotation(Vector3.UnitY, d));
    }

    static AnimatorController FigureController()
    {
        var c = new AnimatorController("Figure");
        // DemoFigure sets this parameter by the same name. It is a level and not a trigger: the
        // figure stays in Cheer for as long as it is true and goes back to March when it turns
        // false.
        c.AddParameter("Cheer", AnimatorParameterType.Bool);
        var march = c.AddState("March", MarchClip());
        var cheer = c.AddState("Cheer", CheerClip());
        march.AddTransition(cheer, 0.35f).If("Cheer");
        cheer.AddTransition(march, 0.35f).IfNot("Cheer");
        return c;
    }

    static AnimationClip MarchClip()
    {
        var clip = new AnimationClip("March") { Loop = true };
        string L(string n) => HumanBones.Prefix + "Left" + n;
        string R(string n) => HumanBones.Prefix + "Right" + n;
        // Key times of one two-second cycle. The last entries of the tables below equal the first,
        // so the loop closes without a jump.
        float[] t = [0f, 0.5f, 1f, 1.5f, 2f];
        float[] thigh = [0f, -38f, 0f, 0f, 0f];
        float[] knee = [0f, 55f, 0f, 8f, 0f];
        for (int i = 0; i < t.Length; i++)
        {
            // Taken modulo 4 because entry 4 repeats entry 0. At i = 1 the left thigh is at -38
            // while the right reads entry 3 and is at 0; at i = 3 the right reads entry 1 and
            // lifts; at i = 4 it reads entry 2, which is 0 just as at the start.
            int j = (i + 2) % 4; // the other leg is half a cycle behind
            clip.Rotation(L("UpLeg"), t[i], new Vector3(thigh[i], 0f, 0f));
            clip.Rotation(L("Leg"), t[i], new Vector3(knee[i], 0f, 0f));
            clip.Rotation(R("UpLeg"), t[i], new Vector3(thigh[j], 0f, 0f));
            clip.Rotation(R("Leg"), t[i], new Vector3(knee[j], 0f, 0f));
            // One full swing per cycle: 30 degrees at 0.5 s, -30 at 1.5 s and 0 at the whole
            // seconds. The right arm gets the opposite sign.
            float swing = MathF.Sin(t[i] * MathF.PI) * 30f;
            // The 78 degrees about Z bring the sideways arm down beside the body. The right arm
            // needs -78 because it points the other way.
            clip.Rotation(L("Arm"), t[i], new Vector3(swing, 0f, 78f));
            clip.Rotation(L("ForeArm"), t[i], new Vector3(0f, -25f, 0f));
            clip.Rotation(R("Arm"), t[i], new Vector3(-swing, 0f, -78f));
            clip.Rotation(HumanBones.Spine1, t[i], new Vector3(4f, MathF.Sin(t[i] * MathF.PI) * 6f, 0f));
            // The absolute value makes the hips dip twice per cycle, once for each leg: 0.96 at
            // 0.5 s and 1.5 s, 1.0 in between.
            float bob = MathF.Abs(MathF.Sin(t[i] * MathF.PI)) * 0.04f;
            clip.Position(HumanBones.Hips, t[i], new Vector3(0f, 1.0f - bob, 0f));
        }
        // The event name must match the public method DemoFigure.Step. The cheer clip has no such
        // events, so it adds no footsteps of its own.
        clip.AddEvent(0.5f, "Step");
        clip.AddEvent(1.5f, "Step");
        return clip;
    }

    static AnimationClip CheerClip()
    {
        var clip = new AnimationClip("Cheer") { Loop = true };
        string L(string n) => HumanBones.Prefix + "Left" + n;
        string R(string n) => HumanBones.Prefix + "Right" + n;
        float[] t = [0f, 0.4f, 0.8f];
        float[] lift = [0f, 0.12f, 0f];
        for (int i = 0; i < t.Length; i++)
        {
            // Swings the raised arms between two angles. The left goes from -70 to -40 degrees and
            // back, the right mirrors it with 70 and 40, and the first and last keys agree so the
            // clip loops.
            float wave = i == 1 ? 20f : -10f;
            clip.Rotation(L("Arm"), t[i], new Vector3(0f, 0f, -60f + wave));
            clip.Rotation(R("Arm"), t[i], new Vector3(0f, 0f, 60f - wave));
            clip.Rotation(L("ForeArm"), t[i], new Vector3(0f, 0f, -20f));
            clip.Rotation(R("ForeArm"), t[i], new Vector3(0f, 0f, 20f));
            clip.Rotation(L("UpLeg"), t[i], new Vector3(-lift[i] * 120f, 0f, 0f));
            clip.Rotation(L("Leg"), t[i], new Vector3(lift[i] * 220f, 0f, 0f));
            clip.Rotation(R("UpLeg"), t[i], new Vector3(-lift[i] * 120f, 0f, 0f));
            clip.Rotation(R("Leg"), t[i], new Vector3(lift[i] * 220f, 0f, 0f));
            // The hop and the leg bend share the lift table. At its peak of 0.12 the hips are at
            // 1.042 against 0.97 at rest, with the thighs at -14.4 degrees and the knees at 26.4.
            clip.Position(HumanBones.Hips, t[i], new Vector3(0f, 1.0f + lift[i] * 0.6f - 0.03f, 0f));
        }
        return clip;
    }

    static AudioClip? stepClip, humClip;

    static AudioClip StepClick()
    {
        if (stepClip is not null) return stepClip;
        // A fixed seed gives the same noise on each run. The generator moves on with each sample,
        // so the result depends on the samples being made in order.
        var rng = new Rng(99);
        // A short burst of noise for the scrape over a 95 Hz thump. Both decay exponentially, and
        // after 0.09 s the thump is down to about 4% of its start, so the clip ends without an
        // audible cut.
        stepClip = AudioClip.Synthesize("Step", 0.09f, AudioEngine.DefaultSampleRate, (i, t) =>
            (rng.Value * 2f - 1f) * MathF.Exp(-t * 60f) * 0.5f + MathF.Sin(t * MathF.Tau * 95f) * MathF.Exp(-t * 35f) * 0.4f);
        return stepClip;
    }

    // ---------------- drone with its hum and trail ----------------

    /// <summary>An engine-like hum that loops without a seam: whole periods of every partial in 2 s.</summary>
    static AudioClip Hum()
    {
        if (humClip is not null) return humClip;
        humClip = AudioClip.Synthesize("Hum", 2f, AudioEngine.DefaultSampleRate, (i, t) =>
        {
            // The loop stays seamless only while this frequency, its multiples and the 12 Hz pulse
            // all fit a whole number of periods into 2 s. Here they make 180, 360, 540, 1260 and
            // 24. The partials add up to at most 0.82, so after the final 0.6 the signal stays
            // below 0.5.
            float f = 90f;
            float pulse = 0.75f + 0.25f * MathF.Sin(t * MathF.Tau * 12f);
            float tone = 0.42f * MathF.Sin(t * MathF.Tau * f) + 0.22f * MathF.Sin(t * MathF.Tau * 2f * f + 0.5f)
                + 0.12f * MathF.Sin(t * MathF.Tau * 3f * f + 1.1f) + 0.06f * MathF.Sin(t * MathF.Tau * 7f * f);
            return tone * pulse * 0.6f;
        });
        return humClip;
    }

    static Entity BuildDrone(Transform parent)
    {
        var glow = new Material("DroneGlow") { Color = new Color(0.95f, 0.2f, 0.85f) };
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.EmissionColor = new Color(1.1f, 0.15f, 0.95f);
        var drone = new Entity("Drone", parent);
        // Turning +X by 120 degrees about Y gives (-3.5, 0, -6.06) from the centre, the same spot
        // on the circle as the flyer's starting Angle of -120. Keep the two in step, or the first
        // update makes the drone leap and its trail draws a streak.
        drone.Transform.Position = FlightCentre + Q.Euler(0f, 120f, 0f).Rotate(new Vector3(7f, 0f, 0f));
        var body = drone.AddComponent<MeshRenderer>();
        body.SharedMesh = new MeshBuilder().Sphere(Vector3.Zero, 0.45f, 12, 18).ToMesh("DroneBody");
        body.SharedMaterial = glow;
        var ring = new Entity("Ring", drone.Transform).AddComponent<MeshRenderer>();
        ring.SharedMesh = new MeshBuilder().Torus(Vector3.Zero, 0.8f, 0.08f, 24, 8).ToMesh("DroneRing");
        ring.SharedMaterial = Palette.DarkMetal;

        var hum = drone.AddComponent<AudioSource>();
        hum.Clip = Hum();
        hum.Loop = true;
        hum.PlayOnStart = true;
        hum.SpatialBlend = 1f;
        hum.MinDistance = 3f;
        hum.MaxDistance = 90f;
        hum.Volume = 0.8f;

        var trail = drone.AddComponent<TrailRenderer>();
        trail.Time = 1.6f;
        trail.MinVertexDistance = 0.25f;
        trail.WidthCurve = Curve.Linear(0f, 1f, 1f, 0.15f);
        trail.WidthMultiplier = 0.8f;
        trail.ColorGradient = new Gradient(
            [new(new Color(1f, 0.15f, 0.9f), 0f), new(new Color(0.55f, 0.1f, 1f), 1f)],
            [new(0.95f, 0f), new(0.6f, 0.5f), new(0f, 1f)]);

        var flyer = drone.AddComponent<DemoFlyer>();
        flyer.Centre = FlightCentre;
        flyer.Angle = -120f; // clear of the lamp as the orbiting camera first sees them
        return drone;
    }

    // ---------------- lamp ----------------

    static void BuildLamp(Transform parent)
    {
        var post = new Entity("Lamp Post", parent) { IsStatic = true };
        post.Transform.Position = LampAt;
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0f, 0.15f, 0f), 0.22f, 0.3f, 16);
        mb.Cylinder(new Vector3(0f, 2.1f, 0f), 0.07f, 3.9f, 12);
        mb.Box(new Vector3(0.45f, 4.02f, 0f), new Vector3(1.0f, 0.09f, 0.12f));
        mb.Frustum(new Vector3(0.85f, 3.92f, 0f), 0.08f, 0.3f, 0.22f, 18);
        var pr = post.AddComponent<MeshRenderer>();
        pr.SharedMesh = mb.ToMesh("LampPost");
        pr.SharedMaterial = Palette.DarkMetal;

        // a sodium-warm glow: red and green above 1 go white-hot, blue stays low
        var bulbMat = new Material("LampBulb") { Color = new Color(0.25f, 0.2f, 0.12f) };
        bulbMat.EnableKeyword(Material.EmissionKeyword);
        bulbMat.EmissionColor = new Color(2.2f, 1.5f, 0.3f);
        var bulb = Primitives.Create("Bulb", Primitives.Sphere, bulbMat, new Vector3(0.85f, 3.74f, 0f), post.Transform);
        bulb.Transform.LocalScale = new Vector3(0.46f, 0.3f, 0.46f);
        // The spot light sits almost at the bulb's centre (3.70 against 3.74), so a bulb that cast
        // shadows could block the light it is meant to give.
        bulb.GetComponent<MeshRenderer>()!.CastShadows = false;

        var point = new Entity("Lamp Light", post.Transform);
        point.Transform.LocalPosition = new Vector3(0.85f, 3.55f, 0f);
        var light = point.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.78f, 0.5f);
        light.Intensity = 2.2f;
        light.Range = 9f;

        var spotE = new Entity("Lamp Spot", post.Transform);
        spotE.Transform.LocalPosition = new Vector3(0.85f, 3.7f, 0f);
        // Turns the light's forward axis, +Z, straight down.
        spotE.Transform.Rotation = Q.Euler(90f, 0f, 0f);
        var spot = spotE.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.85f, 0.6f);
        spot.Intensity = 2.5f;
        spot.Range = 8f;
        spot.SpotAngle = 70f;
        spot.InnerSpotAngle = 40f;
    }

    // ---------------- smoke ----------------

    static void BuildSmoke(Transform parent)
    {
        var drum = new Entity("Smoking Drum", parent) { IsStatic = true };
        drum.Transform.Position = DrumAt;
        var dr = drum.AddComponent<MeshRenderer>();
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0f, 0.45f, 0f), 0.3f, 0.9f, 20);
        mb.Torus(new Vector3(0f, 0.3f, 0f), 0.3f, 0.02f, 20, 6);
        mb.Torus(new Vector3(0f, 0.62f, 0f), 0.3f, 0.02f, 20, 6);
        dr.SharedMesh = mb.ToMesh("Drum");
        dr.SharedMaterial = new Material("RustyDrum") { Color = new Color(0.45f, 0.22f, 0.12f), Smoothness = 0.25f, Metallic = 0.4f };

        var smokeE = new Entity("Smoke", drum.Transform);
        smokeE.Transform.LocalPosition = new Vector3(0f, 0.92f, 0f);
        smokeE.Transform.LocalRotation = Q.Euler(-90f, 0f, 0f); // the cone's axis up
        var smoke = smokeE.AddComponent<ParticleSystem>();
        // Puffs stay in world space once emitted and are not tied to the emitter's transform.
        smoke.SimulationSpace = SimulationSpace.World;
        smoke.RateOverTime = 18f;
        smoke.StartLifetime = new MinMax(3.5f, 4.5f);
        smoke.StartSpeed = new MinMax(1.1f, 1.8f);
        smoke.StartSize = new MinMax(0.7f, 1.0f);
        smoke.StartRotation = new MinMax(0f, 360f);
        smoke.RotationOverLifetime = new MinMax(-25f, 25f);
        smoke.StartColor = new Color(0.72f, 0.71f, 0.7f, 0.8f);
        smoke.StartColor2 = new Color(0.55f, 0.54f, 0.54f, 0.8f);
        smoke.Shape = ParticleShape.Cone;
        smoke.ShapeAngle = 12f;
        smoke.ShapeRadius = 0.18f;
        smoke.GravityModifier = -0.06f;
        smoke.Drag = 0.35f;
        smoke.Turbulence = 0.8f;
        // Leaves headroom: 18 per second living at most 4.5 s is 81 particles, plus the opening
        // burst of 12 makes 93. Raise the rate or lifetime far enough and this cap starts to hold
        // back new puffs.
        smoke.MaxParticles = 150;
        smoke.SizeOverLifetime = Curve.Smooth((0f, 0.6f), (0.4f, 1.6f), (1f, 3.2f));
        // Opacity starts and ends at 0, so puffs neither pop into view nor vanish at once.
        smoke.ColorOverLifetime = new Gradient(
            [new(Color.White, 0f), new(new Color(0.85f, 0.85f, 0.88f), 1f)],
            [new(0f, 0f), new(0.8f, 0.12f), new(0.45f, 0.6f), new(0f, 1f)]);
        // A dozen puffs at time 0, so the drum does not start out bare while the steady rate
        // builds up.
        smoke.Bursts.Add(new ParticleBurst(0f, 12));
    }

    // ---------------- tyre marks ----------------

    static void BuildTyreMarks(Transform parent)
    {
        var rubber = new Material("TyreRubber") { Color = new Color(0.05f, 0.05f, 0.05f), Blend = BlendMode.Transparent, Smoothness = 0.1f, RenderQueue = 2500 };
        for (int k = 0; k < 2; k++)
        {
            var e = new Entity(k == 0 ? "Tyre Mark L" : "Tyre Mark R", parent);
            var line = e.AddComponent<LineRenderer>();
            line.Alignment = LineAlignment.Flat;
            line.WidthMultiplier = 0.2f;
            line.SharedMaterial = rubber;
            // The marks fade in over the first 15% of their length and out over the last 20%, so
            // they have no hard ends.
            line.ColorGradient = new Gradient([new(Color.White, 0f)], [new(0f, 0f), new(0.75f, 0.15f), new(0.7f, 0.8f), new(0f, 1f)]);
            var pts = new Vector3[40];
            for (int i = 0; i < pts.Length; i++)
            {
                // The float divisor matters: with whole numbers every point but the last would
                // land on 0. As written, u runs from 0 to 1 and x from -5.5 to 5.5.
                float u = i / (pts.Length - 1f);
                float x = -5.5f + 11f * u;
                // Both marks follow the same sine and are shifted by 0.35 to either side in Z,
                // which puts them 0.7 apart along that axis.
                float z = -3.2f + MathF.Sin(u * MathF.PI * 1.6f) * 1.4f + (k == 0 ? -0.35f : 0.35f);
                // Lifted slightly off the ground so the flat strips do not flicker against the
                // road surface.
                pts[i] = new Vector3(x, 0.045f, z);
            }
            line.SetPositions(pts);
        }
    }
}

/// <summary>Flies a slow, bobbing circle.</summary>
public sealed class DemoFlyer : Behaviour
{
    public Vector3 Centre;
    public float Radius = 7f;
    public float DegreesPerSecond = 40f;
    /// <summary>
    /// Position on the circle in degrees; the starting value sets where the flight begins. At 40
    /// degrees per second a lap takes 9 s.
    /// </summary>
    public float Angle;

    public override void OnUpdate()
    {
        Angle += DegreesPerSecond * Time.DeltaTime;
        float a = Angle * MathX.Deg2Rad;
        // The height runs at 2.3 times the angle, so the bob differs from lap to lap. For the same
        // reason Angle must not be wrapped at 360: the height would jump, because 2.3 is not a
        // whole number.
        var p = Centre + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a * 2.3f) * 0.6f, MathF.Sin(a) * Radius);
        Transform.Position = p;
        // The negative yaw keeps the drone's side turned outward from the centre as it goes round,
        // and the 12 degrees about Z give it a constant bank.
        Transform.Rotation = Q.Euler(0f, -Angle, 12f);
    }
}

/// <summary>The demo figure's own head: cheers every few seconds, reaches for the drone while marching, steps aloud.</summary>
public sealed class DemoFigure : Behaviour
{
    public Transform? Watch, ReachTarget, Shoulder;
    public TwoBoneIKConstraint? Reach;
    public AudioSource? Steps;
    public AudioClip? StepClip;
    /// <summary>
    /// Length in seconds of each half of the routine. It should be above zero: at zero the
    /// remainder in OnUpdate is not a number, the comparison fails and the figure only marches.
    /// </summary>
    public float CheerEvery = 4f;
    float clock;
    Animator? animator;

    public override void OnStart() => animator = GetComponent<Animator>();

    public override void OnUpdate()
    {
        clock += Time.DeltaTime;
        // With the default of 4 the cycle lasts 8 s: marching for the first four seconds, cheering
        // for the rest.
        bool cheer = clock % (CheerEvery * 2f) > CheerEvery;
        if (animator.Exists()) animator!.SetBool("Cheer", cheer);
        if (Reach.Exists())
            Reach!.Weight = MathX.MoveTowards(Reach.Weight, cheer ? 0f : 1f, Time.DeltaTime * 2f);
        if (Watch.Exists() && ReachTarget.Exists() && Shoulder.Exists())
        {
            // the hand goes most of an arm's length toward the drone
            var from = Shoulder!.Position;
            // Measured in world space from the shoulder, so the figure's scale of 1.5 does not
            // stretch the reach limit applied next.
            var to = Watch!.Position - from;
            ReachTarget!.Position = from + V3.ClampMagnitude(to, 0.42f);
        }
    }

    /// <summary>Called by the march clip on each footfall.</summary>
    public void Step() { if (Steps.Exists()) Steps!.PlayOneShot(StepClip, 0.8f); }
}
