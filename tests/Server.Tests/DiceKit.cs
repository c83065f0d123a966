using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Dice;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>Every push made, in order: the account (null for everyone), the route and the message.</summary>
public sealed class RecordingPushes : IAccountPushes
{
    public readonly ConcurrentQueue<(long? UserId, string Route, JSONClass Msg)> Sent = new();

    public void ToAccount(long userId, string route, JSONClass msg) => Sent.Enqueue((userId, route, msg));

    public void ToEveryone(string route, JSONClass msg) => Sent.Enqueue((null, route, msg));

    public List<(long? UserId, string Route, JSONClass Msg)> Of(string route) => Sent.Where(p => p.Route == route).ToList();
}

/// <summary>A dice table on a manual clock over a fresh database, with dice from a script and the pushes recorded.</summary>
public sealed class DiceKit : IDisposable
{
    public readonly TempDb Db = new();
    public readonly ManualClock Clock = new(1_767_225_600_000); // 2026-01-01 00:00 UTC
    public readonly AccountStore Store;
    public readonly CashCredit Credit;
    public readonly RecordingPushes Pushes = new();
    public readonly DiceSettings Settings = new();
    public readonly Queue<int> Dice = new();
    public DiceTable Table;
    readonly Func<IReadOnlyList<VazEdServer>>? tables;

    public DiceKit(Func<IReadOnlyList<VazEdServer>>? tables = null)
    {
        this.tables = tables;
        LocalServerSettings s = Db.Settings();
        s.NowMs = () => Clock.NowMs;
        Store = AccountStore.Open(s);
        Credit = new CashCredit(Store, tables) { Pushes = Pushes };
        Table = NewTable();
    }

    /// <summary>A table as a restarted server makes it: same database, nothing in memory.</summary>
    public DiceTable NewTable()
    {
        var t = new DiceTable(Store, Credit, Clock, Settings, () => Dice.Count > 0 ? Dice.Dequeue() : 3) { Pushes = Pushes };
        return t;
    }

    public DiceTable Restart()
    {
        Table = NewTable();
        Table.Start();
        return Table;
    }

    public long NewAccount(string name) => Store.QuickLogin("device-" + name)!.Account.Id;

    public long Cash(long userId) => Store.GetAccount(userId)!.Cash;

    public JSONClass Ask(string route, long? userId, JSONClass? msg = null, string nickname = "") =>
        DiceRoutes.Answer(Table, Credit, route, userId, nickname, msg)!;

    public JSONClass Bet(long userId, int slot, long cash) =>
        Ask("tx2", userId, new JSONClass { ["Slot"] = slot, ["CashBet"] = cash });

    /// <summary>Moves the clock on and lets the table's loop see it.</summary>
    public void Advance(long ms)
    {
        Clock.Advance(ms);
        Table.Tick();
    }

    public void Dispose()
    {
        Store.Dispose();
        Db.Dispose();
    }
}
