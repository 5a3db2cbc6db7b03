namespace Grau.Engine;

/// <summary>Writes the frames per second into the label beside it, twice a second, by the real clock.</summary>
public sealed class FpsCounter : Behaviour
{
    public float Interval = 0.5f;
    public string Suffix = " FPS";

    [NotCloned] Label? label;
    [NotCloned] float since = -1f;
    [NotCloned] int frames;
    [NotCloned] string?[]? texts;
    [NotCloned] string? textsSuffix;

    public int Fps { get; private set; }

    public override void OnUpdate()
    {
        float now = Time.RealtimeSinceStartup;
        if (since < 0f) { since = now; return; }
        frames++;
        float elapsed = now - since;
        if (elapsed < MathF.Max(0.05f, Interval)) return;
        Fps = (int)MathF.Round(frames / elapsed);
        frames = 0;
        since = now;
        if (!label.Exists()) label = GetComponent<Label>();
        if (label is not null) label.Text = TextFor(Fps);
    }

    // each count's text is made once, so a steady counter allocates nothing
    string TextFor(int fps)
    {
        if (!ReferenceEquals(textsSuffix, Suffix)) { texts = new string?[1000]; textsSuffix = Suffix; }
        if ((uint)fps >= 1000) return fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + Suffix;
        return texts![fps] ??= fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + Suffix;
    }
}
