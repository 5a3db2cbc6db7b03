/*
 * Checks the seated rider's rig: limbs held on their targets, the body posed from lean and wheelie
 * values by BikesIK, the pull and foot weights from aiaiacontrolador, and the joint limits of the
 * ragdoll. RiderView gathers these components from a bike and measures how far a limb misses its
 * target. Some tests ride through BikeFixture; others disable the bike and write its outputs by
 * hand, because a running bike would overwrite them. Distances are in metres and angles in
 * degrees.
 */
using Grau.Engine;
using Grau.Game.Content.Models;
using Grau.Game.Content.Rider;
using VelkScripts;
using VorneScripts;
using Side = Grau.Game.Content.Models.RiderBones.Side;

namespace Grau.Game.Tests;

/// <summary>A bike's rider and its rig, looked up by name as the rider components do.</summary>
sealed class RiderView
{
    public readonly fisicaandamoto Bike;
    public readonly Transform Root;
    public readonly BikesIK Ik;
    public readonly aiaiacontrolador Anim;

    public RiderView(fisicaandamoto bike)
    {
        Bike = bike;
        // The rider's root is found through its BikesIK component, inactive objects included, and
        // aiaiacontrolador has to sit on that same entity.
        Ik = bike.Entity.GetComponentInChildren<BikesIK>(true)!;
        Root = Ik.Transform;
        Anim = Root.Entity.GetComponent<aiaiacontrolador>()!;
    }

    /// <summary>A second bike beside the fixture's, made as a copy another player owns.</summary>
    public static fisicaandamoto RemoteCopy()
    {
        var copy = BikeFixture.Spawn(0, new Vector3(40f, 0.05f, -1500f));
        // Ownership is given up before the caller takes its next engine step, so the copy is
        // stepped as another player's bike and not as a second local one.
        copy.GetComponent<NetworkObject>()!.SetOwnedLocally(false);
        return copy;
    }

    /// <summary>
    /// Bones are searched at any depth, while a limb's constraint must sit directly under the rig
    /// node. A renamed node gives null here and fails the test where the result is used.
    /// </summary>
    public Transform Bone(string name) => Root.FindDeep(name)!;
    public TwoBoneIKConstraint Limb(string name) => Root.Find(RiderRig.RigName + "/" + name)!.Entity.GetComponent<TwoBoneIKConstraint>()!;

    /// <summary>How far a limb's end is from its target (m).</summary>
    public float Miss(string name)
    {
        var c = Limb(name);
        return Vector3.Distance(c.Tip!.Position, c.Target!.Position);
    }
}

public class RiderRigTests
{
    [Fact]
    public void Hands_stay_on_the_grips_and_feet_on_the_pegs_while_the_bike_leans_and_wheelies()
    {
        using var f = new BikeFixture();
        var r = new RiderView(f.Bike);
        float worstHand = 0f, worstFoot = 0f, maxRoll = 0f, maxPitch = 0f;
        // Called after every ridden frame and keeps the largest value of each, so a slip of a
        // single frame fails the test. Only the right foot is watched: the left has a second
        // constraint that takes it to the ground.
        void Watch()
        {
            worstHand = MathF.Max(worstHand, MathF.Max(r.Miss("LeftHandIK"), r.Miss("RightHandIK")));
            worstFoot = MathF.Max(worstFoot, r.Miss("RightFootIK"));
            maxRoll = MathF.Max(maxRoll, MathF.Abs(BikeFixture.Roll(f.Bike)));
            maxPitch = MathF.Max(maxPitch, f.Bike.wheelieAngle);
        }
        // lean into a long curve each way, then hold a wheelie
        for (int i = 0; i < 60 * 4; i++) { f.Ride(1f, steer: i < 120 ? 0.7f : -0.7f, lean: i < 120 ? 0.9f : -0.9f); Watch(); }
        // Two seconds off the throttle separate the curves from the wheelie; nothing is recorded
        // during them.
        f.Ride(0f, frames: 60 * 2);
        for (int i = 0; i < 60 * 4; i++) { f.Ride(1f, wheelie: true); Watch(); }
        // These two checks prove the bike really leant and reared. Without them the 4 mm limits
        // would pass on a bike that stayed upright.
        Assert.True(maxRoll > 15f, $"never leant ({maxRoll:0.0}°)");
        Assert.True(maxPitch > 20f, $"never pulled a wheelie ({maxPitch:0.0}°)");
        Assert.True(worstHand < 0.004f, $"a hand left its grip by {worstHand * 1000f:0.0} mm");
        Assert.True(worstFoot < 0.004f, $"the right foot left its peg by {worstFoot * 1000f:0.0} mm");
    }

