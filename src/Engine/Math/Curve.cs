/*
 * Stores time-sorted keys and interpolates between them. Evaluate clamps outside the key range,
 * finds the enclosing pair by binary search and passes it to EvaluateSegment, which uses a cubic
 * Hermite, or a Bezier solved by SolveBezierX when either facing side is weighted. Edits that can
 * change key times sort again, because the search depends on that order. The static builders only
 * work out tangents and hand the keys to the constructor.
 */
namespace Grau.Engine;

[Flags]
public enum KeyWeight { None = 0, In = 1, Out = 2, Both = 3 }

/// <summary>One key of a <see cref="Curve"/>: value, slopes on each side and optional Bezier weights.</summary>
public struct Keyframe
{
    /// <summary>
    /// Tangents are slopes in value per unit of time. Weights are fractions of the segment's length
    /// and are read only when WeightedMode has the matching flag.
    /// </summary>
    public float Time, Value, InTangent, OutTangent, InWeight, OutWeight;
    public KeyWeight WeightedMode;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
        // One third is the weight at which the Bezier form equals the plain Hermite, so setting a
        // flag later without changing the weight leaves the shape alone.
        InWeight = OutWeight = 1f / 3f; WeightedMode = KeyWeight.None;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
        InWeight = inWeight; OutWeight = outWeight; WeightedMode = KeyWeight.Both;
    }
}

/// <summary>
/// A curve of Hermite keys, held at the first and last key's value outside them. Keys are kept
/// sorted by time. Cloning a template copies its curves, so each copy can edit its own.
/// </summary>
public sealed class Curve
{
    /// <summary>
    /// Sorted by ascending Time after each change, and never handed out directly, so callers cannot
    /// break the order.
    /// </summary>
    Keyframe[] keys;

    public Curve() => keys = [];
    /// <summary>
    /// Copies before sorting, so the caller's array is neither reordered nor shared.
    /// </summary>
    public Curve(params Keyframe[] keys) { this.keys = (Keyframe[])keys.Clone(); Sort(); }

    public int Length => keys.Length;
    public Keyframe this[int i] => keys[i];

    /// <summary>A copy of the keys; assigning replaces them.</summary>
    public Keyframe[] Keys { get => (Keyframe[])keys.Clone(); set { keys = (Keyframe[])value.Clone(); Sort(); } }

    public Curve Clone() => new(keys);

    void Sort() => Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Returns the index where the key lands after sorting, or -1, leaving the curve unchanged,
    /// when a key already has exactly that time.
    /// </summary>
    public int AddKey(Keyframe k)
    {
        for (int i = 0; i < keys.Length; i++)
            if (keys[i].Time == k.Time) return -1;
        Array.Resize(ref keys, keys.Length + 1);
        keys[^1] = k;
        Sort();
        return Array.FindIndex(keys, x => x.Time == k.Time);
    }

    /// <summary>
    /// A changed time can move the key to another index and shift others, so indexes held from
    /// before the call may no longer match.
    /// </summary>
    public void MoveKey(int index, Keyframe k) { keys[index] = k; Sort(); }

