/*
 * Builds the table HUD as a tree of nodes and hands the finished pieces to the GamePlayController,
 * whose fields are the link between this layout and the code that runs it. BuildHud calls one
 * builder for each group (items, chat, jackpot, menu, duel, bomb), and the builders make their
 * parts largely with Picture, HudButton and NewLabel. Panels for later moments are built at once
 * but left inactive, so showing one is a matter of activating its node. Pictures come from the
 * atlas in art, with a tint in place of missing ones. BuildWater and BuildSounds add the sea's
 * light and the sound node outside the HUD's tree.
 */
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Animation;
using FishTable.Engine.Audio;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.Game.Table;

// The HUD's items, auto-shoot, chat, jackpot, side menu and the duel's widgets; the water light and the sounds.
public sealed partial class VazEdScene
{
    public const string WaitingText = "Vui lòng đợi người chơi khác vào phòng";
    public const string InviteCaption = "Mời chơi";
    /// <summary>
    /// The 120 seconds are written into the text and not taken from the duel's clock, so a change
    /// to the duel's length needs a change here too.
    /// </summary>
    public const string GuideText = "Bấm bom để phá cá trên màn hình. Ai thắng nhiều hơn sau 120 giây sẽ thắng!";
    public const string SendCaption = "Gửi";
    /// <summary>
    /// Used as the colour of labels, and as the fallback tint of a few pictures; on those it shows
    /// only while the atlas lacks the sprite.
    /// </summary>
    static readonly Color ShellGold = new(1f, 0.86f, 0.35f);


    /// <summary>
    /// Looks a sprite up through the build context, not in the table atlas that art.Get reads; the
    /// avatar slots use it for their default face.
    /// </summary>
    Sprite? Sprite(string name) => currentCtx?.Sprite(name);

    /// <summary>
    /// While this is null, Sprite(name) gives null and avatar slots come out clear, so it has to be
    /// set before BuildSolo makes its score and result rows.
    /// </summary>
    SceneBuildContext? currentCtx;

