using System.Text.RegularExpressions;
using FishTable.AppState;
using FishTable.Engine.Scenes;

namespace FishTable.App;

/// <summary>
/// Reads the language table (the text resource "Language/language") into <see cref="listLanguage"/>:
/// comma-separated lines of an id and one text per language (vi, en, th). A cell may be double-quoted to
/// hold commas, with its quotes doubled. Lines may end with CR LF or LF alone.
/// </summary>
public sealed partial class CSVReader : Behaviour
{
    public const string ResourceName = "Language/language";

    /// <summary>Text id → its texts, one per language column. The first line of a key wins.</summary>
    public static readonly Dictionary<string, List<string?>> listLanguage = new(StringComparer.Ordinal);

    [GeneratedRegex("(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)", RegexOptions.ExplicitCapture)]
    private static partial Regex CellPattern();

    protected override void OnCreate()
    {
        string? text = Context.Assets.Text(ResourceName);
        if (text == null)
        {
            Context.Log.Warning("The language table \"" + ResourceName + "\" is missing; localised texts stay empty.");
            return;
        }
        int added = Load(text);
        if (added == 0) Context.Log.Warning("The language table \"" + ResourceName + "\" holds no line with an id.");
    }

    /// <summary>Adds the table's keys that are new; returns how many were added.</summary>
    public static int Load(string csvText)
    {
        int added = 0;
        foreach (var cells in SplitCsvGrid(csvText))
        {
            if (cells.Count == 0) continue; // an empty line has no key
            if (listLanguage.ContainsKey(cells[0])) continue;
            listLanguage[cells[0]] = cells.GetRange(1, cells.Count - 1).Cast<string?>().ToList();
            added++;
        }
        return added;
    }

    /// <summary>The cells of every line, in order.</summary>
    public static List<List<string>> SplitCsvGrid(string csvText)
    {
        var grid = new List<List<string>>();
        foreach (string line in (csvText ?? "").Split('\n')) grid.Add(SplitCsvLine(line));
        return grid;
    }

    /// <summary>The cells of one line (a final carriage return is not part of it); doubled quotes read as one.</summary>
    public static List<string> SplitCsvLine(string line)
    {
        if (line.EndsWith('\r')) line = line[..^1];
        var cells = new List<string>();
        if (line.Length == 0) return cells;
        foreach (Match m in CellPattern().Matches(line))
        {
            if (m.Length == 0 && m.Index >= line.Length) break;
            cells.Add(m.Groups["x"].Value.Replace("\"\"", "\"", StringComparison.Ordinal));
        }
        return cells;
    }
}

/// <summary>Looks texts up in the language table by id, in the player's language.</summary>
public static class LanguageController
{
    /// <summary>
    /// The text of <paramref name="key"/> in <see cref="CPlayer.LANGUAGE"/>; the Vietnamese text when that
    /// language's cell is missing; "" for an id the table does not hold.
    /// </summary>
    public static string GetText(string key)
    {
        if (key == null || !CSVReader.listLanguage.TryGetValue(key, out var values)) return "";
        int i = (int)CPlayer.LANGUAGE;
        string? text = i >= 0 && i < values.Count ? values[i] : null;
        if (string.IsNullOrEmpty(text)) text = values.Count > 0 ? values[0] : null;
        return text ?? "";
    }
}
