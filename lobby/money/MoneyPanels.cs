/*
 * Builds the node trees of the top-up, exchange and free-gold screens in code and stores their
 * widgets in the UIController, whose methods serve as the handlers of tabs and buttons. Build runs
 * once the controller has its node: it makes the three screens first, then the advertisement and
 * store layers that rest on them, and finally puts the panels in drawing order. Repeated items
 * such as calendar days, milestones and history rows are made here as hidden templates, while
 * packs, card values and install rows are made in fixed numbers and start hidden. Two small
 * behaviours place the calendar days and tie the advertisements and balance changes to the layer's
 * life.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Animation;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Engine.Web;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>
/// Builds the money screens of the dialog layer: the top-up screen, the prize exchange and free gold,
/// with the desktop store's dialog and the desktop advertisement's overlay above them.
/// </summary>
public static class MoneyPanels
{
    /// <summary>Where the screens' buttons sit on the canvas (centre origin, y up), for scripted pointers.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Places = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["moneyTabCard"] = new(-322, 205),
        ["moneyTabStore"] = new(107, 205),
        ["moneyTabHistory"] = new(322, 205),
        ["moneyClose"] = new(500, 290),
        ["exchangeMussel0"] = new(-300, -115),
        ["exchangeMussel1"] = new(0, -115),
        ["exchangeMussel2"] = new(300, -115),
        ["freeTabAds"] = new(0, 205),
        ["freeWatchVideo"] = new(-220, -180),
        ["adSkip"] = new(520, -300),
        ["storeBuy"] = new(-120, -120),
        // The dialog layer's alert, closed over the screens.
        ["moneyAlertClose"] = new(0, -130),
    };

    /// <summary>
    /// The order matters: BuildRecharge sets ui.iapPanel, which the store step tests and attaches
    /// to, and the panels must exist before the last step can order them. A null web client leaves
    /// the store out, so ui.iapPurchase is not set here.
    /// </summary>
    public static void Build(EngineContext context, UIController ui, IWebClient? web)
    {
        Sprite? sprite(string name) => context.Assets.Sprite(name);
        var w = new MoneyWidgets(sprite);
        var root = ui.Node;
        BuildRecharge(ui, root, w);
        BuildExchange(ui, root, w);
        BuildFree(ui, root, w);

        var ads = new DesktopAdService();
        ads.BuildOverlay(root, sprite);
        var adsNode = new Node("AdsController");
        root.Add(adsNode);
        adsNode.AddBehaviour(new AdsController { service = ads });

        if (web != null && ui.iapPanel != null)
        {
            // StoreAddress is passed as a method, not called, so the address is worked out when
            // the store asks for it and not while the screens are being built. The describe
            // callback likewise reads the pack labels at the time of the call.
            var store = new DesktopStore(web, StoreAddress) { describe = id => Describe(ui, id) };
            store.BuildDialog(root, sprite);
            ui.iapPurchase = ui.iapPanel.AddBehaviour(new IapPurchase { store = store });
            ui.iapPurchase.Enabled = false;
        }

        root.AddBehaviour(new MoneyTicker { ui = ui });

        // Under the layer's own dialogs: the alerts, confirms, toasts and the loading overlay come over the screens.
        Node?[] mine = [ui.rechargePanel, ui.exchangePanel, ui.freePanel, root.FindDeep("StorePanel"), root.FindDeep("AdPanel")];
        // The null-conditional call skips its argument as well, so a missing panel uses up no
        // index: without StorePanel, AdPanel gets 3 instead of 4. Later entries get higher indices
        // and so lie over earlier ones, with the advertisement on top.
        int at = 0;
        foreach (var n in mine) n?.SetSiblingIndex(at++);
    }

    /// <summary>The store stand-in lives on the local game server, at the address the start-up configuration gave.</summary>
    public static string StoreAddress() =>
        Uri.TryCreate(CPlayer.urlCheckPhone, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri.GetLeftPart(UriPartial.Authority)
            : StartupSettings.LocalServer;

    /// <summary>
    /// Gives the store dialog its text for a product: the Gold and price labels of the pack slot
    /// carrying that id, on two lines. The slot found first is just a starting value, so the id is
    /// compared again at the end, and an id that no slot carries is returned as it is. If several
    /// direct children share an id, the last one wins.
    /// </summary>
    private static string Describe(UIController ui, string productId)
    {
        var slot = ui.iapParent?.GetInChildren<IapItem>(true);
        if (ui.iapParent != null)
        {
            for (int i = 0; i < ui.iapParent.ChildCount; i++)
                if (ui.iapParent.GetChild(i).Get<IapItem>() is { } s && s.productId == productId) slot = s;
        }
        return slot != null && slot.productId == productId ? slot.cashText?.Text + "\n" + slot.priceText?.Text : productId;
    }

    /// <summary>
    /// Builds the top-up dialog with its four pages: scratch card, gift code, store packs and
    /// history. The number given with each tab is its place in the row, out of the four that follow
    /// it.
    /// </summary>
    private static void BuildRecharge(UIController ui, Node root, MoneyWidgets w)
    {
        var (panel, d) = w.Dialog(root, "RechargePanel", MoneyTexts.RechargeTitle, ui.HideRecharge);
        ui.rechargePanel = panel;
        var tabs = new ExclusiveTabs(d.AddBehaviour<ToggleGroup>());
        ui.toggleSc = w.Tab(d, tabs, "ToggleSc", MoneyTexts.TabCard, 0, 4, ui.ShowSc);
        ui.toggleGift = w.Tab(d, tabs, "ToggleGift", MoneyTexts.TabGift, 1, 4, ui.ShowGift);
        ui.toggleIap = w.Tab(d, tabs, "ToggleIap", MoneyTexts.TabStore, 2, 4, ui.ShowIap);
        ui.toggleRechargeHistory = w.Tab(d, tabs, "ToggleRechargeHistory", MoneyTexts.TabHistory, 3, 4, ui.ShowRechargeHistory);

        // Scratch card: telco, value, card number and serial, and the rate table.
        var sc = ui.scPanel = MoneyWidgets.Page(d, "ScPanel");
        // The telcos get a toggle group of their own on the page; in the dialog's group, picking a
        // telco would switch the page's tab off.
        var telcos = new ExclusiveTabs(sc.AddBehaviour<ToggleGroup>());
        (string Name, string Word, int Id)[] telcoList = [("ToggleVTT", "Viettel", 0), ("ToggleVNP", "Vinaphone", 1), ("ToggleVMS", "Mobifone", 2)];
        var made = new Toggle[3];
        foreach (var (name, word, id) in telcoList)
        {
            // Centres fall at -370, -205 and -40, so buttons 155 wide stand 10 apart. The sprite
            // name comes from the word in lower case, as in "telco_viettel", so changing a word
            // also changes the picture looked up.
            made[id] = w.Toggle(sc, name, new Vector2(-370 + id * 165, 180), new Vector2(155, 62), w.S("telco_" + word.ToLowerInvariant()), w.S("telco_on"), word, 24f);
            int k = id;
            // ExclusiveTabs.Add puts the toggle in the group and calls the handler only on
            // switching on, so one click reports the new telco and not the one it replaced.
            telcos.Add(made[id], () => ui.ChangeCardType(k));
        }
        (ui.toggleVTT, ui.toggleVNP, ui.toggleVMS) = (made[0], made[1], made[2]);
        Picture(Place(sc, "ScratchCard", new Vector2(-390, -20), new Vector2(150, 96)), w.S("scratch_card"));
        Text(Place(sc, "ValueLabel", new Vector2(-390, 95), new Vector2(150, 50)), MoneyTexts.ValueCaption, 24, TextAnchor.MiddleCenter, ShellWidgets.Gold);
        ui.pinInput = w.Input(sc, "PinInput", new Vector2(-110, 15), new Vector2(360, 56), MoneyTexts.PinHint, InputContent.IntegerNumber, 20);
        ui.seriInput = w.Input(sc, "SeriInput", new Vector2(-110, -60), new Vector2(360, 56), MoneyTexts.SerialHint, InputContent.IntegerNumber, 20);
        Button(sc, "BtnRecharge", new Vector2(-180, -160), new Vector2(240, 66), w.Shell("button_orange"), MoneyTexts.SubmitCard, ui.RechargeSc);
        var rate = Place(sc, "RatePanel", new Vector2(290, 0), new Vector2(400, 420));
        Picture(rate, w.S("rate_panel"));
        Text(Place(rate, "Title", new Vector2(0, 180), new Vector2(360, 44)), MoneyTexts.RateTitle, 26, TextAnchor.MiddleCenter, ShellWidgets.Gold);
        ui.rechargeDenominationText = Text(Place(rate, "Text", new Vector2(0, -25), new Vector2(370, 340)), "", 21, TextAnchor.UpperLeft);
        // The rate text is filled in later and its length is not known here, so it shrinks to stay
        // within its box.
        ui.rechargeDenominationText.Overflow = TextOverflow.Shrink;
        // Last, so its options drop over the inputs.
        ui.dropDownRecharge = w.Dropdown(sc, "DropDownRecharge", new Vector2(-110, 95), new Vector2(360, 56));

        // Gift code.
        var gift = ui.giftPanel = MoneyWidgets.Page(d, "GiftPanel");
        Picture(Place(gift, "GiftBox", new Vector2(0, 120), new Vector2(150, 150)), w.S("gift_box"));
        ui.giftInput = w.Input(gift, "GiftInput", new Vector2(0, -10), new Vector2(440, 58), MoneyTexts.GiftHint, InputContent.Standard, 32);
        Button(gift, "BtnGift", new Vector2(0, -110), new Vector2(240, 66), w.Shell("button_green"), MoneyTexts.SubmitGift, ui.RechargeGiftcode);

        // Store packs.
        var iap = ui.iapPanel = MoneyWidgets.Page(d, "IapPanel");
        ui.iapParent = Place(iap, "Packs", Vector2.Zero, new Vector2(980, 460));
        // Four fixed slots with centres at -360, -120, 120 and 360, each 220 wide with 20 between
        // them. They stay hidden here, with empty labels, until a pack is put in them.
        for (int i = 0; i < 4; i++)
        {
            var slot = Place(ui.iapParent, "Pack " + i, new Vector2(-360 + i * 240, 10), new Vector2(220, 330));
            Picture(slot, w.S("pack_slot"));
            Picture(Place(slot, "Coins", new Vector2(0, 60), new Vector2(150, 120)), w.S("pack_" + i));
            var item = slot.AddBehaviour<IapItem>();
            item.cashText = Text(Place(slot, "Cash", new Vector2(0, -30), new Vector2(200, 40)), "", 26, TextAnchor.MiddleCenter, ShellWidgets.Gold);
            item.priceText = Text(Place(slot, "Price", new Vector2(0, -70), new Vector2(200, 34)), "", 22);
            // The button can be wired before the slot has a product, because BuyItem reads
            // productId when pressed, after SetInfo has set it.
            Button(slot, "BtnBuy", new Vector2(0, -125), new Vector2(170, 56), w.Shell("button_green"), DesktopStore.BuyText, item.BuyItem, 24);
            slot.SetActive(false);
        }

        // History.
        var history = ui.historyRechargePanel = MoneyWidgets.Page(d, "HistoryRechargePanel");
        var (list, template) = w.History(history, [MoneyTexts.HistoryTime, MoneyTexts.HistoryKind, MoneyTexts.HistoryAmount, MoneyTexts.HistoryStatus]);
        ui.historyItemPrefab = template;
        ui.historyRechargeParent = list;
        // RowList throws if the template carries no HistoryItem and hides the template itself; the
        // rows it makes go into the list node.
        ui.rechargeRows = new RowList<HistoryItem>(template, list);
    }

    private static void BuildExchange(UIController ui, Node root, MoneyWidgets w)
    {
        var (panel, d) = w.Dialog(root, "ExchangePanel", MoneyTexts.ExchangeTitle, ui.HideExchange);
        ui.exchangePanel = panel;
        var tabs = new ExclusiveTabs(d.AddBehaviour<ToggleGroup>());
        ui.toggleShop = w.Tab(d, tabs, "ToggleShop", MoneyTexts.TabMussels, 0, 2, ui.ShowShop);
        ui.toggleExchangeHistory = w.Tab(d, tabs, "ToggleExchangeHistory", MoneyTexts.TabHistory, 1, 2, ui.ShowExchangeHistory);

        var shop = ui.shopPanel = MoneyWidgets.Page(d, "ShopPanel");
        var telcos = new ExclusiveTabs(shop.AddBehaviour<ToggleGroup>());
        // Both arrays are indexed by telco id, and the assignments after the loop rely on 0, 1 and
        // 2 meaning Viettel, Vinaphone and Mobifone.
        var groups = new Node[3];
        var made = new Toggle[3];
        (string Word, int Id)[] telcoList = [("Viettel", 0), ("Vinaphone", 1), ("Mobifone", 2)];
        foreach (var (word, id) in telcoList)
        {
            made[id] = w.Toggle(shop, "ToggleExchange" + word, new Vector2(-165 + id * 165, 185), new Vector2(155, 58), w.S("telco_" + word.ToLowerInvariant()), w.S("telco_on"), word, 24f);
            int k = id;
            telcos.Add(made[id], () => ui.ChangeExchangeCardType(k));
            var g = groups[id] = Place(shop, "Item" + word, new Vector2(0, 105), new Vector2(960, 60));
            // One group per telco keeps its card values exclusive among themselves, so a choice
            // under one telco does not clear the choice under another.
            var values = g.AddBehaviour(new ToggleGroup { AllowSwitchOff = false });
            // Six value buttons from -375 to 375, 140 wide and 10 apart, span 890 of the strip's
            // 960. They are made without a caption and hidden, and have no handler here, so the
            // chosen value has to be read from the toggles.
            for (int i = 0; i < 6; i++)
            {
                var v = w.Toggle(g, "Value " + i, new Vector2(-375 + i * 150, 0), new Vector2(140, 54), w.S("value_off"), w.S("value_on"), "", 22f);
                v.Group = values;
                v.Node.SetActive(false);
            }
            // The three strips share one position, so they start hidden; two shown together would
            // overlap.
            g.SetActive(false);
        }
        (ui.toggleExchangeVTT, ui.toggleExchangeVNP, ui.toggleExchangeVMS) = (made[0], made[1], made[2]);
        (ui.itemVTT, ui.itemVNP, ui.itemVMS) = (groups[0], groups[1], groups[2]);

        var closed = w.S("mussel_closed");
        Sprite?[] opening = [closed, w.S("mussel_half"), w.S("mussel_open")];
        ui.listMussel = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            var m = Place(shop, "Mussel " + i, new Vector2(-300 + i * 300, -55), new Vector2(230, 190));
            var body = Picture(m, closed, raycast: true);
            var amount = Place(m, "Amount", Vector2.Zero, new Vector2(260, 56));
            Text(amount, "0", 36, TextAnchor.MiddleCenter, ShellWidgets.Gold);
            // The prize amount and the card below start inactive and at a tenth of their size, so
            // revealing one takes both activating it and scaling it up.
            amount.Scale = new Vector2(0.1f, 0.1f);
            amount.SetActive(false);
            var card = Place(m, "Card", Vector2.Zero, new Vector2(150, 96));
            Picture(card, w.S("scratch_card"));
            card.Scale = new Vector2(0.1f, 0.1f);
            card.SetActive(false);
            var anim = m.AddBehaviour(new Animator { Target = body });
            // Three frames at 10 per second make the shell open in about 0.3 seconds, and without
            // looping it does not start over. The idle state is the single closed frame, which
            // brings the shell back to closed.
            anim.AddState(new AnimationState("open") { Frames = opening!, FramesPerSecond = 10f, Loop = false });
            anim.AddState(new AnimationState("idle") { Frames = [closed!], Loop = false });
            m.AddBehaviour<UIButtonClick>();
            var b = m.AddBehaviour(new Button { TargetGraphic = body, Colors = Tints });
            // A for loop shares one i between its passes, so the handler needs this copy;
            // capturing i itself would make each mussel call ExchangeCard(3).
            int index = i;
            b.OnClick.AddListener(() => ui.ExchangeCard(index));
            ui.listMussel[i] = m;
        }
        ui.dapsoDescText = Text(Place(shop, "Desc", new Vector2(0, -195), new Vector2(940, 44)), "", 22, TextAnchor.MiddleCenter);
        ui.dapsoDescText.Overflow = TextOverflow.Shrink;

        var history = ui.historyExchangePanel = MoneyWidgets.Page(d, "HistoryExchangePanel");
        var (list, template) = w.History(history, [MoneyTexts.HistoryTime, "Nhà mạng", "Mệnh giá", MoneyTexts.HistoryStatus]);
        ui.historyExchangeParent = list;
        ui.exchangeRows = new RowList<HistoryItem>(template, list);
    }

    /// <summary>
    /// Builds the free-gold dialog with its attendance, advertisement and install pages. Closing
    /// goes through ShowFree(false), wrapped in a lambda because the method takes an argument.
    /// </summary>
    private static void BuildFree(UIController ui, Node root, MoneyWidgets w)
    {
        var (panel, d) = w.Dialog(root, "FreePanel", MoneyTexts.FreeTitle, () => ui.ShowFree(false));
        ui.freePanel = panel;
        var tabs = new ExclusiveTabs(d.AddBehaviour<ToggleGroup>());
        ui.toggleDaily = w.Tab(d, tabs, "ToggleDaily", MoneyTexts.TabDaily, 0, 3, ui.ShowDailyAttendance);
        ui.toggleAds = w.Tab(d, tabs, "ToggleAds", MoneyTexts.TabAds, 1, 3, ui.ShowListAds);
        ui.toggleInstall = w.Tab(d, tabs, "ToggleInstall", MoneyTexts.TabInstall, 2, 3, ui.ShowListInstall);

        // Attendance: the calendar, the check-in button and the month's progress with its chests.
        var daily = ui.dailyPanel = MoneyWidgets.Page(d, "DailyPanel");
        ui.daysParent = Place(daily, "Days", new Vector2(-80, 40), new Vector2(760, 340));
        // The template for one calendar day. It hangs on the page and not in the Days node, so
        // that node's children are not mixed with the template.
        var day = new Node("Day") { SizeDelta = new Vector2(98, 62) };
        var bg = Picture(day, w.S("day_0"), raycast: true);
        var dayText = Text(Place(day, "DayText", new Vector2(0, 18), new Vector2(94, 24)), "", 17);
        var chest = Picture(Place(day, "Chest", new Vector2(-16, -10), new Vector2(40, 34)), w.S("chest_1"));
        var check = Picture(Place(day, "Check", new Vector2(24, -12), new Vector2(34, 34)), w.S("check_0"));
        check.Node.SetActive(false);
        // Added before ButtonDaily, which looks for a Button on its own node in OnCreate when none
        // has been assigned.
        day.AddBehaviour(new Button { TargetGraphic = bg, Colors = Tints });
        day.AddBehaviour(new ButtonDaily
        {
            img = bg,
            dayText = dayText,
            chestImage = chest,
            checkedImage = check,
            calendaSprite = [w.S("day_0"), w.S("day_1")],
            checkSprite = [w.S("check_0"), w.S("check_1")],
            chestSprite = [w.S("chest_0"), w.S("chest_1")],
        });
        // Seven columns 106 apart from -318 end at 318, centred in the Days node. Five rows 68
        // apart run from 136 to -136, which gives 35 places, enough for 31 days. Changing the cell
        // or the column count means moving the origin too.
        day.AddBehaviour(new DayGridPlace { columns = 7, cell = new Vector2(106, 68), origin = new Vector2(-318, 136) });
        daily.Add(day);
        day.SetActive(false);
        ui.btnDayPrefab = day;
        ui.btnBaodanh = Button(daily, "BtnBaodanh", new Vector2(395, 60), new Vector2(170, 66), w.Shell("button_orange"), MoneyTexts.CheckIn, ui.Attendance);
        var slider = Place(daily, "Progress", new Vector2(0, -175), new Vector2(820, 26));
        var track = Picture(slider, w.Shell("progress_track"));
        var fill = new Node("Fill");
        // Anchors over the whole track with a zero SizeDelta make the fill as large as its parent,
        // and the pivot on the left edge keeps that edge as its fixed point.
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        fill.SizeDelta = Vector2.Zero;
        fill.Pivot = new Vector2(0f, 0.5f);
        Picture(fill, w.Shell("progress_fill"));
        slider.Add(fill);
        // Not interactable, as the bar only displays progress. Its maximum is MonthSlots, so the
        // value set on it must be counted in the same slots.
        ui.dailyProgressSlider = slider.AddBehaviour(new Slider { Fill = fill, Interactable = false, TargetGraphic = track, MaxValue = UIController.MonthSlots });
        // Same place and size as the progress bar, so that chests set along it line up with the
        // fill.
        ui.progressDailyParent = Place(daily, "Milestones", new Vector2(0, -175), new Vector2(820, 26));
        var marker = new Node("Milestone") { SizeDelta = new Vector2(60, 70) };
        // Anchored to the middle of the left edge, so a marker's x is its distance from the start
        // of the bar: with a width of 820, x = 410 is halfway.
        marker.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        Picture(Place(marker, "Chest", new Vector2(0, 12), new Vector2(46, 40)), w.S("chest_0"));
        Text(Place(marker, "Text", new Vector2(0, -30), new Vector2(110, 26)), "", 18, TextAnchor.MiddleCenter, ShellWidgets.Gold);
        ui.progressDailyParent.Add(marker);
        marker.SetActive(false);
        ui.itemProgressDailyPrefab = marker;
        ui.chestSliderOpen = w.S("chest_open");

        // Advertisements: the rewarded video and the second placement.
        var adsPage = ui.adsPanel = MoneyWidgets.Page(d, "AdsPanel");
        (string Name, string Caption, string Picture, float X, Action Run)[] kinds =
            [("AdVideo", MoneyTexts.WatchVideo, "ad_video", -220, ui.ShowRewardVideo), ("AdBanner", MoneyTexts.WatchAd, "ad_banner", 220, ui.ShowBannerAd)];
        // Both cards share one layout and differ only in the tuple: name, caption, picture,
        // horizontal place and action. The picture name must match a sprite, since it is looked up
        // as given.
        foreach (var k in kinds)
        {
            var card = Place(adsPage, k.Name, new Vector2(k.X, 10), new Vector2(380, 380));
            Picture(card, w.S("ad_card"));
            Picture(Place(card, "Picture", new Vector2(0, 50), new Vector2(220, 180)), w.S(k.Picture));
            Button(card, "Btn" + k.Name, new Vector2(0, -130), new Vector2(230, 66), w.Shell("button_green"), k.Caption, k.Run);
        }

        // Install offers: rows placed here, filled from the list.
        var install = ui.installPanel = MoneyWidgets.Page(d, "InstallPanel");
        ui.installParent = Place(install, "Rows", Vector2.Zero, new Vector2(940, 440));
        // Four rows with centres at 160, 55, -50 and -155; at 96 high they leave 9 between them.
        // They are hidden until filled, and this loop sets how many offers fit.
        for (int i = 0; i < 4; i++)
        {
            var row = Place(ui.installParent, "App " + i, new Vector2(0, 160 - i * 105), new Vector2(920, 96));
            Picture(row, w.S("install_row"));
            var item = row.AddBehaviour<InstallAppItem>();
            item.avatarImage = Picture(Place(row, "Icon", new Vector2(-400, 0), new Vector2(80, 80)), null);
            item.appNametext = Text(Place(row, "Name", new Vector2(-120, 18), new Vector2(480, 36)), "", 26, TextAnchor.MiddleLeft, ShellWidgets.Gold);
            item.sloganText = Text(Place(row, "Slogan", new Vector2(-120, -20), new Vector2(480, 32)), "", 20, TextAnchor.MiddleLeft);
            // GoTo reads the row's link when pressed, so wiring it before SetInfor is fine, and a
            // row with an empty link does nothing.
            Button(row, "BtnGoTo", new Vector2(355, 0), new Vector2(170, 58), w.Shell("button_blue"), MoneyTexts.Install, item.GoTo, 24);
            row.SetActive(false);
        }
    }
}

/// <summary>Lays a day button out in its calendar's grid by its day number, once it has one.</summary>
public sealed class DayGridPlace : Behaviour
{
    public int columns = 7;
    public Vector2 cell, origin;

    /// <summary>
    /// Days count from 1, left to right and then down. With the calendar's values, day 10 has index
    /// 9, so column 2 and row 1, and lands at (-318 + 212, 136 - 68) = (-106, 68). A day of 0 or
    /// less takes the place of day 1. It must be called on each copy once its number is known, as
    /// nothing here calls it.
    /// </summary>
    public void Place(int day)
    {
        int i = Math.Max(0, day - 1);
        Node.AnchoredPosition = origin + new Vector2(i % columns * cell.X, -(i / columns) * cell.Y);
    }
}

/// <summary>Runs the advertisements' per-frame step at the end of every frame, and tidies up after the layer.</summary>
public sealed class MoneyTicker : Behaviour
{
    public UIController? ui;

    protected override void Start()
    {
        // GM.balanceChange outlives this layer, so the handler added here is taken off again in
        // OnDestroy; left on, it would keep the controller in memory and call it after its screens
        // are gone. ui therefore has to be set before Start and stay the same until then.
        if (ui != null) GM.balanceChange += ui.RechargeHistoryBalanceChange;
    }

    protected override void LateUpdate() => ui?.UpdateAds();

    protected override void OnDestroy()
    {
        // Removing a handler that was not added does nothing in C#, so this also holds when the
        // node is destroyed before Start has run.
        if (ui != null) GM.balanceChange -= ui.RechargeHistoryBalanceChange;
    }
}
