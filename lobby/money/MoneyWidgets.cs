/*
 * Builds the node trees of the money screens from a few parts: a dimmed dialog, its pages and
 * tabs, toggles, inputs, a drop-down and a history list. Each builder places a node, puts pictures
 * and labels under it, attaches the behaviour and returns what the caller has to keep. Pictures
 * come from the single lookup function given to the constructor and may be null. Pages start
 * hidden and toggles start off, so the caller switches on what should be seen first.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>The money screens' widgets: their dialogs, tabs, toggles, inputs and the card-value list.</summary>
internal sealed class MoneyWidgets(Func<string, Sprite?> sprite)
{
    public static readonly Color Brown = new(0.3f, 0.15f, 0.02f);
    public static readonly Color Soft = new(0.75f, 0.85f, 0.95f);

    /// <summary>
    /// Adds the folder prefix, so S("input") asks the lookup for "money/input"; the result may be
    /// null.
    /// </summary>
    public Sprite? S(string name) => sprite("money/" + name);

    public Sprite? Shell(string name) => sprite("shell/" + name);

    /// <summary>A dimming panel with its dialog (the panel's first child), a title and a close button.</summary>
    public (Node Panel, Node Dialog) Dialog(Node root, string name, string title, Action close)
    {
        var panel = DimPanel(root, name, Shell("white"));
        var d = Place(panel, "Dialog", Vector2.Zero, new Vector2(1040, 620));
        // Uses the shell's dialog picture when the money one is missing.
        Picture(d, S("dialog") ?? Shell("dialog"), raycast: true);
        Text(Place(d, "Title", new Vector2(0, 272), new Vector2(600, 56)), title, 34, TextAnchor.MiddleCenter, Brown);
        // The button sits on the dialog's top right corner: 500 + 28 = 528 against a half width of
        // 520, so it sticks out by 8, and likewise at the top.
        Button(d, "BtnClose", new Vector2(500, 290), new Vector2(56, 56), Shell("close"), "", close);
        return (panel, d);
    }

    /// <summary>A page of a dialog, under its tabs.</summary>
    public static Node Page(Node dialog, string name)
    {
        // The page's top edge is at -60 + 230 = 170 and the tabs' bottom edge at 205 - 29 = 176,
        // which leaves a gap of 6. Moving or resizing either has to keep them apart.
        var p = Place(dialog, name, new Vector2(0, -60), new Vector2(980, 460));
        p.SetActive(false);
        return p;
    }

    /// <summary>A toggle: its picture, the picture while on (its checkmark) and a caption over both.</summary>
    public Toggle Toggle(Node parent, string name, Vector2 at, Vector2 size, Sprite? off, Sprite? on, string caption, float font = 24f)
    {
        var n = Place(parent, name, at, size);
        var box = Picture(n, off, raycast: true);
        var mark = new Node("Checkmark");
        mark.Stretch();
        Picture(mark, on);
        // The checkmark is added before the caption, so the caption is drawn over it.
        n.Add(mark);
        var t = new Node("Text");
        t.Stretch();
        n.Add(t);
        Text(t, caption, font);
        n.AddBehaviour<UIButtonClick>();
        var toggle = n.AddBehaviour(new Toggle { Checkmark = mark, TargetGraphic = box, Colors = Tints });
        // Sets the starting state without raising a change, so building a screen does not run
        // selection code.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>
    /// Adds the tab to the shared group along with the action for its selection; index counts from
    /// 0 and has to stay below count.
    /// </summary>
    public Toggle Tab(Node dialog, ExclusiveTabs tabs, string name, string caption, int index, int count, Action selected)
    {
        // Centres the row of tabs on the dialog. With four tabs, index 0 gives (0 - 1.5) * 215 =
        // -322.5 and index 3 gives 322.5; a width of 205 leaves 10 between neighbours.
        float x = (index - (count - 1) / 2f) * 215f;
        var t = Toggle(dialog, name, new Vector2(x, 205), new Vector2(205, 58), S("tab_off"), S("tab_on"), caption, 26f);
        tabs.Add(t, selected);
        return t;
    }

    public InputField Input(Node parent, string name, Vector2 at, Vector2 size, string hint, InputContent content, int limit)
    {
        var n = Place(parent, name, at, size);
        Picture(n, S("input"), raycast: true);
        var text = new Node("Text");
        text.Stretch();
        // On a stretched node this makes the text 32 narrower than the input's frame. The
        // placeholder below uses the same inset so that hint and typed text line up.
        text.SizeDelta = new Vector2(-32, 0);
        n.Add(text);
        var label = Text(text, "", 24, TextAnchor.MiddleLeft);
        var ph = new Node("Placeholder");
        ph.Stretch();
        ph.SizeDelta = new Vector2(-32, 0);
        n.Add(ph);
        Text(ph, hint, 22, TextAnchor.MiddleLeft, Soft);
        return n.AddBehaviour(new InputField { ContentType = content, CharacterLimit = limit, TextLabel = label, Placeholder = ph, Colors = Tints });
    }

    /// <summary>The card-value list: a button showing the choice, the options dropping below it.</summary>
    public CardDropdown Dropdown(Node parent, string name, Vector2 at, Vector2 size)
    {
        var n = Place(parent, name, at, size);
        var box = Picture(n, S("dropdown"), raycast: true);
        var caption = Text(Place(n, "Label", new Vector2(-20, 0), new Vector2(size.X - 80, size.Y)), "", 26, TextAnchor.MiddleLeft);
        var list = Place(n, "Options", Vector2.Zero, size);
        list.SetActive(false);
        var dd = n.AddBehaviour(new CardDropdown { caption = caption, list = list });
        // Set after the drop-down exists because the option's click writes back to it.
        dd.makeOption = (i, text) =>
        {
            // Options hang below the button, each overlapping the one above by 2. With a height of
            // 50, option 0 is at -48 and option 1 at -96.
            var b = Button(list, "Option " + i, new Vector2(0, -(i + 1) * (size.Y - 2)), size, S("option"), text, () => dd.value = i);
            return b.Node;
        };
        n.AddBehaviour<UIButtonClick>();
        var button = n.AddBehaviour(new Button { TargetGraphic = box, Colors = Tints });
        button.OnClick.AddListener(dd.Toggle);
        return dd;
    }

    /// <summary>A history page: the column heads and the rows' list, made from one row template.</summary>
    public (Node List, Node Template) History(Node page, string[] heads)
    {
        // Column centres, with the widths below, shared by the heads and the row template so that
        // they line up. There are four columns, so heads may hold at most four texts.
        float[] xs = [-330, -95, 135, 335];
        float[] ws = [230, 240, 210, 190];
        var head = Place(page, "Head", new Vector2(0, 200), new Vector2(940, 48));
        Picture(head, S("history_head"));
        for (int i = 0; i < heads.Length; i++) Text(Place(head, "Head" + i, new Vector2(xs[i], 0), new Vector2(ws[i], 44)), heads[i], 22, TextAnchor.MiddleCenter, ShellWidgets.Gold);
        var scroll = Place(page, "List", new Vector2(0, -30), new Vector2(940, 400));
        var list = ScrollList.Create(scroll);
        // Needs the scroll list's content to carry a vertical layout; without one this throws.
        list.Content!.Get<VerticalLayout>()!.Spacing = 4f;
        var template = new Node("Row") { SizeDelta = new Vector2(920, 60) };
        Picture(template, S("history_row"), raycast: true);
        var item = template.AddBehaviour<HistoryItem>();
        Label Column(int i)
        {
            // Column 0 becomes "Text2", matching the row's text2 to text5 fields.
            var l = Text(Place(template, "Text" + (i + 2), new Vector2(xs[i], 0), new Vector2(ws[i], 56)), "", 20, TextAnchor.MiddleCenter);
            // A long value is shrunk to its column instead of running into the next one.
            l.Overflow = TextOverflow.Shrink;
            return l;
        }
        item.text2 = Column(0);
        item.text3 = Column(1);
        item.text4 = Column(2);
        item.text5 = Column(3);
        // The template goes under the page, not the list's content, so it is not itself one of the
        // rows.
        page.Add(template);
        return (list.Content!, template);
    }
}
