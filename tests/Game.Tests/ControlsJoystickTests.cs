/*
 * Checks the floating joystick from pointer, keys and gamepad to the direction it reports, and the
 * burnout and skid controls from the HUD to the bike. Drag tests share PressAndDrag, which leaves
 * the button down so that the caller can drag further or release. Burnout tests freeze the bike,
 * so that its own physics step does not replace the speed they set. Input changes need a step
 * before they show, whereas OnButton and OffButton act at once.
 */
using Grau.Engine;
using VelkScripts;

namespace Grau.Game.Tests;

public class ControlsJoystickTests
{
    // presses at a point of the stick's area, then drags by an offset in units of the ring's radius
    static void PressAndDrag(ControlsFixture c, Vector2 radii, out FloatingJoystick j)
    {
        j = c.Controls.joystick!;
        c.T.Step();
        var area = j.GetRectTransform().ScreenRect;
        // The press is off the middle of the area, so a ring that merely sat in the middle would
        // fail the check on X below.
        var press = new Vector2(area.X + area.Width * 0.4f, area.Y + area.Height * 0.45f);
        ControlsFixture.MouseTo(press);
        c.T.Step();
        c.MouseDown();
        // Rect is in canvas units and the pointer in screen pixels, so the radius is scaled before
        // it multiplies the offset.
        float r = j.background!.Rect.Width * 0.5f * j.canvas!.ScaleFactor;
        Assert.Equal(press.X, j.background.ScreenCentre.X, 1);
        ControlsFixture.MouseTo(press + radii * r);
        c.T.Step();
    }

    [Fact]
    public void A_drag_to_twice_the_radius_reads_a_full_deflection_with_the_handle_on_the_ring()
    {
        using var c = new ControlsFixture();
        PressAndDrag(c, new Vector2(2f, 0f), out var j);
        Assert.Equal(1f, j.Horizontal, 3);
        Assert.Equal(0f, j.Vertical, 3);
        // AnchoredPosition is in canvas units, so this radius is not scaled. The pointer is two
        // radii away, but the handle must stop at one.
        float r = j.background!.Rect.Width * 0.5f;
        Assert.Equal(r, j.handle!.AnchoredPosition.X, 1);
        Assert.True(j.background.Entity.ActiveSelf);
        c.MouseUp();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(Vector2.Zero, j.handle.AnchoredPosition);
        Assert.False(j.background.Entity.ActiveSelf);
    }

    [Fact]
    public void A_drag_inside_the_dead_zone_reads_nothing()
    {
        using var c = new ControlsFixture();
        c.Controls.joystick!.DeadZone = 0.2f;
        PressAndDrag(c, new Vector2(0f, 0.15f), out var j);
        Assert.Equal(Vector2.Zero, j.Direction);
        // The ring's centre is where the finger went down, so the drag is measured from there:
        // half a radius upwards, well outside the dead zone.
        ControlsFixture.MouseTo(ControlsFixture.Centre(j.background!) + new Vector2(0f, 0.5f * j.background!.Rect.Width * 0.5f * j.canvas!.ScaleFactor));
        c.T.Step();
        // Past the dead zone the deflection is read as it is. Rescaling it over the remaining
        // range would give (0.5 - 0.2) / 0.8 = 0.375 instead.
        Assert.Equal(0.5f, j.Vertical, 2);
    }

