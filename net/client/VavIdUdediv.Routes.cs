/*
 * Turns typed calls from the screens into named requests: a method packs its arguments into a JSON
 * object and passes it, with the route and the callback, to one of four helpers. The helper
 * decides what the callback sees: Ask gives the whole answer, AskArray its "data" as an array,
 * AskNode its "data" unchanged and AskInt its "data" as a number. Nothing is returned, since
 * answers arrive later, inside Update. After Dispose the transport is null, so a call does nothing
 * and its callback does not run. The route and key strings are what the server reads, so they
 * can't be renamed along with the C# names.
 */
using System.Globalization;
using FishTable.Json;

namespace FishTable.Net.Client;

// The routes of the game server beyond the table: login, purchase, lobby, account, advertisements,
// dice game and slot machine. Each sends one request with its fields in wire order.
public sealed partial class VavIdUdediv
{
    // ---------------------------------------------------------------- login and purchase

    public void QuickLogin(string deviceId, string platform, string language, string appId, int vcode, string cp, Action<JSONNode>? cb) =>
        Ask("quickLogin", Obj(
            ("deviceId", deviceId),
            ("platform", platform),
            ("language", language),
            ("appId", appId),
            ("vcode", vcode),
            ("cp", cp)), cb);

    /// <summary>
    /// The parameters stand in another order than the fields: facebookID comes first here but goes
    /// out after fullname. Nearly all are strings, so two swapped arguments still compile; check
    /// callers by name when changing this list.
    /// </summary>
    public void LoginFacebook(string facebookID, string fullname, string avatar, string deviceId, string platform, string language,
        string appId, int vcode, string cp, string accessToken, Action<JSONNode>? cb) =>
        Ask("loginFb", Obj(
            ("deviceId", deviceId),
            ("platform", platform),
            ("language", language),
            ("appId", appId),
            ("vcode", vcode),
            ("cp", cp),
            ("fullname", fullname),
            ("facebookID", facebookID),
            ("avatar", avatar),
            ("accessToken", accessToken)), cb);

    /// <summary>
    /// Sends fewer fields than Register: platform, language and cp are not part of this route, and
    /// the user name comes before the device here.
    /// </summary>
    public void Login(string username, string password, string deviceId, string appId, int vcode, Action<JSONNode>? cb) =>
        Ask("login", Obj(
            ("username", username),
            ("password", password),
            ("deviceId", deviceId),
            ("appId", appId),
            ("vcode", vcode)), cb);

    public void Register(string username, string password, string deviceId, string platform, string language, string appId, int vcode,
        string cp, Action<JSONNode>? cb) =>
        Ask("register", Obj(
            ("deviceId", deviceId),
            ("platform", platform),
            ("language", language),
            ("username", username),
            ("password", password),
            ("appId", appId),
            ("vcode", vcode),
            ("cp", cp)), cb);

    /// <summary>
    /// The version goes out under "vcode", as in the login routes; the purchase and report routes
    /// use the key "versionCode" instead.
    /// </summary>
    public void CheckVersion(int versionCode, Action<JSONNode>? cb) =>
        Ask("checkVersion", Obj(("vcode", versionCode)), cb);

    /// <summary>
    /// The route is the singular "getIapItem", although the callback belongs to a list request. The
    /// version is a long here and an int in CheckVersion.
    /// </summary>
    public void getIapItems(string appId, long versionCode, Action<JSONNode>? cb) =>
        Ask("getIapItem", Obj(("appId", appId), ("versionCode", versionCode)), cb);

    /// <summary>
    /// Only forwards the purchase data: the strings go out as they were passed, and the outcome is
    /// whatever the answer says, so cb has to read it.
    /// </summary>
    public void iapGoogle(string signedData, string signature, string appId, long versionCode, string receipt, Action<JSONNode>? cb) =>
        Ask("verifyGoogle", Obj(
            ("signedData", signedData),
            ("signature", signature),
            ("appId", appId),
            ("versionCode", versionCode),
            ("receipt", receipt)), cb);

