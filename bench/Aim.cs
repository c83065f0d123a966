using System.Globalization;

namespace FishTable.Bench;

/// <summary>One figure beside its aim, printed as "name: value (aim ...): met" or "NOT met".</summary>
public static class Aim
{
    /// <summary>A figure that should be at least aim.</summary>
    public static bool AtLeast(string name, double value, double aim, string format = "0.00") =>
        Print(name, value, value >= aim, "aim >= " + aim.ToString(format, CultureInfo.InvariantCulture), format);

    /// <summary>A figure that should be at most aim.</summary>
    public static bool AtMost(string name, double value, double aim, string format = "0.00") =>
        Print(name, value, value <= aim, "aim <= " + aim.ToString(format, CultureInfo.InvariantCulture), format);

    /// <summary>A yes/no aim.</summary>
    public static bool Holds(string name, bool value, string aim) =>
        Print(name, value ? "yes" : "no", value, "aim " + aim);

    static bool Print(string name, double value, bool met, string aim, string format) =>
        Print(name, double.IsNaN(value) ? "n/a" : value.ToString(format, CultureInfo.InvariantCulture), met && !double.IsNaN(value), aim);

    static bool Print(string name, string value, bool met, string aim)
    {
        Console.WriteLine($"{name}: {value} ({aim}): {(met ? "met" : "NOT met")}");
        return met;
    }
}
