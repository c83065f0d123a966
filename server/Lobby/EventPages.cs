/*
 * Serves event pictures and pages built on request from the path alone. Map registers the two
 * handlers, and each passes its name or id through IsName, answering 404 before any drawing or
 * HTML is done. Picture picks the size from the name's prefix, then Draw derives colour and layout
 * from a hash of the name, so repeated requests show the same picture.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// The events' own pictures and pages on the HTTP side: GET "/events/{name}.png" answers a drawn sea picture
/// (banners 600 × 200, tabs 240 × 80, by the name's prefix "banner" or "tab"), GET "/events/join/{id}" a
/// short page of the event. Names are 1 to 32 letters, digits and '-'; anything else is 404.
/// </summary>
public static class EventPages
{
    public const string PicturePath = "/events/{name}.png";
    public const string JoinPath = "/events/join/{id}";

    public static void Map(IEndpointRouteBuilder routes, LobbyFeeds feeds)
    {
        // Matches a single segment: "/events/join/5" goes to Join, while "/events/join" lands here
        // and gets 404 for lacking ".png".
        routes.MapGet("/events/{file}", (RequestDelegate)(ctx => Picture(ctx)));
        routes.MapGet(JoinPath, (RequestDelegate)(ctx => Join(ctx, feeds)));
    }

    static Task Picture(HttpContext ctx)
    {
        string file = ctx.Request.RouteValues["file"] as string ?? "";
        // "tab-2.png" gives "tab-2"; any other ending gives an empty name, which IsName refuses.
        string name = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
        bool banner = name.StartsWith("banner", StringComparison.Ordinal);
        if (!IsName(name) || !(banner || name.StartsWith("tab", StringComparison.Ordinal)))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        byte[] png = Draw(name, banner ? 600 : 240, banner ? 200 : 80);
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        return ctx.Response.Body.WriteAsync(png).AsTask();
    }

    static Task Join(HttpContext ctx, LobbyFeeds feeds)
    {
        string id = ctx.Request.RouteValues["id"] as string ?? "";
        // Leaves only the digits 0 to 9 in id, which the title relies on because it inserts id
        // unencoded.
        if (!IsName(id) || !id.All(char.IsAsciiDigit))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        string html = "<!doctype html><html lang=\"vi\"><meta charset=\"utf-8\"><title>Sự kiện " + id + "</title>"
            + "<body style=\"font-family:sans-serif;background:#0b3d66;color:#fff\"><h1>Sự kiện " + WebUtility.HtmlEncode(id) + "</h1>"
            + "<p>Tham gia ngay trong game Bắn cá!</p></body></html>";
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html);
    }

    /// <summary>
    /// The length test is needed for "", since All is true on an empty string.
    /// </summary>
    public static bool IsName(string s) => s.Length is > 0 and <= 32 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>A sea of two blues with bubbles and a golden coin, its colours drawn from the name.</summary>
    public static byte[] Draw(string name, int w, int h)
    {
        // FNV-1a over the name's UTF-16 units; the multiplication relies on uint wrap-around.
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        uint[] seas = [0x0B5FA5, 0x0E7C86, 0x1B3A8C, 0x6A2C91, 0xB24A1E];
        uint sea = seas[hash % (uint)seas.Length];
        var img = new Portrait.Rgba(w, h);
        img.Fill((x, y) => Portrait.Mix(sea, 0x04142B, y / (float)h));
        // Seeded by the hash, so the order of the Next calls below is part of each picture's look.
        var rng = new Random((int)hash);
        for (int i = 0; i < 14; i++)
        {
            // Radius 3 to 22 for a banner (h 200), 3 to 10 for a tab (h 80).
            float r = 3 + rng.Next(h / 10);
            img.Ring(rng.Next(w), rng.Next(h), r, 1.5f, 0xBFE9FF);
        }
        img.Ellipse(w * 0.82f, h * 0.5f, h * 0.28f, h * 0.28f, 0xF2C23B);
        img.Ring(w * 0.82f, h * 0.5f, h * 0.2f, 3f, 0xC98E12);
        return img.Encode();
    }
}
