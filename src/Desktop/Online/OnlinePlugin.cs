using System.Globalization;
using Grau.Engine;
using Grau.Game.Content.Levels;

namespace Grau.Desktop.Online;

/// <summary>
/// The harness's online options: <c>--services URL</c> (services started elsewhere),
/// <c>--chat TEXT@T</c> (a chat line sent at time T), <c>--join-code CODE@T</c> (the menu lists
/// the rooms, then joins one by its code) and <c>--leave T</c> (the match's leave button). Times
/// are seconds of the unscaled clock; a step that is not possible yet (no bike, not signed in)
/// happens as soon as it is.
/// </summary>
public sealed class OnlinePlugin : IHarnessPlugin
{
    /// <summary>How long the menu's room list may take before a join by code goes on without it.</summary>
    public const double ListingWait = 4.0;
    /// <summary>How long the listed rooms stay on screen before the join.</summary>
    public const double ListingShown = 0.5;

    sealed class Chat(string text, double at)
    {
        public readonly string Text = text;
        public readonly double At = at;
        public bool Sent;
    }

    readonly List<Chat> chats = new();
    (string code, double at)? join;
    double? leaveAt;
    double listedAt = -1, shownAt = -1;
    bool joinDone, leaveDone;

    public IEnumerable<string> ValueOptions => ["--services", "--chat", "--join-code", "--leave"];

    public void Configure(Options options)
    {
        foreach (var (name, value) in options.Extra)
        {
            switch (name)
            {
                case "--services":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new OptionsException($"--services needs an http or https address, not '{value}'");
                    ServicesBootstrap.Install(App.DataPath, uri);
                    break;
                case "--chat":
                    {
                        var (text, at) = AtTime(name, value);
                        if (text.Length == 0) throw new OptionsException("--chat needs a line of text before '@'");
                        chats.Add(new Chat(text, at));
                        break;
                    }
                case "--join-code":
                    {
                        var (code, at) = AtTime(name, value);
                        if (code.Length == 0) throw new OptionsException("--join-code needs a room code before '@'");
                        join = (code, at);
                        break;
                    }
                case "--leave":
                    leaveAt = Seconds(name, value);
                    break;
            }
        }
    }

    /// <summary>"TEXT@T": the text before the last '@' and the time after it.</summary>
    public static (string text, double at) AtTime(string option, string value)
    {
        int i = value.LastIndexOf('@');
        if (i < 0) throw new OptionsException($"{option} needs TEXT@SECONDS, not '{value}'");
        return (value[..i], Seconds(option, value[(i + 1)..]));
    }

    static double Seconds(string option, string s) => ScriptFile.Time(s, option);

    public void BeforeFrame()
    {
        double now = Time.UnscaledTime;
        foreach (var c in chats)
        {
            if (c.Sent || now < c.At) continue;
            if (Entity.FindObjectOfType<global::Console>() is not { } box || VelkScripts.fisicaandamoto.Owner is null) continue;
            if (box.message?.GetComponent<InputField>() is not { } field) continue;
            field.Text = c.Text;
            box.MessageSend();
            c.Sent = true;
            Log.Info($"harness: chat line sent at {now:0.00} s");
        }
        if (join is { } j && !joinDone && now >= j.at) StepJoin(j.code, now);
        if (leaveAt is double l && !leaveDone && now >= l && Entity.FindObjectOfType<OrrinRelay>() is { } driver)
        {
            leaveDone = true;
            Log.Info($"harness: leaving the match at {now:0.00} s");
            driver.DestroyThis();
        }
    }

    void StepJoin(string code, double now)
    {
        var menu = MultiplayerManager.Instance;
        if (menu is null || !AuthenticationService.Instance.IsSignedIn) return;
        if (listedAt < 0)
        {
            // show the room list first, as a player would see it
            if (Entity.FindObjectOfType<MainMenu>() is { } main) main.OpenMultiplayer();
            else menu.Refresh();
            listedAt = now;
            return;
        }
        if (menu.lobbies is null && now - listedAt < ListingWait) return;
        // the list stays up a moment, as a player would read it
        if (shownAt < 0) { shownAt = now; return; }
        if (now - shownAt < ListingShown) return;
        joinDone = true;
        var field = menu.LobbyCode?.GetComponentInParent<InputField>(true);
        if (field is null) { Log.Error("harness: the menu has no room-code field"); return; }
        field.Text = code;
        Log.Info($"harness: joining room {code} by its code at {now:0.00} s");
        menu.JoinWithCode(MapList.DefaultSceneIndex);
    }
}
