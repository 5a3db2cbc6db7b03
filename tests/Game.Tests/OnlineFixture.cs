using Grau.Engine;
using Grau.Engine.Tests;
using Grau.Services;

namespace Grau.Game.Tests;

/// <summary>A clock the test moves by hand (the services' time-outs read it).</summary>
public sealed class OnlineClock : TimeProvider
{
    DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() { lock (this) return now; }
    public void Advance(TimeSpan by) { lock (this) now += by; }
}

/// <summary>
/// A fresh engine with the game's online state cleared, a small build list of stand-in scenes
/// ("Menu" at 1 and "0_Menu" at 5, maps at 2, 3 and 4, the last one "JogoCena"), and, when asked, the real services on
/// free loopback ports. Frames step at 60 per second; the helpers also wait on the real clock
/// for the services and sockets.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public readonly TestEngine T;
    public readonly RunningServices? Services;
    public readonly OnlineClock Clock = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "grau-online-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>Every scene loaded after the test scene, in order.</summary>
    public readonly List<string> Loads = new();

    public static readonly string[] StandIns = ["Boot", "Menu", "MapA", "MapB", "JogoCena", "0_Menu"];

    public OnlineFixture(Action<Scene>? build = null, bool services = false, Action<ServicesOptions>? configure = null)
    {
        Directory.CreateDirectory(Folder);
        if (services)
        {
            var options = new ServicesOptions { DatabasePath = Path.Combine(Folder, "s.db"), Clock = Clock };
            configure?.Invoke(options);
            Services = Task.Run(() => ServicesHost.StartAsync(options)).GetAwaiter().GetResult();
        }
        T = new TestEngine();
        OnlineState.Reset();
        OnlineServices.Reset();
        if (Services is not null) OnlineServices.BaseAddress = Services.BaseAddress;
        AuthenticationService.Instance.CredentialPath = Path.Combine(Folder, "auth-a.key");
        App.Platform = new HeadlessPlatform();
        App.Version = "1.0.0";
        Scenes.SetBuildList(StandIns.Select(n => new SceneDef(n, _ => { })));
        SceneSelector.ListedScenes.Clear();
        SceneSelector.ListedScenes.AddRange([2, 3, 4]);
        Scenes.Loaded += s => Loads.Add(s.Name);
        Scenes.LoadAdHoc("Test", build ?? (_ => { }));
        Loads.Clear();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { T.Step(); if (Services is not null) Thread.Sleep(1); }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    public bool StepUntil(Func<bool> done, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public T Run<T>(Func<Task<T>> call)
    {
        var t = call();
        if (!StepUntil(() => t.IsCompleted, 20)) throw new TimeoutException("the call did not finish");
        return t.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> call) => Run(async () => { await call(); return 0; });

    /// <summary>Signs in as one of several players (each has its own credential, so its own player id).</summary>
    public string SignInAs(string who)
    {
        var auth = AuthenticationService.Instance;
        if (auth.IsSignedIn) auth.SignOut();
        auth.CredentialPath = Path.Combine(Folder, $"auth-{who}.key");
        Run(() => auth.SignInAnonymouslyAsync());
        return auth.PlayerId!;
    }

    public string Log => string.Join("\n", T.Log.Lines.Select(l => $"[{l.Level}] {l.Message}"));

    public void Dispose()
    {
        T.Dispose();
        OnlineState.Reset();
        OnlineServices.Reset();
        if (Services is not null) Task.Run(() => Services.StopAsync()).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The parts of a match scene the driver reaches for, without a map or bikes.</summary>
public static class MatchStage
{
    public static OrrinRelay Build(Scene scene)
    {
        var netEntity = new Entity("NetworkManager");
        netEntity.AddComponent<NetworkManager>();
        netEntity.AddComponent<NetTransport>();
        var list = new Entity("Player List").AddComponent<PlayerPanelManager>();
        list.ServerName = new Entity("Server Name").AddComponent<Label>();
        list.Code = new Entity("Code").AddComponent<Label>();
        list.Code.Text = "------";
        var loading = new Entity("Loading") { Tag = "LoadingScreen" };
        new Entity("Overlay", loading.Transform).SetActive(false);
        var driver = new Entity("Match Driver").AddComponent<OrrinRelay>();
        driver.PlayerListBtn = new Entity("Players Button");
        return driver;
    }

    public static bool OverlayOn => Entity.FindWithTag("LoadingScreen")!.Transform.GetChild(0).Entity.ActiveSelf;
}
