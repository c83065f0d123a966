/*
 * Assembles the slot machine's scene as one tree of nodes under a single root. Register hands
 * Build to the scene registry; Build then creates the SlotController, loads its sounds and icons,
 * and runs the builders one after another, each adding nodes and filling controller fields. The
 * controller joins the root only after them, and the root joins the scene last. Reel measures
 * derive from the controller's spin distance, so strips, mask, frame and line buttons change
 * together with it. Pic, Caption and SlotButton are the shared helpers that handle missing
 * pictures and text overflow.
 */
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.Engine;
using FishTable.Engine.Animation;
using FishTable.Engine.Audio;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.Game.SlotMachine;

/// <summary>
/// Builds the slot machine's scene "Slot" from the pictures and sounds of the bundle "scene_slot": the reels
/// behind their mask, the line buttons and drawings, the bars, the side menu and the panels, all bound to
/// one <see cref="SlotController"/>.
/// </summary>
public static partial class SlotScene
{
    public const string Name = "Slot";
    public const string Bundle = "scene_slot";

    /// <summary>Reel geometry: column width, row pitch (the run's length is 20 pitches) and the blurred cells between the triples.</summary>
    public const float ColumnWidth = 150f;
    /// <summary>
    /// Derived from the controller's start and end of a run, so that a run moves the strip by
    /// exactly 20 cells. Changing either end rescales cells, window and highlights.
    /// </summary>
    public const float RowPitch = (SlotController.spinStartY - SlotController.spinEndY) / 20f;
    /// <summary>
    /// Together with the first triple this must equal the 20 pitches of a run: 3 + 17. The window
    /// then shows cells 20 to 22 at the start and cells 0 to 2 at the end; another number would
    /// leave it on the wrong cells.
    /// </summary>
    public const int BlurredCells = 17;

    /// <summary>Frames of the art's animations: a cell's glow, a chest at rest and a chest opening.</summary>
    public const int GlowFrames = 6, ChestIdleFrames = 4, ChestOpenFrames = 6;
    /// <summary>
    /// Common centre of the reel window, its back and frame, the line button columns and the win
    /// band, so they move as one.
    /// </summary>
    public static readonly Vector2 ReelCentre = new(0, 22);

    public const string BetTitle = "Chọn mức cược";
    public const string TrialText = "Chơi thử";
    public const string LinesTitle = "Chọn dòng";
    public const string AllText = "Tất cả";
    public const string OddText = "Dòng lẻ";
    public const string EvenText = "Dòng chẵn";
    public const string NoneText = "Bỏ chọn";
    public const string DoneText = "Xong";
    public const string GloryTitle = "Vinh danh";
    public const string HistoryTitle = "Lịch sử";
    public const string HelpTitle = "Hướng dẫn";
    public const string SettingsText = "Cài đặt";
    public const string GoldRushTitle = "Đào vàng";
    public const string AutoText = "Tự quay";
    public const string BigWinTitle = "THẮNG LỚN";
    public const string JackpotTitle = "NỔ HŨ";
    public const string BonusTitle = "THƯỞNG";

