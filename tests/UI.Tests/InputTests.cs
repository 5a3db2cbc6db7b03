/*
 * Checks the polled side of input: touches, named axes and buttons, pads and the cursor. Tests
 * inject raw device state, step the engine so that it becomes the state of a frame, and then read
 * what game code would see. Phases, presses and ramps are therefore counted in steps, and the
 * number of steps between two injections is part of each test. Some of the settings are static, so
 * a test that replaces them puts them back at the end.
 */
namespace Grau.UI.Tests;

public class TouchTests
{
    [Fact]
    public void The_left_mouse_button_becomes_finger_zero_through_every_phase()
    {
        using var t = new TestEngine();
        Input.InjectMousePosition(new Vector2(100, 700));   // top-left origin: 20 px above the bottom of 720
        t.Step();
        Assert.Equal(0, Input.TouchCount);

        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Must run after a step and while a touch exists, since it reads the first touch of the
        // current frame.
        void Note() { var k = Input.GetTouch(0); phases.Add((k.Phase, k.Position, k.DeltaPosition)); }

        Input.InjectMouseButton(MouseButton.Left, true); t.Step(); Note();
        t.Step(); Note();
        Input.InjectMousePosition(new Vector2(130, 690)); t.Step(); Note();
        // The lifted finger stays listed for one frame as Ended, with its last position and no
        // movement. The extra step that follows removes it.
        Input.InjectMouseButton(MouseButton.Left, false); t.Step(); Note();
        t.Step();

        Assert.True(Input.TouchesFromMouse);
        Assert.Equal(0, Input.TouchCount);
        // With y flipped, 700 becomes 20 and 690 becomes 30, so moving the mouse up by 10 px gives
        // a positive delta.
        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(100, 20), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(100, 20), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(130, 30), new Vector2(30, 10)),
            (TouchPhase.Ended, new Vector2(130, 30), Vector2.Zero),
        ], phases);
    }

    [Fact]
    public void Fingers_keep_the_order_they_came_down_in_and_end_or_cancel_on_their_own()
    {
        using var t = new TestEngine();
        Input.SetTouch(7, new Vector2(10, 10));
        t.Step();
        Input.SetTouch(2, new Vector2(20, 20));
        Input.SetTouch(5, new Vector2(30, 30));
        t.Step();
        Assert.False(Input.TouchesFromMouse);
        // The ids are out of numeric order on purpose: the list follows arrival, so 7 stays ahead
        // of 2 and 5.
        Assert.Equal([7, 2, 5], Input.Touches.ToArray().Select(k => k.FingerId));
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began, TouchPhase.Began], Input.Touches.ToArray().Select(k => k.Phase));

        // Two fingers leave in different ways while the third moves, all in one step, to show that
        // each has its own phase and keeps its place.
        Input.ReleaseTouch(7);
        Input.ReleaseTouch(5, cancelled: true);
        Input.SetTouch(2, new Vector2(25, 20));
        t.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Moved, TouchPhase.Cancelled], Input.Touches.ToArray().Select(k => k.Phase));
        t.Step();
        // Ended and cancelled fingers are gone one step later, and finger 2 moves up to index 0.
        // An index is therefore no lasting identity; the finger id is.
        Assert.Equal([2], Input.Touches.ToArray().Select(k => k.FingerId));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_tap_between_two_frames_still_begins_and_then_ends()
    {
        using var t = new TestEngine();
        Input.SetTouch(1, new Vector2(50, 50));
        // Both calls come before any step. The release has to wait a frame, or game code polling
        // once per frame would miss the tap.
        Input.ReleaseTouch(1);
        t.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void The_accelerometer_reads_zero_until_the_host_or_a_test_sets_it()
    {
        using var t = new TestEngine();
        Assert.Equal(Vector3.Zero, Input.Acceleration);
        Input.SetAcceleration(new Vector3(0.5f, -1f, 0f));
        t.Step();
        Assert.Equal(new Vector3(0.5f, -1f, 0f), Input.Acceleration);
        // A reading with NaN in it comes back as zero at once, so it does not spread into game
        // maths.
        Input.SetAcceleration(new Vector3(float.NaN, 0, 0));
        Assert.Equal(Vector3.Zero, Input.Acceleration);
    }
}

public class AxisTests
{
    /// <summary>
    /// At 60 steps per second, a rate of 3 per second changes an axis by 0.05 per step.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// 10 steps reach 0.5. 30 steps would make 1.5 but stop at 1, and 10 released steps then bring
    /// that down to 0.5. In the last case 20 released steps would overshoot 0.5 by far, but the
    /// value stops at 0.
    /// </summary>
    [Theory]
    // held frames, released frames, expected value (sensitivity 3 and gravity 3 per second)
    [InlineData(10, 0, 0.5f)]
    [InlineData(30, 0, 1f)]
    [InlineData(30, 10, 0.5f)]
    [InlineData(10, 20, 0f)]
    public void Keys_ramp_by_sensitivity_and_fall_back_by_gravity(int held, int released, float expected)
    {
        using var t = new TestEngine();
        Input.InjectKey(Key.D, true);
        t.Step(held, Dt);
        Input.InjectKey(Key.D, false);
        t.Step(released, Dt);
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 3);
        // The raw value has no ramp: it is 1 while the key is held and 0 as soon as it is
        // released.
        Assert.Equal(released == 0 ? 1f : 0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Snap_jumps_to_zero_when_the_opposite_key_comes()
    {
        using var t = new TestEngine();
        Input.InjectKey(Key.D, true);
        t.Step(20, Dt);
        Input.InjectKey(Key.D, false);
        Input.InjectKey(Key.A, true);
        t.Step(1, Dt);
        // After 20 steps the axis stands at 1. The snap drops it to 0 before the first step of
        // -0.05; without it the value would be 0.95.
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 3);
    }

