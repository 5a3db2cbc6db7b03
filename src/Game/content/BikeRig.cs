using Grau.Game.Content.Models;
using VelkScripts;

namespace Grau.Game.Content;

/// <summary>Tuning of one bike: everything the bike component and its suspension read from the scene.</summary>
public sealed record BikeTuning
{
    public required string Name { get; init; }
    public required BikeLook Look { get; init; }
    /// <summary>The body's mass; the wheels carry their own.</summary>
    public float Mass { get; init; } = 110f;
    /// <summary>Heavy wheels give the side grip of the physics step its authority over the body.</summary>
    public float WheelMass { get; init; } = 25f;
    public int Gears { get; init; } = 5;
    public float WheelTorque { get; init; } = 40f;
    /// <summary>Drive force in newtons by gear ratio 0..1; the keys on -1..0 are the brake and reverse strength.</summary>
    public required Curve Acceleration { get; init; }
    public float LinearDrag { get; init; } = 0.12f;
    public float ReversingSpeed { get; init; } = 2.5f;
    public float TopSpeed { get; init; } = 30f;
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.42f, -0.4f);
    public Vector2 FrontFriction { get; init; } = new(1f, 1f);
    public float DriftFriction { get; init; } = 1f;
    public float WheeliePull { get; init; } = 5f;
    public float FrontSpring { get; init; } = 24000f;
    public float FrontDamper { get; init; } = 1400f;
    public float RearSpring { get; init; } = 9000f;
    public float RearDamper { get; init; } = 500f;
    /// <summary>Body inertia about its own x (pitch), y (yaw) and z (roll) axes, rider included.</summary>
    /// <remarks>The roll is set directly every step; a large roll inertia keeps the tyres' side forces
    /// from rolling the body within a step, so they turn it instead.</remarks>
    public Vector3 Inertia { get; init; } = new(38f, 34f, 1000f);
}

/// <summary>
/// Builds bike templates: the visual model, the body with its box collider, the fork slider and
/// swing arm as sprung joints, and the two physics wheels with their sensors.
/// </summary>
public static class BikeRig
{
    public const int BikeLayer = 8;
    public const int RiderLayer = 9;

    /// <summary>Handlebar angle by speed: wide at walking pace, a few degrees at speed.</summary>
    static Curve SteerCurve() => Curve.Smooth((0f, 32f), (5f, 24f), (12f, 14f), (25f, 8f), (40f, 5f));

    /// <summary>Lean in degrees by lean axis: odd and increasing.</summary>
    static Curve LeanCurve() => Curve.Smooth((-1f, -38f), (-0.5f, -22f), (0f, 0f), (0.5f, 22f), (1f, 38f));

    public static readonly BikeTuning Titan = new()
    {
        Name = "Titan",
        Look = BikeLook.Titan,
        Acceleration = Curve.Smooth((-1f, 560f), (-0.5f, 380f), (0f, 1250f), (0.5f, 1300f), (0.9f, 1240f), (1f, 680f)),
        LinearDrag = 0.22f,
        TopSpeed = 30f,
        WheeliePull = 10f,
    };

    public static readonly BikeTuning Serra = new()
    {
        Name = "Serra",
        Look = BikeLook.Serra,
        Mass = 118f,
        Acceleration = Curve.Smooth((-1f, 520f), (-0.5f, 360f), (0f, 1050f), (0.5f, 1150f), (1f, 560f)),
        LinearDrag = 0.26f,
        TopSpeed = 26f,
        WheeliePull = 11f,
        FrontSpring = 18000f,
        RearSpring = 7000f,
        CenterOfMass = new(0f, 0.48f, -0.4f),
    };

    public static readonly BikeTuning Raio = new()
    {
        Name = "Raio",
        Look = BikeLook.Raio,
        Mass = 125f,
        Gears = 6,
        WheelTorque = 60f,
        Acceleration = Curve.Smooth((-1f, 760f), (-0.5f, 520f), (0f, 1500f), (0.5f, 1700f), (1f, 1050f)),
        LinearDrag = 0.2f,
        TopSpeed = 46f,
        WheeliePull = 9f,
        FrontFriction = new(1.3f, 1.1f),
    };

    /// <summary>The bikes the game knows, in catalogue order.</summary>
    public static readonly BikeTuning[] All = [Titan, Serra, Raio];

    static readonly Dictionary<string, Template> templates = new();

    /// <summary>The template of a bike, built once per process.</summary>
    public static Template TemplateFor(BikeTuning t)
    {
        if (templates.TryGetValue(t.Name, out var tpl) && tpl.Root.Exists()) return tpl;
        tpl = Template.Create(t.Name, root => Build(root, t));
        templates[t.Name] = tpl;
        return tpl;
    }

