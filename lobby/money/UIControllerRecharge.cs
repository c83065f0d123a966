/*
 * Runs the top-up screen. ShowRecharge opens it and picks a first tab, each tab's Show method
 * reveals its one page, and the submit methods hand the typed input to the protocol client, whose
 * callbacks report the outcome. Configuration flags decide which tabs and telcos appear. ShowSc
 * gathers the card values that the rate table lists, so it has to run before UpdateDemomination
 * has rows to draw. The history is held per player, and an accepted card or a pushed balance makes
 * the next opening ask the server again.
 */
using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

// The top-up screen: scratch card, gift code, store packs and the top-up history, each on a tab.
public sealed partial class UIController
{
    /// <summary>The card values that index the telcos' bonus arrays, in order.</summary>
    public static readonly long[] CashInRateEvent = [10000, 20000, 30000, 50000, 100000, 200000, 300000, 500000];

    /// <summary>A held top-up history that still shows a card being checked is asked again after this.</summary>
    public const long PendingHistoryMs = 60_000;

    public Toggle? toggleGift, toggleSc, toggleIap, toggleRechargeHistory;
    public Node? giftPanel, scPanel, iapPanel, historyRechargePanel;
    public Toggle? toggleVTT, toggleVNP, toggleVMS;
    public CardDropdown? dropDownRecharge;
    public InputField? pinInput, seriInput, giftInput;
    public Label? rechargeDenominationText;
    public Node? iapParent;
    public List<IAPItem> listIapItem = new();
    public Node? historyItemPrefab, historyRechargeParent;
    /// <summary>
    /// Written by ChangeCardType and compared in RechargeSc to find the card list that the
    /// dropdown's index points into.
    /// </summary>
    public string telcoSelected = "";
    /// <summary>
    /// The distinct card values of the three telcos, ascending. ShowSc rebuilds it; until then the
    /// rate table has no rows.
    /// </summary>
    public long[] hashSorted = [];
    public IapPurchase? iapPurchase;
    public RowList<HistoryItem>? rechargeRows;

    /// <summary>The wall clock of the held answers, in ms.</summary>
    public Func<long> moneyClockMs = () => Environment.TickCount64;

    private HeldAnswer<JSONNode>? _cacheRechargeHistory;

    /// <summary>
    /// Made on first use. The clock is read through a lambda, so a moneyClockMs replaced later also
    /// counts for an existing cache. The age limit given here is only a start: each history answer
    /// sets it anew.
    /// </summary>
    public HeldAnswer<JSONNode> cacheRechargeHistory => _cacheRechargeHistory ??= new HeldAnswer<JSONNode>(long.MaxValue, () => moneyClockMs());

    /// <summary>
    /// Looked up on each use and null while there is no GM instance or client, so callers check it
    /// before showing or after hiding the loading sign.
    /// </summary>
    private Net.Client.VavIdUdediv? Protocol => GM.instance?.vavidUdediv;

    public void ShowRecharge(bool activeGiftCode)
    {
        Popup.Show(rechargePanel);
        toggleGift?.Node.SetActive(LobbyConfig.ActiveGiftCode);
        if (LobbyConfig.ActiveGiftCode) ShowGift();
        toggleSc?.Node.SetActive(LobbyConfig.ActiveCashIn);
        if (LobbyConfig.ActiveCashIn) ShowSc();
        // The gift tab wins only if it is both asked for and enabled, then the card tab, then
        // store packs. With activeGiftCode true but gift codes switched off, the card tab opens.
        if (activeGiftCode && LobbyConfig.ActiveGiftCode) SwitchOn(toggleGift);
        else if (LobbyConfig.ActiveCashIn) SwitchOn(toggleSc);
        else if (shouldShowIap) SwitchOn(toggleIap);
    }

    public void HideRecharge() => Popup.Hide(rechargePanel);


    private void ShowRechargePage(Node? page)
    {
        // Setting all pages in one pass hides the previous one without having to remember it.
        foreach (var p in new[] { giftPanel, scPanel, iapPanel, historyRechargePanel }) p?.SetActive(p == page);
    }

    public void ShowGift()
    {
        // Only a toggle that exists and is off stops the page. A missing toggle does not match the
        // pattern, so the page still opens. The other tabs use the same test.
        if (toggleGift is { IsOn: false }) return;
        ShowRechargePage(giftPanel);
    }

