namespace Grau.Engine;

/// <summary>
/// The input state of the current frame. The host backend (or a test, or a script) writes raw
/// states each frame between <see cref="BeginFrame"/> and the engine's frame; the engine's input
/// module then derives touches, named axes and input actions, and the end of the frame starts the
/// next input frame, so tests that only inject and step see "pressed this frame" exactly once.
/// </summary>
public static partial class Input
{
    public const int MaxPads = 4;

    static readonly bool[] keys = new bool[(int)Key.Count];
    static readonly bool[] keysPrev = new bool[(int)Key.Count];
    static readonly bool[] injectedKeys = new bool[(int)Key.Count];
    static readonly bool[] mouse = new bool[3];
    static readonly bool[] mousePrev = new bool[3];
    static readonly bool[] injectedMouse = new bool[3];
    static readonly GamepadState[] pads = [new(0), new(1), new(2), new(3)];
    static readonly System.Text.StringBuilder typed = new();
    static Vector2? injectedMousePosition;

    /// <summary>Mouse position in screen pixels, origin top-left as the host reports it.</summary>
    public static Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement this frame in pixels, y down like <see cref="MousePosition"/>.</summary>
    public static Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public static float MouseWheel { get; private set; }
    /// <summary>Height of the screen in pixels, for the y-up conversions.</summary>
    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Mouse position in the engine's screen space: pixels, origin bottom-left, y up (like touches and camera screen points).</summary>
    public static Vector2 MouseScreenPosition => new(MousePosition.X, ScreenHeight - MousePosition.Y);
    /// <summary>Mouse movement this frame with y up.</summary>
    public static Vector2 MouseScreenDelta => new(MouseDelta.X, -MouseDelta.Y);
    /// <summary>Wheel movement this frame as a vector (x sideways, y the usual wheel).</summary>
    public static Vector2 MouseScrollDelta => new(0f, MouseWheel);

    /// <summary>Text typed this frame (for text fields).</summary>
    public static string InputString => typed.ToString();
    /// <summary>Text typed this frame without a copy.</summary>
    public static System.Text.StringBuilder TypedText => typed;

    /// <summary>Starts a new input frame: this frame's "pressed" and "released" compare against the last one.</summary>
    public static void BeginFrame()
    {
        Array.Copy(keys, keysPrev, keys.Length);
        Array.Copy(mouse, mousePrev, mouse.Length);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        typed.Clear();
        foreach (var p in pads) p.BeginFrame();
    }

    /// <summary>Raw key state from the host; injected keys stay held on top of it.</summary>
    public static void SetKey(Key k, bool down) => keys[(int)k] = down || injectedKeys[(int)k];

    /// <summary>Holds or releases a key as if typed (tests, key scripts); survives the host's polling.</summary>
    public static void InjectKey(Key k, bool down)
    {
        injectedKeys[(int)k] = down;
        keys[(int)k] = down;
    }

    public static void SetMouseButton(MouseButton b, bool down) => mouse[(int)b] = down || injectedMouse[(int)b];

    public static void InjectMouseButton(MouseButton b, bool down)
    {
        injectedMouse[(int)b] = down;
        mouse[(int)b] = down;
    }

    /// <summary>Mouse position in screen pixels, origin top-left as the host reports it; ignored while a position is injected.</summary>
    public static void SetMousePosition(Vector2 p)
    {
        if (injectedMousePosition is not null) return;
        MoveMouse(p);
    }

    /// <summary>Puts the mouse at a point (pixels, origin top-left) until <see cref="ReleaseMousePosition"/>; the host's mouse is ignored meanwhile.</summary>
    public static void InjectMousePosition(Vector2 topLeftPixels)
    {
        if (!float.IsFinite(topLeftPixels.X) || !float.IsFinite(topLeftPixels.Y)) return;
        injectedMousePosition = topLeftPixels;
        MoveMouse(topLeftPixels);
    }

    /// <summary>Gives the mouse position back to the host.</summary>
    public static void ReleaseMousePosition() => injectedMousePosition = null;

    public static bool MousePositionInjected => injectedMousePosition is not null;

    static void MoveMouse(Vector2 p)
    {
        MouseDelta += p - MousePosition;
        MousePosition = p;
    }

    public static void AddMouseWheel(float w)
    {
        if (float.IsFinite(w)) MouseWheel += w;
    }

    public static void AddTypedText(string s) => typed.Append(s);

    public static bool GetKey(Key k) => keys[(int)k];
    public static bool GetKeyDown(Key k) => keys[(int)k] && !keysPrev[(int)k];
    public static bool GetKeyUp(Key k) => !keys[(int)k] && keysPrev[(int)k];

