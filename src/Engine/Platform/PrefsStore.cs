using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Grau.Engine;

/// <summary>
/// The device's key-value store: int, float and string values under string keys. Every change is
/// written at once to one file, atomically (temporary file, flush to disk, rename), so a crash
/// leaves either the old or the new contents. A damaged file is kept aside and the store starts empty.
/// </summary>
public static class PrefsStore
{
    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    static readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    static string? filePath;

    /// <summary>Test hook: runs between writing the temporary file and renaming it (a crash stands here).</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>The file behind the store, or null when it lives in memory only.</summary>
    public static string? FilePath => filePath;

    /// <summary>Opens (or creates) the store in a folder; the profile name gives a separate file.</summary>
    public static void Open(string folder, string profile = "")
    {
        Directory.CreateDirectory(folder);
        var name = string.IsNullOrEmpty(profile) ? "prefs.json" : $"prefs.{SafeProfile(profile)}.json";
        OpenFile(Path.Combine(folder, name));
    }

    /// <summary>Profile names become part of a file name: keep letters, digits, '-' and '_'.</summary>
    public static string SafeProfile(string profile)
    {
        var sb = new StringBuilder();
        foreach (var ch in profile) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_');
        return sb.ToString();
    }

    public static void OpenFile(string path)
    {
        values.Clear();
        filePath = path;
        try { File.Delete(path + ".tmp"); } catch { /* a stale temporary file is harmless */ }
        if (!File.Exists(path)) return;
        try
        {
            Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            values.Clear();
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, true); } catch (IOException) { }
            Log.Error($"Preferences file was damaged ({e.Message}); kept as '{Path.GetFileName(aside)}', starting empty");
        }
    }

    /// <summary>Keeps values in memory only (tests).</summary>
    public static void UseMemory()
    {
        values.Clear();
        filePath = null;
    }

    static void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"bad entry '{p.Name}'");
            if (v.TryGetProperty("i", out var i)) values[p.Name] = new Entry(Kind.Int, i.GetInt32(), 0, null);
            else if (v.TryGetProperty("f", out var f)) values[p.Name] = new Entry(Kind.Float, 0, ReadFloat(f), null);
            else if (v.TryGetProperty("s", out var s)) values[p.Name] = new Entry(Kind.String, 0, 0, s.GetString() ?? "");
            else throw new FormatException($"bad entry '{p.Name}'");
        }
    }

    static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, CultureInfo.InvariantCulture) // NaN and infinities travel as text
        : e.GetSingle();

    static void Save()
    {
        if (filePath is null) return;
        var tmp = filePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in values)
                    {
                        w.WriteStartObject(k);
                        switch (v.Kind)
                        {
                            case Kind.Int: w.WriteNumber("i", v.I); break;
                            case Kind.Float:
                                if (float.IsFinite(v.F)) w.WriteNumber("f", v.F);
                                else w.WriteString("f", v.F.ToString(CultureInfo.InvariantCulture));
                                break;
                            default: w.WriteString("s", v.S); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                fs.Flush(true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, filePath, true);
        }
        catch (IOException e) { Log.Error($"Could not save preferences: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"Could not save preferences: {e.Message}"); }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Kind == e.Kind && old.I == e.I &&
            BitConverter.SingleToInt32Bits(old.F) == BitConverter.SingleToInt32Bits(e.F) && old.S == e.S) return;
        values[key] = e;
        Save();
    }

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        values.Clear();
        Save();
    }

    /// <summary>Kept for callers that save explicitly; every change is already on disk.</summary>
    public static void Flush() { }

    public static IReadOnlyCollection<string> Keys => values.Keys;
}
