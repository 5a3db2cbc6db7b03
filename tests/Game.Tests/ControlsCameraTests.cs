/*
 * Exercises the virtual cameras with their brain, then the chase cameras, then touch look, camera
 * lock and drag. The nested Scene supplies ground, a target at height 1 and a main camera with a
 * brain. Virtual camera tests add an orbit and read the pose the brain gives the main camera,
 * while the chase tests switch the brain off and move that camera directly. Touch tests feed
 * fingers through the static Input and step the engine after each change, because a drag is the
 * difference between two frames.
 */
using Grau.Engine;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>The engine's virtual cameras and the game's follow, touch and drag cameras on a small flat scene.</summary>
public class ControlsCameraTests
{
    sealed class Scene : IDisposable
    {
        public readonly Grau.Engine.Tests.TestEngine T;
        public readonly Transform Target;
        public readonly Camera Cam;
        public readonly CameraBrain Brain;

        /// <summary>
        /// Runs the extra callback last, inside scene building, so walls and canvases exist before
        /// the first step and can rely on the ground, target and camera already being there.
        /// </summary>
        public Scene(Action<Engine.Scene>? extra = null)
        {
            Transform? target = null;
            Camera? cam = null;
            T = new Grau.Engine.Tests.TestEngine(s =>
            {
                var ground = new Entity("Ground");
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
                target = new Entity("Target").Transform;
                target.Position = new Vector3(0f, 1f, 0f);
                cam = new Entity("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                // No blend time means that the main camera takes over a view's pose at once, so
                // tests can compare positions after a single step. The blending test sets its own
                // time.
                cam.Entity.AddComponent<CameraBrain>().DefaultBlend = 0f;
                extra?.Invoke(s);
            });
            Target = target!;
            Cam = cam!;
            Brain = Cam.GetComponent<CameraBrain>()!;
        }

        public FreeLookCamera Orbit(int priority = 10)
        {
            var o = new Entity("Orbit").AddComponent<FreeLookCamera>();
            o.Priority = priority;
            o.SetTargets(Target);
            // Recentring would turn the orbit behind the target over time. With it off, the
            // heading changes only when a test changes it.
            o.Recentering.Enabled = false;
            return o;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Compares by distance, with 2 cm allowed by default, and prints both points on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0.5f, 3f)]    // bottom orbit
    [InlineData(0.5f, 2f, 5f)]    // middle
    [InlineData(1f, 4f, 2f)]      // top
    public void The_orbit_passes_through_its_three_rigs_behind_the_heading(float y, float height, float radius)
    {
        using var s = new Scene();
        var o = s.Orbit();
        o.BottomRig = new Orbit(0.5f, 3f);
        o.MiddleRig = new Orbit(2f, 5f);
        o.TopRig = new Orbit(4f, 2f);
        o.YAxis.Value = y;
        o.XAxis.Value = 90f;
        s.T.Step();
        // A heading of 90° faces +x, so behind it is -x: the radius goes into x with a minus sign
        // and z stays 0. For the middle rig that is the target plus (-5, 2, 0).
        Near(s.Target.Position + new Vector3(-radius, height, 0f), s.Cam.Transform.Position);
        Assert.True(Vector3.Dot(s.Cam.Transform.Forward, V3.Normalize(s.Target.Position - s.Cam.Transform.Position)) > 0.9999f);
        Assert.Same(o, s.Brain.ActiveVirtualCamera);
        Assert.True(o.IsLive);
    }

    [Fact]
    public void The_orbit_axes_take_input_at_their_speed_within_their_range()
    {
        using var s = new Scene();
        var o = s.Orbit();
        o.XAxis.Value = 170f;
        o.XAxis.MaxSpeed = 600f;
        o.XAxis.InputValue = 1f;
        o.YAxis.InputValue = -1f;
        o.YAxis.MaxSpeed = 60f;
        // One step lasts 1/60 s, so a speed of 600 adds 10 to the horizontal axis. The vertical
        // axis is asked to go down by 60/60 = 1, its whole range, and stops at 0 instead of
        // wrapping.
        s.T.Step();
        Assert.Equal(-180f, o.XAxis.Value, 1);   // 170 + 10 wraps round
        Assert.Equal(0f, o.YAxis.Value);         // held at the bottom
    }

