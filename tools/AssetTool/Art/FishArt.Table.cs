/*
 * Draws the table's fish from above, as swim frames and as a blurred shadow, from the looks in
 * TableKinds. DrawFrame turns a frame number into a phase and DrawShadow uses phase 0; both go
 * through PaintTable, which picks a painter by the look's Body. For an ordinary fish, PaintSwimmer
 * builds a BodyPlan once and passes it to the helpers for fins, tail, markings and eyes. The
 * helpers mostly work in plan coordinates, where x is the offset from the midline and y runs from
 * head to tail, and the Spine bends the result into the picture. Paint order matters, because
 * later parts cover the roots of earlier ones.
 */
using System.Globalization;
using FishTable.Rules;
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;
using FishType = FishTable.Rules.Config.FishType;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The table's fish: every kind of <see cref="Config.FishType"/> seen from above, head up, at its body
/// box from the default configuration, with a swim loop of <see cref="Frames"/> pictures and a shadow.
/// </summary>
public static partial class FishArt
{
    /// <summary>Pictures in one swim loop ("fish_{kind}_0" to "fish_{kind}_5").</summary>
    public const int Frames = 6;

    /// <summary>Playback speed of the swim loop the pictures are drawn for.</summary>
    public const int FramesPerSecond = 10;

    /// <summary>
    /// Gives the stem that the frame and shadow names are built on, so a change here renames both;
    /// kind 3 gives "fish_3".
    /// </summary>
    public static string FrameName(int kind) => "fish_" + kind.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Kind 3, frame 2 gives "fish_3_2".
    /// </summary>
    public static string FrameName(int kind, int frame) =>
        FrameName(kind) + "_" + frame.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Kind 3 gives "fish_3_shadow".
    /// </summary>
    public static string ShadowName(int kind) => FrameName(kind) + "_shadow";

    /// <summary>The 19 kinds, indexed by kind number.</summary>
    public static readonly TableFishLook[] TableKinds = BuildKinds();

