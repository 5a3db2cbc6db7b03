using System.Collections;
using System.Globalization;
using System.Text;
using VelkScripts;

/// <summary>
/// The match driver of every match scene. Before the first frame it reads the session mode the
/// menu left under "Mode" and starts the network in that role: host an online room (relay,
/// lobby, heartbeat and background watchdog), join a listed room by its id, play offline as a
/// host on the in-memory loopback, or join a room by its code. It owns every way out of a match,
/// each ending in the menu, with a Portuguese text under "error" when something went wrong.
/// </summary>
public sealed class OrrinRelay : NetworkBehaviour
{
    public const string ConnectionType = "dtls";
    public const float HeartbeatSeconds = 13f;
    public const float WatchdogGrace = 30f;
    /// <summary>The longest the leave button waits for the ranking upload.</summary>
    public const float LeaveTimeout = 10f;

    /// <summary>When set, the background watchdog ends at its first check.</summary>
    public bool isEditor;
    /// <summary>The button that opens the player list; hidden offline.</summary>
    public Entity? PlayerListBtn;

    /// <summary>The lobby of the current match (id, name, code, data); kept for the whole run.</summary>
    public static Lobby? Lobby;

    public string ID = "";
    public Allocation? lobbyAll;
    public int mode = -1;
    public bool isInBackground;

    [NotCloned] bool leaving;
    [NotCloned] bool exited;
    [NotCloned] bool ownLeave;
    [NotCloned] Action<bool>? onMinimized;
    [NotCloned] readonly List<(NetworkManager nm, Action<bool> serverStopped, Action<bool> clientStopped, Action<ulong> connected, Action<bool> errorText, Action started)> joinHandlers = new();

    // ---------------- set-up and focus ----------------

    public override void OnEnabled()
    {
        onMinimized ??= minimized => OnApplicationFocus(!minimized);
        App.MinimizedChanged += onMinimized;
        isInBackground = App.Minimized;
    }

    public override void OnDisabled()
    {
        if (onMinimized is not null) App.MinimizedChanged -= onMinimized;
    }

