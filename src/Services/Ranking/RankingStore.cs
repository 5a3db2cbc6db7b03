/*
 * Keeps players in the SQLite table and answers each request with an Outcome that carries a status
 * number and a message instead of throwing for refused input. Insert creates a player and its
 * code; GetPoints and UpdatePoints first go through Owned, which turns a nick and its code into a
 * row id, and then work on that id alone. Top needs no code. The methods open their own connection
 * per call and keep no state between calls.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Grau.Services;

/// <summary>
/// The ranking web service's data: nicknames, their points and the hash of each player's code (a
/// random 128-bit token that only the player holds). Requests that name a nick must bring its
/// code. Every statement takes its values as parameters.
/// </summary>
internal sealed class RankingStore(Database db, ServicesOptions options)
{
    public const int MaxNick = 32, TopCount = 50;

    /// <summary>
    /// Optional members stay null unless the operation fills them: Code comes only from Insert, Top
    /// only from the ranking list.
    /// </summary>
    public sealed record Outcome(int Status, bool Ok, string Message, string? Code = null, long? Points = null, List<(long Position, string Nick, long Points)>? Top = null);

    static byte[] Hash(string code) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(code));

    /// <summary>
    /// Accepts exactly 32 lower-case hex digits; upper-case ones are refused, since the hash is
    /// taken over the text and would differ.
    /// </summary>
    static bool IsCode(string? code) => code is { Length: 32 } && code.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static string? NickProblem(string? nick)
    {
        if (string.IsNullOrEmpty(nick)) return "nick is missing";
        if (nick.Length > MaxNick) return $"nick has more than {MaxNick} characters";
        if (nick.Trim().Length == 0) return "nick is blank";
        if (nick.Any(char.IsControl)) return "nick holds control characters";
        return null;
    }

    /// <summary>
    /// Leaves uniqueness to the database: a taken nick makes the INSERT touch 0 rows, which becomes
    /// 409, so two requests at the same moment cannot both get it. The plain code leaves only
    /// through this reply; the table holds its hash, so a lost code cannot be read back.
    /// </summary>
    public Outcome Insert(string? nick)
    {
        if (NickProblem(nick) is { } p) return new Outcome(400, false, p);
        var code = RandomText.Hex(16);
        using var c = db.Open();
        using var cmd = Database.Command(c,
            "INSERT INTO players (nick, code_hash, points, created) VALUES ($nick, $hash, 0, $created) ON CONFLICT(nick) DO NOTHING",
            ("$nick", nick!), ("$hash", Hash(code)), ("$created", options.Clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
        if (cmd.ExecuteNonQuery() == 0) return new Outcome(409, false, "nick already registered");
        return new Outcome(200, true, "player registered", Code: code, Points: 0);
    }

    /// <summary>The row of a nick when <paramref name="code"/> is its code.</summary>
    static long? Owned(SqliteConnection c, string? nick, string? code)
    {
        // A bad nick, a malformed code, an unknown nick and a wrong code all end in null, so the
        // callers answer them with the same 403.
        if (NickProblem(nick) is not null || !IsCode(code)) return null;
        using var cmd = Database.Command(c, "SELECT id, code_hash FROM players WHERE nick = $nick", ("$nick", nick!));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var stored = (byte[])r["code_hash"];
        // The comparison takes the same time wherever the hashes differ, so timing does not tell
        // how much of a hash matched.
        return CryptographicOperations.FixedTimeEquals(stored, Hash(code!)) ? r.GetInt64(0) : null;
    }

    public Outcome GetPoints(string? code, string? nick)
    {
        using var c = db.Open();
        if (Owned(c, nick, code) is not long id) return new Outcome(403, false, "code does not belong to this nick");
        using var cmd = Database.Command(c, "SELECT points FROM players WHERE id = $id", ("$id", id));
        return new Outcome(200, true, "points", Points: (long)cmd.ExecuteScalar()!);
    }

    /// <summary>Stores the total the game sends (its running total), not an increment.</summary>
    public Outcome UpdatePoints(string? code, string? nick, string? points)
    {
        // The sign is allowed in parsing and the range decided afterwards: "+5" gives 5, "-5" and
        // "2147483648" give 400. The ceiling is int.MaxValue although the value travels as a long.
        if (!long.TryParse(points, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long total) || total < 0 || total > int.MaxValue)
            return new Outcome(400, false, "points must be a whole number from 0");
        using var c = db.Open();
        if (Owned(c, nick, code) is not long id) return new Outcome(403, false, "code does not belong to this nick");
        using var cmd = Database.Command(c, "UPDATE players SET points = $points WHERE id = $id", ("$points", total), ("$id", id));
        cmd.ExecuteNonQuery();
        return new Outcome(200, true, "points updated", Points: total);
    }

    public Outcome Top()
    {
        using var c = db.Open();
        // Equal points are ordered by id, so ties keep a stable order.
        using var cmd = Database.Command(c, "SELECT nick, points FROM players ORDER BY points DESC, id ASC LIMIT $n", ("$n", TopCount));
        using var r = cmd.ExecuteReader();
        // The position is the row count before the add plus one: 1, 2, 3 and so on. Players with
        // equal points still get different positions.
        var rows = new List<(long, string, long)>();
        while (r.Read()) rows.Add((rows.Count + 1, r.GetString(0), r.GetInt64(1)));
        return new Outcome(200, true, "top 50", Top: rows);
    }
}
