/// <summary>A key (and a gamepad button) that presses the button on its object while the button is shown.</summary>
public sealed class ButtonKey : Behaviour
{
    public Key key;
    public PadButton? padButton;
    [NotCloned] Button? button;

    public override void OnStart() => button = GetComponent<Button>();

    public override void OnUpdate()
    {
        if (button is null || EventSystem.Current?.IsTyping == true) return;
        bool pressed = key != Key.None && Input.GetKeyDown(key);
        if (!pressed && padButton is { } b)
            for (int i = 0; i < Input.MaxPads && !pressed; i++) pressed = Input.Pad(i).ButtonDown(b);
        if (pressed) button.Press();
    }
}
