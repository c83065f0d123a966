using FishTable.Json;
using FishTable.Rules;

namespace FishTable.LocalServer.Dice;

/// <summary>The dice table as the local game server runs it: the table, its own loop, and the answers of its routes.</summary>
public sealed class DiceService : IDisposable
{
    readonly AccountStore store;
    readonly CashCredit credit;
    readonly DiceLoop loop;

    public DiceService(AccountStore store, CashCredit credit, IClock clock, DiceSettings? settings = null, Action<string>? log = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        Table = new DiceTable(store, credit, clock, settings) { Log = log };
        loop = new DiceLoop(Table);
    }

    public DiceTable Table { get; }

    /// <summary>Refunds periods a shutdown cut off, opens the first period and starts the loop.</summary>
    public void Start() => loop.Start();

    /// <summary>
    /// The answer of a dice route for the connection's account (null: not logged in), or null for a route
    /// that is not the dice game's. Reads the database: call it off the game port's thread.
    /// </summary>
    public JSONClass? Answer(string route, long? userId, JSONClass? msg)
    {
        if (Array.IndexOf(DiceRoutes.Routes, route) < 0) return null;
        try
        {
            string nickname = "";
            if (route == "chatTx" && userId is long id && store.GetAccount(id) is Account a)
                nickname = a.Nickname.Length > 0 ? a.Nickname : a.UserName;
            return DiceRoutes.Answer(Table, credit, route, userId, nickname, msg);
        }
        catch (Exception e)
        {
            // The database failed: the request is refused, and nothing of it was booked.
            Table.Log?.Invoke("dice: \"" + route + "\" failed: " + e);
            return route switch
            {
                "tx2" => new JSONClass { ["err"] = DiceTable.ErrServer },
                "tx3" => new JSONClass { ["ErrorCode"] = 1, ["Histories"] = new JSONArray() },
                _ => new JSONClass { ["ok"] = false },
            };
        }
    }

    public void Dispose() => loop.Dispose();
}

/// <summary>A clock read from a function in ms (the server settings' clock, which tests replace).</summary>
public sealed class FuncClock(Func<long> nowMs) : IClock
{
    public long NowMs => nowMs();
}
