using System.Runtime.CompilerServices;
using Grau.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Grau.Desktop.RaylibHost;

/// <summary>
/// Streams the engine's mix to the sound card through a raylib audio stream: whenever one of the
/// stream's two buffers has been played, the next block of the mix fills it.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    const int BlockFrames = 2048;
    AudioStream stream;
    bool open;

    public int SampleRate => AudioEngine.DefaultSampleRate;

    RaylibAudio() { }

    /// <summary>Opens the default device; null (and a log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("No audio device: the game runs silent");
                return null;
            }
            RL.SetAudioStreamBufferSizeDefault(BlockFrames);
            var a = new RaylibAudio { stream = RL.LoadAudioStream((uint)AudioEngine.DefaultSampleRate, 32, 2) };
            if (!RL.IsAudioStreamValid(a.stream))
            {
                Log.Warning("The audio stream could not be opened: the game runs silent");
                RL.CloseAudioDevice();
                return null;
            }
            RL.PlayAudioStream(a.stream);
            a.open = true;
            return a;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Audio is unavailable ({e.Message}): the game runs silent");
            return null;
        }
    }

    // a whole block whenever the stream has a free buffer; raylib pads shorter writes with silence
    public int FramesWanted(float realSeconds) => open && RL.IsAudioStreamProcessed(stream) ? BlockFrames : 0;

    public void Submit(ReadOnlySpan<float> stereo)
    {
        if (!open) return;
        fixed (float* p = stereo) RL.UpdateAudioStream(stream, p, stereo.Length / 2);
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Gives the window its sound: the audio device opens once the engine is up (never headless,
/// nor with <c>--audio off</c>); with no device the mix is made and dropped.
/// </summary>
internal sealed class AudioPlugin : IHarnessPlugin
{
    [ModuleInitializer]
    internal static void Install() => Harness.Plugins.Add(new AudioPlugin());

    public IEnumerable<string> ValueOptions => ["--audio"];

    public void Configure(Options options)
    {
        bool on = !options.Headless;
        foreach (var (name, value) in options.Extra)
        {
            if (name != "--audio") continue;
            on = value switch
            {
                "on" => !options.Headless,
                "off" => false,
                _ => throw new OptionsException($"--audio takes on or off, not '{value}'"),
            };
        }
        if (on) AudioEngine.Backend = RaylibAudio.TryOpen();
    }

    public void BeforeFrame() { }
}
