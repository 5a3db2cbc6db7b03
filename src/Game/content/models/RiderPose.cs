using Side = Grau.Game.Content.Models.RiderBones.Side;

namespace Grau.Game.Content.Models;

/// <summary>
/// Static poses for the rider: at rest standing, and seated on a bike with hands on the grips and
/// feet on the pegs. Animation and inverse kinematics in the game take over from either.
/// </summary>
public static class RiderPose
{
    /// <summary>Back to the rest T-pose: every bone without local rotation.</summary>
    public static void Rest(RiderParts rider)
    {
        foreach (var t in rider.Bones.Values) t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Standing at ease: arms down beside the body, fingers a little curled.</summary>
    public static void Relaxed(RiderParts rider)
    {
        Rest(rider);
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            float s = side == Side.Left ? 1f : -1f;
            rider.Bone(RiderBones.Arm(side)).LocalRotation = Q.Euler(0f, 0f, s * 72f) * Q.Euler(0f, s * -8f, 0f);
            rider.Bone(RiderBones.ForeArm(side)).LocalRotation = Q.Euler(0f, s * 18f, 0f);
            rider.Bone(RiderBones.Hand(side)).LocalRotation = Q.Euler(s * -90f, 0f, s * 5f);
            Curl(rider, side, 25f);
        }
    }

    /// <summary>Curls the fingers of one hand by <paramref name="degrees"/> at each joint (the thumb by half).</summary>
    public static void Curl(RiderParts rider, Side side, float degrees)
    {
        float s = side == Side.Left ? 1f : -1f;
        foreach (var f in RiderBones.Fingers)
        {
            float d = f == "Thumb" ? degrees * 0.4f : degrees;
            var axis = f == "Thumb" ? new Vector3(0f, -1f, 0.4f) : Vector3.UnitZ;
            for (int j = 1; j <= 3; j++)
                rider.Bone(RiderBones.Finger(side, f, j)).LocalRotation = Q.AngleAxis(s * d, axis);
        }
    }

    /// <summary>
    /// Seats the rider on <paramref name="bike"/>: makes it a child of the bike's root at the seat,
    /// leans the body toward the bars, and bends arms and legs so that the hands hold the grips and
    /// the balls of the feet rest on the pegs.
    /// </summary>
    public static void SeatOn(RiderParts rider, BikeParts bike)
    {
        Rest(rider);
        var root = rider.Root;
        root.SetParent(bike.Root, false);
        var seat = bike.Root.InverseTransformPoint(bike.Seat.Position);
        root.LocalPosition = seat + new Vector3(0f, 0.1f, 0f);
        root.LocalRotation = Quaternion.Identity;

        // lean toward the bars: more for a low, far bar
        var grip = bike.Root.InverseTransformPoint((bike.LeftGrip.Position + bike.RightGrip.Position) * 0.5f);
        var toGrip = grip - root.LocalPosition;
        float reach = MathF.Atan2(toGrip.Z, toGrip.Y) * MathX.Rad2Deg;
        float lean = Math.Clamp(reach * 0.55f - 4f, 4f, 38f);
        rider.Bone(RiderBones.Spine).LocalRotation = Q.Euler(lean * 0.45f, 0f, 0f);
        rider.Bone(RiderBones.Spine1).LocalRotation = Q.Euler(lean * 0.3f, 0f, 0f);
        rider.Bone(RiderBones.Spine2).LocalRotation = Q.Euler(lean * 0.25f, 0f, 0f);
        rider.Bone(RiderBones.Neck).LocalRotation = Q.Euler(-lean * 0.45f, 0f, 0f);
        rider.Bone(RiderBones.Head).LocalRotation = Q.Euler(-lean * 0.4f, 0f, 0f);

        var up = bike.Root.Up;
        var fwd = bike.Root.Forward;
        var right = bike.Root.Right;
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            float s = side == Side.Left ? -1f : 1f;
            // legs: the ankle sits behind and above the peg so the ball of the foot is on it
            var peg = (side == Side.Left ? bike.LeftPeg : bike.RightPeg).Position;
            var footRot = bike.Root.Rotation * Q.Euler(14f, s * 6f, 0f);
            var toe = rider.Bone(RiderBones.ToeBase(side)).LocalPosition;
            var ankle = peg - footRot.Rotate(toe) + up * 0.012f;
            TwoBone(rider.Bone(RiderBones.UpLeg(side)), rider.Bone(RiderBones.Leg(side)), rider.Bone(RiderBones.Foot(side)), ankle, fwd + right * (s * 0.35f));
            rider.Bone(RiderBones.Foot(side)).Rotation = footRot;

            // arms: the wrist behind the grip, elbows out and down
            var g = side == Side.Left ? bike.LeftGrip : bike.RightGrip;
            var handRot = bike.Root.Rotation * Q.Euler(0f, -s * 90f, 0f) * Q.Euler(0f, 0f, -s * 22f);
            var wrist = g.Position - handRot.Rotate(new Vector3(s * 0.07f, -0.03f, 0f));
            TwoBone(rider.Bone(RiderBones.Arm(side)), rider.Bone(RiderBones.ForeArm(side)), rider.Bone(RiderBones.Hand(side)), wrist, right * (s * 0.8f) - up * 0.6f - fwd * 0.3f);
            rider.Bone(RiderBones.Hand(side)).Rotation = handRot;
            Curl(rider, side, 56f);
        }
    }

    /// <summary>
    /// Bends a two-bone chain (upper, lower, end) so the end reaches <paramref name="target"/>,
    /// with the middle joint bowing toward <paramref name="hint"/> (a world direction).
    /// </summary>
    public static void TwoBone(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 hint)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        var toT = target - a;
        float d = Math.Clamp(toT.Length(), MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
        var dir = V3.Normalize(toT);
        if (dir == Vector3.Zero) return;
        var bend = V3.Normalize(hint - dir * Vector3.Dot(hint, dir));
        if (bend == Vector3.Zero) bend = V3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var knee = a + dir * (l1 * cosA) + bend * (l1 * sinA);
        upper.Rotation = Q.FromToRotation(b - a, knee - a) * upper.Rotation;
        var c2 = end.Position;
        var b2 = lower.Position;
        lower.Rotation = Q.FromToRotation(c2 - b2, a + dir * d - b2) * lower.Rotation;
    }
}
