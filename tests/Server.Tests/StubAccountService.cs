/*
 * Runs a Kestrel server on a free loopback port and answers any request with the status, body and
 * encoding its public fields hold at that moment. Start builds the app around Handle, starts it
 * and then reads the bound address; a test sets the fields and calls BaseAddress. The fields are
 * volatile and the queue concurrent because requests run on server threads beside the test's own.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace FishTable.Tests;

/// <summary>A canned account service on loopback that records the raw target of every request.</summary>
public sealed class StubAccountService : IAsyncDisposable
{
    public readonly ConcurrentQueue<string> Targets = new();
    public volatile string Body = """{"ErrorCode":0,"UserId":1,"Cash":10}""";
    public volatile string Encoding = "";   // "", "gzip" or "deflate"
    public volatile int Status = 200;

    WebApplication app = null!;
    public string BaseAddress { get; private set; } = "";

    public static async Task<StubAccountService> Start()
    {
        var stub = new StubAccountService();
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        stub.app = builder.Build();
        stub.app.Run(stub.Handle);
        await stub.app.StartAsync();
        // Port 0 becomes a real port when the server binds, so the address is read after
        // StartAsync.
        stub.BaseAddress = stub.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return stub;
    }

    async Task Handle(HttpContext ctx)
    {
        Targets.Enqueue(ctx.Features.Get<IHttpRequestFeature>()!.RawTarget);
        ctx.Response.StatusCode = Status;
        byte[] body = System.Text.Encoding.UTF8.GetBytes(Body);
        // One read into a local keeps the chosen packer and the header in agreement if the field
        // changes meanwhile.
        string enc = Encoding;
        if (enc.Length > 0)
        {
            var packed = new MemoryStream();
            // HTTP's "deflate" is the zlib format, hence ZLibStream. The packer is closed before
            // ToArray because closing writes the last compressed bytes.
            using (Stream z = enc == "gzip" ? new GZipStream(packed, CompressionLevel.Fastest, true) : new ZLibStream(packed, CompressionLevel.Fastest, true))
                z.Write(body);
            body = packed.ToArray();
            ctx.Response.Headers.ContentEncoding = enc;
        }
        ctx.Response.ContentType = "application/json";
        await ctx.Response.Body.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
