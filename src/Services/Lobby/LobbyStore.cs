/*
 * Keeps lobbies in two dictionaries, by id and by join code, that point at the same Room objects.
 * Each public method takes the gate, drops rooms whose host stopped pinging, then reads or changes
 * state; there is no timer, so expiry happens as part of these calls. The private helpers that
 * touch rooms take no lock themselves and rely on the caller holding the gate. Replies are built
 * by View inside the lock, and refusals are thrown as ServiceError. Query pages through public
 * rooms with a token that carries the sort values of the last row sent.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Grau.Contracts;

namespace Grau.Services;

/// <summary>
/// Rooms in memory. A lobby lives while its host pings it: without a ping for
/// <see cref="ServicesOptions.LobbyTimeout"/> it is gone for every call. Members see the whole data
/// map; a query shows public lobbies and public data only.
/// </summary>
internal sealed class LobbyStore(ServicesOptions options)
{
    /// <summary>
    /// Mutable and shared by both dictionaries, so it must be read and changed under the gate and
    /// not handed out; callers get a LobbyReply instead.
    /// </summary>
    sealed class Room
    {
        public required string Id, Name, Code, HostId;
        public int MaxPlayers;
        public bool IsPrivate;
        public DateTimeOffset Created, LastUpdated, LastPing;
        /// <summary>
        /// Kept in joining order, since new members are appended; the handover of the host role
        /// relies on index 0 being the oldest.
        /// </summary>
        public readonly List<(string Id, DateTimeOffset Joined)> Players = new();
        public readonly Dictionary<string, LobbyDataEntry> Data = new(StringComparer.Ordinal);
        public bool Has(string player) => Players.Exists(p => p.Id == player);
        public int Available => MaxPlayers - Players.Count;
    }

    /// <summary>
    /// Guards both dictionaries and the contents of each Room.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, Room> byId = new(StringComparer.Ordinal);
    readonly Dictionary<string, Room> byCode = new(StringComparer.Ordinal);

    DateTimeOffset Now => options.Clock.GetUtcNow();

    static ServiceError Invalid(string what) => new(400, ErrorCodes.LobbyInvalidArgument, "invalid request", what);
    static ServiceError NotFound() => new(404, ErrorCodes.LobbyNotFound, "lobby not found");
    static ServiceError Forbidden(string what) => new(403, ErrorCodes.LobbyForbidden, "forbidden", what);

    /// <summary>
    /// The comparison is strict: with a timeout of 30 seconds, a ping exactly 30 seconds old still
    /// keeps the room. The matches are copied to a list first because Remove changes the dictionary
    /// being read.
    /// </summary>
    void Expire()
    {
        var now = Now;
        foreach (var r in byId.Values.Where(r => now - r.LastPing > options.LobbyTimeout).ToList()) Remove(r);
    }

    /// <summary>
    /// Both entries must go together, or a code would still lead to a room that no longer exists by
    /// id.
    /// </summary>
    void Remove(Room r)
    {
        byId.Remove(r.Id);
        byCode.Remove(r.Code);
    }

    /// <summary>
    /// Expires first, so a stale room is reported as not found even if no other call has cleared it
    /// yet. A null id is looked up as empty text, because a dictionary lookup throws on null.
    /// </summary>
    Room Get(string id)
    {
        Expire();
        return byId.TryGetValue(id ?? "", out var r) ? r : throw NotFound();
    }

    /// <summary>
    /// The player list and data map are new collections, so the reply can be serialised after the
    /// lock is released while the room goes on changing.
    /// </summary>
    static LobbyReply View(Room r, bool member) => new(
        r.Id, r.Name, r.Code, r.MaxPlayers, r.Available, r.IsPrivate, r.HostId, r.Created.UtcDateTime, r.LastUpdated.UtcDateTime,
        r.Players.Select(p => new LobbyPlayerReply(p.Id, p.Joined.UtcDateTime)).ToList(),
        r.Data.Where(kv => member || kv.Value.Visibility == Visibility.Public).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal));

    /// <summary>
    /// Touches no shared state, so Create runs it before taking the lock. Null data gives an empty
    /// map, and a null text within an entry is stored as empty; a null entry is refused.
    /// </summary>
    static Dictionary<string, LobbyDataEntry> CheckData(Dictionary<string, LobbyDataEntry>? data)
    {
        var result = new Dictionary<string, LobbyDataEntry>(StringComparer.Ordinal);
        if (data is null) return result;
        if (data.Count > ContractLimits.MaxDataEntries) throw Invalid($"at most {ContractLimits.MaxDataEntries} data entries");
        foreach (var (k, v) in data)
        {
            if (string.IsNullOrEmpty(k) || k.Length > ContractLimits.MaxDataKey) throw Invalid($"data keys have 1 to {ContractLimits.MaxDataKey} characters");
            if (v is null) throw Invalid($"data entry '{k}' has no value");
            if ((v.Value ?? "").Length > ContractLimits.MaxDataValue) throw Invalid($"data values have at most {ContractLimits.MaxDataValue} characters");
            if (v.Visibility is not (Visibility.Public or Visibility.Member)) throw Invalid($"data entry '{k}': visibility is 'public' or 'member'");
            result[k] = new LobbyDataEntry(v.Value ?? "", v.Visibility);
        }
        return result;
    }

    public LobbyReply Create(string player, CreateLobbyRequest req)
    {
        string name = req.Name ?? "";
        if (name.Length == 0 || name.Length > ContractLimits.MaxLobbyName || name.Any(char.IsControl))
            throw Invalid($"a lobby name has 1 to {ContractLimits.MaxLobbyName} characters and no control characters");
        if (req.MaxPlayers < 1 || req.MaxPlayers > ContractLimits.MaxPlayers) throw Invalid($"max players is 1 to {ContractLimits.MaxPlayers}");
        var data = CheckData(req.Data);
        lock (gate)
        {
            Expire();
            // Counted after Expire, so dead lobbies do not use up the allowance. Rooms the player
            // took over as host count too.
            if (byId.Values.Count(r => r.HostId == player) >= options.MaxLobbiesPerHost) throw Forbidden($"a player hosts at most {options.MaxLobbiesPerHost} lobbies");
            string code;
            // Draws again until the code is free, as a duplicate would overwrite another room's
            // entry in byCode.
            do code = RandomText.Code(ContractLimits.LobbyCodeLength); while (byCode.ContainsKey(code));
            // One reading of the clock, so creation, last update, first ping and the host's
            // joining time agree exactly.
            var now = Now;
            var r = new Room
            {
                Id = RandomText.Hex(12), Name = name, Code = code, HostId = player, MaxPlayers = req.MaxPlayers, IsPrivate = req.IsPrivate,
                Created = now, LastUpdated = now, LastPing = now,
            };
            foreach (var kv in data) r.Data[kv.Key] = kv.Value;
            r.Players.Add((player, now));
            byId[r.Id] = r;
            byCode[r.Code] = r;
            return View(r, true);
        }
    }

    /// <summary>
    /// Joining twice is harmless: a member gets the current view again without using a slot, even
    /// when the lobby is full. With 4 places and 3 members one newcomer fits, and the next gets a
    /// 409.
    /// </summary>
    LobbyReply Join(string player, Room r)
    {
        if (!r.Has(player))
        {
            if (r.Available <= 0) throw new ServiceError(409, ErrorCodes.LobbyFull, "lobby is full");
            r.Players.Add((player, Now));
            r.LastUpdated = Now;
        }
        return View(r, true);
    }

    public LobbyReply JoinById(string player, string id)
    {
        lock (gate)
        {
            var r = Get(id);
            // Answers just as for an unknown id. A player already inside passes and gets the view
            // again.
            if (r.IsPrivate && !r.Has(player)) throw NotFound(); // a private room is joined by its code
            return Join(player, r);
        }
    }

    public LobbyReply JoinByCode(string player, string code)
    {
        // Forgives typing: surrounding spaces are dropped and lower case is raised before the
        // length check and lookup.
        code = (code ?? "").Trim().ToUpperInvariant();
        if (code.Length != ContractLimits.LobbyCodeLength) throw Invalid($"a lobby code has {ContractLimits.LobbyCodeLength} characters");
        lock (gate)
        {
            Expire();
            if (!byCode.TryGetValue(code, out var r)) throw NotFound();
            return Join(player, r);
        }
    }

    /// <summary>
    /// Apart from creation, this alone renews LastPing: joins and other changes do not keep a lobby
    /// alive. LastUpdated stays as it is, since nothing members see has changed.
    /// </summary>
    public void Heartbeat(string player, string id)
    {
        lock (gate)
        {
            var r = Get(id);
            if (r.HostId != player) throw Forbidden("only the host pings its lobby");
            r.LastPing = Now;
        }
    }

    public List<string> Joined(string player)
    {
        lock (gate)
        {
            Expire();
            return byId.Values.Where(r => r.Has(player)).OrderBy(r => r.Created).Select(r => r.Id).ToList();
        }
    }

    /// <summary>
    /// Serves both leaving and kicking: a player may remove itself, and the host may remove anyone,
    /// itself included.
    /// </summary>
    public void RemovePlayer(string caller, string id, string target)
    {
        lock (gate)
        {
            var r = Get(id);
            if (caller != target && caller != r.HostId) throw Forbidden("only the host removes other players");
            int i = r.Players.FindIndex(p => p.Id == target);
            if (i < 0) throw new ServiceError(404, ErrorCodes.LobbyNotFound, "player not found in the lobby");
            r.Players.RemoveAt(i);
            r.LastUpdated = Now;
            // The target is already out of the list here, so index 0 is the next oldest member.
            // LastPing is not renewed, so the new host has only what is left of the timeout to
            // send its first ping.
            if (target == r.HostId)
            {
                if (r.Players.Count == 0) Remove(r);
                else r.HostId = r.Players[0].Id; // the longest-standing member takes over
            }
        }
    }

    public void Delete(string caller, string id)
    {
        lock (gate)
        {
            var r = Get(id);
            if (r.HostId != caller) throw Forbidden("only the host deletes its lobby");
            Remove(r);
        }
    }

    // ---- queries ----

    sealed record PageKey(long Created, string Name, int Slots, int Max, string Id);

    /// <summary>
    /// Checks the request before the lock, then filters, sorts and cuts one page under it. A
    /// follow-up call should repeat the filters and order, because the token holds only a position
    /// and not the query it came from.
    /// </summary>
    public QueryLobbiesReply Query(QueryLobbiesRequest req)
    {
        int count = req.Count ?? ContractLimits.DefaultQueryCount;
        if (count < 1 || count > ContractLimits.MaxQueryCount) throw Invalid($"count is 1 to {ContractLimits.MaxQueryCount}");
        var filters = req.Filters ?? new();
        if (filters.Count > ContractLimits.MaxFilters) throw Invalid($"at most {ContractLimits.MaxFilters} filters");
        // ToList builds the tests now, so a bad filter is refused before the lock and even when
        // there are no lobbies.
        var tests = filters.Select(Filter).ToList();
        // Without an order the newest lobbies come first.
        var order = req.Order is { Count: > 0 } o ? o : [new QueryOrderRequest("Created", false)];
        if (order.Count > 4) throw Invalid("at most 4 order fields");
        // Needed because CompareField treats a name it does not know as MaxPlayers.
        foreach (var f in order) SortKey(f.Field);
        PageKey? after = ReadToken(req.ContinuationToken);

        lock (gate)
        {
            Expire();
            var list = byId.Values.Where(r => !r.IsPrivate && tests.All(t => t(r))).Select(Key).ToList();
            // Fields are tried in turn and the sign is flipped for descending ones. The id settles
            // ties, so two rooms with equal fields still have a fixed order and the page boundary
            // is unambiguous.
            int Compare(PageKey a, PageKey b)
            {
                foreach (var f in order)
                {
                    int c = CompareField(f.Field, a, b);
                    if (c != 0) return f.Asc ? c : -c;
                }
                return string.CompareOrdinal(a.Id, b.Id);
            }
            list.Sort(Compare);
            // Strictly greater, so the last row of the previous page is not sent again. It
            // compares sort values rather than looking for that room, so it works even if the room
            // has since gone.
            if (after is not null) list = list.Where(k => Compare(k, after) > 0).ToList();
            var page = list.Take(count).ToList();
            // With a count of 2 and 5 rows left, the token is made from the second row; with
            // exactly 2 left there is no further page and it is null.
            string? token = list.Count > count ? WriteToken(page[^1]) : null;
            // The lookup cannot miss, as the lock has been held since the keys were taken. The
            // view is the non-member one, with public data only.
            return new QueryLobbiesReply(page.Select(k => View(byId[k.Id], false)).ToList(), token);
        }
    }

    static PageKey Key(Room r) => new(r.Created.UtcTicks, r.Name, r.Available, r.MaxPlayers, r.Id);

    static void SortKey(string field)
    {
        if (field is not ("Created" or "Name" or "AvailableSlots" or "MaxPlayers")) throw Invalid($"cannot order by '{field}'");
    }

    static int CompareField(string field, PageKey a, PageKey b) => field switch
    {
        "Created" => a.Created.CompareTo(b.Created),
        "Name" => string.CompareOrdinal(a.Name, b.Name),
        "AvailableSlots" => a.Slots.CompareTo(b.Slots),
        _ => a.Max.CompareTo(b.Max),
    };

    /// <summary>
    /// Turns one filter into a test on a room. Field, operator and number are checked while
    /// building, so the returned test does no validation of its own.
    /// </summary>
    static Func<Room, bool> Filter(QueryFilterRequest f)
    {
        string value = f.Value ?? "";
        if (value.Length > ContractLimits.MaxFilterValue) throw Invalid("filter value too long");
        switch (f.Field)
        {
            case "AvailableSlots" or "MaxPlayers":
                {
                    // Allows a leading sign but no spaces or separators: "-1" parses, "1,000" is
                    // refused.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) throw Invalid($"filter on {f.Field} needs a whole number");
                    Func<Room, int> get = f.Field == "AvailableSlots" ? r => r.Available : r => r.MaxPlayers;
                    return f.Op switch
                    {
                        "EQ" => r => get(r) == n, "NE" => r => get(r) != n,
                        "LT" => r => get(r) < n, "LE" => r => get(r) <= n,
                        "GT" => r => get(r) > n, "GE" => r => get(r) >= n,
                        _ => throw Invalid($"{f.Field} filters compare with EQ, NE, LT, LE, GT or GE"),
                    };
                }
            case "Name":
                // EQ and NE compare case-sensitively, while CONTAINS ignores case.
                return f.Op switch
                {
                    "EQ" => r => r.Name == value,
                    "NE" => r => r.Name != value,
                    "CONTAINS" => r => r.Name.Contains(value, StringComparison.OrdinalIgnoreCase),
                    _ => throw Invalid("Name filters use EQ, NE or CONTAINS"),
                };
            default:
                throw Invalid($"cannot filter on '{f.Field}'");
        }
    }

    static string WriteToken(PageKey k) => Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(k));

    /// <summary>
    /// No token means the first page and gives null; anything that does not decode to a key becomes
    /// a 400.
    /// </summary>
    static PageKey? ReadToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        if (token.Length > 1024) throw Invalid("continuation token is not valid");
        try
        {
            var k = JsonSerializer.Deserialize<PageKey>(Convert.FromBase64String(token));
            // JSON can leave these strings null despite their types, so they are tested. The
            // refusal thrown here passes the catch below, whose filter does not include
            // ServiceError.
            return k is { Id: not null, Name: not null } ? k : throw Invalid("continuation token is not valid");
        }
        catch (Exception e) when (e is FormatException or JsonException or DecoderFallbackException) { throw Invalid("continuation token is not valid"); }
    }
}
