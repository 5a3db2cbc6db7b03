/*
 * Measures frame time and allocation with the workshop open on its first category. Run goes
 * through the menu in order: build it, step it, open the shop, enter the workshop, step once more,
 * then fill the category.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Levels;

namespace Grau.Bench;

/// <summary>The menu with the bike shop's display copy under the workshop's orbit camera, a category open.</summary>
[BenchmarkSource(35)]
public static class GarageBench
{
    public static Benchmark Workshop => new("garage", ["workshop-frame-ms", "workshop-alloc-bytes-per-frame"], Run);

    static IEnumerable<(string, double)> Run()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        GameContent.Register();
        Scenes.LoadAdHoc(MenuScene.Name, MenuScene.Build);
        // These frames run before the lookups below, which take the screens and both singletons to
        // exist already.
        for (int i = 0; i < 12; i++) Runtime.Step(1f / 60f);
        Entity.FindObjectOfType<GarageScreens>(true)!.OpenShop();
        OficinaSystem.Instance!.EnterOficina();
        Runtime.Step(1f / 60f);
        OficinaMenu.Instance!.Contents[0].GetComponent<CategoryHolder>()!.GetPieces();
        yield return ("workshop-frame-ms", Benchmarks.FrameMs(120, 600));
        yield return ("workshop-alloc-bytes-per-frame", Benchmarks.AllocPerFrame(120, 600));
        Runtime.Shutdown();
    }
}
