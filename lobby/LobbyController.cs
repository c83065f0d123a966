using System.Collections;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Audio;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Game.Table;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Lobby;

/// <summary>
/// The lobby: the player's card, the choice between the Freedom and Solo rooms with three stakes each,
/// play-now, the way back to an interrupted table, the slot machine, logging out, and the buttons of the
/// account screens. Its jackpots, ticker and kept messages, and its events, hints and Solo count, are the
/// other parts of this class. Widgets are set by the scene (<see cref="LobbyScene"/>).
/// </summary>
public sealed partial class LobbyController : Behaviour, ILobbyController
{
    public const string NotEnoughToPlay = "Bạn không đủ Gold để chơi";
    public const string DisconnectText = "Mất kết nối tới máy chủ, vui lòng thử lại";

    /// <summary>The live lobby; a destroyed one counts as absent (test it with IsAlive).</summary>
    public static LobbyController? instance;

    public AudioSource? audio;
    public AudioClip? soundClick;
    public Label nickNameText = null!, balanceText = null!, idText = null!;
    public Image? avatarImage;
    public Node? fishSwiming;
    public Vector2 fishEndPos;
    public Node? btnCall;
    public Node? freedomParent, soloParent;

    /// <summary>The two room cards of the room choice; hidden while a room is open.</summary>
    public Node? roomChoiceParent;
    public Node? btnShootNow;
    public Vector2 normalPos, roomPos;
    public Label?[] listSoloText = new Label?[3];
    public Node? bgCountAnnouncement;

    /// <summary>The slot machine's entry; shown only while a loaded bundle holds the scene "Slot".</summary>
    public Node? btnSlot;

    /// <summary>Enters a table of the stake (1..3) in the current room kind; false when refused. The table's entry by default.</summary>
    public Func<int, bool> enterTable = TableStakes.Enter;

    private readonly List<string> _registered = new();

    private static GM? Gm => GM.instance.IsAlive() ? GM.instance : null;
    private static UIController? Ui => UIController.instance.IsAlive() ? UIController.instance : null;
    private static VavIdUdediv? Client => Gm?.vavidUdediv;

    protected override void OnCreate()
    {
        if (!instance.IsAlive()) instance = this;
        audio ??= Node.Get<AudioSource>();
        ClientScreens.Shared.Lobby = this;
        if (Ui is { } ui)
        {
            ui.lobbyPlayGame = index => PlayGame(index);
            ui.lobbyChangeMusic = ChangeMusic;
        }
        cacheTopCashIn = new HeldAnswer<Json.JSONNode>(TopCashInCacheMs, () => nowMs());
    }

    protected override void OnEnable()
    {
        GM.balanceChange += BalanceChange;
        GM.disconnect += Disconnect;
    }

    protected override void OnDisable()
    {
        GM.balanceChange -= BalanceChange;
        GM.disconnect -= Disconnect;
    }

    protected override void OnDestroy()
    {
        foreach (string key in _registered) BroadcastReceiver.UnRegister(key);
        _registered.Clear();
        Ui?.ShowBtnMiniGameTx(false);
        if (ReferenceEquals(ClientScreens.Shared.Lobby, this)) ClientScreens.Shared.Lobby = null;
        if (Ui is { } ui)
        {
            ui.lobbyPlayGame = null;
            ui.lobbyChangeMusic = null;
        }
        if (instance == this) instance = null;
    }

    protected override void Update() => UpdateJackpotSlot();

    /// <summary>The lobby's start, in its fixed order.</summary>
    protected override void Start()
    {
        var gm = Gm;
        var ui = Ui;
        btnCall?.SetActive(true);
        if (ui != null) ui.device.KeepScreenOn = true;
        CPlayer.allowAutoLogin = true;
        ui?.ResetRetryTime(0);

        if (CPlayer.nickName.Length == 0)
        {
            if (gm != null)
            {
                gm.prevSceneId = CPlayer.SCENE_LOBBY;
                gm.prefs.SetString(gm.PREV_SCENE, CPlayer.SCENE_LOBBY);
            }
            ui?.ShowChangeNickName(true);
        }

        ShowPlayerInfor();
        ShowNotifi();
        PendingMsg();
        GetJackPot();
        Decorate();
        if (gm != null && gm.GetMusicEnable()) audio?.Play();
        PurchaseTest(ui);
        if (ui != null) ui.shouldCheckShowExchange = true;
        GetEvent();
        RegisterListeners();
        ShowRoomView();
        StartCountPlayer();
        for (int i = 0; i < 3; i++)
            if (listSoloText.Length > i && listSoloText[i] is { } t) t.Text = StringUtil.FormatNumber(Config.GetTableBlindSolo(i + 1));
        ui?.ShowAnnouncement(false, true);
        ui?.ShowBtnMiniGameTx(true);
        ui?.ActiveTaiXiuScript(true);
        btnSlot?.SetActive(SlotAvailable());
        Resume();
        UpdateJackpotSlot();
        if (CPlayer.phoneNumber.Length == 0) ui?.ShowXT(true);
    }