    public void ShowSc()
    {
        if (toggleSc is { IsOn: false }) return;
        ShowRechargePage(scPanel);
        toggleVTT?.Node.SetActive(LobbyConfig.ActiveViettel);
        toggleVMS?.Node.SetActive(LobbyConfig.ActiveMobiphone);
        toggleVNP?.Node.SetActive(LobbyConfig.ActiveVinaphone);
        // A set, so a value sold by several telcos gives one row in the rate table. The lists of
        // switched-off telcos are read too.
        hash = new HashSet<long>();
        foreach (var list in new[] { LobbyConfig.ViettelCards, LobbyConfig.MobiphoneCards, LobbyConfig.VinaphoneCards })
            foreach (long v in LobbyConfig.Values(list)) hash.Add(v);
        // Must come before ChangeCardType below, which draws the rate table from this array.
        hashSorted = hash.Order().ToArray();
        (bool on, int id, Toggle? t)[] telcos = [(LobbyConfig.ActiveViettel, 0, toggleVTT), (LobbyConfig.ActiveVinaphone, 1, toggleVNP), (LobbyConfig.ActiveMobiphone, 2, toggleVMS)];
        // The first active telco in this order is chosen and the loop stops. The toggles are then
        // set without notifying, so their listeners do not run a second change of card type.
        foreach (var (on, id, t) in telcos)
        {
            if (!on) continue;
            ChangeCardType(id);
            foreach (var other in new[] { toggleVTT, toggleVNP, toggleVMS }) other?.SetIsOnWithoutNotify(other == t);
            break;
        }
    }

    public void ChangeCardType(int id)
    {
        JSONArray? cards = id switch
        {
            0 => LobbyConfig.ViettelCards,
            1 => LobbyConfig.VinaphoneCards,
            2 => LobbyConfig.MobiphoneCards,
            _ => null,
        };
        // An unknown id or a missing list leaves the chosen telco, the dropdown and the rate table
        // as they were.
        if (cards == null) return;
        telcoSelected = id switch { 0 => VTT, 1 => VNP, _ => VMS };
        if (dropDownRecharge != null) AddOptionDropdown(dropDownRecharge, cards);
        UpdateDemomination(id);
    }

    public static void AddOptionDropdown(CardDropdown dropDown, JSONArray arr)
    {
        dropDown.ClearOptions();
        // RechargeSc uses the chosen option's index on the raw card array, so the options must
        // keep that array's order and count.
        dropDown.AddOptions(LobbyConfig.Values(arr).Select(StringUtil.FormatNumber));
    }

    /// <summary>The rate table: every card value of the three telcos, with the chosen telco's bonus.</summary>
    public void UpdateDemomination(int cardType)
    {
        if (rechargeDenominationText == null) return;
        rechargeDenominationText.Text = RateTable(cardType, hashSorted);
    }

    /// <summary>
    /// Builds one line per value. The bonus is found by position: 50000 is entry 3 of
    /// CashInRateEvent, so it takes bonus[3], and a "5" there adds (+5%). The bonus is only noted
    /// beside the gold amount, which is CashInRate times the value.
    /// </summary>
    public static string RateTable(int cardType, IEnumerable<long> values)
    {
        JSONArray? bonus = cardType switch { 0 => LobbyConfig.VTTR, 1 => LobbyConfig.VNPR, 2 => LobbyConfig.VMSR, _ => null };
        var text = new System.Text.StringBuilder();
        foreach (long v in values)
        {
            string bonusText = "";
            int k = Array.IndexOf(CashInRateEvent, v);
            // A value outside CashInRateEvent, a short or missing bonus array, unreadable text and
            // a bonus of zero or less all leave the note out.
            if (k >= 0 && bonus != null && k < bonus.Count && float.TryParse(bonus[k].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float b) && b > 0f)
                bonusText = "  <color=yellow>(+" + b.ToString(CultureInfo.InvariantCulture) + "%)</color>";
            text.Append(StringUtil.FormatNumber(v)).Append(" vnđ   ");
            if (v < 100000) text.Append(' ');
            text.Append(" =   ").Append(StringUtil.FormatNumber(LobbyConfig.CashInRate * v)).Append(' ').Append(CPlayer.MONEY).Append(bonusText).Append('\n');
        }
        return text.ToString();
    }

