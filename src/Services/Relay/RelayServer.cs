/*
 * Gives out relay allocations to HTTP callers and moves their UDP traffic on one background
 * thread. A host calls Create and JoinCode, a joiner calls Join with that code, and both then send
 * Bind over UDP before data can flow. The lock on gate guards the allocation tables, the ciphers
 * and outBuf, because HTTP calls also sweep and may send Close messages. A joiner is listed both
 * in allocations and in its host's Joiners, and Drop keeps these and byCode in step.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Grau.Contracts;
using Grau.Engine;

namespace Grau.Services;

/// <summary>
/// The relay: allocations handed out over HTTP and a UDP socket that forwards sealed traffic
/// between a host and its joiners. Each datagram must open under its allocation's key and come
/// from the address the allocation bound; anything else is dropped. A host's allocation dies when
/// it is not bound within the bind time-out or stays silent past the idle time-out, and its
/// joiners are told and dropped with it.
/// </summary>
internal sealed class RelayServer : IDisposable
{
    /// <summary>
    /// Bound stays null until a valid Bind arrives, and that decides which time-out applies:
    /// Created counts before binding, LastSeen after it.
    /// </summary>
    abstract class Alloc(Guid id, byte[] key, string owner, DateTimeOffset created)
    {
        public readonly Guid Id = id;
        public readonly byte[] Key = key;
        public readonly RelayCipher Cipher = new(id, key);
        /// <summary>
        /// The host's bytes reach a joiner in the reply to Join, and the joiner must repeat them in
        /// its Bind, which ties it to that host.
        /// </summary>
        public readonly byte[] ConnectionData = RandomNumberGenerator.GetBytes(RelayProtocol.ConnectionDataSize);
        public readonly string Owner = owner;
        public readonly DateTimeOffset Created = created;
        public IPEndPoint? Bound;
        public DateTimeOffset LastSeen = created;
    }

    sealed class HostAlloc(Guid id, byte[] key, string owner, DateTimeOffset created, int max) : Alloc(id, key, owner, created)
    {
        public readonly int MaxConnections = max;
        public string? JoinCode;
        public readonly Dictionary<ushort, JoinerAlloc> Joiners = new();
        /// <summary>
        /// Where the search for the next joiner's number starts, not necessarily a free number.
        /// </summary>
        public ushort NextConnection;
    }

    sealed class JoinerAlloc(Guid id, byte[] key, string owner, DateTimeOffset created, HostAlloc host, ushort connection) : Alloc(id, key, owner, created)
    {
        public readonly HostAlloc Host = host;
        public readonly ushort Connection = connection;
    }

    readonly ServicesOptions options;
    readonly object gate = new();
    readonly Dictionary<Guid, Alloc> allocations = new();
    readonly Dictionary<string, HostAlloc> byCode = new(StringComparer.Ordinal);
    readonly Socket socket;
    readonly Thread thread;
    /// <summary>
    /// The extra byte exposes oversized datagrams: where the system truncates silently, n becomes
    /// MaxDatagram + 1 and Handle drops it; where it reports MessageSize, Run ignores the error.
    /// </summary>
    readonly byte[] inBuf = new byte[RelayProtocol.MaxDatagram + 1];
    /// <summary>
    /// Shared by all sends, so it may be touched only under gate. The spare room covers the
    /// two-byte connection number that forwarding to a host adds.
    /// </summary>
    readonly byte[] outBuf = new byte[RelayProtocol.MaxDatagram + 64];
    volatile bool running = true;

    public IPEndPoint EndPoint { get; }
    public string PublicHost { get; }
    public long Forwarded, Dropped;

    public RelayServer(ServicesOptions options)
    {
        this.options = options;
        var ip = IPAddress.Parse(options.RelayBindAddress);
        socket = new Socket(ip.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        if (OperatingSystem.IsWindows()) { try { socket.IOControl(-1744830452, [0], null); } catch (SocketException) { } } // no resets from closed peers
        socket.ReceiveBufferSize = 1 << 20;
        socket.SendBufferSize = 1 << 20;
        socket.Bind(new IPEndPoint(ip, options.RelayPort));
        // Wakes the receive loop without traffic, so it can sweep and notice that running has
        // turned false.
        socket.ReceiveTimeout = 100;
        // Read after Bind, when a configured port 0 has become a real one.
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        PublicHost = !string.IsNullOrEmpty(options.RelayPublicHost) ? options.RelayPublicHost
            : ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any) ? "127.0.0.1" : ip.ToString();
        thread = new Thread(Run) { IsBackground = true, Name = "relay" };
        thread.Start();
    }

    DateTimeOffset Now => options.Clock.GetUtcNow();

    // ================= allocations (HTTP side) =================

    static ServiceError Invalid(string what) => new(400, ErrorCodes.RelayInvalidArgument, "invalid request", what);

    /// <summary>
    /// The limits are inclusive: with a 10 s bind time-out, an unbound allocation still lives at
    /// exactly 10 s and is dead just after. Once bound, its age no longer matters, only its
    /// silence.
    /// </summary>
    bool Alive(Alloc a, DateTimeOffset now) =>
        a.Bound is null ? now - a.Created <= options.RelayBindTimeout : now - a.LastSeen <= options.RelayIdleTimeout;

    /// <summary>
    /// The last field is null for a host; a joiner gets its host's connection data there, next to
    /// its own.
    /// </summary>
    AllocationReply Reply(Alloc a, byte[]? hostConnectionData) => new(
        a.Id.ToString(), PublicHost, EndPoint.Port, Convert.ToBase64String(a.Key), Convert.ToBase64String(a.ConnectionData),
        hostConnectionData is null ? null : Convert.ToBase64String(hostConnectionData));

    public AllocationReply Create(string player, CreateAllocationRequest req)
    {
        if (req.MaxConnections < 1 || req.MaxConnections > ContractLimits.MaxRelayConnections)
            throw Invalid($"max connections is 1 to {ContractLimits.MaxRelayConnections}");
        if (req.Region is { Length: > 64 }) throw Invalid("region name too long");
        lock (gate)
        {
            // Sweeping first keeps expired allocations from counting against the player's limit.
            // Only host allocations count; joining others is not limited here.
            Sweep();
            if (allocations.Values.Count(a => a.Owner == player && a is HostAlloc) >= options.MaxAllocationsPerPlayer)
                throw new ServiceError(403, ErrorCodes.RelayForbidden, "too many allocations", $"a player holds at most {options.MaxAllocationsPerPlayer}");
            var a = new HostAlloc(Guid.NewGuid(), RandomNumberGenerator.GetBytes(RelayProtocol.KeySize), player, Now, req.MaxConnections);
            allocations[a.Id] = a;
            return Reply(a, null);
        }
    }

    public string JoinCode(string player, string allocationId)
    {
        if (!Guid.TryParse(allocationId, out var id)) throw Invalid("allocation id is not valid");
        lock (gate)
        {
            Sweep();
            // A joiner's allocation id also ends here as not found, since only hosts have join
            // codes.
            if (!allocations.TryGetValue(id, out var a) || a is not HostAlloc h)
                throw new ServiceError(404, ErrorCodes.AllocationNotFound, "allocation not found", "it never existed, or its binding is gone");
            if (h.Owner != player) throw new ServiceError(403, ErrorCodes.RelayForbidden, "forbidden", "only the allocation's owner asks for its join code");
            // Made on the first request and kept, so asking again returns the same code. Drawing
            // and storing happen under one lock, so two hosts cannot end up with the same code.
            if (h.JoinCode is null)
            {
                string code;
                do code = RandomText.Code(ContractLimits.JoinCodeLength); while (byCode.ContainsKey(code));
                h.JoinCode = code;
                byCode[code] = h;
            }
            return h.JoinCode;
        }
    }

    public AllocationReply Join(string player, string joinCode)
    {
        // Forgives spaces and lower case, because the lookup in byCode is ordinal. A null becomes
        // empty and fails the length check.
        var code = (joinCode ?? "").Trim().ToUpperInvariant();
        if (code.Length != ContractLimits.JoinCodeLength) throw Invalid($"a join code has {ContractLimits.JoinCodeLength} characters");
        lock (gate)
        {
            Sweep();
            if (!byCode.TryGetValue(code, out var h)) throw new ServiceError(404, ErrorCodes.JoinCodeNotFound, "join code not found");
            if (h.Joiners.Count >= h.MaxConnections) throw new ServiceError(409, ErrorCodes.AllocationFull, "allocation is full");
            // Starts after the last number given and skips numbers in use and NoConnection; past
            // 65535 it wraps to 0. With joiners 0 and 1, if 0 leaves, the next joiner gets 2 and
            // not 0, so late host data for 0 does not reach a newcomer.
            ushort c = h.NextConnection;
            while (h.Joiners.ContainsKey(c) || c == RelayProtocol.NoConnection) c++;
            h.NextConnection = (ushort)(c + 1);
            var j = new JoinerAlloc(Guid.NewGuid(), RandomNumberGenerator.GetBytes(RelayProtocol.KeySize), player, Now, h, c);
            h.Joiners[c] = j;
            allocations[j.Id] = j;
            return Reply(j, h.ConnectionData);
        }
    }

    /// <summary>Drops what timed out (under the lock); tells the peers that remain.</summary>
    void Sweep()
    {
        var now = Now;
        // Collected first, because Drop removes entries from the dictionary being walked.
        List<Alloc>? dead = null;
        foreach (var a in allocations.Values) if (!Alive(a, now)) (dead ??= new()).Add(a);
        if (dead is null) return;
        foreach (var a in dead) Drop(a);
    }

    void Drop(Alloc a)
    {
        // Makes a second drop harmless: when a host and its joiner expire in one sweep, dropping
        // the host already removes the joiner and disposes its cipher, and the joiner's own turn
        // ends here.
        if (!allocations.Remove(a.Id)) return;
        switch (a)
        {
            case HostAlloc h:
                if (h.JoinCode is not null) byCode.Remove(h.JoinCode);
                foreach (var j in h.Joiners.Values.ToList())
                {
                    // Close must be sent before the joiner's cipher is disposed, since sending
                    // seals with it.
                    SendTo(j, RelayMessage.Close, []);
                    allocations.Remove(j.Id);
                    j.Cipher.Dispose();
                }
                h.Joiners.Clear();
                break;
            case JoinerAlloc j:
                // Frees the place for another joiner and tells a bound host which number left, low
                // byte first: 258 goes out as 02 01.
                j.Host.Joiners.Remove(j.Connection);
                Span<byte> c = stackalloc byte[2];
                BinaryPrimitives.WriteUInt16LittleEndian(c, j.Connection);
                if (j.Host.Bound is not null) SendTo(j.Host, RelayMessage.Close, c);
                break;
        }
        a.Cipher.Dispose();
    }

    // ================= data plane =================

    void Run()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        long lastSweep = Environment.TickCount64;
        while (running)
        {
            try
            {
                // Waits outside the lock, so HTTP calls are not held up by a quiet socket; inBuf
                // needs no lock because only this thread uses it.
                int n = socket.ReceiveFrom(inBuf, ref from);
                if (n > 0) lock (gate) Handle(n, (IPEndPoint)from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset or SocketError.MessageSize) { }
            catch (SocketException) when (!running) { return; }
            catch (ObjectDisposedException) { return; }
            catch (Exception e) { options.Log?.Invoke($"relay: {e.GetType().Name}: {e.Message}"); }
            // Checked after each receive, even a failed one, so steady traffic cannot hold back
            // the sweep. The interval uses real time, while Alive uses the options' clock.
            if (Environment.TickCount64 - lastSweep >= 200)
            {
                lastSweep = Environment.TickCount64;
                lock (gate) Sweep();
            }
        }
    }

    /// <summary>
    /// Runs under gate. The checks go from size and header to a known id, then the seal, and only
    /// then to the sender's address and the message type.
    /// </summary>
    void Handle(int n, IPEndPoint from)
    {
        var d = inBuf.AsSpan(0, n);
        if (n > RelayProtocol.MaxDatagram || !RelayProtocol.TryReadHeader(d, out _, out var id) || !allocations.TryGetValue(id, out var a))
        {
            Dropped++;
            return;
        }
        // Alive is asked again because sweeps run only about every 200 ms, and an expired
        // allocation may still be in the table.
        if (!RelayProtocol.TryOpen(a.Cipher, RelayProtocol.ToRelay, d, out var type, out int len) || !Alive(a, Now))
        {
            Dropped++;
            return;
        }
        var payload = d.Slice(RelayProtocol.HeaderSize, len);
        // Bind is handled before the address check because it sets the address. A repeated valid
        // Bind moves Bound to its sender and is acknowledged again.
        if (type == RelayMessage.Bind)
        {
            if (!CheckBind(a, payload)) { Dropped++; return; }
            a.Bound = from;
            a.LastSeen = Now;
            Span<byte> ack = stackalloc byte[2];
            // A joiner learns its connection number here; a host gets NoConnection.
            BinaryPrimitives.WriteUInt16LittleEndian(ack, a is JoinerAlloc jj ? jj.Connection : RelayProtocol.NoConnection);
            SendTo(a, RelayMessage.BindAck, ack);
            return;
        }
        // past the binding, only the bound address speaks for the allocation
        if (a.Bound is null || !a.Bound.Equals(from)) { Dropped++; return; }
        // Set before the type is looked at, so even a message counted as dropped below keeps the
        // allocation alive.
        a.LastSeen = Now;
        switch (type)
        {
            case RelayMessage.Ping:
                // Echoes at most the first 16 bytes.
                SendTo(a, RelayMessage.Pong, payload.Length <= 16 ? payload : payload[..16]);
                break;
            case RelayMessage.Leave:
                // The one that leaves gets no answer; a host's leaving closes its joiners, a
                // joiner's is reported to its host.
                Drop(a);
                break;
            case RelayMessage.Data when a is JoinerAlloc j:
                {
                    if (j.Host.Bound is null) { Dropped++; break; }
                    ForwardToHost(j, payload);
                    break;
                }
            // The host names the target in the first two bytes, which are cut off before
            // forwarding: 03 00 41 sends 41 to joiner 3. A shorter payload falls to default and is
            // dropped.
            case RelayMessage.Data when a is HostAlloc h && payload.Length >= 2:
                {
                    ushort c = BinaryPrimitives.ReadUInt16LittleEndian(payload);
                    if (!h.Joiners.TryGetValue(c, out var to) || to.Bound is null) { Dropped++; break; }
                    SendTo(to, RelayMessage.Data, payload[2..]);
                    Forwarded++;
                    break;
                }
            default:
                Dropped++;
                break;
        }
    }

    /// <summary>
    /// A host binds with the single byte 0; a joiner with the byte 1 followed by its host's
    /// connection data. Other lengths fail.
    /// </summary>
    bool CheckBind(Alloc a, ReadOnlySpan<byte> p) => a switch
    {
        HostAlloc => p.Length == 1 && p[0] == 0,
        JoinerAlloc j => p.Length == 1 + RelayProtocol.ConnectionDataSize && p[0] == 1 && p[1..].SequenceEqual(j.Host.ConnectionData),
        _ => false,
    };

    /// <summary>
    /// Writes the joiner's number in front of the payload directly in outBuf. The number comes from
    /// the allocation, so a joiner cannot speak under another's.
    /// </summary>
    void ForwardToHost(JoinerAlloc j, ReadOnlySpan<byte> payload)
    {
        var o = outBuf.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(o.Slice(RelayProtocol.HeaderSize, 2), j.Connection);
        payload.CopyTo(o[(RelayProtocol.HeaderSize + 2)..]);
        Send(j.Host, RelayMessage.Data, 2 + payload.Length);
        Forwarded++;
    }

    void SendTo(Alloc to, RelayMessage type, ReadOnlySpan<byte> payload)
    {
        if (to.Bound is null) return;
        payload.CopyTo(outBuf.AsSpan(RelayProtocol.HeaderSize));
        Send(to, type, payload.Length);
    }

    /// <summary>
    /// Expects the payload already in outBuf right after the header space, and gate held. Seals in
    /// that buffer and sends once; a failed send is not repeated.
    /// </summary>
    void Send(Alloc to, RelayMessage type, int payloadLength)
    {
        if (to.Bound is null || RelayProtocol.HeaderSize + payloadLength + RelayProtocol.TagSize > outBuf.Length) return;
        int n = RelayProtocol.Seal(to.Cipher, RelayProtocol.FromRelay, type, outBuf, payloadLength);
        try { socket.SendTo(outBuf, 0, n, SocketFlags.None, to.Bound); }
        catch (SocketException) { /* the peer's port is gone: its time-out will clean up */ }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Tests: how many allocations live (hosts and joiners).</summary>
    internal int Count { get { lock (gate) return allocations.Count; } }

    /// <summary>Tests and tools: sweeps now (with the services' clock).</summary>
    internal void SweepNow() { lock (gate) Sweep(); }

    /// <summary>
    /// The order matters: running turns false before the close, so the interrupted receive counts
    /// as a stop, and the thread gets up to a second to end before the ciphers it uses are
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        running = false;
        try { socket.Close(); } catch (SocketException) { }
        thread.Join(1000);
        lock (gate) foreach (var a in allocations.Values) a.Cipher.Dispose();
    }
}
