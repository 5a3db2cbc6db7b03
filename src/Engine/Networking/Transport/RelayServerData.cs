namespace Grau.Engine;

/// <summary>
/// What the transport needs to reach the relay for one allocation: the relay's address, the
/// allocation id (the key that names the connection on the relay), the AES-GCM key of its
/// traffic, and the connection data. Its text form never shows the key.
/// </summary>
public sealed class RelayServerData
{
    public string Host { get; }
    public ushort Port { get; }
    public Guid AllocationId { get; }
    internal byte[] Key { get; }
    public byte[] ConnectionData { get; }
    /// <summary>The host's connection data; null for the host's own allocation.</summary>
    public byte[]? HostConnectionData { get; }
    public string ConnectionType { get; }
    public bool IsHost => HostConnectionData is null;

    RelayServerData(Allocation a, byte[]? hostConnectionData, string connectionType)
    {
        Host = a.RelayServer.Host;
        Port = (ushort)Math.Clamp(a.RelayServer.Port, 0, ushort.MaxValue);
        AllocationId = a.AllocationId;
        Key = (byte[])a.Key.Clone();
        ConnectionData = (byte[])a.ConnectionData.Clone();
        HostConnectionData = hostConnectionData is null ? null : (byte[])hostConnectionData.Clone();
        ConnectionType = connectionType ?? "";
    }

    /// <summary>The host's side of a relay allocation.</summary>
    public RelayServerData(Allocation allocation, string connectionType)
        : this(allocation, allocation is JoinAllocation j ? j.HostConnectionData : null, connectionType) { }

    /// <summary>A joiner's side of a relay allocation.</summary>
    public RelayServerData(JoinAllocation allocation, string connectionType)
        : this(allocation, allocation.HostConnectionData, connectionType) { }

    internal string? Problem()
    {
        if (!string.Equals(ConnectionType, RelayProtocol.ConnectionType, StringComparison.Ordinal))
            return $"connection type '{ConnectionType}' is not supported; the relay's traffic is always sealed (\"{RelayProtocol.ConnectionType}\")";
        if (Key.Length != RelayProtocol.KeySize) return "the allocation's key is missing or has the wrong size";
        if (Port == 0 || string.IsNullOrWhiteSpace(Host)) return "the relay's address is missing";
        if (AllocationId == Guid.Empty) return "the allocation id is missing";
        return null;
    }

    public override string ToString() => $"relay {Host}:{Port}, allocation {AllocationId} ({(IsHost ? "host" : "joiner")}, {ConnectionType})";
}
