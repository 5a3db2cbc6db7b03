using VelkScripts;

/// <summary>
/// The in-match player list: the room's name and code (copyable) and one row per bike, which
/// the bike component adds itself.
/// </summary>
public sealed class PlayerPanelManager : Behaviour
{
    public static PlayerPanelManager? Instance;

    public Template? PlayerPanelPrefab;
    public Transform? ScrollContent;
    public Label? ServerName;
    public Label? Code;

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The copy button: the room code goes to the clipboard.</summary>
    public void CopyToClipboard() => App.Clipboard = Code.Exists() ? Code!.Text : "";

    /// <summary>Fills in a row's lobby player id once the host has checked it (rows are made before that).</summary>
    public void SetPlayerId(ulong clientId, string playerId)
    {
        if (ScrollContent is null || !ScrollContent.Exists()) return;
        foreach (var row in ScrollContent.Entity.GetComponentsInChildren<PlayerPanel>(true))
            if (row.clientID == clientId) row.playerID = playerId;
    }
}

/// <summary>One row of the player list: the player's name and, on the host, a kick.</summary>
public sealed class PlayerPanel : Behaviour
{
    public string name = "";
    /// <summary>The lobby player id of the row's player: the seat the kick frees.</summary>
    public string playerID = "";
    /// <summary>The network client id of the row's player: the connection the kick closes.</summary>
    public ulong clientID;
    public Label? nameText;
    /// <summary>The kick button's object: shown only on the host, and never on the host's own row.</summary>
    public Entity? kickButton;

    public void SetName()
    {
        if (nameText.Exists()) nameText!.Text = name;
    }

    public override void OnStart() => ShowKick();

    public override void OnUpdate() => ShowKick();

    /// <summary>Whether this peer may kick this row's player.</summary>
    public bool CanKick
    {
        get
        {
            var nm = NetworkManager.Singleton;
            return nm is { IsHost: true } && clientID != nm.LocalClientId;
        }
    }

    void ShowKick()
    {
        if (!kickButton.Exists()) return;
        bool show = CanKick;
        if (kickButton!.ActiveSelf != show) kickButton.SetActive(show);
    }

    /// <summary>Frees the player's seat in the lobby (not waited for) and closes its connection.</summary>
    public void KickPlayer()
    {
        if (!CanKick) return;
        string id = playerID.Length > 0 ? playerID : PlayerIds.For(clientID);
        if (OrrinRelay.Lobby is { } lobby && id.Length > 0)
            OnlineTasks.Forget(LobbyService.Instance.RemovePlayerAsync(lobby.Id, id), "kick: removing the player from the room");
        NetworkManager.Singleton?.DisconnectClient(clientID);
    }
}

/// <summary>Lobby player ids of the connected clients, as the host has checked them.</summary>
public static class PlayerIds
{
    static readonly Dictionary<ulong, string> ids = new();

    public static void Set(ulong clientId, string playerId) => ids[clientId] = playerId ?? "";
    public static string For(ulong clientId) => ids.TryGetValue(clientId, out var id) ? id : "";
    public static void Remove(ulong clientId) => ids.Remove(clientId);
    public static void Clear() => ids.Clear();

    /// <summary>The client that holds a lobby player id, if any.</summary>
    public static bool TryFindClient(string playerId, out ulong clientId)
    {
        foreach (var (c, id) in ids)
            if (id == playerId) { clientId = c; return true; }
        clientId = 0;
        return false;
    }
}
