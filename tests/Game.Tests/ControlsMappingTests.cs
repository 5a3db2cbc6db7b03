/*
 * Checks the way from the controls to the bike: the rules in ControlMode, then the mapping
 * giradirecao, then the buttons that feed it. A button turns finger, key or gamepad into
 * buttonPressed; each step the mapping reads the buttons and the stick and writes the bike's axes
 * and its wheelie request. Most mapping tests freeze the bike so that its physics does not disturb
 * these values. The mode is stored under "jm", where 0 means buttons, and a test picks it through
 * storedMode before the HUD is built.
 */
using Grau.Engine;
using Grau.Game.Shared;
using VelkScripts;

namespace Grau.Game.Tests;

public class ControlsMappingRuleTests
{
    /// <summary>
    /// A held axis moves by 2 × instruction × sensitivity × dt: -1 at sensitivity 3 for 0.1 s gives
    /// -0.6. The result is then limited, so 0.9 + 0.4 ends at 1. The raw form is not limited and
    /// can reach 2. A released axis goes back by gravity × dt and stops at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 1f, 1f, 0.1f, true, 2f)]       // raw: the axis becomes twice the instruction
    [InlineData(1f, 0f, 1f, 1f, 0.1f, false, 0.2f)]      // held: ramps at 2 × sensitivity per second
    [InlineData(-1f, 0f, 3f, 3f, 0.1f, false, -0.6f)]
    [InlineData(2f, 0.9f, 1f, 1f, 0.1f, false, 1f)]      // held in -1..1
    [InlineData(0f, 0.5f, 1f, 2f, 0.1f, false, 0.3f)]    // released: back at gravity per second
    [InlineData(0f, -0.5f, 1f, 1f, 0.1f, false, -0.4f)]  // from below, towards 0
    [InlineData(0f, -0.3f, 1f, 1f, 0.5f, false, 0f)]     // never crosses 0 (not +0.2)
    [InlineData(0f, 0.05f, 1f, 1f, 0.5f, false, 0f)]
    public void The_button_axis_rule(float instruction, float axis, float sensitivity, float gravity, float dt, bool raw, float expected)
    {
        // The axis is passed by reference because it carries the state from one frame to the next;
        // the return value is the same number after the update.
        float result = ControlMode.ButtonAxis(instruction, ref axis, sensitivity, gravity, raw, dt);
        Assert.Equal(expected, axis, 5);
        Assert.Equal(expected, result, 5);
    }

    /// <summary>
    /// Both conditions are needed: a burnout, and a speed strictly above 1 m/s.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, -1f)]
    [InlineData(true, 1f, 1f)]      // exactly 1 m/s is not mirrored
    [InlineData(false, 5f, 1f)]
    public void A_burnout_on_a_moving_bike_mirrors_the_steering(bool burnout, float speed, float factor)
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        var j = c.Controls.joystick!;
        c.T.StepSeconds(0.25f);   // the joystick looks for the local bike every 0.2 s
        // The controller is there only once the joystick has found the local bike, so this line
        // relies on the wait above.
        j.BurnoutController!.TG = burnout;
        c.Bike.currentSpeed = speed;
        Assert.Equal(factor, ControlMode.Mirror(j));
    }

    [Fact]
    public void Without_a_burnout_controller_nothing_is_mirrored()
    {
        using var c = new ControlsFixture();
        var j = c.Controls.joystick!;
        // No step follows, so the joystick's search for the bike cannot fill the field again
        // before Mirror reads it.
        j.BurnoutController = null;
        Assert.Equal(1f, ControlMode.Mirror(j));
    }
}

public class ControlsMappingTests
{
    /// <summary>
    /// Holds a button as a finger would. Setting stop matters as much as the value: while it is
    /// true the button does not read its keys, which would otherwise put buttonPressed back to 0 in
    /// the next step.
    /// </summary>
    static void Hold(ControlsFixture c, MobileButtonHandler b) { b.stop = true; b.buttonPressed = b.direction; }

