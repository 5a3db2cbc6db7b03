namespace Grau.Desktop;

/// <summary>The timed scripts of the harness (pointer, keys): lines of words with <c>#</c> comments, read from every file an option names.</summary>
internal static class ScriptFile
{
    /// <summary>The words of each line that has any, with its number from 1 and its text without the comment.</summary>
    public static IEnumerable<(int number, string[] words, string text)> Lines(string text)
    {
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0) yield return (n + 1, words, line.Trim());
        }
    }

    /// <summary>A script line's time: seconds of the unscaled clock, invariant decimals, finite and not negative.</summary>
    public static double Time(string word, string where)
    {
        if (!double.TryParse(word, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
            throw new OptionsException($"{where}: '{word}' is not a time in seconds");
        return t;
    }

    /// <summary>
    /// The steps of every file given with <paramref name="option"/>, in time order (equal times keep
    /// the files' order). A file that cannot be read stops the game with the option and the reason.
    /// </summary>
    public static List<T> Load<T>(Options options, string option, Func<string, string, List<T>> parse, Func<T, double> time)
    {
        var steps = new List<T>();
        foreach (var (name, value) in options.Extra)
        {
            if (name != option) continue;
            string text;
            try { text = File.ReadAllText(value); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new OptionsException($"{option} {value}: {e.Message}");
            }
            steps.AddRange(parse(text, value));
        }
        // a stable sort keeps the files' order for equal times
        return steps.Select((s, i) => (s, i)).OrderBy(p => time(p.s)).ThenBy(p => p.i).Select(p => p.s).ToList();
    }
}
