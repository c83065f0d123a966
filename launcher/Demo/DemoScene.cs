/*
 * Builds the demo's node tree in code, taking pictures, sounds, texts and positions from the
 * scene's build context. Build makes the root, calls one helper for each kind of widget, and
 * collects the widgets they return in a DemoController, which supplies the behaviour once it is
 * attached. Each helper adds its finished node to the root itself. ReadFrames turns the atlas
 * description into rectangles, from which AddSea cuts the fish. Positions written here are
 * defaults, used where the layout has no number for the key.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using FishTable.Engine;
using FishTable.Engine.Audio;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;

namespace FishTable.Launcher.Demo;

/// <summary>
/// The demo scene: the sea with fish and bubbles, Vietnamese labels, buttons, a toggle kept in the
/// preferences, a slider, a password field, a counting number, a popup and a scroll list. Every
/// picture, sound and layout number comes from the loaded bundles.
/// </summary>
public sealed class DemoScene(Preferences? preferences)
{
    /// <summary>
    /// BootLoader opens the scene by this name once the bundles are loaded.
    /// </summary>
    public const string Name = "Demo";
    public const string Title = "Chào mừng đến bàn bắn cá";

    public void Build(SceneBuildContext s)
    {
        // Each key is looked up with a suffix, so "title" reads "title.w" and "title.h" for its
        // size, and falls back to the numbers passed beside it.
        var at = new DemoLayoutReader(s.Layout);
        var root = new Node("Demo");
        root.Stretch();

        var bg = new Node("Background");
        bg.Stretch();
        root.Add(bg);
        Ui.Picture(bg, s.Sprite("sea/background"));

        AddSea(s, root);

        var title = Ui.Place("Title", at.At("title", 0, 300), at.Size("title", 900, 60));
        root.Add(title);
        // The colour tag is markup, so the label needs RichText switched on to apply it instead of
        // showing it.
        Ui.Text(title, "<color=#FFE26A>" + Title + "</color>", 44).RichText = true;

        // The controller is filled in step by step here and attached to the root only near the
        // end, because its OnCreate uses the widgets and audio sources straight away.
        var c = new DemoController { Preferences = preferences };
        c.Shoot = MakeButton(s, root, "ButtonStart", at, "buttonStart", "blue", "Bắt đầu");
        c.OpenPopup = MakeButton(s, root, "ButtonPopup", at, "buttonPopup", "green", "Mở hộp thoại");
        c.AddGold = MakeButton(s, root, "ButtonGold", at, "buttonGold", "orange", "Cộng vàng");
        c.ClearField = MakeButton(s, root, "ButtonClear", at, "buttonClear", "red", "Xoá ô nhập");

        c.Sound = MakeToggle(s, root, at);
        c.Volume = MakeSlider(s, root, at);
        c.Password = MakeInput(s, root, at);

        var gold = Ui.Place("Gold", at.At("gold", 0, -80), at.Size("gold", 360, 50));
        root.Add(gold);
        // This text matches the controller's starting total of 0; the label is next written by the
        // first count-up.
        c.GoldLabel = Ui.Text(gold, "Vàng: 0", 34, TextAnchor.MiddleCenter, new Color(1f, 0.86f, 0.3f));

        var status = Ui.Place("Status", at.At("status", 0, -150), at.Size("status", 500, 40));
        root.Add(status);
        c.Status = Ui.Text(status, "Hãy bấm một nút", 24, TextAnchor.MiddleCenter, new Color(0.85f, 0.95f, 1f));

        MakeList(s, root, at);

        var gun = Ui.Place("Gun", at.At("gun", 0, -300), at.Size("gun", 96, 160));
        // The pivot sits at 0.225 of the height, 36 units of the default 160, rather than halfway,
        // so that GunAim swings the barrel around the gun's base.
        gun.Pivot = new Vector2(0.5f, 0.225f);
        root.Add(gun);
        Ui.Picture(gun, s.Sprite("items/gun"));
        gun.AddBehaviour<GunAim>();

        var fps = Ui.Place("Fps", at.At("fps", -560, 330), at.Size("fps", 200, 30));
        root.Add(fps);
        // Left empty because the controller's first Update writes the frame rate.
        c.Fps = Ui.Text(fps, "", 18, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.7f));

        (c.Overlay, c.Popup, c.ClosePopup) = MakePopup(s, root, at);

        // Music and effects have separate sources, so the volume slider changes only the music
        // while the toggle mutes both. The effects source has no clip of its own; the controller
        // hands it one for each sound.
        var music = root.AddBehaviour(new AudioSource { Clip = s.Sound("music/loop", stream: true), Loop = true });
        var effects = root.AddBehaviour<AudioSource>();
        c.Music = music;
        c.Effects = effects;
        c.Click = s.Sound("sounds/click");
        c.Coin = s.Sound("sounds/coin");
        c.Shot = s.Sound("sounds/shot");
        root.AddBehaviour(c);
        s.Add(root);
    }

    private static void AddSea(SceneBuildContext s, Node root)
    {
        // Without the atlas picture there are no fish, and a kind missing from the description is
        // left out alone. The others keep their places, because position and speed come from the
        // index and not from a count of fish made.
        var atlas = s.Sprite("atlas/table");
        var frames = ReadFrames(s.Text("atlas/table.json"));
        string[] kinds = ["goldfish", "clownfish", "shark", "lightenfish", "pufferfish", "stingray"];
        for (int i = 0; i < kinds.Length; i++)
        {
            if (atlas == null || !frames.TryGetValue(kinds[i], out var r)) continue;
            // Even indexes swim right and odd ones left; the sign goes into both the mirroring and
            // the speed.
            float dir = i % 2 == 0 ? 1f : -1f;
            // Three rows 45 apart: indexes 0, 1 and 2 give -300, -255 and -210, and index 3 is
            // back at -300.
            float y = -300 + i % 3 * 45;
            var fish = Ui.Place("Fish" + i, new Vector2(-500 + i * 190, y), new Vector2(r.Width, r.Height));
            // The pictures face right; a fish swimming left is mirrored.
            fish.Scale = new Vector2(dir * 0.8f, 0.8f);
            Ui.Picture(fish, atlas.Slice(kinds[i], r));
            // Index 3 gets a speed of -(50 + 36) = -86. BaseY repeats the starting height because
            // SwimmingFish works out its height from BaseY each frame, and Phase keeps the fish
            // from bobbing in step.
            fish.AddBehaviour(new SwimmingFish { Speed = dir * (50f + i * 12f), BaseY = y, Phase = i });
            root.Add(fish);
        }
        var bubble = s.Sprite("sea/bubble");
        for (int i = 0; i < 8; i++)
        {
            // Sizes repeat as 18, 28 and 38.
            float size = 18 + i % 3 * 10;
            // The remainder is taken before the addition, so bubble 7 starts at -360 + 679 = 319.
            // All eight start below 400, the height at which RisingBubble sends them back to the
            // bottom.
            var b = Ui.Place("Bubble" + i, new Vector2(-600 + i * 160, -360 + i * 97 % 700), new Vector2(size, size));
            Ui.Picture(b, bubble);
            b.AddBehaviour(new RisingBubble { Speed = 30 + i * 6, Phase = i });
            root.Add(b);
        }
    }

    /// <summary>The frames of an atlas description {"frames": {"name": {"x", "y", "w", "h"}}}; empty when unreadable.</summary>
    internal static Dictionary<string, RectF> ReadFrames(string? json)
    {
        // Names are matched by exact case, so they must be spelt as in the list of kinds in
        // AddSea.
        var result = new Dictionary<string, RectF>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(json)) return result;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Object) return result;
            foreach (var f in frames.EnumerateObject())
            {
                // An entry is kept only if it is an object with all four numbers and a width and
                // height above zero, so a fish never gets an empty rectangle. If a name occurs
                // twice, the later valid entry wins.
                if (f.Value.ValueKind != JsonValueKind.Object) continue;
                if (f.Value.TryGetProperty("x", out var x) && f.Value.TryGetProperty("y", out var y)
                    && f.Value.TryGetProperty("w", out var w) && f.Value.TryGetProperty("h", out var h)
                    && x.TryGetSingle(out float fx) && y.TryGetSingle(out float fy) && w.TryGetSingle(out float fw) && h.TryGetSingle(out float fh)
                    && fw > 0 && fh > 0)
                    result[f.Name] = new RectF(fx, fy, fw, fh);
            }
        }
        catch (JsonException)
        {
        }
        // Parsing covers the whole text before the loop starts, so after a JSON error the result
        // is still empty.
        return result;
    }

    /// <summary>
    /// The colour is part of the sprite names: "blue" loads "ui/button_blue_normal" and its
    /// "_hover" and "_pressed" partners.
    /// </summary>
    private static Button MakeButton(SceneBuildContext s, Node root, string name, DemoLayoutReader at, string key, string colour, string text)
    {
        var n = Ui.Place(name, at.At(key, 0, 0), at.Size(key, 240, 72));
        var img = Ui.Picture(n, s.Sprite("ui/button_" + colour + "_normal"), raycast: true);
        var b = n.AddBehaviour(new Button { TargetGraphic = img, Colors = Ui.ButtonTints });
        // This swaps the sprite on the same image that the Button tints. The normal sprite also
        // stands in when the hover or pressed one is missing.
        n.AddBehaviour(new ButtonSprites
        {
            Target = img,
            Normal = img.Sprite,
            Hover = s.Sprite("ui/button_" + colour + "_hover"),
            Pressed = s.Sprite("ui/button_" + colour + "_pressed"),
        });
        var label = new Node("Text");
        label.Stretch();
        // Lifts the text 3 units above the middle of the button.
        label.AnchoredPosition = new Vector2(0, 3);
        n.Add(label);
        Ui.Text(label, text, 26);
        root.Add(n);
        return b;
    }

    /// <summary>
    /// The toggle's on or off state isn't set here; the controller applies the saved one in
    /// OnCreate.
    /// </summary>
    private static Toggle MakeToggle(SceneBuildContext s, Node root, DemoLayoutReader at)
    {
        var n = Ui.Place("ToggleSound", at.At("toggleSound", -40, 170), at.Size("toggleSound", 48, 48));
        var box = Ui.Picture(n, s.Sprite("ui/toggle_off"), raycast: true);
        var check = new Node("Checkmark");
        // The "on" picture stretches over the whole "off" box, so showing or hiding this one node
        // changes the look.
        check.Stretch();
        Ui.Picture(check, s.Sprite("ui/toggle_on"));
        n.Add(check);
        var label = Ui.Place("Label", new Vector2(110, 0), new Vector2(160, 40));
        Ui.Text(label, "Âm thanh", 26, TextAnchor.MiddleLeft);
        n.Add(label);
        var t = n.AddBehaviour(new Toggle { Checkmark = check, TargetGraphic = box, Colors = Ui.ButtonTints });
        root.Add(n);
        return t;
    }

    private static Slider MakeSlider(SceneBuildContext s, Node root, DemoLayoutReader at)
    {
        var n = Ui.Place("SliderVolume", at.At("slider", 0, 90), at.Size("slider", 320, 24));
        Ui.Picture(n, s.Sprite("ui/slider_track"), raycast: true);
        var fill = new Node("Fill");
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        fill.SizeDelta = Vector2.Zero;
        // With its pivot on the left edge, the fill keeps that edge in place as its width changes.
        fill.Pivot = new Vector2(0f, 0.5f);
        Ui.Picture(fill, s.Sprite("ui/slider_fill"));
        n.Add(fill);
        var handle = new Node("Handle") { SizeDelta = new Vector2(40, 40) };
        Ui.Picture(handle, s.Sprite("ui/slider_handle"));
        n.Add(handle);
        var caption = Ui.Place("Label", new Vector2(0, 30), new Vector2(320, 30));
        Ui.Text(caption, "Âm lượng nhạc", 22);
        n.Add(caption);
        // The range is 0 to 1 because the controller passes the slider's value directly to the
        // music volume and stores it unchanged.
        var slider = n.AddBehaviour(new Slider { Fill = fill, Handle = handle, MinValue = 0f, MaxValue = 1f });
        root.Add(n);
        return slider;
    }

    private static InputField MakeInput(SceneBuildContext s, Node root, DemoLayoutReader at)
    {
        var n = Ui.Place("InputPassword", at.At("input", 0, 10), at.Size("input", 360, 56));
        Ui.Picture(n, s.Sprite("ui/input"), raycast: true);
        var text = new Node("Text");
        text.Stretch();
        // On a stretched node a negative size is an inset: 32 less in width leaves 16 units free
        // on each side. The placeholder uses the same inset so that both texts start at the same
        // spot.
        text.SizeDelta = new Vector2(-32, 0);
        n.Add(text);
        var label = Ui.Text(text, "", 26, TextAnchor.MiddleLeft);
        var hint = new Node("Placeholder");
        hint.Stretch();
        hint.SizeDelta = new Vector2(-32, 0);
        n.Add(hint);
        Ui.Text(hint, "Nhập mật khẩu…", 24, TextAnchor.MiddleLeft, new Color(0.6f, 0.7f, 0.8f));
        var field = n.AddBehaviour(new InputField
        {
            ContentType = InputContent.Password,
            CharacterLimit = 16,
            TextLabel = label,
            Placeholder = hint,
            MaskChar = '•',
            Colors = Ui.ButtonTints,
        });
        root.Add(n);
        return field;
    }

    private static void MakeList(SceneBuildContext s, Node root, DemoLayoutReader at)
    {
        // Frame and list read the same layout key, so they move and grow together. By default the
        // list is 400 by 380 at height 20 and the frame 424 by 444 at height 40, which leaves 12
        // units at the sides and bottom and 52 above for the heading.
        var frame = Ui.Place("ListFrame", at.At("list", 410, 20), at.Size("list", 400, 380) + new Vector2(24, 64));
        frame.AnchoredPosition += new Vector2(0, 20);
        Ui.Picture(frame, s.Sprite("ui/panel"));
        // Measured from the frame's centre: 444 / 2 - 24 = 198 by default, inside the space above
        // the list.
        var head = Ui.Place("Heading", new Vector2(0, frame.SizeDelta.Y / 2 - 24), new Vector2(380, 36));
        Ui.Text(head, "Bảng cá", 26, TextAnchor.MiddleCenter, new Color(1f, 0.86f, 0.3f));
        frame.Add(head);
        root.Add(frame);

        var n = Ui.Place("List", at.At("list", 410, 20), at.Size("list", 400, 380));
        var list = ScrollList.Create(n);
        if (list.Content?.Get<VerticalLayout>() is { } layout) { layout.Spacing = 6; layout.PaddingTop = 4; }
        // One inactive row kept beside the viewport; every row of the list is a copy of it.
        var template = new Node("RowTemplate") { SizeDelta = new Vector2(400, 56) };
        Ui.Picture(template, s.Sprite("ui/row"));
        Ui.Caption(template, "", 24);
        template.SetActive(false);
        n.Add(template);
        root.Add(n);

        // A missing text gives a list without rows.
        string rows = s.Text("texts/demo_rows") ?? "";
        int i = 0;
        foreach (string line in rows.Split('\n'))
        {
            // Blank lines are skipped without using up a number, so row names run on without gaps.
            // Trimming also removes the carriage return left by Windows line endings.
            if (line.Trim().Length == 0) continue;
            var row = list.AddRow(template);
            row.Name = "Row" + (i++).ToString(CultureInfo.InvariantCulture);
            // The row copy must have a child named "Text" with a Label, which comes from the
            // caption given to the template.
            row.Find("Text")!.Require<Label>().Text = line.Trim();
        }
    }

    private static (Node Overlay, Node Popup, Button Close) MakePopup(SceneBuildContext s, Node root, DemoLayoutReader at)
    {
        var overlay = new Node("Overlay");
        overlay.Stretch();
        // The dim picture fills the overlay and takes pointer hits, so that clicks beside the
        // dialog don't reach the widgets behind it.
        var dim = Ui.Picture(overlay, s.Sprite("ui/white"), raycast: true);
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        var popup = Ui.Place("Popup", at.At("popup", 0, 0), at.Size("popup", 600, 400));
        Ui.Picture(popup, s.Sprite("ui/dialog"), raycast: true);
        // Title and close button are placed from the popup's centre by its height, so they follow
        // a layout change: at 400 high they sit at 160 and -130. The body keeps a fixed place.
        var title = Ui.Place("Title", new Vector2(0, popup.SizeDelta.Y / 2 - 40), new Vector2(560, 50));
        Ui.Text(title, "Thông báo", 32, TextAnchor.MiddleCenter, new Color(0.35f, 0.18f, 0f));
        popup.Add(title);
        var body = Ui.Place("Body", new Vector2(0, 10), new Vector2(520, 160));
        Ui.Text(body, "Bạn đã mở hộp thoại đầu tiên.\nCá vàng đang chờ bạn ở bàn!", 26);
        popup.Add(body);
        var close = Ui.Place("Close", new Vector2(0, -popup.SizeDelta.Y / 2 + 70), new Vector2(240, 72));
        var img = Ui.Picture(close, s.Sprite("ui/button_red_normal"), raycast: true);
        var button = close.AddBehaviour(new Button { TargetGraphic = img, Colors = Ui.ButtonTints });
        close.AddBehaviour(new ButtonSprites
        {
            Target = img,
            Normal = img.Sprite,
            Hover = s.Sprite("ui/button_red_hover"),
            Pressed = s.Sprite("ui/button_red_pressed"),
        });
        Ui.Caption(close, "Đóng", 26);
        popup.Add(close);
        overlay.Add(popup);
        // The popup starts hidden through its parent. The controller switches only the overlay,
        // which takes the dimming and the dialog with it.
        overlay.SetActive(false);
        root.Add(overlay);
        return (overlay, popup, button);
    }
}
