using System.Collections;
using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Table;

/// <summary>
/// The table scene's controller: it takes the player from the lobby connection to a seat (best port,
/// reconnect, ping, "play", "state"), builds and mirrors the table view, shoots, and leaves.
/// </summary>
public sealed partial class WorldLiteNet : Behaviour, IWorldLiteNet
{
    public const string ClockWrong = "Vui lòng chỉnh lại giờ trên thiết bị cho đúng";
    public const string NoConnection = "Không có kết nối mạng, vui lòng thử lại sau";
    public const float MaxSnapshotAgeS = 900f;

    public static WorldLiteNet? instance;

    public TableLink Link = TableLink.Shared;
    public bool UseInternalServer;
    public bool UseWebSocket;
    public int Port;
    public Label? PingLb;
    public Func<bool>? vazedServer;
    public readonly Dictionary<int, string> listPlayerActive = new();
    public bool gameLoaded { get; private set; }
    public Node? inforPanel;
    public Label?[] myInforWhenQuit = new Label?[2];
    public Image? myAvatarWhenQuit;
    public PlayerEnd?[] listPlayerEnd = new PlayerEnd?[3];

    /// <summary>The stage the join has reached, for the log and the tests.</summary>
    public string Stage { get; private set; } = "start";

    /// <summary>Set once a "quit" is on its way; a second leave sends nothing.</summary>
    public bool quitPending;

    IDictionary<int, string> IWorldLiteNet.listPlayerActive => listPlayerActive;

    static bool IsSolo => CPlayer.roomType == CPlayer.RoomType.Solo;

    VavIdUdediv? Client => Link.Client;

    GamePlayController? Hud => GamePlayController.instance.IsAlive() ? GamePlayController.instance : null;

    IUIController? Dialogs => Link.Screens.UI;

    protected override void OnCreate()
    {
        if (!instance.IsAlive())
        {
            instance = this;
        }

        Link.Screens.Table = this;
        Port = CPlayer.port;
        TableShell.Hook(this);
    }

    protected override void Start()
    {
        CPlayer.currentGun = Config.BulletType.Bullet1;
        Port = IsSolo ? Link.PortSolo : CPlayer.port;
        if (UseInternalServer)
        {
            try
            {
                vazedServer = Link.StartInternalServer?.Invoke(Port);
            }
            catch (Exception e)
            {
                Context.Log.Warning("The in-process table server did not start: " + e.Message);
                vazedServer = () => false;
            }
        }

        StartRoutine(postStart());
        shootDelayTimer = timerCountdouwn = 1f / FireRate;
        CreateClickPoint();
    }

