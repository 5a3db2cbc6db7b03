/*
 * Checks what a bike's burnout controller does to its tyre marks, lean, spin, sounds and skid
 * effect. Each test builds its own Rig, which lays out ground, bike, mark, pivot and two looping
 * sounds in a test engine and steps it once. A test then either calls the controller directly, as
 * with AddPoint and Play, or sets steering and flags and lets engine steps carry them through. The
 * controller and the line renderer are shared within a Rig, so the order of moves, calls and steps
 * inside a test decides the result.
 */
using Grau.Engine;
using VelkScripts;

namespace Grau.Game.Tests;

public class ControlsBurnoutTests
{
    /// <summary>A burnout controller on a plain object over the ground, steered by hand (no HUD drives the mapping).</summary>
    sealed class Rig : IDisposable
    {
        public readonly Grau.Engine.Tests.TestEngine T;
        public readonly BurnoutController B;
        public readonly giradirecao Map;
        public readonly LineRenderer Line;

        public Rig()
        {
            // The callback builds into a local because C# does not let a lambda assign a readonly
            // field, even inside the constructor. The field is filled once the engine has run the
            // callback.
            BurnoutController? b = null;
            T = new Grau.Engine.Tests.TestEngine(_ =>
            {
                var ground = new Entity("Ground");
                // Centre at -0.5 with a height of 1 puts the top face at y = 0, the level that the
                // point heights below are measured from.
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
                var bike = new Entity("Bike");
                bike.AddComponent<giradirecao>();
                b = bike.AddComponent<BurnoutController>();
                var mark = new Entity("Mark", bike.Transform);
                mark.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.6f);
                b.lineRenderer = mark.AddComponent<LineRenderer>();
                var pivot = new Entity("Pivot", bike.Transform);
                pivot.Transform.LocalPosition = new Vector3(0f, 0f, 0.7f);
                b.rotationPivot = pivot.Transform;
                var sounds = new Entity("Sounds", bike.Transform);
                for (int i = 0; i < 2; i++)
                {
                    var s = sounds.AddComponent<AudioSource>();
                    s.Clip = AudioClip.Create("c", 100, 1, 44100);
                    s.Loop = true;
                    b.burnoutSounds.Add(s);
                }
            });
            B = b!;
            Map = B.GetComponent<giradirecao>()!;
            Line = B.lineRenderer!;
            T.Step();
        }

        /// <summary>
        /// Moves the line's own object in world space, since AddPoint samples the ground below the
        /// line and not below the bike. The height of 0.3 keeps the ground within the ray's 2 m
        /// reach.
        /// </summary>
        public void MoveTo(float x, float z) => Line.Transform.Position = new Vector3(x, 0.3f, z);
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Setting_up_empties_the_line()
    {
        using var r = new Rig();
        Assert.Equal(0, r.Line.PositionCount);
    }

    [Theory]
    [InlineData(0.19f, 1)]
    [InlineData(0.2f, 2)]     // exactly the spacing is added
    [InlineData(0.5f, 2)]
    public void A_point_closer_than_the_spacing_to_the_last_is_dropped(float step, int points)
    {
        using var r = new Rig();
        r.MoveTo(0f, 0f);
        // The first point has no predecessor to be measured against, so it is taken whatever the
        // spacing. Only the second call puts the theory's step to the test.
        r.B.AddPoint(r.B.pontosRastro);
        r.MoveTo(step, 0f);
        r.B.AddPoint(r.B.pontosRastro);
        Assert.Equal(points, r.B.pontosRastro.Count);
        Assert.Equal(0.01f, r.B.pontosRastro[0].Y, 4);   // on the ground, raised a centimetre
        Assert.Equal(points, r.Line.PositionCount);
    }

    [Fact]
    public void A_mark_keeps_its_latest_fifty_points()
    {
        using var r = new Rig();
        // Steps of 0.3 m exceed the 0.2 m spacing, so all 51 calls add a point. The 51st pushes
        // out the oldest, at x = 0, which leaves the one at x = 0.3 in front.
        for (int i = 0; i < 51; i++)
        {
            r.MoveTo(i * 0.3f, 0f);
            r.B.AddPoint(r.B.pontosRastro);
        }
        Assert.Equal(50, r.B.pontosRastro.Count);
        Assert.Equal(0.3f, r.B.pontosRastro[0].X, 3);
        Assert.Equal(50, r.Line.PositionCount);
    }

    [Fact]
    public void Without_ground_under_the_line_nothing_is_added()
    {
        using var r = new Rig();
        r.Line.Transform.Position = new Vector3(0f, 2.5f, 0f);   // 2.5 m up, the ray reaches 2 m
        r.B.AddPoint(r.B.pontosRastro);
        Assert.Empty(r.B.pontosRastro);
        Assert.Equal(0, r.Line.PositionCount);
    }

