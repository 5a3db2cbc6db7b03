/*
 * Describes surfaces and the pictures they use, as plain data with a change counter that a drawing
 * backend can compare with the value it last saw. A material keeps its common settings in public
 * fields and other named values in dictionaries; the string-keyed accessors route a few known
 * names to the fields and the rest to the dictionaries. Setters advance the counter themselves,
 * while direct field writes need MarkChanged afterwards. A texture works the same way: pixel edits
 * only change the byte array, and Apply then advances its counter.
 */
namespace Grau.Engine;

public enum BlendMode { Opaque, Cutout, Transparent, Additive }

/// <summary>
/// How a surface looks under the one lit shader: colour, texture, emission (keyword "_EMISSION"
/// with "_EmissionColor"; values above 1 glow), smoothness and blending. Named properties
/// ("_Color", "_MainTex"...) map onto the same fields.
/// </summary>
public sealed class Material : Asset
{
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColorName = "_EmissionColor";

    public Material(string name = "Material") { Name = name; }

    /// <summary>A copy of another material (per-renderer instances).</summary>
    public Material(Material src)
    {
        Name = src.Name;
        Color = src.Color;
        MainTexture = src.MainTexture;
        TextureScale = src.TextureScale;
        TextureOffset = src.TextureOffset;
        Smoothness = src.Smoothness;
        Metallic = src.Metallic;
        Blend = src.Blend;
        Unlit = src.Unlit;
        DoubleSided = src.DoubleSided;
        AlphaCutoff = src.AlphaCutoff;
        RenderQueue = src.RenderQueue;
        // The collections are copied entry by entry, so later keyword or property edits on one
        // material don't reach the other. Textures are copied as references, so both materials
        // still show the same picture. Version isn't copied; the new instance starts from its own
        // 1.
        foreach (var k in src.keywords) keywords.Add(k);
        foreach (var (k, v) in src.colors) colors[k] = v;
        foreach (var (k, v) in src.floats) floats[k] = v;
        foreach (var (k, v) in src.textures) textures[k] = v;
    }

    public Color Color = Color.White;
    public Texture2D? MainTexture;
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset = Vector2.Zero;
    /// <summary>0 matte .. 1 glossy.</summary>
    public float Smoothness = 0.3f;
    public float Metallic;
    public BlendMode Blend = BlendMode.Opaque;
    /// <summary>Skips lighting (sky dome, UI-like signs, lamps' cores).</summary>
    public bool Unlit;
    public bool DoubleSided;
    public float AlphaCutoff = 0.5f;
    /// <summary>Draw order among transparent materials; higher later.</summary>
    public int RenderQueue = 2000;

    /// <summary>Changes with every edit, for backends that cache uniforms.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>
    /// Depends on the keyword alone: setting EmissionColor stores a colour but doesn't switch
    /// emission on.
    /// </summary>
    public bool EmissionEnabled => keywords.Contains(EmissionKeyword);

    public Color EmissionColor
    {
        get => colors.TryGetValue(EmissionColorName, out var c) ? c : Color.Black;
        set { colors[EmissionColorName] = value; Version++; }
    }

    /// <summary>
    /// HashSet.Add returns false for a keyword already present, so repeating the call leaves
    /// Version alone and doesn't make caches refresh.
    /// </summary>
    public void EnableKeyword(string k) { if (keywords.Add(k)) Version++; }
    public void DisableKeyword(string k) { if (keywords.Remove(k)) Version++; }
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    public IReadOnlyCollection<string> Keywords => keywords;

    public void SetColor(string name, Color c)
    {
        // Both names write the Color field, so the dictionary never holds a second, diverging
        // copy. "_EmissionColor" falls through to the dictionary, where the EmissionColor property
        // reads it.
        if (name == "_Color" || name == "_BaseColor") Color = c;
        else colors[name] = c;
        Version++;
    }

    public Color GetColor(string name) =>
        name == "_Color" || name == "_BaseColor" ? Color : colors.TryGetValue(name, out var c) ? c : Color.Black;

    public bool HasProperty(string name) =>
        name is "_Color" or "_BaseColor" or "_MainTex" or "_Glossiness" or "_Metallic" || colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float v)
    {
        switch (name)
        {
            case "_Glossiness": case "_Smoothness": Smoothness = v; break;
            case "_Metallic": Metallic = v; break;
            default: floats[name] = v; break;
        }
        Version++;
    }

    /// <summary>
    /// A name that was never set reads as 0 rather than throwing.
    /// </summary>
    public float GetFloat(string name) => name switch
    {
        "_Glossiness" or "_Smoothness" => Smoothness,
        "_Metallic" => Metallic,
        _ => floats.TryGetValue(name, out var v) ? v : 0f,
    };

    public void SetTexture(string name, Texture2D? t)
    {
        if (name is "_MainTex" or "_BaseMap") MainTexture = t;
        else textures[name] = t;
        Version++;
    }

    public Texture2D? GetTexture(string name) =>
        name is "_MainTex" or "_BaseMap" ? MainTexture : textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Call after writing fields directly so cached uniforms refresh.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Cutout counts as not transparent here, along with Opaque.
    /// </summary>
    public bool IsTransparent => Blend is BlendMode.Transparent or BlendMode.Additive;
}

/// <summary>An RGBA8 picture made in code; <see cref="Apply"/> after edits.</summary>
public sealed class Texture2D : Asset
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }
    public bool Repeat = true;
    public bool Filter = true;
    public bool Mipmaps = true;
    public int Version { get; private set; } = 1;

    internal object? BackendData;
    internal int BackendVersion;

    public Texture2D(int width, int height, string name = "Texture")
    {
        // The upper limit also keeps the buffer size within an int: 8192 * 8192 * 4 is 268,435,456
        // bytes.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        // The cast turns a negative coordinate into a huge value (-1 becomes 4294967295), so one
        // comparison rejects both sides. Writes outside the picture are dropped.
        if ((uint)x >= Width || (uint)y >= Height) return;
        // Four bytes per pixel, row by row: in a texture 4 wide, x = 1, y = 2 gives (2 * 4 + 1) *
        // 4 = 36.
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        // Unlike SetPixel, reads outside the picture return the nearest edge pixel, whatever
        // Repeat says.
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// Clamps after scaling, so 2.0 gives 510 and is stored as 255; 0.5 gives 127.5, which rounds
    /// to 128.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>
    /// SetPixel and direct writes to Pixels leave Version unchanged, so a batch of edits can be
    /// announced by a single call here.
    /// </summary>
    public void Apply() => Version++;
}
