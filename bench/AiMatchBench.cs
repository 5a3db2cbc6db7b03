using System.Diagnostics;
using System.Numerics;
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Ai;
using Tramb;
using VelkScripts;

namespace Grau.Bench;

/// <summary>
/// The plaza as an offline match with its AI traffic, stepped headless on one thread: the local bike
/// ridden by a fixed pattern, six police cars chasing it with their sirens and four race cars lapping
/// the outer loop. It prints the median cost of a physics step, how many game seconds run per wall
/// second, and the bytes allocated per frame.
/// </summary>
[BenchmarkSource(31)]
public static class AiMatchBench
{
    public static Benchmark Traffic => new("ai-match", ["match-step-ms", "match-realtime-factor", "ai-match-alloc-bytes-per-frame"], RunTraffic);

    /// <summary>Times every physics step from the first callback in it to the routines that wait for its end.</summary>
    [ExecutionOrder(int.MinValue)]
    sealed class StepTimer : Behaviour
    {
        public readonly List<double> Ms = new(1 << 14);
        public bool Recording;
        long began;

        public override void OnStart() => StartRoutine(StepEnds());
        public override void OnFixedStep() => began = Stopwatch.GetTimestamp();

        System.Collections.IEnumerator StepEnds()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                if (Recording) Ms.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            }
        }
    }

    /// <summary>Two more posts beside the ring road, for six police cars in all.</summary>
    static readonly PolicePost[] ExtraPosts =
    [
        new(new Vector3(60f, 0.02f, -114f), 90f),
        new(new Vector3(-114f, 0.02f, -60f), 180f),
    ];

    static IEnumerable<(string, double)> RunTraffic()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        Physics.MultiThreaded = false;
        GameContent.Register();
        PrefsStore.SetInt("Mode", 2);
        if (!Scenes.LoadNow(Grau.Game.Content.Maps.JogoCena.Name)) throw new InvalidOperationException("the plaza did not load");
        AiTraffic.AddPolice(ExtraPosts);
        var timer = new Entity("bench step timer").AddComponent<StepTimer>();

        // the match brings the bike in over its first frames
        for (int i = 0; i < 600 && fisicaandamoto.Owner is null; i++) Runtime.Step(1f / 60f);
        var bike = fisicaandamoto.Owner ?? throw new InvalidOperationException("no bike was spawned");
        var police = Entity.FindObjectsOfType<PursuitAIControl>();
        var racers = Entity.FindObjectsOfType<RaceAIControl>();
        if (police.Length != 6 || racers.Length != 4) throw new InvalidOperationException($"{police.Length} police and {racers.Length} race cars");
        // on duty at once: the chase is what is measured
        foreach (var p in police) p.TempoPraAcharMoto = 0f;

        int frame = 0;
        void Frame()
        {
            // throttle in pulses and a slow weave, the chase on for every police car
            float t = frame++ / 60f;
            bool on = t % 1f < 0.45f;
            bike.customAccelerationAxis = bike.rawCustomAccelerationAxis = on ? 1f : 0f;
            bike.customSteerAxis = bike.customLeanAxis.Value = t % 9f < 0.4f ? -1f : 0f;
            foreach (var p in police)
                if (p.Exists() && p.Entity.ActiveInHierarchy && p.TargetRB.Exists() && !p.InPursuit)
                {
                    p.InPursuit = true;
                    p.som?.SetActive(true);
                }
            Runtime.Step(1f / 60f);
        }

        for (int i = 0; i < 300; i++) Frame();
        timer.Recording = true;
        const int frames = 60 * 60;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        wall.Stop();
        timer.Recording = false;
        int chasing = police.Count(p => p.Exists() && p.InPursuit);
        if (chasing < 4) throw new InvalidOperationException($"only {chasing} police cars were chasing at the end");

        yield return ("match-step-ms", Benchmarks.Median(timer.Ms));
        yield return ("match-realtime-factor", frames / 60.0 / wall.Elapsed.TotalSeconds);

        long before = GC.GetAllocatedBytesForCurrentThread();
        const int allocFrames = 1200;
        for (int i = 0; i < allocFrames; i++) Frame();
        yield return ("ai-match-alloc-bytes-per-frame", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)allocFrames);
        Runtime.Shutdown();
    }
}
