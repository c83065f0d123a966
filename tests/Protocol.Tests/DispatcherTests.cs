/*
 * Feeds server pushes to the client's dispatcher and compares the screen calls it makes, in order,
 * with the expected ones. Most pushes are rows of one table: a row names the room kind, the
 * screens taken away, the route and its JSON, and may add a step before the push and a check after
 * it. One theory runs the rows through a fresh PushFixture holding a world, a fish, the screens
 * and a call log. The facts after it cover what a single push can't show: broken input between
 * good pushes, repeated kills, bus keys, markup escaping and a nested world update. Balances live
 * in static CPlayer fields, shared by the whole process.
 */
using FishTable.AppState;
using FishTable.Engine.UI;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Protocol.Tests;

public sealed class DispatcherTests : IDisposable
{
    /// <summary>
    /// The cases expect CPlayer.balance to start at 1000 and balanceSolo at 900 although many of
    /// them change these statics, so state must not leak from one case to the next.
    /// </summary>
    readonly ProcessState state = new();

    public void Dispose() => state.Dispose();

    /// <summary>
    /// The room kind picks the balance that changes: an own shot with cash 4990 sets
    /// CPlayer.balance in a Freedom room, while in a Solo room it sets balanceSolo and balance
    /// stays 1000.
    /// </summary>
    const CPlayer.RoomType F = CPlayer.RoomType.Freedom;
    const CPlayer.RoomType S = CPlayer.RoomType.Solo;

    /// <summary>One push: the room kind, the screens taken away, the route and data, and the screen calls expected in order.</summary>
    sealed record Case(CPlayer.RoomType Room, string Absent, string Route, string Json, string[] Calls, Action<PushFixture>? Check = null, Action<PushFixture>? Setup = null);

    /// <summary>
    /// Seat 0 is free in the fixture, where "me" has seat 1 and "bob" seat 2; a join at seat 2 is
    /// refused.
    /// </summary>
    const string AnnJoins = "{\"playerId\":\"ann\",\"posIndex\":0,\"data\":{\"id\":9,\"nickname\":\"Ann\",\"cash\":700,\"level\":3}}";
    /// <summary>
    /// Account id 7 is the own one, as in the invite and reloadCash rows. 111 and 222 differ so
    /// that swapped cooldowns would show.
    /// </summary>
    const string MeJoins = "{\"playerId\":\"me\",\"posIndex\":1,\"data\":{\"id\":7,\"nickname\":\"Tôi\",\"cash\":5000,\"snipe\":111,\"rfire\":222}}";
    /// <summary>
    /// The fixture already seats "me". The player is taken out of the world directly, without a
    /// push, so that the join finds the seat free and the log stays empty.
    /// </summary>
    static readonly Action<PushFixture> MeOut = f => f.World.RemovePlayer("me", Config.QuitReason.Normal);
    /// <summary>
    /// The angle arrives in radians and reaches the HUD in degrees: 1 becomes 57.296. Both room
    /// kinds expect the same calls.
    /// </summary>
    static readonly string[] BobShot = ["ChangeBalance(2,2990)", "Sound.Gun", "HudShoot(2,57.296)", "OtherPlayerChangeGun(2,3)"];
    /// <summary>
    /// The calls that put a Solo table back to waiting for an opponent. They follow a departure
    /// while no duel runs; with soloplaying set and 50 seconds left they must not appear.
    /// </summary>
    static readonly string[] Waiting = ["countDownStartObj=off", "btnInviteSolo=on", "waitingText=on", "btnQuitGame=on", "StopCountDown", "vsObj.Play(MoveOut)"];

    /// <summary>
    /// FISH stands for the fish id, which is known only once the fixture exists; Push fills it in.
    /// The value is inserted as raw JSON, so its quotes belong to the argument: "\"500\"" gives
    /// text and "\"five\"" a text that is no number. An empty who means that nobody killed the fish
    /// and it left the field.
    /// </summary>
    static string Die(string who, string value = "\"500\"") => "{\"id\":FISH,\"time\":5,\"playerId\":\"" + who + "\",\"value\":" + value + "}";

