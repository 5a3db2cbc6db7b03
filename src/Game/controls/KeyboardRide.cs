using Grau.Game.Shared;
using VelkScripts;

namespace Grau.Game.Controls;

/// <summary>
/// Plain keyboard and gamepad riding: W/↑ or the right trigger throttle, S/↓ or the left trigger
/// brake, A/D, ←/→ or the left stick steer and lean, Space or the south button pulls a wheelie.
/// </summary>
public sealed class KeyboardRide : Behaviour
{
    float steer, throttle;

    public override void OnUpdate()
    {
        var bike = fisicaandamoto.Owner;
        if (bike is null || AxisScript.Playing) return;
        var pad = Input.FirstPad;
        float rawT = (Input.GetKey(Key.W) || Input.GetKey(Key.UpArrow) ? 1f : 0f) - (Input.GetKey(Key.S) || Input.GetKey(Key.DownArrow) ? 1f : 0f);
        if (pad is not null) rawT += pad.Axis(PadAxis.RightTrigger) - pad.Axis(PadAxis.LeftTrigger);
        rawT = MathX.Clamp(rawT, -1f, 1f);
        float rawS = (Input.GetKey(Key.D) || Input.GetKey(Key.RightArrow) ? 1f : 0f) - (Input.GetKey(Key.A) || Input.GetKey(Key.LeftArrow) ? 1f : 0f);
        if (pad is not null && MathF.Abs(pad.Axis(PadAxis.LeftX)) > 0.15f) rawS = pad.Axis(PadAxis.LeftX);
        float dt = Time.UnscaledDeltaTime;
        throttle = MathX.MoveTowards(throttle, rawT, 4f * dt);
        steer = MathX.MoveTowards(steer, rawS, (rawS == 0f ? bike.steerControls.Y : bike.steerControls.X) * dt);
        bike.rawCustomAccelerationAxis = rawT * 2f;
        bike.customAccelerationAxis = throttle;
        bike.customSteerAxis = steer;
        bike.customLeanAxis.Value = steer;
        bool wheelie = Input.GetKey(Key.Space) || (pad?.Button(PadButton.South) ?? false);
        if (!bike.isOnWheelie) bike.wheelieInput = wheelie;
    }
}
