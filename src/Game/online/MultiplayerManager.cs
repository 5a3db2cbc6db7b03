using System.Collections;
using System.Globalization;

/// <summary>
/// The multiplayer menu: frees the seats an earlier match left behind, lists the public rooms
/// newest first (search and page-by-page loading as the list scrolls), marks rooms of another
/// version, and offers the three ways into a match: host a room on a chosen map, join a listed
/// room, or join by code. Every way writes the hand-over keys the match driver reads.
/// </summary>
public sealed class MultiplayerManager : Behaviour
{
    public static MultiplayerManager? Instance;

    public Transform? ContentParent;
    public Template? ServerPanelPrefab;
    /// <summary>Host form: the room name as shown, end mark included.</summary>
    public Label? ServerName;
    /// <summary>Host form: the maximum player count as decimal text.</summary>
    public Label? PlayerAmount;
    /// <summary>Join by code: the code as shown, end mark included.</summary>
    public Label? LobbyCode;
    /// <summary>The search text as shown, end mark included.</summary>
    public Label? SearchBar;
    /// <summary>Shown when the room name is refused.</summary>
    public Entity? warning;
    public SceneSelector? SceneSelector;
    public List<Lobby>? lobbies;
    public QueryLobbiesOptions? queryOptions;
    public QueryResponse? response;
    public Entity? DesatualizadoMessage;
    public JoinBtn? joinBtn;
    public Toggle? isPrivate;
    public bool refreshing;
    /// <summary>Where the menu tells the player why a join from here failed.</summary>
    public ErrorNotice? notice;

    public const int MaxRoomName = 12;
    public const float PageDelay = 1.2f;
    /// <summary>The longest the seat clean-up waits for the launch sign-in.</summary>
    public const float SignInWait = 15f;

    [NotCloned] int generation;
    [NotCloned] bool joining;

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void OnStart() => StartRoutine(SeatCleanUp());

    /// <summary>Leaves every room the player is still a member of (a match that ended badly).</summary>
    IEnumerator SeatCleanUp()
    {
        // the clean-up needs the launch sign-in; it waits for it a while rather than fail at once
        double until = Time.RealtimeSinceStartup + SignInWait;
        while (!AuthenticationService.Instance.IsSignedIn && Time.RealtimeSinceStartup < until) yield return null;
        if (!AuthenticationService.Instance.IsSignedIn) yield break;
        RunAsync(FreeSeats);
    }

    static async Task FreeSeats()
    {
        try
        {
            var ids = await LobbyService.Instance.GetJoinedLobbiesAsync();
            string me = AuthenticationService.Instance.PlayerId ?? "";
            foreach (var id in ids) await LobbyService.Instance.RemovePlayerAsync(id, me);
        }
        catch (RequestFailedException e) { Log.Info("Seat clean-up stopped: " + e.Message); }
    }

    // ---------------- listing ----------------

    /// <summary>A new listing: clears the rows and queries the first page.</summary>
    public void Refresh()
    {
        if (!AuthenticationService.Instance.IsSignedIn) return;
        generation++;
        refreshing = false;
        lobbies = null;
        response = null;
        ClearRows();
        var options = new QueryLobbiesOptions { SampleResults = false };
        options.Filters.Add(new QueryFilter(QueryFilter.FieldOptions.AvailableSlots, "-1", QueryFilter.OpOptions.GT));
        options.Order.Add(new QueryOrder(false, QueryOrder.FieldOptions.Created));
        string search = EndMark.Cut(SearchBar.Exists() ? SearchBar!.Text : "");
        if (search.Length > 0)
        {
            options.Filters.Add(new QueryFilter(QueryFilter.FieldOptions.Name, search, QueryFilter.OpOptions.CONTAINS));
            Log.Info("Added Filter");
        }
        queryOptions = options;
        int mine = generation;
        RunAsync(async () =>
        {
            QueryResponse r;
            try { r = await LobbyService.Instance.QueryLobbiesAsync(options); }
            catch (RequestFailedException e) { Log.Info("Room listing failed: " + e.Message); return; }
            if (!IsAlive || mine != generation) return;
            response = r;
            lobbies = r.Results;
            AddRows(r.Results);
        });
    }

    void ClearRows()
    {
        if (ContentParent is null || !ContentParent.Exists()) return;
        for (int i = ContentParent.ChildCount - 1; i >= 0; i--) Destroy(ContentParent.GetChild(i).Entity);
    }

    void AddRows(List<Lobby> rooms)
    {
        if (ServerPanelPrefab is null || ContentParent is null || !ContentParent.Exists()) return;
        foreach (var lobby in rooms)
        {
            var row = ServerPanelPrefab.Instantiate(ContentParent);
            if (row.GetComponent<ServerPanelManager>() is { } panel) panel.lobby = lobby;
        }
    }

