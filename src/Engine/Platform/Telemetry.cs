using System.Text.Json;

namespace Grau.Engine;

/// <summary>
/// Named fields written on every telemetry line, in registration order. A field writes its value
/// (or null when its subject does not exist) with the writer it is given.
/// </summary>
public static class Telemetry
{
    static readonly List<(string name, Action<Utf8JsonWriter> write)> fields = new();

    public static IReadOnlyList<(string name, Action<Utf8JsonWriter> write)> Fields => fields;

    /// <summary>Adds a field or replaces the writer of one with the same name.</summary>
    public static void Register(string name, Action<Utf8JsonWriter> write)
    {
        int i = fields.FindIndex(f => f.name == name);
        if (i >= 0) fields[i] = (name, write);
        else fields.Add((name, write));
    }

    public static void Clear() => fields.Clear();

    /// <summary>Writes one line's object: t, gt, scene, then every registered field.</summary>
    public static void WriteLine(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("t", Math.Round(Time.UnscaledTimeD, 3));
        w.WriteNumber("gt", Math.Round(Time.TimeD, 3));
        w.WriteString("scene", Scenes.ActiveName);
        foreach (var (name, write) in fields)
        {
            w.WritePropertyName(name);
            try { write(w); }
            catch (Exception e)
            {
                w.WriteNullValue();
                Log.Warning($"Telemetry field '{name}' failed: {e.Message}");
            }
        }
        w.WriteEndObject();
    }

    /// <summary>A float rounded for the line; non-finite values read as null.</summary>
    public static void Number(Utf8JsonWriter w, float v, int digits = 4)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(Math.Round((double)v, digits));
        else w.WriteNullValue();
    }

    /// <summary>An angle in 0..360 written as -180..180.</summary>
    public static void SignedAngle(Utf8JsonWriter w, float degrees) => Number(w, Q.Signed(degrees), 3);
}
