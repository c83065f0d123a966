using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>What sets a stake's card apart: its water, its rim and the things in it.</summary>
public readonly record struct StakeLook(string Name, SKColor Top, SKColor Bottom, SKColor Rim, SKColor Accent, int Seed);

/// <summary>
/// The lobby's own pictures, in the shell's style (deep-sea blue bodies, gold rims, soft light from above):
/// the room cards, the three stake cards (Bermuda's reef, Volcano's lava, Arctic's ice), the jackpot plaques,
/// the ticker band, the banner frame and default banner, dots, event tabs and the "HOT" mark, the race board
/// with its rows and medals, the hint strip, badges, the Solo count plate, the slot card and the swimming fish.
/// Every picture is drawn at the size it is shown at.
/// </summary>
public static class LobbyArt
{
    public const int CardSize = 300, StakeWidth = 260, StakeHeight = 300;

    static readonly SKColor GoldLight = new(0xFF, 0xD8, 0x6B), GoldDark = new(0xC7, 0x8A, 0x12);
    static readonly SKColor NavyTop = new(0x1B, 0x4F, 0x8A), NavyBottom = new(0x0B, 0x25, 0x4A);

    public static readonly StakeLook Bermuda = new("bermuda", new(0x2E, 0xC4, 0xD8), new(0x06, 0x3C, 0x6A), GoldLight, new(0xF0, 0x6A, 0x7A), 31);
    public static readonly StakeLook Volcano = new("volcano", new(0xE8, 0x6A, 0x2A), new(0x4A, 0x0E, 0x0A), new(0xFF, 0xB0, 0x4A), new(0xFF, 0xE0, 0x5A), 32);
    public static readonly StakeLook Arctic = new("arctic", new(0xD8, 0xF4, 0xFF), new(0x3A, 0x86, 0xC8), new(0xE8, 0xFA, 0xFF), new(0xFF, 0xFF, 0xFF), 33);

    /// <summary>The lobby's pictures and music, by entry name (all under "lobby/").</summary>
    public static Dictionary<string, byte[]> Entries(string bundle)
    {
        if (bundle != "scene_lobby") return new();
        var e = new Dictionary<string, byte[]>
        {
            ["lobby/room_freedom.png"] = RoomCard(false),
            ["lobby/room_solo.png"] = RoomCard(true),
            ["lobby/jackpot_plaque.png"] = Plaque(420, 56, true),
            ["lobby/jackpot_small.png"] = Plaque(230, 46, false),
            ["lobby/ticker.png"] = Ticker(),
            ["lobby/banner_frame.png"] = Frame(376, 136),
            ["lobby/banner_default.png"] = BannerDefault(),
            ["lobby/dot.png"] = Dot(false),
            ["lobby/dot_on.png"] = Dot(true),
            ["lobby/slot_card.png"] = SlotCard(),
            ["lobby/hint.png"] = Hint(),
            ["lobby/event_panel.png"] = UiArt.Dialog(960, 620),
            ["lobby/tab_default.png"] = Tab(240, 80, false),
            ["lobby/tab_on.png"] = Tab(252, 92, true),
            ["lobby/hot.png"] = Hot(),
            ["lobby/board.png"] = Board(),
            ["lobby/board_row.png"] = BoardRow(),
            ["lobby/medal_1.png"] = Medal(new(0xFF, 0xD0, 0x40)),
            ["lobby/medal_2.png"] = Medal(new(0xD8, 0xE0, 0xEA)),
            ["lobby/medal_3.png"] = Medal(new(0xD8, 0x8A, 0x4A)),
            ["lobby/badge.png"] = Badge(),
            ["lobby/solo_count.png"] = SoloCount(),
            ["lobby/coin.png"] = Coin(30),
            ["lobby/fish.png"] = Fish(),
            ["lobby/music.wav"] = Sound.WavWriter.Write(Sound.Synth.LobbyLoop(), Sound.Synth.Rate),
        };
        foreach (var look in new[] { Bermuda, Volcano, Arctic }) e["lobby/stake_" + look.Name + ".png"] = Stake(look);
        return e;
    }