    private static void PurchaseTest(UIController? ui)
    {
        if (!LobbyConfig.AllowClientActive) return;
        if (CPlayer.totalIap < LobbyConfig.MinIapTimeToActive && CPlayer.totalRecharge < LobbyConfig.MinCardInToActive)
        {
            LobbyConfig.ActiveTaiXiu = false;
            ui?.ShowBtnMiniGameTx(false);
        }
        else ui?.ClientAutoShowExchange();
    }

    private void Decorate()
    {
        if (fishSwiming == null) return;
        fishSwiming.MoveTo(fishEndPos, 20f).SetEase(Ease.Linear).SetLoops(int.MaxValue);
        if (fishSwiming.ChildCount > 0) fishSwiming.GetChild(0).ScaleTo(0.9f, 2f).SetLoops(int.MaxValue, LoopKind.Yoyo);
    }

    private void RegisterListeners()
    {
        Listen(BroadcastReceiver.ACTION_UPDATE_FULLNAME, v => nickNameText.Text = RichText.Escape(v?.ToString()));
        Listen(BroadcastReceiver.ACTION_UPDATE_AVATAR, v =>
        {
            if (avatarImage != null) ImageLoader.instance?.LoadAvatarFromUrl(avatarImage, v?.ToString());
        });
        Listen(BroadcastReceiver.ACTION_UPDATE_CASH, v =>
        {
            if (AsLong(v) is long cash) SetMoney(cash);
        });
        Listen(BroadcastReceiver.ACTION_UPDATE_ANNOUNCES, v =>
        {
            if (AsLong(v) is long count) CountAnnouncement((int)Math.Clamp(count, int.MinValue, int.MaxValue));
        });
    }

    private void Listen(string key, Action<object?> listener)
    {
        // Only the lobby's own listeners are taken off again when it goes.
        BroadcastReceiver.Register(key, v =>
        {
            if (this.IsAlive()) listener(v);
        });
        _registered.Add(key);
    }

    private static long? AsLong(object? v) => v switch
    {
        long l => l,
        int i => i,
        short s => s,
        byte b => b,
        _ => null,
    };

    // ------------------------------------------------------------------ rooms

    private void ShowRoomView()
    {
        switch (CPlayer.roomType)
        {
            case CPlayer.RoomType.Lobby: ShowRoomParent(); break;
            case CPlayer.RoomType.Freedom: ShowFreedom(); break;
            default: ShowSolo(); break;
        }
    }

    public void ShowFreedom() => OpenRoom(freedomParent, CPlayer.RoomType.Freedom);

    public void ShowSolo() => OpenRoom(soloParent, CPlayer.RoomType.Solo);

    private void OpenRoom(Node? list, CPlayer.RoomType room)
    {
        list?.SetActive(true);
        roomChoiceParent?.SetActive(false);
        CPlayer.roomType = room;
        ShowHint();
        if (btnShootNow != null) btnShootNow.AnchoredPosition = roomPos;
    }

    public void ShowRoomParent()
    {
        CPlayer.roomType = CPlayer.RoomType.Lobby;
        freedomParent?.SetActive(false);
        soloParent?.SetActive(false);
        hintObj?.SetActive(false);
        roomChoiceParent?.SetActive(true);
        if (btnShootNow != null) btnShootNow.AnchoredPosition = normalPos;
    }

    /// <summary>
    /// Enters table <paramref name="index"/> of the current room kind: the balance tests and their alerts,
    /// then the table scene 0.3 s later. A stake outside 1..3 (an invitation's, a kept one) is refused.
    /// </summary>
    public bool PlayGame(int index)
    {
        if (index is < 1 or > 3)
        {
            Context.Log.Warning($"A table of stake {index} was asked for; only stakes 1 to 3 exist.");
            return false;
        }
        return enterTable(index);
    }

    /// <summary>The highest stake the balance allows, in the Solo room or else (from the room choice too) the Freedom room.</summary>
    public void PlayNow()
    {
        if (CPlayer.roomType != CPlayer.RoomType.Solo) CPlayer.roomType = CPlayer.RoomType.Freedom;
        long m1 = TableEntry.Need(1), m2 = TableEntry.Need(2), m3 = TableEntry.Need(3);
        long balance = CPlayer.balance;
        if (balance < m1)
        {
            Ui?.Alert(NotEnoughToPlay, true);
            return;
        }
        PlayGame(balance >= m3 ? 3 : balance >= m2 ? 2 : 1);
    }

