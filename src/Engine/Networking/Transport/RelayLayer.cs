using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;

namespace Grau.Engine;

/// <summary>
/// Carries LiteNetLib's packets through the relay: each outgoing datagram is sealed with the
/// allocation's key (and, from the host, tagged with the connection it is for); each incoming one
/// must come from the relay's address and open under the key, or it is dropped before LiteNetLib
/// sees it. On the host every relayed connection shows up as its own stand-in address. It also
/// binds the allocation and keeps it alive. Runs on the main thread (manual mode).
/// </summary>
internal sealed class RelayLayer : PacketLayerBase, IDisposable
{
    // Stand-in addresses of relayed connections: a documentation range that routes nowhere.
    static readonly IPAddress StandIn = IPAddress.Parse("192.0.2.1");

    readonly RelayCipher cipher;
    readonly byte[]? hostConnectionData;
    readonly Dictionary<ushort, IPEndPoint> standInByConnection = new();
    readonly byte[] controlFiller = new byte[64];
    readonly byte[] controlPayload = new byte[RelayProtocol.ConnectionDataSize + 1];
    RelayMessage pendingControl;
    int pendingControlLength;

    public readonly IPEndPoint RelayEndPoint;
    public readonly bool IsHost;
    public bool Bound { get; private set; }
    /// <summary>Joiner: the relay dropped this connection or the host is gone.</summary>
    public bool Closed { get; private set; }
    public readonly Queue<IPEndPoint> ClosedConnections = new();
    public long Dropped;
    public long LastHeardMs = -1;
    long lastBindMs = -10_000, lastPingMs, startedMs = -1;

    public RelayLayer(RelayServerData data, IPEndPoint relay) : base(RelayProtocol.MaxOverhead)
    {
        RelayEndPoint = relay;
        IsHost = data.IsHost;
        hostConnectionData = data.HostConnectionData;
        cipher = new RelayCipher(data.AllocationId, data.Key);
    }

    public IPEndPoint StandInFor(ushort connection)
    {
        if (!standInByConnection.TryGetValue(connection, out var ep))
        {
            ep = new IPEndPoint(StandIn, connection + 1);
            standInByConnection[connection] = ep;
        }
        return ep;
    }

    /// <summary>The relayed connection behind a stand-in address (LiteNetLib hands its peers, which compare by their own rules).</summary>
    public static bool TryConnectionOf(IPEndPoint? ep, out ushort connection)
    {
        connection = RelayProtocol.NoConnection;
        if (ep is null || ep.Port < 1 || ep.Port > ushort.MaxValue || !StandIn.Equals(ep.Address)) return false;
        connection = (ushort)(ep.Port - 1);
        return true;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!RelayEndPoint.Equals(endPoint) || length > RelayProtocol.MaxDatagram)
        {
            Dropped++; length = 0; return;
        }
        var d = data.AsSpan(0, length);
        if (!RelayProtocol.TryOpen(cipher, RelayProtocol.FromRelay, d, out var type, out int n))
        {
            Dropped++; length = 0; return;
        }
        LastHeardMs = Environment.TickCount64;
        var payload = d.Slice(RelayProtocol.HeaderSize, n);
        switch (type)
        {
            case RelayMessage.Data when IsHost && n >= 2:
                {
                    ushort c = BinaryPrimitives.ReadUInt16LittleEndian(payload);
                    endPoint = StandInFor(c);
                    payload[2..].CopyTo(data);
                    length = n - 2;
                    return;
                }
            case RelayMessage.Data when !IsHost:
                payload.CopyTo(data);
                length = n;
                return;
            case RelayMessage.BindAck:
                Bound = true;
                break;
            case RelayMessage.Close when IsHost && n >= 2:
                ClosedConnections.Enqueue(StandInFor(BinaryPrimitives.ReadUInt16LittleEndian(payload)));
                break;
            case RelayMessage.Close when !IsHost:
                Closed = true;
                break;
            case RelayMessage.Pong:
                break;
            default:
                Dropped++;
                break;
        }
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var d = data.AsSpan();
        if (pendingControl != 0)
        {
            controlPayload.AsSpan(0, pendingControlLength).CopyTo(d[RelayProtocol.HeaderSize..]);
            length = RelayProtocol.Seal(cipher, RelayProtocol.ToRelay, pendingControl, d, pendingControlLength);
            offset = 0;
            endPoint = RelayEndPoint;
            return;
        }
        int prefix = IsHost ? 2 : 0;
        // the packet moves right to make room for the header (and the connection number)
        Buffer.BlockCopy(data, offset, data, RelayProtocol.HeaderSize + prefix, length);
        if (IsHost)
        {
            TryConnectionOf(endPoint, out ushort c);
            BinaryPrimitives.WriteUInt16LittleEndian(d.Slice(RelayProtocol.HeaderSize, 2), c);
        }
        length = RelayProtocol.Seal(cipher, RelayProtocol.ToRelay, RelayMessage.Data, d, prefix + length);
        offset = 0;
        endPoint = RelayEndPoint;
    }

    /// <summary>Binds until the relay answers, then pings once a second. <paramref name="send"/> pushes a control datagram out.</summary>
    public void Tick(long nowMs, Action<byte[]> send)
    {
        if (startedMs < 0) startedMs = nowMs;
        if (!Bound)
        {
            if (nowMs - lastBindMs < 250) return;
            lastBindMs = nowMs;
            int len = 0;
            controlPayload[len++] = IsHost ? (byte)0 : (byte)1;
            if (hostConnectionData is not null) { hostConnectionData.CopyTo(controlPayload, len); len += hostConnectionData.Length; }
            SendControl(RelayMessage.Bind, len, send);
            return;
        }
        if (nowMs - lastPingMs >= 1000)
        {
            lastPingMs = nowMs;
            SendControl(RelayMessage.Ping, 0, send);
        }
    }

    public long BindingForMs(long nowMs) => startedMs < 0 ? 0 : nowMs - startedMs;

    public void Leave(Action<byte[]> send) => SendControl(RelayMessage.Leave, 0, send);

    void SendControl(RelayMessage type, int payloadLength, Action<byte[]> send)
    {
        pendingControl = type;
        pendingControlLength = payloadLength;
        try { send(controlFiller); }
        finally { pendingControl = 0; }
    }

    public void Dispose() => cipher.Dispose();
}