    [Fact]
    public void Joystick_mode_steers_and_leans_towards_the_stick_at_2_5_per_second()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.T.Step();
        Assert.True(c.Map.isJoystick);
        c.Controls.joystick!.input = new Vector2(1f, 0f);
        c.T.Step();
        // One frame's share of the way to the stick at 60 frames a second, about 0.0417. Starting
        // from 0 with the stick at 1, the first frame lands exactly there.
        float t = 2.5f / 60f;
        Assert.Equal(t, c.Bike.customSteerAxis, 4);
        Assert.Equal(t, c.Bike.customLeanAxis.Value, 4);
        Assert.Equal(t, c.Map.horizontal, 4);
        c.T.Step(9);
        // Each frame covers the same share of what is left, so ten frames reach 1 - (1 - t)^10,
        // about 0.347. A steady ramp would already be at 0.417.
        Assert.Equal(1f - MathF.Pow(1f - t, 10), c.Bike.customLeanAxis.Value, 3);
    }

    [Fact]
    public void Joystick_mode_drives_with_forward_and_backward_only()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.T.Step();
        Hold(c, c.Controls.forward!);
        c.T.Step();
        // The raw axis is twice the instruction at once, while the smoothed one has only climbed
        // for one frame at 2 per second.
        Assert.Equal(2f, c.Bike.rawCustomAccelerationAxis);
        Assert.Equal(2f / 60f, c.Bike.customAccelerationAxis, 4);
        Hold(c, c.Controls.backward!);
        c.T.Step();
        // Backward joins the forward button that is still held, and 1 + (-1) leaves no
        // instruction.
        Assert.Equal(0f, c.Bike.rawCustomAccelerationAxis);
    }

    [Theory]
    [InlineData(-0.1f, false)]   // strictly below -0.1
    [InlineData(-0.11f, true)]
    [InlineData(0.5f, false)]
    public void Pulling_the_stick_down_asks_for_a_wheelie(float vertical, bool wheelie)
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.T.Step();
        c.Controls.joystick!.input = new Vector2(0f, vertical);
        c.T.Step();
        Assert.Equal(wheelie, c.Bike.wheelieInput);
    }

    [Fact]
    public void On_a_wheelie_the_request_keeps_its_value_in_joystick_mode()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.T.Step();
        c.Controls.joystick!.input = new Vector2(0f, -1f);
        c.T.Step();
        Assert.True(c.Bike.wheelieInput);
        // During a wheelie the mapping does not write the request, so centring the stick leaves it
        // true. When the flag clears, the next step reads the stick again and drops it.
        c.Bike.isOnWheelie = true;
        c.Controls.joystick.input = Vector2.Zero;
        c.T.Step();
        Assert.True(c.Bike.wheelieInput);
        c.Bike.isOnWheelie = false;
        c.T.Step();
        Assert.False(c.Bike.wheelieInput);
    }

    [Fact]
    public void Button_mode_forward_and_backward_cancel_and_forward_with_wheelie_doubles()
    {
        using var c = new ControlsFixture(storedMode: 0);
        c.FreezeBike();
        c.T.Step();
        Assert.False(c.Map.isJoystick);
        // The axis starts above 0 so that its fall can be seen: six frames are 0.1 s, which takes
        // it from 0.5 to 0.4.
        c.Bike.customAccelerationAxis = 0.5f;
        Hold(c, c.Controls.forward!);
        Hold(c, c.Controls.backward!);
        c.T.Step(6);
        Assert.Equal(0f, c.Bike.rawCustomAccelerationAxis);
        Assert.Equal(0.4f, c.Bike.customAccelerationAxis, 3);   // falls back at 1 per second

        // With stop cleared and no key down, the button's own step returns its value to 0. Were it
        // to stay at -1, the raw axis below would be 2 and not 4.
        c.Controls.backward!.stop = false;
        Hold(c, c.Controls.wheelie!);
        c.Bike.customAccelerationAxis = 0f;
        c.T.Step(6);
        // Forward and wheelie add up to an instruction of 2, which the raw axis doubles to 4.
        Assert.Equal(4f, c.Bike.rawCustomAccelerationAxis);
        Assert.Equal(0.4f, c.Bike.customAccelerationAxis, 3);   // rises at 4 per second
        Assert.True(c.Bike.wheelieInput);
    }

    [Fact]
    public void Button_mode_on_a_wheelie_freezes_lean_and_request_while_steering_goes_on()
    {
        using var c = new ControlsFixture(storedMode: 0);
        c.FreezeBike();
        c.T.Step();
        Hold(c, c.Controls.right!);
        c.T.Step(6);
        float lean = c.Bike.customLeanAxis.Value, steer = c.Bike.customSteerAxis;
        Assert.True(lean > 0.5f && steer > 0.5f, $"{lean} {steer}");
        c.Bike.isOnWheelie = true;
        // The wheelie button is not held, so a mapping that still wrote the request would turn
        // this back to false.
        c.Bike.wheelieInput = true;
        c.Controls.right!.stop = false;
        c.Controls.right.buttonPressed = 0;
        Hold(c, c.Controls.left!);
        c.T.Step(3);
        // Compared without a tolerance, because the lean must not be written at all, whereas
        // steering already moves towards the left button.
        Assert.Equal(lean, c.Bike.customLeanAxis.Value);
        Assert.True(c.Bike.wheelieInput);
        Assert.True(c.Bike.customSteerAxis < steer);
    }

    [Fact]
    public void Switching_to_button_mode_shows_the_buttons_hides_the_stick_and_is_kept_for_the_next_ride()
    {
        // The first ride is closed before the next one starts, because the scene lookups and the
        // input are static and two engines must not overlap.
        using (var c = new ControlsFixture())
        {
            c.T.Step();
            Assert.True(c.Controls.joystick!.Entity.ActiveSelf);
            Assert.False(c.Controls.left!.Entity.ActiveSelf || c.Controls.right!.Entity.ActiveSelf || c.Controls.wheelie!.Entity.ActiveSelf);
            fisicaandamoto.Owner!.GetComponent<giradirecao>()!.ChangeControllerMode(false);
            Assert.False(c.Controls.joystick.Entity.ActiveSelf);
            Assert.True(c.Controls.left.Entity.ActiveSelf && c.Controls.right!.Entity.ActiveSelf && c.Controls.wheelie!.Entity.ActiveSelf);
            // The fallback is 1, so reading 0 shows that the switch really stored it.
            Assert.Equal(0, PrefsStore.GetInt("jm", 1));
        }
        // This ride is given the stored 0 directly: the part above checks that the mode is
        // written, this part that it is read and applied.
        using var next = new ControlsFixture(storedMode: 0);
        next.T.Step();
        Assert.False(next.Map.isJoystick);
        Assert.False(next.Controls.joystick!.Entity.ActiveSelf);
    }

    [Fact]
    public void The_stored_mode_reaches_the_mapping_when_the_local_bike_appears_after_it()
    {
        using var c = new ControlsFixture(storedMode: 0);
        c.T.Step();
        var map = c.Map;
        map.ChangeControllerMode(true);
        // ChangeControllerMode also stores the mode it is given, so 0 is put back to make the
        // store and the mapping disagree before the event.
        PrefsStore.SetInt("jm", 0);
        // the owner's set-up comes after the mapping's
        BikeEvents.RaiseOwnerReady(c.Bike);
        // No step runs after the event, so its handler alone must have read the store and switched
        // the mapping and the buttons.
        Assert.False(map.isJoystick);
        Assert.True(c.Controls.left!.Entity.ActiveSelf);
    }

    [Fact]
    public void A_hud_that_comes_after_the_bike_shows_the_stored_mode()
    {
        // This fixture has a bike but no HUD, so the mapping starts with no buttons to refer to
        // and must pick them up once the HUD is built.
        using var f = new BikeFixture(extra: _ => PrefsStore.SetInt("jm", 0));
        var hud = Content.Hud.GameHud.Build(null);
        f.T.Step(2);
        var map = f.Bike.GetComponent<giradirecao>()!;
        Assert.False(map.isJoystick);
        Assert.Same(hud.Controller.mtc.left, map.left);
        Assert.True(map.left!.Entity.ActiveSelf);
        Assert.False(hud.Joystick.Entity.ActiveSelf);
    }

    [Fact]
    public void Scripted_axes_are_left_alone()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.T.Step();
        // The flag is static, so the finally block clears it; left on, it would stop the mapping
        // in later tests.
        AxisScript.Playing = true;
        try
        {
            c.Bike.customSteerAxis = 0.7f;
            // The stick pushes fully the other way, so any write by the mapping would pull the
            // axis down from 0.7.
            c.Controls.joystick!.input = new Vector2(-1f, 0f);
            c.T.Step(3);
            Assert.Equal(0.7f, c.Bike.customSteerAxis);
        }
        finally { AxisScript.Playing = false; }
    }

    [Fact]
    public void A_bike_another_player_owns_is_not_driven()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.T.Step();
        // Ownership goes away after the first step, so the mapping has already run for a local
        // bike and must notice the change.
        c.Bike.NetworkObject!.SetOwnedLocally(false);
        c.Controls.joystick!.input = new Vector2(1f, 0f);
        c.T.Step(3);
        Assert.Equal(0f, c.Bike.customSteerAxis);
    }
}

