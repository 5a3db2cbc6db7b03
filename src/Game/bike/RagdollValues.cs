/// <summary>
/// The replicated fall record: the rider lies in ragdoll, and the velocity every ragdoll body takes
/// when the fall starts. On the wire: the flag, then the three floats only while the flag is set.
/// Two records are equal when the flags are equal and the floats are equal bit for bit.
/// </summary>
public struct RagdollValues : INetSerializable, IEquatable<RagdollValues>
{
    public bool IsActive;
    /// <summary>World space, m/s; nothing reads it while <see cref="IsActive"/> is clear.</summary>
    public Vector3 LastVelocity;

    public RagdollValues(bool isActive, Vector3 lastVelocity)
    {
        IsActive = isActive;
        LastVelocity = lastVelocity;
    }

    /// <summary>Writes the record into <paramref name="writer"/>, or reads it from <paramref name="reader"/> when there is no writer.</summary>
    public void NetworkSerialize(NetWriter? writer, NetReader? reader)
    {
        if (writer is not null)
        {
            writer.WriteBool(IsActive);
            if (IsActive) writer.WriteVector3(LastVelocity);
            return;
        }
        if (reader is null) return;
        IsActive = reader.ReadBool();
        // a cleared flag carries nothing: the velocity read before stays as it is
        if (IsActive) LastVelocity = reader.ReadFiniteVector3();
    }

    public void Write(NetWriter writer) => NetworkSerialize(writer, null);
    public void Read(NetReader reader) => NetworkSerialize(null, reader);

    public readonly bool Equals(RagdollValues other) =>
        IsActive == other.IsActive
        && BitConverter.SingleToInt32Bits(LastVelocity.X) == BitConverter.SingleToInt32Bits(other.LastVelocity.X)
        && BitConverter.SingleToInt32Bits(LastVelocity.Y) == BitConverter.SingleToInt32Bits(other.LastVelocity.Y)
        && BitConverter.SingleToInt32Bits(LastVelocity.Z) == BitConverter.SingleToInt32Bits(other.LastVelocity.Z);

    public override readonly bool Equals(object? obj) => obj is RagdollValues v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(IsActive,
        BitConverter.SingleToInt32Bits(LastVelocity.X), BitConverter.SingleToInt32Bits(LastVelocity.Y), BitConverter.SingleToInt32Bits(LastVelocity.Z));

    public static bool operator ==(RagdollValues a, RagdollValues b) => a.Equals(b);
    public static bool operator !=(RagdollValues a, RagdollValues b) => !a.Equals(b);

    public override readonly string ToString() => IsActive ? $"ragdoll {LastVelocity}" : "seated";
}
