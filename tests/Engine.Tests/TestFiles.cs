/*
 * Makes the folders, PNG headers, zip archives and UTF-8 bytes that the tests use as input.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace FishTable.Tests;

internal static class TestFiles
{
    public static string TempDir()
    {
        // A new GUID per call keeps tests that run in parallel out of one another's files.
        var dir = Path.Combine(Path.GetTempPath(), "fishtable-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The start of a PNG file: enough for a header reader.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        // 8 signature + 4 length + 4 type + 13 data + 4 checksum bytes = 33; the checksum stays
        // zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name);
                using var s = e.Open();
                s.Write(data);
            }
        }
        // Disposing the archive writes its central directory, so the bytes are complete only after
        // the using block.
        return ms.ToArray();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
