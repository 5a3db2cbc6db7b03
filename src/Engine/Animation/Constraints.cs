namespace Grau.Engine;

/// <summary>
/// A group of constraints (the components on its object and below) with one weight and an on-off
/// switch: a switched-off rig leaves its bones to the animation.
/// </summary>
public sealed class Rig : Behaviour
{
    float weight = 1f;

    /// <summary>Held in 0..1.</summary>
    public float Weight { get => weight; set => weight = RigConstraint.Clamp(value); }
}

/// <summary>An object and how much it pulls, for constraints with several sources.</summary>
public struct WeightedTransform
{
    public Transform? Transform;
    public float Weight;
    public WeightedTransform(Transform? t, float weight = 1f) { Transform = t; Weight = weight; }
}

/// <summary>
/// Base of the rig constraints. They run after every animator, each frame, in creation order, from
/// the pose the animation gave (or their bones' own pose when nothing animates them).
/// </summary>
public abstract class RigConstraint : Behaviour
{
    float weight = 1f;
    [NotCloned] internal Rig? rig;
    [NotCloned] internal bool rigLooked;

    /// <summary>How much the constraint applies, held in 0..1 (a negative weight counts as 0).</summary>
    public float Weight { get => weight; set => weight = Clamp(value); }

    internal static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public override void OnEnabled() { rigLooked = false; AnimationModule.Instance?.Register(this); }
    public override void OnDisabled() => AnimationModule.Instance?.Unregister(this);

    /// <summary>The weight it applies with now: its own times its rig's (0 while the rig is switched off).</summary>
    public float EffectiveWeight
    {
        get
        {
            if (!rigLooked) { rig = Entity.GetComponentInParent<Rig>(true); rigLooked = true; }
            if (rig is null || !rig.IsAlive) return weight;
            return rig.IsActiveAndEnabled ? weight * rig.Weight : 0f;
        }
    }

    /// <summary>The bones this constraint writes.</summary>
    internal abstract void CollectDriven(List<Transform> into);

    [NotCloned] Transform?[] seenBones = [];
    [NotCloned] static readonly List<Transform> boneScratch = new();

    /// <summary>True when the bones it writes differ from the last call (fields set after it was added).</summary>
    internal bool BonesChanged()
    {
        boneScratch.Clear();
        CollectDriven(boneScratch);
        bool changed = boneScratch.Count != seenBones.Length;
        for (int i = 0; !changed && i < boneScratch.Count; i++) changed = !ReferenceEquals(boneScratch[i], seenBones[i]);
        if (changed) seenBones = boneScratch.ToArray();
        boneScratch.Clear();
        return changed;
    }

    internal abstract void Solve(float w);

    /// <summary>Applies the constraint now with its effective weight (the engine does this every frame).</summary>
    public void SolveNow() => Solve(EffectiveWeight);
}

