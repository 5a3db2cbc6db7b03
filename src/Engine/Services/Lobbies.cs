using Grau.Contracts;

namespace Grau.Engine;

/// <summary>Why a lobby call failed; the numbers are the service's codes.</summary>
public enum LobbyExceptionReason
{
    Unknown = 0,
    NotSignedIn = ErrorCodes.NotSignedIn,
    InvalidArgument = ErrorCodes.LobbyInvalidArgument,
    LobbyNotFound = ErrorCodes.LobbyNotFound,
    Forbidden = ErrorCodes.LobbyForbidden,
    LobbyFull = ErrorCodes.LobbyFull,
    LobbyConflict = ErrorCodes.LobbyConflict,
}

public sealed class LobbyServiceException(int errorCode, string message, int statusCode = 0, Exception? inner = null)
    : RequestFailedException(errorCode, message, statusCode, inner)
{
    public LobbyExceptionReason Reason => ReasonAs<LobbyExceptionReason>();
}

/// <summary>One value of a lobby's data map and who may see it.</summary>
public sealed class DataObject(DataObject.VisibilityOptions visibility, string value)
{
    public enum VisibilityOptions { Public, Member }
    public VisibilityOptions Visibility { get; } = visibility;
    public string Value { get; } = value ?? "";
    public override string ToString() => Value;
}

public sealed class LobbyPlayer(string id, DateTime joined)
{
    public string Id { get; } = id;
    public DateTime Joined { get; } = joined;
}

/// <summary>A room of the lobby service as this player sees it (members-only data only for members).</summary>
public sealed class Lobby
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    /// <summary>The room code players type: six upper-case letters and digits.</summary>
    public string LobbyCode { get; init; } = "";
    public int MaxPlayers { get; init; }
    public int AvailableSlots { get; init; }
    public bool IsPrivate { get; init; }
    public string HostId { get; init; } = "";
    public DateTime Created { get; init; }
    public DateTime LastUpdated { get; init; }
    public List<LobbyPlayer> Players { get; init; } = new();
    public Dictionary<string, DataObject> Data { get; init; } = new(StringComparer.Ordinal);

    internal static Lobby From(LobbyReply r) => new()
    {
        Id = r.Id, Name = r.Name, LobbyCode = r.LobbyCode, MaxPlayers = r.MaxPlayers, AvailableSlots = r.AvailableSlots,
        IsPrivate = r.IsPrivate, HostId = r.HostId, Created = r.Created, LastUpdated = r.LastUpdated,
        Players = (r.Players ?? new()).Select(p => new LobbyPlayer(p.Id, p.Joined)).ToList(),
        Data = (r.Data ?? new()).ToDictionary(kv => kv.Key, kv => new DataObject(
            kv.Value.Visibility == Visibility.Member ? DataObject.VisibilityOptions.Member : DataObject.VisibilityOptions.Public, kv.Value.Value), StringComparer.Ordinal),
    };
}

public sealed class CreateLobbyOptions
{
    public bool IsPrivate { get; set; }
    public Dictionary<string, DataObject>? Data { get; set; }
}

public sealed class QueryFilter(QueryFilter.FieldOptions field, string value, QueryFilter.OpOptions op)
{
    public enum FieldOptions { AvailableSlots, MaxPlayers, Name }
    public enum OpOptions { EQ, NE, LT, LE, GT, GE, CONTAINS }
    public FieldOptions Field { get; } = field;
    public string Value { get; } = value ?? "";
    public OpOptions Op { get; } = op;
}

public sealed class QueryOrder(bool asc, QueryOrder.FieldOptions field)
{
    public enum FieldOptions { Created, Name, AvailableSlots, MaxPlayers }
    public bool Asc { get; } = asc;
    public FieldOptions Field { get; } = field;
}

public sealed class QueryLobbiesOptions
{
    /// <summary>Rooms per page (1..100).</summary>
    public int Count { get; set; } = ContractLimits.DefaultQueryCount;
    /// <summary>Accepted for the call's shape; results always come in the asked order.</summary>
    public bool SampleResults { get; set; }
    public List<QueryFilter> Filters { get; set; } = new();
    public List<QueryOrder> Order { get; set; } = new();
    /// <summary>From the previous page's response; null starts at the first page.</summary>
    public string? ContinuationToken { get; set; }
}

