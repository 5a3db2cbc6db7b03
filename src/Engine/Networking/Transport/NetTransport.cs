namespace Grau.Engine;

/// <summary>
/// The transport component beside the network manager. Direct: the host's address and port
/// over UDP, or, with <see cref="InMemory"/>, the in-process loopback that binds no port (offline
/// play). Relay: the allocation's relay server data, whose traffic is always sealed. The last
/// Set... call decides which one the next start uses.
/// </summary>
public sealed class NetTransport : Behaviour
{
    public enum Mode { Direct, Relay }

    public string Address = "127.0.0.1";
    public ushort Port = 27015;
    /// <summary>Where a direct host listens; empty: the address itself when it is a loopback address, else every interface.</summary>
    public string ServerListenAddress = "";
    /// <summary>Direct mode through the in-process loopback: no socket, no port.</summary>
    public bool InMemory;
    /// <summary>How long a silent connection lives.</summary>
    public int DisconnectTimeoutMs = 5000;

    [NotCloned] RelayServerData? relay;
    [NotCloned] Mode mode;
    [NotCloned] internal TransportDriver? ActiveDriver;

    public Mode CurrentMode => mode;
    public RelayServerData? RelayData => relay;

    public void SetConnectionData(string address, ushort port, string? listenAddress = null)
    {
        Address = string.IsNullOrWhiteSpace(address) ? "127.0.0.1" : address.Trim();
        Port = port;
        ServerListenAddress = listenAddress ?? "";
        mode = Mode.Direct;
        relay = null;
    }

    /// <summary>Uses the relay for the next start. Data the transport cannot use is refused with an error log.</summary>
    public bool SetRelayServerData(RelayServerData data)
    {
        if (data is null) { Log.Error("SetRelayServerData: no relay server data"); return false; }
        if (data.Problem() is { } problem)
        {
            Log.Error($"Relay server data refused: {problem}");
            return false;
        }
        relay = data;
        mode = Mode.Relay;
        return true;
    }

    internal TransportDriver? CreateDriver()
    {
        if (mode == Mode.Relay)
        {
            if (relay is null) { Log.Error("The transport is set to the relay but has no relay server data"); return null; }
            return new LiteNetDriver(relay.Host, relay.Port, null, relay, DisconnectTimeoutMs);
        }
        if (InMemory) return new LoopbackDriver(Address, Port);
        return new LiteNetDriver(Address, Port, string.IsNullOrWhiteSpace(ServerListenAddress) ? null : ServerListenAddress, null, DisconnectTimeoutMs);
    }

    /// <summary>Bytes handed to the network since the current start (benchmarks and diagnostics).</summary>
    public long BytesSent => ActiveDriver?.BytesSent ?? 0;
    public long PacketsSent => ActiveDriver?.PacketsSent ?? 0;
    /// <summary>Bytes on the wire since the current start, with the transport's own headers and acknowledgements.</summary>
    public long WireBytesSent => ActiveDriver?.WireBytesSent ?? 0;
}