    /// <summary>
    /// Two constraints share the left foot, one aimed at the ground and one at the peg, and the
    /// weights move from one to the other. At rest the ground one is almost 1 and the peg one
    /// almost 0.
    /// </summary>
    [Fact]
    public void The_left_foot_goes_down_at_rest_and_onto_its_peg_with_throttle_even_standing()
    {
        using var f = new BikeFixture();
        var r = new RiderView(f.Bike);
        f.Ride(0f, frames: 60);
        Assert.True(r.Anim.leftFootIdle!.Weight > 0.99f);
        Assert.True(r.Anim.leftFoot!.Weight < 0.01f);
        var ground = r.Limb("LeftFootIdleIK").Target!.Position;
        Assert.True(Vector3.Distance(r.Bone(RiderBones.Foot(Side.Left)).Position, ground) < 0.01f, "the foot is not down");

        // the first frame with throttle starts the blend at 0 m/s
        f.Ride(1f, frames: 1);
        // A single frame from standstill already gives the peg some weight, so the blend has to
        // answer to the throttle and not wait for speed.
        Assert.True(r.Anim.leftFoot.Weight > 0f);
        f.Ride(1f, frames: 60);
        Assert.True(r.Anim.leftFoot.Weight > 0.99f);
        Assert.True(r.Miss("LeftFootIK") < 0.004f);
    }

    [Fact]
    public void A_sideways_lean_of_30_degrees_tilts_the_chest_target_20_and_the_rider_10()
    {
        using var f = new BikeFixture();
        var r = new RiderView(f.Bike);
        f.Bike.Enabled = false;           // nothing rewrites the lean values
        r.Ik.leanFowardAngle.Value = 0f;
        r.Ik.leanSidewaysAngle.Value = 30f;
        // Called directly, with no engine step, so the pose comes from the two lean values just
        // written.
        r.Ik.MotorcycleAnimation();
        var chest = r.Ik.chestIKTarget!;
        // The 30° are shared out as 20 for the chest target and 10 for the rider's root. The
        // target is both swung 20° away from the vertical and turned by 20°, so position and
        // rotation are checked apart.
        Assert.Equal(20f, V3.Angle(Vector3.UnitY, chest.LocalPosition), 2);
        Assert.Equal(20f, Q.Angle(Quaternion.Identity, chest.LocalRotation), 2);
        Assert.Equal(10f, Q.Angle(Quaternion.Identity, r.Root.LocalRotation), 2);
    }

    [Fact]
    public void The_hips_follow_their_target_only_against_a_negative_pull()
    {
        using var f = new BikeFixture();
        var r = new RiderView(f.Bike);
        var anim = r.Root.Entity.GetComponent<Animator>()!;
        // A positive pull must take the hips' weight to 0 while chest and head stay at 1. The
        // direct call below uses this value before a step can replace it.
        anim.SetFloat(RiderClips.GrauForce, 0.5f);
        r.Ik.MotorcycleAnimation();
        Assert.Equal(0f, r.Ik.hipRange!.Weight);
        Assert.Equal(1f, r.Ik.chestRange!.Weight);
        Assert.Equal(1f, r.Ik.headRange!.Weight);
    }

