using System.Security.Cryptography;
using Grau.Contracts;

namespace Grau.Engine;

/// <summary>
/// Anonymous sign-in. Each profile keeps a random device credential in a file of its own (readable
/// by the user only); the service maps it to a player id, so every sign-in of one profile gets the
/// same player id, and hands back a session token that the lobby and relay calls carry.
/// </summary>
public sealed class AuthenticationService
{
    public static AuthenticationService Instance { get; } = new();

    AuthenticationService() { }

    public bool IsSignedIn => AccessToken is not null;
    public string? PlayerId { get; private set; }
    internal string? AccessToken { get; private set; }

    public event Action? SignedIn;
    public event Action<RequestFailedException>? SignInFailed;
    public event Action? SignedOut;

    /// <summary>Where the credential of the current profile lives (override for tools and tests).</summary>
    public string? CredentialPath { get; set; }

    string CredentialFile()
    {
        if (CredentialPath is not null) return CredentialPath;
        var name = string.IsNullOrEmpty(App.Profile) ? "auth.key" : $"auth.{PrefsStore.SafeProfile(App.Profile)}.key";
        return Path.Combine(App.DataPath, name);
    }

    static AuthenticationException Fail(int code, string message, int status, Exception? inner) => new(code, message, status, inner);

    /// <summary>Signs in (or again). Throws <see cref="AuthenticationException"/> or <see cref="RequestFailedException"/>.</summary>
    public async Task SignInAnonymouslyAsync()
    {
        string credential;
        try { credential = LoadOrCreateCredential(CredentialFile()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            var f = new AuthenticationException(ErrorCodes.AuthInvalidArgument, $"the sign-in credential could not be read or stored: {e.Message}", 0, e);
            SignInFailed?.Invoke(f);
            throw f;
        }
        try
        {
            var reply = await OnlineServices.SendAsync<SignInReply>(HttpMethod.Post, "auth/anonymous", new SignInRequest(credential), false, Fail);
            if (string.IsNullOrEmpty(reply.Token) || string.IsNullOrEmpty(reply.PlayerId))
                throw new AuthenticationException(0, "the sign-in reply has no token or player id");
            AccessToken = reply.Token;
            PlayerId = reply.PlayerId;
        }
        catch (RequestFailedException e)
        {
            SignInFailed?.Invoke(e);
            throw;
        }
        SignedIn?.Invoke();
    }

    /// <summary>Ends the session here and at the service (not waited for). The credential stays unless asked.</summary>
    public void SignOut(bool forgetCredential = false)
    {
        if (AccessToken is not null)
        {
            _ = SignOutRemote();
            AccessToken = null;
            PlayerId = null;
            SignedOut?.Invoke();
        }
        if (forgetCredential)
        {
            try { File.Delete(CredentialFile()); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    async Task SignOutRemote()
    {
        try { await OnlineServices.SendRawAsync(HttpMethod.Post, "auth/signout", null, true, Fail).ConfigureAwait(false); }
        catch (RequestFailedException) { /* the token runs out on its own */ }
    }

    /// <summary>Whether the services list this player id as verified (the host's check before it shows a badge).</summary>
    public async Task<bool> IsPlayerVerifiedAsync(string playerId)
    {
        if (string.IsNullOrEmpty(playerId) || playerId.Length > 64) return false;
        var reply = await OnlineServices.SendAsync<PlayerInfoReply>(HttpMethod.Get, $"auth/players/{Uri.EscapeDataString(playerId)}", null, true, Fail);
        return reply.Verified;
    }

    internal void ResetState()
    {
        AccessToken = null; PlayerId = null; CredentialPath = null;
        SignedIn = null; SignInFailed = null; SignedOut = null;
    }

    internal static string LoadOrCreateCredential(string path)
    {
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            var bytes = Convert.FromBase64String(text);
            if (bytes.Length == 32) return text;
            throw new FormatException("the credential file is damaged");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite; // only this user reads it
        using (var fs = new FileStream(tmp, options))
        using (var w = new StreamWriter(fs)) w.Write(fresh);
        File.Move(tmp, path, true);
        return fresh;
    }
}
