namespace Grau.Engine;

/// <summary>
/// Turns the host's raw input into this frame's touches, named axes and action callbacks, first
/// thing in the frame; at the end of the frame it starts the next input frame.
/// </summary>
[DefaultModule]
internal sealed class InputModule : EngineModule
{
    public override int Order => -1000;

    public override void FrameStart()
    {
        float dt = Time.UnscaledDeltaTime;
        Input.UpdatePads();
        Input.UpdateTouches(dt);
        InputAxes.Update(dt);
        InputActionSystem.Update();
    }

    public override void FrameEnd() => Input.BeginFrame();
}

public static partial class Input
{
    static partial void ResetExtensions()
    {
        ResetTouches();
        InputAxes.ResetToDefaults();
        InputActionSystem.Reset();
    }
}
