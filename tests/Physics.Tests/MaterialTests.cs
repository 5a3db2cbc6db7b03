/*
 * Tests friction, bounce and the way two materials combine, by comparing simulated motion with
 * textbook mechanics. SlopeScene tilts a slab and sets a box on it for the friction cases; the
 * other scenes use flat ground. Bodies settle for a few steps before a velocity is set or
 * measured, so that landing effects stay out of the results.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Physics.Tests;

public class MaterialTests
{
    const float Slope = 20f; // tan 20° ≈ 0.364

    static (Rigidbody box, Vector3 down) SlopeScene(PhysicsMaterial mat)
    {
        var ground = Fx.Ground(40f, mat);
        ground.Transform.Rotation = Q.Euler(0, 0, Slope);
        var q = ground.Transform.Rotation;
        var up = q.Rotate(Vector3.UnitY);
        // The slab's top passes through the origin and still does after tilting, so half a box
        // height along the surface normal sets the box exactly on it.
        var (e, rb) = Fx.Box(up * 0.5f, material: mat);
        e.Transform.Rotation = q;
        var down = V3.Normalize(V3.ProjectOnPlane(-Vector3.UnitY, up));
        return (rb, down);
    }

    /// <summary>
    /// Along the slope the acceleration is g × (sin 20° - μ × cos 20°), with 0.342 and 0.940 for
    /// the sine and cosine. The rows give about 1.51, 2.43 and -1.26 m/s². A box at rest holds when
    /// static friction exceeds tan 20°, so 0.5 holds and 0.3 slips.
    /// </summary>
    public static TheoryData<float, float, float, float?> Slopes => new()
    {
        // static, dynamic, starting speed down the slope, expected acceleration (null: it stays put)
        { 0.5f, 0.3f, 0f, null },                                  // static friction holds
        { 0.3f, 0.2f, 0f, 9.81f * (0.342f - 0.2f * 0.940f) },     // too little static friction: slides on dynamic
        { 0.5f, 0.1f, 2f, 9.81f * (0.342f - 0.1f * 0.940f) },     // already sliding: dynamic friction, speeds up
        { 0.5f, 0.5f, 2f, 9.81f * (0.342f - 0.5f * 0.940f) },     // already sliding: slows down
    };

    [Theory, MemberData(nameof(Slopes))]
    public void A_box_on_a_slope_holds_or_slides_by_static_against_dynamic_friction(float mus, float mud, float v0, float? accel)
    {
        Rigidbody? box = null;
        Vector3 down = default;
        using var t = new TestEngine(_ => (box, down) = SlopeScene(Fx.Material(mus, mud)));
        t.Steps(10); // settle on the surface
        if (v0 > 0f) box!.Velocity = down * v0;
        // Two more steps separate the velocity write from the first sample, so its first effects
        // are not measured.
        t.Steps(2);
        var p0 = box!.Position;
        float s0 = Vector3.Dot(box.Velocity, down);
        t.Steps(20);
        float s1 = Vector3.Dot(box.Velocity, down);
        if (accel is null)
        {
            Assert.True((box.Position - p0).Length() < 0.01f, $"moved {(box.Position - p0).Length()}");
            return;
        }
        // Mean acceleration over 0.4 s. In the slowing case the box loses only about 0.55 of its 2
        // m/s by then, so it is still sliding.
        float a = (s1 - s0) / (20 * Fx.Dt);
        Assert.InRange(a, accel.Value - 0.3f, accel.Value + 0.3f);
    }

    public static TheoryData<float> Bounces => new() { 0f, 0.5f, 0.8f };

    [Theory, MemberData(nameof(Bounces))]
    public void A_dropped_ball_bounces_back_to_bounciness_squared_of_its_drop(float bounciness)
    {
        var mat = Fx.Material(0.5f, 0.5f, bounciness);
        Rigidbody? ball = null;
        const float drop = 2f;
        using var t = new TestEngine(_ => { Fx.Ground(20f, mat); ball = Fx.Ball(new Vector3(0, 0.5f + drop, 0), material: mat).rb; });
        bool rising = false;
        float peak = 0f;
        for (int i = 0; i < 150; i++)
        {
            t.Steps(1);
            // The peak counts only after the ball has turned upward; otherwise the 2 m starting
            // height would win. At zero bounciness it should not rise, and the peak stays 0.
            if (ball!.Velocity.Y > 0.05f) rising = true;
            if (rising) peak = MathF.Max(peak, ball.Position.Y - 0.5f);
        }
        // Bounciness scales the rebound speed, and height goes with speed squared: 0.5 gives 0.5 m
        // and 0.8 gives 1.28 m from a 2 m drop.
        float expected = bounciness * bounciness * drop;
        Assert.InRange(peak, expected - 0.12f, expected + 0.12f);
    }

    [Fact]
    public void Combine_modes_pick_the_stronger_rule()
    {
        // When the two sides differ, one mode wins: Minimum over Average, Multiply over Minimum
        // (0.2 × 0.8 = 0.16), and Maximum over Minimum.
        Assert.Equal(0.5f, PhysicsMaterial.Combine(0.2f, 0.8f, PhysicsMaterialCombine.Average, PhysicsMaterialCombine.Average), 5);
        Assert.Equal(0.2f, PhysicsMaterial.Combine(0.2f, 0.8f, PhysicsMaterialCombine.Minimum, PhysicsMaterialCombine.Average), 5);
        Assert.Equal(0.16f, PhysicsMaterial.Combine(0.2f, 0.8f, PhysicsMaterialCombine.Minimum, PhysicsMaterialCombine.Multiply), 5);
        Assert.Equal(0.8f, PhysicsMaterial.Combine(0.2f, 0.8f, PhysicsMaterialCombine.Maximum, PhysicsMaterialCombine.Minimum), 5);
    }

    [Fact]
    public void Writing_a_material_friction_at_run_time_takes_effect_at_the_next_step()
    {
        var ice = Fx.Material(0f, 0f);
        Rigidbody? box = null;
        // Ground and box share one material object, so the later write changes both sides of the
        // contact.
        using var t = new TestEngine(_ => { Fx.Ground(200f, ice); box = Fx.Box(new Vector3(0, 0.5f, 0), material: ice).rb; });
        t.Steps(5);
        box!.Velocity = new Vector3(5, 0, 0);
        t.Steps(10);
        Assert.InRange(box.Velocity.X, 4.9f, 5.01f);   // ice: no friction
        ice.StaticFriction = ice.DynamicFriction = 1f;
        t.Steps(1);
        // Friction of 1 takes 9.81 × 0.02 ≈ 0.196 m/s per step; 80% of that must show after a
        // single step.
        Assert.True(box.Velocity.X < 5f - 9.81f * Fx.Dt * 0.8f, $"{box.Velocity.X}");
        // Stopping from 5 m/s takes about 0.51 s, or 26 steps, so 40 are enough.
        t.Steps(40);
        Assert.InRange(box.Velocity.X, -0.01f, 0.01f);
    }
}
