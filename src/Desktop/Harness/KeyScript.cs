using System.Globalization;
using System.Runtime.CompilerServices;
using Grau.Engine;

namespace Grau.Desktop;

/// <summary>
/// <c>--keys FILE</c>: holds and releases keys from a script through the engine's input injection.
/// Each line is <c>time key down|up</c>: seconds of the game's unscaled clock, then a key by the
/// engine's name (<c>W</c>, <c>UpArrow</c>, <c>Space</c>...; case does not matter); <c>#</c> starts a
/// comment. A key that changes twice in one frame waits for the next frame with its second change,
/// so a quick tap is never lost; keys left down stay down.
/// </summary>
public sealed class KeyScript : IHarnessPlugin
{
    public const string Option = "--keys";

    public readonly record struct Step(double Time, Key Key, bool Down);

    readonly List<Step> steps = new();
    readonly HashSet<Key> changed = new();
    int next;

    [ModuleInitializer]
    internal static void Register() => Harness.Plugins.Add(new KeyScript());

    public IEnumerable<string> ValueOptions => [Option];
    public IReadOnlyList<Step> Steps => steps;

    public void Configure(Options options)
    {
        steps.Clear();
        steps.AddRange(ScriptFile.Load(options, Option, Parse, s => s.Time));
        next = 0;
    }

    /// <summary>Reads a script; a bad line throws <see cref="OptionsException"/> naming the file and line.</summary>
    public static List<Step> Parse(string text, string source)
    {
        var list = new List<Step>();
        foreach (var (n, parts, line) in ScriptFile.Lines(text))
        {
            string where = $"{Option} {source}:{n}";
            if (parts.Length != 3) throw new OptionsException($"{where}: expected 'time key down|up', got '{line}'");
            double t = ScriptFile.Time(parts[0], where);
            if (!TryKey(parts[1], out var key)) throw new OptionsException($"{where}: '{parts[1]}' is not a key name (W, UpArrow, Space, LeftShift...)");
            bool down = parts[2].ToLowerInvariant() switch
            {
                "down" => true,
                "up" => false,
                _ => throw new OptionsException($"{where}: '{parts[2]}' is not down or up"),
            };
            list.Add(new Step(t, key, down));
        }
        return list;
    }

    static bool TryKey(string name, out Key key)
    {
        // names only: a number would name any value of the enumeration
        if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse(name, true, out key) || key is Key.None or Key.Count)
        {
            key = Key.None;
            return false;
        }
        return true;
    }

    public void BeforeFrame()
    {
        double now = Time.UnscaledTimeD;
        changed.Clear();
        while (next < steps.Count && steps[next].Time <= now + 1e-9)
        {
            var s = steps[next];
            // one change a key a frame: the next waits for the following frame
            if (!changed.Add(s.Key)) break;
            Input.InjectKey(s.Key, s.Down);
            next++;
        }
    }
}
