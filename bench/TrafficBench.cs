using System.Diagnostics;
using System.Numerics;
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Vehicles;
using Tramb;
using VelkScripts;

namespace Grau.Bench;

/// <summary>
/// A pursuit on the riding map: the bike weaving along the south straight, six police cars
/// chasing it and four civilian cars lapping the ring road. Measures the whole fixed step
/// (every behaviour's step plus the physics), the physics world's share of it, how many game
/// seconds one thread simulates per wall second headless, and the bytes allocated per frame.
/// </summary>
[BenchmarkSource(26)]
public static class TrafficBench
{
    public static Benchmark Traffic => new("traffic",
        ["traffic-step-ms", "traffic-physics-step-ms", "traffic-game-seconds-per-second", "traffic-alloc-bytes-per-frame"], Run);

    const float Dt = 0.02f;
    const int Warmup = 250, Measured = 1000, AllocFrames = 300;

    /// <summary>A driver: steers at a target, holds a speed, brakes when too close.</summary>
    sealed class Driver : Behaviour, ICarControl
    {
        public Func<Vector3>? Target;
        public Func<Vector3, Vector3>? NextWaypoint;
        public float Speed = 20f;
        [NotCloned] Vector3 waypoint;

        public float Acceleration { get; private set; }
        public float BrakeReverse { get; private set; }
        public float Horizontal { get; private set; }
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;