    /// <summary>
    /// Differs from the Google route in its fields: a product id takes the place of the signed data
    /// and signature, and the receipt comes second instead of last.
    /// </summary>
    public void IapApple(string productId, string receipt, string appId, long versionCode, Action<JSONNode>? cb) =>
        Ask("verifyApple", Obj(
            ("productId", productId),
            ("receipt", receipt),
            ("appId", appId),
            ("versionCode", versionCode)), cb);

    /// <summary>
    /// userId names the reported player, while the other fields describe the sending client and the
    /// reason.
    /// </summary>
    public void ReportUser(long userId, string deviceId, string appId, int versionCode, string reason, Action<JSONNode>? cb) =>
        Ask("report", Obj(
            ("userId", userId),
            ("deviceId", deviceId),
            ("appId", appId),
            ("versionCode", versionCode),
            ("reason", reason)), cb);

    // ---------------------------------------------------------------- lobby and account

    public void CardIn(string telco, string seri, string number, int cash, string provider, int platform, Action<JSONNode>? cb) =>
        Ask("cardIn", Obj(
            ("seri", seri),
            ("number", number),
            ("telco", telco),
            ("cash", cash),
            ("provider", provider),
            ("platform", platform)), cb);

    /// <summary>
    /// Like the other routes with a single field, it builds its object through One.
    /// </summary>
    public void GiftCode(string code, Action<JSONNode>? cb) => Ask("giftCode", One("code", code), cb);

    /// <summary>
    /// Null data means the route has no fields; compare QuitGame, which sends an empty object
    /// instead.
    /// </summary>
    public void ChargingHistory(Action<JSONNode>? cb) => Ask("chargingHistory", null, cb);

    /// <summary>
    /// Cash is written before telco, the reverse of the parameters.
    /// </summary>
    public void CashOut(string telco, long cash, Action<JSONNode>? cb) =>
        Ask("cashOut", Obj(("cash", cash), ("telco", telco)), cb);

    public void CashOutHistory(Action<JSONNode>? cb) => Ask("cashOutHistory", null, cb);

    public void CashHistory(Action<JSONNode>? cb) => Ask("cashHistory", null, cb);

    public void UpdateNickname(string nickname, Action<JSONNode>? cb) => Ask("updateNickname", One("nickname", nickname), cb);

    /// <summary>
    /// Both values go out together, avatar first, so a caller changing one of them still has to
    /// supply the other.
    /// </summary>
    public void UpdateProfile(string phone, string avatar, Action<JSONNode>? cb) =>
        Ask("updateProfile", Obj(("avatar", avatar), ("phone", phone)), cb);

    public void GetProfile(long userId, Action<JSONNode>? cb) => Ask("getProfile", One("userId", userId), cb);

    public void ChangePass(string oldPass, string newPass, Action<JSONNode>? cb) =>
        Ask("changePassword", Obj(("oldPass", oldPass), ("newPass", newPass)), cb);

    /// <summary>
    /// The text travels under "content", not under "msg" as in the chat routes.
    /// </summary>
    public void SendFeedback(string text, Action<JSONNode>? cb) => Ask("feedback", One("content", text), cb);

    public void GetAnnouncement(Action<JSONNode>? cb) => Ask("getAnnouncement", null, cb);

    /// <summary>
    /// The key is "Id" with a capital I, here and in the delete route, unlike the lower-case keys
    /// around it.
    /// </summary>
    public void ReadAnnounce(int id, Action<JSONNode>? cb) => Ask("readAnnouncement", One("Id", id), cb);

    public void DelAnnouce(int id, Action<JSONNode>? cb) => Ask("delAnnouncement", One("Id", id), cb);

    /// <summary>
    /// The byte is widened to int before it becomes a node, so the value sent lies between 0 and
    /// 255. An answer without a "data" array reaches cb as an empty array, so cb can't tell the two
    /// cases apart.
    /// </summary>
    public void GetAnnounces(byte cate, Action<JSONArray>? cb) => AskArray("getAnnounces", One("cate", (int)cate), cb);

