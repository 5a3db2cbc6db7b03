using Grau.Game.Content.Models;
using Side = Grau.Game.Content.Models.RiderBones.Side;

namespace Grau.Game.Content.Rider;

/// <summary>
/// The rider's ragdoll: eleven bodies on the bones (pelvis, torso, head, upper arms, forearms,
/// thighs, shins), each with a capsule, jointed to the body above with limits measured from the
/// pose the rider has when it is built (seated). Hands and feet ride on the forearms and shins.
/// Bodies start kinematic and colliders off: the fall controller switches them.
/// </summary>
public static class RiderRagdollBuilder
{
    /// <summary>How far a knee bends at most (degrees, 0 straight).</summary>
    public const float KneeMaxBend = 150f;
    /// <summary>How far an elbow bends at most (degrees, 0 straight).</summary>
    public const float ElbowMaxBend = 145f;

    /// <summary>Builds the ragdoll on a posed rider; returns its root (the hips).</summary>
    public static Transform Build(RiderParts rider)
    {
        var hips = Body(rider, RiderBones.Hips, 11f, 0, new Vector3(0f, -0.01f, 0f), 0.115f, 0.34f);
        var torso = Body(rider, RiderBones.Spine, 20f, 1, new Vector3(0f, 0.19f, -0.005f), 0.135f, 0.46f);
        Ball(torso, hips, Vector3.UnitY, Vector3.UnitZ, twist: 20f, towardSecondary: 30f, across: 20f);
        var head = Body(rider, RiderBones.Head, 5f, 1, new Vector3(0f, 0.11f, 0.015f), 0.135f, 0.3f);
        Ball(head, torso, Vector3.UnitY, Vector3.UnitZ, twist: 50f, towardSecondary: 40f, across: 30f);

        foreach (var side in new[] { Side.Left, Side.Right })
        {
            float s = side == Side.Left ? -1f : 1f;
            var arm = Body(rider, RiderBones.Arm(side), 2.4f, 0, new Vector3(s * 0.14f, 0f, 0f), 0.055f, 0.36f);
            Ball(arm, torso, new Vector3(s, 0f, 0f), Vector3.UnitZ, twist: 45f, towardSecondary: 85f, across: 85f);
            var fore = Body(rider, RiderBones.ForeArm(side), 1.6f, 0, new Vector3(s * 0.17f, 0f, 0f), 0.045f, 0.4f);
            // elbows fall back on bending forward about y (positive on the left, negative on the right)
            Hinge(rider, fore, arm, RiderBones.Hand(side), new Vector3(0f, -s, 0f), ElbowMaxBend);

            var thigh = Body(rider, RiderBones.UpLeg(side), 7.5f, 1, new Vector3(0f, -0.21f, 0f), 0.075f, 0.5f);
            Ball(thigh, hips, -Vector3.UnitY, Vector3.UnitZ, twist: 25f, towardSecondary: 85f, across: 40f);
            var shin = Body(rider, RiderBones.Leg(side), 4.5f, 1, new Vector3(0f, -0.22f, 0.01f), 0.055f, 0.5f);
            // knees fall back on a positive turn about x
            Hinge(rider, shin, thigh, RiderBones.Foot(side), Vector3.UnitX, KneeMaxBend);
        }
        return hips.Transform;
    }

    static Rigidbody Body(RiderParts rider, string bone, float mass, int direction, Vector3 center, float radius, float height)
    {
        var e = rider.Bone(bone).Entity;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 1f;
        rb.SolverIterations = 12;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.IsKinematic = true;
        var c = e.AddComponent<CapsuleCollider>();
        c.Direction = direction;
        c.Center = center;
        c.Radius = radius;
        c.Height = height;
        c.Enabled = false;
        return rb;
    }

    // a ball joint at the bone's origin: twist about the bone's axis, swing in two directions
    static void Ball(Rigidbody child, Rigidbody parent, Vector3 axis, Vector3 secondary, float twist, float towardSecondary, float across)
    {
        var j = Joint(child, parent, axis, secondary);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit { Limit = -twist };
        j.HighAngularXLimit = new SoftJointLimit { Limit = twist };
        // swinging the axis toward the secondary axis is a turn about the third axis (z), across it about y
        j.AngularZLimit = new SoftJointLimit { Limit = towardSecondary };
        j.AngularYLimit = new SoftJointLimit { Limit = across };
    }

    // A hinge in the plane the limb bends in now, from straight (0) to maxBend; a straight limb
    // uses the bone's own bending axis.
    static void Hinge(RiderParts rider, Rigidbody child, Rigidbody parent, string end, Vector3 straightAxis, float maxBend)
    {
        var a = parent.Transform.Position;
        var b = child.Transform.Position;
        var c = rider.Bone(end).Position;
        float restBend = V3.Angle(b - a, c - b);
        var axis = child.Transform.InverseTransformDirection(BendAxis(b - a, c - b));
        if (axis == Vector3.Zero) axis = straightAxis;
        var j = Joint(child, parent, axis, Vector3.UnitZ);
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit { Limit = -MathF.Max(0f, restBend - 1f) };
        j.HighAngularXLimit = new SoftJointLimit { Limit = MathF.Max(1f, maxBend - restBend) };
    }

    static ConfigurableJoint Joint(Rigidbody child, Rigidbody parent, Vector3 axis, Vector3 secondary)
    {
        var j = child.Entity.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = parent;
        j.Anchor = Vector3.Zero;
        j.Axis = axis;
        j.SecondaryAxis = MathF.Abs(Vector3.Dot(V3.Normalize(axis), secondary)) > 0.9f ? Vector3.UnitX : secondary;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        return j;
    }

    /// <summary>
    /// The axis a positive turn about which bends a limb further (upper part along
    /// <paramref name="upper"/>, lower along <paramref name="lower"/>); zero for a straight limb.
    /// </summary>
    public static Vector3 BendAxis(Vector3 upper, Vector3 lower)
    {
        var n = V3.Normalize(Vector3.Cross(upper, lower));
        if (n == Vector3.Zero) return n;
        var turned = Q.AngleAxis(1f, n).Rotate(lower);
        return V3.Angle(upper, turned) > V3.Angle(upper, lower) ? n : -n;
    }
}
