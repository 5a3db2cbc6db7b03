/*
 * Rides one scripted bike through an offline match and reports the median microseconds of its
 * fixed step, then the bytes allocated per frame. Start restarts a stopwatch at order -10000, the
 * bike runs at order 0 and Timer stops the watch at order 1, so these orders decide what is timed.
 * Run is a lazy iterator: each part runs as the caller asks for the next figure, and the runtime
 * shuts down only once it is enumerated to the end.
 */
using System.Diagnostics;
using Grau.Engine;
using Grau.Game.Content;
using VelkScripts;

namespace Grau.Bench;

/// <summary>One bike riding laps of the riding map: the cost of its owner physics step.</summary>
[BenchmarkSource(20)]
public static class BikeBench
{
    public static Benchmark Bike => new("bike", ["bike-step-us", "alloc-bytes-per-frame-riding"], Run);

    sealed class Timer : Behaviour
    {
        public readonly Stopwatch Watch = new();
        public readonly List<double> Samples = new(8192);
        public bool Recording;
        public override void OnFixedStep()
        {
            // The guard skips a step for which Start has not restarted the watch. Milliseconds
            // times 1000 gives microseconds, so 0.25 ms is stored as 250.
            if (Watch.IsRunning) { Watch.Stop(); if (Recording) Samples.Add(Watch.Elapsed.TotalMilliseconds * 1000.0); }
        }
    }

    [ExecutionOrder(-10000)]
    sealed class Start : Behaviour
    {
        public Timer? T;
        public override void OnFixedStep() { if (T is not null) T.Watch.Restart(); }
    }

    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        GameContent.Register();
        // offline play: the match spawns the local bike within a few frames
        PrefsStore.SetInt("Mode", 2);
        Scenes.LoadNow(Grau.Game.Content.Maps.JogoCena.Name);
        for (int i = 0; i < 30 && fisicaandamoto.Owner is null; i++) Runtime.Step(1f / 60f);
        var bike = fisicaandamoto.Owner!;
        // time only the bike's own step: a stopwatch started before it and stopped right after
        var timer = new Entity("bench timer").AddComponent<Timer>();
        var start = new Entity("bench start").AddComponent<Start>();
        start.T = timer;
        Runtime.SetExecutionOrder<Timer>(1);
        Runtime.SetExecutionOrder<fisicaandamoto>(0);
        for (int i = 0; i < 60 * 60; i++)
        {
            bike.rawCustomAccelerationAxis = bike.customAccelerationAxis = 0.7f;
            bike.customSteerAxis = MathF.Sin(i / 90f) * 0.5f;
            bike.customLeanAxis.Value = bike.customSteerAxis;
            // Keeps the first 601 frames, about ten game seconds, out of the median, so run-up and
            // JIT compilation do not weigh on it.
            timer.Recording = i > 600;
            Runtime.Step(1f / 60f);
        }
        yield return ("bike-step-us", Benchmarks.Median(timer.Samples));
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 1200;
        for (int i = 0; i < frames; i++)
        {
            bike.rawCustomAccelerationAxis = bike.customAccelerationAxis = 0.7f;
            bike.customSteerAxis = MathF.Sin(i / 90f) * 0.5f;
            bike.customLeanAxis.Value = bike.customSteerAxis;
            Runtime.Step(1f / 60f);
        }
        yield return ("alloc-bytes-per-frame-riding", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        Runtime.Shutdown();
    }
}
