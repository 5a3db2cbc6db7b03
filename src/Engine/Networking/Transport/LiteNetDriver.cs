/*
 * Runs one UDP endpoint, host or client, and turns LiteNetLib's peer events into ITransportEvents
 * calls. StartServer or StartClient stores the listener and calls Create, which builds the
 * NetManager and, when there is relay data, the RelayLayer its datagrams pass through. From then
 * on the owner drives it: Poll raises events, looks after the relay and updates the manager, and
 * Flush updates it again so that packets queued since then go out. A host names connections by
 * LiteNetLib peer id, while a client has the single connection 0, held in `server`. A callback may
 * call Stop in the middle of a poll, so `net` is checked again after events.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Grau.Engine;

/// <summary>
/// UDP through LiteNetLib in manual mode (no threads: it receives when polled and sends when
/// flushed, on the main thread): directly to a host's address and port, or through the relay
/// with <see cref="RelayLayer"/> sealing every datagram.
/// </summary>
internal sealed class LiteNetDriver : TransportDriver, INetEventListener
{
    readonly string address;
    readonly ushort port;
    readonly string? listenAddress;
    readonly RelayServerData? relayData;
    readonly int disconnectTimeoutMs;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly NetDataWriter requestWriter = new();
    readonly List<NetPeer> peerScratch = new();
    NetManager? net;
    RelayLayer? relay;
    ITransportEvents? events;
    /// <summary>
    /// Set only on a client, from Connect until the disconnect; while it is null, Send does nothing
    /// there.
    /// </summary>
    NetPeer? server;
    bool isServer;
    /// <summary>
    /// Shared by Poll and Flush, so the same milliseconds are never handed to ManualUpdate twice.
    /// </summary>
    long lastUpdateMs;
    bool warnedUnbound, warnedSilent;
    readonly Action<byte[]> sendControl;

    public LiteNetDriver(string address, ushort port, string? listenAddress, RelayServerData? relay, int disconnectTimeoutMs)
    {
        this.address = address; this.port = port; this.listenAddress = listenAddress;
        relayData = relay; this.disconnectTimeoutMs = Math.Max(1000, disconnectTimeoutMs);
        // The bytes are only filler: RelayLayer marks a control message as pending before it calls
        // this, and writes the real payload over them as the datagram passes out. `this.relay` is
        // the field, read at each call; the bare name would be the constructor's parameter.
        sendControl = bytes => { if (this.relay is not null) net?.SendUnconnectedMessage(bytes, this.relay.RelayEndPoint); };
    }

    /// <summary>The local UDP port (tests aim datagrams at it).</summary>
    public int LocalPort => net?.LocalPort ?? 0;
    public RelayLayer? Relay => relay;

    public override long WireBytesSent => net?.Statistics.BytesSent ?? 0;

    public override string Describe() => relayData is not null ? relayData.ToString() : $"UDP {address}:{port}";

    /// <summary>
    /// A literal address is returned without a lookup. A name blocks on DNS and yields its first
    /// IPv4 address, as the manager runs with IPv6 off; a failed lookup or a name without IPv4
    /// gives null.
    /// </summary>
    static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        try { return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork); }
        catch (SocketException) { return null; }
    }

    bool Create()
    {
        if (relayData is not null)
        {
            var ip = Resolve(relayData.Host);
            if (ip is null) { Log.Error($"The relay's address '{relayData.Host}' does not resolve"); return false; }
            relay = new RelayLayer(relayData, new IPEndPoint(ip, relayData.Port));
        }
        // The relay layer must exist by now, since the manager takes it in its constructor; null
        // means plain UDP. EnableStatistics is what feeds WireBytesSent.
        net = new NetManager(this, relay)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            EnableStatistics = true,
            ChannelsCount = 1,
        };
        return true;
    }

    public override bool StartServer(ITransportEvents e)
    {
        events = e; isServer = true;
        if (!Create()) return false;
        bool ok;
        // Port 0 lets the system pick a free port: joiners reach this host through the relay, so
        // nobody needs to know it.
        if (relay is not null) ok = net!.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0);
        else
        {
            // Without a listen address, a loopback address is bound as it is and stays private to
            // this machine; anything else, such as a LAN address or an unresolvable name, listens
            // on every IPv4 interface.
            var listen = listenAddress ?? (Resolve(address) is { } a && IPAddress.IsLoopback(a) ? a.ToString() : "0.0.0.0");
            var ip = Resolve(listen);
            if (ip is null) { Log.Error($"The listen address '{listen}' does not resolve"); return false; }
            ok = net!.StartInManualMode(ip, IPAddress.IPv6Any, port);
        }
        if (!ok) { Log.Error($"Could not open {Describe()} (is the port in use?)"); Stop(); return false; }
        return true;
    }

    public override bool StartClient(ITransportEvents e, ReadOnlySpan<byte> request)
    {
        events = e; isServer = false;
        if (!Create()) return false;
        if (!net!.StartInManualMode(0)) { Log.Error("Could not open a UDP socket"); Stop(); return false; }
        IPEndPoint target;
        if (relay is not null) target = relay.RelayEndPoint;
        else
        {
            var ip = Resolve(address);
            if (ip is null) { Log.Error($"The host address '{address}' does not resolve"); Stop(); return false; }
            target = new IPEndPoint(ip, port);
        }
        requestWriter.Reset();
        // Written without a length prefix: the host takes all the bytes left in the connection
        // request as the payload.
        requestWriter.Put(request.ToArray());
        server = net.Connect(target, requestWriter);
        return true;
    }

    public override void Send(int connection, ReadOnlySpan<byte> packet, bool reliable)
    {
        var peer = isServer ? (net is not null && net.TryGetPeerById(connection, out var p) ? p as NetPeer : null) : server;
        // Packets for an unknown or not yet connected peer are dropped silently and stay out of
        // the counters.
        if (peer is null || peer.ConnectionState != ConnectionState.Connected) return;
        peer.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        BytesSent += packet.Length; PacketsSent++;
    }

    public override int MaxUnreliableSize(int connection)
    {
        var peer = isServer ? (net is not null && net.TryGetPeerById(connection, out var p) ? p as NetPeer : null) : server;
        return peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 1000;
    }

    public override void Disconnect(int connection, string reason)
    {
        if (net is null || !net.TryGetPeerById(connection, out var p)) return;
        // The reason travels with the disconnect packet, and Reason appends it on the other side:
        // "kicked" reads there as "closed by the other side: kicked".
        net.DisconnectPeer(p, System.Text.Encoding.UTF8.GetBytes(reason));
    }

    /// <summary>
    /// Milliseconds since the last call from either Poll or Flush. Calls at 100, 104 and 116 return
    /// 4 and 12 for the last two.
    /// </summary>
    long Elapsed()
    {
        long now = clock.ElapsedMilliseconds;
        long d = now - lastUpdateMs;
        lastUpdateMs = now;
        return d;
    }

    public override void Poll()
    {
        if (net is null) return;
        net.PollEvents();
        if (net is null) return; // an event stopped it
        if (relay is not null)
        {
            // Must be the clock RelayLayer stamps LastHeardMs with; the stopwatch above counts
            // from another zero.
            long now = Environment.TickCount64;
            relay.Tick(now, sendControl);
            if (!relay.Bound && !warnedUnbound && relay.BindingForMs(now) > 10_000)
            {
                warnedUnbound = true;
                Log.Error($"The relay did not accept the binding of {relayData}");
            }
            // Any datagram that opens under the key refreshes LastHeardMs, so the pongs keep an
            // idle relay fresh. This only logs, once; ending connections is left to LiteNetLib's
            // own timeout.
            if (relay.Bound && relay.LastHeardMs > 0 && now - relay.LastHeardMs > disconnectTimeoutMs && !warnedSilent)
            {
                warnedSilent = true;
                Log.Warning("The relay has stopped answering");
            }
            while (relay.ClosedConnections.TryDequeue(out var gone))
            {
                net.GetConnectedPeers(peerScratch);
                RelayLayer.TryConnectionOf(gone, out ushort c);
                foreach (var p in peerScratch)
                    if (RelayLayer.TryConnectionOf(p, out ushort pc) && pc == c) net.DisconnectPeerForce(p);
            }
            // Taking `server` out first makes this run once, as relay.Closed stays true.
            // OnPeerDisconnected then reports that the host left the relay.
            if (relay.Closed && !isServer && server is not null)
            {
                var s = server;
                server = null;
                net.DisconnectPeerForce(s); // raises the disconnect right away
            }
        }
        // The forced disconnects above raise events too, and one of them may have called Stop.
        net?.ManualUpdate(Elapsed());
    }

    public override void Flush() => net?.ManualUpdate(Elapsed());

    public override void Stop()
    {
        var n = net;
        if (n is null) return;
        events = null; // a stop reports nothing back
        if (n.IsRunning)
        {
            // the goodbyes go out first, then the relay hears that this allocation is done
            n.DisconnectAll();
            n.ManualUpdate(0);
            relay?.Leave(sendControl);
        }
        // Cleared only after Leave, because sendControl sends through this field.
        net = null;
        // False because DisconnectAll has already sent the disconnect messages. The relay's cipher
        // is disposed after this, since outgoing datagrams are sealed with it.
        n.Stop(false);
        relay?.Dispose();
        relay = null;
    }

    // ---- LiteNetLib events (raised inside PollEvents, on the main thread) ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (events is null || !isServer) { request.Reject(); return; }
        var d = request.Data;
        // A view into the request's own buffer, not a copy.
        var bytes = new ReadOnlySpan<byte>(d.RawData, d.Position, d.AvailableBytes);
        // A null result means accepted; any text is sent back as the reason for the rejection.
        string? refusal = events.Approve(bytes, out var ticket);
        if (refusal is not null) { request.Reject(System.Text.Encoding.UTF8.GetBytes(refusal)); return; }
        // the connected event may come with a peer object that does not carry the tag set here
        // (or inside Accept itself), so the ticket is kept by peer id
        accepting = ticket;
        NetPeer peer;
        try { peer = request.Accept(); }
        finally { accepting = null; }
        tickets[peer.Id] = ticket;
    }

    /// <summary>
    /// Holds the ticket only while Accept runs, for a connected event raised inside it; `tickets`
    /// serves an event raised later.
    /// </summary>
    object? accepting;
    readonly Dictionary<int, object?> tickets = new();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (events is null) return;
        if (isServer) events.Connected(peer.Id, tickets.Remove(peer.Id, out var t) ? t : accepting);
        else if (peer == server) events.Connected(0, null);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (events is null) return;
        string reason = Reason(info);
        if (isServer)
        {
            // Drops the ticket of a peer that was accepted but never reported as connected, so
            // that a later peer with the same id cannot pick it up.
            tickets.Remove(peer.Id);
            events.Disconnected(peer.Id, reason);
        }
        else
        {
            // Cleared before the callback, so a Send made from inside it goes nowhere.
            server = null;
            events.Disconnected(0, relay is { Closed: true } ? "the host left the relay" : reason);
        }
    }

    /// <summary>
    /// Joins the cause and the text the other side sent: a rejection carrying "server full" becomes
    /// "refused: server full". Text over 512 bytes is left out whole, not cut.
    /// </summary>
    static string Reason(DisconnectInfo info)
    {
        string extra = "";
        if (info.AdditionalData is { AvailableBytes: > 0 and <= 512 } ad)
        {
            try { extra = System.Text.Encoding.UTF8.GetString(ad.RawData, ad.Position, ad.AvailableBytes); }
            catch (ArgumentException) { }
        }
        string why = info.Reason switch
        {
            DisconnectReason.Timeout => "timed out",
            DisconnectReason.RemoteConnectionClose => "closed by the other side",
            DisconnectReason.ConnectionFailed => "could not connect",
            DisconnectReason.ConnectionRejected => "refused",
            DisconnectReason.DisconnectPeerCalled => "disconnected",
            _ => info.Reason.ToString(),
        };
        return extra.Length > 0 ? $"{why}: {extra}" : why;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (events is null) return;
        BytesReceived += reader.AvailableBytes; PacketsReceived++;
        if (!isServer && peer != server) return;
        // RawData is LiteNetLib's buffer, and AutoRecycle takes the reader back after this event,
        // so a receiver must copy whatever it keeps.
        events.Received(isServer ? peer.Id : 0, reader.RawData, reader.Position, reader.AvailableBytes, method != DeliveryMethod.Unreliable);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warning($"Network error with {endPoint}: {socketError}");

    /// <summary>
    /// Stays empty in relay mode too: RelayLayer consumes the relay's control replies and sets
    /// their length to 0.
    /// </summary>
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
