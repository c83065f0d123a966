/*
 * Builds the lobby's node tree in code and wires it to one LobbyController. Build creates the root
 * and the controller, then passes both to one helper per area of the screen; the helpers place
 * nodes, point buttons at the controller's methods and store labels, nodes and templates in its
 * fields, to be filled, moved or shown later. Order matters: BuildPromotions creates the
 * switched-off Templates node that BuildEventPanel looks up. Most buttons take their position from
 * Places through At, so the layout and scripted pointers share the same numbers; a few points in
 * that table repeat sums made by hand in the helpers.
 */
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Audio;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Rules;
using static FishTable.App.ShellWidgets;

namespace FishTable.Game.Lobby;

/// <summary>
/// The scene "Lobby" (bundle "scene_lobby"): the player's card, the top buttons, the ticker band, the room
/// choice with the jackpot plaque, the stake cards of both rooms, the banners and the slot card, the hint
/// strip and the bottom buttons, and the event panel. Its pictures are the bundle's "lobby/..." art.
/// </summary>
public static class LobbyScene
{
    public const string Name = "Lobby";
    public const string FreedomText = "Tự do";
    public const string SoloText = "Solo";
    public const string PlayNowText = "Chơi ngay";
    public const string BackText = "Quay lại";
    public const string EventsText = "Sự kiện";
    public const string TopText = "Xếp hạng";
    public const string MailText = "Hộp thư";
    public const string SettingsText = "Cài đặt";
    public const string CallText = "Gọi";
    public const string TopUpText = "Nạp thẻ";
    public const string ExchangeText = "Đổi thưởng";
    public const string FreeText = "Nhận Gold";
    public const string SlotText = "Slot";
    /// <summary>
    /// Entry i belongs to stake i + 1. The name is both the card's title and, in lower case, the
    /// end of its sprite key ("Bermuda" gives "stake_bermuda"), so renaming a stake also means
    /// renaming its picture.
    /// </summary>
    public static readonly string[] StakeNames = ["Bermuda", "Volcano", "Arctic"];
    /// <summary>
    /// In the order in which Columns hands out its labels: place, name, total, prize.
    /// </summary>
    public static readonly string[] BoardHeads = ["Hạng", "Tên", "Đã nạp", "Thưởng"];

    /// <summary>
    /// These sizes fit the spacing in Places. Stake cards stand 280 apart and are 260 wide, leaving
    /// 20 between them; top buttons stand 118 apart and are 112 wide, leaving 6. A larger size
    /// needs new points too, or neighbours overlap.
    /// </summary>
    public static readonly Vector2 CardSize = new(300, 300), StakeSize = new(260, 300), TopButton = new(112, 52);
    /// <summary>
    /// The mask window and the banner template both take this size, so exactly one banner fits in
    /// view. The frame adds 16 to each measure, a border of 8 on every side.
    /// </summary>
    public const float BannerWidth = 360, BannerHeight = 120;