    [Fact]
    public void With_the_rig_switched_off_only_the_head_target_moves_and_it_keeps_the_bike_heading()
    {
        // At a yaw of 90° the bike faces world +x, so the point 10 m ahead, (0, 0, 10) in its
        // heading, lies at about (10, 0, 0) from it. A target that ignored the heading would stay
        // on z.
        using var f = new BikeFixture(yaw: 90f);
        var r = new RiderView(f.Bike);
        r.Ik.isEnabled = false;
        var chest = r.Ik.chestIKTarget!.LocalPosition;
        var seat = r.Root.LocalRotation;
        f.Ride(1f, frames: 60);
        var bike = f.Bike.Transform;
        // Only the yaw is taken from the bike, so pitch and roll don't move the point the head
        // looks at.
        var expected = bike.Position + Q.Euler(0f, bike.EulerAngles.Y, 0f).Rotate(new Vector3(0f, 0f, 10f));
        // the head target is written every step; the bike has moved less than a step's worth since
        Assert.True(Vector3.Distance(r.Ik.headIKTarget!.Position, expected) < 0.4f);
        Assert.True(r.Ik.headIKTarget.Position.X > bike.Position.X + 9f, "looks east, along the heading");
        Assert.Equal(chest, r.Ik.chestIKTarget.LocalPosition);
        Assert.Equal(seat, r.Root.LocalRotation);
    }

    [Fact]
    public void A_remote_copy_poses_its_rider_from_the_three_replicated_values_alone()
    {
        using var f = new BikeFixture();
        var copy = RiderView.RemoteCopy();
        f.T.Step(2);
        var owner = new RiderView(f.Bike);
        var remote = new RiderView(copy);
        // With the owner's bike disabled nothing rewrites the three values, and both riders work
        // from the same input.
        f.Bike.Enabled = false;
        owner.Ik.leanFowardAngle.Value = 28f;
        owner.Ik.leanSidewaysAngle.Value = -14f;
        owner.Ik.isOnWheelie.Value = true;
        remote.Ik.leanFowardAngle.ApplyRemote(28f);
        remote.Ik.leanSidewaysAngle.ApplyRemote(-14f);
        remote.Ik.isOnWheelie.ApplyRemote(true);
        // Two seconds let any gradual movement settle on both riders before they are compared.
        f.T.StepSeconds(2f);
        Assert.True(Vector3.Distance(owner.Ik.chestIKTarget!.LocalPosition, remote.Ik.chestIKTarget!.LocalPosition) < 1e-5f);
        Assert.True(Q.Angle(owner.Root.LocalRotation, remote.Root.LocalRotation) < 0.01f);
        // The comparisons above would also pass if neither rider had moved. This one pins the
        // wheelie pose itself: the root slides back to z = -MaxMin.X.
        Assert.Equal(-owner.Ik.MaxMin.X, owner.Root.LocalPosition.Z, 3);
        Assert.Equal(owner.Root.LocalPosition.Z, remote.Root.LocalPosition.Z, 3);
    }

    [Fact]
    public void A_bicycle_below_the_sway_speed_gets_no_hip_sway_nor_lean_offset()
    {
        using var f = new BikeFixture();
        var r = new RiderView(f.Bike);
        f.Bike.isBike = true;
        var hip = r.Ik.hipIKTarget!;
        for (int i = 0; i < 120; i++) { f.Ride(1f); Assert.Equal(0f, f.Bike.MotoLeanOffset); }
        // Shows that the run tested the intended range: really rolling, at over 5, but still below
        // StartJiggling, where the hips must rest at their initial place.
        Assert.True(r.Anim.speed.Value > 5f && r.Anim.speed.Value < r.Ik.StartJiggling);
        Assert.True(Vector3.Distance(hip.LocalPosition, r.Ik.initialHipLocalPos) < 1e-5f);
        Assert.Equal(1f, r.Ik.hipRange!.Weight);
    }

