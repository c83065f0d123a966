/*
 * Runs a two-player duel from the invite to leaving the table. StartCountDown and CountDownStep
 * tick down to the versus banner, after which the clock and score board appear;
 * UpdateRemainTimeSolo and SoloFrame advance by frame time, and UpdateRankPosition refreshes the
 * board. EndSolo freezes the board by clearing allowCountScore, then timed routines lead through
 * ShowSoloResult to World.QuitGame. listPlayerSolo is rebuilt from the seats before it is read,
 * and its order ties a player to row 0 or 1. StopCountDown must reset the counter before another
 * count can run from 5.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Rules;

namespace FishTable.Game.Table;

// The solo duel of two: waiting and invite, the count-down, the versus banner, the clock, the score
// board, the end panels and the result, after which the table is left.
public sealed partial class GamePlayController
{
    public const string InviteSent = "Đã gửi lời mời, vui lòng đợi người chơi khác vào phòng";
    public const string SoloRemainTimeKey = "SoloRemainTime", PopupGuideKey = "POPUP_GUIDE", FocusGuideKey = "FOCUS_GUIDE";

    public Node? waitingTextNode, btnInviteSoloNode, countDownStartNode, remainTimeNode, scorePanelNode, vsNode;
    public Node? soloWinPanel, soloLosePanel, resultPanel, soloGuidePanel;
    public Label? countDownStartText, remainTimeText;

    /// <summary>The count-down's number drawn in the table's gold numerals (the label stays for a missing atlas).</summary>
    public Image? countDownDigit;
    public Sprite[] countDownDigits = [];
    /// <summary>
    /// The live counter, not a setting: each step lowers it, and it rests at -1 after the last one
    /// until StopCountDown restores 5. A start at -1 goes straight to the banner.
    /// </summary>
    public int countDownStartTime = 5;
    public Routine? countDownCoroutine;
    public readonly Label?[] listTextPlayer = new Label?[2];
    public readonly Node?[] listScoreObj = new Node?[2];
    public readonly Image?[] listScoreBg = new Image?[2];
    public readonly Node?[] listCrown = new Node?[2];
    public Vector2 rank1Pos = new(0, 30), rank2Pos = new(0, -30);
    public Sprite? myRankSprite, otherRankSprite;
    public readonly Image?[] rankPlayerImage = new Image?[2];
    public readonly Label?[] rankPlayerName = new Label?[2], rankPlayerBalance = new Label?[2];
    public readonly List<Player> listPlayerSolo = new();
    public bool allowCountScore = true;
    /// <summary>
    /// The gains last given to rows 0 and 1, from which their next count-ups start.
    /// </summary>
    public long temp1, temp2;
    public long winCashSolo;
    public readonly PlayerEnd?[] playersSolo = new PlayerEnd?[2];
    public float defaultTimeCheckFocus = 5f, timeCheckFocus = 5f, timeToClosePopupGuide = 20f;

    Player?[] Seats => Link.Client?.vavidUdediv?.players ?? [];

    /// <summary>
    /// A zero, negative, infinite or NaN setting falls back to 120 s, so the clock's range checks
    /// keep a usable upper bound.
    /// </summary>
    static float Duration => Config.SOLO_DURATION > 0 && float.IsFinite(Config.SOLO_DURATION) ? Config.SOLO_DURATION : 120f;

    /// <summary>The start count-down: 5 to 0 a second apart, then the versus banner; a second start replaces the first.</summary>
    public void StartCountDown()
    {
        StopRoutine(countDownCoroutine);
        countDownCoroutine = this.IsAlive() ? StartRoutine(CountDownStep()) : null;
    }

    /// <summary>
    /// Each routine handles one number: it shows n, waits a second, stores n - 1 and starts a fresh
    /// routine. From 5 that makes six one-second steps; the step that finds -1 plays the banner for
    /// 2.5 s, then reveals the clock and score board and hides the quit button.
    /// </summary>
    IEnumerator CountDownStep()
    {
        int n = countDownStartTime;
        if (n >= 0)
        {
            if (countDownStartText != null) countDownStartText.Text = n.ToString(CultureInfo.InvariantCulture);
            if (countDownDigit != null && n < countDownDigits.Length) countDownDigit.Sprite = countDownDigits[n];
            Sounds?.Ting();
            yield return new WaitForSeconds(1f);
            countDownStartTime = n - 1;
            // This stops the routine held in countDownCoroutine, which is the one running here, so
            // nothing but the exit may follow.
            StartCountDown();
            yield break;
        }

        countDownCoroutine = null;
        Sounds?.Versus();
        SetUpListPlayerSolo();
        countDownStartNode?.SetActive(false);
        vsNode?.SetActive(true);
        vsObj?.Play("MoveIn");
        yield return new WaitForSeconds(2f);
        vsObj?.Play("MoveOut");
        yield return new WaitForSeconds(0.5f);
        vsNode?.SetActive(false);
        remainTimeNode?.SetActive(true);
        scorePanelNode?.SetActive(true);
        btnQuitGameNode?.SetActive(false);
    }

    public void StopCountDown()
    {
        StopRoutine(countDownCoroutine);
        countDownCoroutine = null;
        countDownStartTime = 5;
        remainTimeCountDown = Duration;
        remainTimeNode?.SetActive(false);
    }

    /// <summary>
    /// Packs the taken seats in seat order, so a list position is a board row and not a seat
    /// number: players in seats 0 and 3 become rows 0 and 1.
    /// </summary>
    void FillSoloList()
    {
        listPlayerSolo.Clear();
        foreach (Player? p in Seats)
        {
            if (p != null) listPlayerSolo.Add(p);
        }
    }

    public void SetUpListPlayerSolo()
    {
        FillSoloList();
        for (int i = 0; i < listTextPlayer.Length; i++)
        {
            // Names stay blank until both players are seated, which also keeps i inside the list.
            if (listTextPlayer[i] is { } l) l.Text = listPlayerSolo.Count < listTextPlayer.Length ? "" : ShortName(listPlayerSolo[i].Nickname);
        }

        for (int i = 0; i < listPlayerSolo.Count && i < 2; i++)
        {
            ShowRow(i, listPlayerSolo[i]);
            Counts.Set(rankPlayerBalance[i], StringUtil.FormatNumber(listPlayerSolo[i].CashGain));
        }
    }

    void ShowRow(int i, Player p)
    {
        TableArt.LoadAvatar(rankPlayerImage[i], p.Avatar);
        if (rankPlayerName[i] is { } name) name.Text = ShortName(p.Nickname);
        if (listScoreBg[i] is { } bg)
        {
            // The own row is recognised by nickname or by player id; a missing sprite leaves the
            // background as it is.
            bg.Sprite = p.Nickname == CPlayer.nickName || p.PlayerId == CPlayer.userName ? myRankSprite ?? bg.Sprite : otherRankSprite ?? bg.Sprite;
        }
    }

    /// <summary>Reorders the board by cash gain (equal gains: the higher seat first) and counts the rows up.</summary>
    public void UpdateRankPosition()
    {
        FillSoloList();
        if (!allowCountScore || !InSolo || listPlayerSolo.Count == 0)
        {
            return;
        }

        long a = listPlayerSolo[0].CashGain;
        // With one player left temp2 stands in for the second gain, so storing b below leaves the
        // remembered value unchanged.
        long b = listPlayerSolo.Count > 1 ? listPlayerSolo[1].CashGain : temp2;
        ShowRow(0, listPlayerSolo[0]);
        if (listPlayerSolo.Count == 1)
        {
            listScoreObj[1]?.SetActive(false);
            listCrown[1]?.SetActive(false);
            MoveRow(0, rank1Pos);
            MoveRow(1, rank1Pos);
        }
        else
        {
            ShowRow(1, listPlayerSolo[1]);
            listScoreObj[1]?.SetActive(true);
            listCrown[1]?.SetActive(true);
            // The comparison is strict, so a tie puts row 1 on top: 500 against 500 gives false,
            // 800 against 500 gives true.
            bool firstLeads = b < a;
            MoveRow(0, firstLeads ? rank1Pos : rank2Pos);
            MoveRow(1, firstLeads ? rank2Pos : rank1Pos);
            listCrown[0]?.SetActive(firstLeads);
            listCrown[1]?.SetActive(!firstLeads);
        }

        Counts.Start(this, rankPlayerBalance[0], temp1, a, 0.5f, 0f, StringUtil.FormatNumber);
        if (listPlayerSolo.Count > 1) Counts.Start(this, rankPlayerBalance[1], temp2, b, 0.5f, 0f, StringUtil.FormatNumber);
        // Stored only after the count-ups took the old values: a row going from 200 to 350 counts
        // from 200 now and from 350 next time.
        temp1 = a;
        temp2 = b;
    }

    /// <summary>Where row i stands now (its tween's goal).</summary>
    public readonly Vector2[] rowGoal = new Vector2[2];

    /// <summary>
    /// The goal is recorded even when the row's node is missing. Running tweens are killed so that
    /// two moves do not pull the row to different places.
    /// </summary>
    void MoveRow(int i, Vector2 to)
    {
        rowGoal[i] = to;
        if (listScoreObj[i] is { } row)
        {
            row.KillTweens();
            row.MoveTo(to, 0.3f);
        }
    }

    /// <summary>"OnEndSolo": the win or lose panel (none for a draw), the board frozen, the result 3 s later.</summary>
    public void EndSolo(string player, long winCash)
    {
        player ??= "";
        winCashSolo = Math.Max(0, winCash);
        allowCountScore = false;
        // A decided duel leaves no time to resume with.
        SaveSoloRemainTime(0);
        if (player.Length > 0)
        {
            bool won = player == CPlayer.userName;
            Node? panel = won ? soloWinPanel : soloLosePanel;
            panel?.SetActive(true);
            // The winner sees the cash passed in, floored at 0; the loser sees the table's stake
            // behind a minus sign.
            long amount = won ? winCashSolo : Config.GetTableBlindSolo(Link.TableIndex);
            Counts.Start(this, panel?.GetInChildren<Label>(true), 0, amount, 1.5f, 0f, v => (won ? "+" : "-") + StringUtil.FormatNumber(v));
            if (won) Sounds?.SoloWin();
            else Sounds?.SoloLose();
        }

        // An empty name means a draw, so the result follows whether or not a panel was shown.
        StartRoutine(AfterSeconds(3f, () => ShowSoloResult(player.Length == 0, player)));
    }

    IEnumerator AfterSeconds(float s, Action then)
    {
        yield return new WaitForSeconds(s);
        then();
    }

    /// <summary>The result rows: a row wins exactly when its player is the one the server named.</summary>
    public void ShowSoloResult(bool isDraw, string winPlayer)
    {
        soloWinPanel?.SetActive(false);
        soloLosePanel?.SetActive(false);
        resultPanel?.SetActive(true);
        FillSoloList();
        long stake = Config.GetTableBlindSolo(Link.TableIndex);
        // Two rows need exactly two players; any other count gives one row at most, and an empty
        // list none. The k >= rows check below relies on this to keep listPlayerSolo[k] in range.
        int rows = listPlayerSolo.Count == 2 ? 2 : Math.Min(1, listPlayerSolo.Count);
        for (int k = 0; k < playersSolo.Length; k++)
        {
            PlayerEnd? row = playersSolo[k];
            if (row == null) continue;
            row.Node.SetActive(k < rows);
            if (k >= rows) continue;
            Player p = listPlayerSolo[k];
            bool win = !isDraw && p.PlayerId == winPlayer;
            row.Show(p.Nickname, p.Avatar, p.CashGain, win, isDraw ? 0 : win ? winCashSolo : stake, isDraw);
        }

        // The table is left three seconds after the result appears, about six after EndSolo.
        StartRoutine(AfterSeconds(3f, () => World?.QuitGame()));
    }

    public void Invite()
    {
        Link.Client?.InviteSolo(_ =>
        {
            if (!this.IsAlive()) return;
            btnInviteSoloNode?.SetActive(false);
            Link.Screens.UI?.ShowToast(InviteSent, 3f);
            StartRoutine(AfterSeconds(5f, () =>
            {
                // The invite returns after five seconds only while it is still needed: a solo
                // table, the button still hidden and at most one player counted.
                if (InSolo && btnInviteSoloNode is { ActiveSelf: false } b && CountPlayer() <= 1) b.SetActive(true);
            }));
        });
    }

    /// <summary>
    /// The value is stored as given, but outside 0 to Duration the label is blanked and
    /// UpdateRemainTimeSolo does not tick, so -1 shows no clock.
    /// </summary>
    public void SetUpRemainTimeSolo(int duration)
    {
        remainTimeCountDown = duration;
        if (remainTimeText != null)
        {
            remainTimeText.Text = duration < 0 || duration > Duration ? "" : duration.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Starts at -1, which no displayed second equals, so the first tick writes the label; later
    /// ones write only when the whole second changes.
    /// </summary>
    int shownSecond = -1;

    public void UpdateRemainTimeSolo()
    {
        // The clock stops below 1, not at 0: from 1.01 a frame of 0.02 leaves 0.99, shown as 0,
        // and the next call returns here.
        if (!InSolo || remainTimeCountDown < 1f || remainTimeCountDown > Duration)
        {
            return;
        }

        remainTimeCountDown -= Time.DeltaTime;
        int s = Math.Max(0, (int)MathF.Floor(remainTimeCountDown));
        if (s != shownSecond && remainTimeText != null)
        {
            shownSecond = s;
            remainTimeText.Text = s.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The save when the game goes away: the whole seconds left of a running duel above 20 s, else 0.</summary>
    public void SetUpRemainTimeSolo()
    {
        // allowCountScore is false once EndSolo has run, so a decided duel saves 0. In a running
        // one 45.7 s saves 45, while exactly 20 s saves 0.
        bool resumable = soloplaying && allowCountScore && !soloLeft && remainTimeCountDown > 20f && remainTimeCountDown <= Duration;
        SaveSoloRemainTime(resumable ? (int)MathF.Floor(remainTimeCountDown) : 0);
    }

    /// <summary>Set once the table was left (a quit answer): nothing is saved for a resume after that.</summary>
    public bool soloLeft;

    public void SaveSoloRemainTime(int seconds)
    {
        // Without a preferences store the callback still receives the value.
        Link.Prefs?.SetInt(SoloRemainTimeKey, seconds);
        Link.SoloRemainTimeSaved?.Invoke(seconds);
    }

    public void ShowGuideSolo(bool active)
    {
        if (!active)
        {
            soloGuidePanel?.SetActive(false);
            return;
        }

        int count = Link.Prefs?.GetInt(PopupGuideKey) ?? 0;
        // The stored count rises by one per showing, so 0, 1 and 2 let the panel open and 3 stops
        // it.
        if (count > 2 || !InSolo || soloGuidePanel == null)
        {
            return;
        }

        soloGuidePanel.SetActive(true);
        Link.Prefs?.SetInt(PopupGuideKey, count + 1);
    }

    public void ShowGuideEffectSolo(bool active)
    {
        if (!active)
        {
            focusEffect?.SetActive(false);
            return;
        }

        int count = Link.Prefs?.GetInt(FocusGuideKey) ?? 0;
        // An effect that is already on returns here, so the repeated check from SoloFrame does not
        // count one showing twice.
        if (count > 2 || !InSolo || focusEffect == null || focusEffect.ActiveSelf)
        {
            return;
        }

        int[] cash = Config.TableSoloVirtualCash;
        int table = CPlayer.tableIndex;
        // With 5000 in the array the balance must be below 2500. A table index outside it gives 0,
        // which only a negative balance would pass.
        long half = (uint)table < (uint)cash.Length ? cash[table] / 2 : 0;
        if (CPlayer.balanceSolo < half && btnBombNode is { ActiveSelf: true })
        {
            focusEffect.SetActive(true);
            Link.Prefs?.SetInt(FocusGuideKey, count + 1);
        }
    }

    /// <summary>The solo part of the frame step: quit hidden while the duel runs, the focus check and the guide's close.</summary>
    void SoloFrame(float dt)
    {
        if (!InSolo)
        {
            return;
        }

        // Tested on each solo frame, so the button is hidden again if it gets shown during the
        // duel.
        if (soloplaying && btnQuitGameNode is { ActiveSelf: true } quit)
        {
            quit.SetActive(false);
        }

        timeCheckFocus -= dt;
        if (timeCheckFocus < 0)
        {
            ShowGuideEffectSolo(true);
            // Restarting from the full interval spaces the focus checks about five seconds apart
            // by default, instead of running one per frame.
            timeCheckFocus = defaultTimeCheckFocus;
        }

        timeToClosePopupGuide -= dt;
        if (timeToClosePopupGuide < 0 && soloGuidePanel is { ActiveSelf: true })
        {
            ShowGuideSolo(false);
        }
    }
}
