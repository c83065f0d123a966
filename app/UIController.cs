using System.Collections;
using FishTable.AppState;
using FishTable.Engine.Audio;
using FishTable.Engine.Device;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.App;

/// <summary>
/// The dialog service, kept above every scene: alerts (one, or a sequence), the link alert, the confirm
/// dialog with its kinds, the sliding toast, the loading overlay, the progress bar, the settings popup and
/// the click sound. Widgets are set by the layer that builds it (<see cref="ShellLayer"/>).
/// </summary>
public sealed partial class UIController : Behaviour, IUIController
{
    public const string NoNetworkText = "Không có kết nối mạng, vui lòng thử lại sau";

    public static UIController? instance;

    public string linkAlert = "";
    public List<string> listMsg = new();
    public int retryTime = 10;
    public float afkTime { get; set; }
    public float maxAfkTime = 60f;
    public float countDownAfkTime = 10f;
    public bool shouldShowConfirmAFK = true;
    public bool shouldShowCountDownAfk;
    public bool shouldCheckShowExchange;
    public bool shouldShowIap = true;
    public string VTT = "viettel", VNP = "vinaphone", VMS = "mobifone";
    public List<long> listDenomination = new();
    public HashSet<long> hash = new();
    public bool allowClickMussel = true;
    public int maxNumber = 10;
    public int avatarId = -1;
    public int adType = -1;

    public AudioClip? btnClick;
    public AudioSource? audioSource;
    public IDeviceServices device = new FakeDevice();

    public Node alertPanel = null!;
    public Label alertText = null!;
    public Button btnCloseAlert = null!;
    public Node alertPanelLink = null!;
    public Label alertLinkText = null!;
    public Node? outOfMoneyPanel;
    public Node? toastPanel;
    public Label? toastText;
    public Node? loadingIcon;
    public Node? progressPanel;
    public Slider? sliderProgress;
    public Node? settingPanel;
    public Toggle? toggleMusic, toggleSound, toggleInvite;

    // Account panels closed all at once on a lost connection; the ones of screens not built yet stay empty.
    public Node? rechargePanel, exchangePanel, helpPanel, gameHistoryPanel, announcementPanel, feedbackPanel,
        topPanel, freePanel, infoPanel, authenticPanel;

    // Screens that are not always there plug in while they exist; an empty hook means the screen is absent.
    /// <summary>The table leaves (the table view's quit).</summary>
    public Action? quitTable;

    /// <summary>The payment entry of the account screens (true: top-up).</summary>
    public Action<bool>? showAuthen;

    /// <summary>The lobby enters a table of a stake; set only while a lobby exists.</summary>
    public Action<int>? lobbyPlayGame;

    /// <summary>The lobby's and the slot machine's music, told when the music switch changes.</summary>
    public Action<bool>? lobbyChangeMusic;
    public Action? slotChangeBgSound;

    /// <summary>Where the error button and the idle disconnect go; by default the lobby scene.</summary>
    public Action? backToLobby;

    private bool _headOnScreen;
    private Routine? _nextEntry;

    protected override void OnCreate()
    {
        if (!KeepFirstInstance(ref instance)) return;
        audioSource ??= Node.Get<AudioSource>() ?? Node.AddBehaviour<AudioSource>();
        ClientScreens.Shared.UI = this;
    }

