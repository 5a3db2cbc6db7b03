using Grau.Contracts;

namespace Grau.Engine;

/// <summary>Why a relay call failed; the numbers are the service's codes.</summary>
public enum RelayExceptionReason
{
    Unknown = 0,
    NotSignedIn = ErrorCodes.NotSignedIn,
    InvalidArgument = ErrorCodes.RelayInvalidArgument,
    AllocationNotFound = ErrorCodes.AllocationNotFound,
    JoinCodeNotFound = ErrorCodes.JoinCodeNotFound,
    Forbidden = ErrorCodes.RelayForbidden,
    AllocationFull = ErrorCodes.AllocationFull,
}

public sealed class RelayServiceException(int errorCode, string message, int statusCode = 0, Exception? inner = null)
    : RequestFailedException(errorCode, message, statusCode, inner)
{
    public RelayExceptionReason Reason => ReasonAs<RelayExceptionReason>();
}

/// <summary>Where the relay listens.</summary>
public sealed record RelayServerEndpoint(string Host, int Port);

/// <summary>A relay allocation: its id (the connection key), the relay's address, the key that seals its traffic.</summary>
public class Allocation
{
    public Guid AllocationId { get; init; }
    public byte[] AllocationIdBytes => AllocationId.ToByteArray();
    public RelayServerEndpoint RelayServer { get; init; } = new("127.0.0.1", 0);
    /// <summary>The AES-GCM key of this allocation's traffic; never log it.</summary>
    public byte[] Key { get; init; } = [];
    public byte[] ConnectionData { get; init; } = [];

    public override string ToString() => $"allocation {AllocationId} at {RelayServer.Host}:{RelayServer.Port}";
}

/// <summary>A joiner's allocation, with the host's connection data.</summary>
public sealed class JoinAllocation : Allocation
{
    public byte[] HostConnectionData { get; init; } = [];
}

/// <summary>The relay service: allocations for a host, join codes, and joining by code. Every call needs the sign-in.</summary>
public sealed class RelayService
{
    public static RelayService Instance { get; } = new();
    RelayService() { }

    static RelayServiceException Fail(int code, string message, int status, Exception? inner) => new(code, message, status, inner);

    static Task<T> Send<T>(string path, object body) => OnlineServices.SendAsync<T>(HttpMethod.Post, path, body, true, Fail);

    static byte[] Bytes(string? b64, int size, string what)
    {
        byte[] b;
        try { b = Convert.FromBase64String(b64 ?? ""); }
        catch (FormatException e) { throw new RelayServiceException(0, $"the relay's {what} does not read", 0, e); }
        if (b.Length != size) throw new RelayServiceException(0, $"the relay's {what} has {b.Length} bytes, not {size}");
        return b;
    }

    static Guid ReadId(string id) =>
        Guid.TryParse(id, out var g) ? g : throw new RelayServiceException(0, "the relay's allocation id does not read");

    /// <summary>An allocation for a host that up to <paramref name="maxConnections"/> joiners can reach.</summary>
    public async Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null)
    {
        var r = await Send<AllocationReply>("relay/allocations", new CreateAllocationRequest(maxConnections, region));
        return new Allocation
        {
            AllocationId = ReadId(r.AllocationId), RelayServer = new RelayServerEndpoint(r.RelayHost, r.RelayPort),
            Key = Bytes(r.Key, RelayProtocol.KeySize, "key"), ConnectionData = Bytes(r.ConnectionData, RelayProtocol.ConnectionDataSize, "connection data"),
        };
    }

    /// <summary>The join code of the host's allocation; fails once the host's binding is gone.</summary>
    public async Task<string> GetJoinCodeAsync(Guid allocationId) =>
        (await Send<JoinCodeReply>("relay/joincode", new JoinCodeRequest(allocationId.ToString()))).JoinCode;

    /// <summary>Joins the allocation behind a join code (fails for an unknown code or a full allocation).</summary>
    public async Task<JoinAllocation> JoinAllocationAsync(string joinCode)
    {
        var r = await Send<AllocationReply>("relay/join", new JoinAllocationRequest(joinCode ?? ""));
        return new JoinAllocation
        {
            AllocationId = ReadId(r.AllocationId), RelayServer = new RelayServerEndpoint(r.RelayHost, r.RelayPort),
            Key = Bytes(r.Key, RelayProtocol.KeySize, "key"), ConnectionData = Bytes(r.ConnectionData, RelayProtocol.ConnectionDataSize, "connection data"),
            HostConnectionData = Bytes(r.HostConnectionData, RelayProtocol.ConnectionDataSize, "host connection data"),
        };
    }
}
