/*
 * Holds a fixed table of named rectangles and turns it into one JSON object, a line per widget in
 * table order. The text is assembled by hand, so the table and the formatting must themselves keep
 * it valid JSON.
 */
using System.Globalization;
using System.Text;

namespace FishTable.AssetTool;

/// <summary>
/// Where the demo scene places its widgets, on the 1280×720 reference canvas with the origin at
/// the centre and y up. Written into the demo bundle as "layout/Demo.json".
/// </summary>
public static class DemoLayout
{
    public readonly record struct Place(string Key, float X, float Y, float W, float H);

    /// <summary>
    /// Each key becomes a JSON property name without escaping, so keep keys unique and free of
    /// quotes and backslashes.
    /// </summary>
    public static readonly Place[] Places =
    [
        new("title", 0, 300, 900, 60),
        new("buttonStart", -430, 170, 240, 72),
        new("buttonPopup", -430, 80, 240, 72),
        new("buttonGold", -430, -10, 240, 72),
        new("buttonClear", -430, -100, 240, 72),
        new("toggleSound", -40, 170, 48, 48),
        new("slider", 0, 90, 320, 24),
        new("input", 0, 10, 360, 56),
        new("gold", 0, -80, 360, 50),
        new("status", 0, -150, 500, 40),
        new("list", 410, 20, 400, 380),
        new("popup", 0, 0, 600, 400),
        new("gun", 0, -300, 96, 160),
        new("fps", -520, 340, 220, 30),
    ];

    public static byte[] Json()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        for (int i = 0; i < Places.Length; i++)
        {
            var p = Places[i];
            // The first place gives "title": {"x": 0, "y": 300, "w": 900, "h": 60} and a comma;
            // the last gets no comma, which JSON forbids there.
            sb.Append("  \"").Append(p.Key).Append("\": {")
              .Append("\"x\": ").Append(Num(p.X)).Append(", \"y\": ").Append(Num(p.Y))
              .Append(", \"w\": ").Append(Num(p.W)).Append(", \"h\": ").Append(Num(p.H)).Append('}')
              .Append(i + 1 < Places.Length ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, as JSON requires. At most three
    /// decimals survive: 1.23456 becomes 1.235, and 300 stays 300.
    /// </summary>
    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