    private static TableFishLook[] BuildKinds()
    {
        // The order here is the index callers use. Nothing sorts or checks it against Kind, so an
        // entry must stand at the position of its kind number. Entries that set no Body, such as
        // GoldFish, rely on the default in TableFishLook.
        TableFishLook[] looks =
        [
            new() { Kind = FishType.Cuttle, Body = TableBody.Cuttle, Back = new(0xB0, 0x5A, 0x9A), Side = new(0xF0, 0xB8, 0xD8), Fin = new(0xFF, 0xC8, 0xF0, 150), Mark = new(0xFF, 0xF0, 0xFA, 170), Front = 0.22f, BodyLength = 0.78f, Fat = 0.6f, Peak = 0.35f, TailBase = 0f, Tail = TailShape.None, Spots = 9, Fins = 0f, Sway = 0.05f },
            new() { Kind = FishType.GoldFish, Back = new(0xF0, 0x6A, 0x10), Side = new(0xFF, 0xC0, 0x50), Fin = new(0xFF, 0x70, 0x30, 235), Mark = new(0xFF, 0xF4, 0xE0), Spots = 3, Fat = 0.8f, BodyLength = 0.5f, Peak = 0.4f, TailBase = 0.35f, Tail = TailShape.Fan, Sway = 0.18f, Fins = 0.3f },
            new() { Kind = FishType.LightenFish, Glow = true, Back = new(0x28, 0x2C, 0x7A), Side = new(0x40, 0x70, 0xD0), Fin = new(0x60, 0xE0, 0xFF, 180), Mark = new(0x90, 0xF0, 0xFF), Front = 0.17f, Fat = 0.85f, BodyLength = 0.6f, Peak = 0.22f, TailBase = 0.25f, Tail = TailShape.Fork, Spots = 8, Fins = 0.22f },
            new() { Kind = FishType.Mermaid, Body = TableBody.Mermaid, Hair = new(0xE0, 0x40, 0x30), Skin = new(0xF6, 0xCF, 0xAE), Back = new(0x1E, 0xA8, 0x8C), Side = new(0x6A, 0xE0, 0xC0), Fin = new(0x40, 0xD0, 0xB0, 220), Mark = new(0xFF, 0xE0, 0x70) },
            new() { Kind = FishType.Octopus, Body = TableBody.Octopus, Back = new(0xE0, 0x50, 0x3A), Side = new(0xFF, 0x9A, 0x78), Fin = new(0xC8, 0x38, 0x2A), Mark = new(0xFF, 0xD8, 0xC8) },
            new() { Kind = FishType.PufferFish, Spikes = true, Back = new(0xC8, 0xA8, 0x30), Side = new(0xFF, 0xF0, 0xA8), Fin = new(0xE8, 0xC8, 0x50, 210), Mark = new(0x7A, 0x50, 0x18), Spots = 7, Fat = 0.7f, BodyLength = 0.84f, Peak = 0.5f, TailBase = 0.3f, Tail = TailShape.Round, Fins = 0.2f, Sway = 0.06f },
            new() { Kind = FishType.SeaFish, Back = new(0xF0, 0x5A, 0x10), Side = new(0xFF, 0xA0, 0x50), Fin = new(0xF8, 0x70, 0x20, 230), Mark = new(0xFF, 0xFF, 0xFF, 240), Bands = 3, Fat = 0.66f, BodyLength = 0.74f, Peak = 0.38f, TailBase = 0.35f, Tail = TailShape.Round, Fins = 0.26f },
            new() { Kind = FishType.Shark, Back = new(0x4A, 0x60, 0x78), Side = new(0x9A, 0xB0, 0xC4), Fin = new(0x48, 0x5C, 0x72, 240), Mark = new(0xE8, 0xEE, 0xF4), Fat = 0.46f, BodyLength = 0.74f, Peak = 0.32f, TailBase = 0.2f, Tail = TailShape.Crescent, Fins = 0.5f, Nose = 1.1f, Sway = 0.12f },
            new() { Kind = FishType.Stringray, Body = TableBody.Ray, Back = new(0x7A, 0x5A, 0x9A), Side = new(0xC8, 0xB0, 0xE0), Fin = new(0x50, 0x38, 0x70), Mark = new(0x70, 0xD0, 0xFF), Spots = 14 },
            new() { Kind = FishType.Turtle, Body = TableBody.Turtle, Back = new(0x3A, 0x8A, 0x3C), Side = new(0x9A, 0xD0, 0x60), Fin = new(0x7A, 0xB8, 0x50), Mark = new(0xE8, 0xD8, 0x60), Fins = 0.3f },
            new() { Kind = FishType.CaThanTai, Scales = true, Whiskers = true, Back = new(0xD8, 0x8A, 0x10), Side = new(0xFF, 0xE0, 0x70), Fin = new(0xE0, 0x30, 0x28, 220), Mark = new(0xFF, 0xF4, 0xC0), Front = 0.06f, Fat = 0.7f, BodyLength = 0.66f, Peak = 0.32f, TailBase = 0.3f, Tail = TailShape.Fan, Fins = 0.32f, Sway = 0.1f },
            new() { Kind = FishType.FlyingFish, Back = new(0x2A, 0x5A, 0xB0), Side = new(0xB8, 0xD8, 0xF0), Fin = new(0x9A, 0xE0, 0xFF, 170), Mark = new(0xE8, 0xF4, 0xFF), Fat = 0.36f, BodyLength = 0.7f, Peak = 0.3f, TailBase = 0.2f, Tail = TailShape.Fork, Fins = 0.85f, Nose = 0.8f },
            new() { Kind = FishType.GoldenFrog, Body = TableBody.Frog, Back = new(0xE8, 0xB0, 0x20), Side = new(0xFF, 0xE8, 0x80), Fin = new(0xC8, 0x88, 0x10), Mark = new(0xD8, 0x20, 0x30) },
            new() { Kind = FishType.SeaTurtle, Body = TableBody.Turtle, Back = new(0xA8, 0x6A, 0x2A), Side = new(0xE8, 0xC8, 0x90), Fin = new(0xC8, 0x98, 0x60), Mark = new(0x5A, 0x34, 0x10), Fins = 0.5f },
            new() { Kind = FishType.MerMan, Body = TableBody.Mermaid, Crown = true, Hair = new(0x3A, 0x2A, 0x20), Skin = new(0xD8, 0x9A, 0x6A), Back = new(0x1A, 0x4A, 0xB0), Side = new(0x5A, 0x9A, 0xE8), Fin = new(0x40, 0x80, 0xE0, 220), Mark = new(0xFF, 0xD0, 0x40) },
            new() { Kind = FishType.Phoenix, Body = TableBody.Bird, Back = new(0xE0, 0x30, 0x20), Side = new(0xFF, 0x9A, 0x20), Fin = new(0xFF, 0xD8, 0x40), Mark = new(0x20, 0x8A, 0xC8) },
            new() { Kind = FishType.MermaidBig, Body = TableBody.Mermaid, Hair = new(0x4A, 0x2A, 0x7A), Skin = new(0xF8, 0xD8, 0xB8), Back = new(0x6A, 0x2A, 0xA8), Side = new(0xC0, 0x80, 0xF0), Fin = new(0xE0, 0x9A, 0xFF, 220), Mark = new(0xFF, 0xE0, 0x70) },
            new() { Kind = FishType.MermaidSmall, Body = TableBody.Mermaid, Hair = new(0xFF, 0xD8, 0x60), Skin = new(0xF6, 0xCF, 0xAE), Back = new(0xE0, 0x50, 0x8A), Side = new(0xFF, 0xA8, 0xC8), Fin = new(0xFF, 0x80, 0xB0, 220), Mark = new(0xFF, 0xF0, 0xFA) },
            new() { Kind = FishType.BombFish, Body = TableBody.Eel, Back = new(0x2A, 0x2E, 0x38), Side = new(0x5A, 0x60, 0x70), Fin = new(0xE0, 0x40, 0x20, 200), Mark = new(0xFF, 0xC8, 0x20), Front = 0.22f, Fat = 0.5f, BodyLength = 1f, Peak = 0.15f, TailBase = 0f, Tail = TailShape.None, Bands = 6, Fins = 0.25f, Sway = 0.16f },
        ];
        // Sizes come from the rules' table rather than from the literals above, so pictures follow
        // the body boxes. The painters divide up Width and Height, so this must run before a look
        // is drawn.
        foreach (var look in looks) (look.Width, look.Height) = FishSizes.Default[look.Kind];
        return looks;
    }

