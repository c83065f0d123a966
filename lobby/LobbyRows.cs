using System.Globalization;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Game.Lobby;

/// <summary>A row of the jackpot history (the rankings popup fills it): time, winner, room and the amount won.</summary>
public sealed class JackpotItem : Behaviour
{
    public Label time = null!, name = null!, type = null!, cashWin = null!;

    public void SetInfor(string time, string name, int type, long cashWin)
    {
        this.time.Text = time ?? "";
        this.name.Text = RichText.Escape(name);
        this.type.Text = LobbyNews.HistoryRoom(type);
        this.cashWin.Text = "+" + StringUtil.FormatNumber(cashWin);
    }
}

/// <summary>A row of the top-up race board: place (a medal for the first three), nickname, total and prize.</summary>
public sealed class TopCashInRow : Behaviour
{
    public Label sttText = null!, nickNameText = null!, totalText = null!, prizeText = null!;

    /// <summary>The medal shown in place of the number for places 1 to 3; the sprites of those places, in order.</summary>
    public Image? medal;
    public Sprite?[] medals = [];

    public void SetInfo(int stt, string nickname, long totalCashIn, long prize)
    {
        sttText.Text = stt.ToString(CultureInfo.InvariantCulture);
        nickNameText.Text = RichText.Escape(nickname);
        totalText.Text = StringUtil.FormatNumber(totalCashIn);
        prizeText.Text = StringUtil.FormatNumber(prize);
        bool medalled = medal != null && stt >= 1 && stt <= medals.Length && medals[stt - 1] != null;
        if (medal != null)
        {
            medal.Node.SetActive(medalled);
            if (medalled) medal.Sprite = medals[stt - 1];
        }
        sttText.Node.SetActive(!medalled);
    }
}

/// <summary>A banner of the carousel: its picture comes from the events list, a click opens its page.</summary>
public sealed class SlideImage : Behaviour, IPointerClickHandler
{
    public Image? image;
    public string endUrl = "";

    protected override void OnCreate() => image ??= Node.Get<Image>();

    public void SetInfo(string urlImage, string endUrl)
    {
        this.endUrl = endUrl ?? "";
        image ??= Node.Get<Image>();
        if (image != null && ImageLoader.instance is { } loader && loader.IsAlive() && !string.IsNullOrEmpty(urlImage))
            StartRoutine(loader.LoadImageFromUrl(image, urlImage));
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (LobbyController.instance.IsAlive()) LobbyController.instance.SoundClick();
        LobbyLinks.OpenPage(endUrl);
    }
}

/// <summary>The pages the lobby opens: only web addresses (http and https) go to the browser.</summary>
public static class LobbyLinks
{
    public static bool IsWebPage(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens <paramref name="url"/> in the browser when it is a web page; false otherwise.</summary>
    public static bool OpenPage(string? url)
    {
        if (!IsWebPage(url) || UIController.instance is not { } ui || !ui.IsAlive()) return false;
        ui.device.OpenUrl(url!);
        return true;
    }
}

/// <summary>A tab of the event panel: its picture, the hot mark, and the event it selects while switched on.</summary>
public sealed class EventIngameTab : Behaviour
{
    public Node? isHot;
    public Image? bg;
    public int id, type;
    public Toggle? toggle;
    public ToggleGroup? group;

    protected override void OnCreate()
    {
        toggle ??= Node.Get<Toggle>();
        group ??= Node.Parent?.GetInParent<ToggleGroup>();
    }

    protected override void Start()
    {
        if (toggle != null && group != null) toggle.Group = group;
    }

    public void SetInfo(int id, bool active, int type, string bgUrl)
    {
        isHot?.SetActive(active);
        this.id = id;
        this.type = type;
        if (bg != null && UIController.instance is { } ui && ui.IsAlive() && ImageLoader.instance is { } loader && loader.IsAlive()
            && !string.IsNullOrEmpty(bgUrl))
            ui.StartRoutine(loader.LoadImageFromUrl(bg, bgUrl));
    }

    /// <summary>The toggle's change: only the tab switched on selects its event, and only while a lobby exists.</summary>
    public void ChangeTab()
    {
        if (toggle is { IsOn: true } && LobbyController.instance.IsAlive()) LobbyController.instance.ChangeEventIngame(id, type);
    }
}

/// <summary>An event popup of the lobby: its close hides its holder, and the popups' parent once none is left open.</summary>
public sealed class PopupEventItem : Behaviour
{
    public Node? eventParent;
    public Button? btnClose;

    protected override void Start() => btnClose?.OnClick.AddListener(Close);

    public void Close()
    {
        Node.Parent?.SetActive(false);
        if (eventParent == null) return;
        foreach (Node child in eventParent.Children)
            if (child.ActiveSelf) return;
        eventParent.SetActive(false);
    }
}
