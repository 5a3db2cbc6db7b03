/// <summary>The HUD's holder of the get-up button, which the fall controller shows and hides.</summary>
public class CanvasSwitch : Behaviour
{
    /// <summary>The get-up button.</summary>
    public Entity? respawnBtn;
}