    /// <summary>Builds one bike on <paramref name="root"/>.</summary>
    public static void Build(Entity root, BikeTuning t)
    {
        root.Tag = "Motos";
        root.Layer = BikeLayer;
        var parts = BikeModel.Build(root.Transform, t.Look);
        float rf = parts.Info.FrontWheelRadius, rr = parts.Info.RearWheelRadius;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = t.Mass;
        body.Drag = t.LinearDrag;
        body.AngularDrag = 2f;
        body.SolverIterations = 12;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        // bike and rider together: the box alone would give a toy's inertia
        body.InertiaTensor = t.Inertia;
        var box = root.AddComponent<BoxCollider>();
        float axleGap = parts.FrontAxle.LocalPosition.Z - parts.RearAxle.LocalPosition.Z;
        box.Center = new Vector3(0f, rr + 0.32f, (parts.FrontAxle.LocalPosition.Z + parts.RearAxle.LocalPosition.Z) * 0.5f);
        box.Size = new Vector3(0.34f, 0.42f, axleGap * 0.8f);
        root.AddComponent<NetworkObject>();

        var frontMat = new PhysicsMaterial($"{t.Name} front tyre") { StaticFriction = t.FrontFriction.X, DynamicFriction = t.FrontFriction.Y };
        var rearMat = new PhysicsMaterial($"{t.Name} rear tyre") { StaticFriction = 2f, DynamicFriction = 2f };

        // Front: a fork slider that travels along the fork, then the wheel on it.
        var forkAxis = V3.Normalize(parts.Handles.LocalRotation.Rotate(parts.ForkTravelAxis));
        var slider = new Entity("ForkSlider", root.Transform) { Layer = BikeLayer };
        slider.Transform.LocalPosition = parts.FrontAxle.LocalPosition;
        slider.Transform.LocalRotation = Q.FromToRotation(Vector3.UnitY, forkAxis);
        var sliderBody = slider.AddComponent<Rigidbody>();
        sliderBody.Mass = 6f;
        sliderBody.SolverIterations = 12;
        var sliderJoint = slider.AddComponent<ConfigurableJoint>();
        sliderJoint.ConnectedBody = body;
        sliderJoint.Axis = Vector3.UnitX;
        sliderJoint.SecondaryAxis = Vector3.UnitY;
        Lock(sliderJoint);
        sliderJoint.YMotion = ConfigurableJointMotion.Limited;
        sliderJoint.LinearLimit = new SoftJointLimit { Limit = 0.06f };

        var front = Wheel(root, "FrontWheel", parts.FrontAxle.LocalPosition, rf, frontMat, sliderBody, t);

        // Rear: the swing arm turns about its pivot; the wheel sits at its end.
        var swing = parts.SwingArm;
        swing.Entity.Layer = BikeLayer;
        var swingBody = swing.Entity.AddComponent<Rigidbody>();
        swingBody.Mass = 7f;
        swingBody.SolverIterations = 12;
        var swingJoint = swing.Entity.AddComponent<ConfigurableJoint>();
        swingJoint.ConnectedBody = body;
        swingJoint.Axis = Vector3.UnitX;
        swingJoint.SecondaryAxis = Vector3.UnitY;
        Lock(swingJoint);
        swingJoint.AngularXMotion = ConfigurableJointMotion.Limited;
        swingJoint.LowAngularXLimit = new SoftJointLimit { Limit = -12f };
        swingJoint.HighAngularXLimit = new SoftJointLimit { Limit = 12f };
        var rear = Wheel(root, "RearWheel", parts.RearAxle.LocalPosition, rr, rearMat, swingBody, t);

        var bike = root.AddComponent<fisicaandamoto>();
        bike.engineSettings = new EngineSettings
        {
            numOfGears = t.Gears,
            torque = t.WheelTorque,
            accelerationCurve = t.Acceleration,
            topSpeed = t.TopSpeed,
            reversingSpeed = t.ReversingSpeed,
        };
        bike.motoGeometry = new MotoGeometry
        {
            handles = parts.Handles,
            fVisualWheel = parts.FrontVisualWheel,
            rVisualWheel = parts.RearVisualWheel,
            fPhysicsWheel = front.Transform,
            rPhysicsWheel = rear.Transform,
        };
        bike.wheelFrictionSettings = new WheelFrictionSettings
        {
            fPhysicMaterial = frontMat,
            rPhysicMaterial = rearMat,
            fFriction = t.FrontFriction,
            rFriction = new Vector2(2f, 2f),
        };
        bike.motoConfig = new MOTOCONFIG { WheelieMultiplier = t.WheeliePull };
        bike.steerAngle = SteerCurve();
        bike.leanCurve = LeanCurve();
        bike.steerControls = new Vector2(3f, 3f);
        bike.RotationAxis = parts.SteeringAxis;
        bike.centerOfMassOffset = t.CenterOfMass;
        bike.airTimeSettings = new AirTimeSettings { freestyle = true, airTimeRotationSensitivity = 1f, heightThreshold = 3f, groundSnapSensitivity = 4f };
        bike.rotationOffsetOffWheelie = 12f;
        bike.rotationOffsetOnWhelie = 40f;
        bike.DesvioDaMao = 8f;
        bike.PosicaoDoPeitoSemGrau = 4f;
        bike.VelocidadeDerrapagem = t.DriftFriction;

        var susp = root.AddComponent<SuspencaoMoto>();
        susp.enable = true;
        susp.fSuspension = slider.Transform;
        susp.rSuspension = swing;
        susp.frontSpring = t.FrontSpring;
        susp.frontDamper = t.FrontDamper;
        susp.rearSpring = t.RearSpring;
        susp.rearDamper = t.RearDamper;
        susp.frontSuspensionMesh = null;
        susp.spring = parts.ShockSpring;
        // the fork slides along its own tilted axis, in the bike's frame
        susp.fSuspensionDirection = forkAxis;

        var follow = parts.FrontSuspension.Entity.AddComponent<ForkFollower>();
        follow.slider = slider.Transform;

        var oficina = root.AddComponent<OficinaController>();
        oficina.VehicleName = t.Name;
        oficina.PivoCamera = parts.CameraPivot;
        oficina.isMenu = false;
        Garage.BikeWorkshop.Fit(parts);

        // the bike's own colliders never stop its rays
        foreach (var c in root.GetComponentsInChildren<Collider>(true)) c.Entity.Layer = BikeLayer;

        AddRider(root, parts, bike.rotationOffsetOffWheelie);
        Hud.BikeControls.Attach(root, parts);
    }

