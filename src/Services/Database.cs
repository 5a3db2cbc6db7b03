/*
 * Prepares the SQLite file on construction, creating its directory, tables and index where absent,
 * then hands out open connections and parameterised commands. The caller owns what Open and
 * Command return and must dispose both.
 */
using Microsoft.Data.Sqlite;

namespace Grau.Services;

/// <summary>The services' SQLite file: accounts of anonymous players and the ranking. Every statement takes its values as parameters.</summary>
internal sealed class Database
{
    readonly string connectionString;

    public Database(string path)
    {
        var full = Path.GetFullPath(path);
        // Needs the full path: a bare file name has no directory part to create. An existing
        // directory is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var c = Open();
        // With a write-ahead log, readers can go on while another connection writes.
        Execute(c, "PRAGMA journal_mode=WAL;");
        // Runs at each start and skips what exists, so editing a column here does not change a
        // table already in the file.
        Execute(c, """
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                nick TEXT NOT NULL UNIQUE,
                code_hash BLOB NOT NULL,
                points INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS players_by_points ON players (points DESC, id ASC);
            CREATE TABLE IF NOT EXISTS accounts (
                credential_hash BLOB PRIMARY KEY,
                player_id TEXT NOT NULL UNIQUE,
                created TEXT NOT NULL);
            """);
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Names in args carry the same $ prefix as in the SQL text.
    /// </summary>
    public static SqliteCommand Command(SqliteConnection c, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }
}
