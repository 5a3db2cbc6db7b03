/*
 * Checks MotoInputActions: what its asset holds, how injected keys reach its actions, which
 * receivers hear them, and that disposing it destroys the asset. The tests that use keys first
 * enable the player map or the whole wrapper, then inject a key and step the engine, as the
 * actions take up the change during the step.
 */
using Grau.Engine;

namespace Grau.Game.Tests;

public class ControlsInputActionsTests
{
    /// <summary>
    /// Writes each callback down as action and phase, such as "Wheelie Started", so a test can
    /// compare the whole sequence, including its order and any repeats.
    /// </summary>
    sealed class Receiver : MotoInputActions.IPlayerActions
    {
        public readonly List<string> Calls = new();
        void Note(string a, InputCallbackContext c) => Calls.Add($"{a} {c.Phase}");
        public void OnMove(InputCallbackContext c) => Note("Move", c);
        public void OnLook(InputCallbackContext c) => Note("Look", c);
        public void OnFire(InputCallbackContext c) => Note("Fire", c);
        public void OnWheelie(InputCallbackContext c) => Note("Wheelie", c);
    }

    [Fact]
    public void The_asset_holds_both_maps_their_fourteen_actions_and_five_schemes()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        using var w = new MotoInputActions();
        Assert.Equal("MotoInputActions", w.asset.Name);
        Assert.Equal(["Move", "Look", "Fire", "Wheelie"], w.Player.Get().Actions.Select(a => a.Name));
        Assert.Equal(["Navigate", "Submit", "Cancel", "Point", "Click", "ScrollWheel", "MiddleClick", "RightClick", "TrackedDevicePosition", "TrackedDeviceOrientation"],
            w.UI.Get().Actions.Select(a => a.Name));
        // Enumerating the wrapper runs through both maps: 4 player actions and 10 UI actions.
        Assert.Equal(14, w.Count());
        Assert.True(w.Player.Move.InitialStateCheck && w.Player.Look.InitialStateCheck && w.UI.Navigate.InitialStateCheck);
        Assert.False(w.Player.Fire.InitialStateCheck || w.Player.Wheelie.InitialStateCheck);
        Assert.Equal(InputActionType.PassThrough, w.UI.Point.Type);
        Assert.Equal(InputActionType.Button, w.UI.Submit.Type);
        // gamepad stick, the WASD composite and its eight keys, XR and joystick
        Assert.Equal(12, w.Player.Move.Bindings.Count);
        Assert.Equal(["Keyboard&Mouse", "Gamepad", "Touch", "Joystick", "XR"], w.controlSchemes.Select(s => s.Name));
        Assert.Equal("XR", w.XRScheme.BindingGroup);
        Assert.Equal(["<Keyboard>", "<Mouse>"], w.KeyboardMouseScheme.DeviceRequirements.Select(d => d.ControlPath));
        Assert.Same(w.Player.Wheelie, w.FindAction("Player/Wheelie"));
        // The result is the binding's index within its action, so 0 means the first binding of
        // Wheelie; the action comes back through the out parameter.
        Assert.Equal(0, w.FindBinding(new InputBinding { Path = "<Keyboard>/leftShift" }, out var wheelie));
        Assert.Same(w.Player.Wheelie, wheelie);
        Assert.DoesNotContain(t.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Keys_move_and_pull_a_wheelie_through_the_player_map()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        using var w = new MotoInputActions();
        // Enabling one map must leave the other off, which the check on UI below confirms.
        w.Player.Enable();
        Assert.True(w.Player.enabled);
        Assert.False(w.UI.enabled);
        Input.InjectKey(Key.LeftArrow, true);
        Input.InjectKey(Key.LeftShift, true);
        t.Step();
        Assert.Equal(new Vector2(-1f, 0f), w.Player.Move.ReadValue<Vector2>());
        Assert.True(w.Player.Wheelie.IsPressed());
    }

    [Fact]
    public void A_receiver_hears_started_performed_and_cancelled_once_however_often_it_is_added()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        using var w = new MotoInputActions();
        var r = new Receiver();
        w.Player.AddCallbacks(r);
        // Adding the same receiver again must not register it twice, or each phase would appear
        // twice in Calls. Adding null must be harmless too.
        w.Player.AddCallbacks(r);
        w.Player.AddCallbacks(null);
        w.Enable();
        Input.InjectKey(Key.LeftShift, true);
        t.Step();
        Input.InjectKey(Key.LeftShift, false);
        t.Step();
        Assert.Equal(["Wheelie Started", "Wheelie Performed", "Wheelie Canceled"], r.Calls);

        var other = new Receiver();
        // SetCallbacks replaces the receivers already there: r stays at its three calls while the
        // new one hears the next press.
        w.Player.SetCallbacks(other);
        Input.InjectKey(Key.LeftShift, true);
        t.Step();
        Assert.Equal(3, r.Calls.Count);
        Assert.Equal(["Wheelie Started", "Wheelie Performed"], other.Calls);
        // The receiver is removed while the key is still down, so the release that follows would
        // add a third call if it were still registered.
        w.Player.RemoveCallbacks(other);
        Input.InjectKey(Key.LeftShift, false);
        t.Step();
        Assert.Equal(2, other.Calls.Count);
    }

    [Fact]
    public void Releasing_the_wrapper_destroys_its_asset()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        // There is no using here, because the test disposes the wrapper itself and then looks at
        // its asset.
        var w = new MotoInputActions();
        w.Enable();
        w.Dispose();
        t.Step();
        Assert.False(w.asset.IsAlive);
    }
}
