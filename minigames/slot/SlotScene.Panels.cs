/*
 * Builds the parts of the slot scene around the reels: top and bottom bars, sliding menu, win
 * panels and the dialogs for bets, lines, boards, help and chests. Each Build method receives the
 * scene context, the root node and the one SlotController, adds its nodes, and stores in the
 * controller's fields the labels, nodes and toggles it will drive later. Control comes back
 * through click listeners that call the controller's methods, so no game state is kept here.
 * Dialog makes the common frame of the panels and Board extends it with a scrolling list. Where a
 * picture of the bundle is missing, most elements get a flat colour instead, so the scene can
 * still be used without its art.
 */
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Animation;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.Game.SlotMachine;

// The bars, the side menu and the panels of the slot scene.
public static partial class SlotScene
{
    /// <summary>
    /// Quiet ink for captions that name a value, such as box titles and column heads; the values
    /// themselves are drawn in Gold.
    /// </summary>
    static readonly Color Dim = new(0.8f, 0.75f, 0.95f);
    static readonly Color TitleInk = new(0.24f, 0.07f, 0.32f);

    /// <summary>
    /// Fills myBalanceLabel, currentJackpotLabel and jackpotsText. The labels start at "0" and hold
    /// that until the controller writes to them.
    /// </summary>
    static void BuildTop(SceneBuildContext s, Node root, SlotController c)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        SlotButton(s, root, "BtnQuit", new Vector2(-596, 318), new Vector2(64, 64), "", c.QuitGame, look: "button_back");

        var balance = Pic(root, "Balance", new Vector2(-380, 318), new Vector2(300, 58), Art("plaque_balance"), new Color(0.1f, 0.05f, 0.25f, 0.8f)).Node;
        c.myBalanceLabel = Caption(balance, "Value", new Vector2(22, 0), new Vector2(220, 40), "0", 26, Gold);
        SlotButton(s, root, "BtnPayment", new Vector2(-205, 318), new Vector2(50, 50), "", c.ShowPayment, look: "button_plus");

        var jackpot = Pic(root, "Jackpot", new Vector2(0, 302), new Vector2(440, 104), Art("plaque_jackpot"), new Color(0.3f, 0.1f, 0.4f, 0.9f)).Node;
        c.currentJackpotLabel = Caption(jackpot, "Value", new Vector2(0, -14), new Vector2(300, 46), "0", 38, Gold);

