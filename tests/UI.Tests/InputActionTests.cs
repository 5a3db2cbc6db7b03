/*
 * Checks that input actions are read from JSON and then react to injected keys, mouse buttons and
 * pads. Most tests load the same small asset through a helper that attaches a logging callback to
 * every action, enable just the actions they need, inject input and step the engine. The log is
 * then compared as a whole, so an extra, missing or misplaced callback fails the test. One test
 * builds its action map in code instead of loading it.
 */
namespace Grau.UI.Tests;

public class InputActionTests
{
    // the shape of the game's action asset, cut down to what the tests need
    const string Json = """
    {
      "name": "MotoInputActions",
      "maps": [
        {
          "name": "Player", "id": "p-1",
          "actions": [
            { "name": "Move", "type": "Value", "id": "a-1", "expectedControlType": "Vector2", "initialStateCheck": true },
            { "name": "Fire", "type": "Button", "id": "a-2", "expectedControlType": "Button", "initialStateCheck": false },
            { "name": "Wheelie", "type": "Button", "id": "a-3", "expectedControlType": "Button" },
            { "name": "Look", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true }
          ],
          "bindings": [
            { "path": "<Gamepad>/leftStick", "groups": "Gamepad", "action": "Move" },
            { "name": "WASD", "path": "Dpad", "action": "Move", "isComposite": true },
            { "name": "up", "path": "<Keyboard>/w", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true },
            { "name": "up", "path": "<Keyboard>/upArrow", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true },
            { "name": "down", "path": "<Keyboard>/s", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true },
            { "name": "left", "path": "<Keyboard>/a", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true },
            { "name": "right", "path": "<Keyboard>/d", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true },
            { "path": "<XRController>/{Primary2DAxis}", "groups": "XR", "action": "Move" },
            { "path": "<Gamepad>/rightTrigger", "groups": "Gamepad", "action": "Fire" },
            { "path": "<Mouse>/leftButton", "groups": "Keyboard&Mouse", "action": "Fire" },
            { "path": "<Touchscreen>/primaryTouch/tap", "groups": "Touch", "action": "Fire" },
            { "path": "<Keyboard>/leftShift", "groups": "Keyboard&Mouse", "action": "Wheelie" },
            { "path": "<Pointer>/delta", "groups": "Keyboard&Mouse;Touch", "action": "Look" }
          ]
        },
        { "name": "UI", "actions": [ { "name": "Submit", "type": "Button" } ], "bindings": [ { "path": "*/{Submit}", "action": "Submit" } ] }
      ],
      "controlSchemes": [
        { "name": "Keyboard&Mouse", "bindingGroup": "Keyboard&Mouse", "devices": [ { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false }, { "devicePath": "<Mouse>", "isOptional": false, "isOR": false } ] },
        { "name": "Gamepad", "bindingGroup": "Gamepad", "devices": [ { "devicePath": "<Gamepad>", "isOptional": false, "isOR": false } ] }
      ]
    }
    """;

    /// <summary>
    /// Parses a fresh asset for each test and hooks all three callbacks of every action to one
    /// list, so the order between actions can be checked. Nothing is enabled here, so each test has
    /// to enable what it wants to hear from.
    /// </summary>
    static (InputActionAsset asset, List<string> log) Load()
    {
        var asset = InputActionAsset.FromJson(Json);
        var log = new List<string>();
        foreach (var a in asset)
        {
            var name = a.Name;
            a.Started += c => log.Add($"{name} started");
            a.Performed += c => log.Add($"{name} performed {Fmt(c)}");
            a.Cancelled += c => log.Add($"{name} cancelled");
        }
        return (asset, log);
    }

    /// <summary>
    /// Picks the type to read from the action's expected control type. Anything other than Vector2,
    /// including an action that names no type, is read as a float.
    /// </summary>
    static string Fmt(InputCallbackContext c) => c.Action.ExpectedControlType == "Vector2"
        ? $"{c.ReadValue<Vector2>().X:0.00},{c.ReadValue<Vector2>().Y:0.00}"
        : $"{c.ReadValue<float>():0.00}";

