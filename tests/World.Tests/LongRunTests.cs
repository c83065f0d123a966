using FishTable.Json;
using FishTable.MoneyCheck;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>Four shooting bots for several simulated minutes: the table's books and its sea stay sound.</summary>
[Collection(TuningCollection.Name)]
public class LongRunTests : WorldTest
{
    [Theory]
    [InlineData(1L, 1_000_000L, 0)]
    [InlineData(2L, 1_000_000L, 2)]
    [InlineData(3L, 3_000L, 0)]
    [InlineData(42L, 200_000L, -1)]
    public void FourBotsKeepMoneyBulletsAndFishAccounted(long seed, long cash, int blind)
    {
        // Short play periods so that every kind of wave comes round within the run.
        Config.PLAYING_WAVE_DURATION = 40f;
        Config.WAITING_WAVE_DURATION = 10f;
        var world = new GameVazEd(Port, seed);
        world.startInit(blind);
        var bots = Enumerable.Range(0, 4)
            .Select(i => new TableBot(world, "bot" + i, seed * 10 + i, (Config.BulletType)(1 + i)))
            .ToList();
        Assert.All(bots, b => Assert.True(b.Join(cash)));
        long money = WorldAudit.MoneyBalance(world);

        // The independent check: the seats' cash rebuilt from the records alone.
        var witness = new MoneyWitness(_ => world.TableBlindIndex);
        foreach (TableBot b in bots)
        {
            witness.Seated(b.PlayerId, cash);
        }

        Action<JSONNode> Feed(string route) => r => witness.Record(route, r);
        world.OnShoot = Feed("OnShoot");
        world.OnUpdateCash = Feed("OnUpdateCash");
        world.OnObjectDie = Feed("OnObjectDie");
        world.OnLeavePlayer = Feed("OnLeavePlayer");
        var wavesSeen = new HashSet<Type>();
        int playingAgain = 0;
        State last = world.WorldState;

        for (int wave = 0; wave < 8; wave++)
        {
            // Every wave of the library in turn, twice.
            world.currentWave ??= world.waveLibrary[wave % 4];
            float seconds = 0;
            while (seconds < 400f && !(last != State.Playing && world.WorldState == State.Playing))
            {
                last = world.WorldState;
                Run(world, 1f, () =>
                {
                    foreach (TableBot bot in bots)
                    {
                        bot.Step(Tick);
                    }
                });
                seconds += 1f;
                if (world.currentWave != null && world.WorldState == State.NewWave)
                {
                    wavesSeen.Add(world.currentWave.GetType());
                }

                Assert.Null(WorldAudit.Check(world));
                Assert.Equal(money, WorldAudit.MoneyBalance(world));
                Assert.Empty(witness.Faults);
            }

            Assert.Equal(State.Playing, world.WorldState);
            playingAgain++;
            last = State.Playing;
        }

        Assert.Equal(8, playingAgain);
        long pending = 0;
        foreach (Player? p in world.players)
        {
            witness.CheckSeat(p!.PlayerId, p.Cash, p.PendingPushCash);
            pending += p.PendingPushCash;
        }

        Assert.Empty(witness.Faults);
        Assert.True(witness.RecordsSeen > 1000);
        Assert.Equal(world.TookIn - world.PaidOut, -witness.AnnouncedChange - pending);
        Assert.Equal(8, world.Ledger.WavesStarted);
        Assert.Equal(world.Ledger.WavesStarted, world.Ledger.WavesEnded);
        Assert.Equal(0, world.Ledger.WavesCutShort);
        Assert.Equal(0, world.Ledger.RefusedShots);
        Assert.Equal(4, world.NumberOfPlayer);
        Assert.True(world.Ledger.Kills > 0, $"kills {world.Ledger.Kills}, out of cash {world.Ledger.OutOfCashShots}, shots {world.Ledger.Shots}");
        Assert.Equal(3, wavesSeen.Count);
        if (cash < 10_000)
        {
            // The poor table ran its bots out of cash: refused shots cost nothing and kept them seated.
            Assert.True(world.Ledger.OutOfCashShots > 0);
        }
    }
}
