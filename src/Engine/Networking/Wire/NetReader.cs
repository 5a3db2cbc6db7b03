using System.Buffers.Binary;
using System.Text;

namespace Grau.Engine;

/// <summary>A message that does not decode: too short, out of range, too long or not valid text.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// Reads the network's binary format from a window of a buffer. Every read checks the bounds,
/// and a bad value throws <see cref="WireFormatException"/>, which the receiver turns into a
/// dropped message and a log line.
/// </summary>
public sealed class NetReader
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    byte[] data = [];
    int start, pos, end;

    public NetReader() { }
    public NetReader(byte[] data, int offset, int count) => Reset(data, offset, count);

    public void Reset(byte[] buffer, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        data = buffer; start = pos = offset; end = offset + count;
    }

    /// <summary>Goes back (or forward) to a position inside the window.</summary>
    public void Seek(int position)
    {
        if (position < start || position > end) throw new ArgumentOutOfRangeException(nameof(position));
        pos = position;
    }

    public int Position => pos;
    public int Remaining => end - pos;
    public bool AtEnd => pos >= end;

    void Need(int n)
    {
        if (n < 0 || end - pos < n) throw new WireFormatException($"message ends early (needs {n} more bytes, {end - pos} left)");
    }

    public byte ReadByte() { Need(1); return data[pos++]; }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new WireFormatException($"bool holds {b}");
        return b == 1;
    }

    public ulong ReadVarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1) throw new WireFormatException("variable-length integer overflows 64 bits");
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new WireFormatException("variable-length integer is longer than 10 bytes");
    }

    public long ReadVarInt()
    {
        ulong u = ReadVarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A non-negative count or index no larger than <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        ulong v = ReadVarUInt();
        if (v > (ulong)max) throw new WireFormatException($"count {v} is above {max}");
        return (int)v;
    }

    public long ReadVarIntIn(long min, long max)
    {
        long v = ReadVarInt();
        if (v < min || v > max) throw new WireFormatException($"value {v} is outside {min}..{max}");
        return v;
    }

    public ulong ReadVarUIntMax(ulong max)
    {
        ulong v = ReadVarUInt();
        if (v > max) throw new WireFormatException($"value {v} is above {max}");
        return v;
    }

    public ushort ReadUInt16() { Need(2); var v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos)); pos += 2; return v; }
    public uint ReadUInt32() { Need(4); var v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos)); pos += 4; return v; }
    public ulong ReadUInt64() { Need(8); var v = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(pos)); pos += 8; return v; }
    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadUInt32());
    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadUInt64());

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Vector4 ReadVector4() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
    public Color ReadColor() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A float that must be a finite number (positions, rotations).</summary>
    public float ReadFiniteFloat()
    {
        float f = ReadFloat();
        if (!float.IsFinite(f)) throw new WireFormatException("number is not finite");
        return f;
    }

    public Vector3 ReadFiniteVector3() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());

    public string ReadString(int maxBytes = NetLimits.MaxStringBytes)
    {
        int n = ReadCount(maxBytes);
        Need(n);
        string s;
        try { s = StrictUtf8.GetString(data, pos, n); }
        catch (DecoderFallbackException) { throw new WireFormatException("text is not valid UTF-8"); }
        pos += n;
        return s;
    }

    /// <summary>A copy of what lies between <paramref name="from"/> and the current position.</summary>
    public byte[] ReadSpanBetween(int from)
    {
        if (from < start || from > pos) throw new ArgumentOutOfRangeException(nameof(from));
        return data.AsSpan(from, pos - from).ToArray();
    }

    public ReadOnlySpan<byte> ReadSpan(int n) { Need(n); var s = data.AsSpan(pos, n); pos += n; return s; }

    /// <summary>Points <paramref name="into"/> at the next <paramref name="n"/> bytes and skips them here.</summary>
    public void ReadWindow(int n, NetReader into)
    {
        Need(n);
        into.Reset(data, pos, n);
        pos += n;
    }

    public void ExpectEnd(string what)
    {
        if (pos != end) throw new WireFormatException($"{end - pos} unexpected bytes after {what}");
    }
}
