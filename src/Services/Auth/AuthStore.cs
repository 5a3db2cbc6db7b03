/*
 * Trades a device credential for a session token and turns that token back into a player id on
 * later requests. SignIn finds or creates the account row in SQLite, then records a session in
 * memory; Require and SignOut find that session by hashing the bearer token again. Accounts
 * therefore survive a restart, while sessions end with this object and players must sign in anew.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Grau.Contracts;
using Microsoft.AspNetCore.Http;

namespace Grau.Services;

/// <summary>
/// Anonymous accounts: a device credential (32 random bytes the game keeps per profile) maps to a
/// player id that never changes; only its hash is stored. Sign-in hands out a session token,
/// kept here as a hash with its expiry.
/// </summary>
internal sealed class AuthStore(Database db, ServicesOptions options)
{
    readonly record struct Session(string PlayerId, DateTimeOffset Expires);

    /// <summary>
    /// Keyed by the hex SHA-256 of the token. Requests run in parallel and touch it without a lock,
    /// hence the concurrent dictionary.
    /// </summary>
    readonly ConcurrentDictionary<string, Session> sessions = new(StringComparer.Ordinal);
    readonly HashSet<string> verified = new(options.VerifiedPlayers, StringComparer.Ordinal);

    static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    public SignInReply SignIn(SignInRequest req)
    {
        byte[] credential;
        // A missing credential decodes to zero bytes, so it passes here and is refused by the
        // length check.
        try { credential = Convert.FromBase64String(req.Credential ?? ""); }
        catch (FormatException) { throw new ServiceError(400, ErrorCodes.AuthInvalidArgument, "credential is not base64"); }
        if (credential.Length != 32) throw new ServiceError(400, ErrorCodes.AuthInvalidArgument, "credential must be 32 bytes");
        var hash = SHA256.HashData(credential);
        string playerId;
        using (var c = db.Open())
        {
            using var find = Database.Command(c, "SELECT player_id FROM accounts WHERE credential_hash = $h", ("$h", hash));
            playerId = find.ExecuteScalar() as string ?? "";
            if (playerId.Length == 0)
            {
                playerId = RandomText.Hex(12);
                // Two first sign-ins with the same credential can both miss the row above. The
                // conflict clause turns the later insert into a no-op, and the second select gives
                // both callers the id that was stored.
                using var add = Database.Command(c,
                    "INSERT INTO accounts (credential_hash, player_id, created) VALUES ($h, $p, $t) ON CONFLICT(credential_hash) DO NOTHING",
                    ("$h", hash), ("$p", playerId), ("$t", options.Clock.GetUtcNow().ToString("O")));
                add.ExecuteNonQuery();
                using var again = Database.Command(c, "SELECT player_id FROM accounts WHERE credential_hash = $h", ("$h", hash));
                playerId = (string)again.ExecuteScalar()!;
            }
        }
        var token = RandomText.Token();
        // The expiry is fixed here; Require does not extend it.
        sessions[Hash(token)] = new Session(playerId, options.Clock.GetUtcNow() + options.TokenLifetime);
        return new SignInReply(token, playerId, (int)options.TokenLifetime.TotalSeconds);
    }

    /// <summary>The signed-in player of a request, or a 401.</summary>
    public string Require(HttpContext ctx)
    {
        string? header = ctx.Request.Headers.Authorization;
        // The prefix is matched case-sensitively and is 7 characters long, which is where the
        // slice below starts.
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 256)
            throw new ServiceError(401, ErrorCodes.NotSignedIn, "not signed in");
        var key = Hash(header[7..].Trim());
        if (!sessions.TryGetValue(key, out var s)) throw new ServiceError(401, ErrorCodes.NotSignedIn, "not signed in");
        // The bound is inclusive: a session is already refused at the exact instant it expires.
        if (s.Expires <= options.Clock.GetUtcNow())
        {
            sessions.TryRemove(key, out _);
            throw new ServiceError(401, ErrorCodes.NotSignedIn, "the sign-in has expired");
        }
        return s.PlayerId;
    }

    public void SignOut(HttpContext ctx)
    {
        string? header = ctx.Request.Headers.Authorization;
        // A missing header or unknown token does nothing here; the endpoint calls Require first to
        // get its 401.
        if (header is not null && header.StartsWith("Bearer ", StringComparison.Ordinal)) sessions.TryRemove(Hash(header[7..].Trim()), out _);
    }

    /// <summary>
    /// The set was copied from the options at construction, so later changes to them are not seen.
    /// </summary>
    public bool IsVerified(string playerId) => verified.Contains(playerId);
}
