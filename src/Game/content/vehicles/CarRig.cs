/*
 * Turns a tuning record into a drivable car. A CarTuning holds the physics numbers and a CarLook
 * holds the shape; CarRig.Build reads both, so colliders, wheel mounts and visible body follow the
 * same measurements. TemplateFor passes Build to the template cache, which runs it on a root only
 * when no living template exists under that name. Build then adds the rigid body, the model and
 * colliders, the wheels and last the CarController, which needs references to the parts made
 * before it. VehicleContent offers the tunings in All as the available vehicles.
 */
using Grau.Game.Content.Models;
using Tramb;

namespace Grau.Game.Content.Vehicles;

/// <summary>Tuning of one framework car: body, suspension, tyres, engine, gearbox and steering.</summary>
public sealed record CarTuning
{
    /// <summary>
    /// Also the key of the template cache: two tunings with one name share whichever template was
    /// built first, so a changed copy needs a name of its own.
    /// </summary>
    public required string Name { get; init; }
    public required CarLook Look { get; init; }
    public float Mass { get; init; } = 1400f;
    /// <summary>Linear drag of the body: the air and rolling losses that set the top speed.</summary>
    public float Drag { get; init; } = 0.03f;
    public float AngularDrag { get; init; } = 0.4f;
    /// <summary>
    /// In the car's own space, whose origin lies on the ground between the axles: 0.42 m up and
    /// 0.08 m towards the front axle, since +z is forward.
    /// </summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.42f, 0.08f);
    public bool FrontDrive { get; init; }
    /// <summary>
    /// Applies to both rear wheels as FrontDrive does to both front ones; setting both flags drives
    /// all four, clearing both drives none.
    /// </summary>
    public bool RearDrive { get; init; } = true;
    /// <summary>
    /// Given to each front wheel, not split over the axle: with the default values the four wheels
    /// together have 2 x 1600 + 2 x 1000 = 5200.
    /// </summary>
    public float FrontBrake { get; init; } = 1600f;
    public float RearBrake { get; init; } = 1000f;
    /// <summary>How fast the brakes bite, per second (the wheel's ramp towards the brake target).</summary>
    public float BrakeSpeed { get; init; } = 8f;
    public float FrontAntiRoll { get; init; } = 1.2f;
    public float RearAntiRoll { get; init; } = 0.8f;
    /// <summary>
    /// Stiffness of one wheel's spring. Build divides by it to find how far the standing car sinks,
    /// so changing it, Mass or SuspensionDistance also moves the wheel mounts.
    /// </summary>
    public float Spring { get; init; } = 36000f;
    public float Damper { get; init; } = 3600f;
    public float SuspensionDistance { get; init; } = 0.2f;
    public float WheelMass { get; init; } = 20f;
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.25f, 1.35f, 0.8f, 1.0f);
    public WheelFrictionCurve SidewaysFriction { get; init; } = new(0.16f, 1.25f, 0.5f, 0.95f);
    public float MaxSteerAngle { get; init; } = 32f;
    public float EngineTorque { get; init; } = 290f;
    public Curve TorqueCurve { get; init; } = Curve.Smooth((0f, 0.55f), (1f, 0.7f), (2f, 0.85f), (3f, 0.95f), (4.2f, 1f), (5.5f, 0.95f), (6.5f, 0.82f), (7f, 0.7f));
    /// <summary>
    /// Forward gears from the lowest up; reverse has its own ratio below and takes no place in this
    /// array.
    /// </summary>
    public float[] Gears { get; init; } = [2.3f, 1.58f, 1.2f, 0.96f, 0.8f];
    public float MainRatio { get; init; } = 3.7f;
    public float ReverseRatio { get; init; } = 3.2f;
    public float MinRpm { get; init; } = 800f;
    public float Abs { get; init; } = 1f;
    public float Tcs { get; init; } = 1f;
}

/// <summary>Builds framework car templates: the model, the body and its colliders, four wheels, the car component.</summary>
public static class CarRig
{
    /// <summary>
    /// Sets only the look; the physics values are the defaults of CarTuning, so changing a default
    /// there changes this car too.
    /// </summary>
    public static readonly CarTuning Police = new()
    {
        Name = "Police Car",
        Look = new CarLook
        {
            Name = "Police Car",
            Body = new Color(0.94f, 0.94f, 0.93f),
            Doors = new Color(0.94f, 0.94f, 0.93f),
            Roof = new Color(0.94f, 0.94f, 0.93f),
            HasStripe = true,
            Stripe = new Color(0.07f, 0.16f, 0.42f),
            LightBar = true,
        },
    };