public class ControlsButtonTests
{
    [Fact]
    public void A_finger_wins_over_the_key_and_the_value_drops_to_zero_on_lift()
    {
        using var c = new ControlsFixture();
        var fwd = c.Controls.forward!;
        c.T.Step();
        Input.InjectKey(Key.W, true);
        c.T.Step();
        Assert.Equal(1, fwd.buttonPressed);
        Input.InjectKey(Key.W, false);
        c.T.Step();
        Assert.Equal(0, fwd.buttonPressed);

        ControlsFixture.MouseTo(ControlsFixture.Centre(fwd));
        c.T.Step();
        c.MouseDown();
        Assert.True(fwd.stop);
        Assert.Equal(1, fwd.buttonPressed);
        // W is up here, so a button that still read its key would fall to 0 in the next step.
        Input.InjectKey(Key.W, false);
        c.T.Step();
        Assert.Equal(1, fwd.buttonPressed);   // the key is not read while the finger holds it
        Input.InjectMouseButton(MouseButton.Left, false);
        c.T.Step();
        Assert.False(fwd.stop);
        Assert.Equal(0, fwd.buttonPressed);
    }

    [Theory]
    [InlineData(Key.S, -1)]
    [InlineData(Key.DownArrow, -1)]
    [InlineData(Key.UpArrow, 1)]
    public void Keys_hold_the_driving_buttons(Key key, int value)
    {
        using var c = new ControlsFixture();
        c.T.Step();
        Input.InjectKey(key, true);
        c.T.Step();
        // Adding both buttons lets one assert cover the pair: S gives 0 + (-1), and the arrow for
        // forward gives 1 + 0.
        Assert.Equal(value, c.Controls.forward!.buttonPressed + c.Controls.backward!.buttonPressed);
    }