        // The position in this list is the index in jackpotsText: 0 for the bet of 100, 1 for
        // 1,000 and 2 for 10,000. Code that writes the pots must keep this order. The texts are
        // parsed with the invariant culture, so "1,000" gives 1000 on a machine with any regional
        // settings, and FormatNumber then writes it the way the other amounts are written.
        string[] pots = ["100", "1,000", "10,000"];
        c.jackpotsText = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            // Pots stand 42 apart from the top down, at y 334, 292 and 250; with a height of 38
            // that leaves a gap of 4.
            var pot = Pic(root, "Pot" + i.ToString(CultureInfo.InvariantCulture), new Vector2(480, 334 - 42 * i), new Vector2(230, 38), Art("plaque_small"), new Color(0.1f, 0.05f, 0.25f, 0.8f)).Node;
            Caption(pot, "Bet", new Vector2(-70, 0), new Vector2(76, 30), StringUtil.FormatNumber(long.Parse(pots[i], NumberStyles.AllowThousands, CultureInfo.InvariantCulture)), 18, Dim);
            c.jackpotsText[i] = Caption(pot, "Value", new Vector2(36, 0), new Vector2(140, 30), "0", 20, Gold, TextAnchor.MiddleRight);
        }
    }

    /// <summary>
    /// Makes a titled box and hands out its value label, which the caller binds to the controller.
    /// The node is returned because a box takes no pointer by itself; a caller that wants a button
    /// passes it to Clickable.
    /// </summary>
    static Node InfoBox(SceneBuildContext s, Node root, string name, Vector2 at, string title, out Label value)
    {
        var box = Pic(root, name, at, new Vector2(170, 64), s.Sprite("slot/plaque_info"), new Color(0.1f, 0.05f, 0.25f, 0.85f)).Node;
        Caption(box, "Title", new Vector2(0, 16), new Vector2(150, 24), title, 17, Dim);
        value = Caption(box, "Value", new Vector2(0, -10), new Vector2(150, 32), "0", 24, Gold);
        return box;
    }

    /// <summary>
    /// Places the five info boxes 190 apart (170 wide, so 20 between them), then the automatic spin
    /// switch, the spin button and the band that shows a win over the reels.
    /// </summary>
    static void BuildBottom(SceneBuildContext s, Node root, SlotController c)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        var lines = InfoBox(s, root, "BtnLines", new Vector2(-420, -290), "Dòng", out c.totalLineLabel);
        // Lines and bet are the two boxes that open a panel. The three others only show numbers,
        // so the nodes InfoBox returns for them are dropped.
        Clickable(lines, () => c.ShowChooseLine(true));
        var bet = InfoBox(s, root, "BtnBet", new Vector2(-230, -290), "Mức cược", out c.currentBetLabel);
        Clickable(bet, () => c.ShowChangeBet(true));
        InfoBox(s, root, "TotalBet", new Vector2(-40, -290), "Tổng cược", out c.totalBetLabel);
        InfoBox(s, root, "TotalWin", new Vector2(150, -290), "Thắng", out c.totalWinLabel);
        InfoBox(s, root, "FreeSpin", new Vector2(340, -290), "Miễn phí", out c.freeSpinLabel);

        // The automatic spin: a switch above the spin button.
        var auto = Place(root, "ToggleAuto", new Vector2(556, -130), new Vector2(140, 54));
        // The off picture takes the pointer and lies beneath; the On node covers it at the same
        // size and serves as the toggle's checkmark.
        var off = Picture(auto, Art("toggle_off"), raycast: true);
        var on = Place(auto, "On", Vector2.Zero, new Vector2(140, 54));
        Picture(on, Art("toggle_on"));
        Caption(auto, "Text", new Vector2(0, 1), new Vector2(120, 40), AutoText, 20);
        auto.AddBehaviour<UIButtonClick>();
        c.toggleAutoSpin = auto.AddBehaviour(new Toggle { Checkmark = on, TargetGraphic = off, Colors = Tints });
        // The new value is discarded here: AutoSpin gets no argument, so whoever needs the state
        // has to ask toggleAutoSpin for it.
        c.toggleAutoSpin.OnValueChanged.AddListener(_ => c.AutoSpin());

        var spin = Place(root, "BtnSpin", new Vector2(556, -262), new Vector2(150, 150));
        var face = Picture(spin, Art("spin_button"), raycast: true);
        if (face.Sprite == null) face.Color = new Color(0.9f, 0.3f, 0.5f);
        // The ring has a node of its own, stored as spinRotate, so that turning it leaves the
        // button's face and caption still. The caption is added after it and under the button, not
        // under the ring.
        var ring = Place(spin, "Rotate", Vector2.Zero, new Vector2(150, 150));
        Picture(ring, Art("spin_ring"));
        c.spinRotate = ring;
        Caption(spin, "Text", new Vector2(0, 0), new Vector2(110, 44), "QUAY", 30, Color.White);
        spin.AddBehaviour<UIButtonClick>();
        spin.AddBehaviour(new Button { TargetGraphic = face, Colors = Tints }).OnClick.AddListener(c.Spin);

        var win = Pic(root, "WinEffect", ReelCentre, new Vector2(520, 92), Art("win_band"), new Color(0.05f, 0f, 0.15f, 0.75f)).Node;
        // The label sits on its band's node, so showing the label shows the band.
        c.winEffectLabel = Text(win, "0", 56, TextAnchor.MiddleCenter, Gold);
        // This label is made with Text directly and not through Caption, so markup has to be
        // switched off by hand.
        c.winEffectLabel.RichText = false;
        win.SetActive(false);
    }

    /// <summary>A whole box as a button (its picture takes the pointer).</summary>
    static void Clickable(Node n, Action onClick)
    {
        // Pic leaves raycasting off unless asked, so a box made by InfoBox would not receive
        // clicks until this is switched on. A node without an Image still gets its button, with no
        // graphic to tint.
        var img = n.Get<Image>();
        if (img != null) img.RaycastTarget = true;
        n.AddBehaviour<UIButtonClick>();
        n.AddBehaviour(new Button { TargetGraphic = img, Colors = Tints }).OnClick.AddListener(onClick);
    }

    /// <summary>
    /// Builds the side menu, which rests outside the left edge of the screen and slides in. Its
    /// node is stored as btnFunction, and the controller reaches the two slides through the
    /// animator on it.
    /// </summary>
    static void BuildMenu(SceneBuildContext s, Node root, SlotController c)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        const float width = 190f;
        var menu = new Node("Menu") { SizeDelta = new Vector2(width, 300), Pivot = new Vector2(0f, 0.5f) };
        menu.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        root.Add(menu);
        // Anchor and pivot are both at the left middle, so x is the distance of the menu's left
        // edge from the screen's: -190 hides the whole width and 0 shows it. The slides below must
        // end on these same two values.
        menu.AnchoredPosition = new Vector2(-width, 60);
        var img = Picture(menu, Art("menu"), raycast: true);
        if (img.Sprite == null) img.Color = new Color(0.12f, 0.05f, 0.3f, 0.92f);
        // There is no picture to swap, hence the null target; the states move the node through
        // their Apply function. The names "moveIn" and "moveOut" are the keys to play them by.
        var anim = menu.AddBehaviour(new Animator { Target = null });
        anim.AddState(Slide("moveIn", -width, 0f));
        anim.AddState(Slide("moveOut", 0f, -width));
        c.btnFunction = menu;
        SlotButton(s, menu, "BtnGlory", new Vector2(0, 100), new Vector2(160, 54), GloryTitle, () => c.ShowGlory(true), 22);
        SlotButton(s, menu, "BtnHistory", new Vector2(0, 35), new Vector2(160, 54), HistoryTitle, () => c.ShowHistory(true), 22);
        SlotButton(s, menu, "BtnHelp", new Vector2(0, -30), new Vector2(160, 54), HelpTitle, () => c.ShowHelp(true), 22);
        SlotButton(s, menu, "BtnSetting", new Vector2(0, -95), new Vector2(160, 54), SettingsText, c.ShowSetting, 22);
        // The handle's centre is 117 right of the menu's centre and it is 44 wide, so it begins
        // exactly at the menu's edge (95) and sticks out. That keeps it on screen while the menu
        // is hidden; inside the menu it could not be reached to open it.
        SlotButton(s, menu, "BtnHandle", new Vector2(width / 2 + 22, 100), new Vector2(44, 80), "", c.ToggleFunction, look: "menu_handle");
    }

    /// <summary>An animator state that slides the side menu's x from one place to another in 0.3 s.</summary>
    static AnimationState Slide(string name, float fromX, float toX) => new(name)
    {
        Loop = false,
        Length = 0.3f,
        Apply = (n, t) =>
        {
            // Eases out: fast at first, slow at the end. Halfway, at t = 0.5, e is 1 - 0.25 =
            // 0.75, so "moveIn" has come from -190 to -47.5. Y is read from the node each time and
            // so stays as it is.
            float e = 1f - (1f - t) * (1f - t);
            n.AnchoredPosition = new Vector2(fromX + (toX - fromX) * e, n.AnchoredPosition.Y);
        },
    };

    /// <summary>
    /// Creates the big win, jackpot and bonus panels, equal in size and place, so showing two at
    /// once would stack them. Each starts hidden, with its amount label bound to the controller.
    /// </summary>
    static void BuildWinPanels(SceneBuildContext s, Node root, SlotController c)
    {
        Node Panel(string name, string art, string title, out Label label)
        {
            var p = Pic(root, name, new Vector2(0, 40), new Vector2(640, 400), s.Sprite("slot/" + art), new Color(0.3f, 0.1f, 0.4f, 0.9f)).Node;
            Caption(p, "Title", new Vector2(0, 40), new Vector2(560, 90), title, 72, Color.White);
            label = Caption(p, "Value", new Vector2(0, -78), new Vector2(460, 70), "0", 54, Gold);
            p.SetActive(false);
            return p;
        }
        c.bigWinPanel = Panel("BigWinPanel", "win_big", BigWinTitle, out c.bigWinLabel);
        c.jackpotPanel = Panel("JackpotPanel", "win_jackpot", JackpotTitle, out c.jackPotLabel);
        c.bonusPanel = Panel("BonusPanel", "win_bonus", BonusTitle, out c.bonusLabel);
    }

    /// <summary>A panel that dims the screen with its dialog as first child, a title band and the dialog's picture.</summary>
    static Node Dialog(SceneBuildContext s, Node root, string name, Vector2 size, string title, out Node dialog)
    {
        // The dimming sheet uses the app's shared white picture, not one from the slot bundle. The
        // returned node is the whole panel, to be shown and hidden; the out parameter is the
        // dialog inside it, where callers put their content.
        var panel = DimPanel(root, name, s.Context.Assets.Sprite("shell/white"), 0.6f);
        dialog = Place(panel, "Dialog", Vector2.Zero, size);
        var img = Picture(dialog, s.Sprite("slot/panel"), raycast: true);
        if (img.Sprite == null) img.Color = new Color(0.15f, 0.06f, 0.35f, 0.97f);
        // The title is 160 narrower than the dialog, which leaves 80 free on each side for the
        // close button. In the 760 wide bet panel it ends at x 300, and the close button begins at
        // 314.
        Caption(dialog, "Title", new Vector2(0, size.Y / 2 - 38), new Vector2(size.X - 160, 44), title, 30, TitleInk);
        return panel;
    }

    /// <summary>
    /// Reads listBet while building, so the controller must hold its bets, up to index 3, before
    /// this runs.
    /// </summary>
    static void BuildBetPanel(SceneBuildContext s, Node root, SlotController c)
    {
        c.changeBetPanel = Dialog(s, root, "ChangeBetPanel", new Vector2(760, 300), BetTitle, out var d);
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one variable for all its rounds, so a lambda using i directly would
            // see 4 in every button. The copy gives each button its own index.
            int index = i;
            // Index 0 is the trial game and shows a word in place of its listBet amount. The
            // index, not the amount, is what ChangeBet receives, so the order of buttons must
            // match listBet.
            string caption = i == 0 ? TrialText : StringUtil.FormatNumber((long)c.listBet[i]);
            SlotButton(s, d, "Bet" + i.ToString(CultureInfo.InvariantCulture), BetButtonAt(i), new Vector2(150, 80), caption,
                () => c.ChangeBet(index), 26, i == 0 ? "button_trial" : "button");
        }
        SlotButton(s, d, "BtnClose", new Vector2(340, 110), new Vector2(52, 52), "", () =>
        {
            // The close button does nothing until a bet has been chosen, so it cannot be used to
            // get past the first choice.
            if (c.betChosen) c.ShowChangeBet(false);
        }, look: "button_close");
        c.changeBetPanel.SetActive(false);
    }

    /// <summary>
    /// Builds twenty line toggles in four rows of five, with buttons beneath for choosing all, odd,
    /// even or no lines.
    /// </summary>
    static void BuildLinePanel(SceneBuildContext s, Node root, SlotController c)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        c.chooseLinePanel = Dialog(s, root, "ChooseLinePanel", new Vector2(720, 520), LinesTitle, out var d);
        c.lineToggleParent = Place(d, "Toggles", new Vector2(0, 40), new Vector2(640, 300));
        for (int i = 0; i < 20; i++)
        {
            var t = Place(c.lineToggleParent, i.ToString(CultureInfo.InvariantCulture), new Vector2(-256 + 128 * (i % 5), 110 - 72 * (i / 5)), new Vector2(112, 60));
            var off = Picture(t, Art("toggle_line_off"), raycast: true);
            if (off.Sprite == null) off.Color = new Color(0.2f, 0.1f, 0.4f);
            var on = Place(t, "On", Vector2.Zero, new Vector2(112, 60));
            // Three steps: the line's own coloured picture, else the common "on" picture, else a
            // flat orange set below.
            var onImg = Picture(on, Art("line_color_" + (i + 1).ToString(CultureInfo.InvariantCulture)) ?? Art("toggle_line_on"));
            if (onImg.Sprite == null) onImg.Color = new Color(0.9f, 0.6f, 0.2f);
            Caption(t, "Num", Vector2.Zero, new Vector2(80, 40), (i + 1).ToString(CultureInfo.InvariantCulture), 26);
            t.AddBehaviour<UIButtonClick>();
            var toggle = t.AddBehaviour(new Toggle { Checkmark = on, TargetGraphic = off, Colors = Tints });
            // Every line starts chosen. Setting it without notification keeps OnValueChanged from
            // firing while the scene is half built.
            toggle.SetIsOnWithoutNotify(true);
        }
        SlotButton(s, d, "BtnAll", new Vector2(-270, -170), new Vector2(160, 58), AllText, c.ChooseAllLine, 22);
        SlotButton(s, d, "BtnOdd", new Vector2(-90, -170), new Vector2(160, 58), OddText, c.ChooseOddLine, 22);
        SlotButton(s, d, "BtnEven", new Vector2(90, -170), new Vector2(160, 58), EvenText, c.ChooseEvenLine, 22);
        SlotButton(s, d, "BtnNone", new Vector2(270, -170), new Vector2(160, 58), NoneText, c.CancelChooseLine, 22);
        SlotButton(s, d, "BtnDone", new Vector2(0, -228), new Vector2(180, 50), DoneText, () => c.ShowChooseLine(false), 22, "button_trial");
    }

    /// <summary>
    /// Builds the glory board and the spin history. Each gets a template row carrying the behaviour
    /// whose SetInfor fills it, and the controller receives the template along with the node the
    /// rows belong under.
    /// </summary>
    static void BuildBoards(SceneBuildContext s, Node root, SlotController c)
    {
        string[] gloryHeads = ["Thời gian", "Tài khoản", "Mức cược", "Thắng", "Mô tả"];
        // These x values place both the column heads and the texts of the row, so heads and values
        // stay in line as long as a column is moved here and nowhere else.
        float[] gloryX = [-330, -130, 50, 210, 360];
        c.gloryPanel = Board(s, root, "GloryPanel", GloryTitle, gloryHeads, gloryX, () => c.ShowGlory(false), out c.gloryParent, out c.gloryPrefab);
        // The labels must be bound on the template, since SetInfor writes to them without a null
        // check.
        var g = c.gloryPrefab.AddBehaviour(new SlotGlory());
        g.timeText = RowText(c.gloryPrefab, "Time", gloryX[0], 200);
        g.nickNametext = RowText(c.gloryPrefab, "Nickname", gloryX[1], 200);
        g.betText = RowText(c.gloryPrefab, "Bet", gloryX[2], 140);
        g.winText = RowText(c.gloryPrefab, "Win", gloryX[3], 160);
        g.descText = RowText(c.gloryPrefab, "Desc", gloryX[4], 130);

        string[] historyHeads = ["Phiên", "Thời gian", "Mức cược", "Thắng"];
        float[] historyX = [-300, -80, 130, 310];
        c.historyPanel = Board(s, root, "HistoryPanel", HistoryTitle, historyHeads, historyX, () => c.ShowHistory(false), out c.historyParent, out c.historyPrefab);
        var h = c.historyPrefab.AddBehaviour(new SlotHistory());
        h.idText = RowText(c.historyPrefab, "Id", historyX[0], 160);
        h.timeText = RowText(c.historyPrefab, "Time", historyX[1], 220);
        h.betText = RowText(c.historyPrefab, "Bet", historyX[2], 160);
        h.winText = RowText(c.historyPrefab, "Win", historyX[3], 180);
    }

    /// <summary>
    /// Help amounts come from SlotPays itself, so a changed pay table shows in the help without
    /// editing text here.
    /// </summary>
    static string Pay(int icon, int count) => StringUtil.FormatNumber(FishTable.Slots.SlotPays.LinePay(icon, count));

    /// <summary>
    /// Begins empty and is filled by the row's SetInfor. Being a Caption, it shrinks long text to
    /// its width and shows markup as plain characters.
    /// </summary>
    static Label RowText(Node row, string name, float x, float width) => Caption(row, name, new Vector2(x, 0), new Vector2(width, 30), "", 19);

    /// <summary>
    /// Makes a dialog with column heads, a scrolling list and a close button. heads and xs are read
    /// by the same index, so xs needs at least as many entries as heads.
    /// </summary>
    static Node Board(SceneBuildContext s, Node root, string name, string title, string[] heads, float[] xs, Action close, out Node rows, out Node template)
    {
        var panel = Dialog(s, root, name, new Vector2(940, 560), title, out var d);
        for (int i = 0; i < heads.Length; i++) Caption(d, "Head" + i.ToString(CultureInfo.InvariantCulture), new Vector2(xs[i], 200), new Vector2(170, 30), heads[i], 20, Dim);
        var area = Place(d, "List", new Vector2(0, -40), new Vector2(880, 420));
        var list = ScrollList.Create(area);
        rows = list.Content!;
        template = Place(rows, "Row", Vector2.Zero, new Vector2(880, 40));
        var band = Picture(template, s.Sprite("slot/row"));
        if (band.Sprite == null) band.Color = new Color(1f, 1f, 1f, 0.06f);
        // The template stays hidden so that it does not appear as a blank row, and a copy has to
        // be switched on. It lives among the rows, so clearing the list must spare it if more rows
        // are to be made from it.
        template.SetActive(false);
        SlotButton(s, d, "BtnClose", new Vector2(430, 240), new Vector2(52, 52), "", close, look: "button_close");
        return panel;
    }

    /// <summary>
    /// Lays the pay texts over a picture of the icons; the positions below are tied to that
    /// picture's layout and size.
    /// </summary>
    static void BuildHelp(SceneBuildContext s, Node root, SlotController c)
    {
        c.helpPanel = Dialog(s, root, "HelpPanel", new Vector2(940, 560), HelpTitle, out var d);
        Pic(d, "Pays", new Vector2(0, 30), new Vector2(860, 380), s.Sprite("slot/help"), new Color(0f, 0f, 0f, 0.2f));
        // Beside each icon of the picture, what it pays (× the bet per line) for 3, 4 and 5 on a line.
        for (int k = 1; k <= 7; k++)
        {
            // The picture is 860 by 380 around (0, 30), so its left edge is -430 and its top 220.
            // Cells follow every 210 across and 180 down, four to a row. Icon 6 is column 1, row
            // 1: x = -430 + 20 + 210 + 108 + 48 = -44 and y = 220 - 258 = -38.
            float x = -430 + 20 + (k - 1) % 4 * 210 + 108 + 48, y = 220 - (30 + (k - 1) / 4 * 180 + 48);
            // Icon 1 has an amount just for three, as four open the chests and five win the
            // jackpot; icon 2 gives free spins in place of money; icon 7 lists four and five. The
            // rest show three amounts.
            string pays = k switch
            {
                1 => "×3: " + Pay(1, 3) + "\n×4: đào vàng\n×5: nổ hũ",
                2 => "3, 4, 5: " + FishTable.Slots.SlotPays.FreeSpinsFor(3) + ", " + FishTable.Slots.SlotPays.FreeSpinsFor(4) + ", " + FishTable.Slots.SlotPays.FreeSpinsFor(5) + "\nlượt miễn phí",
                7 => "×4: " + Pay(7, 4) + "\n×5: " + Pay(7, 5),
                _ => "×3: " + Pay(k, 3) + "\n×4: " + Pay(k, 4) + "\n×5: " + Pay(k, 5),
            };
            var t = Text(Place(d, "Pay" + k.ToString(CultureInfo.InvariantCulture), new Vector2(x, y), new Vector2(100, 96)), pays, 17, TextAnchor.MiddleLeft, Gold);
            t.RichText = false;
        }
        var text = Text(Place(d, "Text", new Vector2(0, -215), new Vector2(860, 70)),
            "Ba biểu tượng giống nhau trở lên trên một dòng đã chọn là thắng. Năm biểu tượng vương miện: nổ hũ. Bốn: đào vàng.", 18);
        text.RichText = false;
        SlotButton(s, d, "BtnClose", new Vector2(430, 240), new Vector2(52, 52), "", () => c.ShowHelp(false), look: "button_close");
    }

    /// <summary>
    /// Builds the panel of eight chests, each with an idle and an opening animation and a hidden
    /// prize text, and three labels for time, picks left and winnings.
    /// </summary>
    static void BuildGoldRush(SceneBuildContext s, Node root, SlotController c)
    {
        Sprite? Art(string name) => s.Sprite("slot/" + name);
        c.goldRushPanel = Dialog(s, root, "GoldRushPanel", new Vector2(900, 520), GoldRushTitle, out var d);
        var idle = Frames(s, "chest_idle_", ChestIdleFrames);
        var open = Frames(s, "chest_open_", ChestOpenFrames);
        // The position in this array equals the index that the chest's click passes to OpenMussle.
        c.goldRushBtns = new Node[8];
        for (int i = 0; i < 8; i++)
        {
            // Copied for the lambda, which would otherwise see the loop's final value, 8, for
            // every chest.
            int index = i;
            var b = Place(d, "Pick" + i.ToString(CultureInfo.InvariantCulture), PickAt(i), new Vector2(140, 124));
            var prize = Place(b, "Prize", new Vector2(0, 60), new Vector2(150, 40));
            var band = Picture(prize, Art("prize_band"));
            if (band.Sprite == null) band.Color = new Color(0f, 0f, 0f, 0.6f);
            Caption(prize, "Text", Vector2.Zero, new Vector2(140, 34), "", 24, Gold);
            // The prize waits hidden at a tenth of its size above the chest. Showing it takes two
            // steps: switching it on and growing its scale.
            prize.Scale = new Vector2(0.1f, 0.1f);
            prize.SetActive(false);
            var img = Picture(b, idle.Length > 0 ? idle[0] : null, raycast: true);
            if (img.Sprite == null) img.Color = new Color(0.8f, 0.55f, 0.2f);
            var anim = b.AddBehaviour(new Animator { Target = img });
            // The idle state loops while "open" plays once. With all frames present, four at 6 per
            // second take about 0.67 s and six at 12 per second take 0.5 s.
            anim.AddState(new AnimationState("idle") { Frames = idle, FramesPerSecond = 6f, Loop = true });
            anim.AddState(new AnimationState("open") { Frames = open, FramesPerSecond = 12f, Loop = false });
            b.AddBehaviour<UIButtonClick>();
            b.AddBehaviour(new Button { TargetGraphic = img, Colors = Tints }).OnClick.AddListener(() => c.OpenMussle(index));
            c.goldRushBtns[i] = b;
        }
        c.goldRushTimeLabel = Caption(d, "Time", new Vector2(-250, -205), new Vector2(300, 36), SlotController.TimeLeftText + StringUtil.FormatDateTimeMS(120), 24);
        c.goldRushCountLabel = Caption(d, "Count", new Vector2(0, -205), new Vector2(200, 36), SlotController.PicksLeftText + "0", 24);
        c.goldRushResultLabel = Caption(d, "Result", new Vector2(250, -205), new Vector2(240, 40), "0", 30, Gold);
    }

    /// <summary>
    /// Collects numbered pictures from 0 up to count and stops at the first one missing: with 0, 1
    /// and 3 present it returns two. The result can be empty, which is why the chests test the
    /// length before taking frame 0.
    /// </summary>
    static Sprite[] Frames(SceneBuildContext s, string prefix, int count)
    {
        var list = new List<Sprite>();
        for (int f = 0; f < count && s.Sprite("slot/" + prefix + f.ToString(CultureInfo.InvariantCulture)) is { } sp; f++) list.Add(sp);
        return [.. list];
    }
}