    protected override void OnDestroy()
    {
        TableShell.Unhook(this);
        if (Client is { } c && ReferenceEquals(c.vavidUdediv, world))
        {
            c.vavidUdediv = null;
        }

        if (ReferenceEquals(Link.Screens.Table, this))
        {
            Link.Screens.Table = null;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    GameVazEd? world;

    /// <summary>The client table world the view mirrors.</summary>
    public GameVazEd? World => world;

    IEnumerator postStart()
    {
        Stage = "server";
        float waited = 0f;
        while (UseInternalServer && !(vazedServer?.Invoke() ?? false))
        {
            if (waited >= Link.ConnectTimeoutS)
            {
                GiveUp("StartError");
                yield break;
            }

            yield return new WaitForSeconds(0.1f);
            waited += 0.1f;
        }

        VavIdUdediv? c = Client;
        if (c == null)
        {
            GiveUp("no client");
            yield break;
        }

        // The lobby connection may still be opening; a request sent before it is up would be lost.
        waited = 0f;
        while (!c.Connected)
        {
            if (waited >= Link.ConnectTimeoutS)
            {
                GiveUp("no connection");
                yield break;
            }

            yield return new WaitForSeconds(0.1f);
            waited += 0.1f;
        }

        c.vavidUdediv ??= new GameVazEd(-1);
        PlayGame();
        BindWorld(c);
        StartRoutine(JoinWatch());
    }

    /// <summary>A server that never answers the join ends in the error confirm instead of an endless loading panel.</summary>
    IEnumerator JoinWatch()
    {
        yield return new WaitForSeconds(Link.JoinTimeoutS);
        if (Stage is "bestServer" or "reconnect" or "play" or "state")
        {
            GiveUp("no answer at " + Stage);
        }
    }

    void BindWorld(VavIdUdediv c)
    {
        world = c.vavidUdediv;
        if (world == null)
        {
            return;
        }

        world.OnBulletHitClient = OnBulletHitClient;
        world.OnTimeDifferent = OnTimeDifferent;
    }

    /// <summary>The join failed for good: the error confirm; its button goes back to the lobby.</summary>
    void GiveUp(string why)
    {
        Stage = "failed: " + why;
        Context.Log.Warning("Table entry stopped: " + why);
        Dialogs?.ShowConfirm(ProtocolTexts.ERROR, NoConnection);
    }

    /// <summary>"bestServer" for the chosen stake, asked for the transport the reconnect would open.</summary>
    public void PlayGame()
    {
        Stage = "bestServer";
        Client?.GetBestServer(Link.TableIndex, UseWebSocket, OnBest);
    }

    internal void OnBest(int best)
    {
        if (IsSolo)
        {
            best = 0;
        }

        bool isPort = best is > 0 and <= 65535;
        if (best == Port || (!IsSolo && !isPort))
        {
            // A "best" that names no port keeps the connection in use.
            Client?.Ping(JoinTable);
            return;
        }

        Port = IsSolo ? Link.PortSolo : best;
        Client?.Dispose();
        StartRoutine(forceConnectAndPlay(Link.Host));
    }

    IEnumerator forceConnectAndPlay(string ip)
    {
        Stage = "reconnect";
        Link.Client?.Dispose();
        VavIdUdediv c;
        try
        {
            c = Link.Connect(UseWebSocket, ip, Port);
        }
        catch (Exception e)
        {
            Context.Log.Warning("Connecting to the table port failed: " + e.Message);
            GiveUp("connect");
            yield break;
        }

        Link.Client = c;
        Link.ClientChanged?.Invoke(c);
        float waited = 0f;
        while (!c.Connected)
        {
            if (waited >= Link.ConnectTimeoutS)
            {
                GiveUp("no connection");
                yield break;
            }

            yield return new WaitForSeconds(0.5f);
            waited += 0.5f;
        }

        c.vavidUdediv ??= new GameVazEd(-1);
        BindWorld(c);
        c.Ping(JoinTable);
    }

    void JoinTable()
    {
        Stage = "play";
        VavIdUdediv? c = Client;
        c?.PlayNow(CPlayer.userName, CPlayer.password, Link.TableIndex, CPlayer.GetAppId(), CPlayer.VERSION_CODE,
            Link.PrevTableId, IsSolo ? 1 : 0, () =>
            {
                Context.Log.Info("Register player in table id: " + Link.PrevTableId.ToString(CultureInfo.InvariantCulture));
                Stage = "state";
                c.SyncState(OnState);
                StartRoutine(pingTimeProcedure());
            });
    }

    bool snapshotRefused;

    /// <summary>The age check: true refuses a snapshot more than 900 s off the server's clock.</summary>
    public bool OnTimeDifferent(float age)
    {
        Context.Log.Info("time: " + age.ToString(CultureInfo.InvariantCulture));
        if (float.IsFinite(age) && Math.Abs(age) <= MaxSnapshotAgeS)
        {
            return false;
        }

        snapshotRefused = true;
        Dialogs?.ShowConfirm(ProtocolTexts.ERROR, ClockWrong);
        return true;
    }

    void OnState()
    {
        if (snapshotRefused)
        {
            // Nothing was loaded: leave the table again; the confirm's button goes to the lobby.
            Stage = "refused";
            Client?.QuitGame(null);
            return;
        }

        GameVazEd? w = world;
        if (w == null)
        {
            return;
        }

        // The own seat first: the seats, the mirror and the guns are laid out from it.
        if (w.getPlayer(CPlayer.userName) is { } own && (uint)own.PosIndex < GameVazEd.SeatCount)
        {
            CPlayer.posIndex = own.PosIndex;
        }

        buildWorld();

        CPlayer.tableIndex = w.TableBlindIndex;
        CPlayer.port = Port;
        Link.SaveInt("PrevTable", w.Id);
        Link.SaveInt("PrevPort", Port);
        Link.SaveInt("PrevRoom", IsSolo ? 1 : 0);
        Link.SaveString("PrevScene", CPlayer.SCENE_VAZED);
        Link.SaveInt("PrevTableIndex", CPlayer.tableIndex);
        Stage = "playing";
    }

    readonly char[] pingBuffer = new char[96];

    IEnumerator pingTimeProcedure()
    {
        var wait = new WaitForSeconds(1f);
        while (Client is { Connected: true } c)
        {
            if (PingLb != null)
            {
                PingLb.Text = PingText(TimeUtil.DelayMs, TimeUtil.ClientServerTimeDifferentMs, Port, Time.FramesPerSecond);
            }

            c.Ping(null);
            yield return wait;
        }
    }

    string? lastPing;

    /// <summary>"Ping 12 ms · -3 ms · :8887 · 60 fps" (delay, clock offset, port, frame rate); the text is only rebuilt when a figure changed.</summary>
    public string PingText(long delay, long offset, int port, float fps)
    {
        Span<char> b = pingBuffer;
        int n = 0;
        Put(b, ref n, "Ping ");
        Append(b, ref n, delay);
        Put(b, ref n, " ms · ");
        Append(b, ref n, offset);
        Put(b, ref n, " ms · :");
        Append(b, ref n, port);
        Put(b, ref n, " · ");
        Append(b, ref n, float.IsFinite(fps) ? (long)MathF.Round(Math.Clamp(fps, 0f, 9999f)) : 0);
        Put(b, ref n, " fps");
        if (lastPing != null && lastPing.AsSpan().SequenceEqual(b[..n]))
        {
            return lastPing;
        }

        return lastPing = new string(b[..n]);
    }

    static void Put(Span<char> b, ref int n, string s)
    {
        s.AsSpan().CopyTo(b[n..]);
        n += s.Length;
    }

    static void Append(Span<char> b, ref int n, long v)
    {
        v.TryFormat(b[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
    }

    /// <summary>Asks to leave; a second press while the answer is on its way sends nothing.</summary>
    public void QuitGame()
    {
        VavIdUdediv? c = Client;
        if (quitPending || c == null)
        {
            return;
        }

        quitPending = true;
        c.QuitGame(OnQuit);
    }

    internal void OnQuit(JSONNode answer)
    {
        quitPending = false;
        Link.SaveInt("PrevPort", 0);
        Link.SaveInt("PrevTable", 0);
        Link.SaveString("PrevScene", "");
        Link.SaveInt("PrevAutoShoot", 0);
        Link.SaveInt("PrevRoom", IsSolo ? 1 : 0);
        Link.SaveInt("PrevTableIndex", 1);
        if (IsSolo)
        {
            // A duel left is never resumed.
            if (Hud is { } hud)
            {
                hud.soloLeft = true;
                hud.SaveSoloRemainTime(0);
            }
        }

        var obj = answer as JSONClass;
        if (JsonRead.Bool(obj, "ok"))
        {
            // A missing "cash" leaves the balance as it is.
            if (obj!.HasKey("cash"))
            {
                CPlayer.balance = JsonRead.Long(obj, "cash");
                BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_TX, CPlayer.balance);
                BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, CPlayer.balance);
            }

            if (IsSolo)
            {
                Link.LoadScene?.Invoke(CPlayer.SCENE_LOBBY, 0.5f);
            }
            else
            {
                ShowInforWhenDisconnect();
            }
        }
        else if (!IsSolo)
        {
            ShowInforWhenDisconnect();
        }
    }

    /// <summary>The summary panel: the own gains and one row per other seated player.</summary>
    public void ShowInforWhenDisconnect()
    {
        inforPanel?.SetActive(true);
        if (Hud is { } hud)
        {
            hud.isGame = false;
        }

        GameVazEd? w = world;
        if (w == null)
        {
            return;
        }

        var others = new List<PlayerInfor>(3);
        foreach (Player? p in w.players)
        {
            if (p == null)
            {
                continue;
            }

            if (p.PlayerId == CPlayer.userName)
            {
                (CPlayer.exp, CPlayer.level) = ExpAfterGain(p.Exp, p.ExpGain, p.Level);
                if (myInforWhenQuit[0] != null) myInforWhenQuit[0]!.Text = p.Nickname;
                if (myInforWhenQuit[1] != null) myInforWhenQuit[1]!.Text = StringUtil.FormatNumber(p.CashGain);
                TableArt.LoadAvatar(myAvatarWhenQuit, p.Avatar);
            }
            else
            {
                others.Add(new PlayerInfor("", p.Nickname, p.Avatar, p.CashGain, p.ExpGain));
            }
        }

        for (int k = 0; k < others.Count && k < listPlayerEnd.Length; k++)
        {
            PlayerEnd? row = listPlayerEnd[k];
            if (row == null)
            {
                continue;
            }

            row.Node.SetActive(true);
            row.Show(others[k].username, others[k].avatar, others[k].cashGain, false, 0, false);
        }
    }

    /// <summary>The experience within the level and the level after a stay's gain (the seat holds the join-time ones).</summary>
    public static (long Exp, int Level) ExpAfterGain(long exp, long gain, int level)
    {
        long e = Math.Max(0, exp) + Math.Max(0, gain);
        int lv = Math.Max(1, level);
        for (int i = 0; i < 1000; i++)
        {
            long need = Player.ExpToNextLevel(lv);
            if (need <= 0 || e < need || lv == int.MaxValue)
            {
                break;
            }

            e -= need;
            lv++;
        }

        return (e, lv);
    }

    /// <summary>"chat" {msg}, no answer wanted.</summary>
    public void Chat(string msg) => Client?.Chat(msg, null);
}
