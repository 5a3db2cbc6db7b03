using System.Text;
using VelkScripts;

/// <summary>
/// The host's record of who is in the room. Each client sends its lobby player id with its
/// connection request; the host takes it only when that id is a member of the room and no other
/// connection holds it. The kick frees that seat, and the verified badge of a player's bike is
/// written here, by the host alone, once the services report that id as verified.
/// </summary>
public static class Roster
{
    public const int MaxPlayerIdLength = 64;

    static readonly HashSet<ulong> verified = new();

    /// <summary>Starts keeping the record for a host that is about to start.</summary>
    public static void Attach(NetworkManager nm)
    {
        verified.Clear();
        PlayerIds.Clear();
        nm.OnClientConnected += client => Connected(nm, client);
        nm.OnClientDisconnected += client =>
        {
            verified.Remove(client);
            PlayerIds.Remove(client);
        };
    }

    /// <summary>The lobby player id a connection request carries, or empty when it is not one.</summary>
    public static string ReadPlayerId(byte[]? payload)
    {
        if (payload is null || payload.Length == 0 || payload.Length > MaxPlayerIdLength) return "";
        string id;
        try { id = new UTF8Encoding(false, true).GetString(payload); }
        catch (DecoderFallbackException) { return ""; }
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_') return "";
        return id;
    }

    static async void Connected(NetworkManager nm, ulong client)
    {
        try
        {
            string id;
            if (client == nm.LocalClientId) id = AuthenticationService.Instance.PlayerId ?? "";
            else
            {
                id = ReadPlayerId(nm.GetConnectionPayload(client));
                if (id.Length == 0) { Log.Warning($"Client {client} sent no lobby player id"); return; }
                if (PlayerIds.TryFindClient(id, out var other) && other != client)
                {
                    Log.Warning($"Client {client} named the lobby player of client {other}; ignored");
                    return;
                }
                if (OrrinRelay.Lobby is not { } lobby) return;
                // a member joining its own room again gets the room's current members back
                var now = await LobbyService.Instance.JoinLobbyByIdAsync(lobby.Id);
                if (!now.Players.Exists(p => p.Id == id))
                {
                    Log.Warning($"Client {client} named a player who is not in the room; ignored");
                    return;
                }
                if (!nm.Exists() || !nm.ConnectedClientIds.Contains(client)) return;
                if (PlayerIds.TryFindClient(id, out other) && other != client) return;
            }
            if (id.Length == 0) return;
            PlayerIds.Set(client, id);
            PlayerPanelManager.Instance?.SetPlayerId(client, id);
            bool isVerified = await AuthenticationService.Instance.IsPlayerVerifiedAsync(id);
            if (!isVerified || !nm.Exists() || !nm.ConnectedClientIds.Contains(client)) return;
            verified.Add(client);
            if (PlayerSpawner.BikeOf(nm, client) is { } bike) MarkVerified(bike);
        }
        catch (Exception e)
        {
            Log.Warning($"Checking the player of client {client}: {e.Message}");
        }
    }

    /// <summary>Server: a client's bike was made; a player already found verified gets the badge.</summary>
    public static void BikeSpawned(ulong client, fisicaandamoto bike)
    {
        if (verified.Contains(client)) MarkVerified(bike);
    }

    static void MarkVerified(fisicaandamoto bike)
    {
        if (bike.IsServer) bike.verified.Value = true;
    }

    /// <summary>Forgets every record (a new match).</summary>
    public static void Clear()
    {
        verified.Clear();
        PlayerIds.Clear();
    }
}
