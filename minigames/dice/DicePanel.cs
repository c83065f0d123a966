/*
 * Creates the dice game's node tree in code and wires it to one TaiXiuController. Build makes the
 * controller, then passes it to a builder for each region, which creates nodes, hooks clicks to
 * the controller's methods and stores the parts in its fields. Finally the script, panel and
 * button go under the root and are handed to the UIController. Places repeats offsets used by the
 * builders, so a part that moves needs its point moved too. ColumnGrid lays out the result cells
 * by child order.
 */
using System.Numerics;
using FishTable.App;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.Game.Dice;

/// <summary>
/// Builds the dice game on the persistent layer, under the dialog service's root and below its dialogs:
/// the floating button, the panel (gates, bowl, count-downs, bets, recent sides, chat) with its history,
/// graph and help popups, and the object that carries the controller. Pictures are the built-in "dice/…".
/// </summary>
public static class DicePanel
{
    public const string ButtonName = "BtnMiniGameTX", PanelName = "TaiXiuPanel", ScriptName = "TaiXiuScript";
    public const float ButtonSize = 116f;

    // Declared before the places below: static fields start in the order they are written.
    private static readonly Vector2 Body = new(-140, 10), BodySize = new(860, 560), InputAt = new(0, -232);

    /// <summary>Canvas points of the panel's parts as it first opens (for scripted pointers).</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Places = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["diceButton"] = new(640 - ButtonSize / 2, 0),
        ["diceGateBig"] = Body + new Vector2(-290, 70),
        ["diceGateSmall"] = Body + new Vector2(290, 70),
        ["diceChip0"] = Body + InputAt + ChipAt(0),
        ["diceChip2"] = Body + InputAt + ChipAt(2),
        ["diceBet"] = Body + InputAt + new Vector2(345, 0),
        ["diceClose"] = Body + new Vector2(BodySize.X / 2 - 24, BodySize.Y / 2 - 24),
        ["diceGraph"] = Body + new Vector2(-BodySize.X / 2 + 150, BodySize.Y / 2 - 36),
        ["diceHistory"] = Body + new Vector2(-BodySize.X / 2 + 50, BodySize.Y / 2 - 36),
        ["diceChat"] = Body + new Vector2(BodySize.X / 2 - 250, BodySize.Y / 2 - 36),
        ["diceThongKe"] = new(120, 186),
        ["diceHelp"] = Body + new Vector2(BodySize.X / 2 - 150, BodySize.Y / 2 - 36),
    };

    /// <summary>
    /// Shared by BuildInput and Places, so a scripted pointer meets the real chip. Chip 2 is at x
    /// -230 in the input bar, which with Body and InputAt added is (-370, -222) on the canvas.
    /// </summary>
    private static Vector2 ChipAt(int i) => new(-370 + i * 70, 0);

    public static void Build(EngineContext context, UIController ui, Node root)
    {
        // The plain pieces are the shell's own pictures.
        Sprite? S(string name) => context.Assets.Sprite(name switch
        {
            "white" or "dim" => "shell/white",
            "close" or "close_small" => "shell/close",
            "bet_button" => "shell/button_green",
            _ => "dice/" + name,
        });
        // The arrays are positional: die face n sits at n - 1, and hisIcons holds the small side
        // before the big one. toggleDiceColor needs four entries, because DieToggle reads it with
        // the die numbers 1 to 3.
        var c = new TaiXiuController
        {
            chipSound = context.Assets.Sound("dice/chip"),
            winSound = context.Assets.Sound("dice/win"),
            dicesSprite = [S("die_1"), S("die_2"), S("die_3"), S("die_4"), S("die_5"), S("die_6")],
            hisIcons = [S("his_xiu"), S("his_tai")],
            graphDice = [S("gdie_1"), S("gdie_2"), S("gdie_3")],
            toggleDiceColor = [new Color(0.55f, 0.6f, 0.7f), new Color(1f, 0.92f, 0.016f), new Color(1f, 0.25f, 0.25f), Color.FromBytes(0, 255, 26, 255)],
        };

        // The panel: a full-canvas holder (no dimming: the scene stays visible) whose first child pops.
        var panel = new Node(PanelName);
        panel.Stretch();
        var popup = new Node("Popup");
        popup.Stretch();
        panel.Add(popup);
        var body = Place(popup, "GamePanel", Body, BodySize);
        Picture(body, S("panel"), raycast: true);
        body.AddBehaviour(new Drag());
        c.taixiuPanel = panel;
        c.gamePanel = body;
        BuildTable(c, body, S);
        // Has to follow BuildTable, which creates the effect node and stores it in the controller;
        // Require is called on that node.
        c.diceEffect!.Require<DiceEffect>().sound = context.Assets.Sound("dice/shake");
        BuildInput(c, body, S);
        // The chat hangs on the popup beside the body, not inside it, while the toolbar belongs to
        // the body.
        BuildChat(c, popup, S);
        BuildToolbar(c, ui, body, S);
        // These three dialogs are children of the panel, added after the popup, so they come later
        // in sibling order and lie over the table and the chat.
        BuildHistory(c, panel, S);
        BuildGraph(c, panel, S);
        BuildHelp(c, panel, S);
        // Switched off only after everything is built; UIController.ShowTaiXiu is what the
        // floating button calls to open it.
        panel.SetActive(false);

        var button = BuildButton(ui, c, S);
        c.btnMiniGame = button;

        // The controller lives on a node of its own, so hiding the panel does not by itself switch
        // the controller off. It starts inactive like the panel.
        var script = new Node(ScriptName);
        script.AddBehaviour(c);
        script.SetActive(false);

        // Below the dialogs (alerts and toasts stay readable over the panel), the button above the panel.
        root.Add(script);
        root.Add(panel);
        root.Add(button);
        // Set in rising order once all three are added: script 0, panel 1, button 2. Children the
        // root already had follow from 3 on and so stay above them.
        script.SetAsFirstSibling();
        panel.SetSiblingIndex(1);
        button.SetSiblingIndex(2);
        // The dialog service works with the game through these three references, so each must
        // point to the node just added.
        ui.btnMiniGameTX = button;
        ui.taixiuPanel = panel;
        ui.taiXiuGOScript = script;
    }

    private static Node BuildButton(UIController ui, TaiXiuController c, Func<string, Sprite?> S)
    {
        // The centre at x 582 puts the right edge of the 116-wide button at 640. The position is
        // read from Places, so the scripted point and the button agree at the start.
        var button = new Node(ButtonName) { SizeDelta = new Vector2(ButtonSize, ButtonSize), AnchoredPosition = Places["diceButton"] };
        Picture(button, S("icon"), raycast: true);
        button.AddBehaviour<UIButtonClick>();
        // Opening hangs on the Drag's onTap. The node has no Button, so taking the Drag away would
        // also take away this way into the panel.
        button.AddBehaviour(new Drag { isAutoPos = true, allowClick = true, onTap = () => ui.ShowTaiXiu(true) });
        var bg = Place(button, "BgTime", new Vector2(0, -2), new Vector2(66, 66));
        Picture(bg, S("icon_time"));
        var time = Place(bg, "Text", Vector2.Zero, new Vector2(66, 66));
        var timeText = Text(time, "", 32, TextAnchor.MiddleCenter, Gold);
        bg.SetActive(false);
        var result = Place(button, "Result", new Vector2(0, -40), new Vector2(104, 44));
        var resultImage = Picture(result, S("badge_tai"));
        result.SetActive(false);
        // The count-down and result badges start hidden. This behaviour gets both, along with the
        // two side pictures it can put on the result badge.
        var icon = button.AddBehaviour(new IconMiniGame { bgTime = bg, remainTimeText = timeText, resultImage = resultImage, taiSpr = S("badge_tai"), xiuSpr = S("badge_xiu") });
        c.iconMiniScript = icon;
        button.SetActive(false);
        return button;
    }

    private static void BuildTable(TaiXiuController c, Node body, Func<string, Sprite?> S)
    {
        var id = Place(body, "Session", new Vector2(0, 236), new Vector2(220, 40));
        c.idText = Text(id, "#0", 26, TextAnchor.MiddleCenter, Gold);
        // Both gates come from one builder, mirrored at x -290 and 290. The out arguments write
        // straight into the controller's fields, so their order here must match the parameters of
        // Gate: players, total, own stake, button label, glow.
        Gate(c, body, S, "GateBig", -290, TaiXiuController.BigGate, "gate_tai", out c.bigPlayerText, out c.bigAmountText, out c.myBigText, out c.bigBetButtonText, out c.bigResultAnim);
        Gate(c, body, S, "GateSmall", 290, TaiXiuController.SmallGate, "gate_xiu", out c.smallPlayerText, out c.smallAmountText, out c.mySmallText, out c.smallBetButtonText, out c.smallResultAnim);

        // The plate, the dice on it, the bowl over them, the shake, and the count-downs on top.
        var plate = Place(body, "Plate", new Vector2(0, 40), new Vector2(320, 320));
        Picture(plate, S("plate"));
        var diceParent = Place(plate, "Dices", Vector2.Zero, new Vector2(200, 200));
        // Two dice above and one below, 88 apart in the upper row, so the 76-wide pictures do not
        // overlap.
        var at = new[] { new Vector2(-44, 30), new Vector2(44, 30), new Vector2(0, -40) };
        c.dicesImage = new Image[3];
        for (int i = 0; i < 3; i++) c.dicesImage[i] = Picture(Place(diceParent, "Die" + i, at[i], new Vector2(76, 76)), S("die_" + (i + 1)));
        // Only the common parent is switched off; the three dice under it stay active and appear
        // together when it is switched on.
        diceParent.SetActive(false);
        c.diceParent = diceParent;
        var bowl = Place(plate, "Bowl", Vector2.Zero, new Vector2(300, 300));
        Picture(bowl, S("bowl"), raycast: true);
        // Dragging the bowl is off at first. The controller receives this behaviour separately
        // from the bowl node, so it can allow dragging without touching the picture.
        var bowlDrag = bowl.AddBehaviour(new Drag { Enabled = false });
        bowl.AddBehaviour<Bowl>();
        c.bowl = bowl;
        c.bowlDrag = bowlDrag;
        var effect = Place(plate, "DiceEffect", Vector2.Zero, new Vector2(300, 300));
        var shaker = Place(effect, "Shaker", Vector2.Zero, new Vector2(300, 300));
        Picture(shaker, S("bowl"));
        // The behaviour sits on the outer node and is given the inner one, which alone carries the
        // bowl picture.
        effect.AddBehaviour(new DiceEffect { shaker = shaker });
        effect.SetActive(false);
        c.diceEffect = effect;
        // Two separate count-down labels: this large one lies over the plate, the small one below
        // stands above the plate and starts hidden.
        var remain = Place(plate, "RemainTime", new Vector2(0, 0), new Vector2(200, 110));
        c.remainTimeText = Text(remain, "", 84, TextAnchor.MiddleCenter, Gold);
        var statusTime = Place(body, "StatusTime", new Vector2(0, 206), new Vector2(120, 44));
        c.statusTimeText = Text(statusTime, "", 34, TextAnchor.MiddleCenter, Gold);
        statusTime.SetActive(false);
        var status = Place(body, "Status", new Vector2(0, -138), new Vector2(560, 40));
        c.statusText = Text(status, TaiXiuController.BetText, 26, TextAnchor.MiddleCenter);
        // Longer messages shrink to fit the 560-wide line.
        c.statusText.Overflow = TextOverflow.Shrink;

        // The strip of the last sides, newest on the left.
        var strip = Place(body, "HomeHistory", new Vector2(0, -180), new Vector2(600, 30));
        for (int i = 0; i < 20; i++)
        {
            // Twenty places 30 apart run from x -285 to 285, which fits the 600-wide strip. They
            // start inactive, so an empty history shows nothing. A different count needs a new
            // start and width as well.
            var n = Place(strip, "His" + i, new Vector2(-285 + i * 30, 0), new Vector2(24, 24));
            Picture(n, S("his_xiu"));
            n.AddBehaviour(new Pulse { restAlpha = 1f, Enabled = false });
            n.SetActive(false);
        }
        c.homeHisParent = strip;

        var hold = Place(body, "ToggleHold", new Vector2(-370, -128), new Vector2(50, 50));
        var box = Picture(hold, S("check_box"), raycast: true);
        var mark = Place(hold, "Checkmark", Vector2.Zero, new Vector2(50, 50));
        Picture(mark, S("check_mark"));
        hold.AddBehaviour<UIButtonClick>();
        c.toggleHold = hold.AddBehaviour(new Toggle { Checkmark = mark, TargetGraphic = box, Colors = Tints });
        // The listener drops the new value and ToggleHold takes no argument. The field is assigned
        // before the listener is added, so the toggle can be reached when it first fires.
        c.toggleHold.OnValueChanged.AddListener(_ => c.ToggleHold());
        Text(Place(body, "HoldLabel", new Vector2(-300, -128), new Vector2(90, 40)), "Nặn", 24, TextAnchor.MiddleLeft);
    }

    private static void Gate(TaiXiuController c, Node body, Func<string, Sprite?> S, string name, float x, int gate, string art,
        out Label players, out Label amount, out Label mine, out Label betLabel, out Pulse glow)
    {
        var g = Place(body, name, new Vector2(x, 70), new Vector2(250, 250));
        var glowNode = Place(g, "Glow", Vector2.Zero, new Vector2(250, 250));
        Picture(glowNode, S("gate_glow"));
        // Matches the Pulse's restAlpha of 0, so the glow is unseen from the start.
        glowNode.Alpha = 0;
        glow = glowNode.AddBehaviour(new Pulse { restAlpha = 0f });
        var face = Place(g, "Face", new Vector2(0, 20), new Vector2(230, 150));
        Picture(face, S(art), raycast: true);
        face.AddBehaviour<UIButtonClick>();
        var b = face.AddBehaviour(new Button { Colors = Tints });
        // The gate picture and the bet button below it call the same method with the same gate.
        // The scripted gate point at y 70 falls on this face, which spans y 15 to 165 in the body.
        b.OnClick.AddListener(() => c.ShowInputPanel(gate));
        players = Text(Place(g, "Players", new Vector2(0, -74), new Vector2(220, 30)), "0", 22, TextAnchor.MiddleCenter);
        amount = Text(Place(g, "Amount", new Vector2(0, -104), new Vector2(230, 34)), "0", 30, TextAnchor.MiddleCenter, Gold);
        mine = Text(Place(g, "Mine", new Vector2(0, -182), new Vector2(230, 30)), "0", 24, TextAnchor.MiddleCenter, new Color(0.6f, 0.95f, 1f));
        // Placed on the body, not on the gate node, so its y is in body coordinates: -78 lies
        // between the total at 70 - 104 = -34 and the player's own stake at 70 - 182 = -112.
        var bet = Button(body, name + "Bet", new Vector2(x, -78), new Vector2(200, 50), S("bet_button"), "", () => c.ShowInputPanel(gate));
        var t = Place(bet.Node, "Text", new Vector2(0, 2), new Vector2(190, 50));
        // The button's own caption is left empty and this separate label is handed out, so the
        // controller can change the wording.
        betLabel = Text(t, TaiXiuController.BetText, 26, TextAnchor.MiddleCenter);
    }

    private static void BuildInput(TaiXiuController c, Node body, Func<string, Sprite?> S)
    {
        var input = Place(body, "InputPanel", InputAt, new Vector2(840, 84));
        Picture(input, S("input_bar"), raycast: true);
        var chips = Place(input, "Chips", Vector2.Zero, new Vector2(840, 84));
        // One chip per entry of listBetValue, each needing a "chip_" picture of its number. Chips
        // 0 to 6 end at x 85, left of the Other key that starts at 152; an eighth would reach 155
        // and run into it.
        for (int i = 0; i < TaiXiuController.listBetValue.Length; i++)
        {
            // A copy for each round: the loop variable is shared by all the lambdas, which would
            // otherwise all see its final value. The digit keys do the same.
            int k = i;
            Button(chips, "Chip" + i, ChipAt(i), new Vector2(70, 70), S("chip_" + i), "", () => c.ListBetClick(k));
        }
        Button(chips, "Other", new Vector2(200, 0), new Vector2(96, 56), S("key_wide"), "Số khác", c.ShowOtherInput, 20);
        // Lies exactly over the chips, so only one of the two groups can be shown at a time. The
        // chips are the group visible first.
        var keys = Place(input, "Keys", Vector2.Zero, new Vector2(840, 84));
        for (int d = 0; d <= 9; d++)
        {
            int k = d;
            Button(keys, "Key" + d, new Vector2(-390 + d * 54, 0), new Vector2(50, 56), S("key"), d.ToString(System.Globalization.CultureInfo.InvariantCulture), () => c.NumberClick(k), 28);
        }
        // NumberClick takes 0 to 9 as digits, while 10 stands for the "000" key and -1 for delete.
        // The codes must stay in step with that method.
        Button(keys, "Key000", new Vector2(160, 0), new Vector2(70, 56), S("key_wide"), "000", () => c.NumberClick(10), 24);
        Button(keys, "KeyBack", new Vector2(232, 0), new Vector2(64, 56), S("key_wide"), "Xóa", () => c.NumberClick(-1), 22);
        keys.SetActive(false);
        // Double, bet and close belong to the bar itself, not to the chips or the keys, so they
        // stay whichever group is shown.
        Button(input, "Double", new Vector2(-250, 56), new Vector2(80, 44), S("key_wide"), "x2", c.DoubleBet, 24);
        Button(input, "BtnBet", new Vector2(345, 0), new Vector2(130, 56), S("bet_button"), "Đặt cược", c.BetTaiXiu, 22);
        Button(input, "Close", new Vector2(400, 62), new Vector2(44, 44), S("close_small"), "", c.CloseInputPanel);
        c.inputPanel = input;
        c.defaultInputPanel = chips;
        c.otherInputPanel = keys;
        // Starts hidden; pressing a gate or its bet button calls ShowInputPanel.
        input.SetActive(false);
    }

    private static void BuildChat(TaiXiuController c, Node popup, Func<string, Sprite?> S)
    {
        // Derived from the body so the two stay side by side: -140 + 430 + 160 = 450, so the
        // 310-wide chat begins at x 295, 5 past the body's right edge at 290.
        var chat = Place(popup, "ChatPanel", new Vector2(Body.X + BodySize.X / 2 + 160, Body.Y), new Vector2(310, 560));
        Picture(chat, S("chat"), raycast: true);
        var view = Place(chat, "Scroll", new Vector2(0, 30), new Vector2(286, 470));
        c.chatScroll = ScrollList.Create(view);
        c.chatContentParent = c.chatScroll.Content;
        // A template that is not added to the tree; the controller holds it for making chat rows.
        var template = new Node("ChatRow") { SizeDelta = new Vector2(280, 24) };
        var rowLabel = Text(template, "", 18, TextAnchor.MiddleLeft);
        rowLabel.Overflow = TextOverflow.Shrink;
        c.chatRowPrefab = template;
        var field = Place(chat, "Input", new Vector2(-40, -250), new Vector2(210, 44));
        var fieldImage = Picture(field, S("chat_input"), raycast: true);
        var fieldText = Place(field, "Text", new Vector2(4, 0), new Vector2(196, 40));
        var label = Text(fieldText, "", 20, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.15f));
        // Input is limited to 100 characters. The caret has the same dark colour as the typed
        // text, to be visible on the field's picture.
        c.chatInput = field.AddBehaviour(new InputField { TextLabel = label, CharacterLimit = 100, TargetGraphic = fieldImage, CaretColor = new Color(0.1f, 0.1f, 0.15f) });
        Button(chat, "Send", new Vector2(110, -250), new Vector2(74, 44), S("key_wide"), "Gửi", c.SendChat, 22);
        c.chatPanel = chat;
        chat.SetActive(false);
    }

    private static void BuildToolbar(TaiXiuController c, UIController ui, Node body, Func<string, Sprite?> S)
    {
        // Gives top 244 and left -430. Places repeats these sums for the scripted pointers:
        // history at -430 + 50 = -380, graph at -280, help at 280 and chat at 180.
        float top = BodySize.Y / 2 - 36, left = -BodySize.X / 2;
        Button(body, "BtnHistory", new Vector2(left + 50, top), new Vector2(64, 56), S("tool_history"), "", () => c.ShowHistory(true));
        Button(body, "BtnGraph", new Vector2(left + 150, top), new Vector2(64, 56), S("tool_graph"), "", () => c.ShowGraph(true));
        Button(body, "BtnHelp", new Vector2(-left - 150, top), new Vector2(64, 56), S("tool_help"), "", () => c.ShowHelp(true));
        Button(body, "BtnChat", new Vector2(-left - 250, top), new Vector2(64, 56), S("tool_chat"), "", c.ShowChat);
        // Closing goes through the dialog service, the same entry the floating button opens with,
        // not through the controller directly.
        Button(body, "BtnClose", new Vector2(BodySize.X / 2 - 24, BodySize.Y / 2 - 24), new Vector2(56, 56), S("close"), "", () => ui.ShowTaiXiu(false));
    }

    /// <summary>
    /// Builds a hidden full-canvas holder with a dialog in it and returns the dialog, so callers
    /// can add content in its coordinates. What has to be shown and hidden is the holder, which
    /// they reach as the result's Parent.
    /// </summary>
    private static Node PopupPanel(Node panel, string name, Func<string, Sprite?> S, Vector2 size, string title, Action close)
    {
        var holder = new Node(name);
        holder.Stretch();
        panel.Add(holder);
        // The dim picture takes pointer hits, so presses beside the dialog do not reach the table
        // below. It has no click action: the dialog is closed by its button.
        var dim = Picture(holder, S("dim"), raycast: true);
        dim.Color = new Color(0, 0, 0, 0.45f);
        var d = Place(holder, "Dialog", Vector2.Zero, size);
        Picture(d, S("board"), raycast: true);
        Text(Place(d, "Title", new Vector2(0, size.Y / 2 - 40), new Vector2(500, 48)), title, 32, TextAnchor.MiddleCenter, new Color(0.3f, 0.15f, 0.02f));
        Button(d, "Close", new Vector2(size.X / 2 - 30, size.Y / 2 - 30), new Vector2(52, 52), S("close"), "", close);
        holder.SetActive(false);
        return d;
    }

    private static void BuildHistory(TaiXiuController c, Node panel, Func<string, Sprite?> S)
    {
        var d = PopupPanel(panel, "HistoryPanel", S, new Vector2(960, 580), "LỊCH SỬ CƯỢC", () => c.ShowHistory(false));
        c.historyPanel = d.Parent;
        string[] heads = ["Phiên", "Thời gian", "Đặt", "Kết quả", "Hoàn", "Nhận"];
        // Positions and widths are shared by the headings and the row's cells, which keeps the
        // columns aligned. A new column needs an entry in all three arrays, a larger label count
        // and a field in TaixiuHistory.
        float[] xs = [-390, -230, -40, 130, 270, 400];
        float[] ws = [110, 200, 180, 150, 120, 130];
        for (int i = 0; i < heads.Length; i++)
            Text(Place(d, "Head" + i, new Vector2(xs[i], 188), new Vector2(ws[i], 34)), heads[i], 22, TextAnchor.MiddleCenter, Gold);
        var view = Place(d, "Rows", new Vector2(0, -56), new Vector2(920, 440));
        var list = ScrollList.Create(view);
        c.historyParent = list.Content;
        // A template outside the tree, as wide as the list's view so that its cells line up with
        // the headings.
        var row = new Node("Row") { SizeDelta = new Vector2(920, 34) };
        Picture(row, S("row"));
        var labels = new Label[6];
        for (int i = 0; i < 6; i++)
        {
            var n = Place(row, "C" + i, new Vector2(xs[i], 0), new Vector2(ws[i], 30));
            labels[i] = Text(n, "", 19, TextAnchor.MiddleCenter);
            labels[i].Overflow = TextOverflow.Shrink;
        }
        // Labels are matched to fields by column position, in the order of the headings above.
        row.AddBehaviour(new TaixiuHistory { idText = labels[0], timeText = labels[1], betGateText = labels[2], resultText = labels[3], refundText = labels[4], winText = labels[5] });
        c.historyPrefab = row;
    }

    private static void BuildGraph(TaiXiuController c, Node panel, Func<string, Sprite?> S)
    {
        var d = PopupPanel(panel, "GraphPanel", S, new Vector2(960, 580), "THỐNG KÊ", () => c.ShowGraph(false));
        c.graphPanel = d.Parent;
        Button(d, "BtnSoiCau", new Vector2(-120, 186), new Vector2(150, 44), S("key_wide"), "Soi cầu", c.SoiCau, 22);
        Button(d, "BtnThongKe", new Vector2(120, 186), new Vector2(150, 44), S("key_wide"), "Thống kê", c.ThongKe, 22);
        var viewport = Place(d, "Viewport", new Vector2(0, -60), new Vector2(900, 400));
        // The mask cuts off the page that is not in view: the strip below is 1800 wide, the window
        // only 900.
        viewport.AddBehaviour<Mask>();
        var pages = Place(viewport, "PageView", new Vector2(450, 0), new Vector2(1800, 400));
        // A quarter of 1800 is 450, the middle of page one. With this pivot, position 0 centres
        // page one in the window, and -900 centres page two.
        pages.Pivot = new Vector2(0.25f, 0.5f);
        pages.AnchoredPosition = Vector2.Zero;
        c.pageView = pages;

        // Cell and line are templates kept outside the tree and handed to the controller, which
        // has the grids to put copies in.
        var cell = new Node("Cell") { SizeDelta = new Vector2(30, 30) };
        var img = Picture(cell, S("his_xiu"));
        var t = Place(cell, "Score", Vector2.Zero, new Vector2(30, 30));
        var score = Text(t, "", 15, TextAnchor.MiddleCenter, new Color(0, 0, 0));
        cell.AddBehaviour(new TaiXiuGraphItem { img = img, scoreText = score });
        c.graphItemPrefab = cell;
        var line = new Node("Line") { SizeDelta = new Vector2(10, 2) };
        var lineImage = Picture(line, S("white"));
        // Invisible until drawn between two points.
        lineImage.Color = new Color(1f, 1f, 1f, 0f);
        line.AddBehaviour(new TaiXiuLine { image = lineImage });
        c.graphLine = line;

        // Page one: the runs board (20 columns of 5, child order column by column) and the single results (5 rows of 20).
        var p1 = Place(pages, "Page1", new Vector2(-450, 0), new Vector2(900, 400));
        var b1 = Place(p1, "Board1", new Vector2(0, 98), new Vector2(860, 190));
        Picture(b1, S("grid_board"));
        var grid1 = Place(b1, "Grid1", new Vector2(0, -10), new Vector2(640, 160));
        // Cells of 32 fill the 640 by 160 grid exactly: 20 columns of 5. Another cell size or row
        // count needs a new grid size.
        grid1.AddBehaviour(new ColumnGrid { rows = 5, cell = 32 });
        c.grid1 = grid1;
        c.graph1BigText = Text(Place(b1, "Big", new Vector2(-360, 60), new Vector2(120, 30)), "TÀI: 0", 20, TextAnchor.MiddleLeft, Gold);
        c.graph1SmallText = Text(Place(b1, "Small", new Vector2(-360, 20), new Vector2(120, 30)), "XỈU: 0", 20, TextAnchor.MiddleLeft);
        var b2 = Place(p1, "Board2", new Vector2(0, -98), new Vector2(860, 190));
        Picture(b2, S("grid_board"));
        var grid2 = Place(b2, "Grid2", new Vector2(0, -10), new Vector2(640, 160));
        c.grid2Rows = new Node[5];
        for (int r = 0; r < 5; r++)
        {
            // Rows run from y 64 at the top down to -64. Each has a ColumnGrid with a single row,
            // so its children go left to right, whereas grid1 fills downward first.
            var row = Place(grid2, "Row" + r, new Vector2(0, 64 - r * 32), new Vector2(640, 32));
            row.AddBehaviour(new ColumnGrid { rows = 1, cell = 32 });
            c.grid2Rows[r] = row;
        }
        c.graph2BigText = Text(Place(b2, "Big", new Vector2(-360, 60), new Vector2(120, 30)), "TÀI: 0", 20, TextAnchor.MiddleLeft, Gold);
        c.graph2SmallText = Text(Place(b2, "Small", new Vector2(-360, 20), new Vector2(120, 30)), "XỈU: 0", 20, TextAnchor.MiddleLeft);

        // Page two: the sum chart and the three die charts over it, each shown by its toggle.
        var p2 = Place(pages, "Page2", new Vector2(450, 0), new Vector2(900, 400));
        Picture(Place(p2, "Chart", new Vector2(0, 25), new Vector2(860, 340)), S("chart"));
        // Grid3, Grid4 and the three die boxes have the same centre and size, so equal coordinates
        // in any of them fall on the same point of the chart.
        var grid3 = Place(p2, "Grid3", new Vector2(0, 25), new Vector2(760, 280));
        c.grid3 = grid3;
        var grid4 = Place(p2, "Grid4", new Vector2(0, 25), new Vector2(760, 280));
        c.grid4 = grid4;
        c.dice1Rtf = Place(grid4, "Dice1", Vector2.Zero, new Vector2(760, 280));
        c.dice2Rtf = Place(grid4, "Dice2", Vector2.Zero, new Vector2(760, 280));
        c.dice3Rtf = Place(grid4, "Dice3", Vector2.Zero, new Vector2(760, 280));
        // The boxes must exist before these calls, since each toggle is given the one it belongs
        // to.
        c.toggleDice1 = DieToggle(c, p2, S, 1, c.dice1Rtf);
        c.toggleDice2 = DieToggle(c, p2, S, 2, c.dice2Rtf);
        c.toggleDice3 = DieToggle(c, p2, S, 3, c.dice3Rtf);
    }

    /// <summary>
    /// The die number counts from 1 and picks the position (x -160, 0 or 160), the picture, the
    /// colour and the argument of ToggleShowDice.
    /// </summary>
    private static Toggle DieToggle(TaiXiuController c, Node page, Func<string, Sprite?> S, int die, Node box)
    {
        var n = Place(page, "ToggleDice" + die, new Vector2(-160 + (die - 1) * 160, -172), new Vector2(140, 40));
        var bg = Picture(n, S("key_wide"), raycast: true);
        var mark = Place(n, "Checkmark", new Vector2(-50, 0), new Vector2(28, 28));
        Picture(mark, S("gdie_" + die));
        Text(Place(n, "Label", new Vector2(14, 0), new Vector2(100, 36)), "Xúc xắc " + die, 20, TextAnchor.MiddleCenter, c.toggleDiceColor[die]);
        n.AddBehaviour<UIButtonClick>();
        var t = n.AddBehaviour(new Toggle { Checkmark = mark, TargetGraphic = bg, Colors = Tints });
        // Set before the listener is added and without notifying, so building does not call the
        // controller. The box is switched on below to agree with the checked mark.
        t.SetIsOnWithoutNotify(true);
        t.OnValueChanged.AddListener(_ => c.ToggleShowDice(die));
        box.SetActive(true);
        return t;
    }

    private static void BuildHelp(TaiXiuController c, Node panel, Func<string, Sprite?> S)
    {
        var d = PopupPanel(panel, "HelpPanel", S, new Vector2(820, 520), "HƯỚNG DẪN", () => c.ShowHelp(false));
        c.helpPanel = d.Parent;
        var page = Place(d, "Page", new Vector2(0, -20), new Vector2(740, 400));
        Picture(page, S("help_page"));
        var text = Text(Place(page, "Text", Vector2.Zero, new Vector2(700, 380)), HelpText, 22, TextAnchor.UpperLeft);
        // The text shrinks to fit the 700 by 380 area, so longer instructions make smaller letters
        // instead of running off the page.
        text.Overflow = TextOverflow.Shrink;
    }

    /// <summary>
    /// Plain display text: the ranges 11 to 18 and 3 to 10 and the factor 1,96 are written out here
    /// and not taken from any constant, so a change of the rules must be made here by hand as well.
    /// </summary>
    public const string HelpText =
        "Mỗi phiên có ba viên xúc xắc. Tổng từ 11 đến 18 điểm là TÀI, từ 3 đến 10 điểm là XỈU.\n\n"
        + "Chạm vào cửa TÀI hoặc XỈU, chọn phỉnh hoặc nhập số tiền rồi bấm Đặt cược. Mỗi phiên chỉ được đặt một cửa.\n\n"
        + "Hết giờ đặt, cửa nhiều tiền hơn được trả lại phần dư để hai cửa cân nhau (TRẢ CỬA).\n\n"
        + "Thắng nhận 1,96 lần số tiền đặt. Bật Nặn để tự kéo bát mở kết quả.";
}

/// <summary>Lays its children out in columns of <see cref="rows"/> cells, top to bottom, then left to right.</summary>
public sealed class ColumnGrid : Behaviour
{
    /// <summary>
    /// Cells per column. A value of 1 makes a single line from left to right; zero or less is
    /// treated as 1.
    /// </summary>
    public int rows = 5;
    public float cell = 32;

    /// <summary>
    /// Places are worked out again on each late update, so children added or removed fall into line
    /// without a call. Positions set on them elsewhere are overwritten.
    /// </summary>
    protected override void LateUpdate()
    {
        var size = Node.Size;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var n = Node.GetChild(i);
            // The child's index alone decides its cell. With 5 rows of 32 in a 640 by 160 node,
            // child 7 gets column 1, row 2 and so lands at x -320 + 16 + 32 = -272, y 80 - 16 - 64
            // = 0. Max keeps a row count of 0 from dividing by zero.
            int col = i / Math.Max(1, rows), row = i % Math.Max(1, rows);
            n.AnchoredPosition = new Vector2(-size.X / 2 + cell / 2 + col * cell, size.Y / 2 - cell / 2 - row * cell);
        }
    }
}
