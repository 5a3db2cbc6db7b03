namespace Grau.Engine;

public enum KeyInterpolation
{
    /// <summary>Through every key with no corners (Catmull-Rom on positions and rotations).</summary>
    Smooth,
    /// <summary>Straight between keys (slerp for rotations).</summary>
    Linear,
    /// <summary>Holds each key until the next.</summary>
    Constant,
}

/// <summary>A call at a moment of a clip: the named method on the animator's components, and <see cref="Animator.EventFired"/>.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public float FloatParameter;
    public int IntParameter;
    public string? StringParameter;
}

/// <summary>Keys of one bone: local position and local rotation over time.</summary>
public sealed class BoneTrack
{
    /// <summary>The bone's name, or a slash path of names from the animator's object.</summary>
    public string Path { get; }
    public KeyInterpolation Interpolation = KeyInterpolation.Smooth;

    readonly List<float> posTimes = new();
    readonly List<Vector3> posValues = new();
    readonly List<float> rotTimes = new();
    readonly List<Quaternion> rotValues = new();

    public BoneTrack(string path) => Path = path;

    public bool HasPosition => posTimes.Count > 0;
    public bool HasRotation => rotTimes.Count > 0;
    public int PositionKeyCount => posTimes.Count;
    public int RotationKeyCount => rotTimes.Count;
    public float LastKeyTime => MathF.Max(posTimes.Count > 0 ? posTimes[^1] : 0f, rotTimes.Count > 0 ? rotTimes[^1] : 0f);

    public void AddPositionKey(float time, Vector3 position)
    {
        if (!float.IsFinite(time) || !V3.IsFinite(position)) throw new ArgumentException("Key values must be finite");
        int i = Insert(posTimes, time);
        if (i < 0) posValues[~i] = position; else posValues.Insert(i, position);
    }

    public void AddRotationKey(float time, Quaternion rotation)
    {
        if (!float.IsFinite(time) || !Q.IsFinite(rotation)) throw new ArgumentException("Key values must be finite");
        rotation = Q.NormalizeSafe(rotation);
        int i = Insert(rotTimes, time);
        if (i < 0) rotValues[~i] = rotation; else rotValues.Insert(i, rotation);
        // neighbouring keys on the same hemisphere, so blends take the short way
        for (int k = 1; k < rotValues.Count; k++)
            if (Quaternion.Dot(rotValues[k - 1], rotValues[k]) < 0f) rotValues[k] = Negate(rotValues[k]);
    }

    /// <summary>Adds a rotation key from Euler angles in degrees (z, then x, then y).</summary>
    public void AddRotationKey(float time, Vector3 euler) => AddRotationKey(time, Q.Euler(euler));

    static Quaternion Negate(Quaternion q) => new(-q.X, -q.Y, -q.Z, -q.W);

    // index to insert at, or the complement of an existing key's index at that time
    static int Insert(List<float> times, float t)
    {
        int i = times.BinarySearch(t);
        if (i >= 0) return ~i;
        i = ~i;
        times.Insert(i, t);
        return i;
    }

    public Vector3 SamplePosition(float t, float loopLength)
    {
        int n = posTimes.Count;
        if (n == 1) return posValues[0];
        if (!Segment(posTimes, t, loopLength, out int i0, out int i1, out int im, out int ip, out float t0, out float t1, out float tm, out float tp))
            return t <= posTimes[0] ? posValues[0] : posValues[^1];
        var a = posValues[i0]; var b = posValues[i1];
        switch (Interpolation)
        {
            case KeyInterpolation.Constant: return t >= t1 ? b : a;
            case KeyInterpolation.Linear: return Vector3.Lerp(a, b, Frac(t, t0, t1));
        }
        var pm = posValues[im]; var pp = posValues[ip];
        // Barry-Goldman pyramid: a Catmull-Rom spline through the keys at their own times
        var a1 = Vector3.Lerp(pm, a, Frac(t, tm, t0));
        var a2 = Vector3.Lerp(a, b, Frac(t, t0, t1));
        var a3 = Vector3.Lerp(b, pp, Frac(t, t1, tp));
        var b1 = Vector3.Lerp(a1, a2, Frac(t, tm, t1));
        var b2 = Vector3.Lerp(a2, a3, Frac(t, t0, tp));
        return Vector3.Lerp(b1, b2, Frac(t, t0, t1));
    }

    public Quaternion SampleRotation(float t, float loopLength)
    {
        int n = rotTimes.Count;
        if (n == 1) return rotValues[0];
        if (!Segment(rotTimes, t, loopLength, out int i0, out int i1, out int im, out int ip, out float t0, out float t1, out float tm, out float tp))
            return t <= rotTimes[0] ? rotValues[0] : rotValues[^1];
        var a = rotValues[i0]; var b = Align(a, rotValues[i1]);
        switch (Interpolation)
        {
            case KeyInterpolation.Constant: return t >= t1 ? b : a;
            case KeyInterpolation.Linear: return Quaternion.Slerp(a, b, Frac(t, t0, t1));
        }
        var qm = Align(a, rotValues[im]); var qp = Align(b, rotValues[ip]);
        var a1 = Quaternion.Slerp(qm, a, Frac(t, tm, t0));
        var a2 = Quaternion.Slerp(a, b, Frac(t, t0, t1));
        var a3 = Quaternion.Slerp(b, qp, Frac(t, t1, tp));
        var b1 = Quaternion.Slerp(a1, a2, Frac(t, tm, t1));
        var b2 = Quaternion.Slerp(a2, a3, Frac(t, t0, tp));
        return Q.NormalizeSafe(Quaternion.Slerp(b1, b2, Frac(t, t0, t1)));
    }

