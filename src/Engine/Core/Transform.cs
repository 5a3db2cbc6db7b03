/*
 * Holds an entity's pose as local position, rotation and scale, and derives world values from the
 * parent chain only when they are read. Pose setters write the local fields and call MarkDirty,
 * which flags this transform and its descendants; the next world read goes through Refresh and
 * Recompute, which brings the ancestors up to date first. World setters convert their value into
 * the parent's space before storing it. SetParent changes the links and can rewrite the local pose
 * so that the object stays where it was in the world.
 */
using System.Runtime.CompilerServices;

namespace Grau.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an entity in a tree. World values are cached and recomputed
/// lazily; <see cref="Stamp"/> changes whenever this transform or an ancestor is written, which
/// is how physics and networking notice user moves.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    Transform? parent;
    internal readonly List<Transform> children = new();

    /// <summary>
    /// When this is true it is true for all descendants as well: Recompute refreshes the parent
    /// before clearing it, and MarkDirty passes it down. The early stop in MarkDirtyFromParent
    /// relies on that.
    /// </summary>
    bool worldDirty = true;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;

    /// <summary>
    /// Shared by all transforms, so every new stamp is larger than any given out before.
    /// </summary>
    static ulong stampCounter;
    /// <summary>Changes whenever this transform's world pose may have changed.</summary>
    public ulong Stamp { get; private set; }

    internal Transform() { }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        // A refused value leaves the old one in place. A single NaN here would otherwise spread
        // into the world matrices of all descendants.
        set { if (!V3.IsFinite(value)) { RejectNonFinite("position"); return; } localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { if (!Q.IsFinite(value)) { RejectNonFinite("rotation"); return; } localRotation = Q.NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!V3.IsFinite(value)) { RejectNonFinite("scale"); return; } localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Q.ToEuler(localRotation);
        set => LocalRotation = Q.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (!V3.IsFinite(value)) { RejectNonFinite("position"); return; }
            // With an unrotated, unscaled parent at (10, 0, 0), a world position of (12, 0, 0) is
            // stored as (2, 0, 0).
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (!Q.IsFinite(value)) { RejectNonFinite("rotation"); return; }
            value = Q.NormalizeSafe(value);
            // Undoes the composition in Recompute, where world is parent times local. Normalizing
            // keeps rounding drift from building up.
            localRotation = parent is null ? value : Q.NormalizeSafe(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Q.ToEuler(Rotation);
        set => Rotation = Q.Euler(value);
    }

    /// <summary>World scale, approximated as the product of the local scales.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Parent scale 2 and local scale 3 give 6 on an axis. Rotations between the levels are
            // ignored, hence the approximation.
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Local to world, in System.Numerics' row-vector layout (v * M).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return worldMatrix; } }
    public Matrix4x4 WorldToLocal { get { Refresh(); Matrix4x4.Invert(worldMatrix, out var inv); return inv; } }

    public Vector3 Forward
    {
        get => Rotation.Rotate(Vector3.UnitZ);
        set => Rotation = Q.LookRotation(value);
    }
    public Vector3 Right
    {
        get => Rotation.Rotate(Vector3.UnitX);
        set => Rotation = Q.FromToRotation(Vector3.UnitX, value);
    }
    public Vector3 Up
    {
        get => Rotation.Rotate(Vector3.UnitY);
        set => Rotation = Q.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both values are checked before either is written, so a bad one leaves the whole pose as
        // it was.
        if (!V3.IsFinite(position) || !Q.IsFinite(rotation)) { RejectNonFinite("pose"); return; }
        localPosition = position;
        localRotation = Q.NormalizeSafe(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation.Rotate(d);
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation).Rotate(d);
    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) => Rotate(Q.Euler(eulerDegrees), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // Order decides the axes: multiplying on the right turns about the transform's own axes,
        // on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * Q.AngleAxis(degrees, axis);
        else Rotation = Q.AngleAxis(degrees, axis) * Rotation;
    }

    public void Rotate(Quaternion q, Space space = Space.Self)
    {
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Q.AngleAxis(degrees, axis);
        // Turns the offset from the pivot and adds it back: half a turn about Y around the origin
        // takes (1, 0, 0) to (-1, 0, 0).
        Position = point + q.Rotate(Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation stays.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Q.LookRotation(d, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose stays, else the local one.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent; meeting this transform, which includes parenting to
        // itself, would close a loop and make every upward walk endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) { Log.Error($"Cannot parent '{Name}' under its own child"); return; }

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change, because these getters work through the current parent.
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldParent = parent;
        oldParent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        Entity.OnParentChanged(oldParent, newParent);

        if (keepWorldPose)
        {
            if (newParent is null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = newParent.InverseTransformPoint(wp);
                localRotation = Q.NormalizeSafe(Quaternion.Inverse(newParent.Rotation) * wr);
                var ps = newParent.LossyScale;
                // World scale 6 under a parent scale of 2 becomes local 3. A parent scale near
                // zero cannot be divided out, so Div returns the world value unchanged.
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when the world pose is kept, since the cached matrix still belongs to the
        // old parent chain.
        MarkDirty();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parent is not null ? parent.children.IndexOf(this) : Entity.Scene?.RootIndexOf(Entity) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { Entity.Scene?.SetRootIndex(Entity, index); return; }
        parent.children.Remove(this);
        // The clamp uses the count after removal: with three siblings, int.MaxValue becomes 2 and
        // the transform lands at the end.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by slash-separated path of child names ("Body/Fork/Wheel").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name is taken and the search never backs up, so a second
            // child of the same name is not tried when the rest of the path fails.
            foreach (var c in t.children)
                if (c.Entity.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search by name among all descendants, in child order.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Entity.Name == name) return c;
            var r = c.FindDeep(name);
            if (r is not null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public IEnumerable<Transform> Children => children;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (worldDirty) Recompute();
    }

    void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            worldMatrix = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            parent.Refresh();
            worldMatrix = local * parent.worldMatrix;
            // In the row-vector layout the fourth row holds the translation. The rotation is
            // composed from quaternions, as the matrix has scale mixed into it.
            worldPosition = new Vector3(worldMatrix.M41, worldMatrix.M42, worldMatrix.M43);
            worldRotation = Q.NormalizeSafe(parent.worldRotation * localRotation);
        }
        worldDirty = false;
    }

    void MarkDirty()
    {
        worldDirty = true;
        Stamp = ++stampCounter;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    /// <summary>
    /// An already dirty transform still takes a new stamp, so a watcher that has not read the pose
    /// in between notices this move too.
    /// </summary>
    void MarkDirtyFromParent()
    {
        // A dirty transform always has dirty descendants, so the walk can stop here.
        if (worldDirty) { Stamp = ++stampCounter; return; }
        MarkDirty();
    }

    /// <summary>
    /// Writes a world pose without counting as a user move (the physics layer syncs bodies this way).
    /// Returns the stamp the transform carries afterwards.
    /// </summary>
    internal ulong SetWorldPoseSilently(Vector3 position, Quaternion rotation)
    {
        // The setters below move the stamp on, so it is saved first and put back; a watcher
        // comparing stamps on this transform then sees no change.
        var oldStamp = Stamp;
        Position = position;
        Rotation = rotation;
        // keep descendants' stamps moving (they did move) but restore our own
        Stamp = oldStamp;
        return Stamp;
    }

    void RejectNonFinite(string what) =>
        Log.Error($"Refused a non-finite {what} for '{Name}'");
}
