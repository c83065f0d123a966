using System.Globalization;
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Slots;

namespace FishTable.LocalServer.Slot;

/// <summary>
/// The slot machine's routes, as handlers from the connection's account and the request to the answer:
/// "SL0" glory board, "SL1" pots, "SL2" spin, "SL3" the player's history, "SL4" free spins left. Every
/// field is checked; a malformed request is answered {ok: false, err: 1} and changes nothing. Safe to call
/// from several threads (the database work blocks: call it off a game port's thread).
/// </summary>
public sealed class SlotRoutes
{
    public const int ErrBadFields = 1;
    public const int ErrBusy = 2;
    public const int ErrBalanceShort = 3;

    /// <summary>The push every connection gets when a spin wins a pot.</summary>
    public const string JackpotPush = "onSlotJp";

    static readonly TimeSpan VietnamOffset = TimeSpan.FromHours(7);

    readonly AccountStore store;
    readonly SlotSettings settings;
    readonly SlotReels reels;
    readonly ISlotRandom random;
    readonly Func<long> nowMs;
    readonly object randomGate = new();
    readonly object paceGate = new();
    readonly Dictionary<long, long> lastSpinMs = new();
    readonly HashSet<long> spinning = new();

    public SlotRoutes(AccountStore store, SlotSettings settings, Func<long> nowMs, ISlotRandom? random = null, SlotReels? reels = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.nowMs = nowMs ?? throw new ArgumentNullException(nameof(nowMs));
        this.random = random ?? settings.Random ?? CryptoSlotRandom.Shared;
        this.reels = reels ?? settings.Reels ?? SlotStrips.Reels;
    }

    /// <summary>Raised after a jackpot is booked, with the "onSlotJp" data {nickname, value, blind}, for every connection.</summary>
    public event Action<JSONClass>? Jackpot;

    public static readonly IReadOnlyList<string> Routes = ["SL0", "SL1", "SL2", "SL3", "SL4"];

    /// <summary>Answers a slot route for the connection's account (null when it has not logged in: err 1); null for another route.</summary>
    public JSONClass? Handle(string route, long? userId, JSONClass? msg)
    {
        msg ??= new JSONClass();
        if (!Routes.Contains(route)) return null;
        if (userId is not long id || id <= 0) return Failure(ErrBadFields);
        return route switch
        {
            "SL0" => Glory(),
            "SL1" => Pots(msg),
            "SL2" => Spin(id, msg),
            "SL3" => History(id),
            _ => FreeState(id),
        };
    }

    /// <summary>"SL2" {Lines, Blind}: one spin; while free spins are left, a free one at the Blind and on the lines of the spin that won them.</summary>
    public JSONClass Spin(long userId, JSONClass msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        int[]? lines = ReadLines(msg);
        long? blind = ReadWhole(msg, "Blind");
        if (lines == null || blind is not long b || !SlotPays.IsBlind(b)) return Failure(ErrBadFields);
        if (!TryBeginSpin(userId)) return Failure(ErrBusy);
        SlotBooking booking;
        try
        {
            booking = store.BookSlotSpin(userId, lines, b, settings, Play);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or OverflowException or InvalidOperationException)
        {
            // The transaction rolled back: nothing was booked, and the player may try again.
            return Failure(ErrBusy);
        }
        finally
        {
            EndSpin(userId);
        }
        if (!booking.Ok)
            return Failure(booking.Error == CashChangeError.InsufficientCash ? ErrBalanceShort : ErrBadFields);

        SlotSpin spin = booking.Spin!;
        var winLines = new JSONArray();
        foreach (SlotWinLine w in spin.Evaluation.WinLines)
            winLines.Add(new JSONClass { ["Index"] = w.Index, ["Icon"] = w.Icon });
        var main = new JSONArray();
        foreach (int icon in SlotLines.ToRowMajor(spin.Cells)) main.Add(icon);
        var bonus = new JSONArray();
        foreach (long prize in spin.Prizes) bonus.Add(prize);
        var answer = new JSONClass
        {
            ["ok"] = true,
            ["TotalFreeSpin"] = booking.FreeLeft,
            ["BigType"] = (int)booking.Kind,
            ["WinCash"] = booking.WinCash,
            ["MainSlots"] = main,
            ["WinLines"] = winLines,
            ["Bonus"] = bonus,
            ["Blind"] = booking.Blind,
            ["GameSession"] = booking.SpinId,
            ["Cash"] = booking.Cash,
        };
        if (booking.Kind == SlotBigType.Jackpot)
        {
            Jackpot?.Invoke(new JSONClass
            {
                ["nickname"] = new JSONData(booking.Nickname, true),
                ["value"] = booking.Pot,
                ["blind"] = booking.Blind,
            });
        }
        return answer;
    }

