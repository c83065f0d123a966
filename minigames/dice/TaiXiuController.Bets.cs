/*
 * Builds up one stake at a time and settles it against the server's answer. The chosen side in
 * betGate decides which of two pending amounts the Amount property reads and writes, so a side has
 * to be set before any key changes an amount. ShowInputPanel sets it, the chip, digit and double
 * handlers edit Amount and redraw that side's label, and BetTaiXiu checks and sends it.
 * OnBetAnswer then either books the stake into the running totals and the balance or shows a
 * refusal, and both ways clear the pending amounts.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Dice;

// Betting: a gate opens the input for its side, chips, number keys and the double build the amount, and the
// bet button sends "tx2". Each request keeps its own side and amount for its answer.
public sealed partial class TaiXiuController
{
    public const int BigGate = 1, SmallGate = 2;
    public const string NoTwoSides = "Bạn không được phép đặt 2 cửa";
    public const string TimeUp = "Đã hết thời gian đặt cược";
    public const string NoMoney = "Bạn không đủ tiền để chơi";
    public const string Maintenance = "Server đang bảo trì, vui lòng thử lại sau";

    public static readonly int[] listBetValue = [500, 1000, 5000, 10000, 20000, 50000, 100000, 500000];

    /// <summary>
    /// Starts at -1, no side chosen, which BetTaiXiu refuses to send.
    /// </summary>
    public int betGate = -1;
    /// <summary>
    /// Pending amounts not yet accepted by the server; accepted stakes add up in myBigBet and
    /// mySmallBet.
    /// </summary>
    public long bigBetValue, smallBetValue;
    public Node? inputPanel, defaultInputPanel, otherInputPanel, gamePanel;

    private bool IsBig => betGate == BigGate;

    /// <summary>
    /// Any gate other than BigGate, including the initial -1, falls to the small side's amount.
    /// </summary>
    private long Amount
    {
        get => IsBig ? bigBetValue : smallBetValue;
        set
        {
            if (IsBig) bigBetValue = value;
            else smallBetValue = value;
        }
    }

    private void SetBetLabels()
    {
        SetText(bigBetButtonText, BetText);
        SetText(smallBetButtonText, BetText);
    }

    /// <summary>
    /// The gate must be stored before Amount is reset, because the setter picks its field by
    /// betGate. The chosen side's label goes blank, ready for digits, while the other returns to
    /// its prompt.
    /// </summary>
    public void ShowInputPanel(int gate)
    {
        inputPanel?.SetActive(true);
        ShowDefaultInput();
        betGate = gate;
        SetText(bigBetButtonText, gate == BigGate ? "" : BetText);
        SetText(smallBetButtonText, gate == BigGate ? BetText : "");
        Amount = 0;
    }

    public void ShowDefaultInput() => ShowInputPage(true);

    public void ShowOtherInput() => ShowInputPage(false);

    /// <summary>
    /// Exactly one of the two pages is active, and switching either way drops the pending amounts.
    /// </summary>
    private void ShowInputPage(bool defaultPage)
    {
        defaultInputPanel?.SetActive(defaultPage);
        otherInputPanel?.SetActive(!defaultPage);
        bigBetValue = smallBetValue = 0;
    }

    /// <summary>
    /// Closes in two steps: from the other page it only goes back to the default one, and a second
    /// call hides the panel and lets the game panel be dragged again.
    /// </summary>
    public void CloseInputPanel()
    {
        if (defaultInputPanel != null && !defaultInputPanel.ActiveSelf)
        {
            ShowDefaultInput();
            return;
        }
        inputPanel?.SetActive(false);
        SetBetLabels();
        EnablePanelDrag();
    }

    private void EnablePanelDrag()
    {
        if (gamePanel?.Get<Drag>() is { } d) d.Enabled = true;
    }

    public void ListBetClick(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so this single test rejects
        // both ends.
        if ((uint)index >= (uint)listBetValue.Length) return;
        Amount = Saturating(Amount, listBetValue[index]);
        PlaySound(chipSound);
        UpdateSide();
    }

    /// <summary>
    /// Edits the amount like a keypad: -1 drops the last digit (1250 becomes 125), 10 appends three
    /// zeros (5 becomes 5000), and other values append one digit. Each limit is tested before
    /// multiplying, so a long cannot overflow, and the result is then capped at the balance.
    /// </summary>
    public void NumberClick(int number)
    {
        long v = Amount;
        v = number switch
        {
            -1 => v / 10,
            10 => v > long.MaxValue / 1000 ? long.MaxValue : v * 1000,
            _ => v > (long.MaxValue - 9) / 10 ? long.MaxValue : v * 10 + Math.Clamp(number, 0, 9),
        };
        Amount = Math.Min(v, Math.Max(0, CPlayer.balance));
        UpdateSide();
    }

    public void DoubleBet()
    {
        if (currentState != GameState.BETTING)
        {
            Toast(TimeUp);
            return;
        }
        // With 100 pending and a balance of 150, doubling gives 200 and the cap leaves 150.
        Amount = Math.Min(Saturating(Amount, Amount), Math.Max(0, CPlayer.balance));
        UpdateSide();
    }

    /// <summary>
    /// Needs b to be zero or more; a negative b would overflow the subtraction in the test.
    /// </summary>
    private static long Saturating(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    private void UpdateSide()
    {
        if (IsBig) UpdateBigBetValue();
        else UpdateSmallBetValue();
    }

    public void UpdateBigBetValue() => SetText(bigBetButtonText, StringUtil.FormatNumber(bigBetValue));

    public void UpdateSmallBetValue() => SetText(smallBetButtonText, StringUtil.FormatNumber(smallBetValue));

    public void BetTaiXiu()
    {
        long amount = Amount;
        if (amount <= 0 || betGate < 0) return;
        if (amount > CPlayer.balance)
        {
            Toast(NoMoney);
            return;
        }
        if (currentState != GameState.BETTING)
        {
            Toast(TimeUp);
            SetBetLabels();
            return;
        }
        // Copied to locals so that the callback books this request's side, stake and session even
        // if the player has picked another gate or a new session has begun by then.
        int gate = betGate;
        long session = currentSession;
        // Slot is sent as one byte: the small gate's number fits, anything else is not a side.
        if (gate is < 0 or > 255) return;
        Client()?.BetTaiXiu((byte)gate, amount, a => OnBetAnswer(a, gate, amount, session));
    }

    /// <summary>
    /// The bet's answer, for the side and amount of its own request. Only "err" 0 with "cash", both there,
    /// is an accepted bet; anything else is a refusal with its message.
    /// </summary>
    public void OnBetAnswer(JSONNode answer, int gate, long amount, long session)
    {
        var a = answer as JSONClass ?? new JSONClass();
        bool hasErr = a.HasKey("err") && a["err"] is JSONData;
        // A missing or non-scalar "err" becomes -1, so it can't pass for the 0 of success and ends
        // in the maintenance message.
        int err = hasErr ? JsonRead.Int(a, "err") : -1;
        bool hasCash = a.HasKey("cash") && a["cash"] is JSONData && JSONNumber.TryParseLong(a["cash"].Value, out _);
        if (err == 0 && hasCash)
        {
            inputPanel?.SetActive(false);
            EnablePanelDrag();
            long cash = JsonRead.Long(a, "cash");
            currentCash = cash;
            // The server's live balance after the debit is the balance from now on, at a table too.
            CPlayer.balance = cash;
            BroadcastCash(cash);
            if (gate == BigGate) myBigBet += amount;
            else mySmallBet += amount;
            // The session is the one current when the bet was sent, not when the answer came.
            _stakedSession = session;
            SetText(myBigText, StringUtil.FormatNumber(myBigBet));
            SetText(mySmallText, StringUtil.FormatNumber(mySmallBet));
            bigBetValue = smallBetValue = 0;
            SetBetLabels();
            return;
        }
        Toast(err switch
        {
            1 => NoTwoSides,
            2 => TimeUp,
            3 => NoMoney,
            _ => Maintenance,
        });
        SetBetLabels();
        bigBetValue = smallBetValue = 0;
    }

    private void Toast(string text) => Ui?.ShowToast(text, 3f);
}
