using Grau.Game.Shared;

namespace VelkScripts;

/// <summary>
/// The control mapping: every frame it turns the HUD's hold buttons and joystick into the bike's
/// steering, throttle, lean and wheelie values. Joystick mode (the default, "jm" = 1): the stick
/// steers and leans, forward and backward drive, pulling the stick down asks for a wheelie. Button
/// mode: left and right steer and lean, forward, wheelie and backward drive, holding wheelie asks
/// for one. While a burnout runs on a moving bike the steering is mirrored. Only the copy of the
/// bike that this player owns is driven.
/// </summary>
public sealed class giradirecao : ControlMapping
{
    public fisicaandamoto? Motos;
    /// <summary>This frame's steering input, -1..1 (read by the burnout controller).</summary>
    public float horizontal;

    [NotCloned] Action<fisicaandamoto>? onOwner;

    public override void OnStart()
    {
        TakeControls();
        Motos = GetComponent<fisicaandamoto>();
        if (fisicaandamoto.Owner is { } owner) ApplyStoredMode(owner);
        // the stored mode reaches the local bike whichever set-up runs first
        onOwner = bike => { if (bike == Motos) ApplyStoredMode(bike); };
        BikeEvents.OwnerReady += onOwner;
    }

    public override void OnDestroyed()
    {
        if (onOwner is not null) BikeEvents.OwnerReady -= onOwner;
    }

    /// <summary>Applies the stored control mode ("jm", default 1 = joystick) to a bike's mapping.</summary>
    public static void ApplyStoredMode(fisicaandamoto bike)
    {
        var map = bike.GetComponent<giradirecao>();
        map?.ChangeControllerMode(PrefsStore.GetInt("jm", 1) == 1);
    }

    /// <summary>
    /// The button-axis rule: v = 2 × instruction; raw sets the axis to v; a held input ramps the axis by
    /// v × sensitivity per second within -1..1; no input lets it fall back to 0 at gravity per second
    /// without crossing it. Writes the new value into the axis and returns it.
    /// </summary>
    public static float MobileInput(float instruction, ref float axis, float sensitivity, float gravity, bool isRaw) =>
        ControlMode.ButtonAxis(instruction, ref axis, sensitivity, gravity, isRaw, Time.DeltaTime);

    public override void OnUpdate()
    {
        var bike = Motos;
        if (bike is null || !bike.Exists() || !bike.IsOwner || AxisScript.Playing) return;
        if (!forward.Exists()) { TakeControls(); if (!forward.Exists()) return; ShowMode(); }
        float dt = Time.DeltaTime;
        float a = ControlMode.Mirror(joystick);
        bool onWheelie = fisicaandamoto.Owner is { } owner && owner.isOnWheelie;
        if (isJoystick)
        {
            if (!joystick.Exists()) return;
            float h = joystick!.Horizontal;
            float t = MathX.Clamp01(2.5f * dt);
            int drive = Value(forward) + Value(backward);
            float lean = bike.customLeanAxis.Value;
            horizontal = lean + (a * h - lean) * t;
            MobileInput(drive, ref bike.customAccelerationAxis, 1f, 1f, false);
            bike.rawCustomAccelerationAxis = 2f * drive;
            bike.customLeanAxis.Value = lean + (a * h - lean) * t;
            float s = bike.customSteerAxis;
            bike.customSteerAxis = s + (a * h - s) * t;
            if (!onWheelie) bike.wheelieInput = joystick.Vertical < -0.1f;
        }
        else
        {
            float b = Value(left) + Value(right);
            var sc = bike.steerControls;
            int drive = Value(forward) + Value(wheelie) + Value(backward);
            horizontal = a * b;
            MobileInput(a * b, ref bike.customSteerAxis, sc.X, sc.Y, false);
            MobileInput(drive, ref bike.customAccelerationAxis, 1f, 1f, false);
            float lean = bike.customLeanAxis.Value;
            MobileInput(a * b, ref lean, sc.X, sc.Y, false);
            bike.rawCustomAccelerationAxis = 2f * drive;
            if (onWheelie) return;
            bike.wheelieInput = Value(wheelie) != 0;
            bike.customLeanAxis.Value = lean;
        }
    }

}

/// <summary>
/// What the mapping's family shares: the HUD's five driving buttons and joystick, taken from the
/// HUD's control set, and the switch between joystick and button mode.
/// </summary>
public abstract class ControlMapping : Behaviour
{
    public MobileButtonHandler? forward, backward, left, right, wheelie;
    public FloatingJoystick? joystick;
    public bool isJoystick;

    /// <summary>Takes the buttons and the joystick from the HUD (nothing while there is none).</summary>
    protected void TakeControls()
    {
        var hud = CanvasController.Instance;
        if (!hud.Exists() || hud!.mtc is not { } c) return;
        forward = c.forward; backward = c.backward; left = c.left; right = c.right; wheelie = c.wheelie;
        joystick = c.joystick;
    }

    [NotCloned] bool modeChosen;

    /// <summary>Joystick mode (true) or button mode: shows the joystick or the left, right and wheelie buttons, and stores the choice under "jm".</summary>
    public void ChangeControllerMode(bool mode)
    {
        if (!forward.Exists()) TakeControls();
        isJoystick = mode;
        modeChosen = true;
        ShowMode();
        PrefsStore.SetInt("jm", mode ? 1 : 0);
    }

    /// <summary>Shows the controls of the chosen mode (again, when the HUD came after the choice).</summary>
    protected void ShowMode()
    {
        if (!modeChosen) return;
        if (joystick.Exists()) joystick!.Entity.SetActive(isJoystick);
        foreach (var b in (ReadOnlySpan<MobileButtonHandler?>)[left, right, wheelie])
            if (b.Exists()) b!.Entity.SetActive(!isJoystick);
    }

    /// <summary>A button's value now (0 when the button is missing).</summary>
    protected static int Value(MobileButtonHandler? b) => b.Exists() ? b!.buttonPressed : 0;
}

/// <summary>The mapping's rules: the mirror test and the button-axis rule.</summary>
public static class ControlMode
{

    /// <summary>-1 while the joystick's burnout runs on a bike faster than 1 m/s, else +1.</summary>
    public static float Mirror(Joystick? joystick)
    {
        if (!joystick.Exists()) return 1f;
        var bc = joystick!.BurnoutController;
        var bike = joystick.motosand;
        return bc.Exists() && bc!.TG && bike.Exists() && bike!.currentSpeed > 1f ? -1f : 1f;
    }

    public static float ButtonAxis(float instruction, ref float axis, float sensitivity, float gravity, bool isRaw, float dt)
    {
        float v = 2f * instruction;
        if (isRaw) axis = v;
        else if (v != 0f) axis = MathX.Clamp(axis + v * sensitivity * dt, -1f, 1f);
        else
        {
            float m = MathX.Clamp01(MathF.Abs(axis) - dt * gravity);
            axis = axis < 0f ? -m : m;
        }
        return axis;
    }
}
