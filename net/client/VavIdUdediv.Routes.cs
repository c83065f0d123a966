using System.Globalization;
using FishTable.Json;

namespace FishTable.Net.Client;

// The routes of the game server beyond the table: login, purchase, lobby, account, advertisements,
// dice game and slot machine. Each sends one request with its fields in wire order.
public sealed partial class VavIdUdediv
{
    // ---------------------------------------------------------------- login and purchase

    public void QuickLogin(string deviceId, string platform, string language, string appId, int vcode, string cp, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["deviceId"] = deviceId;
        d["platform"] = platform;
        d["language"] = language;
        d["appId"] = appId;
        d["vcode"] = vcode;
        d["cp"] = cp;
        Ask("quickLogin", d, cb);
    }

    public void LoginFacebook(string facebookID, string fullname, string avatar, string deviceId, string platform, string language,
        string appId, int vcode, string cp, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["deviceId"] = deviceId;
        d["platform"] = platform;
        d["language"] = language;
        d["appId"] = appId;
        d["vcode"] = vcode;
        d["cp"] = cp;
        d["fullname"] = fullname;
        d["facebookID"] = facebookID;
        d["avatar"] = avatar;
        Ask("loginFb", d, cb);
    }

    public void Login(string username, string password, string deviceId, string appId, int vcode, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["username"] = username;
        d["password"] = password;
        d["deviceId"] = deviceId;
        d["appId"] = appId;
        d["vcode"] = vcode;
        Ask("login", d, cb);
    }

    public void Register(string username, string password, string deviceId, string platform, string language, string appId, int vcode,
        string cp, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["deviceId"] = deviceId;
        d["platform"] = platform;
        d["language"] = language;
        d["username"] = username;
        d["password"] = password;
        d["appId"] = appId;
        d["vcode"] = vcode;
        d["cp"] = cp;
        Ask("register", d, cb);
    }

    public void CheckVersion(int versionCode, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["vcode"] = versionCode;
        Ask("checkVersion", d, cb);
    }

    public void getIapItems(string appId, long versionCode, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["appId"] = appId;
        d["versionCode"] = versionCode;
        Ask("getIapItem", d, cb);
    }

    public void iapGoogle(string signedData, string signature, string appId, long versionCode, string receipt, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["signedData"] = signedData;
        d["signature"] = signature;
        d["appId"] = appId;
        d["versionCode"] = versionCode;
        d["receipt"] = receipt;
        Ask("verifyGoogle", d, cb);
    }

    public void IapApple(string productId, string receipt, string appId, long versionCode, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["productId"] = productId;
        d["receipt"] = receipt;
        d["appId"] = appId;
        d["versionCode"] = versionCode;
        Ask("verifyApple", d, cb);
    }

    public void ReportUser(long userId, string deviceId, string appId, int versionCode, string reason, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["userId"] = userId;
        d["deviceId"] = deviceId;
        d["appId"] = appId;
        d["versionCode"] = versionCode;
        d["reason"] = reason;
        Ask("report", d, cb);
    }

    // ---------------------------------------------------------------- lobby and account

    public void CardIn(string telco, string seri, string number, int cash, string provider, int platform, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["seri"] = seri;
        d["number"] = number;
        d["telco"] = telco;
        d["cash"] = cash;
        d["provider"] = provider;
        d["platform"] = platform;
        Ask("cardIn", d, cb);
    }

    public void GiftCode(string code, Action<JSONNode>? cb) => Ask("giftCode", One("code", code), cb);

    public void ChargingHistory(Action<JSONNode>? cb) => Ask("chargingHistory", null, cb);

    public void CashOut(string telco, long cash, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["cash"] = cash;
        d["telco"] = telco;
        Ask("cashOut", d, cb);
    }

    public void CashOutHistory(Action<JSONNode>? cb) => Ask("cashOutHistory", null, cb);

    public void CashHistory(Action<JSONNode>? cb) => Ask("cashHistory", null, cb);

    public void UpdateNickname(string nickname, Action<JSONNode>? cb) => Ask("updateNickname", One("nickname", nickname), cb);

    public void UpdateProfile(string phone, string avatar, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["avatar"] = avatar;
        d["phone"] = phone;
        Ask("updateProfile", d, cb);
    }

    public void GetProfile(long userId, Action<JSONNode>? cb) => Ask("getProfile", One("userId", userId), cb);

    public void ChangePass(string oldPass, string newPass, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["oldPass"] = oldPass;
        d["newPass"] = newPass;
        Ask("changePassword", d, cb);
    }

    public void SendFeedback(string text, Action<JSONNode>? cb) => Ask("feedback", One("content", text), cb);

    public void GetAnnouncement(Action<JSONNode>? cb) => Ask("getAnnouncement", null, cb);

