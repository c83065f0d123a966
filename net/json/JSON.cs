namespace FishTable.Json;

/// <summary>Entry points of the tree.</summary>
public static class JSON
{
    /// <summary>Parses the text form; absent when the text holds no container.</summary>
    public static JSONNode? Parse(string aJSON) => JSONParser.Parse(aJSON);

    /// <summary>An array with one value per element, made from the element's own (invariant) text.</summary>
    public static JSONArray ListToJson<T>(IEnumerable<T> list)
    {
        var arr = new JSONArray();
        foreach (T item in list)
        {
            arr.Add(new JSONData(ElementText(item)));
        }
        return arr;
    }

    /// <summary>The same one level deeper: an array of such arrays.</summary>
    public static JSONArray List2ToJson<T>(IEnumerable<IEnumerable<T>> lists)
    {
        var arr = new JSONArray();
        foreach (IEnumerable<T> inner in lists)
        {
            arr.Add(ListToJson(inner));
        }
        return arr;
    }

    private static string ElementText<T>(T item) => item switch
    {
        null => "",
        float f => JSONNumber.Format(f),
        double d => JSONNumber.Format(d),
        bool b => JSONNumber.Format(b),
        IFormattable fm => fm.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => item.ToString() ?? "",
    };
}
