using System.Numerics;
using System.Diagnostics;
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Vehicles;
using Tramb;

namespace Grau.Bench;

/// <summary>
/// One framework police car with its four wheels driving circles on a flat plain: the whole
/// physics step (the car's and wheels' steps, their wheel colliders and the body), the
/// framework's own share of it, and the bytes allocated per frame.
/// </summary>
[BenchmarkSource(25)]
public static class CarBench
{
    public static Benchmark Car => new("car", ["car-step-us", "car-framework-step-us", "alloc-bytes-per-frame-car"], Run);

    sealed class Control : Behaviour, ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;
    }

    /// <summary>Stopwatches around the whole step and around the framework's part of it.</summary>
    sealed class Clock : Behaviour
    {
        public readonly Stopwatch Step = new(), Framework = new();
        public readonly List<double> Steps = new(8192), Frameworks = new(8192);
        public bool Recording;

        public override void OnStart() => StartRoutine(AfterEachStep());

        System.Collections.IEnumerator AfterEachStep()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                Step.Stop();
                if (Recording) { Steps.Add(Step.Elapsed.TotalMilliseconds * 1000.0); Frameworks.Add(Framework.Elapsed.TotalMilliseconds * 1000.0); }
            }
        }
    }

    [ExecutionOrder(-10000)]
    sealed class Before : Behaviour
    {
        public Clock? C;
        public override void OnFixedStep() { C!.Step.Restart(); C.Framework.Restart(); }
    }

    [ExecutionOrder(10000)]
    sealed class After : Behaviour
    {
        public Clock? C;
        public override void OnFixedStep() => C!.Framework.Stop();
    }

    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        GameContent.Register();
        Scenes.LoadAdHoc("Car bench", _ =>
        {
            var g = new Entity("Ground");
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        });
        var car = CarRig.TemplateFor(CarRig.Police).Instantiate(new Vector3(0f, 0.02f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        var control = car.Entity.AddComponent<Control>();
        car.CarControl = control;
        // a camera that keeps the car in view, so the wheels' per-frame model update runs too
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 400f, 0f);
        cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = 120f;
        cam.FarClip = 2000f;
        var clock = new Entity("bench clock").AddComponent<Clock>();
        new Entity("bench before").AddComponent<Before>().C = clock;
        new Entity("bench after").AddComponent<After>().C = clock;

        void Drive(int frame)
        {
            // up to speed, then wide circles with the throttle feathered
            control.Acceleration = frame < 600 ? 1f : 0.45f + 0.15f * MathF.Sin(frame / 120f);
            control.Horizontal = frame < 600 ? 0f : 0.35f * MathF.Sin(frame / 300f);
        }

        for (int i = 0; i < 60 * 60; i++)
        {
            Drive(i);
            clock.Recording = i > 600;
            Runtime.Step(1f / 60f);
        }
        if (!car.VehicleIsVisible) throw new InvalidOperationException("the bench camera lost the car");
        yield return ("car-step-us", Benchmarks.Median(clock.Steps));
        yield return ("car-framework-step-us", Benchmarks.Median(clock.Frameworks));
        clock.Recording = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 1200;
        for (int i = 0; i < frames; i++)
        {
            Drive(3600 + i);
            Runtime.Step(1f / 60f);
        }
        yield return ("alloc-bytes-per-frame-car", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        Runtime.Shutdown();
    }
}