    [Fact]
    public void World_space_keeps_its_heading_while_recentring_brings_it_back_behind_the_target()
    {
        using var s = new Scene();
        var o = s.Orbit();
        s.T.Step();
        s.Target.Rotation = Q.Euler(0f, 90f, 0f);
        s.T.Step(60);
        // The target has turned by 90° for 60 frames and the heading is still 0, so the orbit does
        // not inherit the target's rotation in this binding.
        Assert.Equal(0f, o.XAxis.Value, 3);
        o.Recentering = new AxisRecentering(true, 0.5f, 0.6f);
        o.XAxis.Value = 10f;   // a touch: the wait starts again
        // 0.4 s is shorter than either of the recentring times, so the heading must still be 10.
        // The further 1.5 s brings the total to 1.9 s, more than the 1.1 s both take together.
        s.T.StepSeconds(0.4f);
        Assert.Equal(10f, o.XAxis.Value, 3);
        s.T.StepSeconds(1.5f);
        Assert.Equal(90f, o.XAxis.Value, 0);
    }

    [Fact]
    public void Simple_follow_trails_the_target_at_the_orbit_distance()
    {
        using var s = new Scene();
        var o = s.Orbit();
        o.BindingMode = OrbitBinding.SimpleFollowWithWorldUp;
        s.T.Step();
        // The target travels 12 m along +x. The orbit starts behind it on the z axis, so the
        // camera has to swing round to -x to be trailing.
        for (int i = 0; i < 120; i++)
        {
            s.Target.Position += new Vector3(0.1f, 0f, 0f);
            s.T.Step();
        }
        var d = s.Cam.Transform.Position - s.Target.Position;
        var (h, r) = o.OrbitAt(o.YAxis.Value);
        Assert.Equal(r, new Vector2(d.X, d.Z).Length(), 2);
        Assert.Equal(h, d.Y, 3);
        // An x offset of at least nine tenths of the radius puts the camera within about 26° of
        // straight behind the movement.
        Assert.True(d.X < -r * 0.9f, $"not trailing: {d}");
    }

    [Fact]
    public void A_wall_pulls_the_orbit_in_but_never_past_its_target()
    {
        using var s = new Scene(_ =>
        {
            var wall = new Entity("Wall");
            wall.Transform.Position = new Vector3(0f, 1f, -2f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.2f);
        });
        var o = s.Orbit();
        // Giving all three rigs the same orbit makes the result independent of the vertical axis,
        // leaving the wall as the only thing that moves the camera.
        o.MiddleRig = new Orbit(0f, 6f);
        o.TopRig = o.BottomRig = new Orbit(0f, 6f);
        o.AvoidObstacles = true;
        o.ObstacleMargin = 0.3f;
        o.MinimumDistance = 0.5f;
        s.T.Step();
        // The wall's near face is at -2 + 0.1 = -1.9, and the margin of 0.3 brings the camera to
        // -1.6 instead of the free orbit's -6. That is still farther out than the minimum distance
        // of 0.5.
        Near(new Vector3(0f, 1f, -1.6f), s.Cam.Transform.Position);
    }

