using System.Globalization;

namespace Grau.Game.Shared;

/// <summary>
/// Scripted control axes for the harness: lines of
/// "time customAccelerationAxis rawCustomAccelerationAxis customSteerAxis customLeanAxis wheelieInput",
/// each held until the next line's time; "time getup" lines are commands. All zero before the first line.
/// </summary>
public sealed class AxisScript
{
    public readonly record struct Axes(float Acceleration, float RawAcceleration, float Steer, float Lean, bool Wheelie);
    public readonly record struct Command(double Time, string Name);

    readonly List<(double time, Axes axes)> lines = new();
    readonly List<Command> commands = new();
    int nextCommand;

    public IReadOnlyList<(double time, Axes axes)> Lines => lines;
    public IReadOnlyList<Command> Commands => commands;

    /// <summary>A script is playing: live controls leave the bike's axes alone.</summary>
    public static bool Playing { get; set; }

    public static readonly HashSet<string> KnownCommands = new(StringComparer.Ordinal) { "getup" };

    /// <summary>Parses a script; a bad line throws <see cref="FormatException"/> naming its line number.</summary>
    public static AxisScript Parse(string text)
    {
        var s = new AxisScript();
        int n = 0;
        double last = double.NegativeInfinity;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"line {n}: '{parts[0]}' is not a time in seconds");
            if (parts.Length == 2 && KnownCommands.Contains(parts[1]))
            {
                s.commands.Add(new Command(t, parts[1]));
                continue;
            }
            if (parts.Length != 6) throw new FormatException($"line {n}: expected a time and five values, or a time and a command");
            if (t < last) throw new FormatException($"line {n}: times must not go backwards");
            last = t;
            var v = new float[4];
            for (int i = 0; i < 4; i++)
                if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                    throw new FormatException($"line {n}: '{parts[i + 1]}' is not a number");
            bool wheelie = parts[5] switch
            {
                "0" => false,
                "1" => true,
                _ => throw new FormatException($"line {n}: wheelieInput must be 0 or 1"),
            };
            s.lines.Add((t, new Axes(v[0], v[1], v[2], v[3], wheelie)));
        }
        s.commands.Sort((a, b) => a.Time.CompareTo(b.Time));
        return s;
    }

    /// <summary>The axes held at time t.</summary>
    public Axes At(double t)
    {
        Axes current = default;
        foreach (var (time, axes) in lines)
        {
            if (time > t + 1e-9) break;
            current = axes;
        }
        return current;
    }

    /// <summary>Commands whose time has come since the last call, in order.</summary>
    public IEnumerable<string> DueCommands(double t)
    {
        while (nextCommand < commands.Count && commands[nextCommand].Time <= t + 1e-9)
            yield return commands[nextCommand++].Name;
    }
}