    /// <summary>The app gained or lost focus; on the desktop, "in the background" means minimised.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        isInBackground = !hasFocus;
        Log.Info("Focus: " + (hasFocus ? "True" : "False"));
    }

    public override void OnStart()
    {
        App.TargetFrameRate = 60;
        mode = PrefsStore.GetInt("Mode", 0);
        ID = PrefsStore.GetString("ID", "");
        switch (mode)
        {
            case 0: RunAsync(CreateRelay); break;
            case 1: RunAsync(() => JoinRelay(ID)); break;
            case 2: CreateServerLocal(); break;
            case 3: RunAsync(() => JoinRelayCode(ID)); break;
            default: Log.Warning($"Session mode {mode} starts no network"); break;
        }
    }

    static NetworkManager? Manager => NetworkManager.Singleton;

    /// <summary>The network runs here as the host of the room.</summary>
    static bool HostingNow => Manager is { IsHost: true };

    static void Overlay(bool on)
    {
        var screen = Entity.FindWithTag("LoadingScreen");
        if (screen is not null && screen.Transform.ChildCount > 0) screen.Transform.GetChild(0).Entity.SetActive(on);
    }

    static void ShowRoom(Lobby? lobby)
    {
        var list = PlayerPanelManager.Instance;
        if (list is null || lobby is null) return;
        if (list.ServerName.Exists()) list.ServerName!.Text = lobby.Name;
        if (list.Code.Exists()) list.Code!.Text = lobby.LobbyCode;
    }

    static async Task EnsureSignedIn()
    {
        if (!AuthenticationService.Instance.IsSignedIn) await AuthenticationService.Instance.SignInAnonymouslyAsync();
    }

    static int lastLoadFrame = -1;
    static string? lastLoad;

    /// <summary>Asks for a scene load; the same scene asked again within one frame loads once.</summary>
    public static void LoadScene(string name)
    {
        if (lastLoadFrame == Time.FrameCount && lastLoad == name) return;
        lastLoadFrame = Time.FrameCount;
        lastLoad = name;
        Scenes.Load(name);
    }

    static void Fail(string text, string message)
    {
        Log.Error(message);
        PrefsStore.SetString("error", text);
        LoadScene(MatchTexts.Menu);
    }

    // ---------------- host ----------------

    /// <summary>Hosts an online room: relay allocation, its join code in a new lobby, then the network as host.</summary>
    public async Task CreateRelay()
    {
        var nm = Manager;
        if (nm is null) { Fail(MatchTexts.HostRelayFailure + "no network manager", "CreateRelay: there is no network manager"); return; }
        try
        {
            await EnsureSignedIn();
            if (!IsAlive) return;
            Overlay(true);
            int max = PrefsStore.GetInt("LobbyMaxPlayers", 5);
            lobbyAll = await RelayService.Instance.CreateAllocationAsync(max);
            if (!IsAlive) return;
            if (!nm.Transport.SetRelayServerData(new RelayServerData(lobbyAll, ConnectionType)))
                throw new RelayServiceException(0, "the relay's server data was refused");
            string name = PrefsStore.GetString("LobbyName", "Error.Name.null");
            bool isPrivate = PrefsStore.GetInt("IsPrivate", 0) == 1;
            string joinCode = await RelayService.Instance.GetJoinCodeAsync(lobbyAll.AllocationId);
            if (!IsAlive) return;
            var data = new Dictionary<string, DataObject>
            {
                ["START_KEY"] = new(DataObject.VisibilityOptions.Member, joinCode),
                ["VERSION"] = new(DataObject.VisibilityOptions.Public, App.Version),
                ["Scene"] = new(DataObject.VisibilityOptions.Public, PrefsStore.GetInt("SceneSelected", 2).ToString(CultureInfo.InvariantCulture)),
            };
            var lobby = await LobbyService.Instance.CreateLobbyAsync(name, max, new CreateLobbyOptions { IsPrivate = isPrivate, Data = data });
            if (!IsAlive || !nm.Exists())
            {
                // the player left while the room was being made: nobody will ever ping it
                OnlineTasks.Forget(LobbyService.Instance.DeleteLobbyAsync(lobby.Id), "deleting a room nobody hosts");
                return;
            }
            Lobby = lobby;
            StartRoutine(LobbyHeartBeat(lobby.Id, HeartbeatSeconds));
            StartRoutine(Checker());
            Roster.Attach(nm);
            if (!nm.StartHost())
            {
                OnlineTasks.Forget(LobbyService.Instance.DeleteLobbyAsync(lobby.Id), "deleting the room of a host that did not start");
                throw new RelayServiceException(0, "the network did not start as host");
            }
            Overlay(false);
            ShowRoom(lobby);
        }
        catch (RequestFailedException e)
        {
            // relay, lobby and sign-in failures of the host all end the same way
            Fail(MatchTexts.HostRelayFailure + e.Message, e.Message);
        }
    }

    // ---------------- joins ----------------

    /// <summary>Joins a listed room by its lobby id.</summary>
    public Task JoinRelay(string lobbyId) => Join(lobbyId, byCode: false);

    /// <summary>Joins a room by the code players type.</summary>
    public Task JoinRelayCode(string lobbyId) => Join(lobbyId, byCode: true);

    async Task Join(string idOrCode, bool byCode)
    {
        var nm = Manager;
        Overlay(true);
        Lobby lobby;
        try
        {
            await EnsureSignedIn();
            if (!IsAlive) return;
            Log.Info("joining lobby: " + idOrCode);
            lobby = byCode ? await LobbyService.Instance.JoinLobbyByCodeAsync(idOrCode) : await LobbyService.Instance.JoinLobbyByIdAsync(idOrCode);
            if (!IsAlive) return;
        }
        catch (RequestFailedException e)
        {
            Fail(MatchTexts.ForLobbyFailure(e.ErrorCode), e.Message);
            return;
        }
        if (byCode && (!lobby.Data.TryGetValue("VERSION", out var version) || version.Value != App.Version))
        {
            PrefsStore.SetString("error", MatchTexts.OtherVersion);
            LoadScene(MatchTexts.Menu);
            return;
        }
        Lobby = lobby;
        Log.Info("Joined lobby");

        try
        {
            if (nm is null || !nm.Exists()) throw new RelayServiceException(0, "there is no network manager");
            if (!lobby.Data.TryGetValue("START_KEY", out var startKey) || startKey.Value.Length == 0)
                throw new RelayServiceException(0, "the room has no relay join code");
            Log.Info("joining relay server: ");
            var join = await RelayService.Instance.JoinAllocationAsync(startKey.Value);
            if (!IsAlive) return;
            if (!nm.Exists()) throw new RelayServiceException(0, "the network manager is gone");
            if (!nm.Transport.SetRelayServerData(new RelayServerData(join, ConnectionType)))
                throw new RelayServiceException(0, "the relay's server data was refused");
            // the host reads the lobby player id from the connection request (the kick frees that seat)
            nm.ConnectionPayload = Encoding.UTF8.GetBytes(AuthenticationService.Instance.PlayerId ?? "");
            bool started = nm.StartClient();
            if (started) AddJoinHandlers(nm, byCode ? MatchTexts.Menu0 : MatchTexts.Menu);
            Log.Info("Joined Relay Server?: " + (started ? "True" : "False"));
            if (!started) throw new RelayServiceException(0, "the network did not start as client");
        }
        catch (RequestFailedException e)
        {
            Fail(MatchTexts.JoinRelayFailure + e.Message, e.Message);
        }
        ShowRoom(Lobby);
    }

    void AddJoinHandlers(NetworkManager nm, string menu)
    {
        Action<bool> serverStopped = _ => { LoadScene(menu); PrefsStore.SetString("error", MatchTexts.HostClosedUnexpectedly); };
        Action<bool> clientStopped = _ => LoadScene(menu);
        Action<ulong> connected = _ => Overlay(false);
        Action<bool> errorText = _ => PrefsStore.SetString("error", MatchTexts.HostClosed);
        Action started = () => Overlay(false);
        nm.OnServerStopped += serverStopped;
        nm.OnClientStopped += clientStopped;
        nm.OnClientConnected += connected;
        nm.OnClientStopped += errorText;
        nm.OnClientStarted += started;
        joinHandlers.Add((nm, serverStopped, clientStopped, connected, errorText, started));
    }

    void RemoveJoinHandlers()
    {
        foreach (var (nm, serverStopped, clientStopped, connected, errorText, started) in joinHandlers)
        {
            if (!nm.Exists()) continue;
            nm.OnServerStopped -= serverStopped;
            nm.OnClientStopped -= clientStopped;
            nm.OnClientConnected -= connected;
            nm.OnClientStopped -= errorText;
            nm.OnClientStarted -= started;
        }
        joinHandlers.Clear();
    }

    // ---------------- offline ----------------

    /// <summary>Offline play: a host on the in-memory loopback, no services.</summary>
    public void CreateServerLocal()
    {
        var nm = Manager;
        if (nm is null) { Log.Error("CreateServerLocal: there is no network manager"); return; }
        nm.Transport.InMemory = true;
        nm.Transport.SetConnectionData("127.0.0.1", 27015);
        if (PlayerListBtn.Exists()) PlayerListBtn!.SetActive(false);
        Roster.Clear();
        nm.StartHost();
        nm.OnServerStopped += _ => LoadScene(MatchTexts.Menu);
        nm.OnClientStopped += _ => LoadScene(MatchTexts.Menu);
    }

    // ---------------- heartbeat and watchdog ----------------

    /// <summary>
    /// Each pass probes the relay (the allocation's join code) and pings the lobby, then waits
    /// <paramref name="waitTimeSeconds"/> of real time. It stops for good at the first pass that
    /// finds the app in the background; a failed probe ends the room.
    /// </summary>
    public IEnumerator LobbyHeartBeat(string lobbyID, float waitTimeSeconds)
    {
        while (true)
        {
            if (isInBackground) yield break;
            var allocation = lobbyAll;
            Task<string> probe = allocation is null
                ? Task.FromException<string>(new RelayServiceException(0, "the room has no relay allocation"))
                : RelayService.Instance.GetJoinCodeAsync(allocation.AllocationId);
            while (!probe.IsCompleted) yield return null;
            if (!probe.IsCompletedSuccessfully)
            {
                string message = probe.Exception?.InnerException?.Message ?? "the relay probe was cancelled";
                Log.Warning(message);
                PrefsStore.SetString("error", MatchTexts.ConnectionLost + message);
                Log.Info("Leaving");
                HostLeaveStep();
                yield break;
            }
            Log.Info("Here");
            OnlineTasks.Forget(LobbyService.Instance.SendHeartbeatPingAsync(lobbyID), "lobby heartbeat");
            yield return new WaitRealSeconds(waitTimeSeconds);
        }
    }

    // the watchdog waits this between its checks, every frame: one shared wait, no garbage
    static readonly WaitSeconds betweenChecks = new(0.001f);

    /// <summary>After 30 s of game time, ends the room once the app has stayed in the background for 30 s.</summary>
    public IEnumerator Checker()
    {
        yield return new WaitSeconds(WatchdogGrace);
        while (true)
        {
            if (isEditor) yield break;
            if (isInBackground)
            {
                yield return new WaitSeconds(WatchdogGrace);
                if (isInBackground)
                {
                    Log.Info("Leaving");
                    HostLeaveStep();
                }
            }
            yield return betweenChecks;
        }
    }

    /// <summary>Deletes the room (not waited for), stops the network for every peer and goes to the menu.</summary>
    void HostLeaveStep()
    {
        if (mode != 2 && Lobby is { } lobby) OnlineTasks.Forget(LobbyService.Instance.DeleteLobbyAsync(lobby.Id), "deleting the room");
        if (Manager is { } nm) Destroy(nm.Entity);
        LoadScene(MatchTexts.Menu);
    }

    // ---------------- leaving ----------------

    /// <summary>The leave button: uploads the points total, then ends the match. Repeats are ignored.</summary>
    public void DestroyThis()
    {
        if (leaving || !IsAlive) return;
        leaving = true;
        var api = new apiGame();
        if (!PrefsStore.HasKey("points")) PrefsStore.SetInt("points", 0);
        int p = RoundPoints(PrefsStore.GetFloat("PONTOSOFF", 0f));
        StartRoutine(UploadThenLeave(api, p));
    }

    /// <summary>The points total as a whole number, halves to the even neighbour.</summary>
    public static int RoundPoints(float total)
    {
        if (!float.IsFinite(total)) return 0;
        double r = Math.Round((double)total, MidpointRounding.ToEven);
        return (int)Math.Clamp(r, int.MinValue, int.MaxValue);
    }

    IEnumerator UploadThenLeave(apiGame api, int points)
    {
        bool reported = false;
        StartRoutine(api.UpdatePoints(points, ok =>
        {
            reported = true;
            if (ok)
            {
                Log.Info("Pontos atualizados com sucesso!");
                Leave();
                Log.Info("meus pontos: " + PrefsStore.GetInt("points", 0).ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                Leave();
                Log.Error("Falha ao atualizar pontos.");
            }
        }));
        double until = Time.RealtimeSinceStartup + LeaveTimeout;
        while (!reported && Time.RealtimeSinceStartup < until) yield return null;
        if (reported) yield break;
        Log.Error("Falha ao atualizar pontos.");
        Leave();
    }

    void Leave()
    {
        ownLeave = true;
        Destroy(this);
    }

    // ---------------- exit ----------------

    public override void OnDestroyed()
    {
        if (exited) return;
        exited = true;
        if (onMinimized is not null) App.MinimizedChanged -= onMinimized;
        // a player who leaves on purpose is not told that the host closed the room
        if (ownLeave) RemoveJoinHandlers();
        var scene = Entity.Scene;
        RunAsync(() => Exit(scene));
    }

    async Task Exit(Scene? own)
    {
        if (mode != 2 && HostingNow && Lobby is { } lobby)
        {
            try { await LobbyService.Instance.DeleteLobbyAsync(lobby.Id); }
            catch (Exception e) { Log.Warning("Deleting the room: " + e.Message); }
        }
        if (Manager is { } nm) Destroy(nm.Entity);
        // a menu that came up while the room was being deleted is not loaded a second time
        if (Scenes.Active != own && MatchTexts.IsMenu(Scenes.ActiveName) && Scenes.Active.IsRunning) return;
        LoadScene(MatchTexts.Menu);
    }

    internal static void ResetForTests()
    {
        Lobby = null;
        lastLoad = null;
        lastLoadFrame = -1;
    }
}