    public float Evaluate(float t)
    {
        var ks = keys;
        int n = ks.Length;
        if (n == 0) return 0f;
        if (n == 1 || t <= ks[0].Time) return ks[0].Value;
        if (t >= ks[n - 1].Time) return ks[n - 1].Value;
        // binary search for the segment holding t
        int lo = 0, hi = n - 1;
        // Keeps ks[lo].Time <= t < ks[hi].Time, which the two end checks above establish, until lo
        // and hi are neighbours.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ks[mid].Time <= t) lo = mid; else hi = mid;
        }
        return EvaluateSegment(in ks[lo], in ks[hi], t);
    }

    static float EvaluateSegment(in Keyframe a, in Keyframe b, float t)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return a.Value;
        // An infinite or NaN slope on either facing side holds the left value until the next key's
        // time.
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value; // stepped
        float x = (t - a.Time) / dt;
        bool weighted = (a.WeightedMode & KeyWeight.Out) != 0 || (b.WeightedMode & KeyWeight.In) != 0;
        if (!weighted)
        {
            // Slopes are per unit of time but x runs from 0 to 1 across the segment, so they are
            // scaled by its duration.
            float m0 = a.OutTangent * dt, m1 = b.InTangent * dt;
            float x2 = x * x, x3 = x2 * x;
            return (2f * x3 - 3f * x2 + 1f) * a.Value + (x3 - 2f * x2 + x) * m0 + (-2f * x3 + 3f * x2) * b.Value + (x3 - x2) * m1;
        }
        // A side without its flag falls back to one third, which lets a weighted key meet an
        // unweighted one.
        float w0 = (a.WeightedMode & KeyWeight.Out) != 0 ? a.OutWeight : 1f / 3f;
        float w1 = (b.WeightedMode & KeyWeight.In) != 0 ? b.InWeight : 1f / 3f;
        float p1x = w0, p1y = a.Value + w0 * a.OutTangent * dt;
        float p2x = 1f - w1, p2y = b.Value - w1 * b.InTangent * dt;
        // Time is itself a cubic in the Bezier parameter, so the s that yields x must be found
        // before the value can be computed.
        float s = SolveBezierX(p1x, p2x, x);
        float u = 1f - s;
        return u * u * u * a.Value + 3f * u * u * s * p1y + 3f * u * s * s * p2y + s * s * s * b.Value;
    }

    // x(s) of the Bezier (0, p1x, p2x, 1) is monotone for weights in 0..1; bisection with a Newton start.
    static float SolveBezierX(float p1x, float p2x, float x)
    {
        // Starting at s = x is already the answer when both weights are one third, since x(s) is
        // then s itself.
        float lo = 0f, hi = 1f, s = x;
        for (int i = 0; i < 24; i++)
        {
            float u = 1f - s;
            float xs = 3f * u * u * s * p1x + 3f * u * s * s * p2x + s * s * s;
            if (MathF.Abs(xs - x) < 1e-6f) break;
            // Narrows the bracket around the root before stepping, so the midpoint fallback below
            // has current limits.
            if (xs < x) lo = s; else hi = s;
            float d = 3f * u * u * p1x + 6f * u * s * (p2x - p1x) + 3f * s * s * (1f - p2x);
            float ns = d > 1e-6f ? s - (xs - x) / d : 0.5f * (lo + hi);
            // A Newton step that leaves the bracket is replaced by its midpoint, so progress
            // continues where the slope misleads.
            s = ns <= lo || ns >= hi ? 0.5f * (lo + hi) : ns;
        }
        return s;
    }

    // Convenience builders for tuning data.

    public static Curve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // The same slope on both facing sides makes the Hermite a straight line. Equal times would
        // divide by zero, so they get slope 0.
        float m = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new Keyframe(t0, v0, 0f, m), new Keyframe(t1, v1, m, 0f));
    }

    /// <summary>
    /// Zero slopes at both ends give 3x² - 2x³ between the values: from 0 to 10 over one second, t
    /// 0.25 yields 1.5625.
    /// </summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    /// <summary>A smooth curve through the points, with slopes from the neighbours (flat at the ends).</summary>
    public static Curve Smooth(params (float t, float v)[] points)
    {
        // Slopes are taken from neighbours in the order given, before the constructor sorts, so
        // points must arrive in ascending time.
        var ks = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float m;
            // An end point takes the slope of its single segment, and an inner point the slope
            // between its two neighbours. Points (0,0), (1,1), (3,9) get 1, 3 and 4.
            if (points.Length < 2) m = 0f;
            else if (i == 0) m = (points[1].v - points[0].v) / (points[1].t - points[0].t);
            else if (i == points.Length - 1) m = (points[i].v - points[i - 1].v) / (points[i].t - points[i - 1].t);
            else m = (points[i + 1].v - points[i - 1].v) / (points[i + 1].t - points[i - 1].t);
            ks[i] = new Keyframe(points[i].t, points[i].v, m, m);
        }
        return new Curve(ks);
    }

    /// <summary>Straight segments between the points.</summary>
    public static Curve Polyline(params (float t, float v)[] points)
    {
        var ks = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // Each side gets the slope of its own segment, which makes a corner at the key: for
            // (0,0), (1,2), (3,0) the middle key has 2 coming in and -1 going out.
            float min = i > 0 ? (points[i].v - points[i - 1].v) / (points[i].t - points[i - 1].t) : 0f;
            float mout = i < points.Length - 1 ? (points[i + 1].v - points[i].v) / (points[i + 1].t - points[i].t) : 0f;
            ks[i] = new Keyframe(points[i].t, points[i].v, min, mout);
        }
        return new Curve(ks);
    }
}
