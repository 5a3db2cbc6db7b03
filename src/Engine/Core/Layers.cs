/*
 * Maps layer numbers 0..31 to names and packs sets of layers into a 32-bit int, one bit per layer,
 * which LayerMask wraps.
 */
namespace Grau.Engine;

/// <summary>Names of the 32 layers and the masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    static readonly string[] names = new string[32];

    static Layers() => ResetNames();

    /// <summary>
    /// Drops names given through SetName and restores the built-in five; the other slots become
    /// blank, not null.
    /// </summary>
    internal static void ResetNames()
    {
        Array.Fill(names, "");
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }

    public static void SetName(int layer, string name) { if ((uint)layer < 32) names[layer] = name; }
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";
    /// <summary>
    /// Gives -1 for an unknown name, and the lowest layer when two share a name.
    /// </summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            // "Water" and "UI" give 16 | 32 = 48.
            if (i >= 0) m |= 1 << i;
        }
        return m;
    }

    public static int Mask(params int[] layers)
    {
        int m = 0;
        // Without the range check a shift by 32 would wrap round and set bit 0.
        foreach (var l in layers) if ((uint)l < 32) m |= 1 << l;
        return m;
    }
}

/// <summary>A set of layers.</summary>
public struct LayerMask(int value)
{
    public int Value = value;
    /// <summary>
    /// Compares with != 0 because bit 31 makes the result negative.
    /// </summary>
    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public static int GetMask(params string[] names) => Layers.GetMask(names);
    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    /// <summary>
    /// -1 has all 32 bits set.
    /// </summary>
    public static readonly LayerMask Everything = new(-1);
}