    public void GetMessages(Action<JSONArray>? cb) => AskArray("getMessages", null, cb);

    public void GetPendingMessages(Action<JSONArray>? cb) => AskArray("getPendingMessages", null, cb);

    public void GetEvents(Action<JSONArray>? cb) => AskArray("getEvents", null, cb);

    /// <summary>
    /// Uses Ask, so cb gets the whole answer and has to find the list in it itself; GetTopCash and
    /// GetTopLevel hand over the "data" array directly.
    /// </summary>
    public void GetTopCashIn(int limit, Action<JSONNode>? cb) => Ask("topeventcashin", One("limit", limit), cb);

    public void GetTopWeek(int limit, int index, Action<JSONArray>? cb) => AskArray("topWeek", LimitIndex(limit, index), cb);

    public void GetTopMonth(int limit, int index, Action<JSONArray>? cb) => AskArray("topMonth", LimitIndex(limit, index), cb);

    /// <summary>
    /// AskNode leaves "data" in whatever shape the server gave it; when it is missing, cb gets the
    /// tree's placeholder node.
    /// </summary>
    public void GetRankWeek(Action<JSONNode>? cb) => AskNode("topWeekRank", null, cb);

    public void GetRankMonth(Action<JSONNode>? cb) => AskNode("topMonthRank", null, cb);

    public void GetTopCash(int limit, Action<JSONArray>? cb) => AskArray("topCash", One("limit", limit), cb);

    public void GetTopLevel(int limit, Action<JSONArray>? cb) => AskArray("topLevel", One("limit", limit), cb);

    /// <summary>
    /// The caller supplies the amount to be ranked, sent as "cash"; the player's own balance is not
    /// looked up here.
    /// </summary>
    public void GetRankCash(long fromCash, Action<int>? cb) => AskInt("rankCash", One("cash", fromCash), cb);

    public void GetRankLevel(int level, Action<int>? cb) => AskInt("rankLevel", One("level", level), cb);

    public void GetTopPrizes(bool isWeek, Action<JSONArray>? cb) => AskArray("getTopPrizes", One("isWeek", isWeek), cb);

    public void GetJackpotHistory(int limit, Action<JSONArray>? cb) => AskArray("getJackpotHistory", One("limit", limit), cb);

    public void GetHistory(Action<JSONNode>? cb) => Ask("getBcHistory", null, cb);

    public void GetDailyStatus(Action<JSONNode>? cb) => Ask("getDailyStatus", null, cb);

    public void GetFreeGoldList(Action<JSONNode>? cb) => Ask("getFreeGoldList", null, cb);

    public void GetDailyItem(Action<JSONNode>? cb) => Ask("getDailyItems", null, cb);

    public void GetCapcha(Action<JSONNode>? cb) => Ask("getCapcha", null, cb);

    // ---------------------------------------------------------------- advertisements

    public void GetLastTimeViewAds(int type, Action<JSONNode>? cb) => Ask("lastTimeViewAds", One("type", type), cb);

    /// <summary>
    /// The counterpart of GetLastTimeViewAds: type has to mean the same in both calls.
    /// </summary>
    public void FinishViewAds(int type, Action<JSONNode>? cb) => Ask("viewAds", One("type", type), cb);

    // ---------------------------------------------------------------- dice game

    public void OpenTX(Action<JSONNode>? cb) => Ask("openTx", null, cb);

    public void CloseTX(Action<JSONNode>? cb) => Ask("closeTx", null, cb);

    /// <summary>
    /// The tx routes differ only by digit: 1 is the state, 2 the bet, 3 the history, 4 the graph
    /// and 5 the honor list. A wrong digit still compiles and asks for something else.
    /// </summary>
    public void GetTaiXiuState(Action<JSONNode>? cb) => Ask("tx1", null, cb);

