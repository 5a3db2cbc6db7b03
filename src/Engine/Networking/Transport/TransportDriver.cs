namespace Grau.Engine;

/// <summary>What a transport reports to the networking layer, on the main thread while it polls.</summary>
internal interface ITransportEvents
{
    /// <summary>Server: a client asks to connect with <paramref name="request"/>; null accepts, a text refuses.</summary>
    string? Approve(ReadOnlySpan<byte> request, out object? ticket);
    /// <summary>Server: an approved client is connected. Client: the connection to the server (connection 0) is up.</summary>
    void Connected(int connection, object? ticket);
    void Disconnected(int connection, string reason);
    void Received(int connection, byte[] buffer, int offset, int count, bool reliable);
}

/// <summary>
/// Moves packets between the server and its clients. Everything runs on the main thread: the
/// layer polls it at the start of a frame and flushes it after each network tick.
/// </summary>
internal abstract class TransportDriver
{
    public long BytesSent, PacketsSent, BytesReceived, PacketsReceived;
    /// <summary>Bytes on the wire, transport headers, acknowledgements and pings included.</summary>
    public virtual long WireBytesSent => BytesSent;

    public abstract bool StartServer(ITransportEvents events);
    /// <summary>Starts connecting; the outcome arrives as Connected or Disconnected.</summary>
    public abstract bool StartClient(ITransportEvents events, ReadOnlySpan<byte> request);
    public abstract void Send(int connection, ReadOnlySpan<byte> packet, bool reliable);
    /// <summary>Largest unreliable packet that travels whole to this connection.</summary>
    public abstract int MaxUnreliableSize(int connection);
    public abstract void Disconnect(int connection, string reason);
    public abstract void Poll();
    public abstract void Flush();
    public abstract void Stop();
    /// <summary>A short description for logs (never a key).</summary>
    public abstract string Describe();
}
