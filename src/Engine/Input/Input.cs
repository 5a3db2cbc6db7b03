namespace Grau.Engine;

/// <summary>
/// The input state of the current frame. The host backend (or a test, or a key script) writes raw
/// states each frame between <see cref="BeginFrame"/> and the engine's frame.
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
    static readonly GamepadState[] pads = [new(), new(), new(), new()];
    static readonly System.Text.StringBuilder typed = new();

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseWheel { get; private set; }
    /// <summary>Height of the screen in pixels, for the y-up conversions.</summary>
    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Text typed this frame (for text fields).</summary>
    public static string InputString => typed.ToString();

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

    /// <summary>Mouse position in screen pixels, origin top-left as the host reports it.</summary>
    public static void SetMousePosition(Vector2 p)
    {
        MouseDelta += p - MousePosition;
        MousePosition = p;
    }

    public static void AddMouseWheel(float w) => MouseWheel += w;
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

    public static bool AnyKey
    {
        get
        {
            foreach (var k in keys) if (k) return true;
            return mouse[0] || mouse[1] || mouse[2];
        }
    }

    /// <summary>Back to nothing held (new runtime, tests).</summary>
    public static void Reset()
    {
        Array.Clear(keys); Array.Clear(keysPrev); Array.Clear(injectedKeys);
        Array.Clear(mouse); Array.Clear(mousePrev); Array.Clear(injectedMouse);
        MousePosition = MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        typed.Clear();
        foreach (var p in pads) p.Reset();
        ResetExtensions();
    }

    static partial void ResetExtensions();
}

/// <summary>One gamepad's buttons and axes (sticks -1..1 with y up, triggers 0..1).</summary>
public sealed class GamepadState
{
    readonly bool[] buttons = new bool[(int)PadButton.Count];
    readonly bool[] prev = new bool[(int)PadButton.Count];
    readonly float[] axes = new float[(int)PadAxis.Count];

    public bool Connected { get; set; }
    public string Name { get; set; } = "";

    internal void BeginFrame() => Array.Copy(buttons, prev, buttons.Length);

    public void SetButton(PadButton b, bool down) => buttons[(int)b] = down;
    public void SetAxis(PadAxis a, float v) => axes[(int)a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public bool Button(PadButton b) => Connected && buttons[(int)b];
    public bool ButtonDown(PadButton b) => Connected && buttons[(int)b] && !prev[(int)b];
    public bool ButtonUp(PadButton b) => Connected && !buttons[(int)b] && prev[(int)b];
    public float Axis(PadAxis a) => Connected ? axes[(int)a] : 0f;

    internal void Reset()
    {
        Array.Clear(buttons); Array.Clear(prev); Array.Clear(axes);
        Connected = false; Name = "";
    }
}
