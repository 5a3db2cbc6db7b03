using Grau.Game.Content.Models;

namespace Grau.Game.Content.Rider;

/// <summary>
/// The rider's animator: one state that blends, by the float "GrauForce", from the seated pose
/// (0) to the wheelie pull (0.5): hips rocked back, back arched, shoulders drawn back. Both poses
/// key every bone, so the animation also puts a rider back together after a fall.
/// </summary>
public static class RiderClips
{
    public const string GrauForce = "GrauForce";
    public const string RidingState = "Pilotando";
    /// <summary>"GrauForce" at which the pull pose is full.</summary>
    public const float FullPull = 0.5f;

    /// <summary>How far the pull rocks the hips back (degrees) and moves them (m, rider frame).</summary>
    public const float PullHipsPitch = -14f;
    public static readonly Vector3 PullHipsShift = new(0f, -0.015f, -0.04f);

    /// <summary>An animator controller for a rider posed as it sits on its bike now.</summary>
    public static AnimatorController For(RiderParts rider, string name)
    {
        var seated = new AnimationClip(name + " sentado") { Loop = true };
        var pull = new AnimationClip(name + " puxando grau") { Loop = true };
        foreach (var bone in RiderModel.BoneNames)
        {
            var t = rider.Bone(bone);
            seated.Position(bone, 0f, t.LocalPosition).Rotation(bone, 0f, t.LocalRotation);
            var (p, q) = Pulled(bone, t.LocalPosition, t.LocalRotation);
            pull.Position(bone, 0f, p).Rotation(bone, 0f, q);
        }
        var c = new AnimatorController(name);
        c.AddParameter(GrauForce, AnimatorParameterType.Float, 0f);
        var state = c.AddState(RidingState);
        state.Blend = new BlendTree1D(GrauForce).Add(0f, seated).Add(FullPull, pull);
        return c;
    }

    static (Vector3, Quaternion) Pulled(string bone, Vector3 p, Quaternion q)
    {
        if (bone == RiderBones.Hips) return (p + PullHipsShift, Q.Euler(PullHipsPitch, 0f, 0f) * q);
        if (bone == RiderBones.Spine1) return (p, q * Q.Euler(-5f, 0f, 0f));
        if (bone == RiderBones.Shoulder(RiderBones.Side.Left)) return (p, q * Q.Euler(0f, -10f, 0f));
        if (bone == RiderBones.Shoulder(RiderBones.Side.Right)) return (p, q * Q.Euler(0f, 10f, 0f));
        return (p, q);
    }
}
