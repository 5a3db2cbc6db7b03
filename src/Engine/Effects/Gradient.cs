namespace Grau.Engine;

public struct GradientColorKey
{
    public Color Color;
    public float Time;
    public GradientColorKey(Color color, float time) { Color = color; Time = time; }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;
    public GradientAlphaKey(float alpha, float time) { Alpha = alpha; Time = time; }
}

/// <summary>
/// Colour over 0..1 from colour keys and separate alpha keys, blended linearly and held past the
/// first and last key. Without keys it reads white.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];
    float[] colorTimes = [0f, 1f], alphaTimes = [0f, 1f];

    public Gradient() { }

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[] alphas) => SetKeys(colors, alphas);

    public GradientColorKey[] ColorKeys => (GradientColorKey[])colorKeys.Clone();
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])alphaKeys.Clone();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = (GradientColorKey[])(colors ?? []).Clone();
        alphaKeys = (GradientAlphaKey[])(alphas ?? []).Clone();
        Array.Sort(colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
        colorTimes = colorKeys.Select(k => k.Time).ToArray();
        alphaTimes = alphaKeys.Select(k => k.Time).ToArray();
    }

    /// <summary>From one colour (its alpha included) to another.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new(from, 0f), new(to, 1f)], [new(from.A, 0f), new(to.A, 1f)]);

    public static Gradient Constant(Color c) => Between(c, c);

    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        c.A = EvaluateAlpha(t);
        return c;
    }

    Color EvaluateColor(float t)
    {
        var k = colorKeys;
        if (k.Length == 0) return Color.White;
        int i = Locate(colorTimes, t, out float f);
        return f <= 0f ? k[i].Color : Color.Lerp(k[i].Color, k[i + 1].Color, f);
    }

    float EvaluateAlpha(float t)
    {
        var k = alphaKeys;
        if (k.Length == 0) return 1f;
        int i = Locate(alphaTimes, t, out float f);
        return f <= 0f ? k[i].Alpha : MathX.Lerp(k[i].Alpha, k[i + 1].Alpha, f);
    }

    /// <summary>The key at or before t and how far t lies toward the next (0 past either end).</summary>
    static int Locate(float[] times, float t, out float f)
    {
        f = 0f;
        if (t <= times[0]) return 0;
        for (int i = 1; i < times.Length; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            f = span > 0f ? (t - times[i - 1]) / span : 1f;
            return i - 1;
        }
        return times.Length - 1;
    }
}

/// <summary>A value picked at random between two bounds for each particle (equal bounds: a constant).</summary>
public struct MinMax
{
    public float Min, Max;

    public MinMax(float constant) { Min = Max = constant; }
    public MinMax(float min, float max) { Min = min; Max = max; }

    /// <summary>The constant value (the upper bound when the two differ); setting it sets both.</summary>
    public float Constant { readonly get => Max; set { Min = Max = value; } }

    public readonly float Pick(Rng rng) => Min == Max ? Min : Min + (Max - Min) * rng.Value;

    public static implicit operator MinMax(float v) => new(v);
}
