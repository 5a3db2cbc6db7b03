/*
 * Pins down the byte format that peers exchange and the checks made on incoming bytes. Values go
 * through a NetWriter, either directly or through NetCodec, and are read back by a NetReader
 * limited to a window of the buffer, which throws WireFormatException on bad data. Connection
 * requests report a refusal as text instead, and relay datagrams and the replay window answer with
 * a bool. Several tests fix exact byte counts, so a change to the packing fails here even if
 * reading and writing still agree.
 */
using Grau.Engine;

namespace Grau.Net.Tests;

/// <summary>The binary format: packing, bounds, the fall record, text slots and the relay's seal.</summary>
public sealed class WireTests
{
    static NetReader ReaderOf(NetWriter w) => new(w.Buffer, 0, w.Length);

    /// <summary>
    /// Signed values are zigzagged (n to 2n, -n to 2n-1) and then stored seven bits to a byte. So
    /// 63 becomes 126 and fits one byte, 64 becomes 128 and needs two, int.MinValue becomes 2^32-1
    /// and needs five, and long.MinValue fills 64 bits and needs ten.
    /// </summary>
    [Theory]
    [InlineData(0L, 1)]
    [InlineData(-1L, 1)]
    [InlineData(63L, 1)]
    [InlineData(64L, 2)]
    [InlineData(int.MaxValue, 5)]
    [InlineData(int.MinValue, 5)]
    [InlineData(long.MinValue, 10)]
    public void Integers_use_the_compact_packing(long value, int bytes)
    {
        var w = new NetWriter();
        w.WriteVarInt(value);
        Assert.Equal(bytes, w.Length);
        Assert.Equal(value, ReaderOf(w).ReadVarInt());
    }

    [Fact]
    public void The_spawn_call_packs_its_arguments_compactly()
    {
        var w = new NetWriter();
        NetCodec.WriteBoxed(w, typeof(ulong), 3UL);
        NetCodec.WriteBoxed(w, typeof(int), 2);
        NetCodec.WriteBoxed(w, typeof(int), -1);
        // The ulong is written as it is, 3. The ints are zigzagged, so 2 becomes 4 and -1 becomes
        // 1. Each fits in one byte.
        Assert.Equal([3, 4, 1], w.Written.ToArray());
    }

