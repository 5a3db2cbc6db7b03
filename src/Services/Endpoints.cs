/*
 * Maps the HTTP routes onto the stores and shapes their results as JSON. A typical call checks the
 * token through AuthStore.Require, reads the body, calls one store method and returns its reply,
 * all inside Replies.Guard, which turns a thrown ServiceError into an error reply. The player id
 * passed to a store as the caller comes from the token, not from the route or body. The ranking
 * routes work differently: they take no token, pick the action by which key is present, and answer
 * through Ranking in their own format.
 */
using System.Diagnostics;
using Grau.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Grau.Services;

/// <summary>The HTTP surface. Every lobby and relay call needs a signed-in token.</summary>
internal static class Endpoints
{
    public static void Map(WebApplication app, AuthStore auth, LobbyStore lobbies, RelayServer relay, RankingStore ranking)
    {
        int pid = Environment.ProcessId;
        app.MapGet("/health", () => Results.Json(new HealthReply("ok", "grau-services", pid)));

        // ---- authentication ----
        app.MapPost("/auth/anonymous", H(ctx => Replies.Guard(async () =>
            Results.Json(auth.SignIn(await Replies.ReadJson<SignInRequest>(ctx, ErrorCodes.AuthInvalidArgument))))));
        // SignOut is silent about an unknown token, so Require runs first to answer 401 instead of
        // 204.
        app.MapPost("/auth/signout", H(ctx => Replies.Guard(() => { auth.Require(ctx); auth.SignOut(ctx); return Results.NoContent(); })));
        // Handlers with route parameters do not fit the request delegate shape, so they are mapped
        // without H.
        app.MapGet("/auth/players/{id}", (HttpContext ctx, string id) => Replies.Guard(() =>
        {
            auth.Require(ctx);
            // The id is not looked up among accounts: an unknown one gets a normal reply marked as
            // not verified.
            return Results.Json(new PlayerInfoReply(id, auth.IsVerified(id)));
        }));

        // ---- lobbies ----
        var l = app.MapGroup("/lobbies");
        l.MapPost("", H(ctx => Replies.Guard(async () =>
        {
            // Runs before the body is read, so a request that is not signed in gets its 401
            // whatever its body holds.
            var p = auth.Require(ctx);
            return Results.Json(lobbies.Create(p, await Replies.ReadJson<CreateLobbyRequest>(ctx, ErrorCodes.LobbyInvalidArgument)));
        })));
        l.MapPost("/query", H(ctx => Replies.Guard(async () =>
        {
            // The player id is dropped: a query gives the same result whoever asks.
            auth.Require(ctx);
            return Results.Json(lobbies.Query(await Replies.ReadJson<QueryLobbiesRequest>(ctx, ErrorCodes.LobbyInvalidArgument)));
        })));
        l.MapPost("/join-by-code", H(ctx => Replies.Guard(async () =>
        {
            var p = auth.Require(ctx);
            return Results.Json(lobbies.JoinByCode(p, (await Replies.ReadJson<JoinByCodeRequest>(ctx, ErrorCodes.LobbyInvalidArgument)).Code));
        })));
        l.MapGet("/joined", H(ctx => Replies.Guard(() => Results.Json(new JoinedLobbiesReply(lobbies.Joined(auth.Require(ctx)))))));
        // Require is an argument here, so it is evaluated before the store method is entered and a
        // refused token leaves the lobbies untouched.
        l.MapPost("/{id}/join", (HttpContext ctx, string id) => Replies.Guard(() => Results.Json(lobbies.JoinById(auth.Require(ctx), id))));
        l.MapPost("/{id}/heartbeat", (HttpContext ctx, string id) => Replies.Guard(() => { lobbies.Heartbeat(auth.Require(ctx), id); return Results.NoContent(); }));
        l.MapDelete("/{id}/players/{playerId}", (HttpContext ctx, string id, string playerId) => Replies.Guard(() =>
        {
            // The token's player is the caller and the route's playerId the target; the store
            // decides whether the one may remove the other.
            lobbies.RemovePlayer(auth.Require(ctx), id, playerId);
            return Results.NoContent();
        }));
        l.MapDelete("/{id}", (HttpContext ctx, string id) => Replies.Guard(() => { lobbies.Delete(auth.Require(ctx), id); return Results.NoContent(); }));

        // ---- relay ----
        var r = app.MapGroup("/relay");
        r.MapPost("/allocations", H(ctx => Replies.Guard(async () =>
        {
            var p = auth.Require(ctx);
            return Results.Json(relay.Create(p, await Replies.ReadJson<CreateAllocationRequest>(ctx, ErrorCodes.RelayInvalidArgument)));
        })));
        r.MapPost("/joincode", H(ctx => Replies.Guard(async () =>
        {
            var p = auth.Require(ctx);
            // The player goes along with the allocation id, so the relay knows who is asking for
            // the code.
            return Results.Json(new JoinCodeReply(relay.JoinCode(p, (await Replies.ReadJson<JoinCodeRequest>(ctx, ErrorCodes.RelayInvalidArgument)).AllocationId)));
        })));
        r.MapPost("/join", H(ctx => Replies.Guard(async () =>
        {
            var p = auth.Require(ctx);
            return Results.Json(relay.Join(p, (await Replies.ReadJson<JoinAllocationRequest>(ctx, ErrorCodes.RelayInvalidArgument)).JoinCode));
        })));

        // ---- ranking web service ----
        app.MapGet("/seg/apigame.php", (HttpContext ctx) =>
        {
            var q = ctx.Request.Query;
            // The first key found wins: a query with both getPoints and verTop50 is answered as
            // getPoints.
            if (q.ContainsKey("getPoints")) return Ranking(ranking.GetPoints(q["code"], q["nick"]));
            if (q.ContainsKey("verTop50")) return Ranking(ranking.Top());
            return Ranking(new RankingStore.Outcome(400, false, "unknown request"));
        });
        app.MapPost("/seg/apigame.php", H(async ctx =>
        {
            // Reading a form from a request of another content type throws an exception the catch
            // below does not list, so this check must come first.
            if (!ctx.Request.HasFormContentType) return Ranking(new RankingStore.Outcome(400, false, "expected a form post"));
            IFormCollection form;
            // These handlers run outside Guard, so a body that breaks off or does not parse is
            // turned into a 400 in the ranking format here.
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                return Ranking(new RankingStore.Outcome(400, false, "the form does not read"));
            }
            if (form.ContainsKey("insertPlayer")) return Ranking(ranking.Insert(form["nick"]));
            if (form.ContainsKey("updatePoints")) return Ranking(ranking.UpdatePoints(form["code"], form["nick"], form["points"]));
            return Ranking(new RankingStore.Outcome(400, false, "unknown request"));
        }));

        // Gives unmatched paths the same JSON error shape as refused calls, with service code 0.
        app.MapFallback((HttpContext ctx) => Results.Json(new ErrorReply(404, 0, "not found", ""), statusCode: 404));
    }

    /// <summary>Binds a handler that returns a result (a bare context lambda would be taken for a request delegate and its result dropped).</summary>
    static Delegate H(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// Status and message are present in each reply; code, points and top50 are left out when null,
    /// so a plain error holds just the first two. The HTTP status is taken from the outcome as well
    /// as the text.
    /// </summary>
    static IResult Ranking(RankingStore.Outcome o)
    {
        var body = new Dictionary<string, object?>
        {
            ["status"] = o.Ok ? "ok" : "error",
            ["message"] = o.Message,
        };
        if (o.Code is not null) body["code"] = o.Code;
        if (o.Points is not null) body["points"] = o.Points;
        if (o.Top is not null) body["top50"] = o.Top.Select(t => new Dictionary<string, object> { ["posicao"] = t.Position, ["nick"] = t.Nick, ["pontos"] = t.Points }).ToList();
        return Results.Json(body, statusCode: o.Status);
    }
}
