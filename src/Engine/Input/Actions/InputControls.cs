/*
 * Turns the text of a binding path into a typed description of one control, then reads that
 * control from the polled state in Input. Resolve splits the path at its first slash, picks the
 * device and maps the lowercased rest to a Kind and an Index, so that Read only has to switch on
 * the Kind. Read gives a Vector2, with scalars in X, and returns the magnitude. Instances are
 * immutable and keep no input between reads. Gamepad readings come from whichever connected pad is
 * deflected furthest, and the touch helpers ignore touches that are made from the mouse.
 */
namespace Grau.Engine;

/// <summary>The kinds of device a control path can name. Absent kinds (pen, joystick, XR) never actuate.</summary>
public enum InputDeviceKind { None, Keyboard, Mouse, Pointer, Touchscreen, Gamepad, Pen, Joystick, XRController, Any }

/// <summary>
/// A control path ("&lt;Gamepad&gt;/leftStick", "&lt;Keyboard&gt;/w", "*/{Submit}") resolved once to
/// something this machine's input state can read every frame.
/// </summary>
internal sealed class InputControl
{
    /// <summary>
    /// The order matters: Read treats the range from PadButton to PadDpadY as gamepad scalars,
    /// apart from PadStick and PadDpad, which it handles first. A new pad scalar belongs inside
    /// that range and needs an arm in PadScalar, or it reads 0; other kinds must stay outside it.
    /// </summary>
    internal enum Kind
    {
        Unresolved, Key, AnyKey, ShiftKeys, CtrlKeys, AltKeys,
        MouseButton, MousePosition, MouseDelta, MouseScroll, MouseScrollX, MouseScrollY,
        PointerPosition, PointerDelta, PointerPress,
        TouchPress, TouchPosition, TouchDelta, TouchTap,
        PadButton, PadStick, PadStickUp, PadStickDown, PadStickLeft, PadStickRight, PadStickX, PadStickY,
        PadTrigger, PadDpad, PadDpadX, PadDpadY,
        Submit, Cancel,
    }

    public readonly string Path;
    public readonly InputDeviceKind Device;
    public readonly Kind What;
    public readonly int Index;     // key, button, stick (0 left, 1 right), trigger axis, touch slot (-1 any)
    /// <summary>
    /// Has to agree with what Read fills in. A kind that sets both components but is missing here
    /// would have its magnitude taken from X alone, so a purely vertical movement would count as 0.
    /// </summary>
    public bool IsVector => What is Kind.MousePosition or Kind.MouseDelta or Kind.MouseScroll or Kind.PointerPosition
        or Kind.PointerDelta or Kind.TouchPosition or Kind.TouchDelta or Kind.PadStick or Kind.PadDpad;

    /// <summary>
    /// Private, so instances come only from Resolve and its helpers, which keep Index in step with
    /// the Kind: a key number for Key, a stick number for PadStick, and so on.
    /// </summary>
    InputControl(string path, InputDeviceKind device, Kind what, int index)
    {
        Path = path; Device = device; What = what; Index = index;
    }

    public bool Resolved => What != Kind.Unresolved;

