/*
 * Checks what the client's route methods put on the wire: the route, the order of the fields and
 * the type tag of each value. WireRig joins one client to one RecordingPeer over local UDP, and
 * xUnit shares that rig between the tests of the class. Capture sends one message and returns it
 * as the peer received it, while Until pumps both ends on the test thread until a condition holds.
 * The Methods table drives the main theory, and the other tests pin exact bytes, the table routes
 * and the answers to failed requests.
 */
using System.Globalization;
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Protocol.Tests;

/// <summary>One protocol client over reliable UDP to a recording peer, shared by the cases of a class.</summary>
public sealed class WireRig : IDisposable
{
    public readonly RecordingPeer Peer = new();
    public readonly VavIdUdediv Client;

    public WireRig()
    {
        // The peer is a field initialiser, so it is already listening and its port is known when
        // the client is built.
        Client = new VavIdUdediv(new LiteNetClient("127.0.0.1", Peer.Port), screens: new ClientScreens());
        Assert.True(Until(() => Client.Connected), "the client did not connect to the recording peer");
    }

    /// <summary>
    /// Polls the peer before updating the client, since neither end handles messages unless it is
    /// pumped. The condition is tested first, so one that already holds returns true without
    /// pumping.
    /// </summary>
    public bool Until(Func<bool> condition, int timeoutMs = 5000)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Peer.Poll();
            Client.Update();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Runs send and waits for the message it puts on the wire.</summary>
    public WireNode Capture(Action send)
    {
        // The count is taken before sending, so the index points at the new message even though
        // earlier tests have filled the shared list. If send puts out several messages, the first
        // is returned.
        int before = Peer.Received.Count;
        send();
        Assert.True(Until(() => Peer.Received.Count > before), "nothing arrived at the peer");
        return Peer.Received[before];
    }

    public void Dispose()
    {
        Client.Dispose();
        Peer.Dispose();
    }
}

/// <summary>
/// Runs against the shared rig, so each test must leave the connection usable for the next one.
/// </summary>
public sealed class WireTests : IClassFixture<WireRig>
{
    readonly WireRig rig;

    public WireTests(WireRig rig)
    {
        this.rig = rig;
        // xUnit builds a new instance for each test, so this restores the success answer after a
        // test that swapped the script. The data is a bare number on purpose: it tells array, node
        // and int callbacks apart.
        rig.Peer.Script = _ => new JSONClass { ["ok"] = true, ["data"] = 5 };
    }

    /// <summary>A route method: how to call it (handing its callback's value on as text), its route, its fields as key:tag in wire order, and what its callback gets.</summary>
    sealed record Method(Action<VavIdUdediv, Action<string>> Call, string Route, string Fields, string Gets);

    const string Answer = "answer";
    const string Array = "data array";
    const string Node = "data node";
    const string Int = "data int";

    static Action<JSONNode> A(Action<string> r) => n => r(n.ToString());

    static Action<JSONArray> L(Action<string> r) => n => r(n.ToString());