    /// <summary>
    /// The rider sits on the bike with its rig, animator, ragdoll and fall controller, every part
    /// of it on the rider layer.
    /// </summary>
    static void AddRider(Entity root, BikeParts parts, float cruiseLean)
    {
        var rider = RiderModel.Create(RiderLook.Default, Vector3.Zero, root.Transform, "Rider");
        RiderPose.SeatOn(rider, parts);
        Rider.RiderRig.Build(rider, parts, cruiseLean);
        SetLayer(rider.Root, RiderLayer);
    }

    static void SetLayer(Transform t, int layer)
    {
        t.Entity.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    static Entity Wheel(Entity root, string name, Vector3 localPos, float radius, PhysicsMaterial mat, Rigidbody carrier, BikeTuning t)
    {
        var w = new Entity(name, root.Transform) { Layer = BikeLayer };
        w.Transform.LocalPosition = localPos;
        var body = w.AddComponent<Rigidbody>();
        body.Mass = t.WheelMass;
        body.AngularDrag = 0.05f;
        body.SolverIterations = 12;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var sphere = w.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.SharedMaterial = mat;
        var j = w.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = carrier;
        j.Axis = Vector3.UnitX;
        j.SecondaryAxis = Vector3.UnitY;
        Lock(j);
        j.AngularXMotion = ConfigurableJointMotion.Free;
        w.AddComponent<IsColliding>();
        w.AddComponent<FixCenterOfMass>();
        return w;
    }

    static void Lock(ConfigurableJoint j)
    {
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
    }

    /// <summary>
    /// The ride in a map scene: the HUD and the main camera with the rig of views, all following the
    /// local bike (which the match layer spawns); a fixed-spot camera is offered by the ramps.
    /// </summary>
    public static void AddOfflineRide(Scene scene) =>
        Hud.OfflineRide.Build(scene, [new Hud.OfflineRide.FixedCameraZone(new Vector3(48f, 2f, -44f), new Vector3(34f, 4f, 26f), 0f)]);
}

/// <summary>Keeps the visible fork slider where the physics slider is along the fork.</summary>
public sealed class ForkFollower : Behaviour
{
    public Transform? slider;
    [NotCloned] Vector3 rest;
    [NotCloned] Vector3 sliderRest;
    [NotCloned] bool ready;

    public override void OnStart()
    {
        rest = Transform.LocalPosition;
        if (slider is not null) sliderRest = slider.LocalPosition;
        ready = slider is not null;
    }

    public override void OnLateUpdate()
    {
        if (!ready || !slider.Exists()) return;
        var root = slider!.Parent;
        if (root is null) return;
        // the slider's travel along its own axis, in the bike's frame
        var delta = slider.LocalPosition - sliderRest;
        float travel = Vector3.Dot(delta, slider.LocalRotation.Rotate(Vector3.UnitY));
        Transform.LocalPosition = rest + Vector3.UnitY * travel;
    }
}
