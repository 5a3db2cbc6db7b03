/// <summary>
/// A typed view of the game's input-action asset "MotoInputActions", held as its JSON text and
/// parsed for each wrapper: the maps "Player" (move, look, fire, wheelie) and "UI" (navigation,
/// pointer and tracked-device actions), with the five control schemes. The riding controls do not
/// read it; they come from the HUD's buttons and joystick and their keys.
/// </summary>
public sealed class MotoInputActions : IDisposable, IEnumerable<InputAction>
{
    /// <summary>
    /// The names in this text are looked up by exact string: the constructor asks for the maps and
    /// actions, and the scheme properties ask for the control schemes. Rename one here and the
    /// matching string in the code must change too. A composite row is followed directly by its
    /// part rows, and the parts carry no reference back to it, so keep them together and in this
    /// order. Several rows may fill the same part: "up" of Move is both W and the up arrow.
    /// </summary>
    public const string Json = """
    {
      "name": "MotoInputActions",
      "maps": [
        {
          "name": "Player",
          "actions": [
            {"name": "Move", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true},
            {"name": "Look", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true},
            {"name": "Fire", "type": "Button", "expectedControlType": "Button", "initialStateCheck": false},
            {"name": "Wheelie", "type": "Button", "expectedControlType": "Button", "initialStateCheck": false}
          ],
          "bindings": [
            {"path": "<Gamepad>/leftStick", "groups": "Gamepad", "action": "Move"},
            {"name": "WASD", "path": "Dpad", "action": "Move", "isComposite": true},
            {"name": "up", "path": "<Keyboard>/w", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"name": "up", "path": "<Keyboard>/upArrow", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"name": "down", "path": "<Keyboard>/s", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"name": "down", "path": "<Keyboard>/downArrow", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"name": "left", "path": "<Keyboard>/a", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"name": "left", "path": "<Keyboard>/leftArrow", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"name": "right", "path": "<Keyboard>/d", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"name": "right", "path": "<Keyboard>/rightArrow", "groups": "Keyboard&Mouse", "action": "Move", "isPartOfComposite": true},
            {"path": "<XRController>/{Primary2DAxis}", "groups": "XR", "action": "Move"},
            {"path": "<Joystick>/stick", "groups": "Joystick", "action": "Move"},
            {"path": "<Gamepad>/rightStick", "groups": "Gamepad", "action": "Look"},
            {"path": "<Pointer>/delta", "groups": "Keyboard&Mouse;Touch", "action": "Look"},
            {"path": "<Joystick>/{Hatswitch}", "groups": "Joystick", "action": "Look"},
            {"path": "<Gamepad>/rightTrigger", "groups": "Gamepad", "action": "Fire"},
            {"path": "<Mouse>/leftButton", "groups": "Keyboard&Mouse", "action": "Fire"},
            {"path": "<Touchscreen>/primaryTouch/tap", "groups": "Touch", "action": "Fire"},
            {"path": "<Joystick>/trigger", "groups": "Joystick", "action": "Fire"},
            {"path": "<XRController>/{PrimaryAction}", "groups": "XR", "action": "Fire"},
            {"path": "<Keyboard>/leftShift", "groups": "Keyboard&Mouse", "action": "Wheelie"}
          ]
        },
        {
          "name": "UI",
          "actions": [
            {"name": "Navigate", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true},
            {"name": "Submit", "type": "Button", "expectedControlType": "Button", "initialStateCheck": false},
            {"name": "Cancel", "type": "Button", "expectedControlType": "Button", "initialStateCheck": false},
            {"name": "Point", "type": "PassThrough", "expectedControlType": "Vector2", "initialStateCheck": false},
            {"name": "Click", "type": "PassThrough", "expectedControlType": "Button", "initialStateCheck": false},
            {"name": "ScrollWheel", "type": "PassThrough", "expectedControlType": "Vector2", "initialStateCheck": false},
            {"name": "MiddleClick", "type": "PassThrough", "expectedControlType": "", "initialStateCheck": false},
            {"name": "RightClick", "type": "PassThrough", "expectedControlType": "", "initialStateCheck": false},
            {"name": "TrackedDevicePosition", "type": "PassThrough", "expectedControlType": "Vector3", "initialStateCheck": false},
            {"name": "TrackedDeviceOrientation", "type": "PassThrough", "expectedControlType": "Quaternion", "initialStateCheck": false}
          ],
          "bindings": [
            {"name": "Gamepad", "path": "2DVector", "action": "Navigate", "isComposite": true},
            {"name": "up", "path": "<Gamepad>/leftStick/up", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"name": "up", "path": "<Gamepad>/rightStick/up", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"name": "down", "path": "<Gamepad>/leftStick/down", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"name": "down", "path": "<Gamepad>/rightStick/down", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"name": "left", "path": "<Gamepad>/leftStick/left", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"name": "left", "path": "<Gamepad>/rightStick/left", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"name": "right", "path": "<Gamepad>/leftStick/right", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"name": "right", "path": "<Gamepad>/rightStick/right", "groups": "Gamepad", "action": "Navigate", "isPartOfComposite": true},
            {"path": "<Gamepad>/dpad", "groups": "Gamepad", "action": "Navigate"},
            {"name": "Joystick", "path": "2DVector", "action": "Navigate", "isComposite": true},
            {"name": "up", "path": "<Joystick>/stick/up", "groups": "Joystick", "action": "Navigate", "isPartOfComposite": true},
            {"name": "down", "path": "<Joystick>/stick/down", "groups": "Joystick", "action": "Navigate", "isPartOfComposite": true},
            {"name": "left", "path": "<Joystick>/stick/left", "groups": "Joystick", "action": "Navigate", "isPartOfComposite": true},
            {"name": "right", "path": "<Joystick>/stick/right", "groups": "Joystick", "action": "Navigate", "isPartOfComposite": true},
            {"name": "Keyboard", "path": "2DVector", "action": "Navigate", "isComposite": true},
            {"name": "up", "path": "<Keyboard>/w", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"name": "up", "path": "<Keyboard>/upArrow", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"name": "down", "path": "<Keyboard>/s", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"name": "down", "path": "<Keyboard>/downArrow", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"name": "left", "path": "<Keyboard>/a", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"name": "left", "path": "<Keyboard>/leftArrow", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"name": "right", "path": "<Keyboard>/d", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"name": "right", "path": "<Keyboard>/rightArrow", "groups": "Keyboard&Mouse", "action": "Navigate", "isPartOfComposite": true},
            {"path": "*/{Submit}", "action": "Submit"},
            {"path": "*/{Cancel}", "action": "Cancel"},
            {"path": "<Mouse>/position", "groups": "Keyboard&Mouse", "action": "Point"},
            {"path": "<Pen>/position", "groups": "Keyboard&Mouse", "action": "Point"},
            {"path": "<Touchscreen>/touch*/position", "groups": "Touch", "action": "Point"},
            {"path": "<Mouse>/leftButton", "groups": "Keyboard&Mouse", "action": "Click"},
            {"path": "<Pen>/tip", "groups": "Keyboard&Mouse", "action": "Click"},
            {"path": "<Touchscreen>/touch*/press", "groups": "Touch", "action": "Click"},
            {"path": "<XRController>/trigger", "groups": "XR", "action": "Click"},
            {"path": "<Mouse>/scroll", "groups": "Keyboard&Mouse", "action": "ScrollWheel"},
            {"path": "<Mouse>/middleButton", "groups": "Keyboard&Mouse", "action": "MiddleClick"},
            {"path": "<Mouse>/rightButton", "groups": "Keyboard&Mouse", "action": "RightClick"},
            {"path": "<XRController>/devicePosition", "groups": "XR", "action": "TrackedDevicePosition"},
            {"path": "<XRController>/deviceRotation", "groups": "XR", "action": "TrackedDeviceOrientation"}
          ]
        }
      ],
      "controlSchemes": [
        {"name": "Keyboard&Mouse", "bindingGroup": "Keyboard&Mouse", "devices": [{"devicePath": "<Keyboard>", "isOptional": false, "isOR": false}, {"devicePath": "<Mouse>", "isOptional": false, "isOR": false}]},
        {"name": "Gamepad", "bindingGroup": "Gamepad", "devices": [{"devicePath": "<Gamepad>", "isOptional": false, "isOR": false}]},
        {"name": "Touch", "bindingGroup": "Touch", "devices": [{"devicePath": "<Touchscreen>", "isOptional": false, "isOR": false}]},
        {"name": "Joystick", "bindingGroup": "Joystick", "devices": [{"devicePath": "<Joystick>", "isOptional": false, "isOR": false}]},
        {"name": "XR", "bindingGroup": "XR", "devices": [{"devicePath": "<XRController>", "isOptional": false, "isOR": false}]}
      ]
    }
    """;

