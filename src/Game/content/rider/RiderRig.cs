using Grau.Game.Content.Models;
using VelkScripts;
using VorneScripts;
using Side = Grau.Game.Content.Models.RiderBones.Side;

namespace Grau.Game.Content.Rider;

/// <summary>Crash tuning of a rider, at the 0.02 s physics step.</summary>
public sealed record FallTuning
{
    /// <summary>Seconds the bike may stay pitched past 87° (a loop-out) before the rider lets go.</summary>
    public float TempoPraCair { get; init; } = 0.6f;
    /// <summary>Velocity change of the bike body in one step (m/s): a 1 m drop stays below, a wall above.</summary>
    public float ImpactThreshold { get; init; } = 4f;
    /// <summary>Spin of the bike body (degrees per second): wheelies and kerbs stay below, a tumble above.</summary>
    public float AngularThreshold { get; init; } = 720f;

    public static readonly FallTuning Default = new();
}

/// <summary>
/// Puts the rig on a rider seated on a bike (see <see cref="RiderPose.SeatOn"/>): the constraint
/// objects under "Rig 1" and their targets on the grips, pegs and ground, the animator, the
/// ragdoll, and the rider's components with their scene values.
/// <para>
/// The rig, in solving order: the hips follow their target (weighted by the pull, so normally off);
/// the chest (spine, upper spine, neck) reaches a target that leans on a pivot at the spine's root;
/// the head looks 10 m ahead; the left foot blends between its peg and the ground; the right foot
/// stays on its peg; the hands hold the grips.
/// </para>
/// </summary>
public static class RiderRig
{
    public const string RigName = "Rig 1";
    /// <summary>How much further back (m) the rider sits on a wheelie.</summary>
    public const float WheelieSlide = 0.08f;
    /// <summary>The ankle's height above the sole when the foot is down.</summary>
    const float AnkleHeight = 0.085f;

    /// <summary>The rig's pieces, for tests and tools.</summary>
    public sealed record Parts(
        Transform Rig, Transform ChestPivot,
        MultiParentConstraint Hip, TwoBoneIKConstraint Chest, MultiAimConstraint Head,
        TwoBoneIKConstraint LeftFoot, TwoBoneIKConstraint LeftFootIdle, TwoBoneIKConstraint RightFoot,
        TwoBoneIKConstraint LeftHand, TwoBoneIKConstraint RightHand);

