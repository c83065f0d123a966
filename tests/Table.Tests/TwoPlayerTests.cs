/*
 * Plays one table with two clients over real local sockets: mine behind the full scene, his as a
 * bare protocol client whose screens are a BareTable. InitializeAsync starts the game server and a
 * table server on free ports, and SeatTwo creates both accounts, seats me first and him second,
 * and returns the pair as TwoSeats. Nothing moves by itself: the Step loop must keep advancing the
 * host and updating his client for messages to arrive. Both clients share the static CPlayer,
 * which holds my identity.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Headless;
using FishTable.Game.Table;
using FishTable.LocalServer;
using FishTable.Net.Client;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>
/// The table scene of one player against the local game server in-process (free ports), with a second
/// player on a bare protocol client at the same table: each sees the other's seat, shots, balance and kills.
/// </summary>
public sealed class TwoPlayerTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh folder per test case keeps the account databases apart, so the same two user names
    /// can be created again.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "fishtable-table-tests", Guid.NewGuid().ToString("N"));
    LocalGameServer local = null!;
    VazEdServer table = null!;

    public async Task InitializeAsync()
    {
        TableRig.Reset();
        // Leaves only by return or by an exception: the fifth failure is not caught and fails the
        // test.
        for (int attempt = 1; ; attempt++)
        {
            var settings = new LocalServerSettings { DatabasePath = Path.Combine(folder, "accounts.db") };
            settings.UseFreePorts();
            local = new LocalGameServer(settings);
            // Outside the try, so a failure to start the account side is not retried.
            await local.StartAsync();
            try
            {
                table = local.StartTableServer(o => o.Log = _ => { });
                return;
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                // Another process took one of the free numbers meanwhile: draw new ones.
                await local.DisposeAsync();
            }
        }
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since its database lies in the folder deleted below. A file still
        // in use raises IOException, which is ignored so that cleanup cannot fail a passed test.
        await local.DisposeAsync();
        TableRig.Reset();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    (Account Account, string Secret) NewPlayer(string name)
    {
        // The session secret, not the account's password, is what both players later present when
        // they join.
        Account a = local.Store.CreateAccount(name, "OwnPassw0rd1", nickname: "Nick " + name, avatar: "3").Account!;
        return (a, local.Store.IssueSessionSecret(a.Id)!);
    }

    /// <summary>Me at the table scene, him on a bare protocol client at the same table; steps both until the condition holds.</summary>
    sealed class TwoSeats
    {
        public required Account Me, Other;
        public required HeadlessHost Host;
        public required TableLink Link;
        public required WorldLiteNet View;
        public required GamePlayController Hud;
        public required VavIdUdediv Second;
        public required BareTable Bare;
        /// <summary>
        /// MySeat and HisSeat are server seats, while HisLocal is his seat as my HUD numbers it.
        /// Use HisLocal for the HUD's balance and chat lists, and the server seats for coins and
        /// his recorded balances.
        /// </summary>
        public int MySeat, HisSeat, HisLocal;

        public bool Until(Func<bool> c, int ms = 15_000) => Step(Host, Second, c, ms);
    }

    static bool Step(HeadlessHost host, VavIdUdediv? second, Func<bool> c, int ms)
    {
        long end = Environment.TickCount64 + ms;
        while (!c())
        {
            if (Environment.TickCount64 > end) return false;
            host.Step();
            second?.Update();
            Thread.Sleep(2);
        }

        return true;
    }

    TwoSeats SeatTwo()
    {
        var (me, mySecret) = NewPlayer("hung");
        var (other, otherSecret) = NewPlayer("lan");
        CPlayer.userName = me.UserName;
        CPlayer.password = mySecret;
        CPlayer.id = me.Id;
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        CPlayer.balance = me.Cash;
        // Cleared so that the check after seating proves that entering the table filled in the
        // port.
        CPlayer.port = 0;

        var host = new HeadlessHost();
        var link = new TableLink { TableIndex = 1, Screens = new ClientScreens() };
        // My first client goes to the known table port; Connect builds any later one the scene
        // asks for, with the same screens.
        link.Client = new VavIdUdediv(false, "127.0.0.1", table.Port) { Screens = link.Screens };
        link.Connect = (ws, h, port) => new VavIdUdediv(ws, h, port) { Screens = link.Screens };
        host.Context.Scenes.Registry.Register(VazEdScene.Name, new VazEdScene(link).Build, builtIn: true);
        var bare = new BareTable();

        host.LoadScene(VazEdScene.Name);
        Assert.True(Step(host, null, () => WorldLiteNet.instance?.Stage == "playing", 15_000), WorldLiteNet.instance?.Stage);
        WorldLiteNet view = WorldLiteNet.instance!;
        GamePlayController hud = GamePlayController.instance!;
        Assert.Equal(view.Port, CPlayer.port);

        // The second player comes to the port "bestServer" named for the stake.
        var second = new VavIdUdediv(false, "127.0.0.1", view.Port) { Screens = new ClientScreens { Table = bare, Hud = bare } };
        // He has no table scene, so the test supplies the mirror world that is later searched for
        // players.
        second.vavidUdediv = new GameVazEd(-1);
        var two = new TwoSeats { Me = me, Other = other, Host = host, Link = link, View = view, Hud = hud, Second = second, Bare = bare, MySeat = CPlayer.posIndex };
        // Joining has to wait for the connection.
        Assert.True(two.Until(() => second.Connected));

        // The second player sits down: my HUD shows the seat with the balance, and his mirror has mine.
        bool played = false;
        // The state is requested from the join's callback, so played turns true only after both
        // steps, in that order.
        second.PlayNow(other.UserName, otherSecret, 1, CPlayer.GetAppId(), CPlayer.VERSION_CODE, 0, 0, () => second.SyncState(() => played = true));
        Assert.True(two.Until(() => played && view.listPlayerActive.ContainsValue(other.UserName)), "the second player's seat was not shown");
        // The active list maps server seat to user name, so his seat is found by searching the
        // values.
        two.HisSeat = view.listPlayerActive.First(kv => kv.Value == other.UserName).Key;
        two.HisLocal = GamePlayController.ServerPosToLocal(two.HisSeat);
        return two;
    }

    [Fact]
    public void His_quick_message_shows_in_his_bubble_and_a_gift_he_types_in_my_name_shows_nothing()
    {
        TwoSeats two = SeatTwo();
        GamePlayController hud = two.Hud;
        // Four slots make gift 0 a valid index, so a missing gift view cannot be explained by an
        // empty list.
        hud.listGift = new FishTable.Engine.Rendering.Sprite[4];
        var bubble = hud.listChatShow[two.HisLocal]!;
        two.Second.Chat("[emoticon]_1", null);
        Assert.True(two.Until(() => bubble.ActiveSelf), "his chat never reached my table");
        // The number after the underscore picks the quick message: "[emoticon]_1" shows entry 1.
        Assert.Equal(TableChat.listQuickMsg[1], bubble.GetChild(1).GetChild(0).Get<FishTable.Engine.UI.Label>()!.Text);

        // This has the shape sender seat; receiver seat; gift, with my seat typed as the sender.
        two.Second.Chat(two.MySeat + ";" + two.HisSeat + ";[gift]_0", null);
        two.Second.Chat("<b>xin chào</b>", null);
        // The plain message was sent after the gift text on the same connection, so its arrival
        // marks the moment to check that no gift view appeared. Its tags must show as typed.
        Assert.True(two.Until(() => bubble.GetChild(1).GetChild(0).Get<FishTable.Engine.UI.Label>()!.Text == "<b>xin chào</b>"));
        Assert.Equal((0, 0), hud.GiftViews);
        two.Second.Dispose();
        two.Link.Client?.Dispose();
    }

    [Fact]
    public void Two_players_at_one_table_see_each_others_seats_shots_balances_and_kills()
    {
        TwoSeats two = SeatTwo();
        var (me, other, view, hud, second, bare) = (two.Me, two.Other, two.View, two.Hud, two.Second, two.Bare);
        int mySeat = two.MySeat, hisSeat = two.HisSeat, hisLocal = two.HisLocal;
        bool Until(Func<bool> c, int ms = 15_000) => two.Until(c, ms);
        Assert.True(hud.listBalanceText[hisLocal]!.Node.ActiveSelf);
        Assert.Equal(StringUtil.FormatNumber(other.Cash), hud.listBalanceText[hisLocal]!.Text);
        Assert.NotNull(second.vavidUdediv!.getPlayer(me.UserName));

        // His shots fly as bullet views on my screen and lower his balance there; my shots reach his mirror.
        int hisShotsSeen = 0;
        bool hisBulletShown = false;
        // The handler counts only shots carrying his name, since mine may come through here too.
        view.World!.OnShoot = shot => hisShotsSeen += shot["playerId"].Value == other.UserName ? 1 : 0;

        // (Both clients share this process's player state, so his dispatcher takes my shots for his own
        // and shows them only as my seat's balance.)
        bool MineSeen() => bare.Balances.TryGetValue(mySeat, out long cash) && cash < me.Cash;
        // Also records what it sees: a bullet view is active only briefly, so one sighting is kept
        // in hisBulletShown while the other conditions catch up.
        bool Seen()
        {
            hisBulletShown |= view.allBullet.Any(b => b.Node.ActiveSelf && b.Data!.PlayerId == other.UserName);
            return hisBulletShown && hisShotsSeen > 0 && MineSeen();
        }

        view.PointerPosition = () => new Vector2(0, 100);
        view.isShoot = true;
        // At most 100 rounds of one shot and up to 100 ms of stepping, ending early once both
        // directions have been seen.
        for (int i = 0; i < 100 && !Seen(); i++)
        {
            // The angle cycles through five values from 0.8 to 1.2 rad; round 7 gives 0.8 + 2 ×
            // 0.1 = 1.0.
            second.Shoot(0.8f + (i % 5) * 0.1f, Config.BulletType.Bullet4, -1, false, false);
            // The result is ignored on purpose: the call only keeps both clients running between
            // shots.
            Until(Seen, 100);
        }

        view.isShoot = false;
        Assert.True(hisShotsSeen > 0, "his shots never reached my table");
        Assert.True(hisBulletShown, "his bullets never flew as views on my table");
        Assert.True(MineSeen(), "my shots never reached his side");
        Assert.True(Until(() => hud.listBalanceText[hisLocal]!.Text != StringUtil.FormatNumber(other.Cash)), "his balance did not move");

        // He keeps shooting until a kill of his is paid: my view plays it and sends coins to his gun.
        int coinsToHim = 0;
        // The number of shots a kill takes is not fixed, so the loop is bounded by 45 s of real
        // time instead.
        long end = Environment.TickCount64 + 45_000;
        while (coinsToHim == 0 && Environment.TickCount64 < end)
        {
            foreach (var f in view.World!.allObjects)
            {
                // Picks a living fish inside the visible area, where a shot can reach it. The
                // break below limits each round to one shot at the first match.
                if (f.Health > 0 && f.Pos.X > -600 && f.Pos.X < 600 && f.Pos.Y > -330 && f.Pos.Y < 330)
                {
                    var p = second.vavidUdediv.getPlayer(other.UserName)!;
                    Vector2 gun = hud.playerPos[p.PosIndex];
                    // Aims straight from his gun at the fish's present position: a fish 100 right
                    // of and 100 above the gun gives about 0.785 rad.
                    float rad = MathF.Atan2(f.Pos.Y - gun.Y, f.Pos.X - gun.X);
                    second.Shoot(rad, Config.BulletType.Bullet4, -1, false, false);
                    break;
                }
            }

            // A condition that never holds turns Until into a plain 30 ms of stepping.
            Until(() => false, 30);
            // Coins are matched by his server seat and counted while still active, so the check
            // has to follow each short wait.
            coinsToHim = view.activeCoin.Count(c => c.playerIndex == hisSeat);
        }

        Assert.True(coinsToHim > 0, "none of his kills reached my table");
        Assert.NotEqual(mySeat, hisSeat);
        second.Dispose();
        two.Link.Client?.Dispose();
    }
}
