/*
 * Checks the audio mix by listening to it: CaptureAudio takes the place of a sound device, and the
 * tests read levels from the blocks the engine submits. Setup builds a listener and a looping
 * source with a flat 0.5 signal, then installs the capture before the first step, so a measured
 * level is simply 0.5 times the gains in force. Pan, distance, pitch, groups, one-shots and
 * lifetimes are judged that way. Mixer and attenuation formulas and clip data are also tested
 * directly, and one test runs with no backend.
 */
using Grau.Engine;
using Grau.Engine.Tests;

namespace Grau.Media.Tests;

/// <summary>Takes the engine's mix a frame at a time, as a sound card would.</summary>
sealed class CaptureAudio : IAudioBackend
{
    public int SampleRate => AudioEngine.DefaultSampleRate;
    public float[] Last = [];
    /// <summary>
    /// Collects every block since the start, for tests that need silence throughout and not just in
    /// the last block.
    /// </summary>
    public readonly List<float> All = new();
    public bool Closed;
    /// <summary>
    /// Counts stereo frames, so a block of n frames holds 2n floats.
    /// </summary>
    public int FramesWanted(float realSeconds) => (int)MathF.Round(realSeconds * SampleRate);
    /// <summary>
    /// The span is valid only during the call, so the samples are copied.
    /// </summary>
    public void Submit(ReadOnlySpan<float> stereo) { Last = stereo.ToArray(); All.AddRange(Last); }
    public void Close() => Closed = true;

    /// <summary>Mean left and right level of the last block.</summary>
    public (float left, float right) Level()
    {
        // Signed samples are averaged, which suits a flat signal; a sine would come out near zero.
        // The floor of 1 on the divisor turns an empty block into level 0 instead of NaN.
        double l = 0, r = 0;
        int n = Last.Length / 2;
        for (int i = 0; i < n; i++) { l += Last[2 * i]; r += Last[2 * i + 1]; }
        return ((float)(l / Math.Max(1, n)), (float)(r / Math.Max(1, n)));
    }
}

public class AudioTests
{
    const int Rate = AudioEngine.DefaultSampleRate;

    /// <summary>A flat signal, so the mixed level is exactly the gain times it.</summary>
    static AudioClip Dc(float level = 0.5f, float seconds = 1f, int channels = 1)
    {
        var c = AudioClip.Create("dc", (int)(seconds * Rate), channels, Rate);
        // Samples counts per channel, so the interleaved data needs that many times the channels.
        var data = new float[c.Samples * channels];
        Array.Fill(data, level);
        c.SetData(data);
        return c;
    }