    /// <summary>
    /// One registry per map, so an object that implements both interfaces can be added to or
    /// removed from one map without touching its handlers on the other.
    /// </summary>
    readonly Receivers<IPlayerActions> playerReceivers;
    readonly Receivers<IUIActions> uiReceivers;
    readonly InputActionMap player, ui;
    /// <summary>
    /// Cached positions in the asset's scheme list, where -1 means not looked up yet. Scheme fills
    /// each one on first use of its property.
    /// </summary>
    int keyboardMouseScheme = -1, gamepadScheme = -1, touchScheme = -1, joystickScheme = -1, xrScheme = -1;

    /// <summary>
    /// The wrapper owns this asset, and the maps and actions held below come out of it. Dispose
    /// destroys it, so don't go on using them, or the Player and UI views, after that.
    /// </summary>
    public InputActionAsset asset { get; }

    /// <summary>
    /// Resolved once in the constructor, so reading an action through Player costs a field read and
    /// no search by name.
    /// </summary>
    internal readonly InputAction playerMove, playerLook, playerFire, playerWheelie;
    /// <summary>
    /// The same arrangement for the UI map, read through the UI view.
    /// </summary>
    internal readonly InputAction uiNavigate, uiSubmit, uiCancel, uiPoint, uiClick, uiScrollWheel, uiMiddleClick, uiRightClick,
        uiTrackedDevicePosition, uiTrackedDeviceOrientation;

