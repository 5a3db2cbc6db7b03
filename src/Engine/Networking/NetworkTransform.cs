namespace Grau.Engine;

/// <summary>A body that a replicated transform moves on the copies that do not own it (they stay kinematic).</summary>
public interface IKinematicBody
{
    bool IsKinematic { get; set; }
}

/// <summary>
/// A replicated transform. The authority (the owner by default, or the server) sends its pose at
/// network ticks when it changed; the other copies play the received poses back a little behind
/// (snapshot interpolation) and keep their bodies kinematic so physics never fights the pose.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    /// <summary>The owner moves the object (true), or the server does.</summary>
    public bool OwnerAuthoritative = true;
    public bool SyncScale;
    /// <summary>Smaller moves are not sent.</summary>
    public float PositionThreshold = 0.001f;
    public float RotationThresholdDegrees = 0.05f;
    /// <summary>How far behind the newest pose the copies play (seconds).</summary>
    public float InterpolationDelay = 0.1f;

    struct Snapshot
    {
        public ulong Tick;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    const int Capacity = 32;
    [NotCloned] readonly Snapshot[] snapshots = new Snapshot[Capacity];
    [NotCloned] int count, head;
    [NotCloned] ulong newestTick;
    [NotCloned] bool haveOffset, forward, sentOnce;
    [NotCloned] double offset;
    [NotCloned] Vector3 sentPosition, sentScale;
    [NotCloned] Quaternion sentRotation;
    [NotCloned] int quietTicks;
    [NotCloned] readonly List<(IKinematicBody body, bool was)> madeKinematic = new();

    internal override bool StateFromOwner => OwnerAuthoritative;

    /// <summary>This copy moves the object.</summary>
    public bool IsAuthority => OwnerAuthoritative ? IsOwner : IsServer;

    public override void OnNetworkSpawn()
    {
        sentPosition = Transform.Position; sentRotation = Transform.Rotation; sentScale = Transform.LocalScale;
        count = 0; haveOffset = false; newestTick = 0;
        UpdateRole();
    }

    public override void OnNetworkDespawn()
    {
        ReleaseBodies();
        Peer?.interpolated.Remove(this);
    }

    public override void OnGainedOwnership() => UpdateRole();
    public override void OnLostOwnership() => UpdateRole();

    void UpdateRole()
    {
        var peer = Peer;
        if (IsAuthority)
        {
            ReleaseBodies();
            peer?.interpolated.Remove(this);
            return;
        }
        if (madeKinematic.Count == 0)
            foreach (var b in Entity.GetComponentsInChildren<IKinematicBody>(true))
            {
                madeKinematic.Add((b, b.IsKinematic));
                b.IsKinematic = true;
            }
        if (peer is not null && !peer.interpolated.Contains(this)) peer.interpolated.Add(this);
    }

    void ReleaseBodies()
    {
        foreach (var (b, was) in madeKinematic)
            if (b is not EngineObject eo || eo.Exists()) b.IsKinematic = was;
        madeKinematic.Clear();
    }

    // ---- sending ----

    internal override bool WriteTickState(NetWriter w, bool reliable)
    {
        if (reliable) return false;
        var peer = Peer;
        if (IsAuthority)
        {
            var p = Transform.Position; var q = Transform.Rotation; var s = Transform.LocalScale;
            bool moved = !sentOnce || Vector3.DistanceSquared(p, sentPosition) > PositionThreshold * PositionThreshold
                || AngleDegrees(q, sentRotation) > RotationThresholdDegrees
                || (SyncScale && Vector3.DistanceSquared(s, sentScale) > PositionThreshold * PositionThreshold);
            if (moved) quietTicks = 0; else quietTicks++;
            // after it stops, the last pose goes a few more times (a lost datagram must not leave it off), then once a second
            if (!moved && quietTicks > 3 && quietTicks % Runtime.NetworkTickRate != 0) return false;
            sentPosition = p; sentRotation = q; sentScale = s; sentOnce = true;
            Write(w, peer?.Tick ?? 0, p, q, s);
            return true;
        }
        if (forward && count > 0 && peer is { IsServer: true })
        {
            forward = false;
            ref var last = ref snapshots[(head + count - 1) % Capacity];
            Write(w, last.Tick, last.Position, last.Rotation, last.Scale);
            return true;
        }
        return false;
    }

    void Write(NetWriter w, ulong tick, Vector3 p, Quaternion q, Vector3 s)
    {
        w.WriteVarUInt(tick);
        w.WriteByte(SyncScale ? (byte)1 : (byte)0);
        w.WriteVector3(p);
        w.WriteUInt32(RotationCodec.Pack(q));
        if (SyncScale) w.WriteVector3(s);
    }

    static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return d > 0.9999999f ? 0f : 2f * MathF.Acos(d) * (180f / MathF.PI);
    }

    // ---- receiving ----

    internal override void ReadTickState(NetReader r, bool reliable)
    {
        ulong tick = r.ReadVarUInt();
        byte flags = r.ReadByte();
        if (flags > 1) throw new WireFormatException($"unknown transform flags {flags}");
        var p = r.ReadFiniteVector3();
        var q = RotationCodec.Unpack(r.ReadUInt32());
        var s = (flags & 1) != 0 ? r.ReadFiniteVector3() : Transform.LocalScale;
        r.ExpectEnd("the transform");
        if (IsAuthority) return;
        if (count > 0 && tick <= newestTick) return; // late or repeated
        newestTick = tick;
        double sample = Time.UnscaledTime * Runtime.NetworkTickRate - tick;
        if (!haveOffset || sample < offset) { offset = sample; haveOffset = true; }
        if (count == Capacity) { head = (head + 1) % Capacity; count--; }
        snapshots[(head + count) % Capacity] = new Snapshot { Tick = tick, Position = p, Rotation = q, Scale = (flags & 1) != 0 ? s : Transform.LocalScale };
        count++;
        forward = true;
    }

    /// <summary>Places a copy on the received timeline, <see cref="InterpolationDelay"/> behind the newest pose.</summary>
    internal void Interpolate(float now)
    {
        if (count == 0 || IsAuthority) return;
        // the arrival offset creeps up (0.3 ticks a second) so one early packet does not shrink the delay for good
        offset += Time.UnscaledDeltaTime * 0.3;
        double renderTick = now * Runtime.NetworkTickRate - offset - InterpolationDelay * Runtime.NetworkTickRate;
        var first = snapshots[head];
        var last = snapshots[(head + count - 1) % Capacity];
        Snapshot shown;
        if (count == 1 || renderTick <= first.Tick) shown = first;
        else if (renderTick >= last.Tick)
        {
            shown = last;
            head = (head + count - 1) % Capacity; count = 1;
        }
        else
        {
            int i = 0;
            while (i < count - 2 && snapshots[(head + i + 1) % Capacity].Tick <= renderTick) i++;
            var a = snapshots[(head + i) % Capacity];
            var b = snapshots[(head + i + 1) % Capacity];
            float t = (float)Math.Clamp((renderTick - a.Tick) / Math.Max(1.0, b.Tick - a.Tick), 0.0, 1.0);
            shown = new Snapshot
            {
                Position = Vector3.Lerp(a.Position, b.Position, t),
                Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
                Scale = Vector3.Lerp(a.Scale, b.Scale, t),
            };
            head = (head + i) % Capacity; count -= i; // what lies behind the pair in use is done
        }
        Transform.SetPositionAndRotation(shown.Position, shown.Rotation);
        if (SyncScale) Transform.LocalScale = shown.Scale;
    }
}

/// <summary>Rotations in 32 bits: the three smallest components at 10 bits each and the index of the largest.</summary>
internal static class RotationCodec
{
    const float Range = 0.70710678f; // 1/√2: no smaller component exceeds it

    public static uint Pack(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int big = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        float sign = c[big] < 0 ? -1f : 1f;
        uint packed = (uint)big << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float v = Math.Clamp(c[i] * sign / Range, -1f, 1f);
            uint b = (uint)MathF.Round((v + 1f) * 0.5f * 1023f);
            packed |= b << shift;
            shift -= 10;
        }
        return packed;
    }

    public static Quaternion Unpack(uint packed)
    {
        int big = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float v = ((packed >> shift) & 1023) / 1023f * 2f - 1f;
            c[i] = v * Range;
            sum += c[i] * c[i];
            shift -= 10;
        }
        c[big] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
