/*
 * Starts a local game server on a temporary database for each test and fetches portrait pictures
 * from it over HTTP. One test takes the PNG apart by hand, from signature through header to
 * inflated pixel rows, to show that the image depends on the id and has real content. The other
 * sends ids and query strings that the route must answer with 404.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using FishTable.LocalServer;

namespace FishTable.Tests;

public sealed class PictureRouteTests : IAsyncLifetime
{
    readonly TempDb db = new();
    LocalGameServer server = null!;
    HttpClient http = null!;

    public async Task InitializeAsync()
    {
        server = new LocalGameServer(db.Settings());
        await server.StartAsync();
        http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // Torn down in reverse order of set-up: the client, then the server, then the database the
        // server was given.
        http.Dispose();
        await server.DisposeAsync();
        db.Dispose();
    }

    static string Route(string id, string query = "?width=200&height=200") => "/facebook/" + id + "/picture" + query;

    [Fact]
    public async Task APortraitIsADrawnPngTheSameForTheSameId()
    {
        using var answer = await http.GetAsync(Route("1234567890"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        byte[] png = await answer.Content.ReadAsByteArrayAsync();
        Assert.Equal(png, await http.GetByteArrayAsync(Route("1234567890")));
        Assert.NotEqual(png, await http.GetByteArrayAsync(Route("1234567891")));

        // 200 × 200 RGBA, every row there once inflated, and not a single colour.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        // The header's fields follow 8 signature bytes, a 4-byte length and a 4-byte type, so
        // width is at 16, height at 20 and colour type at 25, where 6 means RGBA.
        Assert.Equal(200, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(200, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(6, png[25]);
        int idat = IndexOf(png, "IDAT"u8);
        // A PNG chunk keeps its length in the four bytes before its type. Just this first IDAT is
        // inflated, so it has to hold the whole image.
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var z = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] pixels = raw.ToArray();
        // Each row is one filter byte and 200 pixels of four bytes: 200 × 801 = 160,200.
        Assert.Equal(200 * (1 + 200 * 4), pixels.Length);
        var colours = new HashSet<int>();
        // Starts past the first row's filter byte and steps 148 bytes, which gives 1,083 samples.
        for (int i = 1; i < pixels.Length; i += 4 * 37) colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(colours.Count > 10, "a portrait, not a flat square: " + colours.Count);
    }

    [Theory]
    [InlineData("abc", "?width=200&height=200")]
    [InlineData("12a", "?width=200&height=200")]
    [InlineData("123456789012345678901", "?width=200&height=200")]
    [InlineData("-1", "?width=200&height=200")]
    [InlineData("%2E%2E", "?width=200&height=200")]
    [InlineData("1", "")]
    [InlineData("1", "?width=200")]
    [InlineData("1", "?width=4000&height=4000")]
    [InlineData("1", "?width=200&height=200&type=large")]
    [InlineData("1", "?width=200&height=0200")]
    public async Task AnyOtherIdOrSizeIsNotFound(string id, string query)
    {
        using var answer = await http.GetAsync(Route(id, query));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    static int IndexOf(byte[] data, ReadOnlySpan<byte> what) => data.AsSpan().IndexOf(what);
}