    /// <summary>Back to the table the player left by a restart or a lost connection; a refused one is forgotten.</summary>
    private void Resume()
    {
        var gm = Gm;
        if (gm == null || gm.GetPrevSceneId() != CPlayer.SCENE_VAZED) return;
        int prev = gm.GetPrevRoomType();
        CPlayer.roomType = prev == 1 ? CPlayer.RoomType.Solo : CPlayer.RoomType.Freedom;
        gm.tableIndex = gm.GetPrevTableIndex();
        bool tried = prev == 0 || (prev == 1 && gm.GetSoloRemainTime() > 0);
        bool entered = tried && PlayGame(gm.tableIndex);
        if (tried && !entered) gm.SetPrevSceneId("");
        if (!entered) ShowRoomView();
    }

    /// <summary>The back button: inside a room back to the room choice, in the room choice out to the login screen.</summary>
    public void QuitGame()
    {
        if (CPlayer.roomType != CPlayer.RoomType.Lobby)
        {
            ShowRoomParent();
            return;
        }
        CPlayer.allowAutoLogin = false;
        var gm = Gm;
        gm?.LoadScene(CPlayer.SCENE_LOGIN);
        if (Ui is { } ui)
        {
            ui.HidePopupWhenQuit();
            ui.ShowBtnMiniGameTx(false);
            ui.ShowTaiXiu(false);
            ui.ActiveTaiXiuScript(false);
        }
        gm?.CancelConnects();
    }

    /// <summary>
    /// The slot machine can be opened: its scene is registered and a bundle holds it, loaded already or
    /// named by the bundle manifest ("scene_slot").
    /// </summary>
    private bool SlotAvailable()
    {
        if (!Context.Scenes.Registry.IsRegistered(CPlayer.SCENE_SLOT)) return false;
        if (Context.Scenes.Registry.IsBuiltIn(CPlayer.SCENE_SLOT) || Context.Bundles.FindSceneBundle(CPlayer.SCENE_SLOT) != null) return true;
        return AssetBundleManager.Instance is { } manager && manager.IsAlive()
            && manager.assetBundleManifest?.TryGet(GM.BundleOf(CPlayer.SCENE_SLOT), out _) == true;
    }

    public void PlaySlot()
    {
        if (Gm is { } gm) StartRoutine(gm.LoadSceneWithDelay(CPlayer.SCENE_SLOT, 0.3f));
    }

    // ------------------------------------------------------------------ the player's card

    public void SetMoney(long money)
    {
        CPlayer.balance = money;
        balanceText.Text = money > 100_000_000 ? StringUtil.abbreviateNumber(money, 2) : StringUtil.FormatNumber(money);
    }

    public bool BalanceChange(long amount, string reason)
    {
        if (this.IsAlive()) SetMoney(amount);
        return true;
    }

    public bool Disconnect()
    {
        Ui?.Alert(DisconnectText, true);
        return true;
    }

    public void ShowPlayerInfor()
    {
        // The nickname is the player's own text: shown as typed, never as markup.
        nickNameText.Text = RichText.Escape(CPlayer.nickName);
        SetMoney(CPlayer.balance);
        idText.Text = "ID: " + CPlayer.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (avatarImage != null) ImageLoader.instance?.LoadAvatarFromUrl(avatarImage, CPlayer.avatar);
    }

    public void CountAnnouncement(int count)
    {
        if (bgCountAnnouncement == null) return;
        bgCountAnnouncement.SetActive(count > 0);
        if (count > 0 && bgCountAnnouncement.GetInChildren<Label>(includeInactive: true) is { } t)
            t.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ sound

    public void ChangeMusic(bool active)
    {
        if (audio == null) return;
        if (active)
        {
            audio.Volume = 1f;
            if (!audio.IsPlaying) audio.Play();
        }
        else audio.Volume = 0f;
    }

    public void SoundClick()
    {
        if (Gm is { } gm && gm.GetSoundEnable()) audio?.PlayOneShot(soundClick);
    }

    // ------------------------------------------------------------------ buttons of the account screens

    public void MakeACall()
    {
        if (CPlayer.HOTLINE.Length > 0) Ui?.device.OpenUrl("tel:" + CPlayer.HOTLINE);
    }

    public void ShowPayment(bool isRecharge) => Ui?.ShowAuthen(isRecharge);
    public void ShowTop() => Ui?.ShowTop(true);
    public void ShowSetting() => Ui?.ShowSetting(true);
    public void ShowAnnouncement() => Ui?.ShowAnnouncement(true, true);
    public void ShowPlayerInfo() => Ui?.ShowPopupPlayerProfile(true);

    public void ShowFree()
    {
        if (CPlayer.phoneNumber.Length == 0) Ui?.ShowXT(true);
        else Ui?.ShowFree(true);
    }
}
