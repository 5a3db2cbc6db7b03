/*
 * Checks how the camera rig switches between two orbit views and first person, and how it ties
 * itself to the local bike. Most tests start a ControlsFixture with cameras, step it so that the
 * rig can find the bike, then change the view and look at which objects are active. First person
 * is also published through a static flag, and the local bike through a static owner, which is why
 * tests with a second bike mark that one as not locally owned before stepping on.
 */
using Grau.Engine;
using VelkScripts;

namespace Grau.Game.Tests;

public class ControlsCameraRigTests
{
    [Fact]
    public void The_camera_button_cycles_the_views_then_first_person_then_back()
    {
        using var c = new ControlsFixture(cameras: true);
        var rig = c.Rig!;
        c.T.Step();
        Assert.Equal(2, rig.ViewCount);
        Assert.True(rig.cameras[0].ActiveSelf && !rig.cameras[1].ActiveSelf);
        var seen = new List<int>();
        // Indices 0 and 1 are the orbit views and 2 is first person. From 0, four presses give 1,
        // 2, 0, 1, so the next press lands on first person and the one after it returns to view 0.
        for (int i = 0; i < 4; i++) { rig.ChangeCamera(); seen.Add(rig.CamSelected); }
        Assert.Equal([1, 2, 0, 1], seen);
        rig.ChangeCamera();
        Assert.True(CameraController.isFisrtPerson);
        Assert.False(c.MainCamera!.Entity.ActiveSelf);
        Assert.True(rig.fpCamera!.ActiveSelf);
        Assert.Same(rig.fpCamera, c.Bike.Entity.GetComponentInChildren<CameraHolder>(true)!.camera);
        rig.ChangeCamera();
        Assert.False(CameraController.isFisrtPerson);
        Assert.True(c.MainCamera.Entity.ActiveSelf && rig.cameras[0].ActiveSelf);
        Assert.False(rig.fpCamera.ActiveSelf);
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    public void Select_camera_clamps_to_the_views_and_first_person(int index, int selected)
    {
        using var c = new ControlsFixture(cameras: true);
        c.T.Step();
        c.Rig!.SelectCamera(index);
        Assert.Equal(selected, c.Rig.CamSelected);
        Assert.Equal(selected == 2, CameraController.isFisrtPerson);
    }

    [Fact]
    public void Before_the_local_bike_exists_the_camera_button_does_nothing()
    {
        using var t = new Grau.Engine.Tests.TestEngine(_ =>
        {
            var rig = Content.Hud.CameraRig.Build(Content.Hud.OfflineRide.MainCamera(Vector3.Zero));
            // Both calls run while the scene is still being built and there is no bike. The
            // selection must still be 0 after the step, so neither request is kept for later.
            rig.ChangeCamera();
            rig.SelectCamera(2);
        });
        t.Step();
        Assert.Equal(0, Entity.FindObjectOfType<CameraController>()!.CamSelected);
    }

    [Fact]
    public void The_views_aim_at_the_local_bikes_camera_pivot()
    {
        using var c = new ControlsFixture(cameras: true);
        c.T.Step();
        var pivot = c.Bike.GetComponent<OficinaController>()!.PivoCamera;
        var orbit = c.Rig!.Orbit!;
        Assert.Same(pivot, orbit.Follow);
        Assert.Same(pivot, orbit.LookAt);
        c.T.Step(30);
        // the orbit renders: behind the bike (which faces +z), looking at the pivot
        var cam = c.MainCamera!.Transform;
        // The bike faces +z, so behind it means a smaller z than the pivot's.
        Assert.True(cam.Position.Z < pivot!.Position.Z - 3f, $"camera at {cam.Position}");
        // A dot product above 0.999 allows the view direction to be off by less than about 2.6°.
        Assert.True(Vector3.Dot(cam.Forward, V3.Normalize(pivot.Position - cam.Position)) > 0.999f);
    }

    [Fact]
    public void The_rider_head_hides_exactly_in_first_person_and_only_on_the_local_bike()
    {
        using var c = new ControlsFixture(cameras: true);
        var other = BikeFixture.Spawn(1, new Vector3(10f, 0.05f, -1500f));
        // the second copy is someone else's bike
        other.NetworkObject!.SetOwnedLocally(false);
        c.T.Step(2);
        var mine = c.Bike.Entity.GetComponentInChildren<CameraHolder>(true)!;
        var theirs = other.Entity.GetComponentInChildren<CameraHolder>(true)!;
        Assert.Same(c.Bike, fisicaandamoto.Owner);
        Assert.NotEmpty(mine.ListOBJ);
        // The closing 0 matters: it shows that the head comes back after first person, not just
        // that it is visible beforehand.
        foreach (var sel in new[] { 0, 1, 2, 0 })
        {
            c.Rig!.SelectCamera(sel);
            c.T.Step();
            Assert.All(mine.ListOBJ, o => Assert.Equal(sel != 2, o.ActiveSelf));
            Assert.All(theirs.ListOBJ, o => Assert.True(o.ActiveSelf));
        }
    }

    [Fact]
    public void Without_a_stored_view_distance_every_far_clip_becomes_2000_at_the_first_change()
    {
        using var c = new ControlsFixture(cameras: true);
        c.T.Step();
        var orbit = c.Rig!.Orbit!;
        Assert.Equal(700f, orbit.Lens.FarClip);
        // Far clips are written during a view change, not at start, so the orbit still has its 700
        // before this call.
        c.Rig.ChangeCamera();
        Assert.Equal(2000f, orbit.Lens.FarClip);
        Assert.Equal(2000f, c.Rig.fpCamera!.GetComponent<Camera>()!.FarClip);
        // The stored value is read again at each change: 450 replaces the 2000 that the previous
        // change had set.
        PrefsStore.SetFloat("vD", 450f);
        c.Rig.ChangeCamera();
        Assert.Equal(450f, orbit.Lens.FarClip);
    }

    [Fact]
    public void The_fixed_camera_zone_answers_the_local_bike_only()
    {
        // The box reaches 4 m to each side of x = 0. The second bike at x = 1 is therefore inside
        // it, and x = 200 or -200 is well outside.
        var zone = new Content.Hud.OfflineRide.FixedCameraZone(new Vector3(0f, 1f, -1500f), new Vector3(8f, 3f, 8f), 0f);
        using var c = new ControlsFixture(cameras: true);
        c.T.Step();
        // a zone around the bike, added once the bike stands in it
        var offer = c.Hud.FixedCameraOffer;
        var trigger = new Entity("Zone");
        trigger.Transform.Position = zone.Centre;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = zone.Size;
        box.IsTrigger = true;
        var activate = trigger.AddComponent<CameraFixaActivate>();
        activate.CameraFixaCanvas = offer;
        var fixedCam = new Entity("Fixed");
        fixedCam.AddComponent<VirtualCamera>().Priority = 50;
        fixedCam.AddComponent<CameraFixa>();
        // Kept inactive at first so that its priority of 50 cannot take over the main camera. Once
        // switched on, it outranks the orbit and becomes the brain's active view.
        fixedCam.SetActive(false);
        activate.CameraFixaObject = fixedCam;
        c.T.Step(3);
        Assert.True(offer.ActiveSelf);
        fixedCam.SetActive(true);
        c.T.Step(2);
        var pivot = c.Bike.GetComponent<OficinaController>()!.PivoCamera!;
        Assert.Equal(pivot.Position + new Vector3(0f, 1f, 2f), fixedCam.Transform.Position, new Vec3Comparer(0.05f));
        Assert.Same(fixedCam.GetComponent<VirtualCamera>(), c.MainCamera!.GetComponent<CameraBrain>()!.ActiveVirtualCamera);
        // another player's bike leaving the zone changes nothing
        var other = BikeFixture.Spawn(1, new Vector3(1f, 0.05f, -1500f));
        other.NetworkObject!.SetOwnedLocally(false);
        c.T.Step(3);
        Assert.Same(c.Bike, fisicaandamoto.Owner);
        other.Transform.Position = new Vector3(200f, 0.05f, -1500f);
        c.T.Step(3);
        Assert.True(offer.ActiveSelf);
        // When the local bike leaves, the offer is withdrawn and a fixed camera that is still on
        // is switched off as well, so the player is not left watching an empty zone.
        c.Bike.Transform.Position = new Vector3(-200f, 0.05f, -1500f);
        c.T.Step(3);
        Assert.False(offer.ActiveSelf);
        Assert.False(fixedCam.ActiveSelf);
    }
}

/// <summary>
/// Treats vectors as equal when they lie within a distance of each other, for position checks after
/// simulated movement. The burnout tests use it too.
/// </summary>
sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal items must have equal hash codes, and two vectors within tolerance can differ in any
    /// component, so a constant is the one value that keeps that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
