/*
 * Passes the engine's clipboard, link, cursor and frame-rate requests on to raylib or the system;
 * a quit request only raises a flag for others to read. The last text set is kept for when the
 * clipboard cannot be read.
 */
using Grau.Engine;
using RL = Raylib_cs.Raylib;

namespace Grau.Desktop.RaylibHost;

/// <summary>The application services of the window: clipboard, links, cursor, frame cap.</summary>
internal sealed class RaylibPlatform : IPlatformBackend
{
    public bool QuitAsked;
    string fallbackClipboard = "";

    public bool OpenUrl(string url) => App.OpenWithSystem(url);

    public string GetClipboard()
    {
        try { return RL.GetClipboardText_() ?? fallbackClipboard; }
        catch { return fallbackClipboard; }
    }

    public void SetClipboard(string text)
    {
        fallbackClipboard = text;
        try { RL.SetClipboardText(text); } catch { /* no clipboard owner under some X servers */ }
    }

    public void SetCursor(CursorLock lockMode, bool visible)
    {
        if (lockMode == CursorLock.Locked) RL.DisableCursor();
        else RL.EnableCursor();
        // EnableCursor also shows the cursor, so visibility is settled after it.
        if (visible && lockMode != CursorLock.Locked) RL.ShowCursor(); else RL.HideCursor();
    }

    public void SetTargetFrameRate(int fps) => RL.SetTargetFPS(fps <= 0 ? 0 : fps);

    public void RequestQuit() => QuitAsked = true;
}
