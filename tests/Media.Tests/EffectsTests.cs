/*
 * Checks particles, trails, lines and gradients by stepping a test scene and reading back counts,
 * positions and the mesh drawn. Emitter makes a particle system that emits nothing and moves
 * nothing by itself, so each test switches on just the behaviour it measures. Camera adds a view
 * for the tests that look at geometry. A frame is a sixtieth of a second, which is where the
 * expected distances and counts come from. Long lifetimes are used where a count should reflect
 * emission and not expiry.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Media.Tests;

public class EffectsTests
{
    static ParticleSystem Emitter(Action<ParticleSystem> configure, Vector3? at = null)
    {
        var e = new Entity("Emitter");
        if (at is { } p) e.Transform.Position = p;
        var ps = e.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.Shape = ParticleShape.Point;
        // Runs after the quiet defaults, so a test can replace any of them.
        configure(ps);
        return ps;
    }

    static void Camera(Vector3 at)
    {
        var c = new Entity("Cam");
        c.AddComponent<Camera>();
        c.Transform.Position = at;
        // The position has to be set first, because the view direction is worked out from it.
        c.Transform.LookAt(new Vector3(0f, 0f, 2f));
    }

    [Theory]
    [InlineData(25, 0.5f)]
    [InlineData(1, 0.2f)]
    [InlineData(300, 1.0f)]
    public void A_burst_lives_its_lifetime_and_a_finished_system_stops(int n, float lifetime)
    {
        ParticleSystem ps = null!;
        using var t = new TestEngine(_ => ps = Emitter(p =>
        {
            p.Looping = false;
            p.Duration = 0.1f;
            p.StartLifetime = lifetime;
            p.Bursts.Add(new ParticleBurst(0f, n));
        }));
        t.Step(1);
        Assert.Equal(n, ps.ParticleCount);
        // Stops 0.05 seconds short of the lifetime, less the frame already run, so the whole burst
        // must still be there; the 0.1 seconds that follow take it past its end.
        t.StepSeconds(lifetime - 0.05f);
        Assert.Equal(n, ps.ParticleCount);
        // The duration of 0.1 is over by now. A system that has finished emitting still counts as
        // playing while its particles live.
        Assert.True(ps.IsPlaying);
        t.StepSeconds(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Rate_over_time_emits_that_many_a_second_up_to_the_cap()
    {
        ParticleSystem slow = null!, capped = null!;
        using var t = new TestEngine(_ =>
        {
            slow = Emitter(p => { p.RateOverTime = 30f; p.StartLifetime = 10f; });
            capped = Emitter(p => { p.RateOverTime = 1000f; p.StartLifetime = 10f; p.MaxParticles = 50; });
        });
        t.StepSeconds(2f);
        // 30 a second for 2 seconds is 60, give or take one for frame rounding. Nothing expires,
        // as particles live for 10 seconds.
        Assert.InRange(slow.ParticleCount, 59, 61);
        Assert.Equal(50, capped.ParticleCount);
    }

    [Fact]
    public void A_looping_burst_fires_once_a_cycle()
    {
        ParticleSystem ps = null!;
        using var t = new TestEngine(_ => ps = Emitter(p =>
        {
            p.Duration = 0.5f;
            p.StartLifetime = 10f;
            p.Bursts.Add(new ParticleBurst(0.1f, 4));
        }));
        t.StepSeconds(1.3f);
        // Cycles of 0.5 put the burst at 0.1, 0.6 and 1.1, so 3 × 4 = 12; the next would come at
        // 1.6.
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Emit_with_overrides_places_each_particle_as_asked_and_keeps_the_rest()
    {
        ParticleSystem ps = null!;
        using var t = new TestEngine(_ => ps = Emitter(p =>
        {
            p.SimulationSpace = SimulationSpace.World;
            p.StartLifetime = 5f;
            // Without playing on start, only the explicit Emit calls make particles.
            p.PlayOnStart = false;
        }, new Vector3(100, 0, 0)));
        t.Step(1);
        // Three particles take the overrides; the one from the plain Emit keeps the emitter's own
        // position and lifetime.
        ps.Emit(new EmitParams { Position = new Vector3(1, 2, 3), Velocity = new Vector3(6, 0, 0), StartLifetime = 0.3f, StartSize = 2f }, 3);
        ps.Emit(1);
        Assert.Equal(4, ps.ParticleCount);
        Span<Vector3> pos = stackalloc Vector3[8];
        // emitted between frames, they first move at the next one
        t.Step(1);
        Assert.Equal(4, ps.GetParticlePositions(pos));
        // Velocity 6 over one frame is 0.1, so X goes from 1 to 1.1. After six more frames it is
        // 1.7.
        Assert.Equal(3, pos[..4].ToArray().Count(p => Vector3.Distance(p, new Vector3(1.1f, 2, 3)) < 1e-4f));
        Assert.Contains(new Vector3(100, 0, 0), pos[..4].ToArray());
        t.Step(6);
        ps.GetParticlePositions(pos);
        Assert.Contains(pos[..4].ToArray(), p => MathF.Abs(p.X - 1.7f) < 1e-3f);
        t.StepSeconds(0.3f);
        // The overridden lifetime of 0.3 has run out, while the plain particle has its 5 seconds.
        Assert.Equal(1, ps.ParticleCount);
        // Emit moves and ages particles without starting the system, so it never counts as playing
        // here.
        Assert.False(ps.IsPlaying);
    }

    public sealed class EmitsInUpdate : Behaviour
    {
        public ParticleSystem? System;
        public bool Fire;
        public override void OnUpdate()
        {
            if (!Fire || !System.Exists()) return;
            // Cleared before emitting, so one request gives one particle.
            Fire = false;
            System!.Emit(new EmitParams { Position = Vector3.Zero, Velocity = new Vector3(0, 6, 0) }, 1);
        }
    }

    [Fact]
    public void A_particle_emitted_during_a_frame_starts_moving_at_the_next()
    {
        ParticleSystem ps = null!; EmitsInUpdate e = null!;
        using var t = new TestEngine(_ =>
        {
            ps = Emitter(p => { p.SimulationSpace = SimulationSpace.World; p.StartLifetime = 5f; });
            e = ps.Entity.AddComponent<EmitsInUpdate>();
            e.System = ps;
        });
        t.Step(1);
        e.Fire = true;
        t.Step(1);
        Span<Vector3> pos = stackalloc Vector3[1];
        ps.GetParticlePositions(pos);
        // Emitted from OnUpdate and still at its start when the frame ends. If the same frame also
        // simulated it, Y would already be 0.1.
        Assert.Equal(Vector3.Zero, pos[0]);
        t.Step(1);
        ps.GetParticlePositions(pos);
        Assert.Equal(0.1f, pos[0].Y, 4);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void Local_particles_move_with_their_emitter_and_world_ones_stay(SimulationSpace space, float expectedX)
    {
        ParticleSystem ps = null!;
        // One burst without looping leaves a single particle, so the centre of the bounds is that
        // particle's position.
        using var t = new TestEngine(_ => ps = Emitter(p => { p.SimulationSpace = space; p.StartLifetime = 5f; p.Bursts.Add(new ParticleBurst(0f, 1)); p.Looping = false; }));
        Camera(new Vector3(0, 0, -20));
        t.Step(2);
        ps.Transform.Position = new Vector3(5, 0, 0);
        t.Step(2);
        Assert.Equal(expectedX, ps.WorldBounds.Center.X, 3);
    }

    [Fact]
    public void Stop_lets_particles_live_on_and_stop_and_clear_removes_them()
    {
        ParticleSystem ps = null!;
        using var t = new TestEngine(_ => ps = Emitter(p => { p.RateOverTime = 60f; p.StartLifetime = 5f; }));
        t.StepSeconds(0.5f);
        int n = ps.ParticleCount;
        ps.Stop();
        t.StepSeconds(0.5f);
        // Particles live for 5 seconds, longer than the whole test, so the count can change only
        // by emitting or clearing.
        Assert.Equal(n, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Play();
        t.StepSeconds(0.5f);
        Assert.True(ps.ParticleCount > n);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        ps.Entity.SetActive(false);
        // No Play call follows; showing the entity again has to restart the system that was
        // stopped by hand.
        ps.Entity.SetActive(true);
        t.StepSeconds(0.5f);
        Assert.True(ps.IsPlaying, "plays again when shown, as on its first frame");
    }

    [Fact]
    public void Particles_are_drawn_as_one_mesh_of_camera_facing_quads_farthest_first()
    {
        ParticleSystem ps = null!;
        using var t = new TestEngine(_ =>
        {
            Camera(new Vector3(0, 0, -10));
            ps = Emitter(p => { p.SimulationSpace = SimulationSpace.World; p.StartLifetime = 5f; p.StartSize = 1f; p.PlayOnStart = false; });
        });
        t.Step(1);
        ps.Emit(new EmitParams { Position = new Vector3(0, 0, 0) }, 1);
        // Emitted in the order 0, 5, 2, which is sorted neither way, so the drawn order must come
        // from sorting by distance.
        ps.Emit(new EmitParams { Position = new Vector3(0, 0, 5) }, 1);
        ps.Emit(new EmitParams { Position = new Vector3(0, 0, 2) }, 1);
        t.Step(1);
        var mesh = ps.DrawnMesh!;
        // Three quads of two triangles. Each quad has four vertices, so the particles begin at
        // vertices 0, 4 and 8. The view runs along Z, so all corners of a quad share its
        // particle's Z.
        Assert.Equal(6, mesh.ActiveTriangleCount);
        var v = mesh.VertexSpan;
        Assert.Equal(5f, v[0].Z, 3);
        Assert.Equal(2f, v[4].Z, 3);
        Assert.Equal(0f, v[8].Z, 3);
        // a quad of the start size, square to the view
        Assert.Equal(1f, Vector3.Distance(v[0], v[1]), 3);
        Assert.Equal(1f, Vector3.Distance(v[1], v[2]), 3);
        Assert.True(ps.IsVisible);
        Assert.Null(ps.SharedMaterial);
        // The default material is used only for drawing; SharedMaterial stays null, so it still
        // shows that none was assigned.
        Assert.Same(ParticleSystem.DefaultMaterial, ps.DrawnMaterials[0]);
    }

    [Fact]
    public void Trail_points_are_laid_as_the_object_moves_and_expire_after_their_time()
    {
        TrailRenderer trail = null!;
        using var t = new TestEngine(_ =>
        {
            trail = new Entity("Tail").AddComponent<TrailRenderer>();
            trail.Time = 0.5f;
            trail.MinVertexDistance = 0.25f;
        });
        for (int i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            t.Step(1);
        }
        int laid = trail.PositionCount;
        // At 0.1 a frame the 0.25 spacing is reached every third frame, so about 10 points are
        // laid in the 30 frames.
        Assert.InRange(laid, 9, 13);
        for (int i = 1; i < laid; i++)
            Assert.True(Vector3.Distance(trail.GetPosition(i), trail.GetPosition(i - 1)) >= 0.25f - 1e-4f);
        // The object stands still, so no new points appear while the oldest ones expire.
        t.StepSeconds(0.3f);
        Assert.True(trail.PositionCount < laid);
        trail.Emitting = false;
        t.StepSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);
        // Movement while not emitting must leave no points, even over a long jump.
        trail.Transform.Position = new Vector3(10, 0, 0);
        t.Step(3);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        t.Step(1);
        trail.Transform.Position = new Vector3(12, 0, 0);
        t.Step(1);
        // One point where emitting resumed and one after the move of 2, with nothing joining them
        // to the earlier trail.
        Assert.Equal(2, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_trail_ribbon_fades_along_its_age_and_lies_flat_when_asked()
    {
        TrailRenderer trail = null!;
        using var t = new TestEngine(_ =>
        {
            Camera(new Vector3(0, 10, -10));
            trail = new Entity("Mark").AddComponent<TrailRenderer>();
            trail.Time = 1f;
            trail.MinVertexDistance = 0.1f;
            trail.WidthMultiplier = 0.3f;
            trail.Alignment = LineAlignment.Flat;
            trail.ColorGradient = Gradient.Between(Color.White, new Color(1, 1, 1, 0));
        });
        for (int i = 0; i < 20; i++)
        {
            // Each step of 0.2 exceeds the minimum of 0.1, so a point is laid every frame. The 20
            // frames last a third of a second, within the trail's time of 1, so none expire.
            trail.Transform.Position = new Vector3(0, 0.01f, i * 0.2f);
            t.Step(1);
        }
        var mesh = trail.DrawnMesh!;
        var v = mesh.VertexSpan; var c = mesh.ColorSpan;
        int quads = mesh.ActiveTriangleCount / 2;
        Assert.True(quads >= 15, $"{quads} quads");
        // Every vertex keeps the object's height, so the ribbon lies in the ground plane although
        // the camera looks down at an angle.
        for (int i = 0; i < quads * 4; i++) Assert.Equal(0.01f, v[i].Y, 4);
        Assert.Equal(0.3f, Vector3.Distance(v[0], v[1]), 3);
        // Vertices run from the newest end to the oldest, so the gradient's opaque start belongs
        // to the first one.
        Assert.True(c[0].A > c[quads * 4 - 1].A, "newest end is the most opaque");
    }

    [Fact]
    public void Line_strips_keep_their_points_and_draw_one_quad_per_segment()
    {
        LineRenderer line = null!;
        using var t = new TestEngine(_ =>
        {
            Camera(new Vector3(0, 5, -10));
            line = new Entity("Line").AddComponent<LineRenderer>();
        });
        line.PositionCount = 0;
        // Sets the count as well as the points, growing it from 0 to 4.
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 1), new Vector3(3, 0, 1)]);
        Assert.Equal(4, line.PositionCount);
        Assert.Equal(new Vector3(2, 0, 1), line.GetPosition(2));
        // Growing keeps the points already there and fills the new ones with zero.
        line.PositionCount = 6;
        Assert.Equal(new Vector3(3, 0, 1), line.GetPosition(3));
        Assert.Equal(Vector3.Zero, line.GetPosition(5));
        line.PositionCount = 4;
        // Valid indices run from 0 to 3. Writing at the count does not grow the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.One));
        t.Step(1);
        // Four points make three segments of two triangles each; the two points cut off above must
        // not be drawn.
        Assert.Equal(6, line.DrawnMesh!.ActiveTriangleCount);
        line.PositionCount = 0;
        t.Step(1);
        // An emptied line drops its mesh rather than keeping the last one on screen.
        Assert.Null(line.DrawnMesh);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Gradients_blend_colour_and_alpha_keys_and_hold_past_the_ends(float t, float r, float g, float b, float a)
    {
        // Colour and alpha have separate key lists, each blended on its own. At 0.5 red and blue
        // give (0.5, 0, 0.5) and alpha is 0.5; times -1 and 2 take the end keys.
        var grad = new Gradient([new(Color.Red, 0f), new(Color.Blue, 1f)], [new(1f, 0f), new(0f, 1f)]);
        var c = grad.Evaluate(t);
        Assert.Equal(r, c.R, 4); Assert.Equal(g, c.G, 4); Assert.Equal(b, c.B, 4); Assert.Equal(a, c.A, 4);
    }
}