    static Action<int> I(Action<string> r) => n => r(n.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// One row for each route method. The tag follows the size of the value and not its C# type: 7
    /// goes as tag 9, 300 as tag 10, 70_000 as tag 4 and 5_000_000_000 as tag 8, even where the
    /// argument is a long. Changing a sample number can therefore change the expected tag. A new
    /// row also needs the two counts of 63 below raised.
    /// </summary>
    static readonly Dictionary<string, Method> Methods = new()
    {
        ["QuickLogin"] = new((c, r) => c.QuickLogin("dev-a", "android", "vi", "vn.app", 7, "DORMALINE_ADR", A(r)), "quickLogin", "deviceId:3 platform:3 language:3 appId:3 vcode:9 cp:3", Answer),
        ["LoginFacebook"] = new((c, r) => c.LoginFacebook("fb-1", "Ann", "http://x/a.png", "dev-a", "android", "vi", "vn.app", 7, "cp", "tok", A(r)), "loginFb",
            "deviceId:3 platform:3 language:3 appId:3 vcode:9 cp:3 fullname:3 facebookID:3 avatar:3 accessToken:3", Answer),
        ["Login"] = new((c, r) => c.Login("ann", "pw", "dev-a", "vn.app", 7, A(r)), "login", "username:3 password:3 deviceId:3 appId:3 vcode:9", Answer),
        ["Register"] = new((c, r) => c.Register("ann", "pw", "dev-a", "android", "vi", "vn.app", 7, "cp", A(r)), "register",
            "deviceId:3 platform:3 language:3 username:3 password:3 appId:3 vcode:9 cp:3", Answer),
        ["CheckVersion"] = new((c, r) => c.CheckVersion(300, A(r)), "checkVersion", "vcode:10", Answer),
        ["getIapItems"] = new((c, r) => c.getIapItems("vn.app", 5_000_000_000L, A(r)), "getIapItem", "appId:3 versionCode:8", Answer),
        ["iapGoogle"] = new((c, r) => c.iapGoogle("signed", "sig", "vn.app", 7L, "receipt", A(r)), "verifyGoogle", "signedData:3 signature:3 appId:3 versionCode:9 receipt:3", Answer),
        ["IapApple"] = new((c, r) => c.IapApple("pack", "rcpt", "vn.app", 70_000L, A(r)), "verifyApple", "productId:3 receipt:3 appId:3 versionCode:4", Answer),
        ["ReportUser"] = new((c, r) => c.ReportUser(9_000_000_000L, "dev", "vn.app", 7, "spam", A(r)), "report", "userId:8 deviceId:3 appId:3 versionCode:9 reason:3", Answer),

        ["CardIn"] = new((c, r) => c.CardIn("viettel", "ser-1", "pin-1", 50_000, "DORMALINE_ADR", 2, A(r)), "cardIn", "seri:3 number:3 telco:3 cash:4 provider:3 platform:9", Answer),
        ["GiftCode"] = new((c, r) => c.GiftCode("GIFT-A", A(r)), "giftCode", "code:3", Answer),
        ["ChargingHistory"] = new((c, r) => c.ChargingHistory(A(r)), "chargingHistory", "", Answer),
        ["CashOut"] = new((c, r) => c.CashOut("viettel", 5_000_000_000L, A(r)), "cashOut", "cash:8 telco:3", Answer),
        ["CashOutHistory"] = new((c, r) => c.CashOutHistory(A(r)), "cashOutHistory", "", Answer),
        ["CashHistory"] = new((c, r) => c.CashHistory(A(r)), "cashHistory", "", Answer),
        ["UpdateNickname"] = new((c, r) => c.UpdateNickname("Cá mập", A(r)), "updateNickname", "nickname:3", Answer),
        ["UpdateProfile"] = new((c, r) => c.UpdateProfile("", "7", A(r)), "updateProfile", "avatar:9 phone:3", Answer),
        ["GetProfile"] = new((c, r) => c.GetProfile(9_000_000_000L, A(r)), "getProfile", "userId:8", Answer),
        ["ChangePass"] = new((c, r) => c.ChangePass("old-pw", "new-pw", A(r)), "changePassword", "oldPass:3 newPass:3", Answer),
        ["SendFeedback"] = new((c, r) => c.SendFeedback("hay quá", A(r)), "feedback", "content:3", Answer),
        ["GetAnnouncement"] = new((c, r) => c.GetAnnouncement(A(r)), "getAnnouncement", "", Answer),
        ["ReadAnnounce"] = new((c, r) => c.ReadAnnounce(12, A(r)), "readAnnouncement", "Id:9", Answer),
        ["DelAnnouce"] = new((c, r) => c.DelAnnouce(300, A(r)), "delAnnouncement", "Id:10", Answer),
        ["GetAnnounces"] = new((c, r) => c.GetAnnounces(1, L(r)), "getAnnounces", "cate:9", Array),
        ["GetMessages"] = new((c, r) => c.GetMessages(L(r)), "getMessages", "", Array),
        ["GetPendingMessages"] = new((c, r) => c.GetPendingMessages(L(r)), "getPendingMessages", "", Array),
        ["GetEvents"] = new((c, r) => c.GetEvents(L(r)), "getEvents", "", Array),
        ["GetTopCashIn"] = new((c, r) => c.GetTopCashIn(10, A(r)), "topeventcashin", "limit:9", Answer),
        ["GetTopWeek"] = new((c, r) => c.GetTopWeek(50, 0, L(r)), "topWeek", "limit:9 index:9", Array),
        ["GetTopMonth"] = new((c, r) => c.GetTopMonth(50, 0, L(r)), "topMonth", "limit:9 index:9", Array),
        ["GetRankWeek"] = new((c, r) => c.GetRankWeek(A(r)), "topWeekRank", "", Node),
        ["GetRankMonth"] = new((c, r) => c.GetRankMonth(A(r)), "topMonthRank", "", Node),
        ["GetTopCash"] = new((c, r) => c.GetTopCash(10, L(r)), "topCash", "limit:9", Array),
        ["GetTopLevel"] = new((c, r) => c.GetTopLevel(10, L(r)), "topLevel", "limit:9", Array),
        ["GetRankCash"] = new((c, r) => c.GetRankCash(5_000_000_000L, I(r)), "rankCash", "cash:8", Int),
        ["GetRankLevel"] = new((c, r) => c.GetRankLevel(20, I(r)), "rankLevel", "level:9", Int),
        ["GetTopPrizes"] = new((c, r) => c.GetTopPrizes(true, L(r)), "getTopPrizes", "isWeek:6", Array),
        ["GetJackpotHistory"] = new((c, r) => c.GetJackpotHistory(50, L(r)), "getJackpotHistory", "limit:9", Array),
        ["GetHistory"] = new((c, r) => c.GetHistory(A(r)), "getBcHistory", "", Answer),
        ["GetDailyStatus"] = new((c, r) => c.GetDailyStatus(A(r)), "getDailyStatus", "", Answer),
        ["GetFreeGoldList"] = new((c, r) => c.GetFreeGoldList(A(r)), "getFreeGoldList", "", Answer),
        ["GetDailyItem"] = new((c, r) => c.GetDailyItem(A(r)), "getDailyItems", "", Answer),
        ["GetCapcha"] = new((c, r) => c.GetCapcha(A(r)), "getCapcha", "", Answer),

        ["GetLastTimeViewAds"] = new((c, r) => c.GetLastTimeViewAds(0, A(r)), "lastTimeViewAds", "type:9", Answer),
        ["FinishViewAds"] = new((c, r) => c.FinishViewAds(1, A(r)), "viewAds", "type:9", Answer),

        ["OpenTX"] = new((c, r) => c.OpenTX(A(r)), "openTx", "", Answer),
        ["CloseTX"] = new((c, r) => c.CloseTX(A(r)), "closeTx", "", Answer),
        ["GetTaiXiuState"] = new((c, r) => c.GetTaiXiuState(A(r)), "tx1", "", Answer),
        ["BetTaiXiu"] = new((c, r) => c.BetTaiXiu(1, 3_000_000_000L, A(r)), "tx2", "Slot:9 CashBet:8", Answer),
        ["GetTaiXiuHistory"] = new((c, r) => c.GetTaiXiuHistory(A(r)), "tx3", "", Answer),
        ["GetTaiXiuGraph"] = new((c, r) => c.GetTaiXiuGraph(A(r)), "tx4", "", Answer),
        ["GetTaiXiuHonor"] = new((c, r) => c.GetTaiXiuHonor(A(r)), "tx5", "", Answer),
        ["ChatTX"] = new((c, r) => c.ChatTX("tài", A(r)), "chatTx", "msg:3", Answer),
        ["ChatTXHistory"] = new((c, r) => c.ChatTXHistory(L(r)), "chatTxHistory", "", Array),

        ["GetSlotGlory"] = new((c, r) => c.GetSlotGlory(A(r)), "SL0", "", Answer),
        ["GetSlotJackpot"] = new((c, r) => c.GetSlotJackpot(0, A(r)), "SL1", "Blind:9", Answer),
        ["SpinSlot"] = new((c, r) => c.SpinSlot([1, 5, 20], 1000, A(r)), "SL2", "Lines:1 Blind:10", Answer),
        ["GetSlotHistory"] = new((c, r) => c.GetSlotHistory(A(r)), "SL3", "", Answer),
        ["GetPrevStateSlot"] = new((c, r) => c.GetPrevStateSlot(A(r)), "SL4", "", Answer),
        ["SLF0"] = new((c, r) => c.SLF0(A(r)), "SLF0", "", Answer),
        ["SLF1"] = new((c, r) => c.SLF1(5_000_000_000L, A(r)), "SLF1", "Blind:8", Answer),
        ["SLF2"] = new((c, r) => c.SLF2([3], 100, A(r)), "SLF2", "Lines:1 Blind:9", Answer),
        ["SLF3"] = new((c, r) => c.SLF3(A(r)), "SLF3", "", Answer),
    };

    /// <summary>
    /// Cases carry the key alone, and the test looks the row up again; the private Method record
    /// with its delegates stays out of the test case data.
    /// </summary>
    public static TheoryData<string> MethodNames => new(Methods.Keys);

    [Fact]
    public void There_are_63_methods_with_63_routes()
    {
        // The second check catches two rows that share a route, which the dictionary's own unique
        // keys would let through.
        Assert.Equal(63, Methods.Count);
        Assert.Equal(63, Methods.Values.Select(m => m.Route).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(MethodNames))]
    public void A_method_sends_its_route_with_its_fields_in_wire_order_and_hands_on_its_answer(string name)
    {
        Method m = Methods[name];
        string? got = null;
        // Capture returns once the request has reached the peer, which can be before the answer is
        // back; that is why the callback is awaited separately further down.
        WireNode env = rig.Capture(() => m.Call(rig.Client, v => got = v));

        // The envelope's order is checked as well as its content, because the members are kept as
        // a list in wire order.
        Assert.Equal(["data", "route", "msgId"], env.Members.Select(x => x.Key));
        // Skips the tag byte and a one-byte length, which holds while a route is shorter than 128
        // bytes.
        Assert.Equal(m.Route, System.Text.Encoding.UTF8.GetString(env["route"].Bytes[2..]));
        // Tag 9 with value 0 would be a msgId of 0, the mark of a message that expects no answer.
        Assert.NotEqual(new byte[] { 0x09, 0x00 }, env["msgId"].Bytes);
        WireNode data = env["data"];
        Assert.Equal(2, data.Tag);
        // Builds the same "key:tag" text as the table, so a missing, extra, reordered or
        // differently sized field fails the comparison. A route without fields must still send an
        // empty object, which gives an empty string here.
        Assert.Equal(m.Fields, string.Join(" ", data.Members.Select(f => f.Key + ":" + f.Value.Tag)));

        Assert.True(rig.Until(() => got != null), "the callback did not run");
        // An array callback gets the whole answer's data only if that is an array, so the number 5
        // reaches it as an empty array. The node and int callbacks get the 5 itself, and the
        // answer callbacks get the complete object.
        string expected = m.Gets switch
        {
            Answer => "{\"ok\":true,\"data\":5}",
            Array => "[]",
            _ => "5",
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Card_top_up_sends_platform_as_the_byte_2_and_the_slot_lines_as_numbers()
    {
        WireNode card = rig.Capture(() => rig.Client.CardIn("viettel", "123", "456", 10_000, "DORMALINE_ADR", 2, null))["data"];
        Assert.Equal(new byte[] { 0x09, 0x02 }, card["platform"].Bytes);
        // Two-byte values are little-endian: 10 27 is 0x2710, which is 10,000.
        Assert.Equal(new byte[] { 0x0A, 0x10, 0x27 }, card["cash"].Bytes);

        WireNode spin = rig.Capture(() => rig.Client.SpinSlot([1, 5, 20], 1000, null))["data"];
        // The Insert splits the hex text after the tag, so "0914" reads "09 14": tag 9, value 20.
        Assert.Equal(["09 01", "09 05", "09 14"], spin["Lines"].Elements.Select(e => Convert.ToHexString(e.Bytes).Insert(2, " ")));
        Assert.Equal(new byte[] { 0x0A, 0xE8, 0x03 }, spin["Blind"].Bytes);
    }

    /// <summary>
    /// The same field name carries a number in cardIn but text in quickLogin, so the two forms are
    /// pinned separately.
    /// </summary>
    [Fact]
    public void The_login_routes_send_platform_as_text()
    {
        WireNode login = rig.Capture(() => rig.Client.QuickLogin("d", "android", "vi", "a", 7, "c", null))["data"];
        // Tag 3, then the length 7, then the UTF-8 letters.
        Assert.Equal(new byte[] { 0x03, 0x07, (byte)'a', (byte)'n', (byte)'d', (byte)'r', (byte)'o', (byte)'i', (byte)'d' }, login["platform"].Bytes);
    }

    /// <summary>
    /// Covers the methods outside the Methods table, including those called during play. The
    /// callbacks are null where the answer does not matter.
    /// </summary>
    [Fact]
    public void The_table_routes_and_the_shot_go_out_with_their_kinds()
    {
        Assert.Equal("", Fields(rig.Capture(() => rig.Client.Ping(null))));
        Assert.Equal("", Fields(rig.Capture(() => rig.Client.SyncState(null))));
        Assert.Equal("", Fields(rig.Capture(() => rig.Client.QuitGame(null))));
        // The table id 123_456 is too large for two bytes and goes as tag 4, while the index 1 and
        // solo 0 fit tag 9.
        Assert.Equal("playerId:3 password:3 index:9 appId:3 vcode:9 tableId:4 solo:9",
            Fields(rig.Capture(() => rig.Client.PlayNow("ann", "pw", 1, "vn.app", 7, 123_456, 0, null))));
        Assert.Equal("msg:3", Fields(rig.Capture(() => rig.Client.Chat("chào", null))));
        Assert.Equal("blindIndex:9 ws:9", Fields(rig.Capture(() => rig.Client.GetBestServer(2, _ => { }))));
        Assert.Equal("type:9", Fields(rig.Capture(() => rig.Client.UseBomb(Config.BulletType.Bullet3, null))));
        // The target -1 goes as tag 10 although it is small: tag 9 is used for the small values
        // from 0 up. The angle is a float and keeps tag 7.
        Assert.Equal("rad:7 type:9 target:10 rapidFire:6 auto:6",
            Fields(rig.Capture(() => rig.Client.Shoot(1.2345f, Config.BulletType.Bullet2, -1, true, false))));
        WireNode shot = rig.Capture(() => rig.Client.Shoot(-0.75f, Config.BulletType.Bullet4, 300, false, true));
        // A shot is sent with msgId 0, so the peer records it without answering and no callback is
        // involved.
        Assert.Equal(new byte[] { 0x09, 0x00 }, shot["msgId"].Bytes);
        Assert.Equal(new byte[] { 0x06, 0x01 }, shot["data"]["auto"].Bytes);
        // 2C 01 is 0x012C, which is 300.
        Assert.Equal(new byte[] { 0x0A, 0x2C, 0x01 }, shot["data"]["target"].Bytes);
    }

    /// <summary>
    /// With no data member in the answer, the callbacks must still run and must get a usable value,
    /// so callers that wait for them are not left hanging.
    /// </summary>
    [Fact]
    public void Failure_answers_reach_the_array_and_int_callbacks_as_empty_and_0()
    {
        rig.Peer.Script = _ => new JSONClass { ["ok"] = false, ["err"] = 1 };
        JSONArray? week = null;
        // Starts at -1 because 0 is the expected result and could not show that the callback ran.
        int rank = -1;
        JSONNode? node = null;
        rig.Client.GetTopWeek(50, 0, a => week = a);
        rig.Client.GetRankCash(1000, r => rank = r);
        rig.Client.GetRankWeek(n => node = n);
        // The pattern "is not null" looks at the reference and skips the == operator of JSONNode.
        // That matters because the placeholder for a missing member is a real object that compares
        // equal to null, as the last assertion shows.
        Assert.True(rig.Until(() => week != null && rank != -1 && node is not null));
        Assert.Equal(0, week!.Count);
        Assert.Equal(0, rank);
        Assert.True(node == null, "a missing data member is the tree's placeholder");
    }

    static string Fields(WireNode env) => string.Join(" ", env["data"].Members.Select(f => f.Key + ":" + f.Value.Tag));
}
