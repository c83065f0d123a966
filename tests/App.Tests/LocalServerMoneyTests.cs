/*
 * Drives the card, gift code, store pack, exchange and free gold screens against a game server
 * running in the same process, and compares the client's balance with the server's stored one as
 * money moves. InitializeAsync starts the server, then points a LoginRig's game manager at it.
 * Each test logs in, fills UI fields, calls the UI method and waits in RunUntil, which steps the
 * host until a condition holds. The client state is largely static (GM.instance, CPlayer,
 * BroadcastReceiver, AdsController), so DisposeAsync clears it before the next test.
 */
using System.Diagnostics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Web;
using FishTable.LocalServer;
using FishTable.Net;

namespace FishTable.Tests;

/// <summary>
/// The money screens against the real local game server in this process, on free ports, over reliable UDP
/// and HTTP: frames step by the wall time that passed.
/// </summary>
public sealed class LocalServerMoneyTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync fills this and the server before a test body runs, hence null! instead of
    /// nullable types.
    /// </summary>
    private LoginRig _r = null!;
    private LocalGameServer _server = null!;
    /// <summary>
    /// The GUID gives each test instance its own accounts.db, so no account, card or gift code
    /// carries over from another run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-money-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The server has to be up before the rig is set, because the ports and the phone check key are
    /// read from its final settings.
    /// </summary>
    public async Task InitializeAsync()
    {
        var settings = new LocalServerSettings { DatabasePath = Path.Combine(_dir, "accounts.db"), Port = 0, EnableTestControls = true };
        for (int attempt = 1; ; attempt++)
        {
            // Ports are chosen anew on each attempt, since one that was free can be taken before
            // the server binds it. Failures 1 and 2 loop; on the third the filter is false and the
            // exception fails the setup.
            settings.UseFreePorts();
            try
            {
                _server = await LocalGame.StartAsync(settings);
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
        // Tests wait in real time, so the card check and the card delivery are set to take no
        // extra delay.
        _server.Money.Cards.CheckDelayMs = 0;
        _server.Money.Exchange.DeliverDelayMs = 0;
        // The rig's constructor wires the game manager to a FakeLobby. The lines below replace
        // that transport and must therefore follow it.
        _r = new LoginRig();
        _r.Gm.serverAdd = GM.Server.ReleaseServer;
        CPlayer.serverAddress = "127.0.0.1";
        _r.Gm.lstPort = settings.GamePorts;
        _r.Gm.port = settings.GamePorts[0];
        _r.Gm.phoneCheckKey = _server.PhoneCheckKey;
        _r.Gm.transportFactory = (host, port) => new LiteNetClient(host, port);
        // Clears handlers left by earlier code before the test adds its own. In the handler below,
        // a payload that is not a long leaves the balance as it was.
        BroadcastReceiver.Reset();
        // What the lobby does with a pushed balance: it shows it and keeps it as the player's.
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH, v => CPlayer.balance = v is long cash ? cash : CPlayer.balance);
    }

    /// <summary>
    /// The client goes first, then the server, and the directory last, because the server's
    /// database lives in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        BroadcastReceiver.Reset();
        LobbyConfig.RestoreDefaults();
        AdsController.instance = null;
        _r.Dispose();
        await _server.DisposeAsync();
        // A file still held open raises IOException; the temporary directory is then left behind
        // and the test result stands.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private UIController Ui => _r.Ui;

    private string Root => _server.BaseAddress!.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Returns true as soon as the condition holds, or false after the given real seconds. With a
    /// condition that is constantly false it serves as a plain wait during which frames still run.
    /// </summary>
    private bool RunUntil(Func<bool> condition, float seconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Checked before the sleep, so a condition that already holds costs no frame.
            if (condition()) return true;
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            // The step is the measured time, not the nominal 10 ms: if the sleep took 16 ms the
            // game advances 0.016 s and keeps pace with the server.
            _r.Shell.Host.StepBy((float)(now - last));
            last = now;
        }
        // The last step may have met the condition just as the time ran out, so it is looked at
        // once more.
        return condition();
    }

    /// <summary>A quick login; with a phone the server knows it before the login, so the client does too.</summary>
    private void Login(bool phone)
    {
        _r.Open("Login");
        _r.Controller<LoginController>().PlayNow();
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the quick login did not reach the lobby: " + _r.Ui.alertText.Text);
        if (!phone) return;
        // SetPhone needs the user name that the first login filled in, which is why a phone takes
        // two logins.
        Assert.True(_server.Controls.SetPhone(CPlayer.userName, "0912345678"));
        _r.Open("Login");
        _r.Controller<LoginController>().PlayNow();
        Assert.True(RunUntil(() => _r.Active == "Lobby" && CPlayer.phoneNumber.Length > 0, 10f), "no phone after the second login");
    }

    private bool Alerted(string text, float seconds = 10f) => RunUntil(() => _r.AlertShows(text), seconds);

    /// <summary>
    /// Reads the stored account, not what the client shows. It needs a login first, since
    /// CPlayer.id picks the account.
    /// </summary>
    private long ServerCash => _server.Store.GetAccount(CPlayer.id)!.Cash;

    [Fact]
    public void ATestCardTopsUpOnceAndIsRefusedTheSecondTime()
    {
        Login(phone: true);
        long before = CPlayer.balance;
        // Fields are split by spaces: provider, amount, then the two values typed below as serial
        // and PIN. An empty line splits into one empty field and fails on f[0] before f[1] is
        // read.
        string[] card = File.ReadLines(_server.Money.TestCardsPath).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).First(f => f[0] == "viettel" && f[1] == "50000");
        Ui.ShowAuthen(true);
        RunUntil(() => false, 0.3f);
        Assert.Equal(["10,000", "50,000"], Ui.dropDownRecharge!.options);
        // Index 1 is "50,000" in the options just checked, the amount of the chosen card.
        Ui.dropDownRecharge.value = 1;
        Ui.seriInput!.Text = card[2];
        Ui.pinInput!.Text = card[3];
        Ui.RechargeSc();
        Assert.True(Alerted(MoneyTexts.CardAccepted), Ui.alertText.Text);
        Ui.HideAlert();
        // The stand-in telco passes it: "reloadCash" tells the balance.
        long gold = _server.Money.Cards.GoldFor(LocalServer.Money.Telco.Find("viettel")!, 50000);
        // The expected gold comes from the server's own GoldFor, so the test follows its rate and
        // fixes just the lower bound at face value.
        Assert.True(gold >= 50000);
        Assert.True(RunUntil(() => CPlayer.balance == before + gold, 10f), "the card was not credited: " + CPlayer.balance + " before " + before + " gold " + gold + " server " + ServerCash);
        Assert.Equal(before + gold, ServerCash);

        Ui.HideAlert();
        // Sent again without refilling the inputs. The refusal must leave the stored cash where
        // the first card put it.
        Ui.RechargeSc();
        Assert.True(Alerted(MoneyTexts.CardErrors[11]), Ui.alertText.Text);
        Assert.Equal(before + gold, ServerCash);

        // The history asks again after the accepted card and shows it settled.
        Ui.toggleRechargeHistory!.IsOn = true;
        // Two sends, one row: the refused try is not listed.
        Assert.True(RunUntil(() => Ui.rechargeRows!.Shown == 1, 10f));
        Assert.Equal("Thành công", Ui.rechargeRows!.Rows[0].text5!.Text);
    }

    [Fact]
    public void AGiftCodeCreditsOnceAndAStorePackBoughtThroughTheDesktopStoreIsCreditedOnce()
    {
        Login(phone: true);
        long start = CPlayer.balance;
        _server.Controls.AddGiftCode("TET2027", 25000, 5);
        Ui.ShowAuthen(true);
        RunUntil(() => false, 0.3f);
        // The code was added as "TET2027"; spaces and lower case here check that the typed text is
        // normalised before the lookup.
        Ui.giftInput!.Text = " tet2027 ";
        Ui.RechargeGiftcode();
        Assert.True(Alerted("Bạn đã được cộng 25,000 vào tài khoản"), Ui.alertText.Text);
        // There is no wait here, so the balance must already be updated when the alert shows.
        Assert.Equal(start + 25000, CPlayer.balance);
        Ui.HideAlert();
        Ui.giftInput.Text = "TET2027";
        Ui.RechargeGiftcode();
        Assert.True(Alerted(MoneyTexts.GiftUnknown), Ui.alertText.Text);
        Ui.HideAlert();

        var store = new DesktopStore(new HttpWebClient(_r.Shell.Host.Context.MainThread), () => Root);
        // The dialog must exist before a purchase, because the test waits on store.panel and
        // confirms through store.Buy.
        store.BuildDialog(Ui.Node, _ => null);
        Ui.iapPurchase!.store = store;
        Ui.toggleIap!.IsOn = true;
        Assert.True(RunUntil(() => Ui.iapPurchase.IsInitialized(), 10f), "the store stand-in did not answer");
        var slot = Ui.iapParent!.GetChild(1).Get<IapItem>()!;
        Assert.Equal("goi_50k", slot.productId);
        slot.BuyItem();
        Assert.True(RunUntil(() => store.panel!.ActiveSelf, 2f));
        Assert.Equal("goi_50k", store.Offered);
        store.Buy();
        Assert.True(Alerted("Bạn được cộng 52,000 Gold vào tài khoản"), Ui.alertText.Text);
        // Both credits add up: 25,000 from the code and 52,000 from the pack make 77,000 above the
        // start.
        Assert.Equal(start + 25000 + 52000, CPlayer.balance);
        Assert.Equal(CPlayer.balance, ServerCash);
        Assert.Equal(1, CPlayer.totalIap);
        // Completion at the store is a separate step from the credit, so it gets its own wait.
        Assert.True(RunUntil(() => _server.Money.Purchases.Unconsumed().Count == 0, 5f), "the purchase was not completed at the store");

        // A replay of the same receipt credits nothing.
        var replay = DesktopStore.FromReceipt(_server.Money.Purchases.Buy("goi_20k")!)!;
        // Set by hand because this receipt is bought directly on the server and no slot's BuyItem
        // runs for it.
        Ui.iapPurchase.productId = "goi_20k";
        Ui.iapPurchase.ProcessPurchase(replay, false);
        Assert.True(RunUntil(() => CPlayer.totalIap == 2, 10f));
        long after = ServerCash;
        Ui.iapPurchase.ProcessPurchase(replay, true);
        // An ignored replay gives no event to wait for, so a full second passes before the cash is
        // compared.
        RunUntil(() => false, 1f);
        Assert.Equal(after, ServerCash);
        Assert.Equal(2, CPlayer.totalIap);
    }

    [Fact]
    public void TwoStorePacksOpenTheExchangeAndASmashTakesItsPriceOnce()
    {
        Login(phone: true);
        Ui.ShowAuthen(true);
        Ui.toggleIap!.IsOn = true;
        var store = new DesktopStore(new HttpWebClient(_r.Shell.Host.Context.MainThread), () => Root);
        Ui.iapPurchase!.store = store;
        Assert.True(RunUntil(() => Ui.iapPurchase.IsInitialized(), 10f));
        foreach (int n in new[] { 1, 2 })
        {
            Ui.iapPurchase.ProcessPurchase(DesktopStore.FromReceipt(_server.Money.Purchases.Buy("goi_20k")!)!, true);
            // Each pack must be counted before the next is sent; otherwise a lost credit could not
            // be told from a late one.
            Assert.True(RunUntil(() => CPlayer.totalIap == n, 10f), "pack " + n + " was not credited");
        }
        Ui.HideRecharge();
        long before = ServerCash;
        Assert.Equal(before, CPlayer.balance);

        // The server's own spending gate counts the two purchases as the client's does.
        Ui.ShowAuthen(false);
        RunUntil(() => false, 0.3f);
        Ui.ExchangeCard(0);
        // Called with no frame in between, so the first exchange is still unanswered. The balance
        // must drop by 10,000, not 20,000.
        Ui.ExchangeCard(1);
        Assert.True(Alerted("Quý khách đã đổi thành công vật phẩm\n VIETTEL 8,696, chi tiết xem trong hòm thư hoặc lịch sử"), Ui.alertText.Text);
        Assert.Equal(before - 10000, CPlayer.balance);
        Assert.Equal(before - 10000, ServerCash);
        Assert.True(RunUntil(() => Ui.allowClickMussel, 5f));
        Ui.HideAlert();

        Ui.toggleExchangeHistory!.IsOn = true;
        Assert.True(RunUntil(() => Ui.exchangeRows!.Shown == 1, 10f));
        // Once the card is delivered a later visit (the held answer gone) shows "Xem" and the card.
        Assert.True(RunUntil(() =>
        {
            // Without Forget the cached answer would be shown again. Going to the shop and back
            // flips the toggle and asks for the history anew, up to 0.5 s per round.
            Ui.cacheExchangeHistory.Forget();
            Ui.toggleShop!.IsOn = true;
            Ui.toggleExchangeHistory.IsOn = true;
            return RunUntil(() => Ui.exchangeRows!.Rows[0].text5!.Text == MoneyTexts.StatusSee, 0.5f);
        }, 10f));
        var row = Ui.exchangeRows!.Rows[0];
        Assert.Equal(MoneyTexts.StatusSee, row.text5!.Text);
        row.OnClick();
        // The time and the serial differ on each run, so just the text around them is compared.
        Assert.StartsWith("Đổi thành công\nThời gian: ", Ui.alertText.Text);
        Assert.Contains("Nhà mạng: viettel, Mệnh giá: 8,696 VNĐ\nSeri: ", Ui.alertText.Text);
    }

    [Fact]
    public void FreeGoldNeedsAPhoneAndPaysTheCheckInAndAWatchedAdOnce()
    {
        Login(phone: false);
        Ui.ShowFree(true);
        RunUntil(() => false, 0.3f);
        Assert.False(Ui.freePanel!.ActiveSelf);
        Ui.HideAlert();

        Login(phone: true);
        long start = CPlayer.balance;
        Ui.ShowFree(true);
        // The day buttons and the enabled check-in button show that the server's status has
        // arrived; checking in earlier would test nothing.
        Assert.True(RunUntil(() => Ui.DayButtons.Count == 31 && Ui.btnBaodanh!.Interactable, 10f));
        Ui.Attendance();
        Assert.True(RunUntil(() => _r.Ui.alertPanel.ActiveSelf, 10f));
        Assert.StartsWith("Chúc mừng bạn đã báo danh thành công", Ui.alertText.Text);
        // Today counts from 1 and the list from 0: on the 1st, the button is at index 0.
        Assert.Equal(DayLook.Attended, Ui.DayButtons[Ui.Today - 1].look);
        long afterCheckIn = ServerCash;
        Assert.Equal(afterCheckIn, CPlayer.balance);
        Ui.HideAlert();
        Ui.Attendance();
        Assert.True(RunUntil(() => Ui.toastText!.Text == MoneyTexts.CheckedInToday, 10f));
        Assert.Equal(afterCheckIn, ServerCash);

        ((DesktopAdService)AdsController.instance!.service!).durationSeconds = 0.3f;
        Ui.toggleAds!.IsOn = true;
        Ui.ShowRewardVideo();
        var panel = Ui.Node.FindDeep("AdPanel")!;
        Assert.True(RunUntil(() => panel.FindDeep("BtnClose")!.ActiveSelf, 5f));
        // Ends the overlay directly with Finished once the close button has appeared, which stands
        // for an ad watched to its end.
        panel.Get<AdOverlay>()!.End(ShowResult.Finished);
        Assert.True(Alerted("Bạn vừa được cộng 500 Gold"), Ui.alertText.Text);
        Assert.Equal(afterCheckIn + 500, ServerCash);
        Assert.Equal(ServerCash, CPlayer.balance);

        // A claim inside the cool-down is the server's to refuse, whatever the client thinks.
        Ui.HideAlert();
        // Skips the ad and claims at once, so the refusal has to come from the server.
        Ui.VideoFinished();
        RunUntil(() => false, 1f);
        Assert.Equal(afterCheckIn + 500, ServerCash);
        Assert.False(Ui.alertPanel.ActiveSelf);
        // The check-in reward is not fixed to an amount here; the balance just must not have
        // fallen.
        Assert.True(start <= afterCheckIn);
    }
}