    /// <summary>The swim phase of a frame: one loop of the tail's swing over the frames.</summary>
    public static float Phase(int frame) => frame * 2 * MathF.PI / Frames;

    /// <summary>
    /// Frames 0 to 5 give phases 0 to 5π/3, a step of π/3 each. Frame 6 would be 2π, the same pose
    /// as frame 0, which is why the loop closes without a jump.
    /// </summary>
    public static byte[] DrawFrame(TableFishLook f, int frame) => Png(f.Width, f.Height, c => PaintTable(c, f, Phase(frame)));

    /// <summary>A soft dark copy of the first frame, drawn a little smaller so that its blur stays inside.</summary>
    public static byte[] DrawShadow(TableFishLook f) => Png(f.Width, f.Height, c =>
    {
        // SrcIn keeps the coverage of what was painted but swaps its colour for this dark blue at
        // alpha 0x70, about 44%. The fish's own colours therefore drop out and just its silhouette
        // is left to blur.
        using var tint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0x00, 0x0C, 0x22, 0x70), SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(1.6f, 1.6f),
        };
        // The fish is painted into a separate layer, so tint and blur act once on the finished
        // silhouette. Without the layer, overlapping parts would not be merged before the tint.
        c.SaveLayer(tint);
        // Moving by 5% and then scaling by 0.9 centres the copy: a picture 100 wide gets its fish
        // between 5 and 95. The move comes first, so it is not itself scaled.
        c.Translate(f.Width * 0.05f, f.Height * 0.05f);
        c.Scale(0.9f, 0.9f);
        PaintTable(c, f, 0f);
        // Restore is the point where the layer is filtered and put on the canvas; it also undoes
        // the move and the scale.
        c.Restore();
    });

    /// <summary>
    /// Paints one pose at the canvas origin, within Width by Height. Phase is in radians, and a
    /// full turn is one swim loop.
    /// </summary>
    public static void PaintTable(SKCanvas c, TableFishLook f, float phase)
    {
        // There is no default case, so a Body value without a painter here leaves the picture
        // empty instead of failing. Add a case along with a new body.
        switch (f.Body)
        {
            case TableBody.Fish: PaintSwimmer(c, f, phase); break;
            case TableBody.Eel: PaintBombEel(c, f, phase); break;
            case TableBody.Cuttle: PaintCuttle(c, f, phase); break;
            case TableBody.Octopus: PaintOctopus(c, f, phase); break;
            case TableBody.Turtle: PaintTurtle(c, f, phase); break;
            case TableBody.Ray: PaintRay(c, f, phase); break;
            case TableBody.Mermaid: PaintMermaid(c, f, phase); break;
            case TableBody.Frog: PaintFrog(c, f, phase); break;
            case TableBody.Bird: PaintPhoenix(c, f, phase); break;
        }
    }

    /// <summary>The laid-out body of a swimming fish: its midline and the half-width along it.</summary>
    private readonly struct BodyPlan
    {
        /// <summary>
        /// Bends plan coordinates into picture coordinates. It carries the phase, so a plan holds
        /// for one pose and is built anew for each picture.
        /// </summary>
        public readonly Spine Spine;
        /// <summary>
        /// Head, BodyEnd and TailEnd are y positions in picture pixels; Half is the half-width at
        /// the widest point of the body.
        /// </summary>
        public readonly float Head, BodyEnd, TailEnd, Half;
        private readonly TableFishLook _f;

        public BodyPlan(TableFishLook f, float phase)
        {
            _f = f;
            // One pixel is kept free at the head end and one at the tail end.
            float length = f.Height - 2f;
            Spine = new Spine(f.Width, length, f.Sway * f.Width, phase);
            // Front is the share of the length left empty before the head, for example for the
            // lure. With height 102, Front 0.17 and BodyLength 0.6, Head is 18, BodyEnd is 18 + 83
            // * 0.6 = 67.8 and TailEnd is 101.
            Head = 1f + length * f.Front;
            BodyEnd = Head + (length - length * f.Front) * f.BodyLength;
            TailEnd = f.Height - 1f;
            // Fat is the share of the free half-width that the body fills: width 62 and Fat 0.85
            // give 30 * 0.85 = 25.5.
            Half = (f.Width / 2f - 1f) * f.Fat;
        }

        /// <summary>Half-width of the body at y (0 before the head and after the body).</summary>
        public float HalfWidth(float y)
        {
            // u runs from 0 at the head to 1 at the end of the body, so the profile below does not
            // depend on the fish's size.
            float u = (y - Head) / (BodyEnd - Head);
            // The end itself, u = 1, still counts as body and has the tail root's width; just past
            // it the width drops to 0.
            if (u <= 0f || u > 1f) return 0f;
            // Rises as a quarter sine from 0 to Half at Peak. A Nose above 1 makes the head more
            // pointed, as for Shark at 1.1, and one below 1 makes it blunter.
            if (u < _f.Peak) return Half * MathF.Pow(MathF.Sin(MathF.PI / 2 * u / _f.Peak), _f.Nose);
            float t = (u - _f.Peak) / (1f - _f.Peak);
            // Falls from Half at Peak, where it meets the branch above, to Half * TailBase at the
            // end. The Max is needed because the cosine of a float π/2 can come out slightly below
            // zero, and Pow of a negative base with exponent 1.2 is NaN.
            return Half * (_f.TailBase + (1f - _f.TailBase) * MathF.Pow(MathF.Max(0f, MathF.Cos(MathF.PI / 2 * t)), 1.2f));
        }

        /// <summary>The body's outline: down the right side, up the left.</summary>
        public List<SKPoint> Body(float grow = 0f, Func<float, float>? ripple = null)
        {
            const int steps = 28;
            var pts = new List<SKPoint>(2 * steps + 2);
            for (int i = 0; i <= steps; i++)
            {
                float y = Head + (BodyEnd - Head) * i / steps;
                // The clamp moves the first sample just inside the head, where the half-width is
                // not yet 0, and stops rounding from carrying the last sample past BodyEnd.
                float hw = HalfWidth(Math.Clamp(y, Head + 0.01f, BodyEnd));
                // Grow and ripple are added just where there is some width, so an end that closes
                // on the midline stays closed.
                if (hw > 0f) hw += grow + (ripple?.Invoke(y) ?? 0f);
                pts.Add(new SKPoint(hw, y));
            }
            // Mirrors the 29 right-hand points from last to first, giving one closed run of 58.
            // The list grows while it is read, but the indices used are those of the first half.
            // The outline is still straight; Spine.Shape bends it.
            for (int i = steps; i >= 0; i--) pts.Add(new SKPoint(-pts[i].X, pts[i].Y));
            return pts;
        }

        /// <summary>The widest the tail may open on either side and still stay inside the picture.</summary>
        public float TailRoom => _f.Width / 2f - 1.5f - MathF.Abs(Spine.Amplitude) * 0.95f;
    }

    /// <summary>A fish with a body, a tail and pectoral fins (and the kind's markings).</summary>
    private static void PaintSwimmer(SKCanvas c, TableFishLook f, float phase)
    {
        // The parts share this plan, so they bend together. Lure, fins, tail and spikes are
        // painted before the body, which then covers their roots; whiskers and eyes come last and
        // lie on top.
        var plan = new BodyPlan(f, phase);
        var sp = plan.Spine;
        using var fin = Fill(f.Fin);
        // Fin colours are partly transparent, so the alpha is made full before darkening and then
        // set to a fixed 160; the edge stays visible on a faint fin.
        using var finEdge = Stroke(Darker(f.Fin.WithAlpha(255), 0.3f).WithAlpha(160), 0.8f);

        if (f.Glow) Lure(c, f, plan, phase);
        PectoralFins(c, f, plan, phase, fin, finEdge);
        Tail(c, f, plan, phase, fin, finEdge);
        if (f.Spikes) Spikes(c, f, plan);

        using var body = sp.Shape(plan.Body());
        // The gradient runs along the picture's x over the full width, so it does not bend with
        // the spine.
        using var skin = AcrossBody(f);
        c.DrawShape(body, skin);
        c.Save();
        // Markings and shine are drawn wider than the body in places and rely on this clip to cut
        // them at the skin.
        c.ClipShape(body);
        Markings(c, f, plan);
        Shine(c, plan);
        c.Restore();
        // Stroked after Restore, since the clip would cut away the outer half of the line.
        using var outline = Stroke(Darker(f.Back, 0.45f), f.Width > 60 ? 1.6f : 1f);
        c.DrawShape(body, outline);
        if (f.Whiskers) Whiskers(c, f, plan, phase);
        Eyes(c, f, plan);
    }

    /// <summary>Skin shaded across the body: the back along the midline, lighter towards the sides.</summary>
    private static SKPaint AcrossBody(TableFishLook f) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(f.Width, 0),
            [f.Side, f.Back, Lighter(f.Back, 0.12f), f.Back, f.Side], [0.08f, 0.4f, 0.5f, 0.6f, 0.92f], SKShaderTileMode.Clamp),
    };

    private static void PectoralFins(SKCanvas c, TableFishLook f, BodyPlan plan, float phase, SKPaint fin, SKPaint edge)
    {
        // Zero or less means no pectoral fins.
        if (f.Fins <= 0f) return;
        var sp = plan.Spine;
        // The root sits a little in front of the widest point for most peaks: Peak 0.4 gives 0.36
        // + 0.08 = 0.44 of the body. The cap of 0.9 keeps it off the end, where HalfWidth falls to
        // 0.
        float y = plan.Head + (plan.BodyEnd - plan.Head) * MathF.Min(0.9f, f.Peak * 0.9f + 0.08f);
        float hw = plan.HalfWidth(y) * 0.85f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The fins beat in turn: one forward while the other sweeps back.
            float angle = 0.55f + 0.3f * MathF.Sin(phase + (side > 0 ? 0f : MathF.PI));
            // Free space from root to picture edge, less the bend at this y. Dividing by the
            // cosine turns it into fin length, because a leaning fin uses less width: 20 free
            // pixels at angle 0.85 allow about 30. The bend is taken as an absolute value, so both
            // sides get the same limit.
            float room = (f.Width / 2f - 1.5f - hw - MathF.Abs(sp.Offset(y))) / MathF.Max(0.35f, MathF.Cos(angle));
            float len = MathF.Min(f.Fins * f.Width, room);
            // Drops a fin with almost no room; this also catches a negative length when the root
            // is already past the limit.
            if (len < 2f) continue;
            // Mirrors the angle for the left side: the cosine changes sign and the sine stays, so
            // both fins sweep towards the tail.
            float a = side > 0 ? angle : MathF.PI - angle;
            float width = f.Fins > 0.6f ? len * 0.55f : len * 0.7f;
            using var leaf = sp.Shape(Outline.Leaf(new SKPoint(side * hw, y), len, width, a));
            c.DrawShape(leaf, fin);
            c.DrawShape(leaf, edge);
            if (f.Fins > 0.6f)
            {
                // Wing-like fins show their rays.
                using var ray = Stroke(Darker(f.Fin.WithAlpha(255), 0.2f).WithAlpha(120), 0.7f);
                for (int k = -1; k <= 1; k++)
                {
                    // Multiplying by side keeps the fan of rays mirrored as well.
                    float ra = a + side * k * 0.18f;
                    // Just the root goes through the spine; the ray is then a straight line in
                    // picture coordinates, at 85% of the fin's length.
                    var from = sp.Map(side * hw, y);
                    c.DrawLine(from, new SKPoint(from.X + MathF.Cos(ra) * len * 0.85f, from.Y + MathF.Sin(ra) * len * 0.85f), ray);
                }
            }
        }
    }

    private static void Tail(SKCanvas c, TableFishLook f, BodyPlan plan, float phase, SKPaint fin, SKPaint edge)
    {
        // Leaves before the outline is built, because None has no case below and would give an
        // empty shape.
        if (f.Tail == TailShape.None) return;
        var sp = plan.Spine;
        // The tail starts 1.5 pixels inside the body, so the skin painted later hides the seam.
        float y0 = plan.BodyEnd - 1.5f, y1 = plan.TailEnd, len = y1 - y0;
        // Sampled half a pixel before the end because HalfWidth is 0 past it. The floor of 1 keeps
        // a root for a body that tapers to nothing.
        float baseHalf = MathF.Max(1f, plan.HalfWidth(plan.BodyEnd - 0.5f));
        float span = plan.TailRoom;
        // The fin lobes trail the stroke: they open a little wider on the side the tail swings from.
        float flex = 0.12f * MathF.Sin(phase - 2.9f);
        var pts = new List<SKPoint>();
        // Each outline runs from the right root round the tips to the left root, and each curve
        // starts where the last one ended, so shared points must be changed in pairs. Flex is
        // added on the right and taken off on the left, which shifts both sides the same way: at
        // flex 0.1 the Fork's tips lie at 1.0 and -0.8 of span.
        switch (f.Tail)
        {
            case TailShape.Fork:
                pts.Cubic(new(baseHalf, y0), new(span * 0.6f, y0 + len * 0.3f), new(span * (0.95f + flex), y0 + len * 0.7f), new(span * (0.9f + flex), y1));
                pts.Cubic(new(span * (0.9f + flex), y1), new(span * 0.4f, y0 + len * 0.7f), new(span * 0.2f, y0 + len * 0.55f), new(0, y0 + len * 0.6f));
                pts.Cubic(new(0, y0 + len * 0.6f), new(-span * 0.2f, y0 + len * 0.55f), new(-span * 0.4f, y0 + len * 0.7f), new(-span * (0.9f - flex), y1));
                pts.Cubic(new(-span * (0.9f - flex), y1), new(-span * (0.95f - flex), y0 + len * 0.7f), new(-span * 0.6f, y0 + len * 0.3f), new(-baseHalf, y0));
                break;
            case TailShape.Fan:
                pts.Cubic(new(baseHalf, y0), new(span * 1.0f, y0 + len * 0.15f), new(span * (1.0f + flex), y0 + len * 0.75f), new(span * 0.7f, y1));
                pts.Cubic(new(span * 0.7f, y1), new(span * 0.5f, y1 - len * 0.12f), new(span * 0.3f, y1 - len * 0.02f), new(0, y1 - len * 0.2f));
                pts.Cubic(new(0, y1 - len * 0.2f), new(-span * 0.3f, y1 - len * 0.02f), new(-span * 0.5f, y1 - len * 0.12f), new(-span * 0.7f, y1));
                pts.Cubic(new(-span * 0.7f, y1), new(-span * (1.0f - flex), y0 + len * 0.75f), new(-span * 1.0f, y0 + len * 0.15f), new(-baseHalf, y0));
                break;
            case TailShape.Round:
                pts.Cubic(new(baseHalf, y0), new(span * 0.9f, y0 + len * 0.2f), new(span * (0.9f + flex), y1), new(0, y1));
                pts.Cubic(new(0, y1), new(-span * (0.9f - flex), y1), new(-span * 0.9f, y0 + len * 0.2f), new(-baseHalf, y0));
                break;
            case TailShape.Crescent:
                pts.Cubic(new(baseHalf, y0), new(span * 0.5f, y0 + len * 0.3f), new(span * (1f + flex), y0 + len * 0.6f), new(span * (0.95f + flex), y1));
                pts.Cubic(new(span * (0.95f + flex), y1), new(span * 0.5f, y0 + len * 0.65f), new(span * 0.2f, y0 + len * 0.45f), new(0, y0 + len * 0.5f));
                pts.Cubic(new(0, y0 + len * 0.5f), new(-span * 0.2f, y0 + len * 0.45f), new(-span * 0.5f, y0 + len * 0.65f), new(-span * (0.95f - flex), y1));
                pts.Cubic(new(-span * (0.95f - flex), y1), new(-span * (1f - flex), y0 + len * 0.6f), new(-span * 0.5f, y0 + len * 0.3f), new(-baseHalf, y0));
                break;
        }
        using var tail = sp.Shape(pts);
        // Runs from root to tip along the bent midline and thins to 75% of the fin's alpha, so 220
        // ends at 165.
        using var tailPaint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(sp.Map(0, y0), sp.Map(0, y1), [Darker(f.Fin, 0.1f), f.Fin.WithAlpha((byte)(f.Fin.Alpha * 0.75f))], SKShaderTileMode.Clamp),
        };
        c.DrawShape(tail, tailPaint);
        // Fin rays fan out from the root.
        using var rays = Stroke(Darker(f.Fin.WithAlpha(255), 0.3f).WithAlpha(110), 0.7f);
        for (int k = -2; k <= 2; k++)
        {
            // Five rays end at 0, ±0.38 and ±0.76 of span, inside the lobes, and stop at 85% of
            // the length.
            float x = span * 0.38f * k;
            using var ray = sp.Line(new List<SKPoint>().To(new(k * baseHalf * 0.3f, y0 + 1)).To(new(x, y0 + len * 0.85f)));
            c.DrawShape(ray, rays);
        }
        c.DrawShape(tail, edge);
    }

    /// <summary>
    /// Must run before the body is painted, which hides the inner ends of the spikes.
    /// </summary>
    private static void Spikes(SKCanvas c, TableFishLook f, BodyPlan plan)
    {
        var sp = plan.Spine;
        using var spike = Stroke(Darker(f.Back, 0.35f), 1.2f);
        spike.StrokeCap = SKStrokeCap.Round;
        float cy = plan.Head + (plan.BodyEnd - plan.Head) * 0.5f;
        for (int i = 0; i < 16; i++)
        {
            // The half step keeps spikes off the exact midline and the exact sides: the first is
            // at 11.25 degrees, then one follows each 22.5.
            float a = (i + 0.5f) / 16f * 2 * MathF.PI;
            // At most 0.48 of the body's length from its middle, so HalfWidth is asked for a y
            // inside the body.
            float dy = MathF.Sin(a) * (plan.BodyEnd - plan.Head) * 0.48f;
            float hw = plan.HalfWidth(cy + dy);
            float dx = MathF.Cos(a) * hw;
            float reach = f.Width / 2f - 1.5f - MathF.Abs(sp.Offset(cy + dy));
            var inner = sp.Map(dx * 0.92f, cy + dy * 0.92f);
            // Tips reach 28% further out sideways and 20% lengthwise, then are held 1.5 pixels
            // inside the picture. With height 100 and cy 45, dy may run from -43.5 to 53.5.
            var outer = sp.Map(Math.Clamp(dx * 1.28f, -reach, reach), cy + Math.Clamp(dy * 1.2f, -cy + 1.5f, f.Height - cy - 1.5f));
            c.DrawLine(inner, outer, spike);
        }
    }

    private static void Markings(SKCanvas c, TableFishLook f, BodyPlan plan)
    {
        var sp = plan.Spine;
        // Bands and scales reach 4 pixels past the widest point, so no gap shows at the skin; the
        // caller's clip removes the rest.
        float wide = plan.Half + 4f;
        // The Eel body is left out even when its look sets Bands, as BombFish does with 6.
        if (f.Bands > 0 && f.Body != TableBody.Eel)
        {
            // White bands edged in black, the front one behind the eyes.
            using var band = Fill(f.Mark);
            using var rim = Stroke(new SKColor(0x18, 0x12, 0x10, 220), 1.2f);
            for (int i = 0; i < f.Bands; i++)
            {
                // Bands are centred at 0.24, 0.54 and 0.84 of the body. A fourth would fall at
                // 1.14, past the end, and be clipped away.
                float y = plan.Head + (plan.BodyEnd - plan.Head) * (0.24f + i * 0.3f);
                float t = (plan.BodyEnd - plan.Head) * 0.055f;
                // Front and back edges bow towards the head by the same amount, so the band stays
                // 2t thick, or 11% of the body's length.
                var pts = new List<SKPoint>().Cubic(new(-wide, y - t), new(-wide * 0.3f, y - t * 2.2f), new(wide * 0.3f, y - t * 2.2f), new(wide, y - t))
                    .To(new(wide, y + t), 2).Cubic(new(wide, y + t), new(wide * 0.3f, y - t * 0.2f), new(-wide * 0.3f, y - t * 0.2f), new(-wide, y + t));
                using var shape = sp.Shape(pts);
                c.DrawShape(shape, band);
                c.DrawShape(shape, rim);
            }
        }
        if (f.Spots > 0)
        {
            using var spot = Fill(f.Mark.WithAlpha(f.Glow ? (byte)230 : (byte)150));
            using var halo = f.Glow ? Fill(f.Mark.WithAlpha(70)) : null;
            for (int i = 0; i < f.Spots; i++)
            {
                // A fixed scatter over the back: golden-angle turns, no randomness.
                float u = 0.2f + 0.7f * ((i * 0.618034f) % 1f);
                // Spots fall between 0.2 and 0.9 of the body: spot 1 is at 0.2 + 0.7 * 0.618 =
                // 0.63. The same index gives the same place in each frame, so spots do not flicker
                // as the fish swims.
                float y = plan.Head + (plan.BodyEnd - plan.Head) * u;
                // Sides alternate, and the distance stays between 0.25 and 0.7 of the half-width,
                // clear of the midline and the edge; spot 1 is at about -0.42.
                float side = (i % 2 == 0 ? 1 : -1) * (0.25f + 0.45f * ((i * 0.381966f) % 1f));
                var p = sp.Map(side * plan.HalfWidth(y), y);
                // Three sizes in turn: 2.5%, 3.7% and 4.9% of the width, but at least 0.9 pixels.
                // Width 60 gives 1.5, 2.2 and 2.9.
                float r = MathF.Max(0.9f, f.Width * (0.025f + 0.012f * (i % 3)));
                if (halo != null) c.DrawCircle(p, r * 2.2f, halo);
                c.DrawCircle(p, r, spot);
            }
        }
        if (f.Scales)
        {
            using var scale = Stroke(Darker(f.Back, 0.25f).WithAlpha(130), 1f);
            // Scale size follows the body's half-width. Both loops advance by it, so Half must be
            // above 0 or they would not end.
            float step = plan.Half * 0.42f;
            int row = 0;
            for (float y = plan.Head + step * 1.6f; y < plan.BodyEnd - step * 0.3f; y += step * 0.8f, row++)
            {
                // Odd rows start half a step later, so their arcs sit under the joints of the row
                // before.
                for (float x = -wide + (row % 2) * step * 0.5f; x < wide; x += step)
                {
                    var pts = new List<SKPoint>().Cubic(new(x - step * 0.5f, y), new(x - step * 0.45f, y + step * 0.55f), new(x + step * 0.45f, y + step * 0.55f), new(x + step * 0.5f, y), 6);
                    using var arc = sp.Line(pts);
                    c.DrawShape(arc, scale);
                }
            }
        }
        // A ridge down the back where the dorsal fin stands.
        float r0 = plan.Head + (plan.BodyEnd - plan.Head) * 0.3f, r1 = plan.Head + (plan.BodyEnd - plan.Head) * 0.8f;
        // Drawn for each fish that gets here, whatever its markings, from 0.3 to 0.8 of the body.
        // The floor of 0.8 keeps it visible on thin fish.
        float rw = MathF.Max(0.8f, plan.Half * 0.12f);
        using var ridge = sp.Shape(new List<SKPoint>().Cubic(new(0, r0), new(rw, r0 + (r1 - r0) * 0.3f), new(rw, r1 - (r1 - r0) * 0.3f), new(0, r1))
            .Cubic(new(0, r1), new(-rw, r1 - (r1 - r0) * 0.3f), new(-rw, r0 + (r1 - r0) * 0.3f), new(0, r0)));
        using var ridgePaint = Fill(Darker(f.Fin.WithAlpha(255), 0.15f).WithAlpha(170));
        c.DrawShape(ridge, ridgePaint);
    }

    private static void Shine(SKCanvas c, BodyPlan plan)
    {
        var sp = plan.Spine;
        float y0 = plan.Head + (plan.BodyEnd - plan.Head) * 0.08f, y1 = plan.Head + (plan.BodyEnd - plan.Head) * 0.55f;
        float w = plan.Half * 0.35f;
        // The patch reaches further right than left of the midline, so the light seems to come
        // from one side. It bends with the spine and relies on the caller's clip.
        using var shine = sp.Shape(new List<SKPoint>().Cubic(new(-w * 0.2f, y0), new(w * 0.9f, y0 + 2), new(w, y1 - 4), new(w * 0.1f, y1))
            .Cubic(new(w * 0.1f, y1), new(-w * 0.3f, y1 - 6), new(-w * 0.6f, y0 + 4), new(-w * 0.2f, y0)));
        using var light = Fill(new SKColor(255, 255, 255, 60));
        c.DrawShape(shine, light);
    }

    private static void Eyes(SKCanvas c, TableFishLook f, BodyPlan plan)
    {
        var sp = plan.Spine;
        // The eyes sit at 0.14 of the body, or nearer the front when the widest point is far
        // forward: Peak 0.22 gives 0.099.
        float y = plan.Head + (plan.BodyEnd - plan.Head) * MathF.Min(0.14f, f.Peak * 0.45f);
        float hw = plan.HalfWidth(y);
        float r = Math.Clamp(f.Width * 0.065f, 1.4f, 7f);
        using var white = Fill(SKColors.White);
        using var pupil = Fill(new SKColor(0x10, 0x10, 0x18));
        using var glint = Fill(SKColors.White);
        for (int side = -1; side <= 1; side += 2)
        {
            // Normally set 0.55 of a radius inside the edge; on a narrow head the Max keeps the
            // two from falling onto the midline.
            var p = sp.Map(side * MathF.Max(r * 0.6f, hw - r * 0.55f), y);
            c.DrawCircle(p, r, white);
            c.DrawCircle(p.X + side * r * 0.2f, p.Y - r * 0.1f, r * 0.6f, pupil);
            // The glint is left out at small sizes; r passes 2 at a width of about 31.
            if (r > 2f) c.DrawCircle(p.X + side * r * 0.35f, p.Y - r * 0.35f, r * 0.22f, glint);
        }
    }

    /// <summary>Two long barbels from the lips, waving forward.</summary>
    private static void Whiskers(SKCanvas c, TableFishLook f, BodyPlan plan, float phase)
    {
        var sp = plan.Spine;
        using var whisker = Stroke(Darker(f.Fin.WithAlpha(255), 0.1f), MathF.Max(1.2f, f.Width * 0.018f));
        whisker.StrokeCap = SKStrokeCap.Round;
        float y = plan.Head + 2f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The two sides are 2 radians apart, so the barbels move neither together nor in exact
            // opposition.
            float wave = 0.25f * MathF.Sin(phase + side);
            var from = sp.Map(side * plan.Half * 0.25f, y);
            using var path = new SKPathBuilder();
            path.MoveTo(from);
            // The second control point has a fixed y of 3, near the top edge. It pulls the barbel
            // up ahead of the lips before it curls back beside the head.
            path.CubicTo(from.X + side * plan.Half * 0.6f, from.Y - 4, from.X + side * plan.Half * (0.9f + wave), 3f, from.X + side * plan.Half * (1.2f + wave), from.Y + plan.Half * 0.9f);
            c.DrawShape(path, whisker);
        }
    }

    /// <summary>The angler's glowing lure on its stalk over the head.</summary>
    private static void Lure(SKCanvas c, TableFishLook f, BodyPlan plan, float phase)
    {
        var sp = plan.Spine;
        // The root follows the spine and lies inside the body, which is painted later and covers
        // it.
        var root = sp.Map(0, plan.Head + (plan.BodyEnd - plan.Head) * 0.2f);
        float sway = MathF.Sin(phase) * f.Width * 0.12f;
        // The bulb hangs from the picture's centre, not the spine, in the space that Front leaves
        // before the head: Head 18 puts it at y 10.1.
        var bulb = new SKPoint(f.Width / 2f + sway, plan.Head * 0.45f + 2f);
        using var stalk = Stroke(Darker(f.Back, 0.2f), 1.4f);
        stalk.StrokeCap = SKStrokeCap.Round;
        using var path = new SKPathBuilder();
        path.MoveTo(root);
        path.QuadTo(root.X + sway * 0.3f - f.Width * 0.2f, bulb.Y - 2, bulb.X, bulb.Y);
        c.DrawShape(path, stalk);
        float r = f.Width * 0.075f;
        // The halo swells between 2 and 3.2 bulb radii, twice per loop. A whole multiple of the
        // phase is needed so that the last frame leads back into the first.
        float glow = r * (2.6f + 0.6f * MathF.Sin(phase * 2));
        using var halo = Radial(bulb, glow, f.Mark.WithAlpha(200), f.Mark.WithAlpha(0));
        c.DrawCircle(bulb, glow, halo);
        using var light = Radial(new SKPoint(bulb.X - r * 0.3f, bulb.Y - r * 0.3f), r, SKColors.White, f.Mark);
        c.DrawCircle(bulb, r, light);
    }
}