    /// <summary>
    /// Returns a running engine that the caller has to dispose. The transform of the ears comes
    /// back even when no listener is placed on them.
    /// </summary>
    static (TestEngine t, CaptureAudio cap, AudioSource src, Transform ear) Setup(Action<AudioSource> configure, bool listener = true)
    {
        AudioSource src = null!; Transform ear = null!;
        var t = new TestEngine(_ =>
        {
            var l = new Entity("Ears");
            if (listener) l.AddComponent<AudioListener>();
            ear = l.Transform;
            var e = new Entity("Speaker");
            src = e.AddComponent<AudioSource>();
            src.Clip = Dc();
            src.Loop = true;
            src.PlayOnStart = true;
            // Runs last, so a test can override any of the defaults above.
            configure(src);
        });
        var cap = new CaptureAudio();
        // The backend is static state of the engine. It is set once the engine exists and before
        // any step the test makes.
        AudioEngine.Backend = cap;
        return (t, cap, src, ear);
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so -6.0206 gives 0.5. By that formula 35 dB would be about 56; the
    /// expected 10 shows a ceiling at 20 dB.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(20f, 10f)]
    [InlineData(35f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Mixer_decibels_turn_into_linear_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToLinear(db), 3);
    }

    [Fact]
    public void The_exposed_volume_keeps_the_value_it_is_given_and_scales_the_group()
    {
        var mixer = new AudioMixer();
        var fx = mixer.AddGroup("Effects");
        mixer.ExposeParameter("Volume", mixer.Master);
        var (t, cap, src, _) = Setup(s => s.OutputGroup = fx);
        using var _ = t;
        Assert.True(mixer.SetFloat("Volume", -6.0206f));
        Assert.True(mixer.GetFloat("Volume", out var v));
        // Compared exactly, so the mixer must keep the decibels as given and not work them back
        // from a linear gain.
        Assert.Equal(-6.0206f, v);
        t.Step(3);
        var (l, r) = cap.Level();
        // The parameter drives Master while the source feeds Effects, so 0.5 × 0.5 also shows that
        // the master gain reaches its groups.
        Assert.Equal(0.25f, l, 3);
        Assert.Equal(0.25f, r, 3);
        Assert.False(mixer.SetFloat("Nope", 0f));
        fx.Volume = -80f;
        t.Step(2);
        Assert.Equal(0f, cap.Level().left, 4);
    }

    [Theory]
    // distance along the listener's right, expected left and right gain (min 1, max 500, fully spatial)
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(2f, 0f, 0.499f)]
    [InlineData(10f, 0f, 0.098f)]
    [InlineData(-4f, 0.2485f, 0f)]
    [InlineData(600f, 0f, 0f)]
    public void Spatial_sources_fall_off_with_distance_and_pan_by_the_listener_right(float x, float left, float right)
    {
        var (t, cap, src, _) = Setup(s => { s.SpatialBlend = 1f; s.Volume = 1f; });
        using var _ = t;
        src.Transform.Position = new Vector3(x, 0f, 0f);
        t.Step(3);
        var (l, r) = cap.Level();
        // The 0.5 is the level of the flat clip. The listener stays at the origin, so the sign of
        // x picks the ear, and the far one gets nothing.
        Assert.Equal(left * 0.5, l, 1e-3);
        Assert.Equal(right * 0.5, r, 1e-3);
    }

    /// <summary>
    /// The expected gains follow (1/d - 1/max) / (1/min - 1/max). For d = 15, min = 10, max = 20
    /// that is 0.01667 / 0.05 = 0.333.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 500f, 1f)]
    [InlineData(2f, 1f, 500f, 0.499f)]
    [InlineData(250f, 1f, 500f, 0.002f)]
    [InlineData(500f, 1f, 500f, 0f)]
    [InlineData(5f, 10f, 20f, 1f)]
    [InlineData(15f, 10f, 20f, 0.333f)]
    public void Attenuation_is_one_inside_the_minimum_and_reaches_zero_at_the_maximum(float d, float min, float max, float gain)
    {
        Assert.Equal(gain, AudioSource.Attenuation(d, min, max), 3);
    }

    [Fact]
    public void A_source_in_front_is_heard_equally_in_both_ears_and_half_spatial_blends_the_two()
    {
        var (t, cap, src, ear) = Setup(s => { s.SpatialBlend = 0.5f; s.MinDistance = 1f; s.MaxDistance = 500f; });
        using var _ = t;
        src.Transform.Position = new Vector3(0f, 0f, 2f);
        t.Step(3);
        var (l, r) = cap.Level();
        // gain = lerp(1, 0.499, 0.5), no pan ahead
        Assert.Equal(0.5f * 0.7495f, l, 3);
        Assert.Equal(l, r, 4);
        // turning the listener to face +x puts the source on its left
        ear.Rotation = Q.Euler(0f, 90f, 0f);
        t.Step(3);
        (l, r) = cap.Level();
        Assert.True(l > r, $"{l} {r}");
    }

    [Fact]
    public void Pitch_zero_is_silence_and_the_clip_stands_still()
    {
        var (t, cap, src, _) = Setup(s => { s.Loop = false; s.Pitch = 0f; });
        using var _ = t;
        src.Play();
        t.Step(30);
        // Checked over all blocks, since a stopped playhead on a flat clip could otherwise hold a
        // steady 0.5.
        Assert.All(cap.All, x => Assert.Equal(0f, x));
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        src.Pitch = 1f;
        t.Step(3);
        // Three frames are about 0.05 seconds; the lower bound leaves a frame to spare.
        Assert.True(src.Time > 0.03f);
        Assert.Equal(0.5f, cap.Level().left, 3);
    }