    [Fact]
    public void A_gamepad_holds_the_buttons_with_its_triggers_stick_and_face_button()
    {
        // Button mode is needed because left, right and wheelie are hidden in joystick mode, and a
        // hidden button does not react to its inputs.
        using var c = new ControlsFixture(storedMode: 0);
        c.T.Step();
        var pad = Input.Pad(0);
        pad.Connected = true;
        pad.SetAxis(PadAxis.RightTrigger, 0.9f);
        pad.SetAxis(PadAxis.LeftX, -0.8f);
        pad.SetButton(PadButton.South, true);
        c.T.Step();
        Assert.Equal(1, c.Controls.forward!.buttonPressed);
        // The pad's stick is at -0.8, but a button knows only held or not, so it reports its whole
        // direction.
        Assert.Equal(-1, c.Controls.left!.buttonPressed);
        Assert.Equal(0, c.Controls.right!.buttonPressed);
        Assert.Equal(1, c.Controls.wheelie!.buttonPressed);
    }

    [Fact]
    public void Hidden_buttons_are_not_held_by_their_keys()
    {
        using var c = new ControlsFixture();
        c.T.Step();
        Input.InjectKey(Key.A, true);
        Input.InjectKey(Key.Space, true);
        c.T.Step();
        Assert.Equal(0, c.Controls.left!.buttonPressed);
        Assert.Equal(0, c.Controls.wheelie!.buttonPressed);
        // in joystick mode the same keys move the stick instead
        Assert.Equal(new Vector2(-1f, -1f), c.Controls.joystick!.Direction);
    }

    [Fact]
    public void Pressing_forward_through_the_real_input_layer_moves_the_bike()
    {
        // The bike is not frozen here: the key has to pass through button, mapping and physics
        // before the bike gains speed and distance.
        using var c = new ControlsFixture();
        var start = c.Bike.Transform.Position;
        Input.InjectKey(Key.W, true);
        c.T.StepSeconds(3f);
        Assert.True(c.Bike.currentSpeed > 5f, $"speed {c.Bike.currentSpeed}");
        Assert.True(Vector3.Distance(start, c.Bike.Transform.Position) > 5f);
        Input.InjectKey(Key.D, true);
        c.T.StepSeconds(0.5f);
        // At 2.5 per second, half a second brings the axis to about 0.72, so 0.3 leaves a wide
        // margin.
        Assert.True(c.Bike.customSteerAxis > 0.3f, $"steer {c.Bike.customSteerAxis}");
    }
}
