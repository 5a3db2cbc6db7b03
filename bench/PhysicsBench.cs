/*
 * Times the engine's physics step against bare Jitter2 on a matching scene. Run calls Lockstep
 * once to warm up and three times to measure; each call builds both worlds afresh and steps them
 * alternately, filling two lists of times. Both builders take positions and the ground mesh from
 * the same helpers, so a change to shapes, masses or joints in one must be repeated in the other
 * or the ratio loses its meaning. EmptyFrameAlloc supplies the allocation of an idle frame, which
 * is subtracted from the worst measured run.
 */
using System.Diagnostics;
using System.Numerics;
using Grau.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Grau.Bench;

/// <summary>
/// A physics scene: 200 mixed bodies dropped on a triangle-mesh ground, 6 cars on wheel colliders
/// driving in circles and a bike-like body on two jointed wheels. The engine's step is timed
/// against bare Jitter2 stepping the same bodies, shapes and joints (no events, triggers or wheels).
/// </summary>
[BenchmarkSource(10)]
public static class PhysicsBench
{
    public static Benchmark Physics => new("physics", ["physics-step-ms", "physics-overhead-ratio", "physics-alloc-bytes-per-step"], Run);

    const int Runs = 3, StepsPerRun = 600;
    const float Dt = 0.02f;

    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        // Sized for all 1,800 samples, because the engine's time is added inside the span whose
        // allocation is counted and a growing list would show up there.
        var engine = new List<double>(Runs * StepsPerRun);
        var bare = new List<double>(Runs * StepsPerRun);
        double alloc = 0;
        Lockstep(40, null, null);   // warm-up, so the JIT is out of the way
        // Keeps the highest of the three runs, so allocation that appears in only one of them
        // still shows.
        for (int r = 0; r < Runs; r++) alloc = Math.Max(alloc, Lockstep(StepsPerRun, engine, bare));
        // what a frame of an empty scene allocates is not the physics step's
        alloc = Math.Max(0, alloc - EmptyFrameAlloc());
        Runtime.Shutdown();
        double e = Benchmarks.Median(engine), b = Benchmarks.Median(bare);
        yield return ("physics-step-ms", e);
        // An engine median of 1.5 ms against 1.0 ms bare gives 1.5. A bare median of zero gives 0
        // instead of infinity.
        yield return ("physics-overhead-ratio", b > 0 ? e / b : 0);
        yield return ("physics-alloc-bytes-per-step", alloc);
    }

    /// <summary>
    /// Steps the engine's scene and the bare world one step each in turn, so that whatever else
    /// the machine does falls on both alike. Returns the engine's bytes allocated per step once the
    /// drop is over and its pools are filled.
    /// </summary>
    static double Lockstep(int steps, List<double>? engineTimes, List<double>? bareTimes)
    {
        Runtime.Initialize();
        Scenes.LoadAdHoc("Physics", BuildEngineScene);
        using var world = BuildBare(out var rear);
        var sw = new Stopwatch();
        // Allocation is counted over the last sixth only: 600 steps give 500, so steps 500 to 599
        // count. Times are recorded for every step, the drop included.
        int settle = steps * 5 / 6;
        long allocated = 0;
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Runtime.Step(Dt);
            engineTimes?.Add(sw.Elapsed.TotalMilliseconds);
            if (i >= settle) allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            // the same push on the rear wheel as the engine's bike gets
            rear.Torque = new JVector(-40f, 0, 0);
            sw.Restart();
            // Two steps of 0.01 s cover the same 0.02 s as one engine step, and false keeps
            // Jitter2 on the calling thread.
            world.Step(Dt / 2f, false);
            world.Step(Dt / 2f, false);
            bareTimes?.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The floor of 1 avoids dividing by zero when steps is 0.
        return allocated / (double)Math.Max(1, steps - settle);
    }

    /// <summary>
    /// Steps 100 frames first so that start-up allocation is left out, then averages over 500.
    /// </summary>
    static double EmptyFrameAlloc()
    {
        Runtime.Initialize();
        Scenes.LoadAdHoc("Empty", _ => { });
        for (int i = 0; i < 100; i++) Runtime.Step(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Runtime.Step(Dt);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 500.0;
    }

    // ---------------- the scene, shared by both sides ----------------

    const int Grid = 40;
    const float GroundSize = 200f;

    /// <summary>
    /// Layers of 50 bodies, ten along x and five along z. Integer division comes first on purpose:
    /// i = 137 gives column 7, layer 2 and row 3, so (5.5, 7, 2.2).
    /// </summary>
    static Vector3 BodyPosition(int i) => new((i % 10 - 4.5f) * 2.2f, 2f + i / 50 * 2.5f, (i / 10 % 5 - 2f) * 2.2f);

    static Vector3 CarPosition(int i) => new(-60f + i * 22f, 0.95f, 40f);

    static Mesh GroundMesh() => new MeshBuilder().Plane(Vector3.Zero, GroundSize, GroundSize, Grid, Grid).ToMesh("Ground");

    // ---------------- engine side ----------------

    /// <summary>Holds a car at a speed in a circle.</summary>
    sealed class CarDriver : Behaviour
    {
        public WheelCollider[] Wheels = [];
        public Rigidbody? Body;
        public override void OnFixedStep()
        {
            float v = Vector3.Dot(Body!.Velocity, Body.Transform.Forward);
            // A proportional speed hold around 8: at 7 the torque is 400, at 5 the 1200 is clamped
            // to 800, and above 8 it turns negative and slows the car.
            float torque = MathX.Clamp((8f - v) * 400f, -800f, 800f);
            // The indices rely on the order in which BuildEngineScene fills the array: 0 and 1 are
            // the pair at z = 1.4, 2 and 3 the pair at z = -1.4.
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = torque;
            Wheels[0].SteerAngle = Wheels[1].SteerAngle = 12f;
        }
    }

    sealed class BikeDriver : Behaviour
    {
        public Rigidbody? Rear;
        public override void OnFixedStep() => Rear!.AddRelativeTorque(new Vector3(-40f, 0, 0)); // rolls off, away from the heap
    }

    static void BuildEngineScene(Scene _)
    {
        var ground = new Entity("Ground");
        ground.AddComponent<MeshCollider>().SharedMesh = GroundMesh();

        for (int i = 0; i < 200; i++)
        {
            var e = new Entity("Body" + i);
            e.Transform.Position = BodyPosition(i);
            // The remainder by 3 picks the shape and the remainder by 7 the mass, from 5 to 11.
            // BuildBare uses the same two rules, so body i matches on both sides.
            switch (i % 3)
            {
                case 0: e.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.8f, 1.2f); break;
                case 1: e.AddComponent<SphereCollider>().Radius = 0.5f; break;
                default: { var c = e.AddComponent<CapsuleCollider>(); c.Radius = 0.35f; c.Height = 1.4f; c.Direction = 2; break; }
            }
            e.AddComponent<Rigidbody>().Mass = 5f + i % 7;
        }

        for (int i = 0; i < 6; i++)
        {
            var car = new Entity("Car" + i);
            car.Transform.Position = CarPosition(i);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            var wheels = new WheelCollider[4];
            int k = 0;
            foreach (var z in new[] { 1.4f, -1.4f })
                foreach (var x in new[] { -0.8f, 0.8f })
                {
                    var we = new Entity("Wheel", car.Transform);
                    we.Transform.LocalPosition = new Vector3(x, -0.25f, z);
                    var w = we.AddComponent<WheelCollider>();
                    w.Radius = 0.35f; w.SuspensionDistance = 0.3f;
                    w.SuspensionSpring = new JointSpring { Spring = 35000f, Damper = 3500f };
                    wheels[k++] = w;
                }
            wheels[0].ConfigureVehicleSubsteps(40f, 100, 20);
            var d = car.AddComponent<CarDriver>();
            d.Wheels = wheels; d.Body = rb;
        }

        var bike = new Entity("Bike");
        bike.Transform.Position = new Vector3(0, 0.9f, -40f);
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 1.6f);
        var body = bike.AddComponent<Rigidbody>();
        body.Mass = 150f;
        // With roll frozen the bike cannot tip over sideways on its two wheels.
        body.Constraints = RigidbodyConstraints.FreezeRotationZ;
        Rigidbody? rear = null;
        foreach (var z in new[] { 0.75f, -0.75f })
        {
            var we = new Entity(z > 0 ? "Front" : "Rear");
            we.Transform.Position = new Vector3(0, 0.35f, -40f + z);
            we.AddComponent<SphereCollider>().Radius = 0.33f;
            var wb = we.AddComponent<Rigidbody>();
            wb.Mass = 15f;
            // Lifts the cap on spin, so the steady torque from BikeDriver can keep speeding the
            // wheel up.
            wb.MaxAngularVelocity = float.PositiveInfinity;
            var j = we.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            // Frees rotation about the axle, without which the wheel could not roll against the
            // frame.
            j.AngularXMotion = ConfigurableJointMotion.Free;
            if (z < 0) rear = wb;
        }
        bike.AddComponent<BikeDriver>().Rear = rear;
    }

    // ---------------- bare Jitter2 side ----------------

    static World BuildBare(out RigidBody rear)
    {
        var world = new World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 1 };
        var mesh = GroundMesh();
        var verts = mesh.VertexSpan.ToArray().Select(v => new JVector(v.X, v.Y, v.Z)).ToArray();
        var tm = new TriangleMesh(verts, mesh.TriangleSpan(0), true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        // The ground is static, so no mass needs to be worked out from its triangles.
        ground.AddShapes(TriangleShape.CreateAllShapes(tm), MassInertiaUpdateMode.Preserve);

        for (int i = 0; i < 200; i++)
        {
            var b = world.CreateRigidBody();
            var p = BodyPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            // Jitter2 takes the length of a capsule's straight part, so the engine's height of 1.4
            // less two radii of 0.35 becomes 0.7. Its capsule stands along y, and the quarter turn
            // about x lays it along z like Direction 2.
            RigidBodyShape s = (i % 3) switch
            {
                0 => new BoxShape(1f, 0.8f, 1.2f),
                1 => new SphereShape(0.5f),
                _ => new TransformedShape(new CapsuleShape(0.35f, 0.7f), JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2)),
            };
            b.AddShape(s);
            // Comes after AddShape because the inertia is worked out from the shapes the body
            // already has.
            b.SetMassInertia(5f + i % 7);
        }

        // These are the car bodies alone, so the cost of wheel colliders and drivers falls on the
        // engine's side of the ratio.
        for (int i = 0; i < 6; i++)
        {
            var b = world.CreateRigidBody();
            var p = CarPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(1.8f, 0.5f, 4f));
            b.SetMassInertia(1200f);
        }

        var bike = world.CreateRigidBody();
        bike.Position = new JVector(0, 0.9f, -40f);
        bike.AddShape(new BoxShape(0.4f, 0.6f, 1.6f));
        bike.SetMassInertia(150f);
        rear = null!;
        foreach (var z in new[] { 0.75f, -0.75f })
        {
            var w = world.CreateRigidBody();
            if (z < 0) rear = w;
            w.Position = new JVector(0, 0.35f, -40f + z);
            w.AddShape(new SphereShape(0.33f));
            w.SetMassInertia(15f);
            // The ball socket pins the wheel's centre to the frame and the hinge leaves only
            // rotation about x, with no angle limit. Together they act as an axle.
            var ball = world.CreateConstraint<BallSocket>(w, bike);
            ball.Initialize(w.Position);
            var hinge = world.CreateConstraint<HingeAngle>(bike, w);
            hinge.Initialize(JVector.UnitX, AngularLimit.Full);
        }

        return world;
    }
}