    [Fact]
    public void Pitch_two_plays_a_clip_in_half_its_length()
    {
        var (t, cap, src, _) = Setup(s => { s.Loop = false; s.Pitch = 2f; });
        using var _ = t;
        src.Play();
        // At pitch 2 the one-second clip lasts 0.5 seconds, so it is still playing at 0.45 and
        // over at 0.55, with its time back at zero.
        t.StepSeconds(0.45f);
        Assert.True(src.IsPlaying);
        t.StepSeconds(0.1f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_end_on_their_own()
    {
        var (t, cap, src, _) = Setup(s => s.Clip = null);
        using var _ = t;
        var shot = Dc(0.2f, 0.2f);
        src.PlayOneShot(shot);
        t.Step(2);
        src.PlayOneShot(shot, 2f);
        t.Step(2);
        // Both shots still sound: 0.2 × 1 + 0.2 × 2 = 0.6. The volume scale may go above 1.
        Assert.Equal(0.6f, cap.Level().left, 3);
        t.StepSeconds(0.3f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, cap.Level().left, 4);
    }

    [Fact]
    public void A_clip_played_at_a_point_is_heard_from_there_and_its_object_goes_when_it_ends()
    {
        var (t, cap, src, _) = Setup(s => s.Clip = null);
        using var _ = t;
        var s = AudioSource.PlayClipAtPoint(Dc(0.5f, 0.25f), new Vector3(3f, 0f, 0f));
        Assert.NotNull(s);
        // The entity is fetched while the sound lives, so it can still be asked whether it is
        // alive afterwards.
        var e = s!.Entity;
        t.Step(3);
        var (l, r) = cap.Level();
        Assert.True(r > 0.1f && l == 0f, $"{l} {r}");
        t.StepSeconds(0.3f);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Without_a_listener_everything_is_silent_and_says_so_once()
    {
        var (t, cap, src, _) = Setup(_ => { }, listener: false);
        using var _ = t;
        t.Step(10);
        Assert.True(src.IsPlaying);
        Assert.All(cap.All, x => Assert.Equal(0f, x));
        // Ten frames without a listener must give one message, not ten.
        Assert.Equal(1, t.Log.Count("No audio listener"));
    }

    [Fact]
    public void Play_on_start_follows_fields_set_after_the_component_was_added()
    {
        var (t, cap, src, _) = Setup(s => s.Volume = 0.5f);
        using var _ = t;
        t.Step(3);
        Assert.True(src.IsPlaying);
        // Clip and volume were set after AddComponent, so 0.5 × 0.5 shows that playing on start
        // waited for them.
        Assert.Equal(0.25f, cap.Level().left, 3);
        src.Entity.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void With_no_device_the_mix_is_still_made_every_frame_and_clips_advance()
    {
        using var t = new TestEngine(_ =>
        {
            new Entity("Ears").AddComponent<AudioListener>();
            var s = new Entity("S").AddComponent<AudioSource>();
            s.Clip = AudioClip.Synthesize("tone", 0.5f, Rate, (i, x) => MathF.Sin(x * 440f * MathF.Tau) * 0.3f);
            s.PlayOnStart = true;
        });
        Assert.Null(AudioEngine.Backend);
        t.StepSeconds(0.25f);
        var src = Entity.FindObjectOfType<AudioSource>()!;
        Assert.InRange(src.Time, 0.2f, 0.27f);
        // At 440 Hz each frame holds about seven cycles, so its peak comes close to the amplitude
        // of 0.3.
        Assert.InRange(AudioEngine.LastPeak, 0.25f, 0.31f);
        t.StepSeconds(0.3f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Bad_clip_data_is_refused_and_non_finite_samples_become_silence()
    {
        using var t = new TestEngine();
        var c = AudioClip.Create("c", 4, 2, Rate);
        Assert.False(c.SetData(new float[10]));
        // The offset counts samples per channel, so 1 skips two floats. NaN becomes 0, 2 and -3
        // are clamped to 1 and -1, and the slots not written stay 0.
        Assert.True(c.SetData([float.NaN, 2f, -3f, 0.5f], 1));
        var back = new float[8];
        Assert.True(c.GetData(back));
        Assert.Equal([0f, 0f, 0f, 1f, -1f, 0.5f, 0f, 0f], back);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 3, Rate));
    }
}