    public static readonly CarTuning Civilian = new()
    {
        Name = "Civilian Car",
        Look = new CarLook
        {
            Name = "Civilian Car",
            HalfLength = 2.05f,
            HalfWidth = 0.86f,
            Axle = 1.25f,
            Track = 0.74f,
            WheelRadius = 0.31f,
            TyreWidth = 0.19f,
            CabinFront = 0.78f,
            CabinRear = -1.72f,
            RoofHeight = 1.47f,
            BeltLine = 0.95f,
            Hatchback = true,
            Body = new Color(0.62f, 0.09f, 0.08f),
            Doors = new Color(0.62f, 0.09f, 0.08f),
            Roof = new Color(0.62f, 0.09f, 0.08f),
            Rim = new Color(0.72f, 0.73f, 0.75f),
        },
        Mass = 1150f,
        EngineTorque = 165f,
        FrontDrive = true,
        RearDrive = false,
        FrontBrake = 1500f,
        RearBrake = 900f,
        Spring = 30000f,
        Damper = 3000f,
        CenterOfMass = new(0f, 0.42f, 0.2f),
        Gears = [3.5f, 2.05f, 1.4f, 1.05f, 0.85f],
        MainRatio = 3.9f,
        Drag = 0.045f,
        MaxSteerAngle = 34f,
        Tcs = 0f,
    };

    /// <summary>
    /// Must stay below the two tunings: static fields are initialised in the order they are
    /// written, and placed above them this array would hold nulls.
    /// </summary>
    public static readonly CarTuning[] All = [Police, Civilian];

    /// <summary>The template of a car, built once per process.</summary>
    public static Template TemplateFor(CarTuning t) => CachedTemplates.Get(t.Name, root => Build(root, t));

