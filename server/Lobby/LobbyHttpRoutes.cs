using System.Globalization;
using FishTable.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// The lobby's HTTP routes: the phone check, the Facebook stand-in's token and "/me", and (only when
/// the settings turn them on) the test controls under "/test/". Addresses carry signs and tokens and
/// are never logged (see <see cref="LocalGameServer.QuietCategories"/>).
/// </summary>
public static class LobbyHttpRoutes
{
    public const string PhonePath = "/api/user-phone";
    public const string FacebookTokenPath = "/facebook/token";
    public const string FacebookMePath = "/facebook/me";

    public static void Map(IEndpointRouteBuilder routes, LocalGameServer server)
    {
        routes.MapGet(PhonePath, (RequestDelegate)(ctx => PhoneCheck(ctx, server)));
        routes.MapGet(FacebookTokenPath, (RequestDelegate)(ctx => FacebookToken(ctx, server.Lobby.Facebook)));
        routes.MapGet(FacebookMePath, (RequestDelegate)(ctx => FacebookMe(ctx, server.Lobby.Facebook)));
        // Decided once, at mapping time: with the setting off, the "/test/" routes are not
        // registered at all.
        if (server.Settings.EnableTestControls) MapTestControls(routes, server.Controls);
    }

    /// <summary>"?sign=…&amp;user_id=…": {"phone"} of the account, null when none is verified; 403 for a wrong sign.</summary>
    static Task PhoneCheck(HttpContext ctx, LocalGameServer server)
    {
        string sign = ctx.Request.Query["sign"].ToString();
        // NumberStyles.None accepts digits only, so "+5", "-5", " 5" and a missing user_id all
        // give 400.
        if (!long.TryParse(ctx.Request.Query["user_id"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long userId))
            return Json(ctx, StatusCodes.Status400BadRequest, Error("user_id must be a decimal account id"));
        // Checked before the store is read, so a caller with a wrong sign gets 403 whether or not
        // the account exists.
        if (!PhoneCheckKey.Verify(server.PhoneCheckKey, userId, sign))
            return Json(ctx, StatusCodes.Status403Forbidden, Error("wrong sign"));
        AccountProfile? p = server.Store.GetProfile(userId);
        if (p == null) return Json(ctx, StatusCodes.Status404NotFound, Error("no such account"));
        var answer = new JSONClass();
        // An account without a phone still answers 200; the flag false marks a bare null, where
        // true marks quoted text.
        answer["phone"] = p.Phone.Length > 0 ? new JSONData(p.Phone, true) : new JSONData("null", false);
        return Json(ctx, StatusCodes.Status200OK, answer);
    }

    /// <summary>"?name=…": a new access token for that test user, {"accessToken", "id", "name"}.</summary>
    static Task FacebookToken(HttpContext ctx, FakeFacebook facebook)
    {
        string name = ctx.Request.Query["name"].ToString();
        // IssueToken throws on the same rule and nothing here catches it; this test turns a bad
        // name into a 400.
        if (!FakeFacebook.IsValidName(name))
            return Json(ctx, StatusCodes.Status400BadRequest, Error("name: 1 to 50 characters without control characters"));
        var (token, who) = facebook.IssueToken(name);
        return Json(ctx, StatusCodes.Status200OK, new JSONClass
        {
            ["accessToken"] = new JSONData(token, true),
            ["id"] = new JSONData(who.Id, true),
            ["name"] = new JSONData(who.Name, true),
        });
    }

    /// <summary>"/me" with "?access_token=…" or an "Authorization: Bearer" header: {"id", "name"}; 401 for a bad token.</summary>
    static Task FacebookMe(HttpContext ctx, FakeFacebook facebook)
    {
        string token = ctx.Request.Query["access_token"].ToString();
        string auth = ctx.Request.Headers.Authorization.ToString();
        // The header counts only when the query has no token. "Bearer abc" gives "abc"; the prefix
        // is matched case-sensitively.
        if (token.Length == 0 && auth.StartsWith("Bearer ", StringComparison.Ordinal)) token = auth["Bearer ".Length..].Trim();
        FakeFacebook.Profile? who = facebook.Verify(token);
        // Verify answers null for an empty, overlong, unknown or expired token, so all of these
        // end in the same 401.
        if (who == null) return Json(ctx, StatusCodes.Status401Unauthorized, Error("invalid access token"));
        return Json(ctx, StatusCodes.Status200OK, new JSONClass
        {
            ["id"] = new JSONData(who.Id, true),
            ["name"] = new JSONData(who.Name, true),
        });
    }

    static void MapTestControls(IEndpointRouteBuilder routes, TestControls controls)
    {
        routes.MapPost("/test/kick/{name}", (RequestDelegate)(ctx =>
            Done(ctx, new JSONClass { ["closed"] = controls.Kick(Route(ctx, "name")) })));
        routes.MapPost("/test/ports/pause", (RequestDelegate)(ctx => Do(ctx, controls.PauseGamePorts)));
        routes.MapPost("/test/ports/resume", (RequestDelegate)(ctx => Do(ctx, controls.ResumeGamePorts)));
        // Only "locked=0" unlocks; a missing or different value locks the account.
        routes.MapPost("/test/lock/{name}", (RequestDelegate)(ctx =>
            Done(ctx, new JSONClass { ["ok"] = controls.Lock(Route(ctx, "name"), ctx.Request.Query["locked"] != "0") })));
        routes.MapPost("/test/lobby/{key}", (RequestDelegate)(ctx => Do(ctx, () =>
        {
            string text = ctx.Request.Query["value"].ToString();
            // A value such as "[1,2]" is parsed as JSON and anything else, such as "5", is passed
            // as plain data. A JSONException from parsing becomes a 400 in Do.
            JSONNode value = text.StartsWith('[') ? JSONNode.Parse(text) ?? new JSONData(text) : new JSONData(text);
            controls.SetLobby(Route(ctx, "key"), value);
        })));
        routes.MapPost("/test/phone/{name}", (RequestDelegate)(ctx =>
            Done(ctx, new JSONClass { ["ok"] = controls.SetPhone(Route(ctx, "name"), ctx.Request.Query["phone"].ToString()) })));
        routes.MapPost("/test/failures", (RequestDelegate)(ctx => Do(ctx, () =>
        {
            // Both switches are written on every call, so a parameter left out resets its switch:
            // "?drop=1" also clears a forced error, and "?err=-3" also stops the dropping. An err
            // that is no integer counts as 0.
            controls.Failures.DropAnswers = ctx.Request.Query["drop"] == "1";
            controls.Failures.ForcedError = int.TryParse(ctx.Request.Query["err"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int e) ? e : 0;
        })));
    }

    static string Route(HttpContext ctx, string key) => ctx.Request.RouteValues[key]?.ToString() ?? "";

    /// <summary>
    /// Runs the action before answering. The three exception types caught below become a 400
    /// carrying their message; other types pass on to the web server.
    /// </summary>
    static Task Do(HttpContext ctx, Action action)
    {
        try
        {
            action();
            return Done(ctx, new JSONClass { ["ok"] = true });
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or JSONException)
        {
            return Json(ctx, StatusCodes.Status400BadRequest, Error(e.Message));
        }
    }

    static Task Done(HttpContext ctx, JSONClass answer) => Json(ctx, StatusCodes.Status200OK, answer);

    static JSONClass Error(string message) => new() { ["error"] = new JSONData(message, true) };

    /// <summary>
    /// Status and headers must be set before WriteAsync, which starts the response. "no-store"
    /// keeps tokens and phone numbers out of HTTP caches.
    /// </summary>
    static Task Json(HttpContext ctx, int status, JSONClass body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(body.ToString());
    }
}
