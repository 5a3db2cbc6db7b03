/*
 * Reads game controls by name: each name maps to one or more definitions, and each definition
 * turns keys, mouse or gamepad state into a smoothed value, a raw value and a held flag.
 * InputModule calls InputAxes.Update at the start of a frame, after the host's raw states are in
 * and before Input.BeginFrame zeroes the mouse movement and wheel. The Input.GetAxis and GetButton
 * families then only look up those stored results, so they give the same answer throughout the
 * frame unless definitions are changed or cleared. The by-name table and the flat list hold the
 * same objects and must change together.
 */
namespace Grau.Engine;

/// <summary>Where a named axis reads from.</summary>
public enum AxisSource
{
    /// <summary>Keys, mouse buttons and pad buttons: smoothed towards -1, 0 or 1 by sensitivity and gravity.</summary>
    Buttons,
    /// <summary>
    /// Mouse sources pass on this frame's movement or wheel times Sensitivity, with no clamping to
    /// -1..1, and never count as held.
    /// </summary>
    MouseX, MouseY, MouseWheel,
    /// <summary>A gamepad axis (sticks, triggers) with a dead zone.</summary>
    PadAxis,
    PadDpadX, PadDpadY,
}

/// <summary>
/// One definition of a named axis or button. Several definitions may share a name (keys and a
/// stick): the axis reads the one with the largest value this frame.
/// </summary>
public sealed class InputAxis
{
    public string Name = "";
    /// <summary>
    /// Decides which of the binding fields below are read; the others are ignored.
    /// </summary>
    public AxisSource Source = AxisSource.Buttons;
    public Key Negative, Positive, AltNegative, AltPositive;
    public MouseButton? NegativeMouse, PositiveMouse;
    public PadButton? NegativePad, PositivePad;
    public PadAxis PadAxis;
    /// <summary>Pad slot to read, or -1 for whichever connected pad reads the most.</summary>
    public int Pad = -1;
    /// <summary>Units per second back towards 0 when nothing is held.</summary>
    public float Gravity = 3f;
    /// <summary>Below this magnitude an analogue reading is 0; the rest is rescaled to 0..1.</summary>
    public float Dead = 0.001f;
    /// <summary>Buttons: units per second towards the target. Analogue and mouse: a factor.</summary>
    public float Sensitivity = 3f;
    /// <summary>Pressing the opposite direction jumps to 0 first.</summary>
    public bool Snap;
    public bool Invert;

    /// <summary>
    /// value carries over between frames as the starting point for smoothing; raw is recomputed on
    /// each update.
    /// </summary>
    internal float value, raw;
    /// <summary>
    /// The held state of this update and the one before it; pressed and released are the difference
    /// between them.
    /// </summary>
    internal bool held, heldPrev;

    /// <summary>The smoothed value of this frame.</summary>
    public float Value => value;
    /// <summary>
    /// For a Buttons source this is the unsmoothed -1, 0 or 1; for the other sources it equals
    /// Value.
    /// </summary>
    public float RawValue => raw;