    /// <summary>Builds one car on <paramref name="root"/>, its origin on the ground between the axles.</summary>
    public static void Build(Entity root, CarTuning t)
    {
        var look = t.Look;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = t.Mass;
        body.Drag = t.Drag;
        body.AngularDrag = t.AngularDrag;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;

        var parts = CarModel.Build(root.Transform, look);
        float L = look.HalfLength, W = look.HalfWidth;
        // Spans 0.31 m to 0.97 m above the ground, which leaves the underside clear for the
        // suspension to move.
        Box(root, "Body Collider", new Vector3(0f, 0.64f, 0f), new Vector3(W * 2f, 0.66f, L * 2f - 0.06f));
        // Fills the height from belt line to roof, narrower and shorter than the drawn cabin
        // because its sides and windows slope. For the civilian car it is 0.52 m high around y =
        // 1.21, and 2.5 x 0.8 = 2 m long around z = -0.47.
        Box(root, "Cabin Collider", new Vector3(0f, (look.BeltLine + look.RoofHeight) * 0.5f, (look.CabinFront + look.CabinRear) * 0.5f),
            new Vector3(W * 2f - 0.3f, look.RoofHeight - look.BeltLine, (look.CabinFront - look.CabinRear) * 0.8f));

        var com = new Entity("COM", root.Transform);
        com.Transform.LocalPosition = t.CenterOfMass;

        var engine = new Entity("Engine", root.Transform);
        engine.Transform.LocalPosition = new Vector3(0f, 0.6f, look.Axle);
        var enginePart = engine.AddComponent<DamageableObject>();

        // the wheel hangs at rest about halfway down its travel
        float rest = t.Mass * 9.81f / 4f / t.Spring;
        // Puts the mount as far above the wheel centre as the loaded spring stays extended, so a
        // new car stands on its tyres instead of dropping or being pushed up. For the police car
        // rest is 1400 x 9.81 / 4 / 36000 = 0.095 m, which leaves 0.105 m of the 0.2 m travel
        // above the wheel radius. The lower limit of zero covers a spring so soft that it would
        // sink past its whole travel.
        float mountY = look.WheelRadius + MathF.Max(0f, t.SuspensionDistance - rest);
        var wheelMesh = CarModel.WheelMesh(look);
        var wheelFar = CarModel.WheelMesh(look, far: true);
        // Turned a quarter about z so that the cylinder's axis lies along the axle, which is x.
        // One mesh serves all four wheels.
        var hull = new MeshBuilder().Push(Vector3.Zero, Q.Euler(0f, 0f, 90f)).Cylinder(Vector3.Zero, look.WheelRadius, look.TyreWidth, 10).ToMesh("Wheel hull");
        var wheels = new Wheel[4];
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        for (int i = 0; i < 4; i++)
        {
            // The index fixes the corner: 0 and 1 are front, even ones are left. So 2 is rear
            // left, at x = -Track and z = -Axle. The names above and the pairing below rely on
            // this order.
            bool front = i < 2, left = i % 2 == 0;
            var e = new Entity(names[i], root.Transform);
            e.Transform.LocalPosition = new Vector3(left ? -look.Track : look.Track, mountY, front ? look.Axle : -look.Axle);
            var wc = e.AddComponent<WheelCollider>();
            wc.Radius = look.WheelRadius;
            wc.SuspensionDistance = t.SuspensionDistance;
            wc.SuspensionSpring = new JointSpring { Spring = t.Spring, Damper = t.Damper, TargetPosition = 0f };
            wc.Mass = t.WheelMass;
            wc.ForwardFriction = t.ForwardFriction;
            wc.SidewaysFriction = t.SidewaysFriction;

            var view = new Entity("View", e.Transform);
            // Half the travel below the mount, close to the true resting depth (0.1 m against
            // 0.105 m for the police car).
            view.Transform.LocalPosition = new Vector3(0f, -t.SuspensionDistance * 0.5f, 0f);
            var r = view.AddComponent<MeshRenderer>();
            r.SharedMesh = wheelMesh;
            r.SharedMaterial = ModelMaterials.Matte;
            r.LodMesh = wheelFar;
            r.LodDistance = CarModel.LodDistance;
            // the loose wheel's own shape, used only once the wheel has come off
            var loose = view.AddComponent<MeshCollider>();
            loose.Convex = true;
            loose.SharedMesh = hull;
            // Left on, it would touch the ground together with the wheel collider.
            loose.Enabled = false;

            var w = e.AddComponent<Wheel>();
            w.SteerPercent = front ? 1f : 0f;
            w.DriveWheel = front ? t.FrontDrive : t.RearDrive;
            w.MaxBrakeTorque = front ? t.FrontBrake : t.RearBrake;
            w.HandBrakeWheel = !front;
            w.BrakeSpeed = t.BrakeSpeed;
            w.WheelView = view.Transform;
            w.AntiRollBar = front ? t.FrontAntiRoll : t.RearAntiRoll;
            w.MaxSuspensionWheelAngle = 3f;
            w.Health = 100f;
            wheels[i] = w;
        }
        // Links the two wheels of an axle to each other. This waits until the loop is over because
        // a wheel's partner must already exist.
        wheels[0].AntiRollWheel = wheels[1]; wheels[1].AntiRollWheel = wheels[0];
        wheels[2].AntiRollWheel = wheels[3]; wheels[3].AntiRollWheel = wheels[2];

        var car = root.AddComponent<CarController>();
        car.VehicleName = t.Name;
        car.Wheels = wheels;
        car.COM = com.Transform;
        car.EngineDamageableObject = enginePart;
        car.Engine = new EngineConfig
        {
            MaxMotorTorque = t.EngineTorque,
            MotorTorqueFromRpmCurve = t.TorqueCurve.Clone(),
            MinRPM = t.MinRpm,
        };
        // The array is cloned, like the torque curve above, so that a change made to a car's
        // gearbox cannot reach the shared static tuning.
        car.Gearbox = new GearboxConfig { GearsRatio = (float[])t.Gears.Clone(), MainRatio = t.MainRatio, ReversGearRatio = t.ReverseRatio };
        car.Steer = new SteerConfig { MaxSteerAngle = t.MaxSteerAngle, ABS = t.Abs, TCS = t.Tcs };
        root.AddComponent<VehicleDamageController>();
    }

    /// <summary>
    /// Gives the collider a child entity of its own, whose position serves as the box's centre;
    /// size is the full extent, not half of it.
    /// </summary>
    static void Box(Entity root, string name, Vector3 center, Vector3 size)
    {
        var e = new Entity(name, root.Transform);
        e.Transform.LocalPosition = center;
        e.AddComponent<BoxCollider>().Size = size;
    }
}
