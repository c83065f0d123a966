/*
 * Serves a fixed table of app offers as JSON, and a PNG icon for each. Map registers both routes;
 * List builds icon addresses that lead back to Icon, and both number the apps from 1 by their
 * place in the table. ListUrl gives the list's absolute address for a given server.
 */
using FishTable.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace FishTable.LocalServer.Money;

/// <summary>
/// The install offers on Kestrel: GET <see cref="ListPath"/> answers {"ok", "data": [{"appName", "slogan",
/// "imageUrl", "url"}]} of made-up apps, their icons drawn here (GET "/install/icon/{n}.png").
/// </summary>
public static class InstallRoutes
{
    public const string ListPath = "/install/apps.json";

    /// <summary>
    /// An entry's position is its number in the icon and app addresses, so reordering the table
    /// renumbers them.
    /// </summary>
    static readonly (string Name, string Slogan)[] Apps =
    [
        ("Cờ Tướng Làng", "Đánh cờ với bạn bè mỗi ngày"),
        ("Đố Vui Mỗi Sáng", "Mười câu hỏi, một phút, vui cả ngày"),
        ("Nông Trại Xanh", "Trồng rau, nuôi cá, xây trang trại"),
        ("Đua Thuyền Rồng", "Chèo nhanh hơn, về đích trước"),
    ];

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(ListPath, (RequestDelegate)(ctx => List(ctx)));
        routes.MapGet("/install/icon/{n}.png", (RequestDelegate)(ctx => Icon(ctx)));
    }

    /// <summary>The list's address on a server at <paramref name="baseAddress"/>, for the start-up configuration ("urlListAppInstall").</summary>
    public static string ListUrl(Uri baseAddress) => new Uri(baseAddress, ListPath).ToString();

    static Task List(HttpContext ctx)
    {
        // Taken from the request, so the icon addresses use the same host and port the client used
        // for the list.
        string origin = ctx.Request.Scheme + "://" + ctx.Request.Host.Value;
        var data = new JSONArray();
        for (int i = 0; i < Apps.Length; i++)
        {
            data.Add(new JSONClass
            {
                ["appName"] = new JSONData(Apps[i].Name, true),
                ["slogan"] = new JSONData(Apps[i].Slogan, true),
                ["imageUrl"] = new JSONData(origin + "/install/icon/" + (i + 1) + ".png", true),
                ["url"] = new JSONData("https://example.com/apps/" + (i + 1), true),
            });
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(new JSONClass { ["ok"] = true, ["data"] = data }.ToString());
    }

    static Task Icon(HttpContext ctx)
    {
        string n = ctx.Request.RouteValues["n"] as string ?? "";
        // Accepts one character from '1' to the table's length: with four apps, "0", "5" and "12"
        // get a 404. This form covers at most nine entries.
        if (n.Length != 1 || n[0] < '1' || n[0] > (char)('0' + Apps.Length))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        byte[] png = Portrait.Png("7700" + n);
        ctx.Response.ContentType = "image/png";
        // Set before the body is written, because headers go out with the first write.
        ctx.Response.ContentLength = png.Length;
        return ctx.Response.Body.WriteAsync(png).AsTask();
    }
}
