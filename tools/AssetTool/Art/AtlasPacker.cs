/*
 * Builds a sprite sheet in two passes. The first decodes every picture and fixes its cell, because
 * the sheet's height is known once the last shelf is placed; the second draws the bitmaps into
 * their cells through Canvas.Png. The JSON and the returned list come from the same cells, so they
 * agree with the pixels. The decoded bitmaps live until both outputs are ready and are disposed
 * even when a picture is rejected.
 */
using System.Text.Json;
using SkiaSharp;

namespace FishTable.AssetTool.Art;

/// <summary>
/// Packs pictures into one sheet, shelf by shelf in the given order, and describes each
/// picture's rectangle (pixels, y down from the sheet's top-left) in a JSON entry.
/// </summary>
public static class AtlasPacker
{
    /// <summary>
    /// The rectangle covers the picture alone; the padding around it is left out.
    /// </summary>
    public readonly record struct Cell(string Name, int X, int Y, int W, int H);

    /// <param name="pivots">Pivot of a picture, as parts of its width and height from the top-left, written as "px" and "py".</param>
    /// <param name="extra">Writes further members of the description after "frames".</param>
    public static (byte[] Png, byte[] Json, List<Cell> Cells) Pack(IReadOnlyList<(string Name, byte[] Png)> pictures, int sheetWidth, int padding = 2,
        IReadOnlyDictionary<string, SKPoint>? pivots = null, Action<Utf8JsonWriter>? extra = null)
    {
        var bitmaps = new List<SKBitmap>();
        var cells = new List<Cell>();
        try
        {
            int x = padding, y = padding, shelf = 0;
            foreach (var (name, png) in pictures)
            {
                var bmp = SKBitmap.Decode(png) ?? throw new InvalidDataException("not a picture: " + name);
                bitmaps.Add(bmp);
                // Checked before placing, so a picture that starts a fresh shelf is sure to fit
                // between the left and right padding.
                if (bmp.Width + 2 * padding > sheetWidth)
                    throw new ArgumentException($"{name} is {bmp.Width} pixels wide, more than the {sheetWidth}-pixel sheet holds; pack it on a wider sheet", nameof(pictures));
                // With a 64-pixel sheet and padding 2, a second 30-pixel picture would start at 34
                // and need 66, so it opens a new shelf below the tallest picture of this one.
                if (x + bmp.Width + padding > sheetWidth) { x = padding; y += shelf + padding; shelf = 0; }
                cells.Add(new Cell(name, x, y, bmp.Width, bmp.Height));
                x += bmp.Width + padding;
                shelf = Math.Max(shelf, bmp.Height);
            }
            // An empty list still gives a sheet: with padding 2 the sum is 4, so it is 4 pixels
            // high.
            int height = NextPow2(y + shelf + padding);
            byte[] sheet = Canvas.Png(sheetWidth, height, c =>
            {
                // Index i pairs a cell with its bitmap, as both lists grow in picture order.
                for (int i = 0; i < cells.Count; i++) c.DrawBitmap(bitmaps[i], cells[i].X, cells[i].Y, new SKSamplingOptions(SKFilterMode.Nearest), null);
            });
            using var ms = new MemoryStream();
            // This block must close before ms.ToArray() is called, since disposing the writer
            // flushes its buffered JSON into the stream.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("width", sheetWidth);
                w.WriteNumber("height", height);
                w.WriteStartObject("frames");
                foreach (var cell in cells)
                {
                    w.WriteStartObject(cell.Name);
                    w.WriteNumber("x", cell.X);
                    w.WriteNumber("y", cell.Y);
                    w.WriteNumber("w", cell.W);
                    w.WriteNumber("h", cell.H);
                    if (pivots != null && pivots.TryGetValue(cell.Name, out var pivot))
                    {
                        w.WriteNumber("px", pivot.X);
                        w.WriteNumber("py", pivot.Y);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                extra?.Invoke(w);
                w.WriteEndObject();
            }
            return (sheet, ms.ToArray(), cells);
        }
        finally
        {
            foreach (var b in bitmaps) b.Dispose();
        }
    }

    /// <summary>
    /// Doubles from 1 until v is reached: 100 gives 128, 128 stays 128, and 0 gives 1.
    /// </summary>
    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
