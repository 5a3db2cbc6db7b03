namespace Grau.Engine;

/// <summary>
/// The render quality levels: 0 high, 1 medium, 2 low. A level sets the sun's shadow map
/// (size, reach, filter taps) and how many point and spot lights light a frame.
/// </summary>
public static class QualitySettings
{
    public static readonly string[] Names = ["High", "Medium", "Low"];

    static int level;

    public static int Count => Names.Length;

    /// <summary>The current level, held in 0..2.</summary>
    public static int Level
    {
        get => level;
        set
        {
            int v = Math.Clamp(value, 0, Names.Length - 1);
            if (v == level) return;
            level = v;
            LevelChanged?.Invoke(v);
        }
    }

    public static event Action<int>? LevelChanged;

    public static int GetQualityLevel() => level;
    public static void SetQualityLevel(int index) => Level = index;
    public static string Name => Names[level];

    /// <summary>Side of the square sun shadow map in texels.</summary>
    public static int ShadowMapSize => level switch { 0 => 1536, 1 => 1024, _ => 1024 };

    /// <summary>How far from the camera the sun's shadows reach, in metres.</summary>
    public static float ShadowDistance => level switch { 0 => 60f, 1 => 50f, _ => 40f };

    /// <summary>Soft shadows sample a square of this many texels a side (1 is a hard edge).</summary>
    public static int SoftShadowTaps => level switch { 0 => 2, 1 => 2, _ => 1 };

    /// <summary>Scales every renderer's <see cref="Renderer.LodDistance"/>: the coarse meshes come in nearer on lower levels.</summary>
    public static float LodBias => level switch { 0 => 1f, 1 => 0.8f, _ => 0.6f };

    /// <summary>Point and spot lights (nearest to the camera first) that light one frame.</summary>
    public static int PixelLightCount => level switch { 0 => 8, 1 => 6, _ => 4 };

    internal static void Reset()
    {
        level = 0;
        LevelChanged = null;
    }
}
