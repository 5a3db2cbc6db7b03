namespace Grau.Engine;

/// <summary>A bus of a mixer: its volume in decibels applies to every source routed to it and to its child groups.</summary>
public sealed class AudioMixerGroup
{
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public AudioMixer Mixer { get; }
    /// <summary>Decibels: 0 unchanged, −6 about half, −80 or below silent; gains above +20 dB are held there.</summary>
    public float Volume;
    public bool Mute;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer; Name = name; Parent = parent;
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent)
            {
                if (x.Mute) return 0f;
                g *= AudioMixer.DbToLinear(x.Volume);
            }
            return g;
        }
    }

    /// <summary>"Master/Effects/Engine".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}

/// <summary>
/// Groups of sources with volumes in decibels, and parameters exposed by name (a menu's "Volume")
/// that read and write a group's volume.
/// </summary>
public sealed class AudioMixer : Asset
{
    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, (AudioMixerGroup group, float initial)> exposed = new(StringComparer.Ordinal);

    public AudioMixerGroup Master { get; }

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer");
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    /// <summary>Groups whose path contains <paramref name="subPath"/> (every group for an empty one).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        groups.Where(g => string.IsNullOrEmpty(subPath) || g.Path.Contains(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Makes a group's volume settable under <paramref name="name"/>.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer");
        exposed[name] = (group, group.Volume);
    }

    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>Sets an exposed parameter to <paramref name="value"/> decibels as given; false (with a log) when there is none of that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!exposed.TryGetValue(name, out var e))
        {
            Log.Warning($"Mixer '{Name}' has no exposed parameter '{name}'");
            return false;
        }
        if (!float.IsFinite(value)) { Log.Warning($"Mixer '{Name}': refused a non-finite value for '{name}'"); return false; }
        e.group.Volume = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (exposed.TryGetValue(name, out var e)) { value = e.group.Volume; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Puts an exposed parameter back to the value it had when it was exposed.</summary>
    public bool ClearFloat(string name)
    {
        if (!exposed.TryGetValue(name, out var e)) return false;
        e.group.Volume = e.initial;
        return true;
    }

    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    /// <summary>Decibels to a linear gain: 10^(dB/20); −80 dB and below is silence, above +20 dB is held at +20.</summary>
    public static float DbToLinear(float db)
    {
        if (!float.IsFinite(db) || db <= SilentDb) return 0f;
        return MathF.Pow(10f, MathF.Min(db, MaxDb) / 20f);
    }

    /// <summary>A linear gain in decibels (−80 for silence).</summary>
    public static float LinearToDb(float gain) => gain <= 1e-4f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));
}
