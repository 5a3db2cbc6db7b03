// The JSON shapes the game's service clients and the services speak. This file is compiled into
// both (the services do not reference the engine), so it depends on the standard library only.
using System.Text.Json.Serialization;

namespace Grau.Contracts;

/// <summary>Failure codes in error replies.</summary>
internal static class ErrorCodes
{
    // authentication
    public const int AuthInvalidArgument = 10000, NotSignedIn = 10001;
    // relay
    public const int RelayInvalidArgument = 15000, AllocationNotFound = 15001, JoinCodeNotFound = 15002, RelayForbidden = 15003, AllocationFull = 15004;
    // lobby
    public const int LobbyInvalidArgument = 16000, LobbyNotFound = 16001, LobbyForbidden = 16003, LobbyFull = 16004, LobbyConflict = 16009;
}

/// <summary>
/// These strings travel in the JSON. Lobby.From tests for an exact "member" and takes any other
/// text, even "Member", as Public, so both sides must keep this spelling.
/// </summary>
internal static class Visibility
{
    public const string Public = "public", Member = "member";
}

/// <summary>
/// SendRawAsync reads this from a reply outside 200..299: Code becomes the exception's ErrorCode,
/// and Title and Detail join as "Title: Detail". A body that is not JSON gives code 0 and a message
/// such as "HTTP 502".
/// </summary>
internal sealed record ErrorReply(int Status, int Code, string Title, string Detail);

internal sealed record SignInRequest(string Credential);
/// <summary>
/// An empty Token or PlayerId makes SignInAnonymouslyAsync fail even on a 2xx status.
/// </summary>
internal sealed record SignInReply(string Token, string PlayerId, int ExpiresInSeconds);
internal sealed record PlayerInfoReply(string PlayerId, bool Verified);

internal sealed record LobbyDataEntry(string Value, string Visibility);
internal sealed record LobbyPlayerReply(string Id, DateTime Joined);

internal sealed record CreateLobbyRequest(string Name, int MaxPlayers, bool IsPrivate, Dictionary<string, LobbyDataEntry>? Data);
internal sealed record JoinByCodeRequest(string Code);

/// <summary>
/// Deserializing leaves Players or Data null when the JSON lacks them, whatever the declared types
/// say; Lobby.From turns null into empty collections.
/// </summary>
internal sealed record LobbyReply(
    string Id, string Name, string LobbyCode, int MaxPlayers, int AvailableSlots, bool IsPrivate, string HostId,
    DateTime Created, DateTime LastUpdated, List<LobbyPlayerReply> Players, Dictionary<string, LobbyDataEntry> Data);

/// <summary>
/// Field and Op carry the enum member names of QueryFilter, such as "AvailableSlots" and "GT", so
/// renaming a member there changes the request.
/// </summary>
internal sealed record QueryFilterRequest(string Field, string Op, string Value);
internal sealed record QueryOrderRequest(string Field, bool Asc);
internal sealed record QueryLobbiesRequest(int? Count, bool? SampleResults, List<QueryFilterRequest>? Filters, List<QueryOrderRequest>? Order, string? ContinuationToken);
internal sealed record QueryLobbiesReply(List<LobbyReply> Results, string? ContinuationToken);
internal sealed record JoinedLobbiesReply(List<string> LobbyIds);

internal sealed record CreateAllocationRequest(int MaxConnections, string? Region);
internal sealed record JoinCodeRequest(string AllocationId);
internal sealed record JoinCodeReply(string JoinCode);
internal sealed record JoinAllocationRequest(string JoinCode);

/// <summary>
/// Key and the connection data are base64, and RelayService checks their decoded sizes.
/// HostConnectionData is left out of the JSON when null; only JoinAllocationAsync reads it.
/// </summary>
internal sealed record AllocationReply(
    string AllocationId, string RelayHost, int RelayPort, string Key, string ConnectionData,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? HostConnectionData);

/// <summary>
/// InitializeAsync accepts only the exact Status "ok".
/// </summary>
internal sealed record HealthReply(string Status, string Service, int ProcessId);

/// <summary>Field limits both sides hold to.</summary>
internal static class ContractLimits
{
    public const int MaxLobbyName = 64, MaxPlayers = 100, MaxDataEntries = 32, MaxDataKey = 64, MaxDataValue = 2048;
    public const int MaxQueryCount = 100, DefaultQueryCount = 25, MaxFilterValue = 256, MaxFilters = 16;
    public const int MaxRelayConnections = 100;
    /// <summary>
    /// Six characters from the 31 in CodeAlphabet allow 31^6 = 887,503,681 codes.
    /// </summary>
    public const int LobbyCodeLength = 6, JoinCodeLength = 6;
    /// <summary>Upper-case letters and digits without the look-alikes 0/O, 1/I/L.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int MaxRequestBody = 64 * 1024;
}
