using System.Collections;
using System.Globalization;
using System.Text.Json;

/// <summary>A reply of the ranking service about one player.</summary>
public sealed class PlayerResponse
{
    public string? status;
    public string? message;
    public string? code;
    /// <summary>Null when the reply carries no points.</summary>
    public int? points;
}

/// <summary>The ranking service's top-50 reply.</summary>
public sealed class RankResponse
{
    public string? status;
    public List<PlayerRank>? top50;
}

public sealed class PlayerRank
{
    public int posicao;
    public string? nick;
    public int pontos;
}

/// <summary>
/// The client of the points-and-ranking web service: register a nickname (the service hands
/// back the player's code), read and upload points, and read the top 50. Each request is a
/// frame-stepped routine that calls its callback once with the outcome. The code is the
/// player's credential toward the service and never goes to the log.
/// </summary>
public sealed class apiGame : Behaviour
{
    /// <summary>The endpoint; empty: the ranking service beside the online services.</summary>
    public string baseUrl = "";
    public RankResponse? rank;

    /// <summary>How long a request may take (tests shorten it).</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The endpoint address, resolving the online services when nothing is set.</summary>
    IEnumerator Endpoint(Action<string?> found)
    {
        if (baseUrl.Length > 0) { found(baseUrl); yield break; }
        if (OnlineServices.RankingAddress is null)
        {
            var init = OnlineServices.InitializeAsync();
            while (!init.IsCompleted) yield return null;
            if (init.IsFaulted) Log.Warning("The ranking service is out of reach: " + init.Exception!.InnerException?.Message);
        }
        found(OnlineServices.RankingAddress?.AbsoluteUri);
    }

    static IEnumerator Transfer(WebRequest request)
    {
        request.Timeout = Timeout;
        _ = request.Send();
        while (!request.IsDone) yield return null;
    }

    static string Stored(string key) => PrefsStore.GetString(key, "");

    /// <summary>
    /// One request: finds the endpoint, sends, waits. A connection error or an HTTP error status
    /// is logged after <paramref name="failure"/> and reported false; a finished transfer goes to
    /// <paramref name="answered"/>, which reports.
    /// </summary>
    IEnumerator Exchange(string failure, Func<string, WebRequest> make, Action<bool> callback, Action<WebRequest> answered)
    {
        string? url = null;
        yield return Endpoint(u => url = u);
        if (url is null) { Log.Error(failure + "the ranking service has no address"); callback(false); yield break; }
        using var req = make(url);
        yield return Transfer(req);
        if (req.Result != WebRequest.Outcome.Success)
        {
            Log.Error(failure + req.Error);
            callback(false);
            yield break;
        }
        answered(req);
    }

    /// <summary>A player reply, or null (with a warning) when the body does not read.</summary>
    static PlayerResponse? ReadPlayer(string body)
    {
        try { return JsonRecord.FromJson<PlayerResponse>(body); }
        catch (JsonException e) { Log.Warning("Não conseguiu parsear JSON: " + e.Message); return null; }
    }

    /// <summary>Reads the player's points from the service into "points".</summary>
    public IEnumerator GetPoints(Action<bool> callback) => Exchange("Erro GetPoints: ",
        url => WebRequest.Get(url + "?getPoints=1&code=" + Uri.EscapeDataString(Stored("code")) + "&nick=" + Uri.EscapeDataString(Stored("nick"))),
        callback, req =>
        {
            // a reply without points is not zero points
            if (ReadPlayer(req.Text) is not { status: "ok", points: int points }) { callback(false); return; }
            PrefsStore.SetInt("points", points);
            callback(true);
        });

    /// <summary>Uploads the player's running total; on success "points" becomes it.</summary>
    public IEnumerator UpdatePoints(int points, Action<bool> callback)
    {
        if (Stored("code").Length == 0)
        {
            Log.Warning("Sem registro no ranking: os pontos não foram enviados.");
            callback(false);
            yield break;
        }
        yield return Exchange("Erro UpdatePoints: ", url => WebRequest.PostForm(url,
            [
                new("updatePoints", "1"),
                new("code", Stored("code")),
                new("nick", Stored("nick")),
                new("points", points.ToString(CultureInfo.InvariantCulture)),
            ]),
            callback, req =>
            {
                if (ReadPlayer(req.Text) is not { status: "ok" }) { callback(false); return; }
                PrefsStore.SetInt("points", points);
                callback(true);
            });
    }

    /// <summary>Registers a nickname; the service's code and the nickname are stored on success.</summary>
    public IEnumerator InsertPlayer(string nick, Action<bool> callback) => Exchange("Erro InsertPlayer: ",
        url => WebRequest.PostForm(url, [new("nick", nick ?? ""), new("insertPlayer", "1")]),
        callback, req =>
        {
            if (ReadPlayer(req.Text) is not { status: "ok", code: { Length: > 0 } code }) { callback(false); return; }
            PrefsStore.SetString("code", code);
            PrefsStore.SetString("nick", nick ?? "");
            callback(true);
        });