/// <summary>
/// Two-bone inverse kinematics: turns <see cref="Root"/> and <see cref="Mid"/> so that <see cref="Tip"/>
/// reaches <see cref="Target"/>, bending toward <see cref="Hint"/>. Out of reach, the limb straightens
/// and points at the target.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? Root, Mid, Tip, Target, Hint;
    float posWeight = 1f, rotWeight = 1f, hintWeight = 1f;

    public float TargetPositionWeight { get => posWeight; set => posWeight = Clamp(value); }
    /// <summary>How much the tip takes the target's rotation.</summary>
    public float TargetRotationWeight { get => rotWeight; set => rotWeight = Clamp(value); }
    public float HintWeight { get => hintWeight; set => hintWeight = Clamp(value); }

    internal override void CollectDriven(List<Transform> into)
    {
        if (Root is not null) into.Add(Root);
        if (Mid is not null) into.Add(Mid);
        if (Tip is not null) into.Add(Tip);
    }

    internal override void Solve(float w)
    {
        if (w <= 0f || !Root.Exists() || !Mid.Exists() || !Tip.Exists() || !Target.Exists()) return;
        var root = Root!; var mid = Mid!; var tip = Tip!;
        var a = root.Position; var b = mid.Position; var c = tip.Position;
        var t = Vector3.Lerp(c, Target!.Position, posWeight * w);
        var tipRot = Quaternion.Slerp(tip.Rotation, Target.Rotation, rotWeight * w);
        bool useHint = Hint.Exists() && hintWeight * w > 0f;

        var ab = b - a; var bc = c - b; var ac = c - a; var at = t - a;
        float abLen = ab.Length(), bcLen = bc.Length(), acLen = ac.Length(), atLen = at.Length();
        if (abLen < 1e-6f || bcLen < 1e-6f) return;

        float oldAngle = TriangleAngle(acLen, abLen, bcLen);
        float newAngle = TriangleAngle(atLen, abLen, bcLen);

        // bend about the limb's own plane; a straight limb bends toward the hint
        var axis = Vector3.Cross(ab, bc);
        if (axis.LengthSquared() < 1e-10f)
        {
            axis = useHint ? Vector3.Cross(Hint!.Position - a, bc) : Vector3.Zero;
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(at, bc);
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(bc, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(bc, Vector3.UnitX);
        }
        axis = Vector3.Normalize(axis);
        float half = 0.5f * (oldAngle - newAngle);
        var bend = new Quaternion(axis * MathF.Sin(half), MathF.Cos(half));
        mid.Rotation = bend * mid.Rotation;

        c = tip.Position;
        ac = c - a;
        root.Rotation = Q.FromToRotation(ac, at) * root.Rotation;

        if (useHint)
        {
            c = tip.Position; b = mid.Position;
            ac = c - a;
            float acSq = ac.LengthSquared();
            if (acSq > 1e-10f)
            {
                var n = ac / MathF.Sqrt(acSq);
                var abProj = (b - a) - Vector3.Dot(b - a, n) * n;
                var ah = Hint!.Position - a;
                var ahProj = ah - Vector3.Dot(ah, n) * n;
                float reach = abLen + bcLen;
                if (abProj.LengthSquared() > reach * reach * 1e-6f && ahProj.LengthSquared() > 1e-10f)
                {
                    var turn = Quaternion.Slerp(Quaternion.Identity, Q.FromToRotation(abProj, ahProj), hintWeight * w);
                    root.Rotation = turn * root.Rotation;
                }
            }
        }
        tip.Rotation = tipRot;
    }

    // the angle opposite side a in a triangle of sides a, b, c
    static float TriangleAngle(float a, float b, float c)
    {
        float cos = Math.Clamp((b * b + c * c - a * a) / (2f * b * c), -1f, 1f);
        return MathF.Acos(cos);
    }
}

/// <summary>
/// Follows one or more sources like a child would (keeping the offset it had to each), blended by
/// the sources' weights: hips pinned to a seat, a hand to a grip.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    public Transform? ConstrainedObject;
    public List<WeightedTransform> Sources = new();
    public bool ConstrainPosition = true;
    public bool ConstrainRotation = true;
    /// <summary>Keep the offset to each source measured at the first solve (else snap onto the sources).</summary>
    public bool MaintainOffset = true;

    [NotCloned] Vector3[] offsetPos = [];
    [NotCloned] Quaternion[] offsetRot = [];
    [NotCloned] bool offsetsTaken;

    internal override void CollectDriven(List<Transform> into) { if (ConstrainedObject is not null) into.Add(ConstrainedObject); }

    /// <summary>Measures the offsets to the sources again from the current pose.</summary>
    public void CaptureOffsets()
    {
        var obj = ConstrainedObject;
        int n = Sources.Count;
        offsetPos = new Vector3[n];
        offsetRot = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var s = Sources[i].Transform;
            if (obj is null || !s.Exists() || !MaintainOffset) { offsetRot[i] = Quaternion.Identity; continue; }
            var inv = Quaternion.Inverse(s!.Rotation);
            offsetPos[i] = inv.Rotate(obj.Position - s.Position);
            offsetRot[i] = inv * obj.Rotation;
        }
        offsetsTaken = true;
    }

    internal override void Solve(float w)
    {
        var obj = ConstrainedObject;
        if (w <= 0f || !obj.Exists() || Sources.Count == 0) return;
        if (!offsetsTaken || offsetPos.Length != Sources.Count) CaptureOffsets();
        Vector3 pos = Vector3.Zero; Quaternion rot = default;
        float total = 0f;
        for (int i = 0; i < Sources.Count; i++)
        {
            var src = Sources[i];
            float sw = Clamp(src.Weight);
            if (sw <= 0f || !src.Transform.Exists()) continue;
            var s = src.Transform!;
            var sr = s.Rotation;
            pos += (s.Position + sr.Rotate(offsetPos[i])) * sw;
            var q = sr * offsetRot[i];
            if (total > 0f && Quaternion.Dot(rot, q) < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
            rot += q * sw;
            total += sw;
        }
        if (total <= 0f) return;
        pos /= total;
        rot = Q.NormalizeSafe(rot);
        if (ConstrainPosition) obj!.Position = Vector3.Lerp(obj.Position, pos, w);
        if (ConstrainRotation) obj!.Rotation = Quaternion.Slerp(obj.Rotation, rot, w);
    }
}