    protected override void Start()
    {
        btnCloseAlert?.OnClick.AddListener(HideAlert);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ClientScreens.Shared.UI == this) ClientScreens.Shared.UI = null;
    }

    /// <summary>Runs a routine on this kept object, so it outlives the scene that asked for it.</summary>
    void IUIController.StartRoutine(IEnumerator routine) => StartRoutine(routine);

    private GM? Manager => GM.instance.IsAlive() ? GM.instance : null;

    /// <summary>The message alert, centred or aligned left. It leaves the pending sequence alone.</summary>
    public void Alert(string text, bool center) => ShowAlert(text, center, false);

    private void ShowAlert(string text, bool center, bool sequenceHead)
    {
        _headOnScreen = sequenceHead;
        alertText.Text = text ?? "";
        alertText.Alignment = center ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        GM.PopupShow(alertPanel.GetChild(0), null);
    }

    /// <summary>Makes <paramref name="list"/> (the caller's own list) the pending sequence and shows its first entry.</summary>
    public void ShowSequenceMsg(List<string> list)
    {
        listMsg = list ?? new List<string>();
        if (listMsg.Count > 0) ShowAlert(listMsg[0], true, true);
    }

    /// <summary>
    /// The alert's close button. The sequence's head is dropped only when it was the text on screen (a plain
    /// alert shown over it does not use it up); 0.5 s later the next due entry shows.
    /// </summary>
    public void HideAlert()
    {
        GM.PopupHide(alertPanel.GetChild(0), null);
        if (listMsg.Count == 0) return;
        if (_headOnScreen) listMsg.RemoveAt(0);
        _headOnScreen = false;
        if (listMsg.Count == 0) return;
        StopRoutine(_nextEntry);
        _nextEntry = StartRoutine(NextEntry());
    }

    private IEnumerator NextEntry()
    {
        yield return new WaitForSeconds(0.5f);
        if (listMsg.Count > 0) ShowAlert(listMsg[0], true, true);
    }

    public void AlertWithLink(string text, string url)
    {
        alertLinkText.Text = text ?? "";
        linkAlert = url ?? "";
        GM.PopupShow(alertPanelLink.GetChild(0), null);
    }

    /// <summary>The link alert's button: opens the address in the browser (nothing without one).</summary>
    public void GoToLink()
    {
        if (linkAlert.Length == 0) return;
        var result = device.OpenUrl(linkAlert);
        if (result is UrlOpenResult.Refused or UrlOpenResult.Failed) Context.Log.Warning($"The link alert's address was not opened ({result}).");
        GM.PopupHide(alertPanelLink.GetChild(0), null);
    }

    public void ShowFanPage() => device.OpenUrl(CPlayer.FANPAGE);

    public void ShowLoading()
    {
        if (loadingIcon == null) return;
        loadingIcon.SetActive(true);
        loadingIcon.GetChild(0).Get<LoadingIcon>()?.Show();
    }

    public void HideLoading() => loadingIcon?.GetChild(0).Get<LoadingIcon>()?.Hide();

    public void ShowProgress(float value)
    {
        progressPanel?.SetActive(true);
        sliderProgress?.SetValueWithoutNotify(value);
    }

    public void HideProgress() => progressPanel?.SetActive(false);

    /// <summary>Opens (or closes) the settings; each toggle shows the inverse of its switch and is set without running its handler.</summary>
    public void ShowSetting(bool isActive)
    {
        var gm = Manager;
        if (settingPanel == null || gm == null) return;
        toggleMusic?.SetIsOnWithoutNotify(!gm.GetMusicEnable());
        toggleSound?.SetIsOnWithoutNotify(!gm.GetSoundEnable());
        toggleInvite?.SetIsOnWithoutNotify(!gm.GetInviteEnable());
        if (isActive) GM.PopupShow(settingPanel.GetChild(0), null);
        else GM.PopupHide(settingPanel.GetChild(0), null);
    }

    public void ChangeMusic()
    {
        var gm = Manager;
        if (gm == null || toggleMusic == null) return;
        bool enabled = !toggleMusic.IsOn;
        gm.SetMusicEnable(enabled);
        lobbyChangeMusic?.Invoke(enabled);
        if (SoundManager.instance.IsAlive()) SoundManager.instance.ChangeMusic(enabled);
        slotChangeBgSound?.Invoke();
    }

    public void ChangeSound()
    {
        var gm = Manager;
        if (gm == null || toggleSound == null) return;
        gm.SetSoundEnable(!toggleSound.IsOn);
        if (SoundManager.instance.IsAlive()) SoundManager.instance.soundEnable = gm.soundEnable;
    }

    public void ChangeInvite()
    {
        var gm = Manager;
        if (gm == null || toggleInvite == null) return;
        gm.SetInviteEnable(!toggleInvite.IsOn);
    }

    /// <summary>The click of every button, while the sound switch is on.</summary>
    public void BtnClick()
    {
        var gm = Manager;
        if (gm != null && gm.GetSoundEnable()) audioSource?.PlayOneShot(btnClick);
    }

    /// <summary>The slot jackpot news: a 3 s toast 2 s from now.</summary>
    public void JackpotSlot(string s) => StartRoutine(JackpotToast(s));

    private IEnumerator JackpotToast(string s)
    {
        yield return new WaitForSeconds(2f);
        ShowToast(s, 3f);
    }

    /// <summary>Closes every account panel at once, without animation.</summary>
    public void HidePopupWhenQuit()
    {
        Node?[] panels = [rechargePanel, exchangePanel, settingPanel, helpPanel, outOfMoneyPanel, gameHistoryPanel,
            announcementPanel, feedbackPanel, topPanel, freePanel, infoPanel, authenticPanel, xtPanel, quitXtPanel, changeNickNamePanel];
        foreach (var p in panels) p?.SetActive(false);
    }
}