    /// <summary>
    /// The type decides the extra effects of a kill, so it is set before the push. MermaidBig and
    /// MerMan share one sound, for instance, but only MermaidBig also calls CheckWhenFishDie.
    /// </summary>
    static Action<PushFixture> Kind(Config.FishType kind) => f => f.Fish.Type = kind;

    /// <summary>
    /// The key is the test name. Keep it unique: with this indexer syntax a repeated key silently
    /// replaces the earlier row. An empty call list is an expectation too, namely that no screen is
    /// touched, and the check then tells whether the push was ignored or changed only data. "cash
    /// without hud", for example, logs nothing yet sets the balance to 6000, while "shot without
    /// hud" leaves it at 1000.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["enter other"] = new(F, "", "OnEnterPlayer", AnnJoins, ["ActivePlayer(0,700,Ann,True)", "Sound.PlayerJoin", "Toast(Ann đã tham gia bàn chơi)"],
            f => Assert.Equal("ann", f.Set.Table.listPlayerActive[0])),
        ["enter other solo"] = new(S, "", "OnEnterPlayer", AnnJoins,
            ["countDownStartObj=on", "StartCountDown", "btnInviteSolo=off", "waitingText=off", "ActivePlayer(0,700,Ann,True)", "Sound.PlayerJoin", "Toast(Ann đã tham gia bàn chơi)"]),
        ["enter own"] = new(F, "", "OnEnterPlayer", MeJoins,
            ["CheckSnipCoolDown(111)", "CheckSpeedUpCoolDown(222)", "ActivePlayer(1,5000,Tôi,True)", "Sound.PlayerJoin", "Toast(Tôi đã tham gia bàn chơi)"],
            f => Assert.Equal((5000L, 900L, 1), (CPlayer.balance, CPlayer.balanceSolo, CPlayer.posIndex)), MeOut),
        ["enter own solo"] = new(S, "", "OnEnterPlayer", MeJoins,
            ["CheckSnipCoolDown(111)", "CheckSpeedUpCoolDown(222)", "ActivePlayer(1,5000,Tôi,True)", "Sound.PlayerJoin", "Toast(Tôi đã tham gia bàn chơi)"],
            f => Assert.Equal((1000L, 5000L), (CPlayer.balance, CPlayer.balanceSolo)), MeOut),
        ["enter a taken seat"] = new(F, "", "OnEnterPlayer", "{\"playerId\":\"ann\",\"posIndex\":2,\"data\":{}}", [],
            f => Assert.Null(f.World.getPlayer("ann"))),
        ["enter without hud"] = new(F, "Hud", "OnEnterPlayer", AnnJoins, [], f => Assert.NotNull(f.World.getPlayer("ann"))),
        ["enter without sound"] = new(F, "Sound", "OnEnterPlayer", AnnJoins, ["ActivePlayer(0,700,Ann,True)", "Toast(Ann đã tham gia bàn chơi)"]),
        ["enter without world"] = new(F, "World", "OnEnterPlayer", AnnJoins, []),

        ["leave other"] = new(F, "", "OnLeavePlayer", "{\"playerId\":\"bob\",\"reason\":0}",
            ["Sound.PlayerLeft", "ActivePlayer(2,3000,Bob,False)", "Toast(Bob đã rời khỏi bàn chơi)"], f => Assert.Null(f.World.getPlayer("bob"))),
        ["leave own idle"] = new(F, "", "OnLeavePlayer", "{\"playerId\":\"me\",\"reason\":1}",
            ["Sound.PlayerLeft", "ActivePlayer(1,5000,Tôi,False)", "Alert(Bạn bị đưa ra ngoài sảnh chờ do không hoạt động trong thời gian dài,True)", "ShowInforWhenDisconnect", "Toast(Tôi đã rời khỏi bàn chơi)"]),
        ["leave own normal"] = new(F, "", "OnLeavePlayer", "{\"playerId\":\"me\",\"reason\":0}",
            ["Sound.PlayerLeft", "ActivePlayer(1,5000,Tôi,False)", "ShowInforWhenDisconnect", "Toast(Tôi đã rời khỏi bàn chơi)"]),
        ["leave own idle solo"] = new(S, "", "OnLeavePlayer", "{\"playerId\":\"me\",\"reason\":1}",
            ["Sound.PlayerLeft", "ActivePlayer(1,5000,Tôi,False)", "Toast(Tôi đã rời khỏi bàn chơi)", .. Waiting], f => Assert.Null(f.World.getPlayer("me"))),
        ["leave solo while the duel runs"] = new(S, "", "OnLeavePlayer", "{\"playerId\":\"bob\",\"reason\":3}",
            ["Sound.PlayerLeft", "ActivePlayer(2,3000,Bob,False)", "Toast(Bob đã rời khỏi bàn chơi)"], null,
            f => { f.Set.Hud.soloplaying = true; f.Set.Hud.remainTimeCountDown = 50; }),
        ["leave without hud"] = new(F, "Hud", "OnLeavePlayer", "{\"playerId\":\"bob\"}", ["Sound.PlayerLeft", "Toast(Bob đã rời khỏi bàn chơi)"],
            f => Assert.Null(f.World.getPlayer("bob"))),
        ["leave without table view"] = new(F, "Table", "OnLeavePlayer", "{\"playerId\":\"me\",\"reason\":1}",
            ["Sound.PlayerLeft", "ActivePlayer(1,5000,Tôi,False)", "Alert(Bạn bị đưa ra ngoài sảnh chờ do không hoạt động trong thời gian dài,True)"],
            f => Assert.Null(f.World.getPlayer("me"))),
        ["leave unknown"] = new(F, "", "OnLeavePlayer", "{\"playerId\":\"zed\"}", []),

        ["shot other"] = new(F, "", "OnShoot", "{\"type\":3,\"cash\":\"2990\",\"playerId\":\"bob\",\"rad\":1,\"target\":-1}", BobShot,
            f => Assert.Single(f.World.activeBullets)),
        ["shot other solo"] = new(S, "", "OnShoot", "{\"type\":3,\"cash\":2990,\"playerId\":\"bob\",\"rad\":1,\"target\":-1}", BobShot,
            f => Assert.Equal((1000L, 900L), (CPlayer.balance, CPlayer.balanceSolo))),
        ["shot own"] = new(F, "", "OnShoot", "{\"type\":1,\"cash\":\"4990\",\"playerId\":\"me\",\"rad\":1}", ["ChangeBalance(1,4990)"],
            f => Assert.Equal((4990L, 0f, 0), (CPlayer.balance, f.Set.UI.afkTime, f.World.activeBullets.Count))),
        ["shot own solo"] = new(S, "", "OnShoot", "{\"type\":1,\"cash\":\"4990\",\"playerId\":\"me\",\"rad\":1}", ["ChangeBalance(1,4990)"],
            f => Assert.Equal((1000L, 4990L, 0f), (CPlayer.balance, CPlayer.balanceSolo, f.Set.UI.afkTime))),
        ["shot before the game loaded"] = new(F, "", "OnShoot", "{\"type\":1,\"cash\":\"4990\",\"playerId\":\"me\"}", [],
            f => Assert.Equal(1000L, CPlayer.balance), f => f.Set.Table.gameLoaded = false),
        ["shot with cash not a number"] = new(F, "", "OnShoot", "{\"type\":1,\"cash\":\"4,990\",\"playerId\":\"me\"}", [],
            f => Assert.Equal(1000L, CPlayer.balance)),
        ["shot without cash"] = new(F, "", "OnShoot", "{\"type\":1,\"playerId\":\"bob\"}", [], f => Assert.Empty(f.World.activeBullets)),
        ["shot without hud"] = new(F, "Hud", "OnShoot", "{\"type\":1,\"cash\":\"4990\",\"playerId\":\"me\"}", [], f => Assert.Equal(1000L, CPlayer.balance)),
        ["shot without sound"] = new(F, "Sound", "OnShoot", "{\"type\":3,\"cash\":\"2990\",\"playerId\":\"bob\",\"rad\":1,\"target\":-1}",
            ["ChangeBalance(2,2990)", "HudShoot(2,57.296)", "OtherPlayerChangeGun(2,3)"]),

        ["cash own"] = new(F, "", "OnUpdateCash", "{\"playerId\":\"me\",\"cash\":6000,\"cashGain\":100,\"expGain\":5,\"scr\":0}", ["ChangeBalance(1,6000)"],
            f => Assert.Equal((6000L, 6000L, 100L, 5L), (CPlayer.balance, f.World.getPlayer("me")!.Cash, f.World.getPlayer("me")!.CashGain, f.World.getPlayer("me")!.ExpGain))),
        ["cash own solo kill-all"] = new(S, "", "OnUpdateCash", "{\"playerId\":\"me\",\"cash\":6000,\"scr\":2,\"value\":77}", ["ChangeBalance(1,6000)", "UpdateRankPosition"],
            f => Assert.Equal(1000L, CPlayer.balance)),
        ["cash other kill-all"] = new(F, "", "OnUpdateCash", "{\"playerId\":\"bob\",\"cash\":6000,\"scr\":2,\"value\":77}", ["ChangeBalance(2,6000)", "JackpotBreak(Bob,77)"],
            f => Assert.Equal(1000L, CPlayer.balance)),
        ["cash without hud"] = new(F, "Hud", "OnUpdateCash", "{\"playerId\":\"me\",\"cash\":\"6000\"}", [], f => Assert.Equal(6000L, CPlayer.balance)),
        ["cash wrong kinds"] = new(F, "", "OnUpdateCash", "{\"playerId\":\"me\",\"cash\":\"lots\",\"scr\":[1]}", ["ChangeBalance(1,0)"]),

        ["kill by other"] = new(F, "", "OnObjectDie", Die("bob"), ["ChangeBalance(2,3000)"],
            f => { Assert.Equal(2, f.Set.Hud.listFishDie[f.Fish.ID].playerIndex); Assert.Equal(500, f.Set.Hud.listFishDie[f.Fish.ID].value); Assert.False(f.Fish.IsAlive); }, Kind(Config.FishType.Cuttle)),
        ["kill CaThanTai"] = new(F, "", "OnObjectDie", Die("bob"), ["ChangeBalance(2,3000)", "CheckWhenFishDie(CaThanTai,500,Bob)", "Sound.CaThanTaiDie"], null, Kind(Config.FishType.CaThanTai)),
        ["kill CaThanTai solo"] = new(S, "", "OnObjectDie", Die("me"), ["UpdateRankPosition", "ChangeBalance(1,5000)", "CheckWhenFishDie(CaThanTai,500,Tôi)", "Sound.CaThanTaiDie"], null, Kind(Config.FishType.CaThanTai)),
        ["kill MermaidBig"] = new(F, "", "OnObjectDie", Die("bob"), ["ChangeBalance(2,3000)", "CheckWhenFishDie(MermaidBig,500,Bob)", "Sound.MermaidDie"], null, Kind(Config.FishType.MermaidBig)),
        ["kill MerMan"] = new(F, "", "OnObjectDie", Die("bob"), ["ChangeBalance(2,3000)", "Sound.MermaidDie"], null, Kind(Config.FishType.MerMan)),
        ["kill BombFish"] = new(F, "", "OnObjectDie", Die("bob"), ["ChangeBalance(2,3000)", "Sound.BombDie"], f => Assert.True(f.Set.Hud.isClearStage), Kind(Config.FishType.BombFish)),
        ["kill BombFish without sound"] = new(F, "Sound", "OnObjectDie", Die("bob"), ["ChangeBalance(2,3000)"], f => Assert.True(f.Set.Hud.isClearStage), Kind(Config.FishType.BombFish)),
        ["fish left the field"] = new(F, "", "OnObjectDie", Die(""), ["FishFISH.SetLocalPosition(-2000,-2000)"],
            f => { Assert.Empty(f.Set.Hud.listFishDie); Assert.False(f.Fish.IsAlive); }),
        ["kill without hud"] = new(F, "Hud", "OnObjectDie", Die("bob"), ["FishFISH.SetLocalPosition(-2000,-2000)"], f => Assert.False(f.Fish.IsAlive)),
        ["kill with value not a number"] = new(F, "", "OnObjectDie", Die("bob", "\"five\""), [], f => Assert.True(f.Fish.IsAlive)),

        ["bomb used"] = new(F, "", "OnUseBomb", "{\"playerId\":\"bob\",\"type\":2}", ["Toast(Bob vừa sử dụng bomb)"]),
        ["bomb unknown player"] = new(F, "", "OnUseBomb", "{\"playerId\":\"zed\"}", []),
        ["chat"] = new(F, "", "OnChat", "{\"playerId\":\"bob\",\"msg\":\"chào\"}", ["ShowChat(2,chào)"]),
        ["chat unknown player"] = new(F, "", "OnChat", "{\"playerId\":\"zed\",\"msg\":\"chào\"}", []),
        ["chat without hud"] = new(F, "Hud", "OnChat", "{\"playerId\":\"bob\",\"msg\":\"chào\"}", []),

        ["new wave"] = new(F, "", "OnNewState", "{\"state\":3}", [], f => Assert.Equal(State.NewWave, f.World.WorldState)),
        ["new wave solo"] = new(S, "", "OnNewState", "{\"state\":3}", ["NewWave", "SetUpRemainTimeSolo(120)", "remainTimeObj=on", "scorePanel=on"], f => Assert.True(f.Set.Hud.soloplaying)),
        ["state solo running"] = new(S, "", "OnNewState", "{\"state\":1}", [], null, f => f.Set.Hud.soloplaying = true),
        ["state out of range"] = new(F, "", "OnNewState", "{\"state\":9}", [], f => Assert.Equal(State.Playing, f.World.WorldState)),

        ["dice chat own"] = new(F, "", "onTaiXiuChat", "{\"nickname\":\"Tôi\",\"msg\":\"tài\"}", ["TaiXiu.ScrollChat(0.5)"]),
        ["dice chat other"] = new(F, "", "onTaiXiuChat", "{\"nickname\":\"Bob\",\"msg\":\"xỉu\"}", []),
        ["jackpots"] = new(F, "", "OnUpdateJackpot", "{\"1\":10,\"2\":20,\"3\":30}",
            ["Lobby.UpdateJackpot({\"1\":10,\"2\":20,\"3\":30})", "Hud.UpdateJackpot({\"1\":10,\"2\":20,\"3\":30})"]),
        ["jackpots in the lobby"] = new(F, "Hud,Table,World", "OnUpdateJackpot", "{\"1\":10}", ["Lobby.UpdateJackpot({\"1\":10})"]),
        ["invite"] = new(F, "", "OnInviteSolo", "{\"playerId\":8,\"nickname\":\"Bob\",\"blindIndex\":2}",
            ["ShowConfirm(AcceptInvite,Bạn nhận được lời mời chơi bàn solo mức " + Config.GetTableBlindSolo(2) + ";2)"]),
        ["invite from self"] = new(F, "", "OnInviteSolo", "{\"playerId\":7,\"blindIndex\":2}", []),
        ["invite switched off"] = new(F, "", "OnInviteSolo", "{\"playerId\":8,\"blindIndex\":2}", [], null, f => f.Set.GM.InviteEnable = false),
        ["invite outside the lobby"] = new(F, "Lobby", "OnInviteSolo", "{\"playerId\":8,\"blindIndex\":2}", []),
        ["dice result"] = new(F, "", "tx0", "{\"currentCash\":1,\"gainCash\":2,\"refund\":3}", ["TaiXiu.TX0(1,2,3)"]),
        ["dice result without dice"] = new(F, "TaiXiu", "tx0", "{\"currentCash\":1}", []),
        ["duel end"] = new(F, "", "OnEndSolo", "{\"winner\":\"me\",\"winCash\":900}", ["EndSolo(me,900)"]),
        ["server alert"] = new(F, "", "onAlert", "{\"userId\":1,\"title\":\"t\",\"content\":\"Bảo trì lúc 2 giờ\"}", ["Alert(Bảo trì lúc 2 giờ,True)"]),
        ["server alert without ui"] = new(F, "UI", "onAlert", "{\"content\":\"x\"}", []),

        ["reload own"] = new(F, "", "reloadCash", "{\"userid\":7,\"newCash\":0,\"changeCash\":2500,\"reason\":\"Nạp thẻ\"}",
            ["GM.ChangeBalance(3500,Nạp thẻ)", "TaiXiu.UpdatePlayerCashWhenServer(3500)", "Alert(Số dư tài khoản thay đổi " + StringUtil.abbreviateNumber(2500, 2) + "\nLý do: Nạp thẻ,True)", "ChangeBalance(1,3500)"],
            f => Assert.Equal(2500L, CPlayer.totalRecharge)),
        ["reload own solo"] = new(S, "", "reloadCash", "{\"userid\":7,\"changeCash\":100,\"reason\":\"r\"}",
            ["GM.ChangeBalance(1100,r)", "TaiXiu.UpdatePlayerCashWhenServer(1100)", "Alert(Số dư tài khoản thay đổi 100\nLý do: r,True)"]),
        ["reload other account"] = new(F, "", "reloadCash", "{\"userid\":8,\"changeCash\":2500,\"reason\":\"Nạp thẻ\"}", [],
            f => Assert.Equal((1000L, 0L), (CPlayer.balance, CPlayer.totalRecharge))),

        ["level up"] = new(F, "", "OnLevelUp", "{\"playerId\":\"me\",\"lv\":9}", [], f => Assert.NotEqual(9, f.World.getPlayer("me")!.Level)),
        ["unknown route"] = new(F, "", "OnSomething", "{\"playerId\":\"me\"}", []),
        ["route in another case"] = new(F, "", "onshoot", "{\"type\":1,\"cash\":\"1\",\"playerId\":\"me\"}", [], f => Assert.Equal(1000L, CPlayer.balance)),
        ["remove all"] = new(F, "", "OnRemoveAllObject", "{\"time\":99}", [], f => Assert.All(f.World.allObjects, o => Assert.False(o.IsAlive))),
        ["item"] = new(F, "", "OnItemUse", "{\"playerId\":\"bob\",\"item\":0,\"duration\":5}", [],
            f => Assert.Equal(Config.PowerUp.FreeShot, f.World.getPlayer("bob")!.Item)),
    };

    /// <summary>
    /// Only the names go to xUnit. They are plain strings it can list and run one by one, whereas a
    /// Case holds delegates.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Example, "shot own": the room is Freedom and no screen is removed. The push carries cash
    /// "4990" for "me", the log must hold just ChangeBalance(1,4990), and the check finds the
    /// balance at 4990, the idle time at 0 and no bullet added to the world.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Push(string name)
    {
        Case c = Cases[name];
        var f = new PushFixture(c.Room);
        // Setup comes before Remove, while the world and the screens it may touch are all still in
        // place.
        c.Setup?.Invoke(f);
        // Takes a comma-separated list such as "Hud,Table,World"; an empty text removes nothing.
        f.Remove(c.Absent);
        var errors = new List<string>();
        f.Client.OnPushError = (route, e) => errors.Add(route + ": " + e.Message);
        // The same text goes into the pushed JSON and into the expected calls, so it must not vary
        // with the machine's culture.
        string fish = f.Fish.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        f.Push(c.Route, c.Json.Replace("FISH", fish));
        // The lists are compared whole, so a missing, extra or misplaced call fails the case.
        Assert.Equal(c.Calls.Select(l => l.Replace("FISH", fish)), f.Log.Lines);
        c.Check?.Invoke(f);
    }

    [Fact]
    public void A_broken_push_ends_only_itself()
    {
        var f = new PushFixture();
        var errors = new List<string>();
        f.Client.OnPushError = (route, _) => errors.Add(route);
        // Cash that can't be parsed makes the handler fail; the error goes to OnPushError and does
        // not reach the caller.
        f.Push("OnShoot", "{\"cash\":\"abc\",\"playerId\":\"me\"}");
        // These three go straight to OnPush because the fixture's Push takes JSON text and can't
        // pass null. Null data or a null route is dropped without counting as an error.
        f.Client.OnPush("OnChat", null);
        f.Client.OnPush("OnNewState", null);
        f.Client.OnPush(null, new FishTable.Json.JSONClass());
        // The same route as the broken push, now with good data, to show that nothing of the
        // failure stays behind.
        f.Push("OnShoot", "{\"cash\":\"4990\",\"playerId\":\"me\"}");
        // One entry, from the unreadable cash alone; an error raised by the null pushes would
        // lengthen the list.
        Assert.Equal(["OnShoot"], errors);
        Assert.Equal(["ChangeBalance(1,4990)"], f.Log.Lines);
        Assert.Equal(4990L, CPlayer.balance);
        Assert.Equal(State.Playing, f.World.WorldState);
    }

    [Fact]
    public void A_player_who_left_without_the_table_screens_can_sit_again()
    {
        var f = new PushFixture();
        // Without these screens the departure has nothing to draw, but it must still free seat 2
        // in the world.
        f.Remove("Hud,Table");
        f.Push("OnLeavePlayer", "{\"playerId\":\"bob\",\"reason\":0}");
        // The same screen objects are put back, as if the table had been opened again.
        f.Set.Screens.Hud = f.Set.Hud;
        f.Set.Screens.Table = f.Set.Table;
        // Ann takes the seat Bob left. Were it still taken, the join would be refused as in "enter
        // a taken seat" and getPlayer would return null below.
        f.Push("OnEnterPlayer", "{\"playerId\":\"ann\",\"posIndex\":2,\"data\":{\"nickname\":\"Ann\",\"cash\":50}}");
        Assert.Equal(2, f.World.getPlayer("ann")!.PosIndex);
        Assert.Contains("ActivePlayer(2,50,Ann,True)", f.Log.Lines);
    }

    [Fact]
    public void A_second_kill_of_one_fish_keeps_the_first_record()
    {
        var f = new PushFixture();
        string id = f.Fish.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        f.Push("OnObjectDie", "{\"id\":" + id + ",\"time\":5,\"playerId\":\"bob\",\"value\":\"500\"}");
        // A later kill of the same fish by another player with a higher value, so an overwritten
        // record would show seat 1 and 900 instead of 2 and 500.
        f.Push("OnObjectDie", "{\"id\":" + id + ",\"time\":6,\"playerId\":\"me\",\"value\":\"900\"}");
        Assert.Equal(2, f.Set.Hud.listFishDie[f.Fish.ID].playerIndex);
        Assert.Equal(500, f.Set.Hud.listFishDie[f.Fish.ID].value);
    }

    [Fact]
    public void Pushes_raise_their_bus_keys_with_64_bit_values()
    {
        var got = new List<string>();
        foreach (string key in new[] { BroadcastReceiver.ACTION_UPDATE_CASH, BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, BroadcastReceiver.ACTION_UPDATE_CASH_TX, BroadcastReceiver.ACTION_ON_CHAT_TX })
        {
            // The type name is recorded because a boxed int can't be unboxed as long: a subscriber
            // casting the value to long would throw, even though the number looks right.
            BroadcastReceiver.Register(key, v => got.Add(key + "=" + v + ":" + v?.GetType().Name));
        }

        var f = new PushFixture();
        // 1000 + 2500 = 3500 goes out under the general and the slot key. The shot that follows
        // raises just the dice table's key, with the new balance 4990.
        f.Push("reloadCash", "{\"userid\":7,\"changeCash\":2500,\"reason\":\"r\"}");
        f.Push("OnShoot", "{\"cash\":\"4990\",\"playerId\":\"me\"}");
        // The own nickname gets the colour #ffc800 and other players #00b3ff, so the two chat
        // lines also show that the sender was recognised.
        f.Push("onTaiXiuChat", "{\"nickname\":\"Tôi\",\"msg\":\"tài\"}");
        f.Push("onTaiXiuChat", "{\"nickname\":\"Bob\",\"msg\":\"xỉu\"}");
        Assert.Equal(
        [
            "ACTION_UPDATE_CASH=3500:Int64",
            "ACTION_UPDATE_CASH_SLOT=3500:Int64",
            "ACTION_UPDATE_CASH_TX=4990:Int64",
            "ACTION_ON_CHAT_TX=<color=#ffc800>Tôi:</color> tài:String",
            "ACTION_ON_CHAT_TX=<color=#00b3ff>Bob:</color> xỉu:String",
        ], got);
    }

    [Fact]
    public void Player_texts_enter_the_markup_escaped()
    {
        var got = new List<string>();
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_ON_CHAT_TX, v => got.Add((string)v!));
        var f = new PushFixture();
        // The own name itself holds markup. Comparing it after escaping would no longer match, and
        // the line would come out in the colour of other players.
        CPlayer.nickName = "<b>Tôi";
        f.Push("onTaiXiuChat", "{\"nickname\":\"<b>Tôi\",\"msg\":\"<color=red>x</color>\"}");
        // This nickname tries to close the template's colour tag and open a size tag of its own.
        f.Push("onSlotJp", "{\"nickname\":\"</color><size=90>Bob\",\"value\":1,\"blind\":100}");

        // The own nickname is recognised before it is escaped, and what shows is the text as typed.
        Assert.Equal(["<color=#ffc800><lt>b>Tôi:</color> <lt>color=red>x<lt>/color>"], got);
        // Strip drops the real tags and turns <lt> back into "<", so "<lt>b>Tôi" reads "<b>Tôi"
        // again.
        Assert.Equal("<b>Tôi: <color=red>x</color>", RichText.Strip(got[0]));
        // Single also fails if the news was shown twice or not at all.
        string jackpot = f.Log.Lines.Single(l => l.StartsWith("JackpotSlot(", StringComparison.Ordinal));
        Assert.Contains("<lt>/color><lt>size=90>Bob", jackpot);
        // The slice cuts the leading "JackpotSlot(" and the closing bracket, leaving the bare
        // argument. The two spaces before the name come from the template, which has one before
        // and one after the opening colour tag.
        Assert.Equal("Chúc mừng người chơi  </color><size=90>Bob đã nổ hũ Slot mức 100 nhận được 1 Gold",
            RichText.Strip(jackpot["JackpotSlot(".Length..^1]));
    }

    [Fact]
    public void Jackpot_news_fills_its_texts()
    {
        var f = new PushFixture();
        f.Push("onSlotJp", "{\"nickname\":\"Bob\",\"value\":1234567,\"blind\":100}");
        // Here blind is an index shown by name, 2 as "Volcano", while the slot news prints its
        // blind of 100 as it came. The two also use different screen calls.
        f.Push("onBcJackpot", "{\"nickname\":\"Bob\",\"value\":1234567,\"blind\":2}");
        // Formatted by the same helper as the texts, so the test does not fix which group
        // separator is used.
        string grouped = StringUtil.FormatNumber(1234567L);
        Assert.Equal(
        [
            "JackpotSlot(Chúc mừng người chơi <color=yellow> Bob</color> đã nổ hũ Slot mức <color=yellow>100</color> nhận được <color=yellow>" + grouped + "</color> Gold)",
            "ShowToast(Chúc mừng người chơi <color=yellow> Bob</color> đã nổ hũ mức <color=yellow>Volcano</color> nhận được <color=yellow>" + grouped + "</color> Gold,3)",
        ], f.Log.Lines);
    }

    [Fact]
    public void A_state_push_with_a_world_updates_the_known_fish()
    {
        var f = new PushFixture();
        var update = new FishTable.Json.JSONClass();
        // Going through text and back gives a record of its own, as if it had come from the
        // server, so the change below does not touch the living fish.
        var fishRecord = (FishTable.Json.JSONClass)FishTable.Json.JSONNode.Parse(f.Fish.ToJson().ToString())!;
        // "h" is read back as Health. 4.5 has an exact binary form, so the result can be compared
        // without a tolerance.
        fishRecord["h"] = 4.5f;
        update["objects"] = new FishTable.Json.JSONArray { fishRecord };
        // One push carries both parts: state 2 becomes WaitingForNewWave, and the nested world
        // updates the fish with the matching id.
        f.Client.OnPush("OnNewState", new FishTable.Json.JSONClass { ["state"] = 2, ["world"] = update });
        Assert.Equal(State.WaitingForNewWave, f.World.WorldState);
        // Read from the fish object the fixture already held, so the update must change that
        // object in place and not swap in a new one.
        Assert.Equal(4.5f, f.Fish.Health);
    }
}
