using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.Launcher.Demo;

/// <summary>
/// The dialog layer's demo: two built-in scenes ("ShellHome" and "ShellReef") switched through the game
/// manager, with buttons for every dialog of the layer, the built-in avatars and one picture downloaded from
/// the local game server (kept in the picture cache, so it shows again when the server is off).
/// </summary>
public sealed class ShellDemo(Preferences prefs, string? pictureAddress)
{
    public const string Home = "ShellHome", Reef = "ShellReef";
    public const string Title = "Lớp hộp thoại";
    public const string AvatarAddressKey = "DemoAvatarAddress";

    /// <summary>The portrait of the demo player on the local game server, under its base address.</summary>
    public const string PortraitPath = "/facebook/100004/picture?width=200&height=200";

    public const string AlertText = "Chào mừng bạn đến bàn bắn cá!\nĐây là hộp thoại thông báo.";
    public static readonly string[] Sequence = ["Tin thứ nhất: bạn có quà đăng nhập.", "Tin thứ hai: sự kiện cá vàng đã bắt đầu.", "Tin thứ ba: chúc bạn săn cá vui vẻ!"];

    /// <summary>A nickname with markup in it: the toast shows it as typed.</summary>
    public const string PlayerName = "<color=red>Tèo</color>";

    /// <summary>
    /// The downloaded avatar's address: on the running local game server when there is one (remembered in
    /// the preferences), else the one remembered from an earlier run, or none.
    /// </summary>
    public string? AvatarAddress()
    {
        if (pictureAddress != null)
        {
            string url = pictureAddress.TrimEnd('/') + PortraitPath;
            prefs.SetString(AvatarAddressKey, url);
            return url;
        }
        string kept = prefs.GetString(AvatarAddressKey, "");
        return kept.Length > 0 ? kept : null;
    }

