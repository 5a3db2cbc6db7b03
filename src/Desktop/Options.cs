/*
 * Turns the argument list into one Options object, or throws OptionsException with a message fit
 * for the user. Parse walks the arguments once and checks each value as it is read, then checks
 * the combinations that exclude each other. Names it does not know are looked up in
 * ExtraValueOptions and collected in Extra for the harness plugins to interpret. That static set
 * must therefore be filled before Parse runs, or plugin options are rejected as unknown.
 */
using System.Globalization;

namespace Grau.Desktop;

/// <summary>A bad command line: printed with the usage, exit code 2.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The command line of the game executable.</summary>
public sealed class Options
{
    public string? Scene;
    public bool Headless;
    /// <summary>
    /// Null means no frame limit was given; Parse lets at most one of Frames and Seconds be set.
    /// </summary>
    public int? Frames;
    public double? Seconds;
    public string? Screenshot;
    /// <summary>
    /// Stays empty when --profile is absent; a given name has 1 to 64 characters.
    /// </summary>
    public string Profile = "";
    public readonly List<(string key, int value)> PrefsInt = new();
    public readonly List<(string key, float value)> PrefsFloat = new();
    public readonly List<(string key, string value)> PrefsString = new();
    public string? DataDir;
    public bool Realtime;
    public string? TelemetryFile;
    public bool Help;
    /// <summary>Options added by later parts of the harness (name → value), kept in order.</summary>
    public readonly List<(string name, string value)> Extra = new();

    /// <summary>Options that take a value and are handled by harness extensions.</summary>
    public static readonly HashSet<string> ExtraValueOptions = new(StringComparer.Ordinal);

    public const string Usage = """
        usage: Grau [options]
          --scene NAME          start in this scene (name or build index)
          --headless            no window: engine, game and services only
          --frames N            run N frames, then exit 0
          --seconds S           run S seconds of the game's unscaled clock, then exit 0
          --screenshot PATH     save a PNG of the window just before exit
          --profile NAME        a separate preferences store for a second copy of the game
          --prefs-int K=V       store an integer before the first scene loads (repeatable)
          --prefs-float K=V     store a float before the first scene loads (repeatable)
          --prefs-string K=V    store a text before the first scene loads (repeatable)
          --data-dir PATH       the user's data folder for this run
          --realtime            pace frames to the wall clock (networked runs)
          --telemetry FILE      write one JSON line every 0.1 s of unscaled time
          --help                this text
        """;

    /// <summary>
    /// Flags and single values given twice keep the last one, while the Prefs lists and Extra
    /// gather each occurrence in order. --help does not end the loop, so a bad option after it
    /// still throws.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // Another option is not taken as a value: "--scene --headless" reports that
                // --scene needs a value. A single dash passes, so negative numbers such as "-5"
                // reach the option's own check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value");
                // Advances the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    {
                        var v = Value();
                        // NumberStyles.None takes digits only: signs, spaces and numbers too large
                        // for an int fail like any other text.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            throw new OptionsException($"--frames needs a whole number above 0, not '{v}'");
                        o.Frames = n;
                        break;
                    }
                case "--seconds":
                    {
                        var v = Value();
                        // Exponents are accepted, so "1e2" is 100 seconds; the finite check turns
                        // away NaN and infinity, which TryParse can return.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
                            throw new OptionsException($"--seconds needs a number above 0, not '{v}'");
                        o.Seconds = s;
                        break;
                    }
                case "--screenshot": o.Screenshot = Value(); break;
                case "--profile":
                    o.Profile = Value();
                    if (o.Profile.Length == 0 || o.Profile.Length > 64) throw new OptionsException("--profile needs a name of 1 to 64 characters");
                    break;
                case "--prefs-int":
                    {
                        var (k, v) = KeyValue(a, Value());
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                            throw new OptionsException($"{a} {k}: '{v}' is not a whole number");
                        o.PrefsInt.Add((k, n));
                        break;
                    }
                case "--prefs-float":
                    {
                        var (k, v) = KeyValue(a, Value());
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                            throw new OptionsException($"{a} {k}: '{v}' is not a number");
                        o.PrefsFloat.Add((k, f));
                        break;
                    }
                case "--prefs-string":
                    {
                        var (k, v) = KeyValue(a, Value());
                        o.PrefsString.Add((k, v));
                        break;
                    }
                case "--data-dir": o.DataDir = Value(); break;
                case "--realtime": o.Realtime = true; break;
                case "--telemetry": o.TelemetryFile = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    // The value is stored unchecked here; its meaning is left to the plugin that
                    // registered the name.
                    if (ExtraValueOptions.Contains(a)) { o.Extra.Add((a, Value())); break; }
                    throw new OptionsException($"unknown option '{a}'");
            }
        }
        // Checked after the loop so that the order of the options does not matter.
        if (o.Frames is not null && o.Seconds is not null) throw new OptionsException("--frames and --seconds cannot be used together");
        if (o.Headless && o.Screenshot is not null) throw new OptionsException("--screenshot needs a window; drop --headless");
        return o;
    }

    /// <summary>
    /// Splits at the first '=', so "a=b=c" gives key "a" and value "b=c". The key may not be empty,
    /// but the value may: "a=" gives an empty text.
    /// </summary>
    static (string, string) KeyValue(string opt, string s)
    {
        int eq = s.IndexOf('=');
        if (eq <= 0) throw new OptionsException($"{opt} needs KEY=VALUE, not '{s}'");
        return (s[..eq], s[(eq + 1)..]);
    }
}