    [Fact]
    public void The_brain_shows_the_highest_priority_and_blends_between_views()
    {
        using var s = new Scene();
        var low = s.Orbit(5);
        var high = new Entity("Fixed").AddComponent<VirtualCamera>();
        high.Priority = 20;
        high.Transform.Position = new Vector3(10f, 2f, 0f);
        // With only a look-at target and no follow target, the view keeps the position it was
        // given and just turns.
        high.LookAt = s.Target;
        high.Lens = new LensSettings(40f, 0.2f, 300f);
        s.T.Step();
        Assert.Same(high, s.Brain.ActiveVirtualCamera);
        Near(new Vector3(10f, 2f, 0f), s.Cam.Transform.Position);
        Assert.Equal(40f, s.Cam.FieldOfView);
        Assert.Equal(300f, s.Cam.FarClip);
        s.Brain.DefaultBlend = 0.5f;
        high.Entity.SetActive(false);
        s.T.Step();
        Assert.Same(low, s.Brain.ActiveVirtualCamera);
        Assert.True(s.Brain.IsBlending);
        var mid = s.Cam.Transform.Position;
        // Right after the switch the camera must still be near the old view, which tells a blend
        // from a cut.
        Assert.True(Vector3.Distance(mid, new Vector3(10f, 2f, 0f)) < 2f, $"jumped to {mid}");
        s.T.StepSeconds(0.6f);
        Assert.False(s.Brain.IsBlending);
        Near(low.Transform.Position, s.Cam.Transform.Position);
        // no live view: the brain lets go of the camera
        low.Entity.SetActive(false);
        // Moved by hand to a place that no view would choose, so a brain that still wrote to the
        // camera would be noticed.
        s.Cam.Transform.Position = new Vector3(0f, 50f, 0f);
        s.T.Step();
        Assert.Null(s.Brain.ActiveVirtualCamera);
        Near(new Vector3(0f, 50f, 0f), s.Cam.Transform.Position);
    }

    // ---------------- follow cameras ----------------

    static (Scene s, MotoCamera chase) Chase(float wallZ)
    {
        var s = new Scene(_ =>
        {
            if (float.IsNaN(wallZ)) return;
            var wall = new Entity("Wall");
            // the face towards the bike at wallZ
            wall.Transform.Position = new Vector3(0f, 1f, wallZ - 0.05f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 0.1f);
        });
        // The brain drives the same camera object. Left on, it could compete with the chase camera
        // for the transform.
        s.Cam.Entity.GetComponent<CameraBrain>()!.Enabled = false;
        var chase = s.Cam.Entity.AddComponent<MotoCamera>();
        var look = s.Cam.Entity.AddComponent<MotoPerfectMouseLook>();
        look.autoRotate = true;
        chase.height = 0f;
        // A strong damping settles the height quickly, so the wall cases depend on the distance
        // alone. The test of the height easing lowers it to 2.
        chase.heightDamping = 50f;
        chase.target = s.Target;
        s.Cam.Transform.Position = s.Target.Position + new Vector3(0f, 0f, -5f);
        return (s, chase);
    }

    [Theory]
    [InlineData(-10f, -8f)]    // a wall 10 m behind the look-at point: 8 m from it, on the line
    [InlineData(-1.5f, -1f)]   // too close for the margin: held at the minimum, still behind the bike
    [InlineData(float.NaN, -20f)]
    public void The_chase_camera_stops_in_front_of_a_wall_and_stays_behind_the_bike(float wallZ, float z)
    {
        var (s, chase) = Chase(wallZ);
        using (s)
        {
            s.T.StepSeconds(2f);
            Near(new Vector3(0f, 1f, z), s.Cam.Transform.Position, 0.05f);
            Assert.True(Vector3.Dot(s.Cam.Transform.Forward, Vector3.UnitZ) > 0.999f);
        }
    }