    /// <summary>
    /// The middle case fits a dead zone of 0.19: (0.595 - 0.19) / (1 - 0.19) = 0.5. Rescaling lets
    /// the output start from 0 at the zone's edge and still reach a full 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.595f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Sticks_have_a_dead_zone_and_rescale_the_rest(float stick, float expected)
    {
        using var t = new TestEngine();
        // The second pad is used, so the axis must not be tied to the first one.
        var pad = Input.Pad(1);
        pad.Connected = true;
        pad.SetAxis(PadAxis.LeftX, stick);
        t.Step();
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Mouse_axes_follow_the_movement_with_y_up()
    {
        using var t = new TestEngine();
        Input.InjectMousePosition(new Vector2(100, 100));
        t.Step();
        Input.InjectMousePosition(new Vector2(120, 90));
        t.Step();
        // Mouse axes give 0.1 per pixel: 20 px right is 2, and 10 px up is 1. They carry movement
        // for one frame only, so a still mouse reads 0.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 4);
        t.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    /// <summary>What game code sees in its per-frame callback.</summary>
    sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Static because the engine's setup creates the instance and the test keeps no reference
        /// to it. It has to be cleared before each use.
        /// </summary>
        public static readonly List<string> Seen = new();
        public override void OnUpdate()
        {
            // The order of these checks fixes the order of entries within a frame, and the
            // expected list depends on it.
            if (Input.GetKeyDown(Key.Space)) Seen.Add("key down");
            if (Input.GetKeyUp(Key.Space)) Seen.Add("key up");
            if (Input.GetButtonDown("HandBrake")) Seen.Add("button down");
            if (Input.GetButtonUp("HandBrake")) Seen.Add("button up");
            if (Input.GetButton("HandBrake")) Seen.Add("held");
        }
    }

    [Fact]
    public void The_framework_axes_and_buttons_exist_and_presses_show_for_one_frame()
    {
        Watcher.Seen.Clear();
        using var t = new TestEngine(_ => new Entity("w").AddComponent<Watcher>());
        foreach (var name in new[] { "Steer", "Acceleration", "BrakeReverse", "Pitch", "DpadX", "DpadY", "Mouse X", "Mouse Y", "Vertical" })
            Assert.True(InputAxes.IsDefined(name), name);
        var pad = Input.Pad(0);
        pad.Connected = true;
        pad.SetAxis(PadAxis.RightTrigger, 1f);
        pad.SetButton(PadButton.DpadLeft, true);
        Input.InjectKey(Key.Space, true);
        // The first step adds both down entries and a held, the second only a held. After the
        // release, the first step adds both up entries and the second adds nothing.
        t.Step(2);
        Assert.Equal(1f, Input.GetAxis("Acceleration"), 3);
        Assert.Equal(-1f, Input.GetAxis("DpadX"));
        Input.InjectKey(Key.Space, false);
        t.Step(2);
        Assert.Equal(["key down", "button down", "held", "held", "key up", "button up"], Watcher.Seen);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once()
    {
        using var t = new TestEngine();
        Assert.Equal(0f, Input.GetAxis("Nitro"));
        Assert.False(Input.GetButton("Nitro"));
        // An axis query and a button query for the same unknown name share a single report, so
        // polling every frame does not flood the log.
        Assert.Equal(1, t.Log.Count("'Nitro' is not set up"));
    }

    [Fact]
    public void Pads_report_plugging_in_and_out()
    {
        using var t = new TestEngine();
        var seen = new List<string>();
        Input.PadConnected += p => seen.Add($"+{p.Index}");
        Input.PadDisconnected += p => seen.Add($"-{p.Index}");
        Input.Pad(2).Connected = true;
        // The pad stays connected for two steps but is reported once, since the event follows the
        // change and not the state.
        t.Step(2);
        Input.Pad(2).Connected = false;
        t.Step();
        Assert.Equal(["+2", "-2"], seen);
    }

    [Fact]
    public void Cursor_lock_reaches_the_platform()
    {
        using var t = new TestEngine();
        var platform = new CursorRecorder();
        App.Platform = platform;
        Input.CursorLockMode = CursorLock.Confined;
        Input.CursorVisible = false;
        // Both settings reach the platform straight away, without a step, and each call passes the
        // lock mode and the visibility together.
        Assert.Equal((CursorLock.Confined, false), platform.Last);
        // The platform and the cursor settings are static, so the headless platform and the
        // default cursor come back for later tests.
        App.Platform = new HeadlessPlatform();
        Input.CursorLockMode = CursorLock.None;
        Input.CursorVisible = true;
    }

    /// <summary>
    /// Keeps only the latest cursor call. The other members do nothing and exist to satisfy the
    /// interface.
    /// </summary>
    sealed class CursorRecorder : IPlatformBackend
    {
        public (CursorLock, bool) Last;
        public bool OpenUrl(string url) => true;
        public string GetClipboard() => "";
        public void SetClipboard(string text) { }
        public void SetCursor(CursorLock lockMode, bool visible) => Last = (lockMode, visible);
        public void SetTargetFrameRate(int fps) { }
        public void RequestQuit() { }
    }
}