    /// <summary>The list's scroll position (0 at its end): near the end, the next page loads.</summary>
    public void Continue(float v)
    {
        if (lobbies is not { Count: > 0 } || v > 0.1f || refreshing) return;
        // an empty continuation token means there is no further page
        if (string.IsNullOrEmpty(response?.ContinuationToken)) return;
        Log.Info(v.ToString(CultureInfo.InvariantCulture));
        refreshing = true;
        StartRoutine(LoadSalas());
    }

    /// <summary>Loads the next page after a short pause and appends its rows.</summary>
    public IEnumerator LoadSalas()
    {
        int mine = generation;
        yield return new WaitRealSeconds(PageDelay);
        if (mine != generation || queryOptions is null) yield break;
        queryOptions.ContinuationToken = response?.ContinuationToken;
        Log.Info("token: " + (queryOptions.ContinuationToken ?? ""));
        var query = LobbyService.Instance.QueryLobbiesAsync(queryOptions);
        Log.Info("Completing");
        while (!query.IsCompleted) yield return null;
        Log.Info("Complete");
        if (mine != generation) yield break;
        if (!query.IsCompletedSuccessfully)
        {
            // the next scroll to the end tries again
            Log.Info("Next page failed: " + query.Exception?.InnerException?.Message);
            refreshing = false;
            yield break;
        }
        response = query.Result;
        lobbies = response.Results;
        AddRows(response.Results);
        refreshing = false;
    }

    // ---------------- ways into a match ----------------

    /// <summary>Joins a listed room: session mode 1 and the room's id, then its map.</summary>
    public void Join(string lobby, int scene)
    {
        PrefsStore.SetInt("Mode", 1);
        Log.Info("LobbyCode: " + lobby);
        PrefsStore.SetString("ID", lobby);
        Scenes.Load(scene);
    }

    /// <summary>
    /// Joins a room by its code from here, reads the room's map and loads it; the driver there
    /// joins again (a member may). <paramref name="scene"/> is the map used when the room names
    /// none that reads as a number.
    /// </summary>
    public void JoinWithCode(int scene)
    {
        if (joining) return;
        string code = EndMark.Cut(LobbyCode.Exists() ? LobbyCode!.Text : "").Trim();
        Log.Info("LobbyCode: " + code);
        if (code.Length == 0) return;
        code = code.ToUpperInvariant();
        joining = true;
        RunAsync(async () =>
        {
            try { await JoinByCode(code, scene); }
            finally { joining = false; }
        });
    }

    async Task JoinByCode(string code, int fallbackScene)
    {
        Lobby lobby;
        try
        {
            if (!AuthenticationService.Instance.IsSignedIn) await AuthenticationService.Instance.SignInAnonymouslyAsync();
            lobby = await LobbyService.Instance.JoinLobbyByCodeAsync(code);
        }
        catch (RequestFailedException e)
        {
            Log.Error(e.Message);
            Tell(MatchTexts.ForLobbyFailure(e.ErrorCode));
            return;
        }
        if (!IsAlive) return;
        int scene = fallbackScene;
        if (lobby.Data.TryGetValue("Scene", out var s) && int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) scene = n;
        if (!global::SceneSelector.IsListed(scene))
        {
            Tell(MatchTexts.UnknownMap);
            return;
        }
        PrefsStore.SetInt("Mode", 3);
        PrefsStore.SetString("ID", code);
        Scenes.Load(scene);
    }

    void Tell(string text)
    {
        PrefsStore.SetString("error", text);
        if (notice.Exists()) notice!.Show(text);
    }

    /// <summary>Whether a room name (as shown, end mark included) may be used.</summary>
    public static bool IsRoomNameAllowed(string shown)
    {
        if (shown.Length < 2 || shown.Length > MaxRoomName) return false;
        foreach (char c in shown)
        {
            if (c == EndMark.Mark) return true;
            if (c < 0x30 || c > 0x7A) return false;
        }
        return true;
    }

