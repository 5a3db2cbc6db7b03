/*
 * Runs small scenes frame by frame to check an older control mapping, a touch helper, a drag
 * surface and camera helpers. The mapping test takes a whole bike from ControlsFixture; the others
 * build just the entities they need in a bare TestEngine. Components act during Step, so a test
 * sets its values, steps, and only then asserts.
 */
using Grau.Engine;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>The older members of the controls' family and the small camera helpers.</summary>
public class ControlsFamilyTests
{
    [Fact]
    public void The_older_mapping_pulls_a_wheelie_only_past_half_way_and_ignores_the_wheelie_stop()
    {
        using var c = new ControlsFixture();
        c.FreezeBike();
        // The other mapping writes the same wheelieInput, so it is switched off; with both
        // running, the test could not tell whose rule it sees.
        c.Map.Enabled = false;
        var old = c.Bike.Entity.AddComponent<controller>();
        c.T.Step();
        old.ChangeControllerMode(true);
        // A pull of -0.4 is already past the -0.1 at which the other mapping asks for a wheelie,
        // and must still give nothing here.
        c.Controls.joystick!.input = new Vector2(0f, -0.4f);
        c.T.Step();
        Assert.False(c.Bike.wheelieInput);
        c.Controls.joystick.input = new Vector2(0f, -0.6f);
        c.T.Step();
        Assert.True(c.Bike.wheelieInput);
        // In this state the other mapping keeps its request. This one must go on reading the
        // stick, so centring it drops the request.
        c.Bike.isOnWheelie = true;
        c.Controls.joystick.input = Vector2.Zero;
        c.T.Step();
        Assert.False(c.Bike.wheelieInput);
        Assert.Equal(1, PrefsStore.GetInt("jm", 0));
    }

    [Fact]
    public void The_remnant_sets_sixty_frames_a_second_and_keeps_its_sensitivity()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var m = new Entity("Bike").AddComponent<MobileController>();
        t.Step();
        Assert.Equal(60, App.TargetFrameRate);
        m.DefinirSensibilidade(2.5f);
        Assert.Equal(2.5f, m.steerSpeed);
        float axis = -0.3f;
        // The axis climbs from -0.3 by 2 × sensitivity 1 × the frame time; a frame of 1/60 s
        // brings it to about -0.267.
        Assert.Equal(-0.3f + 2f * 1f * Time.UnscaledDeltaTime, MobileController.MobileInput(1, ref axis, 1f, 1f, false), 4);
    }

    [Fact]
    public void The_drag_screen_publishes_the_fingers_displacement_while_pressed()
    {
        using var t = new Grau.Engine.Tests.TestEngine(_ =>
        {
            var canvas = UIFactory.Canvas("UI");
            var img = UIFactory.Image(canvas.Transform, "Surface", Color.Clear);
            img.GetRectTransform().Stretch();
            img.Entity.AddComponent<DragScreen>();
        });
        var drag = Entity.FindObjectOfType<DragScreen>()!;
        t.Step();
        Input.SetTouch(1, new Vector2(100f, 100f));
        t.Step(2, 0.02f);
        // The finger moves by (3, 1) pixels in one frame and move must read (30, 10), ten times
        // that.
        Input.SetTouch(1, new Vector2(103f, 101f));
        t.Step(1, 0.02f);
        Assert.Equal(new Vector2(30f, 10f), drag.move);
        Input.ReleaseTouch(1);
        t.Step(2);
        Assert.Equal(Vector2.Zero, drag.move);
        Assert.False(drag.pressed);
    }

    [Fact]
    public void The_chase_switch_follows_the_thrown_riders_hips_then_the_bike_again()
    {
        using var t = new Grau.Engine.Tests.TestEngine(_ =>
        {
            var cam = new Entity("Main Camera");
            cam.AddComponent<MotoCamera>();
            var bike = new Entity("Bike");
            var seat = new Entity("Seat", bike.Transform);
            bike.AddComponent<MotoStatus>();
            var sw = new Entity("Switch").AddComponent<MotoTPSCamSwitch>();
            sw.target = seat.Transform;
        });
        t.Step();
        var chase = Entity.FindObjectOfType<MotoCamera>()!;
        var status = Entity.FindObjectOfType<MotoStatus>()!;
        // The switch was given the Seat, yet the chase camera must get its parent, the Bike, which
        // carries MotoStatus.
        Assert.Equal("Bike", chase.target!.Name);
        var ragdoll = new Entity("Ragdoll");
        var hips = new Entity("mixamorig:Hips", ragdoll.Transform);
        // The ragdoll is set before the flag, so code that reacts to the flag can already find the
        // hips.
        status.instantiatedRagdoll = ragdoll;
        status.dislodged.Value = true;
        t.Step();
        Assert.Same(hips.Transform, chase.target);
        status.dislodged.Value = false;
        t.Step();
        Assert.Equal("Bike", chase.target!.Name);
    }

    [Fact]
    public void Keep_fov_copies_the_field_of_view()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var a = new Entity("A").AddComponent<Camera>();
        var b = new Entity("B").AddComponent<Camera>();
        b.FieldOfView = 42f;
        var keep = a.Entity.AddComponent<KeepFov>();
        keep.thisCamera = a;
        keep.cameraToKeep = b;
        t.Step();
        Assert.Equal(42f, a.FieldOfView);
    }

    [Fact]
    public void A_camera_holder_without_a_rig_warns_and_stays_idle()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        var head = new Entity("Head");
        var holder = new Entity("Holder").AddComponent<CameraHolder>();
        holder.ListOBJ.Add(head);
        t.Step(2);
        Assert.True(t.Log.Contains("CameraController não encontrado na cena pelo CameraHolder.", LogLevel.Warning));
        // Without a rig the holder must leave its listed entities as they are, so the head stays
        // active.
        Assert.True(head.ActiveSelf);
    }
}
