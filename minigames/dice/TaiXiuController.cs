/*
 * Turns table answers and pushes into what the dice panel shows. Poll requests the state, and
 * OnTableState stores the answer and branches on its phase into Betting, RefundPart or ResultPart,
 * while Update runs CountDownRemainTime between answers. A result passes through EffectDone and
 * ShowResult, which can run several times in one period, so the one-time steps are guarded by
 * flags and session numbers. TX0 just records gain and refund; BookResult later adds them to
 * CPlayer.balance, from ShowResult or else from the next Betting. These steps share currentState,
 * the count-downs and the prev fields, so the order inside OnTableState matters.
 */
using System.Collections;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Audio;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Dice;

/// <summary>
/// The dice panel's controller, kept above every scene: it polls the shared table ("tx1") at most every
/// 3 s, runs the count-downs between answers, shows each phase (betting, dice, refund, result), reveals the
/// result with the shake and the bowl, and keeps the dice game's view of the balance. While the panel is
/// closed it feeds the floating button's count-down and last side.
/// </summary>
public sealed partial class TaiXiuController : Behaviour, ITaiXiuController
{
    /// <summary>
    /// The numbers belong to the protocol, since OnTableState casts the answer's integer straight
    /// to this type. A number without a member passes the cast and then matches no phase branch.
    /// </summary>
    public enum GameState
    {
        NONE = -1,
        BETTING = 0,
        DICES = 1,
        REFUND = 2,
    }

    public static TaiXiuController? instance;

    /// <summary>
    /// prevState is set at the end of OnTableState, so while an answer is being handled it still
    /// holds the phase of the answer before.
    /// </summary>
    public GameState currentState = GameState.NONE, prevState = GameState.BETTING;
    /// <summary>
    /// Both are seconds set from RemainTime. remainTimeCD runs down during betting and statusTimeCD
    /// during the refund phase, where remainTimeCD moves only when an answer corrects it.
    /// </summary>
    public float remainTimeCD, statusTimeCD;
    /// <summary>
    /// resultTime is totalTime less refundTime, worked out again at each answer. timeAutoOpen is
    /// how many seconds before the end a held bowl opens by itself.
    /// </summary>
    public float totalTime, refundTime = 10f, timeAutoOpen = 3f, resultTime;
    /// <summary>
    /// Armed by an answer with at least 1 s left and cleared by RestartPoll, so a count-down that
    /// reaches zero asks once instead of on each frame.
    /// </summary>
    public bool shouldCall;
    public long prevTimeStamp;
    public Routine? tableStateCoroutine;
    public long prevBigMoney, prevSmallMoney;
    public int prevBigPlayer, prevSmallPlayer;
    public long myBigBet, mySmallBet;
    public long currentCash, cashGain, refund;
    public int score;
    public int[] dices = [];
    public int[] his = [];
    public long currentSession;
    /// <summary>
    /// shouldDelay lets one total wait in UpdateTotal, showEffect lets the shake start once per
    /// result, and shouldOpenBowl lets the held bowl open itself once. Betting arms the first two
    /// again and sets the third from the hold toggle.
    /// </summary>
    public bool shouldDelay, showEffect = true, shouldOpenBowl;

    // What the panel shows (set by the builder).
    public Node? taixiuPanel, btnMiniGame;
    public Label? idText, bigPlayerText, smallPlayerText, bigAmountText, smallAmountText, myBigText, mySmallText;
    public Label? remainTimeText, statusText, statusTimeText;
    public Toggle? toggleHold;
    public Node? bowl, diceEffect, diceParent, homeHisParent;
    public Image[] dicesImage = [];
    public Sprite?[] dicesSprite = [];
    /// <summary>
    /// Index 0 is the small side and index 1 the big side.
    /// </summary>
    public Sprite?[] hisIcons = [];
    public Label? bigBetButtonText, smallBetButtonText;
    public Pulse? bigResultAnim, smallResultAnim;
    public Drag? bowlDrag;
    public IconMiniGame? iconMiniScript;

    /// <summary>Where the requests go; by default the game manager's protocol client.</summary>
    public Func<VavIdUdediv?> Client = () => GM.instance.IsAlive() ? GM.instance.vavidUdediv : null;

    /// <summary>The screens the push dispatcher reaches; the dice controller puts itself there while it exists.</summary>
    public ClientScreens Screens = ClientScreens.Shared;