    /// <summary>The host form: checks the name, writes the hand-over keys and loads the chosen map.</summary>
    public void Host()
    {
        string t = ServerName.Exists() ? ServerName!.Text : "";
        if (!IsRoomNameAllowed(t))
        {
            if (warning.Exists()) warning!.SetActive(true);
            return;
        }
        var map = (SceneSelector.Exists() ? SceneSelector : global::SceneSelector.Instance)?.selectedMap;
        if (map is null)
        {
            if (warning.Exists()) warning!.SetActive(true);
            return;
        }
        PrefsStore.SetInt("SceneSelected", map.sceneIndex);
        PrefsStore.SetInt("IsPrivate", isPrivate.Exists() && isPrivate!.IsOn ? 1 : 0);
        PrefsStore.SetInt("Mode", 0);
        PrefsStore.SetString("LobbyName", EndMark.Cut(t));
        string amount = PlayerAmount.Exists() ? PlayerAmount!.Text : "";
        if (!int.TryParse(EndMark.Cut(amount), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int max)) return;
        PrefsStore.SetInt("LobbyMaxPlayers", max);
        Scenes.Load(map.sceneIndex);
    }

    public override void OnUpdate()
    {
        if (PrefsStore.GetInt("message", 0) != 1) return;
        PrefsStore.SetInt("message", 0);
        if (DesatualizadoMessage.Exists()) DesatualizadoMessage!.SetActive(true);
    }
}

/// <summary>The join button of the chosen room.</summary>
public sealed class JoinBtn : Behaviour
{
    public Lobby? lobby;

    /// <summary>Joins the chosen room on the map the room names (2 when it names none that reads).</summary>
    public void Join()
    {
        var menu = MultiplayerManager.Instance;
        if (lobby is null || menu is null) return;
        int scene;
        try
        {
            string value = lobby.Data["Scene"].Value;
            Log.Info("Scene: " + value);
            scene = int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or OverflowException)
        {
            Log.Warning("The room's map does not read: " + e.Message);
            scene = 2;
        }
        if (!SceneSelector.IsListed(scene))
        {
            Log.Warning($"The room's map {scene} is not one of this game's maps");
            PrefsStore.SetString("error", MatchTexts.UnknownMap);
            if (menu.notice.Exists()) menu.notice!.Show(MatchTexts.UnknownMap);
            return;
        }
        menu.Join(lobby.Id, scene);
    }
}

/// <summary>A picture shown while a room's fill ratio lies in [min, max].</summary>
public struct PlayersIndicator
{
    public float min;
    public float max;
    public Texture2D? img;

    public PlayersIndicator(float min, float max, Texture2D? img) { this.min = min; this.max = max; this.img = img; }
}

/// <summary>One row of the room list: name, players, version and a fill indicator.</summary>
public sealed class ServerPanelManager : Behaviour
{
    public Entity? ServerName;
    public Entity? PlayerCount;
    public Label? Version;
    public Image? Indicator;
    public List<PlayersIndicator> Indicators = new();
    /// <summary>Preview mode: the indicator follows <see cref="PlayerModifier"/>.</summary>
    public bool simulate;
    public float PlayerModifier;
    public Lobby? lobby;

    public static readonly Color OtherVersion = new(1f, 0f, 0f, 1f);

    static string VersionOf(Lobby l) => l.Data.TryGetValue("VERSION", out var v) ? v.Value : "";