    [Fact]
    public void The_chase_camera_turns_towards_the_heading_and_closes_four_percent_of_the_height_per_frame()
    {
        var (s, chase) = Chase(float.NaN);
        using (s)
        {
            chase.heightDamping = 2f;
            chase.height = 5f;
            chase.distance = 6f;
            s.T.StepSeconds(1f);
            s.Target.Rotation = Q.Euler(0f, 90f, 0f);
            s.T.StepSeconds(3f);
            // The expected height is taken from the camera itself, so only x and z are really
            // compared here. The height is checked separately below.
            Near(s.Target.Position + new Vector3(-6f, s.Cam.Transform.Position.Y - 1f, 0f), s.Cam.Transform.Position, 0.1f);
            float before = s.Cam.Transform.Position.Y;
            s.Target.Position += new Vector3(0f, 10f, 0f);
            s.T.Step();
            float gap = s.Target.Position.Y + 5f - before;
            // The target rises by 10 m while the camera has nearly settled, so the gap is about 10
            // m and this frame should close roughly 0.4 m of it.
            Assert.Equal(before + gap * 0.04f, s.Cam.Transform.Position.Y, 2);
        }
    }

    [Fact]
    public void Without_auto_rotate_the_pointer_look_keeps_moving_and_the_chase_keeps_its_heading()
    {
        var (s, chase) = Chase(float.NaN);
        using (s)
        {
            var look = s.Cam.Entity.GetComponent<MotoPerfectMouseLook>()!;
            look.autoRotate = false;
            s.T.StepSeconds(1f);
            Assert.True(look.movement);
            s.Target.Rotation = Q.Euler(0f, 90f, 0f);
            s.T.StepSeconds(1f);
            // Had the camera followed the quarter turn, it would be at about x = -20 with z near
            // 0. A z below -10 shows that it kept its old heading.
            Assert.True(s.Cam.Transform.Position.Z < -10f, $"turned: {s.Cam.Transform.Position}");
        }
    }

    [Fact]
    public void The_simple_chase_closes_an_eighth_of_the_gap_each_frame()
    {
        using var s = new Scene();
        // Switched off so that the follow script alone places the camera.
        s.Cam.Entity.GetComponent<CameraBrain>()!.Enabled = false;
        var f = s.Cam.Entity.AddComponent<CadrelCameraFollow>();
        f.target = s.Target;
        s.Cam.Transform.Position = Vector3.Zero;
        s.T.Step();
        // The target at height 1 with an offset of (0, 2, -5) makes the goal (0, 3, -5). Starting
        // from the origin, the first frame should reach (0, 0.375, -0.625).
        var desired = s.Target.Position + new Vector3(0f, 2f, -5f);
        Near(desired * 0.125f, s.Cam.Transform.Position, 0.001f);
    }

    // ---------------- touch, drag and lock ----------------

    [Fact]
    public void A_touch_drag_turns_the_orbit_and_recentres_it_after_the_last_release()
    {
        using var s = new Scene(_ => UIFactory.Canvas("UI"));
        var o = s.Orbit();
        var canvas = Entity.FindObjectOfType<Canvas>()!;
        var area = UIFactory.Element(canvas.Transform, "Area");
        area.Stretch();
        var touch = new Entity("Touch").AddComponent<TouchCameraControl>();
        touch.freeLookCamera = o;
        touch.touchAreaUI = area;
        // These steps let the touch control start up and put the orbit into its untouched state:
        // world space binding and no recentring.
        s.T.Step(3);
        Assert.False(o.Recentering.Enabled);
        Assert.Equal(OrbitBinding.WorldSpace, o.BindingMode);
        float x0 = o.XAxis.Value;
        Input.SetTouch(1, new Vector2(400f, 100f));
        s.T.Step();
        Input.SetTouch(1, new Vector2(450f, 700f));
        s.T.Step();
        // The finger moved 50 px to the right, which adds 50/60, about 0.83°, to the heading.
        Assert.Equal(x0 + 50f / 60f, o.XAxis.Value, 2);
        Assert.Equal(0.8f, o.YAxis.Value, 4);
        Input.ReleaseTouch(1);
        s.T.Step();
        Assert.True(touch.RecentringPending);
        s.T.StepSeconds(1.5f);
        // a second release restarts the wait rather than adding a second one
        Input.SetTouch(2, new Vector2(400f, 300f));
        s.T.Step();
        Input.ReleaseTouch(2);
        s.T.Step();
        s.T.StepSeconds(1f);
        // About 2.5 s have passed since the first release but only 1 s since the second.
        // Recentring still being off shows that the first wait was dropped; the next 1.2 s
        // complete the second one.
        Assert.False(o.Recentering.Enabled);
        s.T.StepSeconds(1.2f);
        Assert.True(o.Recentering.Enabled);
        Assert.False(touch.RecentringPending);
    }

