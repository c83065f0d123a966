using System.Collections;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Animation;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;

namespace FishTable.Game.SlotMachine;

// The gold rush: the prizes of a result hidden behind pick buttons, revealed one pick at a time in a
// random order and credited as they show; what is left when the 120 s run out is credited at once.
public sealed partial class SlotController
{
    public const string PicksLeftText = "Lượt mở: ";
    public const string TimeLeftText = "Thời gian: ";

    public float defaultGoldRushTimer = 120f;
    public float goldRushTimerCountDown;
    public bool goldRushShowing;
    public bool allowClickGoldRush = true;
    public long goldRushResult;

    // ---- set in the scene
    public Node goldRushPanel = null!;
    public Node[] goldRushBtns = [];
    public Label goldRushTimeLabel = null!, goldRushCountLabel = null!, goldRushResultLabel = null!;
    public Node bonusPanel = null!;
    public Label bonusLabel = null!;

    // Which gold rush a pick belongs to, and the prizes picked but not yet credited.
    private int _goldRushSerial;
    private long _picking;

    public void ShowGoldRush()
    {
        goldRushShowing = true;
        _goldRushSerial++;
        allowClickGoldRush = true;
        foreach (var b in goldRushBtns) ResetPick(b);
        Popup.Show(goldRushPanel);
        goldRushTimerCountDown = defaultGoldRushTimer;
        UpdateCountGoldRush();
        goldRushResult = 0;
        goldRushResultLabel.Text = "0";
    }

    public void UpdateCountGoldRush() => goldRushCountLabel.Text = PicksLeftText + bonus.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void UpdateTimeGoldRush()
    {
        if (!goldRushShowing) return;
        if (goldRushTimerCountDown > 0f)
        {
            goldRushTimerCountDown -= Time.FixedDeltaTime;
            goldRushTimeLabel.Text = TimeLeftText + StringUtil.FormatDateTimeMS((int)goldRushTimerCountDown);
        }
        if (goldRushTimerCountDown <= 0f) GoldRushTimeOut();
    }

    private void GoldRushTimeOut()
    {
        long rest = bonus.Sum();
        bonus.Clear();
        if (!isTrial && rest > 0) SetBalance(CPlayer.balance + rest);
        winEffectLabel.Node.SetActive(true);
        winEffectLabel.Text = "0";
        CountUp(winEffectLabel, 0, bonusValue, 1f, false);
        StartRoutine(HideGameObject(winEffectLabel.Node, 2f));
        HideGoldRush();
    }

    public void OpenMussle(int index)
    {
        if (bonus.Count == 0 || !allowClickGoldRush || !goldRushShowing || (uint)index >= (uint)goldRushBtns.Length) return;
        allowClickGoldRush = false;
        StartOnUi(_OpenMussle(index));
    }

    public IEnumerator _OpenMussle(int index)
    {
        int serial = _goldRushSerial;
        var button = goldRushBtns[index];
        button.Get<Animator>()?.Play("open");
        // The prize is taken out as it is chosen, so a time-out meanwhile never credits it a second time.
        long cash = bonus[random.Next(bonus.Count)];
        bonus.Remove(cash);
        _picking += cash;
        var text = button.ChildCount > 0 ? button.GetChild(0) : null;
        var label = text?.GetInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = StringUtil.FormatNumber(cash);
        yield return new WaitForSeconds(0.5f);

        if (text != null && text.IsAlive())
        {
            text.SetActive(true);
            text.ScaleTo(1f, 0.5f).OnComplete(() => CreditPick(cash));
        }
        else CreditPick(cash);
        StartOnUi(CloseMussle(button, text, serial));
    }

    private void CreditPick(long cash)
    {
        if (!this.IsAlive()) return;
        _picking -= cash;
        CountUp(goldRushResultLabel, goldRushResult, goldRushResult + cash, 1f, false);
        goldRushResult += cash;
        if (!isTrial) SetBalance(CPlayer.balance + cash);
    }

    public IEnumerator CloseMussle(Node button, Node? text, int serial)
    {
        yield return new WaitForSeconds(2f);
        // A pick of a gold rush that has already closed (time-out, or a newer one) leaves the machine alone.
        if (serial != _goldRushSerial || !goldRushShowing) yield break;
        allowClickGoldRush = true;
        ResetPick(button);
        UpdateCountGoldRush();
        if (bonus.Count == 0 && _picking == 0)
        {
            ShowBonus(bonusValue);
            totalWinLabel.Text = StringUtil.FormatNumber(winCash);
            HideGoldRush();
        }
    }

    private static void ResetPick(Node button)
    {
        if (!button.IsAlive()) return;
        button.Get<Animator>()?.Play("idle");
        if (button.ChildCount == 0) return;
        var text = button.GetChild(0);
        text.KillTweens();
        text.SetActive(false);
        text.Scale = new Vector2(0.1f, 0.1f);
    }

    public void ShowBonus(long cash)
    {
        WinClip();
        ShowWinPanel(bonusPanel, bonusLabel, cash, 2f);
    }

    public void HideGoldRush()
    {
        Popup.Hide(goldRushPanel);
        goldRushTimeLabel.Text = TimeLeftText + StringUtil.FormatDateTimeMS((int)defaultGoldRushTimer);
        allowSpin = true;
        goldRushShowing = false;
    }

    /// <summary>
    /// Leaving during a gold rush: the server paid every prize with the spin, so those not yet shown are
    /// credited here (not in trial) and the shown balance stays the server's.
    /// </summary>
    private void CreditUnpickedPrizes()
    {
        if (!goldRushShowing) return;
        long rest = bonus.Sum() + _picking;
        bonus.Clear();
        _picking = 0;
        goldRushShowing = false;
        if (!isTrial && rest > 0) SetBalance(CPlayer.balance + rest);
    }
}
