namespace Grau.Engine;

/// <summary>
/// Where sounds are heard from. The first live listener is the ears of the mix; with none, every
/// source is silent. <see cref="Volume"/> and <see cref="Pause"/> act on the whole game.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static float volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }

    /// <summary>While set, every source holds its place and is silent.</summary>
    public static bool Pause { get; set; }

    public override void OnEnabled() => AudioModule.Instance?.Register(this);
    public override void OnDisabled() => AudioModule.Instance?.Unregister(this);

    internal static void ResetStatics() { volume = 1f; Pause = false; }
}

/// <summary>
/// Plays a clip, and overlapping one-shots, from its object. The engine mixes it: volume, pitch
/// (0 is silence, and the clip then stands still), stereo pan, and for spatial sounds the distance
/// attenuation between <see cref="MinDistance"/> and <see cref="MaxDistance"/> and the pan from the
/// listener's right.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal struct Voice
    {
        public AudioClip Clip;
        public double Position;
        public float VolumeScale;
    }

    public AudioClip? Clip;
    public bool Loop;
    /// <summary>Plays when it is switched on (on its object's first frame too).</summary>
    public bool PlayOnStart;
    public bool Mute;
    public AudioMixerGroup? OutputGroup;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;

    float volume = 1f, pitch = 1f, spatialBlend, panStereo;

    [NotCloned] internal double position;
    [NotCloned] internal bool playing, paused, startPending, destroyWhenDone;
    [NotCloned] internal float delayLeft;
    [NotCloned] internal readonly List<Voice> oneShots = new(2);
    [NotCloned] internal float lastLeft, lastRight;
    [NotCloned] internal bool fresh = true;

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = Clamp(value, 0f, 1f, volume); }
    /// <summary>Playback rate, −3..3; 0 is silence with the clip standing still, and below 0 is silent as well.</summary>
    public float Pitch { get => pitch; set => pitch = Clamp(value, -3f, 3f, pitch); }
    /// <summary>0 a flat stereo sound, 1 fully placed in the world.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Clamp(value, 0f, 1f, spatialBlend); }
    /// <summary>Stereo pan of the flat part, −1 left .. 1 right.</summary>
    public float PanStereo { get => panStereo; set => panStereo = Clamp(value, -1f, 1f, panStereo); }

    static float Clamp(float v, float lo, float hi, float keep) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : keep;

    /// <summary>The clip plays (not paused), or a one-shot still sounds.</summary>
    public bool IsPlaying => (playing && !paused) || oneShots.Count > 0;

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => Clip is { Frequency: > 0 } c ? (float)(position / c.Frequency) : 0f;
        set { if (Clip is { } c && float.IsFinite(value)) position = Math.Clamp(value * c.Frequency, 0.0, Math.Max(0, c.Samples - 1)); }
    }

    /// <summary>Playback position of the clip in frames.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set { if (Clip is { } c) position = Math.Clamp(value, 0, Math.Max(0, c.Samples - 1)); }
    }

    public override void OnEnabled()
    {
        AudioModule.Instance?.Register(this);
        startPending = true;
    }

    public override void OnDisabled()
    {
        AudioModule.Instance?.Unregister(this);
        playing = paused = false;
        position = 0;
        oneShots.Clear();
    }

    /// <summary>Plays the clip from its start (a playing clip starts over).</summary>
    public void Play()
    {
        startPending = false;
        if (Clip is null) return;
        position = 0;
        playing = true;
        paused = false;
        delayLeft = 0f;
        fresh = true;
    }

    /// <summary>Plays the clip after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        Play();
        delayLeft = MathF.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
    }

    /// <summary>Stops the clip (back to its start) and every one-shot.</summary>
    public void Stop()
    {
        startPending = false;
        playing = paused = false;
        position = 0;
        oneShots.Clear();
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever else this source plays, with its volume, pitch and place.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        if (oneShots.Count >= 16) oneShots.RemoveAt(0);
        oneShots.Add(new Voice { Clip = clip, Position = 0, VolumeScale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f });
    }

    /// <summary>Plays a clip once at a world point, from an object of its own that goes when the sound ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var e = new Entity("One shot audio");
        e.Transform.Position = position;
        var s = e.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.destroyWhenDone = true;
        s.Play();
        return s;
    }

    /// <summary>
    /// The engine's distance falloff: 1 up to <paramref name="min"/>, then inverse distance brought
    /// down to reach exactly 0 at <paramref name="max"/>.
    /// </summary>
    public static float Attenuation(float distance, float min, float max)
    {
        min = MathF.Max(min, 1e-3f);
        if (distance <= min) return 1f;
        if (max <= min || distance >= max) return 0f;
        float atMax = min / max;
        return (min / distance - atMax) / (1f - atMax);
    }

    internal override void AfterClone(Component source, CloneMap map)
    {
        base.AfterClone(source, map);
        fresh = true;
    }
}
