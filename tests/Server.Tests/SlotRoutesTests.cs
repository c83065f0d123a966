/*
 * Calls the slot routes directly, without a network, over a real account store in a temporary
 * database. Time comes from a clock the tests move by hand, and reels that hold a single icon make
 * each outcome known in advance. After a spin the tests compare the reply with the balance, the
 * cash journal, the pots, the history and the glory board, which must agree. The last test drops
 * the rigged reels and checks the same bookkeeping over random runs.
 */
using CsCheck;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Slot;
using FishTable.Slots;
using Microsoft.Data.Sqlite;

namespace FishTable.Tests;

public class SlotRoutesTests : IDisposable
{
    readonly TempDb db = new();
    readonly AccountStore store;
    /// <summary>
    /// Store and routes both read this field through lambdas, so moving it moves time for both at
    /// once.
    /// </summary>
    long clock = 1_767_225_600_000; // 2026-01-01 00:00:00 UTC

    public SlotRoutesTests()
    {
        LocalServerSettings settings = db.Settings();
        settings.StartCash = 1_000_000;
        settings.NowMs = () => clock;
        settings.PasswordIterations = PasswordHasher.MinIterations;
        store = AccountStore.Open(settings);
    }

    public void Dispose()
    {
        // The store is closed before the temporary database under it is disposed.
        store.Dispose();
        db.Dispose();
    }

    /// <summary>Reels that show only <paramref name="icon"/>.</summary>
    static SlotReels Only(int icon) => new(Enumerable.Repeat<IReadOnlyList<(int, int)>>([(icon, 1), (icon, 1), (icon, 1)], 5).ToList());

    /// <summary>
    /// Each call builds a new machine over the same store. What a second machine still knows must
    /// therefore have come from the database.
    /// </summary>
    SlotRoutes Routes(SlotReels? reels = null, SlotSettings? slot = null, int seed = 1) =>
        new(store, slot ?? new SlotSettings(), () => clock, new SeededSlotRandom(seed), reels);

    long NewAccount(string name) => store.CreateAccount(name, "pw-" + name, nickname: "Nick " + name).Account!.Id;

    static JSONClass Req(long blind, params int[] lines)
    {
        var a = new JSONArray();
        foreach (int l in lines) a.Add(l);
        return new JSONClass { ["Lines"] = a, ["Blind"] = blind };
    }

    static readonly int[] All = Enumerable.Range(1, 20).ToArray();

    long Cash(long id) => store.GetAccount(id)!.Cash;