    /// <summary>
    /// Must run once per frame: a second run would copy held into heldPrev and wipe out that
    /// frame's pressed or released edge.
    /// </summary>
    internal void Update(float dt)
    {
        heldPrev = held;
        switch (Source)
        {
            case AxisSource.Buttons:
                {
                    bool pos = Held(Positive) || Held(AltPositive) || MouseHeld(PositiveMouse) || PadHeld(PositivePad);
                    bool neg = Held(Negative) || Held(AltNegative) || MouseHeld(NegativeMouse) || PadHeld(NegativePad);
                    // Only the positive side counts as a button. Holding A on "Horizontal" gives
                    // raw -1, yet GetButton stays false for that definition.
                    held = pos;
                    // Both directions held cancel to 0, so the value then falls back by Gravity
                    // although held is still true.
                    float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
                    raw = target;
                    if (target != 0f)
                    {
                        // Without the snap, reversing from 1 with Sensitivity 3 would take a third
                        // of a second just to get back to 0.
                        if (Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
                        // With Sensitivity 3 and a 1/60 s frame the step is 0.05, so a full ramp
                        // from 0 to 1 takes about 20 frames.
                        value = MathX.MoveTowards(value, target, MathF.Max(0f, Sensitivity) * dt);
                    }
                    else value = MathX.MoveTowards(value, 0f, MathF.Max(0f, Gravity) * dt);
                    break;
                }
            // The movement is already a per-frame amount, so it is not multiplied by dt: 30 pixels
            // at Sensitivity 0.1 read as 3.
            case AxisSource.MouseX: raw = value = Input.MouseScreenDelta.X * Sensitivity; held = false; break;
            case AxisSource.MouseY: raw = value = Input.MouseScreenDelta.Y * Sensitivity; held = false; break;
            case AxisSource.MouseWheel: raw = value = Input.MouseWheel * Sensitivity; held = false; break;
            case AxisSource.PadAxis:
                raw = value = DeadZone(ReadPad(static (p, a) => p.Axis(a.PadAxis))) * Sensitivity;
                // Tested after dead zone and Sensitivity, in either direction. With Dead 0.19 and
                // Sensitivity 1 the stick has to reach about 0.595 to count as held.
                held = MathF.Abs(value) >= 0.5f;
                break;
            case AxisSource.PadDpadX:
                raw = value = ReadPad(static (p, _) => p.Dpad.X) * Sensitivity;
                // Unlike a stick, only the positive direction (right, or up for the Y source)
                // counts as held.
                held = value >= 0.5f;
                break;
            case AxisSource.PadDpadY:
                raw = value = ReadPad(static (p, _) => p.Dpad.Y) * Sensitivity;
                held = value >= 0.5f;
                break;
        }
        // A NaN kept in value would feed into every later smoothing step, and MathF.Sign throws on
        // NaN.
        if (!float.IsFinite(value)) value = raw = 0f;
        if (Invert) { value = -value; raw = -raw; }
    }

    float DeadZone(float v)
    {
        // Capping the dead zone at 0.999 keeps the divisor below above zero.
        float a = MathF.Abs(v), d = Math.Clamp(Dead, 0f, 0.999f);
        if (a <= d) return 0f;
        // Rescaling makes the output start from 0 at the edge of the dead zone instead of jumping.
        // With Dead 0.19, -0.595 becomes -(0.405 / 0.81) = -0.5.
        return MathF.Sign(v) * (a - d) / (1f - d);
    }

    float ReadPad(Func<GamepadState, InputAxis, float> read)
    {
        // Input.Pad clamps the slot, so a number past the last slot reads the last one; a
        // disconnected pad reads 0.
        if (Pad >= 0) return read(Input.Pad(Pad), this);
        float best = 0f;
        for (int i = 0; i < Input.MaxPads; i++)
        {
            var p = Input.Pad(i);
            if (!p.Connected) continue;
            float v = read(p, this);
            // Compares magnitudes but keeps the sign; on a tie the lower slot wins.
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>
    /// Key.None marks an unbound slot and is never held.
    /// </summary>
    static bool Held(Key k) => k != Key.None && Input.GetKey(k);
    static bool MouseHeld(MouseButton? b) => b is MouseButton m && Input.GetMouseButton(m);

    bool PadHeld(PadButton? b)
    {
        if (b is not PadButton pb) return false;
        if (Pad >= 0) return Input.Pad(Pad).Button(pb);
        // No connection check is needed here, because GamepadState.Button is false for a
        // disconnected pad.
        for (int i = 0; i < Input.MaxPads; i++) if (Input.Pad(i).Button(pb)) return true;
        return false;
    }

    internal void Clear() { value = raw = 0f; held = heldPrev = false; }
}

/// <summary>The named axes and buttons ("Horizontal", "Mouse X", "Submit"...), with the defaults the game expects.</summary>
public static class InputAxes
{
    /// <summary>
    /// Names are case-sensitive.
    /// </summary>
    static readonly Dictionary<string, List<InputAxis>> byName = new(StringComparer.Ordinal);
    static readonly List<InputAxis> all = new();
    /// <summary>
    /// Unknown names already logged, so a lookup repeated each frame does not flood the log.
    /// </summary>
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Static field initializers run before this body, so the collections exist by the time the
    /// defaults are added.
    /// </summary>
    static InputAxes() => ResetToDefaults();

    public static IReadOnlyList<InputAxis> All => all;

    /// <summary>Adds a definition; definitions with the same name combine.</summary>
    public static InputAxis Define(InputAxis axis)
    {
        // The name is read only here, so renaming a definition afterwards does not move it. Add an
        // object just once, or it would be updated twice a frame.
        if (!byName.TryGetValue(axis.Name, out var list)) byName[axis.Name] = list = new List<InputAxis>(2);
        list.Add(axis);
        all.Add(axis);
        return axis;
    }

    /// <summary>Removes every definition of a name.</summary>
    public static void Remove(string name)
    {
        if (!byName.Remove(name, out var list)) return;
        foreach (var a in list) all.Remove(a);
    }

    public static bool IsDefined(string name) => byName.ContainsKey(name);

    /// <summary>
    /// Returns the live list, not a copy; an unknown name gives an empty one and logs nothing.
    /// </summary>
    public static IReadOnlyList<InputAxis> Definitions(string name) =>
        byName.TryGetValue(name, out var list) ? list : Array.Empty<InputAxis>();

    internal static void Update(float dt)
    {
        // A bad or negative time step becomes 0: smoothed key values stand still, while raw and
        // held still follow the input.
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        for (int i = 0; i < all.Count; i++) all[i].Update(dt);
    }

    /// <summary>
    /// Keeps the definitions but forgets their state and the logged names, so an unknown name is
    /// reported again.
    /// </summary>
    internal static void ClearState()
    {
        foreach (var a in all) a.Clear();
        reported.Clear();
    }

    static List<InputAxis>? Lookup(string name)
    {
        if (name is not null && byName.TryGetValue(name, out var list)) return list;
        // an unknown name is a scene-data mistake: say so once, read as 0
        if (reported.Add(name ?? "")) Log.Error($"Input axis or button '{name}' is not set up");
        return null;
    }

    internal static float Get(string name, bool rawValue)
    {
        var list = Lookup(name);
        if (list is null) return 0f;
        float best = 0f;
        foreach (var a in list)
        {
            float v = rawValue ? a.raw : a.value;
            // The largest magnitude wins with its sign: a key at 0.4 and a stick at -0.7 give
            // -0.7. On a tie the earlier definition is kept.
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    internal static bool Button(string name, int mode)
    {
        var list = Lookup(name);
        if (list is null) return false;
        foreach (var a in list)
        {
            // Mode 0 is held, 1 pressed this frame, anything else released this frame. Edges are
            // judged per definition, so pushing a stick while a key of the same name is held still
            // reports a press.
            bool r = mode switch { 0 => a.held, 1 => a.held && !a.heldPrev, _ => !a.held && a.heldPrev };
            if (r) return true;
        }
        return false;
    }

    /// <summary>Back to the game's standard set.</summary>
    public static void ResetToDefaults()
    {
        // Drops custom definitions too. Input.Reset comes through here, so they have to be defined
        // again after it.
        byName.Clear();
        all.Clear();
        reported.Clear();
        Keys("Horizontal", Key.LeftArrow, Key.RightArrow, Key.A, Key.D);
        Stick("Horizontal", PadAxis.LeftX);
        Keys("Vertical", Key.DownArrow, Key.UpArrow, Key.S, Key.W);
        Stick("Vertical", PadAxis.LeftY);
        Define(new InputAxis { Name = "Mouse X", Source = AxisSource.MouseX, Sensitivity = 0.1f });
        Define(new InputAxis { Name = "Mouse Y", Source = AxisSource.MouseY, Sensitivity = 0.1f });
        Define(new InputAxis { Name = "Mouse ScrollWheel", Source = AxisSource.MouseWheel, Sensitivity = 0.1f });

        // the car framework's pedals, steering and pitch, for keyboards and pads
        Keys("Steer", Key.LeftArrow, Key.RightArrow, Key.A, Key.D);
        Stick("Steer", PadAxis.LeftX, 0.1f);
        // With no negative key bound, this pedal runs from 0 to 1 only.
        Keys("Acceleration", Key.None, Key.UpArrow, Key.None, Key.W, snap: false);
        Stick("Acceleration", PadAxis.RightTrigger, 0.05f);
        Keys("BrakeReverse", Key.None, Key.DownArrow, Key.None, Key.S, snap: false);
        Stick("BrakeReverse", PadAxis.LeftTrigger, 0.05f);
        Keys("Pitch", Key.Keypad2, Key.Keypad8, Key.None, Key.None);
        Stick("Pitch", PadAxis.RightY, 0.19f);
        Define(new InputAxis { Name = "DpadX", Source = AxisSource.PadDpadX, Sensitivity = 1f });
        Define(new InputAxis { Name = "DpadY", Source = AxisSource.PadDpadY, Sensitivity = 1f });

        ButtonDef("Fire1", Key.LeftControl, MouseButton.Left, PadButton.RightShoulder);
        ButtonDef("Fire2", Key.LeftAlt, MouseButton.Right, null);
        ButtonDef("Fire3", Key.LeftShift, MouseButton.Middle, null);
        ButtonDef("Jump", Key.Space, null, PadButton.North);
        ButtonDef("Submit", Key.Enter, null, PadButton.South, Key.KeypadEnter);
        ButtonDef("Cancel", Key.Escape, null, PadButton.East);

        // Several names share a key or pad button, such as LeftShift with "Fire3"; each definition
        // tracks its own state, so one press triggers them all.
        ButtonDef("NextGear", Key.LeftShift, null, PadButton.RightShoulder);
        ButtonDef("PrevGear", Key.RightShift, null, PadButton.LeftShoulder);
        ButtonDef("SwitchLights", Key.L, null, PadButton.LeftStick);
        ButtonDef("SwitchLeftTurnLights", Key.Q, null, null);
        ButtonDef("SwitchRightTurnLights", Key.E, null, null);
        ButtonDef("SwitchAlarm", Key.X, null, null);
        ButtonDef("ConnectTrailer", Key.T, null, null);
        ButtonDef("ResetCar", Key.R, null, PadButton.Select);
        ButtonDef("RestoreCar", Key.F2, null, PadButton.Start);
        ButtonDef("ChangeView", Key.C, null, PadButton.RightStick);
        ButtonDef("HandBrake", Key.Space, null, PadButton.South);
        ButtonDef("Boost", Key.LeftAlt, null, PadButton.West);
        ButtonDef("EnterExit", Key.F, null, PadButton.North);
    }

    static void Keys(string name, Key neg, Key pos, Key altNeg, Key altPos, bool snap = true) =>
        Define(new InputAxis { Name = name, Negative = neg, Positive = pos, AltNegative = altNeg, AltPositive = altPos, Snap = snap });

    /// <summary>
    /// Gravity has no effect here, since only the Buttons source is smoothed.
    /// </summary>
    static void Stick(string name, PadAxis axis, float dead = 0.19f) =>
        Define(new InputAxis { Name = name, Source = AxisSource.PadAxis, PadAxis = axis, Dead = dead, Sensitivity = 1f, Gravity = 0f });

    /// <summary>
    /// A rate of 1000 per second moves about 16.7 in a 1/60 s frame, so the value reaches 0 or 1 at
    /// once.
    /// </summary>
    static void ButtonDef(string name, Key key, MouseButton? mouseButton, PadButton? pad, Key alt = Key.None) =>
        Define(new InputAxis
        {
            Name = name, Positive = key, AltPositive = alt, PositiveMouse = mouseButton, PositivePad = pad,
            Gravity = 1000f, Sensitivity = 1000f, Dead = 0.001f,
        });
}

public static partial class Input
{
    /// <summary>A named axis, smoothed (keys ramp by sensitivity and fall back by gravity).</summary>
    public static float GetAxis(string name) => InputAxes.Get(name, false);
    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys.</summary>
    public static float GetAxisRaw(string name) => InputAxes.Get(name, true);
    /// <summary>A named button (an axis's positive keys) is held.</summary>
    public static bool GetButton(string name) => InputAxes.Button(name, 0);
    /// <summary>
    /// Compares the two latest updates, so a key pressed and released between them is not seen.
    /// </summary>
    public static bool GetButtonDown(string name) => InputAxes.Button(name, 1);
    public static bool GetButtonUp(string name) => InputAxes.Button(name, 2);
}