    /// <summary>
    /// With both axes in use the snap goes by the stick's angle: (0.9, 0.2) lies about 77 degrees
    /// from up, so the vertical snaps to 0, while the horizontal, not snapped, keeps 0.9. With the
    /// horizontal axis alone, even 0.1 snaps to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, AxisOptions.Both, true, false, 0f, 1f)]        // straight up: no horizontal
    [InlineData(0.5f, 0.866f, AxisOptions.Both, true, false, 1f, 0.866f)] // 30° right of up
    [InlineData(0.9f, 0.2f, AxisOptions.Both, false, true, 0.9f, 0f)]  // nearly sideways: no vertical
    [InlineData(-0.6f, -0.6f, AxisOptions.Both, true, true, -1f, -1f)]
    [InlineData(0.1f, 0f, AxisOptions.Horizontal, true, false, 1f, 0f)]
    [InlineData(0f, 0f, AxisOptions.Both, true, true, 0f, 0f)]
    public void Snapped_axes_read_minus_one_zero_or_one(float x, float y, AxisOptions options, bool snapX, bool snapY, float h, float v)
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var j = new Entity("J").AddComponent<FloatingJoystick>();
        j.axisOptions = options;
        j.snapX = snapX;
        j.snapY = snapY;
        // Horizontal and Vertical are worked out from input and the options when they are read, so
        // this test needs neither a canvas nor a step.
        j.input = new Vector2(x, y);
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
    }

    [Fact]
    public void Keys_and_a_gamepad_move_the_stick_while_no_finger_holds_it()
    {
        using var c = new ControlsFixture();
        var j = c.Controls.joystick!;
        c.T.Step();
        Input.InjectKey(Key.RightArrow, true);
        c.T.Step();
        Assert.Equal(new Vector2(1f, 0f), j.Direction);
        Assert.True(j.background!.Entity.ActiveSelf);
        Input.InjectKey(Key.RightArrow, false);
        c.T.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.background.Entity.ActiveSelf);

        // Pad 1 is used rather than pad 0, so a stick that listened to the first pad alone would
        // fail.
        var pad = Input.Pad(1);
        pad.Connected = true;
        pad.SetAxis(PadAxis.LeftX, -0.6f);
        pad.SetButton(PadButton.South, true);
        c.T.Step();
        Assert.Equal(-0.6f, j.Horizontal, 3);
        // The face button acts as a full pull downwards, the gesture that asks for a wheelie, and
        // leaves the horizontal axis to the pad's stick.
        Assert.Equal(-1f, j.Vertical);
        pad.SetAxis(PadAxis.LeftX, 0.1f);   // inside the pad's dead zone
        pad.SetButton(PadButton.South, false);
        c.T.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void The_burnout_press_pins_a_standing_bike_and_the_release_frees_it()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        var j = c.Controls.joystick!;
        c.Bike.currentSpeed = 0.5f;
        j.OnButton();
        var burnout = c.Bike.GetComponent<BurnoutController>()!;
        Assert.True(burnout.TG);
        Assert.False(c.Bike.canMakeAlgo);
        // The bike is held in place on the ground plane and cannot turn or roll, but its height
        // and its pitch about X stay free.
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ,
            c.Bike.rb!.Constraints);
        // A trail point is planted so that the release has something to clear; on a list that was
        // empty anyway, the last assert would prove nothing.
        burnout.pontosRastro.Add(Vector3.One);
        j.OffButton();
        Assert.False(burnout.TG);
        Assert.True(c.Bike.canMakeAlgo);
        Assert.Equal(RigidbodyConstraints.None, c.Bike.rb.Constraints);
        Assert.Empty(burnout.pontosRastro);
    }

    [Fact]
    public void A_burnout_press_on_a_moving_bike_does_not_pin_it()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.Bike.currentSpeed = 3f;
        c.Controls.joystick!.OnButton();
        // The burnout itself starts at any of the speeds tried here; only the pinning needs a
        // standing bike, so at 3 m/s the constraints stay off.
        Assert.True(c.Bike.GetComponent<BurnoutController>()!.TG);
        Assert.True(c.Bike.canMakeAlgo);
        Assert.Equal(RigidbodyConstraints.None, c.Bike.rb!.Constraints);
    }

    [Fact]
    public void Burnout_and_skid_presses_without_a_bike_do_nothing()
    {
        using var t = new Grau.Engine.Tests.TestEngine(_ => Content.Hud.GameHud.Build(null));
        t.Step();
        var hud = CanvasController.Instance!;
        hud.mtc.joystick!.OnButton();
        hud.mtc.joystick.OffButton();
        var skid = Entity.FindObjectOfType<Derrapar>()!;
        skid.StartDerrapar();
        skid.StopDerrapar();
        Assert.DoesNotContain(t.Log.Lines, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_skid_button_drifts_the_local_bike_and_draws_its_mark()
    {
        using var c = new ControlsFixture();
        c.T.Step();
        Input.InjectKey(Key.Q, true);
        c.T.Step(2);
        var burnout = c.Bike.GetComponent<BurnoutController>()!;
        // One key must reach three places: the bike's own flag, the burnout controller's flag and
        // the mark, which is hidden again on release.
        Assert.True(c.Bike.Derrapar);
        Assert.True(burnout.Derrapando);
        Assert.True(burnout.DerrapagemObject!.ActiveSelf);
        Input.InjectKey(Key.Q, false);
        c.T.Step(2);
        Assert.False(c.Bike.Derrapar);
        Assert.False(burnout.DerrapagemObject.ActiveSelf);
    }
}