    public void RechargeSc()
    {
        string pin = pinInput?.Text ?? "", serial = seriInput?.Text ?? "";
        if (pin.Length == 0)
        {
            Alert(MoneyTexts.EnterPin, true);
            return;
        }
        if (serial.Length == 0)
        {
            Alert(MoneyTexts.EnterSerial, true);
            return;
        }
        // CardAnswer takes the loading sign down again; the path without a client has to do it
        // itself.
        ShowLoading();
        JSONArray? cards = telcoSelected == VTT ? LobbyConfig.ViettelCards : telcoSelected == VNP ? LobbyConfig.VinaphoneCards : telcoSelected == VMS ? LobbyConfig.MobiphoneCards : null;
        int index = dropDownRecharge?.value ?? 0;
        // Without a list, or with an index past its end, the value passed on is 0.
        int value = cards != null && index < cards.Count ? cards[index].AsInt : 0;
        var protocol = Protocol;
        if (protocol == null)
        {
            HideLoading();
            return;
        }
        protocol.CardIn(telcoSelected, serial, pin, value, CPlayer.GetProvider(), CPlayer.GetPlatform(), CardAnswer);
    }

    /// <summary>The card answer. The log line carries only the answer: the card's numbers are never written.</summary>
    public void CardAnswer(JSONNode answer)
    {
        HideLoading();
        Context.Log.Info("nap: " + answer);
        if (JsonRead.Bool(answer, "ok"))
        {
            Alert(MoneyTexts.CardAccepted, true);
            // The held list lacks the card just sent, so it is dropped.
            cacheRechargeHistory.Forget();
            return;
        }
        Alert(CardErrorText(answer), true);
    }

    /// <summary>
    /// Codes -1 and -102 show the server's own message, others go through the table. The test for
    /// the member keeps an answer without "err" from matching a table entry by the number read in
    /// its place.
    /// </summary>
    public static string CardErrorText(JSONNode? answer)
    {
        int err = JsonRead.Int(answer, "err");
        if (err is -1 or -102) return JsonRead.Member(answer, "msg")?.Value ?? "";
        return JsonRead.Member(answer, "err") != null && MoneyTexts.CardErrors.TryGetValue(err, out string? text) ? text : MoneyTexts.CardGeneral;
    }

    public void RechargeGiftcode()
    {
        string code = giftInput?.Text ?? "";
        if (code.Length == 0)
        {
            Alert(MoneyTexts.EnterGift, true);
            return;
        }
        var protocol = Protocol;
        // Checked before the loading sign goes up, so this return has nothing to hide.
        if (protocol == null) return;
        ShowLoading();
        protocol.GiftCode(code, GiftAnswer);
    }

    public void GiftAnswer(JSONNode answer)
    {
        HideLoading();
        // The code is cleared after a refusal as well, without waking the field's listeners.
        giftInput?.SetTextWithoutNotify("");
        if (!JsonRead.Bool(answer, "ok"))
        {
            int err = JsonRead.Int(answer, "err");
            Alert(err is -3 or -2 ? MoneyTexts.GiftWrongCaptcha : MoneyTexts.GiftUnknown, true);
            return;
        }
        Alert(MoneyTexts.GiftCredited(StringUtil.FormatNumber(JsonRead.Long(answer, "amount"))), true);
        // Every screen that shows the balance hears of it; the seat at a Solo table keeps its duel balance.
        if (MoneyAnswers.TryCash(answer, out long cash)) PlayerBalance.Set(cash);
    }

    public void ShowIap()
    {
        if (toggleIap is { IsOn: false }) return;
        ShowRechargePage(iapPanel);
        // The page is already open while the packs are fetched; IapAnswer fills them in.
        Protocol?.getIapItems(CPlayer.GetAppId(), CPlayer.VERSION_CODE, IapAnswer);
    }

    public void IapAnswer(JSONNode answer)
    {
        Context.Log.Info("iap: " + answer);
        if (!JsonRead.Bool(answer, "ok"))
        {
            Alert(MoneyTexts.TryLater, true);
            return;
        }
        listIapItem = new List<IAPItem>();
        Node[] slots = iapParent == null ? [] : Enumerable.Range(0, iapParent.ChildCount).Select(iapParent.GetChild).ToArray();
        int i = 0;
        if (JsonRead.Member(answer, "data") is JSONArray data)
        {
            foreach (JSONNode pack in data.Childs)
            {
                string id = JsonRead.String(pack, "productId");
                listIapItem.Add(new IAPItem(id));
                // Packs beyond the available slots still enter listIapItem but are not drawn. The
                // index advances for each pack, so a slot without an IapItem is skipped, not
                // refilled.
                if (i < slots.Length && slots[i].Get<IapItem>() is { } slot)
                {
                    slots[i].SetActive(true);
                    slot.SetInfo(JsonRead.Long(pack, "cash"), JsonRead.Long(pack, "price"), id);
                }
                i++;
            }
        }
        // Switched on last, once listIapItem holds this answer's ids. A failed answer returns
        // earlier and leaves it as it was.
        if (iapPurchase != null) iapPurchase.Enabled = true;
    }

