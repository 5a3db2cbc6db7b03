using System.Diagnostics;

namespace Grau.Engine;

public enum CursorLock { None, Locked, Confined }

/// <summary>What the host platform does for the application: URLs, clipboard, cursor, window events.</summary>
public interface IPlatformBackend
{
    bool OpenUrl(string url);
    string GetClipboard();
    void SetClipboard(string text);
    void SetCursor(CursorLock lockMode, bool visible);
    void SetTargetFrameRate(int fps);
    void RequestQuit();
}

/// <summary>The platform when there is no window: clipboard in memory, URLs recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatformBackend
{
    public string Clipboard = "";
    public readonly List<string> OpenedUrls = new();
    public bool QuitAsked;
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public string GetClipboard() => Clipboard;
    public void SetClipboard(string text) => Clipboard = text;
    public void SetCursor(CursorLock lockMode, bool visible) { }
    public void SetTargetFrameRate(int fps) { }
    public void RequestQuit() => QuitAsked = true;
}

/// <summary>The application: version, frame-rate target, focus and minimise, quit, links, clipboard.</summary>
public static class App
{
    public static IPlatformBackend Platform { get; set; } = new HeadlessPlatform();

    public static string Version { get; set; } = "1.0.0";
    public static string ProductName => "Grau";
    public static bool IsMobilePlatform => false;
    public static bool IsEditor => false;

    static int targetFrameRate = -1;
    /// <summary>Frame-rate target; several components set it and the last write wins. -1 or 0: no cap.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; Platform.SetTargetFrameRate(value); }
    }

    /// <summary>Seconds before the screen may sleep; -1 never. The desktop keeps it as a value only.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static bool Focused { get; private set; } = true;
    /// <summary>The window is minimised: the desktop's meaning of "in the background".</summary>
    public static bool Minimized { get; private set; }

    public static event Action<bool>? FocusChanged;
    public static event Action<bool>? MinimizedChanged;
    public static event Action? Quitting;

    static CursorLock cursorLock;
    static bool cursorVisible = true;
    public static CursorLock CursorLockMode { get => cursorLock; set { cursorLock = value; Platform.SetCursor(cursorLock, cursorVisible); } }
    public static bool CursorVisible { get => cursorVisible; set { cursorVisible = value; Platform.SetCursor(cursorLock, cursorVisible); } }

    public static string Clipboard
    {
        get { try { return Platform.GetClipboard(); } catch (Exception e) { Log.Warning($"Clipboard unavailable: {e.Message}"); return ""; } }
        set { try { Platform.SetClipboard(value ?? ""); } catch (Exception e) { Log.Warning($"Clipboard unavailable: {e.Message}"); } }
    }

    /// <summary>The user's data folder for this run (prefs, log, discovery files).</summary>
    public static string DataPath { get; set; } = DefaultDataPath();

    /// <summary>Profile name: a second copy of the game on one machine gets its own store.</summary>
    public static string Profile { get; set; } = "";

    public static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "grau-user");
        return Path.Combine(baseDir, "Grau");
    }

    /// <summary>Opens an http or https address in the browser; anything else is refused.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open a link that is not http or https: '{url}'");
            return false;
        }
        try { return Platform.OpenUrl(url!); }
        catch (Exception e) { Log.Warning($"Could not open the link: {e.Message}"); return false; }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    public static void Quit()
    {
        Runtime.QuitRequested = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "quit"); }
        Platform.RequestQuit();
    }

    /// <summary>The host reports window focus.</summary>
    public static void SetFocused(bool focused)
    {
        if (Focused == focused) return;
        Focused = focused;
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e, "focus event"); }
    }

    /// <summary>The host reports minimise and restore.</summary>
    public static void SetMinimized(bool minimized)
    {
        if (Minimized == minimized) return;
        Minimized = minimized;
        try { MinimizedChanged?.Invoke(minimized); } catch (Exception e) { Log.Exception(e, "minimise event"); }
    }

    internal static void ResetForRuntime()
    {
        Focused = true; Minimized = false;
        FocusChanged = null; MinimizedChanged = null; Quitting = null;
        targetFrameRate = -1;
        Social.Reset();
    }

    /// <summary>Opens a link with the desktop's opener; arguments go as one argv entry, never through a shell.</summary>
    public static bool OpenWithSystem(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
        return p is not null;
    }
}
