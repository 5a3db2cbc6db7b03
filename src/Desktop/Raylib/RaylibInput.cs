/*
 * Copies the window's key, mouse, text and gamepad state into the engine's Input once per call of
 * Poll. Static tables pair engine keys and pad buttons with raylib's; they are built once, and a
 * reverse lookup turns raylib's queued key codes into table slots. Poll joins the held state with
 * the presses queued since the last poll, then handles typed text, the pads and the window's
 * focus.
 */
using Grau.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Grau.Desktop.RaylibHost;

/// <summary>
/// Reads keys, mouse and gamepads from the window into the engine's input state. The desktop has
/// no touch screen and no accelerometer: the engine makes finger 0 from the left mouse button
/// and reads the acceleration as zero.
/// </summary>
internal static class RaylibInput
{
    /// <summary>
    /// Static fields initialise in the order written, and the two below read this table, so it has
    /// to stay above them.
    /// </summary>
    static readonly (Key key, KeyboardKey rl)[] map = BuildMap();
    static readonly Dictionary<int, int> slotOf = BuildSlots();
    /// <summary>
    /// Runs parallel to map: entry i tells whether map[i] was pressed since the last poll.
    /// </summary>
    static readonly bool[] tapped = new bool[map.Length];

    static Dictionary<int, int> BuildSlots()
    {
        var d = new Dictionary<int, int>();
        // The indexer overwrites, so if a raylib key were listed twice the later slot would
        // receive its taps.
        for (int i = 0; i < map.Length; i++) d[(int)map[i].rl] = i;
        return d;
    }

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops rely on both enums numbering letters, digits, function keys and keypad
        // digits without gaps: A + 25 has to be Z in each.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.BackQuote, KeyboardKey.Grave), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return list.ToArray();
    }

    static readonly (PadButton b, GamepadButton rl)[] padMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    public static void Poll()
    {
        Input.BeginFrame();
        Input.ScreenWidth = RL.GetScreenWidth();
        Input.ScreenHeight = RL.GetScreenHeight();
        // a key pressed and let go between two frames still counts as down for one frame
        Array.Clear(tapped);
        int code;
        // Each call takes one press off raylib's queue, and 0 means it is empty. Keys missing from
        // the map are dropped.
        while ((code = RL.GetKeyPressed()) != 0)
            if (slotOf.TryGetValue(code, out var slot)) tapped[slot] = true;
        // Every mapped key is written on each poll, so a release needs no event. A quick tap has
        // IsKeyDown false but tapped true, which reads as down now and up on the next poll.
        for (int i = 0; i < map.Length; i++) Input.SetKey(map[i].key, RL.IsKeyDown(map[i].rl) || tapped[i]);
        Input.SetMouseButton(Engine.MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        Input.SetMouseButton(Engine.MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        Input.SetMouseButton(Engine.MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        Input.SetMousePosition(RL.GetMousePosition());
        Input.AddMouseWheel(RL.GetMouseWheelMove());
        int ch;
        // Codes below 32 are control characters and are not text. A code point above 0xFFFF
        // becomes a surrogate pair, so one typed character can add two chars.
        while ((ch = RL.GetCharPressed()) != 0)
            if (ch >= 32) Input.AddTypedText(char.ConvertFromUtf32(ch));
        for (int i = 0; i < Input.MaxPads; i++)
        {
            var p = Input.Pad(i);
            bool on = RL.IsGamepadAvailable(i);
            // The name is read only when a pad appears, which is why this comes before Connected
            // is updated.
            if (on && !p.Connected) p.Name = RL.GetGamepadName_(i) ?? "";
            p.Connected = on;
            // For an absent pad only Connected is written; its buttons and axes are not touched
            // here.
            if (!on) continue;
            foreach (var (b, rl) in padMap) p.SetButton(b, RL.IsGamepadButtonDown(i, rl));
            p.SetAxis(PadAxis.LeftX, RL.GetGamepadAxisMovement(i, GamepadAxis.LeftX));
            // raylib reports a stick pushed up as negative; the sign is turned so that up is
            // positive, -0.8 becoming 0.8.
            p.SetAxis(PadAxis.LeftY, -RL.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            p.SetAxis(PadAxis.RightX, RL.GetGamepadAxisMovement(i, GamepadAxis.RightX));
            p.SetAxis(PadAxis.RightY, -RL.GetGamepadAxisMovement(i, GamepadAxis.RightY));
            // triggers report -1..1 at rest..full; the engine wants 0..1
            p.SetAxis(PadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            // At rest (-1 + 1) * 0.5 gives 0, half pulled gives 0.5 and fully pulled gives 1.
            p.SetAxis(PadAxis.RightTrigger, (RL.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        App.SetFocused(RL.IsWindowFocused());
        App.SetMinimized(RL.IsWindowMinimized());
    }
}
