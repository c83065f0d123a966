using System.Globalization;
using System.Text.Json;
using FishTable.AssetTool.Art;
using FishTable.AssetTool.Sound;
using SkiaSharp;

namespace FishTable.AssetTool;

/// <summary>
/// One sprite (or animation) of the table atlas: its size, its pivot (parts of its width and height
/// from the top-left) and its frames. A one-frame sprite is packed under <see cref="Name"/>; an
/// animation under "{Name}_0" to "{Name}_{Frames-1}", listed in the atlas description's "animations".
/// </summary>
public sealed record TableSprite(string Name, int Width, int Height, int Frames, float PivotX, float PivotY, Func<int, byte[]> Draw,
    int FramesPerSecond = 0, bool Loop = true)
{
    public string FrameName(int frame) => Frames == 1 ? Name : Name + "_" + frame.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The table scene's art and sound: one atlas ("vazed/atlas.png" with "vazed/atlas.json"), the three
/// seas, the panels and the sounds. <see cref="AddTo"/> puts them into a bundle.
/// </summary>
public static class TableBundle
{
    public const string AtlasPng = "vazed/atlas.png", AtlasJson = "vazed/atlas.json";
    public const int AtlasWidth = 2048;

    /// <summary>Every sprite of the atlas, in a fixed order.</summary>
    public static IReadOnlyList<TableSprite> Sprites { get; } = BuildSprites();

    private static List<TableSprite> BuildSprites()
    {
        var list = new List<TableSprite>();
        foreach (var look in FishArt.TableKinds)
        {
            int kind = (int)look.Kind;
            list.Add(new TableSprite(FishArt.FrameName(kind), look.Width, look.Height, FishArt.Frames, 0.5f, 0.5f,
                frame => FishArt.DrawFrame(look, frame), FishArt.FramesPerSecond));
            list.Add(new TableSprite(FishArt.ShadowName(kind), look.Width, look.Height, 1, 0.5f, 0.5f, _ => FishArt.DrawShadow(look)));
        }
        for (int i = 0; i < 12; i++)
        {
            int gun = i;
            list.Add(new TableSprite(Numbered("gun_", gun), ItemArt.GunWidth, ItemArt.GunHeight, 1, 0.5f, ItemArt.GunPivotY, _ => ItemArt.TableGun(gun)));
            list.Add(new TableSprite(Numbered("bullet_", gun), ItemArt.BulletWidth, ItemArt.BulletHeight, 1, 0.5f, 0.5f, _ => ItemArt.TableBullet(gun)));
            list.Add(new TableSprite(Numbered("net_", gun), ItemArt.NetSize, ItemArt.NetSize, ItemArt.NetFrames, 0.5f, 0.5f, f => ItemArt.Net(gun, f), 12, Loop: false));
        }
        for (int i = 0; i < 4; i++)
        {
            int kind = i;
            list.Add(new TableSprite(Numbered("base_", kind), ItemArt.BaseWidth, ItemArt.BaseHeight, 1, 0.5f, 0.5f, _ => ItemArt.GunBase(kind)));
        }
        list.Add(new TableSprite("coin", 64, 64, ItemArt.CoinFrames, 0.5f, 0.5f, ItemArt.CoinTurn, 16));
        list.Add(new TableSprite("muzzle_flash", ItemArt.FlashWidth, ItemArt.FlashHeight, ItemArt.FlashFrames, 0.5f, 1f, ItemArt.MuzzleFlash, 30, Loop: false));
        list.Add(new TableSprite("aim", ItemArt.AimSize, ItemArt.AimSize, 1, 0.5f, 0.5f, _ => ItemArt.AimMarker()));
        list.Add(new TableSprite("bubble", 64, 64, 1, 0.5f, 0.5f, _ => SeaArt.Bubble()));
        list.Add(new TableSprite("ripple", SeaArt.RippleSize, SeaArt.RippleSize, SeaArt.RippleFrames, 0.5f, 0.5f, SeaArt.Ripple, 12, Loop: false));
        foreach (string glyph in UiArt.Glyphs)
            list.Add(new TableSprite("digit_" + glyph, UiArt.GlyphWidth(glyph), UiArt.DigitHeight, 1, 0.5f, 0.5f, _ => UiArt.Glyph(glyph)));
        foreach (var h in HudArt.Sprites()) list.Add(new TableSprite(h.Name, h.W, h.H, h.Frames, 0.5f, 0.5f, h.Draw, h.Fps, Loop: h.Name != "blast"));
        return list;
    }

    private static string Numbered(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The pictures beside the atlas: the seas by stake and the panels, entry name to picture.</summary>
    public static IReadOnlyList<(string Entry, Func<byte[]> Draw)> Pictures { get; } =
    [
        .. SeaArt.Seas.Select(sea => ("vazed/sea_" + sea.Name + ".png", (Func<byte[]>)(() => SeaArt.TableSea(sea)))),
        ("vazed/panel_seat.png", UiArt.SeatPanel),
        ("vazed/panel_summary.png", UiArt.SummaryPanel),
        ("vazed/panel_loading.png", UiArt.LoadingPanel),
        ("vazed/loading_fill.png", UiArt.LoadingFill),
    ];

    /// <summary>The sounds, entry name to samples (16-bit mono WAV at <see cref="Synth.Rate"/>).</summary>
    public static IReadOnlyList<(string Entry, Func<float[]> Make)> Sounds { get; } =
    [
        .. Enumerable.Range(1, 4).Select(k => ("vazed/sounds/shot_" + k.ToString(CultureInfo.InvariantCulture) + ".wav", (Func<float[]>)(() => Synth.TableShot(k)))),
        ("vazed/sounds/coin_drop.wav", Synth.CoinDrop),
        ("vazed/sounds/coin_fly.wav", Synth.CoinFly),
        ("vazed/sounds/gun_change.wav", Synth.GunChange),
        ("vazed/sounds/join.wav", Synth.Join),
        ("vazed/sounds/death.wav", Synth.Death),
        .. DuelSounds(),
    ];

    private static (string, Func<float[]>)[] DuelSounds() =>
    [
        ("vazed/sounds/ting.wav", Synth.Ting), ("vazed/sounds/versus.wav", Synth.Versus), ("vazed/sounds/solo_win.wav", Synth.SoloWin),
        ("vazed/sounds/solo_lose.wav", Synth.SoloLose), ("vazed/sounds/bomb_explosion.wav", Synth.BombExplosion), ("vazed/sounds/leave.wav", Synth.Leave),
        ("vazed/music/table.wav", Synth.TableMusic), ("vazed/music/duel.wav", Synth.DuelMusic),
    ];

    /// <summary>Adds the table's entries to a bundle's entries (a name already there is refused) and returns them.</summary>
    public static Dictionary<string, byte[]> AddTo(Dictionary<string, byte[]> entries)
    {
        foreach (var (name, bytes) in Entries()) entries.Add(name, bytes);
        return entries;
    }

    public static Dictionary<string, byte[]> Entries()
    {
        var e = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var (png, json) = Atlas();
        e[AtlasPng] = png;
        e[AtlasJson] = json;
        var pictures = new byte[Pictures.Count][];
        Parallel.For(0, Pictures.Count, i => pictures[i] = Pictures[i].Draw());
        for (int i = 0; i < Pictures.Count; i++) e[Pictures[i].Entry] = pictures[i];
        foreach (var (entry, make) in Sounds) e[entry] = WavWriter.Write(make(), Synth.Rate);
        return e;
    }

    /// <summary>Draws every frame once, in parallel (each on its own surface), in the sprites' order.</summary>
    private static List<(string Name, byte[] Png)> DrawAll()
    {
        var jobs = new List<(TableSprite Sprite, int Frame)>();
        foreach (var s in Sprites) for (int f = 0; f < s.Frames; f++) jobs.Add((s, f));
        var pictures = new (string, byte[])[jobs.Count];
        Parallel.For(0, jobs.Count, i => pictures[i] = (jobs[i].Sprite.FrameName(jobs[i].Frame), jobs[i].Sprite.Draw(jobs[i].Frame)));
        return [.. pictures];
    }

    private static (byte[] Png, byte[] Json) Atlas()
    {
        var pictures = DrawAll();
        // Tallest first packs the shelves tightly; names break ties so the order never depends on the run.
        var order = pictures
            .Select(p => (p.Name, p.Png, Height: PngHeight(p.Png)))
            .OrderByDescending(p => p.Height).ThenBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => (p.Name, p.Png)).ToList();
        var pivots = new Dictionary<string, SKPoint>(StringComparer.Ordinal);
        foreach (var s in Sprites) for (int f = 0; f < s.Frames; f++) pivots[s.FrameName(f)] = new SKPoint(s.PivotX, s.PivotY);
        var (sheet, json, _) = AtlasPacker.Pack(order, AtlasWidth, 2, pivots, WriteAnimations);
        return (sheet, json);
    }

    private static void WriteAnimations(Utf8JsonWriter w)
    {
        w.WriteStartObject("animations");
        foreach (var s in Sprites)
        {
            if (s.Frames == 1) continue;
            w.WriteStartObject(s.Name);
            w.WriteStartArray("frames");
            for (int f = 0; f < s.Frames; f++) w.WriteStringValue(s.FrameName(f));
            w.WriteEndArray();
            w.WriteNumber("fps", s.FramesPerSecond);
            w.WriteBoolean("loop", s.Loop);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>The height field of a PNG's header.</summary>
    private static int PngHeight(byte[] png) => (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];

    /// <summary>
    /// Every sprite of the atlas on the table's water, one row per sprite (a fish's shadow closes its
    /// row), small fish zoomed; <paramref name="only"/> keeps the sprites whose names start with one of its comma-separated prefixes.
    /// </summary>
    public static byte[] ContactSheet(string? only = null)
    {
        var pictures = DrawAll().ToDictionary(p => p.Name, p => p.Png, StringComparer.Ordinal);
        var rows = new List<ContactSheet.Row>();
        // Animations get a row each (a fish's shadow closes it); still sprites share a row with their numbered siblings.
        var stills = new Dictionary<string, ContactSheet.Row>(StringComparer.Ordinal);
        foreach (var s in Sprites)
        {
            if (only != null && !only.Split(',').Any(o => s.Name.StartsWith(o, StringComparison.Ordinal))) continue;
            if (s.Name.EndsWith("_shadow", StringComparison.Ordinal)) continue;
            float zoom = s.Height <= 64 ? 3f : s.Height <= 128 ? 2f : 1f;
            if (s.Frames == 1)
            {
                string group = s.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
                if (group.StartsWith("digit_", StringComparison.Ordinal)) group = "digit_";
                if (!stills.TryGetValue(group, out var row))
                {
                    row = new ContactSheet.Row(group + "*", new List<byte[]>(), zoom);
                    stills[group] = row;
                    rows.Add(row);
                }
                ((List<byte[]>)row.Pictures).Add(pictures[s.Name]);
                continue;
            }
            var frames = Enumerable.Range(0, s.Frames).Select(f => pictures[s.FrameName(f)]).ToList();
            if (pictures.TryGetValue(s.Name + "_shadow", out var shadow)) frames.Add(shadow);
            rows.Add(new ContactSheet.Row(s.Name, frames, zoom));
        }
        foreach (var (entry, draw) in Pictures)
        {
            if (only != null && !only.Split(',').Any(o => entry.StartsWith(o, StringComparison.Ordinal))) continue;
            rows.Add(new ContactSheet.Row(entry["vazed/".Length..^".png".Length], [draw()], entry.Contains("sea_", StringComparison.Ordinal) ? 0.6f : 1f));
        }
        return Art.ContactSheet.Draw(rows);
    }
}