    [Fact]
    public void A_finger_that_lifts_outside_the_touch_area_schedules_no_recentring()
    {
        using var s = new Scene(_ => UIFactory.Canvas("UI"));
        var o = s.Orbit();
        var canvas = Entity.FindObjectOfType<Canvas>()!;
        var area = UIFactory.Element(canvas.Transform, "Area");
        // The area covers only the lower left 600 by 600 px. The finger goes down inside it at
        // (100, 100) and lifts at (1200, 650), outside on both axes.
        area.Place(RectTransform.BottomLeft, RectTransform.BottomLeft, Vector2.Zero, new Vector2(600f, 600f));
        var touch = new Entity("Touch").AddComponent<TouchCameraControl>();
        touch.freeLookCamera = o;
        touch.touchAreaUI = area;
        s.T.Step(3);
        Input.SetTouch(1, new Vector2(100f, 100f));
        s.T.Step();
        Input.SetTouch(1, new Vector2(1200f, 650f));
        s.T.Step();
        Input.ReleaseTouch(1);
        s.T.Step();
        Assert.False(touch.RecentringPending);
        Assert.True(touch.isTouching);
    }

    /// <summary>
    /// Builds a look component whose holder starts with a pitch of 10°. The pitch is set before the
    /// first step because the component takes it over then as its resting angle. The caller
    /// disposes the scene.
    /// </summary>
    static (Scene s, FirstPersonTouchLook look) FirstPerson()
    {
        var s = new Scene();
        var holder = new Entity("Holder");
        var look = holder.AddComponent<FirstPersonTouchLook>();
        look.cameraHolder = new Entity("Look", holder.Transform).Transform;
        look.cameraHolder.LocalRotation = Q.Euler(10f, 0f, 0f);
        return (s, look);
    }

    [Fact]
    public void The_first_person_look_follows_the_finger_within_its_limits_and_eases_back()
    {
        var (s, look) = FirstPerson();
        using (s)
        {
            s.T.Step();
            Assert.Equal(10f, look.currentXRotation, 3);
            Input.SetTouch(3, new Vector2(500f, 100f));
            s.T.Step();
            Input.SetTouch(3, new Vector2(500f, 200f));
            s.T.Step();
            Assert.Equal(-10f, look.currentXRotation, 3);   // 100 px up: 20° less pitch
            // Another 500 px at 0.2° per pixel would take the pitch from -10 to -110, so the value
            // is held at the limit of -60.
            Input.SetTouch(3, new Vector2(500f, 700f));
            s.T.Step();
            Assert.Equal(-60f, look.currentXRotation, 3);
            // another finger resting on the screen (the joystick's) keeps the view where it is
            Input.SetTouch(4, new Vector2(100f, 100f));
            Input.ReleaseTouch(3);
            s.T.Step(2);
            s.T.StepSeconds(1f);
            Assert.Equal(-60f, look.currentXRotation, 3);
            Input.ReleaseTouch(4);
            s.T.Step(2);
            s.T.StepSeconds(2f);
            Assert.Equal(10f, look.currentXRotation, 1);
        }
    }

