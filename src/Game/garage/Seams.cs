// Stand-ins for classes the HUD owns; each goes when the HUD's own class lands.

/// <summary>A bar driven by a progress of 0..1 mapped onto the slider's start..end.</summary>
public sealed class BetterSliderController : Behaviour
{
    public Slider? thisS;
    public float start;
    public float end = 1f;
    public float progress;

    public override void OnStart() => thisS = GetComponent<Slider>();

    public float Progress
    {
        get => progress;
        set
        {
            progress = value;
            thisS ??= GetComponent<Slider>();
            thisS?.SetValueWithoutNotify(start + (end - start) * value);
        }
    }
}
