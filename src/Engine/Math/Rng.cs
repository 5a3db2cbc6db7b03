/*
 * Generates repeatable random numbers from a 128-bit state that SetSeed fills and NextUInt
 * advances. Integers, floats, ranges and points all draw from NextUInt, so results depend on the
 * seed and on the order and number of earlier draws. Rand shares one generator across the process,
 * while Noise builds its table from its own and is unaffected by reseeding Rand.
 */
using System.Numerics;

namespace Grau.Engine;

/// <summary>Seeded random numbers (xoshiro128**); the same seed gives the same run.</summary>
public sealed class Rng
{
    /// <summary>
    /// Must never all be zero, because the update would then yield zero forever.
    /// </summary>
    uint s0, s1, s2, s3;

    public Rng(int seed) => SetSeed(seed);

    public void SetSeed(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint z = (uint)seed;
        s0 = Mix(ref z); s1 = Mix(ref z); s2 = Mix(ref z); s3 = Mix(ref z);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>
    /// Advances z through the reference, so successive calls from SetSeed return different words
    /// for the same seed.
    /// </summary>
    static uint Mix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint r = z;
        r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
        r = (r ^ (r >> 13)) * 0xC2B2AE35u;
        return r ^ (r >> 16);
    }

    public uint NextUInt()
    {
        // The output comes from s1 before the state moves on, and the xor steps below read each
        // other's results, so their order is part of the sequence.
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>0 ≤ n &lt; maxExclusive.</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : (int)((ulong)NextUInt() * (ulong)maxExclusive >> 32);

    /// <summary>0..1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>min..max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>min ≤ n &lt; max; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + Next(max - min);

    /// <summary>
    /// Draws points in the enclosing cube until one falls in the ball, which keeps the density
    /// even. About 52% of tries succeed, so the number of draws used varies.
    /// </summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                // Scales a point from the ball out to the surface, skipping those too near the
                // centre to give a reliable direction.
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    /// <summary>
    /// Same rejection method in the square, where about 79% of tries succeed.
    /// </summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The process-wide random stream; the harness seeds it so runs repeat.</summary>
public static class Rand
{
    /// <summary>
    /// Starts from a fixed seed, so runs repeat even without InitState. One added draw anywhere
    /// shifts the values that later callers receive.
    /// </summary>
    static readonly Rng Shared = new(12345);
    public static void InitState(int seed) => Shared.SetSeed(seed);
    public static float Value => Shared.Value;
    public static float Range(float min, float max) => Shared.Range(min, max);
    public static int Range(int min, int max) => Shared.Range(min, max);
    public static Vector3 InsideUnitSphere => Shared.InsideUnitSphere;
    public static Vector3 OnUnitSphere => Shared.OnUnitSphere;
    public static Vector2 InsideUnitCircle => Shared.InsideUnitCircle;
}
