using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace FishTable.LocalServer;

/// <summary>
/// The account route the table server's check calls: GET "/lobby/login/{user}/{secret}", answering
/// {"ErrorCode", "UserId", "Cash", "Nickname", "Avatar"}. It accepts only a session secret issued at
/// login, never the player's own password: the client always holds a secret by the time it sits
/// down, and keeping passwords off this route keeps the slow password hash (and guessing) off it.
/// ErrorCode 0 is a valid account, 1 refused credentials (unknown name and wrong secret alike),
/// 2 a malformed request.
/// </summary>
public static class AccountRoutes
{
    public const string LoginPrefix = "/lobby/login/";
    public const int ErrorNone = 0;
    public const int ErrorRefused = 1;
    public const int ErrorMalformed = 2;

    public static void Map(IEndpointRouteBuilder routes, AccountStore store, ILogger logger)
    {
        routes.MapGet("/lobby/login/{**rest}", (RequestDelegate)(ctx => Login(ctx, store, logger)));
    }

    static Task Login(HttpContext ctx, AccountStore store, ILogger logger)
    {
        // The routing value of a segment keeps "%2F" undecoded, so read both segments from the raw
        // target and decode them ourselves: a name with "/" or "%" in it arrives exactly as it was sent.
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (!TryReadSegments(raw, out string userName, out string secret))
            return Answer(ctx, ErrorMalformed, null);

        Account? a;
        try
        {
            a = store.VerifySessionSecret(userName, secret);
            if (a != null && store.GetProfile(a.Id) is not { Locked: false }) a = null; // a locked account sits nowhere
        }
        catch (Exception e)
        {
            logger.LogError("Account check failed: {Error}", e.GetType().Name);
            return Answer(ctx, ErrorRefused, null);
        }
        if (a == null)
        {
            logger.LogDebug("Account check refused");
            return Answer(ctx, ErrorRefused, null);
        }
        logger.LogDebug("Account check passed for account {UserId}", a.Id);
        return Answer(ctx, ErrorNone, a);
    }

    /// <summary>Splits "/lobby/login/{a}/{b}" (query ignored) into its two decoded segments.</summary>
    public static bool TryReadSegments(string rawTarget, out string first, out string second)
    {
        first = second = "";
        int q = rawTarget.IndexOf('?');
        string path = q >= 0 ? rawTarget[..q] : rawTarget;
        if (!path.StartsWith(LoginPrefix, StringComparison.Ordinal)) return false;
        string[] parts = path[LoginPrefix.Length..].Split('/');
        if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0) return false;
        try
        {
            first = Uri.UnescapeDataString(parts[0]);
            second = Uri.UnescapeDataString(parts[1]);
        }
        catch (Exception)
        {
            return false;
        }
        return first.Length > 0 && second.Length > 0;
    }

    static Task Answer(HttpContext ctx, int errorCode, Account? a)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("ErrorCode", errorCode);
            if (a != null)
            {
                w.WriteNumber("UserId", a.Id);
                w.WriteNumber("Cash", a.Cash);
                w.WriteString("Nickname", a.Nickname);
                w.WriteString("Avatar", a.Avatar);
            }
            w.WriteEndObject();
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.Body.WriteAsync(buffer.ToArray()).AsTask();
    }
}
