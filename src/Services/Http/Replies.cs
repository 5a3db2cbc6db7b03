using System.Text.Json;
using Grau.Contracts;
using Microsoft.AspNetCore.Http;

namespace Grau.Services;

/// <summary>A refused request: HTTP status, service code and a message.</summary>
internal sealed class ServiceError(int status, int code, string title, string detail = "") : Exception(title)
{
    public int Status { get; } = status;
    public int Code { get; } = code;
    public string Title { get; } = title;
    public string Detail { get; } = detail;

    public IResult ToResult() => Results.Json(new ErrorReply(Status, Code, Title, Detail), statusCode: Status);
}

internal static class Replies
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Reads a JSON body of at most the request cap; a body that does not read is a 400 with <paramref name="code"/>.</summary>
    public static async Task<T> ReadJson<T>(HttpContext ctx, int code) where T : class
    {
        if (ctx.Request.ContentLength is > ContractLimits.MaxRequestBody)
            throw new ServiceError(413, code, "request body too large");
        try
        {
            var v = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, Json, ctx.RequestAborted);
            return v ?? throw new ServiceError(400, code, "request body missing");
        }
        catch (JsonException) { throw new ServiceError(400, code, "request body is not valid JSON for this call"); }
        catch (BadHttpRequestException e) { throw new ServiceError(e.StatusCode, code, "request body refused", e.Message); }
    }

    /// <summary>Runs a handler, turning refusals into error replies.</summary>
    public static async Task<IResult> Guard(Func<Task<IResult>> f)
    {
        try { return await f(); }
        catch (ServiceError e) { return e.ToResult(); }
    }

    public static Task<IResult> Guard(Func<IResult> f)
    {
        try { return Task.FromResult(f()); }
        catch (ServiceError e) { return Task.FromResult(e.ToResult()); }
    }
}

/// <summary>Random codes and ids from the system's secure generator.</summary>
internal static class RandomText
{
    public static string Code(int length)
    {
        var alphabet = ContractLimits.CodeAlphabet;
        return string.Create(length, alphabet, static (span, a) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = a[System.Security.Cryptography.RandomNumberGenerator.GetInt32(a.Length)];
        });
    }

    /// <summary>Lower-case hex of <paramref name="bytes"/> random bytes.</summary>
    public static string Hex(int bytes) => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(bytes));

    public static string Token() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
        .Replace('+', '-').Replace('/', '_').TrimEnd('=');
}
