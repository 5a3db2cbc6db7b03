/*
 * Sends over ten thousand datagrams at a running host, its joiner and the relay, then checks that
 * game state is unchanged and that normal traffic still arrives. Valid and Message build
 * well-formed packets, and Mutate damages copies of them. The test goes from raw noise, through
 * damaged sealed datagrams, to game messages sent over the joiner's own connection, so each stage
 * gets past more of the outer layers. The engine is stepped between bursts so that the peers
 * handle traffic as it comes.
 */
using System.Net;
using System.Net.Sockets;
using Grau.Engine;

namespace Grau.Net.Tests;

/// <summary>Random and mutated datagrams at a running host, its joiner and the relay.</summary>
public sealed class FuzzTests
{
    static byte[] Valid(Action<NetWriter> messages)
    {
        var w = new NetWriter();
        w.WriteByte(Protocol.PacketVersion);
        messages(w);
        return w.Written.ToArray();
    }

    /// <summary>
    /// Writes type, two-byte length, then body. The length comes before the body, so the body is
    /// first built in a writer of its own to learn its size, which must fit in 16 bits.
    /// </summary>
    static void Message(NetWriter w, Protocol.Msg type, Action<NetWriter> body)
    {
        var b = new NetWriter();
        body(b);
        w.WriteByte((byte)type);
        w.WriteUInt16((ushort)b.Length);
        w.WriteBytes(b.Written);
    }

