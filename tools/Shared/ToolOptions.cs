using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace FishTable.Tools;

/// <summary>
/// Options of the command-line tools: numbers read in the invariant culture within a range, each with a
/// message that says what the option wants, and one way of running a parsed command line.
/// </summary>
public static class ToolOptions
{
    /// <summary>Exit code of a command line that does not parse.</summary>
    public const int BadOptions = 2;

    public static Option<double> Number(string name, string description, double defaultValue, double min, double max, string example) =>
        Parsed(name, description, defaultValue, text =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max ? v : null,
            $"{name} wants a number from {F(min)} to {F(max)}, e.g. {name} {example}");

    public static Option<long> Whole(string name, string description, long defaultValue, long min, long max, string example) =>
        Parsed(name, description, defaultValue, text =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max ? v : null,
            $"{name} wants a whole number from {F(min)} to {F(max)}, e.g. {name} {example}");

    public static Option<int> Whole(string name, string description, int defaultValue, int min, int max, string example) =>
        Parsed(name, description, defaultValue, text =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max ? v : null,
            $"{name} wants a whole number from {F(min)} to {F(max)}, e.g. {name} {example}");

    /// <summary>A list like "0,5,10,20" of numbers within the range.</summary>
    public static Option<double[]> Numbers(string name, string description, double[] defaultValue, double min, double max, string example) =>
        Parsed(name, description, defaultValue, text =>
        {
            var values = new List<double>();
            foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < min || v > max)
                {
                    return null;
                }

                values.Add(v);
            }

            return values.Count > 0 ? values.ToArray() : null;
        }, $"{name} wants numbers from {F(min)} to {F(max)} separated by commas, e.g. {name} {example}");

    /// <summary>
    /// Parses and runs: a command line that does not parse prints its errors and a pointer to --help on
    /// <paramref name="error"/> and answers <see cref="BadOptions"/>; --help prints the options.
    /// </summary>
    public static int Run(RootCommand root, string[] args, TextWriter output, TextWriter error)
    {
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError e in parsed.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine("See --help for the options.");
            return BadOptions;
        }

        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    static Option<T> Parsed<T>(string name, string description, T defaultValue, Func<string, object?> read, string message)
        where T : notnull
    {
        return new Option<T>(name)
        {
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (read(text) is T ok)
                {
                    return ok;
                }

                r.AddError(message + " (not \"" + text + "\")");
                return defaultValue;
            },
        };
    }

    static string F(double v) => v.ToString(CultureInfo.InvariantCulture);
}
