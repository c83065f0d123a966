/*
 * Answers requests for profile pictures with portraits computed from the id alone, so nothing is
 * stored or looked up. The route handler checks the id and the size, then hands the id to the
 * painter, which hashes it and picks colours and features from the bits. The painter fills a pixel
 * buffer made for that call, lays shapes over one another from back to front, and encodes the
 * buffer as PNG chunks by hand. The only shared state is constant tables, so requests can run side
 * by side.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace FishTable.LocalServer;

/// <summary>
/// Stands in for the social network's profile pictures: GET "/facebook/{id}/picture?width=200&amp;height=200"
/// answers a drawn PNG portrait, the same picture for the same id every time. The id is 1 to 20 decimal
/// digits and the size exactly 200 × 200; anything else is 404.
/// </summary>
public static class PictureRoutes
{
    public const int Size = 200;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/facebook/{id}/picture", (RequestDelegate)(ctx => Picture(ctx)));
    }

    static Task Picture(HttpContext ctx)
    {
        string id = ctx.Request.RouteValues["id"] as string ?? "";
        var q = ctx.Request.Query;
        // Counting the keys refuses extra parameters, and a repeated one such as
        // width=200&width=200 fails too, because two values don't equal "200".
        if (!IsId(id) || q.Count != 2 || q["width"] != "200" || q["height"] != "200")
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        byte[] png = Portrait.Png(id);
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        // One day, in seconds. Changed drawing code may therefore reach a caching client up to a
        // day late.
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        return ctx.Response.Body.WriteAsync(png).AsTask();
    }

    /// <summary>
    /// Digits of other scripts fail, and leading zeros count: "7" and "07" are both valid but hash
    /// as different ids.
    /// </summary>
    public static bool IsId(string id) => id.Length is > 0 and <= 20 && id.All(char.IsAsciiDigit);
}

/// <summary>
/// Paints a round-faced portrait on a coloured backdrop, every colour and feature drawn from a hash of the
/// id, and writes it as an RGBA PNG. Shapes are anti-aliased by their distance to the pixel centre.
/// </summary>
public static class Portrait
{
    /// <summary>
    /// Colours are 0xRRGGBB. An index is taken modulo the list's length, so adding, removing or
    /// reordering entries changes the faces of existing ids.
    /// </summary>
    static readonly uint[] Backdrops = [0x2A7DE1, 0x2EB84B, 0xF08A1C, 0xD63535, 0x7B4FD0, 0x1FA3A3, 0xE0508F, 0x3F5FA8];
    static readonly uint[] Skins = [0xF7D7B5, 0xEBC29A, 0xD9A677, 0xB97F52, 0x8D5A36];
    static readonly uint[] Hairs = [0x2B1B10, 0x5A3A1E, 0x9A6B3A, 0xE2C068, 0x1C1C24, 0xB5452E];
    static readonly uint[] Shirts = [0xFFD86B, 0x6FC8FF, 0xFFFFFF, 0x2E3440, 0xF25C5C, 0x5CE078];

    public static byte[] Png(string id)
    {
        uint h = Hash(id);
        // The shifts overlap for the longer remainders, but the eight backdrops use just the
        // lowest three bits: a hash ending in binary 101 picks index 5.
        uint Pick(uint[] list, int shift) => list[(int)((h >> shift) % (uint)list.Length)];
        var img = new Rgba(PictureRoutes.Size, PictureRoutes.Size);
        uint back = Pick(Backdrops, 0);
        img.Fill((x, y) => Mix(Lighter(back, 0.35f), back, y / (float)img.H));
        uint shirt = Pick(Shirts, 4), skin = Pick(Skins, 8), hair = Pick(Hairs, 12);
        // For example, hair 0x5A3A1E (luma 64) on skin 0x8D5A36 (luma 101) differs by 37, so the
        // hair keeps 40% of each channel and drops to luma 25.
        if (Math.Abs(Luma(hair) - Luma(skin)) < 60) hair = Darker(hair, 0.6f); // hair stands out from the face
        bool longHair = ((h >> 16) & 1) == 1, smile = ((h >> 17) & 1) == 1;
        // Gives 20 to 27 pixels from the middle line to each eye.
        float eyeGap = 20 + (h >> 18) % 8;
        // Later shapes cover earlier ones, so the order of these calls matters. This centre lies
        // below the image, leaving only the top of the ellipse, from y = 148, in view.
        img.Ellipse(100, 208, 80, 60, shirt);                       // shoulders
        img.Ellipse(100, 152, 17, 18, Darker(skin, 0.12f));          // neck
        // Both styles start at y = 38; long hair reaches down to y = 170, short hair to y = 122.
        img.Ellipse(100, longHair ? 104 : 80, 54, longHair ? 66 : 42, hair); // hair behind the face
        img.Ellipse(100, 106, 44, 50, skin);                         // face
        img.Ellipse(100, 66, 42, 20, hair);                          // fringe
        img.Ellipse(100 - eyeGap, 104, 6, 7, 0xFFFFFF);
        img.Ellipse(100 + eyeGap, 104, 6, 7, 0xFFFFFF);
        img.Ellipse(100 - eyeGap, 105, 3.5f, 4.5f, 0x20242C);
        img.Ellipse(100 + eyeGap, 105, 3.5f, 4.5f, 0x20242C);
        img.Ellipse(100 - eyeGap - 6, 122, 7, 4, Mix(skin, 0xF25C5C, 0.35f)); // cheeks
        img.Ellipse(100 + eyeGap + 6, 122, 7, 4, Mix(skin, 0xF25C5C, 0.35f));
        if (smile) img.Ellipse(100, 132, 11, 6, 0x9E2B2B);
        else img.Ellipse(100, 134, 8, 2.5f, 0x9E2B2B);
        img.Ring(100, 100, 97, 3, 0xFFD86B);                          // gold rim
        return img.Encode();
    }

    /// <summary>FNV-1a over the id's characters: the same id gives the same face on every machine.</summary>
    static uint Hash(string id)
    {
        // The products rely on wrapping at 32 bits. The final shifts and multiplication carry high
        // bits down into the low ones that choose the backdrop.
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        h ^= h >> 15;
        h *= 0x2C1B3C6D;
        return h ^ (h >> 12);
    }

    internal static uint Mix(uint a, uint b, float t)
    {
        // Keeps each channel within 0 to 255, as a larger value would spill into its neighbour
        // when shifted.
        t = Math.Clamp(t, 0f, 1f);
        uint Ch(int s) => (uint)MathF.Round(((a >> s) & 255) * (1 - t) + ((b >> s) & 255) * t);
        return Ch(16) << 16 | Ch(8) << 8 | Ch(0);
    }

    /// <summary>
    /// The weights add up to 1000, so the result runs from 0 to 255; it is signed so that two lumas
    /// can be subtracted.
    /// </summary>
    static int Luma(uint c) => (int)(((c >> 16) & 255) * 299 + ((c >> 8) & 255) * 587 + (c & 255) * 114) / 1000;

    static uint Lighter(uint c, float k) => Mix(c, 0xFFFFFF, k);
    static uint Darker(uint c, float k) => Mix(c, 0x000000, k);

    internal sealed class Rgba(int w, int h)
    {
        public readonly int W = w, H = h;
        readonly byte[] px = new byte[w * h * 4];

        public void Fill(Func<int, int, uint> colour)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++) Put(x, y, colour(x, y), 1f);
        }

        /// <summary>
        /// Negative inside, zero on the edge. Scaling by the smaller radius is exact for a circle
        /// and approximate otherwise; both radii must be non-zero.
        /// </summary>
        public void Ellipse(float cx, float cy, float rx, float ry, uint colour) => Shape(colour, (x, y) =>
        {
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry); // about the distance to the edge
        });

        public void Ring(float cx, float cy, float r, float width, uint colour) => Shape(colour, (x, y) =>
            MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2f);

        void Shape(uint colour, Func<float, float, float> distance)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    // Coverage falls from 1 to 0 across one pixel around the edge: distance 0
                    // gives half, 0.2 gives 0.3, and 0.5 or more leaves the pixel untouched.
                    float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                    if (cover > 0f) Put(x, y, colour, cover);
                }
        }

        /// <summary>
        /// Blends over what is there: 200 at cover 0.3 over 100 gives 130. Callers keep x and y
        /// inside the image and the cover within 0 to 1.
        /// </summary>
        void Put(int x, int y, uint c, float a)
        {
            int i = (y * W + x) * 4;
            px[i] = (byte)MathF.Round(px[i] * (1 - a) + ((c >> 16) & 255) * a);
            px[i + 1] = (byte)MathF.Round(px[i + 1] * (1 - a) + ((c >> 8) & 255) * a);
            px[i + 2] = (byte)MathF.Round(px[i + 2] * (1 - a) + (c & 255) * a);
            px[i + 3] = 255;
        }

        public byte[] Encode()
        {
            var raw = new MemoryStream();
            for (int y = 0; y < H; y++)
            {
                raw.WriteByte(0); // no filter
                raw.Write(px, y * W * 4, W * 4);
            }
            var z = new MemoryStream();
            // Disposing the compressor writes the end of its data, so this must finish before z is
            // read.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
            var png = new MemoryStream();
            png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            // The last three bytes stay zero: standard compression, standard filtering, no
            // interlacing.
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, W);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), H);
            ihdr[8] = 8; // bits per channel
            ihdr[9] = 6; // RGBA
            Chunk(png, "IHDR", ihdr);
            Chunk(png, "IDAT", z.ToArray());
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        /// <summary>
        /// The length counts the data alone, while the checksum covers type and data. The type must
        /// be four ASCII letters.
        /// </summary>
        static void Chunk(Stream s, string type, byte[] data)
        {
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
            s.Write(n);
            byte[] head = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
            s.Write(head);
            s.Write(data);
            BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(head, data));
            s.Write(n);
        }

        static readonly uint[] CrcTable = MakeCrcTable();

        /// <summary>
        /// Holds the CRC-32 remainder of each byte value, worked out lowest bit first, so the
        /// checksum can advance a byte at a time.
        /// </summary>
        static uint[] MakeCrcTable()
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = i;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[i] = c;
            }
            return t;
        }

        /// <summary>
        /// Runs over both arrays as if they were joined, which saves copying them together.
        /// </summary>
        static uint Crc32(byte[] a, byte[] b)
        {
            uint c = 0xFFFFFFFF;
            foreach (byte x in a) c = CrcTable[(c ^ x) & 255] ^ (c >> 8);
            foreach (byte x in b) c = CrcTable[(c ^ x) & 255] ^ (c >> 8);
            return c ^ 0xFFFFFFFF;
        }
    }
}
