namespace FishTable.Net;

/// <summary>
/// Counts, without parsing, how many nodes the tree's text parser can make of a compact JSON text: it
/// makes one container at each opening bracket and at most one leaf at each comma or closing bracket
/// outside quotes. The count is an upper bound, so a text within it is surely within the budget.
/// </summary>
internal static class TextNodes
{
    /// <summary>True when the UTF-8 text makes at most maxNodes nodes.</summary>
    public static bool Within(ReadOnlySpan<byte> utf8, int maxNodes)
    {
        int nodes = 0;
        bool quoted = false;
        for (int i = 0; i < utf8.Length; i++)
        {
            switch (utf8[i])
            {
                case (byte)'"':
                    quoted = !quoted;
                    break;
                case (byte)'\\':
                    // The parser takes the next character as it is, inside quotes or not.
                    i++;
                    break;
                case (byte)'{':
                case (byte)'[':
                case (byte)'}':
                case (byte)']':
                case (byte)',':
                    if (!quoted && ++nodes > maxNodes)
                        return false;
                    break;
            }
        }
        return true;
    }
}