        public override void OnFixedStep()
        {
            var t = Transform;
            var pos = t.Position;
            Vector3 goal;
            if (Target is not null) goal = Target();
            else
            {
                if (waypoint == Vector3.Zero || Flat(pos - waypoint) < 18f) waypoint = NextWaypoint!(pos);
                goal = waypoint;
            }
            float angle = AngleTo(t, goal);
            Horizontal = MathX.Clamp(angle / 25f, -1f, 1f);
            float speed = Vector3.Dot(GetComponent<Rigidbody>()!.Velocity, t.Forward);
            float distance = Flat(goal - pos);
            // a chaser closes on its slot and settles a little behind it; a lapper slows for the corners
            float want = Target is not null ? MathF.Min(Speed, distance * 0.8f) : distance < 40f ? 10f : Speed;
            if (MathF.Abs(angle) > 40f) want = MathF.Min(want, 8f);
            Acceleration = speed < want ? 1f : 0.1f;
            BrakeReverse = speed > want + 3f && speed > 1f ? 0.7f : 0f;
        }
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Degrees from the heading to the goal, positive to the right (x lies right of z).</summary>
    static float AngleTo(Transform t, Vector3 goal)
    {
        var to = goal - t.Position; to.Y = 0f;
        var fwd = t.Forward; fwd.Y = 0f;
        return MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to)) * MathX.Rad2Deg;
    }

    /// <summary>Stopwatches: the whole fixed step, and from the last behaviour's step to the step's end (the physics).</summary>
    sealed class Clock : Behaviour
    {
        public readonly Stopwatch Step = new(), Physics = new();
        public readonly List<double> Steps = new(4096), PhysicsSteps = new(4096);
        public bool Recording;

        public override void OnStart() => StartRoutine(AfterEachStep());

        System.Collections.IEnumerator AfterEachStep()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                Step.Stop(); Physics.Stop();
                if (Recording) { Steps.Add(Step.Elapsed.TotalMilliseconds); PhysicsSteps.Add(Physics.Elapsed.TotalMilliseconds); }
            }
        }
    }

    [ExecutionOrder(-100000)]
    sealed class First : Behaviour
    {
        public Clock? C;
        public override void OnFixedStep() => C!.Step.Restart();
    }

    [ExecutionOrder(100000)]
    sealed class Last : Behaviour
    {
        public Clock? C;
        public override void OnFixedStep() => C!.Physics.Restart();
    }

    // the civilians' loop: the north half of the plaza, across the island
    static readonly Vector3[] corners =
    [
        new(100f, 0f, 10f), new(100f, 0f, 100f), new(-100f, 0f, 100f), new(-100f, 0f, 10f),
    ];

    /// <summary>Anticlockwise round the loop: the side the car is on decides the corner it heads for.</summary>
    static Vector3 NextCorner(Vector3 p)
    {
        if (MathF.Abs(p.X - 100f) < 20f && p.Z < 90f) return corners[1];
        if (MathF.Abs(p.Z - 100f) < 20f && p.X > -90f) return corners[2];
        if (MathF.Abs(p.X + 100f) < 20f && p.Z > 20f) return corners[3];
        return corners[0];
    }

    /// <summary>
    /// The whole drive runs twice in one process: the first pass only brings the code to its final
    /// compiled form, as it is after a few minutes of play, so the figures are the steady game's.
    /// </summary>
    static IEnumerable<(string, double)> Run()
    {
        Drive(out _);
        var figures = Drive(out var alloc);
        yield return ("traffic-step-ms", figures.step);
        yield return ("traffic-physics-step-ms", figures.physics);
        yield return ("traffic-game-seconds-per-second", figures.rate);
        yield return ("traffic-alloc-bytes-per-frame", alloc);
    }

    static (double step, double physics, double rate) Drive(out double allocPerFrame)
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        GameContent.Register();
        PrefsStore.SetInt("Mode", 2);   // offline play
        Scenes.LoadNow(Grau.Game.Content.Maps.JogoCena.Name);
        // the map spawns the bike a few frames in
        for (int i = 0; i < 30 && fisicaandamoto.Owner is null; i++) Runtime.Step(Dt);
        var bike = fisicaandamoto.Owner ?? throw new InvalidOperationException("the map spawned no bike");

        var police = CarRig.TemplateFor(CarRig.Police);
        for (int i = 0; i < 6; i++)
        {
            // in two lanes behind the bike, each holding its own slot of the convoy
            var slot = new Vector3(-12f - (i / 2) * 10f, 0f, (i % 2) * 5f - 2.5f);
            var car = police.Instantiate(new Vector3(-80f, 0.02f, -104f) + slot - new Vector3(6f, 0f, 0f), Q.Euler(0f, 90f, 0f)).GetComponent<CarController>()!;
            var d = car.Entity.AddComponent<Driver>();
            d.Target = () => bike.Transform.Position + slot;
            d.Speed = 14f;
            car.CarControl = d;
        }
        var civilian = CarRig.TemplateFor(CarRig.Civilian);
        (Vector3 p, float yaw)[] laps = [(new(100f, 0.02f, 30f), 0f), (new(60f, 0.02f, 100f), -90f), (new(-40f, 0.02f, 100f), -90f), (new(-20f, 0.02f, 10f), 90f)];
        foreach (var (p, yaw) in laps)
        {
            var car = civilian.Instantiate(p, Q.Euler(0f, yaw, 0f)).GetComponent<CarController>()!;
            var d = car.Entity.AddComponent<Driver>();
            d.NextWaypoint = NextCorner;
            d.Speed = 20f;
            car.CarControl = d;
        }

        var clock = new Entity("bench clock").AddComponent<Clock>();
        new Entity("bench first").AddComponent<First>().C = clock;
        new Entity("bench last").AddComponent<Last>().C = clock;

        // the bike weaves east along the south straight at a steady pace, the police on its tail
        var bikeBody = bike.GetComponent<Rigidbody>()!;
        int frame = 0;
        void Ride()
        {
            float speed = bikeBody.Velocity.Length();
            bike.rawCustomAccelerationAxis = bike.customAccelerationAxis = speed < 6f ? 0.6f : speed > 8f ? -0.5f : 0f;
            bike.customSteerAxis = MathF.Sin(frame++ / 90f) * 0.05f;
            bike.customLeanAxis.Value = bike.customSteerAxis;
        }

        for (int i = 0; i < Warmup; i++) { Ride(); Runtime.Step(Dt); }
        clock.Recording = true;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) { Ride(); Runtime.Step(Dt); }
        wall.Stop();
        clock.Recording = false;
        var figures = (Benchmarks.Median(clock.Steps), Benchmarks.Median(clock.PhysicsSteps), Measured * Dt / wall.Elapsed.TotalSeconds);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocFrames; i++) { Ride(); Runtime.Step(Dt); }
        allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocFrames;
        Runtime.Shutdown();
        return figures;
    }
}