    /// <summary>The shake, chip and win sounds.</summary>
    public AudioClip? chipSound, winSound;

    // The balance mend: a staked period's "tx0" is booked on the main balance once, when its result shows.
    private long _stakedSession = -1, _tx0Session = -1, _bookedSession = -1;

    private static readonly WaitForSeconds PollStep = new(0.1f);

    public const string BetText = "ĐẶT CỬA";
    public const string BalanceText = "CÂN CỬA";
    public const string ResultText = "KẾT QUẢ";
    public const string RefundFormat = "TRẢ CỬA {0}";
    public const string PointsText = " ĐIỂM - ";
    public const string Big = "TÀI", Small = "XỈU";

    private UIController? Ui => UIController.instance.IsAlive() ? UIController.instance : null;

    private bool PanelShown => taixiuPanel != null && taixiuPanel.ActiveSelf;

    protected override void OnCreate()
    {
        // The first live controller keeps the static slot, whereas the push target Screens.TaiXiu
        // is taken by whichever was created last.
        if (!instance.IsAlive()) instance = this;
        bowlDrag ??= bowl?.Get<Drag>();
        iconMiniScript ??= btnMiniGame?.Get<IconMiniGame>();
        if (bigResultAnim != null) bigResultAnim.Enabled = false;
        if (smallResultAnim != null) smallResultAnim.Enabled = false;
        Screens.TaiXiu = this;
    }

    protected override void OnDestroy()
    {
        // Each slot is cleared only if it still points here, so a newer controller's registration
        // survives.
        if (instance == this) instance = null;
        if (Screens.TaiXiu == this) Screens.TaiXiu = null;
    }

