/*
 * Exercises the saved-preferences store against real files in a temporary folder. The store and
 * the log are static, so the constructor installs a fresh log sink and Dispose puts the store back
 * in memory. Calling Open again on the same folder plays the part of a restart: what is read
 * afterwards has to come from disk.
 */
namespace Grau.Engine.Tests;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// A unique name per instance keeps tests apart, as xUnit builds a new instance for each test
    /// case.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "grau-prefs-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink log = new();

    public PrefsTests() { Log.ClearSinks(); Log.AddSink(log); }

    public void Dispose()
    {
        PrefsStore.BeforeRename = null;
        // The store leaves the folder before it is deleted. Deletion is best effort, so a failure
        // there does not fail the test.
        PrefsStore.UseMemory();
        try { Directory.Delete(dir, true); } catch { }
        Log.ClearSinks();
    }

    [Fact]
    public void Values_survive_reopening_with_types_defaults_and_deletes()
    {
        PrefsStore.Open(dir);
        PrefsStore.SetInt("selected", 3);
        PrefsStore.SetFloat("Money", 1234.5f);
        PrefsStore.SetString("playername", "Zé Grau");
        // JSON has no number literal for NaN, so this value needs its own encoding to survive.
        PrefsStore.SetFloat("nan", float.NaN);
        PrefsStore.Open(dir);
        Assert.Equal(3, PrefsStore.GetInt("selected"));
        Assert.Equal(1234.5f, PrefsStore.GetFloat("Money"));
        Assert.Equal("Zé Grau", PrefsStore.GetString("playername", "Guest"));
        Assert.True(float.IsNaN(PrefsStore.GetFloat("nan")));
        Assert.Equal("Guest", PrefsStore.GetString("absent", "Guest"));
        Assert.Equal(7, PrefsStore.GetInt("Money", 7)); // a float key read as int gives the default
        PrefsStore.DeleteKey("selected");
        Assert.False(PrefsStore.HasKey("selected"));
        PrefsStore.DeleteAll();
        // Reopening proves that the deletion reached the disk and not just the copy in memory.
        PrefsStore.Open(dir);
        Assert.Empty(PrefsStore.Keys);
    }

    [Fact]
    public void Profiles_keep_separate_stores()
    {
        PrefsStore.Open(dir, "one");
        PrefsStore.SetInt("Mode", 1);
        PrefsStore.Open(dir, "two");
        Assert.False(PrefsStore.HasKey("Mode"));
        PrefsStore.Open(dir, "one");
        Assert.Equal(1, PrefsStore.GetInt("Mode"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_value()
    {
        PrefsStore.Open(dir);
        PrefsStore.SetInt("k", 1);
        PrefsStore.BeforeRename = _ => throw new IOException("power cut");
        // The hook throws before the new file replaces the old one. SetInt must contain that
        // exception, or the test would end here.
        PrefsStore.SetInt("k", 2);
        PrefsStore.BeforeRename = null;
        PrefsStore.Open(dir);
        Assert.Equal(1, PrefsStore.GetInt("k"));
        // Opening also clears away the half-finished temporary file.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
        PrefsStore.SetInt("k", 3);
        PrefsStore.Open(dir);
        Assert.Equal(3, PrefsStore.GetInt("k"));
    }

    /// <summary>
    /// The cases include cut-off JSON, plain text, a root that is not an object, and valid JSON
    /// whose entry has an unknown kind; being parseable is not enough.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"i\": 1}")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": {\"q\": 1}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        PrefsStore.Open(dir);
        Assert.Empty(PrefsStore.Keys);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.True(log.Contains("damaged", LogLevel.Error));
        // The store must stay writable after setting the bad file aside.
        PrefsStore.SetInt("fresh", 1);
        PrefsStore.Open(dir);
        Assert.Equal(1, PrefsStore.GetInt("fresh"));
    }
}
