using System.Numerics;
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Levels;
using VelkScripts;

namespace Grau.Bench;

/// <summary>
/// The city map as an offline match: the local bike, two other riders' bikes with their name
/// plates, the chat box and the player list, stepped headless.
/// </summary>
[BenchmarkSource(30)]
public static class MatchBench
{
    public static Benchmark Match => new("match", ["match-frame-ms", "match-alloc-bytes-per-frame"], Run);

    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        GameContent.Register();
        PrefsStore.SetInt("Mode", 2);
        Scenes.LoadNow(Cidade.Name);
        for (int i = 0; i < 30 && fisicaandamoto.Owner is null; i++) Runtime.Step(1f / 60f);
        var at = fisicaandamoto.Owner!.Transform.Position;
        for (int k = 1; k <= 2; k++)
        {
            var e = OnlineBikes.TemplateFor(BikeRig.All[k]).Instantiate(at + new Vector3(0f, 0f, 6f * k), Quaternion.Identity);
            e.GetComponent<NetworkObject>()!.SetOwnedLocally(false);
            e.GetComponent<fisicaandamoto>()!.playerName.SetInitial(new FixedString32("Rival " + k));
        }
        yield return ("match-frame-ms", Benchmarks.FrameMs(300, 1200));
        yield return ("match-alloc-bytes-per-frame", Benchmarks.AllocPerFrame(300, 1200));
        Runtime.Shutdown();
    }
}
