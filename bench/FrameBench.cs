/*
 * Measures headless frame time in an empty scene, then frame time and allocation in FirstScene.
 * Each part calls Runtime.Initialize before it loads its scene, and game content is registered
 * only for the second, which keeps the empty figure a baseline.
 */
using Grau.Engine;
using Grau.Game.Content;

namespace Grau.Bench;

[BenchmarkSource(0)]
public static class FrameBench
{
    public static Benchmark Frame => new("frame", ["frame-ms-empty", "frame-ms-first-scene", "alloc-bytes-per-frame"], Run);

    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        Scenes.LoadAdHoc("Empty", _ => { });
        yield return ("frame-ms-empty", Benchmarks.FrameMs(300, 3000));

        Runtime.Initialize();
        GameContent.Register();
        Scenes.LoadNow("FirstScene");
        yield return ("frame-ms-first-scene", Benchmarks.FrameMs(300, 3000));
        yield return ("alloc-bytes-per-frame", Benchmarks.AllocPerFrame(300, 3000));
        Runtime.Shutdown();
    }
}
