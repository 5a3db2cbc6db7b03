/*
 * Checks the riding HUD's speedometer, progress bar, value label, burnout button and get-up
 * button. The widget tests put single components on a bare canvas, while the button tests mostly
 * take the whole HUD and a bike from ControlsFixture. There the bike's state is set by hand, a
 * step lets the HUD follow it, and the asserts read both what is shown and what changed on the
 * bike or the camera rig.
 */
using Grau.Engine;
using VelkScripts;

namespace Grau.Game.Tests;

public class ControlsHudTests
{
    /// <summary>
    /// The angle is the speed in km/h × sweep / full scale: 10 m/s is 36 km/h, and 36 × 270 / 300
    /// gives 32.4 degrees. Nothing limits it at full scale, so 400 km/h on a 300 dial gives 360.
    /// </summary>
    [Theory]
    [InlineData(10f, 270f, 300, "36", 32.4f)]
    [InlineData(400f / 3.6f, 270f, 300, "400", 360f)]   // past full scale the needle keeps turning
    [InlineData(0.27f, 270f, 200, "0", 1.3122f)]          // 0.972 km/h reads 0: cut, not rounded
    public void The_speedometer_shows_whole_kmh_and_turns_its_needle(float speed, float sweep, int full, string text, float angle)
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var body = new Entity("Body");
        var rb = body.AddComponent<Rigidbody>();
        // Gravity would change the velocity that the test sets and the meter reads.
        rb.UseGravity = false;
        var canvas = UIFactory.Canvas("C");
        var needle = UIFactory.Element(canvas.Transform, "Needle");
        var label = UIFactory.Label(canvas.Transform, "Speed", "");
        var meter = body.AddComponent<Speedometer>();
        meter.pointers.Add(new SpeedometerPointer { pointer = needle.Transform, maxRotationAngle = sweep, maxSpeed = full });
        meter.speedometerText.Add(label);
        t.Step();
        rb.Velocity = new Vector3(0f, 0f, speed);
        t.Step(2);
        Assert.Equal(text, label.Text);
        Assert.True(Q.Angle(Q.Euler(0f, angle, 0f), needle.Transform.LocalRotation) < 0.1f, $"needle at {needle.Transform.LocalEulerAngles}");
        // The check above compares orientations, for which 360 degrees equals 0. This one reads
        // the signed rotation, so a full turn must show as -360.
        Assert.Equal(-angle, needle.Rotation, 2);
        // NeedleAngle takes km/h while the body's velocity is in m/s, hence the factor 3.6.
        Assert.Equal(angle, Speedometer.NeedleAngle(meter.pointers[0], speed * 3.6f), 3);
    }

    [Fact]
    public void Progress_maps_onto_the_bar_between_its_start_and_end()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var slider = UIFactory.Slider(UIFactory.Canvas("C").Transform, "Bar");
        var bar = slider.Entity.AddComponent<BetterSliderController>();
        bar.start = 0.2f;
        bar.end = 1f;
        t.Step();
        bar.Progress = 0.5f;
        // The bar gets 0.2 + 0.5 × (1 - 0.2) = 0.6, while Progress itself still reads back as the
        // 0.5 that was set.
        Assert.Equal(0.6f, slider.Value, 5);
        Assert.Equal(0.5f, bar.Progress);
    }

    [Fact]
    public void A_label_shows_its_sliders_value()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var canvas = UIFactory.Canvas("C");
        var slider = UIFactory.Slider(canvas.Transform, "Bar", 0f, 10f, 2.5f);
        var label = UIFactory.Label(canvas.Transform, "Value", "");
        label.Entity.AddComponent<TextController>().slider = slider;
        t.Step();
        // The expected text is formatted in the running culture, as a fixed "2.5" would fail where
        // the decimal sign is a comma.
        Assert.Equal(2.5f.ToString(), label.Text);
        slider.Value = 7f;
        t.Step();
        Assert.Equal(7f.ToString(), label.Text);
    }

    [Fact]
    public void The_burnout_button_shows_while_the_bike_stands_and_goes_with_the_burnout_once_it_moves()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        c.T.StepSeconds(0.25f);
        var button = c.Hud.Burnout.Entity;
        Assert.True(button.ActiveSelf);
        // On a standing bike this press sets TG and clears canMakeAlgo. The asserts below
        // therefore show that moving off undoes both without a release of the button.
        c.Controls.joystick!.OnButton();
        var burnout = c.Bike.GetComponent<BurnoutController>()!;
        c.Bike.currentSpeed = 1f;   // exactly 1 m/s counts as moving
        c.T.Step();
        Assert.False(button.ActiveSelf);
        Assert.False(burnout.TG);
        Assert.True(c.Bike.canMakeAlgo);
    }

    [Fact]
    public void Online_the_hud_never_shows_the_burnout_button()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        // another player's bike is here
        var other = new Entity("Other");
        other.AddComponent<NetworkObject>().SetOwnedLocally(false);
        other.AddComponent<ActivateIfOffline>();
        // The online state is static and outlives this engine, so it is reset even when an assert
        // fails; otherwise later tests would start online.
        try
        {
            c.T.StepSeconds(0.25f);
            Assert.True(ActivateIfOffline.Online);
            Assert.False(c.Hud.Burnout.Entity.ActiveSelf);
        }
        finally { ActivateIfOffline.ResetForTests(); }
    }

    [Fact]
    public void The_hud_wires_its_control_set_and_get_up_button()
    {
        using var c = new ControlsFixture();
        Assert.Same(c.Hud.Controller, CanvasController.Instance);
        var m = c.Controls;
        // These are the values a held button reports. Forward and backward, like left and right,
        // have opposite signs so that a held pair adds up to zero.
        Assert.Equal([1, -1, -1, 1, 1, 1], new[] { m.forward!, m.backward!, m.left!, m.right!, m.corte!, m.wheelie! }.Select(b => b.direction));
        Assert.Same(c.Hud.GetUpButton, CanvasSwitch.Instance!.respawnBtn);
        Assert.False(c.Hud.GetUpButton.ActiveSelf);
        // The mapping must hold the very objects the HUD shows, or a press on the screen would not
        // reach the bike.
        Assert.Same(m.forward, c.Map.forward);
        Assert.Same(m.joystick, c.Map.joystick);
    }

    [Fact]
    public void A_fall_shows_the_get_up_button_and_freezes_the_views_and_the_button_seats_the_rider_again()
    {
        // Rig is null unless the fixture is made with cameras, and this test follows the rig's
        // targets.
        using var c = new ControlsFixture(cameras: true);
        c.T.Step();
        var rc = c.Bike.rc!;
        var orbit = c.Rig!.Orbit!;
        var pivot = c.Bike.GetComponent<OficinaController>()!.PivoCamera;
        rc.IsRagdollActive = true;
        c.T.Step();
        var button = c.Hud.GetUpButton;
        Assert.True(button.ActiveSelf);
        Assert.Same(rc.RagdollRoot, orbit.Follow);
        Assert.Same(rc.RagdollRoot, orbit.Rig(FreeLookCamera.MiddleRigIndex).LookAt);
        // Both ways of changing the view are tried during the fall and must be refused, so the
        // selection stays at 0. The same ChangeCamera call at the end reaches 1, which shows that
        // the fall was what blocked it.
        c.Rig.ChangeCamera();
        c.Rig.SelectCamera(2);
        Assert.Equal(0, c.Rig.CamSelected);

        // The click goes through the pointer rather than a direct call: the pointer arrives in one
        // frame, and the press and the release each take a frame of their own.
        ControlsFixture.MouseTo(ControlsFixture.Centre(button.GetComponent<Button>()!));
        c.T.Step();
        c.MouseDown();
        c.MouseUp();
        Assert.False(rc.IsRagdollActive);
        Assert.False(button.ActiveSelf);
        Assert.Same(pivot, orbit.Follow);
        Assert.Same(pivot, orbit.Rig(FreeLookCamera.MiddleRigIndex).LookAt);
        c.Rig.ChangeCamera();
        Assert.Equal(1, c.Rig.CamSelected);
    }

    [Fact]
    public void A_get_up_press_without_a_local_bike_does_nothing()
    {
        // The HUD is built with neither a camera rig nor a bike, so the press finds nobody to
        // seat.
        using var t = new Grau.Engine.Tests.TestEngine(_ => Content.Hud.GameHud.Build(null));
        t.Step();
        Entity.FindObjectOfType<Respawn>(true)!.RespawnPlayer();
        Assert.DoesNotContain(t.Log.Lines, e => e.Level >= LogLevel.Warning);
    }
}
