using FishTable.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace FishTable.LocalServer.Money;

/// <summary>
/// The store stand-in over HTTP, apart from the game routes, for the desktop store: POST
/// "/store/buy/{productId}" answers the signed receipt (404 for a product it does not sell), GET
/// "/store/pending" the purchases not consumed yet {"receipts": [...]}, POST "/store/consume/{orderId}"
/// finishes one (404 when it holds no such purchase).
/// </summary>
public static class StoreRoutes
{
    public static void Map(IEndpointRouteBuilder routes, StorePurchases store)
    {
        ArgumentNullException.ThrowIfNull(store);
        routes.MapPost("/store/buy/{productId}", (RequestDelegate)(ctx =>
        {
            string? receipt = store.Buy(ctx.Request.RouteValues["productId"] as string ?? "");
            if (receipt == null)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return ctx.Response.WriteAsync(receipt);
        }));
        routes.MapGet("/store/pending", (RequestDelegate)(ctx =>
        {
            var list = new JSONArray();
            foreach (string r in store.Unconsumed()) list.Add(new JSONData(r, true));
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return ctx.Response.WriteAsync(new JSONClass { ["receipts"] = list }.ToString());
        }));
        routes.MapPost("/store/consume/{orderId}", (RequestDelegate)(ctx =>
        {
            ctx.Response.StatusCode = store.Consume(ctx.Request.RouteValues["orderId"] as string ?? "") ? StatusCodes.Status204NoContent : StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }));
    }
}
