/*
 * Turns control readings into named actions that game code can subscribe to or poll. Enable puts
 * an action in the list kept by InputActionSystem, whose Update walks that list; each action then
 * has its map evaluate its bindings and compares the result with the value and pressed state it
 * kept from last time. That comparison moves the action through its phases and calls its handlers
 * with an InputCallbackContext, which carries the raw Vector2 and converts it when read. An action
 * without a map can be enabled, but its updates do nothing.
 */
using System.Runtime.CompilerServices;

namespace Grau.Engine;

public enum InputActionType
{
    /// <summary>Started when the control leaves rest, performed on every change, cancelled back at rest.</summary>
    Value,
    /// <summary>Started and performed at the press point, cancelled on release.</summary>
    Button,
    /// <summary>Performed on every change of the value, rest included.</summary>
    PassThrough,
}

/// <summary>
/// Button and Value actions run from Waiting through Started, Performed and Canceled back to
/// Waiting. PassThrough goes from Waiting to Performed and stays there until disabled.
/// </summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>One binding of an action: a control path, or a composite and its parts. Groups are ';'-separated.</summary>
public readonly record struct InputBinding
{
    public string Name { get; init; }
    public string Id { get; init; }
    public string Path { get; init; }
    public string Interactions { get; init; }
    public string Processors { get; init; }
    public string Groups { get; init; }
    public string Action { get; init; }
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    /// <summary>
    /// This constructor does not run for new() or default, which leave the strings null. Code that
    /// reads a binding has to accept null as well as empty, as Matches does.
    /// </summary>
    public InputBinding(string path, string groups = "", string action = "", string name = "")
    {
        Path = path; Groups = groups; Action = action; Name = name;
        Id = ""; Interactions = ""; Processors = "";
    }

    /// <summary>A mask that lets through the bindings of one group ("Gamepad", "Keyboard&amp;Mouse"...).</summary>
    public static InputBinding MaskByGroup(string group) => new() { Groups = group };
    /// <summary>
    /// A binding passes when it belongs to at least one of these groups, not to all of them.
    /// </summary>
    public static InputBinding MaskByGroups(params string[] groups) => new() { Groups = string.Join(';', groups) };

    /// <summary>This binding belongs to one of the groups (';'-separated) of <paramref name="groups"/>.</summary>
    public bool InGroups(string? groups)
    {
        // An empty request is no restriction, so it passes before the binding's own groups are
        // looked at. A binding without groups fails any other request.
        if (string.IsNullOrEmpty(groups)) return true;
        if (string.IsNullOrEmpty(Groups)) return false;
        foreach (var g in groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            foreach (var mine in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (string.Equals(g, mine, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The mask's set fields (path, groups, name, action) all match this binding.</summary>
    public bool Matches(in InputBinding mask)
    {
        // Fields that are null or empty in the mask are skipped, so a mask with nothing set
        // matches every binding. Id is compared too, and for Groups one shared name is enough.
        if (!string.IsNullOrEmpty(mask.Path) && !string.Equals(mask.Path, Path, StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.IsNullOrEmpty(mask.Name) && !string.Equals(mask.Name, Name, StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.IsNullOrEmpty(mask.Action) && !string.Equals(mask.Action, Action, StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.IsNullOrEmpty(mask.Id) && !string.Equals(mask.Id, Id, StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.IsNullOrEmpty(mask.Groups) && !InGroups(mask.Groups)) return false;
        return true;
    }
}

/// <summary>A device a control scheme asks for ("&lt;Keyboard&gt;"), required or optional.</summary>
public readonly record struct InputDeviceRequirement(string ControlPath, bool IsOptional = false, bool IsOr = false);

/// <summary>A named set of devices with the binding group that belongs to it.</summary>
public sealed class InputControlScheme
{
    public string Name { get; }
    public string BindingGroup { get; }
    public IReadOnlyList<InputDeviceRequirement> DeviceRequirements { get; }

    public InputControlScheme(string name, string bindingGroup, IReadOnlyList<InputDeviceRequirement> devices)
    {
        Name = name; BindingGroup = string.IsNullOrEmpty(bindingGroup) ? name : bindingGroup; DeviceRequirements = devices;
    }

    /// <summary>Every required device is on the machine now.</summary>
    public bool IsAvailable
    {
        get
        {
            bool any = false, orMet = false, hasOr = false;
            foreach (var r in DeviceRequirements)
            {
                bool present = InputControl.DevicePresent(InputControl.SplitPath(r.ControlPath).device);
                // OR entries are only collected here and judged after the loop, so a missing one
                // does not end it the way a missing required device does.
                if (r.IsOr) { hasOr = true; orMet |= present; continue; }
                if (!r.IsOptional && !present) return false;
                any |= present;
            }
            // No required device was missing if we get here, so a scheme without OR entries, even
            // one with an empty list, is available. With OR entries, at least one listed device
            // must be present.
            return !hasOr || orMet || any;
        }
    }

    public override string ToString() => Name;
}

/// <summary>What an action callback receives: the phase, the value and the control that drove it.</summary>
public readonly struct InputCallbackContext
{
    readonly Vector2 value;
    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    /// <summary>Path of the binding that produced the value (empty when none).</summary>
    public string Control { get; }
    public double Time { get; }

    internal InputCallbackContext(InputAction action, InputActionPhase phase, Vector2 value, string control, double time)
    {
        Action = action; Phase = phase; this.value = value; Control = control; Time = time;
    }

    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;

    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(value, Action.IsVectorValued);
    /// <summary>
    /// Tests the press point alone, without the lower release point: at 0.4 this gives false while
    /// IsPressed on the action may still be true.
    /// </summary>
    public bool ReadValueAsButton() => InputAction.Magnitude(value, Action.IsVectorValued) >= InputAction.PressPoint;
}

/// <summary>
/// A named input with bindings to controls. While enabled it is evaluated once a frame, right
/// after input is polled, and raises <see cref="Started"/>, <see cref="Performed"/> and
/// <see cref="Cancelled"/> on the main thread.
/// </summary>
public sealed class InputAction
{
    public const float PressPoint = 0.5f;
    /// <summary>
    /// Lower than the press point so that a reading hovering near 0.5 does not flicker: 0.45 keeps
    /// a pressed action pressed but cannot press a released one.
    /// </summary>
    const float ReleasePoint = 0.375f;

    internal InputActionMap? map;
    internal readonly List<int> bindingIndices = new();
    bool enabled;
    Vector2 value;
    bool pressed;
    bool checkInitial;
    /// <summary>
    /// Frames of the last press, release and performance, which the polling methods compare with
    /// the current frame. Enable and Disable leave them alone; the enabled test hides them while
    /// the action is off.
    /// </summary>
    int pressedFrame = -1, releasedFrame = -1, performedFrame = -1;
    string activeControl = "";

    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    /// <summary>"Vector2", "Button", "Axis", "Vector3", "Quaternion" or empty (any).</summary>
    public string ExpectedControlType { get; }
    public string Processors { get; }
    public string Interactions { get; }
    public bool InitialStateCheck { get; }

    public event Action<InputCallbackContext>? Started;
    public event Action<InputCallbackContext>? Performed;
    public event Action<InputCallbackContext>? Cancelled;

    public InputAction(string name, InputActionType type = InputActionType.Value, string expectedControlType = "",
        bool? initialStateCheck = null, string id = "", string processors = "", string interactions = "")
    {
        Name = name; Type = type; ExpectedControlType = expectedControlType ?? ""; Id = id ?? "";
        Processors = processors ?? ""; Interactions = interactions ?? "";
        // Groups as initialStateCheck ?? (type == Value): an explicit argument wins, otherwise
        // only Value actions check the state found at enable time.
        InitialStateCheck = initialStateCheck ?? type == InputActionType.Value;
        processorList = ProcessorList.Parse(Processors);
    }

    internal readonly ProcessorList processorList;

    public InputActionMap? ActionMap => map;
    public bool Enabled => enabled;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    /// <summary>The path of the control that drives the action now, empty at rest.</summary>
    public string ActiveControl => activeControl;

    /// <summary>
    /// Decides whether Y counts. For other types, "Vector3" and empty included, Magnitude uses X
    /// alone.
    /// </summary>
    internal bool IsVectorValued => ExpectedControlType.Equals("Vector2", StringComparison.OrdinalIgnoreCase)
        || ExpectedControlType.Equals("Stick", StringComparison.OrdinalIgnoreCase)
        || ExpectedControlType.Equals("Dpad", StringComparison.OrdinalIgnoreCase);

    /// <summary>The action's bindings, in map order.</summary>
    public IReadOnlyList<InputBinding> Bindings
    {
        get
        {
            if (map is null) return Array.Empty<InputBinding>();
            var list = new List<InputBinding>(bindingIndices.Count);
            foreach (var i in bindingIndices) list.Add(map.bindings[i]);
            return list;
        }
    }

    public T ReadValue<T>() where T : struct => Convert<T>(value, IsVectorValued);
    public bool IsPressed() => enabled && pressed;
    public bool WasPressedThisFrame() => enabled && pressedFrame == Time.FrameCount;
    public bool WasReleasedThisFrame() => enabled && releasedFrame == Time.FrameCount;
    public bool WasPerformedThisFrame() => enabled && performedFrame == Time.FrameCount;
    /// <summary>Performed in this frame.</summary>
    public bool Triggered => WasPerformedThisFrame();

    public void Enable()
    {
        if (enabled) return;
        enabled = true;
        Phase = InputActionPhase.Waiting;
        value = Vector2.Zero;
        pressed = false;
        activeControl = "";
        // without the initial check, a control already held at enable time counts as rest until it changes
        checkInitial = InitialStateCheck;
        // Takes the present reading as the baseline and raises nothing. For a button held at 1,
        // pressed becomes true here, so Started waits until it has been released and pressed
        // again.
        if (!checkInitial && map is not null) { value = map.Evaluate(this, out _); pressed = Magnitude(value, IsVectorValued) >= PressPoint; }
        InputActionSystem.Register(this);
    }

    public void Disable()
    {
        if (!enabled) return;
        // Runs before the state is cleared, so handlers still see the action enabled and its
        // active control. Raise sets Phase first, so a handler that calls Disable again does not
        // raise a second Cancelled.
        if (Phase is InputActionPhase.Started or InputActionPhase.Performed) Raise(Cancelled, InputActionPhase.Canceled, Vector2.Zero);
        enabled = false;
        Phase = InputActionPhase.Disabled;
        value = Vector2.Zero;
        pressed = false;
        activeControl = "";
        InputActionSystem.Unregister(this);
    }

    internal void Update()
    {
        if (map is null) return;
        var now = map.Evaluate(this, out var control);
        bool vector = IsVectorValued;
        float mag = Magnitude(now, vector);
        bool initial = checkInitial;
        checkInitial = false;
        switch (Type)
        {
            case InputActionType.Button:
                {
                    // The threshold depends on the current state: readings of 0.3, 0.6, 0.4 and
                    // 0.3 give up, pressed, still pressed, released.
                    bool down = pressed ? mag >= ReleasePoint : mag >= PressPoint;
                    value = now;
                    if (down && !pressed)
                    {
                        // State, frame and activeControl are set before the events, because
                        // handlers may poll them and Raise copies activeControl into the context.
                        // On release activeControl is cleared only after Cancelled for the same
                        // reason.
                        pressed = true; pressedFrame = Time.FrameCount;
                        activeControl = control;
                        Raise(Started, InputActionPhase.Started, now);
                        Raise(Performed, InputActionPhase.Performed, now);
                    }
                    else if (!down && pressed)
                    {
                        pressed = false; releasedFrame = Time.FrameCount;
                        Raise(Cancelled, InputActionPhase.Canceled, now);
                        activeControl = "";
                        Phase = InputActionPhase.Waiting;
                    }
                    break;
                }
            case InputActionType.Value:
                {
                    bool changed = now != value || initial;
                    var before = value;
                    value = now;
                    UpdatePressed(mag);
                    if (!changed) break;
                    if (mag > 0f)
                    {
                        activeControl = control;
                        // Started opens a run and is not repeated within it. Readings of 0, 0.3,
                        // 0.7, 0.7 and 0 raise nothing, Started with Performed, Performed,
                        // nothing, then Cancelled.
                        if (Phase == InputActionPhase.Waiting || initial && Phase != InputActionPhase.Performed)
                            Raise(Started, InputActionPhase.Started, now);
                        Raise(Performed, InputActionPhase.Performed, now);
                    }
                    else if (Magnitude(before, vector) > 0f && Phase != InputActionPhase.Waiting)
                    {
                        // Needs a run that was started. A control held at enable time without the
                        // initial check, then let go in one step, finds Phase still at Waiting and
                        // raises nothing.
                        Raise(Cancelled, InputActionPhase.Canceled, now);
                        activeControl = "";
                        Phase = InputActionPhase.Waiting;
                    }
                    break;
                }
            default:
                {
                    // A return to zero is a change like any other and raises Performed. With the
                    // initial check on, the first update raises it even at zero.
                    if (now == value && !initial) { UpdatePressed(mag); break; }
                    value = now;
                    UpdatePressed(mag);
                    activeControl = mag > 0f ? control : "";
                    Raise(Performed, InputActionPhase.Performed, now);
                    break;
                }
        }
    }

    void UpdatePressed(float mag)
    {
        // Same thresholds as the Button case, but it raises no event. The field is written last
        // because both tests below need the old state.
        bool down = pressed ? mag >= ReleasePoint : mag >= PressPoint;
        if (down && !pressed) pressedFrame = Time.FrameCount;
        if (!down && pressed) releasedFrame = Time.FrameCount;
        pressed = down;
    }

    void Raise(Action<InputCallbackContext>? handlers, InputActionPhase phase, Vector2 v)
    {
        // Phase and performedFrame are set even when there are no handlers, so polling works for
        // actions without subscribers.
        Phase = phase;
        if (phase == InputActionPhase.Performed) performedFrame = Time.FrameCount;
        if (handlers is null) return;
        var ctx = new InputCallbackContext(this, phase, v, activeControl, Time.RealTimeD);
        // Handlers are called one by one so that one that throws is logged and the rest still run.
        foreach (Action<InputCallbackContext> h in handlers.GetInvocationList())
        {
            try { h(ctx); }
            catch (Exception e) { Log.Exception(e, $"input action '{Name}' {phase}"); }
        }
    }

    /// <summary>
    /// Drops the sign of a scalar, so -0.8 presses an action just as 0.8 does.
    /// </summary>
    internal static float Magnitude(Vector2 v, bool vector) => vector ? v.Length() : MathF.Abs(v.X);

    /// <summary>
    /// Each branch fills a local and reinterprets it as T, which is valid only because the typeof
    /// test has shown both to be the same type. A new branch must keep that pairing.
    /// </summary>
    internal static T Convert<T>(Vector2 v, bool vector) where T : struct
    {
        if (typeof(T) == typeof(Vector2)) { var r = vector ? v : new Vector2(v.X, 0f); return Unsafe.As<Vector2, T>(ref r); }
        // A vector gives its length and loses its direction: (-1, 0) reads as 1, while a scalar of
        // -1 stays -1.
        if (typeof(T) == typeof(float)) { float f = vector ? v.Length() : v.X; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(double)) { double d = vector ? v.Length() : v.X; return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(bool)) { bool b = Magnitude(v, vector) >= PressPoint; return Unsafe.As<bool, T>(ref b); }
        // MathF.Round takes halves to the even number, so 0.5 gives 0 and 1.5 gives 2.
        if (typeof(T) == typeof(int)) { int i = (int)MathF.Round(vector ? v.Length() : v.X); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(Vector3)) { var r = new Vector3(v, 0f); return Unsafe.As<Vector3, T>(ref r); }
        if (typeof(T) == typeof(Quaternion)) { var q = Quaternion.Identity; return Unsafe.As<Quaternion, T>(ref q); }
        throw new InvalidOperationException($"An input action cannot be read as {typeof(T).Name}");
    }

    public override string ToString() => map is null ? Name : $"{map.Name}/{Name}";
}

/// <summary>Every enabled action, evaluated once a frame by the input module.</summary>
internal static class InputActionSystem
{
    static readonly List<InputAction> enabled = new();
    static readonly List<InputAction> scratch = new();

    /// <summary>
    /// The Contains test keeps an action from being updated twice in one pass.
    /// </summary>
    public static void Register(InputAction a) { if (!enabled.Contains(a)) enabled.Add(a); }
    public static void Unregister(InputAction a) => enabled.Remove(a);

    public static void Update()
    {
        if (enabled.Count == 0) return;
        // callbacks may enable or disable actions: walk a copy
        scratch.Clear();
        scratch.AddRange(enabled);
        for (int i = 0; i < scratch.Count; i++)
        {
            var a = scratch[i];
            // An earlier callback in this pass may have disabled it. One enabled during the pass
            // is not in the copy and gets its first update in the next.
            if (!a.Enabled) continue;
            try { a.Update(); }
            catch (Exception e) { Log.Exception(e, $"input action '{a.Name}'"); }
        }
    }

    public static void Reset()
    {
        // Disable removes the action from this list through Unregister, so the loop needs a copy.
        // It also raises Cancelled on actions in progress, so handlers run during a reset.
        foreach (var a in enabled.ToArray())
            try { a.Disable(); } catch (Exception e) { Log.Exception(e, "input action reset"); }
        enabled.Clear();
    }
}
