using Grau.Game.Content.Levels;

namespace Grau.Game.Content;

/// <summary>Everything the game registers with the engine before its first scene: the build list and telemetry.</summary>
public static class GameContent
{
    /// <summary>
    /// Scene names in build order: the boot scene, the menu (it signs in at launch), the three maps
    /// a room can be hosted on (the plaza is also the offline map and the menu's "Praça" at
    /// index 4), the menu again under its second name, the demo scene and the car test scene.
    /// </summary>
    public static readonly SceneDef[] BuildList =
    [
        new(BootScene.Name, BootScene.Build),
        new(MenuScene.Name, MenuScene.Build),
        new(Cidade.Name, Cidade.Build),
        new(Orla.Name, Orla.Build),
        new(Maps.JogoCena.Name, Maps.JogoCena.Build),
        new(MenuScene.AltName, MenuScene.Build),
        new("FirstScene", FirstScene.Build),
        new(Vehicles.CarTest.Name, Vehicles.CarTest.Build),
    ];

    public static void Register()
    {
        Scenes.SetBuildList(BuildList);
        Layers.SetName(8, "Bike");
        Layers.SetName(9, "Rider");
        Layers.SetName(14, "AIDetection");
        // the bike's own rays skip ignore-raycast, bike, rider and the cars' detection triggers
        Physics.DefaultRaycastLayers = ~Layers.Mask(Layers.IgnoreRaycast, 8, 9, 14);
        SceneSelector.ListedScenes.Clear();
        SceneSelector.ListedScenes.AddRange(MapList.Indices);
        Vehicles.VehicleContent.Register();
        GameTelemetry.Register();
        OnlineTelemetry.Register();
    }
}