    /// <summary>
    /// Rigs <paramref name="rider"/>, seated on <paramref name="bike"/>. <paramref name="cruiseLean"/>
    /// is the forward lean the bike's step gives the rider when riding level (its
    /// <c>rotationOffsetOffWheelie</c>): at that lean the chest sits where the seated pose put it.
    /// </summary>
    public static Parts Build(RiderParts rider, BikeParts bike, float cruiseLean, FallTuning? fall = null)
    {
        fall ??= FallTuning.Default;
        var root = rider.Root;
        var rigT = new Entity(RigName, root).Transform;
        rigT.Entity.AddComponent<Rig>();

        // hips: a target at their seat, and a constraint that only a bicycle turns on
        var hipTarget = Child(rigT, "HipIKTarget", rider.Hips.LocalPosition, Quaternion.Identity);
        var hip = Child(rigT, "HipIK").Entity.AddComponent<MultiParentConstraint>();
        hip.ConstrainedObject = rider.Hips;
        hip.Sources.Add(new WeightedTransform(hipTarget, 1f));
        hip.Weight = 0f;

        var (chest, pivot) = Chest(rider, rigT, cruiseLean);

        var headTarget = Child(rigT, "HeadIKTarget", root.InverseTransformPoint(bike.Root.Position + bike.Root.Forward * 10f), Quaternion.Identity);
        var head = Child(rigT, "HeadIK").Entity.AddComponent<MultiAimConstraint>();
        head.ConstrainedObject = rider.Bone(RiderBones.Head);
        head.Sources.Add(new WeightedTransform(headTarget, 1f));
        head.AimAxis = Vector3.UnitZ;
        head.UpAxis = Vector3.UnitY;

        var leftFoot = Leg(rider, rigT, bike, Side.Left, "LeftFootIK", OnPeg(rider, bike, Side.Left));
        leftFoot.Weight = 0f;
        var leftIdle = Leg(rider, rigT, bike, Side.Left, "LeftFootIdleIK", FootDown(rider, bike));
        var rightFoot = Leg(rider, rigT, bike, Side.Right, "RightFootIK", OnPeg(rider, bike, Side.Right));
        var leftHand = Arm(rider, rigT, bike, Side.Left, "LeftHandIK");
        var rightHand = Arm(rider, rigT, bike, Side.Right, "RightHandIK");

        var e = root.Entity;
        e.AddComponent<Animator>().Controller = RiderClips.For(rider, bike.Root.Name + " rider");
        var ik = e.AddComponent<BikesIK>();
        ik.Head = head.ConstrainedObject;
        float z = root.LocalPosition.Z;
        ik.MaxMin = new Vector2(WheelieSlide - z, -z);
        var anim = e.AddComponent<aiaiacontrolador>();
        anim.hipIK = hip.Transform;
        anim.chestIK = chest.Transform;
        anim.headIK = head.Transform;
        anim.leftFootIK = leftFoot.Transform;
        anim.leftFootIdleIK = leftIdle.Transform;

        var ragdollRoot = RiderRagdollBuilder.Build(rider);
        // before the fall controller, whose set-up may already lay the rider apart
        e.AddComponent<RiderRagdoll>().root = ragdollRoot;
        var fallCtl = e.AddComponent<mlkcaido>();
        fallCtl.mik = ik;
        fallCtl.RagdollRoot = ragdollRoot;
        fallCtl.TempoPraCair = fall.TempoPraCair;
        fallCtl.impactThreshold = fall.ImpactThreshold;
        fallCtl.angularThreshold = fall.AngularThreshold;

        return new Parts(rigT, pivot, hip, chest, head, leftFoot, leftIdle, rightFoot, leftHand, rightHand);
    }

    // The chest chain (spine to neck) reaches a target on a sphere round a pivot at the spine's
    // root. The pivot rides on the hips and is pitched so that at the cruise lean (which the rig
    // applies twice: to the rider object and to the target) the chest keeps its seated direction.
    static (TwoBoneIKConstraint, Transform) Chest(RiderParts rider, Transform rigT, float cruiseLean)
    {
        var spine = rider.Bone(RiderBones.Spine);
        var neck = rider.Bone(RiderBones.Neck);
        var root = rider.Root;
        var dir = root.InverseTransformDirection(neck.Position - spine.Position);
        float seatedLean = MathF.Atan2(dir.Z, dir.Y) * MathX.Rad2Deg;
        float reach = dir.Length();

        var pivot = Child(rider.Hips, "ChestPivot", spine.LocalPosition, Q.Euler(seatedLean - 2f * cruiseLean, 0f, 0f));
        var local = Q.Euler(cruiseLean, 0f, 0f);
        var target = Child(pivot, "ChestIKTarget", local.Rotate(Vector3.UnitY) * reach, local);
        var hint = Child(pivot, "ChestIKHint", new Vector3(0f, reach * 0.5f, -0.5f), Quaternion.Identity);

        return (TwoBone(rigT, "ChestIK", spine, rider.Bone(RiderBones.Spine2), neck, target, hint), pivot);
    }

    // the peg target holds the foot as the seated pose put it
    static Transform OnPeg(RiderParts rider, BikeParts bike, Side side)
    {
        var peg = side == Side.Left ? bike.LeftPeg : bike.RightPeg;
        var foot = rider.Bone(RiderBones.Foot(side));
        return Child(peg, RiderBones.Side.Left == side ? "LeftFootIKTarget" : "RightFootIKTarget",
            peg.InverseTransformPoint(foot.Position), Quaternion.Inverse(peg.Rotation) * foot.Rotation);
    }

