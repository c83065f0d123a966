/*
 * Plays random betting scripts against the dice table and checks that no money appears or
 * vanishes. The generators build one to four periods of bets and dice, with at most one restart in
 * the middle. Run walks a script on its own DiceKit: it sends each bet at its time, predicts the
 * error code of a refusal, and then either restarts the table or lets the period end. After each
 * period it compares balances, stored bets and the house's take.
 */
using CsCheck;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class DicePropertyTests
{
    /// <summary>One bot's request: who (4: no account), side, stake, when in the period, and whether its fields are broken.</summary>
    sealed record BotBet(int Bot, int Slot, long Stake, long AtMs, bool Broken);

    sealed record Period(BotBet[] Bets, int[] Dice);

    /// <summary>
    /// A RestartPeriod of -1 means no restart, since no period has that index.
    /// </summary>
    sealed record Script(Period[] Periods, int RestartPeriod, long RestartAtMs);

    /// <summary>
    /// One whole period in ms: 50,000 of betting, 3,000 of dice and 20,000 of refund and result.
    /// </summary>
    const long Cycle = 73_000;

    static readonly Gen<long> Stake = Gen.Frequency(
        (6, Gen.Long[1, 30_000]),
        (1, Gen.Long[-1_000, 0]),
        (1, Gen.Long[200_000, 1_000_000_000_000]));

    /// <summary>
    /// Mostly valid bets, with a share of wrong sides, late times and broken fields. Bot 4 has no
    /// account, and times from 50,000 on fall after betting has closed.
    /// </summary>
    static readonly Gen<BotBet> AnyBet =
        Gen.Select(Gen.Int[0, 4], Gen.Frequency((8, Gen.Int[1, 2]), (1, Gen.Int[0, 3])), Stake, Gen.Frequency((5, Gen.Long[0, 49_999]), (1, Gen.Long[50_000, Cycle - 1])),
            Gen.Int[0, 9].Select(i => i == 0))
        .Select((bot, slot, stake, at, broken) => new BotBet(bot, slot, stake, at, broken));

    /// <summary>
    /// Bets are sorted by time because Run sets the clock from them and it must not go back. A
    /// restart comes at 60,000 ms at the latest, before the result is due at 63,000.
    /// </summary>
    static readonly Gen<Script> Scripts =
        Gen.Select(AnyBet.Array[0, 12], Gen.Int[1, 6].Array[3])
            .Select((bets, dice) => new Period(bets.OrderBy(b => b.AtMs).ToArray(), dice))
            .Array[1, 4]
            .SelectMany(periods => Gen.Select(Gen.Int[-1, periods.Length - 1], Gen.Long[0, 60_000])
                .Select((k, at) => new Script(periods, k, at)));

    [Fact]
    public void Random_bots_through_seeded_periods_keep_the_money_whole()
    {
        // Samples may run in parallel, so Run makes its own kit and shares no state with other
        // runs.
        Scripts.Sample(Run, seed: "0N0XIzNsQ0O2", iter: 150);
    }

    static void Run(Script script)
    {
        using var kit = new DiceKit();
        long[] bots = Enumerable.Range(0, 4).Select(i => kit.NewAccount("bot" + i)).ToArray();
        long[] start = bots.Select(kit.Cash).ToArray();
        kit.Table.Start();

        for (int p = 0; p < script.Periods.Length; p++)
        {
            Period period = script.Periods[p];
            foreach (int d in period.Dice) kit.Dice.Enqueue(d);
            long session = kit.Table.Session;
            long periodStart = kit.Clock.NowMs;
            bool restart = p == script.RestartPeriod;
            long[] before = bots.Select(kit.Cash).ToArray();
            var accepted = new List<(int Bot, int Slot, long Stake)>();

            foreach (BotBet bet in period.Bets)
            {
                // Bets due at or after the restart are not sent, as the period is cut off by then.
                if (restart && bet.AtMs >= script.RestartAtMs) break;
                kit.Clock.NowMs = periodStart + bet.AtMs;
                kit.Table.Tick();
                long? who = bet.Bot < bots.Length ? bots[bet.Bot] : null;
                long cashBefore = who is long id0 ? kit.Cash(id0) : 0;
                JSONClass msg = bet.Broken
                    ? new JSONClass { ["Slot"] = "big", ["CashBet"] = new JSONArray() }
                    : new JSONClass { ["Slot"] = bet.Slot, ["CashBet"] = bet.Stake };
                JSONClass answer = kit.Ask("tx2", who, msg);
                int err = answer["err"].AsInt;
                if (err == 0)
                {
                    long id = who!.Value;
                    Assert.Equal(cashBefore - bet.Stake, kit.Cash(id));
                    Assert.Equal(kit.Cash(id), answer["cash"].AsLong);
                    accepted.Add((bet.Bot, bet.Slot, bet.Stake));
                    continue;
                }

                Assert.False(answer.HasKey("cash"));
                // The order of the cases is the table's order of checks: malformed, then closed,
                // then already on the other side, and what remains is too little cash. A bet on
                // the other side at 60,000 ms thus gets 2, not 1.
                int expected = who == null || bet.Broken || bet.Slot is not (1 or 2) || bet.Stake <= 0 ? 4
                    : bet.AtMs >= kit.Settings.BettingMs ? 2
                    : accepted.Any(x => x.Bot == bet.Bot && x.Slot != bet.Slot) ? 1
                    : 3;
                Assert.Equal(expected, err);
                if (who is long id1) Assert.Equal(cashBefore, kit.Cash(id1));
            }

            var rows = kit.Store.DiceBetsOf(session);
            Assert.Equal(accepted.Count, rows.Count);
            if (restart)
            {
                kit.Clock.NowMs = periodStart + script.RestartAtMs;
                kit.Table.Tick();
                // Drops the unused dice of the cut-off period, which would otherwise be rolled in
                // the next one.
                kit.Dice.Clear();
                kit.Restart();
                // The cut-off period is refunded whole, and a second restart refunds nothing more.
                Assert.Equal(before, bots.Select(kit.Cash).ToArray());
                kit.Restart();
                Assert.Equal(before, bots.Select(kit.Cash).ToArray());
                Assert.All(kit.Store.DiceBetsOf(session), r => Assert.True(r.Settled && r.Refund == r.Bet.Stake && r.Payout == 0));
                continue;
            }

            // One tick must carry the table through every phase still left and into the next
            // session.
            kit.Clock.NowMs = periodStart + Cycle;
            kit.Table.Tick();
            Assert.Equal(session + 1, kit.Table.Session);
            rows = kit.Store.DiceBetsOf(session);
            Assert.All(rows, r => Assert.True(r.Settled));
            // After refunds both sides hold equal stakes, so winners are paid against losers.
            Assert.Equal(rows.Where(r => r.Bet.Slot == 1).Sum(r => r.Bet.Stake - r.Refund), rows.Where(r => r.Bet.Slot == 2).Sum(r => r.Bet.Stake - r.Refund));
            int win = period.Dice.Sum() > 10 ? 1 : 2;
            // The payout is 1.96 times the kept stake, rounded down: 33 gives 6,468 / 100 = 64.
            Assert.All(rows, r => Assert.Equal(r.Bet.Slot == win ? (r.Bet.Stake - r.Refund) * 196 / 100 : 0, r.Payout));
            long change = bots.Select((id, i) => kit.Cash(id) - before[i]).Sum();
            var totals = kit.Store.DicePeriods().Single(t => t.Session == session);
            Assert.True(totals.Settled);
            Assert.Equal(0, change + totals.HouseTake);
        }

        long all = bots.Select((id, i) => kit.Cash(id) - start[i]).Sum();
        // The books also balance over the whole script, restarted periods included, where both
        // sides of the sum are zero.
        Assert.Equal(0, all + kit.Store.DicePeriods().Sum(t => t.HouseTake));
    }
}