    /// <summary>Where the scene's controls sit on the canvas (centre origin, y up), for scripted pointers.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Places = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["slotBet0"] = BetButtonAt(0),
        ["slotBet1"] = BetButtonAt(1),
        ["slotBet2"] = BetButtonAt(2),
        ["slotBet3"] = BetButtonAt(3),
        ["slotSpin"] = new(556, -262),
        ["slotAuto"] = new(556, -130),
        ["slotLines"] = new(-420, -290),
        ["slotBet"] = new(-230, -290),
        ["slotLinesOdd"] = new(-150, -170),
        ["slotLinesDone"] = new(270, -230),
        ["slotQuit"] = new(-596, 318),
        ["slotMenu"] = new(-620, 200),
        ["slotPick0"] = PickAt(0),
        ["slotPick1"] = PickAt(1),
        ["slotPick2"] = PickAt(2),
    };

    /// <summary>
    /// Gives x -255, -85, 85 and 255 for the four bets. The panel and the Places table both use it,
    /// so scripted clicks follow the buttons.
    /// </summary>
    static Vector2 BetButtonAt(int i) => new(-255 + 170 * i, -30);

    /// <summary>
    /// Four chests to a row: index 5 is column 1 of the lower row, at (-80, -110).
    /// </summary>
    static Vector2 PickAt(int i) => new(-240 + 160 * (i % 4), i < 4 ? 40 : -110);

    /// <summary>Registers the scene builder (opened from its bundle, or built in for tests).</summary>
    public static void Register(SceneRegistry registry, bool builtIn = false) => registry.Register(Name, Build, builtIn);

    /// <summary>Sets by each new scene a random source of its own; tests put in a seeded one.</summary>
    public static Func<Random> NewRandom = () => Random.Shared;

    public static void Build(SceneBuildContext s)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        // Asked once per scene, then shared by the controller and the reel cells, so a seeded
        // source makes the whole scene repeatable. Adding or reordering draws changes what a given
        // seed produces.
        var random = NewRandom();
        var root = new Node("Slot");
        root.Stretch();
        var bg = new Node("Background");
        bg.Stretch();
        root.Add(bg);
        // White leaves the picture's own colours as they are; without a picture the node is a
        // plain dark violet.
        Picture(bg, Art("background")).Color = Art("background") == null ? Color.FromBytes(40, 20, 90) : Color.White;

        // Created first because the builders write into its fields, but not yet attached to a
        // node.
        var c = new SlotController { random = random };
        var audio = root.AddBehaviour<AudioSource>();
        audio.Volume = 0.8f;
        c.bgClip = s.Sound("slot/sounds/bg", stream: true);
        c.spinClip = s.Sound("slot/sounds/spin");
        c.winClip = s.Sound("slot/sounds/win");
        c.bigWinClip = s.Sound("slot/sounds/bigwin");
        c.jackpotClip = s.Sound("slot/sounds/jackpot");
        // Icon ids run from 1 to 7 and the array from 0, so id k is stored at k - 1.
        for (int k = 1; k <= 7; k++) c.iconSprites[k - 1] = Art(Icon(k));

        // The order here is the order of the root's children: reels and bars come first and the
        // panels after them, so that an open panel covers the game.
        BuildReels(s, root, c, random);
        BuildLines(s, root, c);
        BuildTop(s, root, c);
        BuildBottom(s, root, c);
        BuildMenu(s, root, c);
        BuildWinPanels(s, root, c);
        BuildBetPanel(s, root, c);
        BuildLinePanel(s, root, c);
        BuildBoards(s, root, c);
        BuildHelp(s, root, c);
        BuildGoldRush(s, root, c);

        // Attached after all builders, so the controller enters the tree with its labels, panels
        // and templates already bound.
        root.AddBehaviour(c);
        s.Add(root);
    }

    /// <summary>
    /// Icon(3, "_dim") gives "icon_3_dim". Without a look it is the name of the lit picture, and
    /// also of the icon's state in the highlight animator.
    /// </summary>
    internal static string Icon(int k, string look = "") => "icon_" + k.ToString(CultureInfo.InvariantCulture) + look;

    /// <summary>
    /// The fallback colour applies only when the sprite is null, so it never tints a picture that
    /// did load.
    /// </summary>
    static Image Pic(Node parent, string name, Vector2 at, Vector2 size, Sprite? sprite, Color? fallback = null, bool raycast = false)
    {
        var n = Place(parent, name, at, size);
        var img = Picture(n, sprite, raycast);
        if (sprite == null && fallback is { } f) img.Color = f;
        return img;
    }

    /// <summary>
    /// Text too long for its box shrinks rather than spilling out, and markup is shown as typed.
    /// Size is therefore both the layout box and the limit for the text.
    /// </summary>
    static Label Caption(Node parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = Text(Place(parent, name, at, size), text, fontSize, align, colour);
        l.Overflow = TextOverflow.Shrink;
        l.RichText = false;
        return l;
    }

    /// <summary>
    /// A picture missing from the slot bundle is replaced by the shell's blue button, so the
    /// control stays visible.
    /// </summary>
    static Button SlotButton(SceneBuildContext s, Node parent, string name, Vector2 at, Vector2 size, string caption, Action onClick, float fontSize = 24f, string look = "button") =>
        Button(parent, name, at, size, s.Sprite("slot/" + look) ?? s.Context.Assets.Sprite("shell/button_blue"), caption, onClick, fontSize);

    // ---------------------------------------------------------------- reels

    static void BuildReels(SceneBuildContext s, Node root, SlotController c, Random random)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        float w = ColumnWidth * 5, h = RowPitch * 3;
        // Added before the masked window, so it lies behind the strips.
        Pic(root, "ReelBack", ReelCentre, new Vector2(w, h), Art("reel_back"), Color.FromBytes(20, 10, 50));

        // One mask over the five columns: nothing of a running strip shows outside the window.
        var window = Place(root, "Reels", ReelCentre, new Vector2(w, h));
        window.AddBehaviour<Mask>();
        // These arrays are shared by the reel cells, not copied for each: writing to one cell's
        // array would change the others too.
        var lit = new Sprite?[7];
        var dim = new Sprite?[7];
        var blur = new Sprite?[7];
        for (int k = 1; k <= 7; k++)
        {
            lit[k - 1] = Art(Icon(k));
            dim[k - 1] = Art(Icon(k, "_dim"));
            blur[k - 1] = Art(Icon(k, "_blur"));
        }
        c.listColParent = new Node[5];
        var cellSize = new Vector2(ColumnWidth - 6, RowPitch - 6);
        for (int col = 0; col < 5; col++)
        {
            // Centres lie 150 apart. The window is 750 wide, so column 0 is at -375 + 75 = -300
            // and column 4 at 300.
            var column = Place(window, "Col" + col, new Vector2(-w / 2 + ColumnWidth * (col + 0.5f), 0), new Vector2(ColumnWidth, h));
            // The strip hangs from the window's top; its children run top to bottom: the three cells that
            // show at the end of a run, the blurred cells, then the three cells at rest (the reel's cells).
            var strip = new Node("Strip") { SizeDelta = new Vector2(ColumnWidth, 0) };
            strip.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            column.Add(strip);
            strip.AnchoredPosition = new Vector2(0, SlotController.spinStartY);
            // The strip has no height, so its children are placed from its top edge. Child 1 is at
            // -1.5 pitches - spinEndY; once the strip stands at spinEndY that leaves -1.5 pitches,
            // the middle of a window three pitches high. At spinStartY, 20 pitches higher, child
            // 21 is there instead.
            int count = 3 + BlurredCells + 3;
            // Child 1 (the middle of the first triple) sits in the window's middle when the strip stands at the end.
            float topY = -0.5f * RowPitch - SlotController.spinEndY;
            for (int k = 0; k < count; k++)
            {
                var cell = Place(strip, "Cell" + k, new Vector2(0, topY - k * RowPitch), cellSize);
                int id = random.Next(1, 8);
                // Cells 3 to 19 are the ones rushing past and get the blurred picture, or the lit
                // one if there is no blur. The triples at both ends are sharp because the strip
                // comes to a stop on them.
                var img = Picture(cell, k >= 3 && k < 3 + BlurredCells ? blur[id - 1] ?? lit[id - 1] : lit[id - 1]);
                // Only the last three cells carry SlotIconNormal. Its Start draws an icon again
                // unless a spin has set one, so the picture chosen above is provisional for them.
                if (k >= count - 3)
                {
                    cell.AddBehaviour(new SlotIconNormal { img = img, spriteActive = lit, spriteInActive = dim, random = random });
                }
            }
            // The strip is stored, not the column around it, since the strip is what moves and
            // holds the cells.
            c.listColParent[col] = strip;
        }
        Pic(root, "ReelFrame", ReelCentre, new Vector2(w + 56, h + 52), Art("reel_frame"));

        // The highlight of a winning cell: its icon's glow, one animator state per icon.
        c.effectParent = Place(root, "Effects", Vector2.Zero, new Vector2(1280, 720));
        // A glow is larger than its cell, so it belongs to a layer outside the mask, where its
        // edges are not cut off.
        var fx = Place(c.effectParent, "IconEffect", Vector2.Zero, new Vector2(ColumnWidth + 20, RowPitch + 20));
        var fxImg = Picture(fx, null);
        var anim = fx.AddBehaviour(new Animator { Target = fxImg });
        for (int k = 1; k <= 7; k++)
        {
            var frames = new List<Sprite>();
            // Stops at the first missing frame. A state is added even when no frame was found, so
            // each of the seven names can be played.
            for (int f = 0; f < GlowFrames && Art(Icon(k, "_glow_" + f.ToString(CultureInfo.InvariantCulture))) is { } sp; f++) frames.Add(sp);
            anim.AddState(new AnimationState(Icon(k)) { Frames = [.. frames], FramesPerSecond = 12f, Loop = true });
        }
        // Stays hidden: the controller receives it as iconEffectPrefab, the pattern for
        // highlights.
        fx.SetActive(false);
        c.iconEffectPrefab = fx;
    }

    // ---------------------------------------------------------------- line buttons and drawings

    static void BuildLines(SceneBuildContext s, Node root, SlotController c)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        float h = RowPitch * 3;
        c.lineParent = Place(root, "Lines", Vector2.Zero, new Vector2(1280, 720));
        c.lineParent.SetAsLastSibling();
        c.dotImage = Pic(c.lineParent, "Dot", Vector2.Zero, new Vector2(22, 22), Art("line_dot_1"), Color.White).Node;
        c.dotImage.SetActive(false);
        c.lineImage = Pic(c.lineParent, "Segment", Vector2.Zero, new Vector2(64, 51), Art("line_seg_1"), new Color(1f, 0.8f, 0.2f, 0.8f)).Node;
        c.lineImage.SetActive(false);
        c.lineDotSprites = new Sprite?[20];
        c.lineSegmentSprites = new Sprite?[20];
        for (int n = 1; n <= 20; n++)
        {
            c.lineDotSprites[n - 1] = Art("line_dot_" + n.ToString(CultureInfo.InvariantCulture));
            c.lineSegmentSprites[n - 1] = Art("line_seg_" + n.ToString(CultureInfo.InvariantCulture));
        }

        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            // Half the reel width is 375, so the button columns stand at x -421 and 421, just
            // outside the reels.
            float x = (left ? -1 : 1) * (ColumnWidth * 2.5f + 46f);
            var parent = Place(root, left ? "ButtonsLeft" : "ButtonsRight", new Vector2(x, ReelCentre.Y), new Vector2(56, h));
            for (int k = 0; k < 10; k++)
            {
                // Ten buttons have nine gaps: the first is 20 below the top of the reels, the last
                // 20 above their bottom, and the rest are spread evenly between.
                var at = new Vector2(0, h / 2 - 20 - k * (h - 40) / 9f);
                var b = Place(parent, "Line" + k.ToString(CultureInfo.InvariantCulture), at, new Vector2(54, 34));
                var img = Picture(b, Art(left ? "line_btn_left_on" : "line_btn_right_on"), raycast: true);
                var label = Caption(b, "Num", new Vector2(left ? -3 : 3, 1), new Vector2(40, 28), "", 20);
                b.AddBehaviour<UIButtonClick>();
                b.AddBehaviour(new Button { TargetGraphic = img, Colors = Tints });
                b.AddBehaviour(new SlotButtonLine
                {
                    img = img,
                    numLabel = label,
                    isLeft = left,
                    leftActive = Art("line_btn_left_on"),
                    leftInActive = Art("line_btn_left_off"),
                    rightActive = Art("line_btn_right_on"),
                    rightInActive = Art("line_btn_right_off"),
                    textColor = [new Color(0.62f, 0.55f, 0.75f), new Color(1f, 0.97f, 0.85f)],
                });
            }
            if (left) c.buttonLeftParent = parent;
            else c.buttonRightParent = parent;
        }
    }
}
