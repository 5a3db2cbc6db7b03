using System.Globalization;
using System.Runtime.CompilerServices;
using Grau.Engine;

namespace Grau.Desktop;

/// <summary>
/// <c>--pointer FILE</c>: drives the mouse from a script through the engine's input injection.
/// Each line is <c>time down|move|up x y</c>: seconds of the game's unscaled clock, then window
/// pixels from the top-left corner (invariant decimals); <c>#</c> starts a comment. Every press
/// and release gets a frame of its own, so a click is never lost inside one long frame; the
/// pointer stays where the script leaves it.
/// </summary>
public sealed class PointerScript : IHarnessPlugin
{
    public const string Option = "--pointer";

    public enum Kind { Down, Move, Up }

    public readonly record struct Step(double Time, Kind Kind, Vector2 Position);

    readonly List<Step> steps = new();
    int next;

    [ModuleInitializer]
    internal static void Register() => Harness.Plugins.Add(new PointerScript());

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
            if (parts.Length != 4) throw new OptionsException($"{where}: expected 'time down|move|up x y', got '{line}'");
            double t = ScriptFile.Time(parts[0], where);
            Kind kind = parts[1].ToLowerInvariant() switch
            {
                "down" => Kind.Down,
                "move" => Kind.Move,
                "up" => Kind.Up,
                _ => throw new OptionsException($"{where}: '{parts[1]}' is not down, move or up"),
            };
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
                throw new OptionsException($"{where}: '{parts[2]} {parts[3]}' is not a position in pixels");
            list.Add(new Step(t, kind, new Vector2(x, y)));
        }
        return list;
    }

    public void BeforeFrame()
    {
        double now = Time.UnscaledTimeD;
        bool changedButton = false;
        while (next < steps.Count && steps[next].Time <= now + 1e-9)
        {
            var s = steps[next];
            if (s.Kind != Kind.Move)
            {
                // one press or release a frame: the next waits for the following frame
                if (changedButton) break;
                changedButton = true;
            }
            Input.InjectMousePosition(s.Position);
            if (s.Kind == Kind.Down) Input.InjectMouseButton(MouseButton.Left, true);
            else if (s.Kind == Kind.Up) Input.InjectMouseButton(MouseButton.Left, false);
            next++;
        }
    }
}
