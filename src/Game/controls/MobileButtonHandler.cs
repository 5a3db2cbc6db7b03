/// <summary>
/// An on-screen hold button of the HUD: while a finger holds it, or its key (or gamepad control) is
/// down, <see cref="buttonPressed"/> is its <see cref="direction"/>; otherwise 0. A finger wins over
/// the key: while one holds the button the keys are not read, and after it lifts the value is 0
/// until the next poll.
/// </summary>
[ExecutionOrder(-100)]
public sealed class MobileButtonHandler : Selectable
{
    public int buttonPressed;
    /// <summary>The value the button stands for (forward, wheelie and rev cut +1, backward -1; left and right opposite).</summary>
    public int direction;
    /// <summary>The keyboard key that also holds the button.</summary>
    public Key buttonPress;
    /// <summary>A second key (the arrows beside W/A/S/D).</summary>
    public Key altKey;
    /// <summary>A gamepad button that holds it.</summary>
    public PadButton? padButton;
    /// <summary>A gamepad axis that holds it past <see cref="padThreshold"/> in the direction of <see cref="padAxisSign"/>.</summary>
    public PadAxis? padAxis;
    public float padAxisSign = 1f;
    public float padThreshold = 0.5f;
    /// <summary>A pointer holds the button; the keys are not read meanwhile.</summary>
    public bool stop;

    public MobileButtonHandler() => Transition = ColorTransition.Swap;

    protected override bool ShowsPressed => buttonPressed != 0;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left) return;
        stop = true;
        buttonPressed = direction;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.Button != MouseButton.Left) return;
        buttonPressed = 0;
        stop = false;
    }

    public override void OnUpdate()
    {
        if (stop) return;
        buttonPressed = KeyHeld() ? direction : 0;
    }

    /// <summary>The button's keys or gamepad controls are held (nothing while a text field has the keyboard).</summary>
    public bool KeyHeld()
    {
        if (EventSystem.Current?.IsTyping == true) return false;
        if ((buttonPress != Key.None && Input.GetKey(buttonPress)) || (altKey != Key.None && Input.GetKey(altKey))) return true;
        if (padButton is null && padAxis is null) return false;
        for (int i = 0; i < Input.MaxPads; i++)
        {
            var p = Input.Pad(i);
            if (!p.Connected) continue;
            if (padButton is { } b && p.Button(b)) return true;
            if (padAxis is { } a && p.Axis(a) * padAxisSign > padThreshold) return true;
        }
        return false;
    }

    public override void OnDisabled()
    {
        // a hidden button is not held
        buttonPressed = 0;
        stop = false;
        base.OnDisabled();
    }
}