    /// <summary>
    /// These keys start with capitals, "Slot" and "CashBet", and the byte is widened to int before
    /// it is stored.
    /// </summary>
    public void BetTaiXiu(byte Slot, long CashBet, Action<JSONNode>? cb) =>
        Ask("tx2", Obj(("Slot", (int)Slot), ("CashBet", CashBet)), cb);

    public void GetTaiXiuHistory(Action<JSONNode>? cb) => Ask("tx3", null, cb);

    public void GetTaiXiuGraph(Action<JSONNode>? cb) => Ask("tx4", null, cb);

    public void GetTaiXiuHonor(Action<JSONNode>? cb) => Ask("tx5", null, cb);

    public void ChatTX(string message, Action<JSONNode>? cb) => Ask("chatTx", One("msg", message), cb);

    public void ChatTXHistory(Action<JSONArray>? cb) => AskArray("chatTxHistory", null, cb);

    // ---------------------------------------------------------------- slot machine

    public void GetSlotGlory(Action<JSONNode>? cb) => Ask("SL0", null, cb);

    /// <summary>
    /// The bet is sent under "Blind", the same key the spin uses for its stake.
    /// </summary>
    public void GetSlotJackpot(long bet, Action<JSONNode>? cb) => Ask("SL1", One("Blind", bet), cb);

    /// <summary>
    /// Null lines are accepted and go out as an empty "Lines" array; see LinesBlind.
    /// </summary>
    public void SpinSlot(byte[] lines, long blind, Action<JSONNode>? cb) => Ask("SL2", LinesBlind(lines, blind), cb);

    public void GetSlotHistory(Action<JSONNode>? cb) => Ask("SL3", null, cb);

    public void GetPrevStateSlot(Action<JSONNode>? cb) => Ask("SL4", null, cb);

    /// <summary>
    /// SLF0 to SLF3 take the same fields as SL0 to SL3: none for 0 and 3, "Blind" for 1, "Lines"
    /// and "Blind" for 2.
    /// </summary>
    public void SLF0(Action<JSONNode>? cb) => Ask("SLF0", null, cb);

    public void SLF1(long Blind, Action<JSONNode>? cb) => Ask("SLF1", One("Blind", Blind), cb);

    public void SLF2(byte[] Lines, long Blind, Action<JSONNode>? cb) => Ask("SLF2", LinesBlind(Lines, Blind), cb);

    public void SLF3(Action<JSONNode>? cb) => Ask("SLF3", null, cb);

    // ---------------------------------------------------------------- request objects

    /// <summary>A request object with the fields in the order given, which is their order on the wire.</summary>
    static JSONClass Obj(params ReadOnlySpan<(string Key, JSONNode Value)> fields)
    {
        // A new object for each request matters: the WebSocket transport encodes on another thread
        // after the call has returned, so a shared object could change before it is sent.
        JSONClass d = Fields();
        foreach ((string key, JSONNode value) in fields)
        {
            // Keys should be distinct: a repeated key keeps its first place but takes the later
            // value. Strings, numbers and bools were already converted to nodes at the call site.
            d[key] = value;
        }

        return d;
    }

    static JSONClass One(string key, JSONNode value) => Obj((key, value));

    /// <summary>
    /// LimitIndex(20, 0) gives limit 20 followed by index 0, the form both the weekly and the
    /// monthly list send.
    /// </summary>
    static JSONClass LimitIndex(int limit, int index) => Obj(("limit", limit), ("index", index));

    // "Lines" holds each line number as the text of its decimal value, which the tree writes as a number.
    static JSONClass LinesBlind(byte[]? lines, long blind)
    {
        var array = new JSONArray();
        // A null array is treated as no lines, so the "Lines" field is still present, only empty.
        foreach (byte b in lines ?? [])
        {
            array.Add(new JSONData(b.ToString(CultureInfo.InvariantCulture)));
        }

        return Obj(("Lines", array), ("Blind", blind));
    }
}