    /// <summary>Reads the control: its value (x only for scalars) and returns its magnitude.</summary>
    public float Read(out Vector2 v)
    {
        // Zero is the answer for whatever a case leaves unset: Y for scalars, and both components
        // when there is no touch to read.
        v = Vector2.Zero;
        switch (What)
        {
            case Kind.Unresolved: return 0f;
            case Kind.Key: v.X = Input.GetKey((Key)Index) ? 1f : 0f; break;
            case Kind.AnyKey: v.X = AnyKeyHeld() ? 1f : 0f; break;
            case Kind.ShiftKeys: v.X = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? 1f : 0f; break;
            case Kind.CtrlKeys: v.X = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl) ? 1f : 0f; break;
            case Kind.AltKeys: v.X = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt) ? 1f : 0f; break;
            case Kind.MouseButton: v.X = Input.GetMouseButton((MouseButton)Index) ? 1f : 0f; break;
            // A position is a vector too, so its magnitude is the distance from the origin and not
            // a sign that something is pressed.
            case Kind.MousePosition: v = Input.MouseScreenPosition; break;
            case Kind.MouseDelta: v = Input.MouseScreenDelta; break;
            case Kind.MouseScroll: v = Input.MouseScrollDelta; break;
            case Kind.MouseScrollX: v.X = Input.MouseScrollDelta.X; break;
            case Kind.MouseScrollY: v.X = Input.MouseScrollDelta.Y; break;
            // The pointer kinds follow the first real touch and fall back to the mouse when there
            // is none, so one binding serves both devices.
            case Kind.PointerPosition: v = PrimaryTouch(out var pt) ? pt.Position : Input.MouseScreenPosition; break;
            case Kind.PointerDelta: v = PrimaryTouch(out var pd) ? pd.DeltaPosition : Input.MouseScreenDelta; break;
            case Kind.PointerPress: v.X = (PrimaryTouch(out var pp) ? pp.IsDown : Input.GetMouseButton(MouseButton.Left)) ? 1f : 0f; break;
            case Kind.TouchPress: v.X = AnyRealTouch(t => t.IsDown) ? 1f : 0f; break;
            case Kind.TouchPosition: if (RealTouch(out var tp)) v = tp.Position; break;
            case Kind.TouchDelta: if (RealTouch(out var td)) v = td.DeltaPosition; break;
            // A tap reads 1 only while the first touch is in its Ended phase, and only if it ended
            // less than 10 units from where it began. The distance is compared squared: a move of
            // (6, 7) gives 85 and counts, (6, 8) gives 100 and does not.
            case Kind.TouchTap: v.X = RealTouch(out var tt) && tt.Phase == TouchPhase.Ended && (tt.Position - tt.StartPosition).LengthSquared() < 100f ? 1f : 0f; break;
            // These two lie inside the range of the next case, so they have to be matched before
            // it.
            case Kind.PadStick or Kind.PadDpad: v = BestPadVector(); break;
            case >= Kind.PadButton and <= Kind.PadDpadY: v.X = BestPadScalar(); break;
            case Kind.Submit: v.X = Input.GetKey(Key.Enter) || Input.GetKey(Key.KeypadEnter) || AnyPadButton(PadButton.South) ? 1f : 0f; break;
            case Kind.Cancel: v.X = Input.GetKey(Key.Escape) || AnyPadButton(PadButton.East) ? 1f : 0f; break;
        }
        return IsVector ? v.Length() : MathF.Abs(v.X);
    }

    /// <summary>
    /// Only an Index of 0 means the left stick; any other value reads the right one.
    /// </summary>
    Vector2 Stick(GamepadState p) => Index == 0 ? p.LeftStick : p.RightStick;

    /// <summary>
    /// The four stick directions are half axes that never go negative: with Y at -0.6, PadStickDown
    /// gives 0.6 and PadStickUp gives 0. PadStickX, PadStickY and the dpad axes keep their sign.
    /// </summary>
    float PadScalar(GamepadState p) => What switch
    {
        Kind.PadButton => p.Button((PadButton)Index) ? 1f : 0f,
        Kind.PadStickUp => MathF.Max(0f, Stick(p).Y),
        Kind.PadStickDown => MathF.Max(0f, -Stick(p).Y),
        Kind.PadStickLeft => MathF.Max(0f, -Stick(p).X),
        Kind.PadStickRight => MathF.Max(0f, Stick(p).X),
        Kind.PadStickX => Stick(p).X,
        Kind.PadStickY => Stick(p).Y,
        Kind.PadTrigger => p.Axis((PadAxis)Index),
        Kind.PadDpadX => p.Dpad.X,
        Kind.PadDpadY => p.Dpad.Y,
        _ => 0f,
    };

    // the strongest reading across connected pads
    float BestPadScalar()
    {
        float best = 0f;
        for (int i = 0; i < Input.MaxPads; i++)
        {
            var p = Input.Pad(i);
            if (!p.Connected) continue;
            float v = PadScalar(p);
            // Compares sizes but keeps the sign, so pads at 0.3 and -0.8 give -0.8. Readings are
            // not added up, and on a tie the lower pad index wins.
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    Vector2 BestPadVector()
    {
        Vector2 best = Vector2.Zero;
        for (int i = 0; i < Input.MaxPads; i++)
        {
            var p = Input.Pad(i);
            if (!p.Connected) continue;
            var v = What == Kind.PadDpad ? p.Dpad : Stick(p);
            // The whole vector of one pad is taken, never X from one and Y from another. Squared
            // lengths give the same order as lengths and save the root.
            if (v.LengthSquared() > best.LengthSquared()) best = v;
        }
        return best;
    }

    static bool AnyPadButton(PadButton b)
    {
        for (int i = 0; i < Input.MaxPads; i++) if (Input.Pad(i).Button(b)) return true;
        return false;
    }

    static bool AnyKeyHeld()
    {
        // Starts at 1, so the key with value 0 is left out, and Key.Count is the exclusive end.
        // With nothing held, this asks for every key in between on each read.
        for (int k = 1; k < (int)Key.Count; k++) if (Input.GetKey((Key)k)) return true;
        return false;
    }

    static bool PrimaryTouch(out Touch t)
    {
        t = default;
        // Touches made from the mouse are refused here, so the pointer kinds then read the mouse
        // itself. On false, t is the default touch and must not be used as a reading.
        if (Input.TouchesFromMouse || Input.TouchCount == 0) return false;
        t = Input.GetTouch(0);
        return true;
    }

    /// <summary>
    /// Serves the touchscreen kinds, which have no mouse fallback: on false, Read leaves the value
    /// at zero.
    /// </summary>
    bool RealTouch(out Touch t)
    {
        t = default;
        if (Input.TouchesFromMouse) return false;
        var list = Input.Touches;
        if (list.Length == 0) return false;
        t = list[0];
        return true;
    }

    /// <summary>
    /// Looks at every touch, unlike RealTouch, so TouchPress stays at 1 while a second finger is
    /// down after the first has lifted.
    /// </summary>
    static bool AnyRealTouch(Func<Touch, bool> test)
    {
        if (Input.TouchesFromMouse) return false;
        foreach (var t in Input.Touches) if (test(t)) return true;
        return false;
    }

    /// <summary>The device kind is on this machine now.</summary>
    public static bool DevicePresent(InputDeviceKind d) => d switch
    {
        InputDeviceKind.Keyboard or InputDeviceKind.Mouse or InputDeviceKind.Pointer or InputDeviceKind.Any => true,
        InputDeviceKind.Gamepad => Input.AnyPad,
        InputDeviceKind.Touchscreen => Input.TouchSupported || (!Input.TouchesFromMouse && Input.TouchCount > 0),
        _ => false,
    };

    /// <summary>
    /// Ignores case, and gives None for a layout it does not know. Resolve turns None into a silent
    /// unresolved control, without the warning that an unknown control name gets.
    /// </summary>
    public static InputDeviceKind ParseDevice(string layout) => layout.ToLowerInvariant() switch
    {
        "keyboard" => InputDeviceKind.Keyboard,
        "mouse" => InputDeviceKind.Mouse,
        "pointer" => InputDeviceKind.Pointer,
        "touchscreen" => InputDeviceKind.Touchscreen,
        "gamepad" => InputDeviceKind.Gamepad,
        "pen" => InputDeviceKind.Pen,
        "joystick" => InputDeviceKind.Joystick,
        "xrcontroller" => InputDeviceKind.XRController,
        "*" => InputDeviceKind.Any,
        _ => InputDeviceKind.None,
    };

    /// <summary>Splits "&lt;Layout&gt;/rest" into the device and the control part.</summary>
    public static (InputDeviceKind device, string rest) SplitPath(string path)
    {
        path = path.Trim();
        // Splits at the first slash only, so "<Gamepad>/leftStick/up" gives Gamepad and
        // "leftStick/up". The angle brackets are optional, and a path without a slash names a
        // device with an empty rest, which is how device requirements are written.
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        string rest = slash < 0 ? "" : path[(slash + 1)..];
        if (head.StartsWith('<') && head.EndsWith('>')) head = head[1..^1];
        return (ParseDevice(head), rest);
    }

    /// <summary>
    /// Does not fail on a name it cannot match: it returns a control of Kind Unresolved, which
    /// reads as 0. The path is kept as it was given, while matching uses the lowercased rest, so
    /// labels added below must be in lower case.
    /// </summary>
    public static InputControl Resolve(string path)
    {
        var (device, rest) = SplitPath(path);
        var r = rest.ToLowerInvariant();
        InputControl Make(Kind k, int index = 0) => new(path, device, k, index);
        // The silent way to an unresolved control; Unknown gives the same result but logs a
        // warning.
        InputControl None() => new(path, device, Kind.Unresolved, 0);

        switch (device)
        {
            case InputDeviceKind.Any:
                return r switch { "{submit}" => Make(Kind.Submit), "{cancel}" => Make(Kind.Cancel), _ => None() };
            case InputDeviceKind.Keyboard:
                if (r == "anykey") return Make(Kind.AnyKey);
                if (r == "shift") return Make(Kind.ShiftKeys);
                if (r == "ctrl") return Make(Kind.CtrlKeys);
                if (r == "alt") return Make(Kind.AltKeys);
                // Special names such as "shift" are tested first because they stand for several
                // keys and have no entry in the key table.
                return KeyByName(r) is Key k ? Make(Kind.Key, (int)k) : Unknown(path, device);
            case InputDeviceKind.Mouse:
                return r switch
                {
                    "leftbutton" or "press" => Make(Kind.MouseButton, (int)MouseButton.Left),
                    "rightbutton" => Make(Kind.MouseButton, (int)MouseButton.Right),
                    "middlebutton" => Make(Kind.MouseButton, (int)MouseButton.Middle),
                    "position" => Make(Kind.MousePosition),
                    "delta" => Make(Kind.MouseDelta),
                    "scroll" => Make(Kind.MouseScroll),
                    "scroll/x" => Make(Kind.MouseScrollX),
                    "scroll/y" => Make(Kind.MouseScrollY),
                    _ => Unknown(path, device),
                };
            case InputDeviceKind.Pointer:
                return r switch
                {
                    "position" => Make(Kind.PointerPosition),
                    "delta" => Make(Kind.PointerDelta),
                    "press" => Make(Kind.PointerPress),
                    _ => Unknown(path, device),
                };
            case InputDeviceKind.Touchscreen:
                {
                    // touch*/x, touch0/x and primaryTouch/x all read the first finger; "press" reads any finger
                    string part = r;
                    // Drops the finger part, so "touch3/position" and "primarytouch/position" both
                    // become "position". A bare "press" has no slash and is matched as it is.
                    int s = r.IndexOf('/');
                    if (s > 0 && (r.StartsWith("touch", StringComparison.Ordinal) || r.StartsWith("primarytouch", StringComparison.Ordinal)))
                        part = r[(s + 1)..];
                    return part switch
                    {
                        "press" => Make(Kind.TouchPress),
                        "position" => Make(Kind.TouchPosition, -1),
                        "delta" => Make(Kind.TouchDelta, -1),
                        "tap" => Make(Kind.TouchTap, -1),
                        _ => Unknown(path, device),
                    };
                }
            case InputDeviceKind.Gamepad:
                {
                    // Matched by prefix so that both sticks share one table. For "leftstick/up"
                    // the remainder is "/up", and for "leftstickpress" it is "press", which is why
                    // that label alone has no slash.
                    int stick = r.StartsWith("leftstick", StringComparison.Ordinal) ? 0 : r.StartsWith("rightstick", StringComparison.Ordinal) ? 1 : -1;
                    if (stick >= 0)
                    {
                        string sub = r[(stick == 0 ? "leftstick".Length : "rightstick".Length)..];
                        return sub switch
                        {
                            "" => Make(Kind.PadStick, stick),
                            "/up" => Make(Kind.PadStickUp, stick),
                            "/down" => Make(Kind.PadStickDown, stick),
                            "/left" => Make(Kind.PadStickLeft, stick),
                            "/right" => Make(Kind.PadStickRight, stick),
                            "/x" => Make(Kind.PadStickX, stick),
                            "/y" => Make(Kind.PadStickY, stick),
                            "press" => Make(Kind.PadButton, (int)(stick == 0 ? PadButton.LeftStick : PadButton.RightStick)),
                            _ => Unknown(path, device),
                        };
                    }
                    // The dpad directions are read as buttons, while "dpad" and its axes come from
                    // the pad's Dpad vector. A plain "x" or "y" is a face button here, not an
                    // axis.
                    return r switch
                    {
                        "dpad" => Make(Kind.PadDpad),
                        "dpad/up" => Make(Kind.PadButton, (int)PadButton.DpadUp),
                        "dpad/down" => Make(Kind.PadButton, (int)PadButton.DpadDown),
                        "dpad/left" => Make(Kind.PadButton, (int)PadButton.DpadLeft),
                        "dpad/right" => Make(Kind.PadButton, (int)PadButton.DpadRight),
                        "dpad/x" => Make(Kind.PadDpadX),
                        "dpad/y" => Make(Kind.PadDpadY),
                        "buttonsouth" or "a" or "cross" => Make(Kind.PadButton, (int)PadButton.South),
                        "buttoneast" or "b" or "circle" => Make(Kind.PadButton, (int)PadButton.East),
                        "buttonwest" or "x" or "square" => Make(Kind.PadButton, (int)PadButton.West),
                        "buttonnorth" or "y" or "triangle" => Make(Kind.PadButton, (int)PadButton.North),
                        "leftshoulder" => Make(Kind.PadButton, (int)PadButton.LeftShoulder),
                        "rightshoulder" => Make(Kind.PadButton, (int)PadButton.RightShoulder),
                        "start" => Make(Kind.PadButton, (int)PadButton.Start),
                        "select" => Make(Kind.PadButton, (int)PadButton.Select),
                        "lefttrigger" => Make(Kind.PadTrigger, (int)PadAxis.LeftTrigger),
                        "righttrigger" => Make(Kind.PadTrigger, (int)PadAxis.RightTrigger),
                        "{submit}" => Make(Kind.Submit),
                        "{cancel}" => Make(Kind.Cancel),
                        _ => Unknown(path, device),
                    };
                }
            default:
                // pens, joysticks and XR controllers are not on this platform: the binding stays, silent
                return None();
        }
    }

    /// <summary>
    /// Logs once per call, at resolve time and not on each read, and still returns a control so
    /// that the caller needs no null check.
    /// </summary>
    static InputControl Unknown(string path, InputDeviceKind device)
    {
        Log.Warning($"Input binding '{path}' names no control of the {device}; it will never actuate");
        return new InputControl(path, device, Kind.Unresolved, 0);
    }

    static readonly Dictionary<string, Key> keyNames = BuildKeyNames();

    static Dictionary<string, Key> BuildKeyNames()
    {
        // Ordinal comparison is case-sensitive, so the names have to be stored in lower case to
        // match what Resolve looks up.
        var d = new Dictionary<string, Key>(StringComparer.Ordinal);
        // Counts up from the first member, which relies on Key listing A to Z without gaps; the
        // digit, keypad and function key loops need the same of their runs.
        for (int i = 0; i < 26; i++) d[((char)('a' + i)).ToString()] = Key.A + i;
        // The top row answers to two names, so "1" and "digit1" give the same key, while "numpad1"
        // is the separate keypad key.
        for (int i = 0; i < 10; i++) { d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Alpha0 + i; d["digit" + i] = Key.Alpha0 + i; d["numpad" + i] = Key.Keypad0 + i; }
        // Names start at 1 but offsets at 0, so "f12" is Key.F1 + 11.
        for (int i = 1; i <= 12; i++) d["f" + i] = Key.F1 + (i - 1);
        (string, Key)[] named =
        [
            ("space", Key.Space), ("enter", Key.Enter), ("escape", Key.Escape), ("tab", Key.Tab), ("backspace", Key.Backspace),
            ("delete", Key.Delete), ("insert", Key.Insert), ("home", Key.Home), ("end", Key.End), ("pageup", Key.PageUp), ("pagedown", Key.PageDown),
            ("uparrow", Key.UpArrow), ("downarrow", Key.DownArrow), ("leftarrow", Key.LeftArrow), ("rightarrow", Key.RightArrow),
            ("leftshift", Key.LeftShift), ("rightshift", Key.RightShift), ("leftctrl", Key.LeftControl), ("rightctrl", Key.RightControl),
            ("leftalt", Key.LeftAlt), ("rightalt", Key.RightAlt), ("minus", Key.Minus), ("equals", Key.Equals), ("comma", Key.Comma),
            ("period", Key.Period), ("slash", Key.Slash), ("backslash", Key.Backslash), ("semicolon", Key.Semicolon), ("quote", Key.Quote),
            ("leftbracket", Key.LeftBracket), ("rightbracket", Key.RightBracket), ("backquote", Key.BackQuote),
            ("numpadplus", Key.KeypadPlus), ("numpadminus", Key.KeypadMinus), ("numpadenter", Key.KeypadEnter),
        ];
        // Assigning by index lets a repeated name replace the earlier entry, where Add would throw
        // and fail the static initializer.
        foreach (var (n, k) in named) d[n] = k;
        return d;
    }

    /// <summary>
    /// Expects a name already in lower case. A miss gives null and not a default key, so Resolve
    /// can tell it from a real one.
    /// </summary>
    static Key? KeyByName(string lower) => keyNames.TryGetValue(lower, out var k) ? k : null;
}
