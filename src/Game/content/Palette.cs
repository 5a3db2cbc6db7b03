/*
 * Supplies the surfaces that map and vehicle code can share, creating each material or texture the
 * first time its property is read and keeping it in a static field. Later reads return the same
 * instance, so changing a property on one alters it for every user. The textured materials pull in
 * their texture property, which has the noise generator fill a square pixel by pixel from a fixed
 * seed. The pixels are grey, so hue comes from the material's colour.
 */
namespace Grau.Game.Content;

/// <summary>Shared materials and textures made in code, built once per process.</summary>
public static class Palette
{
    /// <summary>
    /// Null means not built yet; nothing in this class sets a field back to null.
    /// </summary>
    static Material? asphalt, grass, concrete, white, red, blue, yellow, glowLamp, darkMetal;
    static Texture2D? asphaltTex, grassTex, concreteTex;

    public static Material Asphalt => asphalt ??= new Material("Asphalt") { Color = new Color(0.32f, 0.32f, 0.34f), MainTexture = AsphaltTexture, TextureScale = new Vector2(0.25f, 0.25f), Smoothness = 0.15f };
    public static Material Grass => grass ??= new Material("Grass") { Color = new Color(0.42f, 0.6f, 0.3f), MainTexture = GrassTexture, TextureScale = new Vector2(0.2f, 0.2f), Smoothness = 0.05f };
    public static Material Concrete => concrete ??= new Material("Concrete") { Color = new Color(0.78f, 0.76f, 0.72f), MainTexture = ConcreteTexture, TextureScale = new Vector2(0.5f, 0.5f), Smoothness = 0.1f };
    public static Material White => white ??= new Material("White") { Color = new Color(0.92f, 0.92f, 0.9f), Smoothness = 0.4f };
    public static Material Red => red ??= new Material("Red") { Color = new Color(0.78f, 0.12f, 0.1f), Smoothness = 0.7f };
    public static Material Blue => blue ??= new Material("Blue") { Color = new Color(0.12f, 0.3f, 0.75f), Smoothness = 0.6f };
    public static Material Yellow => yellow ??= new Material("Yellow") { Color = new Color(0.95f, 0.75f, 0.1f), Smoothness = 0.5f };
    public static Material DarkMetal => darkMetal ??= new Material("DarkMetal") { Color = new Color(0.15f, 0.15f, 0.17f), Smoothness = 0.8f, Metallic = 0.8f };

    /// <summary>A warm lamp that glows (emission above 1).</summary>
    public static Material GlowLamp
    {
        get
        {
            // Written out as a block because enabling the keyword is a method call, which an
            // object initializer cannot hold.
            if (glowLamp is not null) return glowLamp;
            glowLamp = new Material("GlowLamp") { Color = new Color(1f, 0.9f, 0.7f) };
            glowLamp.EnableKeyword(Material.EmissionKeyword);
            glowLamp.EmissionColor = new Color(2.4f, 2.0f, 1.3f);
            return glowLamp;
        }
    }

    public static Texture2D AsphaltTexture => asphaltTex ??= Textures.Noise(128, 0.72f, 1f, 0.18f, 21, "Asphalt");
    public static Texture2D GrassTexture => grassTex ??= Textures.Noise(128, 0.7f, 1f, 0.3f, 7, "Grass");
    public static Texture2D ConcreteTexture => concreteTex ??= Textures.Noise(64, 0.85f, 1f, 0.08f, 3, "Concrete");
}

/// <summary>Procedural textures.</summary>
public static class Textures
{
    /// <summary>Grey-scale value noise between lo and hi (times 1), tiling, with fine grain.</summary>
    public static Texture2D Noise(int size, float lo, float hi, float grain, int seed, string name)
    {
        var t = new Texture2D(size, size, name);
        var rng = new Rng(seed);
        // Dividing by 8 makes p below come out at 8 for any size: 128 gives 16 pixels per noise
        // unit, 64 gives 8.
        float period = size / 8f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // tileable: sample noise on a torus-like wrap by blending the four shifted copies
                float fx = x / period, fy = y / period, p = size / period;
                float n = Tile(fx, fy, p, seed);
                // Noise of 0 lands midway between lo and hi, 0.86 for asphalt's 0.72 to 1, before
                // the grain darkens it. One draw per pixel in row order keeps the grain repeatable
                // for a seed.
                float v = MathX.Lerp(lo, hi, n * 0.5f + 0.5f) * (1f - grain * rng.Value);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    static float Tile(float x, float y, float p, int seed)
    {
        // Moves each seed to its own region of the noise field; seed 3 starts at 51.93.
        float o = seed * 17.31f;
        float a = Grau.Engine.Noise.Fractal(x + o, y + o, 3);
        float b = Grau.Engine.Noise.Fractal(x - p + o, y + o, 3);
        float c = Grau.Engine.Noise.Fractal(x + o, y - p + o, 3);
        float d = Grau.Engine.Noise.Fractal(x - p + o, y - p + o, 3);
        float u = x / p, v = y / p;
        // At x = 0 the weight u is 0 and only a counts, sampled at o; at x = p only b counts, also
        // sampled at o. Opposite edges therefore meet without a seam, and v does the same
        // vertically.
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, u), MathX.LerpUnclamped(c, d, u), v);
    }
}
