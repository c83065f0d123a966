/*
 * Checks that stepping fish and bullets allocates no managed memory once the world is warm. A
 * local function runs one whole tick: every fish moves and is bounded, then every bullet moves, is
 * bounded and is tested against every fish. It runs 100 times to warm up, then 300 times between
 * two readings of the allocation counter, which must not differ.
 */
using FishTable.Rules;

namespace FishTable.Tests;

public class AllocationTests
{
    [Fact]
    public void SteppingFishAndBulletsAllocatesNothingOnceWarm()
    {
        // In a wave fish are turned back at the edge rather than queued for revival (the queue is the world's).
        var world = TestWorlds.Server(State.NewWave);
        var fish = new List<VazEdObject>();
        for (int i = 0; i < 30; i++)
        {
            fish.Add(FishFactory.RandomFish(0, new VazEdObject(world), world.Random, null, null));
        }

        var bullets = new List<VazEdBullet>();
        for (int i = 0; i < 20; i++)
        {
            var b = new VazEdBullet(world) { Power = 1f, Value = 1 };
            b.Recycle();
            b.Pos.Set(-300f + 30f * i, 0f);
            b.V.Set(1400f, 700f).Rotate(i);
            bullets.Add(b);
        }

        void Tick()
        {
            foreach (var f in fish)
            {
                f.Update(0.033f);
                f.CheckBound(Config.WorldX, Config.WorldY, Config.WorldW, Config.WorldH);
            }

            foreach (var b in bullets)
            {
                b.Update(0.033f);
                b.CheckBound(Config.ScreenX, Config.ScreenY, Config.ScreenW, Config.ScreenH);
                // CheckBound spends bounces at the edges, so the count is refilled every tick and
                // no bullet runs out during the 400 ticks.
                b.BoundTime = 4;
                foreach (var f in fish)
                {
                    if (f.Health > 0 && b.TestHit(f))
                    {
                        f.OnHit(b);
                        // Health is refilled after each hit, so fish stay hittable and the OnHit
                        // path keeps being measured.
                        f.Health = f.MaxHealth;
                    }
                }
            }
        }

        // Warm up past the first moves; nothing is bound, so nothing is published.
        for (int i = 0; i < 100; i++)
        {
            Tick();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            Tick();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
