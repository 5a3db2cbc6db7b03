namespace Grau.Engine;

/// <summary>
/// Where the engine's mix goes. The desktop streams it to the sound card; without a device the
/// mix is still made every frame and dropped.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Frames per second of the mix it takes.</summary>
    int SampleRate { get; }
    /// <summary>How many stereo frames it takes now, given the real seconds the frame lasted.</summary>
    int FramesWanted(float realSeconds);
    /// <summary>Interleaved stereo floats (left, right), −1..1.</summary>
    void Submit(ReadOnlySpan<float> stereo);
    void Close();
}

/// <summary>The engine's audio: the backend the mix goes to, and the mix's format.</summary>
public static class AudioEngine
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The device the mix goes to; none drops it (a runtime starts with none).</summary>
    public static IAudioBackend? Backend
    {
        get => AudioModule.Instance?.Backend;
        set { if (AudioModule.Instance is { } m) m.Backend = value; }
    }

    public static int SampleRate => Backend?.SampleRate ?? DefaultSampleRate;

    /// <summary>Loudest sample of the last mix (0..1), for meters and tests.</summary>
    public static float LastPeak => AudioModule.Instance?.Peak ?? 0f;
}

/// <summary>Mixes every live source for the first live listener once a frame, after the after-frame callbacks.</summary>
[DefaultModule]
internal sealed class AudioModule : EngineModule
{
    internal static AudioModule? Instance { get; private set; }

    readonly List<AudioSource> sources = new();
    readonly List<AudioListener> listeners = new();
    readonly List<AudioSource> finished = new();
    float[] buffer = new float[4096];
    double nullFrames;
    bool warnedNoListener;
    internal IAudioBackend? Backend;
    internal float Peak;

    public AudioModule()
    {
        Instance = this;
        AudioListener.ResetStatics();
    }

    public override int Order => 200;

