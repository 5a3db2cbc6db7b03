/*
 * Joins a host and clients of one process through queues. StartServer registers the driver in the
 * static `hosts` under its address and port, and StartClient looks it up there and puts a Request
 * in its inbox. Each side writes into the other's inbox, and events are raised only from Poll,
 * when the receiver works through its own. Both ends hold the same Link object, so a change to
 * Closed is seen at once, even before the matching Closed item is read. Nothing is locked, so the
 * drivers of a process must share one thread.
 */
namespace Grau.Engine;

/// <summary>
/// The in-memory transport: a host and clients in this process meet by address and port, and
/// nothing binds a socket, so two copies of the game never collide on a port. Packets are
/// delivered at the receiver's next poll.
/// </summary>
internal sealed class LoopbackDriver(string address, ushort port) : TransportDriver
{
    /// <summary>
    /// Keys ignore case but are not resolved: "localhost" and its numeric address count as two
    /// different hosts.
    /// </summary>
    static readonly Dictionary<string, LoopbackDriver> hosts = new(StringComparer.OrdinalIgnoreCase);

    sealed class Link
    {
        public LoopbackDriver? Server, Client;
        /// <summary>
        /// 0 until the host approves the request; host numbers start at 1, so 0 is never a key in
        /// `links`.
        /// </summary>
        public int Connection;
        public bool Closed;
    }

    enum Kind { Request, Accepted, Data, Closed }
    readonly record struct Item(Kind Kind, Link Link, byte[]? Data, bool Reliable, string? Reason);

    readonly string key = $"{address}:{port}";
    readonly Queue<Item> inbox = new();
    /// <summary>
    /// Used by the host only: the approved links that are still open.
    /// </summary>
    readonly Dictionary<int, Link> links = new();
    ITransportEvents? events;
    Link? toServer;
    bool isServer, running;
    int nextConnection = 1;

    public override string Describe() => $"in-memory loopback {key}";

    public override bool StartServer(ITransportEvents e)
    {
        if (hosts.TryGetValue(key, out var other) && other.running)
        {
            Log.Error($"Another host in this process already runs on the in-memory loopback {key}");
            return false;
        }
        events = e; isServer = true; running = true;
        hosts[key] = this;
        return true;
    }

    public override bool StartClient(ITransportEvents e, ReadOnlySpan<byte> request)
    {
        events = e; running = true;
        toServer = new Link { Client = this, Connection = 0 };
        // A missing host does not fail the start. The client hears of it as a Disconnected event
        // at its next Poll.
        if (!hosts.TryGetValue(key, out var host) || !host.running)
        {
            inbox.Enqueue(new Item(Kind.Closed, toServer, null, true, $"no host on the in-memory loopback {key}"));
            return true;
        }
        toServer.Server = host;
        host.inbox.Enqueue(new Item(Kind.Request, toServer, request.ToArray(), true, null));
        return true;
    }

    public override void Send(int connection, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!running) return;
        var link = isServer ? links.GetValueOrDefault(connection) : toServer;
        if (link is null || link.Closed) return;
        var to = isServer ? link.Client : link.Server;
        if (to is null || !to.running) return;
        BytesSent += packet.Length; PacketsSent++;
        // Copied because the span is only valid during this call and the receiver reads it later.
        // The queue loses and reorders nothing, so `reliable` is merely passed along.
        to.inbox.Enqueue(new Item(Kind.Data, link, packet.ToArray(), reliable, null));
    }

    public override int MaxUnreliableSize(int connection) => 1200;

    public override void Disconnect(int connection, string reason)
    {
        var link = isServer ? links.GetValueOrDefault(connection) : toServer;
        if (link is null || link.Closed) return;
        // The side that closes gets no Disconnected event for it; only the other end is told.
        Close(link, reason, notifySelf: false);
    }

    void Close(Link link, string reason, bool notifySelf)
    {
        link.Closed = true;
        var other = isServer ? link.Client : link.Server;
        other?.inbox.Enqueue(new Item(Kind.Closed, link, null, true, reason));
        if (notifySelf) inbox.Enqueue(new Item(Kind.Closed, link, null, true, reason));
        if (isServer) links.Remove(link.Connection);
    }

    public override void Poll()
    {
        if (!running || events is null) return;
        // Fixes the count up front, so items queued by the callbacks wait for the next Poll: with
        // 3 waiting and 1 added meanwhile, this call handles 3. `running` is checked each round
        // because a callback may call Stop.
        int n = inbox.Count;
        for (int i = 0; i < n && running && inbox.TryDequeue(out var item); i++)
        {
            switch (item.Kind)
            {
                case Kind.Request:
                    {
                        var link = item.Link;
                        // The client left before its request was read.
                        if (link.Closed) break;
                        string? refusal = events.Approve(item.Data, out var ticket);
                        if (refusal is not null) { link.Closed = true; link.Client?.inbox.Enqueue(new Item(Kind.Closed, link, null, true, refusal)); break; }
                        link.Connection = nextConnection++;
                        // The link is stored and Accepted queued before Connected is raised, so a
                        // packet the host sends from that callback finds its link and reaches the
                        // client behind Accepted.
                        links[link.Connection] = link;
                        link.Client?.inbox.Enqueue(new Item(Kind.Accepted, link, null, true, null));
                        events.Connected(link.Connection, ticket);
                        break;
                    }
                case Kind.Accepted:
                    if (!item.Link.Closed) events.Connected(0, null);
                    break;
                case Kind.Data:
                    // The host still takes data from a closed link: what a client sent just before
                    // leaving lies ahead of its Closed item, though the shared flag is already
                    // set.
                    if (item.Link.Closed && !isServer) break;
                    BytesReceived += item.Data!.Length; PacketsReceived++;
                    events.Received(isServer ? item.Link.Connection : 0, item.Data, 0, item.Data.Length, item.Reliable);
                    break;
                case Kind.Closed:
                    if (isServer)
                    {
                        // Remove doubles as the test for a known connection, so a link the host
                        // closed itself, or never approved, raises nothing.
                        if (links.Remove(item.Link.Connection)) events.Disconnected(item.Link.Connection, item.Reason ?? "closed");
                    }
                    else
                    {
                        item.Link.Closed = true;
                        events.Disconnected(0, item.Reason ?? "closed");
                    }
                    break;
            }
        }
    }

    public override void Flush() { }

    public override void Stop()
    {
        if (!running) return;
        if (isServer)
        {
            // Iterates over a copy, because Close removes each link from the dictionary.
            foreach (var link in links.Values.ToArray()) Close(link, "the host stopped", notifySelf: false);
            // Removes the entry only if it is this driver's own, so another host registered under
            // the same key stays reachable.
            if (hosts.TryGetValue(key, out var h) && h == this) hosts.Remove(key);
        }
        else if (toServer is { Closed: false } l)
        {
            l.Closed = true;
            // If the Request is still unread, the host skips it because of Closed, then finds no
            // link 0 for this item and reports nothing.
            l.Server?.inbox.Enqueue(new Item(Kind.Closed, l, null, true, "the client left"));
        }
        running = false;
        inbox.Clear();
    }
}
