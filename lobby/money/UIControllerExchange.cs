/*
 * Runs the prize exchange: the player picks a telco and a card value, presses a mussel, and the
 * answer to the cash-out request opens it. ExchangeCard checks the press and stores the choice,
 * _ExchangeCard sends it, ExchangeAnswer handles the outcome and CloseMussel resets the mussel.
 * They share the gate allowClickMussel, which closes when a press is accepted and has to be
 * reopened on each way out, including by WatchSmash when no answer comes. The history page shows
 * an answer held per player for a short time, which a successful exchange discards.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Animation;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

// The prize exchange: Gold for a scratch card, by smashing a mussel, and the exchange history.
public sealed partial class UIController
{
    /// <summary>A held exchange history is shown again for less than this.</summary>
    public const long ExchangeHistoryMs = 6_000;

    /// <summary>A smash whose answer has not come in this long (the loading overlay's time-out) frees the mussels.</summary>
    public const float ExchangeAnswerSeconds = 30f;

    public Toggle? toggleShop, toggleExchangeHistory;
    public Node? shopPanel, historyExchangePanel;
    public Label? dapsoDescText;
    public Toggle? toggleExchangeVTT, toggleExchangeVNP, toggleExchangeVMS;
    /// <summary>
    /// One group of card toggles for each telco; child i of a group stands for price i of that
    /// telco's list.
    /// </summary>
    public Node? itemVTT, itemVNP, itemVMS;
    /// <summary>
    /// Each mussel needs at least two children: 0 is the amount label and 1 the card that grows on
    /// success.
    /// </summary>
    public Node[] listMussel = [];
    /// <summary>
    /// Gold price of the last card chosen. It keeps its value when a press finds no selected card.
    /// </summary>
    public long cashExchangeSelected;
    public Node? historyExchangeParent;
    public RowList<HistoryItem>? exchangeRows;
    /// <summary>
    /// Set in UTC when a fetched history answer arrives, not at the click.
    /// </summary>
    public DateTime timeExchangeHistoryClick;

    private HeldAnswer<JSONNode>? _cacheExchangeHistory;
    /// <summary>
    /// Index of the mussel being waited for; -1 means none, since 0 is a valid mussel.
    /// </summary>
    private int _smashing = -1;
    private float _smashWaited;

    /// <summary>
    /// Created on first use. The lambda reads moneyClockMs at each call, so the cache follows the
    /// clock in use then.
    /// </summary>
    public HeldAnswer<JSONNode> cacheExchangeHistory => _cacheExchangeHistory ??= new HeldAnswer<JSONNode>(ExchangeHistoryMs, () => moneyClockMs());

    /// <summary>The mussel whose answer is awaited, or -1.</summary>
    public int SmashAwaited => _smashing;

    public void ShowExchange()
    {
        Popup.Show(exchangePanel);
        SwitchOn(toggleShop);
        if (dapsoDescText != null)
            dapsoDescText.Text = string.Format(CultureInfo.CurrentCulture, MoneyTexts.ExchangeDesc,
                StringUtil.FormatNumber(LobbyConfig.CashOutRate * 20000f), StringUtil.FormatNumber(LobbyConfig.CashOutRate * 500000f), CPlayer.MONEY);
        (bool on, Toggle? t, int id)[] telcos = [(LobbyConfig.ActiveCashOutMobiphone, toggleExchangeVMS, 2), (LobbyConfig.ActiveCashOutVinaphone, toggleExchangeVNP, 1), (LobbyConfig.ActiveCashOutViettel, toggleExchangeVTT, 0)];
        // Each active telco hides the other groups and shows its own, so the last active one stays
        // visible. With all three active that is Viettel.
        foreach (var (on, t, id) in telcos)
        {
            t?.Node.SetActive(on);
            if (!on) continue;
            if (t != null) t.IsOn = true;
            // Called directly so that the prices are refilled from the current configuration even
            // when the toggle was on before the screen opened.
            ChangeExchangeCardType(id);
        }
    }

    public void HideExchange() => Popup.Hide(exchangePanel);

    public void ShowShop()
    {
        // Stops only for a toggle that exists and is off; with no toggle set the page still opens.
        if (toggleShop is { IsOn: false }) return;
        shopPanel?.SetActive(true);
        historyExchangePanel?.SetActive(false);
    }

    public void ChangeExchangeCardType(int id)
    {
        // All groups are hidden before the checks, so an unknown id, a missing price list or a
        // toggle that is off leaves none visible.
        itemVTT?.SetActive(false);
        itemVNP?.SetActive(false);
        itemVMS?.SetActive(false);
        var (group, list, toggle) = ExchangeTelco(id);
        if (list == null || toggle is not { IsOn: true } || group == null) return;
        group.SetActive(true);
        FillExchangeCardData(group, list);
    }

    /// <summary>
    /// The one place that ties a telco id to its group, prices and toggle; ShowExchange and
    /// ExchangeCard use the same ids. An unknown id gives three nulls, which the callers treat as
    /// nothing to do.
    /// </summary>
    private (Node? Group, JSONArray? Prices, Toggle? Toggle) ExchangeTelco(int id) => id switch
    {
        0 => (itemVTT, LobbyConfig.CashOutViettelCards, toggleExchangeVTT),
        1 => (itemVNP, LobbyConfig.CashOutVinaphoneCards, toggleExchangeVNP),
        2 => (itemVMS, LobbyConfig.CashOutMobiphoneCards, toggleExchangeVMS),
        _ => (null, null, null),
    };

    public static void FillExchangeCardData(Node parent, JSONArray arr)
    {
        long[] prices = LobbyConfig.Values(arr);
        // Stops at the shorter of the two: prices beyond the last child are not shown, and
        // children beyond the last price are left as they are.
        for (int i = 0; i < prices.Length && i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            child.SetActive(true);
            if (child.GetInChildren<Label>(true) is { } text) text.Text = StringUtil.FormatNumber(prices[i]);
        }
        if (prices.Length > 0 && parent.ChildCount > 0 && parent.GetChild(0).Get<Toggle>() is { } first)
        {
            // Switched off silently first, so that switching it on is a real change and its
            // listeners run for the new price.
            if (first.IsOn) first.SetIsOnWithoutNotify(false);
            first.IsOn = true;
        }
    }

    /// <summary>The button of mussel <paramref name="index"/>.</summary>
    public void ExchangeCard(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends:
        // -1 becomes 4294967295.
        if (!allowClickMussel || (uint)index >= (uint)listMussel.Length) return;
        (Toggle? t, int id, string word)[] telcos = [(toggleExchangeVTT, 0, VTT), (toggleExchangeVNP, 1, VNP), (toggleExchangeVMS, 2, VMS)];
        foreach (var (t, id, word) in telcos)
        {
            // The first telco found on decides, and the loop ends there whether or not a card is
            // selected.
            if (t is not { IsOn: true }) continue;
            var (group, list, _) = ExchangeTelco(id);
            if (group == null || list == null) break;
            int card = -1;
            for (int i = 0; i < group.ChildCount && card < 0; i++)
                if (group.GetChild(i).Get<Toggle>() is { IsOn: true }) card = i;
            long[] prices = LobbyConfig.Values(list);
            // With no card on, or a card without a price, the earlier price and telco stay
            // selected.
            if (card >= 0 && card < prices.Length)
            {
                cashExchangeSelected = prices[card];
                telcoSelected = word;
            }
            break;
        }
        // A balance equal to the price is enough. The gate is still open here, so the player can
        // press again at once.
        if (CPlayer.balance < cashExchangeSelected)
        {
            ShowToast(MoneyTexts.NotEnough, 3f);
            return;
        }
        // Closed before the routine starts, because the routine waits a frame before sending and a
        // second press in that frame would send a second request.
        allowClickMussel = false;
        StartRoutine(_ExchangeCard(index));
    }

    public IEnumerator _ExchangeCard(int index)
    {
        yield return null;
        var protocol = Protocol;
        if (protocol == null)
        {
            // Nothing was sent, so no answer will reopen the gate.
            allowClickMussel = true;
            yield break;
        }
        ShowLoading();
        _smashing = index;
        _smashWaited = 0f;
        // Price and telco are copied, so the answer is settled with what was sent even if the
        // selection changes meanwhile.
        long price = cashExchangeSelected;
        string telco = telcoSelected;
        protocol.CashOut(telco, price, answer => ExchangeAnswer(index, price, telco, answer));
    }

    /// <summary>The exchange answer; one that comes after the mussels were freed still counts.</summary>
    public void ExchangeAnswer(int index, long price, string telco, JSONNode answer)
    {
        // Ends only its own wait. If mussel 2 timed out and mussel 4 is now awaited, a late answer
        // for 2 leaves the wait for 4 running.
        if (_smashing == index) _smashing = -1;
        HideLoading();
        if ((uint)index >= (uint)listMussel.Length) return;
        var mussel = listMussel[index];
        // A late answer finds the gate open again; it is closed until CloseMussel has reset this
        // mussel.
        allowClickMussel = false;
        mussel.Get<Animator>()?.Play("open");
        if (JsonRead.Bool(answer, "ok"))
        {
            var card = mussel.GetChild(1);
            card.SetActive(true);
            // The balance and the alert follow only when the card has finished growing, half a
            // second later.
            card.ScaleTo(1f, 0.5f).OnComplete(() => ExchangeDone(index, price, telco));
            return;
        }
        var err = JsonRead.Member(answer, "err");
        int code = err == null ? 0 : err.AsInt;
        // No code, or 0, is a refusal like any other: the system alert, never the count-up of a payout.
        if (code == 0) code = 2;
        // Handled apart from the table because its text needs the required balance from the
        // answer.
        if (code == 11)
        {
            Alert(string.Format(CultureInfo.CurrentCulture, MoneyTexts.ExchangeKeep, StringUtil.FormatNumber(JsonRead.Long(answer, "require")), CPlayer.MONEY), true);
            StartRoutine(CloseMussel(index));
            return;
        }
        if (MoneyTexts.ExchangeErrors.TryGetValue(code, out string? text))
        {
            Alert(text, true);
            StartRoutine(CloseMussel(index));
            return;
        }
        // For a code with no text: the amount counts up to the price while it rises and grows, and
        // the balance is left alone.
        var amount = mussel.GetChild(0);
        amount.SetActive(true);
        if (amount.Get<Label>() is { } label && GM.instance is { } gm) StartRoutine(gm.TweenTextValue(label, 0, price, 0.5f, 0f, false));
        amount.MoveTo(new Vector2(0f, MusselAmountRise), 0.5f);
        amount.ScaleTo(1f, 0.5f).OnComplete(() => StartRoutine(CloseMussel(index)));
    }

    /// <summary>How far the amount rises above its mussel as it grows.</summary>
    public const float MusselAmountRise = 70f;

    private void ExchangeDone(int index, long price, string telco)
    {
        StartRoutine(CloseMussel(index));
        float rate = LobbyConfig.CashOutRate;
        // Turns the Gold price back into the card value: 24000 at a rate of 1.2 gives 20000.
        Alert(string.Format(CultureInfo.CurrentCulture, MoneyTexts.ExchangeDone, telco.ToUpperInvariant(), StringUtil.FormatNumber(price / rate)), true);
        HideConfirm();
        // Worked out from the balance at this moment; the answer's own fields are not used for it.
        PlayerBalance.Set(CPlayer.balance - price);
        // The held history lacks this exchange, so the next opening has to ask the server.
        cacheExchangeHistory.Forget();
    }

    public IEnumerator CloseMussel(int index)
    {
        yield return new WaitForSeconds(2f);
        // Checked again because listMussel can be replaced during the two seconds of waiting.
        if ((uint)index >= (uint)listMussel.Length) yield break;
        var mussel = listMussel[index];
        mussel.Get<Animator>()?.Play("idle");
        var amount = mussel.GetChild(0);
        amount.SetActive(false);
        if (amount.Get<Label>() is { } label) label.Text = "0";
        amount.MoveTo(Vector2.Zero, 0.5f);
        amount.ScaleTo(0.1f, 0.5f);
        var card = mussel.GetChild(1);
        // A growth still running would overwrite the small scale set below, so it is stopped
        // first.
        card.KillTweens();
        card.SetActive(false);
        card.LocalPosition = Vector2.Zero;
        // The size from which the next success grows the card to 1.
        card.Scale = new Vector2(0.1f, 0.1f);
        allowClickMussel = true;
    }

    /// <summary>Frees the mussels when the awaited answer will not come: the overlay timed out, or the connection went.</summary>
    private void WatchSmash(float dt, bool connectionChanged)
    {
        // The time counts only while an answer is awaited; _ExchangeCard resets it for each
        // request.
        if (_smashing < 0) return;
        _smashWaited += dt;
        if (_smashWaited < ExchangeAnswerSeconds && !connectionChanged) return;
        _smashing = -1;
        allowClickMussel = true;
    }

    public void ShowExchangeHistory()
    {
        if (toggleExchangeHistory is { IsOn: false }) return;
        shopPanel?.SetActive(false);
        historyExchangePanel?.SetActive(true);
        // Cleared first, so old rows do not stand there while the answer is on its way.
        exchangeRows?.Clear();
        if (cacheExchangeHistory.For(CPlayer.id) is { } held)
        {
            ShowExchangeHistory(held);
            return;
        }
        var protocol = Protocol;
        if (protocol == null) return;
        ShowLoading();
        // Taken at the request, so the answer is kept under the account that asked even if another
        // one is in use when it arrives.
        long player = CPlayer.id;
        protocol.CashOutHistory(answer =>
        {
            ShowExchangeHistory(answer);
            cacheExchangeHistory.Keep(answer, player);
            timeExchangeHistoryClick = DateTime.UtcNow;
        });
    }

    private void ShowExchangeHistory(JSONNode answer)
    {
        HideLoading();
        // A refused answer, or one whose "data" is not an array, leaves the list empty.
        if (!JsonRead.Bool(answer, "ok") || JsonRead.Member(answer, "data") is not JSONArray data) return;
        var entries = data.Childs.ToList();
        exchangeRows?.Fill(entries, (row, e, _) =>
        {
            var (telco, amount) = ExchangeItem(JsonRead.String(e, "ItemId"));
            int status = JsonRead.Int(e, "Status");
            row.SetInfo(JsonRead.String(e, "TimeCashout"), telco, amount, ExchangeStatus(status), status == 1, JsonRead.String(e, "Seri"), JsonRead.String(e, "NumberCard"));
        });
    }

    /// <summary>"ItemId" is the telco word and the card value with a space between; any other shape shows no telco and 0.</summary>
    public static (string Telco, string Amount) ExchangeItem(string itemId)
    {
        string[] parts = (itemId ?? "").Split(' ');
        // "VTT 20000" gives VTT and the formatted 20000. Two spaces in a row make three parts and
        // so end here.
        if (parts.Length != 2 || !long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return ("", "0");
        return (parts[0], StringUtil.FormatNumber(value));
    }

    public static string ExchangeStatus(int status) => status switch
    {
        0 => MoneyTexts.StatusWaiting,
        1 => MoneyTexts.StatusSee,
        2 => MoneyTexts.StatusCancelled,
        _ => MoneyTexts.StatusWorking,
    };
}
