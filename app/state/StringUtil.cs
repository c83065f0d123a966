using System.Globalization;
using System.Text;

namespace FishTable.AppState;

/// <summary>
/// Money, duration and date texts for the screens. Numbers follow the machine's current culture
/// (grouping and minus sign); dates from the server are read in one fixed, year-first form.
/// </summary>
public static class StringUtil
{
    /// <summary>The form in which the server writes its date texts (invariant culture).</summary>
    public const string ServerDateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>How dates are shown.</summary>
    public const string DisplayDateFormat = "dd-MM-yyyy HH:mm";

    private static readonly string[] ServerDateForms =
    {
        ServerDateFormat,
        "yyyy-MM-dd HH:mm:ss.FFFFFFF",
        "yyyy-MM-dd HH:mm",
        "yyyy-MM-ddTHH:mm:ss",
        "yyyy-MM-ddTHH:mm:ss.FFFFFFF",
        "yyyy-MM-ddTHH:mm",
    };

    /// <summary>Whole number, thousands grouped in the current culture.</summary>
    public static string FormatNumber(long balance) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", balance);

    /// <summary>Rounded to a whole number, thousands grouped in the current culture.</summary>
    public static string FormatNumber(float balance) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", balance);

    /// <summary>
    /// Short form for small labels: B, M or K above 1e9, 1e6 and 1e3 (tested before rounding),
    /// at most <paramref name="_fixed"/> decimals, trailing zeros dropped.
    /// </summary>
    public static string abbreviateNumber(double numb, int _fixed)
    {
        var format = new StringBuilder("{0:#,##0");
        if (_fixed > 0)
        {
            format.Append('.').Append('#', _fixed);
        }
        format.Append('}');
        string f = format.ToString();
        CultureInfo c = CultureInfo.CurrentCulture;
        if (numb >= 1_000_000_000d)
        {
            return string.Format(c, f, numb / 1e9) + "B";
        }
        if (numb >= 1_000_000d)
        {
            return string.Format(c, f, numb / 1e6) + "M";
        }
        if (numb >= 1_000d)
        {
            return string.Format(c, f, numb / 1e3) + "K";
        }
        return string.Format(c, f, numb);
    }

    /// <summary>"d ngày h:m:s" without padding.</summary>
    public static string FormatDateTimeDHMS(int s)
    {
        int days = s / 86400;
        int hours = s / 3600 - 24 * days;
        int minutes = s / 60 - 60 * (s / 3600);
        int seconds = s % 60;
        return Inv(days) + " ngày " + Inv(hours) + "h:" + Inv(minutes) + ":" + Inv(seconds);
    }

    /// <summary>The seconds part as two digits; "0" when s is not positive.</summary>
    public static string FormatDateTimeS(int s)
    {
        if (s <= 0)
        {
            return "0";
        }
        return Pad2(s % 60);
    }

    /// <summary>Minutes (not wrapped at an hour) and seconds as mm:ss; "00:00" when s is not positive.</summary>
    public static string FormatDateTimeMS(int s)
    {
        if (s <= 0)
        {
            return "00:00";
        }
        return Pad2(s / 60) + ":" + Pad2(s % 60);
    }

    /// <summary>A duration as [-][d.]hh:mm:ss.</summary>
    public static string FormatDateTimeHMS(int s) => TimeSpan.FromSeconds(s).ToString("c", CultureInfo.InvariantCulture);

    /// <summary>
    /// A server date text shown as dd-MM-yyyy HH:mm. The text is read year first in the invariant culture,
    /// so day and month never swap; a text that is not such a date is returned unchanged.
    /// </summary>
    public static string FormatDateTime(string time)
    {
        if (!TryParseServerDate(time, out DateTime dt))
        {
            return time ?? "";
        }
        return dt.ToString(DisplayDateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a server date text ("yyyy-MM-dd HH:mm:ss", or its ISO "T" form, with optional fraction).</summary>
    public static bool TryParseServerDate(string? time, out DateTime value)
    {
        if (string.IsNullOrWhiteSpace(time))
        {
            value = default;
            return false;
        }
        return DateTime.TryParseExact(time.Trim(), ServerDateForms, CultureInfo.InvariantCulture,
            DateTimeStyles.None, out value);
    }

    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Pad2(int n) => n < 10 && n >= 0 ? "0" + Inv(n) : Inv(n);
}
