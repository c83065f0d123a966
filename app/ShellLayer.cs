/*
 * Assembles in code the nodes that outlive scene changes. Create first points the static picture
 * cache at its folder and web client, then keeps the language, game manager and picture loader
 * nodes, and last builds the dialogs. BuildDialogs hangs its panels under one root and stores
 * references to many of their widgets in a single UIController, whose methods serve as the button
 * actions. That controller joins the root only after those fields are filled. The private helpers
 * further down place the repeated parts, on top of the ShellWidgets factories.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Audio;
using FishTable.Engine.Device;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;
using FishTable.Engine.Web;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>What the shell layer is made with.</summary>
public sealed class ShellSetup
{
    /// <summary>
    /// Must be given, because the game manager reads and writes its settings through it; the other
    /// members have defaults or may stay null.
    /// </summary>
    public required Preferences Preferences;
    public IDeviceServices Device = new FakeDevice();
    public ISceneLoader? SceneLoader;
    /// <summary>
    /// When null, TextureCache still serves pictures already on disk, but logs an error and hands
    /// back nothing for the rest.
    /// </summary>
    public IWebClient? Web;

    /// <summary>The persistent data folder (the picture cache lives in its "download" folder).</summary>
    public string DataFolder = Engine.Storage.DataFolder.Default();

    /// <summary>Hosts ("host:port") pictures may be downloaded from; null keeps the default (the local game server).</summary>
    public List<string>? PictureHosts;

    /// <summary>Where passwords and the device id are kept; null keeps none (quick login then uses the machine's id).</summary>
    public Engine.Storage.CredentialStore? Credentials;
}

/// <summary>
/// Builds the objects kept above every scene: the game manager, the dialog service with all its dialogs,
/// the picture loader and the language table. Its pictures and the click are built-in resources, there
/// before any bundle is loaded.
/// </summary>
public static class ShellLayer
{
    public const string RootName = "UIController";
    private static readonly Vector2 ButtonSize = new(200, 64);

    /// <summary>
    /// Meant to run once per context: each call adds a further set of kept nodes and overwrites the
    /// static fields of TextureCache.
    /// </summary>
    public static UIController Create(EngineContext context, ShellSetup setup)
    {
        // Set before any node exists, since ImageLoader passes the cache only a context and an
        // address, never a folder or client.
        TextureCache.dataFolder = setup.DataFolder;
        TextureCache.web = setup.Web;

        var kept = context.Scenes.Kept;
        var language = new Node("CSVReader");
        language.AddBehaviour<CSVReader>();
        kept.Add(language);

        var gmNode = new Node("GM");
        // The initializer fills in the services before AddBehaviour attaches the manager, so they
        // are present from its first callback.
        var gm = gmNode.AddBehaviour(new GM { prefs = setup.Preferences, device = setup.Device, sceneLoader = setup.SceneLoader, web = setup.Web, credentials = setup.Credentials });
        // The id is looked up when the source is called, not here. Without a store the source
        // stays as it was.
        if (setup.Credentials is { } store) AppState.CPlayer.deviceIdSource = () => DeviceIdentity.Get(store);
        gmNode.AddBehaviour<Root>();
        kept.Add(gmNode);

        var images = new Node("ImageLoader");
        var loader = new ImageLoader { device = setup.Device };
        // The loader holds this same list, so later changes to it take effect. An empty list,
        // unlike null, refuses every picture address.
        if (setup.PictureHosts != null) loader.allowedPictureHosts = setup.PictureHosts;
        images.AddBehaviour(loader);
        kept.Add(images);

        var ui = BuildDialogs(context, setup.Device);
        MoneyPanels.Build(context, ui, setup.Web);
        // The game manager is created before the dialogs, so its overlay can be linked only now.
        gm.loadingIcon = ui.loadingIcon;
        return ui;
    }

    private static UIController BuildDialogs(EngineContext context, IDeviceServices device)
    {
        // Adds the folder, so "white" asks for "shell/white". A missing picture gives null, which
        // the widget factories accept.
        Sprite? S(string name) => context.Assets.Sprite("shell/" + name);
        var white = S("white");
        var root = new Node(RootName);
        root.Stretch();
        // Created early because the builders below fill its fields and hand out its methods as
        // button actions; it is attached to the root at the end.
        var ui = new UIController { device = device, btnClick = context.Assets.Sound("shell/click") };
        AccountPanels.Build(ui, root, context);
        Game.Dice.DicePanel.Build(context, ui, root);

        // The alert: a title band, the message and a close button.
        ui.alertPanel = DimPanel(root, "AlertPanel", white);
        var alert = Dialog(ui.alertPanel, S("dialog"), "Thông báo");
        ui.alertText = Message(alert, new Vector2(0, 10), new Vector2(540, 190));
        ui.btnCloseAlert = Button(alert, "BtnClose", new Vector2(0, -130), ButtonSize, S("button_blue"), "Đóng", () => { });

        ui.alertPanelLink = DimPanel(root, "AlertLinkPanel", white);
        var link = Dialog(ui.alertPanelLink, S("dialog"), "Thông báo");
        ui.alertLinkText = Message(link, new Vector2(0, 10), new Vector2(540, 190));
        Button(link, "BtnLink", new Vector2(0, -130), ButtonSize, S("button_green"), "Mở liên kết", ui.GoToLink);
        CloseCorner(link, S("close"), () => GM.PopupHide(link, null));

        BuildConfirm(ui, root, S, white);

        ui.outOfMoneyPanel = DimPanel(root, "OutOfMoneyPanel", white);
        var money = Dialog(ui.outOfMoneyPanel, S("dialog"), "Hết tiền");
        // No field keeps this label, so its node gets a name of its own in place of the "Text"
        // that Message gives.
        Message(money, new Vector2(0, 10), new Vector2(540, 190)).Node.Name = "Message";
        Button(money, "BtnTopUp", new Vector2(-120, -130), ButtonSize, S("button_orange"), "Nạp thêm", ui.TopUpWhenOutOfMoney);
        Button(money, "BtnClose", new Vector2(120, -130), ButtonSize, S("button_blue"), "Đóng", () => ui.ShowOutOfMoney(false));

        BuildSettings(ui, root, S, white);

        ui.progressPanel = Place(root, "ProgressPanel", new Vector2(0, -300), new Vector2(640, 40));
        var track = Picture(ui.progressPanel, S("progress_track"));
        var fill = new Node("Fill");
        // Anchors from corner to corner with no extra size make the fill cover the whole track,
        // and the pivot on the left edge keeps that side fixed as the width changes.
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        fill.SizeDelta = Vector2.Zero;
        fill.Pivot = new Vector2(0f, 0.5f);
        Picture(fill, S("progress_fill"));
        ui.progressPanel.Add(fill);
        // Not interactable: the slider only displays progress and the player cannot drag it.
        ui.sliderProgress = ui.progressPanel.AddBehaviour(new Slider { Fill = fill, Interactable = false, TargetGraphic = track });
        ui.progressPanel.SetActive(false);

        ui.toastPanel = Place(root, "ToastPanel", new Vector2(0, 400), new Vector2(900, 80));
        Picture(ui.toastPanel, S("toast"));
        var toastText = Place(ui.toastPanel, "Text", Vector2.Zero, new Vector2(840, 70));
        ui.toastText = Text(toastText, "", 26, TextAnchor.MiddleCenter);
        ui.toastPanel.SetActive(false);

        ui.loadingIcon = DimPanel(root, "LoadingIcon", white, 0.35f);
        // Must stay a direct child of the overlay, because LoadingIcon hides its node's parent
        // when the time-out ends.
        var spinner = Place(ui.loadingIcon, "Spinner", Vector2.Zero, new Vector2(96, 96));
        Picture(spinner, S("spinner"));
        // 300 degrees a second is one turn in 1.2 seconds.
        spinner.AddBehaviour(new LoadingIcon { speed = 300f, rotateRight = true });

        // The audio source goes on before the controller, and the root is kept last, so the
        // controller starts with its source and the panels built above in place.
        root.AddBehaviour(new AudioSource());
        root.AddBehaviour(ui);
        context.Scenes.Kept.Add(root);
        return ui;
    }

    /// <summary>
    /// One dialog serves several questions. The single-action buttons all sit at the same spot, so
    /// only one of them can sensibly be active at a time; the controller holds a reference to each
    /// for that choice.
    /// </summary>
    private static void BuildConfirm(UIController ui, Node root, Func<string, Sprite?> S, Sprite? white)
    {
        ui.confirmPanel = DimPanel(root, "ConfirmPanel", white);
        var d = Dialog(ui.confirmPanel, S("dialog"), "Xác nhận");
        ui.confirmText = Message(d, new Vector2(0, 20), new Vector2(540, 170));
        var at = new Vector2(0, -130);
        // Builds a button at the shared spot; the colour picks the picture, so "red" uses
        // "shell/button_red".
        Button Action(string name, string colour, string caption, Action run) => Button(d, name, at, ButtonSize, S("button_" + colour), caption, run);
        ui.btnQuitGame = Action("BtnQuitGame", "red", "Thoát", ui.QuitGame);
        ui.btnRechargeWhenOutMoney = Action("BtnRecharge", "orange", "Nạp thêm", ui.RechargeWhenOutMoney);
        ui.btnError = Action("BtnError", "blue", "Về sảnh", ui.BackToLobby);
        ui.btnConfirmExchange = Action("BtnConfirmExchange", "green", "Đổi thưởng", ui.HideConfirm);
        ui.btnDeleteAnnounce = Action("BtnDeleteAnnounce", "red", "Xóa", ui.DelAnnounce);
        ui.btnAcceptInvite = Action("BtnAcceptInvite", "green", "Chấp nhận", ui.AcceptInvite);
        ui.btnForceQuitPC = Action("BtnForceQuit", "red", "Thoát game", ui.ForceQuitPC);
        // The idle dialog has two: stay, or leave for the lobby.
        ui.btnContinue = Button(d, "BtnContinue", new Vector2(-120, -130), ButtonSize, S("button_green"), "Tiếp tục", ui.Stay);
        // Centres at -120 and 120 with a width of 200 leave a gap of 40 between the pair.
        ui.btnLobby = Button(d, "BtnLobby", new Vector2(120, -130), ButtonSize, S("button_blue"), "Về sảnh", ui.QuitAfk);
        ui.btnCloseConfirm = CloseCorner(d, S("close"), ui.HideConfirm);
        var countDown = Place(d, "CountDown", new Vector2(0, -60), new Vector2(200, 50));
        ui.countDownAFKText = Text(countDown, "", 36, TextAnchor.MiddleCenter, Gold);
        countDown.SetActive(false);
    }

    private static void BuildSettings(UIController ui, Node root, Func<string, Sprite?> S, Sprite? white)
    {
        ui.settingPanel = DimPanel(root, "SettingPanel", white);
        // Placed by hand instead of through Dialog, which fixes the size at 640 by 400 and the
        // title height at 160.
        var d = Place(ui.settingPanel, "Dialog", Vector2.Zero, new Vector2(560, 440));
        Picture(d, S("settings"), raycast: true);
        Title(d, "Cài đặt", 180);
        ui.toggleMusic = Switch(d, "ToggleMusic", "Nhạc nền", 90, S, ui.ChangeMusic);
        ui.toggleSound = Switch(d, "ToggleSound", "Âm thanh", 10, S, ui.ChangeSound);
        ui.toggleInvite = Switch(d, "ToggleInvite", "Nhận lời mời", -70, S, ui.ChangeInvite);
        Button(d, "BtnFeedback", new Vector2(-120, -160), ButtonSize, S("button_green"), "Phản hồi", ui.FeedbackFromSettings);
        Button(d, "BtnFanpage", new Vector2(120, -160), ButtonSize, S("button_blue"), "Fanpage", ui.ShowFanPage);
        CloseCorner(d, S("close"), () => ui.ShowSetting(false));
    }

    /// <summary>A settings row: the label and a switch. The toggle is on while the switch shows off.</summary>
    private static Toggle Switch(Node dialog, string name, string caption, float y, Func<string, Sprite?> S, Action changed)
    {
        var label = Place(dialog, name + "Label", new Vector2(-90, y), new Vector2(280, 50));
        Text(label, caption, 28, TextAnchor.MiddleLeft);
        var n = Place(dialog, name, new Vector2(160, y), new Vector2(112, 52));
        // The base picture shows "on" and the checkmark covers it with "off". A ticked toggle
        // therefore means the setting is off, and code that reads or sets it must invert the
        // value.
        var box = Picture(n, S("switch_on"), raycast: true);
        var off = new Node("Checkmark");
        off.Stretch();
        Picture(off, S("switch_off"));
        n.Add(off);
        // ShellWidgets.Button adds this click behaviour itself; a toggle is put together here, so
        // it needs its own.
        n.AddBehaviour<UIButtonClick>();
        var t = n.AddBehaviour(new Toggle { Checkmark = off, TargetGraphic = box, Colors = Tints });
        // The new value is dropped, so the handler has to read the toggle's state itself.
        t.OnValueChanged.AddListener(_ => changed());
        return t;
    }

    private static Node Dialog(Node panel, Sprite? frame, string title)
    {
        var d = Place(panel, "Dialog", Vector2.Zero, new Vector2(640, 400));
        Picture(d, frame, raycast: true);
        Title(d, title, 160);
        return d;
    }

    /// <summary>
    /// The height counts from the dialog's centre. At 160 in a 400-high frame the title's top is
    /// 160 + 28 = 188, 12 below the edge at 200; the settings dialog's 180 in 440 keeps the same
    /// 12.
    /// </summary>
    private static void Title(Node dialog, string title, float y)
    {
        var t = Place(dialog, "Title", new Vector2(0, y), new Vector2(500, 56));
        Text(t, title, 32, TextAnchor.MiddleCenter, new Color(0.3f, 0.15f, 0.02f));
    }

    private static Label Message(Node dialog, Vector2 at, Vector2 size)
    {
        var n = Place(dialog, "Text", at, size);
        var l = Text(n, "", 28, TextAnchor.MiddleCenter);
        // Text too long for the box is drawn smaller instead of spilling over the buttons.
        l.Overflow = TextOverflow.Shrink;
        return l;
    }

    private static Button CloseCorner(Node dialog, Sprite? sprite, Action onClick)
    {
        // Read from the dialog, so its size must be set before this call. A 640 by 400 dialog puts
        // the button at (302, 182); being 56 wide, it reaches 330 and overhangs the edge by 10.
        var size = dialog.SizeDelta;
        return Button(dialog, "BtnCloseCorner", new Vector2(size.X / 2 - 18, size.Y / 2 - 18), new Vector2(56, 56), sprite, "", onClick);
    }
}
