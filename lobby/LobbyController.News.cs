using System.Collections;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Game.Lobby;

// The lobby's news: the table jackpots (one answer, then the server's pushes), the slot jackpots polled
// every 3 s of wall time, the ticker of big wins and the messages kept while the player was away.
public sealed partial class LobbyController
{
    public const float TableJackpotCountSeconds = 4f, SlotJackpotCountSeconds = 1f;

    /// <summary>The table jackpots' labels: stakes 1, 2, 3, and a fourth repeating stake 3.</summary>
    public Label?[] listJackPotText = new Label?[4];
    public long jackPot1, jackPot2, jackPot3;

    /// <summary>The slot jackpots of the bets 100, 1000 and 10000.</summary>
    public Label?[] jackpotSlotText = new Label?[3];
    public long jackpot1Temp, jackpot2Temp, jackpot3Temp;
    public long defaultJackpotCallTimer = 3000;
    public long prevTimeJackpotCall;

    /// <summary>The wall clock in milliseconds since 1970 (the slot poll, the race board's cache); a test sets its own.</summary>
    public Func<long> nowMs = () => TimeUtil.TimeStamp;

    /// <summary>The ticker line, inside its masked strip; its rectangle moves to scroll it.</summary>
    public Label? notifiText;

    public void GetJackPot() => Client?.GetJackpot(data =>
    {
        if (this.IsAlive()) UpdateJackpot(data);
    });

    /// <summary>Counts the four table jackpot labels up to the new values over 4 s (a missing value counts to 0).</summary>
    public void UpdateJackpot(JSONNode data)
    {
        long v1 = JsonRead.Long(data, "1"), v2 = JsonRead.Long(data, "2"), v3 = JsonRead.Long(data, "3");
        CountUp(this, Label(listJackPotText, 0), jackPot1, v1, TableJackpotCountSeconds);
        CountUp(this, Label(listJackPotText, 1), jackPot2, v2, TableJackpotCountSeconds);
        CountUp(this, Label(listJackPotText, 2), jackPot3, v3, TableJackpotCountSeconds);
        CountUp(this, Label(listJackPotText, 3), jackPot3, v3, TableJackpotCountSeconds);
        jackPot1 = v1;
        jackPot2 = v2;
        jackPot3 = v3;
    }

    private static Label? Label(Label?[] labels, int i) => i < labels.Length ? labels[i] : null;

    /// <summary>A count-up run by <paramref name="owner"/>; without a game manager the label shows the target at once.</summary>
    private static void CountUp(Behaviour owner, Label? label, long from, long to, float seconds)
    {
        if (label == null) return;
        if (Gm is { } gm && owner.IsAlive()) owner.StartRoutine(gm.TweenTextValue(label, from, to, seconds, 0f, false));
        else label.Text = StringUtil.FormatNumber(to);
    }

    /// <summary>The slot jackpots' poll: one "SL1" on the first frame more than 3 s after the last one, answered or not.</summary>
    public void UpdateJackpotSlot()
    {
        long now = nowMs();
        if (!(MathF.Abs(now - prevTimeJackpotCall) > defaultJackpotCallTimer)) return;
        prevTimeJackpotCall = now;
        Client?.GetSlotJackpot(0, OnSlotJackpot);
    }

    private void OnSlotJackpot(JSONNode answer)
    {
        if (!this.IsAlive()) return;
        // The count-ups run on the kept dialog object: a label that is gone only lets its count-up run out.
        Behaviour owner = Ui is { } ui ? ui : this;
        if (JsonRead.Member(answer, "Jackpot100") != null)
        {
            long v = JsonRead.Long(answer, "Jackpot100");
            CountUp(owner, Label(jackpotSlotText, 0), jackpot1Temp, v, SlotJackpotCountSeconds);
            jackpot1Temp = v;
        }
        if (JsonRead.Member(answer, "Jackpot1000") != null)
        {
            long v = JsonRead.Long(answer, "Jackpot1000");
            CountUp(owner, Label(jackpotSlotText, 1), jackpot2Temp, v, SlotJackpotCountSeconds);
            jackpot2Temp = v;
        }
        if (JsonRead.Member(answer, "Jackpot10000") != null)
        {
            long v = JsonRead.Long(answer, "Jackpot10000");
            CountUp(owner, Label(jackpotSlotText, 2), jackpot3Temp, v, SlotJackpotCountSeconds);
            jackpot3Temp = v;
        }
    }

    // ------------------------------------------------------------------ the ticker

    public void ShowNotifi() => Client?.GetMessages(list =>
    {
        if (!this.IsAlive() || notifiText == null) return;
        notifiText.Text = LobbyNews.Ticker(list);
        if (Ui is { } ui) ui.StartRoutine(RunNotifi());
        else StartRoutine(RunNotifi());
    });

    public static string getFishName(int type) => LobbyNews.getFishName(type);

    /// <summary>After 1 s, scrolls the ticker from where it is until it has left the strip, again and again.</summary>
    public IEnumerator RunNotifi()
    {
        yield return new Engine.Routines.WaitForSeconds(1f);
        var text = notifiText;
        if (!text.IsAlive()) yield break;
        var node = text.Node;
        float width = text.PreferredSize.X;
        node.SizeDelta = new System.Numerics.Vector2(width, node.SizeDelta.Y);
        node.MoveAnchoredTo(new System.Numerics.Vector2(-100f - width, node.AnchoredPosition.Y), LobbyNews.ScrollSeconds(text.Text))
            .SetEase(Ease.Linear).SetLoops(int.MaxValue);
    }

    // ------------------------------------------------------------------ kept messages

    public void PendingMsg() => Client?.GetPendingMessages(data =>
    {
        if (this.IsAlive()) StartRoutine(_PendingMsg(data));
    });

    /// <summary>The kept messages, one alert after the other from the next frame on; items that do not read are logged and skipped.</summary>
    public IEnumerator _PendingMsg(JSONArray data)
    {
        var list = LobbyNews.PendingMessages(data, _ => Context.Log.Warning("A kept message that is not a JSON object was skipped."));
        yield return null;
        if (list.Count > 0) Ui?.ShowSequenceMsg(list);
    }
}