    static void Shadowed(SKCanvas c, SKRect r, float radius)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRoundRect(new SKRect(r.Left + 3, r.Top + 6, r.Right + 3, r.Bottom + 6), radius, radius, shadow);
    }

    static void GoldRim(SKCanvas c, SKRect r, float radius, float width = 4f)
    {
        using var rim = Stroke(GoldLight, width);
        c.DrawRoundRect(r, radius, radius, rim);
        using var inner = Stroke(GoldDark.WithAlpha(160), 1.5f);
        c.DrawRoundRect(new SKRect(r.Left + width + 2, r.Top + width + 2, r.Right - width - 2, r.Bottom - width - 2), radius - 4, radius - 4, inner);
    }

    static void Bubbles(SKCanvas c, Random rng, SKRect area, int n, byte alpha)
    {
        using var ring = Stroke(new SKColor(0xDF, 0xF4, 0xFF, alpha), 1.5f);
        for (int i = 0; i < n; i++)
        {
            float r = 3 + rng.Next(0, 8);
            c.DrawCircle(area.Left + rng.Next(0, (int)area.Width), area.Top + rng.Next(0, (int)area.Height), r, ring);
        }
    }

    /// <summary>A room card: an arch of deep water with a gold rim; Freedom shows a school of fish, Solo two fish face to face.</summary>
    public static byte[] RoomCard(bool solo) => Png(CardSize, CardSize, c =>
    {
        var r = new SKRect(8, 8, CardSize - 8, CardSize - 8);
        Shadowed(c, r, 36);
        SKColor top = solo ? new(0xB0, 0x4A, 0xD8) : new(0x2E, 0xB8, 0xE0), bottom = solo ? new(0x2A, 0x0C, 0x4A) : new(0x06, 0x2A, 0x5C);
        using var body = Vertical(r.Top, r.Bottom, top, bottom);
        c.DrawRoundRect(r, 36, 36, body);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 36, 36), antialias: true);
        SeaArt.Ray(c, 90, 40, 50, 0.35f, 36);
        SeaArt.Ray(c, 200, 30, 40, 0.3f, 28);
        Bubbles(c, new Random(solo ? 41 : 42), new SKRect(r.Left, r.Top, r.Right, r.Bottom - 80), 10, 120);
        if (solo)
        {
            LoginArt.DrawFish(c, new SKPoint(92, 130), 1.1f, new SKColor(0xFF, 0x8A, 0x3C));
            LoginArt.DrawFish(c, new SKPoint(CardSize - 92, 130), -1.1f, new SKColor(0x5C, 0xE0, 0xC8));
            Lightning(c, new SKPoint(CardSize / 2f, 130));
        }
        else
        {
            SKColor[] colours = [new(0xFF, 0xD0, 0x4A), new(0xFF, 0x8A, 0x3C), new(0x5C, 0xE0, 0xC8), new(0xF0, 0x6A, 0x9A)];
            for (int i = 0; i < 5; i++)
                LoginArt.DrawFish(c, new SKPoint(70 + i * 38, 80 + (i % 2) * 60 + i * 8), 0.6f + 0.08f * i, colours[i % colours.Length]);
        }
        // The caption band at the foot, where the room's name is written.
        var band = new SKRect(r.Left, r.Bottom - 84, r.Right, r.Bottom);
        using var shade = Vertical(band.Top, band.Bottom, new SKColor(0, 0, 0, 40), new SKColor(0, 0, 0, 150));
        c.DrawRect(band, shade);
        c.Restore();
        GoldRim(c, r, 36, 5f);
    });

    static void Lightning(SKCanvas c, SKPoint at)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(at.X + 6, at.Y - 40);
        p.LineTo(at.X - 12, at.Y + 4);
        p.LineTo(at.X + 2, at.Y + 4);
        p.LineTo(at.X - 6, at.Y + 40);
        p.LineTo(at.X + 14, at.Y - 8);
        p.LineTo(at.X, at.Y - 8);
        p.Close();
        using var glow = Fill(new SKColor(0xFF, 0xF0, 0x90, 90));
        c.DrawCircle(at.X, at.Y, 34, glow);
        using var bolt = Fill(GoldLight);
        c.DrawShape(p, bolt);
    }

    /// <summary>A stake card: its own sea in an arch, a band at the top for the name and a plate at the foot.</summary>
    public static byte[] Stake(StakeLook look) => Png(StakeWidth, StakeHeight, c =>
    {
        var r = new SKRect(8, 8, StakeWidth - 8, StakeHeight - 8);
        Shadowed(c, r, 30);
        using var body = Vertical(r.Top, r.Bottom, look.Top, look.Bottom);
        c.DrawRoundRect(r, 30, 30, body);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 30, 30), antialias: true);
        var rng = new Random(look.Seed);
        if (look.Name == "volcano")
        {
            // A cone with a glowing crater and embers rising.
            using var cone = Vertical(150, 280, new SKColor(0x5A, 0x22, 0x14), new SKColor(0x22, 0x08, 0x06));
            using var p = new SKPathBuilder();
            p.MoveTo(20, 280);
            p.LineTo(105, 150);
            p.LineTo(155, 150);
            p.LineTo(240, 280);
            p.Close();
            c.DrawShape(p, cone);
            using var lava = Radial(new SKPoint(130, 150), 60, new SKColor(0xFF, 0xE0, 0x5A, 230), new SKColor(0xFF, 0x50, 0x10, 0));
            c.DrawCircle(130, 150, 60, lava);
            using var ember = Fill(new SKColor(0xFF, 0xB0, 0x40, 200));
            for (int i = 0; i < 16; i++) c.DrawCircle(rng.Next(40, 220), rng.Next(60, 150), 1.5f + rng.Next(0, 3), ember);
        }
        else if (look.Name == "arctic")
        {
            // Icebergs on the water line and falling snow.
            using var ice = Vertical(130, 270, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0x9C, 0xD8, 0xF4));
            foreach (var (x, w, h) in new[] { (60f, 90f, 110f), (170f, 110f, 150f) })
            {
                using var p = new SKPathBuilder();
                p.MoveTo(x - w / 2, 262);
                p.LineTo(x - w / 5, 262 - h);
                p.LineTo(x + w / 6, 262 - h * 0.8f);
                p.LineTo(x + w / 2, 262);
                p.Close();
                c.DrawShape(p, ice);
            }
            using var snow = Fill(new SKColor(0xFF, 0xFF, 0xFF, 210));
            for (int i = 0; i < 28; i++) c.DrawCircle(rng.Next(16, 244), rng.Next(50, 200), 1.5f + rng.Next(0, 2), snow);
        }
        else
        {
            // A reef of corals on sand, with bubbles.
            using (var sandPath = new SKPathBuilder())
            {
                sandPath.MoveTo(0, StakeHeight);
                sandPath.LineTo(0, 250);
                sandPath.CubicTo(70, 236, 150, 270, StakeWidth, 244);
                sandPath.LineTo(StakeWidth, StakeHeight);
                sandPath.Close();
                using var sand = Vertical(236, StakeHeight, new SKColor(0xE8, 0xD0, 0x90, 230), new SKColor(0x9A, 0x7A, 0x40));
                c.DrawShape(sandPath, sand);
            }
            SKColor[] colours = [look.Accent, new(0xF8, 0x9A, 0x4A), new(0xC8, 0x5A, 0xD8)];
            for (int i = 0; i < 4; i++)
            {
                float x = 40 + i * 60 + rng.Next(-10, 10);
                using var branch = Stroke(colours[i % colours.Length].WithAlpha(230), 7f);
                branch.StrokeCap = SKStrokeCap.Round;
                for (int k = -2; k <= 2; k++)
                {
                    using var p = new SKPathBuilder();
                    p.MoveTo(x, 262);
                    p.CubicTo(x + k * 5, 240, x + k * 14, 225, x + k * 18, 205 + Math.Abs(k) * 8 - rng.Next(0, 16));
                    c.DrawShape(p, branch);
                }
            }
            Bubbles(c, rng, new SKRect(20, 60, 240, 190), 9, 150);
        }
        SeaArt.Ray(c, 70, 30, 30, 0.35f, 30);
        // A dark pill under the stake's amount, so it reads over any sea.
        using var pill = Fill(new SKColor(0, 0, 0, 120));
        c.DrawRoundRect(new SKRect(40, 193, StakeWidth - 40, 231), 19, 19, pill);
        var band = new SKRect(r.Left, r.Top, r.Right, r.Top + 62);
        using var title = Vertical(band.Top, band.Bottom, new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 30));
        c.DrawRect(band, title);
        c.Restore();
        using var rim = Stroke(look.Rim, 5f);
        c.DrawRoundRect(r, 30, 30, rim);
        using var inner = Stroke(Darker(look.Rim, 0.4f).WithAlpha(170), 1.5f);
        c.DrawRoundRect(new SKRect(r.Left + 8, r.Top + 8, r.Right - 8, r.Bottom - 8), 24, 24, inner);
    });

    /// <summary>A jackpot plate: dark red-brown body, gold rim, and a pot of coins at its left end (larger on the plaque).</summary>
    public static byte[] Plaque(int w, int h, bool big) => Png(w, h, c =>
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        float radius = h / 2f - 3;
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x7A, 0x1E, 0x1E, 240), new SKColor(0x36, 0x08, 0x10, 240));
        c.DrawRoundRect(r, radius, radius, body);
        using var rim = Stroke(GoldLight, big ? 3.5f : 2.5f);
        c.DrawRoundRect(r, radius, radius, rim);
        Pot(c, new SKPoint(h * 0.62f + 4, h / 2f), h * 0.36f);
        if (big) Pot(c, new SKPoint(w - h * 0.62f - 4, h / 2f), h * 0.36f);
    });

    static void Pot(SKCanvas c, SKPoint at, float r)
    {
        using var coins = Fill(GoldLight);
        for (int i = -1; i <= 1; i++) c.DrawCircle(at.X + i * r * 0.45f, at.Y - r * 0.55f, r * 0.38f, coins);
        using var pot = Radial(new SKPoint(at.X - r * 0.3f, at.Y - r * 0.2f), r * 1.3f, new SKColor(0xFF, 0xC8, 0x50), GoldDark);
        c.DrawOval(new SKRect(at.X - r, at.Y - r * 0.45f, at.X + r, at.Y + r), pot);
        using var lip = Stroke(new SKColor(0x7A, 0x4E, 0x08), 1.5f);
        c.DrawOval(new SKRect(at.X - r, at.Y - r * 0.45f, at.X + r, at.Y + r), lip);
    }

    /// <summary>The ticker band: a dark strip fading out at both ends, with gold hairlines above and below.</summary>
    public static byte[] Ticker() => Png(1180, 40, c =>
    {
        using var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(1180, 0),
                [new SKColor(0x04, 0x12, 0x2C, 0), new SKColor(0x04, 0x12, 0x2C, 210), new SKColor(0x04, 0x12, 0x2C, 210), new SKColor(0x04, 0x12, 0x2C, 0)],
                [0f, 0.08f, 0.92f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 2, 1180, 36, body);
        using var line = new SKPaint
        {
            IsAntialias = true,
            StrokeWidth = 1.5f,
            Style = SKPaintStyle.Stroke,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(1180, 0),
                [GoldLight.WithAlpha(0), GoldLight, GoldLight, GoldLight.WithAlpha(0)], [0f, 0.1f, 0.9f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawLine(0, 2, 1180, 2, line);
        c.DrawLine(0, 38, 1180, 38, line);
    });

    /// <summary>A gold frame with a dark inside, for the banners.</summary>
    public static byte[] Frame(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using var body = Fill(new SKColor(0x04, 0x14, 0x30, 220));
        c.DrawRoundRect(r, 14, 14, body);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawRoundRect(r, 14, 14, rim);
    });

    /// <summary>The banner shown until the server's picture comes: sea, light rays and a heap of gold coins.</summary>
    public static byte[] BannerDefault() => Png(360, 120, c =>
    {
        using var water = Vertical(0, 120, new SKColor(0x2A, 0x9C, 0xD8), new SKColor(0x06, 0x2A, 0x5C));
        c.DrawRect(0, 0, 360, 120, water);
        SeaArt.Ray(c, 80, 30, 30, 0.16f, 40);
        SeaArt.Ray(c, 220, 24, 20, 0.16f, 30);
        Bubbles(c, new Random(51), new SKRect(0, 0, 360, 110), 12, 130);
        for (int i = 0; i < 7; i++) CoinAt(c, 250 + (i % 4) * 22 + (i / 4) * 11, 92 - (i / 4) * 16, 12);
        LoginArt.DrawFish(c, new SKPoint(110, 62), 0.8f, new SKColor(0xFF, 0x9A, 0x3C));
    });

    static void CoinAt(SKCanvas c, float x, float y, float r)
    {
        using var face = Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.4f, new SKColor(0xFF, 0xEE, 0x9A), GoldDark);
        c.DrawCircle(x, y, r, face);
        using var rim = Stroke(new SKColor(0x8A, 0x5A, 0x08), Math.Max(1f, r * 0.12f));
        c.DrawCircle(x, y, r, rim);
        using var mark = Stroke(new SKColor(0xFF, 0xF4, 0xC0, 200), Math.Max(1f, r * 0.1f));
        c.DrawCircle(x, y, r * 0.6f, mark);
    }

    public static byte[] Coin(int size) => Png(size, size, c => CoinAt(c, size / 2f, size / 2f, size / 2f - 1.5f));

    /// <summary>A carousel dot: dim blue, or the lit gold of the banner in view.</summary>
    public static byte[] Dot(bool on) => Png(16, 16, c =>
    {
        using var fill = on ? Radial(new SKPoint(7, 6), 9, new SKColor(0xFF, 0xF0, 0xA0), GoldDark) : Fill(new SKColor(0x8F, 0xB8, 0xE0, 150));
        c.DrawCircle(8, 8, on ? 7 : 5, fill);
    });

    /// <summary>The slot card: violet body, gold rim and three reels at its left with sevens-like bars.</summary>
    public static byte[] SlotCard() => Png(376, 130, c =>
    {
        var r = new SKRect(4, 4, 372, 126);
        Shadowed(c, r, 20);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x7A, 0x3C, 0xC8), new SKColor(0x24, 0x0A, 0x48));
        c.DrawRoundRect(r, 20, 20, body);
        for (int k = 0; k < 3; k++)
        {
            var reel = new SKRect(18 + k * 34, 34, 48 + k * 34, 96);
            using var face = Vertical(reel.Top, reel.Bottom, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xC8, 0xC0, 0xD8));
            c.DrawRoundRect(reel, 6, 6, face);
            using var bar = Fill(k == 1 ? new SKColor(0xE8, 0x30, 0x40) : GoldDark);
            c.DrawRoundRect(new SKRect(reel.Left + 5, 58, reel.Right - 5, 72), 3, 3, bar);
        }
        GoldRim(c, r, 20, 3.5f);
    });

    /// <summary>The hint strip: a dark translucent band with a small lit lamp at its left.</summary>
    public static byte[] Hint() => Png(760, 50, c =>
    {
        var r = new SKRect(2, 4, 758, 46);
        using var body = Fill(new SKColor(0x04, 0x12, 0x2C, 190));
        c.DrawRoundRect(r, 21, 21, body);
        using var rim = Stroke(new SKColor(0x8F, 0xD4, 0xFF, 140), 1.5f);
        c.DrawRoundRect(r, 21, 21, rim);
        using var glow = Radial(new SKPoint(28, 23), 18, new SKColor(0xFF, 0xF0, 0x90, 200), new SKColor(0xFF, 0xD0, 0x40, 0));
        c.DrawCircle(28, 23, 18, glow);
        using var bulb = Fill(GoldLight);
        c.DrawCircle(28, 21, 8, bulb);
        using var socket = Fill(new SKColor(0xB0, 0xC0, 0xD0));
        c.DrawRect(24, 29, 8, 6, socket);
    });

    /// <summary>An event tab: a navy plate (the server's picture covers it once loaded); the "on" one is a larger gold glow behind it.</summary>
    public static byte[] Tab(int w, int h, bool on) => Png(w, h, c =>
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        if (on)
        {
            using var glow = Fill(new SKColor(0xFF, 0xD8, 0x6B, 80));
            c.DrawRoundRect(r, 18, 18, glow);
            using var rim = Stroke(GoldLight, 4f);
            c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2), 16, 16, rim);
            return;
        }
        using var body = Vertical(r.Top, r.Bottom, NavyTop, NavyBottom);
        c.DrawRoundRect(r, 14, 14, body);
        using var line = Stroke(new SKColor(0x8F, 0xD4, 0xFF, 160), 1.5f);
        c.DrawRoundRect(r, 14, 14, line);
    });

    /// <summary>The "HOT" mark: a red tag with the three letters drawn as white strokes.</summary>
    public static byte[] Hot() => Png(56, 32, c =>
    {
        var r = new SKRect(2, 2, 54, 30);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0xFF, 0x5A, 0x3A), new SKColor(0xC0, 0x10, 0x20));
        c.DrawRoundRect(r, 9, 9, body);
        using var rim = Stroke(GoldLight, 1.5f);
        c.DrawRoundRect(r, 9, 9, rim);
        using var ink = Stroke(SKColors.White, 3f);
        ink.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(11, 9, 11, 23, ink);
        c.DrawLine(20, 9, 20, 23, ink);
        c.DrawLine(11, 16, 20, 16, ink);
        c.DrawOval(new SKRect(25, 9, 34, 23), ink);
        c.DrawLine(38, 9, 47, 9, ink);
        c.DrawLine(42.5f, 9, 42.5f, 23, ink);
    });

    /// <summary>The race board: a dark panel with a gold header strip.</summary>
    public static byte[] Board() => Png(600, 360, c =>
    {
        var r = new SKRect(3, 3, 597, 357);
        using var body = Fill(new SKColor(0x04, 0x14, 0x30, 200));
        c.DrawRoundRect(r, 16, 16, body);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 16, 16), antialias: true);
        using var head = Vertical(r.Top, r.Top + 42, new SKColor(0xF7, 0xC9, 0x4A, 230), new SKColor(0xC7, 0x8A, 0x12, 230));
        c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 42), head);
        c.Restore();
        using var rim = Stroke(GoldLight, 2.5f);
        c.DrawRoundRect(r, 16, 16, rim);
    });

    public static byte[] BoardRow() => Png(580, 31, c =>
    {
        using var body = Fill(new SKColor(0x1B, 0x4F, 0x8A, 150));
        c.DrawRoundRect(new SKRect(1, 2, 579, 29), 8, 8, body);
    });

    /// <summary>A round medal with a ribbon tail, in gold, silver or bronze.</summary>
    public static byte[] Medal(SKColor metal) => Png(28, 28, c =>
    {
        using var ribbon = Fill(new SKColor(0xD0, 0x30, 0x40));
        using (var p = new SKPathBuilder())
        {
            p.MoveTo(8, 0);
            p.LineTo(14, 10);
            p.LineTo(20, 0);
            p.Close();
            c.DrawShape(p, ribbon);
        }
        using var face = Radial(new SKPoint(11, 14), 14, Lighter(metal, 0.5f), Darker(metal, 0.35f));
        c.DrawCircle(14, 17, 10, face);
        using var rim = Stroke(Darker(metal, 0.5f), 1.5f);
        c.DrawCircle(14, 17, 10, rim);
    });

    public static byte[] Badge() => Png(30, 30, c =>
    {
        using var body = Radial(new SKPoint(12, 11), 16, new SKColor(0xFF, 0x6A, 0x5A), new SKColor(0xC0, 0x10, 0x20));
        c.DrawCircle(15, 15, 13, body);
        using var rim = Stroke(SKColors.White, 2f);
        c.DrawCircle(15, 15, 13, rim);
    });

    /// <summary>The Solo count's plate: a navy pill with two small player heads at its left.</summary>
    public static byte[] SoloCount() => Png(220, 48, c =>
    {
        var r = new SKRect(2, 2, 218, 46);
        using var body = Vertical(r.Top, r.Bottom, NavyTop.WithAlpha(235), NavyBottom.WithAlpha(235));
        c.DrawRoundRect(r, 22, 22, body);
        using var rim = Stroke(GoldLight, 2f);
        c.DrawRoundRect(r, 22, 22, rim);
        using var person = Fill(new SKColor(0x8F, 0xE0, 0x9A));
        foreach (float x in new[] { 26f, 40f })
        {
            c.DrawCircle(x, 18, 6, person);
            c.DrawRoundRect(new SKRect(x - 8, 26, x + 8, 38), 6, 6, person);
        }
    });

    /// <summary>The decorative fish crossing the lobby: a big friendly reef fish, facing right.</summary>
    public static byte[] Fish() => Png(160, 90, c =>
    {
        c.Translate(92, 45);
        c.Scale(1.35f, 1.35f);
        LoginArt.DrawFish(c, SKPoint.Empty, 1f, new SKColor(0xFF, 0xB0, 0x3C));
    });
}