    [Fact]
    public void The_line_shows_the_mark_that_last_added_a_point()
    {
        using var r = new Rig();
        r.MoveTo(0f, 0f);
        r.B.AddPoint(r.B.pontosRastro);
        r.MoveTo(1f, 0f);
        r.B.AddPoint(r.B.pontosRastro);
        r.MoveTo(5f, 5f);
        // Both lists are drawn by the same line renderer, and each added point redraws it from the
        // list that was passed in. The count therefore falls from 2 to 1 here and rises to 3 when
        // the first list gets its third point.
        r.B.AddPoint(r.B.pontosRastro2);
        Assert.Equal(1, r.Line.PositionCount);
        Assert.Equal(5f, r.Line.GetPosition(0).X, 3);
        r.MoveTo(2f, 0f);
        r.B.AddPoint(r.B.pontosRastro);
        Assert.Equal(3, r.Line.PositionCount);
        // switching the burnout off forgets its points; the line keeps what it shows
        r.B.Clear(false);
        Assert.Empty(r.B.pontosRastro);
        Assert.Equal(3, r.Line.PositionCount);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.5f, -20f)]   // steering right leans the bike the other way
    [InlineData(-1f, 20f)]
    public void Steering_past_a_tenth_gives_the_full_lean_after_easing(float h, float lean)
    {
        using var r = new Rig();
        r.B.Clear(true);
        r.Map.horizontal = h;
        // The lean is eased over many frames, so three seconds are allowed before it is compared
        // with its final value.
        r.T.StepSeconds(3f);
        Assert.Equal(lean, r.B.FloatCurva, 1);
        Assert.Equal(lean, Q.Signed(r.B.Transform.EulerAngles.Z), 1);
        Assert.True(r.B.LerpRoda <= 0f);
    }

    [Fact]
    public void A_burnout_spins_the_bike_about_its_pivot_and_settles_for_half_a_second_after()
    {
        using var r = new Rig();
        var pivot = r.B.rotationPivot!.Position;
        r.B.Clear(true);
        r.Map.horizontal = 1f;
        r.T.StepSeconds(1f);
        // 10° a second at full steering, about the pivot, which stays put
        Assert.Equal(10f, Q.Signed(r.B.Transform.EulerAngles.Y), 0);
        // A turn about the bike's own origin would swing the pivot, 0.7 m ahead, sideways by about
        // 0.12 m at 10°, far beyond this 1 cm tolerance.
        Assert.Equal(pivot, r.B.rotationPivot.Position, new Vec3Comparer(0.01f));
        Assert.True(r.B.burnoutSounds[0].IsPlaying);
        r.B.Clear(false);
        r.T.Step();
        Assert.False(r.B.burnoutSounds[0].IsPlaying);
        r.T.StepSeconds(0.6f);
        float yaw = Q.Signed(r.B.Transform.EulerAngles.Y);
        // 10° from the burnout plus half a second at 10° a second makes 15°. The sound has already
        // stopped by then, so sound and rotation end at different times.
        Assert.Equal(15f, yaw, 0);   // still turning for half a second
        r.T.StepSeconds(0.5f);
        Assert.Equal(yaw, Q.Signed(r.B.Transform.EulerAngles.Y), 0);
    }

    [Theory]
    [InlineData(true, 1)]     // begun while moving: only the first sound
    [InlineData(false, 2)]    // begun standing: all of them
    public void Play_starts_the_second_sound_only_for_a_burnout_in_place(bool moving, int playing)
    {
        using var r = new Rig();
        // Ty must be set before Play, which chooses from it how many sounds to start.
        r.B.Ty = moving;
        r.B.Play();
        Assert.Equal(playing, r.B.burnoutSounds.Count(s => s.IsPlaying));
        r.B.Stop();
        Assert.DoesNotContain(r.B.burnoutSounds, s => s.IsPlaying);
    }

    [Fact]
    public void The_skid_mark_and_its_effect_follow_the_skid_button()
    {
        using var r = new Rig();
        var effect = new Entity("Skid");
        r.B.DerrapagemObject = effect;
        r.MoveTo(0f, 0f);
        r.B.Derrapando = true;
        // The flag acts only when the engine steps: one step both shows the effect and adds a
        // point to the second list, without a call to AddPoint.
        r.T.Step();
        Assert.True(effect.ActiveSelf);
        Assert.Single(r.B.pontosRastro2);
        r.B.Derrapando = false;
        r.T.Step();
        Assert.False(effect.ActiveSelf);
        Assert.Single(r.B.pontosRastro2);   // the skid mark is never cleared
    }
}