    /// <summary>
    /// The order matters: the asset is parsed first, the maps are found in it, the actions in their
    /// maps, and the receiver registries come last because their wiring goes through the finished
    /// views. Nothing is enabled here, so the caller has to call Enable on the wrapper or on one
    /// map.
    /// </summary>
    public MotoInputActions()
    {
        asset = InputActionAsset.FromJson(Json);
        // Passing true makes a missing name throw here, so a mismatch with the JSON shows up when
        // the wrapper is built and not later as a null action. The "!" only quiets the compiler's
        // null check and tests nothing at run time.
        player = asset.FindActionMap("Player", true)!;
        playerMove = player.FindAction("Move", true)!;
        playerLook = player.FindAction("Look", true)!;
        playerFire = player.FindAction("Fire", true)!;
        playerWheelie = player.FindAction("Wheelie", true)!;
        // The UI actions are searched for inside this map, so a name has to exist here and not
        // merely somewhere in the asset.
        ui = asset.FindActionMap("UI", true)!;
        uiNavigate = ui.FindAction("Navigate", true)!;
        uiSubmit = ui.FindAction("Submit", true)!;
        uiCancel = ui.FindAction("Cancel", true)!;
        uiPoint = ui.FindAction("Point", true)!;
        uiClick = ui.FindAction("Click", true)!;
        uiScrollWheel = ui.FindAction("ScrollWheel", true)!;
        uiMiddleClick = ui.FindAction("MiddleClick", true)!;
        uiRightClick = ui.FindAction("RightClick", true)!;
        uiTrackedDevicePosition = ui.FindAction("TrackedDevicePosition", true)!;
        uiTrackedDeviceOrientation = ui.FindAction("TrackedDeviceOrientation", true)!;
        // Handing out "this" before the constructor has finished works because the view only
        // stores the reference. Its members read the wrapper's fields when they are called, by
        // which time the registries below are set.
        Player = new PlayerActions(this);
        UI = new UIActions(this);
        var p = Player;
        // The registry calls this with true to subscribe a receiver and with false to unsubscribe
        // it. Both directions run through the same four pairs, so a removal takes away exactly
        // what the addition put on: 4 actions with 3 events each, 12 subscriptions per receiver.
        // An action added to the map needs its own line here, or its interface method compiles but
        // is not called.
        playerReceivers = new Receivers<IPlayerActions>((i, on) =>
        {
            // The method group makes a new delegate on each call. Delegates compare by target and
            // method, so the one built for removal still matches the one built when the receiver
            // was added.
            Hook(p.Move, i.OnMove, on);
            Hook(p.Look, i.OnLook, on);
            Hook(p.Fire, i.OnFire, on);
            Hook(p.Wheelie, i.OnWheelie, on);
        });
        var u = UI;
        // The same wiring for the ten UI actions, which comes to 30 subscriptions per receiver.
        // Each line pairs an action with its handler by hand, so a swapped pair would still
        // compile and deliver the wrong input.
        uiReceivers = new Receivers<IUIActions>((i, on) =>
        {
            Hook(u.Navigate, i.OnNavigate, on);
            Hook(u.Submit, i.OnSubmit, on);
            Hook(u.Cancel, i.OnCancel, on);
            Hook(u.Point, i.OnPoint, on);
            Hook(u.Click, i.OnClick, on);
            Hook(u.ScrollWheel, i.OnScrollWheel, on);
            Hook(u.MiddleClick, i.OnMiddleClick, on);
            Hook(u.RightClick, i.OnRightClick, on);
            Hook(u.TrackedDevicePosition, i.OnTrackedDevicePosition, on);
            Hook(u.TrackedDeviceOrientation, i.OnTrackedDeviceOrientation, on);
        });
    }

