/*
 * Runs the Initialize component through its two jobs: showing the news panels once per version,
 * and signing in anonymously and then to the social service. Each test opens an OnlineFixture
 * before Stage builds the start-up entity, then steps the engine, since nothing happens until it
 * steps. Outcomes are read from PrefsStore, from static service state and from exact log texts, so
 * rewording a log line in the game breaks these tests.
 */
using Grau.Engine;

namespace Grau.Game.Tests;

/// <summary>The launch sign-in and the what's-new panels.</summary>
public class OnlineStartupTests
{
    /// <summary>
    /// The panels start inactive, so one found active after a step was switched on by the start-up
    /// code. VerifiedBuild is set before the first step, so the sequence sees it from its
    /// beginning.
    /// </summary>
    static (Initialize init, List<Entity> panels) Stage(bool verifiedBuild = false)
    {
        var e = new Entity("Start-up");
        var init = e.AddComponent<Initialize>();
        init.VerifiedBuild = verifiedBuild;
        var news = e.AddComponent<WhatsNewConfig>();
        var panels = new List<Entity> { new("News 1"), new("News 2") };
        foreach (var p in panels) p.SetActive(false);
        news.NovidadesBackgrounds.AddRange(panels);
        return (init, panels);
    }

    /// <summary>
    /// With no stored version (null) or a different one ("0.9.0") the panels show; an equal "1.0.0"
    /// keeps them hidden. In all three cases "1.0.0" is in the store afterwards, which is what
    /// keeps the news quiet at the next start.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1.0.0", false)]
    [InlineData("0.9.0", true)]
    public void The_news_show_once_for_every_new_version(string? last, bool shown)
    {
        using var f = new OnlineFixture();
        if (last is not null) PrefsStore.SetString("LastVersion", last);
        var (_, panels) = Stage();
        f.Step(1);
        Assert.All(panels, p => Assert.Equal(shown, p.ActiveSelf));
        Assert.Equal(shown, Entity.FindObjectOfType<WhatsNewConfig>()!.isActive);
        Assert.Equal("1.0.0", PrefsStore.GetString("LastVersion"));
    }

    [Fact]
    public void The_first_start_signs_in_anonymously_then_to_the_social_service()
    {
        using var f = new OnlineFixture(services: true);
        var (init, _) = Stage(verifiedBuild: true);
        Assert.True(f.StepUntil(() => init.Done), f.Log);
        Assert.True(Verified.IsVerified);
        Assert.True(AuthenticationService.Instance.IsSignedIn);
        var lines = f.T.Log.Lines.Select(l => l.Message).ToList();
        int anon = lines.IndexOf("Login anônimo com Orrin feito com sucesso.");
        int social = lines.IndexOf("Login Social (GPG/GC) bem-sucedido!");
        // IndexOf gives -1 for a missing line, so with anon at 0 or more, social > anon proves
        // both that the second line exists and that it came later.
        Assert.True(anon >= 0 && social > anon, f.Log);
        Assert.True(Social.LocalUser.Authenticated);
    }

    [Fact]
    public void A_second_start_finds_both_sign_ins_done()
    {
        using var f = new OnlineFixture(services: true);
        // Both sign-ins are made before Stage, so the sequence finds them done and logs the
        // "already" messages.
        f.SignInAs("a");
        Social.Authenticate(null);
        var (init, _) = Stage();
        Assert.True(f.StepUntil(() => init.Done), f.Log);
        Assert.True(f.T.Log.Contains("Já está logado no Orrin Authentication."));
        Assert.True(f.T.Log.Contains("Jogador já está autenticado no Social."));
    }

    [Fact]
    public void A_failed_anonymous_sign_in_is_logged_and_the_social_sign_in_still_follows()
    {
        using var f = new OnlineFixture(services: true);
        // Unreadable text in the stored credential makes only the anonymous step fail; the
        // services themselves are up, so the social step can still succeed.
        File.WriteAllText(AuthenticationService.Instance.CredentialPath!, "not a credential");
        var (init, _) = Stage();
        Assert.True(f.StepUntil(() => init.Done), f.Log);
        Assert.True(f.T.Log.Contains("Erro na autenticação: ", LogLevel.Error), f.Log);
        Assert.True(f.T.Log.Contains("Login Social (GPG/GC) bem-sucedido!"));
        Assert.False(AuthenticationService.Instance.IsSignedIn);
    }

    [Fact]
    public void Without_the_services_the_sequence_ends_after_its_error()
    {
        using var f = new OnlineFixture();
        // Points the client at a local port where no service is expected to answer, before Stage,
        // so the first request fails and the sequence must still reach Done.
        OnlineServices.BaseAddress = new Uri("http://127.0.0.1:9/");
        var (init, _) = Stage();
        Assert.True(f.StepUntil(() => init.Done), f.Log);
        Assert.True(f.T.Log.Contains("Erro geral: ", LogLevel.Error));
        Assert.False(f.T.Log.Contains("Login Social"));
    }
}
