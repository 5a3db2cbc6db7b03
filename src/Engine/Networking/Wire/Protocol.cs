namespace Grau.Engine;

/// <summary>
/// The game's network protocol. A packet is a version byte followed by messages, each a type
/// byte, a 16-bit length and a body; a connection request starts with a magic number and the
/// protocol version. Anything that does not fit is dropped with a log line.
/// </summary>
internal static class Protocol
{
    public const uint Magic = 0x55415247; // "GRAU"
    public const ushort Version = 1;
    public const byte PacketVersion = 1;
    /// <summary>Messages are batched into reliable packets up to this size before another packet starts.</summary>
    public const int ReliableBatchBytes = 48 * 1024;

    public enum Msg : byte
    {
        /// <summary>Server to client: your client id, the tick rate, the server's tick.</summary>
        Welcome = 1,
        /// <summary>Server to client: an object with its owner, pose and current state.</summary>
        Spawn = 2,
        Despawn = 3,
        /// <summary>Changed replicated values of one component.</summary>
        Vars = 4,
        /// <summary>Client to server: a server call with its arguments.</summary>
        Call = 5,
        /// <summary>Extra state of one component (replicated transform and animator).</summary>
        State = 6,
        /// <summary>Server to client: an object has a new owner.</summary>
        Owner = 7,
    }

    public const byte SpawnPlayerFlag = 1, SpawnDestroyWithSceneFlag = 2;

    public static void WriteRequest(NetWriter w, ReadOnlySpan<byte> payload)
    {
        w.WriteUInt32(Magic);
        w.WriteUInt16(Version);
        w.WriteVarUInt((ulong)payload.Length);
        w.WriteBytes(payload);
    }

    /// <summary>The payload of a connection request, or a reason to refuse it.</summary>
    public static string? ReadRequest(ReadOnlySpan<byte> request, out byte[] payload)
    {
        payload = [];
        var r = new NetReader(request.ToArray(), 0, request.Length);
        try
        {
            if (r.ReadUInt32() != Magic) return "not a Grau client";
            ushort v = r.ReadUInt16();
            if (v != Version) return $"protocol version {v} is not {Version}; update the game";
            int n = r.ReadCount(NetLimits.MaxConnectionPayload);
            payload = r.ReadSpan(n).ToArray();
            r.ExpectEnd("the connection request");
            return null;
        }
        catch (WireFormatException e) { return $"malformed connection request ({e.Message})"; }
    }
}

/// <summary>Logs dropped messages without flooding the log: a few lines a second, then a count.</summary>
internal sealed class DropLog(string who)
{
    const int PerSecond = 8;
    long windowStart;
    int inWindow, suppressed;
    public long Total;

    public void Drop(string what, ulong from) => Drop(what, from == ulong.MaxValue ? "the server" : $"client {from}");

    public void Drop(string what, string from)
    {
        Total++;
        long now = Environment.TickCount64;
        if (now - windowStart >= 1000)
        {
            if (suppressed > 0) Log.Warning($"{who}: {suppressed} more network messages dropped");
            windowStart = now; inWindow = 0; suppressed = 0;
        }
        if (inWindow++ < PerSecond) Log.Warning($"{who}: dropped a network message from {from}: {what}");
        else suppressed++;
    }
}
