namespace Tramb;

public enum GroundType { Default = 0, Asphalt = 1, Ground = 2, Sand = 3, Gravel = 4, Dirt = 5, Desert = 6 }

/// <summary>How wheels grip, sound and smoke on one type of ground.</summary>
public sealed class GroundConfig
{
    public string Caption = "";
    public GroundType GroundType;
    /// <summary>Effect behind a rolling wheel.</summary>
    public ParticleSystem? IdleParticles;
    /// <summary>Effect behind a slipping wheel.</summary>
    public ParticleSystem? SlipParticles;
    public bool TemperatureDependent;
    public bool SpeedDependent;
    /// <summary>Tyre grip factor on this ground.</summary>
    public float WheelStiffness;
}

/// <summary>A ground object's answer to which ground configuration applies at a point.</summary>
public abstract class IGroundEntity : Behaviour
{
    public abstract GroundConfig? GetGroundConfig(Vector3 position);
}

/// <summary>Gives its whole object one ground type.</summary>
public class ObjectGroundEntity : IGroundEntity
{
    public GroundType GroundType;

    public override GroundConfig? GetGroundConfig(Vector3 position) => GroundDetection.GetGroundConfig(GroundType);
}

/// <summary>
/// The scene's ground manager: one config per ground type, and a cache of which objects carry a
/// ground entity. Made from the settings template when a wheel needs ground data and the scene has none.
/// </summary>
public class GroundDetection : Singleton<GroundDetection>
{
    public GroundType DefaultGroundType = GroundType.Asphalt;
    public List<GroundConfig> Configs = new();

    [NotCloned] public Dictionary<Entity, IGroundEntity?> GroundsDictionary = new();
    [NotCloned] public Dictionary<GroundType, GroundConfig> ConfigsDict = new();
    [NotCloned] public GroundConfig? DefaultGroundConfig;
    /// <summary>Made from the settings template as a stand-in; a scene's own manager takes over from it.</summary>
    [NotCloned] internal bool madeFromTemplate;

    static bool missingLogged, templateMissingLogged;

    public override void AwakeSingleton()
    {
        missingLogged = false;
        ConfigsDict = new Dictionary<GroundType, GroundConfig>();
        foreach (var c in Configs)
        {
            if (c is null) continue;
            if (ConfigsDict.ContainsKey(c.GroundType))
            {
                Log.Error("Has duplicate type configs");
                continue;
            }
            ConfigsDict.Add(c.GroundType, c);
        }
        DefaultGroundConfig = GetGroundConfig(DefaultGroundType);
    }

    protected override bool YieldsTo(GroundDetection newcomer) => madeFromTemplate && !newcomer.madeFromTemplate;

    /// <summary>
    /// The default ground config. Without a manager, the scene's own one (even before its own creation
    /// step) is registered, else one is made from the settings template.
    /// </summary>
    public static GroundConfig? GetDefaultGroundConfig
    {
        get
        {
            var gd = Instance ?? FindOrCreate();
            return gd?.DefaultGroundConfig;
        }
    }

    // a scene whose search for a manager failed is not searched again every step
    static Scene? gaveUpIn;

    static GroundDetection? FindOrCreate()
    {
        if (gaveUpIn == Scenes.Active) return null;
        var own = Entity.FindObjectOfType<GroundDetection>();
        if (own is not null && own.Register()) return own;

        var template = B.ResourcesSettings?.DefaultGroundDetection;
        if (template is null || !template.Root.Exists() || template.Get<GroundDetection>() is null)
        {
            if (B.Settings is null) VehicleController.LogMissingSettings();
            if (!templateMissingLogged)
            {
                templateMissingLogged = true;
                Log.Error("[GroundDetection] No DefaultGroundDetection template in the settings; wheels keep their grip");
            }
            gaveUpIn = Scenes.Active;
            return null;
        }
        var made = template.Instantiate().GetComponent<GroundDetection>()!;
        made.madeFromTemplate = true;
        // created at once unless a scene build holds creation back; register now either way
        return made.Register() ? made : Instance;
    }

    /// <summary>The config of a type, else the default one (none when the manager has no default-type config).</summary>
    public static GroundConfig? GetGroundConfig(GroundType type)
    {
        var gd = Instance;
        if (gd is null)
        {
            LogMissing();
            return new GroundConfig();
        }
        return gd.ConfigsDict.TryGetValue(type, out var c) ? c : gd.DefaultGroundConfig;
    }

    /// <summary>The ground entity of an object (none without one); each object is looked at once.</summary>
    public static IGroundEntity? GetGroundEntity(Entity? entity)
    {
        var gd = Instance;
        if (gd is null)
        {
            LogMissing();
            return null;
        }
        if (entity is null) return null;
        if (!gd.GroundsDictionary.TryGetValue(entity, out var ge))
        {
            ge = entity.GetComponent<IGroundEntity>();
            gd.GroundsDictionary[entity] = ge;
        }
        return ge.Exists() ? ge : null;
    }

    static void LogMissing()
    {
        if (missingLogged) return;
        missingLogged = true;
        Log.Error("Scene without GroundDetection");
    }
}