    public void ReadAnnounce(int id, Action<JSONNode>? cb) => Ask("readAnnouncement", One("Id", id), cb);

    public void DelAnnouce(int id, Action<JSONNode>? cb) => Ask("delAnnouncement", One("Id", id), cb);

    public void GetAnnounces(byte cate, Action<JSONArray>? cb) => AskArray("getAnnounces", One("cate", (int)cate), cb);

    public void GetMessages(Action<JSONArray>? cb) => AskArray("getMessages", null, cb);

    public void GetPendingMessages(Action<JSONArray>? cb) => AskArray("getPendingMessages", null, cb);

    public void GetEvents(Action<JSONArray>? cb) => AskArray("getEvents", null, cb);

    public void GetTopCashIn(int limit, Action<JSONNode>? cb) => Ask("topeventcashin", One("limit", limit), cb);

    public void GetTopWeek(int limit, int index, Action<JSONArray>? cb) => AskArray("topWeek", LimitIndex(limit, index), cb);

    public void GetTopMonth(int limit, int index, Action<JSONArray>? cb) => AskArray("topMonth", LimitIndex(limit, index), cb);

    public void GetRankWeek(Action<JSONNode>? cb) => AskNode("topWeekRank", null, cb);

    public void GetRankMonth(Action<JSONNode>? cb) => AskNode("topMonthRank", null, cb);

    public void GetTopCash(int limit, Action<JSONArray>? cb) => AskArray("topCash", One("limit", limit), cb);

    public void GetTopLevel(int limit, Action<JSONArray>? cb) => AskArray("topLevel", One("limit", limit), cb);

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

    public void FinishViewAds(int type, Action<JSONNode>? cb) => Ask("viewAds", One("type", type), cb);

    // ---------------------------------------------------------------- dice game

    public void OpenTX(Action<JSONNode>? cb) => Ask("openTx", null, cb);

    public void CloseTX(Action<JSONNode>? cb) => Ask("closeTx", null, cb);

    public void GetTaiXiuState(Action<JSONNode>? cb) => Ask("tx1", null, cb);

    public void BetTaiXiu(byte Slot, long CashBet, Action<JSONNode>? cb)
    {
        JSONClass d = Fields();
        d["Slot"] = (int)Slot;
        d["CashBet"] = CashBet;
        Ask("tx2", d, cb);
    }

    public void GetTaiXiuHistory(Action<JSONNode>? cb) => Ask("tx3", null, cb);

    public void GetTaiXiuGraph(Action<JSONNode>? cb) => Ask("tx4", null, cb);

    public void GetTaiXiuHonor(Action<JSONNode>? cb) => Ask("tx5", null, cb);

    public void ChatTX(string message, Action<JSONNode>? cb) => Ask("chatTx", One("msg", message), cb);

    public void ChatTXHistory(Action<JSONArray>? cb) => AskArray("chatTxHistory", null, cb);

    // ---------------------------------------------------------------- slot machine

    public void GetSlotGlory(Action<JSONNode>? cb) => Ask("SL0", null, cb);

    public void GetSlotJackpot(long bet, Action<JSONNode>? cb) => Ask("SL1", One("Blind", bet), cb);

    public void SpinSlot(byte[] lines, long blind, Action<JSONNode>? cb) => Ask("SL2", LinesBlind(lines, blind), cb);

    public void GetSlotHistory(Action<JSONNode>? cb) => Ask("SL3", null, cb);

    public void GetPrevStateSlot(Action<JSONNode>? cb) => Ask("SL4", null, cb);

    public void SLF0(Action<JSONNode>? cb) => Ask("SLF0", null, cb);

    public void SLF1(long Blind, Action<JSONNode>? cb) => Ask("SLF1", One("Blind", Blind), cb);

    public void SLF2(byte[] Lines, long Blind, Action<JSONNode>? cb) => Ask("SLF2", LinesBlind(Lines, Blind), cb);

    public void SLF3(Action<JSONNode>? cb) => Ask("SLF3", null, cb);

    // ---------------------------------------------------------------- request objects

    static JSONClass One(string key, JSONNode value)
    {
        JSONClass d = Fields();
        d[key] = value;
        return d;
    }

    static JSONClass LimitIndex(int limit, int index)
    {
        JSONClass d = Fields();
        d["limit"] = limit;
        d["index"] = index;
        return d;
    }

    // "Lines" holds each line number as the text of its decimal value, which the tree writes as a number.
    static JSONClass LinesBlind(byte[]? lines, long blind)
    {
        var array = new JSONArray();
        foreach (byte b in lines ?? [])
        {
            array.Add(new JSONData(b.ToString(CultureInfo.InvariantCulture)));
        }

        JSONClass d = Fields();
        d["Lines"] = array;
        d["Blind"] = blind;
        return d;
    }
}