    /// <summary>The receivers registered on one map: each once, its handlers on every action's three events.</summary>
    sealed class Receivers<T>(Action<T, bool> wire) where T : class
    {
        /// <summary>
        /// Holds the receivers whose handlers are currently subscribed. Add and Remove change the
        /// list and the subscriptions together, and duplicates are judged by the type's own
        /// equality, which is reference equality unless the receiver overrides Equals.
        /// </summary>
        readonly List<T> list = new();

        public void Add(T? instance)
        {
            // Null is ignored, and so is a receiver already listed. Without the second test,
            // adding the same object twice would subscribe its handlers twice and each event would
            // reach it twice, while one Remove would take off a single set.
            if (instance is null || list.Contains(instance)) return;
            list.Add(instance);
            wire(instance, true);
        }

        public void Remove(T instance)
        {
            // Unsubscribes only when the receiver was really in the list, so removing a stranger,
            // or the same receiver a second time, does nothing.
            if (list.Remove(instance)) wire(instance, false);
        }

        /// <summary>
        /// Makes the given receiver the sole one. With A and B listed, Set(C) unhooks A and B and
        /// then hooks C. Set(null) just clears the list, since Add ignores null.
        /// </summary>
        public void Set(T? instance)
        {
            // Loops over a copy because Remove shortens the list, and changing a List while
            // enumerating it throws.
            foreach (var r in list.ToArray()) Remove(r);
            Add(instance);
        }
    }

    /// <summary>Releasing the wrapper destroys its asset.</summary>
    public void Dispose() => EngineObject.Destroy(asset);

