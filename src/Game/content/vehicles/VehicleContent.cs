using Tramb;

namespace Grau.Game.Content.Vehicles;

/// <summary>The car framework's scene data: its settings asset, the ground configs and the layer its detection boxes use.</summary>
public static class VehicleContent
{
    /// <summary>Layer of every vehicle's AI-detection box; no scenery uses it and it collides with nothing.</summary>
    public const int AiDetectionLayer = 14;

    public static void Register()
    {
        Resources.RegisterFactory(Tramb.Settings.ResourceName, BuildSettings);
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(AiDetectionLayer, l);
    }

    static Tramb.Settings BuildSettings() => new()
    {
        Name = Tramb.Settings.ResourceName,
        GameSettings = new GameSettings
        {
            Name = "GameSettings",
            EnumMeasurementSystem = MeasurementSystem.KM,
            LayerForAiDetection = AiDetectionLayer,
            AvailableVehicles = [.. CarRig.All.Select(CarRig.TemplateFor)],
        },
        ResourcesSettings = new ResourcesSettings
        {
            Name = "ResourcesSettings",
            DefaultGroundDetection = GroundTemplate,
        },
    };

    /// <summary>The ground manager a scene gets when it has none: asphalt by default, dirt and grass.</summary>
    public static Template GroundTemplate => CachedTemplates.Get("GroundDetection", root =>
    {
        var gd = root.AddComponent<GroundDetection>();
        gd.DefaultGroundType = GroundType.Asphalt;
        gd.Configs = Configs();
    });

    /// <summary>Grip per ground: full on asphalt, less on dirt, least on grass.</summary>
    public static List<GroundConfig> Configs() =>
    [
        new() { Caption = "Asphalt", GroundType = GroundType.Asphalt, WheelStiffness = 1f },
        new() { Caption = "Dirt", GroundType = GroundType.Dirt, WheelStiffness = 0.72f, SpeedDependent = true },
        new() { Caption = "Grass", GroundType = GroundType.Ground, WheelStiffness = 0.6f, SpeedDependent = true },
    ];
}

/// <summary>Templates built once per process by name, and built again if their tree was destroyed.</summary>
internal static class CachedTemplates
{
    static readonly Dictionary<string, Template> built = new();

    public static Template Get(string name, Action<Entity> build)
    {
        if (built.TryGetValue(name, out var tpl) && tpl.Root.Exists()) return tpl;
        tpl = Template.Create(name, build);
        built[name] = tpl;
        return tpl;
    }
}
