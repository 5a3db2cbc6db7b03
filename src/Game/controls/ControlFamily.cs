/*
 * Turns the held HUD buttons or the joystick into throttle, steer, lean and wheelie input, written
 * each frame into the bike on the same object. Set-up must come first, since it takes the controls
 * and finds that bike; isJoystick then picks the branch. Both branches ease the axes over time but
 * hand on the raw throttle at once. The second class writes no bike input.
 */
using Grau.Game.Shared;
using VelkScripts;

/// <summary>
/// The older near twin of the control mapping: the same per-frame mapping without the mirror and
/// the wheelie stop, and a looser wheelie pull. Its set-up, like the mapping's, applies the stored
/// mode to the local bike's mapping.
/// </summary>
public sealed class controller : ControlMapping
{
    public fisicaandamoto? motoController;

    public override void OnStart()
    {
        TakeControls();
        motoController = GetComponent<fisicaandamoto>();
        if (fisicaandamoto.Owner is { } owner) giradirecao.ApplyStoredMode(owner);
    }

    public static float MobileInput(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw) =>
        ControlMode.ButtonAxis(instruction, ref axis, sensitivity, gravity, isRaw, Time.DeltaTime);

    public override void OnUpdate()
    {
        var bike = motoController;
        // On an early return the bike's axes keep their last values; nothing here resets them to
        // zero.
        if (bike is null || !bike.Exists() || !bike.IsOwner || AxisScript.Playing || !forward.Exists()) return;
        float dt = Time.DeltaTime;
        if (isJoystick)
        {
            if (!joystick.Exists()) return;
            int drive = Value(forward) + Value(backward);
            ControlMode.ButtonAxis(drive, ref bike.customAccelerationAxis, 1f, 1f, false, dt);
            bike.rawCustomAccelerationAxis = 2f * drive;
            // The share is clamped so that a long frame cannot overshoot: 0.02 s closes 5% of the
            // gap, 0.4 s or more all of it.
            float h = joystick!.Horizontal, t = MathX.Clamp01(2.5f * dt);
            float lean = bike.customLeanAxis.Value;
            bike.customLeanAxis.Value = lean + (h - lean) * t;
            bike.customSteerAxis += (h - bike.customSteerAxis) * t;
            bike.wheelieInput = joystick.Vertical < -0.5f;
        }
        else
        {
            int b = Value(left) + Value(right);
            var sc = bike.steerControls;
            // The wheelie button also counts as throttle: alone it gives drive 1 and a raw axis of
            // 2, and with the brake held the two cancel to 0.
            int drive = Value(forward) + Value(wheelie) + Value(backward);
            ControlMode.ButtonAxis(b, ref bike.customSteerAxis, sc.X, sc.Y, false, dt);
            ControlMode.ButtonAxis(drive, ref bike.customAccelerationAxis, 1f, 1f, false, dt);
            // The lean is eased in a local copy, so it must be written back afterwards.
            float lean = bike.customLeanAxis.Value;
            ControlMode.ButtonAxis(b, ref lean, sc.X, sc.Y, false, dt);
            bike.rawCustomAccelerationAxis = 2f * drive;
            bike.wheelieInput = Value(wheelie) != 0;
            bike.customLeanAxis.Value = lean;
        }
    }
}

/// <summary>A remnant of the control family: it sets the frame rate and keeps a sensitivity nobody reads.</summary>
public sealed class MobileController : Behaviour
{
    public FloatingJoystick? joystick;
    public Joystick? joystickDebug;
    public float steerSpeed = 1f;
    public float steer;
    public fisicaandamoto? motoController;
    public MobileButtonHandler? forward, backward, left, right, wheelie;

    public override void OnStart()
    {
        motoController = GetComponent<fisicaandamoto>();
        App.TargetFrameRate = 60;
    }

    public override void OnFixedStep() { }

    /// <summary>
    /// Unscaled time keeps this easing independent of the time scale, unlike the other class's
    /// version.
    /// </summary>
    public static float MobileInput(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw) =>
        ControlMode.ButtonAxis(instruction, ref axis, sensitivity, gravity, isRaw, Time.UnscaledDeltaTime);

    public void DefinirSensibilidade(float valor) => steerSpeed = valor;
}
