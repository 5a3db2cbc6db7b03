using System.Buffers.Binary;
using System.Text;

namespace Grau.Engine;

/// <summary>
/// Writes the network's binary format into a growable buffer that is reused from message to
/// message. Integers use a compact variable-length packing (7 bits a byte; signed values
/// zig-zagged), floats are written bit for bit, little-endian.
/// </summary>
public sealed class NetWriter
{
    byte[] buffer;
    int length;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;
    public byte[] Buffer => buffer;
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Reset() => length = 0;

    /// <summary>Drops everything written after <paramref name="mark"/> (a message that turned out too big).</summary>
    public void Truncate(int mark) => length = Math.Clamp(mark, 0, length);

    void Ensure(int extra)
    {
        if (length + extra <= buffer.Length) return;
        int size = buffer.Length * 2;
        while (size < length + extra) size *= 2;
        Array.Resize(ref buffer, size);
    }

    public void WriteByte(byte v) { Ensure(1); buffer[length++] = v; }
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);

    public void WriteVarUInt(ulong v)
    {
        Ensure(10);
        while (v >= 0x80) { buffer[length++] = (byte)(v | 0x80); v >>= 7; }
        buffer[length++] = (byte)v;
    }

    public void WriteVarInt(long v) => WriteVarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void WriteUInt16(ushort v) { Ensure(2); BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), v); length += 2; }
    public void WriteUInt32(uint v) { Ensure(4); BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), v); length += 4; }
    public void WriteUInt64(ulong v) { Ensure(8); BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), v); length += 8; }
    public void WriteFloat(float v) => WriteUInt32(BitConverter.SingleToUInt32Bits(v));
    public void WriteDouble(double v) => WriteUInt64(BitConverter.DoubleToUInt64Bits(v));

    public void WriteVector2(Vector2 v) { WriteFloat(v.X); WriteFloat(v.Y); }
    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteVector4(Vector4 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); WriteFloat(v.W); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }
    public void WriteColor(Color c) { WriteFloat(c.R); WriteFloat(c.G); WriteFloat(c.B); WriteFloat(c.A); }

    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        Ensure(data.Length);
        data.CopyTo(buffer.AsSpan(length));
        length += data.Length;
    }

    /// <summary>UTF-8 text with its byte count in front; longer text is cut at whole characters.</summary>
    public void WriteString(string? s, int maxBytes = NetLimits.MaxStringBytes)
    {
        s = FixedText.Cut(s, maxBytes);
        int n = Encoding.UTF8.GetByteCount(s);
        WriteVarUInt((ulong)n);
        Ensure(n);
        length += Encoding.UTF8.GetBytes(s, buffer.AsSpan(length));
    }

    /// <summary>Room for a 16-bit length written later with <see cref="PatchUInt16"/>.</summary>
    public int ReserveUInt16() { Ensure(2); length += 2; return length - 2; }

    public void PatchUInt16(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at), v);
}

/// <summary>Size limits of the wire; anything larger is refused when read.</summary>
public static class NetLimits
{
    /// <summary>Longest text in a server call argument or an identifier.</summary>
    public const int MaxStringBytes = 4096;
    /// <summary>Longest template id.</summary>
    public const int MaxTemplateIdBytes = 64;
    /// <summary>Longest single message inside a packet (its length is a 16-bit field).</summary>
    public const int MaxMessageBytes = ushort.MaxValue;
    /// <summary>Longest packet a peer accepts.</summary>
    public const int MaxPacketBytes = 256 * 1024;
    /// <summary>How many messages one packet may hold.</summary>
    public const int MaxMessagesPerPacket = 4096;
    /// <summary>Most replicated values per component, networked components per object and arguments per call.</summary>
    public const int MaxVarsPerBehaviour = 256, MaxBehavioursPerObject = 256, MaxCallArgs = 32;
    /// <summary>Longest connection payload a client may send with its request.</summary>
    public const int MaxConnectionPayload = 512;
}
