/*
 * Keeps a four-seat fish table's HUD in step with the game: Start derives the table's gun range
 * from the stake and hooks up broadcasts, ActivePlayer fills a seat, and ChangeGun, ChangeBalance
 * and Shoot then alter single parts of it. Seat numbers arrive in the server's order, and
 * ServerPosToLocal and ChangePos mirror them so the own seat, CPlayer.posIndex, lands at the
 * bottom left. That index must therefore be set before seats are shown. Start's startGun,
 * currentGunIndex and maxGunIndex are shared by the gun methods, and OnDestroy undoes the
 * registrations and static links.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Table;

/// <summary>Sounds the table plays itself; the shell's sound manager answers them.</summary>
public interface ITableSounds
{
    void Gun(int kind);
    void ChangeGun();
    void CoinDrop();
    void CoinFly();
    void Ting();
    void Versus();
    void SoloWin();
    void SoloLose();
}

/// <summary>
/// The table HUD: the four seats (name, avatar, balance, gun and price), the guns' turns and recoils, the
/// gun buttons, and the mirror that puts the own seat at the bottom left.
/// </summary>
public sealed partial class GamePlayController : Behaviour, IGamePlayController
{
    public const int MaxNickname = 12;

    /// <summary>
    /// The first live HUD keeps this reference; a later one takes it over only when the earlier one
    /// is no longer alive.
    /// </summary>
    public static GamePlayController? instance;

    /// <summary>The shell's "a button is held" flag; a held button never fires the gun.</summary>
    public static Func<bool> ShellButtonHeld = () => false;

    public TableLink Link = TableLink.Shared;
    public ITableSounds? Sounds;
    public int totalGun = 4;
    /// <summary>
    /// The gun range is inclusive: startGun is the table's first picture and maxGunIndex equals
    /// startGun + totalGun - 1. At stake 2 that is pictures 4 to 7, and currentGunIndex is an
    /// absolute index into listGunSprite, not 0 to 3.
    /// </summary>
    public int startGun;
    public int currentGunIndex;
    public int maxGunIndex;
    /// <summary>
    /// Places in the server frame, counter-clockwise from the bottom left. The order matters,
    /// because the seat arithmetic in ServerPosToLocal matches mirroring exactly these corners.
    /// </summary>
    public readonly Vector2[] playerPos = [new(-320, -320), new(320, -320), new(320, 320), new(-320, 320)];
    public readonly Vector2[] giftPos = [new(-590, -267), new(590, -267), new(590, 267), new(-590, 267)];
    /// <summary>
    /// Gun images, rects, pivots, prices, bases, flashes and seat nodes are indexed by server seat,
    /// since ActivePlayer moves the whole seat node to its mirrored place.
    /// </summary>
    public Image?[] listGunImage = new Image?[4];
    public Node?[] playerGunRect = new Node?[4];
    public bool canShoot;
    public bool isGame;
    public readonly Dictionary<int, FishDie> listFishDie = new();
    public long jackPotValue;
    public bool cooldownSnip, allowSnip, cooldownSpeed, allowSpeedUp, isShootingBomb;
    public float snipTimer, speedTimer;
    public bool autoShoot;

    public Node?[] listPlayer = new Node?[4];
    public Node?[] listMyMoneyBg = new Node?[4];
    public Node?[] listGunRotate = new Node?[4];
    public Label?[] listGunPrice = new Label?[4];
    public Image?[] listBaseImage = new Image?[4];
    public Node?[] shootEffects = new Node?[4];
    /// <summary>
    /// Balance, info, name and avatar are indexed by local seat instead: these widgets are not
    /// moved, so the player's data is sent to the slot on the right side of the screen. Mixing the
    /// two index kinds shows one player's data at another's seat.
    /// </summary>
    public Label?[] listBalanceText = new Label?[4];
    public Node?[] listInfo = new Node?[4];
    public Label?[] listPlayerName = new Label?[4];
    public Image?[] listAvatarImage = new Image?[4];
    public Sprite[] listGunSprite = [];
    public Sprite[] baseSprite = [];
    public Sprite[] listBulletSprite = [];
    public Sprite[] listGridSprite = [];
    public Image? backgroundImage;
    public Sprite?[] listBackgroundImage = new Sprite?[3];
    public Node? btnQuitGameNode, bgClick, loadingPanel;
    public Slider? slider;

    // Solo-duel and item members the dispatcher reaches; their behaviour comes with the duel.
    public bool soloplaying { get; set; }
    public bool isClearStage { get; set; }
    public float remainTimeCountDown { get; set; }
    IDictionary<int, FishDie> IGamePlayController.listFishDie => listFishDie;
    public IActiveObject? btnBomb { get; set; }
    public IActiveObject? btnQuitGame { get; set; }
    public IActiveObject? btnInviteSolo { get; set; }
    public IActiveObject? waitingText { get; set; }
    public IActiveObject? countDownStartObj { get; set; }
    public IActiveObject? remainTimeObj { get; set; }
    public IActiveObject? scorePanel { get; set; }
    public IAnimatedObject? vsObj { get; set; }

    /// <summary>
    /// Turns a destroyed world into null, so callers can use a plain null test or ?. instead of
    /// repeating the IsAlive check.
    /// </summary>
    WorldLiteNet? World => WorldLiteNet.instance.IsAlive() ? WorldLiteNet.instance : null;

    protected override void OnCreate()
    {
        if (!instance.IsAlive())
        {
            instance = this;
        }

        // Set unconditionally, unlike instance, so the link refers to the newest HUD. OnDestroy
        // clears each reference only if it still points at this object, which keeps an old HUD
        // from wiping a newer one's entry.
        Link.Screens.Hud = this;
    }

    protected override void Start()
    {
        // Balances stay hidden until ActivePlayer shows the label of a seat that is taken.
        foreach (Label? l in listBalanceText)
        {
            l?.Node.SetActive(false);
        }

        isGame = true;
        // Must come before any gun picture is chosen, because startGun is the offset added to each
        // gun kind.
        startGun = StartGunOf(Link.TableIndex);
        currentGunIndex = startGun;
        maxGunIndex = startGun + totalGun - 1;
        bool solo = CPlayer.roomType == CPlayer.RoomType.Solo;
        bool freedom = CPlayer.roomType == CPlayer.RoomType.Freedom;
        btnInviteSoloNode?.SetActive(solo);
        waitingTextNode?.SetActive(solo);
        ShowJackPot();
        bgJackpot?.SetActive(freedom);
        btnAutoShoot?.Node.SetActive(freedom);
        btnBombNode?.SetActive(solo && CPlayer.bombCount > 0);
        // Each key registered here needs its counterpart in OnDestroy's list, or the broadcast
        // would keep a handler that refers to a destroyed HUD.
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_SN, _ => SetUpSnip(false));
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_RF, _ => SetUpRF(false));
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_BOMB, _ => { });
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_REMAINTIME, _ => SetUpRemainTimeSolo(CPlayer.remainTime));
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH_GAME, OnCashGame);
        SetUpSnip(solo);
        SetUpRF(solo);
        for (int i = 0; i < 2; i++)
        {
            if (listScoreObj[i] is { } row) rowGoal[i] = row.LocalPosition;
        }

        if (freedom)
        {
            Link.StartDice?.Invoke();
        }

        ShowGuideSolo(true);
        timeCheckFocus = defaultTimeCheckFocus;
        // Hands out a callback into this object; OnDestroy passes null to withdraw it.
        Link.SoloSaveHook?.Invoke(SetUpRemainTimeSolo);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        CoolDownSnip();
        CoolDownSpeedUp();
        UpdateRemainTimeSolo();
        SoloFrame(dt);
    }

    void OnCashGame(object? payload)
    {
        // Only a boxed long matches. A null or a boxed int is ignored without an exception, so
        // senders must pass the exact type.
        if (payload is long cash)
        {
            ChangeBalance(CPlayer.posIndex, cash);
        }
    }

    protected override void OnDestroy()
    {
        isGame = false;
        StopRoutine(autoLoop);
        // The callback is withdrawn before the direct call below, so the hook no longer holds this
        // HUD while it is being torn down.
        Link.SoloSaveHook?.Invoke(null);
        if (CPlayer.roomType == CPlayer.RoomType.Solo)
        {
            // Whichever goes first, the game manager or the scene, the duel's resume state is written.
            SetUpRemainTimeSolo();
        }

        foreach (string key in new[] { BroadcastReceiver.ACTION_UPDATE_SN, BroadcastReceiver.ACTION_UPDATE_RF, BroadcastReceiver.ACTION_UPDATE_BOMB, BroadcastReceiver.ACTION_UPDATE_REMAINTIME, BroadcastReceiver.ACTION_UPDATE_CASH_GAME })
        {
            BroadcastReceiver.UnRegister(key);
        }
        if (ReferenceEquals(Link.Screens.Hud, this))
        {
            Link.Screens.Hud = null;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Index of the table's first gun picture: four per stake; a stake outside 1..3 counts as 1.</summary>
    public static int StartGunOf(int tableIndex) => (Math.Clamp(tableIndex, 1, 3) - 1) * 4;

    /// <summary>Server seat to local seat for the own seat; a seat outside 0..3 comes back unchanged.</summary>
    public static int ServerPosToLocal(int serverPos) => ServerPosToLocal(serverPos, CPlayer.posIndex);

    /// <summary>
    /// Mirrors seats so that own becomes 0. For own 1 left and right swap (0↔1, 2↔3), for own 2
    /// opposite corners swap (0↔2, 1↔3), and for own 3 bottom and top swap (0↔3, 1↔2). Each mapping
    /// is its own inverse, so it also turns a local seat back into a server seat.
    /// </summary>
    public static int ServerPosToLocal(int serverPos, int own)
    {
        // The cast makes negative numbers huge, so one comparison rejects both ends of the range.
        if ((uint)serverPos > 3)
        {
            return serverPos;
        }

        return own switch
        {
            1 => serverPos ^ 1,
            2 => serverPos ^ 2,
            3 => 3 - serverPos,
            _ => serverPos,
        };
    }

    /// <summary>A server-frame point in the own seat's frame.</summary>
    public static Vector2 ChangePos(Vector2 p, int own) => own switch
    {
        1 => new Vector2(-p.X, p.Y),
        2 => new Vector2(-p.X, -p.Y),
        3 => new Vector2(p.X, -p.Y),
        _ => p,
    };

    /// <summary>
    /// Besides converting the point, this passes the world node and its coin parent to Flip, so it
    /// has a side effect that the static overload lacks. Use the static one for pure arithmetic.
    /// </summary>
    public Vector2 ChangePos(Vector2 p)
    {
        if (World is { } w)
        {
            w.Flip(w.Node);
            if (w.coinParent != null) w.Flip(w.coinParent);
        }

        return ChangePos(p, CPlayer.posIndex);
    }

    /// <summary>An angle in degrees between the local frame and the server frame of own seat posIndex.</summary>
    public static float ConvertAngle(int posIndex, float angle) => posIndex switch
    {
        0 => angle,
        1 => 180 - angle,
        2 => angle - 180,
        _ => -angle,
    };

    /// <summary>
    /// Returns the unmirrored place, suited to nodes whose parent is mirrored already. An index
    /// outside 0..3 is clamped to the nearest seat.
    /// </summary>
    public Vector2 GetPosByIndex(int index) => playerPos[Math.Clamp(index, 0, 3)];

    /// <summary>
    /// Unlike GetPosByIndex, this maps the seat first, so the result is already mirrored: with own
    /// seat 1, index 1 becomes local 0 and gives (-590, -267).
    /// </summary>
    public Vector2 GetPosByIndexGift(int index) => giftPos[Math.Clamp(ServerPosToLocal(index), 0, 3)];

    /// <summary>A nickname cut to 10 characters and "..." when longer than 12, never inside a surrogate pair.</summary>
    public static string ShortName(string? name)
    {
        name ??= "";
        if (name.Length <= MaxNickname)
        {
            return name;
        }

        int cut = 10;
        // If the tenth character opens a surrogate pair, the cut moves back to nine so no half
        // character is left. A shortened name is thus 12 or 13 characters long with its dots.
        if (char.IsHighSurrogate(name[cut - 1]))
        {
            cut--;
        }

        return name[..cut] + "...";
    }

    public void ActivePlayer(int index, long balance, int level, string avatarId, string nickName, bool active)
    {
        if ((uint)index > 3)
        {
            return;
        }

        // s addresses the fixed local widgets, while index addresses what belongs to the seat
        // node.
        int s = ServerPosToLocal(index);
        if (listPlayer[index] is { } seat)
        {
            // Placed from its fixed server-frame place each time, so showing a seat twice is harmless.
            seat.SetActive(active);
            seat.LocalPosition = ChangePos(playerPos[index]);
            seat.Scale = Vector2.One;
            World?.Flip(seat);
        }

        // Showing the own seat also unlocks shooting and puts the gun selection back to the
        // table's first gun.
        if (index == CPlayer.posIndex)
        {
            if (backgroundImage != null)
            {
                backgroundImage.Sprite = listBackgroundImage[Math.Clamp(Link.TableIndex, 1, 3) - 1] ?? backgroundImage.Sprite;
            }

            canShoot = true;
            currentGunIndex = startGun;
            maxGunIndex = totalGun + startGun - 1;
            listMyMoneyBg[index]?.SetActive(true);
        }
        else
        {
            listMyMoneyBg[index]?.SetActive(false);
        }

        if (listGunPrice[index] is { } price)
        {
            World?.Flip(price.Node);
            price.Text = Plain(Config.GetBulletValue(Link.TableIndex, Config.BulletType.Bullet1));
        }

        SetGunPicture(index, startGun);
        if (listBalanceText[s] is { } bal)
        {
            bal.Node.SetActive(active);
            bal.Text = StringUtil.FormatNumber(balance);
        }

        listInfo[s]?.SetActive(active);
        if (listPlayerName[s] is { } name)
        {
            name.Text = ShortName(nickName);
        }

        TableArt.LoadAvatar(listAvatarImage[s], avatarId);
    }

    void SetGunPicture(int seat, int gunIndex)
    {
        // Without an image or loaded sprites nothing changes; otherwise the index is clamped, so a
        // short sprite list repeats its last picture.
        if (listGunImage[seat] is { } img && listGunSprite.Length > 0)
        {
            img.Sprite = listGunSprite[Math.Clamp(gunIndex, 0, listGunSprite.Length - 1)];
        }
    }

    static string Plain(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The gun buttons: the next (plus) or the previous gun of the table, within its four.</summary>
    public void ChangeGun(bool plus)
    {
        Sounds?.ChangeGun();
        int next = currentGunIndex + (plus ? 1 : -1);
        // The selection stops at both ends rather than wrapping round. The clamp also pulls an
        // index from outside the table's range back in, and picture, price and CPlayer.currentGun
        // stay untouched.
        if (next > maxGunIndex || next < startGun)
        {
            currentGunIndex = Math.Clamp(next, startGun, maxGunIndex);
            return;
        }

        currentGunIndex = next;
        // Converts the absolute picture index to a bullet kind: with startGun 4 and index 6 the
        // offset is 2, giving Bullet1 + 2.
        CPlayer.currentGun = Config.BulletType.Bullet1 + (currentGunIndex - startGun);
        int own = CPlayer.posIndex;
        if ((uint)own > 3)
        {
            return;
        }

        SetGunPicture(own, currentGunIndex);
        if (listGunPrice[own] is { } price)
        {
            price.Text = Plain(Config.GetBulletValue(CPlayer.tableIndex, CPlayer.currentGun));
        }

        if (listBaseImage[own] is { } b && baseSprite.Length > 0)
        {
            // The first modulo gives the gun's place within its table, for example 6 % 4 = 2; the
            // second keeps it inside a shorter base sprite list.
            b.Sprite = baseSprite[currentGunIndex % totalGun % baseSprite.Length];
        }

        ShowJackPot();
    }

    public void OtherPlayerChangeGun(int playerPosIndex, int gunIndex)
    {
        if ((uint)playerPosIndex > 3)
        {
            return;
        }

        int kind = Math.Clamp(gunIndex, 1, 4);
        // Kinds count from 1, hence the minus one: with startGun 4, kind 3 shows picture 6.
        int picture = startGun + kind - 1;
        Sprite? want = listGunSprite.Length > 0 ? listGunSprite[Math.Clamp(picture, 0, listGunSprite.Length - 1)] : null;
        // An unchanged picture means the same gun, so repeated messages for it end here and leave
        // the price label alone too.
        if (listGunImage[playerPosIndex] is { } img && want != null && ReferenceEquals(img.Sprite, want))
        {
            return;
        }

        if (listGunImage[playerPosIndex] is { } image && want != null)
        {
            image.Sprite = want;
        }

        var k = gunIndex is >= 2 and <= 4 ? (Config.BulletType)gunIndex : Config.BulletType.Bullet1;
        if (listGunPrice[playerPosIndex] is { } price)
        {
            price.Text = Plain(Config.GetBulletValue(CPlayer.tableIndex, k));
        }
    }

    public void ChangeBalance(int index, long balance)
    {
        if (index == CPlayer.posIndex)
        {
            // At a solo table the own seat shows the duel's balance, not the account's.
            WorldLiteNet.ShotBalance = balance;
        }

        int s = ServerPosToLocal(index);
        if ((uint)s < 4 && listBalanceText[s] is { } l)
        {
            l.Text = StringUtil.FormatNumber(balance);
        }
    }

    public void Shoot(int index, float angle)
    {
        // A NaN or infinite angle would otherwise end up in the pivot's rotation.
        if ((uint)index > 3 || !float.IsFinite(angle))
        {
            return;
        }

        // The top seats in server order get an extra half turn before the pivot is set.
        if (index is 2 or 3)
        {
            angle += 180;
        }

        if (listGunRotate[index] is { } pivot)
        {
            // The picture's zero rotation corresponds to an angle of 90, so 90 gives rotation 0
            // for seat 0, and 180 for seat 2 after the half turn.
            pivot.Rotation = angle - 90;
        }

        if (playerGunRect[index] is not { } rect)
        {
            return;
        }

        Node? flash = shootEffects[index];
        // The recoil runs from 67 to 57 and back, 0.05 s each way, with the flash lit only on the
        // way back. Starting from the fixed rest height keeps rapid shots from adding up their
        // offsets.
        rect.AnchoredPosition = new Vector2(0, 67);
        rect.MoveAnchoredTo(new Vector2(0, 57), 0.05f).OnComplete(() =>
        {
            flash?.SetActive(true);
            rect.MoveAnchoredTo(new Vector2(0, 67), 0.05f).OnComplete(() =>
            {
                flash?.SetActive(false);
                rect.AnchoredPosition = new Vector2(0, 67);
            });
        });
    }

    /// <summary>The loading bar's run from one fraction to another.</summary>
    public void StartLoadingTween(float from, float to, float time)
    {
        // The IsAlive test matters because a caller may still hold a reference to a destroyed HUD,
        // which cannot run a routine.
        if (slider != null && this.IsAlive())
        {
            StartRoutine(TableWidgets.TweenLoadingValue(slider, from, to, time));
        }
    }

    public int CountPlayer()
    {
        int n = 0;
        // A missing client, room or player list counts as an empty table, and empty seats are null
        // entries that are skipped.
        foreach (Player? p in Link.Client?.vavidUdediv?.players ?? [])
        {
            if (p != null) n++;
        }

        return n;
    }
}