    /// <summary>An avatar slot showing the default avatar until the player's loads; without one it stays clear, never a white box.</summary>
    Image AvatarImage(Node under, string name, float size)
    {
        Sprite? standIn = Sprite("avatar/img_avatar_6");
        // A slot left clear here does not stay so: TableArt.LoadAvatar turns the image white as
        // soon as it finds a sprite on it.
        var img = TableArt.NewImage(under, name, standIn, size, size, standIn != null ? Color.White : Color.Clear);
        // NewImage gave the node the sprite's natural size; the slot needs its own square, and
        // PreserveAspect keeps a picture of another shape from being stretched into it.
        img.Node.SizeDelta = new Vector2(size, size);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>
    /// Makes an atlas picture at a fixed size and a place relative to its parent. The fallback
    /// colour counts only when the sprite is missing; a found sprite is drawn white, that is,
    /// untinted. The size given replaces the natural size NewImage sets. The image ignores pointers
    /// until the caller sets RaycastTarget.
    /// </summary>
    Image Picture(Node under, string name, string sprite, Vector2 at, Vector2 size, Color fallback)
    {
        Sprite? pic = art.Get(sprite);
        var img = TableArt.NewImage(under, name, pic, size.X, size.Y, pic != null ? Color.White : fallback);
        img.Node.SizeDelta = size;
        img.Node.LocalPosition = at;
        return img;
    }

    /// <summary>
    /// Children are added in call order and a later sibling lies over an earlier one, so moving a
    /// call changes what covers what, for example the bomb's black cover over the items and the
    /// chat.
    /// </summary>
    void BuildHud(SceneBuildContext ctx, GamePlayController hud, WorldLiteNet table, Node parent)
    {
        BuildItems(hud, parent);
        BuildChat(hud, parent);
        BuildJackpot(hud, parent);
        BuildMenu(hud, parent);
        BuildSolo(hud, parent);
        BuildBomb(hud, parent);
        // Starts out of view: its lower edge is at 449 - 60 = 389, above the 360 that is the top
        // of a 720 high canvas with a centred origin.
        var banner = Picture(parent, "NewWave", "new_wave", new Vector2(-837, 449), new Vector2(420, 120), new Color(0.3f, 0.7f, 1f, 0.8f));
        banner.Node.SetActive(false);
        hud.newWave = banner.Node;
        // An empty holder added last, so what is put under it lies over the HUD parts built before
        // it.
        hud.giftParent = parent.Add(new Node("Gifts"));
    }

    void BuildItems(GamePlayController hud, Node parent)
    {
        (Button button, Image cool, Node badge, Label count, Node price) Item(string name, string sprite, Vector2 at, Color tint, Action click)
        {
            // The button carries two alternative markers: a badge with the count, visible from the
            // start, and a price tag, hidden until the controller shows it. The cooldown cover has
            // the button's own 84 by 84 size, and its radial fill lets a part of the circle be
            // drawn.
            var b = HudButton(parent, name, at, new Vector2(84, 84), sprite, tint, click);
            var cool = Picture(b.Node, "Cool", "item_cool", Vector2.Zero, new Vector2(84, 84), new Color(0f, 0f, 0f, 0.55f));
            cool.Fill = ImageFill.Radial360;
            cool.Node.SetActive(false);
            var badge = Picture(b.Node, "Badge", "item_badge", new Vector2(30, 30), new Vector2(34, 34), new Color(0.85f, 0.15f, 0.1f, 1f));
            var count = NewLabel(badge.Node, "Count", "", 17, Vector2.Zero, new Vector2(34, 30));
            var price = Picture(b.Node, "Price", "item_price", new Vector2(0, -46), new Vector2(86, 28), new Color(0f, 0.1f, 0.2f, 0.8f));
            var priceText = NewLabel(price.Node, "Text", "", 16, new Vector2(10, 0), new Vector2(60, 26));
            priceText.Color = ShellGold;
            price.Node.SetActive(false);
            return (b, cool, badge.Node, count, price.Node);
        }

        // Each of the five parts goes to its own controller field, and the rapid-fire item below
        // repeats the same set; a part added to Item has to be wired in both places.
        var snipe = Item("BtnSnip", "item_snipe", TablePlaces.Snip, new Color(0.2f, 0.6f, 0.9f, 1f), hud.Snip);
        hud.btnSnip = snipe.button;
        hud.snipCooldownImage = snipe.cool;
        hud.bgTextCountSnip = snipe.badge;
        hud.countSnipText = snipe.count;
        hud.buySnipObj = snipe.price;
        var rapid = Item("BtnRF", "item_rapid", TablePlaces.RapidFire, new Color(0.9f, 0.5f, 0.1f, 1f), hud.SpeedUp);
        hud.btnRF = rapid.button;
        hud.speedCooldownImage = rapid.cool;
        hud.bgTextCountRF = rapid.badge;
        hud.countRFText = rapid.count;
        hud.buyRFObj = rapid.price;

        var auto = Picture(parent, "BtnAutoShoot", "btn_auto", TablePlaces.AutoShoot, new Vector2(76, 76), new Color(0.2f, 0.7f, 0.4f, 1f));
        // This is a Toggle built by hand, so it needs what makes a picture a HUD button: NewImage
        // leaves raycasts off, and Btn holds canShoot false from press to release so that the
        // press does not fire the gun.
        auto.RaycastTarget = true;
        auto.Node.AddBehaviour<Btn>();
        var on = Picture(auto.Node, "On", "btn_auto_on", Vector2.Zero, new Vector2(76, 76), new Color(1f, 1f, 0.5f, 0.6f));
        var toggle = auto.Node.AddBehaviour(new Toggle { TargetGraphic = auto, Checkmark = on.Node });
        on.Node.SetActive(false);
        // The new value is dropped: hud.AutoShoot runs for switching on and for switching off, and
        // has to work out the state itself.
        toggle.OnValueChanged.AddListener(_ => hud.AutoShoot());
        hud.btnAutoShoot = toggle;
    }

    void BuildBomb(GamePlayController hud, Node parent)
    {
        var bomb = HudButton(parent, "BtnBomb", TablePlaces.Bomb, new Vector2(84, 84), "item_bomb", new Color(0.3f, 0.3f, 0.35f, 1f), hud.ClickBomb);
        hud.btnBombNode = bomb.Node;
        // The same node is held twice: as a Node for the controller, and wrapped as an
        // IActiveObject, the form in which the protocol client shows and hides things. Both act on
        // one ActiveSelf, so they cannot disagree. The duel's widgets below follow the same
        // pattern.
        hud.btnBomb = new ActiveNode(bomb.Node);
        bomb.Node.SetActive(false);
        // The ring is a sibling of the button, not its child: it copies the position once and has
        // to be shown and hidden on its own. At 132 against 84 it stands out 24 units on each
        // side.
        var focus = Picture(parent, "FocusEffect", "focus_ring", bomb.Node.LocalPosition, new Vector2(132, 132), new Color(1f, 0.9f, 0.3f, 0.5f));
        focus.Node.AddBehaviour(new Rotate { speed = 120f, rotateRight = true });
        focus.Node.SetActive(false);
        hud.focusEffect = focus.Node;

        // Calls NewImage directly because Picture would draw a found sprite in white and lose the
        // black. It starts both inactive and with alpha 0, so a fade has to activate the node and
        // raise the alpha.
        var black = TableArt.NewImage(parent, "BgBlack", art.Get("white"), 1280, 720, new Color(0f, 0f, 0f, 0f));
        black.Node.Stretch();
        black.Node.SetActive(false);
        hud.bgBlack = black;

        var effect = parent.Add(new Node("BombEffect"));
        effect.SizeDelta = new Vector2(320, 320);
        effect.LocalPosition = BombEffect.Home;
        var fall = Picture(effect, "Bomb", "bomb", Vector2.Zero, new Vector2(96, 96), new Color(0.15f, 0.15f, 0.2f, 1f));
        var blastImg = Picture(effect, "Blast", "blast_0", Vector2.Zero, new Vector2(360, 360), new Color(1f, 0.6f, 0.2f, 0.8f));
        var anim = blastImg.Node.AddBehaviour(new Animator { Target = blastImg });
        Sprite[] frames = art.Frames("blast");
        // With no frames in the atlas no "blast" state is added and the picture stays a still one.
        // With frames it plays once; 7 frames, for example, would take half a second.
        if (frames.Length > 0) anim.AddState(new AnimationState("blast") { Frames = frames, FramesPerSecond = 14f, Loop = false });
        // Only the blast is hidden inside the effect, so activating the effect node shows the bomb
        // first.
        blastImg.Node.SetActive(false);
        effect.AddBehaviour(new BombEffect { blast = anim, bomb = fall.Node });
        effect.SetActive(false);
        hud.bombEffect = effect;
    }

    void BuildChat(GamePlayController hud, Node parent)
    {
        // The click asks for the opposite of the panel's present state. chatParent is read at
        // click time, so it does not matter that it is assigned further down; while it is null the
        // panel counts as closed.
        HudButton(parent, "BtnChat", TablePlaces.Chat, new Vector2(64, 64), "btn_chat", new Color(0.2f, 0.6f, 0.9f, 1f),
            () => hud.showChat(!(hud.chatParent?.ActiveSelf ?? false)));
        // TablePlaces.Quick adds this centre to each row's place to get the scripted pointers'
        // targets, so panel and rows must keep using the shared places. Raycasts are on so that a
        // press between the rows stops at the panel.
        var panel = Picture(parent, "ChatPanel", "panel_chat", TablePlaces.ChatPanel, new Vector2(500, 300), new Color(0.04f, 0.14f, 0.28f, 0.92f));
        panel.RaycastTarget = true;
        // Rows sit at y 100, 50, 0 and -50, each 42 high, which leaves gaps of 8. A fifth message
        // would land at -100 and overlap the input field, which spans -134 to -90.
        for (int i = 0; i < TableChat.listQuickMsg.Length; i++)
        {
            // Each click needs its own copy: a lambda capturing i would share the one loop
            // variable, and after the loop every row would send 4.
            int index = i;
            var quick = HudButton(panel.Node, "Quick" + i, TablePlaces.QuickInPanel(i), new Vector2(440, 42), "chat_row", new Color(0.1f, 0.3f, 0.5f, 0.9f), () => hud.ChatQuickMsg(index));
            var face = Picture(quick.Node, "Face", "emoticon_" + i, new Vector2(-196, 0), new Vector2(36, 36), new Color(1f, 0.8f, 0.2f, 1f));
            face.RaycastTarget = false;
            NewLabel(quick.Node, "Text", TableChat.listQuickMsg[i], 18, new Vector2(20, 0), new Vector2(380, 36), TextAnchor.MiddleLeft);
        }

        var field = Picture(panel.Node, "Input", "chat_input", new Vector2(-50, -112), new Vector2(340, 44), new Color(0f, 0.05f, 0.12f, 0.9f));
        field.RaycastTarget = true;
        var typed = NewLabel(field.Node, "Text", "", 18, new Vector2(4, 0), new Vector2(320, 40), TextAnchor.MiddleLeft);
        // The limit applies while typing; TableChat.Outgoing cuts to the same MaxInput, so what
        // the field accepts is not shortened further on sending.
        var input = field.Node.AddBehaviour(new InputField { TextLabel = typed, CharacterLimit = TableChat.MaxInput, TargetGraphic = field });
        input.OnEndEdit.AddListener(_ => { });
        hud.chatInput = input;
        var send = HudButton(panel.Node, "BtnSend", new Vector2(180, -112), new Vector2(96, 44), "btn_send", new Color(0.2f, 0.7f, 0.3f, 1f), hud.ChatNormal);
        NewLabel(send.Node, "Text", SendCaption, 20, Vector2.Zero, new Vector2(90, 40));
        panel.Node.SetActive(false);
        hud.chatParent = panel.Node;

        // The bubbles' places run counter-clockwise from the bottom left, and the index is also
        // the slot in hud.listChatShow, so reordering them moves the players' bubbles.
        Vector2[] at = [new(-300, -150), new(300, -150), new(300, 180), new(-300, 180)];
        for (int s = 0; s < 4; s++)
        {
            var bubble = Picture(parent, "Chat" + s, "chat_bubble", at[s], new Vector2(260, 84), new Color(1f, 1f, 1f, 0.9f));
            var face = Picture(bubble.Node, "Emoticon", "emoticon_0", new Vector2(-96, 4), new Vector2(52, 52), Color.White);
            face.Node.SetActive(false);
            var holder = bubble.Node.Add(new Node("Text"));
            holder.SizeDelta = new Vector2(240, 70);
            // The label spans x -70 to 110 and the emoticon ends at -96 + 26 = -70, so face and
            // text meet without overlapping. Wrapping is turned on below because a plain text may
            // have up to TableChat.MaxShown characters.
            var text = NewLabel(holder, "Label", "", 17, new Vector2(20, 4), new Vector2(180, 64));
            text.Color = new Color(0.05f, 0.15f, 0.3f, 1f);
            text.Overflow = TextOverflow.Wrap;
            bubble.Node.SetActive(false);
            hud.listChatShow[s] = bubble.Node;
        }

        // Four faces for the four quick messages: TableChat.Parse accepts an emoticon number only
        // when it is below both counts, so a new message needs a face as well.
        hud.listSpriteEmoticon = Range("emoticon_", 4);
        hud.listGift = Range("gift_", 4);
    }

    void BuildJackpot(GamePlayController hud, Node parent)
    {
        var frame = Picture(parent, "BgJackpot", "jackpot_0", new Vector2(0, 318), new Vector2(360, 84), new Color(0.5f, 0.2f, 0.05f, 0.85f));
        hud.bgJackpot = frame.Node;
        hud.bgJackpotImageView = frame;
        // Kept for changing the frame's picture later; an entry is null when the atlas lacks that
        // sprite.
        for (int i = 0; i < 3; i++) hud.bgJackpotImage[i] = art.Get("jackpot_" + i);
        hud.jackpotText = NewLabel(frame.Node, "Value", "0", 30, new Vector2(0, -8), new Vector2(280, 40));
        hud.jackpotText.Color = ShellGold;
    }

    void BuildMenu(GamePlayController hud, Node parent)
    {
        var menu = Picture(parent, "SideMenu", "menu_panel", new Vector2(760, 120), new Vector2(84, 290), new Color(0.04f, 0.14f, 0.28f, 0.9f));
        // Presses between its buttons stay on the menu, never on the sea.
        menu.RaycastTarget = true;
        // The menu is built at outAt, where its left edge, 760 - 42 = 718, lies beyond the canvas
        // edge at 640. Slid in, its right edge is at 638. The start position and outAt have to
        // stay equal, or the menu jumps on its first slide.
        var slide = menu.Node.AddBehaviour(new SlidePanel { inAt = new Vector2(596, 120), outAt = new Vector2(760, 120) });
        (string Name, string Sprite, Action Click)[] entries =
        [
            ("BtnSetting", "btn_setting", hud.ShowSetting),
            ("BtnHelp", "btn_help", hud.ShowHelp),
            ("BtnHistory", "btn_history", hud.ShowHistory),
            ("BtnRecharge", "btn_topup", hud.ShowRecharge),
        ];
        // Buttons at y 102, 34, -34 and -102 fill the 290 high panel; a fifth at -170 would fall
        // outside it.
        for (int i = 0; i < entries.Length; i++)
        {
            HudButton(menu.Node, entries[i].Name, new Vector2(0, 102 - 68 * i), new Vector2(58, 58), entries[i].Sprite, new Color(0.25f, 0.55f, 0.85f, 1f), entries[i].Click);
        }

        hud.btnFunctionParent = menu.Node;
        hud.sideMenu = slide;
        var toggleImg = Picture(parent, "BtnToggleOption", "btn_menu", TablePlaces.Menu, new Vector2(58, 58), new Color(0.25f, 0.55f, 0.85f, 1f));
        toggleImg.RaycastTarget = true;
        toggleImg.Node.AddBehaviour<Btn>();
        var toggle = toggleImg.Node.AddBehaviour(new Toggle { TargetGraphic = toggleImg });
        // As with auto-shoot, the toggle's value is ignored and each change simply calls the
        // controller's own switch.
        toggle.OnValueChanged.AddListener(_ => hud.ToggleButtonFunction());
        hud.btnToggleOption = toggle;
    }

    void BuildSolo(GamePlayController hud, Node parent)
    {
        var wait = Picture(parent, "WaitingText", "panel_wait", new Vector2(0, 80), new Vector2(560, 60), new Color(0f, 0.08f, 0.18f, 0.7f));
        NewLabel(wait.Node, "Text", WaitingText, 22, Vector2.Zero, new Vector2(540, 50));
        wait.Node.SetActive(false);
        hud.waitingTextNode = wait.Node;
        hud.waitingText = new ActiveNode(wait.Node);
        var invite = HudButton(parent, "BtnInviteSolo", TablePlaces.Invite, new Vector2(220, 64), "btn_invite", new Color(0.2f, 0.7f, 0.3f, 1f), hud.Invite);
        NewLabel(invite.Node, "Text", InviteCaption, 24, new Vector2(18, 2), new Vector2(160, 50));
        invite.Node.SetActive(false);
        hud.btnInviteSoloNode = invite.Node;
        hud.btnInviteSolo = new ActiveNode(invite.Node);

        var count = Picture(parent, "CountDownStart", "count_ring", new Vector2(0, 40), new Vector2(220, 220), new Color(0f, 0.1f, 0.25f, 0.7f));
        hud.countDownStartText = NewLabel(count.Node, "Number", "5", 120, new Vector2(0, 4), new Vector2(200, 160));
        hud.countDownStartText.Color = ShellGold;
        hud.countDownDigits = Range("digit_", 10);
        // Pictures replace the label only when all ten digits are there, so that no number of the
        // countdown lacks its picture. Otherwise countDownDigit is not set here and the label
        // stays in use.
        if (hud.countDownDigits.Length == 10)
        {
            // The gold numerals of the "+1,234" font, three times their size.
            hud.countDownStartText.Node.SetActive(false);
            hud.countDownDigit = Picture(count.Node, "Digit", "digit_5", new Vector2(0, 4), new Vector2(96, 132), ShellGold);
        }
        count.Node.SetActive(false);
        hud.countDownStartNode = count.Node;
        hud.countDownStartObj = new ActiveNode(count.Node);

        var vs = parent.Add(new Node("Versus"));
        vs.SizeDelta = new Vector2(1280, 200);
        var left = Picture(vs, "Left", "vs_left", new Vector2(-1000, 0), new Vector2(560, 150), new Color(0.2f, 0.4f, 0.9f, 0.9f));
        var right = Picture(vs, "Right", "vs_right", new Vector2(1000, 0), new Vector2(560, 150), new Color(0.9f, 0.25f, 0.2f, 0.9f));
        var mark = Picture(vs, "Mark", "vs_mark", Vector2.Zero, new Vector2(170, 170), new Color(1f, 0.85f, 0.3f, 1f));
        hud.listTextPlayer[0] = NewLabel(left.Node, "Name", "", 30, new Vector2(-40, 0), new Vector2(380, 50));
        hud.listTextPlayer[1] = NewLabel(right.Node, "Name", "", 30, new Vector2(40, 0), new Vector2(380, 50));
        // Each half waits with its inner edge at 1000 - 280 = 720, outside the 640 edge, and
        // slides in to 300. The inner edges then stand at -20 and 20, and the 170 wide mark covers
        // the gap.
        var l = left.Node.AddBehaviour(new SlidePanel { inAt = new Vector2(-300, 0), outAt = new Vector2(-1000, 0), seconds = 0.4f });
        var r = right.Node.AddBehaviour(new SlidePanel { inAt = new Vector2(300, 0), outAt = new Vector2(1000, 0), seconds = 0.4f });
        mark.Node.Scale = Vector2.One;
        vs.SetActive(false);
        hud.vsNode = vs;
        // One Play call starts both halves together. The mark is not part of the group: it appears
        // with vsNode, which has to be active for any of this to be seen.
        hud.vsObj = new AnimatedGroup(l, r);

        // This spot lies within the jackpot frame's, at (0, 318), so with both active the clock
        // covers the middle of the frame.
        var clock = Picture(parent, "RemainTime", "panel_clock", new Vector2(0, 322), new Vector2(170, 64), new Color(0f, 0.1f, 0.25f, 0.85f));
        hud.remainTimeText = NewLabel(clock.Node, "Text", "", 32, new Vector2(16, 0), new Vector2(110, 50));
        hud.remainTimeText.Color = ShellGold;
        clock.Node.SetActive(false);
        hud.remainTimeNode = clock.Node;
        hud.remainTimeObj = new ActiveNode(clock.Node);

        var board = parent.Add(new Node("ScorePanel"));
        board.SizeDelta = new Vector2(320, 140);
        board.LocalPosition = new Vector2(-420, 220);
        // Both rows are built with "score_row"; these two sprites are kept so that a row's
        // background can be changed to tell the own row from the other.
        hud.myRankSprite = art.Get("score_row_me");
        hud.otherRankSprite = art.Get("score_row");
        for (int i = 0; i < 2; i++)
        {
            // The two places come from the controller's own fields, so the rows start exactly
            // where it expects first and second rank. Row 0 starts as the leader and alone shows
            // its crown.
            var row = Picture(board, "Score" + i, "score_row", i == 0 ? hud.rank1Pos : hud.rank2Pos, new Vector2(300, 56), new Color(0.05f, 0.2f, 0.4f, 0.85f));
            hud.listScoreObj[i] = row.Node;
            hud.listScoreBg[i] = row;
            var crown = Picture(row.Node, "Crown", "crown", new Vector2(-150, 24), new Vector2(40, 32), ShellGold);
            crown.Node.Rotation = 20f;
            crown.Node.SetActive(i == 0);
            hud.listCrown[i] = crown.Node;
            var avatar = AvatarImage(row.Node, "Avatar", 44);
            avatar.Node.SizeDelta = new Vector2(44, 44);
            avatar.Node.LocalPosition = new Vector2(-118, 0);
            avatar.PreserveAspect = true;
            hud.rankPlayerImage[i] = avatar;
            hud.rankPlayerName[i] = NewLabel(row.Node, "Name", "", 18, new Vector2(-20, 0), new Vector2(140, 30), TextAnchor.MiddleLeft);
            hud.rankPlayerBalance[i] = NewLabel(row.Node, "Gain", "0", 19, new Vector2(96, 0), new Vector2(100, 30), TextAnchor.MiddleRight);
            hud.rankPlayerBalance[i]!.Color = ShellGold;
        }

        board.SetActive(false);
        hud.scorePanelNode = board;
        hud.scorePanel = new ActiveNode(board);

        // Returns just the panel's node; the amount label is not handed over and can be reached
        // only through the panel's children.
        Node EndPanel(string name, string sprite, Color tint)
        {
            var p = Picture(parent, name, sprite, new Vector2(0, 40), new Vector2(480, 250), tint);
            var amount = NewLabel(p.Node, "Amount", "", 44, new Vector2(0, -56), new Vector2(420, 60));
            amount.Color = ShellGold;
            p.Node.SetActive(false);
            return p.Node;
        }

        hud.soloWinPanel = EndPanel("SoloWin", "panel_win", new Color(0.8f, 0.6f, 0.1f, 0.9f));
        hud.soloLosePanel = EndPanel("SoloLose", "panel_lose", new Color(0.3f, 0.3f, 0.4f, 0.9f));

        var result = Picture(parent, "ResultPanel", "panel_result", new Vector2(0, 0), new Vector2(680, 380), new Color(0.04f, 0.12f, 0.25f, 0.95f));
        result.RaycastTarget = true;
        for (int k = 0; k < 2; k++)
        {
            var rowNode = result.Node.Add(new Node("Player" + k));
            rowNode.SizeDelta = new Vector2(600, 100);
            rowNode.LocalPosition = new Vector2(0, 40 - 116 * k);
            var row = rowNode.AddBehaviour(new PlayerEnd());
            // The indexes are a contract with PlayerEnd.Show: 0 takes the nickname, 1 the cash
            // gain and 2 the signed prize.
            row.playerInfoText[0] = NewLabel(rowNode, "Name", "", 22, new Vector2(-70, 18), new Vector2(220, 32), TextAnchor.MiddleLeft);
            row.playerInfoText[1] = NewLabel(rowNode, "Gain", "", 20, new Vector2(-70, -18), new Vector2(220, 30), TextAnchor.MiddleLeft);
            row.playerInfoText[2] = NewLabel(rowNode, "Prize", "", 26, new Vector2(130, 0), new Vector2(160, 40));
            row.playerInfoText[2]!.Color = ShellGold;
            row.avatarImage = AvatarImage(rowNode, "Avatar", 72);
            row.avatarImage.Node.SizeDelta = new Vector2(72, 72);
            row.avatarImage.Node.LocalPosition = new Vector2(-250, 0);
            row.avatarImage.PreserveAspect = true;
            // The three marks share one place. PlayerEnd.Show leaves exactly one active, with a
            // win going before a draw, but only if all three are set; with one missing it touches
            // none.
            row.winText = Picture(rowNode, "Win", "mark_win", new Vector2(250, 0), new Vector2(72, 72), ShellGold).Node;
            row.loseText = Picture(rowNode, "Lose", "mark_lose", new Vector2(250, 0), new Vector2(72, 72), new Color(0.5f, 0.5f, 0.6f, 1f)).Node;
            row.drawText = Picture(rowNode, "Draw", "mark_draw", new Vector2(250, 0), new Vector2(72, 72), new Color(0.4f, 0.8f, 1f, 1f)).Node;
            // PlayerEnd.Show fills a row without activating it, so whoever shows the result has to
            // activate the row's node as well as the panel.
            rowNode.SetActive(false);
            hud.playersSolo[k] = row;
        }

        result.Node.SetActive(false);
        hud.resultPanel = result.Node;

        var guide = Picture(parent, "SoloGuide", "guide_panel", Vector2.Zero, new Vector2(560, 300), new Color(0.04f, 0.14f, 0.28f, 0.95f));
        guide.RaycastTarget = true;
        var guideText = NewLabel(guide.Node, "Text", GuideText, 22, new Vector2(60, 10), new Vector2(380, 160));
        guideText.Overflow = TextOverflow.Wrap;
        Picture(guide.Node, "Bomb", "item_bomb", new Vector2(-190, 10), new Vector2(96, 96), new Color(0.3f, 0.3f, 0.35f, 1f));
        HudButton(guide.Node, "BtnClose", new Vector2(250, 120), new Vector2(48, 48), "btn_close", new Color(0.8f, 0.25f, 0.2f, 1f), () => hud.ShowGuideSolo(false));
        guide.Node.SetActive(false);
        hud.soloGuidePanel = guide.Node;
    }

    /// <summary>The caustic light over the sea, ten frames a second.</summary>
    void BuildWater(SceneBuildContext ctx, Node root, Node sea)
    {
        Sprite[] frames = art.Frames("water_light");
        // Without frames no node is made at all: an image with no sprite is a plain tinted box,
        // which here would lay a pale sheet over the whole sea.
        if (frames.Length == 0)
        {
            return;
        }

        var light = TableArt.NewImage(root, "WaterLight", frames[0], 1280, 720, new Color(1f, 1f, 1f, 0.35f));
        light.Node.Stretch();
        // Moves the light from the end of the list to just after the sea, so it lies over the
        // water and under what follows. The index is valid only while root is also the sea's
        // parent.
        light.Node.SetSiblingIndex(sea.SiblingIndex + 1);
        light.Node.AddBehaviour(new WaterLight { Sprite = light, allSprites = frames });
    }

    /// <summary>The table's music and effects: one source for the track, one for the effects.</summary>
    static void BuildSounds(SceneBuildContext ctx, Node root)
    {
        var n = root.Add(new Node("SoundManager"));
        // The looping source for the music comes first, the one for effects second. SoundManager
        // is given no reference to either and is added after both, so keep this order.
        n.AddBehaviour(new AudioSource { Loop = true });
        n.AddBehaviour(new AudioSource());
        AudioClip? S(string name) => ctx.Sound("vazed/sounds/" + name);
        // Only the two music tracks are streamed. Some clips serve two events: "death" for both
        // special catches and "bomb_explosion" for bombDie and bombExplosion, so replacing such a
        // file changes both.
        n.AddBehaviour(new SoundManager
        {
            listBgAudio = [ctx.Sound("vazed/music/table", stream: true)],
            listBgSoloAudio = [ctx.Sound("vazed/music/duel", stream: true)],
            coinDrop = S("coin_drop"),
            coinFly = S("coin_fly"),
            gunSound = S("shot_1"),
            changeGun = S("gun_change"),
            playerJoin = S("join"),
            playerLeft = S("leave"),
            click = ctx.Sound("shell/click"),
            mermaidDie = S("death"),
            cathantaiDie = S("death"),
            bombDie = S("bomb_explosion"),
            soloWin = S("solo_win"),
            soloLose = S("solo_lose"),
            ting = S("ting"),
            vsAnimation = S("versus"),
            bombExplosion = S("bomb_explosion"),
        });
    }
}

/// <summary>Plays one state on several animated parts at once (the versus banner's halves).</summary>
public sealed class AnimatedGroup(params IAnimatedObject[] parts) : IAnimatedObject
{
    /// <summary>
    /// Passes the same state name to each part in the order given, so every part has to know that
    /// state; with no parts the call does nothing.
    /// </summary>
    public void Play(string stateName)
    {
        foreach (IAnimatedObject p in parts) p.Play(stateName);
    }
}
