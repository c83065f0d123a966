/*
 * Plays one spin of the machine from the button press to the credited win. Spin checks the bet,
 * the lines and the balance, locks allowSpin, and then plays a local sample in trial or sends
 * SpinSlot and waits. OnSpinAnswer starts _Spin for an answer still awaited and passes a late one
 * to Book, which settles the balance without showing the reels. _Spin takes the stake, credits the
 * win without its bonus, then opens the gold rush, starts the next automatic spin or walks the
 * winning lines. StopSpin must come before a new result, because a result is played only while
 * spinCoroutine is null.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Animation;
using FishTable.Engine.Audio;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Game.SlotMachine;

// The spin: the stake, the request, the reels running to the result, the win presented by its kind and
// credited, the free spins counted, the prizes handed to the gold rush, and automatic spinning.
public sealed partial class SlotController
{
    /// <summary>
    /// The numbers are compared with the BigType that arrives in a result, so they must keep their
    /// values.
    /// </summary>
    public enum BigWin
    {
        NORMAL = 0,
        BIGWIN = 1,
        MEGA_WIN = 2,
        JACKPOT = 3,
    }

    /// <summary>
    /// A reel column rests at this Y and travels down to spinEndY; RunColumn snaps it back here
    /// when the run is over.
    /// </summary>
    public const float spinStartY = -209.5f;
    public const float spinEndY = -2894f;
    public const float LINE_SPIN_DURATION = 1.5f;
    /// <summary>
    /// The gap between the starts of two columns. Five columns take about 1.5 s to start, then
    /// LINE_SPIN_DURATION is waited for the last one, so a spin runs roughly 3 s before its win
    /// shows.
    /// </summary>
    public const float LINE_SPIN_WAIT = 0.3f;
    public const float WIN_CASH_DURATION = 2f;

    /// <summary>How long a paid spin waits for its answer before the machine is idle again.</summary>
    public const float AnswerTimeout = 10f;

    public const string ChooseLineText = "Vui lòng chọn dòng để bắt đầu";
    public const string NotEnoughText = "Bạn không đủ {0} để quay";
    public const string WaitText = "Vui lòng đợi quay xong";
    public const string MaintenanceText = "Server đang bảo trì, vui lòng thử lại sau";

    public bool allowSpin = true;
    public bool allowQuit = true;
    public Routine? spinCoroutine;
    /// <summary>
    /// Set from the new result as soon as _Spin begins, while prevFree follows only when the win
    /// has been credited. ShowChangeBet refuses to open the bet panel while this is above zero.
    /// </summary>
    public int freeSpin;
    /// <summary>
    /// The free spins the next Spin goes by: above zero, the request is sent with a stake of 0 and
    /// the balance check is skipped.
    /// </summary>
    public int prevFree;
    public int winType;
    public long winCash;
    /// <summary>
    /// The prizes of the current result. Picks in the gold rush remove entries, so the full sum is
    /// kept apart in bonusValue.
    /// </summary>
    public readonly List<long> bonus = new();
    public long bonusValue;

    /// <summary>True from a paid spin's request until its answer (or its time-out).</summary>
    public bool waitingAnswer;

    // ---- set in the scene
    public Sprite?[] iconSprites = new Sprite?[7];
    public Node? spinRotate;
    public Toggle toggleAutoSpin = null!;
    public Label totalWinLabel = null!, winEffectLabel = null!, freeSpinLabel = null!;
    public Node bigWinPanel = null!, jackpotPanel = null!;
    public Label bigWinLabel = null!, jackPotLabel = null!;
    public AudioClip? spinClip, winClip, bigWinClip, jackpotClip;

    /// <summary>
    /// Numbers the paid requests, so an answer or a time-out can tell whether it still belongs to
    /// the latest one.
    /// </summary>
    private int _spinSerial;
    /// <summary>
    /// Raised at each start of _Spin and by each StopSpin; a routine whose own number no longer
    /// matches has been replaced.
    /// </summary>
    private int _runSerial;
    /// <summary>
    /// The pending hide timer of each line, line n at n − 1.
    /// </summary>
    private readonly Routine?[] _lineHides = new Routine?[20];
    private List<int> _listIndex = new();

    /// <summary>
    /// The checks run before anything is changed, so a spin turned down there leaves the machine as
    /// it was. Past them allowSpin is false, and it comes back through Refused, the end of _Spin or
    /// HideGoldRush.
    /// </summary>
    public void Spin()
    {
        if (!allowSpin) return;
        if (!betChosen)
        {
            ShowChangeBet(true);
            return;
        }
        if (listLineSelected.Count == 0)
        {
            Toast(ChooseLineText);
            return;
        }
        // Widened to long before multiplying: 20 lines at 10000 stake 200000.
        long stake = (long)listLineSelected.Count * currentBet;
        // A free spin stakes nothing, so a short balance does not stop it.
        if (!isTrial && prevFree <= 0 && CPlayer.balance < stake)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, NotEnoughText, CPlayer.MONEY));
            return;
        }
        allowSpin = false;
        // _Spin appends to this list, so prizes of an earlier result must be gone first.
        bonus.Clear();
        // Sets spinCoroutine to null, which both the trial branch below and OnSpinAnswer require
        // before they start _Spin.
        StopSpin();
        SpinClip();
        TurnSpinButton();
        totalWinLabel.Text = "0";
        var lines = new byte[listLineSelected.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = (byte)(listLineSelected[i] + 1);

        if (isTrial)
        {
            // Trial asks no server: a sample is read without requiring the ok mark and played with
            // stake 0. A sample that can't be read unlocks the button again.
            var sample = SlotResult.Read(JSONNode.Parse(dataFake!.GetItem()), needOk: false);
            if (sample != null && spinCoroutine == null) spinCoroutine = StartOnUi(_Spin(sample, 0));
            else allowSpin = true;
            return;
        }

        // The stake is fixed now: what this request costs whatever changes before its answer.
        long sent = prevFree > 0 ? 0 : stake;
        var c = client();
        if (c == null)
        {
            Refused(0);
            return;
        }
        // The watch and the answer both carry this number. Whichever comes first clears
        // waitingAnswer, so the other finds the request closed.
        int serial = ++_spinSerial;
        waitingAnswer = true;
        StartRoutine(AnswerWatch(serial));
        c.SpinSlot(lines, currentBet, answer => OnSpinAnswer(answer, serial, sent));
    }

    public void AutoSpin()
    {
        if (toggleAutoSpin.IsOn && spinCoroutine == null) Spin();
    }

    /// <summary>
    /// Three outcomes: a stale answer is booked if it holds a result, a refusal unlocks the
    /// machine, and a valid current answer is played. The stake is the one fixed at the request,
    /// not one worked out again from the present bet.
    /// </summary>
    private void OnSpinAnswer(JSONNode answer, int serial, long stake)
    {
        var result = SlotResult.Read(answer, needOk: true);
        bool current = this.IsAlive() && waitingAnswer && serial == _spinSerial;
        if (!current)
        {
            // Too late to be played (timed out, or the scene has gone): the server booked it all the same.
            if (result != null) Book(result, stake);
            return;
        }
        waitingAnswer = false;
        if (result == null)
        {
            Refused(JsonRead.Int(answer, "err"));
            return;
        }
        // Should a spin routine still be held, the result is settled at once instead of running
        // two routines over the same reels.
        if (spinCoroutine == null) spinCoroutine = StartOnUi(_Spin(result, stake));
        else Book(result, stake);
    }

    /// <summary>A refusal (or no answer in time): idle again, nothing staked, and a toast that says why.</summary>
    private void Refused(int err)
    {
        waitingAnswer = false;
        allowSpin = true;
        allowQuit = true;
        Toast(err == 3 ? string.Format(CultureInfo.InvariantCulture, NotEnoughText, CPlayer.MONEY) : MaintenanceText);
    }

    private IEnumerator AnswerWatch(int serial)
    {
        yield return new WaitForSeconds(AnswerTimeout);
        // The serial matters when the request was answered within the 10 s and a newer one is now
        // waiting: the old watch must not refuse the new request.
        if (waitingAnswer && serial == _spinSerial) Refused(0);
    }

    /// <summary>A result that is not played: its stake and its whole win go to the balance at once, its free spins counted.</summary>
    private void Book(SlotResult r, long stake)
    {
        // The stake is taken off here because it is otherwise deducted only when _Spin starts.
        // With a balance of 5000, a stake of 2000 and a win of 3000, the balance becomes 6000.
        long balance = CPlayer.balance - stake + r.WinCash;
        // With the scene gone the labels can't be used, so the shared balance is written and
        // broadcast directly instead of through SetBalance.
        if (!this.IsAlive())
        {
            CPlayer.balance = balance;
            BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_TX, balance);
            return;
        }
        SetBalance(balance);
        freeSpin = r.TotalFreeSpin;
        prevFree = r.TotalFreeSpin;
        freeSpinLabel.Text = freeSpin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The spin routine of one result, from the reels' start to the win-line walk.</summary>
    public IEnumerator _Spin(SlotResult data, long stake)
    {
        int me = ++_runSerial;
        // Leaving is blocked until the win has been credited, since stopping the routine earlier
        // would lose that credit.
        allowQuit = false;
        freeSpin = data.TotalFreeSpin;
        winType = data.BigType;
        winCash = data.WinCash;
        int[] dataItem = ArrayRowToCol(data.MainSlots);
        var winLine = data.WinLines;
        bonus.AddRange(data.Bonus);
        bonusValue = bonus.Sum();
        if (!isTrial && stake > 0) SetBalance(CPlayer.balance - stake);

        for (int i = 0; i < listColParent.Length; i++)
        {
            RunColumn(i);
            yield return new WaitForSeconds(LINE_SPIN_WAIT);
            var strip = listColParent[i];
            for (int j = 0; j < 3; j++)
            {
                int id = dataItem[i * 3 + j];
                // Icon ids start at 1, hence id − 1. The column's first three pictures get the
                // same icons as the cells in listItem, so the jump back to spinStartY at the end
                // of the run doesn't change what is seen.
                if (j < strip.ChildCount && strip.GetChild(j).Get<Image>() is { } top) top.Sprite = iconSprites[id - 1];
                if (i * 3 + j < listItem.Count) listItem[i * 3 + j].ChangeSprite(id);
                yield return null;
            }
        }
        yield return new WaitForSeconds(LINE_SPIN_DURATION);

        long winCashWithOutBonus = 0;
        if (winCash > 0)
        {
            WinClip();
            winCashWithOutBonus = winCash;
            // winCash includes the bonus, which the gold rush credits pick by pick. A win of 5000
            // with prizes worth 2000 credits 3000 here; the floor of 0 covers prizes that exceed
            // the win.
            if (bonusValue >= 1) winCashWithOutBonus = Math.Max(0, winCash - bonusValue);
            if (winType == (int)BigWin.NORMAL)
            {
                winEffectLabel.Node.SetActive(true);
                winEffectLabel.Text = "0";
            }
            CountUp(winEffectLabel, 0, winCashWithOutBonus, 1.5f, false);
            totalWinLabel.Text = StringUtil.FormatNumber(winCashWithOutBonus);
            foreach (var l in winLine) ClickButtonLine(l.Index);
            // The big-win and jackpot panels are skipped when there are prizes to pick. The two
            // waits add up to the 4 s for which those panels stay up.
            if (bonus.Count == 0 && winType is (int)BigWin.BIGWIN or (int)BigWin.MEGA_WIN)
            {
                showBigWin(winCash);
                yield return new WaitForSeconds(WIN_CASH_DURATION);
                yield return new WaitForSeconds(WIN_CASH_DURATION);
            }
            else if (bonus.Count == 0 && winType == (int)BigWin.JACKPOT)
            {
                showJackpot(winCash);
                yield return new WaitForSeconds(WIN_CASH_DURATION);
                yield return new WaitForSeconds(WIN_CASH_DURATION);
            }
            else yield return new WaitForSeconds(WIN_CASH_DURATION);
            // Adds to the balance as it stands now, so a change that came in during the show is
            // kept.
            if (!isTrial) SetBalance(CPlayer.balance + winCashWithOutBonus);
            winEffectLabel.Node.SetActive(false);
        }
        else
        {
            foreach (var cell in listItem) cell.InActive();
            yield return new WaitForSeconds(0.5f);
            foreach (var cell in listItem) cell.Active();
        }

        freeSpinLabel.Text = freeSpin.ToString(CultureInfo.InvariantCulture);
        allowQuit = true;
        prevFree = freeSpin;
        // allowSpin stays false here and is given back by HideGoldRush. allowQuit is already true,
        // so the player may leave in the middle; QuitGame then credits what was not picked.
        if (bonus.Count > 0)
        {
            ShowGoldRush();
            toggleAutoSpin.IsOn = false;
            StopSpin();
            yield break;
        }
        // Must precede Spin, which returns at once while this is false. If Spin turns the next
        // round down, for instance on a short balance, this routine is still the current one and
        // goes on to the win lines.
        allowSpin = true;
        if (toggleAutoSpin.IsOn)
        {
            Spin();
            // The next spin has taken over (its StopSpin ended this routine).
            if (me != _runSerial || spinCoroutine == null || !allowSpin) yield break;
        }
        yield return new WaitForSeconds(0.5f);

        foreach (var cell in listItem) cell.InActive();
        // Shows the winning lines one after another, 2 s each. Cells on the line whose icon
        // differs from the winning one get no effect. A new spin may cut this short at any wait,
        // and StopSpin then clears the effects.
        foreach (var l in winLine)
        {
            ClickButtonLine(l.Index);
            _listIndex = new List<int>(listLineData[l.Index]);
            foreach (int c in _listIndex)
            {
                if (c >= listItem.Count || listItem[c].id != l.Icon) continue;
                var effect = listItemEffect[c];
                effect.SetActive(true);
                if (effect.Get<Animator>() is { } anim)
                {
                    anim.Enabled = true;
                    anim.Play("icon_" + l.Icon.ToString(CultureInfo.InvariantCulture));
                }
            }
            yield return new WaitForSeconds(WIN_CASH_DURATION);
            foreach (int c in _listIndex)
            {
                if (c >= listItemEffect.Count) continue;
                listItemEffect[c].SetActive(false);
                if (listItemEffect[c].Get<Animator>() is { } anim) anim.Enabled = false;
            }
            _listIndex.Clear();
        }
        foreach (var cell in listItem) cell.Active();
        yield return null;
    }

    /// <summary>Runs reel column <paramref name="i"/> from where it stands to the end, then puts it back at rest unseen.</summary>
    private void RunColumn(int i)
    {
        var strip = listColParent[i];
        strip.KillTweens();
        float x = strip.AnchoredPosition.X;
        // The x is captured before the move, so the column returns to its own place sideways. Old
        // tweens are killed first, or two of them would pull at the same strip.
        strip.MoveAnchoredTo(new Vector2(x, spinEndY), LINE_SPIN_DURATION)
            .OnComplete(() => strip.AnchoredPosition = new Vector2(x, spinStartY));
    }

    /// <summary>The spin button's graphic turns seven times, slowing down (out-quart) over 3 s.</summary>
    private void TurnSpinButton()
    {
        if (spinRotate == null) return;
        var node = spinRotate;
        node.KillTweens();
        float from = node.Rotation % 360f;
        // Starting from the remainder within one turn keeps the angle from growing with each spin.
        // 2520° is seven turns; halfway through the time, e is 1 − 0.5⁴ = 0.9375, so 2362.5° are
        // already done.
        node.Rotation = from;
        Context.Tweens.Float(node, () => 0f, t =>
        {
            float e = 1f - MathF.Pow(1f - t, 4f);
            node.Rotation = from - 2520f * e;
        }, 1f, 3f).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Also works when no routine is running. A stopped routine never reaches its own clean-up, so
    /// the icon effects and the lines are switched off here.
    /// </summary>
    public void StopSpin()
    {
        if (spinCoroutine != null)
        {
            spinCoroutine.Stop();
            spinCoroutine = null;
        }
        _runSerial++;
        foreach (var e in listItemEffect)
        {
            e.SetActive(false);
            if (e.Get<Animator>() is { } anim) anim.Enabled = false;
        }
        foreach (var l in list20Line) l.SetActive(false);
    }

    /// <summary>
    /// Takes line numbers from 1 to 20, as the number buttons and the results give them; others are
    /// ignored.
    /// </summary>
    public void ClickButtonLine(int number)
    {
        if (number < 1 || number > list20Line.Count) return;
        var line = list20Line[number - 1];
        line.SetActive(true);
        // A line shown again keeps its full 2 s.
        StopRoutine(_lineHides[number - 1]);
        _lineHides[number - 1] = StartRoutine(HideGameObject(line, WIN_CASH_DURATION));
    }

    /// <summary>"MainSlots" (row by row) to cell order (column × 3 + row).</summary>
    public static int[] ArrayRowToCol(IReadOnlyList<int> arr)
    {
        var cells = new int[15];
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 3; r++)
                cells[c * 3 + r] = arr[c + 5 * r];
        return cells;
    }

    public void showBigWin(long cash)
    {
        BigWinClip();
        ShowWinPanel(bigWinPanel, bigWinLabel, cash, 4f);
    }

    public void showJackpot(long cash)
    {
        JackpotClip();
        ShowWinPanel(jackpotPanel, jackPotLabel, cash, 4f);
    }

    /// <summary>
    /// Earlier tweens are killed so that they can't fight the new growth from 0.3 to full size.
    /// </summary>
    private void ShowWinPanel(Node panel, Label label, long cash, float shown)
    {
        panel.KillTweens();
        panel.Scale = new Vector2(0.3f, 0.3f);
        panel.SetActive(true);
        panel.ScaleTo(1f, 0.3f);
        label.Text = "0";
        CountUp(label, 0, cash, 1f, false);
        StartRoutine(HideGameObject(panel, shown));
    }

    /// <summary>
    /// While a request is only waiting, allowQuit may still be true; the answer then arrives after
    /// the scene has gone and Book settles it. StopSpin loses no win here, because allowQuit
    /// returns only once the credit is made.
    /// </summary>
    public void QuitGame()
    {
        if (!allowQuit)
        {
            Toast(WaitText);
            return;
        }
        StopSpin();
        CreditUnpickedPrizes();
        if (Manager is { } gm)
        {
            gm.LoadScene(CPlayer.SCENE_LOBBY);
            gm.SetPrevSceneId(CPlayer.SCENE_LOBBY);
        }
    }

    public void SpinClip() => PlayClip(spinClip);
    public void WinClip() => PlayClip(winClip);
    public void BigWinClip() => PlayClip(bigWinClip);
    public void JackpotClip() => PlayClip(jackpotClip);
}