    public override void OnStart()
    {
        if (lobby is null) return;
        int players = lobby.Players.Count;
        SetText(ServerName, lobby.Name);
        SetText(PlayerCount, players.ToString(CultureInfo.InvariantCulture) + "/" + lobby.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        string version = VersionOf(lobby);
        if (Version.Exists()) Version!.Text = "v" + version;
        if (version != App.Version && GetComponent<Image>() is { } own) own.Color = OtherVersion;
        float ratio = lobby.MaxPlayers > 0 ? players / (float)lobby.MaxPlayers : 0f;
        Log.Info(ratio.ToString(CultureInfo.InvariantCulture));
        ShowFill(ratio);
        if (VersionCompare.IsOlder(App.Version, version)) PrefsStore.SetInt("message", 1);
    }

    static void SetText(Entity? holder, string text)
    {
        if (holder.Exists() && holder!.GetComponentInChildren<Label>(true) is { } l) l.Text = text;
    }

    /// <summary>The last band that holds the ratio sets the picture; none leaves it as it was.</summary>
    public void ShowFill(float ratio)
    {
        if (!Indicator.Exists()) return;
        foreach (var band in Indicators)
            if (band.min <= ratio && ratio <= band.max) Indicator!.Picture = band.img;
    }

    public override void OnUpdate()
    {
        if (!simulate) return;
        ShowFill(PlayerModifier);
        int max = lobby?.MaxPlayers ?? 10;
        SetText(PlayerCount, ((int)MathF.Round(PlayerModifier * max)).ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The row is clicked: a room of this version becomes the chosen room.</summary>
    public void Join()
    {
        if (lobby is null || VersionOf(lobby) != App.Version) return;
        var menu = MultiplayerManager.Instance;
        if (menu?.joinBtn is not { } button || !button.Exists()) return;
        button.lobby = lobby;
        button.Entity.SetActive(true);
    }
}

/// <summary>Compares application versions by their dot-separated numbers.</summary>
public static class VersionCompare
{
    /// <summary>
    /// Whether <paramref name="app"/> is older than <paramref name="room"/>: 2.0 is newer than
    /// 1.9.1. "dev" (any case) and texts that are not dot-separated numbers are never older.
    /// </summary>
    public static bool IsOlder(string app, string room)
    {
        if (string.Equals(app, "dev", StringComparison.OrdinalIgnoreCase) || string.Equals(room, "dev", StringComparison.OrdinalIgnoreCase)) return false;
        if (!TryParts(app, out var a) || !TryParts(room, out var r)) return false;
        for (int i = 0; i < Math.Max(a.Length, r.Length); i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < r.Length ? r[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    static bool TryParts(string v, out long[] parts)
    {
        var split = (v ?? "").Split('.');
        parts = new long[split.Length];
        for (int i = 0; i < split.Length; i++)
            if (!long.TryParse(split[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        return split.Length > 0;
    }
}

/// <summary>A map offered for hosting: its picture, its name and the build index of its scene.</summary>
public sealed class MultiplayerMap
{
    public Texture2D? mapIcon;
    public int sceneIndex;
    public string name = "";
}

/// <summary>The map picker of the host form.</summary>
public sealed class SceneSelector : Behaviour
{
    public static SceneSelector? Instance;

    public List<MultiplayerMap> maps = new();
    public MultiplayerMap? selectedMap;
    public Transform? content;
    public Template? MultiplayerMapPanelPrefab;
    public List<Entity> panels = new();

    /// <summary>The build indices of the maps any room may name, whether or not a picker is open.</summary>
    public static readonly List<int> ListedScenes = new();

    /// <summary>Whether a room's map is one of this game's listed maps.</summary>
    public static bool IsListed(int sceneIndex) =>
        Instance is { } s && s.Exists() ? s.maps.Exists(m => m.sceneIndex == sceneIndex) : ListedScenes.Contains(sceneIndex);

    public override void OnStart()
    {
        Instance = this;
        if (MultiplayerMapPanelPrefab is null || content is null) return;
        foreach (var map in maps)
        {
            var tile = MultiplayerMapPanelPrefab.Instantiate(content);
            if (tile.GetComponent<MultiplayerMapPanel>() is { } p) p.map = map;
            panels.Add(tile);
        }
        if (panels.Count > 0) panels[0].GetComponent<MultiplayerMapPanel>()?.SelectMap();
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>One map tile: shows the map's picture; a click chooses it.</summary>
public sealed class MultiplayerMapPanel : Behaviour
{
    public MultiplayerMap? map;
    public Image? mapIcon;
    public Label? mapName;

    public static readonly Color Idle = new(0.24609375f, 0.24609375f, 0.24609375f, 1f);
    public static readonly Color Chosen = new(0f, 0f, 0f, 1f);

    public override void OnStart()
    {
        if (map is null) return;
        if (mapIcon.Exists()) mapIcon!.Picture = map.mapIcon;
        if (mapName.Exists()) mapName!.Text = map.name;
    }

    public void SelectMap()
    {
        var selector = SceneSelector.Instance;
        if (selector is null) return;
        foreach (var tile in selector.panels)
            if (tile.Exists() && tile.GetComponent<Image>() is { } img) { img.Color = Idle; img.OutlineColor = UITheme.ButtonOutline; }
        if (GetComponent<Image>() is { } own) { own.Color = Chosen; own.OutlineColor = UITheme.Accent; }
        selector.selectedMap = map;
    }
}

/// <summary>The player's name field.</summary>
public sealed class NameSelect : Behaviour
{
    public InputField? name;
    public Entity? warning;

    public const int MinLength = 2, MaxLength = 32;

    public override void OnStart()
    {
        if (name.Exists()) name!.SetTextWithoutNotify(PrefsStore.GetString("playername", "Guest"));
    }

    /// <summary>Stores a name of 2 to 32 characters; shows the warning otherwise.</summary>
    public void SaveName()
    {
        string text = name.Exists() ? name!.Text : "";
        if (text.Length is >= MinLength and <= MaxLength)
        {
            PrefsStore.SetString("playername", text);
            if (warning.Exists()) warning!.SetActive(false);
        }
        else if (warning.Exists()) warning!.SetActive(true);
    }
}

/// <summary>The menu button that loads build index 4 in the last stored session mode.</summary>
public sealed class jointhause : Behaviour
{
    public const int SceneIndex = 4;

    public void PlayGameCasa() => Scenes.Load(SceneIndex);
}