    [Fact]
    public void The_asset_parses_maps_actions_bindings_and_schemes()
    {
        using var t = new TestEngine();
        var asset = InputActionAsset.FromJson(Json);
        Assert.Equal("MotoInputActions", asset.Name);
        Assert.Equal(["Player", "UI"], asset.ActionMaps.Select(m => m.Name));
        // An action is found by map and name, by bare name without regard to case, or by its id.
        Assert.Same(asset.FindAction("Player/Move"), asset.FindAction("move"));
        Assert.Same(asset.FindAction("a-2"), asset.FindAction("Fire"));
        Assert.Null(asset.FindAction("Jump"));
        Assert.Throws<ArgumentException>(() => asset.FindAction("Jump", throwIfNotFound: true));
        Assert.Equal(InputActionType.Button, asset.FindAction("Fire")!.Type);
        Assert.True(asset.FindAction("Move")!.InitialStateCheck);
        // One stick, the composite's own entry, its five key parts and the XR stick make 8. The
        // parts count as bindings of their own.
        Assert.Equal(8, asset.FindAction("Move")!.Bindings.Count);
        Assert.Equal(1, asset.FindControlSchemeIndex("Gamepad"));
        // XR is used as a binding group in the asset, but no control scheme has that name, so the
        // search gives -1.
        Assert.Equal(-1, asset.FindControlSchemeIndex("XR"));
        // 8 for Move, 3 for Fire, 1 for Wheelie and 1 for Look.
        Assert.Equal(13, asset.ActionMaps[0].Bindings.Count);
        Assert.True(asset.Contains(asset.FindAction("Submit")));

        // The index counts within the found action's own bindings, not within the map: the mouse
        // button comes second for Fire, after the trigger.
        int i = asset.FindBinding(new InputBinding { Path = "<Mouse>/leftButton" }, out var action);
        Assert.Equal(("Fire", 1), (action!.Name, i));
        Assert.Equal(-1, asset.FindBinding(new InputBinding { Path = "<Pen>/tip" }, out var none));
        Assert.Null(none);

        // Writing the asset out and reading it back must keep every binding, in order, along with
        // the scheme names.
        var again = InputActionAsset.FromJson(asset.ToJson());
        Assert.Equal(asset.Bindings, again.Bindings);
        Assert.Equal(asset.ControlSchemes.Select(s => s.Name), again.ControlSchemes.Select(s => s.Name));
    }

    /// <summary>
    /// The cases are text that does not parse, an array where an object is needed, a map without a
    /// name, and an unknown action type. All end in the same exception type and message prefix, so
    /// a caller has one failure to catch.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "maps": [ { "actions": [] } ] }""")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "type": "Sometimes" } ] } ] }""")]
    public void Text_that_is_not_an_asset_is_refused_with_a_reason(string json)
    {
        using var t = new TestEngine();
        var e = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.StartsWith("Input actions:", e.Message);
    }

    [Fact]
    public void The_keyboard_composite_moves_diagonally_and_cancels_at_rest()
    {
        using var t = new TestEngine();
        var (asset, log) = Load();
        asset.FindActionMap("Player")!.Enable();
        // Steps once with nothing held, so the first press counts as a change and not as initial
        // state.
        t.Step();
        Input.InjectKey(Key.W, true);
        t.Step();
        // D is pressed a frame after W, which gives two separate performed entries: straight up,
        // then the diagonal.
        Input.InjectKey(Key.D, true);
        t.Step();
        var move = asset.FindAction("Move")!;
        // Up and right together give (1, 1), which is scaled to length 1, so each part is 1/√2,
        // about 0.7071.
        Assert.Equal(new Vector2(0.7071f, 0.7071f), move.ReadValue<Vector2>(), new Vec2Comparer());
        Assert.Equal("<Keyboard>/w", move.ActiveControl);
        // Both keys go up before the same step, so the action drops straight to rest and the log
        // shows one cancel with no value in between.
        Input.InjectKey(Key.W, false);
        Input.InjectKey(Key.D, false);
        t.Step();
        Assert.Equal(["Move started", "Move performed 0.00,1.00", "Move performed 0.71,0.71", "Move cancelled"], log);
        Assert.Equal(InputActionPhase.Waiting, move.Phase);
    }

