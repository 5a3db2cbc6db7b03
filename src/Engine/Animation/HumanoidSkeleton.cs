/*
 * Builds a tree of named entities for a humanoid figure and indexes their transforms by bone name.
 * Build is the way in: it makes the hips, then chains Add calls outward, so a parent exists before
 * its children and each offset is local to that parent. The same names serve as entity names and
 * dictionary keys, which lets callers look bones up through the HumanBones constants. No rotations
 * are set, so the pose comes from offsets alone.
 */
namespace Grau.Engine;

/// <summary>Bone names of the humanoid rig the game's code looks bones up by.</summary>
public static class HumanBones
{
    /// <summary>
    /// Build joins this prefix to side and part literals for the limbs, so a changed limb constant
    /// must be matched there or its lookup fails.
    /// </summary>
    public const string Prefix = "mixamorig:";
    public const string Hips = Prefix + "Hips";
    public const string Spine = Prefix + "Spine";
    public const string Spine1 = Prefix + "Spine1";
    public const string Spine2 = Prefix + "Spine2";
    public const string Neck = Prefix + "Neck";
    public const string Head = Prefix + "Head";
    public const string HeadTop = Prefix + "HeadTop_End";
    public const string LeftShoulder = Prefix + "LeftShoulder";
    public const string LeftArm = Prefix + "LeftArm";
    public const string LeftForeArm = Prefix + "LeftForeArm";
    public const string LeftHand = Prefix + "LeftHand";
    public const string RightShoulder = Prefix + "RightShoulder";
    public const string RightArm = Prefix + "RightArm";
    public const string RightForeArm = Prefix + "RightForeArm";
    public const string RightHand = Prefix + "RightHand";
    public const string LeftUpLeg = Prefix + "LeftUpLeg";
    public const string LeftLeg = Prefix + "LeftLeg";
    public const string LeftFoot = Prefix + "LeftFoot";
    public const string LeftToeBase = Prefix + "LeftToeBase";
    public const string RightUpLeg = Prefix + "RightUpLeg";
    public const string RightLeg = Prefix + "RightLeg";
    public const string RightFoot = Prefix + "RightFoot";
    public const string RightToeBase = Prefix + "RightToeBase";

    /// <summary>Finger bones of one hand ("Left" or "Right"): index, middle and thumb, three joints each.</summary>
    public static string Finger(string side, string finger, int joint) => $"{Prefix}{side}Hand{finger}{joint}";
}

/// <summary>
/// A humanoid bone hierarchy of plain objects, in T-pose, facing +z (its left is -x): hips, a
/// three-part spine, neck and head, arms with hands (and fingers when asked), legs with feet.
/// </summary>
public sealed class HumanoidSkeleton
{
    /// <summary>
    /// Ordinal comparison: a lookup must match case and prefix exactly.
    /// </summary>
    readonly Dictionary<string, Transform> bones = new(StringComparer.Ordinal);

    public Transform Hips { get; }
    public float Height { get; }

    /// <summary>
    /// Throws KeyNotFoundException for a missing name, such as a finger when Build ran with fingers
    /// off; TryGet returns false and null instead.
    /// </summary>
    public Transform this[string name] => bones[name];
    public bool TryGet(string name, out Transform? bone) { bool ok = bones.TryGetValue(name, out var b); bone = b; return ok; }
    /// <summary>
    /// A live view of the dictionary, not a copy.
    /// </summary>
    public IReadOnlyDictionary<string, Transform> Bones => bones;

    HumanoidSkeleton(Transform hips, float height) { Hips = hips; Height = height; }

    /// <summary>Builds the bones under <paramref name="parent"/> for a figure <paramref name="height"/> metres tall standing on its origin.</summary>
    public static HumanoidSkeleton Build(Transform parent, float height = 1.8f, bool fingers = true)
    {
        // Offsets are written for a 1.8 m figure and scaled by k: a height of 0.9 gives k = 0.5
        // and hips at 0.5. The height is not checked, and zero puts every bone at one point.
        float k = height / 1.8f;
        var hipsEntity = new Entity(HumanBones.Hips, parent);
        hipsEntity.Transform.LocalPosition = new Vector3(0f, 1.0f * k, 0f);
        var s = new HumanoidSkeleton(hipsEntity.Transform, height);
        // The constructor needs the hips transform first, so the hips bypass Add and must be
        // recorded here.
        s.bones[HumanBones.Hips] = hipsEntity.Transform;

        var spine = s.Add(HumanBones.Spine, s.Hips, new Vector3(0f, 0.1f, 0f) * k);
        var spine1 = s.Add(HumanBones.Spine1, spine, new Vector3(0f, 0.12f, 0f) * k);
        var spine2 = s.Add(HumanBones.Spine2, spine1, new Vector3(0f, 0.14f, 0f) * k);
        var neck = s.Add(HumanBones.Neck, spine2, new Vector3(0f, 0.16f, 0f) * k);
        var head = s.Add(HumanBones.Head, neck, new Vector3(0f, 0.09f, 0.01f) * k);
        // At k = 1 the spine offsets add up from the hips at 1.0 to 1.81 here.
        s.Add(HumanBones.HeadTop, head, new Vector3(0f, 0.2f, 0f) * k);

        // The sign mirrors x only, so both sides share heights and depths.
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = s.Add(HumanBones.Prefix + side + "Shoulder", spine2, new Vector3(0.06f * sign, 0.1f, 0f) * k);
            var arm = s.Add(HumanBones.Prefix + side + "Arm", shoulder, new Vector3(0.12f * sign, 0f, 0f) * k);
            var fore = s.Add(HumanBones.Prefix + side + "ForeArm", arm, new Vector3(0.27f * sign, 0f, 0f) * k);
            var hand = s.Add(HumanBones.Prefix + side + "Hand", fore, new Vector3(0.25f * sign, 0f, 0f) * k);
            if (fingers)
            {
                foreach (var (finger, z) in new[] { ("Index", 0.025f), ("Middle", 0f), ("Thumb", 0.035f) })
                {
                    var at = hand;
                    var first = finger == "Thumb" ? new Vector3(0.02f * sign, -0.01f, z) : new Vector3(0.08f * sign, 0f, z);
                    // Each joint hangs from the one before. For the right index at k = 1, the hand
                    // is at x = 0.70 and the joints at 0.78, 0.81 and 0.84.
                    for (int j = 1; j <= 3; j++)
                        at = s.Add(HumanBones.Finger(side, finger, j), at, (j == 1 ? first : new Vector3(0.03f * sign, 0f, 0f)) * k);
                }
            }
            // Legs hang from the hips, so bending the spine leaves them in place. At k = 1 the
            // foot is at 1.0 - 0.06 - 0.42 - 0.42 = 0.10 and the toe base at 0.03.
            var up = s.Add(HumanBones.Prefix + side + "UpLeg", s.Hips, new Vector3(0.09f * sign, -0.06f, 0f) * k);
            var leg = s.Add(HumanBones.Prefix + side + "Leg", up, new Vector3(0f, -0.42f, 0f) * k);
            var foot = s.Add(HumanBones.Prefix + side + "Foot", leg, new Vector3(0f, -0.42f, -0.02f) * k);
            s.Add(HumanBones.Prefix + side + "ToeBase", foot, new Vector3(0f, -0.07f, 0.13f) * k);
        }
        return s;
    }

    Transform Add(string name, Transform parent, Vector3 local)
    {
        var e = new Entity(name, parent);
        e.Transform.LocalPosition = local;
        // A repeated name would replace the entry here while the earlier entity stayed in the
        // hierarchy.
        bones[name] = e.Transform;
        return e.Transform;
    }
}