    /// <summary>
    /// Reads the journal through a connection of its own, past the store. Pooling is off so that
    /// closing it really lets go of the file. The filter leaves out bookings that are not the
    /// slot's, such as the "test" change below.
    /// </summary>
    List<(long Delta, string Reason)> Journal(long id)
    {
        using var c = new SqliteConnection($"Data Source={db.File};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT delta, reason FROM cash_log WHERE account_id = $id AND reason LIKE 'slot%' ORDER BY id";
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        var rows = new List<(long, string)>();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1)));
        return rows;
    }

    /// <summary>
    /// Moves the clock on one second first, because a second spin at the same instant is refused as
    /// busy. A test that wants that refusal calls Handle itself.
    /// </summary>
    JSONClass Spin(SlotRoutes routes, long id, JSONClass req)
    {
        clock += 1_000;
        return routes.Handle("SL2", id, req)!;
    }

    [Fact]
    public void A_paid_spin_takes_lines_times_blind_and_books_stake_and_win_with_journal_lines()
    {
        long id = NewAccount("payer");
        SlotRoutes routes = Routes(Only(6)); // every line shows five of icon 6
        JSONClass a = Spin(routes, id, Req(100, 1, 5, 20));

        Assert.True(a["ok"].AsBool);
        // Three lines, each paying five of icon 6 at blind 100. The stake is 3 × 100 = 300.
        long win = 3 * SlotPays.LinePay(6, 5) * 100;
        Assert.Equal(win, a["WinCash"].AsLong);
        Assert.Equal([1, 5, 20], a["WinLines"].AsArray!.Childs.Select(n => n["Index"].AsInt));
        Assert.All(a["WinLines"].AsArray!.Childs, n => Assert.Equal(6, n["Icon"].AsInt));
        // Five reels with three visible icons each.
        Assert.Equal(15, a["MainSlots"].AsArray!.Count);
        Assert.Equal(1_000_000 - 300 + win, Cash(id));
        Assert.Equal(Cash(id), a["Cash"].AsLong);
        // Stake and win are two entries in that order, not one net amount.
        Assert.Equal([(-300L, AccountStore.SlotStakeReason), (win, AccountStore.SlotWinReason)], Journal(id));
    }

    [Fact]
    public void Free_spins_play_at_the_blind_and_on_the_lines_that_won_them_without_a_stake_and_persist()
    {
        long id = NewAccount("freebie");
        SlotRoutes scatters = Routes(Only(2));
        // Icon 2 across the window brings 15 free spins and no cash, so this spin only costs its 3
        // × 1,000 stake.
        JSONClass first = Spin(scatters, id, Req(1_000, 2, 3, 4));
        Assert.Equal(15, first["TotalFreeSpin"].AsInt);
        Assert.Equal(0, first["WinCash"].AsLong);
        long afterPaid = Cash(id);
        Assert.Equal(1_000_000 - 3_000, afterPaid);

        // A new machine over the same store (a restart) still knows them.
        SlotRoutes later = Routes(Only(6));
        JSONClass state = later.Handle("SL4", id, new JSONClass())!;
        Assert.Equal((15, 1_000L), (state["free"].AsInt, state["blind"].AsLong));

        // Asked at Blind 100 on twenty lines, it plays at 1,000 on lines 2, 3 and 4.
        JSONClass free = Spin(later, id, Req(100, All));
        Assert.True(free["ok"].AsBool);
        Assert.Equal(1_000, free["Blind"].AsLong);
        // One of the 15 is used up, and icon 6 adds none.
        Assert.Equal(14, free["TotalFreeSpin"].AsInt);
        Assert.Equal([2, 3, 4], free["WinLines"].AsArray!.Childs.Select(n => n["Index"].AsInt));
        long win = 3 * SlotPays.LinePay(6, 5) * 1_000;
        Assert.Equal(win, free["WinCash"].AsLong);
        Assert.Equal(afterPaid + win, Cash(id));
        // The free spin adds a win entry but no stake entry.
        Assert.Equal([(-3_000L, AccountStore.SlotStakeReason), (win, AccountStore.SlotWinReason)], Journal(id));
        // The pot's share is 10 per 1,000 staked: 3,000 gives 30. A free spin that fed the pot
        // would make it 60.
        Assert.Equal(3_000 * 10 / 1000, store.SlotPots(new SlotSettings()).Single(p => p.Blind == 1_000).Fed); // only the paid stake feeds the pot
    }

    /// <summary>
    /// Requests are JSON text, so wrong types and fractions reach the route the way a client would
    /// send them. The first value names the case in a failure message.
    /// </summary>
    public static TheoryData<string, string> BadRequests() => new()
    {
        { "blind 0", """{"Lines":[1,2],"Blind":0}""" },
        { "blind 500", """{"Lines":[1,2],"Blind":500}""" },
        { "no blind", """{"Lines":[1,2]}""" },
        { "blind as text", """{"Lines":[1,2],"Blind":"abc"}""" },
        { "no lines", """{"Blind":100}""" },
        { "empty lines", """{"Lines":[],"Blind":100}""" },
        { "line 21", """{"Lines":[1,21],"Blind":100}""" },
        { "line 0", """{"Lines":[0],"Blind":100}""" },
        { "repeated line", """{"Lines":[3,4,3],"Blind":100}""" },
        { "lines not an array", """{"Lines":5,"Blind":100}""" },
        { "a line that is an object", """{"Lines":[{"a":1}],"Blind":100}""" },
        { "a fractional line", """{"Lines":[1.5],"Blind":100}""" },
        { "twenty-one lines", """{"Lines":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,20],"Blind":100}""" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Malformed_spins_are_refused_with_err_1_and_change_nothing(string what, string json)
    {
        long id = NewAccount("bad");
        SlotRoutes routes = Routes(Only(6));
        JSONClass a = Spin(routes, id, (JSONClass)JSONNode.Parse(json)!);
        Assert.False(a["ok"].AsBool, what);
        Assert.Equal(SlotRoutes.ErrBadFields, a["err"].AsInt);
        // The account holds 1,000,000, far above what these bets would cost, so a refusal cannot
        // be due to the balance.
        Assert.Equal(1_000_000, Cash(id));
        Assert.Empty(Journal(id));
        Assert.Empty(store.SlotHistory(id, 50));
    }

    [Fact]
    public void A_short_balance_is_err_3_and_a_spin_too_soon_is_err_2_both_changing_nothing()
    {
        long id = NewAccount("poor");
        // Leaves 1,999, one less than the 20 × 100 the next spin costs.
        store.ApplyCashDelta(id, -1_000_000 + 1_999, "test");
        SlotRoutes routes = Routes(Only(6));
        JSONClass shortOf = Spin(routes, id, Req(100, All));
        Assert.Equal(SlotRoutes.ErrBalanceShort, shortOf["err"].AsInt);
        Assert.Equal(1_999, Cash(id));
        Assert.Empty(Journal(id));

        // The balance still covers one line at 100, and the refused spin before it does not get in
        // the way.
        Assert.True(Spin(routes, id, Req(100, 1))["ok"].AsBool);
        long after = Cash(id);
        // Handle is called without Spin, so the clock stands still between the two requests.
        JSONClass soon = routes.Handle("SL2", id, Req(100, 1))!; // same instant
        Assert.Equal(SlotRoutes.ErrBusy, soon["err"].AsInt);
        Assert.Equal(after, Cash(id));
        Assert.Single(store.SlotHistory(id, 50));

        foreach (string route in SlotRoutes.Routes)
            Assert.Equal(SlotRoutes.ErrBadFields, routes.Handle(route, null, Req(100, 1))!["err"].AsInt); // not logged in
        // An unknown route gives null rather than an error reply, so a caller can tell it is not a
        // slot route.
        Assert.Null(routes.Handle("SL9", id, new JSONClass()));
        Assert.True(routes.Handle("SL1", id, new JSONClass { ["Blind"] = 500 })!["ok"].AsBool); // any Blind reads the three pots
        // The value of Blind does not matter to this route, but its type does: an array is
        // refused.
        Assert.Equal(SlotRoutes.ErrBadFields, routes.Handle("SL1", id, new JSONClass { ["Blind"] = new JSONArray() })!["err"].AsInt);
    }

    [Fact]
    public void A_jackpot_pays_the_pot_resets_it_announces_it_and_tops_the_glory_board()
    {
        long id = NewAccount("lucky");
        long other = NewAccount("feeder");
        var slot = new SlotSettings();
        long seed = slot.SeedOf(1_000);
        SlotRoutes feeding = Routes(Only(6), slot);
        Spin(feeding, other, Req(1_000, All)); // 20,000 staked: 200 into the 1,000 pot
        JSONClass pots = feeding.Handle("SL1", other, new JSONClass { ["Blind"] = 0 })!;
        // 20,000 × 10 / 1,000 = 200. The other two pots stay at their seeds, so a stake feeds the
        // pot of its own blind alone.
        Assert.Equal(seed + 200, pots["Jackpot1000"].AsLong);
        Assert.Equal(slot.SeedOf(100), pots["Jackpot100"].AsLong);
        Assert.Equal(slot.SeedOf(10_000), pots["Jackpot10000"].AsLong);

        // Shares the store and settings with the feeding machine, so it plays for the pot that the
        // other account has just raised.
        SlotRoutes lucky = Routes(Only(1), slot);
        var announced = new List<JSONClass>();
        lucky.Jackpot += announced.Add;
        long before = Cash(id);
        // Two lines at 1,000 cost 2,000, and their share of the pot is 20.
        JSONClass a = Spin(lucky, id, Req(1_000, 1, 2));
        long pot = seed + 200 + 20; // the lucky stake's own share goes in first
        Assert.Equal((int)SlotBigType.Jackpot, a["BigType"].AsInt);
        Assert.Equal(pot + SlotPays.LinePay(1, 5) * 1_000, a["WinCash"].AsLong); // the second line pays its line pay
        Assert.Equal(before - 2_000 + a["WinCash"].AsLong, Cash(id));
        JSONClass push = Assert.Single(announced);
        // The announcement carries the pot alone. The spin's whole win, with the second line's
        // pay, is in the reply and on the glory board.
        Assert.Equal(("Nick lucky", pot, 1_000L), (push["nickname"].Value, push["value"].AsLong, push["blind"].AsLong));
        // Exactly the seed again: nothing fed before the win is left over, this spin's 20
        // included.
        Assert.Equal(seed, lucky.Handle("SL1", id, new JSONClass())!["Jackpot1000"].AsLong);

        JSONClass glory = lucky.Handle("SL0", id, new JSONClass())!;
        JSONNode top = glory["data"].AsArray![0];
        Assert.Equal(("Nick lucky", 1_000L, a["WinCash"].AsLong, AccountStore.GloryJackpot), (top["Nickname"].Value, top["Blind"].AsLong, top["WinCash"].AsLong, top["Description"].Value));
        Assert.Equal(SlotRoutes.TimeText(clock), top["CreateTime"].Value);
        Assert.Equal("Nick feeder", glory["data"].AsArray![1]["Nickname"].Value); // 20 lines of five 6s: a big win
        Assert.Equal(AccountStore.GloryBigWin, glory["data"].AsArray![1]["Description"].Value);
        // The feeder's big win is on the same board, so a single row shows that jackpotsOnly
        // filters it out.
        JSONClass message = SlotRoutes.LobbyMessage(Assert.Single(store.SlotGlory(20, jackpotsOnly: true)));
        Assert.Equal(("Nick lucky", a["WinCash"].AsLong, 1_000, "SLOT5"), (message["nickname"].Value, message["cashGain"].AsLong, message["tableIndex"].AsInt, message["gameId"].Value));
    }

    [Fact]
    public void History_lists_the_callers_last_fifty_spins_newest_first_in_vietnam_time()
    {
        long id = NewAccount("historian");
        long other = NewAccount("someone");
        SlotRoutes routes = Routes(Only(6));
        // A spin by another account first, which must not turn up in the caller's rows.
        Spin(routes, other, Req(100, 1));
        var ids = new List<long>();
        // Two more than the list holds, so the caller's two oldest spins have to drop off.
        for (int i = 0; i < 52; i++) ids.Add(Spin(routes, id, Req(100, 1))["GameSession"].AsLong);

        JSONArray rows = routes.Handle("SL3", id, new JSONClass())!["Histories"].AsArray!;
        Assert.Equal(50, rows.Count);
        Assert.Equal(ids.AsEnumerable().Reverse().Take(50), rows.Childs.Select(r => r["GameSession"].AsLong));
        Assert.Equal(SlotPays.LinePay(6, 5) * 100, rows[0]["WinCash"].AsLong);
        Assert.Equal(100, rows[0]["Blind"].AsLong);
        // The other account's spin and the caller's 52 each moved the clock a second, so the
        // newest row is at 00:00:53 UTC, seven hours later in Vietnam.
        Assert.Equal("2026-01-01 07:00:53", rows[0]["CreateTime"].Value);
        Assert.Equal("2026-01-01 07:00:00", SlotRoutes.TimeText(1_767_225_600_000));
    }

    [Fact]
    public void Seeded_spins_keep_the_books_balanced_and_the_pots_equal_to_seeds_plus_shares_minus_wins()
    {
        // Reels rich in icon 1, so jackpots, gold rushes and free spins all come up.
        var reels = new SlotReels(Enumerable.Repeat<IReadOnlyList<(int, int)>>([(1, 6), (2, 1), (3, 1), (1, 5), (6, 2), (7, 1)], 5).ToList());
        // Totals over all samples. Samples may run on several threads, so these are raised with
        // Interlocked, while database, store, clock and tallies are separate for each sample.
        int allJackpots = 0, allFree = 0, allPrizes = 0;
        // A sample is a seed for the random source, 10 to 40 blinds picked from the allowed three,
        // and 10 to 40 line counts from 1 to 20.
        Gen.Select(Gen.Int, Gen.Int[0, 2].Select(i => SlotPays.Blinds[i]).Array[10, 40], Gen.Int[1, 20].Array[10, 40])
            .Sample((seed, blinds, counts) =>
            {
                using var local = new TempDb();
                LocalServerSettings s = local.Settings();
                long t = 1_767_225_600_000;
                s.NowMs = () => t;
                s.StartCash = 500_000;
                using var st = AccountStore.Open(s);
                var slot = new SlotSettings();
                var routes = new SlotRoutes(st, slot, () => t, new SeededSlotRandom(seed), reels);
                var wonPots = new Dictionary<long, long>();
                var jackpots = new Dictionary<long, int>();
                // Jackpots are tallied from the event alone, so a missed or doubled announcement
                // would upset the pot sums below.
                routes.Jackpot += p =>
                {
                    long b = p["blind"].AsLong;
                    wonPots[b] = wonPots.GetValueOrDefault(b) + p["value"].AsLong;
                    jackpots[b] = jackpots.GetValueOrDefault(b) + 1;
                    Interlocked.Increment(ref allJackpots);
                };
                long[] ids = [st.CreateAccount("pa", "x").Account!.Id, st.CreateAccount("pb", "x").Account!.Id];
                long wins = 0, stakes = 0;
                var fed = new Dictionary<long, long>();
                // The two arrays are drawn with separate lengths, so the shorter one sets the
                // number of spins.
                int n = Math.Min(blinds.Length, counts.Length);
                for (int i = 0; i < n; i++)
                {
                    long id = ids[i % 2];
                    t += 1_000;
                    // Must be read before the spin, which uses up a free spin and may win new
                    // ones. It decides whether this spin is booked as paid.
                    int freeBefore = routes.Handle("SL4", id, new JSONClass())!["free"].AsInt;
                    JSONClass a = routes.Handle("SL2", id, Req(blinds[i], Enumerable.Range(1, counts[i]).ToArray()))!;
                    if (!a["ok"].AsBool)
                    {
                        // Running out of money is the one refusal allowed here. Such a spin adds
                        // nothing to the tallies.
                        Assert.Equal(SlotRoutes.ErrBalanceShort, a["err"].AsInt);
                        continue;
                    }
                    wins += a["WinCash"].AsLong;
                    if (freeBefore > 0) Interlocked.Increment(ref allFree);
                    if (a["Bonus"].AsArray!.Count > 0) Interlocked.Increment(ref allPrizes);
                    // A free spin takes no stake, feeds no pot and ignores the requested blind and
                    // lines, so only paid spins are counted.
                    if (freeBefore == 0)
                    {
                        long stake = blinds[i] * counts[i];
                        stakes += stake;
                        // Worked out per spin, as the pot is fed. The smallest stake, one line at
                        // 100, gives 100 × 10 / 1,000 = 1.
                        fed[blinds[i]] = fed.GetValueOrDefault(blinds[i]) + stake * 10 / 1000;
                    }
                }
                // Money the two players gained must equal wins less stakes, so no spin creates or
                // loses cash unrecorded.
                Assert.Equal(wins - stakes, ids.Sum(id => st.GetAccount(id)!.Cash - 500_000));
                foreach (AccountStore.SlotPot pot in st.SlotPots(slot))
                {
                    // One seed to begin with and another after each jackpot: two jackpots at a
                    // blind make three seeds.
                    long seeds = slot.SeedOf(pot.Blind) * (1 + jackpots.GetValueOrDefault(pot.Blind));
                    Assert.Equal(seeds + fed.GetValueOrDefault(pot.Blind) - wonPots.GetValueOrDefault(pot.Blind), pot.Value);
                    // The pot's stored totals must lead to the same value as the tallies kept by
                    // the test.
                    Assert.Equal(pot.Seeded + pot.Fed - pot.Paid, pot.Value);
                }
            }, iter: 25);
        // The runs went through every feature that moves money.
        Assert.True(allJackpots > 0 && allFree > 0 && allPrizes > 0, $"jackpots {allJackpots}, free spins {allFree}, gold rushes {allPrizes}");
    }
}