    /// <summary>
    /// The rows fit a pull of 0.3 that fades in a straight line between 40° and 90°: at 60° that is
    /// (90 - 60) / 50 = 0.6, so 0.3 × 0.6 = 0.18. Hauling gives 0.5 instead, but only with
    /// throttle. Off the throttle, speed and enough pitch are both needed.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 60f, 20f, 0f)]      // no request, whatever the pitch
    [InlineData(true, true, 1f, 5f, 0f, 0.5f)]        // hauling the front up
    [InlineData(true, true, 0f, 5f, 0f, 0f)]          // the haul needs the throttle
    [InlineData(true, false, 1f, 60f, 0f, 0.18f)]     // 0.3 × 0.6 at 60°
    [InlineData(true, false, 1f, 30f, 0f, 0.3f)]      // full pull up to 40°
    [InlineData(true, false, 0f, 60f, 12f, 0.18f)]    // coasting fast on the wheelie
    [InlineData(true, false, 0f, 12f, 12f, 0f)]       // coasting: not below 15°
    [InlineData(true, false, 1f, 95f, 0f, 0f)]        // past the vertical
    public void The_pull_target(bool request, bool hauling, float throttle, float pitch, float speed, float expected) =>
        Assert.Equal(expected, aiaiacontrolador.PullTarget(request, hauling, throttle, pitch, speed), 4);

    [Fact]
    public void The_pull_settles_on_its_target_and_drops_without_the_request()
    {
        using var f = new BikeFixture();
        var r = new RiderView(f.Bike);
        var anim = r.Root.Entity.GetComponent<Animator>()!;
        // The bike is switched off so that the angle, throttle and request written below keep
        // their values while the animation controller steps.
        f.Bike.Enabled = false;
        f.Bike.wheelieAngle = 60f;
        f.Bike.rawCustomAccelerationAxis = 1f;
        f.Bike.wheelieInput = true;
        f.T.Step(60);
        Assert.Equal(0.18f, anim.GetFloat(RiderClips.GrauForce), 3);
        f.Bike.wheelieInput = false;
        f.T.Step(60);
        // The value is only required to be close to zero, because the pull is eased towards its
        // target over the steps and needn't land on it exactly.
        Assert.True(anim.GetFloat(RiderClips.GrauForce) < 1e-3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Ragdoll_knees_and_elbows_bend_between_straight_and_their_limit_never_backwards(float direction)
    {
        using var f = new BikeFixture();
        var rc = f.Bike.rc!;
        var r = new RiderView(f.Bike);
        rc.IsRagdollActive = true;
        // Without gravity the limbs move by the spin given below, not by their own weight.
        Physics.Gravity = Vector3.Zero;
        // Each entry names the middle bone, whose body is driven, then the bones above and below
        // it, which are needed to measure the bend.
        var limbs = new[] { (RiderBones.Leg(Side.Left), RiderBones.UpLeg(Side.Left), RiderBones.Foot(Side.Left)), (RiderBones.ForeArm(Side.Right), RiderBones.Arm(Side.Right), RiderBones.Hand(Side.Right)) };
        for (int k = 0; k < 60; k++)
        {
            foreach (var (mid, _, _) in limbs)
            {
                var body = rc.ragdollRbs.First(b => b.Name == mid);
                // The joint's axis is stored in the body's own frame and has to be turned into
                // world space again on each pass, as the body keeps rotating.
                var axis = body.Transform.Rotation.Rotate(body.GetComponent<ConfigurableJoint>()!.Axis);
                // Set anew before every step, at 4 rad/s or about 229°/s, because the joint takes
                // the speed away once it meets its limit.
                body.AngularVelocity = axis * 4f * direction;
            }
            f.T.Step(1);
        }
        foreach (var (mid, upper, end) in limbs)
        {
            // The angle between the upper and the lower segment: 0 is a straight limb. It carries
            // no sign, so the backward case shows as a bend that stays within 5°, and the forward
            // case as one that ends near the limit.
            float bend = V3.Angle(r.Bone(mid).Position - r.Bone(upper).Position, r.Bone(end).Position - r.Bone(mid).Position);
            float limit = mid.Contains("Leg") ? RiderRagdollBuilder.KneeMaxBend : RiderRagdollBuilder.ElbowMaxBend;
            if (direction < 0) Assert.InRange(bend, 0f, 5f);
            else Assert.InRange(bend, limit - 5f, limit + 3f);
        }
    }
}
