/// <summary>
/// The start-up sequence: the build's verified flag, the online services, the anonymous sign-in
/// and the platform's social sign-in. Every failure is logged and the game carries on.
/// </summary>
public sealed class Initialize : Behaviour
{
    /// <summary>Build setting: players of this build count as verified builds.</summary>
    public bool VerifiedBuild;

    /// <summary>The sequence of the latest start has finished (whatever its outcome).</summary>
    public bool Done { get; private set; }

    public override void OnStart() => RunAsync(Sequence);

    public async Task Sequence()
    {
        try { await Run(); }
        finally { Done = true; }
    }

    async Task Run()
    {
        Verified.IsVerified = VerifiedBuild;
        try { await OnlineServices.InitializeAsync(); }
        catch (RequestFailedException e)
        {
            Log.Error("Erro geral: " + e.Message);
            return;
        }
        var auth = AuthenticationService.Instance;
        if (auth.IsSignedIn) Log.Info("Já está logado no Orrin Authentication.");
        else
        {
            try
            {
                await auth.SignInAnonymouslyAsync();
                Log.Info("Login anônimo com Orrin feito com sucesso.");
            }
            catch (AuthenticationException e) { Log.Error("Erro na autenticação: " + e.Message); }
            catch (Exception e) { Log.Error("Erro geral: " + e.Message); }
        }
        if (Social.LocalUser.Authenticated) Log.Info("Jogador já está autenticado no Social.");
        else Social.Authenticate(ok => Log.Info(ok ? "Login Social (GPG/GC) bem-sucedido!" : "Falha no login social."));
    }
}

/// <summary>Shows the what's-new panels once for every new application version.</summary>
public sealed class WhatsNewConfig : Behaviour
{
    public List<Entity> NovidadesBackgrounds = new();
    public bool isActive;

    public override void OnStart()
    {
        if (App.Version != PrefsStore.GetString("LastVersion", ""))
        {
            foreach (var panel in NovidadesBackgrounds) if (panel.Exists()) panel.SetActive(true);
            isActive = true;
        }
        PrefsStore.SetString("LastVersion", App.Version);
    }

    /// <summary>A panel's close button.</summary>
    public void Close(int index)
    {
        if (index >= 0 && index < NovidadesBackgrounds.Count && NovidadesBackgrounds[index].Exists()) NovidadesBackgrounds[index].SetActive(false);
    }
}