public sealed class QueryResponse
{
    public List<Lobby> Results { get; init; } = new();
    /// <summary>Null or empty when there is no further page.</summary>
    public string? ContinuationToken { get; init; }
}

/// <summary>The lobby service: rooms with a name, a code, players and a data map. Every call needs the sign-in.</summary>
public sealed class LobbyService
{
    public static LobbyService Instance { get; } = new();
    LobbyService() { }

    static LobbyServiceException Fail(int code, string message, int status, Exception? inner) => new(code, message, status, inner);

    static Task<T> Send<T>(HttpMethod m, string path, object? body) => OnlineServices.SendAsync<T>(m, path, body, true, Fail);
    static string Id(string id) => Uri.EscapeDataString(id ?? "");

    public async Task<Lobby> CreateLobbyAsync(string lobbyName, int maxPlayers, CreateLobbyOptions? options = null)
    {
        var data = options?.Data?.ToDictionary(kv => kv.Key, kv => new LobbyDataEntry(kv.Value.Value,
            kv.Value.Visibility == DataObject.VisibilityOptions.Member ? Visibility.Member : Visibility.Public));
        return Lobby.From(await Send<LobbyReply>(HttpMethod.Post, "lobbies", new CreateLobbyRequest(lobbyName ?? "", maxPlayers, options?.IsPrivate ?? false, data)));
    }

    /// <summary>Joins by id; a member joining again gets the lobby back.</summary>
    public async Task<Lobby> JoinLobbyByIdAsync(string lobbyId) =>
        Lobby.From(await Send<LobbyReply>(HttpMethod.Post, $"lobbies/{Id(lobbyId)}/join", null));

    public async Task<Lobby> JoinLobbyByCodeAsync(string lobbyCode) =>
        Lobby.From(await Send<LobbyReply>(HttpMethod.Post, "lobbies/join-by-code", new JoinByCodeRequest(lobbyCode ?? "")));

    public async Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null)
    {
        options ??= new QueryLobbiesOptions();
        var req = new QueryLobbiesRequest(options.Count, options.SampleResults,
            options.Filters.Select(f => new QueryFilterRequest(f.Field.ToString(), f.Op.ToString(), f.Value)).ToList(),
            options.Order.Select(o => new QueryOrderRequest(o.Field.ToString(), o.Asc)).ToList(),
            options.ContinuationToken);
        var r = await Send<QueryLobbiesReply>(HttpMethod.Post, "lobbies/query", req);
        return new QueryResponse { Results = (r.Results ?? new()).Select(Lobby.From).ToList(), ContinuationToken = r.ContinuationToken };
    }

    /// <summary>Keeps a hosted lobby alive; only its host may ping, and a lobby without a ping for 30 s expires.</summary>
    public Task SendHeartbeatPingAsync(string lobbyId) => Send<OnlineServices.NoReply>(HttpMethod.Post, $"lobbies/{Id(lobbyId)}/heartbeat", null);

    /// <summary>The ids of the lobbies the signed-in player belongs to.</summary>
    public async Task<List<string>> GetJoinedLobbiesAsync() =>
        (await Send<JoinedLobbiesReply>(HttpMethod.Get, "lobbies/joined", null)).LobbyIds ?? new();

    /// <summary>Removes a player: oneself, or anyone when the caller is the host.</summary>
    public Task RemovePlayerAsync(string lobbyId, string playerId) =>
        Send<OnlineServices.NoReply>(HttpMethod.Delete, $"lobbies/{Id(lobbyId)}/players/{Id(playerId)}", null);

    /// <summary>Deletes a lobby; only its host may.</summary>
    public Task DeleteLobbyAsync(string lobbyId) => Send<OnlineServices.NoReply>(HttpMethod.Delete, $"lobbies/{Id(lobbyId)}", null);
}
