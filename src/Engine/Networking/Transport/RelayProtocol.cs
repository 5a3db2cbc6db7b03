// The relay's datagram format, shared by the game's transport and the relay service (this file
// is compiled into both). It depends on nothing but the standard library.
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Grau.Engine;

/// <summary>Kinds of relay datagram.</summary>
internal enum RelayMessage : byte
{
    /// <summary>Client to relay: bind this allocation to the sender's address.</summary>
    Bind = 1,
    /// <summary>Relay to client: bound; carries the joiner's connection number.</summary>
    BindAck = 2,
    Ping = 3,
    Pong = 4,
    /// <summary>Game traffic; between host and relay it starts with the connection number.</summary>
    Data = 5,
    /// <summary>Relay to client: a connection (to the host) or the host (to a joiner) is gone.</summary>
    Close = 6,
    /// <summary>Client to relay: this allocation is done.</summary>
    Leave = 7,
}

/// <summary>
/// One relay datagram: version, kind, the allocation id (the key that names the connection), a
/// 64-bit counter, then the payload sealed with AES-GCM under the allocation's key. The header is
/// authenticated as associated data; the nonce is the direction and the counter, so neither side
/// ever reuses one, and a replay window refuses old or repeated counters.
/// </summary>
internal static class RelayProtocol
{
    public const byte Version = 1;
    public const int AllocationIdSize = 16, KeySize = 32, ConnectionDataSize = 16, CounterSize = 8, TagSize = 16, NonceSize = 12;
    public const int HeaderSize = 2 + AllocationIdSize + CounterSize;
    /// <summary>What the relay adds to a packet of game traffic at most (header, connection number, tag).</summary>
    public const int MaxOverhead = HeaderSize + 2 + TagSize;
    /// <summary>Largest datagram the relay takes.</summary>
    public const int MaxDatagram = 2048;
    public const ushort NoConnection = 0xFFFF;
    public const byte ToRelay = 0, FromRelay = 1;
    public const string ConnectionType = "dtls";

    public static bool TryReadHeader(ReadOnlySpan<byte> d, out RelayMessage type, out Guid allocationId)
    {
        type = 0; allocationId = Guid.Empty;
        if (d.Length < HeaderSize + TagSize || d.Length > MaxDatagram || d[0] != Version) return false;
        type = (RelayMessage)d[1];
        if (type is < RelayMessage.Bind or > RelayMessage.Leave) return false;
        allocationId = new Guid(d.Slice(2, AllocationIdSize));
        return true;
    }

    static void Nonce(Span<byte> nonce, byte direction, ulong counter)
    {
        nonce.Clear();
        nonce[0] = direction;
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }

    /// <summary>
    /// Seals a datagram in place: the payload already sits at <see cref="HeaderSize"/>; the header and
    /// the tag are written around it. Returns the datagram's length.
    /// </summary>
    public static int Seal(RelayCipher c, byte direction, RelayMessage type, Span<byte> d, int payloadLength)
    {
        ulong counter = ++c.SendCounter;
        d[0] = Version;
        d[1] = (byte)type;
        c.AllocationId.TryWriteBytes(d.Slice(2, AllocationIdSize));
        BinaryPrimitives.WriteUInt64LittleEndian(d.Slice(2 + AllocationIdSize, CounterSize), counter);
        Span<byte> nonce = stackalloc byte[NonceSize];
        Nonce(nonce, direction, counter);
        var payload = d.Slice(HeaderSize, payloadLength);
        c.Aes.Encrypt(nonce, payload, payload, d.Slice(HeaderSize + payloadLength, TagSize), d[..HeaderSize]);
        return HeaderSize + payloadLength + TagSize;
    }

    /// <summary>
    /// Opens a datagram in place; false (nothing changed in the cipher's state) when it is not
    /// authentic, was seen before or is too old. The payload is then at <see cref="HeaderSize"/>.
    /// </summary>
    public static bool TryOpen(RelayCipher c, byte direction, Span<byte> d, out RelayMessage type, out int payloadLength)
    {
        payloadLength = 0;
        if (!TryReadHeader(d, out type, out var id) || id != c.AllocationId) return false;
        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(d.Slice(2 + AllocationIdSize, CounterSize));
        if (!c.Window.MayAccept(counter)) return false;
        int n = d.Length - HeaderSize - TagSize;
        Span<byte> nonce = stackalloc byte[NonceSize];
        Nonce(nonce, direction, counter);
        var payload = d.Slice(HeaderSize, n);
        try { c.Aes.Decrypt(nonce, payload, d.Slice(HeaderSize + n, TagSize), payload, d[..HeaderSize]); }
        catch (AuthenticationTagMismatchException) { return false; }
        c.Window.Accept(counter);
        payloadLength = n;
        return true;
    }
}

/// <summary>One side's crypto state for one allocation: its key, what it sent and what it has seen.</summary>
internal sealed class RelayCipher : IDisposable
{
    public readonly Guid AllocationId;
    public readonly AesGcm Aes;
    public ulong SendCounter;
    public readonly ReplayWindow Window = new();

    public RelayCipher(Guid allocationId, ReadOnlySpan<byte> key)
    {
        if (key.Length != RelayProtocol.KeySize) throw new ArgumentException($"a relay key has {RelayProtocol.KeySize} bytes");
        AllocationId = allocationId;
        Aes = new AesGcm(key, RelayProtocol.TagSize);
    }

    public void Dispose() => Aes.Dispose();
}

/// <summary>Accepts each counter once, within the 64 most recent.</summary>
internal sealed class ReplayWindow
{
    ulong highest, seen;

    public bool MayAccept(ulong counter)
    {
        if (counter == 0) return false;
        if (counter > highest) return true;
        ulong back = highest - counter;
        return back < 64 && (seen & (1UL << (int)back)) == 0;
    }

    public void Accept(ulong counter)
    {
        if (counter > highest)
        {
            ulong shift = counter - highest;
            seen = shift >= 64 ? 0 : seen << (int)shift;
            highest = counter;
            seen |= 1;
        }
        else seen |= 1UL << (int)(highest - counter);
    }
}