    static Quaternion Align(Quaternion reference, Quaternion q) => Quaternion.Dot(reference, q) < 0f ? Negate(q) : q;

    // unclamped position of t between a and b (the outer steps of the pyramid extrapolate)
    static float Frac(float t, float a, float b) => b - a > 1e-6f ? (t - a) / (b - a) : 1f;

    /// <summary>
    /// The keys around t: the segment [i0, i1] and its outer neighbours, with their times; neighbours
    /// wrap around a looping clip whose keys span it, and mirror the segment at open ends.
    /// </summary>
    static bool Segment(List<float> times, float t, float loopLength, out int i0, out int i1, out int im, out int ip,
        out float t0, out float t1, out float tm, out float tp)
    {
        int n = times.Count;
        i0 = i1 = im = ip = 0; t0 = t1 = tm = tp = 0f;
        if (t <= times[0] || t >= times[n - 1]) return false;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        i0 = lo; i1 = hi; t0 = times[lo]; t1 = times[hi];
        bool wraps = loopLength > 0f && n > 2 && times[0] <= 1e-5f && MathF.Abs(times[n - 1] - loopLength) <= 1e-4f;
        if (lo > 0) { im = lo - 1; tm = times[im]; }
        else if (wraps) { im = n - 2; tm = times[n - 2] - loopLength; }
        else { im = lo; tm = t0 - (t1 - t0); }
        if (hi < n - 1) { ip = hi + 1; tp = times[ip]; }
        else if (wraps) { ip = 1; tp = loopLength + times[1]; }
        else { ip = hi; tp = t1 + (t1 - t0); }
        return true;
    }
}

/// <summary>
/// Keyframed motion of a skeleton, made in code: per bone, local position and rotation keys,
/// plus events at moments of the clip. Sampling at a key gives that key exactly.
/// </summary>
public sealed class AnimationClip : Asset
{
    readonly List<BoneTrack> tracks = new();
    readonly List<AnimationEvent> events = new();
    float length = -1f;

    public AnimationClip(string name = "Clip") { Name = name; }

    public bool Loop;

    /// <summary>The clip's length in seconds: the last key's time unless set.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float l = 0f;
            foreach (var t in tracks) l = MathF.Max(l, t.LastKeyTime);
            return l;
        }
        set => length = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    public IReadOnlyList<BoneTrack> Tracks => tracks;
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>The track of a bone, made on first use.</summary>
    public BoneTrack Track(string path)
    {
        foreach (var t in tracks) if (t.Path == path) return t;
        var made = new BoneTrack(path);
        tracks.Add(made);
        return made;
    }

    public AnimationClip Position(string path, float time, Vector3 p) { Track(path).AddPositionKey(time, p); return this; }
    public AnimationClip Rotation(string path, float time, Quaternion q) { Track(path).AddRotationKey(time, q); return this; }
    /// <summary>A rotation key from Euler angles in degrees.</summary>
    public AnimationClip Rotation(string path, float time, Vector3 euler) { Track(path).AddRotationKey(time, euler); return this; }

    public AnimationEvent AddEvent(float time, string functionName)
    {
        var e = new AnimationEvent { Time = time, FunctionName = functionName };
        int i = 0;
        while (i < events.Count && events[i].Time <= time) i++;
        events.Insert(i, e);
        return e;
    }

    /// <summary>Poses the bones under <paramref name="root"/> as the clip stands at <paramref name="time"/> (no animator needed).</summary>
    public void SampleAnimation(Transform root, float time)
    {
        float t = LocalTime(time);
        foreach (var tr in tracks)
        {
            var bone = AnimatorBinding.Resolve(root, tr.Path);
            if (bone is null) continue;
            if (tr.HasPosition) bone.LocalPosition = tr.SamplePosition(t, Loop ? Length : 0f);
            if (tr.HasRotation) bone.LocalRotation = tr.SampleRotation(t, Loop ? Length : 0f);
        }
    }

    /// <summary>Time within the clip: wrapped when it loops, held at the ends when it does not.</summary>
    public float LocalTime(float time)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        return Loop ? MathX.Repeat(time, len) : Math.Clamp(time, 0f, len);
    }
}

internal static class AnimatorBinding
{
    /// <summary>A slash path of child names from the root, or else the first descendant with that name.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var t = root.Find(path);
        if (t is not null) return t;
        if (path.Contains('/')) return null;
        return root.Entity.Name == path ? root : root.FindDeep(path);
    }
}
