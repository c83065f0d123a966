using System.Text;

namespace FishTable.LocalServer;

/// <summary>
/// User-name rules of the account store. A name is kept as given (after Unicode NFC normalisation,
/// so "ễ" typed either way is one name) and is unique without regard to letter case: "Nam" and
/// "nam" are the same account, and either spelling logs in. Names are 1 to 64 characters, have no
/// control characters, no white space at either end, and are not made only of dots (any
/// other character, "/" and "?" included, is fine: the account request percent-encodes it).
/// </summary>
public static class UserNames
{
    public const int MaxLength = 64;

    /// <summary>The stored form of a name, or null when the name is not allowed.</summary>
    public static string? Normalize(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string n;
        try { n = name.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return null; } // broken surrogates
        if (n.Length == 0 || n.Length > MaxLength) return null;
        if (char.IsWhiteSpace(n[0]) || char.IsWhiteSpace(n[^1])) return null;
        bool onlyDots = true;
        foreach (char c in n)
        {
            if (char.IsControl(c)) return null;
            if (c != '.') onlyDots = false;
        }
        return onlyDots ? null : n;
    }

    /// <summary>The key the uniqueness and look-ups use: the normalised name in invariant lower case.</summary>
    public static string? KeyOf(string? name) => Normalize(name)?.ToLowerInvariant();
}
