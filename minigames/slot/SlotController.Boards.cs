/*
 * Requests go out through client() and the answers come back in callbacks, which first check that
 * the controller is still alive. The pot poll is a routine that keeps its own time stamp, and
 * OnJackpots remembers the last pots so that labels count on from them. The two boards share one
 * pattern: opening creates the row list once and hands the popup the method that requests the
 * rows, and closing clears them.
 */
using System.Collections;
using FishTable.App;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Game.SlotMachine;

// Around the reels: the three pots polled every 3 s, the glory board ("SL0") and the player's history ("SL3").
public sealed partial class SlotController
{
    public long defaultTimerCountDownJackpot = 3000;
    public long prevTimeStamp;
    public long jackpot1Temp, jackpot2Temp, jackpot3Temp;
    public int maxGlory = 50;
    public int historyMaxRow = 50;

    // ---- set in the scene
    public Label[] jackpotsText = [];
    public Label currentJackpotLabel = null!;
    public Node gloryPanel = null!, gloryParent = null!, gloryPrefab = null!;
    public Node historyPanel = null!, historyParent = null!, historyPrefab = null!;

    /// <summary>
    /// PotKeys and PotBets run in parallel, and OnJackpots ties the same positions to jackpot1Temp,
    /// jackpot2Temp and jackpot3Temp.
    /// </summary>
    private static readonly string[] PotKeys = ["Jackpot100", "Jackpot1000", "Jackpot10000"];
    private static readonly int[] PotBets = [100, 1000, 10000];
    private static readonly WaitForSeconds PollTick = new(0.1f);
    private RowList<SlotGlory>? _gloryRows;
    private RowList<SlotHistory>? _historyRows;

    /// <summary>The jackpot poll: every 0.1 s, a request once more than 3000 ms have passed since the last one.</summary>
    public IEnumerator GetAllJackpot()
    {
        while (true)
        {
            long now = nowMs();
            // The comparison is strict: after a request at 10000, a tick at 13000 still waits and
            // one at 13100 sends. The absolute value lets polling go on if the clock jumps back by
            // more than the interval.
            if (MathF.Abs((float)(now - prevTimeStamp)) > defaultTimerCountDownJackpot)
            {
                // Stamped before sending, so a missing client or a lost answer delays the next try
                // by one interval instead of repeating it every tick.
                prevTimeStamp = now;
                client()?.GetSlotJackpot(0, OnJackpots);
            }
            yield return PollTick;
        }
    }

    public void OnJackpots(JSONNode answer)
    {
        if (!this.IsAlive()) return;
        for (int i = 0; i < PotKeys.Length; i++)
        {
            // A pot that is missing or unreadable is skipped alone and keeps its last value; the
            // others still update.
            if (answer is not JSONClass a || !a.HasKey(PotKeys[i]) || a[PotKeys[i]] is not JSONData leaf || !JSONNumber.TryParseLong(leaf.Value, out long v)) continue;
            long from = i == 0 ? jackpot1Temp : i == 1 ? jackpot2Temp : jackpot3Temp;
            if (i < jackpotsText.Length) CountUp(jackpotsText[i], from, v, 0.3f, false);
            // The large label follows the pot of the current bet; a trial shows the 10000 pot.
            if (currentBet == PotBets[i] || (i == 2 && isTrial)) CountUp(currentJackpotLabel, from, v, 1f, false);
            if (i == 0) jackpot1Temp = v;
            else if (i == 1) jackpot2Temp = v;
            else jackpot3Temp = v;
        }
    }

    public void ShowGlory(bool active)
    {
        // Must exist before the popup gets GetGlory, whose answer is dropped while the list is
        // null.
        _gloryRows ??= new RowList<SlotGlory>(gloryPrefab, gloryParent);
        if (active) Popup.Show(gloryPanel, GetGlory);
        else
        {
            Popup.Hide(gloryPanel);
            _gloryRows.Clear();
        }
    }

    public void ShowHistory(bool active)
    {
        _historyRows ??= new RowList<SlotHistory>(historyPrefab, historyParent);
        if (active) Popup.Show(historyPanel, GetHistory);
        else
        {
            Popup.Hide(historyPanel);
            _historyRows.Clear();
        }
    }

    public void GetGlory() => client()?.GetSlotGlory(answer =>
    {
        if (!this.IsAlive() || _gloryRows == null) return;
        var rows = Rows(answer, "data", maxGlory);
        _gloryRows.Fill(rows, (row, r, _) => row.SetInfor(JsonRead.String(r, "CreateTime"), JsonRead.String(r, "Nickname"),
            JsonRead.Long(r, "Blind"), JsonRead.Long(r, "WinCash"), JsonRead.String(r, "Description")));
    });

    public void GetHistory() => client()?.GetSlotHistory(answer =>
    {
        if (!this.IsAlive() || _historyRows == null) return;
        var rows = Rows(answer, "Histories", historyMaxRow);
        _historyRows.Fill(rows, (row, r, _) => row.SetInfor(JsonRead.Long(r, "GameSession"), JsonRead.String(r, "CreateTime"),
            JsonRead.Long(r, "Blind"), JsonRead.Long(r, "WinCash")));
    });

    /// <summary>The first <paramref name="max"/> rows of the answer's array; none without one.</summary>
    private static List<JSONNode> Rows(JSONNode answer, string key, int max)
    {
        var list = new List<JSONNode>();
        if (answer is JSONClass a && a.HasKey(key) && a[key] is JSONArray array)
            foreach (var row in array.Childs)
            {
                // Tested before adding, so a max of 0 gives an empty list.
                if (list.Count >= max) break;
                list.Add(row);
            }
        return list;
    }
}
