using FishTable.Json;

namespace FishTable.Game.SlotMachine;

/// <summary>
/// One spin's result as the spin answer (or a trial sample) gives it. Only a whole result reads: every key
/// present, icons 1..7, at least 15 cells ("MainSlots" row by row; further ones are ignored), line numbers
/// 1..20, amounts and counts not negative.
/// </summary>
public sealed class SlotResult
{
    public readonly record struct Line(int Index, int Icon);

    public int TotalFreeSpin;
    public int BigType;
    public long WinCash;
    public int[] MainSlots = new int[15];
    public Line[] WinLines = [];
    public long[] Bonus = [];

    /// <summary>
    /// The result of an answer, or null when it is not one. <paramref name="needOk"/>: the server's answers
    /// carry "ok" true (the built-in samples carry none).
    /// </summary>
    public static SlotResult? Read(JSONNode? answer, bool needOk)
    {
        if (answer is not JSONClass a) return null;
        if (needOk && !(a.HasKey("ok") && a["ok"] is JSONData ok && ok.AsBool)) return null;
        var r = new SlotResult();
        if (!Whole(a, "TotalFreeSpin", out long free) || free is < 0 or > int.MaxValue) return null;
        if (!Whole(a, "BigType", out long kind) || kind is < 0 or > 3) return null;
        if (!Whole(a, "WinCash", out r.WinCash) || r.WinCash < 0) return null;
        r.TotalFreeSpin = (int)free;
        r.BigType = (int)kind;
        if (a["MainSlots"] is not JSONArray cells || cells.Count < 15) return null;
        for (int i = 0; i < 15; i++)
        {
            if (!Whole(cells[i], out long icon) || icon is < 1 or > 7) return null;
            r.MainSlots[i] = (int)icon;
        }
        if (a["WinLines"] is not JSONArray lines || lines.Count > 20) return null;
        r.WinLines = new Line[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i] is not JSONClass l || !Whole(l, "Index", out long index) || !Whole(l, "Icon", out long icon)) return null;
            if (index is < 1 or > 20 || icon is < 1 or > 7) return null;
            r.WinLines[i] = new Line((int)index, (int)icon);
        }
        if (a["Bonus"] is not JSONArray bonus || bonus.Count > 64) return null;
        r.Bonus = new long[bonus.Count];
        long sum = 0;
        for (int i = 0; i < bonus.Count; i++)
        {
            if (!Whole(bonus[i], out r.Bonus[i]) || r.Bonus[i] < 0) return null;
            sum += r.Bonus[i];
            if (sum < 0) return null;
        }
        return r;
    }

    /// <summary>Bonus prizes' total.</summary>
    public long BonusValue => Bonus.Sum();

    private static bool Whole(JSONClass a, string key, out long value)
    {
        value = 0;
        return a.HasKey(key) && Whole(a[key], out value);
    }

    private static bool Whole(JSONNode? n, out long value)
    {
        value = 0;
        return n is JSONData d && JSONNumber.TryParseLong(d.Value, out value);
    }
}
