using System.Globalization;

namespace FishTable.Game.Table;

public enum ChatKind
{
    Plain,
    Emoticon,
    Gift,

    /// <summary>A gift text that does not read: nothing is shown.</summary>
    Nothing,
}

/// <summary>What a table chat text means: a plain text, quick message n, or gift k from one server seat to another.</summary>
public readonly record struct ChatMessage(ChatKind Kind, string Text, int Number, int From, int To);

/// <summary>The table chat's texts: quick messages, emoticons and the gifts the table sends.</summary>
public static class TableChat
{
    public const string EmoticonPrefix = "[emoticon]_";
    public const string GiftPrefix = "[gift]_";

    /// <summary>The most characters a player may type; the table server cuts longer texts too.</summary>
    public const int MaxInput = 80;

    /// <summary>The most characters a bubble shows of a text that came in.</summary>
    public const int MaxShown = 120;

    public static readonly string[] listQuickMsg = ["Súng ống yếu quá", "Bắn mạnh lên các anh ơi", "Ghét cái thằng ăn hôi", "Đừng để anh phải cáu"];

    /// <summary>Reads a text; numbers that do not read or point outside their lists make a plain text (a gift: nothing).</summary>
    public static ChatMessage Parse(string? msg, int giftCount, int emoticonCount)
    {
        msg ??= "";
        if (msg.Contains(EmoticonPrefix, StringComparison.Ordinal))
        {
            int n = NumberAfterFirstUnderscore(msg);
            if (n >= 0 && n < listQuickMsg.Length && n < emoticonCount)
            {
                return new ChatMessage(ChatKind.Emoticon, listQuickMsg[n], n, -1, -1);
            }

            return Plain(msg);
        }

        if (msg.Contains(GiftPrefix, StringComparison.Ordinal))
        {
            string[] pieces = msg.Split(';');
            if (pieces.Length >= 3 && Seat(pieces[0], out int from) && Seat(pieces[1], out int to))
            {
                int k = NumberAfterFirstUnderscore(pieces[2]);
                if (k >= 0 && k < giftCount)
                {
                    return new ChatMessage(ChatKind.Gift, "", k, from, to);
                }
            }

            return new ChatMessage(ChatKind.Nothing, "", -1, -1, -1);
        }

        return Plain(msg);
    }

    static ChatMessage Plain(string msg) => new(ChatKind.Plain, Cut(msg, MaxShown), -1, -1, -1);

    static bool Seat(string text, out int seat) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seat) && seat is >= 0 and <= 3;

    /// <summary>The decimal number between the first "_" and the next one (or the end); −1 when it is none.</summary>
    static int NumberAfterFirstUnderscore(string s)
    {
        int a = s.IndexOf('_');
        if (a < 0) return -1;
        int b = s.IndexOf('_', a + 1);
        ReadOnlySpan<char> piece = b < 0 ? s.AsSpan(a + 1) : s.AsSpan(a + 1, b - a - 1);
        return int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// <summary>At most max characters, never cutting a surrogate pair; line breaks become spaces.</summary>
    public static string Cut(string text, int max)
    {
        if (text.Length > max)
        {
            int cut = max;
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut];
        }

        return text.IndexOfAny(['\r', '\n']) >= 0 ? text.Replace('\r', ' ').Replace('\n', ' ') : text;
    }

    /// <summary>What the send button sends: the typed text cut to the input's limit; "" sends nothing.</summary>
    public static string Outgoing(string? typed) => Cut(typed ?? "", MaxInput);
}
