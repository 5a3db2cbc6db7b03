/*
 * Fills one emitter to its cap, then measures frame time and allocation with the particle count
 * held there. The scene callback hands the emitter to Run through the captured ps, so the scene
 * must be built before the fill loop reads it.
 */
using Grau.Engine;

namespace Grau.Bench;

[BenchmarkSource(20)]
public static class MediaBench
{
    /// <summary>
    /// 2,000 living particles in one emitter in front of a camera: simulation, sorting and the
    /// billboard mesh refill, per headless frame.
    /// </summary>
    public static Benchmark Particles => new("particles", ["frame-ms-particles-2000", "alloc-bytes-per-frame-particles"], Run);

    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        ParticleSystem? ps = null;
        Scenes.LoadAdHoc("Particles", _ =>
        {
            var cam = new Entity("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new System.Numerics.Vector3(0f, 2f, -12f);
            var e = new Entity("Emitter");
            ps = e.AddComponent<ParticleSystem>();
            ps.MaxParticles = 2000;
            // 500 a second living 4.5 seconds would come to about 2,250, so the cap of 2,000 stays
            // the limit. It is reached after about 4 seconds, or 240 frames, within the 400 the
            // fill loop allows.
            ps.RateOverTime = 500f;
            ps.StartLifetime = 4.5f;
            ps.StartSpeed = new MinMax(1f, 3f);
            ps.StartSize = new MinMax(0.2f, 0.5f);
            ps.GravityModifier = 0.1f;
            ps.Drag = 0.2f;
            ps.SimulationSpace = SimulationSpace.World;
            ps.ColorOverLifetime = Gradient.Between(Color.White, new Color(1f, 1f, 1f, 0f));
            ps.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 2f);
        });
        // fill up to the cap first
        for (int i = 0; i < 400 && ps!.ParticleCount < 2000; i++) Runtime.Step(1f / 60f);
        yield return ("frame-ms-particles-2000", Benchmarks.FrameMs(60, 1200));
        yield return ("alloc-bytes-per-frame-particles", Benchmarks.AllocPerFrame(60, 1200));
        Runtime.Shutdown();
    }
}
