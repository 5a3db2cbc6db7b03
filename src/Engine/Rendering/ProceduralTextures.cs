namespace Grau.Engine;

/// <summary>Textures made in code: noise, stripes, lane marks, soft sprites. All tile unless said.</summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Tiling fractal value noise between <paramref name="dark"/> and <paramref name="light"/>, with
    /// <paramref name="cells"/> noise cells across and a fine random grain (0 none .. 1 strong).
    /// </summary>
    public static Texture2D Noise(int size, Color dark, Color light, int cells = 8, float grain = 0.1f, int seed = 1, string name = "Noise")
    {
        var t = new Texture2D(size, size, name);
        var rng = new Rng(seed);
        var lattice = new float[cells * cells];
        var fine = new float[cells * 4 * cells * 4];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = rng.Value;
        for (int i = 0; i < fine.Length; i++) fine[i] = rng.Value;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float n = 0.65f * Lattice(lattice, cells, u, v) + 0.35f * Lattice(fine, cells * 4, u, v);
                n = MathX.Clamp01(n * (1f - grain) + rng.Value * grain);
                t.SetPixel(x, y, Color.Lerp(dark, light, n));
            }
        t.Apply();
        return t;
    }

    // smooth value noise on a wrapping lattice of n × n cells
    static float Lattice(float[] g, int n, float u, float v)
    {
        float fx = u * n, fy = v * n;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx); ty = ty * ty * (3f - 2f * ty);
        int x1 = (x0 + 1) % n, y1 = (y0 + 1) % n;
        x0 %= n; y0 %= n;
        float a = g[y0 * n + x0], b = g[y0 * n + x1], c = g[y1 * n + x0], d = g[y1 * n + x1];
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, tx), MathX.LerpUnclamped(c, d, tx), ty);
    }

    /// <summary>Parallel stripes across u (vertical bars), <paramref name="count"/> pairs, with soft edges.</summary>
    public static Texture2D Stripes(int size, Color a, Color b, int count = 4, float duty = 0.5f, string name = "Stripes")
    {
        var t = new Texture2D(size, size, name);
        float edge = 1.5f / size * count;
        for (int x = 0; x < size; x++)
        {
            float f = MathX.Repeat((float)x / size * count, 1f);
            float k = Smooth((f - duty) / edge + 0.5f) * (1f - Smooth((f - 1f) / edge + 0.5f));
            var c = Color.Lerp(a, b, k);
            for (int y = 0; y < size; y++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A road surface tile with a dashed centre line along v and solid edge lines: asphalt noise with
    /// painted marks (<paramref name="dashes"/> dashes per tile).
    /// </summary>
    public static Texture2D LaneMarks(int size, Color asphalt, Color paint, int dashes = 2, float lineWidth = 0.03f, int seed = 5, string name = "LaneMarks")
    {
        var t = Noise(size, asphalt * 0.8f, asphalt * 1.15f, 16, 0.25f, seed, name);
        var rng = new Rng(seed + 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float centre = MathF.Abs(u - 0.5f) < lineWidth * 0.5f && MathX.Repeat(v * dashes, 1f) < 0.55f ? 1f : 0f;
                float edges = u < lineWidth * 1.5f + 0.04f && u > 0.04f || u > 0.96f - lineWidth * 1.5f && u < 0.96f ? 1f : 0f;
                float m = MathF.Max(centre, edges);
                if (m <= 0f) continue;
                // worn paint: a little of the asphalt shows through
                float wear = 0.75f + 0.25f * rng.Value;
                t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), paint, wear));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white disc fading to transparent at its rim (smoke puffs, sparks, glows); does not tile.</summary>
    public static Texture2D SoftDisc(int size = 64, float hardness = 0.2f, string name = "SoftDisc")
    {
        var t = new Texture2D(size, size, name) { Repeat = false };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = 1f - Smooth((d - hardness) / MathF.Max(1e-3f, 1f - hardness));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        t.Apply();
        return t;
    }

    // 0 below 0, 1 above 1, a smooth S between
    static float Smooth(float x) => MathX.SmoothStep(0f, 1f, x);

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(int size, Color a, Color b, int cells = 8, string name = "Checker")
    {
        var t = new Texture2D(size, size, name) { Filter = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }
}