    public void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    public void Unregister(AudioSource s) => sources.Remove(s);
    public void Register(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    public void Unregister(AudioListener l) => listeners.Remove(l);

    public override void Shutdown()
    {
        try { Backend?.Close(); } catch (Exception e) { Log.Exception(e, "audio backend"); }
        Backend = null;
        if (Instance == this) Instance = null;
    }

    public override void SceneLoaded(Scene scene) => warnedNoListener = false;

    public override void AfterLateUpdate()
    {
        float real = Time.UnscaledDeltaTime;
        int rate = Backend?.SampleRate ?? AudioEngine.DefaultSampleRate;
        int frames;
        if (Backend is not null)
        {
            try { frames = Backend.FramesWanted(real); }
            catch (Exception e) { Log.Exception(e, "audio backend"); Backend = null; frames = 0; }
        }
        else
        {
            nullFrames += real * rate;
            frames = (int)nullFrames;
            nullFrames -= frames;
        }
        frames = Math.Clamp(frames, 0, rate / 2);
        StartPending();
        if (frames == 0) { Peak = 0f; return; }
        if (buffer.Length < frames * 2) buffer = new float[frames * 2];
        var mix = buffer.AsSpan(0, frames * 2);
        Mix(mix, rate);
        if (Backend is not null)
        {
            try { Backend.Submit(mix); }
            catch (Exception e) { Log.Exception(e, "audio backend"); Backend = null; }
        }
        ReleaseFinished();
    }

    void StartPending()
    {
        foreach (var s in sources)
        {
            if (!s.startPending) continue;
            s.startPending = false;
            if (s.PlayOnStart && !s.playing) s.Play();
        }
    }

    AudioListener? Listener
    {
        get
        {
            foreach (var l in listeners) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Mixes <paramref name="frames"/> (stereo, interleaved) at <paramref name="rate"/>; advances every source.</summary>
    internal void Mix(Span<float> outStereo, int rate)
    {
        outStereo.Clear();
        int frames = outStereo.Length / 2;
        float seconds = (float)frames / rate;
        var listener = Listener;
        if (listener is null && !warnedNoListener && AnyAudible())
        {
            warnedNoListener = true;
            Log.Warning("No audio listener is live: sounds are silent until one is added");
        }
        bool paused = AudioListener.Pause;
        Vector3 ear = default, earRight = Vector3.UnitX;
        if (listener is not null) { ear = listener.Transform.Position; earRight = listener.Transform.Right; }
        float master = AudioListener.Volume;

        foreach (var s in sources)
        {
            if (!s.IsActiveAndEnabled || paused) continue;
            if (s.delayLeft > 0f)
            {
                s.delayLeft -= seconds;
                if (s.delayLeft > 0f) continue;
                s.delayLeft = 0f;
            }
            // gains for this block; they ramp from the last block's to avoid clicks
            float gain = listener is null || s.Mute ? 0f : s.Volume * master * (s.OutputGroup?.Gain ?? 1f);
            float pan = s.PanStereo * (1f - s.SpatialBlend);
            if (s.SpatialBlend > 0f && listener is not null)
            {
                var d = s.Transform.Position - ear;
                float dist = d.Length();
                float att = AudioSource.Attenuation(dist, s.MinDistance, s.MaxDistance);
                gain *= 1f + (att - 1f) * s.SpatialBlend;
                if (dist > 1e-4f) pan += Vector3.Dot(d / dist, earRight) * s.SpatialBlend;
            }
            pan = Math.Clamp(pan, -1f, 1f);
            float left = gain * MathF.Min(1f, 1f - pan), right = gain * MathF.Min(1f, 1f + pan);
            if (s.fresh) { s.lastLeft = left; s.lastRight = right; s.fresh = false; }
            float l0 = s.lastLeft, r0 = s.lastRight;
            s.lastLeft = left; s.lastRight = right;
            float step = s.Pitch > 0f ? s.Pitch : 0f;

            if (s.playing && !s.paused && s.Clip is { } clip)
            {
                double pos = s.position;
                bool ended = MixVoice(outStereo, clip, ref pos, step * clip.Frequency / rate, s.Loop, 1f, l0, r0, left, right);
                s.position = pos;
                if (ended) { s.playing = false; s.position = 0; }
            }
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var v = s.oneShots[i];
                bool ended = MixVoice(outStereo, v.Clip, ref v.Position, step * v.Clip.Frequency / rate, false, v.VolumeScale, l0, r0, left, right);
                if (ended) s.oneShots.RemoveAt(i); else s.oneShots[i] = v;
            }
            if (s.destroyWhenDone && !s.IsPlaying) finished.Add(s);
        }

        float peak = 0f;
        for (int i = 0; i < outStereo.Length; i++)
        {
            float x = outStereo[i];
            // a soft knee keeps loud overlaps from clipping hard
            if (x > 0.9f) x = 0.9f + 0.1f * MathF.Tanh((x - 0.9f) * 10f);
            else if (x < -0.9f) x = -0.9f + 0.1f * MathF.Tanh((x + 0.9f) * 10f);
            outStereo[i] = x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        Peak = peak;
    }

    bool AnyAudible()
    {
        foreach (var s in sources) if (s.IsActiveAndEnabled && s.IsPlaying) return true;
        return false;
    }

    /// <summary>Adds one voice into the block; returns true when a non-looping clip ran out.</summary>
    static bool MixVoice(Span<float> outStereo, AudioClip clip, ref double pos, double step, bool loop, float scale,
        float l0, float r0, float l1, float r1)
    {
        int frames = outStereo.Length / 2;
        int n = clip.Samples;
        if (step <= 0.0) return false; // standing still: silent, and the place is kept
        bool stereo = clip.Channels == 2;
        float inv = frames > 1 ? 1f / (frames - 1) : 0f;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) return true;
                pos %= n;
            }
            float k = f * inv;
            float gl = (l0 + (l1 - l0) * k) * scale, gr = (r0 + (r1 - r0) * k) * scale;
            float a = clip.Sample(pos, 0, loop);
            float b = stereo ? clip.Sample(pos, 1, loop) : a;
            outStereo[2 * f] += a * gl;
            outStereo[2 * f + 1] += b * gr;
            pos += step;
        }
        if (pos >= n && !loop) return true;
        if (loop && pos >= n) pos %= n;
        return false;
    }

    void ReleaseFinished()
    {
        foreach (var s in finished)
            if (s.Exists()) EngineObject.Destroy(s.Entity);
        finished.Clear();
    }
}
