namespace FishTable.Engine.UI;

/// <summary>
/// Reads the colour tags of label texts: "&lt;color=yellow&gt;" or "&lt;color=#ff0&gt;" ... "&lt;/color&gt;", nested.
/// The tags b, i and size are accepted and dropped. A tag that does not read stays as plain text.
/// "&lt;lt&gt;" shows a literal '&lt;': <see cref="Escape"/> uses it so that a player's own text (a nickname,
/// a chat line) shows as typed and never opens a tag of its own.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Fills <paramref name="plain"/> with the visible text and <paramref name="colorIndex"/> with one
    /// entry per visible character: 0 for the label's own colour, otherwise 1 + an index into
    /// <paramref name="palette"/> (the tag colours).
    /// </summary>
    public static void Parse(string text, System.Text.StringBuilder plain, List<int> colorIndex, List<Color> palette)
    {
        plain.Clear();
        colorIndex.Clear();
        palette.Clear();
        Span<int> stack = stackalloc int[16];
        int depth = 0;
        int current = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close == i + 3 && text[i + 1] == 'l' && text[i + 2] == 't')
                {
                    plain.Append('<');
                    colorIndex.Add(current);
                    i = close + 1;
                    continue;
                }
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref current, palette, stack, ref depth))
                {
                    i = close + 1;
                    continue;
                }
            }
            plain.Append(c);
            colorIndex.Add(current);
            i++;
        }
    }

    /// <summary>
    /// A text that shows exactly as given inside rich text: every '&lt;' becomes "&lt;lt&gt;", so no tag of
    /// the text is read. Use it on texts players choose before putting them into markup.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace("<", "<lt>", StringComparison.Ordinal) : text;
    }

    /// <summary>The visible text without tags.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        Parse(text, sb, new List<int>(), new List<Color>());
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref int current, List<Color> palette, Span<int> stack, ref int depth)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"').Trim('\'');
            if (!Color.TryParse(value, out var col)) return false;
            if (depth < stack.Length) stack[depth++] = current;
            palette.Add(col);
            current = palette.Count;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            current = depth > 0 ? stack[--depth] : 0;
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase) ||
            tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase) ||
            tag.Equals("/size", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            return true;
        return false;
    }
}