    /// <summary>Reads the top 50 into <see cref="rank"/>.</summary>
    public IEnumerator VerRank(Action<bool> callback) => Exchange("Erro ao buscar o rank: ",
        url =>
        {
            Log.Info("url:" + url + "?verTop50=1");
            return WebRequest.Get(url + "?verTop50=1");
        },
        callback, req =>
        {
            Log.Info("rank:" + req.Text);
            RankResponse? reply;
            try { reply = JsonRecord.FromJson<RankResponse>(req.Text); }
            catch (JsonException e) { Log.Error("Erro ao processar JSON do rank: " + e.Message); callback(false); return; }
            if (reply is not { status: "ok" }) { callback(false); return; }
            rank = reply;
            callback(true);
        });

    public void MeusPontos() => StartRoutine(GetPoints(ok =>
    {
        if (ok) Log.Info("pontos do Jogador:" + PrefsStore.GetInt("points", 0).ToString(CultureInfo.InvariantCulture));
    }));

    public void NovoJogador(string nick) => StartRoutine(InsertPlayer(nick, ok =>
    {
        if (ok) Log.Info("Jogador Inserido com sucesso.");
        else Log.Info("Falha ao criar Usuario.");
        if (GetComponent<testeApi>() is { } ui) ui.Registered(ok);
    }));

    public void AttPontos(int pontos) => StartRoutine(UpdatePoints(pontos, ok =>
    {
        if (ok)
        {
            Log.Info("Pontos atualizados com sucesso!");
            Log.Info("meus pontos: " + PrefsStore.GetInt("points", 0).ToString(CultureInfo.InvariantCulture));
        }
        else Log.Error("Falha ao atualizar pontos.");
    }));

    public void GetTop50Rank() => StartRoutine(VerRank(ok =>
    {
        if (ok) GetComponent<testeApi>()?.FillRank(rank);
        else Log.Error("Falha ao obter o rank.");
    }));
}

/// <summary>The menu's ranking screens: the nickname registration and the top-50 panel.</summary>
public sealed class testeApi : Behaviour
{
    public apiGame? api;
    public InputField? nicktxt;
    public Entity? canvasNovoUsuario;
    /// <summary>One ranking row: child 0 the position and name, child 1 the points.</summary>
    public Template? jogadorList;
    public Transform? ContentRank;
    public Entity? canvasRank;
    /// <summary>Tells the player how the registration went.</summary>
    public Label? status;

    static bool Registered() => PrefsStore.GetString("code", "").Length > 0;

    public override void OnStart() => startAPI();

    public void startAPI()
    {
        if (Registered())
        {
            Log.Info("meu Nick:" + PrefsStore.GetString("nick", ""));
            if (canvasNovoUsuario.Exists()) canvasNovoUsuario!.SetActive(false);
        }
        else if (canvasNovoUsuario.Exists()) canvasNovoUsuario!.SetActive(true);
    }

    public override void OnUpdate()
    {
        if (canvasNovoUsuario.Exists() && canvasNovoUsuario!.ActiveSelf && Registered()) canvasNovoUsuario.SetActive(false);
    }

    /// <summary>The register button.</summary>
    public void novoJogador()
    {
        string nick = nicktxt.Exists() ? nicktxt!.Text.Trim() : "";
        if (nick.Length == 0) { Say("Digite um nick."); return; }
        Say("Registrando…");
        (api ?? GetComponent<apiGame>())?.NovoJogador(nick);
    }

    internal void Registered(bool ok) => Say(ok ? "" : "Não foi possível registrar esse nick.");

    void Say(string text)
    {
        if (status.Exists()) status!.Text = text;
    }

    /// <summary>The ranking button: asks for the top 50 and opens the panel.</summary>
    public void abrirRank()
    {
        (api ?? GetComponent<apiGame>())?.GetTop50Rank();
        if (canvasRank.Exists()) canvasRank!.SetActive(true);
    }

    public void fecharRank()
    {
        if (canvasRank.Exists()) canvasRank!.SetActive(false);
    }

    /// <summary>Replaces the ranking rows with the rows received, in their order.</summary>
    public void FillRank(RankResponse? received)
    {
        Log.Info("Rank Top 50 recebido:");
        if (ContentRank is null || !ContentRank.Exists()) return;
        for (int i = ContentRank.ChildCount - 1; i >= 0; i--) Destroy(ContentRank.GetChild(i).Entity);
        if (jogadorList is null || received?.top50 is not { } rows) return;
        foreach (var r in rows)
        {
            if (r is null || string.IsNullOrEmpty(r.nick)) continue;
            var row = jogadorList.Instantiate(ContentRank);
            if (row.Transform.ChildCount < 2) continue;
            if (row.Transform.GetChild(0).Entity.GetComponent<Label>() is { } who)
                who.Text = r.posicao.ToString(CultureInfo.InvariantCulture) + "º " + r.nick.ToUpperInvariant();
            if (row.Transform.GetChild(1).Entity.GetComponent<Label>() is { } pts)
                pts.Text = r.pontos.ToString(CultureInfo.InvariantCulture) + "PTS";
        }
    }
}
