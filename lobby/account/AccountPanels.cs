using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>
/// Builds the account screens' panels on the dialog layer: announcements, rankings, profile, nickname, phone
/// verification, help, table history and feedback. Each panel dims the screen and holds its dialog as its
/// first child. Their pictures are built-in resources under "account/", beside the shell's.
/// </summary>
public static partial class AccountPanels
{
    public static readonly Color Brown = new(0.3f, 0.15f, 0.02f);
    public static readonly Color Pale = new(0.72f, 0.84f, 0.95f);
    public static readonly Vector2 LargeDialog = new(1040, 620), MediumDialog = new(800, 480), SmallDialog = new(640, 400);
    private static readonly Vector2 ButtonSize = new(200, 64);

    /// <summary>The pictures of the account screens, looked up once per build.</summary>
    private sealed class Art(EngineContext context)
    {
        public Sprite? this[string name] => context.Assets.Sprite("account/" + name);

        public Sprite? Shell(string name) => context.Assets.Sprite("shell/" + name);

        public Sprite? Large => context.Assets.Sprite("money/dialog");
    }

    /// <summary>Adds every account panel under <paramref name="root"/> (below the alerts, confirm and toast).</summary>
    public static void Build(UIController ui, Node root, EngineContext context)
    {
        var art = new Art(context);
        BuildAnnouncements(ui, root, art);
        BuildTop(ui, root, art);
        BuildProfile(ui, root, art);
        BuildNickname(ui, root, art);
        BuildVerification(ui, root, art);
        BuildHelp(ui, root, art);
        BuildGameHistory(ui, root, art);
        BuildFeedback(ui, root, art);
    }

    // ---------------------------------------------------------------- shared parts

    private static Node Dialog(Node panel, Art art, Vector2 size, string title)
    {
        var d = Place(panel, "Dialog", Vector2.Zero, size);
        // The large frame is the one the money screens draw at that size (one picture for both).
        var frame = size == LargeDialog ? art.Large : size == MediumDialog ? art["dialog_medium"] : art.Shell("dialog");
        Picture(d, frame, raycast: true);
        var t = Place(d, "Title", new Vector2(0, size.Y / 2 - 41), new Vector2(size.X - 160, 56));
        Text(t, title, 32, TextAnchor.MiddleCenter, Brown);
        return d;
    }

    private static Button Close(Node dialog, Art art, Action onClick)
    {
        var size = dialog.SizeDelta;
        return Button(dialog, "BtnClose", new Vector2(size.X / 2 - 18, size.Y / 2 - 18), new Vector2(56, 56), art.Shell("close"), "", onClick);
    }

    private static Label Caption(Node parent, string name, Vector2 at, Vector2 size, string text, float fontSize, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = Text(Place(parent, name, at, size), text, fontSize, align, color);
        label.Overflow = TextOverflow.Shrink;
        return label;
    }

    /// <summary>A tab: its frame, the lit frame shown while on, and its caption.</summary>
    private static Toggle Tab(Node parent, string name, Vector2 at, Vector2 size, string caption, Art art)
    {
        var n = Place(parent, name, at, size);
        var frame = Picture(n, art["tab_off"], raycast: true);
        var lit = new Node("Checkmark");
        lit.Stretch();
        Picture(lit, art["tab_on"]);
        n.Add(lit);
        Caption(n, "Text", new Vector2(0, 2), size - new Vector2(16, 8), caption, 24);
        n.AddBehaviour<UIButtonClick>();
        return n.AddBehaviour(new Toggle { Checkmark = lit, TargetGraphic = frame, Colors = Tints });
    }

    /// <summary>Tabs in one group; each runs its handler when switched on.</summary>
    private static ExclusiveTabs Tabs(Node parent, string name)
    {
        var holder = new Node(name);
        holder.Stretch();
        parent.Add(holder);
        return new ExclusiveTabs(holder.AddBehaviour<ToggleGroup>());
    }

    /// <summary>A scroll list filling <paramref name="size"/> at <paramref name="at"/>; rows stack in its content.</summary>
    private static ScrollList List(Node parent, string name, Vector2 at, Vector2 size, float spacing = 6f)
    {
        var n = Place(parent, name, at, size);
        var list = ScrollList.Create(n);
        var layout = list.Content!.Get<VerticalLayout>()!;
        layout.Spacing = spacing;
        layout.PaddingTop = 4;
        return list;
    }

    /// <summary>A row template (kept hidden) of a list, with its picture.</summary>
    private static Node RowTemplate(Node holder, string name, Vector2 size, Sprite? frame, bool raycast = false)
    {
        var row = Place(holder, name, Vector2.Zero, size);
        Picture(row, frame, raycast);
        row.SetActive(false);
        return row;
    }

    /// <summary>A column header band with its captions at the given x.</summary>
    private static void Header(Node parent, Art art, float y, float width, params (float X, float W, string Text)[] columns)
    {
        var band = Place(parent, "Header", new Vector2(0, y), new Vector2(width, 40));
        Picture(band, art["header"]);
        foreach (var (x, w, text) in columns) Caption(band, text, new Vector2(x, 0), new Vector2(w, 36), text, 22, TextAnchor.MiddleCenter, Gold);
    }

    private static InputField Field(Node parent, string name, Vector2 at, Vector2 size, string hint, InputContent content, Art art, int limit = 32)
    {
        bool large = size.Y > 80;
        var n = Place(parent, name, at, size);
        Picture(n, art[large ? "input_large" : "input"], raycast: true);
        var inset = new Vector2(-32, large ? -28 : 0);
        var text = new Node("Text");
        text.Stretch();
        text.SizeDelta = inset;
        n.Add(text);
        var label = Text(text, "", 24, large ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        label.Overflow = TextOverflow.Wrap;
        var hintNode = new Node("Placeholder");
        hintNode.Stretch();
        hintNode.SizeDelta = inset;
        n.Add(hintNode);
        Text(hintNode, hint, 22, large ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, new Color(0.55f, 0.66f, 0.78f));
        return n.AddBehaviour(new InputField
        {
            ContentType = content,
            CharacterLimit = limit,
            TextLabel = label,
            Placeholder = hintNode,
            MaskChar = '•',
            Colors = Tints,
        });
    }
}
