/*
 * Listed pairs each map's name and build index with a 64 by 64 picture that Picture paints by
 * calling a colour function for every pixel, with u and v from 0 to 1. A new map needs an index
 * constant and an entry in both Listed and Indices.
 */
using Grau.Game.Content.Maps;

namespace Grau.Game.Content.Levels;

/// <summary>The maps a room can be hosted on, by build index, with the pictures of the host form.</summary>
public static class MapList
{
    public const int CidadeIndex = 2, OrlaIndex = 3, PracaIndex = 4;
    /// <summary>The map of a room that names none.</summary>
    public const int DefaultSceneIndex = CidadeIndex;

    public static IEnumerable<MultiplayerMap> Listed() =>
    [
        new() { name = "Cidade", sceneIndex = CidadeIndex, mapIcon = Picture("Cidade", CityPixel) },
        new() { name = "Orla", sceneIndex = OrlaIndex, mapIcon = Picture("Orla", ShorePixel) },
        new() { name = "Praça", sceneIndex = PracaIndex, mapIcon = Picture("Praça", PlazaPixel) },
    ];

    public static int[] Indices => [CidadeIndex, OrlaIndex, PracaIndex];

    /// <summary>
    /// Keyed by name alone, so a second map of the same name would get the first one's picture.
    /// Listed makes new map objects on each call but shares these textures.
    /// </summary>
    static readonly Dictionary<string, Texture2D> pictures = new();

    /// <summary>A little top-down picture of a map, made once.</summary>
    static Texture2D Picture(string name, Func<float, float, Color> pixel)
    {
        if (pictures.TryGetValue(name, out var t)) return t;
        const int n = 64;
        t = new Texture2D(n, n, "Map " + name) { Repeat = false, Mipmaps = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) t.SetPixel(x, y, pixel(x / (n - 1f), y / (n - 1f)));
        t.Apply();
        pictures[name] = t;
        return t;
    }

    static readonly Color Road = new(0.25f, 0.25f, 0.27f), Block = new(0.62f, 0.6f, 0.56f), Roof = new(0.78f, 0.5f, 0.4f);

    /// <summary>
    /// The street positions are Cidade's centre lines scaled to 0..1 by hand: (-80 + 130) / 260 is
    /// about 0.19. Changes to the grid there must be repeated here.
    /// </summary>
    static Color CityPixel(float u, float v)
    {
        // four streets each way; buildings on the blocks, a plaza in the middle
        static bool Street(float s) => MathF.Abs(s - 0.19f) < 0.035f || MathF.Abs(s - 0.4f) < 0.035f || MathF.Abs(s - 0.6f) < 0.035f || MathF.Abs(s - 0.81f) < 0.035f;
        if (Street(u) || Street(v)) return Road;
        if (MathF.Abs(u - 0.5f) < 0.065f && MathF.Abs(v - 0.5f) < 0.065f) return new Color(0.8f, 0.78f, 0.72f);
        float cu = (u * 9.5f) % 1f, cv = (v * 9.5f) % 1f;
        return cu is > 0.15f and < 0.85f && cv is > 0.15f and < 0.85f ? Roof : Block;
    }

    static Color ShorePixel(float u, float v)
    {
        float wave = 0.02f * MathF.Sin(u * 20f);
        if (v < 0.28f + wave && MathF.Abs(u - 0.56f) > 0.025f) return v < 0.2f + wave ? new Color(0.14f, 0.44f, 0.66f) : new Color(0.9f, 0.82f, 0.62f);
        // Reached below 0.28 only where the test above failed: the strip round u = 0.56, and
        // slivers where the wave dips.
        if (v < 0.28f) return new Color(0.48f, 0.34f, 0.22f);
        if (v < 0.36f) return new Color(0.86f, 0.5f, 0.42f);
        if (v < 0.44f) return Road;
        if (v > 0.9f) return new Color(0.94f, 0.9f, 0.84f);
        float tree = MathF.Sin(u * 41f) * MathF.Sin(v * 37f);
        return tree > 0.6f ? new Color(0.16f, 0.4f, 0.18f) : new Color(0.36f, 0.6f, 0.3f);
    }

    static Color PlazaPixel(float u, float v)
    {
        // The larger of the two distances from the centre, so equal values form squares: road
        // covers about 0.275 to 0.345.
        float ring = MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f));
        if (ring > 0.46f) return Roof;
        if (MathF.Abs(ring - 0.31f) < 0.035f) return Road;
        if (ring < 0.27f) return new Color(0.36f, 0.6f, 0.3f);
        return new Color(0.34f, 0.34f, 0.36f);
    }
}
