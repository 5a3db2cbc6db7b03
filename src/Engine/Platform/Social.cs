namespace Grau.Engine;

/// <summary>The platform's player as its social service knows it.</summary>
public sealed class SocialUser
{
    public string UserName { get; internal set; } = "";
    public bool Authenticated { get; internal set; }
}

/// <summary>
/// The platform's social sign-in. The desktop has no such service: its stand-in reports the
/// local user (the operating system's user name) and signs in at once.
/// </summary>
public static class Social
{
    static SocialUser user = new();

    public static SocialUser LocalUser => user;

    /// <summary>Signs the local user in; the callback gets the outcome on the main thread, inside this call.</summary>
    public static void Authenticate(Action<bool>? reported)
    {
        user.UserName = string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName;
        user.Authenticated = true;
        try { reported?.Invoke(true); }
        catch (Exception e) { Log.Exception(e, "social sign-in callback"); }
    }

    internal static void Reset() => user = new SocialUser();
}