    public static bool GetMouseButton(MouseButton b) => mouse[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => mouse[(int)b] && !mousePrev[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !mouse[(int)b] && mousePrev[(int)b];

    public static GamepadState Pad(int index) => pads[Math.Clamp(index, 0, MaxPads - 1)];

    /// <summary>The first connected gamepad, if any.</summary>
    public static GamepadState? FirstPad
    {
        get
        {
            foreach (var p in pads) if (p.Connected) return p;
            return null;
        }
    }

    /// <summary>Any gamepad is connected.</summary>
    public static bool AnyPad
    {
        get
        {
            foreach (var p in pads) if (p.Connected) return true;
            return false;
        }
    }

    /// <summary>Raised in the frame a gamepad appears or goes away (hot-plug), with the pad.</summary>
    public static event Action<GamepadState>? PadConnected;
    public static event Action<GamepadState>? PadDisconnected;

    /// <summary>Names of the pad slots: the pad's name when connected, else empty.</summary>
    public static string[] GetJoystickNames()
    {
        var names = new string[MaxPads];
        for (int i = 0; i < MaxPads; i++) names[i] = pads[i].Connected ? pads[i].Name : "";
        return names;
    }

    public static bool AnyKey
    {
        get
        {
            foreach (var k in keys) if (k) return true;
            return mouse[0] || mouse[1] || mouse[2];
        }
    }

    /// <summary>A key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < keys.Length; i++) if (keys[i] && !keysPrev[i]) return true;
            for (int i = 0; i < mouse.Length; i++) if (mouse[i] && !mousePrev[i]) return true;
            return false;
        }
    }

    /// <summary>Cursor lock of the window (none, locked to the centre, confined to the window).</summary>
    public static CursorLock CursorLockMode { get => App.CursorLockMode; set => App.CursorLockMode = value; }
    public static bool CursorVisible { get => App.CursorVisible; set => App.CursorVisible = value; }

    /// <summary>Back to nothing held (new runtime, tests).</summary>
    public static void Reset()
    {
        Array.Clear(keys); Array.Clear(keysPrev); Array.Clear(injectedKeys);
        Array.Clear(mouse); Array.Clear(mousePrev); Array.Clear(injectedMouse);
        MousePosition = MouseDelta = Vector2.Zero;
        injectedMousePosition = null;
        MouseWheel = 0;
        typed.Clear();
        foreach (var p in pads) p.Reset();
        PadConnected = null; PadDisconnected = null;
        ResetExtensions();
    }

    static partial void ResetExtensions();

    /// <summary>Raises hot-plug events for pads whose connection changed since the last frame.</summary>
    internal static void UpdatePads()
    {
        foreach (var p in pads)
        {
            if (p.Connected == p.wasConnected) continue;
            p.wasConnected = p.Connected;
            var h = p.Connected ? PadConnected : PadDisconnected;
            if (h is null) continue;
            foreach (Action<GamepadState> a in h.GetInvocationList())
            {
                try { a(p); } catch (Exception e) { Log.Exception(e, "gamepad hot-plug"); }
            }
        }
    }
}

/// <summary>One gamepad's buttons and axes (sticks -1..1 with y up, triggers 0..1).</summary>
public sealed class GamepadState
{
    readonly bool[] buttons = new bool[(int)PadButton.Count];
    readonly bool[] prev = new bool[(int)PadButton.Count];
    readonly float[] axes = new float[(int)PadAxis.Count];
    internal bool wasConnected;

    public GamepadState() { }
    internal GamepadState(int index) => Index = index;

    /// <summary>The pad's slot, 0..3.</summary>
    public int Index { get; }
    public bool Connected { get; set; }
    public string Name { get; set; } = "";

    internal void BeginFrame() => Array.Copy(buttons, prev, buttons.Length);

    public void SetButton(PadButton b, bool down) => buttons[(int)b] = down;
    public void SetAxis(PadAxis a, float v) => axes[(int)a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public bool Button(PadButton b) => Connected && buttons[(int)b];
    public bool ButtonDown(PadButton b) => Connected && buttons[(int)b] && !prev[(int)b];
    public bool ButtonUp(PadButton b) => Connected && !buttons[(int)b] && prev[(int)b];
    public float Axis(PadAxis a) => Connected ? axes[(int)a] : 0f;

    /// <summary>The left or right stick as a vector, y up.</summary>
    public Vector2 LeftStick => new(Axis(PadAxis.LeftX), Axis(PadAxis.LeftY));
    public Vector2 RightStick => new(Axis(PadAxis.RightX), Axis(PadAxis.RightY));
    /// <summary>The d-pad as a vector of -1, 0 and 1, y up.</summary>
    public Vector2 Dpad => new((Button(PadButton.DpadRight) ? 1f : 0f) - (Button(PadButton.DpadLeft) ? 1f : 0f),
                               (Button(PadButton.DpadUp) ? 1f : 0f) - (Button(PadButton.DpadDown) ? 1f : 0f));

    internal void Reset()
    {
        Array.Clear(buttons); Array.Clear(prev); Array.Clear(axes);
        Connected = false; wasConnected = false; Name = "";
    }
}