    // the left foot flat on the ground beside the bike, drawn in toward the hip if the leg is too short
    static Transform FootDown(RiderParts rider, BikeParts bike)
    {
        var spot = bike.LeftFootDown;
        var up = bike.Root.Up;
        var ankle = spot.Position + up * AnkleHeight - bike.Root.Forward * 0.06f;
        var hipJoint = rider.Bone(RiderBones.UpLeg(Side.Left)).Position;
        var knee = rider.Bone(RiderBones.Leg(Side.Left)).Position;
        float leg = Vector3.Distance(hipJoint, knee) + Vector3.Distance(knee, rider.Bone(RiderBones.Foot(Side.Left)).Position);
        var toAnkle = ankle - hipJoint;
        if (toAnkle.Length() > leg * 0.985f) ankle = hipJoint + V3.Normalize(toAnkle) * (leg * 0.985f);
        var flat = bike.Root.Rotation * Q.Euler(0f, -6f, 0f);
        return Child(spot, "LeftFootIdleIKTarget", spot.InverseTransformPoint(ankle), Quaternion.Inverse(spot.Rotation) * flat);
    }

    static TwoBoneIKConstraint Leg(RiderParts rider, Transform rigT, BikeParts bike, Side side, string name, Transform target)
    {
        float s = side == Side.Left ? -1f : 1f;
        var knee = rider.Bone(RiderBones.Leg(side));
        // knees point forward and a little out
        var hintAt = knee.Position + bike.Root.Forward * 0.5f + bike.Root.Right * (s * 0.15f);
        var hint = Child(bike.Body, name + "Hint", bike.Body.InverseTransformPoint(hintAt), Quaternion.Identity);
        return TwoBone(rigT, name, rider.Bone(RiderBones.UpLeg(side)), knee, rider.Bone(RiderBones.Foot(side)), target, hint);
    }

    // the hand target holds the hand round its grip as the seated pose put it
    static TwoBoneIKConstraint Arm(RiderParts rider, Transform rigT, BikeParts bike, Side side, string name)
    {
        var grip = side == Side.Left ? bike.LeftGrip : bike.RightGrip;
        var hand = rider.Bone(RiderBones.Hand(side));
        var target = Child(grip, name + "Target", grip.InverseTransformPoint(hand.Position), Quaternion.Inverse(grip.Rotation) * hand.Rotation);
        var shoulder = rider.Bone(RiderBones.Arm(side));
        var elbow = rider.Bone(RiderBones.ForeArm(side));
        // the elbow hint rides on the upper back: out from the elbow, away from the line shoulder-wrist
        var mid = (shoulder.Position + hand.Position) * 0.5f;
        var hintAt = elbow.Position + V3.Normalize(elbow.Position - mid) * 0.3f;
        var back = rider.Bone(RiderBones.Spine2);
        var hint = Child(back, name + "Hint", back.InverseTransformPoint(hintAt), Quaternion.Identity);
        return TwoBone(rigT, name, shoulder, elbow, hand, target, hint);
    }

    static TwoBoneIKConstraint TwoBone(Transform rigT, string name, Transform root, Transform mid, Transform tip, Transform target, Transform hint)
    {
        var c = Child(rigT, name).Entity.AddComponent<TwoBoneIKConstraint>();
        c.Root = root;
        c.Mid = mid;
        c.Tip = tip;
        c.Target = target;
        c.Hint = hint;
        return c;
    }

    static Transform Child(Transform parent, string name, Vector3? localPos = null, Quaternion? localRot = null)
    {
        var t = new Entity(name, parent).Transform;
        t.SetLocalPositionAndRotation(localPos ?? Vector3.Zero, localRot ?? Quaternion.Identity);
        return t;
    }
}
