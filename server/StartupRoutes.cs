/*
 * Maps the HTTP GET and POST endpoints a client calls before it logs in, and holds the settings
 * they use. Map ties each path to a handler. The configuration, switch, country and fan-page
 * handlers go through Guarded, which counts the request and then sends either the JSON body or the
 * fault set in StartupControls. Bundle downloads follow the same count-then-fault order, then take
 * their bytes from one shared BundleShelf and send them at once or in timed chunks. Controls are
 * read anew for each request, so a change made while the server runs shows in the next answer.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace FishTable.LocalServer;

/// <summary>Settings of the start-up routes and the bundle host. Every field has a working default.</summary>
public sealed class StartupRouteSettings
{
    /// <summary>Folder holding "android/{bundle}"; null: "assets" beside the database (the launcher's data folder).</summary>
    public string? BundleFolder;

    /// <summary>Build the bundles with the asset tool when the folder's are missing or stale.</summary>
    public bool BuildBundles = true;

    /// <summary>The fan page the login screen's button opens; null: this server's own "/fanpage/home".</summary>
    public string? FanPage;

    /// <summary>
    /// The database path is made absolute before its folder is taken, so a bare file name still
    /// yields a real folder: "game.db" gives "assets" under the working directory. A BundleFolder
    /// that is set is returned as it stands.
    /// </summary>
    public string FolderFor(LocalServerSettings server) => BundleFolder ?? Path.Combine(
        Path.GetDirectoryName(Path.GetFullPath(server.DatabasePath ?? LocalServerSettings.DefaultDatabasePath()))!, "assets");
}

/// <summary>
/// What the client asks before the login: the start-up configuration (service addresses, all on this
/// server), the switch, the IP-country service, the fan-page record, the message endpoint, and the asset
/// bundles with their manifest. Query strings are never logged. <see cref="StartupControls"/> breaks any
/// of them for tests.
/// </summary>
public static class StartupRoutes
{
    public const string ConfigPath = "/startup/config";
    public const string SwitchPath = "/startup/switch";
    public const string CountryPath = "/startup/country";
    public const string CheckingPath = "/startup/checking";
    public const string FanPagePath = "/fanpage";
    public const string FanPageHomePath = "/fanpage/home";
    public const string MessagePath = "/AssetBundles/msg.php";
    public const string PhoneVerifyPath = "/phone/verify";
    /// <summary>
    /// Ends with a slash because both the route template and the request-count key are built by
    /// appending the bundle name to it.
    /// </summary>
    public const string BundlePrefix = "/bundles/android/";

    /// <summary>Longest accepted value of a switch query field.</summary>
    public const int MaxFieldLength = 64;

    public static void Map(IEndpointRouteBuilder routes, LocalGameServer server)
    {
        StartupControls controls = server.Startup;
        // Folder and build flag are read once, here; changing them after mapping has no effect,
        // unlike FanPage, which is read per request.
        var shelf = new BundleShelf(server.Settings.Startup.FolderFor(server.Settings), server.Settings.Startup.BuildBundles);
        // A function rather than a value: BaseAddress is read when a request needs it, so it may
        // still be unset while the routes are being mapped. Only scheme, host and port are kept,
        // without a trailing slash, so the path constants can be appended directly.
        string Base() => server.BaseAddress!.GetLeftPart(UriPartial.Authority);

        routes.MapGet(ConfigPath, (RequestDelegate)(ctx => Guarded(ctx, controls, StartupRoute.Configuration, w =>
        {
            string b = Base();
            w.WriteString("urlCheckIp", b + CountryPath);
            w.WriteString("urlFanpage", b + FanPagePath);
            w.WriteString("urlMinigame", b + SwitchPath);
            w.WriteString("urlChecking", b + CheckingPath);
            w.WriteString("urlWebXT", b + PhoneVerifyPath);
            w.WriteString("urlCheckPhone", b);
            w.WriteString("urlListAppInstall", b + Money.InstallRoutes.ListPath);
        })));
        routes.MapGet(SwitchPath, (RequestDelegate)(ctx =>
        {
            if (!SwitchQueryIsWellFormed(ctx.Request.Query))
            {
                // Guarded is not reached on this branch, so the request is counted here. The check
                // comes first, so a malformed query gets 400 even while a fault is set for the
                // switch.
                controls.Count(SwitchPath);
                return Json(ctx, StatusCodes.Status400BadRequest, w => w.WriteString("error", "platform, version and provider are wanted, each 1 to 64 printable characters"));
            }
            return Guarded(ctx, controls, StartupRoute.Switch, w => w.WriteBoolean("showMini", controls.ShowMini));
        }));
        routes.MapGet(CountryPath, (RequestDelegate)(ctx => Guarded(ctx, controls, StartupRoute.Country, w =>
        {
            w.WriteString("status", "success");
            // The pattern reads the property once, so a change to null from another thread cannot
            // slip in between the test and the write.
            if (controls.CountryCode is { } code) w.WriteString("countryCode", code);
        })));
        routes.MapGet(CheckingPath, (RequestDelegate)(ctx => Json(ctx, StatusCodes.Status200OK, w => w.WriteBoolean("ok", true))));
        routes.MapGet(FanPagePath, (RequestDelegate)(ctx => Guarded(ctx, controls, StartupRoute.FanPage,
            w => w.WriteString("fanpage", server.Settings.Startup.FanPage ?? Base() + FanPageHomePath))));
        routes.MapGet(FanPageHomePath, (RequestDelegate)(ctx => Text(ctx, StatusCodes.Status200OK, "text/html; charset=utf-8",
            "<!doctype html><meta charset=\"utf-8\"><title>Bàn bắn cá</title><h1>Bàn bắn cá</h1>")));
        routes.MapPost(MessagePath, (RequestDelegate)(ctx =>
        {
            controls.Count(MessagePath);
            return Json(ctx, StatusCodes.Status200OK, w => w.WriteString("msg", controls.ServerMessage));
        }));
        routes.MapGet(BundlePrefix + "{name}", (RequestDelegate)(ctx => Bundle(ctx, controls, shelf)));
    }

    /// <summary>platform, version and provider present, short and free of control characters.</summary>
    public static bool SwitchQueryIsWellFormed(IQueryCollection query)
    {
        foreach (string key in new[] { "platform", "version", "provider" })
        {
            var values = query[key];
            // Rejects a missing key (count 0) and a repeated one: "platform=a&platform=b" has
            // count 2.
            if (values.Count != 1) return false;
            string v = values[0] ?? "";
            if (v.Length is 0 or > MaxFieldLength || v.Any(char.IsControl)) return false;
        }
        return true;
    }

    /// <summary>
    /// Counts before looking up the fault, so broken answers are counted too. The key is the path
    /// as the client spelled it: routing ignores case but the counter does not, so
    /// "/Startup/Config" is counted apart from ConfigPath.
    /// </summary>
    private static Task Guarded(HttpContext ctx, StartupControls controls, StartupRoute route, Action<Utf8JsonWriter> body)
    {
        controls.Count(ctx.Request.Path.Value ?? "");
        return controls.FaultOf(route) switch
        {
            StartupFault.None => Json(ctx, StatusCodes.Status200OK, body),
            var fault => Broken(ctx, fault),
        };
    }

    /// <summary>
    /// The last arm serves NotJson, and would also catch None; callers therefore test for None
    /// first.
    /// </summary>
    private static Task Broken(HttpContext ctx, StartupFault fault) => fault switch
    {
        StartupFault.ServerError => Text(ctx, StatusCodes.Status500InternalServerError, "text/plain; charset=utf-8", "server error"),
        StartupFault.NotFound => Text(ctx, StatusCodes.Status404NotFound, "text/plain; charset=utf-8", "not found"),
        _ => Text(ctx, StatusCodes.Status200OK, "text/html; charset=utf-8", "<html><body>Xin chào</body></html>"),
    };

    /// <summary>
    /// The body callback writes only properties, as the enclosing object is opened and closed here.
    /// Everything is buffered first, so the length is known and an exception in the callback comes
    /// before any byte is sent.
    /// </summary>
    private static Task Json(HttpContext ctx, int status, Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before ToArray, because disposing flushes its pending bytes
        // into the buffer.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Send(ctx, status, "application/json; charset=utf-8", buffer.ToArray());
    }

    private static Task Text(HttpContext ctx, int status, string type, string text) => Send(ctx, status, type, Encoding.UTF8.GetBytes(text));

    private static Task Send(HttpContext ctx, int status, string type, byte[] bytes)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        // Counts bytes, not characters: "chào" is 4 characters but 5 bytes in UTF-8.
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.Body.WriteAsync(bytes).AsTask();
    }

    private static async Task Bundle(HttpContext ctx, StartupControls controls, BundleShelf shelf)
    {
        string name = ctx.Request.RouteValues["name"] as string ?? "";
        controls.Count(BundlePrefix + name);
        var fault = controls.FaultOfBundle(name);
        if (fault != StartupFault.None)
        {
            await Broken(ctx, fault).ConfigureAwait(false);
            return;
        }
        byte[] bytes;
        try
        {
            // The shelf is asked before any header is set, so an unknown name or a read failure
            // can still be answered with its own status.
            if (!shelf.TryGet(name, controls.BundlesWithoutScenes(), out bytes))
            {
                await Broken(ctx, StartupFault.NotFound).ConfigureAwait(false);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            await Text(ctx, StatusCodes.Status500InternalServerError, "text/plain; charset=utf-8", "the bundles are not readable: " + e.Message).ConfigureAwait(false);
            return;
        }
        if (controls.IsAltered(name)) bytes = BundleShelf.Altered(bytes);

        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/octet-stream";
        // The full length is declared even for a slow send, so the chunks below must add up to
        // exactly this many bytes.
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "no-store";
        if (controls.TrickleOf(name) is not { } t)
        {
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        try
        {
            // With 10 bytes, FirstBytes 4 and ChunkBytes 4, the sends are 4, 4 and 2. SetTrickle
            // keeps ChunkBytes at 1 or more, so each pass advances and the loop ends; FirstBytes
            // beyond the length sends everything here.
            int sent = Math.Min(t.FirstBytes, bytes.Length);
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, sent), ctx.RequestAborted).ConfigureAwait(false);
            // Flushing pushes each piece out now; otherwise pieces could collect in the response
            // buffer and the delays would not show to the client.
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            while (sent < bytes.Length)
            {
                await Task.Delay(t.DelayMs, ctx.RequestAborted).ConfigureAwait(false);
                int n = Math.Min(t.ChunkBytes, bytes.Length - sent);
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(sent, n), ctx.RequestAborted).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                sent += n;
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away (or the server is stopping) in the middle of a slow send.
        }
    }
}
