using System.Globalization;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

/// <summary>Reading the balance a money answer carries.</summary>
public static class MoneyAnswers
{
    /// <summary>
    /// The answer's "cash" when it is a whole number of 0 or more; a missing or mistyped one is not taken,
    /// so a bad answer never shows the player a balance of 0.
    /// </summary>
    public static bool TryCash(JSONNode? answer, out long cash)
    {
        cash = 0;
        return JsonRead.Member(answer, "cash") is JSONData d && long.TryParse(d.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out cash) && cash >= 0;
    }
}