    /// <summary>
    /// Nine groups of seven bits make 63, so a tenth byte may add only one more bit; 0x7F would add
    /// seven.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 })]                                     // continuation without an end
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })] // past 64 bits
    [InlineData(new byte[] { })]
    public void Broken_integers_are_refused(byte[] data)
    {
        Assert.Throws<WireFormatException>(() => new NetReader(data, 0, data.Length).ReadVarUInt());
    }

    [Fact]
    public void Reads_past_the_window_and_out_of_range_values_are_refused()
    {
        var data = new byte[] { 5, 1, 2, 3, 4, 9 };
        // The window ends before the last array byte. With that byte the 5-byte string would be
        // complete, so this fails only if the reader respects its window and not the array's
        // length.
        var r = new NetReader(data, 0, 5);
        Assert.Throws<WireFormatException>(() => r.ReadString()); // says 5 bytes, 4 left in the window
        Assert.Throws<WireFormatException>(() => new NetReader([2], 0, 1).ReadBool());
        // These five bytes unpack to 2^35-2, which zigzag turns into 2^34-1. That is a well-formed
        // integer, so the int codec has to do the range check itself.
        Assert.Throws<WireFormatException>(() => NetCodec<int>.Read!(new NetReader([0xFE, 0xFF, 0xFF, 0xFF, 0x7F], 0, 5))); // beyond int
        // The 30 bytes announced are all present, so the slot's capacity is the only reason to
        // refuse.
        Assert.Throws<WireFormatException>(() => NetCodec<FixedString32>.Read!(new NetReader([30, .. new byte[30]], 0, 31))); // a 32-byte slot holds 29
        // 0xC3 opens a two-byte sequence, and 0x28 is not a continuation byte.
        Assert.Throws<WireFormatException>(() => new NetReader([2, 0xC3, 0x28], 0, 3).ReadString()); // not UTF-8
        Assert.Throws<WireFormatException>(() => new NetReader(BitConverter.GetBytes(float.NaN), 0, 4).ReadFiniteFloat());
    }

    [Fact]
    public void The_fall_record_is_a_flag_then_three_floats_only_when_set()
    {
        var w = new NetWriter();
        NetCodec<FallRecord>.Write!(w, new FallRecord { Active = false, Velocity = new Vector3(1, 2, 3) });
        // An inactive record drops its velocity: the 1, 2, 3 set above never reach the wire.
        Assert.Equal([0], w.Written.ToArray());
        w.Reset();
        var set = new FallRecord { Active = true, Velocity = new Vector3(1, -2, 0.5f) };
        NetCodec<FallRecord>.Write!(w, set);
        // One flag byte plus three 4-byte floats.
        Assert.Equal(13, w.Length);
        Assert.Equal(set, NetCodec<FallRecord>.Read!(ReaderOf(w)));
        Assert.True(NetValueEquality<FallRecord>.Equal(set, set with { }));
        // Ordinary float comparison calls 0 and -0 equal, but here they count as different, so a
        // change of sign alone is still seen as a change.
        Assert.False(NetValueEquality<FallRecord>.Equal(new FallRecord { Active = true, Velocity = new Vector3(0, 0, 0) }, new FallRecord { Active = true, Velocity = new Vector3(-0f, 0, 0) }));
    }

    [Fact]
    public void Every_replicated_value_type_round_trips()
    {
        void Trip<T>(T v) where T : struct
        {
            var w = new NetWriter();
            NetCodec<T>.Write!(w, v);
            var r = ReaderOf(w);
            // NetValueEquality is needed here because NaN is not equal to itself under ==, and the
            // NaN trip must pass.
            Assert.True(NetValueEquality<T>.Equal(v, NetCodec<T>.Read!(r)));
            // Leftover bytes would mean that the read and write sides disagree on the size, which
            // would shift whatever follows in a message.
            Assert.True(r.AtEnd);
        }
        Trip(true); Trip(-7); Trip(3.5f); Trip(-0f); Trip(float.NaN); Trip(new Vector3(1, 2, 3));
        Trip(new Color(0.1f, 0.2f, 0.3f, 0.4f)); Trip(new FixedString32("Guest")); Trip(new FixedString512("olá, mundo"));
        Trip(DayOfWeek.Friday); Trip(ulong.MaxValue); Trip((short)-300);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-89f, 179f, -45f)]
    [InlineData(0f, 180f, 0f)]
    public void Rotations_pack_into_32_bits_within_a_fraction_of_a_degree(float x, float y, float z)
    {
        var q = Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);
        var back = RotationCodec.Unpack(RotationCodec.Pack(q));
        // q and -q are the same rotation, so the sign of the dot product is dropped. The cap at 1
        // keeps rounding from handing Acos a value above its range, which would give NaN.
        float dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(q, back)));
        Assert.True(2 * MathF.Acos(dot) * 180 / MathF.PI < 0.25f);
    }

    /// <summary>
    /// The second row changes the fifth byte and the third row the fourth byte, each with its own
    /// message. The last row has an accepted start, so its refusal comes from the bytes after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "malformed")]
    [InlineData(new byte[] { 0x47, 0x52, 0x41, 0x55, 9, 0, 0 }, "protocol version 9")]
    [InlineData(new byte[] { 0x47, 0x52, 0x41, 0x56, 1, 0, 0 }, "not a Grau client")]
    [InlineData(new byte[] { 0x47, 0x52, 0x41, 0x55, 1, 0, 5, 1 }, "malformed")]
    public void Connection_requests_are_checked(byte[] request, string refusal)
    {
        Assert.Contains(refusal, Protocol.ReadRequest(request, out _));
        var w = new NetWriter();
        Protocol.WriteRequest(w, [7, 8]);
        // Null means the request was accepted, and only then is the payload compared.
        Assert.Null(Protocol.ReadRequest(w.Written, out var payload));
        Assert.Equal([7, 8], payload);
    }

    [Fact]
    public void Relay_datagrams_open_once_under_the_right_key_only()
    {
        var id = Guid.NewGuid();
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        using var sender = new RelayCipher(id, key);
        using var receiver = new RelayCipher(id, key);
        using var stranger = new RelayCipher(id, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // The payload is placed behind room for the header because Seal works in this buffer and
        // returns the length of the whole datagram.
        var d = new byte[200];
        "hello"u8.CopyTo(d.AsSpan(RelayProtocol.HeaderSize));
        int n = RelayProtocol.Seal(sender, RelayProtocol.ToRelay, RelayMessage.Data, d, 5);
        var copy = d[..n];

        // TryOpen leaves the plain text in the array it is given, as the "hello" check below
        // relies on, so each attempt gets its own copy of the sealed bytes.
        Assert.False(RelayProtocol.TryOpen(stranger, RelayProtocol.ToRelay, copy.ToArray(), out _, out _));
        Assert.False(RelayProtocol.TryOpen(receiver, RelayProtocol.FromRelay, copy.ToArray(), out _, out _)); // the other direction's nonce
        // One bit is flipped in each byte in turn, header included. The intact copy must still
        // open afterwards, so a failed attempt must not use up the datagram's place in the replay
        // window.
        for (int i = 0; i < n; i++)
        {
            var bad = copy.ToArray();
            bad[i] ^= 0x20;
            Assert.False(RelayProtocol.TryOpen(receiver, RelayProtocol.ToRelay, bad, out _, out _));
        }
        var good = copy.ToArray();
        Assert.True(RelayProtocol.TryOpen(receiver, RelayProtocol.ToRelay, good, out var type, out int len));
        Assert.Equal(RelayMessage.Data, type);
        Assert.Equal("hello", System.Text.Encoding.ASCII.GetString(good, RelayProtocol.HeaderSize, len));
        Assert.False(RelayProtocol.TryOpen(receiver, RelayProtocol.ToRelay, copy.ToArray(), out _, out _)); // a replay
    }

    [Fact]
    public void The_replay_window_takes_late_datagrams_once_and_forgets_the_very_old()
    {
        var w = new ReplayWindow();
        // MayAccept only asks and Accept records. 2 is still taken after 3, since arriving late is
        // allowed as long as the number is new.
        foreach (ulong c in new ulong[] { 1, 3, 2, 100 }) { Assert.True(w.MayAccept(c)); w.Accept(c); }
        Assert.False(w.MayAccept(3));
        // With 100 as the highest number, 99 is one behind and has not been seen.
        Assert.True(w.MayAccept(99));
        Assert.False(w.MayAccept(36)); // 64 behind
        Assert.False(w.MayAccept(0));
    }
}