    protected override void OnEnable()
    {
        ShowChat();
        LoadChatHistory();
        SetBetLabels();
        ResetGraphColumns();
        currentCash = CPlayer.balance;
        // The poll normally runs on the UI object, not on this one, so disabling this controller
        // does not end it; OnDisable has to stop it and clear the field, or the next enable would
        // start none.
        if (tableStateCoroutine == null) tableStateCoroutine = StartOnUi(Poll());
        StartOnUi(ScrollChat(0.5f));
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH_TX, OnCashTx);
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_ON_CHAT_TX, OnChatTx);
    }

    protected override void Start() => currentState = GameState.NONE;

    protected override void Update() => CountDownRemainTime(Time.DeltaTime);

    protected override void OnDisable()
    {
        tableStateCoroutine?.Stop();
        tableStateCoroutine = null;
        BroadcastReceiver.UnRegister(BroadcastReceiver.ACTION_UPDATE_CASH_TX);
        BroadcastReceiver.UnRegister(BroadcastReceiver.ACTION_ON_CHAT_TX);
    }

    private void OnCashTx(object? payload)
    {
        // Only a boxed long matches; an int payload would be ignored.
        if (payload is long cash) currentCash = cash;
    }

    private void OnChatTx(object? payload)
    {
        if (payload is string line) OnChat(line);
    }

    /// <summary>Runs a routine on the persistent UI object (on this controller when there is none).</summary>
    private Routine? StartOnUi(IEnumerator routine)
    {
        // The result is null when there is no UI object and this controller is inactive; CountUp
        // relies on that to write its final value directly.
        var ui = Ui;
        if (ui != null) return ui.StartRoutine(routine);
        return IsActiveAndEnabled ? StartRoutine(routine) : null;
    }

    /// <summary>Plays a clip once on the dialog service's source, while the sound switch is on.</summary>
    public static void PlaySound(AudioClip? clip)
    {
        if (clip == null || !UIController.instance.IsAlive() || !GM.instance.IsAlive() || !GM.instance.GetSoundEnable()) return;
        UIController.instance.audioSource?.PlayOneShot(clip);
    }

    // ---- pushes -------------------------------------------------------------------------------

    public void TX0(long currentCash, long cashGain, long refund)
    {
        // The main balance is left alone here. The push is stamped with the current session so
        // that BookResult can tell whether it belongs to the staked period.
        this.currentCash = currentCash;
        this.cashGain = cashGain;
        this.refund = refund;
        _tx0Session = currentSession;
    }

    public void UpdatePlayerCashWhenServer(long cash) => currentCash = cash;

    // ---- the poll -----------------------------------------------------------------------------

    private IEnumerator Poll()
    {
        while (true)
        {
            long now = TimeUtil.TimeStamp;
            // Timestamps are in milliseconds. The loop wakes every 0.1 s but asks only after more
            // than 3 s, and the absolute value keeps it asking if the clock jumps back.
            if (MathF.Abs(now - prevTimeStamp) > 3000f)
            {
                Client()?.GetTaiXiuState(OnTableState);
                prevTimeStamp = now;
            }
            yield return PollStep;
        }
    }

    /// <summary>Asks again at once: the running poll is replaced by a new one.</summary>
    public void RestartPoll()
    {
        // A zero timestamp makes the new poll's first pass ask without waiting for the 3 s. The
        // old routine is stopped first so that two polls never run side by side.
        prevTimeStamp = 0;
        tableStateCoroutine?.Stop();
        tableStateCoroutine = StartOnUi(Poll());
        shouldCall = false;
    }

    // ---- the count-downs ----------------------------------------------------------------------

    public void CountDownRemainTime(float dt)
    {
        switch (currentState)
        {
            case GameState.REFUND:
                if (statusTimeCD > 0)
                {
                    statusTimeCD -= dt;
                    // The phase shows two count-downs in a row: with refundTime 10, 14.2 s left
                    // reads as 4 until the result part begins, and 9.5 s left reads as 9.
                    float shown = statusTimeCD > refundTime ? MathF.Abs(statusTimeCD - refundTime) : statusTimeCD;
                    if (statusTimeText != null) statusTimeText.Text = StringUtil.FormatDateTimeS((int)MathF.Floor(shown));
                    // While the hold toggle is on, the result opens itself between 3 s and 1 s
                    // before the end; clearing shouldOpenBowl keeps the following frames from
                    // repeating it.
                    if (statusTimeCD > 1 && statusTimeCD <= timeAutoOpen && toggleHold is { IsOn: true } && shouldOpenBowl)
                    {
                        ShowResult();
                        shouldOpenBowl = false;
                    }
                    if (statusTimeCD > totalTime - 7 && statusTimeCD < totalTime - 5 && statusText != null) statusText.Text = ResultText;
                }
                else if (shouldCall) RestartPoll();
                break;
            case GameState.BETTING:
                if (remainTimeCD > 0)
                {
                    remainTimeCD -= dt;
                    if (remainTimeText != null) remainTimeText.Text = StringUtil.FormatDateTimeS((int)MathF.Floor(remainTimeCD));
                }
                else if (shouldCall) RestartPoll();
                break;
        }
    }

    // ---- the state answer ---------------------------------------------------------------------

    public void OnTableState(JSONNode answer)
    {
        // An answer that is not an object is read as an empty one, so the reads below need no null
        // checks.
        var a = answer as JSONClass ?? new JSONClass();
        var state = (GameState)JsonRead.Int(a, "GameState");
        long session = JsonRead.Long(a, "GameSession");
        int remain = JsonRead.Int(a, "RemainTime");
        // The answer gives milliseconds and the integer division drops the rest: 15900 becomes 15.
        totalTime = JsonRead.Long(a, "TotalTime") / 1000;
        int bigCount = JsonRead.Int(a, "BigCount"), smallCount = JsonRead.Int(a, "SmallCount");
        long bigMoney = JsonRead.Long(a, "BigMoney"), smallMoney = JsonRead.Long(a, "SmallMoney");
        long bigBet = JsonRead.Long(a, "BigBet"), smallBet = JsonRead.Long(a, "SmallBet");
        bool hasBigRefund = a.HasKey("BigRefund"), hasSmallRefund = a.HasKey("SmallRefund");
        long bigRefund = JsonRead.Long(a, "BigRefund"), smallRefund = JsonRead.Long(a, "SmallRefund");
        dices = ReadInts(a, "Dices", 3);
        his = ReadInts(a, "Histories", 64);
        // Set before the totals are updated, because UpdateTotal looks at the new phase.
        currentState = state;
        currentSession = session;
        if (idText != null) idText.Text = "#" + session.ToString(System.Globalization.CultureInfo.InvariantCulture);
        resultTime = totalTime - refundTime;
        score = 0;
        foreach (int d in dices) score += d;

        // The count-ups start from the prev values, so these calls must stay ahead of the lines
        // that overwrite them.
        if (bigCount != prevBigPlayer) CountUp(bigPlayerText, prevBigPlayer, bigCount);
        UpdateTotal(bigAmountText, prevBigMoney, bigMoney, () => prevBigMoney);
        if (smallCount != prevSmallPlayer) CountUp(smallPlayerText, prevSmallPlayer, smallCount);
        UpdateTotal(smallAmountText, prevSmallMoney, smallMoney, () => prevSmallMoney);

        SetText(myBigText, StringUtil.FormatNumber(bigBet - bigRefund));
        SetText(mySmallText, StringUtil.FormatNumber(smallBet - smallRefund));
        prevBigPlayer = bigCount;
        prevBigMoney = bigMoney;
        prevSmallPlayer = smallCount;
        prevSmallMoney = smallMoney;

        // A difference of up to 2 s keeps the local count-down, so answers do not make the clock
        // jump; a larger one takes the answer's value.
        if (MathF.Abs(remainTimeCD - remain) > 2) remainTimeCD = remain;
        if (MathF.Abs(statusTimeCD - remain) > 2) statusTimeCD = remain;
        if (remain >= 1) shouldCall = true;

        switch (state)
        {
            case GameState.REFUND:
                remainTimeText?.Node.SetActive(false);
                statusTimeText?.Node.SetActive(true);
                // A leftover below zero from the betting count-down is treated as the start of
                // this phase.
                if (remainTimeCD < 0) remainTimeCD = totalTime;
                // With refundTime 10, 13 s left is still the refund part, while exactly 10 is
                // already the result part.
                if (remainTimeCD > refundTime) RefundPart(bigBet, smallBet, hasBigRefund, bigRefund, hasSmallRefund, smallRefund);
                else ResultPart();
                break;
            case GameState.DICES:
                remainTimeText?.Node.SetActive(false);
                statusTimeText?.Node.SetActive(false);
                SetText(statusText, BalanceText);
                showEffect = true;
                StopResultAnims();
                ShowDiceHolder(false);
                ShowHistory(his);
                break;
            case GameState.BETTING:
                Betting();
                break;
        }
        prevState = currentState;
    }

    private void RefundPart(long bigBet, long smallBet, bool hasBigRefund, long bigRefund, bool hasSmallRefund, long smallRefund)
    {
        if (hasBigRefund && bigRefund >= 1)
        {
            SetText(statusText, string.Format(System.Globalization.CultureInfo.InvariantCulture, RefundFormat, StringUtil.FormatNumber(bigRefund)));
            // The stake that stays in play: a bet of 5000 with 2000 refunded leaves 3000.
            // ShowResult uses the same field for its loss line.
            myBigBet = bigBet - bigRefund;
        }
        if (hasSmallRefund)
        {
            if (smallRefund >= 1)
            {
                SetText(statusText, string.Format(System.Globalization.CultureInfo.InvariantCulture, RefundFormat, StringUtil.FormatNumber(smallRefund)));
                mySmallBet = smallBet - smallRefund;
            }
        }
        else SetText(statusText, BalanceText);
        SetText(myBigText, StringUtil.FormatNumber(myBigBet));
        SetText(mySmallText, StringUtil.FormatNumber(mySmallBet));
        if (!PanelShown) iconMiniScript?.CountDown(remainTimeCD - resultTime);
    }

    private void ResultPart()
    {
        if (bowlDrag != null) bowlDrag.Enabled = true;
        // The first answer of the result part starts the shake and clears the flag; later answers
        // in the same period go straight to EffectDone and refresh the dice.
        if (showEffect)
        {
            bowl?.SetActive(false);
            diceEffect?.SetActive(true);
            showEffect = false;
        }
        else EffectDone();
    }

    private void Betting()
    {
        ResetBowl();
        statusTimeText?.Node.SetActive(false);
        SetText(statusText, BetText);
        StopResultAnims();
        ShowDiceHolder(false);
        // Taken again at each betting answer, so the next result follows the toggle as it stands.
        shouldOpenBowl = toggleHold?.IsOn ?? false;
        diceEffect?.SetActive(false);
        showEffect = true;
        // True for the first betting answer after a refund phase, which clears the old stakes.
        // Later betting answers find BETTING here and keep what the player has staked since.
        if (prevState is GameState.REFUND or GameState.NONE)
        {
            SetBetLabels();
            bigBetValue = smallBetValue = 0;
            myBigBet = mySmallBet = 0;
        }
        // A result the player never saw still reaches the balance, once.
        BookResult();
        // Must come after BookResult, which adds these two fields to the balance; zeroing them
        // first would lose a win not yet booked.
        cashGain = refund = 0;
        ShowHistory(his);
        if (!PanelShown) iconMiniScript?.CountDown(remainTimeCD);
        shouldDelay = true;
    }

    private void ResetBowl()
    {
        remainTimeText?.Node.SetActive(true);
        if (bowl == null) return;
        // A move begun by BowlMove would otherwise go on pulling the bowl away from the centre it
        // is put back to.
        bowl.KillTweens();
        bowl.SetActive(true);
        bowl.AnchoredPosition = Vector2.Zero;
    }

    private void StopResultAnims()
    {
        if (bigResultAnim != null) bigResultAnim.Enabled = false;
        if (smallResultAnim != null) smallResultAnim.Enabled = false;
        if (bowlDrag != null) bowlDrag.Enabled = false;
    }

    private void UpdateTotal(Label? text, long from, long to, Func<long> current)
    {
        if (to == from) return;
        // A total that changes within 3 s of resultTime waits 3 s before counting. The first such
        // change spends shouldDelay, and Betting arms it again.
        if (currentState == GameState.REFUND && shouldDelay && remainTimeCD >= resultTime && remainTimeCD <= resultTime + 3)
        {
            shouldDelay = false;
            // current is read when the wait ends, by which time OnTableState has already moved the
            // prev value on.
            if (GM.instance.IsAlive()) GM.instance.Delay(3f, () => CountUp(text, current(), to));
            else CountUp(text, from, to);
            return;
        }
        CountUp(text, from, to);
    }

    private void CountUp(Label? text, long from, long to)
    {
        if (text == null) return;
        // Without the game manager, or when no routine can be started, the final number is written
        // at once instead of being counted up.
        if (GM.instance.IsAlive() && StartOnUi(GM.instance.TweenTextValue(text, from, to, 1f, 0f, false)) != null) return;
        text.Text = StringUtil.FormatNumber(to);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>An array of whole numbers, at most <paramref name="max"/> of them; other kinds read 0, a missing one is empty.</summary>
    private static int[] ReadInts(JSONClass a, string key, int max)
    {
        if (JsonRead.Member(a, key) is not JSONArray arr) return [];
        int n = Math.Min(arr.Count, max);
        var v = new int[n];
        for (int i = 0; i < n; i++) v[i] = arr[i] is JSONData d ? d.AsInt : 0;
        return v;
    }

    // ---- the result ---------------------------------------------------------------------------

    /// <summary>Three dice of 1 to 6; anything else shows no dice.</summary>
    private bool DiceValid => dices.Length == 3 && Array.TrueForAll(dices, d => d is >= 1 and <= 6);

    private void ShowDiceHolder(bool on) => diceParent?.SetActive(on);

    private void ShowDices()
    {
        // Invalid dice leave the holder as it is, and the check also guards the index below: a
        // face of 1 uses sprite 0, and a face without a sprite clears the image.
        if (!DiceValid) return;
        ShowDiceHolder(true);
        for (int i = 0; i < dicesImage.Length && i < dices.Length; i++)
            dicesImage[i].Sprite = dices[i] - 1 < dicesSprite.Length ? dicesSprite[dices[i] - 1] : null;
    }

    public void EffectDone()
    {
        ShowDices();
        // Without hold the result is shown at once. With hold only the heading is set, and only
        // while the bowl still has the X of 0 that ResetBowl gave it; the result text waits for
        // ShowResult.
        if (toggleHold is not { IsOn: true }) ShowResult();
        else if (bowl != null && bowl.AnchoredPosition.X == 0) SetText(statusText, ResultText);
    }

    public void ShowResult()
    {
        // The bowl moves and the strip refreshes even when the dice are invalid; the text, glow
        // and booking below do not happen then.
        BowlMove();
        ShowHistory(his);
        if (!DiceValid) return;
        string line = score.ToString(System.Globalization.CultureInfo.InvariantCulture) + PointsText + (score <= 10 ? Small : Big);
        // A known gain gives the won or lost amount, such as 14 ĐIỂM - TÀI | THẮNG followed by the
        // sum. With a gain of 0 the stakes still in play are listed as lost, one entry per side.
        if (cashGain != 0) line += " | " + (cashGain > 0 ? "THẮNG" : "THUA") + " " + StringUtil.FormatNumber(cashGain);
        else
        {
            if (myBigBet != 0) line += " | THUA " + StringUtil.FormatNumber(myBigBet);
            if (mySmallBet != 0) line += " | THUA " + StringUtil.FormatNumber(mySmallBet);
        }
        SetText(statusText, line);
        var glow = score < 11 ? smallResultAnim : bigResultAnim;
        if (glow != null) glow.Enabled = true;
        // BookResult has to stand first, since it does the booking whatever the gain. It returns
        // true once per period, so repeated calls of ShowResult do not replay the sound.
        if (BookResult() && cashGain > 0) PlaySound(winSound);
        if (!PanelShown) iconMiniScript?.ShowResult(score > 10);
    }

    /// <summary>
    /// Books the staked period's refund and gain on the main balance and tells the screens, once, when its
    /// "tx0" has come; true when it booked. An unstaked period, or one booked already, changes nothing.
    /// </summary>
    private bool BookResult()
    {
        long s = _stakedSession;
        if (s < 0 || _tx0Session != s || _bookedSession == s) return false;
        // Marked before the broadcast, so a listener that leads back here finds the period already
        // booked.
        _bookedSession = s;
        // With a balance of 100000, a refund of 2000 and a gain of 5000, the new balance is
        // 107000.
        CPlayer.balance += refund + cashGain;
        currentCash = CPlayer.balance;
        BroadcastCash(CPlayer.balance);
        return true;
    }

    private static void BroadcastCash(long cash)
    {
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, cash);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, cash);
        // In a Solo room the running game is not told about the new balance.
        if (CPlayer.roomType != CPlayer.RoomType.Solo) BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_GAME, cash);
    }

    private void BowlMove()
    {
        // A bowl already hidden is left alone, so repeated results do not restart the move. After
        // the 0.5 s slide the bowl hides itself, until ResetBowl brings it back.
        if (bowl == null || !bowl.ActiveInHierarchy) return;
        bowl.KillTweens();
        bowl.MoveAnchoredTo(new Vector2(100, 100), 0.5f).OnComplete(() => bowl.SetActive(false));
    }

    /// <summary>The strip of recent sides: one icon per entry, the newest blinking.</summary>
    public void ShowHistory(int[] entries)
    {
        // Both side icons must be loaded. An entry of 1 takes the big icon and any other value the
        // small one; entries beyond the child count are dropped.
        if (homeHisParent == null || hisIcons.Length < 2) return;
        int n = Math.Min(entries.Length, homeHisParent.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var child = homeHisParent.GetChild(i);
            child.SetActive(true);
            if (child.Get<Image>() is { } img) img.Sprite = hisIcons[entries[i] == 1 ? 1 : 0];
            if (child.Get<Pulse>() is { } p) p.Enabled = false;
        }
        // The pulses were switched off in the loop, so only the first child ends up blinking, and
        // an empty list blinks nothing.
        if (n > 0 && homeHisParent.GetChild(0).Get<Pulse>() is { } first) first.Enabled = true;
    }

    /// <summary>
    /// Switching hold on during the result arms the automatic opening, and switching it off cancels
    /// it.
    /// </summary>
    public void ToggleHold() => shouldOpenBowl = toggleHold?.IsOn ?? false;

    /// <summary>Moves the bowl off the dice without the result line.</summary>
    public void OpenBowl() => BowlMove();

    /// <summary>The panel closed: the floating button counts down what the panel did.</summary>
    public void QuitTx()
    {
        // In the refund phase the button first counts to the result and then to the end: with
        // refundTime 10, 13 s left gives 3 and 8 s left gives 8. Before the first answer it gets
        // 0.
        float t = currentState switch
        {
            GameState.BETTING or GameState.DICES => remainTimeCD,
            GameState.REFUND => remainTimeCD > refundTime ? remainTimeCD - refundTime : remainTimeCD,
            _ => 0f,
        };
        iconMiniScript?.CountDown(t);
    }
}
