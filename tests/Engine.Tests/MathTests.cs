/*
 * Checks the engine's math helpers against values worked out by hand or by a simpler route:
 * rotations, vector angles, scalar easing, keyed curves, seeded random numbers and noise. Angles
 * are in degrees, with +X right, +Y up and +Z forward. The class has no fields, so no test relies
 * on another having run first. Tolerances leave room for float rounding, and exact comparisons are
 * kept for results that must land on a stored value.
 */
namespace Grau.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// The strict comparison also fails when a component is NaN, since a NaN distance is not less
    /// than any tolerance.
    /// </summary>
    static void Near(Vector3 a, Vector3 b, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < tol, $"{a} != {b}");

    [Fact]
    public void Yaw_turns_forward_to_the_right_and_pitch_points_forward_down()
    {
        // Arguments are the turns about X (pitch), Y (yaw) and Z (roll), so this is a pure yaw of
        // 90.
        Near(Q.Euler(0, 90, 0).Rotate(Vector3.UnitZ), Vector3.UnitX);
        Near(Q.Euler(90, 0, 0).Rotate(Vector3.UnitZ), -Vector3.UnitY);
        Near(Q.Euler(0, 0, 90).Rotate(Vector3.UnitX), Vector3.UnitY);
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        var q = Q.Euler(30, 40, 50);
        // The rightmost factor acts first: roll 50, then pitch 30, then yaw 40. Turns about
        // different axes do not commute, so another factor order would give another rotation.
        var expected = Q.AngleAxis(40, Vector3.UnitY) * Q.AngleAxis(30, Vector3.UnitX) * Q.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Q.Angle(q, expected) < 1e-3f);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        // Nesting the calls gives the same order without multiplying quaternions, which catches a
        // product that composes the wrong way round.
        var stepwise = Q.AngleAxis(40, Vector3.UnitY).Rotate(Q.AngleAxis(30, Vector3.UnitX).Rotate(Q.AngleAxis(50, Vector3.UnitZ).Rotate(v)));
        Near(q.Rotate(v), stepwise);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(80, 350, 5)]
    [InlineData(0, 0, 0)]
    [InlineData(-89, 179, -179)]
    [InlineData(45, 720, 0)]
    public void Euler_round_trips_and_reads_back_in_0_to_360(float x, float y, float z)
    {
        var q = Q.Euler(x, y, z);
        var e = Q.ToEuler(q);
        // The upper bound sits just under 360 so that a full turn must read back as 0.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f - 1e-4f);
        // Rotations are compared, not angles, because an input such as -10 reads back as 350 and
        // 720 as 0.
        Assert.True(Q.Angle(q, Q.Euler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void Euler_read_back_at_gimbal_lock_still_rebuilds_the_rotation()
    {
        // At pitch 90, yaw and roll turn about the same line, so only their difference survives:
        // yaw 30 with roll 20 is the same rotation as yaw 10 with roll 0. The read-back angles may
        // therefore differ from the input.
        var q = Q.Euler(90, 30, 20);
        var e = Q.ToEuler(q);
        Assert.Equal(90f, e.X, 2);
        Assert.True(Q.Angle(q, Q.Euler(e)) < 0.05f);
    }

    [Fact]
    public void Look_rotation_and_from_to()
    {
        // The direction is passed without unit length. It is horizontal, so up can stay exactly on
        // +Y.
        var q = Q.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(q.Rotate(Vector3.UnitZ), Vector3.Normalize(new Vector3(1, 0, 1)));
        Near(q.Rotate(Vector3.UnitY), Vector3.UnitY);
        var ft = Q.FromToRotation(Vector3.UnitX, Vector3.UnitY);
        Near(ft.Rotate(Vector3.UnitX), Vector3.UnitY);
        // Opposite vectors have a zero cross product and so give no turning axis. Any
        // perpendicular axis is valid, hence only the final direction is checked.
        var opposite = Q.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        Near(opposite.Rotate(Vector3.UnitZ), -Vector3.UnitZ);
    }

    [Fact]
    public void Angles_and_signed_angles()
    {
        Assert.Equal(90f, V3.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // A zero vector has no direction; the agreed result is 0 instead of NaN.
        Assert.Equal(0f, V3.Angle(Vector3.Zero, Vector3.UnitZ));
        // turning from forward to right about up is a positive (clockwise from above) angle
        Assert.Equal(90f, V3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, V3.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_is_clamped(float a, float b, float t, float expected) => Assert.Equal(expected, MathX.Lerp(a, b, t), 5);

    /// <summary>
    /// The result is (v - a) / (b - a), held to 0..1. A falling range works too: (2 - 10) / (0 -
    /// 10) = 0.8. Equal ends would divide zero by zero, and must give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2f, 0.8f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_is_clamped_and_safe(float a, float b, float v, float expected) => Assert.Equal(expected, MathX.InverseLerp(a, b, v), 5);

    /// <summary>
    /// Unlike the % operator, which keeps the sign of a negative input, the result stays within the
    /// length: -10 over 360 gives 350.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(5f, 2f, 1f)]
    public void Repeat_loops(float t, float len, float expected) => Assert.Equal(expected, MathX.Repeat(t, len), 4);

    [Fact]
    public void MoveTowards_and_approximately()
    {
        Assert.Equal(3f, MathX.MoveTowards(0f, 10f, 3f));
        // A full step would reach 12, so the move stops on the target.
        Assert.Equal(10f, MathX.MoveTowards(9f, 10f, 3f));
        Assert.True(MathX.Approximately(1f, 1f + 1e-7f));
        Assert.False(MathX.Approximately(1f, 1.001f));
        Assert.Equal(-170f, MathX.DeltaAngle(175f, 5f), 4);
    }

    [Fact]
    public void SmoothDamp_matches_the_critically_damped_formula()
    {
        // one step from 0 toward 10 with T = 0.5 over 0.02 s, worked by hand from the formula
        float v = 0f;
        // Here omega = 4 and x = 0.08, so e is about 0.9232, c = -10 and a = -0.8. That gives a
        // position near 0.0295 and a velocity near 2.954.
        float omega = 2f / 0.5f, x = omega * 0.02f;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = 0f - 10f, a = (0f + omega * c) * 0.02f;
        float expectedV = (0f - omega * a) * e, expected = 10f + (c + a) * e;
        // The velocity is passed by reference: it is read as the starting speed and replaced with
        // the new one, so a caller has to keep it between steps.
        float r = MathX.SmoothDamp(0f, 10f, ref v, 0.5f, 0.02f);
        Assert.Equal(expected, r, 5);
        Assert.Equal(expectedV, v, 4);
        // a long step would pass the target: it lands on the target and stops
        v = 100f;
        Assert.Equal(10f, MathX.SmoothDamp(9.9f, 10f, ref v, 0.1f, 1f));
        Assert.Equal(0f, v);
        // smoothing time is held at 0.0001 at least
        v = 0f;
        Assert.True(float.IsFinite(MathX.SmoothDamp(0f, 1f, ref v, 0f, 0.02f)));
    }

    [Fact]
    public void SmoothDampAngle_takes_the_short_way_round()
    {
        float v = 0f;
        // The short way from 350 to 10 is +20 through 360, so the first step must rise; plain
        // damping would fall toward 10.
        float r = MathX.SmoothDampAngle(350f, 10f, ref v, 0.3f, 0.02f);
        Assert.True(r > 350f, $"{r}");
    }

    [Fact]
    public void Curves_evaluate_hermite_keys_and_clamp_outside()
    {
        var linear = Curve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(2f, linear.Evaluate(1f), 4);
        // Outside the keys the nearest end value holds; the slope is not extended.
        Assert.Equal(0f, linear.Evaluate(-5f));
        Assert.Equal(4f, linear.Evaluate(7f));
        var ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 4); // 3t^2 - 2t^3
        // A curve without keys gives 0, and one with a single key gives that key's value at any
        // time.
        Assert.Equal(0f, new Curve().Evaluate(1f));
        Assert.Equal(3f, new Curve(new Keyframe(1f, 3f)).Evaluate(-2f));
        // keys on negative times, as the throttle curves use
        var neg = Curve.Polyline((-1f, 500f), (0f, 100f), (1f, 900f));
        // Halfway between the keys at -1 and 0 a straight segment gives (500 + 100) / 2 = 300.
        Assert.Equal(300f, neg.Evaluate(-0.5f), 3);
        Assert.Equal(500f, neg.Evaluate(-3f), 3);
    }

    [Fact]
    public void Weighted_keys_with_a_third_weight_equal_plain_hermite()
    {
        var plain = new Curve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0.5f, 0));
        // With both weights at one third, the inner Bezier control points are evenly spaced in
        // time, so time runs linearly along the segment and the curve reduces to plain Hermite.
        var weighted = new Curve(new Keyframe(0, 0, 0, 2, 1f / 3f, 1f / 3f), new Keyframe(1, 1, 0.5f, 0, 1f / 3f, 1f / 3f));
        // The step 0.125 is exact in binary, so the loop does reach t = 1.
        for (float t = 0; t <= 1f; t += 0.125f) Assert.Equal(plain.Evaluate(t), weighted.Evaluate(t), 3);
        // a heavy out-weight pulls the curve toward the tangent line
        var heavy = new Curve(new Keyframe(0, 0, 0, 2, 1f / 3f, 0.9f), new Keyframe(1, 1, 0, 0));
        Assert.NotEqual(plain.Evaluate(0.3f), heavy.Evaluate(0.3f));
    }

    [Fact]
    public void Seeded_random_repeats()
    {
        var a = new Rng(42); var b = new Rng(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(-5f, 5f), b.Range(-5f, 5f));
        var r = new Rng(1);
        for (int i = 0; i < 1000; i++)
        {
            // The integer range leaves out its upper bound, so 7 must not appear; an empty range
            // returns its lower bound.
            Assert.InRange(r.Range(3, 7), 3, 6);
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void Perlin_noise_is_smooth_and_in_range()
    {
        for (float x = 0; x < 10; x += 0.37f)
        {
            float n = MathX.PerlinNoise(x, x * 0.7f);
            Assert.InRange(n, 0f, 1f);
            // Moving 0.001 may change the noise by less than 0.01, which limits the slope to about
            // 10 and rules out jumps.
            Assert.True(MathF.Abs(MathX.PerlinNoise(x + 0.001f, x * 0.7f) - n) < 0.01f);
        }
    }
}
