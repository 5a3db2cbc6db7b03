/// <summary>Service calls the game does not wait for: their failures are logged, never lost.</summary>
public static class OnlineTasks
{
    public static async void Forget(Task task, string what)
    {
        try { await task; }
        catch (Exception e) { Log.Warning($"{what}: {e.Message}"); }
    }
}

/// <summary>
/// The end mark U+200B that the game's text fields put after their text: every text the menus
/// read from a label is cut before it.
/// </summary>
public static class EndMark
{
    public const char Mark = '\u200B';

    /// <summary>The text before the first end mark (all of it when there is none).</summary>
    public static string Cut(string? shown)
    {
        if (string.IsNullOrEmpty(shown)) return "";
        int i = shown.IndexOf(Mark);
        return i < 0 ? shown : shown[..i];
    }
}
