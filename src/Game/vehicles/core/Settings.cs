namespace Tramb;

/// <summary>Unit of the speeds shown to the player.</summary>
public enum MeasurementSystem { KM = 0, Mile = 1 }

/// <summary>Speed conversions from metres per second.</summary>
public static class C
{
    public const float MPHMult = 2.2369363f;
    public const float KPHMult = 3.6f;
}

/// <summary>The framework's root settings asset, found by name at run time through <see cref="B"/>.</summary>
public sealed class Settings : Asset
{
    public const string ResourceName = "Settings";

    public GameSettings GameSettings = new();
    public ResourcesSettings ResourcesSettings = new();
}

/// <summary>Game-wide options of the framework.</summary>
public sealed class GameSettings : Asset
{
    public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;
    /// <summary>Physics layer of every vehicle's detection box; the AI drivers' rays look only at it.</summary>
    public Layer LayerForAiDetection;
    /// <summary>Vehicle templates the game controller may spawn (roots carry a <see cref="VehicleController"/>).</summary>
    public List<Template> AvailableVehicles = new();

    /// <summary>The platform is a phone or tablet: controllers pick their touch variants.</summary>
    public static bool IsMobilePlatform => App.IsMobilePlatform;
}

/// <summary>Templates the framework instantiates on demand.</summary>
public sealed class ResourcesSettings : Asset
{
    /// <summary>Player rig for desktop play (its root carries a <see cref="PlayerController"/>).</summary>
    public Template? PlayerControllerPrefab;
    /// <summary>Player rig with touch controls.</summary>
    public Template? PlayerControllerPrefab_ForMobile;
    /// <summary>Main camera made when the scene has none.</summary>
    public Template? DralmMainCamera;
    /// <summary>Ground manager made when a wheel needs ground data and the scene has none (its root carries a <see cref="GroundDetection"/>).</summary>
    public Template? DefaultGroundDetection;
}

/// <summary>Layer masks of the framework; kept with the settings, read by nothing yet.</summary>
public sealed class LayerSettings : Asset
{
    public LayerMask ResetCarTrigger;
    public LayerMask RoadMask;
    public LayerMask VehicleMask;
}

/// <summary>A physics layer index (0..31).</summary>
public struct Layer(int value)
{
    public int value = value;
    public static implicit operator int(Layer l) => l.value;
    public static implicit operator Layer(int v) => new(v);
}

/// <summary>A scene picked in the editor: the reference and its name.</summary>
public struct SceneField
{
    /// <summary>Editor-only reference to the scene; nothing reads it at run time.</summary>
    public object? SceneAsset;
    public string SceneName;
    public static implicit operator string(SceneField s) => s.SceneName ?? "";
}

/// <summary>Groups the following fields under a collapsible header in the editor.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FoldoutAttribute(string name, bool foldout = false) : Attribute
{
    public string Name { get; } = name;
    public bool Foldout { get; } = foldout;
}

/// <summary>Shows or hides a field in the editor by a boolean field of the same object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class HideInInspectorIf(string propertyToCheck, bool hideInInspector = true) : Attribute
{
    public string PropertyToCheck { get; } = propertyToCheck;
    public bool HideInInspector { get; } = hideInInspector;
}

/// <summary>Shows a field in the editor only while the named boolean field is set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ShowInInspectorIf(string propertyToCheck) : HideInInspectorIf(propertyToCheck, false);

/// <summary>The framework's access to its settings asset, loaded by name on first use and again after a failed load.</summary>
public static class B
{
    static Settings? settings;

    public static Settings? Settings
    {
        get
        {
            if (!settings.Exists()) settings = Resources.Load<Settings>(Tramb.Settings.ResourceName);
            return settings;
        }
    }

    public static GameSettings? GameSettings => Settings?.GameSettings;
    public static ResourcesSettings? ResourcesSettings => Settings?.ResourcesSettings;
}