    SlotSpin Play(long playBlind, IReadOnlyList<int> playLines)
    {
        lock (randomGate)
            return SlotSpin.Play(reels, random, playLines.ToArray(), playBlind);
    }

    bool TryBeginSpin(long userId)
    {
        long now = nowMs();
        lock (paceGate)
        {
            if (spinning.Contains(userId)) return false;
            if (lastSpinMs.TryGetValue(userId, out long last) && now - last < settings.MinSpinIntervalMs && now >= last) return false;
            spinning.Add(userId);
            lastSpinMs[userId] = now;
            return true;
        }
    }

    void EndSpin(long userId)
    {
        lock (paceGate)
            spinning.Remove(userId);
    }

    /// <summary>"SL1": the three pots, whatever "Blind" says.</summary>
    public JSONClass Pots(JSONClass msg)
    {
        if (msg.HasKey("Blind") && ReadWhole(msg, "Blind") == null) return Failure(ErrBadFields);
        var answer = new JSONClass { ["ok"] = true };
        foreach (AccountStore.SlotPot pot in store.SlotPots(settings))
            answer["Jackpot" + pot.Blind.ToString(CultureInfo.InvariantCulture)] = pot.Value;
        return answer;
    }

    /// <summary>"SL0": the last jackpots and big wins, newest first.</summary>
    public JSONClass Glory()
    {
        var data = new JSONArray();
        foreach (AccountStore.SlotGloryRow row in store.SlotGlory(settings.ListRows))
        {
            data.Add(new JSONClass
            {
                ["Nickname"] = new JSONData(row.Nickname, true),
                ["Blind"] = row.Blind,
                ["WinCash"] = row.WinCash,
                ["Description"] = new JSONData(row.Description, true),
                ["CreateTime"] = new JSONData(TimeText(row.AtMs), true),
            });
        }
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    /// <summary>"SL3": the caller's last spins, newest first; "GameSession" is the spin's id.</summary>
    public JSONClass History(long userId)
    {
        var rows = new JSONArray();
        foreach (AccountStore.SlotSpinRow row in store.SlotHistory(userId, settings.ListRows))
        {
            rows.Add(new JSONClass
            {
                ["GameSession"] = row.Id,
                ["Blind"] = row.Blind,
                ["WinCash"] = row.WinCash,
                ["CreateTime"] = new JSONData(TimeText(row.AtMs), true),
            });
        }
        return new JSONClass { ["ok"] = true, ["Histories"] = rows };
    }

    /// <summary>"SL4": the free spins left and their Blind, {0, 0} without any.</summary>
    public JSONClass FreeState(long userId)
    {
        AccountStore.SlotFreeSpins free = store.SlotFree(userId);
        return new JSONClass { ["ok"] = true, ["free"] = free.Free, ["blind"] = free.Blind };
    }

    /// <summary>A jackpot as the lobby's big-win list ("getMessages") shows it: "gameId" "SLOT5", "tableIndex" the Blind.</summary>
    public static JSONClass LobbyMessage(AccountStore.SlotGloryRow jackpot)
    {
        ArgumentNullException.ThrowIfNull(jackpot);
        return new JSONClass
        {
            ["nickname"] = new JSONData(jackpot.Nickname, true),
            ["cashGain"] = jackpot.WinCash,
            ["fishType"] = 0,
            ["tableIndex"] = jackpot.Blind,
            ["gameId"] = new JSONData(LobbyGameId, true),
        };
    }

    public const string LobbyGameId = "SLOT5";

    /// <summary>A time as the slot lists show it: Vietnam time, "yyyy-MM-dd HH:mm:ss".</summary>
    public static string TimeText(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(VietnamOffset).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    static JSONClass Failure(int err) => new() { ["ok"] = false, ["err"] = err };

    /// <summary>"Lines": 1 to 20 distinct whole numbers from 1 to 20; null when anything else.</summary>
    static int[]? ReadLines(JSONClass msg)
    {
        if (!msg.HasKey("Lines") || msg["Lines"] is not JSONArray array) return null;
        var lines = new List<int>();
        foreach (JSONNode n in array.Childs)
        {
            if (n is not JSONData leaf || !JSONNumber.TryParseInt(leaf.Value, out int line)) return null;
            if (line is < 1 or > SlotLines.LineCount || lines.Contains(line)) return null;
            lines.Add(line);
        }
        return lines.Count > 0 ? lines.ToArray() : null;
    }

    static long? ReadWhole(JSONClass msg, string key)
    {
        if (!msg.HasKey(key) || msg[key] is not JSONData leaf) return null;
        return JSONNumber.TryParseLong(leaf.Value, out long v) ? v : null;
    }
}