    public void ShowRechargeHistory()
    {
        if (toggleRechargeHistory is { IsOn: false }) return;
        ShowRechargePage(historyRechargePanel);
        // Emptied first, so old rows do not stand there while the answer is awaited.
        rechargeRows?.Clear();
        if (cacheRechargeHistory.For(CPlayer.id) is { } held)
        {
            ShowRechargeHistory(held);
            return;
        }
        var protocol = Protocol;
        if (protocol == null) return;
        ShowLoading();
        // Taken before the request, so the answer is held for the player who asked even if the
        // account changes meanwhile.
        long player = CPlayer.id;
        protocol.ChargingHistory(answer =>
        {
            ShowRechargeHistory(answer);
            // A card still being checked is asked again within a minute; a settled list is held until a top-up.
            cacheRechargeHistory.MaxAgeMs = ListsPendingCard(answer) ? PendingHistoryMs : long.MaxValue;
            cacheRechargeHistory.Keep(answer, player);
        });
    }

    /// <summary>
    /// Status 100 is the one RechargeEntries shows as waiting.
    /// </summary>
    private static bool ListsPendingCard(JSONNode answer) =>
        JsonRead.Member(answer, "cardsIn") is JSONArray cards && cards.Childs.Any(c => JsonRead.Int(c, "status") == 100);

    /// <summary>A balance pushed by the server ("reloadCash", a settled card among them) makes the held history stale.</summary>
    public bool RechargeHistoryBalanceChange(long amount, string reason)
    {
        // Neither argument is looked at: any balance push drops the list.
        cacheRechargeHistory.Forget();
        return false;
    }

    private void ShowRechargeHistory(JSONNode answer)
    {
        // Hidden before the check, so a failed answer also takes the loading sign down.
        HideLoading();
        if (!JsonRead.Bool(answer, "ok")) return;
        var rows = RechargeEntries(answer);
        rechargeRows?.Fill(rows, (row, e, _) => row.SetInfo(e.GetTime(), e.GetType(), StringUtil.FormatNumber(e.GetPrize()), e.GetStatus(), false, "", ""));
    }

    /// <summary>The entries of a history answer, newest first (to the minute), equal times in answer order.</summary>
    public static List<RechargeHistory> RechargeEntries(JSONNode answer)
    {
        var list = new List<RechargeHistory>();
        foreach (JSONNode c in Items(answer, "cardsIn"))
        {
            string status = JsonRead.Int(c, "status") switch { 0 => "", 1 => MoneyTexts.StatusOk, 100 => MoneyTexts.StatusWaiting, _ => MoneyTexts.StatusFailed };
            // Truncated toward zero: a rate of 0.5 on 10001 gives 5000.5, shown as 5000. The next
            // line turns a result that is not finite or does not fit a long into 0 before the
            // cast.
            double prize = Math.Truncate((double)(LobbyConfig.CashInRate * JsonRead.Long(c, "card_amount")));
            long gold = double.IsFinite(prize) && Math.Abs(prize) < long.MaxValue ? (long)prize : 0;
            list.Add(new RechargeHistory(JsonRead.String(c, "created_time"), JsonRead.String(c, "card_type"), gold, status));
        }
        foreach (JSONNode g in Items(answer, "giftCode"))
            list.Add(new RechargeHistory(JsonRead.String(g, "use_time"), "GiftCode\n" + JsonRead.String(g, "gift_code"), JsonRead.Long(g, "cash"), MoneyTexts.StatusOk));
        foreach (JSONNode p in Items(answer, "iap"))
            list.Add(new RechargeHistory(JsonRead.String(p, "use_time"), "IAP", JsonRead.Long(p, "cash"), MoneyTexts.StatusOk));
        // The position in the list settles equal times, so a card and a gift code of the same
        // minute show the card first.
        return list.Select((e, i) => (e, i)).OrderByDescending(x => x.e.SortKey).ThenBy(x => x.i).Select(x => x.e).ToList();
    }

    /// <summary>
    /// A missing key or one that is not an array counts as no entries, so each section of the
    /// answer is optional.
    /// </summary>
    private static IEnumerable<JSONNode> Items(JSONNode answer, string key) =>
        JsonRead.Member(answer, key) is JSONArray a ? a.Childs : [];
}
