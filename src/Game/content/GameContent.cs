namespace Grau.Game.Content;

/// <summary>Everything the game registers with the engine before its first scene: the build list and telemetry.</summary>
public static class GameContent
{
    /// <summary>Scene names in build order.</summary>
    public static readonly SceneDef[] BuildList =
    [
        new("FirstScene", FirstScene.Build),
        new(Maps.JogoCena.Name, Maps.JogoCena.Build),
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
        Vehicles.VehicleContent.Register();
        GameTelemetry.Register();
    }
}
