using System.Globalization;
using System.Text;

namespace FishTable.Net.Server;

/// <summary>
/// Makes a chat text fit to relay: control characters (line breaks included) become spaces and the text
/// is cut to a length cap without splitting a character. The text stays plain: markup in it is not
/// interpreted here, and whoever shows it escapes it.
/// </summary>
public static class ChatText
{
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || maxLength <= 0)
        {
            return "";
        }

        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            string element = e.GetTextElement();
            if (sb.Length + element.Length > maxLength)
            {
                break;
            }

            if (HasControl(element))
            {
                // A line break (CR LF is one element) or any other control character shows as one space.
                sb.Append(' ');
            }
            else if (element.Length == 1 && char.IsSurrogate(element[0]))
            {
                // Half of a pair: not a character at all.
                sb.Append('\uFFFD');
            }
            else
            {
                sb.Append(element);
            }
        }

        return sb.ToString();
    }

    static bool HasControl(string element)
    {
        foreach (char c in element)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }
}
