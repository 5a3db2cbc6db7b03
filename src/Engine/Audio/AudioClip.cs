namespace Grau.Engine;

/// <summary>
/// Sound as samples in memory: float frames of one or two interleaved channels at a sample rate.
/// The game's content synthesises them (engines, sirens, skids, clicks).
/// </summary>
public sealed class AudioClip : Asset
{
    internal float[] data;

    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int Samples { get; }
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    AudioClip(string name, int frames, int channels, int frequency)
    {
        Name = name; Samples = frames; Channels = channels; Frequency = frequency;
        data = new float[frames * channels];
    }

    /// <summary>A silent clip of <paramref name="frames"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        if (frames <= 0 || frames > 48000 * 600) throw new ArgumentOutOfRangeException(nameof(frames), "a clip holds 1 frame to 10 minutes");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, frames, channels, frequency);
    }

    /// <summary>A mono clip of <paramref name="seconds"/> from a function of (frame index, time in seconds).</summary>
    public static AudioClip Synthesize(string name, float seconds, int frequency, Func<int, float, float> sample)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds * frequency));
        var c = Create(name, frames, 1, frequency);
        for (int i = 0; i < frames; i++)
        {
            float v = sample(i, (float)i / frequency);
            c.data[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return c;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetFrames"/>; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> samples, int offsetFrames = 0)
    {
        if (offsetFrames < 0 || samples.Length % Channels != 0 || (long)offsetFrames * Channels + samples.Length > data.Length)
        {
            Log.Error($"AudioClip '{Name}': {samples.Length} samples at frame {offsetFrames} do not fit {Samples} frames × {Channels}");
            return false;
        }
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            data[offsetFrames * Channels + i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return true;
    }

    /// <summary>Reads interleaved samples from frame <paramref name="offsetFrames"/>.</summary>
    public bool GetData(Span<float> into, int offsetFrames = 0)
    {
        if (offsetFrames < 0 || (long)offsetFrames * Channels + into.Length > data.Length) return false;
        data.AsSpan(offsetFrames * Channels, into.Length).CopyTo(into);
        return true;
    }

    /// <summary>Channel <paramref name="ch"/> at a fractional frame position, linearly interpolated (wrapping when looping).</summary>
    internal float Sample(double position, int ch, bool loop)
    {
        int n = Samples;
        int i0 = (int)position;
        float f = (float)(position - i0);
        int i1 = i0 + 1;
        if (i1 >= n) i1 = loop ? i1 - n : n - 1;
        if (i0 >= n) i0 = n - 1;
        int c = Channels == 1 ? 0 : ch;
        float a = data[i0 * Channels + c], b = data[i1 * Channels + c];
        return a + (b - a) * f;
    }
}