    [Fact]
    public void The_camera_lock_stops_the_touch_look_and_makes_the_orbit_trail()
    {
        var (s, look) = FirstPerson();
        using (s)
        {
            var o = s.Orbit();
            var lockCam = new Entity("Lock").AddComponent<LockCamControl>();
            lockCam.freeLookCamera = o;
            // The lock is switched by static calls and outlives this scene. The finally block
            // releases it even when an assertion fails, so that later tests do not start with a
            // locked camera.
            try
            {
                LockCamControl.TravarCamera();
                s.T.Step();
                Assert.Equal(OrbitBinding.SimpleFollowWithWorldUp, o.BindingMode);
                Assert.True(lockCam.CameraTravadaPublic);
                Input.SetTouch(3, new Vector2(500f, 100f));
                s.T.Step();
                Input.SetTouch(3, new Vector2(500f, 300f));
                s.T.Step();
                // Without the lock these 200 px upwards would have lowered the pitch by 40°, to
                // -30.
                Assert.Equal(10f, look.currentXRotation, 3);
            }
            finally { LockCamControl.DestravarCamera(); }
            s.T.Step();
            Assert.Equal(OrbitBinding.WorldSpace, o.BindingMode);
            Assert.True(s.T.Log.Contains("Camera destravada"));
        }
    }

    [Fact]
    public void The_reset_puts_the_first_person_camera_straight_ahead()
    {
        var (s, look) = FirstPerson();
        using (s)
        {
            s.T.Step();
            look.cameraHolder!.LocalRotation = Q.Euler(-30f, 40f, 0f);
            look.ResetCameraRotation();
            // The reset returns to the resting pitch of 10° rather than to 0, and drops the
            // sideways turn of 40°.
            Assert.True(Q.Angle(Q.Euler(10f, 0f, 0f), look.cameraHolder.LocalRotation) < 0.01f);
            Assert.Equal(0f, look.currentYRotation, 3);
        }
    }

    [Fact]
    public void The_drag_camera_turns_the_workshop_orbit_by_the_share_of_the_screen_width()
    {
        using var s = new Scene(_ => UIFactory.Canvas("UI"));
        int width = Input.ScreenWidth;
        // The drag is measured against the screen width, so the test fixes it at 1080. Width and
        // workshop instance are static, and both are put back in the finally block whatever
        // happens in the drag.
        Input.ScreenWidth = 1080;
        try { DragAcross(s); }
        finally { Input.ScreenWidth = width; OficinaSystem.Instance = null; }
    }

    static void DragAcross(Scene s)
    {
        var o = s.Orbit();
        var shop = new Entity("Workshop").AddComponent<OficinaSystem>();
        // The drag component is not handed an orbit. It reaches this one through the static
        // workshop instance, so instance and freelook are set before the first step.
        OficinaSystem.Instance = shop;
        shop.freelook = o;
        var canvas = Entity.FindObjectOfType<Canvas>()!;
        var surface = UIFactory.Image(canvas.Transform, "Surface", Color.Clear);
        surface.GetRectTransform().Stretch();
        var drag = surface.Entity.AddComponent<DragCamera>();
        s.T.Step();
        // a finger elsewhere first: the drag follows the one that pressed the surface
        Input.SetTouch(5, new Vector2(20f, 20f));
        s.T.Step();
        Input.SetTouch(6, new Vector2(300f, 300f));
        s.T.Step(2);
        Assert.True(drag.pressed);
        Input.SetTouch(6, new Vector2(408f, 300f));
        s.T.Step(1, 0.02f);
        // From 300 to 408 is 108 px, a tenth of the 1080 px width. The share goes to the axis as
        // input, not as an angle.
        Assert.Equal(0.1f, o.XAxis.InputValue, 4);
        s.T.Step(1, 0.02f);
        // The finger has not moved since the last frame, so the input falls back to 0. Otherwise
        // the orbit would go on turning under a resting finger.
        Assert.Equal(0f, o.XAxis.InputValue);
        Input.ReleaseTouch(6);
        s.T.Step(2);
        Assert.False(drag.pressed);
        // With the last position forgotten, the next press has nothing old to be measured against
        // and cannot make the view jump.
        Assert.Null(drag.lastX);
    }
}