    /// <summary>
    /// Works on a copy, so a seed can be used again, and applies one to four random edits. When a
    /// guard fails because too few bytes are left, the switch falls to the default branch, which
    /// leaves lists of two bytes or fewer alone.
    /// </summary>
    static byte[] Mutate(byte[] src, Random rng)
    {
        var d = src.ToList();
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            switch (rng.Next(5))
            {
                // XOR with a single set bit always changes the byte, whereas the overwrite in the
                // next case may happen to write the same value.
                case 0 when d.Count > 0: d[rng.Next(d.Count)] ^= (byte)(1 << rng.Next(8)); break;
                case 1 when d.Count > 0: d[rng.Next(d.Count)] = (byte)rng.Next(256); break;
                case 2 when d.Count > 1: d.RemoveRange(rng.Next(d.Count / 2, d.Count), 1); break;
                case 3: d.Insert(rng.Next(d.Count + 1), (byte)rng.Next(256)); break;
                default:
                    // Keeps between 1 and Count - 1 bytes, so truncation always shortens the
                    // packet but never empties it.
                    if (d.Count > 2) { int keep = rng.Next(1, d.Count); d.RemoveRange(keep, d.Count - keep); }
                    break;
            }
        }
        return d.Take(900).ToArray();
    }

    [Fact]
    public void Ten_thousand_random_and_mutated_datagrams_change_nothing_and_a_valid_write_still_arrives()
    {
        using var h = new NetHarness(services: true);
        var (_, join) = h.ConnectOverRelay();
        var item = h.SpawnItem();
        item.Score.Value = 5; item.Badge.Value = 3; item.PlayerName.Value = "host";
        var copy = h.CopyOnJoiner<Probe>(item);
        ulong me = h.Joiner!.LocalClientId;
        var mine = h.PlayerOf(h.Joiner, me);
        var hostsView = h.PlayerOf(h.Host, me);
        // Waits until the joiner's copy has caught up, so the state recorded next is settled and
        // later differences can only come from the traffic below.
        Assert.True(h.StepUntil(() => copy.Describe() == item.Describe()));
        string hostState = item.Describe();
        var hostObjects = h.Host.SpawnedObjects.Keys.ToArray();
        var joinerObjects = h.Joiner.SpawnedObjects.Keys.ToArray();

        // A fixed seed repeats the same sequence of random choices on each run.
        var rng = new Random(20240611);
        var relay = h.Services!.RelayEndPoint;
        var hostSocket = new IPEndPoint(IPAddress.Loopback, ((LiteNetDriver)h.Host.Driver!).LocalPort);
        var joinerSocket = new IPEndPoint(IPAddress.Loopback, ((LiteNetDriver)h.Joiner.Driver!).LocalPort);
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int sent = 0;

        // 1. noise at the relay and at both peers' sockets
        for (int i = 0; i < 4000; i++)
        {
            var d = new byte[rng.Next(0, 1400)];
            rng.NextBytes(d);
            // About a third of the longer packets get a valid version and a message type from 1 to
            // 7, so they are not all turned away at the first byte.
            if (d.Length > 2 && rng.Next(3) == 0) { d[0] = RelayProtocol.Version; d[1] = (byte)rng.Next(1, 8); }
            udp.SendTo(d, (i % 3) switch { 0 => relay, 1 => hostSocket, _ => joinerSocket });
            sent++;
            if (i % 200 == 0) h.Step();
        }

        // 2. sealed datagrams under the joiner's own allocation and key, each one damaged
        using (var forger = new RelayCipher(join.AllocationId, join.Key) { SendCounter = 1_000_000_000 })
        {
            var buf = new byte[1500];
            for (int i = 0; i < 3000; i++)
            {
                int n = rng.Next(0, 600);
                // The random payload goes in behind the space reserved for the header, and Seal
                // then works on the same buffer and returns the full length.
                rng.NextBytes(buf.AsSpan(RelayProtocol.HeaderSize, n));
                int len = RelayProtocol.Seal(forger, RelayProtocol.ToRelay, (RelayMessage)rng.Next(1, 8), buf, n);
                var damaged = buf[..len];
                int at = rng.Next(len);
                // The XOR value is 1 to 255, never 0, so the chosen byte is certain to differ from
                // the sealed one.
                damaged[at] ^= (byte)(1 + rng.Next(255));
                if (rng.Next(4) == 0) damaged = damaged[..rng.Next(len)];
                udp.SendTo(damaged, rng.Next(4) == 0 ? joinerSocket : relay);
                sent++;
                if (i % 200 == 0) h.Step();
            }
        }

        // 3. mutated game messages through the joiner's real, sealed connection
        ulong itemId = item.NetworkObjectId, playerId = hostsView.NetworkObjectId;
        // Well-formed messages that name real objects and the joiner's own id. Even undamaged, the
        // ones aimed at the item must have no effect: its values, owner and call list are compared
        // at the end.
        var seeds = new[]
        {
            Valid(w => Message(w, Protocol.Msg.Vars, b => { b.WriteVarUInt(itemId); b.WriteVarUInt(0); b.WriteVarUInt(1); b.WriteVarUInt(0); b.WriteVarInt(666); })),
            Valid(w => Message(w, Protocol.Msg.Vars, b => { b.WriteVarUInt(itemId); b.WriteVarUInt(0); b.WriteVarUInt(1); b.WriteVarUInt(8); b.WriteVarInt(9); })),
            Valid(w => Message(w, Protocol.Msg.Vars, b => { b.WriteVarUInt(playerId); b.WriteVarUInt(0); b.WriteVarUInt(1); b.WriteVarUInt(1); b.WriteString("x"); })),
            Valid(w => Message(w, Protocol.Msg.Call, b => { b.WriteVarUInt(itemId); b.WriteVarUInt(0); b.WriteUInt32(ServerCallTable.HashName("Nudge")); b.WriteVarInt(9); })),
            Valid(w => Message(w, Protocol.Msg.Call, b => { b.WriteVarUInt(playerId); b.WriteVarUInt(0); b.WriteUInt32(3411413528); b.WriteVarUInt(1); b.WriteVarInt(0); b.WriteVarInt(0); })),
            Valid(w => Message(w, Protocol.Msg.Spawn, b => { b.WriteVarUInt(999); b.WriteString("item"); b.WriteVarUInt(me); b.WriteByte(0); })),
            Valid(w => Message(w, Protocol.Msg.Despawn, b => b.WriteVarUInt(itemId))),
            Valid(w => Message(w, Protocol.Msg.Owner, b => { b.WriteVarUInt(itemId); b.WriteVarUInt(me); })),
            Valid(w => Message(w, Protocol.Msg.State, b => { b.WriteVarUInt(itemId); b.WriteVarUInt(0); b.WriteVarUInt(5); })),
            Valid(w => Message(w, Protocol.Msg.Welcome, b => { b.WriteVarUInt(5); b.WriteVarUInt(30); b.WriteVarUInt(0); })),
        };
        for (int i = 0; i < 3200; i++)
        {
            var seed = seeds[rng.Next(seeds.Length)];
            // One packet in ten goes out undamaged, so refusal is tested on permission as well as
            // on form.
            byte[] packet = rng.Next(10) == 0 ? seed : Mutate(seed, rng);
            h.Joiner.Driver!.Send(0, packet, reliable: rng.Next(2) == 0);
            sent++;
            if (i % 50 == 0) h.Step();
        }
        // The three stages add up to 4000 + 3000 + 3200 = 10,200.
        Assert.True(sent >= 10_000);
        // Lets queued traffic be handled before anything is compared.
        h.Step(60);

        Assert.Equal(hostState, item.Describe());                  // nothing the joiner may not write has changed
        Assert.Equal(item.Describe(), copy.Describe());
        Assert.Equal(hostObjects, h.Host.SpawnedObjects.Keys.ToArray());
        Assert.Equal(joinerObjects, h.Joiner.SpawnedObjects.Keys.ToArray());
        Assert.Equal(NetworkManager.ServerClientId, item.OwnerClientId);
        Assert.Empty(item.Calls);
        // Shows that bad messages did reach the host and were dropped there; without it the
        // unchanged state could just mean that nothing arrived.
        Assert.True(h.Host.DroppedMessages > 0);
        Assert.DoesNotContain(h.Engine.Log.Lines, l => l.Message.Contains("Exception", StringComparison.Ordinal));
        Assert.True(h.Host.IsListening && h.Joiner.IsConnectedClient);

        // and the real traffic still flows
        mine.Input.Value = 1234;
        // Checks both directions: the joiner's input reaching the host, then the host's score
        // reaching the joiner.
        Assert.True(h.StepUntil(() => hostsView.Input.Value == 1234, 5), "a valid write after the fuzz did not arrive");
        item.Score.Value = 6;
        Assert.True(h.StepUntil(() => copy.Score.Value == 6, 5));
    }
}
