/*
 * Lays groups of encoded pictures out in labelled rows and returns the sheet as one PNG. Draw
 * decodes the pictures first, then walks them twice with the same wrapping rule: once to find each
 * row's height, and so the sheet's, and once to paint. The bitmaps live until painting is done and
 * are then disposed.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// A picture of many sprites side by side on the table's water, labelled, for a person to look over
/// (not part of any bundle). Each row holds one group, drawn at the given zoom.
/// </summary>
public static class ContactSheet
{
    public sealed record Row(string Label, IReadOnlyList<byte[]> Pictures, float Zoom = 1f);

    public static byte[] Draw(IReadOnlyList<Row> rows, int width = 1800)
    {
        const int pad = 10, labelW = 150;
        var decoded = rows.Select(r => r.Pictures.Select(p => SKBitmap.Decode(p)).ToList()).ToList();
        try
        {
            var heights = new List<int>();
            for (int i = 0; i < rows.Count; i++)
            {
                // This measuring pass must wrap exactly as the painting loop below does, or rows
                // would overlap. With width 1800 and five pictures of 400 by 100 at zoom 1, x runs
                // 150, 560, 970, 1380, 1790, so the fifth wraps and the row is 110 + 100 + 20 =
                // 230 high.
                float x = labelW, line = 0, total = 0;
                foreach (var b in decoded[i])
                {
                    float bw = b.Width * rows[i].Zoom, bh = b.Height * rows[i].Zoom;
                    if (x + bw + pad > width) { total += line + pad; x = labelW; line = 0; }
                    x += bw + pad;
                    line = MathF.Max(line, bh);
                }
                heights.Add((int)(total + line + pad * 2));
            }
            int height = heights.Sum() + pad;
            return Png(width, height, c =>
            {
                using var water = Vertical(0, height, SeaArt.Top, SeaArt.Bottom);
                c.DrawRect(0, 0, width, height, water);
                using var font = new SKFont(SKTypeface.Default, 15);
                using var ink = Fill(SKColors.White);
                using var frame = Stroke(new SKColor(255, 255, 255, 50), 1f);
                float y = pad;
                for (int i = 0; i < rows.Count; i++)
                {
                    c.DrawText(rows[i].Label, pad, y + 18, SKTextAlign.Left, font, ink);
                    float x = labelW, line = 0, top = y;
                    foreach (var b in decoded[i])
                    {
                        float bw = b.Width * rows[i].Zoom, bh = b.Height * rows[i].Zoom;
                        if (x + bw + pad > width) { top += line + pad; x = labelW; line = 0; }
                        var dest = new SKRect(x, top, x + bw, top + bh);
                        c.DrawRect(dest, frame);
                        using var image = SKImage.FromBitmap(b);
                        c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear));
                        x += bw + pad;
                        line = MathF.Max(line, bh);
                    }
                    y += heights[i];
                }
            });
        }
        finally
        {
            // The paint callback reads these bitmaps, so they are released only after Png has
            // returned or thrown.
            foreach (var list in decoded) foreach (var b in list) b.Dispose();
        }
    }
}
