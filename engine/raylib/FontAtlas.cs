using System.Numerics;

namespace FishTable.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// A loaded font's glyph sheet and metrics, copied out of Raylib's structure once so that laying
/// out and drawing text needs no native look-ups and allocates nothing.
/// </summary>
internal sealed class FontAtlas
{
    internal struct Glyph
    {
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
    }

    public Font Font;
    public float BaseSize;
    public float Padding;
    public bool Owned;
    public readonly Dictionary<int, int> Index = new();
    public Glyph[] Glyphs = [];
    public int Fallback;

    public static unsafe FontAtlas From(Font font, bool owned)
    {
        var a = new FontAtlas { Font = font, BaseSize = Math.Max(1, font.BaseSize), Padding = font.GlyphPadding, Owned = owned };
        int n = Math.Max(0, font.GlyphCount);
        a.Glyphs = new Glyph[n];
        for (int i = 0; i < n; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            a.Glyphs[i] = new Glyph
            {
                Source = new Rectangle(r.X - a.Padding, r.Y - a.Padding, r.Width + 2 * a.Padding, r.Height + 2 * a.Padding),
                OffsetX = g.OffsetX - a.Padding,
                OffsetY = g.OffsetY - a.Padding,
                Advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width,
            };
            a.Index.TryAdd(g.Value, i);
        }
        a.Fallback = a.Index.TryGetValue('?', out int q) ? q : 0;
        return a;
    }

    public int GlyphIndex(int codePoint) => Index.TryGetValue(codePoint, out int i) ? i : Fallback;

    /// <summary>Width of one line in the font's own pixels (before scaling).</summary>
    public float MeasureBase(ReadOnlySpan<char> text)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            if (cp < 0 || Glyphs.Length == 0) continue;
            w += Glyphs[GlyphIndex(cp)].Advance;
        }
        return w;
    }

    /// <summary>Draws one line with its top-left at <paramref name="origin"/> (window pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float pixelSize, Raylib_cs.Color tint)
    {
        if (Glyphs.Length == 0) return;
        float k = pixelSize / BaseSize, x = origin.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            if (cp < 0) continue;
            ref readonly var g = ref Glyphs[GlyphIndex(cp)];
            if (cp != ' ' && cp != '\t')
            {
                var dst = new Rectangle(x + g.OffsetX * k, origin.Y + g.OffsetY * k, g.Source.Width * k, g.Source.Height * k);
                Raylib_cs.Raylib.DrawTexturePro(Font.Texture, g.Source, dst, Vector2.Zero, 0f, tint);
            }
            x += g.Advance * k;
        }
    }

    /// <summary>Decodes the code point at <paramref name="i"/> (advancing past a surrogate pair); -1 for control characters.</summary>
    internal static int NextCodePoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        if (char.IsSurrogate(c)) return 0xFFFD;
        return c < 0x20 && c != '\t' ? -1 : c;
    }
}