    /// <summary>
    /// Set on the asset and therefore shared by both maps. It is not a filter for Player or UI
    /// alone.
    /// </summary>
    public InputBinding? bindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }
    public string[]? devices { get => asset.Devices; set => asset.Devices = value; }
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;
    public bool Contains(InputAction action) => asset.Contains(action);
    /// <summary>
    /// Makes the wrapper itself usable in foreach, walking the actions of the asset and so of both
    /// maps.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    /// <summary>
    /// Required because IEnumerable&lt;T&gt; extends the non-generic interface. The call inside
    /// resolves to the public generic method above, so it does not recurse.
    /// </summary>
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Switches the asset as a whole. To run one map without the other, for example riding input
    /// without menu input, use Enable on Player or UI.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public IReadOnlyList<InputBinding> bindings => asset.Bindings;
    /// <summary>
    /// Unlike the lookups in the constructor, a missing name gives null by default, so check the
    /// result or pass true. No action name is used in both maps at present, so a bare name such as
    /// "Fire" is unambiguous.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Returned by value, but a copy holds only the wrapper reference, so all copies act on the
    /// same map and the same receivers.
    /// </summary>
    public PlayerActions Player { get; }
    public UIActions UI { get; }

    /// <summary>
    /// Finds a scheme by name on first use and by its stored position afterwards. The index is
    /// passed by ref so that the result lands in the caller's field. For example, XRScheme starts
    /// at -1, finds "XR", the fifth scheme in the JSON, at position 4, and later reads go straight
    /// to entry 4.
    /// </summary>
    InputControlScheme Scheme(ref int index, string name)
    {
        if (index == -1) index = asset.FindControlSchemeIndex(name);
        // Stops before a negative index reaches the list. A field left at -1 is searched again on
        // the next read, so a failure is not remembered as a success.
        if (index < 0) throw new InvalidOperationException($"The asset has no control scheme '{name}'");
        // Only the position is cached and the scheme itself is read from the asset each time. The
        // stored position therefore relies on the order of the list staying as it was at the first
        // lookup.
        return asset.ControlSchemes[index];
    }

    /// <summary>
    /// The string must match the scheme's "name" in the JSON character for character, ampersand
    /// included. A mismatch shows only when the property is read, not when the wrapper is built.
    /// </summary>
    public InputControlScheme KeyboardMouseScheme => Scheme(ref keyboardMouseScheme, "Keyboard&Mouse");
    public InputControlScheme GamepadScheme => Scheme(ref gamepadScheme, "Gamepad");
    public InputControlScheme TouchScheme => Scheme(ref touchScheme, "Touch");
    public InputControlScheme JoystickScheme => Scheme(ref joystickScheme, "Joystick");
    public InputControlScheme XRScheme => Scheme(ref xrScheme, "XR");

    /// <summary>Subscribes three handlers (started, performed, cancelled) per action, or takes them away.</summary>
    static void Hook(InputAction a, Action<InputCallbackContext> h, bool on)
    {
        // One handler serves all three events, so a receiver's method runs when an action starts,
        // performs and is cancelled, and has to tell these apart from the context it is given. The
        // two branches must list the same events, or a removed receiver would go on being called.
        if (on) { a.Started += h; a.Performed += h; a.Cancelled += h; }
        else { a.Started -= h; a.Performed -= h; a.Cancelled -= h; }
    }

    /// <summary>The "Player" map.</summary>
    public readonly struct PlayerActions
    {
        /// <summary>
        /// The view's whole state. A default(PlayerActions) has null here, and its members throw
        /// when used, so take the view from the wrapper's Player property.
        /// </summary>
        readonly MotoInputActions w;
        public PlayerActions(MotoInputActions wrapper) => w = wrapper;
        public InputAction Move => w.playerMove;
        public InputAction Look => w.playerLook;
        public InputAction Fire => w.playerFire;
        public InputAction Wheelie => w.playerWheelie;
        public InputActionMap Get() => w.player;
        /// <summary>
        /// Affects this map alone; the UI map keeps whatever state it had.
        /// </summary>
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;

        public void AddCallbacks(IPlayerActions? instance) => w.playerReceivers.Add(instance);
        /// <summary>
        /// Passing a receiver that was not added is harmless. A receiver that goes away before the
        /// wrapper does should be removed, because the subscriptions keep it referenced.
        /// </summary>
        public void RemoveCallbacks(IPlayerActions instance) => w.playerReceivers.Remove(instance);
        /// <summary>
        /// Also drops receivers that other code registered through AddCallbacks. Use AddCallbacks
        /// to listen alongside them.
        /// </summary>
        public void SetCallbacks(IPlayerActions? instance) => w.playerReceivers.Set(instance);
    }

    /// <summary>The "UI" map.</summary>
    public readonly struct UIActions
    {
        /// <summary>
        /// As in the Player view, the wrapper reference is the only state, and a default instance
        /// has none.
        /// </summary>
        readonly MotoInputActions w;
        public UIActions(MotoInputActions wrapper) => w = wrapper;
        public InputAction Navigate => w.uiNavigate;
        public InputAction Submit => w.uiSubmit;
        public InputAction Cancel => w.uiCancel;
        public InputAction Point => w.uiPoint;
        public InputAction Click => w.uiClick;
        public InputAction ScrollWheel => w.uiScrollWheel;
        public InputAction MiddleClick => w.uiMiddleClick;
        public InputAction RightClick => w.uiRightClick;
        public InputAction TrackedDevicePosition => w.uiTrackedDevicePosition;
        public InputAction TrackedDeviceOrientation => w.uiTrackedDeviceOrientation;
        public InputActionMap Get() => w.ui;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;

        /// <summary>
        /// Goes to the UI registry, so the same object can be registered here and with Player
        /// independently.
        /// </summary>
        public void AddCallbacks(IUIActions? instance) => w.uiReceivers.Add(instance);
        public void RemoveCallbacks(IUIActions instance) => w.uiReceivers.Remove(instance);
        /// <summary>
        /// Replaces the UI receivers only; null leaves the map without any, and those of the Player
        /// map stay.
        /// </summary>
        public void SetCallbacks(IUIActions? instance) => w.uiReceivers.Set(instance);
    }

    /// <summary>
    /// One method per action of the "Player" map. The pairing is made by the Hook lines in the
    /// constructor and not by name matching at run time, so a new method here needs a Hook line
    /// there as well.
    /// </summary>
    public interface IPlayerActions
    {
        void OnMove(InputCallbackContext context);
        void OnLook(InputCallbackContext context);
        void OnFire(InputCallbackContext context);
        void OnWheelie(InputCallbackContext context);
    }

    /// <summary>
    /// The methods have no default bodies, so a receiver has to implement all ten, with empty ones
    /// for the input it does not care about.
    /// </summary>
    public interface IUIActions
    {
        void OnNavigate(InputCallbackContext context);
        void OnSubmit(InputCallbackContext context);
        void OnCancel(InputCallbackContext context);
        void OnPoint(InputCallbackContext context);
        void OnClick(InputCallbackContext context);
        void OnScrollWheel(InputCallbackContext context);
        void OnMiddleClick(InputCallbackContext context);
        void OnRightClick(InputCallbackContext context);
        void OnTrackedDevicePosition(InputCallbackContext context);
        void OnTrackedDeviceOrientation(InputCallbackContext context);
    }
}
