namespace FishTable.Net;

/// <summary>
/// Counts, without parsing, the nodes the tree's text parser makes of a compact JSON text, following its
/// rules: a container at each opening bracket, and a leaf at a comma or closing bracket when text was
/// gathered since the last bracket, comma or colon (outside quotes). A member without a name, and an empty
/// text, are counted though the parser leaves them out, so the count is an upper bound.
/// </summary>
internal static class TextNodes
{
    /// <summary>True when the UTF-8 text makes at most maxNodes nodes.</summary>
    public static bool Within(ReadOnlySpan<byte> utf8, int maxNodes)
    {
        int nodes = 0;
        bool quoted = false;
        bool gathered = false;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte c = utf8[i];
            if (c == '"')
            {
                // An empty text counts as a leaf too (this parser drops it; the bound holds either way).
                quoted = !quoted;
                gathered = true;
                continue;
            }
            if (c == '\\')
            {
                // The parser takes the next character as it is; it keeps it only inside quotes.
                i++;
                gathered |= quoted;
                continue;
            }
            if (quoted)
            {
                gathered |= c is not ((byte)'\r' or (byte)'\n');
                continue;
            }
            switch (c)
            {
                case (byte)'{':
                case (byte)'[':
                    if (++nodes > maxNodes)
                        return false;
                    gathered = false;
                    break;
                case (byte)'}':
                case (byte)']':
                case (byte)',':
                    if (gathered && ++nodes > maxNodes)
                        return false;
                    gathered = false;
                    break;
                case (byte)':':
                    gathered = false;
                    break;
                case (byte)' ':
                case (byte)'\t':
                case (byte)'\r':
                case (byte)'\n':
                    break;
                default:
                    gathered = true;
                    break;
            }
        }
        return true;
    }
}