    /// <summary>Where the lobby's widgets sit on the canvas (centre origin, y up), for scripted pointers.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Places = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["lobbyProfile"] = new(-555, 290),
        ["lobbyEvents"] = new(110, 305),
        ["lobbyTop"] = new(228, 305),
        ["lobbyMail"] = new(346, 305),
        ["lobbySetting"] = new(464, 305),
        ["lobbyCall"] = new(582, 305),
        ["lobbyTopUp"] = new(228, 248),
        ["lobbyExchange"] = new(346, 248),
        ["lobbyFree"] = new(464, 248),
        ["lobbyFreedom"] = new(-380, -30),
        ["lobbySolo"] = new(-50, -30),
        ["lobbyStake1"] = new(-470, -30),
        ["lobbyStake2"] = new(-190, -30),
        ["lobbyStake3"] = new(90, -30),
        ["lobbyBanner"] = new(430, 50),
        ["lobbySlot"] = new(430, -125),
        ["lobbyPlayNow"] = new(-215, -245),
        ["lobbyPlayNowRoom"] = new(480, -310),
        ["lobbyBack"] = new(-560, -310),
        ["lobbyLogOut"] = new(-560, -310),
        ["lobbyEventTab1"] = new(-310, 175),
        ["lobbyEventTab2"] = new(-310, 85),
        ["lobbyEventTab3"] = new(-310, -5),
        ["lobbyEventTab4"] = new(-310, -95),
        ["lobbyEventsClose"] = new(420, 265),
        // The close corner of the phone verification's popup, which opens at the lobby's start for a player
        // without a verified phone; on the login screen the point hits nothing.
        ["lobbyAlertClose"] = new(300, 182),
    };

    /// <summary>
    /// Throws KeyNotFoundException for a key missing from Places, so a misspelt name stops the
    /// build instead of putting a widget at the centre.
    /// </summary>
    static Vector2 At(string key) => Places[key];

    /// <summary>
    /// Assembles the whole tree under a root that is not yet in the scene and adds it only at the
    /// end. The helpers' order is also the order of the root's children, so moving a call changes
    /// which widgets come first among siblings as well as what later helpers can find.
    /// </summary>
    public static void Build(SceneBuildContext s)
    {
        // Lobby art comes from the scene's own sprites, while Shell below reads the application's
        // shared assets. Both are passed to the helpers as functions, and either may give null,
        // which some callers answer with a fallback picture.
        Sprite? L(string name) => s.Sprite("lobby/" + name);
        Sprite? Shell(string name) => s.Context.Assets.Sprite("shell/" + name);

        var root = new Node(Name);
        root.Stretch();
        var bg = new Node("Background");
        bg.Stretch();
        root.Add(bg);
        Picture(bg, L("background"));

        root.AddBehaviour(new AudioSource { Clip = s.Sound("lobby/music", stream: true), Loop = true });
        // The controller must exist before the helpers run, because each of them writes into its
        // fields or binds its methods.
        var c = root.AddBehaviour<LobbyController>();
        c.soundClick = s.Context.Assets.Sound("shell/click");

        // The swimming fish behind everything else.
        c.fishSwiming = Place(root, "FishSwiming", new Vector2(-700, 60), new Vector2(160, 90));
        var fishBody = Place(c.fishSwiming, "Body", Vector2.Zero, new Vector2(160, 90));
        Picture(fishBody, L("fish"));
        // The far end of the swim: the fish is placed at (-700, 60), so the path to this point
        // runs left to right and rises by 50.
        c.fishEndPos = new Vector2(700, 110);

        BuildCard(c, root, L, Shell);
        BuildTopButtons(c, root, L, Shell);
        BuildTicker(c, root, L);
        BuildRoomChoice(c, root, L, Shell);
        BuildStakes(c, root, L, Shell);
        BuildPromotions(c, root, L, Shell);
        BuildBottom(c, root, L, Shell);
        BuildEventPanel(c, root, L, Shell);
        // Runs once the lobby's own widgets are all in place and before the root joins the scene,
        // so a handler can look up any of them by name, and its additions come after them among
        // the root's children.
        AddToLobby?.Invoke(root);
        s.Add(root);
    }

    /// <summary>Adds to every lobby built; the launcher's fixed runs put the money screens' direct buttons there.</summary>
    public static Action<Node>? AddToLobby;

    /// <summary>
    /// The avatar's canvas point is the bar's centre plus its own offset: -330 - 225 = -555 at
    /// height 290, which is "lobbyProfile" in Places. The table is not read here, so moving the bar
    /// or the avatar means changing that entry by hand.
    /// </summary>
    static void BuildCard(LobbyController c, Node root, Func<string, Sprite?> L, Func<string, Sprite?> Shell)
    {
        var bar = Place(root, "PlayerBar", new Vector2(-330, 290), new Vector2(580, 110));
        Picture(bar, L("player_bar") ?? Shell("toast"));
        var face = Place(bar, "Avatar", new Vector2(-225, 0), new Vector2(90, 90));
        // The picture starts without a sprite but must accept pointer hits, since it is the
        // clickable surface of the button added below and the graphic that button tints.
        c.avatarImage = Picture(face, null, raycast: true);
        face.AddBehaviour<UIButtonClick>();
        face.AddBehaviour(new Button { TargetGraphic = c.avatarImage, Colors = Tints }).OnClick.AddListener(c.ShowPlayerInfo);
        c.nickNameText = Text(Place(bar, "Nickname", new Vector2(50, 22), new Vector2(420, 40)), "", 28, TextAnchor.MiddleLeft, Gold);
        c.nickNameText.Overflow = TextOverflow.Shrink;
        var coin = Place(bar, "Coin", new Vector2(-145, -22), new Vector2(30, 30));
        Picture(coin, L("coin"));
        c.balanceText = Text(Place(bar, "Balance", new Vector2(20, -22), new Vector2(300, 36)), "", 26, TextAnchor.MiddleLeft);
        c.idText = Text(Place(bar, "Id", new Vector2(200, -22), new Vector2(150, 30)), "", 18, TextAnchor.MiddleRight, new Color(0.75f, 0.88f, 1f));
    }

    /// <summary>
    /// Buttons with a count or a changing visibility leave a node in the controller; the others
    /// need only their click handler. Top-up and exchange share ShowPayment, told apart by its
    /// flag: true for top-up, false for exchange.
    /// </summary>
    static void BuildTopButtons(LobbyController c, Node root, Func<string, Sprite?> L, Func<string, Sprite?> Shell)
    {
        var events = Button(root, "BtnEvents", At("lobbyEvents"), TopButton, Shell("button_orange"), EventsText, () => c.ShowEventIngame(true), 22);
        c.showCountEventIngameObj = Badge(events.Node, L);
        Button(root, "BtnTop", At("lobbyTop"), TopButton, Shell("button_blue"), TopText, c.ShowTop, 22);
        var mail = Button(root, "BtnMail", At("lobbyMail"), TopButton, Shell("button_blue"), MailText, c.ShowAnnouncement, 22);
        c.bgCountAnnouncement = Badge(mail.Node, L);
        Button(root, "BtnSetting", At("lobbySetting"), TopButton, Shell("button_blue"), SettingsText, c.ShowSetting, 22);
        c.btnCall = Button(root, "BtnCall", At("lobbyCall"), TopButton, Shell("button_green"), CallText, c.MakeACall, 22).Node;
        // Hidden from the start, so the "lobbyCall" point has no button to hit until this node is
        // switched on.
        c.btnCall.SetActive(false);
        Button(root, "BtnTopUp", At("lobbyTopUp"), TopButton, Shell("button_green"), TopUpText, () => c.ShowPayment(true), 22);
        Button(root, "BtnExchange", At("lobbyExchange"), TopButton, Shell("button_orange"), ExchangeText, () => c.ShowPayment(false), 20);
        Button(root, "BtnFree", At("lobbyFree"), TopButton, Shell("button_green"), FreeText, c.ShowFree, 20);
    }

    /// <summary>A red count badge on a button's upper right corner, hidden until it has a count.</summary>
    static Node Badge(Node button, Func<string, Sprite?> L)
    {
        // Measured from the button's centre: a top button of 112 by 52 gives (56 - 8, 26 - 6) =
        // (48, 20), so the badge of 30 overhangs the corner.
        var badge = Place(button, "Badge", new Vector2(button.SizeDelta.X / 2 - 8, button.SizeDelta.Y / 2 - 6), new Vector2(30, 30));
        Picture(badge, L("badge"));
        // Only the badge node is returned, so code that sets the number has to reach this label
        // through the child named "Count".
        Text(Place(badge, "Count", new Vector2(0, 1), new Vector2(30, 28)), "", 17);
        badge.SetActive(false);
        return badge;
    }

    static void BuildTicker(LobbyController c, Node root, Func<string, Sprite?> L)
    {
        var band = Place(root, "Ticker", new Vector2(0, 200), new Vector2(1180, 40));
        Picture(band, L("ticker"));
        var window = Place(band, "Window", new Vector2(0, 0), new Vector2(1080, 36));
        // Clips the notice to the window; without it the text would be drawn across the whole band
        // and beyond while it moves.
        window.AddBehaviour<Mask>();
        var text = new Node("NotifiText") { SizeDelta = new Vector2(200, 36), Pivot = new Vector2(0f, 0.5f) };
        text.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        // Anchor and pivot are both at the left, so x is the distance of the text's left edge from
        // the window's left edge. At 1080, the window's width, the notice starts just out of sight
        // on the right.
        text.AnchoredPosition = new Vector2(1080, 0);
        window.Add(text);
        c.notifiText = Text(text, "", 22, TextAnchor.MiddleLeft);
        // Markup in the notice takes effect, so plain text such as a nickname has to be escaped
        // before it is put in here.
        c.notifiText.RichText = true;
        c.notifiText.Overflow = TextOverflow.Overflow;
    }

    static void BuildRoomChoice(LobbyController c, Node root, Func<string, Sprite?> L, Func<string, Sprite?> Shell)
    {
        // Centred and as large as the 1280 by 720 layout, so children can use canvas points from
        // Places unchanged. Both stake rooms rely on the same arrangement.
        var choice = Place(root, "RoomChoice", Vector2.Zero, new Vector2(1280, 720));
        c.roomChoiceParent = choice;
        var plaque = Place(choice, "JackpotPlaque", new Vector2(-215, 150), new Vector2(420, 56));
        Picture(plaque, L("jackpot_plaque"));
        // Slot 3 is the plaque; slots 0 to 2 are the stake cards filled in by BuildStakes. The
        // controller's array must therefore already hold at least four entries.
        c.listJackPotText[3] = Text(Place(plaque, "Value", new Vector2(40, -1), new Vector2(260, 44)), "0", 28, TextAnchor.MiddleCenter, Gold);
        Room(choice, "BtnFreedom", At("lobbyFreedom"), L("room_freedom"), FreedomText, c.ShowFreedom);
        Room(choice, "BtnSolo", At("lobbySolo"), L("room_solo"), SoloText, c.ShowSolo);
    }

    static void Room(Node parent, string name, Vector2 at, Sprite? sprite, string caption, Action open)
    {
        // The button's own caption stays empty because the title is a separate, larger label
        // placed low on the card.
        var b = Button(parent, name, at, CardSize, sprite, "", open);
        Text(Place(b.Node, "Title", new Vector2(0, -105), new Vector2(260, 56)), caption, 40, TextAnchor.MiddleCenter, Gold);
    }

    static void BuildStakes(LobbyController c, Node root, Func<string, Sprite?> L, Func<string, Sprite?> Shell)
    {
        c.freedomParent = Place(root, "FreedomRoom", Vector2.Zero, new Vector2(1280, 720));
        c.soloParent = Place(root, "SoloRoom", Vector2.Zero, new Vector2(1280, 720));
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each pass, captured by the click handlers. Capturing i would
            // make all the cards share one variable, which is 3 once the loop has ended.
            int stake = i + 1;
            string key = "lobbyStake" + stake.ToString(CultureInfo.InvariantCulture);
            string look = StakeNames[i].ToLowerInvariant();

            var free = Button(c.freedomParent, "Stake" + stake.ToString(CultureInfo.InvariantCulture), At(key), StakeSize, L("stake_" + look), "", () => c.PlayGame(stake));
            Text(Place(free.Node, "Name", new Vector2(0, 112), new Vector2(220, 44)), StakeNames[i], 32, TextAnchor.MiddleCenter, Gold);
            // The blind is written once, while the lobby is built; the jackpot below starts at "0"
            // and is kept in the controller for updating.
            Text(Place(free.Node, "Blind", new Vector2(0, -62), new Vector2(220, 34)), StringUtil.FormatNumber(Config.GetTableBlind(stake)), 26);
            var jp = Place(free.Node, "Jackpot", new Vector2(0, -112), new Vector2(230, 46));
            Picture(jp, L("jackpot_small"));
            c.listJackPotText[i] = Text(Place(jp, "Value", new Vector2(22, 0), new Vector2(170, 38)), "0", 22, TextAnchor.MiddleCenter, Gold);

            // Takes the same point and calls the same PlayGame(stake) as the free card. The two
            // rooms therefore must not be shown together, and the handler passes only the stake,
            // so the controller has to know which room is open.
            var solo = Button(c.soloParent, "Stake" + stake.ToString(CultureInfo.InvariantCulture), At(key), StakeSize, L("stake_" + look), "", () => c.PlayGame(stake));
            Text(Place(solo.Node, "Name", new Vector2(0, 112), new Vector2(220, 44)), StakeNames[i], 32, TextAnchor.MiddleCenter, Gold);
            var entry = Place(solo.Node, "Entry", new Vector2(0, -112), new Vector2(230, 46));
            Picture(entry, L("jackpot_small"));
            c.listSoloText[i] = Text(Place(entry, "Value", new Vector2(22, 0), new Vector2(170, 38)), "", 22, TextAnchor.MiddleCenter, Gold);
        }
        var count = Place(c.soloParent, "SoloCount", new Vector2(-190, 150), new Vector2(220, 48));
        Picture(count, L("solo_count"));
        c.soloCountPlayerText = Text(Place(count, "Value", new Vector2(24, 0), new Vector2(150, 40)), "", 24, TextAnchor.MiddleCenter);
        // With both stake rooms off, the room choice is what the player sees first.
        c.freedomParent.SetActive(false);
        c.soloParent.SetActive(false);
    }

    static void BuildPromotions(LobbyController c, Node root, Func<string, Sprite?> L, Func<string, Sprite?> Shell)
    {
        // The banners: a masked window one banner wide, the strip inside it, the dots below.
        var frame = Place(root, "Banners", At("lobbyBanner"), new Vector2(BannerWidth + 16, BannerHeight + 16));
        Picture(frame, L("banner_frame"));
        var window = Place(frame, "Window", Vector2.Zero, new Vector2(BannerWidth, BannerHeight));
        window.AddBehaviour<Mask>();
        // Starts with no width, as it holds no banners yet. Its anchor is the middle of the
        // window's left edge, so its position is counted from there.
        var strip = new Node("Strip") { SizeDelta = new Vector2(0, BannerHeight) };
        strip.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        window.Add(strip);
        c.slideImageParent = strip;

        var templates = Place(root, "Templates", Vector2.Zero, Vector2.Zero);
        // Switching off the holder hides every template placed in it, while the templates
        // themselves stay switched on. BuildEventPanel adds its tab and row here too, finding the
        // node by its name.
        templates.SetActive(false);
        var banner = Place(templates, "Banner", Vector2.Zero, new Vector2(BannerWidth, BannerHeight));
        Picture(banner, L("banner_default"), raycast: true);
        banner.AddBehaviour<SlideImage>();
        c.slideImagePrefab = banner;

        // Just below the banner: 50 - (60 + 20) = -30 on the canvas.
        c.slideCountParent = Place(root, "Dots", At("lobbyBanner") - new Vector2(0, BannerHeight / 2 + 20), new Vector2(200, 20));
        c.dots = [L("dot"), L("dot_on")];
        // Eight dots 20 apart run from -70 to 70, centred on their parent. The first wears the lit
        // sprite, dots[1], and all start hidden; more than eight banners would need more dots
        // here.
        for (int k = 0; k < 8; k++)
        {
            var d = Place(c.slideCountParent, "Dot " + k.ToString(CultureInfo.InvariantCulture), new Vector2(-70 + 20 * k, 0), new Vector2(16, 16));
            Picture(d, k == 0 ? c.dots[1] : c.dots[0]);
            d.SetActive(false);
        }

        var slot = Button(root, "BtnSlot", At("lobbySlot"), new Vector2(BannerWidth + 16, 130), L("slot_card"), "", c.PlaySlot);
        Text(Place(slot.Node, "Title", new Vector2(-112, 0), new Vector2(130, 60)), SlotText, 40, TextAnchor.MiddleCenter, Gold);
        for (int k = 0; k < 3; k++)
        {
            var row = Place(slot.Node, "Jackpot" + k.ToString(CultureInfo.InvariantCulture), new Vector2(72, 36 - 36 * k), new Vector2(210, 32));
            // The bets are powers of ten from the row number: k = 0, 1, 2 gives 100, 1000 and
            // 10000, matching entries 0 to 2 of jackpotSlotText.
            Text(Place(row, "Bet", new Vector2(-70, 0), new Vector2(70, 30)), StringUtil.FormatNumber((long)Math.Pow(10, k + 2)), 18, TextAnchor.MiddleRight);
            c.jackpotSlotText[k] = Text(Place(row, "Value", new Vector2(38, 0), new Vector2(130, 30)), "0", 20, TextAnchor.MiddleRight, Gold);
        }
        c.btnSlot = slot.Node;
    }

    static void BuildBottom(LobbyController c, Node root, Func<string, Sprite?> L, Func<string, Sprite?> Shell)
    {
        Button(root, "BtnBack", At("lobbyBack"), new Vector2(150, 56), Shell("button_orange"), BackText, c.QuitGame, 24);
        // The play button has two homes. The normal one, x = -215, lies midway between the room
        // cards at -380 and -50; the room one is in the bottom right corner, clear of the stake
        // cards. The button is built at the first.
        c.normalPos = At("lobbyPlayNow");
        c.roomPos = At("lobbyPlayNowRoom");
        c.btnShootNow = Button(root, "BtnPlayNow", c.normalPos, new Vector2(230, 68), Shell("button_green"), PlayNowText, c.PlayNow, 30).Node;
        // Spans x from -420 to 340, which fits between the back button, ending at -485, and the
        // play button in its room position, starting at 365. Widening the strip soon makes it
        // touch the latter.
        c.hintObj = Place(root, "Hint", new Vector2(-40, -310), new Vector2(760, 50));
        Picture(c.hintObj, L("hint"));
        c.hintText = Text(Place(c.hintObj, "Text", new Vector2(20, 0), new Vector2(680, 44)), "", 19, TextAnchor.MiddleLeft);
        c.hintText.Overflow = TextOverflow.Shrink;
        c.hintObj.SetActive(false);
    }

    static void BuildEventPanel(LobbyController c, Node root, Func<string, Sprite?> L, Func<string, Sprite?> Shell)
    {
        var panel = DimPanel(root, "EventPanel", Shell("white"));
        c.eventIngamePanel = panel;
        var d = Place(panel, "Dialog", Vector2.Zero, new Vector2(960, 620));
        Picture(d, L("event_panel") ?? Shell("dialog"), raycast: true);
        Text(Place(d, "Title", new Vector2(0, 268), new Vector2(400, 50)), EventsText, 32, TextAnchor.MiddleCenter, Gold);
        // A canvas point used inside the dialog; it lands correctly only because the dialog is
        // centred in its panel.
        Button(d, "BtnClose", At("lobbyEventsClose"), new Vector2(56, 56), Shell("close"), "", () => c.ShowEventIngame(false));

        // The column's top is at -25 + 240 = 215. Tabs 80 high with 10 between them have centres
        // at 175, 85, -5 and -95, the four "lobbyEventTab" points in Places, so a change to
        // height, spacing or position must be carried over there.
        var tabs = Place(d, "Tabs", new Vector2(-310, -25), new Vector2(260, 480));
        tabs.AddBehaviour(new ToggleGroup { AllowSwitchOff = false });
        tabs.AddBehaviour(new VerticalLayout { Spacing = 10, StretchWidth = false, FitHeight = false });
        c.tabsParent = tabs;

        // Requires BuildPromotions to have run; otherwise the lookup finds no holder for the
        // templates.
        var templates = root.Find("Templates")!;
        var tab = Place(templates, "Tab", Vector2.Zero, new Vector2(240, 80));
        var tabImage = Picture(tab, L("tab_default"), raycast: true);
        // The mark of the selected tab, 12 larger than the tab each way, so it shows as a rim of
        // 6. Index 0 keeps it before the title and the hot mark among the tab's children.
        var on = Place(tab, "On", Vector2.Zero, new Vector2(252, 92));
        Picture(on, L("tab_on"));
        on.SetSiblingIndex(0);
        Text(Place(tab, "Title", new Vector2(-14, 0), new Vector2(200, 70)), "", 22, TextAnchor.MiddleCenter).Overflow = TextOverflow.Shrink;
        var hot = Place(tab, "Hot", new Vector2(96, 26), new Vector2(56, 32));
        Picture(hot, L("hot"));
        tab.AddBehaviour<UIButtonClick>();
        var toggle = tab.AddBehaviour(new Toggle { TargetGraphic = tabImage, Checkmark = on, Colors = Tints });
        // No toggle group is set on the template, which sits outside the tab column.
        // EventIngameTab searches its parents for one on creation and joins it in Start, so a copy
        // has to be placed under tabsParent to become exclusive with the others.
        tab.AddBehaviour(new EventIngameTab { isHot = hot, bg = tabImage, toggle = toggle });
        c.eventIngamePrefab = tab;

        c.eventTitle = Text(Place(d, "EventTitle", new Vector2(140, 200), new Vector2(600, 46)), "", 28, TextAnchor.MiddleCenter, Gold);
        c.eventDetail = Text(Place(d, "EventDetail", new Vector2(140, 130), new Vector2(600, 90)), "", 21, TextAnchor.UpperLeft);
        c.eventDetail.Overflow = TextOverflow.Shrink;

        var board = Place(d, "TopCashIn", new Vector2(140, -112), new Vector2(600, 360));
        Picture(board, L("board"));
        c.topCashIn = board;
        var head = Place(board, "Header", new Vector2(0, 158), new Vector2(580, 36));
        // The header and the rows are both 580 wide and use the same column helper, which keeps
        // headings above their values.
        Columns(head, out var h0, out var h1, out var h2, out var h3, 20, Gold);
        h0.Text = BoardHeads[0];
        h1.Text = BoardHeads[1];
        h2.Text = BoardHeads[2];
        h3.Text = BoardHeads[3];
        // The board stays hidden until an event that needs it is selected.
        board.SetActive(false);

        var row = Place(templates, "Row", new Vector2(0, 122), new Vector2(580, 31));
        Picture(row, L("board_row"));
        // Shares x = -250 with the place number. TopCashInRow.SetInfo shows one or the other,
        // never both.
        var medal = Place(row, "Medal", new Vector2(-250, 0), new Vector2(28, 28));
        var medalImage = Picture(medal, null);
        Columns(row, out var stt, out var nick, out var total, out var prize, 19, Ink);
        // Medals are indexed by place minus one, so their order here is the ranking: place 2 shows
        // "medal_2". If a sprite is missing, SetInfo falls back to the number for that place.
        row.AddBehaviour(new TopCashInRow
        {
            sttText = stt,
            nickNameText = nick,
            totalText = total,
            prizeText = prize,
            medal = medalImage,
            medals = [L("medal_1"), L("medal_2"), L("medal_3")],
        });
        c.topCashInPrefab = row;
    }

    /// <summary>
    /// Offsets are from the parent's centre and suit a width of 580: the outer edges fall at -280
    /// and 285. Long nicknames shrink to stay inside 220; the other columns have no such rule.
    /// </summary>
    static void Columns(Node parent, out Label a, out Label b, out Label c, out Label d, float size, Color colour)
    {
        a = Text(Place(parent, "Stt", new Vector2(-250, 0), new Vector2(60, 30)), "", size, TextAnchor.MiddleCenter, colour);
        b = Text(Place(parent, "Name", new Vector2(-100, 0), new Vector2(220, 30)), "", size, TextAnchor.MiddleLeft, colour);
        b.Overflow = TextOverflow.Shrink;
        c = Text(Place(parent, "Total", new Vector2(90, 0), new Vector2(150, 30)), "", size, TextAnchor.MiddleRight, colour);
        d = Text(Place(parent, "Prize", new Vector2(225, 0), new Vector2(120, 30)), "", size, TextAnchor.MiddleRight, colour);
    }
}
