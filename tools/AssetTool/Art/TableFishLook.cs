using System.Globalization;
using System.Text.Json;
using FishTable.Rules;
using SkiaSharp;

namespace FishTable.AssetTool.Art;

/// <summary>Which drawing a table fish kind uses.</summary>
public enum TableBody
{
    Fish,
    Eel,
    Cuttle,
    Octopus,
    Turtle,
    Ray,
    Mermaid,
    Frog,
    Bird,
}

public enum TailShape
{
    Fork,
    Fan,
    Round,
    Crescent,
    None,
}

/// <summary>
/// How one fish kind of the table looks from above, head up: its picture is the kind's body box
/// (width across, height along the way it swims) and every part of it stays inside.
/// </summary>
public sealed class TableFishLook
{
    public Config.FishType Kind;
    public int Width, Height;
    public TableBody Body;
    /// <summary>Back (along the midline), sides, fins, and the colour of stripes, spots and markings.</summary>
    public SKColor Back, Side, Fin, Mark;
    /// <summary>Half-width of the body at its widest, as a part of half the picture's width.</summary>
    public float Fat = 0.7f;
    /// <summary>Part of the length in front of the head (arms, a lure, a bomb, whiskers).</summary>
    public float Front;
    /// <summary>Part of the length taken by the body; the tail takes what is left.</summary>
    public float BodyLength = 0.7f;
    /// <summary>Where the body is widest, as a part of the body's length.</summary>
    public float Peak = 0.3f;
    /// <summary>Shape of the snout: 0.5 round, 1 and above pointed.</summary>
    public float Nose = 0.5f;
    /// <summary>Half-width where the tail starts, as a part of the widest half-width.</summary>
    public float TailBase = 0.25f;
    /// <summary>Sideways swing of the tail tip, as a part of the picture's width.</summary>
    public float Sway = 0.1f;
    public TailShape Tail = TailShape.Fork;
    /// <summary>Pectoral fin length, as a part of the picture's width (0: none).</summary>
    public float Fins = 0.3f;
    public int Bands, Spots;
    public bool Spikes, Scales, Whiskers, Glow;
    /// <summary>Mermaids: hair and skin; a crown and a trident for the merman.</summary>
    public SKColor Hair, Skin;
    public bool Crown;

    public string Name => FishArt.FrameName((int)Kind);
}

/// <summary>The body box of each fish kind, read from the game's built-in default configuration.</summary>
public static class FishSizes
{
    /// <summary>Width and height of every kind from Cuttle (0) to BombFish (18).</summary>
    public static IReadOnlyDictionary<Config.FishType, (int Width, int Height)> Default { get; } = Read();

    private static Dictionary<Config.FishType, (int, int)> Read()
    {
        using var doc = JsonDocument.Parse(Config.DefaultConfigJson);
        var records = doc.RootElement.GetProperty("FishPhysicalData");
        var sizes = new Dictionary<Config.FishType, (int, int)>();
        for (var kind = Config.FishType.Cuttle; kind <= Config.FishType.BombFish; kind++)
        {
            var r = records.GetProperty(kind.ToString());
            sizes[kind] = (Size(r, "Width", kind), Size(r, "Height", kind));
        }
        return sizes;
    }

    private static int Size(JsonElement record, string key, Config.FishType kind)
    {
        string text = record.GetProperty(key).GetString() ?? "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 1f) || v > 2048f)
            throw new InvalidDataException($"the default {key} of {kind} is \"{text}\"; give it a size from 1 to 2048 in the default configuration");
        return (int)MathF.Ceiling(v);
    }
}