    /// <summary>The picture host the demo allows: that of its avatar address.</summary>
    public static List<string>? HostsOf(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) ? [u.Host + ":" + u.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)] : null;

    public void Register(EngineContext context)
    {
        context.Scenes.Registry.Register(Home, s => Build(s, "shell/backdrop_home", "Sảnh thử", Reef), builtIn: true);
        context.Scenes.Registry.Register(Reef, s => Build(s, "shell/backdrop_reef", "Rạn san hô", Home), builtIn: true);
    }

    /// <summary>Plugs the demo's stand-ins for the screens that are not built yet into the dialog layer.</summary>
    public static void Hook(UIController ui)
    {
        ui.quitTable = () => ui.ShowToast("Bạn đã rời bàn chơi", 2f);
        ui.showAuthen = _ => ui.Alert("Tính năng đang phát triển", true);
        ui.lobbyPlayGame = index => ui.ShowToast("Vào bàn solo mức " + index, 2f);
        ui.backToLobby = () => GM.instance?.LoadScene(Home);
        CPlayer.FANPAGE = "https://facebook.com/";
    }

    private void Build(SceneBuildContext s, string backdrop, string name, string other)
    {
        var root = new Node("Demo");
        root.Stretch();
        s.Add(root);
        var bg = new Node("Background");
        bg.Stretch();
        root.Add(bg);
        Picture(bg, s.Sprite(backdrop));

        var title = Place(root, "Title", new Vector2(0, 320), new Vector2(900, 56));
        Text(title, "<color=#FFE26A>" + Title + "</color> · " + name, 40);

        var places = ShellDemoLayout.Places().ToDictionary(p => p.Key);
        var blue = s.Sprite("shell/button_blue");
        var green = s.Sprite("shell/button_green");
        foreach (var (key, caption, col, _) in ShellDemoLayout.Buttons)
        {
            var p = places[key];
            Button(root, key, new Vector2(p.X, p.Y), new Vector2(p.W, p.H), col == 0 ? blue : green, caption, () => Act(key, other), 24);
        }

        var caption2 = Place(root, "AvatarsCaption", new Vector2(-540 + 4 * 108, -218), new Vector2(900, 36));
        Text(caption2, "Ảnh đại diện có sẵn", 24, TextAnchor.MiddleCenter, Gold);
        var avatars = root.AddBehaviour(new DemoAvatars { Address = AvatarAddress() });
        for (int i = 0; i < ShellDemoLayout.AvatarTexts.Length; i++)
        {
            var p = places["avatar" + i];
            avatars.Pictures.Add(Picture(Place(root, "Avatar" + i, new Vector2(p.X, p.Y), new Vector2(p.W, p.H)), null));
        }
        var web = places["avatarWeb"];
        var frame = Place(root, "AvatarWebFrame", new Vector2(web.X, web.Y + 110), new Vector2(260, 36));
        Text(frame, "Ảnh tải về", 24, TextAnchor.MiddleCenter, Gold);
        avatars.Web = Picture(Place(root, "AvatarWeb", new Vector2(web.X, web.Y), new Vector2(web.W, web.H)), s.Sprite("shell/white"));
        avatars.Web.Color = new Color(1f, 1f, 1f, 0.15f); // an empty frame until the picture is there
    }

    private static void Act(string key, string otherScene)
    {
        var ui = UIController.instance;
        var gm = GM.instance;
        if (ui == null || gm == null) return;
        switch (key)
        {
            case "alert": ui.Alert(AlertText, true); break;
            case "sequence": ui.ShowSequenceMsg([.. Sequence]); break;
            case "link": ui.AlertWithLink("Đã có phiên bản mới, vui lòng cập nhật để tiếp tục chơi", "https://facebook.com/"); break;
            case "toast":
                ui.ShowToast("Chúc mừng người chơi <color=yellow>" + RichText.Escape(PlayerName) + "</color> đã nổ hũ Slot", 3f);
                break;
            case "loading": ui.ShowLoading(); break;
            case "settings": ui.ShowSetting(true); break;
            case "switchScene": gm.LoadScene(otherScene); break;
            case "quitGame": ui.ShowConfirm(gm.QUIT_GAME, ""); break;
            case "outOfMoney": ui.ShowConfirm(gm.OUT_OF_MONEY, ""); break;
            case "error": ui.ShowConfirm(gm.ERROR, "Server đang bảo trì\nVui lòng thử lại sau"); break;
            case "afk": ui.ShowConfirm(gm.AFK, ""); break;
            case "exchange": ui.ShowConfirm(gm.CONFIRM_EXCHANGE, "Bạn có muốn đổi 50,000 Gold lấy thẻ Viettel 50,000?"); break;
            case "deleteAnnounce": ui.ShowConfirm(gm.DELETE_ANNOUNCE, "Bạn có muốn xóa thông báo này không?;12;1"); break;
            case "invite": ui.ShowConfirm(gm.ACCEPT_INVITE, "Bạn nhận được lời mời chơi bàn solo mức 5,000;2"); break;
            case "forceQuit": ui.ShowConfirm(gm.FORCE_QUIT_PC, "Bạn có chắc chắn muốn đóng game"); break;
            case "outOfMoneyPopup": ui.ShowOutOfMoney(true); break;
            case "disconnectIdle": ui.ShowConfirm(gm.DISCONNECT_IDLE, ""); break;
            case "engineDemo": gm.LoadScene(BootScene.Name); break;
        }
    }
}

/// <summary>Puts the built-in avatars and the downloaded one on their pictures once the picture loader is there.</summary>
internal sealed class DemoAvatars : Behaviour
{
    public readonly List<Image> Pictures = [];
    public Image? Web;
    public string? Address;

    protected override void Start()
    {
        var loader = ImageLoader.instance;
        if (loader == null) return;
        for (int i = 0; i < Pictures.Count; i++) loader.LoadAvatarFromUrl(Pictures[i], ShellDemoLayout.AvatarTexts[i]);
        if (Web != null && Address != null) loader.LoadAvatarFromUrl(Web, Address);
        _placeholder = Web?.Sprite;
    }

    private Sprite? _placeholder;

    protected override void Update()
    {
        if (Web != null && Web.Sprite != _placeholder) Web.Color = Color.White;
    }
}