/// <summary>
/// Turns an object so its <see cref="AimAxis"/> points at the weighted mean of its sources, keeping
/// its <see cref="UpAxis"/> toward the world's up where it can: a head looking at a point.
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    public Transform? ConstrainedObject;
    public List<WeightedTransform> Sources = new();
    public Vector3 AimAxis = Vector3.UnitZ;
    public Vector3 UpAxis = Vector3.UnitY;
    /// <summary>Also roll the object so its up axis leans toward world up.</summary>
    public bool KeepUp = true;
    public Vector3 WorldUp = Vector3.UnitY;
    /// <summary>Keep the turn it had relative to the aim at the first solve.</summary>
    public bool MaintainOffset;

    [NotCloned] Quaternion offset = Quaternion.Identity;
    [NotCloned] bool offsetTaken;

    internal override void CollectDriven(List<Transform> into) { if (ConstrainedObject is not null) into.Add(ConstrainedObject); }

    internal override void Solve(float w)
    {
        var obj = ConstrainedObject;
        if (w <= 0f || !obj.Exists() || Sources.Count == 0) return;
        var target = Vector3.Zero; float total = 0f;
        foreach (var s in Sources)
        {
            float sw = Clamp(s.Weight);
            if (sw <= 0f || !s.Transform.Exists()) continue;
            target += s.Transform!.Position * sw;
            total += sw;
        }
        if (total <= 0f) return;
        target /= total;
        var dir = target - obj!.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        dir = Vector3.Normalize(dir);
        var aimed = AimRotation(obj.Rotation, dir);
        if (MaintainOffset)
        {
            if (!offsetTaken) { offset = Quaternion.Inverse(aimed) * obj.Rotation; offsetTaken = true; }
            aimed *= offset;
        }
        obj.Rotation = Quaternion.Slerp(obj.Rotation, aimed, w);
    }

    Quaternion AimRotation(Quaternion current, Vector3 dir)
    {
        var aim = V3.Normalize(AimAxis);
        if (aim == Vector3.Zero) aim = Vector3.UnitZ;
        if (!KeepUp) return Q.FromToRotation(current.Rotate(aim), dir) * current;
        var up = V3.Normalize(UpAxis);
        // a frame that carries the aim axis onto dir and the up axis as near world up as it goes
        var local = Q.LookRotation(aim, up == Vector3.Zero || MathF.Abs(Vector3.Dot(up, aim)) > 0.999f ? AnyPerpendicular(aim) : up);
        var worldUp = MathF.Abs(Vector3.Dot(V3.Normalize(WorldUp), dir)) > 0.999f ? current.Rotate(up) : WorldUp;
        var world = Q.LookRotation(dir, worldUp);
        return Q.NormalizeSafe(world * Quaternion.Inverse(local));
    }

    static Vector3 AnyPerpendicular(Vector3 v) =>
        MathF.Abs(v.Y) < 0.9f ? V3.Normalize(Vector3.Cross(v, Vector3.UnitY)) : V3.Normalize(Vector3.Cross(v, Vector3.UnitX));
}
