namespace Grau.Game.Content.Ai;

/// <summary>The police siren: a synthesised wail and the light bar flashing red and blue.</summary>
public static class Siren
{
    /// <summary>Seconds each lamp of the bar stays lit before the other takes over.</summary>
    public const float FlashPeriod = 0.4f;

    static AudioClip? clip;

    /// <summary>
    /// A wail sweeping between about 650 and 1450 Hz and back every 1.6 s, with a few odd partials
    /// for the horn's edge. The pitch follows a sine, so the phase has a closed form, and two whole
    /// sweeps with a whole number of base cycles make the loop seamless.
    /// </summary>
    public static AudioClip Clip
    {
        get
        {
            if (clip is not null) return clip;
            const float period = 1.6f, centre = 1050f, swing = 400f, seconds = period * 2f;
            clip = AudioClip.Synthesize("Police Siren", seconds, AudioEngine.DefaultSampleRate, (i, t) =>
            {
                float w = MathF.Tau / period;
                // phase of f(t) = centre - swing cos(w t), integrated
                float phase = MathF.Tau * (centre * t - swing / w * MathF.Sin(w * t));
                float s = MathF.Sin(phase) + 0.33f * MathF.Sin(3f * phase) + 0.14f * MathF.Sin(5f * phase);
                return s * 0.42f;
            });
            return clip;
        }
    }

    /// <summary>
    /// Sirens are heard from the main camera: it gets a listener when the scene has none, so the
    /// chase is not silent on maps whose camera was made without one.
    /// </summary>
    public static void EnsureListener()
    {
        if (Entity.FindObjectOfType<AudioListener>(includeInactive: true) is not null) return;
        var camera = Entity.FindWithTag("MainCamera");
        if (camera is null) Log.Warning("No main camera to hear the sirens from");
        else camera.AddComponent<AudioListener>();
    }

    /// <summary>The siren object of a police car: a looping spatial sound and the bar's flasher, hidden until a chase.</summary>
    public static Entity Build(Transform car, MeshRenderer red, MeshRenderer blue)
    {
        var som = new Entity("Sirene", car);
        som.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var audio = som.AddComponent<AudioSource>();
        audio.Clip = Clip;
        audio.Loop = true;
        audio.PlayOnStart = true;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 10f;
        audio.MaxDistance = 260f;
        audio.Volume = 0.75f;
        var lamps = som.AddComponent<SirenLamps>();
        lamps.Red = red;
        lamps.Blue = blue;
        som.SetActive(false);
        return som;
    }
}

/// <summary>
/// Flashes the two lamps of a light bar in turn while its object is shown, each through the
/// emission keyword of its own material instance (cars built from one template share the shared
/// materials, and only the chasing car should flash).
/// </summary>
public sealed class SirenLamps : Behaviour
{
    public MeshRenderer? Red, Blue;
    [NotCloned] Material? red, blue;
    [NotCloned] float timer;
    [NotCloned] bool redOn;

    public override void OnEnabled()
    {
        red ??= Red.Exists() ? Red!.Material : null;
        blue ??= Blue.Exists() ? Blue!.Material : null;
        timer = 0f;
        redOn = true;
        Show();
    }

    public override void OnUpdate()
    {
        timer += Time.DeltaTime;
        if (timer < Siren.FlashPeriod) return;
        timer -= Siren.FlashPeriod;
        redOn = !redOn;
        Show();
    }

    public override void OnDisabled()
    {
        red?.DisableKeyword(Material.EmissionKeyword);
        blue?.DisableKeyword(Material.EmissionKeyword);
    }

    void Show()
    {
        Set(red, redOn);
        Set(blue, !redOn);
    }

    static void Set(Material? m, bool on)
    {
        if (m is null) return;
        if (on) m.EnableKeyword(Material.EmissionKeyword);
        else m.DisableKeyword(Material.EmissionKeyword);
    }

    /// <summary>The red lamp is lit now (the blue one is lit whenever the red is not, while shown).</summary>
    public bool RedLit => red?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;
    public bool BlueLit => blue?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;
}