    [Fact]
    public void A_button_starts_and_performs_on_press_and_cancels_on_release_and_a_throwing_callback_is_logged()
    {
        using var t = new TestEngine();
        var (asset, log) = Load();
        var fire = asset.FindAction("Fire")!;
        // Added after the logging callback. The entries below show that its exception neither
        // stops the action nor loses the later cancel.
        fire.Performed += _ => throw new InvalidOperationException("boom");
        fire.Enable();
        Input.InjectMouseButton(MouseButton.Left, true);
        t.Step();
        Assert.True(fire.WasPressedThisFrame() && fire.IsPressed() && fire.Triggered);
        // The button is still held here. Triggered covers only the frame of the press, and holding
        // adds no further entries to the log.
        t.Step();
        Assert.False(fire.Triggered);
        Input.InjectMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.True(fire.WasReleasedThisFrame());
        Assert.Equal(["Fire started", "Fire performed 1.00", "Fire cancelled"], log);
        Assert.True(t.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void A_binding_mask_leaves_only_its_group()
    {
        using var t = new TestEngine();
        var (asset, log) = Load();
        // W and the left button belong to the Keyboard&Mouse group, so with this mask they have no
        // effect even though every action is enabled.
        asset.BindingMask = InputBinding.MaskByGroup("Gamepad");
        asset.Enable();
        Input.InjectKey(Key.W, true);
        Input.InjectMouseButton(MouseButton.Left, true);
        t.Step();
        Assert.Empty(log);
        var pad = Input.Pad(0);
        pad.Connected = true;
        pad.SetAxis(PadAxis.RightTrigger, 0.9f);
        pad.SetAxis(PadAxis.LeftX, -1f);
        t.Step();
        // W is still held, yet y stays 0, so the mask also applies while the pad drives Move. The
        // entries follow the order of the actions in the map, not the order in which the axes were
        // set.
        Assert.Equal(["Move started", "Move performed -1.00,0.00", "Fire started", "Fire performed 0.90"], log);
    }

    [Fact]
    public void Only_actions_that_check_their_initial_state_react_to_controls_held_when_enabled()
    {
        using var t = new TestEngine();
        var (asset, log) = Load();
        Input.InjectKey(Key.A, true);
        Input.InjectMouseButton(MouseButton.Left, true);
        // This step makes both controls already held before anything is enabled. Without it they
        // would look like fresh presses.
        t.Step();
        asset.FindAction("Move")!.Enable();
        asset.FindAction("Fire")!.Enable();
        t.Step();
        // Move has its initial state check on and reports the held A key at once. Fire has it off
        // and ignores the held button.
        Assert.Equal(["Move started", "Move performed -1.00,0.00"], log);
        // Fire needs a release and a new press, each seen in its own step, before it performs.
        Input.InjectMouseButton(MouseButton.Left, false);
        t.Step();
        Input.InjectMouseButton(MouseButton.Left, true);
        t.Step();
        Assert.Contains("Fire performed 1.00", log);
    }

    [Fact]
    public void Disabling_cancels_a_running_action_and_stops_its_callbacks()
    {
        using var t = new TestEngine();
        var (asset, log) = Load();
        var wheelie = asset.FindAction("Wheelie")!;
        wheelie.Enable();
        Input.InjectKey(Key.LeftShift, true);
        t.Step();
        // Disabling the asset reaches an action that was enabled on its own, and the phase changes
        // at once, without a step.
        asset.Disable();
        Assert.Equal(InputActionPhase.Disabled, wheelie.Phase);
        Input.InjectKey(Key.LeftShift, false);
        t.Step();
        // The log holds a single cancel, so letting the key go after disabling adds nothing.
        Assert.Equal(["Wheelie started", "Wheelie performed 1.00", "Wheelie cancelled"], log);
    }

    [Fact]
    public void Usages_and_schemes_follow_the_devices_on_the_machine()
    {
        using var t = new TestEngine();
        var (asset, log) = Load();
        asset.FindAction("Submit")!.Enable();
        // Submit is bound to a usage on any device rather than to a named key, and Enter is a
        // control that answers to it.
        Input.InjectKey(Key.Enter, true);
        t.Step();
        Assert.Equal(["Submit started", "Submit performed 1.00"], log);
        Assert.True(asset.ControlSchemes[0].IsAvailable);
        Assert.False(asset.ControlSchemes[1].IsAvailable);
        // Availability is read when asked, so no step is needed, and a pad in any slot will do:
        // here the one with index 3.
        Input.Pad(3).Connected = true;
        Assert.True(asset.ControlSchemes[1].IsAvailable);
    }

    [Fact]
    public void Actions_built_in_code_read_pointer_movement_with_y_up()
    {
        using var t = new TestEngine();
        var map = new InputActionMap("Camera");
        // A pass-through action reports every update instead of starting and cancelling, which is
        // why a frame without movement still adds a zero below.
        var look = map.AddAction("Look", InputActionType.PassThrough, "Vector2", "<Pointer>/delta");
        var values = new List<Vector2>();
        look.Performed += c => values.Add(c.ReadValue<Vector2>());
        map.Enable();
        Input.InjectMousePosition(new Vector2(10, 10));
        t.Step();
        Input.InjectMousePosition(new Vector2(13, 6));
        t.Step();
        t.Step();
        // Injected positions have y pointing down and deltas have it pointing up. The first move
        // is measured from (0, 0) and gives (10, -10). Then x goes from 10 to 13 and y from 10 to
        // 6, giving (3, 4).
        Assert.Equal([new Vector2(10, -10), new Vector2(3, 4), Vector2.Zero], values);
    }

    /// <summary>
    /// Compares by distance, so rounding in the normalised diagonal does not matter. Vectors that
    /// count as equal can differ in their bits, so the hash is one constant for all of them.
    /// </summary>
    sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
